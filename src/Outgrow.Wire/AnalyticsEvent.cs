using System.Text.Json.Serialization;

namespace Outgrow.Wire;

/// <summary>One analytics event as the game posts it, in a JSON array, to the events address.</summary>
public sealed record AnalyticsEvent
{
    /// <summary>Made once by the client; a retried batch carries the same ids and is stored once.</summary>
    [JsonPropertyName("eventId")] public required string EventId { get; init; }
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("parameters")] public required Dictionary<string, string> Parameters { get; init; }
    [JsonPropertyName("userProperties")] public Dictionary<string, string>? UserProperties { get; init; }
    [JsonPropertyName("installId")] public required string InstallId { get; init; }
    [JsonPropertyName("sessionId")] public required string SessionId { get; init; }
    /// <summary>When it happened, ISO 8601 in UTC.</summary>
    [JsonPropertyName("time")] public required DateTimeOffset Time { get; init; }
}

/// <summary>The events address's answer to an accepted batch.</summary>
public sealed record EventBatchAnswer
{
    [JsonPropertyName("received")] public required int Received { get; init; }
    /// <summary>Events stored now; the rest were already stored (a retried batch) or repeated in the batch.</summary>
    [JsonPropertyName("stored")] public required int Stored { get; init; }
    [JsonPropertyName("duplicates")] public required int Duplicates { get; init; }
}

/// <summary>What the events address accepts; a batch over a limit is refused whole (400, or 413 for its size).</summary>
public static class EventLimits
{
    public const int MaxBatchBytes = 1024 * 1024;
    public const int MaxEventsPerBatch = 500;
    public const int MaxIdLength = 64;
    public const int MaxNameLength = 64;
    public const int MaxParameters = 25;
    public const int MaxUserProperties = 25;
    public const int MaxKeyLength = 40;
    public const int MaxValueLength = 100;
    /// <summary>An event stamped further ahead of the server's clock than this is refused.</summary>
    public static readonly TimeSpan MaxClockAhead = TimeSpan.FromDays(1);
}

/// <summary>Event names and parameters the dashboard reads.</summary>
public static class EventNames
{
    public const string TapToPlay = "tap_to_play";
    /// <summary>Followed by the level in at least three digits.</summary>
    public const string LevelWinPrefix = "level_win_";
    public const string LevelLosePrefix = "level_lose_";
    /// <summary>One per paid advert impression.</summary>
    public const string AdImpression = "ad_impression_corvan";

    /// <summary>The level as the player sees it, on level starts and results; the funnel groups by it.</summary>
    public const string DisplayLevelParameter = "display_level";
    public const string AdFormatParameter = "ad_format";
    public const string ValueParameter = "value";
}
