using System.Collections;

namespace Outgrow.Engine.Coroutines;

/// <summary>
/// The routine "wait, then call back" as one object that can be started again once it has ended. With a reserved
/// or ended <see cref="Coroutine"/> handed to the reusing start, a wait that comes back often (a pick-up's return,
/// a level's clock) costs nothing after it was made.
/// </summary>
public sealed class ReusableDelay(Action then) : IEnumerator
{
    private object? wait;
    private int step;

    public object? Current { get; private set; }

    /// <summary>Rewinds it to wait on <paramref name="waitFor"/> (a shared wait object) and then call back.</summary>
    public ReusableDelay Restart(object? waitFor)
    {
        wait = waitFor;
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
                then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => Restart(wait);
}
