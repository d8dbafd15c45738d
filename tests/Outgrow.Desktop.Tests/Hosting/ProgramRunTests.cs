/*
 * Starts the built Outgrow.dll as a child process and judges it from outside, by its exit code,
 * its output and the files it leaves. Run and RunFor wait for the end and hand back code and text;
 * the test that interrupts a run uses Start directly, because it must act while the child is
 * alive. Tests take a folder name from TempDir and delete the folder in a finally block. The
 * replay tests go through RecordThenReplayHeadless, which reduces two reports to their play with
 * PlayOf and compares the texts. Tests that open a window sit in the nested Window class.
 */
using System.Diagnostics;
using Outgrow.Desktop.Tests.Rendering;

namespace Outgrow.Desktop.Tests.Hosting;

/// <summary>Runs the real program as a user would and checks how it ends.</summary>
public class ProgramRunTests
{
    /// <summary>
    /// Both output streams are redirected, so the caller must read both and dispose the process.
    /// </summary>
    private static Process Start(string[] args)
    {
        // The program is looked for beside the test assembly, so the build has to place it there.
        string dll = Path.Combine(AppContext.BaseDirectory, "Outgrow.dll");
        // DOTNET_HOST_PATH, when set, names the dotnet host to use; otherwise "dotnet" is looked
        // up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        // ArgumentList does the quoting for each entry, so a path with spaces arrives as one
        // argument.
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    internal static (int Code, string Output) Run(params string[] args) => RunFor(TimeSpan.FromMinutes(2), args);

    /// <summary>
    /// Returns the exit code and the text of both streams, or throws TimeoutException when the
    /// limit passes.
    /// </summary>
    internal static (int Code, string Output) RunFor(TimeSpan limit, params string[] args)
    {
        using Process process = Start(args);
        // Both reads start before the wait: a child that fills a pipe nobody reads blocks on its
        // write and would never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // True ends the child's own children too, so nothing of a hung run keeps its data
            // files open.
            process.Kill(true);
            throw new TimeoutException("the game did not stop");
        }
        // Result waits until each stream closes. Standard output comes first and standard error
        // after it, so the text does not show how the two interleaved.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Gives only a name, unique through its GUID, and creates nothing: the program must make the
    /// folder itself unless the test does so first.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "outgrow-run-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void HeadlessRunEndsCleanlyAndLeavesAStore()
    {
        string dir = TempDir();
        try
        {
            (int code, string output) = Run("--headless", "--frames", "120", "--data-dir", dir);
            // Passing the output as the message makes a failure show what the program printed,
            // which a plain comparison of codes would not.
            Assert.True(code == 0, output);
            Assert.Contains("headless run: 120 frames", output);
            Assert.True(File.Exists(Path.Combine(dir, "settings.db")));
        }
        finally
        {
            // A run that fails early may never have made the folder, and a throwing Delete would
            // hide the real failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    // The runtime's cast cache grows on whichever thread's cast first finds its bucket full, and where that falls
    // changes from run to run: it must be full before play, or about one run in twenty allocates 98 KB in a level.
    [Fact]
    public void TheRuntimesCastCacheIsFullWhenPlayBegins()
    {
        string dir = TempDir();
        try
        {
            string report = Path.Combine(dir, "r.json");
            (int code, string output) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", Path.Combine(dir, "data"), "--report", report);
            Assert.True(code == 0, output);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            System.Text.Json.JsonElement totals = doc.RootElement.GetProperty("totals");
            // The two figures go together: the cache has its full entry count when play begins,
            // and it does not grow during the level.
            Assert.Equal(Outgrow.Engine.RuntimeWarmup.CastCacheFullEntries, totals.GetProperty("castCacheAtPlay").GetInt32());
            Assert.Equal(0, totals.GetProperty("castCacheGrowthsInPlay").GetInt32());
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    // Every writer of the program, pointed at a path that runs through a plain file: one line, exit code 2, no work done.
    [Theory]
    [InlineData("--data-dir", "{file}/data", "--headless")]
    [InlineData("--report", "{file}/r.json", "--headless")]
    [InlineData("--report", "{dir}", "--headless")]
    [InlineData("--record", "{file}/run.ogr", "--headless")]
    [InlineData("--screenshot", "{file}/shot.png", "--frames", "5")]
    [InlineData("--tour", "{file}/shots")]
    [InlineData("--export-sounds", "{file}/sounds")]
    public void AnUnwritablePathFailsAtOnceWithOneLine(string option, string path, params string[] rest)
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        try
        {
            // A path that runs through a plain file cannot be created whatever rights the user
            // has, so the rows do not depend on file permissions.
            string file = Path.Combine(dir, "plain-file");
            File.WriteAllText(file, "x");
            // "{dir}" becomes the existing folder itself, which tests a report path where a
            // directory already stands.
            string target = path.Replace("{file}", file, StringComparison.Ordinal).Replace("{dir}", dir, StringComparison.Ordinal);
            // A data folder is passed in every row to keep the run inside the temporary folder. In
            // the --data-dir row the option therefore appears twice, both times with the same
            // value.
            string[] args = [option, target, "--data-dir", option == "--data-dir" ? target : Path.Combine(dir, "data"), .. rest];
            (int code, string output) = Run(args);
            Assert.True(code == 2, $"exit code {code}: {output}");
            // Trimming drops a carriage return and empty pieces are removed, so "error: x" with
            // its line ending counts as one line.
            string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length == 1 && lines[0].StartsWith("error: ", StringComparison.Ordinal), output);
            Assert.Contains(target, lines[0]);
            Assert.DoesNotContain("headless run", output);
            // A headless run that does its work leaves settings.db in its data folder, so the
            // file's absence shows the program stopped before that.
            Assert.False(File.Exists(Path.Combine(dir, "data", "settings.db")), "no work was done");
        }
        finally
        {
            // Needs no existence check, since the test created the folder before the try block.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A thousand levels are asked for so that the run is still going when the interrupt arrives.
    /// The report must appear while the child runs and must hold the final totals once it has
    /// stopped.
    /// </summary>
    [Fact]
    public async Task ALevelRunKeepsItsReportAtEveryLevelEndAndWhenStopped()
    {
        string dir = TempDir();
        string report = Path.Combine(dir, "r.json");
        try
        {
            using Process process = Start(["--headless", "--autoplay", "--levels", "1000", "--seed", "2", "--data-dir", dir, "--report", report]);
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            // Looks every 20 ms and gives up when the child exits or 60 seconds pass; the
            // assertion after the loop tells those endings from success.
            while (!File.Exists(report) && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(20);
            Assert.True(File.Exists(report), "the report was written at the first level end");
            // Ctrl-C, as a terminal sends it (the shell's own kill: no process tools need be installed).
            using (Process signal = Process.Start("sh", ["-c", "kill -INT " + process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await signal.WaitForExitAsync();
            // WaitAsync throws TimeoutException if the child has not ended 30 seconds after the
            // signal.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            string output = await stdout + await stderr;
            // 130 is 128 + 2, the shell convention for a process ended by SIGINT, which is signal
            // 2.
            Assert.True(process.ExitCode == 130, $"exit code {process.ExitCode}: {output}");
            Assert.Contains("(interrupted)", output);

            // Read only after the exit, so this is the report as the interrupted run left it, not
            // the one seen by the polling loop.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            System.Text.Json.JsonElement totals = doc.RootElement.GetProperty("totals");
            Assert.True(totals.GetProperty("interrupted").GetBoolean());
            // How many levels finish before the signal depends on the machine, so only the lower
            // bound is fixed.
            Assert.True(doc.RootElement.GetProperty("levels").GetArrayLength() >= 1);
            Assert.True(totals.GetProperty("peakManagedHeapBytes").GetInt64() > 1_000_000);
            // The working set covers the runtime and native memory besides the managed heap, so
            // its peak is expected to be the larger.
            Assert.True(totals.GetProperty("peakWorkingSetBytes").GetInt64() > totals.GetProperty("peakManagedHeapBytes").GetInt64());
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    // What the machine's speed and memory decide; everything else in a report is the play's own.
    private static readonly string[] MachineFigures =
    [
        "heapBytes", "liveHeapBytes", "wallSeconds", "realtimeRatio", "allocBytesPerFrame", "allocFreeFrameShare",
        "allocBytes", "allocatingFrames",
        "peakManagedHeapBytes", "peakWorkingSetBytes", "gpuMeshesLive", "gpuMeshBytesLive", "gpuMeshesPeak", "gpuMeshBytesPeak",
    ];

    /// <summary>
    /// Strips the machine figures from each level and from the totals, then returns these two parts
    /// alone as JSON text. Other top-level entries of a report take no part in the comparison, and
    /// a new figure that varies by machine must be added to MachineFigures or the replay tests will
    /// differ from run to run.
    /// </summary>
    private static string PlayOf(string reportPath)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
        foreach (var level in root["levels"]!.AsArray())
        {
            // Remove ignores a name that is not there, so one list serves both the levels and the
            // totals.
            foreach (string name in MachineFigures)
                level!.AsObject().Remove(name);
        }
        var totals = root["totals"]!.AsObject();
        foreach (string name in MachineFigures)
            totals.Remove(name);
        // A JsonNode can have only one parent, and adding one that still belongs to root would
        // throw; hence the clones.
        return new System.Text.Json.Nodes.JsonObject { ["levels"] = root["levels"]!.DeepClone(), ["totals"] = totals.DeepClone() }.ToJsonString();
    }

    /// <summary>Records a run with <paramref name="recordArgs"/>, replays it headless in a fresh data folder, and compares.</summary>
    internal static void RecordThenReplayHeadless(params string[] recordArgs)
    {
        // The recording keeps its data in "a" and the replay in "b", so a replay that needed saved
        // progress rather than the recorded file alone would show up as a difference.
        string dir = TempDir();
        string replayFile = Path.Combine(dir, "run.ogr");
        try
        {
            (int code, string output) = Run([.. recordArgs, "--levels", "2", "--data-dir", Path.Combine(dir, "a"), "--record", replayFile, "--report", Path.Combine(dir, "a.json")]);
            Assert.True(code == 0, output);
            (code, output) = Run("--headless", "--replay", replayFile, "--data-dir", Path.Combine(dir, "b"), "--report", Path.Combine(dir, "b.json"));
            Assert.True(code == 0, output);

            string recorded = PlayOf(Path.Combine(dir, "a.json"));
            using var doc = System.Text.Json.JsonDocument.Parse(recorded);
            // Two empty reports would also be equal, so the count is checked first. Only the
            // recording is given --levels 2; the replay has to come to the same end from the file.
            Assert.Equal(2, doc.RootElement.GetProperty("levels").GetArrayLength());
            Assert.Equal(recorded, PlayOf(Path.Combine(dir, "b.json")));
            // Two levels of input in a few kilobytes: a bug report is one small file.
            Assert.InRange(new FileInfo(replayFile).Length, 100, 64 * 1024);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    // Thirty levels of seed 1, headless, as the team's measuring run: keys are found, the chest opens, and every
    // stored coin is explained by what the screens paid, what was picked up and what was spent.
    [Fact]
    public void ThirtyAutoplayLevelsEndWithTheStoredGoldAddingUp()
    {
        string dir = TempDir();
        try
        {
            string report = Path.Combine(dir, "r.json");
            (int code, string output) = Run("--headless", "--autoplay", "--levels", "30", "--seed", "1", "--data-dir", Path.Combine(dir, "data"), "--report", report);
            Assert.True(code == 0, output);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            System.Text.Json.JsonElement totals = doc.RootElement.GetProperty("totals");
            // Throws when the report lacks the name or holds a value that is not a whole number,
            // so a renamed total fails the test instead of reading as zero.
            long Total(string name) => totals.GetProperty(name).GetInt64();
            Assert.True(Total("keysCollected") > 0);
            Assert.True(Total("chestPopupsOpened") > 0);
            // Both must be above zero, or the sums that follow could hold without any gold having
            // moved.
            Assert.True(Total("goldPaid") > 0 && Total("goldPickedUp") > 0, totals.ToString());
            // For example, 100 at the first lobby, 50 paid, 20 picked up and 30 spent must leave
            // 140 at the last.
            Assert.Equal(Total("goldAtLastLobby"), Total("goldAtFirstLobby") + Total("goldPaid") + Total("goldPickedUp") - Total("goldSpent"));
            Assert.Equal(0, Total("goldUnaccounted"));
            long bySource = totals.GetProperty("goldBySource").EnumerateObject().Sum(p => p.Value.GetInt64());
            // The sources must add up to the net change, 40 in that example, so spending has to
            // lower the sum of goldBySource.
            Assert.Equal(Total("goldAtLastLobby") - Total("goldAtFirstLobby"), bySource);
            Assert.Equal(Total("goldPickedUp"), totals.GetProperty("goldBySource").GetProperty("collect").GetInt64());
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AHeadlessAutoplayRecordingReplaysToTheSameLevelsAndReport() =>
        RecordThenReplayHeadless("--headless", "--autoplay", "--seed", "3");

    [Fact]
    public void ABadReplayFileFailsAtOnceWithOneLine()
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        try
        {
            // A real recording is made first, so that the cut file starts with valid content.
            string good = Path.Combine(dir, "good.ogr");
            (int code, string output) = Run("--headless", "--autoplay", "--frames", "200", "--data-dir", Path.Combine(dir, "rec"), "--record", good);
            Assert.True(code == 0, output);
            byte[] bytes = File.ReadAllBytes(good);
            // Keeps the first half, for example 500 of 1001 bytes: the beginning is intact, and
            // only the missing end can give the file away.
            File.WriteAllBytes(Path.Combine(dir, "cut.ogr"), bytes[..(bytes.Length / 2)]);
            File.WriteAllText(Path.Combine(dir, "text.ogr"), "not a replay");
            // Nothing writes missing.ogr, so its row tests a file that cannot be opened. Each row
            // expects its own reason in the message.
            foreach ((string name, string expect) in new[] { ("cut.ogr", "cut short"), ("text.ogr", "not a replay file"), ("missing.ogr", "cannot read") })
            {
                string path = Path.Combine(dir, name);
                // A separate folder for each case, not created here: if it exists afterwards, the
                // program began work before it had checked the replay file.
                string data = Path.Combine(dir, "data-" + name);
                (code, output) = Run("--headless", "--replay", path, "--data-dir", data);
                Assert.True(code == 2, $"{name}: exit code {code}: {output}");
                string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.True(lines.Length == 1 && lines[0].StartsWith("error: ", StringComparison.Ordinal) && lines[0].Contains(expect, StringComparison.Ordinal), $"{name}: {output}");
                Assert.False(Directory.Exists(data), $"{name}: no work was done");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// xUnit runs the classes of one collection one after another, so these tests do not overlap
    /// with others in the same collection. A nested class does not take its collection from the
    /// outer one and must name it itself.
    /// </summary>
    [Collection(WindowCollection.Name)]
    public class Window
    {
        [DisplayFact]
        public void WindowRunClosesWithExitCodeZero()
        {
            // Unloading GPU resources after the window closed used to crash the process on the way out.
            string dir = TempDir();
            try
            {
                (int code, string output) = Run("--frames", "30", "--data-dir", dir);
                Assert.True(code == 0, $"exit code {code}: {output}");
            }
            finally
            {
                if (Directory.Exists(dir))
                    Directory.Delete(dir, true);
            }
        }

        // The window's real clock gives every frame its own time; the replay plays those times back headless.
        [DisplayFact]
        public void AWindowRecordingOnTheRealClockReplaysHeadlessToTheSameLevelsAndReport() =>
            RecordThenReplayHeadless("--autoplay", "--seed", "5");
    }
}
