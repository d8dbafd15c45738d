/*
 * Keeps the network stocked with adverts and passes its events on to the advert manager,
 * attribution and revenue analytics. Init starts the first loads; after that a shown or failed
 * advert is reloaded at once through Reload, and a failed load is retried through Schedule after a
 * growing delay. The show methods hand a ready unit to the network, and the outcome returns
 * through the handlers bound in the constructor. The retry counters link OnLoadFailed, which
 * raises them, with OnLoaded, which resets them.
 */
using Outgrow.Engine.Diagnostics;

namespace Outgrow.Game.Services.Adverts;

/// <summary>
/// Binds the advert manager to the network: initialisation, loading each kind with back-off, showing, and the
/// network's callbacks (reward, revenue, clicks). Delayed reloads go through <see cref="Schedule"/>.
/// </summary>
public sealed class MediationController
{
    public const string InterstitialUnitId = "a1b2c3d4e5f60718";
    public const string RewardedUnitId = "b2c3d4e5f6071829";
    public const string BannerUnitId = "c3d4e5f60718293a";

    private readonly IAdNetwork network;

    public MediationController(IAdNetwork network, Action<float, Action> schedule)
    {
        this.network = network;
        Schedule = schedule;
        network.Loaded += OnLoaded;
        network.LoadFailed += OnLoadFailed;
        network.DisplayFailed += (unit, _) => Reload(unit);
        network.Hidden += Reload;
        network.Displayed += OnDisplayed;
        network.Clicked += OnClicked;
        network.RevenuePaid += OnRevenuePaid;
        // The manager is looked up when the reward arrives, because it attaches itself after this
        // constructor has run. The network gives no amount, so 1 is passed.
        network.RewardReceived += _ => adsManager?.onGetReward?.Invoke(1);
    }

    /// <summary>
    /// Set by AdManager.Awake; until then rewards have no receiver.
    /// </summary>
    public AdManager? adsManager;
    public TypeAds TypeAdsUse = TypeAds.Inter | TypeAds.Reward | TypeAds.Banner;

    /// <summary>
    /// Consecutive failed loads per unit, counted separately so that one unit's failures do not
    /// slow another's retries.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;
    public bool isBannerShowing;
    public bool isMRecShowing;

    /// <summary>Runs an action after a delay in seconds of real time.</summary>
    public Action<float, Action> Schedule { get; set; }

    /// <summary>Attribution events (name, key, value), sent through the analytics queue.</summary>
    public Action<string, string, string>? Attribution { get; set; }

    public IAdNetwork Network => network;
    public bool Initialized { get; private set; }

    /// <summary>Seconds before the next load after <paramref name="attempt"/> consecutive failures: 2, 4 ... 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2, Math.Min(6, attempt));

    public void Init(string userId)
    {
        // Set before initialisation, so the network has the id before the first load starts.
        network.UserId = userId;
        network.Initialize(() =>
        {
            // The loads wait for this callback and cover only the kinds chosen in TypeAdsUse, so
            // change that field before it runs.
            Initialized = true;
            if (TypeAdsUse.HasFlag(TypeAds.Inter))
                network.Load(AdUnit.Interstitial);
            if (TypeAdsUse.HasFlag(TypeAds.Reward))
                network.Load(AdUnit.Rewarded);
            if (TypeAdsUse.HasFlag(TypeAds.Inter_Reward))
                LoadRewardedInterstitial();
            if (TypeAdsUse.HasFlag(TypeAds.Banner))
            {
                isBannerShowing = true;
                network.SetBannerVisible(true);
            }
        });
    }

    public bool IsInterstitialReady() => network.IsReady(AdUnit.Interstitial);
    public bool IsRewardedReady() => network.IsReady(AdUnit.Rewarded);
    public bool IsRewardedInterstitialReady() => network.IsReady(AdUnit.RewardedInterstitial);

    /// <summary>
    /// Makes no readiness check of its own: HouseAdNetwork ignores a load when that unit is already
    /// loaded or on its way.
    /// </summary>
    public void LoadInterstitial() => network.Load(AdUnit.Interstitial);
    public void LoadRewarded() => network.Load(AdUnit.Rewarded);

    public void LoadRewardedInterstitial()
    {
        if (!network.IsReady(AdUnit.RewardedInterstitial))
            network.Load(AdUnit.RewardedInterstitial);
    }

