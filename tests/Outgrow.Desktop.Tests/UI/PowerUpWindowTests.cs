/*
 * Presses power-up buttons in a running level and checks both the rules they apply and what is
 * drawn. AtPlay brings a window from the lobby into play, Offer then makes sure the wanted button
 * is on screen, and the test clicks it through the pointer. The last test uses neither helper,
 * because there the computer player has to make the press itself before play starts. The tests
 * reach the game through static instances such as GameManager.Instance, so the window must have
 * been stepped before those are read.
 */
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.UI;
using Outgrow.Game.UI.PowerUps;
using Xunit.Abstractions;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>The power-up buttons of a shipped level in a real window, pressed with the pointer as a player would.</summary>
[Collection(WindowCollection.Name)]
public sealed class PowerUpWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;

    /// <summary>
    /// Returns the window still open; the caller owns it and must dispose of it, which each test
    /// does with a using declaration.
    /// </summary>
    private static ShippedGameWindow AtPlay(string folder)
    {
        // The third normal level: a full arena of opponents.
        var game = new ShippedGameWindow(W, H, folder, 1f / 60f, store =>
            store.SetString(PlayerDataManager.KeyDataLevel,
                "{\"level\":2,\"levelType\":2,\"levelCountToBonus\":5,\"displayLevel\":3,\"isKeyCollected\":false}"));
        game.Step();
        UiController screens = UiController.Instance!;
        // Waits for both the lobby screen and the lobby state, so that play is not clicked during
        // start-up.
        game.StepUntil(() => screens.UiMainLobby!.IsShow && GameManager.Instance!.GameStateController.Current == GameState.LOBBY);
        screens.UiMainLobby!.BtnPlay!.Click();
        game.StepUntil(() => GameManager.Instance!.GameStateController.Current == GameState.IN_GAME);
        // The camera settles behind the player.
        for (int i = 0; i < 90; i++)
            game.Step();
        return game;
    }

    // The button of that power-up, on screen: offered this level, or slid in as at a revive.
    private static T Offer<T>(ShippedGameWindow game) where T : Bonus
    {
        BoosterManager boosters = UiController.Instance!.BoosterManager!;
        // Single throws unless exactly one button of this type is listed, so a missing or doubled
        // power-up fails here and not at a later check.
        T bonus = boosters.ListBoosters.Select(b => b.GetComponent<Bonus>()).OfType<T>().Single();
        if (!bonus.GameObject.ActiveSelf)
        {
            bonus.GameObject.SetActive(true);
            bonus.Show();
        }
        // Half a second for the button to slide in, so that the pointer is aimed at its resting
        // place.
        for (int i = 0; i < 30; i++)
            game.Step();
        return bonus;
    }

    [DisplayFact]
    public void TheStrikeButtonPressedWithThePointerStrikesHalfTheFieldWithABoltAndCharredBodies()
    {
        using var game = AtPlay("outgrow-strike");
        LevelManager level = GameManager.Instance!.CurrentLevelManager!;
        LightningStrikeBonusUI strike = Offer<LightningStrikeBonusUI>(game);
        // Both counts are taken before the click, since the strike changes them.
        int alive = level.CharacterAliveCount;
        int opponents = level.characters.Count(c => !c.IsPlayer && c.IsAlive);

        game.Click(strike.button!);

        int struck = opponents - level.characters.Count(c => !c.IsPlayer && c.IsAlive);
        // The division drops the remainder: with 8 or 9 alive the strike takes 5. The smaller
        // number wins near the end of a level, so 2 alive with 1 opponent gives 1, not 2.
        Assert.Equal(Math.Min(opponents, (alive / 2) + 1), struck);
        Assert.True(level.player!.IsAlive);
        // The list is fixed here so that the checks after the bolt has gone look at the same
        // bodies.
        var poses = DiePoser.All(game.World).OfType<LightingDiePoser>().ToList();
        Assert.Equal(struck, poses.Count);
        Assert.All(poses, p => Assert.True(p.BoltShown));
        Assert.All(poses, p => Assert.True(p.scorch!.ActiveSelf));
        string shot = game.Shot("strike.png");
        game.Step(shot);
        output.WriteLine($"{shot}: {struck} of {opponents} struck");
        // The bolt flickers out; the charred bodies and their burnt marks stay.
        for (int i = 0; i < 40; i++)
            game.Step();
        Assert.All(poses, p => Assert.False(p.BoltShown));
        Assert.All(poses, p => Assert.True(p.scorch!.ActiveSelf));
        // The default of 0 stands for a key never written, so 1 shows that the press was recorded
        // in the store.
        Assert.Equal(1, GameManager.Instance.PlayerDataManager.Store.GetInt(LightningStrikeBonusUI.FreeKey, 0));
    }

    [DisplayFact]
    public void TheHideButtonPressedWithThePointerLeavesThePlayerSeeThroughAndUntouchable()
    {
        using var game = AtPlay("outgrow-hide");
        Character player = GameManager.Instance!.CurrentLevelManager!.player!;
        InvisibleBonusUI hide = Offer<InvisibleBonusUI>(game);

        game.Click(hide.button!);
        // A third of a second for the change of look to take effect before materials are read.
        for (int i = 0; i < 20; i++)
            game.Step();

        Assert.False(player.CanDie);
        string shot = game.Shot("hide.png");
        game.Step(shot);
        output.WriteLine(shot);
        Assert.All(player.skinCharater!.bodyRenderers, r =>
        {
            Assert.Equal(Outgrow.Engine.Rendering.RenderPass.Transparent, r.Pass);
            // The lower bound matters as well: the player must be see-through yet not vanish
            // altogether.
            Assert.All(r.Materials, m => Assert.InRange(m.Color.A, 0.05f, 0.6f));
        });
    }

    [DisplayFact]
    public void TheBotsPowerUpPressLandsThroughThePointerBeforePlay()
    {
        using var game = new ShippedGameWindow(W, H, "outgrow-bot-press", 1f / 60f, store =>
            store.SetString(PlayerDataManager.KeyDataLevel,
                "{\"level\":2,\"levelType\":2,\"levelCountToBonus\":5,\"displayLevel\":3,\"isKeyCollected\":false}"));
        var used = new List<Bonus>();
        Action<Bonus> count = used.Add;
        // Applied is a static event, so the handler would outlive this test and collect presses
        // from others if the finally block did not remove it.
        Bonus.Applied += count;
        try
        {
            game.Bot = new Outgrow.Desktop.Hosting.AutoPlayer(3) { PowerUpShare = 1.0 };
            // No frame has run yet, so the instance may still be null; the comparison is then
            // false and stepping goes on. Stopping as play begins means that whatever was
            // collected was pressed earlier.
            game.StepUntil(() => GameManager.Instance?.GameStateController.Current == GameState.IN_GAME, 3000);
        }
        finally
        {
            Bonus.Applied -= count;
        }

        // Exactly one press is expected, and the power-up must no longer be free after it.
        Bonus pressed = Assert.Single(used);
        Assert.False(pressed.IsFree());
    }
}
