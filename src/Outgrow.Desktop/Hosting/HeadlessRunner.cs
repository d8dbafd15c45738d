using System.Diagnostics;
using System.Globalization;

namespace Outgrow.Desktop.Hosting;

/// <summary>Runs the game loop with no window and no audio, on a fixed frame time, as fast as the machine allows.</summary>
internal static class HeadlessRunner
{
    /// <summary>Frames a headless run takes when none were asked for, so a forgotten option never hangs a script.</summary>
    public const int DefaultFrames = 600;

    /// <summary>
    /// Frames per asked-for level when only a level count was given: ten minutes of play, twice what the level-time
    /// safety net allows, so a run with --levels still ends even if a level never did.
    /// </summary>
    public const int FramesPerLevel = 60 * 600;

    /// <summary>Exit code of a run stopped by Ctrl-C (after its report was written).</summary>
    public const int InterruptedExitCode = 130;

    public static int Run(GameSession session, TextWriter output)
    {
        Options options = session.Options;
        int frames = FrameLimit(options);
        if (options.Report is not null)
            session.Report.AutoSavePath = options.Report;
        int interrupted = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The loop stops at the end of the frame and the report is written; a second Ctrl-C ends at once.
            if (Interlocked.Exchange(ref interrupted, 1) == 0)
                e.Cancel = true;
        };
        Console.CancelKeyPress += onCancel;
        var clock = Stopwatch.StartNew();
        int frame = 0;
        for (; frame < frames && Volatile.Read(ref interrupted) == 0; frame++)
        {
            float deltaTime = GameSession.HeadlessFrameTime;
            if (session.Replay is not null)
            {
                if (!session.PlayBackFrame(out deltaTime))
                    break;
            }
            else
            {
                session.Autoplayer?.Feed(session.World);
            }
            session.Recorder?.EndFrame(deltaTime, session.World.Input);
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.World.Step(deltaTime);
            session.Report.OnFrame(session.World, GC.GetAllocatedBytesForCurrentThread() - before);
            StartupMark.FirstFrame();
            if (options.Levels is int levels && session.Report.LevelsEnded >= levels)
            {
                frame++;
                break;
            }
        }
        clock.Stop();
        Console.CancelKeyPress -= onCancel;
        frames = frame;
        session.Report.Interrupted = interrupted != 0;
        // Events still queued go to the server before the run ends (a bounded wait; the rest go next time).
        session.Services.Flush(TimeSpan.FromSeconds(5));
        if (options.Report is not null)
            session.Report.Write(options.Report, session.World);

        double simulated = session.World.Time.UnscaledTime;
        double wall = clock.Elapsed.TotalSeconds;
        double ratio = wall > 0 ? simulated / wall : 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless run: {frames} frames, {simulated:0.00} s simulated, {wall:0.000} s wall, {ratio:0.0}x realtime{(interrupted != 0 ? " (interrupted)" : "")}"));
        return interrupted != 0 ? InterruptedExitCode : 0;
    }

    /// <summary>The frames a run may take: as asked, else all of a replay's, else enough for the asked levels, else <see cref="DefaultFrames"/>.</summary>
    public static int FrameLimit(Options options) =>
        options.Replay is not null ? options.Frames ?? int.MaxValue : options.Frames ?? (options.Levels is int levels ? (int)Math.Min((long)levels * FramesPerLevel, int.MaxValue) : DefaultFrames);
}
