using System.Text.Json;
using Outgrow.Wire;

namespace Outgrow.Server.Promotion;

/// <summary>The promotion file of the data folder, in the wire format.</summary>
internal sealed class PromotionSource(DataFolder data, ILogger<PromotionSource> logger)
{
    private readonly WatchedFile<AppPromotion> file = new(
        data.PromotionFile,
        bytes => JsonSerializer.Deserialize(bytes, WireJson.Default.AppPromotion) ?? throw new FormatException("the file holds no object"),
        new AppPromotion(),
        logger);

    public AppPromotion Current => file.Current;
}
