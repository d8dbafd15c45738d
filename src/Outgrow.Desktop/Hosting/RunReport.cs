using System.Diagnostics;
using System.Text.Json;
using Outgrow.Engine;
using Outgrow.Engine.Diagnostics;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels.Variants;
using Outgrow.Game.UI;
using Outgrow.Game.UI.PowerUps;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// Watches a run: which levels were played, their results, the game states each went through, and the run's
/// totals, including managed bytes allocated per frame during play after a warm-up and the peaks of managed heap and
/// working set. Written as JSON on request; with <see cref="AutoSavePath"/> also at every level end, so a run that is cut
/// keeps what it measured.
/// </summary>
public sealed class RunReport
{
    /// <summary>Frames of play skipped before allocation is counted, so pools and caches are warm.</summary>
    public const int WarmupFrames = 120;

    /// <summary>Frames between samples of the managed heap (also sampled at every level end).</summary>
    public const int HeapSampleFrames = 600;

    /// <summary>Every this many level ends the live heap is measured after a full collection (a flat series means no leak).</summary>
    public const int LiveHeapEveryLevels = 10;

    /// <summary>Whether level ends measure the live heap; a speed bench turns it off, as the full collection is the report's, not play's.</summary>
    public bool MeasuresLiveHeap { get; set; } = true;

    private readonly List<LevelEntry> levels = [];
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly int errorsAtStart = DebugLog.ErrorCount;
    private LevelEntry? current;
    private GameManager? hooked;
    private int playFrames;
    private long playBytes;
    private long playFramesCounted;
    private long allocFreeFrames;
    private double playStart = -1;
    private World? watched;
    private int? castCacheAtPlay;
    private int? castCacheSeen;
    private int castCacheGrowthsInPlay;

    /// <summary>A player death sooner than this after play began counts as an unfair start.</summary>
    public const float EarlyDeathSeconds = 2f;
    private int? goldAtStart;
    private int goldStored;

    // Every stored coin change by source since the run began, and that ledger as it stood at the first and the
    // last lobby: the report's gold check compares the same span as the stored gold at those two lobbies.
    private readonly Dictionary<string, GoldFlow> goldLedger = [];
    private Dictionary<string, GoldFlow>? goldLedgerAtFirstLobby;
    private Dictionary<string, GoldFlow> goldLedgerAtLastLobby = [];
    private PlayerDataManager? goldWatched;

    /// <summary>The coin source of pick-ups taken in play; every other gain is paid by a screen or a level.</summary>
    public const string PickupSource = "collect";

    /// <summary>Coins gained and spent through one source.</summary>
    public readonly record struct GoldFlow(long Gained, long Spent);
    private double levelStart;
    private long peakHeapBytes;

    /// <summary>When set, the report is written there at every level end.</summary>
    public string? AutoSavePath { get; set; }

    /// <summary>Highest managed heap size seen (bytes in use after the last collection, sampled).</summary>
    public long PeakManagedHeapBytes => peakHeapBytes;

    /// <summary>The services' figures (events, adverts, remote values), added to the report when set.</summary>
    public Func<object>? Services { get; set; }

    /// <summary>The window renderer's GPU mesh copies (live and peak count and bytes); none in a headless run.</summary>
    public Func<(int Live, long Bytes, int PeakLive, long PeakBytes)>? GpuMeshes { get; set; }

    public int LevelsEnded => levels.Count(l => l.Result != null);
    public IReadOnlyList<LevelEntry> Levels => levels;
    public long Frames { get; private set; }

    /// <summary>Times the chest popup opened during the run (watched on the screens each frame).</summary>
    public int ChestPopups { get; private set; }

    private bool chestShown;
    private int powerUpsThisLevel;

    public RunReport() => Bonus.Applied += _ => powerUpsThisLevel++;

    /// <summary>Called once per frame after the world's update, with the bytes the frame allocated.</summary>
    public void OnFrame(World world, long frameBytes)
    {
        Frames++;
        if (Frames % HeapSampleFrames == 0)
            SampleHeap();
        GameManager? game = GameManager.Instance;
        if (game is not null && game != hooked)
            Hook(world, game);
        if (game?.uiController is UiController { PopupChestKey: { } chest })
        {
            if (chest.IsShow && !chestShown)
                ChestPopups++;
            chestShown = chest.IsShow;
        }
        int? castCache = RuntimeWarmup.CastCacheEntries;
        if (game?.GameStateController.Current == GameState.IN_GAME)
        {
            castCacheAtPlay ??= castCache;
            if (castCache > castCacheSeen)
                castCacheGrowthsInPlay++;
            playFrames++;
            if (playFrames > WarmupFrames)
            {
                playBytes += frameBytes;
                playFramesCounted++;
                if (frameBytes == 0)
                    allocFreeFrames++;
            }
        }
        castCacheSeen = castCache;
    }

