using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Game.Characters;

/// <summary>
/// A wall or prop that turns see-through while it stands between the camera and the figure the camera follows,
/// so the player, its ring and its reach always show. Its box is in the object's own space.
/// </summary>
public sealed class Occluder : Component
{
    /// <summary>How far a wall fades: enough to read the figure through it, still enough to see the wall.</summary>
    public const float FadedAlpha = 0.3f;

    /// <summary>Alpha change per second, so a wall fades rather than blinks.</summary>
    public const float FadeSpeed = 6f;

    public Vector3 Center { get; set; }
    public Vector3 HalfExtents { get; set; } = new(0.5f);

    /// <summary>1 when solid, down to <see cref="FadedAlpha"/> when in the way.</summary>
    public float Alpha { get; private set; } = 1f;

    protected override void OnEnable()
    {
        OccluderSet.Of(World).Add(this);
        // Made while the level loads: the first fade during play then only sets a colour.
        GetComponent<MeshRenderer>()?.GetOrCreatePropertyBlock();
    }

    protected override void OnDisable()
    {
        OccluderSet.Of(World).Remove(this);
        Show(1f);
    }

    /// <summary>Whether any segment from <paramref name="from"/> to one of <paramref name="targets"/> (world space) passes through the box.</summary>
    public bool Blocks(Vector3 from, ReadOnlySpan<Vector3> targets)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 toLocal))
            return false;
        Vector3 a = Vector3.Transform(from, toLocal) - Center;
        foreach (Vector3 target in targets)
        {
            if (SegmentHitsBox(a, Vector3.Transform(target, toLocal) - Center - a, HalfExtents))
                return true;
        }
        return false;
    }

    /// <summary>Slab test of the segment a → a + d against the box of half size <paramref name="halfExtents"/> centred on the origin.</summary>
    internal static bool SegmentHitsBox(Vector3 a, Vector3 d, Vector3 halfExtents)
    {
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], step = d[axis], half = halfExtents[axis];
            if (MathF.Abs(step) < 1e-6f)
            {
                if (MathF.Abs(start) > half)
                    return false;
                continue;
            }
            float t0 = (-half - start) / step, t1 = (half - start) / step;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
                return false;
        }
        return true;
    }

    /// <summary>Eases toward faded or solid and shows the result on the object's renderers.</summary>
    public void Fade(bool inTheWay, float deltaTime)
    {
        float aim = inTheWay ? FadedAlpha : 1f;
        float step = FadeSpeed * deltaTime;
        float next = Alpha < aim ? MathF.Min(aim, Alpha + step) : MathF.Max(aim, Alpha - step);
        if (next != Alpha)
            Show(next);
    }

    private void Show(float alpha)
    {
        Alpha = alpha;
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
            return;
        // A solid wall goes back to the opaque pass so it batches and writes depth again.
        renderer.Pass = alpha < 1f ? RenderPass.Transparent : RenderPass.Opaque;
        Color tint = renderer.Material?.Color ?? Color.White;
        renderer.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, tint.WithAlpha(alpha * tint.A));
    }
}

/// <summary>The occluders of the loaded level, and the per-frame check of which stand in the camera's way.</summary>
public sealed class OccluderSet
{
    private readonly List<Occluder> occluders = [];
    private readonly List<FigureOccluder> figures = [];

    public static OccluderSet Of(World world)
    {
        if (world.GetService<OccluderSet>() is { } set)
            return set;
        set = new OccluderSet();
        world.SetService(set);
        return set;
    }

    public IReadOnlyList<Occluder> Occluders => occluders;

    internal void Add(Occluder occluder)
    {
        if (!occluders.Contains(occluder))
            occluders.Add(occluder);
    }

    internal void Remove(Occluder occluder) => occluders.Remove(occluder);

    public IReadOnlyList<FigureOccluder> Figures => figures;

    internal void Add(FigureOccluder figure)
    {
        if (!figures.Contains(figure))
            figures.Add(figure);
    }

    internal void Remove(FigureOccluder figure) => figures.Remove(figure);

    /// <summary>
    /// Fades every occluder that hides part of the figure from the eye: its feet, its head, either side of its
    /// ring and the ground ahead of it where its reach is drawn.
    /// </summary>
    public void Update(Vector3 eye, Character figure, float deltaTime)
    {
        Vector3 at = figure.Transform.Position;
        float size = MathF.Max(1f, figure.ScaleRatio);
        Span<Vector3> points =
        [
            at + new Vector3(0f, 0.2f, 0f),
            at + new Vector3(0f, 1.6f * size, 0f),
            at + new Vector3(-1.2f * size, 0.1f, 0f),
            at + new Vector3(1.2f * size, 0.1f, 0f),
            at + new Vector3(0f, 0.1f, -1.2f * size),
            at + new Vector3(0f, 0.1f, 2f * size),
        ];
        for (int i = 0; i < occluders.Count; i++)
        {
            Occluder o = occluders[i];
            bool inTheWay = o.Blocks(eye, points);
            o.Fade(inTheWay, deltaTime);
        }
        // Other figures fade only for the figure itself and the near side of its ring: one standing beside it or
        // on the ground ahead, where its reach is drawn, is a threat to see, not something in the way.
        Span<Vector3> figurePoints = [points[0], points[1], at + new Vector3(0f, 0.9f * size, 0f), points[4]];
        for (int i = 0; i < figures.Count; i++)
        {
            FigureOccluder f = figures[i];
            bool inTheWay = f.Figure != figure && f.Stands && f.Blocks(eye, figurePoints);
            f.Fade(inTheWay, deltaTime);
        }
    }

    /// <summary>Brings every faded figure back when the camera follows nobody.</summary>
    public void ClearFigures(float deltaTime)
    {
        for (int i = 0; i < figures.Count; i++)
            figures[i].Fade(false, deltaTime);
    }
}
