/*
 * Keeps at most one loaded creative per advert unit and turns the advert screen's callbacks into
 * network events. Load asks the source and fills the unit's slot; Show empties that slot and gives
 * the presenter a Presentation, which reports that one showing. Banners take a separate path:
 * SetBannerVisible records the wish and shows the creative at once or when its load completes.
 */
namespace Outgrow.Game.Services.Adverts;

/// <summary>
/// Our own advert network: decisions come from an <see cref="IAdSource"/> (the server, or the shipped house
/// adverts) and show on the game's advert screen. One load per unit at a time; a shown advert is used up.
/// </summary>
public sealed class HouseAdNetwork(IAdSource source, IAdPresenter presenter) : IAdNetwork
{
    /// <summary>
    /// Both arrays are indexed by the AdUnit value, 0 to 4, so a new unit needs longer arrays here
    /// and in Shown.
    /// </summary>
    private readonly AdCreative?[] ready = new AdCreative?[5];
    private readonly bool[] loading = new bool[5];
    private bool bannerWanted;

    public string CountryCode { get; set; } = "ZZ";
    public string UserId { get; set; } = "";

    /// <summary>Adverts shown to their end or closed, per unit, this run.</summary>
    public int[] Shown { get; } = new int[5];

    public event Action<AdUnit>? Loaded;
    public event Action<AdUnit, string>? LoadFailed;
    public event Action<AdUnit, string>? DisplayFailed;
    public event Action<AdUnit>? Displayed;
    public event Action<AdUnit>? Clicked;
    public event Action<AdUnit>? Hidden;
    public event Action<AdUnit, ImpressionData>? RevenuePaid;
    public event Action<AdUnit>? RewardReceived;

    /// <summary>
    /// Posted to the inbox, so the callback does not run inside this call.
    /// </summary>
    public void Initialize(Action onInitialized) => ServicesHub.Inbox.Post(onInitialized);

    public void Load(AdUnit unit)
    {
        int i = (int)unit;
        // Repeated calls collapse into one request, which lets retries, reloads and readiness
        // checks call Load freely.
        if (loading[i] || ready[i] is not null)
            return;
        loading[i] = true;
        source.Request(unit, "", (creative, error) =>
        {
            // Cleared before the events are raised; a handler that calls Load again would
            // otherwise be turned away.
            loading[i] = false;
            if (creative is null)
            {
                LoadFailed?.Invoke(unit, error);
                return;
            }
            ready[i] = creative;
            Loaded?.Invoke(unit);
            // The banner may have been hidden while it was loading; it then stays in its slot for
            // the next time it is wanted.
            if (unit == AdUnit.Banner && bannerWanted)
                PresentBanner(creative);
        });
    }

    public bool IsReady(AdUnit unit) => ready[(int)unit] is not null;

    public void Show(AdUnit unit, string placement)
    {
        int i = (int)unit;
        AdCreative? creative = ready[i];
        if (creative is null)
        {
            DisplayFailed?.Invoke(unit, "nothing loaded");
            return;
        }
        // The creative stays loaded in this case, so it can still be shown later.
        if (presenter.IsShowing)
        {
            DisplayFailed?.Invoke(unit, "another advert is showing");
            return;
        }
        // Emptied before presenting, so that a reload triggered by Hidden or DisplayFailed finds
        // the slot free.
        ready[i] = null;
        presenter.Present(unit, creative, new Presentation(this, unit, creative, placement));
    }

    public void SetBannerVisible(bool visible)
    {
        bannerWanted = visible;
        if (!visible)
        {
            presenter.SetBanner(null);
            return;
        }
        if (ready[(int)AdUnit.Banner] is { } creative)
            PresentBanner(creative);
        else
            Load(AdUnit.Banner);
    }

    /// <summary>
    /// Banners have no Presentation, so their impression is reported here, under the fixed
    /// placement "banner".
    /// </summary>
    private void PresentBanner(AdCreative creative)
    {
        presenter.SetBanner(creative);
        RevenuePaid?.Invoke(AdUnit.Banner, Impression(AdUnit.Banner, creative, "banner"));
    }

    /// <summary>
    /// A Rewarded unit, for example, gives the identifier "house_rewarded" and the format
    /// "video_reward".
    /// </summary>
    private ImpressionData Impression(AdUnit unit, AdCreative creative, string placement) => new()
    {
        CountryCode = CountryCode,
        NetworkName = creative.Network,
        AdUnitIdentifier = "house_" + unit.ToString().ToLowerInvariant(),
        Placement = placement,
        Revenue = creative.Revenue,
        AdFormat = unit switch
        {
            AdUnit.Banner => "banner",
            AdUnit.Rewarded or AdUnit.RewardedInterstitial => "video_reward",
            _ => "interstitial",
        },
    };

    /// <summary>
    /// Holds the state of a single showing. OnClosed and OnFailed share one flag, so the showing
    /// ends in either Hidden or DisplayFailed, once. If the screen reports the reward twice and
    /// then closes, listeners get one RewardReceived and one Hidden, and Shown rises by 1.
    /// </summary>
    private sealed class Presentation(HouseAdNetwork network, AdUnit unit, AdCreative creative, string placement) : IAdPresentationListener
    {
        private bool displayed;
        private bool rewarded;
        private bool closed;

        public void OnDisplayed()
        {
            if (displayed)
                return;
            displayed = true;
            network.Displayed?.Invoke(unit);
            network.RevenuePaid?.Invoke(unit, network.Impression(unit, creative, placement));
        }

        public void OnClicked() => network.Clicked?.Invoke(unit);

        public void OnRewardEarned()
        {
            // Only the rewarded kinds pay, and each showing pays once however often the screen says so.
            if (rewarded || closed || unit is not (AdUnit.Rewarded or AdUnit.RewardedInterstitial))
                return;
            rewarded = true;
            network.RewardReceived?.Invoke(unit);
        }

        public void OnClosed()
        {
            if (closed)
                return;
            closed = true;
            // Counts closed showings only; a failed one leaves the total unchanged.
            network.Shown[(int)unit]++;
            network.Hidden?.Invoke(unit);
        }

        public void OnFailed(string reason)
        {
            if (closed)
                return;
            closed = true;
            network.DisplayFailed?.Invoke(unit, reason);
        }
    }
}
