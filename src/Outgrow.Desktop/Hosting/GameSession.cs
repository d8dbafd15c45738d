using Outgrow.Content.Scenes;
using Outgrow.Engine;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Input;
using Outgrow.Engine.Network;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Services;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// One run of the game: the player's data folder and store, the crash report, and the world built from the
/// shipped content, shared by the window and headless hosts.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>How long the window must have been away for its return to count as coming back from the background.</summary>
    public static readonly TimeSpan BackgroundAfter = TimeSpan.FromSeconds(30);

    /// <param name="content">The game's content when not the shipped one (benchmarks build variants of it).</param>
    /// <param name="replay">The recorded run whose hands this run plays back, already checked.</param>
    public GameSession(Options options, Func<ISettingsStore, IGameContent>? content = null, InputReplay? replay = null)
    {
        Options = options;
        DataFolderPath = DataFolder.Resolve(options.DataDir);
        CrashReport.Open(DataFolderPath);
        CrashReport.InstallUnhandledHandler();
        NetworkReachability.ForceOffline = options.Offline;
        Store = SqliteSettingsStore.OpenOrMemory(DataFolderPath);
        ServicesHub.Reset();
        ServicesHub.DataFolder = DataFolderPath;
        Uri? server = ServicesHub.ResolveAddress(options.Services, Store, out string refused);
        if (refused.Length > 0)
            Console.Error.WriteLine(refused);
        ServicesHub.UseServer(server);
        Services = new ServicesSetup(Store) { Notifier = OperatingSystem.IsLinux() ? new Platform.DBusNotifier() : null };
        World = new World(options.Seed);
        // Nothing draws a headless world: animators that may skip their posing do.
        if (options.Headless)
            Outgrow.Engine.Rendering.WorldPresentation.Of(World).IsDrawn = false;
        Content = content?.Invoke(Store) ?? (options.Demo == "world" ? new WorldDemo() : new ShippedContent(Store, services: Services));
        Content.RegisterResources(World.Resources);
        World.Scenes.SetBuildList(Content.Scenes);
        Report.Services = Services.Summary;
        Replay = replay;
        if (options.Record is { } recordPath)
        {
            // The path was tried before any work; the file is written in chunks as the run goes.
            var file = new FileStream(Path.GetFullPath(recordPath), FileMode.Create, FileAccess.Write, FileShare.Read);
            Recorder = new InputRecorder(file, options.Seed, options.Headless ? (byte)0 : ReplayFormat.HostRoutesUi);
            World.Input.Recorder = Recorder;
        }
        if (options.Autoplay)
            Autoplayer = new AutoPlayer(options.Seed) { VisitScreens = options.Tour is not null };
    }

    /// <summary>
    /// One-time runtime work that must not fall in play: grows the runtime's cast cache to its full size (about
    /// 15 ms, so it comes after the first frame rather than before it).
    /// </summary>
    public static void WarmRuntime() =>
        RuntimeWarmup.GrowCastCache(typeof(World).Assembly, typeof(GameManager).Assembly, typeof(ServicesSetup).Assembly, typeof(GameSession).Assembly);

    public Options Options { get; }
    public string DataFolderPath { get; }
    public ISettingsStore Store { get; }
    public World World { get; }
    public IGameContent Content { get; }
    public RunReport Report { get; } = new();

    /// <summary>Analytics, remote configuration and adverts of the run.</summary>
    public ServicesSetup Services { get; }

    /// <summary>The recorded run played back, when asked.</summary>
    public InputReplay? Replay { get; }

    /// <summary>Writes this run's input, when asked.</summary>
    public InputRecorder? Recorder { get; }

    /// <summary>Feeds this frame's input from the replay and gives its frame time; false once the replay has run out.</summary>
    public bool PlayBackFrame(out float deltaTime)
    {
        if (Replay is not { } replay || !replay.Next(World.Input, out deltaTime))
        {
            deltaTime = 0f;
            return false;
        }
        // A window's run let the UI take its presses before each update; the playback does the same.
        if (replay.RoutesUi)
            Outgrow.Engine.UI.UiPointer.For(World).Process(World, World.Input.ScreenSize);
        return true;
    }

    /// <summary>The computer player, when the run was asked to play itself.</summary>
    public AutoPlayer? Autoplayer { get; }

    /// <summary>The app came back from the background (the window regained focus).</summary>
    public void OnApplicationResumed()
    {
        foreach (LoadingStartManager overlay in World.Objects.FindObjectsOfType<LoadingStartManager>(includeInactive: true))
            overlay.OnApplicationResumed();
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        Services.Flush(TimeSpan.FromSeconds(2));
        World.Dispose();
        Services.Recorder?.Queue.Dispose();
        (Services.Notifier as IDisposable)?.Dispose();
        ServicesHub.Reset();
        Store.Dispose();
        CrashReport.Close();
    }
}
