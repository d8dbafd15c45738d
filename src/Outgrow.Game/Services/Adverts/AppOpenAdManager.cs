using System.Globalization;
using Outgrow.Engine.Diagnostics;

namespace Outgrow.Game.Services.Adverts;

/// <summary>
/// App-open adverts: a waterfall over three units, the first loaded advert shown at once (the one seen right
/// after start), later ones when the app comes back from the background unless an advert of our own sent it there.
/// </summary>
public sealed class AppOpenAdManager : IAppOpenAds
{
    public static readonly string[] UnitIds = ["app_open_high", "app_open_medium", "app_open_all"];

    private static AppOpenAdManager? instance;

    private readonly IAdSource source;
    private readonly IAdPresenter presenter;
    private AdCreative? ad;

    public AppOpenAdManager(IAdSource source, IAdPresenter presenter)
    {
        this.source = source;
        this.presenter = presenter;
    }

    /// <summary>The manager in use, once one has been made for the run.</summary>
    public static AppOpenAdManager? Instance { get => instance; set => instance = value; }

    public bool isShowingAd;
    public int numberRequest;
    public bool isFirtShow;

    public bool IsShowAds { get; set; } = true;
    public bool IsAdAvailable => ad is not null;
    public bool IsShowingAd => isShowingAd;

    /// <summary>What the manager logged, in order (the debug log is off in play).</summary>
    public List<string> Log { get; } = [];

    public int Shown { get; private set; }

    public void LoadAd()
    {
        if (numberRequest is < 0 or > 2)
            return;
        int unit = numberRequest;
        source.Request(AdUnit.AppOpen, UnitIds[unit], (creative, error) =>
        {
            if (creative is null)
            {
                Write(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error));
                numberRequest++;
                LoadAd();
                return;
            }
            ad = creative;
            if (!isFirtShow)
                ShowAdIfAvailable();
        });
    }

    public void ShowAdIfAvailable()
    {
        if (ad is null || isShowingAd || presenter.IsShowing)
            return;
        isFirtShow = true;
        AdCreative creative = ad;
        presenter.Present(AdUnit.AppOpen, creative, new Listener(this, creative));
    }

    private void Write(string line)
    {
        Log.Add(line);
        DebugLog.Log(line);
    }

    private sealed class Listener(AppOpenAdManager owner, AdCreative creative) : IAdPresentationListener
    {
        private bool done;

        public void OnDisplayed()
        {
            owner.Write("Displayed app open ad");
            owner.isShowingAd = true;
            owner.Shown++;
            owner.Write("Recorded ad impression");
            owner.Write(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", "USD", creative.Revenue));
        }

        public void OnClicked() { }

        public void OnRewardEarned() { }

        public void OnClosed()
        {
            if (done)
                return;
            done = true;
            owner.Write("Closed app open ad");
            owner.isShowingAd = false;
            owner.ad = null;
            owner.numberRequest = 0;
            owner.LoadAd();
        }

        public void OnFailed(string reason)
        {
            if (done)
                return;
            done = true;
            owner.Write(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", reason));
            owner.isShowingAd = false;
            owner.numberRequest = 0;
            owner.ad = null;
            owner.LoadAd();
        }
    }
}
