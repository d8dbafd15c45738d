using System.Text.Json.Serialization;

namespace Outgrow.Wire;

/// <summary>One house advert to show, as the advert address answers it (204 when there is no fill).</summary>
public sealed record AdDecision
{
    /// <summary>One of <see cref="AdFormats"/>.</summary>
    [JsonPropertyName("format")] public required string Format { get; init; }
    [JsonPropertyName("placement")] public required string Placement { get; init; }
    /// <summary>Unique per decision, so an impression can be reported once.</summary>
    [JsonPropertyName("adId")] public required string AdId { get; init; }
    /// <summary>Absolute address of the creative (a PNG, or a PNG strip of frames for a video).</summary>
    [JsonPropertyName("creative")] public required string Creative { get; init; }
    [JsonPropertyName("creativeType")] public required CreativeType CreativeType { get; init; }
    /// <summary>How long the advert runs; a rewarded advert grants its reward only after this.</summary>
    [JsonPropertyName("durationSeconds")] public required double DurationSeconds { get; init; }
    /// <summary>Seconds after which a skippable advert may be closed (0: at once).</summary>
    [JsonPropertyName("skippableAfterSeconds")] public required double SkippableAfterSeconds { get; init; }
    [JsonPropertyName("clickUrl")] public required string ClickUrl { get; init; }
    /// <summary>What the impression earns, in US dollars, for revenue reports.</summary>
    [JsonPropertyName("revenue")] public required double Revenue { get; init; }
    [JsonPropertyName("network")] public required string Network { get; init; }
    [JsonPropertyName("adUnit")] public required string AdUnit { get; init; }
}
