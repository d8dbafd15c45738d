/*
 * Serves the game's advert requests by picking a unit, handing it to the MediationController and
 * turning the network's events back into caller callbacks. ShowAdsReward and the flow's
 * ShowInterstitial set showingStatus, then go through IsInterstitialLoaded to the mediation's show
 * methods. The outcome comes back through events: a network reward arrives in onGetReward, while
 * OnNetworkClosed clears the state and pays for a plain interstitial that stood in for a video.
 * Mediation must be assigned before Awake, which does the wiring; Init then starts the loading.
 * SdkManager is the registry in which Awake enters the manager.
 */
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Services.Adverts;

/// <summary>
/// The game's one entry point for adverts: picks what a rewarded request shows, falls back from a rewarded video
/// to an interstitial, reports the outcome as a <see cref="RewardAdStatus"/> and logs the monetisation events.
/// A reward is granted once per request, and only when the advert has run to its end.
/// </summary>
public sealed class AdManager : Component, IRewardedVideo, IAdManager
{
    public static AdManager? Instance { get; private set; }

    public MediationController Mediation = null!;

    /// <summary>The install id the network reports under (the attribution id).</summary>
    public string UserId = "";

    /// <summary>
    /// One set of listeners serves every request: RegisterInterstitialListener replaces them all,
    /// so only the latest caller is told.
    /// </summary>
    public Action? onLoaded;
    public Action<string>? onFailedToLoad;
    public Action? onOpening;
    public Action? onClosed;
    public Action? onLeavingApplication;
    public Action<int>? onGetReward;

    // The request whose advert is on screen; a second tap while it plays gets its status, not a second reward.
    private RewardAdStatus? showingStatus;
    /// <summary>
    /// Payout for a plain interstitial standing in for a video. It stays null for rewarded
    /// interstitials and the flow's own interstitials, so closing those pays nothing here.
    /// </summary>
    private Action<int>? fallbackReward;
    private bool fallbackDisplayed;

    /// <summary>Rewards handed to callers this run, and requests turned away because one was already showing.</summary>
    public int RewardsGranted { get; private set; }
    public int RepeatedRequests { get; private set; }

    protected override void Awake()
    {
        // A second live manager destroys itself before it subscribes; otherwise both would answer
        // the same network events.
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        SdkManager.Instance.RegisterService(ServiceType.ADVERTISEMENT, this);
        // The mediation passes rewards on through this reference; while it is null they are
        // dropped.
        Mediation.adsManager = this;
        Mediation.Network.Displayed += OnNetworkDisplayed;
        Mediation.Network.Hidden += OnNetworkClosed;
        // A failed display ends the request just as a close does, so showingStatus cannot stay set
        // and block later requests. The mediation subscribed in its constructor, so its reload
        // runs before these handlers.
        Mediation.Network.DisplayFailed += (unit, _) => OnNetworkClosed(unit);
    }

    protected override void OnDestroy()
    {
        // Both references are cleared only while they still point here, so a destroyed duplicate
        // leaves the surviving manager registered.
        if (Instance == this)
            Instance = null;
        if (ReferenceEquals(SdkManager.Instance.AdsManager, this))
            SdkManager.Instance.AdsManager = null;
    }

    public void Init() => Mediation.Init(UserId);

    /// <summary>An advert of this manager is on screen.</summary>
    public bool IsShowing => showingStatus is not null;

    public RewardAdStatus ShowVideoReward(Action<int> onReward, string placement, bool autoLogFail) =>
        ShowAdsReward(onReward, placement, autoLogFail);

