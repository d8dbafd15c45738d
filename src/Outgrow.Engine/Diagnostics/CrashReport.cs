using System.Globalization;
using System.Text;

namespace Outgrow.Engine.Diagnostics;

/// <summary>
/// Always-on breadcrumbs and custom keys for post-mortem reports. Every line is appended to
/// <c>crash.log</c> in the data folder once <see cref="Open"/> has been called (before that they live
/// only in memory); the last <see cref="BreadcrumbCapacity"/> breadcrumbs are kept in memory so a crash
/// report can include them.
/// </summary>
public static class CrashReport
{
    public const int BreadcrumbCapacity = 64;
    public const string LogFileName = "crash.log";

    // Past this size the log is rotated at open so it cannot grow without bound across sessions.
    private const long MaxLogBytes = 1024 * 1024;

    private static readonly object Gate = new();
    private const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private const int StampLength = 24;

    // Breadcrumbs are kept as their time and text and stamped when read: logging during play then allocates nothing.
    private static readonly string[] Ring = new string[BreadcrumbCapacity];
    private static readonly DateTime[] RingTimes = new DateTime[BreadcrumbCapacity];

    // One stamped line at a time goes through this buffer to the file; grown only for a longer line.
    private static char[] lineBuffer = new char[256];
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static int ringStart;
    private static int ringCount;
    private static StreamWriter? logWriter;
    private static string? dataFolder;
    private static bool handlerInstalled;

    /// <summary>The folder passed to <see cref="Open"/>, or null before it.</summary>
    public static string? DataFolder
    {
        get
        {
            lock (Gate)
            {
                return dataFolder;
            }
        }
    }

    /// <summary>A copy of the kept breadcrumbs, oldest first, each with its UTC time stamp.</summary>
    public static IReadOnlyList<string> Breadcrumbs
    {
        get
        {
            lock (Gate)
            {
                var copy = new string[ringCount];
                for (int i = 0; i < ringCount; i++)
                {
                    copy[i] = Stamped((ringStart + i) % BreadcrumbCapacity);
                }

                return copy;
            }
        }
    }

