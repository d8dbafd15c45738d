using System.Globalization;
using System.Text.Json;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services.Net;

namespace Outgrow.Game.Services.RemoteConfig;

/// <summary>The remote keys the game reads, with the defaults the code falls back on.</summary>
public static class RemoteKeys
{
    public const string ShowRateGame = "config_show_rate_game";
    public const string NextRewardEndGameUserLoseIt = "next_reward_end_game_user_lose_it";
    public const string MaxDaySendRevenue = "config_max_day_send_revenue";
    public const string MinValueRevenue = "min_value_revenue";
}

public enum LastFetchStatus
{
    None = 0,
    Success = 1,
    Failure = 2,
    Pending = 3,
}

public enum FetchFailureReason
{
    None = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>
/// The remote configuration: values fetched from the server's <c>/api/remote-config</c>, held until activated,
/// and the activated set kept in the store so a run starts with what the last run had. A fetch inside the cache
/// lifetime of the last successful one answers from the cache without a request; an unchanged answer (304)
/// keeps the values. Answers are treated as hostile: only a JSON object of bounded size, keys and values count.
/// </summary>
public sealed class RemoteConfigService(ISettingsStore store, IServicesClient client)
{
    public const string Path = Outgrow.Wire.Routes.RemoteConfig;
    public const string KeyValues = "remote_config_values";
    public const string KeyFetchedAt = "remote_config_fetched_at";
    public const string KeyETag = "remote_config_etag";
    public const int MaxKeys = 256;
    public const int MaxKeyLength = 128;
    public const int MaxValueLength = 4096;

    private Dictionary<string, string> active = Load(store);
    private Dictionary<string, string>? fetched;

    public LastFetchStatus LastFetchStatus { get; private set; }
    public FetchFailureReason LastFailure { get; private set; }
    public DateTime ThrottledEndTime { get; private set; }
    public DateTime FetchTime => ReadTime(store.GetString(KeyFetchedAt, ""));

    /// <summary>The activated keys and their texts.</summary>
    public IReadOnlyDictionary<string, string> Values => active;

    public bool TryGet(string key, out string value) => active.TryGetValue(key, out value!);

    /// <summary>Fetches unless the last success is younger than <paramref name="cacheLifetime"/>; done lands on the main thread.</summary>
    public void Fetch(TimeSpan cacheLifetime, Action<bool> done)
    {
        DateTime now = ServicesHub.UtcNow();
        DateTime last = FetchTime;
        if (last != DateTime.MinValue && now - last < cacheLifetime && now >= last)
        {
            fetched = new Dictionary<string, string>(active);
            LastFetchStatus = LastFetchStatus.Success;
            ServicesHub.Inbox.Post(() => done(true));
            return;
        }
        if (now < ThrottledEndTime)
        {
            LastFetchStatus = LastFetchStatus.Failure;
            LastFailure = FetchFailureReason.Throttled;
            ServicesHub.Inbox.Post(() => done(false));
            return;
        }
        LastFetchStatus = LastFetchStatus.Pending;
        string etag = store.GetString(KeyETag, "");
        client.Send(new ServiceRequest(Path, IfNoneMatch: etag.Length > 0 ? etag : null) { Timeout = TimeSpan.FromSeconds(5), MaxBytes = 256 * 1024 }, reply =>
        {
            if (reply.Status == 304)
            {
                fetched = new Dictionary<string, string>(active);
                Succeeded(reply.ETag ?? etag);
            }
            else if (reply.IsSuccess && Parse(reply.Body) is { } values)
            {
                fetched = values;
                Succeeded(reply.ETag ?? "");
            }
            else if (reply.Status == 429)
            {
                LastFetchStatus = LastFetchStatus.Failure;
                LastFailure = FetchFailureReason.Throttled;
                ThrottledEndTime = ServicesHub.UtcNow() + (reply.RetryAfter is { } ra && ra > TimeSpan.Zero ? Min(ra, TimeSpan.FromHours(1)) : TimeSpan.FromMinutes(1));
            }
            else
            {
                LastFetchStatus = LastFetchStatus.Failure;
                LastFailure = FetchFailureReason.Error;
            }
            done(LastFetchStatus == LastFetchStatus.Success);
        });
    }

    /// <summary>Makes the last fetched values the ones reads see, and keeps them for the next run.</summary>
    public bool Activate()
    {
        if (fetched is null)
            return false;
        active = fetched;
        fetched = null;
        store.SetString(KeyValues, JsonSerializer.Serialize(active));
        return true;
    }

    private void Succeeded(string etag)
    {
        LastFetchStatus = LastFetchStatus.Success;
        LastFailure = FetchFailureReason.None;
        store.SetString(KeyFetchedAt, ServicesHub.UtcNow().ToString("o", CultureInfo.InvariantCulture));
        store.SetString(KeyETag, etag.Length <= 200 ? etag : "");
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static DateTime ReadTime(string text) =>
        DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime t) ? t.ToUniversalTime() : DateTime.MinValue;

    private static Dictionary<string, string> Load(ISettingsStore store)
    {
        string json = store.GetString(KeyValues, "");
        return json.Length == 0 ? [] : Parse(System.Text.Encoding.UTF8.GetBytes(json)) ?? [];
    }

    /// <summary>
    /// The key/value set of an answer: a JSON object, either flat or under "values"; numbers and booleans are
    /// kept as their text. Null for anything else, or when it is over the limits.
    /// </summary>
    public static Dictionary<string, string>? Parse(byte[] body)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            if (root.TryGetProperty("values", out JsonElement inner) && inner.ValueKind == JsonValueKind.Object)
                root = inner;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (values.Count >= MaxKeys)
                    return null;
                if (p.Name.Length == 0 || p.Name.Length > MaxKeyLength)
                    continue;
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is not null && text.Length <= MaxValueLength)
                    values[p.Name] = text;
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
