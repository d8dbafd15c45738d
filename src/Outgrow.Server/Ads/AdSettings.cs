using System.Text.Json;
using Outgrow.Wire;

namespace Outgrow.Server.Ads;

/// <summary>The house network's settings file: per format, how often it fills, how slowly, how often it fails, what it pays.</summary>
internal sealed record AdSettings
{
    public string Network { get; set; } = "house";
    public Dictionary<string, AdFormatSettings> Formats { get; set; } = [];
}

internal sealed record AdFormatSettings
{
    /// <summary>Share of requests answered with an advert, 0 to 1; the rest get 204.</summary>
    public double FillRate { get; set; } = 1;
    public int LatencyMs { get; set; }
    /// <summary>Share of requests that fail with 503, 0 to 1, drawn before the fill.</summary>
    public double FailureRate { get; set; }
    public double Revenue { get; set; }
    public double DurationSeconds { get; set; } = 5;
    public double SkippableAfterSeconds { get; set; }
    public string ClickUrl { get; set; } = "";
    public List<AdCreative> Creatives { get; set; } = [];
}

internal sealed record AdCreative
{
    public string File { get; set; } = "";
    public CreativeType Type { get; set; }
}

/// <summary>The advert settings of the data folder, read again when the file changes.</summary>
internal sealed class AdSource(DataFolder data, ILogger<AdSource> logger)
{
    /// <summary>A setting cannot hold a request longer than this.</summary>
    public const int MaxLatencyMs = 30_000;

    private readonly WatchedFile<AdSettings> file = new(
        data.AdsFile,
        bytes => JsonSerializer.Deserialize(bytes, ServerJson.Default.AdSettings) ?? throw new FormatException("the file holds no object"),
        new AdSettings(),
        logger);

    public AdSettings Current => file.Current;
}
