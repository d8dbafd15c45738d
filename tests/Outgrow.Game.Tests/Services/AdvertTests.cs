/*
 * Checks what players get for advert requests, and how adverts load, fail, retry and close.
 * AdvertFixture supplies the advert manager, mediation, screen and a scripted source; a test sets
 * which loads fill, asks for an advert, moves time on and reads the status, rewards and logged
 * events. Loading starts when the adverts are initialised, so the script goes into the fixture's
 * constructor, and tests needing an app-open manager pass init: false to set it up first.
 */
using Outgrow.Game.Core;
using Outgrow.Game.Services;
using Outgrow.Game.Services.Adverts;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.Services;

[Collection("Services")]
public sealed class AdvertTests
{
    /// <summary>
    /// The status is settled in order: network, then video, then interstitial. Auto-log changes
    /// only the events, never the status. In the fourth row the missing video is logged but the
    /// interstitial is not, since it steps in; only when both are missing do all three events
    /// appear.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, RewardAdStatus, string[]> RewardedCases => new()
    {
        // online, video fills, interstitial fills, auto-log → status, events the advert manager logs
        { false, true, true, false, RewardAdStatus.NoInternet, [] },
        { false, true, true, true, RewardAdStatus.NoInternet, ["Monetize_reward_no_internet", "Monetize_interstitial_no_internet"] },
        { true, true, true, true, RewardAdStatus.ShowVideoReward, [] },
        { true, false, true, true, RewardAdStatus.ShowInterstitialReward, ["Monetize_no_reward"] },
        { true, false, true, false, RewardAdStatus.ShowInterstitialReward, [] },
        { true, false, false, true, RewardAdStatus.NoVideoNoInterstitialReward, ["Monetize_no_reward", "Monetize_no_interstitial", "Monetize_no_reward_no_interstitial"] },
        { true, false, false, false, RewardAdStatus.NoVideoNoInterstitialReward, [] },
    };

    [Theory]
    [MemberData(nameof(RewardedCases))]
    public void ARewardedRequestAnswersByNetworkAndReadiness(bool online, bool video, bool inter, bool autoLog, RewardAdStatus expected, string[] events)
    {
        using var f = new AdvertFixture(script: s =>
        {
            // Nothing fills unless queued here, so each flag alone decides whether its unit is
            // ready.
            s.FillByDefault = false;
            if (video)
                s.Queue(AdUnit.Rewarded, ScriptedAdSource.Creative(AdUnit.Rewarded));
            if (inter)
                s.Queue(AdUnit.Interstitial, ScriptedAdSource.Creative(AdUnit.Interstitial));
        });
        f.Online = online;
        RewardAdStatus status = f.Ads.ShowAdsReward(_ => { }, "video_reward_revive", autoLog);
        Assert.Equal(expected, status);
        Assert.Equal(events, f.Events);
        // The two refusing statuses must also leave the screen closed, so the answer and what the
        // player sees agree.
        Assert.Equal(status is RewardAdStatus.ShowVideoReward or RewardAdStatus.ShowInterstitialReward, f.Screen.IsShowing);
    }

    [Fact]
    public void ARewardedVideoPaysOnceAtItsEndWithTheWatchEventsFirst()
    {
        using var f = new AdvertFixture();
        var rewards = new List<int>();
        var order = new List<string>();
        // The callback copies the events logged so far before it notes the reward. Whatever is in
        // order was therefore logged before the payment, which a look at f.Events afterwards could
        // not show.
        Assert.Equal(RewardAdStatus.ShowVideoReward, f.Ads.ShowAdsReward(x => { order.AddRange(f.Events); rewards.Add(x); }, "video_shop_hat", false));
        // A second and third tap while the video plays: the same answer, no second video, no second reward.
        Assert.Equal(RewardAdStatus.ShowVideoReward, f.Ads.ShowAdsReward(rewards.Add, "video_shop_hat", false));
        Assert.Equal(RewardAdStatus.ShowVideoReward, f.Ads.ShowAdsReward(rewards.Add, "video_shop_hat", false));
        // The game stands still while the video plays, yet the steps below still bring the video
        // to its end, so its clock must not depend on TimeScale.
        Assert.Equal(0f, f.World.Time.TimeScale);

        // Nothing is paid at 14.5 seconds and the reward is there at 15.5, so the end of the video
        // lies between the two.
        f.StepSeconds(14.5f);
        Assert.Empty(rewards);
        Assert.True(f.Screen.IsShowing);
        f.StepSeconds(1f);
        // Three callbacks were handed in, but only one payment of 1 may arrive.
        Assert.Equal([1], rewards);
        Assert.Equal(["event_watch_video", "video_shop_hat"], order);
        // The placement must also be in the queued event itself, as its watch_video parameter, and
        // not only among the logged names.
        Assert.Equal("video_shop_hat", f.Recorder.Queue.Peek(10, 100_000).Select(e => e.Body).First(b => b.Contains("event_watch_video")).Split("\"watch_video\":\"")[1].Split('"')[0]);

        f.Screen.Close();
        f.Step(3);
        Assert.Equal([1], rewards);
        Assert.False(f.Screen.IsShowing);
        Assert.Equal(1f, f.World.Time.TimeScale);
        // The two extra taps are counted as repeats; the first request is not.
        Assert.Equal(2, f.Ads.RepeatedRequests);
    }

