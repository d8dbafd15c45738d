/*
 * Plays one round of the shipped game, from lobby to win screen and back, and checks that
 * screenshots show the multi-kill banner and the flying coins where the engine's own geometry puts
 * them. Buttons are pressed by calling their Click directly, so pointer handling is not covered
 * here. Each picture is taken with a Step, and the geometry is read before the next one, so both
 * describe the same frame. The stages depend on each other: the banner needs a level in play, and
 * the coins need the win screen.
 */
using System.Numerics;
using Outgrow.Content.Scenes;
using Outgrow.Desktop.Drawing;
using Outgrow.Desktop.Rendering;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine;
using Outgrow.Engine.Storage;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Services;
using Outgrow.Game.UI;
using Xunit.Abstractions;
using Raylib = Raylib_cs.Raylib;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>The shipped game's moving pieces in a real window: the tilted multi-kill banner and paid coins in flight.</summary>
[Collection(WindowCollection.Name)]
public sealed class MotionWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;

    [DisplayFact]
    public void TheTiltedBannerAndTheFlyingCoinsAreDrawnWhereTheEngineSaysTheyAre()
    {
        using var game = new ShippedGameWindow(W, H, "outgrow-motion", 1f / 60f);

        game.Step();
        UiController screens = UiController.Instance!;
        game.StepUntil(() => screens.UiMainLobby!.IsShow && GameManager.Instance!.GameStateController.Current == GameState.LOBBY);
        screens.UiMainLobby!.BtnPlay!.Click();
        game.StepUntil(() => GameManager.Instance!.GameStateController.Current == GameState.IN_GAME);

        // The banner as a double kill shows it, caught at the top of its spring.
        Congratulation banner = screens.Congratulation!;
        banner.ShowMulti(2);
        banner.PlayBanner();
        // At 1/60 s a frame, 18 steps are 0.3 s; changing the frame time or the spring's timing
        // means choosing this count again.
        for (int i = 0; i < 18; i++)
            game.Step();
        string bannerShot = game.Shot("multikill.png");
        game.Step(bannerShot);
        Span<Vector2> c = stackalloc Vector2[4];
        banner.image!.GetDrawnCorners(c);
        // Corners 0 and 1 span the top edge and corner 3 ends the left one. Y grows downward, so
        // an edge rising to the right has a negative angle, hence -20.
        Vector2 top = c[1] - c[0];
        output.WriteLine($"{bannerShot}: banner top edge {top}");
        Assert.Equal(-20f, MathF.Atan2(top.Y, top.X) * 180f / MathF.PI, 1);   // rising to the right
        // The badge's red body, low under its word, is drawn along the tilt; the same points tilted the other way
        // are off the badge.
        PngPixels shotBanner = PngPixels.Load(bannerShot);
        Vector2 centre = (c[0] + c[2]) / 2f;
        // The middle point lies only 0.2 of the badge's height below its centre, so its mirror
        // image still falls on the banner and proves nothing; just the two outer points are
        // checked both ways.
        foreach ((float u, bool mirrorToo) in new[] { (0.2f, true), (0.5f, false), (0.8f, true) })
        {
            Vector2 on = c[0] + ((c[1] - c[0]) * u) + ((c[3] - c[0]) * 0.7f);
            Assert.True(BadgeRed(on), $"badge body expected at {on}");
            Vector2 mirrored = centre + new Vector2(on.X - centre.X, centre.Y - on.Y);
            Assert.False(mirrorToo && BadgeRed(mirrored), $"no badge expected at {mirrored}");
        }

        // Takes a plain point because a local function cannot capture the span of corners.
        bool BadgeRed(Vector2 canvasPoint)
        {
            Vector2 at = banner.image!.Canvas!.ToScreen(canvasPoint);
            Vector3 p = shotBanner.Average((int)at.X, (int)at.Y, 1);
            output.WriteLine($"{at}: {p}");
            return p.X > 0.85f && p.Y < 0.7f && p.Z > 0.3f;
        }

        GameManager.Instance!.CurrentLevelManager!.EndGame(LevelResult.Win);
        game.StepUntil(() => screens.UiWin!.IsShow);
        for (int i = 0; i < 40; i++)
            game.Step();
        screens.UiWin!.btnCollectGold!.Click();
        CoinFlight flight = screens.UiWin.coinFlight!;
        for (int i = 0; i < 24; i++)
            game.Step();
        string coinShot = game.Shot("coins.png");
        game.Step(coinShot);
        Assert.True(flight.IsFlying);
        PngPixels shotCoins = PngPixels.Load(coinShot);
        int seen = 0;
        foreach (UiImage coin in flight.coins)
        {
            // A hidden coin still has a rectangle, but nothing is drawn there to sample.
            if (coin.Hidden)
                continue;
            Vector2 at = coin.Canvas!.ToScreen(coin.DrawnRect.Center);
            Vector3 p = shotCoins.Average((int)at.X, (int)at.Y, 1);
            output.WriteLine($"coin at {at}: {p}");
            seen += p.X > 0.7f && p.Y > 0.5f && p.Z < 0.4f ? 1 : 0;
        }
        Assert.True(seen >= 6, $"only {seen} gold coins drawn where the flight puts them ({coinShot})");
        int covered = 0, frames = 0;
        string lateShot = game.Shot("coins-late.png");
        // The cap of 600 frames, ten seconds, keeps a flight that never lands from hanging the
        // test. The covered count is only reported, not asserted.
        for (; flight.IsFlying && frames < 600; frames++)
        {
            game.Step(frames == 30 ? lateShot : null);
            covered += screens.Loading!.ActiveSelf ? 1 : 0;
        }
        output.WriteLine($"coins flew {frames} more frames, {covered} of them under the loading cover");
        game.StepUntil(() => !flight.IsFlying && screens.UiMainLobby.IsShow);
        // Compares the whole balance, so a reward paid twice fails as surely as one not paid.
        Assert.Equal(100, GameManager.Instance.Profile.GetGold());
    }
}
