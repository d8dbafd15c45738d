using System.Diagnostics;
using System.Globalization;

namespace Outgrow.Bench;

/// <summary>
/// Launch of the built game to its first frame, headless (and in a window where there is a display), against a
/// bare .NET program's launch on the same machine in the same run. The game's once-per-build cache is filled by a
/// first launch, timed apart as the cold start. Medians of several launches.
/// </summary>
internal static class StartupBench
{
    public const string BareArgument = "startup-bare";
    private const string Mark = Outgrow.Desktop.Hosting.StartupMark.FirstFrameLine;
    private const int Launches = 7;

    public static void Run(BenchReport report)
    {
        string game = GameDll();
        string bench = typeof(StartupBench).Assembly.Location;
        string data = Directory.CreateTempSubdirectory("outgrow-startup").FullName;
        try
        {
            string[] headless = ["--headless", "--frames", "1", "--data-dir", data];
            double cold = Launch(game, headless, out _);
            var warm = new double[Launches];
            var bare = new double[Launches];
            for (int i = 0; i < Launches; i++)
            {
                // Interleaved, so a change in the machine's load falls on both alike.
                bare[i] = Launch(bench, [BareArgument], out _);
                warm[i] = Launch(game, headless, out _);
            }
            double firstFrame = Median(warm), bareStart = Median(bare);
            report.Figure("startup.first_frame_ms", firstFrame, "ms");
            report.Figure("startup.bare_ms", bareStart, "ms");
            report.Figure("startup.ratio_to_bare", firstFrame / bareStart, "");
            report.Figure("startup.cold_first_frame_ms", cold, "ms");

            if (Outgrow.Desktop.Platform.DisplayCheck.HasDisplay())
            {
                var window = new double[5];
                var create = new double[5];
                var beyond = new double[5];
                for (int i = 0; i < window.Length; i++)
                {
                    window[i] = Launch(game, ["--frames", "1", "--data-dir", data], out var lines);
                    create[i] = WindowCreation(lines);
                    beyond[i] = window[i] - create[i];
                }
                report.Figure("startup.window_first_frame_ms", Median(window), "ms");
                report.Figure("startup.window_create_ms", Median(create), "ms");
                // The budget is the headless one plus the window's own creation: this is what goes against it.
                report.Figure("startup.window_beyond_create_ms", Median(beyond), "ms");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The bare program: the bench itself, saying its mark at once.</summary>
    public static int Bare()
    {
        Console.Error.WriteLine(Mark);
        return 0;
    }

    // Milliseconds from starting the process to its first-frame mark on standard error.
    private static double Launch(string dll, string[] args, out List<string> lines)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.Environment[Outgrow.Desktop.Hosting.StartupMark.Variable] = "1";
        var seen = new List<string>();
        double at = double.NaN;
        long begin = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll);
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        string? line;
        while ((line = process.StandardError.ReadLine()) != null)
        {
            lock (seen)
                seen.Add(line);
            if (line == Mark && double.IsNaN(at))
                at = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        }
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(dll + " did not exit");
        }
        if (double.IsNaN(at))
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {process.ExitCode} and never drew a frame: " + string.Join(" | ", seen));
        lines = seen;
        return at;
    }

    private static double WindowCreation(List<string> lines)
    {
        const string prefix = "startup: window created in ";
        foreach (string line in lines)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal) &&
                double.TryParse(line[prefix.Length..].Replace(" ms", "", StringComparison.Ordinal), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                return ms;
        }
        return double.NaN;
    }

    // The game as built beside the bench: the desktop project's own output for the bench's configuration.
    private static string GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Outgrow.slnx")))
            dir = dir.Parent;
        string configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Release";
        string? dll = dir is null ? null : Path.Combine(dir.FullName, "src", "Outgrow.Desktop", "bin", configuration, "net10.0", "Outgrow.dll");
        if (dll is null || !File.Exists(dll))
            throw new FileNotFoundException("build the game first: dotnet build -c Release", dll);
        return dll;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
