/*
 * Drives the win screen, reward popup, rate prompt and lose screen through their buttons, then
 * checks coins, saved progress and game state. Each test builds its own ScreenFixture, ends a
 * level with f.Win() or Level.EndGame, and steps simulated time before it reads a popup or a
 * timer. Rewarded videos take two steps: a click adds a request to f.Video, and the reward follows
 * when f.Video.Finish() runs. Stored track progress has to be set before the win, because the win
 * advances it.
 */
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because
/// FlowServices.Ads is reached through a static member.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class EndOfLevelTests
{
    [Theory]
    [InlineData(1, false, "+300", 300)]   // a normal level: ×3 by video
    [InlineData(1, true, "+300", 100)]    // collected without the video
    [InlineData(0, false, "+500", 500)]   // the player alone: ×5
    public void TheWinScreenPaysTheCoinsOnceAndReturnsToTheLobby(int opponents, bool collect, string bonusLabel, int paid)
    {
        using var f = new ScreenFixture(opponents: opponents);
        UiWin win = f.Win();
        Assert.True(win.IsShow);
        Assert.Equal("COLLECT 100", win.txtCoin!.Text);
        Assert.Equal(bonusLabel, win.txtCoinBonus!.Text);

        if (collect)
        {
            win.btnCollectGold!.Click();
            win.btnCollectGold.Click();       // not interactable any more
        }
        else
        {
            win.btnX3Coin!.Click();
            Assert.Equal("video_x3_gold_end_game", f.Video.Requests[^1].Placement);
            // The request alone pays nothing: the balance stays 0 until the video finishes.
            Assert.Equal(0, f.Game.Profile.GetGold());
            f.Video.Finish();
            Assert.False(win.btnX3Coin.GameObject.ActiveSelf);
        }
        Assert.Equal(paid, f.Game.Profile.GetGold());
        f.Flow.StepUntilState(GameState.LOBBY);
        Assert.False(win.IsShow);
        Assert.True(f.Ui.UiMainLobby!.IsShow);
        // Read again after the change to the lobby, so a second payment made on the way there
        // would be caught.
        Assert.Equal(paid, f.Game.Profile.GetGold());
        NoAdManagerInterstitials(f, collect ? ["end_game_win"] : []);
    }

    /// <summary>
    /// Keeps just the placements that start with end_game, so interstitials asked for elsewhere in
    /// the flow don't disturb the comparison. The cast throws if the ad service is something other
    /// than NoAdManager.
    /// </summary>
    private static void NoAdManagerInterstitials(ScreenFixture f, string[] expected) =>
        Assert.Equal(expected, ((Outgrow.Game.Services.NoAdManager)Outgrow.Game.Services.FlowServices.Ads).Interstitials.Where(p => p.StartsWith("end_game", StringComparison.Ordinal)));

    [Fact]
    public void ARewardTrackEntryOfThreeWinsShowsThirdsThenOffersTheItem()
    {
        using var f = new ScreenFixture();
        PlayerDataManager data = f.Game.PlayerDataManager;
        data.SetCurrentIndexRewardEndGame(2);   // HAT 4, three wins
        string[] seen = new string[3];
        for (int i = 0; i < 3; i++)
        {
            UiWin win = f.Win();
            // The text and the popup are read after 1.1 s of stepping. The percentage is cut, not
            // rounded: two of three wins is 66.67, shown as 66%.
            f.StepSeconds(1.1f);
            seen[i] = win.track.txtProcessReward!.Text;
            // The third win completes the entry, so its screen stays up for the popup checks
            // instead of being collected.
            if (i < 2)
            {
                Assert.False(f.Ui.PopupRewardEndGame!.IsShow);
                win.btnCollectGold!.Click();
                f.Flow.StepUntilState(GameState.LOBBY);
            }
        }
        Assert.Equal(["33%", "66%", "100%"], seen);
        PopupRewardEndGame popup = f.Ui.PopupRewardEndGame!;
        Assert.True(popup.IsShow);
        Assert.Equal((TypeEquipment.HAT, 4), (popup.Reward!.Type, popup.Reward.Id));
        // Offering the item already puts the win count back to 0, while the index stays at 2 until
        // the finished video moves it to 3.
        Assert.Equal(0, data.GetProcessReceiveRewardEndGame());
        Assert.Equal(2, data.GetCurrentIndexRewardEndGame());

        popup.btnVideo!.Click();
        f.Video.Finish();
        Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 4));
        Assert.Equal(4, data.GetIdEquipSkin(TypeEquipment.HAT));
        Assert.Equal(3, data.GetCurrentIndexRewardEndGame());
        Assert.False(popup.IsShow);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ClosingTheRewardPopupMovesOnOnlyWhenTheSettingSaysTheItemIsLost(bool loseIt, int nextIndex)
    {
        using var f = new ScreenFixture();
        f.Ui.nextRewardEndGameUserLoseIt = loseIt;
        PlayerDataManager data = f.Game.PlayerDataManager;
        data.SetProcessReceiveRewardEndGame(1);   // the first entry needs two wins
        f.Win();
        f.StepSeconds(1.1f);
        Assert.True(f.Ui.PopupRewardEndGame!.IsShow);
        f.Ui.PopupRewardEndGame.btnClose!.Click();
        // Index 1 means the item was given up for the next one; index 0 means the track stays on
        // the same item. Neither way unlocks it.
        Assert.Equal(nextIndex, data.GetCurrentIndexRewardEndGame());
        Assert.False(data.GetUnlockSkin(TypeEquipment.HAT, 0));
    }

    [Fact]
    public void AnOwnedTrackItemShowsItsReplacementCoinsAndTheVideoPaysThem()
    {
        using var f = new ScreenFixture();
        PlayerDataManager data = f.Game.PlayerDataManager;
        data.SetUnlockSkin(TypeEquipment.HAT, 0);
        data.SetProcessReceiveRewardEndGame(1);
        UiWin win = f.Win();
        Assert.Equal("+100", win.track.txtCoinReward!.Text);
        Assert.True(win.track.txtCoinReward.GameObject.ActiveSelf);
        Assert.Equal("coin", win.track.iconReward!.Sprite);
        f.StepSeconds(1.1f);
        f.Ui.PopupRewardEndGame!.btnVideo!.Click();
        f.Video.Finish();
        // Just the 100 replacement coins: the win's own 100 were not collected, as neither button
        // of the win screen was clicked.
        Assert.Equal(100, f.Game.Profile.GetGold());
    }

    [Theory]
    [InlineData(1000, 1, false)]   // the default level is never reached here
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]      // a win that completes an entry does not ask
    public void TheRatePromptShowsOnceFromTheConfiguredLevel(int fromLevel, int winsBefore, bool shown)
    {
        using var f = new ScreenFixture();
        f.Ui.configShowRateGame = fromLevel;
        // The first entry needs two wins. Rows with winsBefore 1 store 0, so this win leaves it
        // half done; the row with 0 stores 1, so this win completes it and no prompt appears.
        f.Game.PlayerDataManager.SetProcessReceiveRewardEndGame(winsBefore == 1 ? 0 : 1);
        f.Win();
        f.StepSeconds(0.6f);
        Assert.Equal(shown, f.Ui.RateGame!.isShow);
        Assert.Equal(shown ? 1 : 0, f.Game.PlayerDataManager.Store.GetInt(PopupRateGame.KeyShowRate, 0));
        if (!shown)
            return;
        PopupRateGame rate = f.Ui.RateGame;
        rate.btnConfirm!.Click();                // no star: stays open
        Assert.True(rate.isShow);
        rate.listBtnStar[2].Click();
        Assert.Equal(["star_full", "star_full", "star_full", "star_empty", "star_empty"], rate.listImgStar.Select(i => i.Sprite));
        rate.btnConfirm.Click();
        Assert.False(rate.isShow);
    }

    [Fact]
    public void TheReviveRingRunsTenSecondsThenTheButtonGoesAndDoesNothing()
    {
        using var f = new ScreenFixture();
        f.Game.StartCurrentLevel();
        f.Flow.StepUntilState(GameState.IN_GAME);
        f.Flow.Level.EndGame(LevelResult.Lose);
        f.Flow.StepUntilState(GameState.END_GAME);
        UiLose lose = f.Ui.UiLose!;
        Assert.True(lose.IsShow);
        f.StepSeconds(5f);
        Assert.InRange(lose.imgSkipLevelBg!.FillAmount, 0.48f, 0.52f);
        Assert.True(lose.btnSkipLevel!.GameObject.ActiveSelf);
        f.StepSeconds(5.1f);
        Assert.False(lose.btnSkipLevel.GameObject.ActiveSelf);
        // The handler is called directly, since the button is hidden by now, and the count shows
        // that the expired offer asks for no video.
        int requests = f.Video.Requests.Count;
        lose.OnClickBtnRevive();
        Assert.Equal(requests, f.Video.Requests.Count);

        lose.btnRetry!.Click();
        f.Flow.StepUntilState(GameState.LOBBY);
        Assert.False(lose.IsShow);
    }

    [Fact]
    public void AReviveInTimeGoesBackToPlay()
    {
        using var f = new ScreenFixture();
        f.Game.StartCurrentLevel();
        f.Flow.StepUntilState(GameState.IN_GAME);
        f.Flow.Level.EndGame(LevelResult.Lose);
        f.Flow.StepUntilState(GameState.END_GAME);
        f.StepSeconds(3f);
        f.Ui.UiLose!.btnSkipLevel!.Click();
        Assert.Equal("video_reward_revive", f.Video.Requests[^1].Placement);
        f.Video.Finish();
        f.StepSeconds(0.3f);
        // REVIVE is a state passed through on the way: after 0.3 s the flow is in it with the lose
        // screen gone, and further steps reach IN_GAME.
        Assert.Equal(GameState.REVIVE, f.Flow.State);
        Assert.False(f.Ui.UiLose.IsShow);
        f.Flow.StepUntilState(GameState.IN_GAME);
    }
}
