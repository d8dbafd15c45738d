namespace Outgrow.Engine.Animation;

public enum AnimatorCullingMode
{
    /// <summary>Pose the bones every frame.</summary>
    AlwaysAnimate,

    /// <summary>Run the state machine but leave the bones alone while nothing draws the world.</summary>
    CullUpdateTransforms,
}
