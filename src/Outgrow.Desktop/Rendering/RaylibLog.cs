using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Outgrow.Desktop.Rendering;

/// <summary>One line raylib logged.</summary>
public readonly record struct RaylibLogLine(TraceLogLevel Level, string Text);

/// <summary>
/// Captures raylib's log so failures (a shader that does not compile, a texture that does not load) can be
/// reported with raylib's own words instead of a silent id of 0. Warnings and errors are echoed to stderr.
/// </summary>
public static unsafe class RaylibLog
{
    private const int Capacity = 1000;
    private static readonly Lock Gate = new();
    private static readonly List<RaylibLogLine> Lines = [];
    private static bool installed;

    /// <summary>Routes raylib's log here; safe to call more than once.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed)
                return;
            installed = true;
        }
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static IReadOnlyList<RaylibLogLine> Snapshot()
    {
        lock (Gate)
            return [.. Lines];
    }

    /// <summary>Lines logged since <paramref name="start"/> (a count from an earlier <see cref="Count"/>).</summary>
    public static IReadOnlyList<RaylibLogLine> Since(int start)
    {
        lock (Gate)
            return start >= Lines.Count ? [] : Lines.GetRange(start, Lines.Count - start);
    }

    public static int Count
    {
        get
        {
            lock (Gate)
                return Lines.Count;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        var line = new RaylibLogLine((TraceLogLevel)level, message);
        lock (Gate)
        {
            if (Lines.Count == Capacity)
                Lines.RemoveAt(0);
            Lines.Add(line);
        }
        if (line.Level >= TraceLogLevel.Warning)
            Console.Error.WriteLine($"raylib {line.Level}: {message}");
    }
}
