/*
 * Presses buttons repeatedly, and lets videos answer twice or too late, to show that each claim
 * pays once. The fixture's Video records the requests and Finish plays the network's answer, so a
 * test decides what happens between the tap and the reward. Revives are checked through the game's
 * state, rewards through the coins and the position on the reward track.
 */
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

/// <summary>Whatever grants something is granted once per claim, however often or late the buttons and videos answer.</summary>
[Collection(ProcessWideCollection.Name)]
public class DoubleClaimTests
{
    [Fact]
    public void ATrackVideoTappedRepeatedlyAndAnsweredTwiceGrantsOnce()
    {
        using var f = new ScreenFixture();
        PlayerDataManager data = f.Game.PlayerDataManager;
        data.SetUnlockSkin(TypeEquipment.HAT, 0);   // owned: the video pays the entry's replacement coins
        // With this progress, the win that follows brings up the reward popup.
        data.SetProcessReceiveRewardEndGame(1);
        f.Win();
        f.StepSeconds(1.1f);
        PopupRewardEndGame popup = f.Ui.PopupRewardEndGame!;
        for (int i = 0; i < 3; i++)
            popup.btnVideo!.Click();
        // Only the first of the three taps may ask for a video; the button then stays off until
        // the answer arrives.
        Assert.Single(f.Video.Requests, r => r.Placement == PopupRewardEndGame.Placement);
        Assert.False(popup.btnVideo!.Interactable);

        f.Video.Finish();
        f.Video.Finish();   // a network that reports the same reward twice
        Assert.Equal(100, f.Game.Profile.GetGold());
        // The track moves on by a single entry, from 0 to 1, in spite of the second answer.
        Assert.Equal(1, data.GetCurrentIndexRewardEndGame());
        Assert.True(popup.btnVideo.Interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReviveHappensOnceAndNeverIntoAReloadedLevel(bool retryBeforeTheVideoAnswers)
    {
        using var f = new ScreenFixture();
        f.Play();
        f.Flow.Level.EndGame(LevelResult.Lose);
        f.Flow.StepUntilState(GameState.END_GAME);
        UiLose lose = f.Ui.UiLose!;
        lose.btnSkipLevel!.Click();
        lose.btnSkipLevel.Click();
        Assert.Single(f.Video.Requests, r => r.Placement == UiLose.RevivePlacement);
        if (retryBeforeTheVideoAnswers)
        {
            // The retry returns to the lobby with the video still open, so its late answer finds
            // no lost level and must change nothing.
            lose.btnRetry!.Click();
            f.Flow.StepUntilState(GameState.LOBBY);
        }
        f.Video.Finish();
        f.Video.Finish();
        // A retry pressed after the grant must not reload the level under the revive either.
        lose.OnClickBtnRetry();
        f.StepSeconds(0.3f);

        Assert.Equal(retryBeforeTheVideoAnswers ? GameState.LOBBY : GameState.REVIVE, f.Flow.State);
        // Long enough for the revive to run its course and hand control back to play; after a
        // retry the lobby must simply stay.
        f.StepSeconds(4f);
        Assert.Equal(retryBeforeTheVideoAnswers ? GameState.LOBBY : GameState.IN_GAME, f.Flow.State);
    }

    [Fact]
    public void TheGameRevivesOnlyFromALostLevelsEndScreen()
    {
        using var f = new ScreenFixture();
        // Tried in the lobby, during play and on a won level's end screen; in each the call must
        // leave the state as it is.
        f.Game.Revive();
        Assert.Equal(GameState.LOBBY, f.Flow.State);
        f.Play();
        f.Game.Revive();
        Assert.Equal(GameState.IN_GAME, f.Flow.State);
        f.Flow.Level.EndGame(LevelResult.Win);
        f.Flow.StepUntilState(GameState.END_GAME);
        f.Game.Revive();
        Assert.Equal(GameState.END_GAME, f.Flow.State);
    }

    [Fact]
    public void AGiftPrizeLeavesTheRewardTrackWhereItWas()
    {
        using var f = new ScreenFixture();
        PlayerDataManager data = f.Game.PlayerDataManager;
        // Values other than the starting ones, so that a reset of the track would be noticed as
        // well as a step forward.
        data.SetCurrentIndexRewardEndGame(2);
        data.SetProcessReceiveRewardEndGame(1);
        // With this flag set, the gift opens the popup that the reward track also uses; the
        // popup's Type is what keeps the claim off the track.
        f.Ui.UiMainLobby!.isFistOpen = true;
        f.Ui.UiMainLobby.OnRewardGift();
        PopupRewardEndGame popup = f.Ui.PopupRewardEndGame!;
        Assert.True(popup.IsShow);
        Assert.Equal(TypeDialogReward.LUCKY_WHEEL, popup.Type);
        popup.btnClaim!.Click();
        // The second click comes after the first has already claimed the prize, and must not touch
        // the track either.
        popup.btnClaim.Click();

        Assert.False(popup.IsShow);
        Assert.Equal((2, 1), (data.GetCurrentIndexRewardEndGame(), data.GetProcessReceiveRewardEndGame()));
    }
}
