/*
 * Checks the parts the screens share: opening, closing and stacking of UICanvas, the two ways of
 * asking for a rewarded video, the waiting cover, the reward popup, the settings screen and the
 * link opener. Canvas tests use a bare World with a few sibling screens and read the sibling index
 * as the drawing order, where a higher index is further in front. The others use ScreenFixture,
 * whose scripted video service takes queued answers first and then falls back to Otherwise, and
 * they step time to pass retries and time-outs.
 */
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class ScreenFrameworkTests
{
    /// <summary>
    /// The object starts inactive, so the first Show(true, ...) is a real opening and not a call on
    /// a screen that is already shown.
    /// </summary>
    private static UICanvas Screen(World world, GameObject parent, string name, bool disable = true, bool destroy = false)
    {
        var go = new GameObject(world, name, parent.Transform);
        go.SetActive(false);
        return go.AddComponent(new UICanvas { isDisableWhenClosed = disable, isDestroyWhenClosed = destroy });
    }

    [Fact]
    public void ShowRunsOneStackedActionPerTransitionLastPushedFirst()
    {
        using var world = new World();
        var root = new GameObject(world, "root", null);
        UICanvas a = Screen(world, root, "a"), b = Screen(world, root, "b");
        var log = new List<string>();
        a.SetActionOpen(() => log.Add("open1"));
        a.SetActionOpen(() => log.Add("open2"));
        // A null action adds nothing to the stack: the next opening still runs open2.
        a.SetActionOpen(null);
        a.SetActionClose(() => log.Add("close1"));
        a.SetActionClose(() => log.Add("close2"));

        a.Show(true, true);
        Assert.True(a.GameObject.ActiveSelf);
        b.Show(true, true);
        // Showing a screen moves it to the last place among its siblings, which is index 1 of two.
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        a.Show(true, true);                      // already shown: only comes to the front
        Assert.Equal(1, a.Transform.GetSiblingIndex());
        a.Show(false, true);
        a.Show(true, true);
        // Going back closes the screen like Show(false, ...) and takes the remaining close action,
        // close1.
        a.OnBackPressed();
        a.Show(false, true);                     // already hidden: nothing
        // Two openings and two closings each used up one action from the top of their stack. The
        // repeated Show calls in between used none, or an action would be missing or out of order.
        Assert.Equal(["open2", "close2", "open1", "close1"], log);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void AScreenBroughtToTheFrontStaysUnderPopupsAlreadyOpen()
    {
        using var world = new World();
        var root = new GameObject(world, "root", null);
        UICanvas lobby = Screen(world, root, "lobby"), win = Screen(world, root, "win");
        UICanvas chest = Screen(world, root, "chest");
        // The higher layer makes this a popup for the ordering; the lobby and win screens keep the
        // default one.
        chest.sortingLayer = 1;
        UICanvas settings = Screen(world, root, "settings");
        settings.sortingLayer = 1;

        // The chest opens as the lobby state begins; the lobby screen is shown just after it.
        chest.Show(true, true);
        lobby.Show(true, true);
        Assert.True(lobby.Transform.GetSiblingIndex() < chest.Transform.GetSiblingIndex());
        // A second plain screen goes in front of the lobby but still stops below the open chest.
        win.Show(true, true);
        Assert.True(win.Transform.GetSiblingIndex() < chest.Transform.GetSiblingIndex());
        Assert.True(lobby.Transform.GetSiblingIndex() < win.Transform.GetSiblingIndex());

        // Popups among themselves: the latest comes first.
        settings.Show(true, true);
        chest.Show(true, true);
        // Four siblings give indexes 0 to 3. The popups hold the top two, with the chest in front
        // because it was shown last.
        Assert.Equal(3, chest.Transform.GetSiblingIndex());
        Assert.Equal(2, settings.Transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData(true, false, false)]   // deactivated
    [InlineData(false, true, true)]    // destroyed
    [InlineData(true, true, false)]    // disabling wins over destroying
    [InlineData(false, false, false)]  // neither: still deactivated
    public void AClosingScreenLeavesAsItsFlagsSay(bool disable, bool destroy, bool destroyed)
    {
        using var world = new World();
        var root = new GameObject(world, "root", null);
        UICanvas screen = Screen(world, root, "s", disable, destroy);
        screen.Show(true, true);
        screen.Show(false, true);
        // The disable flag is looked at first: with both flags set the object survives and is only
        // deactivated.
        Assert.Equal(destroyed, screen.GameObject.IsDestroyed);
        if (!destroyed)
            Assert.False(screen.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A null message means that no dialog is showing, which is expected for both statuses that
    /// grant a reward.
    /// </summary>
    public static TheoryData<RewardAdStatus, string?> DirectCases => new()
    {
        { RewardAdStatus.NoVideoNoInterstitialReward, "No Video!" },
        { RewardAdStatus.NoInternet, "No Internet!" },
        { RewardAdStatus.ShowVideoReward, null },
        { RewardAdStatus.ShowInterstitialReward, null },
    };

    [Theory]
    [MemberData(nameof(DirectCases))]
    public void TheDirectFormShowsOneMessagePerFailure(RewardAdStatus status, string? message)
    {
        using var f = new ScreenFixture();
        f.Video.Otherwise = status;
        RewardAdStatus result = RewardedVideoForms.Direct("video_x3_gold_end_game", _ => { });
        Assert.Equal(status, result);
        Assert.Equal(message, f.DialogText);
        // The direct form asks for failures to be logged automatically; the waiting form passes
        // false and logs its own events.
        Assert.Equal(("video_x3_gold_end_game", true), (f.Video.Requests[0].Placement, f.Video.Requests[0].AutoLog));
    }

    [Fact]
    public void TheWaitingFormAsksAtOnceThenEveryHalfSecondAndGivesUpAtTwoSeconds()
    {
        using var f = new ScreenFixture();
        f.Video.Otherwise = RewardAdStatus.NoVideoNoInterstitialReward;
        // Requests are stamped with frame numbers, so the start frame is needed to turn them into
        // offsets.
        int start = f.Flow.World.Time.FrameCount;
        RewardedVideoForms.Waiting(f.Ui.UiMainLobby!, "video_reward_gift_box", _ => { });
        Assert.True(f.Ui.Waiting!.isShow);
        f.StepSeconds(2.5f);

        int[] at = [.. f.Video.Requests.Select(r => r.Frame - start)];
        Assert.Equal(0, at[0]);
        // Tries come at about 0, 0.5, 1 and 1.5 s. Each wait can run a little over, so a fifth try
        // near 2 s may or may not fit before the form gives up.
        Assert.InRange(at.Length, 4, 5);
        // Pairs each request with the one after it. A gap may exceed half a second slightly,
        // because the wait can only end on a whole frame.
        foreach ((int a, int b) in at.Zip(at.Skip(1)))
            Assert.InRange((b - a) * FlowFixture.Frame, 0.5f, 0.54f);
        Assert.All(f.Video.Requests, r => Assert.False(r.AutoLog));
        Assert.False(f.Ui.Waiting.isShow);
        Assert.Equal("No Video!", f.DialogText);
        // Logged once for the whole wait, not once per failed try.
        Assert.Equal(["Monetize_no_reward", "Monetize_no_reward_no_interstitial"], f.Events);
    }

    [Fact]
    public void TheWaitingFormStopsAtTheFirstAnswer()
    {
        using var f = new ScreenFixture();
        foreach (RewardAdStatus s in new[] { RewardAdStatus.NoVideoNoInterstitialReward, RewardAdStatus.NoVideoNoInterstitialReward, RewardAdStatus.ShowVideoReward })
            f.Video.Results.Enqueue(s);
        // Used once the three queued answers are gone, so a fourth request would show up as a "No
        // Internet!" dialog.
        f.Video.Otherwise = RewardAdStatus.NoInternet;
        RewardedVideoForms.Waiting(f.Ui.UiMainLobby!, "video_reward_gift_box", _ => { });
        // Long enough for the tries at about 0, 0.5 and 1 s, the third of which gets the video.
        f.StepSeconds(1.2f);
        Assert.Equal(3, f.Video.Requests.Count);
        Assert.False(f.Ui.Waiting!.isShow);
        Assert.Null(f.DialogText);
        // Runs past the two-second limit to show that the retries have really stopped.
        f.StepSeconds(2f);
        Assert.Equal(3, f.Video.Requests.Count);

        // That video has not answered: the placement is not asked again until it does, or until it times out.
        Assert.Null(RewardedVideoForms.Waiting(f.Ui.UiMainLobby!, "video_reward_gift_box", _ => { }));
        Assert.Equal(3, f.Video.Requests.Count);
        // The reward callback is never invoked in this test, so waiting out the time limit is what
        // frees the placement for another request.
        f.StepSeconds(RewardedVideoForms.PendingTimeout);

        // No connection on the first try: the cover goes and the message says so.
        RewardedVideoForms.Waiting(f.Ui.UiMainLobby!, "video_reward_gift_box", _ => { });
        Assert.Equal(4, f.Video.Requests.Count);
        Assert.False(f.Ui.Waiting.isShow);
        Assert.Equal("No Internet!", f.DialogText);
        // The failed tries before the video logged nothing: both events come from the last call
        // alone.
        Assert.Equal(["Monetize_reward_no_internet", "Monetize_interstitial_no_internet"], f.Events);
    }

    [Fact]
    public void TheWaitingCoverTimesOutAndASecondShowRestartsTheTimeOut()
    {
        using var f = new ScreenFixture();
        WaitingCanvas waiting = f.Ui.Waiting!;
        int timedOut = 0;
        waiting.Show("", () => timedOut++, 15f);
        f.StepSeconds(10f);
        // Shown again at 10 s, so the limit moves from 15 s to 25 s. The cover is still up at 20 s
        // and gone at 25.2 s.
        waiting.Show("", () => timedOut++, 15f);
        f.StepSeconds(10f);
        Assert.True(waiting.isShow);
        f.StepSeconds(5.2f);
        Assert.False(waiting.isShow);
        // Only the second call's callback ran; the first one was dropped with its time-out.
        Assert.Equal(1, timedOut);
    }

    [Fact]
    public void TheRewardPopupIgnoresASecondRequestWhileOpen()
    {
        using var f = new ScreenFixture();
        var first = new RewardEndGame(TypeEquipment.HAT, 1, 3, 100);
        f.Ui.OpenPopupReward(first, TypeDialogReward.END_GAME);
        f.Ui.OpenPopupReward(new RewardEndGame(TypeEquipment.SKIN, 2, 3, 100), TypeDialogReward.LUCKY_WHEEL);
        // The second request differs in type, id and dialog kind, yet the popup keeps the very
        // same first reward object.
        Assert.Same(first, f.Ui.PopupRewardEndGame!.Reward);
    }

    [Fact]
    public void SettingsStoreTheSwitchesAndPauseTheGameWhileOpen()
    {
        using var f = new ScreenFixture();
        UISetting settings = f.Ui.UISetting!;
        settings.Open();
        // Opening the settings stops the world's time by setting its scale to 0; closing them
        // brings it back to 1.
        Assert.Equal(0f, f.Flow.World.Time.TimeScale);
        Assert.Equal("ON", settings.txtMusic!.Text);
        // Music is switched once and ends OFF, while sound is switched twice and ends ON, so both
        // directions are covered.
        settings.btnMusic!.Click();
        settings.btnSound!.Click();
        settings.btnSound.Click();
        Assert.Equal(("OFF", "ON"), (settings.txtMusic.Text, settings.txtSound!.Text));
        // Each switch shows its state by colour too: an OFF switch is not green.
        Assert.Equal(settings.switchOffColor, settings.btnMusic.GetComponent<Outgrow.Engine.UI.UiImage>()!.Color);
        Assert.Equal(settings.switchOnColor, settings.btnSound.GetComponent<Outgrow.Engine.UI.UiImage>()!.Color);
        Assert.NotEqual(settings.switchOnColor, settings.switchOffColor);
        Assert.False(f.Game.PlayerDataManager.GetMusicSetting());
        Assert.True(f.Game.PlayerDataManager.GetSoundSetting());
        settings.btnClose!.Click();
        Assert.Equal(1f, f.Flow.World.Time.TimeScale);
        Assert.False(settings.IsShow);
    }

    /// <summary>
    /// Accepted addresses are absolute http or https ones, with the scheme in either letter case.
    /// Other schemes, a user name and password before the host, spaces or line breaks, relative or
    /// scheme-less text, empty and null are refused.
    /// </summary>
    public static TheoryData<string?, bool> Addresses => new()
    {
        { "https://outgrow.example/store", true },
        { "http://outgrow.example/store?id=1#r", true },
        { "HTTPS://OUTGROW.EXAMPLE/", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "market://details?id=x", false },
        { "ftp://outgrow.example/", false },
        { "https://user:pw@outgrow.example/", false },
        { "https://outgrow.example/a b", false },
        { "https://outgrow.example/\n--flag", false },
        { "/relative/path", false },
        { "outgrow.example", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void TheSafeOpenerOpensOnlyHttpAndHttpsAddresses(string? address, bool opened)
    {
        // Records addresses instead of opening a browser. The launcher is a static property, so
        // the previous one is put back in the finally block.
        var launcher = new NoLinkLauncher();
        ILinkLauncher previous = SafeLinkOpener.Launcher;
        SafeLinkOpener.Launcher = launcher;
        try
        {
            Assert.Equal(opened, SafeLinkOpener.TryOpen(address));
            // Checked besides the return value, so that a refused address is known not to have
            // reached the launcher.
            Assert.Equal(opened ? 1 : 0, launcher.Opened.Count);
        }
        finally
        {
            SafeLinkOpener.Launcher = previous;
        }
    }
}
