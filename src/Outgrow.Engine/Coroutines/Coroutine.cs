using System.Collections;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Coroutines;

/// <summary>
/// A running timed sequence: an iterator that yields waits. Yielding null waits one frame; yielding
/// another iterator runs it to its end first; yielding a <see cref="Coroutine"/> waits for it to finish.
/// </summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind kind;
    internal double resumeAt;
    internal int yieldFrame;
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal Coroutine? waitingFor;

    // Whether the scheduler's list still holds it (an ended one stays there until the pass compacts).
    internal bool listed;

    // An ended sequence that has not run yet, kept to be started through the reusing Start.
    internal Coroutine(Component owner)
    {
        Owner = owner;
        IsRunning = false;
    }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Condition,
    Other,
}

/// <summary>The sequences of one component, so that they can all be stopped at once.</summary>
internal sealed class CoroutineSet
{
    public readonly List<Coroutine> items = new(2);
}