    /// <summary>
    /// True means the advert was handed to the network, not that it was displayed; a refusal inside
    /// Show arrives as DisplayFailed.
    /// </summary>
    public bool ShowInterstitial(string placement)
    {
        if (!network.IsReady(AdUnit.Interstitial))
            return false;
        // Changed before Show, because the advert may already be on screen when that call returns.
        GameServices.AppOpenAds.IsShowAds = false;
        network.Show(AdUnit.Interstitial, placement);
        return true;
    }

    /// <summary>
    /// Works as ShowInterstitial does; the reward comes separately through RewardReceived.
    /// </summary>
    public bool ShowRewarded(string placement)
    {
        if (!network.IsReady(AdUnit.Rewarded))
            return false;
        GameServices.AppOpenAds.IsShowAds = false;
        network.Show(AdUnit.Rewarded, placement);
        return true;
    }

    public bool ShowRewardedInterstitial(string placement)
    {
        if (!network.IsReady(AdUnit.RewardedInterstitial))
            return false;
        network.Show(AdUnit.RewardedInterstitial, placement);
        return true;
    }

    public void HideBanner()
    {
        isBannerShowing = false;
        network.SetBannerVisible(false);
    }

    /// <summary>
    /// A successful load ends the run of failures, so the next failure waits 2 seconds again.
    /// </summary>
    private void OnLoaded(AdUnit unit)
    {
        switch (unit)
        {
            case AdUnit.Interstitial: interstitialRetryAttempt = 0; break;
            case AdUnit.Rewarded: rewardedRetryAttempt = 0; break;
            case AdUnit.RewardedInterstitial: rewardedInterstitialRetryAttempt = 0; break;
        }
    }

    private void OnLoadFailed(AdUnit unit, string error)
    {
        switch (unit)
        {
            case AdUnit.Interstitial:
                interstitialRetryAttempt++;
                // If another load fills the slot before this delay ends, the late call does
                // nothing on HouseAdNetwork.
                Schedule(RetryDelay(interstitialRetryAttempt), LoadInterstitial);
                break;
            case AdUnit.Rewarded:
                rewardedRetryAttempt++;
                Schedule(RetryDelay(rewardedRetryAttempt), LoadRewarded);
                break;
            case AdUnit.RewardedInterstitial:
                rewardedInterstitialRetryAttempt++;
                Schedule(RetryDelay(rewardedInterstitialRetryAttempt), LoadRewardedInterstitial);
                break;
            case AdUnit.Banner:
                // A failed banner load is only logged; no retry is scheduled for it.
                DebugLog.Log("Banner ad failed to load with error code: " + error);
                break;
        }
    }

    /// <summary>
    /// Runs without delay after a close or a failed display. When the display failed because
    /// another advert was showing, HouseAdNetwork still holds the creative and ignores the load.
    /// Banner and app-open units are not reloaded here.
    /// </summary>
    private void Reload(AdUnit unit)
    {
        switch (unit)
        {
            case AdUnit.Interstitial: LoadInterstitial(); break;
            case AdUnit.Rewarded: LoadRewarded(); break;
            case AdUnit.RewardedInterstitial: LoadRewardedInterstitial(); break;
        }
    }

    private void OnDisplayed(AdUnit unit)
    {
        if (unit == AdUnit.Interstitial)
            Attribution?.Invoke("event_interstitial_ad_impression", "event_interstitial_ad_impression", "event_interstitial_ad_impression");
    }

    private void OnClicked(AdUnit unit)
    {
        if (unit == AdUnit.Interstitial)
        {
            // A click also resets the back-off, so the next failed interstitial load waits 2
            // seconds.
            interstitialRetryAttempt = 0;
            Attribution?.Invoke("event_interstitial_ad_clicked", "interstitial_ad_clicked", "interstitial_ad_clicked");
        }
        else if (unit == AdUnit.Rewarded)
        {
            Attribution?.Invoke("event_video_reward_clicked", "clicked_video", "clicked_video");
        }
    }

    private void OnRevenuePaid(AdUnit unit, ImpressionData impression)
    {
        // Units without a revenue format, RewardedInterstitial and AppOpen, map to null and are
        // not sent.
        AdFormat? format = unit switch
        {
            AdUnit.Interstitial => AdFormat.interstitial,
            AdUnit.Rewarded => AdFormat.video_rewarded,
            AdUnit.Banner => AdFormat.banner,
            _ => null,
        };
        if (format is { } f)
            Analytics.AnalyticsRevenueAds.SendEvent(impression with { CountryCode = network.CountryCode }, f);
    }
}
