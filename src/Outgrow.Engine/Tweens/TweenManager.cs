using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tweens;

/// <summary>Something with an alpha that fade tweens drive (a UI group, an image).</summary>
public interface IFadeTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a fill amount that fill tweens drive (a bar, a ring).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>
/// Runs every live tween once per frame, on scaled or unscaled time as each tween asks.
/// Tweens created during an update start in the next one. Updating allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> running = [];
    private readonly List<Tween> added = [];
    private bool updating;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in running)
                n += t.IsActive ? 1 : 0;
            foreach (Tween t in added)
                n += t.IsActive ? 1 : 0;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        added.Add(tween);
        tween.Listed = true;
        return tween;
    }

    internal void Detach(Tween tween)
    {
        tween.Manager = null;
        tween.Listed = false;
        if (!added.Remove(tween))
        {
            int index = running.IndexOf(tween);
            if (index >= 0)
                running[index] = DetachedMarker;
        }
    }

    private static readonly Tween DetachedMarker = new WaitTween(0f) { IsActive = false };

    public void Update(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (updating)
            return;
        updating = true;
        try
        {
            // Tweens created before this update start now; ones created during it wait for the next.
            for (int i = 0; i < added.Count; i++)
            {
                if (added[i].IsActive)
                    running.Add(added[i]);
                else
                    added[i].Listed = false;
            }
            added.Clear();
            int count = running.Count;
            for (int i = 0; i < count; i++)
            {
                Tween tween = running[i];
                if (tween.IsActive)
                    tween.Advance(tween.IgnoreTimeScale ? unscaledDeltaTime : scaledDeltaTime);
            }
            int kept = 0;
            for (int i = 0; i < running.Count; i++)
            {
                Tween tween = running[i];
                if (tween.IsActive)
                    running[kept++] = tween;
                else if (tween != DetachedMarker)
                    tween.Listed = false;
            }
            running.RemoveRange(kept, running.Count - kept);
        }
        finally
        {
            updating = false;
        }
    }

    /// <summary>Kills every tween aimed at the target; returns how many.</summary>
    public int Kill(object target, bool complete = false) => KillWhere(target, null, complete);

    public int KillById(object id, bool complete = false) => KillWhere(null, id, complete);

    private int KillWhere(object? target, object? id, bool complete)
    {
        int killed = 0;
        killed += KillIn(running, target, id, complete);
        killed += KillIn(added, target, id, complete);
        return killed;
    }

    private static int KillIn(List<Tween> list, object? target, object? id, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Tween t = list[i];
            if (!t.IsActive)
                continue;
            if ((target is not null && ReferenceEquals(t.Target, target)) || (id is not null && Equals(t.Id, id)))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public void KillAll()
    {
        foreach (Tween t in running)
            t.Kill();
        foreach (Tween t in added)
            t.Kill();
    }

    public bool IsTweening(object target)
    {
        foreach (Tween t in running)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
                return true;
        }
        foreach (Tween t in added)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
                return true;
        }
        return false;
    }

    // Creation helpers. Each returns the live tween for fluent set-up.

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new FloatTween(getter, setter, endValue, duration));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Vector3Tween(getter, setter, endValue, duration));

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Vector4Tween(getter, setter, endValue, duration));

    /// <summary>Tweens from a fixed start value, independent of any getter.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter) =>
        Add(new FloatTween(from, setter, to, duration));

    /// <summary>
    /// As <see cref="Value(float, float, float, Action{float})"/>, reusing <paramref name="previous"/> when it is an
    /// ended tween between values of this manager (see the reusing Scale); a setter kept by the owner then makes the
    /// whole tween cost nothing.
    /// </summary>
    public Tween Value(float from, float to, float duration, Action<float> setter, Tween? previous)
    {
        if (previous is FloatTween ended && Ended(ended) && ended.ReuseValue(from, to, setter, duration))
            return Relist(ended);
        return Value(from, to, duration, setter);
    }

    public Tween Move(Transform transform, Vector3 endValue, float duration) =>
        Add(new TransformTween(transform, TransformChannel.Position, endValue, duration)).SetTarget(transform);

    public Tween LocalMove(Transform transform, Vector3 endValue, float duration) =>
        Add(new TransformTween(transform, TransformChannel.LocalPosition, endValue, duration)).SetTarget(transform);

    public Tween Scale(Transform transform, Vector3 endValue, float duration) =>
        Add(new TransformTween(transform, TransformChannel.LocalScale, endValue, duration)).SetTarget(transform);

    public Tween Scale(Transform transform, float endValue, float duration) => Scale(transform, new Vector3(endValue), duration);

    /// <summary>
    /// As <see cref="Scale(Transform, Vector3, float)"/>, reusing <paramref name="previous"/> when it is this manager's
    /// scale tween of the same transform and has ended (finished or killed): an owner that keeps its tween and hands it
    /// back makes none per use. Like a new one, the tween returned has the default ease and no delay, loops, id or
    /// callbacks; its target is the transform.
    /// </summary>
    public Tween Scale(Transform transform, Vector3 endValue, float duration, Tween? previous)
    {
        if (previous is TransformTween ended && Ended(ended) && ended.Reuse(transform, TransformChannel.LocalScale, endValue, duration))
            return Relist(ended).SetTarget(transform);
        return Scale(transform, endValue, duration);
    }

    /// <summary>As <see cref="PunchScale(Transform, Vector3, float, int, float)"/>, reusing an ended punch of the same transform (see the reusing Scale).</summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato, float elasticity, Tween? previous)
    {
        if (previous is PunchScaleTween ended && Ended(ended) && ended.Reuse(transform, punch, vibrato, elasticity, duration))
            return Relist(ended).SetTarget(transform);
        return PunchScale(transform, punch, duration, vibrato, elasticity);
    }

    /// <summary>As <see cref="Fill(IFillTarget, float, float)"/>, reusing an ended fill of the same target (see the reusing Scale).</summary>
    public Tween Fill(IFillTarget target, float endValue, float duration, Tween? previous)
    {
        if (previous is FloatTween ended && Ended(ended) && ended.ReuseFill(target, endValue, duration))
            return Relist(ended).SetTarget(target);
        return Fill(target, endValue, duration);
    }

    /// <summary>
    /// As <see cref="LocalMove(Transform, Vector3, float)"/>, reusing an ended local move of the same transform (see the
    /// reusing Scale). A tween of a sequence handed back to <see cref="Sequence(Sequence?)"/> counts as ended.
    /// </summary>
    public Tween LocalMove(Transform transform, Vector3 endValue, float duration, Tween? previous)
    {
        if (previous is TransformTween ended && Ended(ended) && ended.Reuse(transform, TransformChannel.LocalPosition, endValue, duration))
            return Relist(ended).SetTarget(transform);
        return LocalMove(transform, endValue, duration);
    }

    /// <summary>
    /// As <see cref="Sequence()"/>, reusing an ended sequence of this manager: it comes back empty, and the tweens it
    /// held are let go as ended, so the reusing creators can take them back for the new timeline.
    /// </summary>
    public Sequence Sequence(Sequence? previous)
    {
        if (previous is not null && Ended(previous))
        {
            previous.ResetAsNewSequence(this);
            Relist(previous);
            return previous;
        }
        return Sequence();
    }

    /// <summary>As <see cref="DelayedCall(float, Action, bool)"/>, reusing an ended delayed call (see the reusing Scale).</summary>
    public Tween DelayedCall(float delay, Action callback, Tween? previous, bool ignoreTimeScale = false)
    {
        if (previous is WaitTween ended && Ended(ended))
        {
            ended.ResetAsNew(0f);
            return Relist(ended).SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);
        }
        return DelayedCall(delay, callback, ignoreTimeScale);
    }

    private bool Ended(Tween tween) => tween.Manager == this && !tween.IsActive && !tween.IsInSequence;

    // A tween still listed (it ended this frame) runs on from its place, never twice a frame.
    private Tween Relist(Tween tween)
    {
        if (!tween.Listed)
        {
            added.Add(tween);
            tween.Listed = true;
        }
        return tween;
    }

    /// <summary>Turns to a world rotation given as Euler angles in degrees, along the shortest arc.</summary>
    public Tween Rotate(Transform transform, Vector3 endEuler, float duration) =>
        Add(new RotationTween(transform, false, Mathematics.Mathf.Euler(endEuler), duration)).SetTarget(transform);

    /// <summary>As <see cref="Rotate(Transform, Vector3, float)"/>, reusing an ended world rotation of the same transform (see the reusing Scale).</summary>
    public Tween Rotate(Transform transform, Vector3 endEuler, float duration, Tween? previous)
    {
        if (previous is RotationTween ended && Ended(ended) && ended.Reuse(transform, false, Mathematics.Mathf.Euler(endEuler), duration))
            return Relist(ended).SetTarget(transform);
        return Rotate(transform, endEuler, duration);
    }

    public Tween LocalRotate(Transform transform, Vector3 endEuler, float duration) =>
        Add(new RotationTween(transform, true, Mathematics.Mathf.Euler(endEuler), duration)).SetTarget(transform);

    public Tween Rotate(Transform transform, Quaternion endValue, float duration) =>
        Add(new RotationTween(transform, false, endValue, duration)).SetTarget(transform);

    /// <summary>Moves to a world point along hops of the given height, the vertical part eased on its own.</summary>
    public Tween Jump(Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Add(new JumpTween(transform, endValue, jumpPower, numJumps, duration)).SetTarget(transform);

    /// <summary>As <see cref="Jump(Transform, Vector3, float, int, float)"/>, reusing an ended jump of the same transform (see the reusing Scale).</summary>
    public Tween Jump(Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration, Tween? previous)
    {
        if (previous is JumpTween ended && Ended(ended) && ended.Reuse(transform, endValue, jumpPower, numJumps, duration))
            return Relist(ended).SetTarget(transform);
        return Jump(transform, endValue, jumpPower, numJumps, duration);
    }

    /// <summary>
    /// Wobbles the scale by up to <paramref name="punch"/> around its current value and returns to it exactly:
    /// <paramref name="vibrato"/> swings, <paramref name="elasticity"/> (0..1) how far each swings back past the start.
    /// </summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchScaleTween(transform, punch, vibrato, elasticity, duration)).SetTarget(transform);

    public Tween Fade(IFadeTarget target, float endValue, float duration) =>
        Add(new FloatTween(() => target.Alpha, v => target.Alpha = v, endValue, duration)).SetTarget(target);

    public Tween Fill(IFillTarget target, float endValue, float duration) =>
        Add(new FloatTween(() => target.FillAmount, v => target.FillAmount = v, endValue, duration) { FillOf = target }).SetTarget(target);

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls back after a delay, like a one-shot timer.</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false) =>
        Add(new WaitTween(0f)).SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);
}
