using System.Text.Json.Serialization;

namespace Outgrow.Wire;

/// <summary>
/// The remote configuration: every key with its value as text. The answer also carries an ETag header (send it back
/// as If-None-Match to get 304 when nothing changed) and Cache-Control max-age equal to <see cref="CacheSeconds"/>.
/// A client that fetches too often gets 429 with Retry-After in seconds.
/// </summary>
public sealed record RemoteConfigAnswer
{
    [JsonPropertyName("values")]
    public required Dictionary<string, string> Values { get; init; }

    /// <summary>How long the client may keep these values before fetching again.</summary>
    [JsonPropertyName("cacheSeconds")]
    public required int CacheSeconds { get; init; }
}