    // Once per level end: the markers live and die with their level.
    private static int MarkersShown(World world)
    {
        int shown = 0;
        foreach (Outgrow.Game.Objects.Indicator marker in world.Objects.FindObjectsOfType<Outgrow.Game.Objects.Indicator>(includeInactive: true))
            shown += marker.ShownCount;
        return shown;
    }

    // Apart from OnFrame, whose every call would otherwise make the closure these captures live in.
    private void Hook(World world, GameManager game)
    {
        hooked = game;
        if (goldWatched != game.PlayerDataManager)
        {
            if (goldWatched is not null)
                goldWatched.GoldChanged -= OnGold;
            goldWatched = game.PlayerDataManager;
            goldWatched.GoldChanged += OnGold;
        }
        game.GameStateController.StateChanged += state => OnState(world, game, state);
        if (watched is null)
            Outgrow.Game.Characters.Character.OnDie += OnDie;
        watched = world;
    }

    private static readonly string[] StateNames = Enum.GetNames<GameState>();

    private void OnState(World world, GameManager game, GameState state)
    {
        // Every level begins in the lobby.
        if (state == GameState.LOBBY || current is null)
        {
            current = new LevelEntry
            {
                DisplayLevel = game.DataLevel.displayLevel,
                SceneIndex = game.CurrentSceneIndex,
                LevelType = game.DataLevel.levelType.ToString(),
            };
            levels.Add(current);
            levelStart = world.Time.Time;
            powerUpsThisLevel = 0;
        }
        // Named from a table: the change into play happens inside a counted frame.
        current.States.Add((uint)state < (uint)StateNames.Length ? StateNames[(int)state] : state.ToString());
        if (state == GameState.IN_GAME)
            playStart = world.Time.Time;
        if (state == GameState.END_GAME && game.HasLevel)
        {
            var level = game.CurrentLevelManager!;
            current.Result = level.Result.ToString();
            current.SimSeconds = (float)Math.Round(world.Time.Time - levelStart, 2);
            current.PlayerKills = level.PlayerKills;
            current.Deaths = level.Deaths;
            current.Sky = level.SkyIndex;
            current.CoinsCollected = level.CoinsCollected;
            current.KeysCollected = level.KeysCollected;
            current.PropsBroken = level.PropsBroken;
            current.FiresPutOut = level.FiresPutOut;
            current.TrapsPlanted = level.TrapsPlanted;
            current.TrapKills = level.TrapKills;
            current.TrapThrowsCut = level.TrapThrowsCut;
            current.VentKills = level.VentKills;
            current.Variant = level.GetType().Name;
            current.CoinsDropped = level is LevelCoinRushManager rush ? rush.CoinsDropped : null;
            current.PowerUps = powerUpsThisLevel;
            if (GpuMeshes?.Invoke() is { } gpu)
                (current.GpuMeshesLive, current.GpuMeshBytesLive) = (gpu.Live, gpu.Bytes);
            current.MarkersShown = MarkersShown(world);
            current.HeapBytes = SampleHeap();
            if (MeasuresLiveHeap && levels.Count % LiveHeapEveryLevels == 0)
                current.LiveHeapBytes = GC.GetTotalMemory(forceFullCollection: true);
            if (AutoSavePath is not null)
                Write(AutoSavePath, world);
        }
        if (state == GameState.LOBBY)
        {
            goldStored = game.Profile.GetGold();
            goldAtStart ??= goldStored;
            goldLedgerAtFirstLobby ??= new Dictionary<string, GoldFlow>(goldLedger);
            goldLedgerAtLastLobby = new Dictionary<string, GoldFlow>(goldLedger);
        }
    }

    private void OnGold(int delta, string source)
    {
        string key = source.Length == 0 ? "unnamed" : source;
        goldLedger.TryGetValue(key, out GoldFlow flow);
        goldLedger[key] = delta > 0 ? flow with { Gained = flow.Gained + delta } : flow with { Spent = flow.Spent - delta };
    }

