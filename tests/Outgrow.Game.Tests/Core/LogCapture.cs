using Outgrow.Engine.Diagnostics;

namespace Outgrow.Game.Tests.Core;

/// <summary>Tests that read the debug log; they run alone because the log writes to the process-wide error stream.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DebugLogCollection
{
    public const string Name = "Debug log";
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
