using System.Collections.Concurrent;

namespace Outgrow.Engine.Network;

/// <summary>
/// Completions of work done off the main thread (network answers), queued by any thread and run by the main
/// thread when it drains the inbox once per frame, so game state is only ever touched there.
/// </summary>
public sealed class MainThreadInbox
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Pending => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Runs queued completions in order; at most <paramref name="max"/>, so a burst never stalls a frame.</summary>
    public int Drain(int max = 64)
    {
        int ran = 0;
        while (ran < max && queue.TryDequeue(out Action? action))
        {
            ran++;
            action();
        }
        return ran;
    }
}