    /// <summary>
    /// The coin changes between the first and the last lobby, by source, and the check that they add up: stored
    /// gold at the first lobby + paid + picked up − spent must be the stored gold at the last lobby.
    /// </summary>
    public GoldCheck CheckGold()
    {
        Dictionary<string, GoldFlow> start = goldLedgerAtFirstLobby ?? [];
        var bySource = new SortedDictionary<string, long>(StringComparer.Ordinal);
        long paid = 0, pickedUp = 0, spent = 0;
        foreach ((string source, GoldFlow last) in goldLedgerAtLastLobby)
        {
            start.TryGetValue(source, out GoldFlow first);
            long gained = last.Gained - first.Gained;
            long lost = last.Spent - first.Spent;
            if (gained == 0 && lost == 0)
                continue;
            bySource[source] = gained - lost;
            if (source == PickupSource)
                pickedUp += gained;
            else
                paid += gained;
            spent += lost;
        }
        int firstGold = goldAtStart ?? 0;
        long unaccounted = goldStored - (firstGold + paid + pickedUp - spent);
        return new GoldCheck(firstGold, goldStored, paid, pickedUp, spent, unaccounted, bySource);
    }

    /// <summary>What <see cref="CheckGold"/> found; <see cref="Unaccounted"/> is 0 when every coin is explained.</summary>
    public sealed record GoldCheck(int First, int Last, long Paid, long PickedUp, long Spent, long Unaccounted, IReadOnlyDictionary<string, long> BySource);

    private void OnDie(Outgrow.Game.Characters.Character figure)
    {
        if (!figure.IsPlayer || current is null || watched is null || playStart < 0f || current.PlayerDiedAfter is not null)
            return;
        current.PlayerDiedAfter = (float)Math.Round(watched.Time.Time - playStart, 2);
    }

    private long SampleHeap()
    {
        long heap = GC.GetTotalMemory(false);
        if (heap > peakHeapBytes)
            peakHeapBytes = heap;
        return heap;
    }

