using System.Numerics;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.UI;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>The shipped screens laid out in a landscape window, measured by the rectangles the engine draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class LandscapeLayoutWindowTests
{
    [DisplayFact]
    public void TheKillBannerClearsTheStandingsAndTheGearSitsInTheWindowsCorner()
    {
        const int W = 960, H = 540;
        using var game = new ShippedGameWindow(W, H, "outgrow-landscape", 1f / 30f) { Pointer = Vector2.Zero };
        World world = game.World;
        game.Step();
        UiController screens = UiController.Instance!;
        UiButton play = screens.UiMainLobby!.BtnPlay!;
        game.StepUntil(() => screens.UiMainLobby.IsShow && UiPointer.For(world).HitTest(world, ShippedGameWindow.Centre(play), game.Screen) == play.GetComponent<UiElement>());

        // The gear in the lobby: inside the window's top-right corner band, not the middle of the screen.
        (Vector2 Min, Vector2 Max) gear = Bounds(screens.UiTop!.btnSetting!.GetComponent<UiElement>()!);
        Assert.True(gear.Min.X >= W * 0.85f && gear.Max.X <= W, $"gear {gear} is not at the window's right edge");
        Assert.True(gear.Min.Y >= 0 && gear.Max.Y <= H * 0.25f, $"gear {gear} is not along the window's top");

        game.Click(play);
        game.StepUntil(() => GameManager.Instance!.GameStateController.Current == GameState.IN_GAME);
        var feeds = new List<InGameLeaderboardFeed>();
        screens.LevelInfoDisplay!.GameObject.GetComponentsInChildren(feeds, includeInactive: true);
        UiElement standings = feeds.Single().GetComponent<UiElement>()!;
        Assert.True(screens.LevelInfoDisplay.GameObject.ActiveInHierarchy, "the level info is not shown in play");
        (Vector2 Min, Vector2 Max) board = Bounds(standings);

        // The offered power-ups stand at the window's right edge once slid in, not over the play field.
        for (int i = 0; i < 45; i++)
            game.Step();
        UiElement[] offered = [.. screens.BoosterManager!.ListBoosters.Where(b => b.ActiveInHierarchy).Select(b => b.GetComponent<UiElement>()!)];
        Assert.NotEmpty(offered);
        foreach (UiElement button in offered)
        {
            (Vector2 Min, Vector2 Max) box = Bounds(button);
            Assert.True(box.Min.X >= W * 0.75f, $"power-up {button.GameObject.Name} {box} stands in the play field");
        }

        // The largest banner (a multi kill, tilted and pushed aside) from the end of its spring through its hold
        // and shrink; it slams in from five times its size, which covers the screen for a moment by design.
        Congratulation banner = screens.Congratulation!;
        banner.ShowMulti(4);
        banner.PlayBanner();
        for (int i = 0; i < 10; i++)
            game.Step();
        float largest = 0f;
        for (int i = 10; i < 36; i++)
        {
            game.Step();
            (Vector2 Min, Vector2 Max) box = Bounds(banner.image!);
            largest = MathF.Max(largest, box.Max.X - box.Min.X);
            bool overlaps = box.Min.X < board.Max.X && box.Max.X > board.Min.X && box.Min.Y < board.Max.Y && box.Max.Y > board.Min.Y;
            Assert.False(overlaps, $"frame {i}: banner {box} covers the standings {board}");
        }
        // The banner really grew on screen: the check above ran on a drawn banner, not one at scale 0.
        Assert.True(largest > W * 0.15f, $"banner never grew ({largest:0} px wide)");
    }

    /// <summary>The axis-aligned box, in screen pixels, around an element's drawn (possibly turned) corners.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(UiElement e)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        e.GetDrawnCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector2 c in corners)
        {
            Vector2 p = e.Canvas!.ToScreen(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