    [Fact]
    public void ClosingAVideoBeforeItsEndPaysNothingAndTheNextOneLoads()
    {
        using var f = new AdvertFixture();
        int rewards = 0;
        f.Ads.ShowAdsReward(_ => rewards++, "video_reward_revive", true);
        f.StepSeconds(5f);
        f.Screen.Close();
        // Thirty more seconds would have carried the video well past its end, so a reward still
        // tied to its clock would show up here.
        f.StepSeconds(30f);
        Assert.Equal(0, rewards);
        Assert.DoesNotContain("event_watch_video", f.Events);
        // Closing reloads the unit at once: the next request plays again.
        Assert.Equal(2, f.Source.Requests.Count(r => r.Unit == AdUnit.Rewarded));
        Assert.Equal(RewardAdStatus.ShowVideoReward, f.Ads.ShowAdsReward(_ => rewards++, "video_reward_revive", true));
    }

    [Fact]
    public void TheInterstitialInPlaceOfAVideoPaysWhenSeenAndClosedButNotWhenSkippedUnseen()
    {
        // The null entries are loads that bring no video, while the interstitial fills as usual
        // and takes its place.
        using var f = new AdvertFixture(script: s => s.Queue(AdUnit.Rewarded, null, null, null));
        int rewards = 0;
        Assert.Equal(RewardAdStatus.ShowInterstitialReward, f.Ads.ShowAdsReward(_ => rewards++, "video_reward_upgrade", true));
        // Not skippable at first.
        f.Screen.Close();
        Assert.True(f.Screen.IsShowing);
        // Just past the skip time the close is accepted. The reward is checked only after that
        // close and two steps, as it is not paid for the showing alone.
        f.StepSeconds(AdvertScreen.InterstitialSkipAfter + 0.1f);
        Assert.True(f.Screen.CanClose);
        f.Screen.Close();
        f.Step(2);
        Assert.Equal(1, rewards);
        // The rewarded kinds pay through the network; a plain interstitial never calls the reward slot.
        Assert.Equal(0, f.Network.Shown[(int)AdUnit.Rewarded]);
    }

    [Fact]
    public void LoadFailuresBackOffTwoToSixtyFourSecondsAndASuccessOrAClickStartsAgain()
    {
        using var f = new AdvertFixture(script: s => s.FillByDefault = false);
        var batches = new List<float[]>();
        for (int i = 0; i < 8; i++)
        {
            // The delays are read before RunScheduled fires them, because each fired retry fails
            // again and schedules the next batch.
            batches.Add([.. f.Scheduled.Select(s => s.Delay)]);
            f.RunScheduled();
        }
        // The interstitial and the video both fail at start and after every retry, each with its own delay.
        float[] expected = [2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f];
        Assert.Equal(expected.Select(d => new[] { d, d }), batches);
        // One failure at the start and eight failed retries make nine; the counter keeps rising
        // after the delay has reached its ceiling.
        Assert.Equal(9, f.Mediation.interstitialRetryAttempt);

        f.Source.FillByDefault = true;
        f.RunScheduled();
        Assert.Equal(0, f.Mediation.interstitialRetryAttempt);
        Assert.Equal(0, f.Mediation.rewardedRetryAttempt);
        Assert.True(f.Mediation.IsInterstitialReady());

        // Filling is turned off again before the loaded interstitial is shown, so the load that
        // follows its close fails. The count must then start from 1 with a 2-second delay, not go
        // on from the earlier nine.
        f.Source.FillByDefault = false;
        f.Ads.ShowInterstitial("open shop skin", (int)ShowType.INTERSTITIAL);
        f.StepSeconds(4f);
        f.Screen.Close();
        f.Step(2);
        Assert.Equal(1, f.Mediation.interstitialRetryAttempt);
        Assert.Equal(2f, f.Scheduled[^1].Delay);
    }

