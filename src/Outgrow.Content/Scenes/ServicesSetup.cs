using Outgrow.Content.Data;
using Outgrow.Content.UI;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Services;
using Outgrow.Game.Services.Adverts;
using Outgrow.Game.Services.Analytics;
using Outgrow.Game.Services.Notifications;
using Outgrow.Game.Services.Promotion;
using Outgrow.Game.Services.RemoteConfig;
using Outgrow.Game.UI;

namespace Outgrow.Content.Scenes;

/// <summary>
/// The game's services for one run: analytics into the queue, the remote configuration, adverts from the server
/// (or the shipped house adverts when no server is set), on the game's own advert screen. Built into the main
/// scene; <see cref="ServicesHub"/> must already hold the client and the data folder.
/// </summary>
public sealed class ServicesSetup(ISettingsStore store)
{
    public AnalyticsRecorder? Recorder { get; private set; }
    public AdManager? Ads { get; private set; }
    public AdvertScreen? Screen { get; private set; }
    public HouseAdNetwork? Network { get; private set; }
    public AppOpenAdManager? AppOpen { get; private set; }
    public Game.Services.Analytics.EventUploader? Uploader { get; private set; }

    /// <summary>Advert units used; tests and quiet runs may leave some out.</summary>
    public TypeAds AdKinds { get; init; } = TypeAds.Inter | TypeAds.Reward | TypeAds.Banner;

    /// <summary>Whether an app-open advert shows at start and on return from the background.</summary>
    public bool AppOpenAdverts { get; init; } = true;

    /// <summary>Shows reminders on the desktop; none keeps them to the game's own lobby.</summary>
    public IDesktopNotifier? Notifier { get; init; }

    public NotificationManager? Notifications { get; private set; }

    public List<MoreGamePanel> Panels { get; private set; } = [];

    /// <summary>
    /// Sends what is queued before the game quits, for at most <paramref name="timeout"/>; what is left is sent at
    /// the next start. Returns the events still queued.
    /// </summary>
    public int Flush(TimeSpan timeout)
    {
        if (Uploader is null || Recorder is null || !ServicesHub.Client.IsAvailable)
            return Recorder?.Queue.Count ?? 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int failuresAtStart = Uploader.Failures;
        while (Recorder.Queue.Count > 0 && clock.Elapsed < timeout && Uploader.Failures - failuresAtStart < 2)
        {
            if (!Uploader.InFlight)
                Uploader.SendSoon();
            Uploader.Tick(clock.Elapsed.TotalSeconds + 1e6);
            ServicesHub.Inbox.Drain();
            Thread.Sleep(5);
        }
        return Recorder.Queue.Count;
    }

    /// <summary>The run's services in figures, for the run report.</summary>
    public object Summary() => new
    {
        server = ServicesHub.Client.BaseAddress?.AbsoluteUri,
        online = ServicesHub.IsOnline(),
        events = new
        {
            recorded = Recorder?.Names.Count ?? 0,
            sent = Uploader?.Sent ?? 0,
            queued = Recorder?.Queue.Count ?? 0,
            dropped = Recorder?.Queue.Dropped ?? 0,
            rejected = Recorder?.Queue.Rejected ?? 0,
            byName = Recorder?.Counts.OrderBy(c => c.Key, StringComparer.Ordinal).ToDictionary(c => c.Key, c => c.Value),
        },
        adverts = new
        {
            interstitialsShown = Network?.Shown[(int)AdUnit.Interstitial] ?? 0,
            rewardedShown = Network?.Shown[(int)AdUnit.Rewarded] ?? 0,
            rewardsGranted = Ads?.RewardsGranted ?? 0,
            repeatedRequests = Ads?.RepeatedRequests ?? 0,
            appOpenShown = AppOpen?.Shown ?? 0,
            bannerShowing = Screen?.banner?.IsShowing ?? false,
            onScreenAtEnd = Screen is { IsShowing: true } shown ? $"{shown.Unit} for {shown.Elapsed:0.0} s" : null,
        },
        remoteConfig = new
        {
            status = CorvanRemoteConfig.Service?.LastFetchStatus.ToString(),
            keys = CorvanRemoteConfig.Service?.Values.Count ?? 0,
        },
        notifications = new
        {
            delivered = Notifications?.Delivered.Count ?? 0,
            openAppId = Notifications?.identifierOpenApp ?? 0,
        },
        promotion = new
        {
            games = MoreGamePanel.Data?.App.Count ?? 0,
            slotsShowing = Panels.Sum(p => p.listGames.Count(s => s.nowState == AppInfoItem.State.Playing)),
        },
    };

    public void Build(DataTables? tables = null)
    {
        Recorder = AnalyticsRecorder.Open(store, ServicesHub.DataFolder);
        Analytics.Recorder = Recorder;
        Analytics.Store = store;
        AnalyticsRevenueAds.Store = store;
        CorvanRemoteConfig.Service = new RemoteConfigService(store, ServicesHub.Client);
        FlowServices.Analytics = new Analytics.FlowAdapter();
        UiServices.LogEvent = Analytics.LogEventByName;

        var pumpObject = new GameObject("Services");
        ServicesPump pump = pumpObject.AddComponent(new ServicesPump());
        var uploader = new EventUploader(Recorder.Queue, ServicesHub.Client);
        Uploader = uploader;
        pump.AddTick(() => uploader.Tick(pump.World.Time.UnscaledTime));
        pumpObject.AddComponent(new GameService
        {
            DependencyCheck = () => ServicesHub.DataFolder is null || Directory.Exists(ServicesHub.DataFolder),
        });

        Screen = AdvertScreens.Build();
        MoreGamePanel.ResetRun();
        Panels = AdvertScreens.AttachPromotionPanels(store);
        IAdSource source = ServicesHub.Client.BaseAddress is not null ? new ServerAdSource(ServicesHub.Client, Outgrow.Engine.UI.RuntimeSprites.Of(pump.World)) : HouseAdverts.Source();
        Network = new HouseAdNetwork(source, Screen);
        var mediation = new MediationController(Network, (delay, action) => pump.World.Tweens.DelayedCall(delay, action, ignoreTimeScale: true))
        {
            TypeAdsUse = AdKinds,
            Attribution = (name, key, value) => Analytics.LogEvent(name, [new(key, value)]),
        };
        Ads = pumpObject.AddComponent(new AdManager { Mediation = mediation, UserId = ServicesHub.InstallId(store) });
        FlowServices.Ads = Ads;
        UiServices.Videos = Ads;

        Notifications = pumpObject.AddComponent(new NotificationManager
        {
            data = tables?.DataNotification,
            service = new StoredNotificationService(store, Notifier),
            store = store,
        });

        if (AppOpenAdverts)
        {
            AppOpen = new AppOpenAdManager(source, Screen);
            AppOpenAdManager.Instance = AppOpen;
            GameServices.AppOpenAds = AppOpen;
        }
    }
}
