using Outgrow.Content;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Tests.Levels;

public class ShippedContentTests
{
    private static readonly ContentCatalog Catalog = ContentCatalog.Shipped;

    [Fact]
    public void EveryShippedFileLoadsAndPassesTheValidator()
    {
        ContentValidationResult result = Catalog.ValidateAll();

        Assert.True(result.IsValid, result.Summary);
        Assert.Equal($"content ok: {result.SceneCount} scenes (2 bonus, 1 tutorial, {result.NormalCount} normal), 1 tables", result.Summary);
    }
}
