namespace Outgrow.Engine.Diagnostics;

/// <summary>Receives the lines that <see cref="DebugLog"/> lets through. Called on the logging thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
