namespace Outgrow.Engine.Diagnostics;

/// <summary>Severity of a <see cref="DebugLog"/> line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
