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
    private readonly TextWriter previousError = Console.Error;
    private readonly bool previousEnabled = DebugLog.Enabled;
    private readonly StringWriter writer = new();

    public LogCapture()
    {
        DebugLog.Enabled = true;
        Console.SetError(writer);
    }

    /// <summary>Every line written so far, as the log wrote it ("warning: ...", "error: ...").</summary>
    public string[] Lines => writer.ToString().Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries);

    public void Clear() => writer.GetStringBuilder().Clear();

    public void Dispose()
    {
        Console.SetError(previousError);
        DebugLog.Enabled = previousEnabled;
        writer.Dispose();
    }
}
