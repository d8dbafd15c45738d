using System.Diagnostics;
using System.Globalization;

namespace Outgrow.Desktop.Hosting;

/// <summary>Runs the game loop with no window and no audio, on a fixed frame time, as fast as the machine allows.</summary>
internal static class HeadlessRunner
{
    /// <summary>Frames a headless run takes when none were asked for, so a forgotten option never hangs a script.</summary>
    public const int DefaultFrames = 600;

    public static int Run(GameSession session, TextWriter output)
    {
        Options options = session.Options;
        // With a level count the run lasts until that many levels ended, unless a frame limit comes first.
        int frames = options.Frames ?? (options.Levels is null ? DefaultFrames : int.MaxValue);
        var clock = Stopwatch.StartNew();
        int frame = 0;
        for (; frame < frames; frame++)
        {
            session.Autoplayer?.Feed(session.World);
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.World.Step(GameSession.HeadlessFrameTime);
            session.Report.OnFrame(session.World, GC.GetAllocatedBytesForCurrentThread() - before);
            StartupMark.FirstFrame();
            if (options.Levels is int levels && session.Report.LevelsEnded >= levels)
            {
                frame++;
                break;
            }
        }
        clock.Stop();
        frames = frame;
        if (options.Report is not null)
            session.Report.Write(options.Report, session.World);

        double simulated = session.World.Time.UnscaledTime;
        double wall = clock.Elapsed.TotalSeconds;
        double ratio = wall > 0 ? simulated / wall : 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless run: {frames} frames, {simulated:0.00} s simulated, {wall:0.000} s wall, {ratio:0.0}x realtime"));
        return 0;
    }
}
