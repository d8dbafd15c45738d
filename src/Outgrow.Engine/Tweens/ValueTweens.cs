using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tweens;

internal sealed class FloatTween(Func<float>? getter, Action<float> setter, float end, float duration) : Tween(duration)
{
    private Action<float> setter = setter;
    private float start;
    private float from;
    private float end = end;

    /// <summary>A tween between two given values: it reads no getter, so it can be made again with other values.</summary>
    internal FloatTween(float from, Action<float> setter, float end, float duration) : this(null, setter, end, duration) => this.from = from;

    /// <summary>Makes this ended tween between given values a new one; false for a tween that reads a getter.</summary>
    internal bool ReuseValue(float from, float to, Action<float> set, float length)
    {
        if (getter is not null)
            return false;
        this.from = from;
        end = to;
        setter = set;
        ResetAsNew(length);
        return true;
    }

    /// <summary>The bar a fill tween drives (its delegates read and write nothing else); null for other tweens.</summary>
    internal IFillTarget? FillOf { get; init; }

    /// <summary>Makes this ended fill tween of <paramref name="target"/> a new one; false for any other tween.</summary>
    internal bool ReuseFill(IFillTarget target, float to, float length)
    {
        if (FillOf is null || !ReferenceEquals(FillOf, target))
            return false;
        end = to;
        ResetAsNew(length);
        return true;
    }

    protected override void Begin() => start = getter is null ? from : getter();
    protected override void Apply(float eased) => setter(start + (end - start) * eased);
}

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : Tween(duration)
{
    private Vector3 start;

    protected override void Begin() => start = getter();
    protected override void Apply(float eased) => setter(start + (end - start) * eased);
}

internal sealed class Vector4Tween(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) : Tween(duration)
{
    private Vector4 start;

    protected override void Begin() => start = getter();
    protected override void Apply(float eased) => setter(start + (end - start) * eased);
}

internal enum TransformChannel
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>Writes a transform directly, with no delegate, so hundreds of these cost nothing to run.</summary>
internal sealed class TransformTween(Transform transform, TransformChannel channel, Vector3 end, float duration) : Tween(duration)
{
    private Vector3 start;
    private Vector3 end = end;

    /// <summary>Makes this ended tween a new one on the same transform and channel; false for another.</summary>
    internal bool Reuse(Transform target, TransformChannel onChannel, Vector3 to, float length)
    {
        if (target != transform || onChannel != channel)
            return false;
        end = to;
        ResetAsNew(length);
        return true;
    }

    protected override void Begin() => start = channel switch
    {
        TransformChannel.Position => transform.Position,
        TransformChannel.LocalPosition => transform.LocalPosition,
        _ => transform.LocalScale,
    };

    protected override void Apply(float eased)
    {
        if (transform.GameObject.IsDestroyed)
        {
            Kill();
            return;
        }
        Vector3 value = start + (end - start) * eased;
        switch (channel)
        {
            case TransformChannel.Position: transform.Position = value; break;
            case TransformChannel.LocalPosition: transform.LocalPosition = value; break;
            default: transform.LocalScale = value; break;
        }
    }
}

internal sealed class RotationTween(Transform transform, bool local, Quaternion end, float duration) : Tween(duration)
{
    private Quaternion start;
    private Quaternion end = end;

    /// <summary>Makes this ended tween a new one on the same transform and space; false for another.</summary>
    internal bool Reuse(Transform target, bool inLocal, Quaternion to, float length)
    {
        if (target != transform || inLocal != local)
            return false;
        end = to;
        ResetAsNew(length);
        return true;
    }

    protected override void Begin() => start = local ? transform.LocalRotation : transform.Rotation;

    protected override void Apply(float eased)
    {
        if (transform.GameObject.IsDestroyed)
        {
            Kill();
            return;
        }
        // Slerp clamps nothing, so overshooting eases turn a little past the end as they should.
        Quaternion value = Quaternion.Slerp(start, end, eased);
        if (local)
            transform.LocalRotation = value;
        else
            transform.Rotation = value;
    }
}

internal sealed class JumpTween(Transform transform, Vector3 end, float power, int jumps, float duration) : Tween(duration)
{
    private Vector3 start;
    private Vector3 end = end;
    private float power = power;
    private int jumps = jumps;

    /// <summary>Makes this ended tween a new jump of the same transform; false for another.</summary>
    internal bool Reuse(Transform target, Vector3 to, float height, int hops, float length)
    {
        if (target != transform)
            return false;
        end = to;
        power = height;
        jumps = hops;
        ResetAsNew(length);
        return true;
    }

    protected override void Begin() => start = transform.Position;

    protected override void Evaluate(float t, int loop)
    {
        if (transform.GameObject.IsDestroyed)
        {
            Kill();
            return;
        }
        float eased = Easing.Evaluate(EaseType, t);
        Vector3 flat = start + (end - start) * eased;
        // Each hop is a parabola over an equal share of the eased time.
        int hops = Math.Max(1, jumps);
        float hopT = eased * hops;
        float within = hopT - MathF.Floor(hopT);
        if (eased >= 1f)
            within = 0f;
        flat.Y += 4f * power * within * (1f - within);
        transform.Position = flat;
    }

    protected override void Apply(float eased) { }
}

/// <summary>
/// Swings a transform's scale around where it started and settles back there: <c>vibrato</c> full swings over
/// the duration, each smaller than the last. Elasticity 1 swings as far below the start as above; 0 never dips below.
/// </summary>
internal sealed class PunchScaleTween(Transform transform, Vector3 punch, int vibrato, float elasticity, float duration) : Tween(duration)
{
    private Vector3 start;
    private Vector3 punch = punch;
    private int vibrato = vibrato;
    private float elasticity = elasticity;

    /// <summary>Makes this ended punch a new one on the same transform; false for another.</summary>
    internal bool Reuse(Transform target, Vector3 by, int swings, float springBack, float length)
    {
        if (target != transform)
            return false;
        punch = by;
        vibrato = swings;
        elasticity = springBack;
        ResetAsNew(length);
        return true;
    }

    protected override void Begin() => start = transform.LocalScale;

    protected override void Evaluate(float t, int loop)
    {
        if (transform.GameObject.IsDestroyed)
        {
            Kill();
            return;
        }
        transform.LocalScale = start + punch * Offset(t, vibrato, elasticity);
    }

    protected override void Apply(float eased) { }

    /// <summary>Share of the punch at progress t: a sine that fades out linearly, its dips scaled by elasticity.</summary>
    internal static float Offset(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f)
            return 0f;
        float wave = MathF.Sin(2f * MathF.PI * Math.Max(1, vibrato) * t);
        if (wave < 0f)
            wave *= Math.Clamp(elasticity, 0f, 1f);
        return wave * (1f - t);
    }
}