    [Fact]
    public void AClickOnAnInterstitialResetsItsBackOffAndSendsTheAttributionEvent()
    {
        using var f = new AdvertFixture();
        var attribution = new List<string>();
        // Set before the advert is shown, since the impression event goes out at the showing and
        // would otherwise be missed.
        f.Mediation.Attribution = (name, key, value) => attribution.Add($"{name} {key}={value}");
        // A value above zero is put in by hand, or the reset on the click could not be seen.
        f.Mediation.interstitialRetryAttempt = 4;
        f.Ads.ShowInterstitial("end_game_win", (int)ShowType.INTERSTITIAL);
        f.Screen.btnAction!.Click();
        Assert.Equal(0, f.Mediation.interstitialRetryAttempt);
        Assert.Equal(
        [
            "event_interstitial_ad_impression event_interstitial_ad_impression=event_interstitial_ad_impression",
            "event_interstitial_ad_clicked interstitial_ad_clicked=interstitial_ad_clicked",
        ], attribution);
        // The launcher only records what it is asked to open, so the click can be checked without
        // starting a browser.
        Assert.Single(((Outgrow.Game.UI.NoLinkLauncher)Outgrow.Game.UI.SafeLinkOpener.Launcher).Opened, u => u.AbsoluteUri == "https://outgrow.example/test");
    }

    [Fact]
    public void ARewardedVideoSuppressesTheNextAppOpenAdvertOnly()
    {
        // The app-open manager has to be in GameServices before Init runs, so the fixture does not
        // initialise by itself.
        using var f = new AdvertFixture(init: false);
        var appOpen = new AppOpenAdManager(f.Source, f.Screen);
        GameServices.AppOpenAds = appOpen;
        f.Ads.Init();
        appOpen.LoadAd();
        f.Step(3);
        // The first app-open advert shows as soon as it has loaded.
        Assert.True(appOpen.IsShowingAd);
        f.StepSeconds(AdvertScreen.AppOpenSkipAfter + 0.1f);
        f.Screen.Close();
        f.Step(3);
        // Closing the first advert has already brought in another, so the missing advert below can
        // only come from the suppression.
        Assert.True(appOpen.IsAdAvailable);

        f.Ads.ShowAdsReward(_ => { }, "video_reward_gift_box", false);
        f.StepSeconds(16f);
        f.Screen.Close();
        // The rewarded video has cleared IsShowAds, so the first return shows nothing and only
        // sets the flag again; the second return shows the advert, the second one in all.
        Resume(appOpen);
        Assert.False(f.Screen.IsShowing);
        Resume(appOpen);
        Assert.True(appOpen.IsShowingAd);
        Assert.Equal(2, appOpen.Shown);
    }

    [Fact]
    public void AppOpenAdvertsTryThreeUnitsThenStopUntilOneIsShown()
    {
        using var f = new AdvertFixture(init: false, script: s => s.FillByDefault = false);
        var appOpen = new AppOpenAdManager(f.Source, f.Screen);
        appOpen.LoadAd();
        // One LoadAd call is enough: each failure moves on to the next unit, so ten steps cover
        // all three, in the order of UnitIds. The five seconds after that show that no retry is
        // waiting.
        f.Step(10);
        Assert.Equal(AppOpenAdManager.UnitIds, f.Source.Requests.Select(r => r.Placement));
        Assert.Equal(3, appOpen.Log.Count(l => l.StartsWith("Failed to load the ad.", StringComparison.Ordinal)));
        f.StepSeconds(5f);
        Assert.Equal(3, f.Source.Requests.Count);
    }

    // What the host does when the window comes back to the front.
    private static void Resume(AppOpenAdManager ads)
    {
        if (ads.IsShowAds)
            ads.ShowAdIfAvailable();
        // Set on every return, even when nothing was shown, so a cleared flag costs exactly one
        // showing.
        ads.IsShowAds = true;
    }
}
