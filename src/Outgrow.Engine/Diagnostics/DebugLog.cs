namespace Outgrow.Engine.Diagnostics;

/// <summary>Interim debug log; replaced by the full logging facility.</summary>
public static class DebugLog
{
    public static bool Enabled { get; set; } = true;
    public static int ErrorCount { get; private set; }

    public static void Log(string message)
    {
        if (Enabled)
            Console.Error.WriteLine(message);
    }

    public static void LogWarning(string message)
    {
        if (Enabled)
            Console.Error.WriteLine("warning: " + message);
    }

    public static void LogError(string message)
    {
        ErrorCount++;
        if (Enabled)
            Console.Error.WriteLine("error: " + message);
    }

    public static void LogException(Exception exception)
    {
        ErrorCount++;
        if (Enabled)
            Console.Error.WriteLine("exception: " + exception);
    }
}