    /// <summary>A copy of the custom keys set so far.</summary>
    public static IReadOnlyDictionary<string, string> CustomKeys
    {
        get
        {
            lock (Gate)
            {
                return new Dictionary<string, string>(Keys, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>
    /// Starts appending to <c>crash.log</c> in <paramref name="folder"/>. Returns false (and keeps
    /// working in memory) when the file cannot be opened.
    /// </summary>
    public static bool Open(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        lock (Gate)
        {
            CloseWriter();
            try
            {
                string full = Path.GetFullPath(folder);
                Directory.CreateDirectory(full);
                string path = Path.Combine(full, LogFileName);
                RotateIfLarge(path);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                // Flushed per line: the point of this file is to survive the process dying.
                logWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                dataFolder = full;
                return true;
            }
            catch (Exception e)
            {
                dataFolder = null;
                DebugLog.LogWarning($"Crash breadcrumbs stay in memory only: cannot open {LogFileName} in '{folder}': {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Stops writing to the file; breadcrumbs and keys stay in memory.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            CloseWriter();
            dataFolder = null;
        }
    }

    /// <summary>Closes the file and forgets all breadcrumbs and keys.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            CloseWriter();
            dataFolder = null;
            Array.Clear(Ring);
            Array.Clear(RingTimes);
            ringStart = 0;
            ringCount = 0;
            Keys.Clear();
        }
    }

    /// <summary>
    /// Keeps a breadcrumb and appends it, stamped with the UTC time, to the log. A text made once (a constant, a
    /// cached name) costs no allocation, so state changes during play can be logged.
    /// </summary>
    public static void Log(string line)
    {
        line ??= string.Empty;
        DateTime now = DateTime.UtcNow;
        lock (Gate)
        {
            int slot;
            if (ringCount < BreadcrumbCapacity)
            {
                slot = (ringStart + ringCount) % BreadcrumbCapacity;
                ringCount++;
            }
            else
            {
                slot = ringStart;
                ringStart = (ringStart + 1) % BreadcrumbCapacity;
            }

            Ring[slot] = line;
            RingTimes[slot] = now;
            AppendStamped(now, line);
        }
    }

    public static void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        lock (Gate)
        {
            Keys[key] = value;
            AppendLine(Stamp() + " [key] " + key + " = " + value);
        }
    }

    /// <summary>
    /// Writes <c>crash-&lt;utc time&gt;.txt</c> with the exception, the custom keys and the kept
    /// breadcrumbs. Returns its path, or null when there is no data folder or the write failed,
    /// in which case the report goes to stderr. Never throws.
    /// </summary>
    public static string? WriteCrash(Exception exception)
    {
        try
        {
            lock (Gate)
            {
                string report = BuildReport(exception);
                string? path = null;
                if (dataFolder != null)
                {
                    try
                    {
                        path = UniqueCrashPath(dataFolder);
                        File.WriteAllText(path, report, new UTF8Encoding(false));
                        AppendLine(Stamp() + " [crash] report written to " + path);
                    }
                    catch (Exception e)
                    {
                        Console.Error.WriteLine($"[crash-report] cannot write crash file: {e.Message}");
                        path = null;
                    }
                }

                if (path == null)
                {
                    Console.Error.WriteLine(report);
                }

                return path;
            }
        }
        catch
        {
            return null;
        }
    }

    /// <summary>Writes a crash report for any exception nobody caught. Safe to call more than once.</summary>
    public static void InstallUnhandledHandler()
    {
        lock (Gate)
        {
            if (handlerInstalled)
            {
                return;
            }

            handlerInstalled = true;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            WriteCrash(e.ExceptionObject as Exception ?? new Exception("Non-exception object thrown: " + e.ExceptionObject));
    }

    private static string BuildReport(Exception exception)
    {
        var text = new StringBuilder();
        text.Append("Outgrow crash report\n");
        text.Append("time: ").Append(Stamp()).Append('\n');
        text.Append("runtime: ").Append(Environment.Version).Append(" on ").Append(Environment.OSVersion).Append('\n');
        text.Append("\nexception:\n").Append(exception?.ToString() ?? "(null exception)").Append('\n');
        text.Append("\ncustom keys:\n");
        foreach (KeyValuePair<string, string> pair in Keys.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append("  ").Append(pair.Key).Append(" = ").Append(pair.Value).Append('\n');
        }

        text.Append("\nlast breadcrumbs (oldest first):\n");
        for (int i = 0; i < ringCount; i++)
        {
            text.Append("  ").Append(Stamped((ringStart + i) % BreadcrumbCapacity)).Append('\n');
        }

        return text.ToString();
    }

    private static string UniqueCrashPath(string folder)
    {
        string stem = "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".txt");
        for (int n = 1; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
        }

        return path;
    }

    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxLogBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
        }
    }

    private static string Stamped(int slot) => Stamp(RingTimes[slot]) + " " + Ring[slot];

    // The line as AppendLine(Stamp() + " " + line) writes it, built in the buffer instead of a new string.
    private static void AppendStamped(DateTime time, string line)
    {
        if (logWriter == null)
        {
            return;
        }

        int length = StampLength + 1 + line.Length;
        if (lineBuffer.Length < length)
        {
            lineBuffer = new char[Math.Max(length, lineBuffer.Length * 2)];
        }

        Span<char> buffer = lineBuffer;
        if (!time.TryFormat(buffer, out int written, StampFormat, CultureInfo.InvariantCulture))
        {
            AppendLine(Stamp(time) + " " + line);
            return;
        }

        buffer[written++] = ' ';
        line.AsSpan().CopyTo(buffer[written..]);
        AppendLine(buffer[..(written + line.Length)]);
    }

    private static void AppendLine(ReadOnlySpan<char> line)
    {
        if (logWriter == null)
        {
            return;
        }

        try
        {
            logWriter.Write(line);
            logWriter.Write('\n');
        }
        catch (Exception e)
        {
            // Disk full or the file vanished: keep the game and the memory ring going.
            CloseWriter();
            DebugLog.LogWarning($"Crash breadcrumbs stay in memory only: writing {LogFileName} failed: {e.Message}");
        }
    }

    private static void CloseWriter()
    {
        try
        {
            logWriter?.Dispose();
        }
        catch
        {
            // Closing a broken stream can throw again; nothing left to save.
        }

        logWriter = null;
    }

    private static string Stamp() => Stamp(DateTime.UtcNow);

    private static string Stamp(DateTime time) => time.ToString(StampFormat, CultureInfo.InvariantCulture);
}
