using Outgrow.Desktop.Platform;
using Outgrow.Engine.Storage;

namespace Outgrow.Desktop.Tests.Platform;

public sealed class WindowPlacementTests
{
    [Fact]
    public void TheWindowReopensAtTheSizeAndPlaceItWasLeft()
    {
        using var store = new MemorySettingsStore();
        Assert.Equal(new WindowPlacement(540, 960, null, null), WindowPlacement.Load(store, 540, 960));

        new WindowPlacement(1200, 700, 80, 40).Save(store);
        Assert.Equal(new WindowPlacement(1200, 700, 80, 40), WindowPlacement.Load(store, 540, 960));
    }

    // Stored width, height → what the next run opens at (the default is 540 × 960).
    [Theory]
    [InlineData(100, 700, 540, 960)]
    [InlineData(1200, 0, 540, 960)]
    [InlineData(90000, 700, 540, 960)]
    [InlineData(-5, -5, 540, 960)]
    [InlineData(270, 8192, 270, 8192)]
    public void AStoredSizeOutOfRangeFallsBackToTheDefault(int width, int height, int openWidth, int openHeight)
    {
        using var store = new MemorySettingsStore();
        store.SetInt(WindowPlacement.WidthKey, width);
        store.SetInt(WindowPlacement.HeightKey, height);
        WindowPlacement placement = WindowPlacement.Load(store, 540, 960);
        Assert.Equal((openWidth, openHeight), (placement.Width, placement.Height));
    }

    // Window position → kept on a 1920 × 1080 screen?
    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(-400, 0, true)]     // partly off the left edge, the title bar still reachable
    [InlineData(2500, 100, false)]  // on a monitor that is gone
    [InlineData(100, -300, false)]  // title bar above the screen
    [InlineData(100, 1070, false)]
    public void APositionOffTheScreenIsDropped(int x, int y, bool kept)
    {
        WindowPlacement placement = new WindowPlacement(540, 960, x, y).OnScreen(1920, 1080);
        Assert.Equal(kept, placement.X is not null && placement.Y is not null);
        Assert.Equal((540, 960), (placement.Width, placement.Height));
    }
}
