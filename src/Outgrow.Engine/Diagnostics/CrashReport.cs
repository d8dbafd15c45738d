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
    private static readonly string[] Ring = new string[BreadcrumbCapacity];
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
                    copy[i] = Ring[(ringStart + i) % BreadcrumbCapacity];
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
            ringStart = 0;
            ringCount = 0;
            Keys.Clear();
        }
    }

    public static void Log(string line)
    {
        string stamped = Stamp() + " " + (line ?? string.Empty);
        lock (Gate)
        {
            if (ringCount < BreadcrumbCapacity)
            {
                Ring[(ringStart + ringCount) % BreadcrumbCapacity] = stamped;
                ringCount++;
            }
            else
            {
                Ring[ringStart] = stamped;
                ringStart = (ringStart + 1) % BreadcrumbCapacity;
            }

            AppendLine(stamped);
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
            text.Append("  ").Append(Ring[(ringStart + i) % BreadcrumbCapacity]).Append('\n');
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

    private static void AppendLine(string line)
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

    private static string Stamp() =>
        DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
