using System.Numerics;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Objects;

namespace Outgrow.Content.Models;

/// <summary>
/// The level marker: a flat arrow pointing down at its spot, with a dark rim so it reads on any floor, and a ring
/// that bursts round its tip. Its "appear" drops the arrow in with an overshoot, bursts the ring and bobs once.
/// </summary>
public sealed class IndicatorModels
{
    public const string ArrowBone = "Arrow";
    public const string RingBone = "Ring";

    /// <summary>The marker's scale: the arrow is about two units tall.</summary>
    public const float Size = 1.5f;

    private static readonly Color ArrowColor = new(1f, 0.78f, 0.16f);
    private static readonly Color RimColor = new(0.2f, 0.13f, 0.06f);
    private static readonly Color RingColor = new(1f, 0.97f, 0.82f);

    private static readonly Lazy<AnimatorController> Controller = new(BuildController);

    // One set per level built: meshes are drawn objects, not shared between worlds.
    private readonly Mesh arrowMesh = BuildArrow(0f, "indicator.arrow");
    private readonly Mesh rimMesh = BuildArrow(0.09f, "indicator.rim");
    private readonly Mesh ringMesh = BuildRing();
    private readonly Material arrowMaterial = new("indicator.arrow", ArrowColor) { Unlit = true, DoubleSided = true };
    private readonly Material rimMaterial = new("indicator.rim", RimColor) { Unlit = true, DoubleSided = true };
    private readonly Material ringMaterial = new("indicator.ring", RingColor) { Unlit = true, DoubleSided = true };

    /// <summary>A marker standing at the origin of <paramref name="parent"/>, switched off; <paramref name="height"/> is where the arrow's tip floats.</summary>
    public Indicator Build(GameObject parent, float height, float duration)
    {
        var go = new GameObject(parent.World, "Indicator", parent.Transform);
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        // Big enough to read from the play camera across the map.
        go.Transform.LocalScale = new Vector3(Size);
        var arrow = new GameObject(parent.World, ArrowBone, go.Transform);
        arrow.AddComponent(new MeshRenderer { Mesh = arrowMesh, Material = arrowMaterial });
        var rim = new GameObject(parent.World, "Rim", arrow.Transform);
        // Just behind the arrow as the camera sees it: the marker always faces the camera.
        rim.Transform.LocalPosition = new Vector3(0f, 0f, -0.03f);
        rim.AddComponent(new MeshRenderer { Mesh = rimMesh, Material = rimMaterial });
        var ring = new GameObject(parent.World, RingBone, go.Transform);
        ring.AddComponent(new MeshRenderer { Mesh = ringMesh, Material = ringMaterial });
        Animator animator = go.AddComponent(new Animator());
        animator.Controller = Controller.Value;
        return go.AddComponent(new Indicator { animation = animator, duration = duration });
    }

    // The arrow in its own XY plane, tip at the origin, facing +Z; grown by `grow` for the rim.
    private static Mesh BuildArrow(float grow, string name)
    {
        var mesh = new Mesh(name);
        var b = new MeshBuilder(mesh) { Color = Color32.White };
        float tipY = -grow * 1.6f;
        Vector3 n = Vector3.UnitZ;
        int tip = b.Vertex(new Vector3(0f, tipY, 0f), n, Vector2.Zero);
        int left = b.Vertex(new Vector3(-0.5f - grow, 0.6f + grow, 0f), n, Vector2.Zero);
        int right = b.Vertex(new Vector3(0.5f + grow, 0.6f + grow, 0f), n, Vector2.Zero);
        b.Triangle(tip, left, right);
        float half = 0.19f + grow;
        int a = b.Vertex(new Vector3(-half, 0.58f, 0f), n, Vector2.Zero);
        int c = b.Vertex(new Vector3(half, 0.58f, 0f), n, Vector2.Zero);
        int d = b.Vertex(new Vector3(half, 1.3f + grow, 0f), n, Vector2.Zero);
        int e = b.Vertex(new Vector3(-half, 1.3f + grow, 0f), n, Vector2.Zero);
        b.Quad(a, c, d, e);
        return mesh;
    }

    private static Mesh BuildRing()
    {
        var mesh = new Mesh("indicator.ring");
        // A flat ring turned from the ground plane into the arrow's plane.
        var b = new MeshBuilder(mesh) { Color = Color32.White, Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f) };
        b.Ring(Vector3.Zero, 0.42f, 0.52f, 28);
        return mesh;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("indicator", [ArrowBone, RingBone]);
        AnimatorControllerLayer layer = c.AddLayer("Base");
        layer.AddState("Still", null);
        layer.AddState(Indicator.AppearState, new DelegateClip(Indicator.AppearState, Indicator.AppearLength, false, SampleAppear));
        return c;
    }

    // Seconds into the pass: 0–0.35 the arrow drops in and pops to size, the ring bursts by 0.6 s, then one bob.
    private static void SampleAppear(float normalizedTime, Pose pose)
    {
        float s = normalizedTime * Indicator.AppearLength;
        float drop = MathF.Min(s / 0.35f, 1f);
        float pop = OutBack(drop);
        float bob = s > 0.35f ? 0.22f * MathF.Sin(MathF.PI * (s - 0.35f) / (Indicator.AppearLength - 0.35f)) : 0f;
        pose.MoveFromRest(0, new Vector3(0f, ((1f - pop) * 1.2f) + bob, 0f));
        pose.ScaleFromRest(0, new Vector3(MathF.Max(pop, 0.01f)));
        float burst = MathF.Min(s / 0.6f, 1f);
        // The ring grows out of the tip and shrinks away as it widens.
        float ring = burst < 1f ? (0.3f + (1.5f * burst)) * (1f - (burst * burst)) : 0f;
        pose.ScaleFromRest(1, new Vector3(MathF.Max(ring, 0.001f)));
    }

    private static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }
}
