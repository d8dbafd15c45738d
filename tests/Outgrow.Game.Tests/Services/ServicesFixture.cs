/*
 * Provides the common ground for the service tests. ScriptedAdSource answers advert requests from
 * queues, and AdvertFixture wires it through the house network and the mediation controller to an
 * AdManager in a fresh world. Answers go through the hub's inbox and land as the world is stepped,
 * while delayed reloads wait in a list until a test runs them, so nothing depends on real time.
 */
using Outgrow.Content.UI;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services;
using Outgrow.Game.Services.Adverts;
using Outgrow.Game.Services.Analytics;
using Outgrow.Game.Services.RemoteConfig;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.Services;

/// <summary>The services keep run-wide state; their tests run one at a time, apart from the rest.</summary>
[CollectionDefinition("Services", DisableParallelization = true)]
public sealed class ServicesCollection;

/// <summary>Answers advert requests from a script: per unit a queue of fills (null = no fill), else a default.</summary>
internal sealed class ScriptedAdSource : IAdSource
{
    /// <summary>
    /// A null in a queue is a planned "no fill", unlike an empty or missing queue, which falls back
    /// to FillByDefault.
    /// </summary>
    public Dictionary<AdUnit, Queue<AdCreative?>> Script { get; } = [];
    public bool FillByDefault { get; set; } = true;
    public List<(AdUnit Unit, string Placement)> Requests { get; } = [];

    public static AdCreative Creative(AdUnit unit) => new()
    {
        Id = "test_" + unit,
        Title = "Test " + unit,
        Frames = ["coin", "gift"],
        Duration = unit == AdUnit.Rewarded ? 15f : 5f,
        Revenue = 0.25,
        ClickUrl = "https://outgrow.example/test",
    };

    /// <summary>
    /// Later calls add to the same queue, so fills are handed out in the order they were given.
    /// </summary>
    public void Queue(AdUnit unit, params AdCreative?[] fills)
    {
        if (!Script.TryGetValue(unit, out Queue<AdCreative?>? q))
            Script[unit] = q = new Queue<AdCreative?>();
        foreach (AdCreative? f in fills)
            q.Enqueue(f);
    }

    public void Request(AdUnit unit, string placement, Action<AdCreative?, string> done)
    {
        Requests.Add((unit, placement));
        // After Queue(AdUnit.Rewarded, null), the first rewarded request gets no fill; the second
        // finds the queue empty and gets the default creative.
        AdCreative? fill = Script.TryGetValue(unit, out Queue<AdCreative?>? q) && q.Count > 0
            ? q.Dequeue()
            : FillByDefault ? Creative(unit) : null;
        // Posted and not called directly, so the callback never runs inside Request, and the
        // caller must cope with a later answer.
        ServicesHub.Inbox.Post(() => done(fill, fill is null ? "no fill" : ""));
    }
}

/// <summary>A world with the advert screen, the house network over a scripted source, and the advert manager.</summary>
internal sealed class AdvertFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public AdvertFixture(TypeAds kinds = TypeAds.Inter | TypeAds.Reward, Action<ScriptedAdSource>? script = null, bool init = true)
    {
        ServicesHub.Reset();
        // Reads the property at each call, so a test can go offline midway. It is set after the
        // reset, which would otherwise undo it.
        ServicesHub.IsOnline = () => Online;
        SdkManager.Reset();
        CorvanRemoteConfig.Reset();
        GameServices.AppOpenAds = new NoAppOpenAds();
        GameService.ServicesInitialized = true;
        Recorder = new AnalyticsRecorder(EventQueue.Open(null), "install", "session");
        Analytics.Recorder = Recorder;
        Analytics.Store = Store;
        AnalyticsRevenueAds.Store = Store;
        // Runs before Ads.Init, so that the very first requests already follow the script.
        script?.Invoke(Source);

        World = new World(1);
        Pump = new GameObject("Services").AddComponent(new ServicesPump());
        Screen = AdvertScreens.Build();
        Network = new HouseAdNetwork(Source, Screen);
        // Delayed work is kept with its delay instead of being timed, so tests can check the delay
        // and choose when to run it.
        Mediation = new MediationController(Network, (delay, action) => Scheduled.Add((delay, action))) { TypeAdsUse = kinds };
        Ads = new GameObject("Ads").AddComponent(new AdManager { Mediation = Mediation, UserId = "install" });
        if (init)
        {
            Ads.Init();
            // Gives the answers to the first requests a few frames to land.
            Step(3);
        }
    }

    public bool Online { get; set; } = true;
    public MemorySettingsStore Store { get; } = new();
    public ScriptedAdSource Source { get; } = new();
    public AnalyticsRecorder Recorder { get; }
    public World World { get; }
    public ServicesPump Pump { get; }
    public AdvertScreen Screen { get; }
    public HouseAdNetwork Network { get; }
    public MediationController Mediation { get; }
    public AdManager Ads { get; }
    public List<(float Delay, Action Action)> Scheduled { get; } = [];

    /// <summary>Event names recorded so far, without the revenue events.</summary>
    public List<string> Events => [.. Recorder.Names.Where(n => !n.StartsWith("ad_impression", StringComparison.Ordinal))];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 0.09 seconds is 5.4 frames and becomes 6.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Runs the delayed reloads scheduled so far, then lets their answers land.</summary>
    public void RunScheduled()
    {
        // Copied and cleared first because an action may schedule another; that one then waits for
        // the next call and doesn't change the list being walked.
        var due = Scheduled.ToList();
        Scheduled.Clear();
        foreach ((float _, Action a) in due)
            a();
        Step(2);
    }

    /// <summary>
    /// Clears the static recorder, stores and flags that the constructor set, since they would
    /// outlive this fixture and reach the next test.
    /// </summary>
    public void Dispose()
    {
        Recorder.Queue.Dispose();
        World.Dispose();
        GameService.ServicesInitialized = false;
        Analytics.Recorder = null;
        Analytics.Store = null;
        AnalyticsRevenueAds.Store = null;
        ServicesHub.Reset();
        GameServices.AppOpenAds = new NoAppOpenAds();
    }
}
