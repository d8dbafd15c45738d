using System.Text.Json;
using System.Text.Json.Serialization;
using Outgrow.Server.Ads;

namespace Outgrow.Server;

/// <summary>JSON of the server's own settings files (the wire records are in <see cref="Wire.WireJson"/>).</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(AdSettings))]
internal sealed partial class ServerJson : JsonSerializerContext;
