namespace Outgrow.Engine.Input;

/// <summary>
/// One button's press and release events, as the window queued them, turned into one state per frame that
/// changes at most once a frame. A press and release that both arrive between two frames still show as a
/// pressed frame followed by a released frame, so a quick tap is never lost.
/// </summary>
public sealed class ButtonEdges
{
    // Four taps' worth; anything older than that is stale by the time it would be played out.
    private const int Capacity = 8;
    private readonly bool[] queued = new bool[Capacity];
    private int head;
    private int count;

    /// <summary>The state reported for the current frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Records an event (or the window's current state) in arrival order; repeats of the last state are ignored.</summary>
    public void Push(bool down)
    {
        bool last = count > 0 ? queued[(head + count - 1) % Capacity] : Down;
        if (down == last)
            return;
        if (count == Capacity)
        {
            // Drop the oldest press and release together so the queue still alternates.
            head = (head + 2) % Capacity;
            count -= 2;
        }
        queued[(head + count) % Capacity] = down;
        count++;
    }

    /// <summary>Moves to the next frame: takes the oldest queued change, if any, and returns the state.</summary>
    public bool Next()
    {
        if (count > 0)
        {
            Down = queued[head];
            head = (head + 1) % Capacity;
            count--;
        }
        return Down;
    }

    public void Clear()
    {
        head = 0;
        count = 0;
        Down = false;
    }
}