    /// <summary>
    /// Tries a rewarded video, then the configured interstitial, and returns what was chosen; the
    /// reward itself comes later through OnRewarded. For example, with no video but an interstitial
    /// loaded it returns ShowInterstitialReward, and OnRewarded(1) runs once that interstitial has
    /// been displayed and closed.
    /// </summary>
    public RewardAdStatus ShowAdsReward(Action<int>? OnRewarded, string placement, bool isAutoLog)
    {
        if (!ServicesHub.IsOnline())
        {
            if (isAutoLog)
            {
                Analytics.Analytics.LogEventByName("Monetize_reward_no_internet");
                Analytics.Analytics.LogEventByName("Monetize_interstitial_no_internet");
            }
            return RewardAdStatus.NoInternet;
        }
        if (showingStatus is { } already)
        {
            RepeatedRequests++;
            return already;
        }
        if (IsReady())
        {
            bool paid = false;
            // Set before the show call, because the network can raise DisplayFailed inside it and
            // OnNetworkClosed must then have the last word. Set afterwards, the status would stay
            // and turn away later requests.
            showingStatus = RewardAdStatus.ShowVideoReward;
            ShowInterstitial(placement, (int)ShowType.VIDEO_REWARD, null, null, null, x =>
            {
                // The flag belongs to this request's closure, so a repeated reward event pays
                // nothing more, while the next request starts with its own.
                if (paid || OnRewarded is null)
                    return;
                paid = true;
                Analytics.Analytics.LogEventWatchVideo(placement);
                Analytics.Analytics.LogEventByName(placement);
                RewardsGranted++;
                OnRewarded(x);
            });
            return RewardAdStatus.ShowVideoReward;
        }
        if (isAutoLog)
            Analytics.Analytics.LogEventByName("Monetize_no_reward");
        // TypeAdsUse defaults to Inter, Reward and Banner (1 + 4 + 2 = 7), which lacks
        // Inter_Reward (8), so the plain interstitial is the fallback unless that flag is added.
        bool usesRewardedInter = Mediation.TypeAdsUse.HasFlag(TypeAds.Inter_Reward);
        if (usesRewardedInter ? Mediation.IsRewardedInterstitialReady() : Mediation.IsInterstitialReady())
        {
            // The interstitial in place of a video pays when the player has seen it and closes it: the caller
            // was told an advert would stand in for the video. A rewarded interstitial pays through the network.
            bool paid = false;
            Action<int> grant = x =>
            {
                if (paid || OnRewarded is null)
                    return;
                paid = true;
                RewardsGranted++;
                OnRewarded(x);
            };
            // A rewarded interstitial is paid by the network's reward event through onGetReward,
            // so it must not also be paid on closing.
            fallbackReward = usesRewardedInter ? null : grant;
            fallbackDisplayed = false;
            showingStatus = RewardAdStatus.ShowInterstitialReward;
            ShowInterstitial(placement, (int)(usesRewardedInter ? ShowType.INTERSTITIAL_REWARD : ShowType.INTERSTITIAL), null, null, null, grant);
            return RewardAdStatus.ShowInterstitialReward;
        }
        if (isAutoLog)
        {
            Analytics.Analytics.LogEventByName("Monetize_no_interstitial");
            Analytics.Analytics.LogEventByName("Monetize_no_reward_no_interstitial");
        }
        return RewardAdStatus.NoVideoNoInterstitialReward;
    }

    public bool ShowInterstitial(string placement, int id)
    {
        // NO_AD gets past this check after onClosed has run, and ends in the default branch as a
        // success with nothing shown.
        if (!IsInterstitialLoaded(id))
            return false;
        switch ((ShowType)id)
        {
            case ShowType.VIDEO_REWARD: return Mediation.ShowRewarded(placement);
            case ShowType.INTERSTITIAL: return Mediation.ShowInterstitial(placement);
            case ShowType.INTERSTITIAL_REWARD: return Mediation.ShowRewardedInterstitial(placement);
            default: return true;
        }
    }

    public bool ShowInterstitial(string placement, int id, Action? opened, Action? closed, Action? leavingApplication, Action<int>? getReward)
    {
        // Listeners go in before the show, since onClosed or onOpening may be called before it
        // returns.
        RegisterInterstitialListener(opened, closed, leavingApplication, getReward);
        return ShowInterstitial(placement, id);
    }

    public void RegisterInterstitialListener(Action? opened, Action? closed, Action? leavingApplication, Action<int>? getReward)
    {
        onOpening = opened;
        onClosed = closed;
        onLeavingApplication = leavingApplication;
        onGetReward = getReward;
    }

