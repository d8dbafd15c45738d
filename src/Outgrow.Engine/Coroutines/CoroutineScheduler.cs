using System.Collections;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Timing;

namespace Outgrow.Engine.Coroutines;

/// <summary>
/// Resumes timed sequences at their wait points: frame waits after the frame updates, end-of-frame waits
/// after drawing, fixed waits after each physics step. A sequence never resumes in the frame it yielded in,
/// so a zero-second wait still lasts until the next frame.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly GameTime time;
    private readonly List<Coroutine> active = [];
    private int removedCount;

    internal CoroutineScheduler(GameTime time) => this.time = time;

    public int ActiveCount => active.Count - removedCount;

    /// <summary>
    /// Makes room for <paramref name="more"/> sequences beyond those listed now (while a level loads), so that many
    /// starting in play do not grow the list. A sequence stopped stays listed until the pass ends.
    /// </summary>
    public void EnsureRoom(int more) => active.EnsureCapacity(active.Count + Math.Max(0, more));

    /// <summary>Starts a sequence owned by a component and runs it to its first wait at once.</summary>
    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.IsActiveAndEnabled)
        {
            // Nothing runs on a disabled component, just as a disabled one stops its sequences.
            co.IsRunning = false;
            return co;
        }
        owner.coroutines ??= new CoroutineSet();
        owner.coroutines.items.Add(co);
        Add(co);
        Advance(co);
        return co;
    }

    private void Add(Coroutine co)
    {
        co.listed = true;
        active.Add(co);
    }

    /// <summary>
    /// Starts a sequence as <see cref="Start(Component, IEnumerator)"/> does, reusing <paramref name="previous"/> when
    /// it is an ended sequence of the same owner that no pass still holds; otherwise a new one is made. A sequence
    /// started again often (a pick-up's return) then costs nothing.
    /// </summary>
    public Coroutine Start(Component owner, IEnumerator routine, Coroutine? previous)
    {
        if (previous is null || previous.IsRunning || previous.listed || previous.Owner != owner)
            return Start(owner, routine);
        ArgumentNullException.ThrowIfNull(routine);
        Coroutine co = previous;
        co.stack.Clear();
        co.stack.Push(routine);
        co.kind = WaitKind.NextFrame;
        co.resumeAt = 0;
        co.yieldFrame = 0;
        co.condition = null;
        co.conditionWhile = false;
        co.waitingFor = null;
        if (!owner.IsActiveAndEnabled)
            return co;
        co.IsRunning = true;
        owner.coroutines ??= new CoroutineSet();
        owner.coroutines.items.Add(co);
        Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// An ended sequence of the owner that has never run: made ahead, with the owner's list of sequences, it lets a
    /// later first start through the reusing <see cref="Start(Component, IEnumerator, Coroutine?)"/> cost nothing.
    /// </summary>
    public static Coroutine Reserve(Component owner)
    {
        owner.coroutines ??= new CoroutineSet();
        return new Coroutine(owner);
    }

    public void Stop(Coroutine co)
    {
        if (!co.IsRunning)
            return;
        Finish(co);
    }

    public void StopAll(Component owner)
    {
        CoroutineSet? set = owner.coroutines;
        if (set is null)
            return;
        for (int i = set.items.Count - 1; i >= 0; i--)
            Finish(set.items[i]);
        set.items.Clear();
    }

    internal void ResumeFrame() => ResumeWhere(false, false);

    internal void ResumeEndOfFrame() => ResumeWhere(true, false);

    internal void ResumeFixed() => ResumeWhere(false, true);

    private void ResumeWhere(bool endOfFrame, bool fixedStep)
    {
        // Sequences started during this pass are appended and already ran to their first wait.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine co = active[i];
            if (!co.IsRunning || !Ready(co, endOfFrame, fixedStep))
                continue;
            Advance(co);
        }
        Compact();
    }

    private bool Ready(Coroutine co, bool endOfFrame, bool fixedStep)
    {
        switch (co.kind)
        {
            case WaitKind.EndOfFrame:
                return endOfFrame;
            case WaitKind.FixedStep:
                return fixedStep;
        }
        if (endOfFrame || fixedStep || time.FrameCount <= co.yieldFrame)
            return false;
        switch (co.kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledSeconds:
                return time.Time >= co.resumeAt;
            case WaitKind.RealSeconds:
                return time.UnscaledTime >= co.resumeAt;
            case WaitKind.Condition:
                return co.condition!() != co.conditionWhile;
            case WaitKind.Other:
                return co.waitingFor is null || !co.waitingFor.IsRunning;
            default:
                return true;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            IEnumerator top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Finish(co);
                throw;
            }
            if (!co.IsRunning)
                return; // the sequence stopped itself or its owner
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    Finish(co);
                    return;
                }
                continue;
            }

            object? yielded = top.Current;
            co.yieldFrame = time.FrameCount;
            co.condition = null;
            co.waitingFor = null;
            switch (yielded)
            {
                case null:
                    co.kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.kind = WaitKind.ScaledSeconds;
                    co.resumeAt = time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.kind = WaitKind.RealSeconds;
                    co.resumeAt = time.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.kind = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.kind = WaitKind.FixedStep;
                    return;
                case WaitWhile w:
                    co.kind = WaitKind.Condition;
                    co.condition = w.Condition;
                    co.conditionWhile = true;
                    if (!w.Condition())
                        continue;
                    return;
                case WaitUntil w:
                    co.kind = WaitKind.Condition;
                    co.condition = w.Condition;
                    co.conditionWhile = false;
                    if (w.Condition())
                        continue;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    co.kind = WaitKind.Other;
                    co.waitingFor = other;
                    if (!other.IsRunning)
                        continue;
                    return;
                default:
                    co.kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        if (!co.IsRunning)
            return;
        co.IsRunning = false;
        co.stack.Clear();
        co.condition = null;
        co.waitingFor = null;
        co.Owner.coroutines?.items.Remove(co);
        removedCount++;
    }

    private void Compact()
    {
        if (removedCount == 0)
            return;
        active.RemoveAll(static c =>
        {
            if (c.IsRunning)
                return false;
            c.listed = false;
            return true;
        });
        removedCount = 0;
    }
}
