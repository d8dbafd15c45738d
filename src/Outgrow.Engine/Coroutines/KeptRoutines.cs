using System.Collections;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Coroutines;

/// <summary>
/// Routines of one owner that it starts again and again, sometimes several at once: each start takes back an idle
/// routine with its ended sequence, or makes a new pair when every one is still running. A routine that must stay a
/// sequence (it resumes at its place in the frame, as a kill it decides has to) then costs nothing per start once
/// enough have been made, ahead with <see cref="Reserve"/> or by earlier starts.
/// </summary>
public sealed class KeptRoutines<T>(Component owner, Func<T> make) where T : class, IEnumerator
{
    private readonly List<T> routines = new(2);
    private readonly List<Coroutine> sequences = new(2);
    private int taken = -1;

    /// <summary>The component the routines run on.</summary>
    public Component Owner => owner;

    /// <summary>How many routines have been made.</summary>
    public int Count => routines.Count;

    /// <summary>Makes routines and ended sequences until there are <paramref name="count"/>.</summary>
    public void Reserve(int count)
    {
        while (routines.Count < count)
        {
            routines.Add(make());
            sequences.Add(CoroutineScheduler.Reserve(owner));
        }
        // The owner's own list of running sequences must hold them all at once, beside one or two of its others.
        (owner.coroutines ??= new CoroutineSet()).items.EnsureCapacity(routines.Count + 2);
    }

    /// <summary>An idle routine to set up, then hand to <see cref="Start"/> before taking another.</summary>
    public T Take()
    {
        for (int i = 0; i < sequences.Count; i++)
        {
            Coroutine co = sequences[i];
            // An ended sequence stays in the scheduler's list until its pass is over; only one it has let go is idle.
            if (!co.IsRunning && !co.listed)
            {
                taken = i;
                return routines[i];
            }
        }
        Reserve(routines.Count + 1);
        taken = routines.Count - 1;
        return routines[taken];
    }

    /// <summary>Starts the routine last taken, as the owner's StartCoroutine does, running it to its first wait at once.</summary>
    public Coroutine Start(T routine)
    {
        if (taken < 0 || !ReferenceEquals(routines[taken], routine))
            throw new InvalidOperationException("Start the routine Take handed out last.");
        int i = taken;
        taken = -1;
        Coroutine co = owner.World.Coroutines.Start(owner, routine, sequences[i]);
        sequences[i] = co;
        return co;
    }
}

/// <summary>
/// The routine "wait some scaled seconds, then call back with a value", made to be started again once it has ended.
/// It waits on a wait object of its own, so a new length costs nothing either.
/// </summary>
public sealed class DelayedArgCall<TArg>(Action<TArg> then) : IEnumerator
{
    private readonly WaitForSeconds wait = new(0f);
    private TArg arg = default!;
    private int step;

    public object? Current { get; private set; }

    /// <summary>Rewinds it to wait <paramref name="seconds"/> and then call back with <paramref name="value"/>.</summary>
    public DelayedArgCall<TArg> Restart(float seconds, TArg value)
    {
        wait.Seconds = seconds;
        arg = value;
        step = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                Current = wait;
                return true;
            case 1:
                step = 2;
                Current = null;
                TArg value = arg;
                arg = default!;
                then(value);
                return false;
            default:
                return false;
        }
    }

    public void Reset()
    {
        step = 0;
        Current = null;
    }
}
