using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Game.Levels;

/// <summary>Puts its object back to an authored placement when enabled (held weapons use it).</summary>
public sealed class PresetPositioner : Component
{
    public Vector3 presetPosition;
    public Quaternion presetRotation = Quaternion.Identity;
    public Vector3 presetScale = Vector3.One;
    public bool canSet;
    public bool isLocally = true;

    protected override void OnEnable()
    {
        if (canSet)
            ResetPosition();
    }

    public void ResetPosition()
    {
        if (isLocally)
            Transform.SetLocalPositionAndRotation(presetPosition, presetRotation);
        else
            Transform.SetPositionAndRotation(presetPosition, presetRotation);
        Transform.LocalScale = presetScale;
    }

    /// <summary>Records the current placement as the preset.</summary>
    public void SetPosition()
    {
        presetPosition = isLocally ? Transform.LocalPosition : Transform.Position;
        presetRotation = isLocally ? Transform.LocalRotation : Transform.Rotation;
        presetScale = Transform.LocalScale;
    }
}
