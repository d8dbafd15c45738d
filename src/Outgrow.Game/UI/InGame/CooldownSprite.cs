using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;

namespace Outgrow.Game.UI;

/// <summary>
/// A small bar floating over a figure that empties from the right as a cooldown runs. It is drawn in the 3D scene
/// as two flat quads (a dark back, a bright bar in front) and turns to face the camera every frame.
/// </summary>
public sealed class CooldownSprite : Component, ILateUpdatable
{
    public static readonly Vector2 DefaultSize = new(1.8f, 0.28f);

    public MeshRenderer? cooldownBar;
    public MeshRenderer? background;

    /// <summary>The camera to face; the world's camera when not set.</summary>
    public CameraRig? mainCamera;

    /// <summary>When set, the bar rides above this figure's head as it grows.</summary>
    public Character? follow;
    public float heightPerScale = 2.4f;

    public MeshRenderer? CooldownBar => cooldownBar;
    public MeshRenderer? Background => background;

    /// <summary>The bar's drawn size as a share of the full bar.</summary>
    public Vector2 BarSize => cooldownBar is null ? Vector2.Zero : new Vector2(cooldownBar.Transform.LocalScale.X, cooldownBar.Transform.LocalScale.Y);

    public void SetValue(float percent)
    {
        if (cooldownBar is null)
            return;
        float p = float.IsNaN(percent) ? 0f : Math.Clamp(percent, 0f, 1f);
        cooldownBar.Transform.LocalScale = new Vector3(p, 1f, 1f);
    }

    public void OnLateUpdate()
    {
        if (follow is { IsDestroyed: false } figure)
            Transform.LocalPosition = new Vector3(0f, heightPerScale * MathF.Max(figure.ScaleRatio, 0.1f), 0f);
        CameraRig? rig = mainCamera is { IsDestroyed: false } ? mainCamera : World.GetService<CameraRig>();
        // The rig's object is the camera as moved this frame; its camera copy is only synced when the frame is drawn.
        if (rig is not null)
            Transform.LookAt(rig.Transform.Position);
    }

    /// <summary>Builds a bar over a figure (as its child), full to start with.</summary>
    public static CooldownSprite Attach(Character figure)
    {
        CooldownSprite bar = Create(figure.Transform, DefaultSize);
        bar.follow = figure;
        bar.OnLateUpdate();
        return bar;
    }

    /// <summary>Builds a bar of the given world size under <paramref name="parent"/>.</summary>
    public static CooldownSprite Create(Transform parent, Vector2 size)
    {
        var root = new GameObject("CooldownSprite", parent);
        root.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        // Facing the camera, local +X is the viewer's left: the quads hang from that end, so the bar shrinks towards
        // the left as the viewer sees it. The bar sits a hair nearer the camera than its back.
        MeshRenderer back = Quad(root.Transform, "Background", BackMaterial, new Vector3(0.5f, 0f, 0f));
        MeshRenderer fill = Quad(root.Transform, "CooldownBar", BarMaterial, new Vector3(0.5f, 0f, 0.02f));
        return root.AddComponent(new CooldownSprite { cooldownBar = fill, background = back });
    }

    private static MeshRenderer Quad(Transform parent, string name, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent(new MeshRenderer { Mesh = QuadMesh, Material = material, Pass = RenderPass.Transparent });
    }

    private static readonly Material BackMaterial = new("cooldownBack", new Color(0.08f, 0.1f, 0.22f, 0.75f)) { Unlit = true, DoubleSided = true };
    private static readonly Material BarMaterial = new("cooldownBar", new Color(0.35f, 0.85f, 1f, 1f)) { Unlit = true, DoubleSided = true };

    /// <summary>A unit quad from x −1 to 0, y −0.5 to 0.5, facing +Z.</summary>
    private static readonly Mesh QuadMesh = BuildQuad();

    private static Mesh BuildQuad()
    {
        var mesh = new Mesh("cooldownQuad");
        var b = new MeshBuilder(mesh);
        Vector3 n = Vector3.UnitZ;
        int a = b.Vertex(new Vector3(-1f, -0.5f, 0f), n, new Vector2(0f, 1f));
        int c = b.Vertex(new Vector3(0f, -0.5f, 0f), n, new Vector2(1f, 1f));
        int d = b.Vertex(new Vector3(0f, 0.5f, 0f), n, new Vector2(1f, 0f));
        int e = b.Vertex(new Vector3(-1f, 0.5f, 0f), n, new Vector2(0f, 0f));
        b.Quad(a, c, d, e);
        return mesh;
    }
}
