namespace Outgrow.Game.Services.Adverts;

/// <summary>
/// The advert network as the mediation controller drives it: load a unit, ask whether it is ready, show it
/// with a placement; everything else comes back through the events, always on the main thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(Action onInitialized);

    void Load(AdUnit unit);

    bool IsReady(AdUnit unit);

    void Show(AdUnit unit, string placement);

    /// <summary>Shows or hides the banner strip at the bottom; the banner loads itself when first shown.</summary>
    void SetBannerVisible(bool visible);

    /// <summary>The network's idea of the user's country.</summary>
    string CountryCode { get; }

    /// <summary>The user id the network reports impressions under.</summary>
    string UserId { get; set; }

    event Action<AdUnit>? Loaded;
    event Action<AdUnit, string>? LoadFailed;
    event Action<AdUnit, string>? DisplayFailed;
    event Action<AdUnit>? Displayed;
    event Action<AdUnit>? Clicked;
    event Action<AdUnit>? Hidden;
    event Action<AdUnit, ImpressionData>? RevenuePaid;
    event Action<AdUnit>? RewardReceived;
}

/// <summary>Where an advert decision comes from: the server, or the house adverts shipped in the content.</summary>
public interface IAdSource
{
    /// <summary>Asks for one advert; done gets the creative, or null with the reason (no fill, offline, error).</summary>
    void Request(AdUnit unit, string placement, Action<AdCreative?, string> done);
}

/// <summary>What the advert screen tells the network while an advert shows.</summary>
public interface IAdPresentationListener
{
    void OnDisplayed();
    void OnClicked();

    /// <summary>The rewarded advert ran to its end.</summary>
    void OnRewardEarned();

    void OnClosed();
    void OnFailed(string reason);
}

/// <summary>The game's advert screen (drawn in the window) as the network uses it.</summary>
public interface IAdPresenter
{
    bool IsShowing { get; }

    void Present(AdUnit unit, AdCreative creative, IAdPresentationListener listener);

    void SetBanner(AdCreative? creative);
}
