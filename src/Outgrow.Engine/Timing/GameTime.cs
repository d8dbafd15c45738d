namespace Outgrow.Engine.Timing;

/// <summary>
/// The world's clock, driven by the host with each frame's duration. Scaled time stops when
/// <see cref="TimeScale"/> is 0; unscaled time always runs. Fixed steps are accumulated from scaled time.
/// </summary>
public sealed class GameTime
{
    /// <summary>Seconds of one physics step.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the simulation accepts; longer frames are cut so a stall does not fast-forward the game.</summary>
    public const float DefaultMaximumDeltaTime = 0.1f;

    private double accumulator;
    private float timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    // Seconds since start in double precision: a float clock gains whole frames of error within hours of play,
    // and time stamps compared against it stop telling steps apart.
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }

    public double FixedTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>The most fixed steps one frame runs; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Steps dropped because a frame was too far behind; useful in diagnostics.</summary>
    public long DroppedFixedSteps { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>In a fixed step, the fixed duration; otherwise the scaled frame time. What per-step code should multiply by.</summary>
    public float StepDeltaTime => InFixedStep ? FixedDeltaTime : DeltaTime;

    /// <summary>Starts a frame of the given real duration and returns how many fixed steps it runs.</summary>
    internal int BeginFrame(float realDeltaTime)
    {
        if (float.IsNaN(realDeltaTime) || realDeltaTime < 0f)
            realDeltaTime = 0f;
        FrameCount++;
        UnscaledDeltaTime = MathF.Min(realDeltaTime, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;

        accumulator += DeltaTime;
        int steps = 0;
        // A small tolerance keeps 1/60 s frames from drifting a step late through float rounding.
        while (accumulator + 1e-6 >= FixedDeltaTime)
        {
            accumulator -= FixedDeltaTime;
            if (steps < MaxFixedStepsPerFrame)
                steps++;
            else
                DroppedFixedSteps++;
        }
        if (accumulator < 0)
            accumulator = 0;
        return steps;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}

/// <summary>Local calendar time; the simulation never reads it, only calendar rules (daily rewards) do.</summary>
public interface IClock
{
    DateTime Now { get; }

    /// <summary>The same moment in UTC: rules that must survive a time-zone or daylight change count with it.</summary>
    DateTime UtcNow => Now.ToUniversalTime();
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that tests set by hand.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = start;
}
