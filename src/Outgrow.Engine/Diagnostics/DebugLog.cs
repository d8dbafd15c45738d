namespace Outgrow.Engine.Diagnostics;

/// <summary>
/// The game's developer log. Switched off in release play (<see cref="Enabled"/> = false), when nothing
/// reaches any sink; errors and exceptions are still counted so the run report can show them.
/// </summary>
public static class DebugLog
{
    // Copy-on-write so logging from any thread never takes a lock to read the sink list.
    private static ILogSink[] sinks = { new StderrLogSink() };
    private static readonly object SinkGate = new();
    private static int errorCount;

    /// <summary>When false, no line reaches any sink. Counting goes on.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Errors and exceptions logged since start (or the last <see cref="ResetErrorCount"/>), enabled or not.</summary>
    public static int ErrorCount => Volatile.Read(ref errorCount);

    public static void ResetErrorCount() => Interlocked.Exchange(ref errorCount, 0);

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (SinkGate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            int index = Array.IndexOf(sinks, sink);
            if (index < 0)
            {
                return false;
            }

            var copy = new List<ILogSink>(sinks);
            copy.RemoveAt(index);
            sinks = copy.ToArray();
            return true;
        }
    }

    /// <summary>Replaces all sinks with the default stderr sink.</summary>
    public static void ResetSinks()
    {
        lock (SinkGate)
        {
            sinks = [new StderrLogSink()];
        }
    }

    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message)
    {
        Interlocked.Increment(ref errorCount);
        Write(LogLevel.Error, message);
    }

    public static void LogException(Exception exception, string? context = null)
    {
        Interlocked.Increment(ref errorCount);
        if (!Enabled)
        {
            return;
        }

        string text = exception?.ToString() ?? "(null exception)";
        Write(LogLevel.Error, string.IsNullOrEmpty(context) ? text : context + ": " + text);
    }

    private static void Write(LogLevel level, string message)
    {
        if (!Enabled)
        {
            return;
        }

        foreach (ILogSink sink in Volatile.Read(ref sinks))
        {
            try
            {
                sink.Write(level, message ?? string.Empty);
            }
            catch
            {
                // A broken sink must not take the game down or starve the other sinks.
            }
        }
    }
}
