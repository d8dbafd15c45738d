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
        int frames = session.Options.Frames ?? DefaultFrames;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            session.World.Step(GameSession.HeadlessFrameTime);
        clock.Stop();

        double simulated = session.World.Time.UnscaledTime;
        double wall = clock.Elapsed.TotalSeconds;
        double ratio = wall > 0 ? simulated / wall : 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless run: {frames} frames, {simulated:0.00} s simulated, {wall:0.000} s wall, {ratio:0.0}x realtime"));
        return 0;
    }
}
