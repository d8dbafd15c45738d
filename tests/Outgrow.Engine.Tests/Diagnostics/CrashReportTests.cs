/*
 * Checks the process-wide crash reporter: the log file it appends to, the ring of last breadcrumbs
 * it holds in memory, its custom keys and the crash files it writes. CrashReport is static, so it
 * is reset before and after each test, and the class sits in a collection that does not run beside
 * others. Tests that need files open it on a temporary folder and read back both the files and the
 * in-memory state. Two more cover running without a usable folder, and the last starts a child
 * process that dies from an unhandled exception.
 */
using System.Text.RegularExpressions;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Tests.Storage;

namespace Outgrow.Engine.Tests.Diagnostics;

[Collection(GlobalDiagnosticsCollection.Name)]
public sealed partial class CrashReportTests : IDisposable
{
    private readonly TempFolder folder = new();

    public CrashReportTests() => CrashReport.Reset();

    public void Dispose()
    {
        CrashReport.Reset();
        folder.Dispose();
    }

    [Fact]
    public void BreadcrumbsAndKeysAreAppendedToTheLogInOrder()
    {
        CrashReport.Log("before open");
        Assert.True(CrashReport.Open(folder.Path));
        CrashReport.Log("menu opened");
        CrashReport.SetCustomKey("level", "3");
        CrashReport.Log("level started");

        // A second session appends to the same file.
        CrashReport.Close();
        CrashReport.Open(folder.Path);
        CrashReport.SetCustomKey("level", "4");

        string[] lines = ReadShared(folder.File(CrashReport.LogFileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four lines, not five: the one logged before Open is missing, and the second session adds
        // to the three of the first instead of replacing them.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(" menu opened", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" [key] level = 3", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" level started", lines[2], StringComparison.Ordinal);
        Assert.EndsWith(" [key] level = 4", lines[3], StringComparison.Ordinal);
        Assert.Matches(StampedLine(), lines[0]);

        // Lines from before Open stay in memory only.
        Assert.EndsWith(" before open", CrashReport.Breadcrumbs[0], StringComparison.Ordinal);
        Assert.Equal("4", CrashReport.CustomKeys["level"]);
    }

    [Fact]
    public void OnlyTheLastBreadcrumbsAreKept()
    {
        for (int i = 0; i < 100; i++)
        {
            CrashReport.Log($"crumb {i:000}");
        }

        IReadOnlyList<string> kept = CrashReport.Breadcrumbs;
        Assert.Equal(CrashReport.BreadcrumbCapacity, kept.Count);
        // The ring holds 64 entries: of 0 to 99 the first 36 are pushed out, so 036 is the oldest
        // one left, and the list runs oldest first.
        Assert.EndsWith("crumb 036", kept[0], StringComparison.Ordinal);
        Assert.EndsWith("crumb 099", kept[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void CrashFileHoldsTheExceptionKeysAndLastBreadcrumbs()
    {
        CrashReport.Open(folder.Path);
        CrashReport.SetCustomKey("build", "1.2.3");
        CrashReport.SetCustomKey("level", "12");
        // Seventy lines overflow the 64-entry ring and leave 006 to 069. They also push out
        // anything logged for the keys before them, so the report has to take the keys from their
        // own store.
        for (int i = 0; i < 70; i++)
        {
            CrashReport.Log($"crumb {i:000}");
        }

        // Thrown for real, because an exception gets its stack trace only when thrown. The test
        // method's name looked for below comes from that trace.
        Exception caught = DebugLogTests.Capture(() => throw new InvalidOperationException("spawn table empty", new KeyNotFoundException("wave 3")));
        string? path = CrashReport.WriteCrash(caught);
        // Two crashes in quick succession must not overwrite each other, even when both fall in
        // the same second and so share the time in the file name.
        string? second = CrashReport.WriteCrash(new TimeoutException("again"));

        Assert.NotNull(path);
        Assert.NotNull(second);
        Assert.NotEqual(path, second);
        Assert.Matches(CrashFileName(), Path.GetFileName(path));
        string report = File.ReadAllText(path);
        Assert.Contains("System.InvalidOperationException: spawn table empty", report, StringComparison.Ordinal);
        Assert.Contains("wave 3", report, StringComparison.Ordinal);
        Assert.Contains(nameof(CrashFileHoldsTheExceptionKeysAndLastBreadcrumbs), report, StringComparison.Ordinal);
        Assert.Contains("build = 1.2.3", report, StringComparison.Ordinal);
        Assert.Contains("level = 12", report, StringComparison.Ordinal);
        Assert.Contains("crumb 006", report, StringComparison.Ordinal);
        Assert.Contains("crumb 069", report, StringComparison.Ordinal);
        Assert.DoesNotContain("crumb 005", report, StringComparison.Ordinal);
        Assert.Contains("again", File.ReadAllText(second), StringComparison.Ordinal);
        Assert.Contains("[crash] report written to " + path, ReadShared(folder.File(CrashReport.LogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void ABreadcrumbOfAKnownTextAllocatesNothingAndReachesTheFileAndTheRingStamped()
    {
        Assert.True(CrashReport.Open(folder.Path));
        const string Line = "Change from state 1 to IN_GAME";
        // One call before counting keeps one-time costs, such as the first use of this text, out
        // of the measured loop. With the 20 that follow it makes 21 lines.
        CrashReport.Log(Line);
        DateTime from = DateTime.UtcNow.AddSeconds(-1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            CrashReport.Log(Line);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        DateTime to = DateTime.UtcNow.AddSeconds(1);

        // Zero bytes for 20 calls means that no stamped string is built while logging, though the
        // file and Breadcrumbs both show one per line.
        Assert.Equal(0, allocated);
        string[] lines = ReadShared(folder.File(CrashReport.LogFileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(21, lines.Length);
        IReadOnlyList<string> kept = CrashReport.Breadcrumbs;
        Assert.Equal(21, kept.Count);
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.Matches(StampedLine(), lines[i]);
            Assert.EndsWith("Z " + Line, lines[i], StringComparison.Ordinal);
            Assert.Equal(lines[i], kept[i]);
        }

        // The stamp is the first 24 characters, in UTC to the millisecond. One second of slack on
        // either side covers the digits cut off and small clock steps.
        var stamp = DateTime.ParseExact(lines[^1][..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.InRange(stamp, from, to);
    }

    [Fact]
    public void CrashBeforeOpenGoesToStderr()
    {
        TextWriter real = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            CrashReport.Log("early crumb");
            Assert.Null(CrashReport.WriteCrash(new InvalidOperationException("too early")));
        }
        finally
        {
            Console.SetError(real);
        }

        Assert.Contains("too early", capture.ToString(), StringComparison.Ordinal);
        Assert.Contains("early crumb", capture.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void UnusableFolderKeepsBreadcrumbsInMemoryWithAWarning()
    {
        var sink = new MemoryLogSink();
        DebugLog.AddSink(sink);
        try
        {
            // A folder cannot be created below a plain file, so this path makes Open fail without
            // relying on access rights.
            File.WriteAllText(folder.File("plain-file"), "x");
            Assert.False(CrashReport.Open(Path.Combine(folder.File("plain-file"), "sub")));
            CrashReport.Log("still kept");

            Assert.Null(CrashReport.DataFolder);
            // Single also shows that the warning from Open did not become a breadcrumb.
            Assert.EndsWith("still kept", Assert.Single(CrashReport.Breadcrumbs), StringComparison.Ordinal);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("plain-file", StringComparison.Ordinal));
        }
        finally
        {
            DebugLog.RemoveSink(sink);
        }
    }

    [Fact]
    public async Task UnhandledExceptionInAProcessLeavesACrashFile()
    {
        using System.Diagnostics.Process child = CrashChild.Start(folder.Path, "unhandled", folder.Path);
        // Both pipes are read from the start, before waiting for the exit: a child that fills an
        // unread pipe blocks and would never end. The 60 s limit turns a hang into a failed test.
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        Task<string> stdout = child.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(timeout.Token);
        await Task.WhenAll(stderr, stdout);

        Assert.NotEqual(0, child.ExitCode);
        string crash = Assert.Single(Directory.GetFiles(folder.Path, "crash-*.txt"));
        string report = File.ReadAllText(crash);
        Assert.Contains("child gave up on purpose", report, StringComparison.Ordinal);
        Assert.Contains("level = 7", report, StringComparison.Ordinal);
        Assert.Contains("entered the boss room", report, StringComparison.Ordinal);
    }

    /// <summary>
    /// The reporter still has the log open for writing, so the reader must allow other writers.
    /// Where sharing is enforced, as on Windows, File.ReadAllText would be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z ")]
    private static partial Regex StampedLine();

    [GeneratedRegex(@"^crash-\d{8}-\d{6}(-\d+)?\.txt$")]
    private static partial Regex CrashFileName();
}
