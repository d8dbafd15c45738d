/*
 * Checks the process-wide log: its on and off switch, its error count, the lines it sends to sinks
 * and to the error stream, and what happens when a sink throws. Each test starts with one memory
 * sink and a captured error stream. Dispose puts the real stream, the switch and the sinks back,
 * since this state is static and outlives the test.
 */
using Outgrow.Engine.Diagnostics;

namespace Outgrow.Engine.Tests.Diagnostics;

[Collection(GlobalDiagnosticsCollection.Name)]
public sealed class DebugLogTests : IDisposable
{
    private readonly MemoryLogSink sink = new();
    private readonly StringWriter stderr = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor body swaps the stream, so Dispose can
    /// put the real one back.
    /// </summary>
    private readonly TextWriter realStderr = Console.Error;

    public DebugLogTests()
    {
        DebugLog.ResetSinks();
        DebugLog.AddSink(sink);
        Console.SetError(stderr);
    }

    public void Dispose()
    {
        Console.SetError(realStderr);
        DebugLog.Enabled = true;
        DebugLog.ResetSinks();
    }

    [Fact]
    public void SwitchedOffLogReachesNoOutputButStillCountsErrors()
    {
        int before = DebugLog.ErrorCount;
        DebugLog.Enabled = false;
        LogOneOfEach();

        Assert.Empty(sink.Lines);
        Assert.Equal(string.Empty, stderr.ToString());
        // LogError and LogException count one each even when switched off. The second round, with
        // the log on, brings the total to four.
        Assert.Equal(before + 2, DebugLog.ErrorCount);

        DebugLog.Enabled = true;
        LogOneOfEach();

        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error], sink.Lines.Select(l => l.Level));
        Assert.Equal(before + 4, DebugLog.ErrorCount);
        string[] printed = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, printed.Length);
        Assert.Equal("[info] info line", printed[0]);
        Assert.Equal("[warning] warning line", printed[1]);
        Assert.Equal("[error] error line", printed[2]);
        Assert.StartsWith("[error] while loading: System.InvalidOperationException: broken level", printed[3], StringComparison.Ordinal);
    }

    [Fact]
    public void ExceptionLinesCarryTypeMessageInnerAndStack()
    {
        Exception caught = Capture(() => throw new InvalidDataException("outer", new FormatException("inner cause")));
        DebugLog.LogException(caught);

        string line = Assert.Single(sink.Lines).Message;
        Assert.Contains("System.IO.InvalidDataException: outer", line, StringComparison.Ordinal);
        Assert.Contains("inner cause", line, StringComparison.Ordinal);
        Assert.Contains(nameof(ExceptionLinesCarryTypeMessageInnerAndStack), line, StringComparison.Ordinal);
    }

    [Fact]
    public void BrokenSinkNeitherThrowsNorStarvesTheOthers()
    {
        DebugLog.ResetSinks();
        // The failing sink goes in first, so the good one gets the line only if the failure is
        // contained.
        DebugLog.AddSink(new ThrowingSink());
        DebugLog.AddSink(sink);

        DebugLog.LogError("still delivered");

        Assert.Equal("still delivered", Assert.Single(sink.Lines).Message);
        Assert.True(DebugLog.RemoveSink(sink));
        Assert.False(DebugLog.RemoveSink(sink));
        DebugLog.Log("after removal");
        Assert.Single(sink.Lines);
    }

    private static void LogOneOfEach()
    {
        DebugLog.Log("info line");
        DebugLog.LogWarning("warning line");
        DebugLog.LogError("error line");
        // This exception is not thrown, so it has no stack trace and prints as one line, which the
        // check for four printed lines relies on.
        DebugLog.LogException(new InvalidOperationException("broken level"), "while loading");
    }

    internal static Exception Capture(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            return e;
        }

        // Placed after the try, so this exception is not caught and returned as if the action had
        // thrown it.
        throw new InvalidOperationException("the action did not throw");
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("sink is gone");
    }
}
