namespace Outgrow.Engine.Coroutines;

/// <summary>Base of the objects a timed sequence yields to wait. Waits hold no per-use state, so they can be shared.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of scaled seconds (stops while the game is paused).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    // Set only by a routine that owns its wait outright (see DelayedArgCall): a shared wait never changes.
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>Waits a number of real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn, before the next one starts.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes in the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}
