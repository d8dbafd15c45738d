using System.Collections;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>The two ways a screen asks for a rewarded video, with the messages shown when none can play.</summary>
public static class RewardedVideoForms
{
    public const string NoVideo = "No Video!";
    public const string NoInternet = "No Internet!";
    public const float RetryInterval = 0.5f;
    public const float GiveUpAfter = 2f;

    /// <summary>One request; "No Video!" or "No Internet!" in the dialog when it cannot play.</summary>
    public static RewardAdStatus Direct(string placement, Action<int> onReward)
    {
        RewardAdStatus status = UiServices.Videos.ShowVideoReward(onReward, placement, true);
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
    public static Coroutine Waiting(Component owner, string placement, Action<int> onReward) =>
        owner.StartCoroutine(WaitingRoutine(owner, placement, onReward));

    private static IEnumerator WaitingRoutine(Component owner, string placement, Action<int> onReward)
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
                last = UiServices.Videos.ShowVideoReward(onReward, placement, false);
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
