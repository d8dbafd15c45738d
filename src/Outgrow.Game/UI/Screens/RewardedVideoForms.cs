using System.Collections;
using Outgrow.Engine;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>
/// The two ways a screen asks for a rewarded video, with the messages shown when none can play. A placement whose
/// video is under way is not asked again, and each request grants at most once, so quick repeated taps cannot claim
/// a reward twice; the pressed button stays disabled until the grant or the refusal.
/// </summary>
public static class RewardedVideoForms
{
    public const string NoVideo = "No Video!";
    public const string NoInternet = "No Internet!";
    public const float RetryInterval = 0.5f;
    public const float GiveUpAfter = 2f;

    /// <summary>A video that never answers frees its placement (and button) after this long; its grant may still come.</summary>
    public const float PendingTimeout = 120f;

    /// <summary>True while a video of <paramref name="placement"/> has been asked for and has not answered.</summary>
    public static bool IsPending(string placement) => Pending(World.Current).Contains(placement);

    /// <summary>One request; "No Video!" or "No Internet!" in the dialog when it cannot play.</summary>
    public static RewardAdStatus Direct(string placement, Action<int> onReward, UiButton? pressed = null)
    {
        if (IsPending(placement))
            return RewardAdStatus.ShowVideoReward;
        RewardAdStatus status = Request(placement, onReward, pressed, true);
        if (status == RewardAdStatus.NoVideoNoInterstitialReward)
            PopupDialogCanvas.Instance?.Show(NoVideo);
        else if (status == RewardAdStatus.NoInternet)
            PopupDialogCanvas.Instance?.Show(NoInternet);
        return status;
    }

    /// <summary>
    /// Covers the screen and retries every half second until an advert answers, giving up after 2 s. The
    /// first request goes out at once; the sequence belongs to <paramref name="owner"/> and stops with it.
    /// </summary>
    public static Coroutine? Waiting(Component owner, string placement, Action<int> onReward, UiButton? pressed = null) =>
        IsPending(placement) ? null : owner.StartCoroutine(WaitingRoutine(owner, placement, onReward, pressed));

    private static RewardAdStatus Request(string placement, Action<int> onReward, UiButton? pressed, bool autoLogFail)
    {
        World world = World.Current;
        HashSet<string> pending = Pending(world);
        pending.Add(placement);
        if (pressed is not null)
            pressed.Interactable = false;
        bool released = false, granted = false;
        void Release()
        {
            if (released)
                return;
            released = true;
            pending.Remove(placement);
            if (pressed is { IsDestroyed: false })
                pressed.Interactable = true;
        }
        RewardAdStatus status = UiServices.Videos.ShowVideoReward(reward =>
        {
            Release();
            if (granted)
                return;
            granted = true;
            onReward(reward);
        }, placement, autoLogFail);
        if (status is RewardAdStatus.ShowVideoReward or RewardAdStatus.ShowInterstitialReward)
            world.Tweens.DelayedCall(PendingTimeout, Release, ignoreTimeScale: true);
        else
            Release();
        return status;
    }

    private static HashSet<string> Pending(World world)
    {
        PendingVideos? videos = world.GetService<PendingVideos>();
        if (videos is null)
        {
            videos = new PendingVideos();
            world.SetService(videos);
        }
        return videos.Placements;
    }

    private static IEnumerator WaitingRoutine(Component owner, string placement, Action<int> onReward, UiButton? pressed)
    {
        WaitingCanvas.Instance?.Show("", null, WaitingCanvas.DefaultTimeout);
        float elapsed = 0f;
        float retry = 1f;
        RewardAdStatus last = RewardAdStatus.NoVideoNoInterstitialReward;
        while (true)
        {
            float dt = owner.World.Time.UnscaledDeltaTime;
            elapsed += dt;
            retry += dt;
            if (retry > RetryInterval)
            {
                retry = 0f;
                last = Request(placement, onReward, pressed, false);
                if (last != RewardAdStatus.NoVideoNoInterstitialReward)
                {
                    WaitingCanvas.Instance?.Hide();
                    if (last == RewardAdStatus.NoInternet)
                    {
                        PopupDialogCanvas.Instance?.Show(NoInternet);
                        UiServices.LogEvent?.Invoke("Monetize_reward_no_internet");
                        UiServices.LogEvent?.Invoke("Monetize_interstitial_no_internet");
                    }
                    yield break;
                }
            }
            if (elapsed >= GiveUpAfter)
            {
                WaitingCanvas.Instance?.Hide();
                PopupDialogCanvas.Instance?.Show(NoVideo);
                UiServices.LogEvent?.Invoke("Monetize_no_reward");
                UiServices.LogEvent?.Invoke("Monetize_no_reward_no_interstitial");
                yield break;
            }
            yield return null;
        }
    }
}

/// <summary>The placements of one world whose rewarded video has been asked for and not yet answered.</summary>
internal sealed class PendingVideos
{
    public HashSet<string> Placements { get; } = new(StringComparer.Ordinal);
}
