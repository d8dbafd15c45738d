using System.Text.Json.Serialization;

namespace Outgrow.Wire;

/// <summary>Kind of a promotion creative.</summary>
public enum CreativeType
{
    Image = 0,
    Gif = 1,
    Video = 2,
}

/// <summary>The cross-promotion answer: the asking game's own entry and the games it promotes.</summary>
/// <remarks>Settable properties: with init-only ones the generated reader writes null over a default for a missing key.</remarks>
public sealed record AppPromotion
{
    [JsonPropertyName("PackageName")] public string PackageName { get; set; } = "";
    [JsonPropertyName("Name")] public string Name { get; set; } = "";
    [JsonPropertyName("Description")] public string Description { get; set; } = "";
    [JsonPropertyName("Icon")] public string Icon { get; set; } = "";
    [JsonPropertyName("Bonus")] public string Bonus { get; set; } = "";
    [JsonPropertyName("Platform")] public long Platform { get; set; }
    [JsonPropertyName("Url")] public string Url { get; set; } = "";
    [JsonPropertyName("App")] public List<PromotionConfig> App { get; set; } = [];
}

/// <summary>One promoted game.</summary>
public sealed record PromotionConfig
{
    /// <summary>Version of the creative; a client re-downloads the creative when it rises.</summary>
    [JsonPropertyName("Version")] public int Version { get; set; }
    [JsonPropertyName("Id")] public int Id { get; set; }
    [JsonPropertyName("PackageName")] public string PackageName { get; set; } = "";
    [JsonPropertyName("Name")] public string Name { get; set; } = "";
    [JsonPropertyName("Description")] public string Description { get; set; } = "";
    [JsonPropertyName("Icon")] public string Icon { get; set; } = "";
    [JsonPropertyName("Bonus")] public string Bonus { get; set; } = "";
    [JsonPropertyName("Platform")] public long Platform { get; set; }
    /// <summary>Store or tracking link; already holds a query, so a client appends "&amp;name=value" pairs.</summary>
    [JsonPropertyName("Url")] public string Url { get; set; } = "";
    /// <summary>Absolute address of the image or video creative.</summary>
    [JsonPropertyName("Creative")] public string Creative { get; set; } = "";
    [JsonPropertyName("Type")] public CreativeType Type { get; set; }

    public string OpenURL() => Url;
}
