namespace Outgrow.Engine.Tweens;

public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>
/// An animated change over time. Configure it fluently right after creating it; it starts on the next
/// tween update (after its delay), captures its start value then, and is removed when complete or killed.
/// </summary>
public abstract class Tween
{
    private float delayLeft;
    private float elapsed;
    private bool begun;

    protected Tween(float duration) => Duration = MathF.Max(0f, duration);

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;

    /// <summary>Number of plays; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public object? Target { get; private set; }
    public object? Id { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsInSequence { get; internal set; }

    /// <summary>Total length of all loops; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal TweenManager? Manager { get; set; }

    // In its manager's list of new or running tweens (an ended tween stays listed until the next update drops it).
    internal bool Listed { get; set; }

    private Action? onStart;
    private Action? onComplete;
    private Action? onUpdate;
    private Action? onKill;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); delayLeft = Delay; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>With true the tween runs on unscaled time and keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween OnStart(Action callback) { onStart += callback; return this; }
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }
    public Tween OnUpdate(Action callback) { onUpdate += callback; return this; }
    public Tween OnKill(Action callback) { onKill += callback; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and raises completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && !IsComplete)
        {
            float end = Loops < 0 ? Duration : FullDuration;
            GoTo(end);
        }
        if (!IsActive)
            return;
        IsActive = false;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end at once.</summary>
    public void Complete() => Kill(true);

    /// <summary>Rewinds to the start and plays again from the captured start value.</summary>
    public void Restart()
    {
        elapsed = 0f;
        delayLeft = Delay;
        IsComplete = false;
        IsPlaying = true;
        if (begun)
            Apply(Easing.Evaluate(EaseType, 0f));
        OnRestart();
    }

    protected virtual void OnRestart() { }

    /// <summary>Puts an ended tween back in the state of a new one of the given length, to be played again.</summary>
    internal void ResetAsNew(float duration)
    {
        Duration = MathF.Max(0f, duration);
        Delay = delayLeft = elapsed = 0f;
        begun = false;
        EaseType = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        Target = Id = null;
        IsPlaying = IsActive = true;
        IsComplete = false;
        onStart = onComplete = onUpdate = onKill = null;
    }

    /// <summary>Rewinds a child of a sequence so the next pass plays it again.</summary>
    internal void ResetForSequence()
    {
        elapsed = 0f;
        IsComplete = false;
        OnRestart();
    }

    /// <summary>Positions a child of a sequence; unlike <see cref="GoTo"/> it may move backwards.</summary>
    internal void GoToForSequence(float time)
    {
        if (IsComplete && time < FullDuration)
            IsComplete = false;
        GoTo(time);
    }

    /// <summary>Advances by a frame's time; returns false once the tween is finished and can be dropped.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
            return false;
        if (!IsPlaying)
            return true;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
                return true;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        GoTo(elapsed + dt);
        return IsActive;
    }

    /// <summary>Sets the tween to a point in time since its delay ended, running callbacks crossed on the way.</summary>
    internal virtual void GoTo(float time)
    {
        if (IsComplete)
            return;
        if (!begun)
        {
            begun = true;
            Begin();
            onStart?.Invoke();
            if (!IsActive)
                return;
        }
        float full = FullDuration;
        if (time > full)
            time = full;
        elapsed = time;

        float local;
        int loop;
        if (Duration <= 0f)
        {
            loop = Math.Max(Loops, 1) - 1;
            local = 1f;
        }
        else if (time >= full)
        {
            loop = Loops - 1;
            local = 1f;
        }
        else
        {
            loop = (int)(time / Duration);
            local = (time - loop * Duration) / Duration;
        }
        float t = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - local : local;
        Evaluate(t, loop);
        onUpdate?.Invoke();
        if (time >= full && IsActive)
        {
            IsComplete = true;
            onComplete?.Invoke();
            if (IsActive && !IsInSequence)
            {
                IsActive = false;
                onKill?.Invoke();
            }
        }
    }

    /// <summary>Applies progress <paramref name="t"/> (0..1, before easing) of the current loop.</summary>
    protected virtual void Evaluate(float t, int loop) => Apply(Easing.Evaluate(EaseType, t));

    /// <summary>Captures the start value when the tween first runs.</summary>
    protected virtual void Begin() { }

    /// <summary>Writes the value for eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float eased);
}

/// <summary>A tween that only waits, for delayed calls and intervals.</summary>
internal sealed class WaitTween(float duration) : Tween(duration)
{
    protected override void Apply(float eased) { }
}