    /// <summary>Writes the report; an existing one is replaced whole (a reader never sees half a file).</summary>
    public void Write(string path, World world)
    {
        SampleHeap();
        long peakWorkingSet;
        using (var process = Process.GetCurrentProcess())
            peakWorkingSet = process.PeakWorkingSet64;
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double sim = world.Time.UnscaledTime;
        (long pooledSpawns, int pooledCopies) = SimplePool.Totals(world);
        (long deathPoses, int deathPoseCopies) = Outgrow.Game.Characters.DiePoser.Totals(world);
        (int Live, long Bytes, int PeakLive, long PeakBytes)? gpu = GpuMeshes?.Invoke();
        GoldCheck gold = CheckGold();
        var doc = new
        {
            levels = levels.Where(l => l.Result is not null).Select(l => new
            {
                displayLevel = l.DisplayLevel,
                sceneIndex = l.SceneIndex,
                levelType = l.LevelType,
                result = l.Result,
                simSeconds = l.SimSeconds,
                playerKills = l.PlayerKills,
                deaths = l.Deaths,
                playerDiedAfter = l.PlayerDiedAfter,
                heapBytes = l.HeapBytes,
                liveHeapBytes = l.LiveHeapBytes,
                sky = l.Sky,
                coinsCollected = l.CoinsCollected,
                keysCollected = l.KeysCollected,
                propsBroken = l.PropsBroken,
                firesPutOut = l.FiresPutOut,
                trapsPlanted = l.TrapsPlanted,
                trapKills = l.TrapKills,
                trapThrowsCut = l.TrapThrowsCut,
                ventKills = l.VentKills,
                variant = l.Variant,
                coinsDropped = l.CoinsDropped,
                powerUps = l.PowerUps,
                gpuMeshesLive = l.GpuMeshesLive,
                gpuMeshBytesLive = l.GpuMeshBytesLive,
                markersShown = l.MarkersShown,
                states = l.States,
            }),
            totals = new
            {
                frames = Frames,
                simSeconds = Math.Round(sim, 2),
                wallSeconds = Math.Round(wallSeconds, 3),
                realtimeRatio = wallSeconds > 0 ? Math.Round(sim / wallSeconds, 1) : 0,
                allocBytesPerFrame = playFramesCounted > 0 ? Math.Round((double)playBytes / playFramesCounted, 1) : 0,
                errors = DebugLog.ErrorCount - errorsAtStart,
                // Levels whose player died within the first seconds of play: figures must not kill before it can move.
                earlyPlayerDeaths = levels.Count(l => l.PlayerDiedAfter is float after && after < EarlyDeathSeconds),
                coinsCollected = levels.Sum(l => l.CoinsCollected),
                keysCollected = levels.Sum(l => l.KeysCollected),
                propsBroken = levels.Sum(l => l.PropsBroken),
                firesPutOut = levels.Sum(l => l.FiresPutOut),
                trapsPlanted = levels.Sum(l => l.TrapsPlanted),
                trapKills = levels.Sum(l => l.TrapKills),
                trapThrowsCut = levels.Sum(l => l.TrapThrowsCut),
                ventKills = levels.Sum(l => l.VentKills),
                coinsDropped = levels.Sum(l => l.CoinsDropped ?? 0),
                powerUps = levels.Sum(l => l.PowerUps),
                markersShown = levels.Sum(l => l.MarkersShown),
                // Stored coins at the first and the last lobby: the difference is what screens paid plus pick-ups.
                goldAtFirstLobby = goldAtStart ?? 0,
                goldAtLastLobby = goldStored,
                // Between those lobbies: coins paid by screens and levels, picked up in play, and spent, and any
                // difference the three leave unexplained (0 when the stored gold adds up).
                goldPaid = gold.Paid,
                goldPickedUp = gold.PickedUp,
                goldSpent = gold.Spent,
                goldUnaccounted = gold.Unaccounted,
                goldBySource = gold.BySource,
                chestPopupsOpened = ChestPopups,
                // Events (a death pose, a growth tween) allocate; the share of play frames that did not.
                allocFreeFrameShare = playFramesCounted > 0 ? Math.Round((double)allocFreeFrames / playFramesCounted, 3) : 0,
                // The same two unrounded: bytes over the counted play frames, and how many of them allocated at all.
                allocBytes = playBytes,
                allocatingFrames = playFramesCounted - allocFreeFrames,
                // Entries of the runtime's cast cache when play first began (full at 4096, so no cast in play grows
                // it), and the play frames over which it grew anyway: each growth is up to 98 KB on the game thread.
                castCacheAtPlay,
                castCacheGrowthsInPlay,
                peakManagedHeapBytes = peakHeapBytes,
                peakWorkingSetBytes = peakWorkingSet,
                interrupted = Interrupted,
                // Short-lived objects (hit effects, smoke, traps) handed out by the shared pool, and the copies made.
                pooledSpawns,
                pooledCopies,
                // Death poses (rag dolls) shown, and the pose objects made for them; the rest were reused.
                deathPoses,
                deathPoseCopies,
                // Meshes with a copy on the graphics card at the end and at most (window runs only).
                gpuMeshesLive = gpu?.Live,
                gpuMeshesPeak = gpu?.PeakLive,
                gpuMeshBytesLive = gpu?.Bytes,
                gpuMeshBytesPeak = gpu?.PeakBytes,
            },
            services = Services?.Invoke(),
        };
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temporary = path + ".writing";
        File.WriteAllText(temporary, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The run was stopped from outside (Ctrl-C) before it reached its end.</summary>
    public bool Interrupted { get; set; }

    public sealed class LevelEntry
    {
        public int DisplayLevel;
        public int SceneIndex;
        public string LevelType = "";
        public string? Result;
        public float SimSeconds;
        public int PlayerKills;
        public int Deaths;

        /// <summary>Seconds of play before the player's first death in the level, or null when it did not die.</summary>
        public float? PlayerDiedAfter;
        public long HeapBytes;

        /// <summary>Bytes still in use after a full collection at this level's end; 0 where not measured.</summary>
        public long LiveHeapBytes;
        public int Sky = -1;
        public int CoinsCollected;
        public int KeysCollected;
        public int PropsBroken;
        public int FiresPutOut;
        public int TrapsPlanted;
        public int TrapKills;
        public int TrapThrowsCut;
        public int VentKills;
        public string Variant = "";
        public int? CoinsDropped;
        public int PowerUps;
        public int? GpuMeshesLive;
        public long? GpuMeshBytesLive;

        /// <summary>Times a level marker came on.</summary>
        public int MarkersShown;
        public List<string> States { get; } = new(16);
    }
}
