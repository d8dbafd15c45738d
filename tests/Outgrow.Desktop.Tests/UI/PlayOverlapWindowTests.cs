using System.Numerics;
using Outgrow.Content.Data;
using Outgrow.Content.UI;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.UI;
using Xunit.Abstractions;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>
/// What pops up in play and on the lose screen stays clear of what is already drawn, in portrait and landscape, with
/// the advert banner taking the bottom of the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayOverlapWindowTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void AKeyPickedUpInPlayAndTheReviveOfferKeepClearOfTheLevelBarAndTheTitle(int width, int height)
    {
        // The second normal level: its lose screen offers a revive.
        using var game = new ShippedGameWindow(width, height, "outgrow-play-overlap", 1f / 30f, store =>
            store.SetString(PlayerDataManager.KeyDataLevel,
                "{\"level\":2,\"levelType\":2,\"levelCountToBonus\":5,\"displayLevel\":3,\"isKeyCollected\":false}"));
        game.Step();
        UiController screens = UiController.Instance!;
        game.StepUntil(() => screens.UiMainLobby!.IsShow && GameManager.Instance!.GameStateController.Current == GameState.LOBBY);
        // The banner strip shown all the run, as the game with its adverts has it: the columns stand raised above it.
        (AdvertScreen.Instance ?? AdvertScreens.Build()).SetBanner(HouseAdverts.Banners[0]);
        screens.UiMainLobby!.BtnPlay!.Click();
        game.StepUntil(() => GameManager.Instance!.GameStateController.Current == GameState.IN_GAME);

        // A key picked up: the key panel slides in, holds a second, and slides away.
        UILevelInfo info = screens.LevelInfoDisplay!;
        UiElement[] levelBar =
        [
            info.Transform.Find("Bar")!.GameObject.GetComponent<UiElement>()!,
            info.Transform.Find("Current")!.GameObject.GetComponent<UiElement>()!,
            info.Transform.Find("Next")!.GameObject.GetComponent<UiElement>()!,
            info.killCounter!.percentageText!,
        ];
        UiElement keys = screens.UiTop!.objKey!;
        GameManager.Instance!.Profile.AddKey(1);
        float lowest = float.MinValue;
        for (int i = 0; i < 75; i++)
        {
            game.Step();
            (Vector2 Min, Vector2 Max) panel = OnScreen(keys);
            lowest = MathF.Max(lowest, panel.Max.Y);
            foreach (UiElement e in levelBar)
                Assert.False(Overlap(panel, OnScreen(e)), $"frame {i}: key panel {panel} covers {e.GameObject.Name} {OnScreen(e)}");
        }
        // It really came into view.
        Assert.True(lowest > height * 0.03f, $"the key panel never came down (lowest edge {lowest:0})");

        // Lost: the revive offer with its countdown ring stands under the title.
        GameManager.Instance.CurrentLevelManager!.EndGame(LevelResult.Lose);
        game.StepUntil(() => screens.UiLose!.IsShow);
        UiLose lose = screens.UiLose!;
        // From the screen's first frame through its pop-in and the countdown's first seconds.
        for (int i = 0; i < 75; i++)
        {
            string? shot = i == 30 ? game.Shot("lose.png") : null;
            game.Step(shot);
            if (!lose.btnSkipLevel!.GameObject.ActiveInHierarchy)
                continue;
            (Vector2 Min, Vector2 Max) t = OnScreen(lose.popIn!);
            (Vector2 Min, Vector2 Max) r = OnScreen(lose.imgSkipLevelBg!);
            if (i % 15 == 0)
                output.WriteLine($"{width}x{height} frame {i}: title {t}, revive ring {r}");
            Assert.True(r.Min.Y >= t.Max.Y, $"frame {i}: the revive ring {r} reaches into the title {t}");
            Assert.False(Overlap(r, OnScreen(lose.btnRetry!.GetComponent<UiElement>()!)), $"frame {i}: the revive ring {r} covers RETRY");
        }
        Assert.True(lose.CanRevive, "the lose screen of this level should offer a revive");
        (Vector2 Min, Vector2 Max) title = OnScreen(lose.popIn!);
        foreach (UiElement e in levelBar)
            Assert.False(Overlap(title, OnScreen(e)), $"the title {title} covers {e.GameObject.Name}");
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y;

    private static (Vector2 Min, Vector2 Max) OnScreen(UiElement e) => (e.Canvas!.ToScreen(e.DrawnRect.Min), e.Canvas!.ToScreen(e.DrawnRect.Max));
}
