using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Game.Characters;

/// <summary>
/// A figure or a pet that turns see-through, with everything it wears and holds, while it stands between the camera
/// and the followed figure; it fades and comes back as walls do. Its box stands upright on the object's position, in
/// world axes, sized in the figure's own units: a figure's box grows with the figure, a pet's with its scale.
/// Marks on the floor (the reach, the ring) never fade: they hide nothing.
/// </summary>
public sealed class FigureOccluder : Component
{
    private Character? figure;

    /// <summary>Half the box's width and depth at size 1; a little more than the body, for the weapon and the hat.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the box at size 1, hat included.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>1 when solid, down to <see cref="Occluder.FadedAlpha"/> when in the way.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>The figure this box belongs to, or null for a pet.</summary>
    public Character? Figure => figure ??= GetComponent<Character>();

    protected override void OnEnable() => OccluderSet.Of(World).Add(this);

    protected override void OnDisable()
    {
        OccluderSet.Of(World).Remove(this);
        if (Alpha < 1f)
            Show(1f);
    }

    /// <summary>How much bigger than at size 1 the box is now.</summary>
    public float Scale => Figure is { } f ? MathF.Max(f.ScaleRatio, 0f) : Transform.LossyScale.Y;

    /// <summary>Whether this can hide anything: a living, shown figure, or a shown pet.</summary>
    public bool Stands => GameObject.ActiveInHierarchy && (Figure is not { } f || (f.IsAlive && !f.IsDestroyed));

    /// <summary>Whether a segment from <paramref name="from"/> to one of <paramref name="targets"/> passes through the box.</summary>
    public bool Blocks(Vector3 from, ReadOnlySpan<Vector3> targets)
    {
        float scale = Scale;
        var half = new Vector3(Radius * scale, Height * scale / 2f, Radius * scale);
        Vector3 a = from - (Transform.Position + new Vector3(0f, half.Y, 0f));
        foreach (Vector3 target in targets)
        {
            if (Occluder.SegmentHitsBox(a, target - from, half))
                return true;
        }
        return false;
    }

    /// <summary>Eases toward faded or solid and shows the result on every renderer under the object.</summary>
    public void Fade(bool inTheWay, float deltaTime)
    {
        float aim = inTheWay ? Occluder.FadedAlpha : 1f;
        float step = Occluder.FadeSpeed * deltaTime;
        float next = Alpha < aim ? MathF.Min(aim, Alpha + step) : MathF.Max(aim, Alpha - step);
        // While faded, keep showing it: a hat or a weapon put on meanwhile fades with the rest.
        if (next != Alpha || next < 1f)
            Show(next);
    }

    private void Show(float alpha)
    {
        Alpha = alpha;
        Show(Transform, alpha);
    }

    // Walks the hierarchy rather than gathering it into a list, so a fade allocates nothing; every part of a figure
    // is an object of its own with one renderer.
    private static void Show(Transform at, float alpha)
    {
        if (at.GameObject.GetComponent<MeshRenderer>() is { } renderer && renderer.Pass != RenderPass.GroundMarker)
            renderer.Opacity = alpha;
        for (int i = 0; i < at.ChildCount; i++)
            Show(at.GetChild(i), alpha);
    }
}
