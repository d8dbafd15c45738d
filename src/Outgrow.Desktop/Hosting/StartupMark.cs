using System.Diagnostics;
using System.Globalization;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// The moment the first frame is done. Work that must not delay it waits for it here (<see cref="AfterFirstFrame"/>);
/// with OUTGROW_STARTUP_MARK=1 in the environment it is also said on standard error (with how long the window took
/// to open), so the start-up benchmark can time the launch from outside.
/// </summary>
public static class StartupMark
{
    public const string Variable = "OUTGROW_STARTUP_MARK";
    public const string FirstFrameLine = "startup: first frame";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    private static bool done;

    internal static long Now() => Stopwatch.GetTimestamp();

    internal static void WindowCreated(long since)
    {
        if (On)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: window created in {Stopwatch.GetElapsedTime(since).TotalMilliseconds:0.0} ms"));
    }

    /// <summary>With the mark on, says how far into the process a step of the start was reached (for profiling the start).</summary>
    internal static void Phase(string name)
    {
        if (On && !done)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {name} at {SinceLaunch():0.0} ms"));
    }

    private static double SinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Run once, right after the first frame.</summary>
    internal static Action? AfterFirstFrame { get; set; }

    internal static void FirstFrame()
    {
        if (done)
            return;
        done = true;
        if (On)
        {
            Console.Error.WriteLine(FirstFrameLine);
            Console.Error.Flush();
        }
        // Still on the game thread and long before play: the lobby and the first level's load come next.
        GameSession.WarmRuntime();
        AfterFirstFrame?.Invoke();
    }
}