    /// <summary>
    /// More than a query: a missing advert starts loading for a later request, and NO_AD calls
    /// onClosed at once. BANNER and unknown ids give false.
    /// </summary>
    public bool IsInterstitialLoaded(int id)
    {
        switch ((ShowType)id)
        {
            case ShowType.VIDEO_REWARD:
                if (Mediation.IsRewardedReady())
                    return true;
                Mediation.LoadRewarded();
                return false;
            case ShowType.INTERSTITIAL:
                if (Mediation.IsInterstitialReady())
                    return true;
                Mediation.LoadInterstitial();
                return false;
            case ShowType.INTERSTITIAL_REWARD:
                if (Mediation.IsRewardedInterstitialReady())
                    return true;
                Mediation.LoadRewardedInterstitial();
                return false;
            case ShowType.NO_AD:
                onClosed?.Invoke();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// When no video is ready this also starts loading the fallback kind. ShowAdsReward checks that
    /// kind straight afterwards, so in practice one loaded earlier serves the current request.
    /// </summary>
    public bool IsReady()
    {
        if (Mediation.IsRewardedReady())
            return true;
        if (Mediation.TypeAdsUse.HasFlag(TypeAds.Inter_Reward))
            Mediation.LoadRewardedInterstitial();
        else
            Mediation.LoadInterstitial();
        return false;
    }

    public bool ShowBanner(int _) => true;

    public bool HideBanner(int _)
    {
        Mediation.HideBanner();
        return true;
    }

    public bool HideInterstitial(int _) => false;

    public void RegisterBannerListener() { }

    // The flow's seam: the banner shows once at start, interstitials at the flow's moments.
    void IAdManager.ShowBanner(bool show)
    {
        // Only hiding is acted on here; the mediation's Init turns the banner on.
        if (!show)
            HideBanner(0);
    }

    void IAdManager.ShowInterstitial(string placement, bool countsForFrequency)
    {
        // Keeps a flow interstitial from starting over another of this manager's adverts or over
        // an app-open advert.
        if (showingStatus is not null || GameServices.AppOpenAds is AppOpenAdManager { IsShowingAd: true })
            return;
        showingStatus = RewardAdStatus.ShowInterstitialReward;
        // False means nothing was loaded, so no closing event will come to clear the status.
        if (!ShowInterstitial(placement, (int)ShowType.INTERSTITIAL))
            showingStatus = null;
    }

    private void OnNetworkDisplayed(AdUnit unit)
    {
        // Marks the interstitial as seen, which separates a real close from a failed display when
        // OnNetworkClosed decides whether to pay.
        if (unit == AdUnit.Interstitial)
            fallbackDisplayed = true;
        onOpening?.Invoke();
    }

    private void OnNetworkClosed(AdUnit unit)
    {
        // Banner and app-open events do not belong to a request and must not end the one on
        // screen.
        if (unit is AdUnit.Banner or AdUnit.AppOpen)
            return;
        // State is copied and cleared before any callback runs, because a callback may start a new
        // request that fills these same fields.
        Action<int>? fallback = fallbackReward;
        bool seen = fallbackDisplayed;
        fallbackReward = null;
        fallbackDisplayed = false;
        showingStatus = null;
        onClosed?.Invoke();
        // Pays the same amount, 1, that the mediation passes on for a network reward.
        if (unit == AdUnit.Interstitial && seen)
            fallback?.Invoke(1);
    }
}

public enum ServiceType
{
    ADVERTISEMENT = 0,
    MORE_GAME = 1,
    BUBBLE_ADVERTISEMENT = 2,
}

/// <summary>A small registry of the services the game's SDK layer knows.</summary>
public sealed class SdkManager
{
    private static SdkManager? instance;

    public static SdkManager Instance => instance ??= new SdkManager();

    public object? AdsManager { get; set; }
    public object? MoreGamesManager { get; private set; }
    public object? BubbleAdManager { get; private set; }

    /// <summary>
    /// A null service is ignored, so registering cannot empty a slot. A later advert manager
    /// replaces the earlier one, while the other two slots keep the first service they were given.
    /// </summary>
    public void RegisterService(ServiceType type, object? service)
    {
        if (service is null)
            return;
        switch (type)
        {
            case ServiceType.ADVERTISEMENT: AdsManager = service; break;
            case ServiceType.MORE_GAME: MoreGamesManager ??= service; break;
            case ServiceType.BUBBLE_ADVERTISEMENT: BubbleAdManager ??= service; break;
        }
    }

    /// <summary>
    /// The next use of Instance creates an empty registry, so services must be registered again.
    /// </summary>
    public static void Reset() => instance = null;
}
