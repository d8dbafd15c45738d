using Outgrow.Engine;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>Sounds the screens ask for; the sound manager implements it.</summary>
public interface IUiSounds
{
    void PlayButton();
    void PlayReward();
    void PlayShowRole();
    void PlayCountdown();
    void PlayOverTime();

    /// <summary>The single-kill cheer of the given index (good, great, perfect, total).</summary>
    void PlaySingleKill(int index) { }

    /// <summary>The multi-kill stinger of the given index (double, multi, ultra).</summary>
    void PlayMultiKill(int index) { }

    /// <summary>The freeze power-up's burst of ice.</summary>
    void PlayFreeze() { }

    /// <summary>The lightning power-up's thunder.</summary>
    void PlayLightning() { }
}

/// <summary>Rewarded videos as the screens ask for them (the advert manager implements it).</summary>
public interface IRewardedVideo
{
    /// <summary>Asks for a video; when it plays, <paramref name="onReward"/> is called later with 1 when the reward was earned.</summary>
    RewardAdStatus ShowVideoReward(Action<int> onReward, string placement, bool autoLogFail);
}

/// <summary>The store's in-app review flow.</summary>
public interface IInAppReview
{
    /// <summary>Runs the review; <paramref name="done"/> gets 0 on success or an error code.</summary>
    void RequestReview(Action<int> done);
}

/// <summary>The screens' outside collaborators, with stand-ins until the real services are wired.</summary>
public static class UiServices
{
    public static IUiSounds Sounds { get; set; } = new SilentUiSounds();
    public static IRewardedVideo Videos { get; set; } = new LocalRewardedVideo();
    public static IInAppReview Review { get; set; } = new StorePageReview();

    /// <summary>Analytics events the screens log by name ("Monetize_no_reward", ...).</summary>
    public static Action<string>? LogEvent { get; set; }

    public static void Reset()
    {
        Sounds = new SilentUiSounds();
        Videos = new LocalRewardedVideo();
        Review = new StorePageReview();
        LogEvent = null;
    }
}

/// <summary>Counts what was asked, so tests see the sounds the screens play.</summary>
public sealed class SilentUiSounds : IUiSounds
{
    public List<string> Calls { get; } = [];
    public void PlayButton() => Calls.Add("button");
    public void PlayReward() => Calls.Add("reward");
    public void PlayShowRole() => Calls.Add("show_role");
    public void PlayCountdown() => Calls.Add("countdown");
    public void PlayOverTime() => Calls.Add("over_time");
    public void PlaySingleKill(int index) => Calls.Add("single_kill_" + index);
    public void PlayMultiKill(int index) => Calls.Add("multi_kill_" + index);
}

/// <summary>
/// Stands in for the advert network: every request answers as a filled advert and grants the reward after a
/// short delay (the "video"), so every rewarded flow can be played without a network.
/// </summary>
public sealed class LocalRewardedVideo(float delay = 1f) : IRewardedVideo
{
    public List<string> Placements { get; } = [];

    public RewardAdStatus ShowVideoReward(Action<int> onReward, string placement, bool autoLogFail)
    {
        Placements.Add(placement);
        World.Current.Tweens.DelayedCall(delay, () => onReward(1), ignoreTimeScale: true);
        return RewardAdStatus.ShowVideoReward;
    }
}

/// <summary>Without a store review service: opens the store page (through the safe opener) and reports success.</summary>
public sealed class StorePageReview : IInAppReview
{
    public static string StorePage { get; set; } = "https://outgrow.example/store";

    public void RequestReview(Action<int> done)
    {
        SafeLinkOpener.TryOpen(StorePage);
        done(0);
    }
}
