using Outgrow.Server.Creatives;

namespace Outgrow.Server;

/// <summary>
/// The server's data folder: the three settings files an operator edits, the creatives and the SQLite events file.
/// Missing files are written from the shipped samples; existing ones are never touched.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Creatives = Path.Combine(Root, "creatives");
    }

    public string Root { get; }
    public string Creatives { get; }
    public string RemoteConfigFile => Path.Combine(Root, "remote-config.json");
    public string PromotionFile => Path.Combine(Root, "promotion.json");
    public string AdsFile => Path.Combine(Root, "ads.json");
    public string EventsDatabase => Path.Combine(Root, "events.db");

    public void EnsureSamples()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Creatives);
        WriteIfMissing(RemoteConfigFile, SampleData.RemoteConfigJson);
        WriteIfMissing(PromotionFile, SampleData.PromotionJson);
        WriteIfMissing(AdsFile, SampleData.AdsJson);
        foreach (var creative in SampleCreatives.All)
        {
            string path = Path.Combine(Creatives, creative.FileName);
            if (!File.Exists(path))
                WriteAtomically(path, creative.Build());
        }
    }

    private static void WriteIfMissing(string path, string text)
    {
        if (!File.Exists(path))
            WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));
    }

    // A server killed while seeding leaves no half-written file that would then be kept as the operator's own.
    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>
/// A settings file read again whenever its time stamp or length changes. A file that does not parse keeps the last
/// good value in force (and is reported once per change), so an edit half-saved never takes the service down.
/// </summary>
internal sealed class WatchedFile<T>(string path, Func<byte[], T> parse, T fallback, ILogger logger) where T : class
{
    private readonly Lock gate = new();
    private (DateTime Written, long Length) stamp = (DateTime.MinValue, -1);
    private T? current;

    public T Current
    {
        get
        {
            (DateTime, long) now;
            try
            {
                var info = new FileInfo(path);
                now = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
            }
            catch (IOException)
            {
                return current ?? fallback;
            }
            lock (gate)
            {
                if (now == stamp && current is not null)
                    return current;
                stamp = now;
                try
                {
                    current = now.Item2 < 0 ? fallback : parse(File.ReadAllBytes(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
                {
                    logger.LogWarning("{Path} could not be read ({Reason}); the values read before stay in force", path, e.Message);
                    current ??= fallback;
                }
                return current;
            }
        }
    }
}
