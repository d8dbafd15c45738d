using System.Text.Json.Serialization;

namespace Outgrow.Wire;

/// <summary>Source-generated JSON for every wire record; strict about nulls and required members.</summary>
[JsonSourceGenerationOptions(
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    UseStringEnumConverter = false,
    WriteIndented = false)]
[JsonSerializable(typeof(RemoteConfigAnswer))]
[JsonSerializable(typeof(AppPromotion))]
[JsonSerializable(typeof(AdDecision))]
[JsonSerializable(typeof(List<AnalyticsEvent>))]
[JsonSerializable(typeof(EventBatchAnswer))]
[JsonSerializable(typeof(Dictionary<string, string>))]
public sealed partial class WireJson : JsonSerializerContext;
