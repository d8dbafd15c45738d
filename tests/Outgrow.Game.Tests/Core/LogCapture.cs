using Outgrow.Engine.Diagnostics;

namespace Outgrow.Game.Tests.Core;

/// <summary>
/// Tests that change process-wide state (the error stream the debug log writes to, static hooks);
/// they run alone so no other test writes to or reads that state meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}

/// <summary>Collects what the debug log writes while it lives, and restores the log afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool previousEnabled = DebugLog.Enabled;
    private readonly MemoryLogSink sink = new();

    public LogCapture()
    {
        DebugLog.Enabled = true;
        DebugLog.AddSink(sink);
    }

    /// <summary>Every line written so far, as "warning: ...", "error: ..." or the plain message.</summary>
    public string[] Lines => [.. sink.Lines.Select(l => l.Level switch
    {
        LogLevel.Warning => "warning: " + l.Message,
        LogLevel.Error => "error: " + l.Message,
        _ => l.Message,
    })];

    public void Clear() => sink.Clear();

    public void Dispose()
    {
        DebugLog.RemoveSink(sink);
        DebugLog.Enabled = previousEnabled;
    }
}
