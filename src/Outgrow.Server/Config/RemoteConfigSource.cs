using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Outgrow.Wire;

namespace Outgrow.Server.Config;

/// <summary>The remote configuration file of the data folder, as the answer body and its ETag.</summary>
internal sealed class RemoteConfigSource
{
    private readonly WatchedFile<Snapshot> file;

    public RemoteConfigSource(DataFolder data, ServerOptions options, ILogger<RemoteConfigSource> logger)
    {
        var empty = Build([], options.RemoteConfigCacheSeconds);
        file = new WatchedFile<Snapshot>(data.RemoteConfigFile, bytes => Parse(bytes, options.RemoteConfigCacheSeconds, logger), empty, logger);
    }

    public sealed record Snapshot(byte[] Body, string ETag);

    public Snapshot Current => file.Current;

    private static Snapshot Parse(byte[] bytes, int cacheSeconds, ILogger logger)
    {
        var raw = JsonSerializer.Deserialize(bytes, ServerJson.Default.DictionaryStringJsonElement)
            ?? throw new FormatException("the file holds no object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in raw)
        {
            // The game parses every value from text, as its remote configuration service hands them over.
            string? text = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            };
            if (text is null)
                logger.LogWarning("Remote configuration key {Key} is left out: only texts, numbers and true or false are values", key);
            else
                values[key] = text;
        }
        return Build(values, cacheSeconds);
    }

    private static Snapshot Build(Dictionary<string, string> values, int cacheSeconds)
    {
        // Sorted so the same values always give the same body, and so the same ETag after a restart.
        var sorted = new Dictionary<string, string>(values.OrderBy(p => p.Key, StringComparer.Ordinal));
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new RemoteConfigAnswer { Values = sorted, CacheSeconds = cacheSeconds }, WireJson.Default.RemoteConfigAnswer);
        string tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12)) + "\"";
        return new Snapshot(body, tag);
    }

    public static string CacheControl(int cacheSeconds) => "private, max-age=" + cacheSeconds.ToString(CultureInfo.InvariantCulture);
}
