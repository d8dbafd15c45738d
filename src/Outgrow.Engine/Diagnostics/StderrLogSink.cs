namespace Outgrow.Engine.Diagnostics;

/// <summary>Writes each line to the process's standard error with a level prefix.</summary>
public sealed class StderrLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        // Console.Error is looked up on every write so a redirect made after start-up is honoured.
        Console.Error.WriteLine(Prefix(level) + message);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
