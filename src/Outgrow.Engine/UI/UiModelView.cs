using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.UI;

/// <summary>
/// A window onto a small stage of 3D objects, drawn inside this element's rectangle (the shop's turning figure). The
/// stage's root sits on <see cref="Physics.Layers.Offscreen"/>, so the world's frame leaves its objects out; each
/// frame the platform renderer asks for <see cref="Collect"/> and draws <see cref="Frame"/> into the rectangle.
/// </summary>
public sealed class UiModelView : UiElement
{
    /// <summary>The stage's root: every active renderer and particle effect under it is drawn.</summary>
    public Transform? Stage { get; set; }

    /// <summary>Camera, light and backdrop (the frame's sky) of the view; its lists are refilled by <see cref="Collect"/>.</summary>
    public RenderFrame Frame { get; } = new();

    /// <summary>Frames collected so far (a view hidden by its screen collects none).</summary>
    public int CollectCount { get; private set; }

    /// <summary>Fills <see cref="Frame"/> with the stage as it stands now.</summary>
    public void Collect()
    {
        Frame.Clear();
        CollectCount++;
        if (Stage is { GameObject.ActiveInHierarchy: true } stage)
        {
            Frame.GroundHeight = stage.Position.Y;
            Add(stage);
        }
    }

    private void Add(Transform t)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf)
            return;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case MeshRenderer { Enabled: true } renderer:
                    renderer.Submit(Frame);
                    break;
                case ParticleEmitter { Enabled: true, Effect: { } effect }:
                    Frame.AddParticles(effect);
                    break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            Add(t.GetChild(i));
    }
}
