namespace Outgrow.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Appended items follow the current end, inserted ones
/// start at a given time, joined ones start with the last appended one. Callbacks run, in timeline order,
/// when the playhead reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = [];
    private float lastAppendStart;
    private float playhead = -1f;
    private int currentLoop;

    internal Sequence() : base(0f) => SetEase(Ease.Linear);

    public int ItemCount => items.Count;

    public Sequence Append(Tween tween)
    {
        lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Starts a tween together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(lastAppendStart, tween);

    public Sequence Insert(float atTime, Tween tween)
    {
        Adopt(tween);
        AddItem(new Item(MathF.Max(0f, atTime) + tween.Delay, tween, null));
        Duration = MathF.Max(Duration, MathF.Max(0f, atTime) + tween.Delay + (tween.Loops < 0 ? tween.Duration : tween.FullDuration));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastAppendStart = Duration;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        AddItem(new Item(MathF.Max(0f, atTime), null, callback));
        Duration = MathF.Max(Duration, atTime);
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (tween.IsInSequence)
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        tween.IsInSequence = true;
        tween.Manager?.Detach(tween);
    }

    private void AddItem(Item item)
    {
        // Stable insertion by start time, so same-time items keep the order they were added in.
        int index = items.Count;
        while (index > 0 && items[index - 1].Start > item.Start)
            index--;
        items.Insert(index, item);
    }

    /// <summary>Empties this ended sequence into the state of a new one; the tweens it held end and go back to <paramref name="manager"/>.</summary>
    internal void ResetAsNewSequence(TweenManager manager)
    {
        foreach (Item item in items)
        {
            if (item.Tween is not { } child)
                continue;
            child.IsInSequence = false;
            child.IsActive = false;
            child.Listed = false;
            child.Manager = manager;
        }
        items.Clear();
        lastAppendStart = 0f;
        playhead = -1f;
        currentLoop = 0;
        ResetAsNew(0f);
        SetEase(Ease.Linear);
    }

    protected override void OnRestart()
    {
        playhead = -1f;
        currentLoop = 0;
        foreach (Item item in items)
            item.Tween?.ResetForSequence();
    }

    protected override void Evaluate(float t, int loop)
    {
        if (loop != currentLoop)
        {
            // Finish the previous pass so every callback of it ran, then rewind the children.
            if (LoopType == LoopType.Restart)
                Drive(Duration);
            currentLoop = loop;
            if (LoopType == LoopType.Restart)
            {
                playhead = -1f;
                foreach (Item item in items)
                    item.Tween?.ResetForSequence();
            }
        }
        Drive(t * Duration);
    }

    private void Drive(float time)
    {
        float from = playhead;
        bool forward = time >= from;
        for (int i = 0; i < items.Count; i++)
        {
            Item item = items[i];
            if (item.Callback is not null)
            {
                bool crossed = forward ? from < item.Start && item.Start <= time : time < item.Start && item.Start <= from;
                if (crossed)
                    item.Callback();
                continue;
            }
            Tween tween = item.Tween!;
            if (!tween.IsActive)
                continue;
            float local = time - item.Start;
            if (local < 0f)
            {
                if (from - item.Start > 0f)
                    tween.GoToForSequence(0f); // playing backwards (a yoyo loop) past its start
                continue;
            }
            tween.GoToForSequence(local);
        }
        playhead = time;
    }

    protected override void Apply(float eased) { }

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback);
}
