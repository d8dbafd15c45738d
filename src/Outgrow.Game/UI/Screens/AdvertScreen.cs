using System.Globalization;
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Services.Adverts;

namespace Outgrow.Game.UI;

/// <summary>
/// The advert as a screen of the game: a full-window cover over everything (nothing under it takes input),
/// the creative playing on a card, a countdown, and the close button. The game is paused while it shows.
/// A rewarded advert pays only when its countdown reaches the end; closing it earlier pays nothing. An
/// interstitial can be skipped after <see cref="InterstitialSkipAfter"/> seconds.
/// </summary>
public sealed class AdvertScreen : Component, IUpdatable, IAdPresenter
{
    public const float InterstitialSkipAfter = 3f;
    public const float AppOpenSkipAfter = 2f;
    public const float FrameTime = 1f / Outgrow.Wire.CreativeFormats.VideoFramesPerSecond;

    public UiImage? card;
    public UiText? title;
    public UiText? tagline;
    public UiImage? picture;
    public UiText? countdown;
    public UiImage? progress;
    public UiButton? btnClose;
    public UiText? closeLabel;
    public UiButton? btnAction;

    /// <summary>The banner strip at the bottom, and the columns whose bottom edge moves up to make room for it.</summary>
    public AdBanner? banner;

    private IAdPresentationListener? listener;
    private AdCreative? creative;
    private AdUnit unit;
    private float elapsed;
    private float frameClock;
    private int frame;
    private bool earned;
    private float scaleBefore = 1f;
    private int lastSeconds = -1;
    private bool lastEarned;

    public static AdvertScreen? Instance { get; private set; }

    public bool IsShowing => listener is not null;

    /// <summary>The kind now on screen.</summary>
    public AdUnit Unit => unit;

    /// <summary>Seconds the advert has been on screen (real time).</summary>
    public float Elapsed => elapsed;

    public bool IsRewarded => unit is AdUnit.Rewarded or AdUnit.RewardedInterstitial;

    /// <summary>Whether the close button is offered now (a rewarded advert offers it throughout).</summary>
    public bool CanClose => IsShowing && (IsRewarded || elapsed >= SkipAfter);

    /// <summary>The run of a rewarded advert is over and it has paid.</summary>
    public bool Earned => earned;

    private float SkipAfter => creative is { SkipAfter: >= 0f } c ? c.SkipAfter : unit == AdUnit.AppOpen ? AppOpenSkipAfter : InterstitialSkipAfter;

    protected override void Awake()
    {
        Instance = this;
        if (btnClose is not null)
            btnClose.Clicked += Close;
        if (btnAction is not null)
            btnAction.Clicked += OnAction;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void Present(AdUnit kind, AdCreative ad, IAdPresentationListener to)
    {
        if (IsShowing)
        {
            to.OnFailed("another advert is showing");
            return;
        }
        listener = to;
        creative = ad;
        unit = kind;
        elapsed = 0f;
        frameClock = 0f;
        frame = 0;
        earned = false;
        lastSeconds = -1;
        scaleBefore = World.Time.TimeScale;
        GameManager.Instance?.Pause();
        World.Time.TimeScale = 0f;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        if (card is not null && RichText.TryParseColor(ad.Color, out Vector4 c))
            card.Color = c;
        if (title is not null)
            title.Text = ad.Title;
        if (tagline is not null)
            tagline.Text = ad.Tagline;
        if (btnAction is not null)
            btnAction.GameObject.SetActive(ad.ClickUrl.Length > 0);
        ShowFrame();
        Refresh();
        to.OnDisplayed();
    }

    public void SetBanner(AdCreative? ad) => banner?.Show(ad);

    public void OnUpdate()
    {
        if (!IsShowing || creative is null)
            return;
        float dt = World.Time.UnscaledDeltaTime;
        elapsed += dt;
        frameClock += dt;
        if (frameClock >= FrameTime && creative.Frames.Count > 1)
        {
            frameClock = 0f;
            frame = (frame + 1) % creative.Frames.Count;
            ShowFrame();
        }
        if (IsRewarded && !earned && elapsed >= creative.Duration)
        {
            earned = true;
            listener!.OnRewardEarned();
        }
        Refresh();
    }

    /// <summary>The player closes the advert (or skips it once that is offered).</summary>
    public void Close()
    {
        if (!CanClose)
            return;
        IAdPresentationListener? to = listener;
        listener = null;
        creative = null;
        GameObject.SetActive(false);
        World.Time.TimeScale = scaleBefore;
        if (scaleBefore > 0f)
            GameManager.Instance?.Resume();
        to?.OnClosed();
    }

    private void OnAction()
    {
        if (creative is null || listener is null)
            return;
        listener.OnClicked();
        SafeLinkOpener.TryOpen(creative.ClickUrl);
    }

    private void ShowFrame()
    {
        if (picture is null || creative is null)
            return;
        picture.Hidden = creative.Frames.Count == 0;
        if (creative.Frames.Count > 0)
            picture.Sprite = creative.Frames[frame];
    }

    private void Refresh()
    {
        if (creative is null)
            return;
        float total = IsRewarded ? creative.Duration : SkipAfter;
        float left = MathF.Max(0f, total - elapsed);
        if (progress is not null)
            progress.FillAmount = total <= 0f ? 1f : Math.Clamp(elapsed / total, 0f, 1f);
        int shownSeconds = (int)MathF.Ceiling(left);
        // The texts change once a second (and when the reward is earned), not every frame.
        if (shownSeconds == lastSeconds && earned == lastEarned && btnClose is not null && btnClose.GameObject.ActiveSelf == CanClose)
            return;
        lastSeconds = shownSeconds;
        lastEarned = earned;
        if (countdown is not null)
        {
            int seconds = shownSeconds;
            countdown.Text = IsRewarded
                ? (earned ? "Reward earned!" : string.Format(CultureInfo.InvariantCulture, "Reward in {0}", seconds))
                : (left > 0f ? string.Format(CultureInfo.InvariantCulture, "Skip in {0}", seconds) : "");
        }
        if (btnClose is not null)
            btnClose.GameObject.SetActive(CanClose);
        if (closeLabel is not null)
            closeLabel.Text = IsRewarded && !earned ? "X" : "CLOSE";
    }
}

/// <summary>The banner strip: shown at the bottom for the whole run, with the screens' columns raised above it.</summary>
public sealed class AdBanner : Component
{
    public const float Height = 150f;

    public UiText? text;
    public UiImage? picture;
    public List<UiElement> columns = [];

    public bool IsShowing { get; private set; }

    public void Show(AdCreative? ad)
    {
        IsShowing = ad is not null;
        GameObject.SetActive(IsShowing);
        if (ad is not null && text is not null)
            text.Text = ad.Tagline.Length > 0 ? ad.Title + "  ·  " + ad.Tagline : ad.Title;
        if (ad is not null && picture is not null)
        {
            picture.Hidden = ad.Frames.Count == 0;
            picture.Sprite = ad.Frames.Count > 0 ? ad.Frames[0] : null;
        }
        foreach (UiElement column in columns)
            column.OffsetMax = new Vector2(column.OffsetMax.X, IsShowing ? -Height : 0f);
    }
}
