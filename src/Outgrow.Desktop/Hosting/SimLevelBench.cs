using System.Diagnostics;
using System.Numerics;
using Outgrow.Content;
using Outgrow.Content.Scenes;
using Outgrow.Engine.Serialization;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// Plays the largest shipped level (15 opponents) headless with the computer player for a fixed stretch of
/// game time, replaying it after every end (won or lost), and measures speed, the physics step and allocation.
/// </summary>
public static class SimLevelBench
{
    /// <summary>Normal level number of the 15-opponent level in the shipped scene list.</summary>
    public const int LevelNumber = 30;
    private const float SimSeconds = 120f;

    /// <summary>The same run with the level crowded: 40 breakable props, 10 fires on burning drums and 20 pick-ups more.</summary>
    public static void RunCrowded(Action<string, double, string> figure, string prefix = "sim.objects", bool looksPhysics = false)
    {
        int buildIndex = ContentCatalog.Shipped.SceneList.LevelStartIndex + LevelNumber - 1;
        Run(figure, prefix: prefix, content: store => new ShippedContent(store, null, (index, level) => index == buildIndex ? Crowd(level) : level), looksPhysics: looksPhysics);
    }

    /// <summary>Adds the crowd of objects on free floor points of a level, clear of the figures' starts.</summary>
    public static LevelDefinition Crowd(LevelDefinition level)
    {
        CollectibleTable table = ContentCatalog.Shipped.Collectibles;
        var free = new List<Vector3>();
        (Vector2 min, Vector2 max) = level.Map.Ground.Bounds;
        for (float z = min.Y + 2f; z < max.Y - 2f && free.Count < 200; z += 2.6f)
        {
            for (float x = min.X + 2f; x < max.X - 2f; x += 2.6f)
            {
                var flat = new Vector2(x, z);
                if (!level.Map.Ground.Contains(flat) || level.Map.FindBlocker(flat, 1.4f) is not null)
                    continue;
                if (level.Manager.CharacterPositions.Any(c => Vector2.Distance(new Vector2(c.Position.X, c.Position.Z), flat) < 2.5f))
                    continue;
                free.Add(new Vector3(x, 0f, z));
            }
        }
        string[] kinds = ["crate", "barrel", "table", "vase"];
        CollectibleParameter coin = table["GoldCoin"];
        var props = new List<LevelObjectDefinition>(level.Props);
        for (int i = 0; i < 40 && i < free.Count; i++)
        {
            props.Add(new LevelObjectDefinition(kinds[i % kinds.Length], new Dictionary<string, object>
            {
                ["position"] = free[(i * 7) % free.Count],
                ["yaw"] = i * 23f,
                ["size"] = 1.2f,
                ["sound"] = "Wood",
                ["drops"] = new[] { coin, coin },
            }));
        }
        // Drums that never blow up (this is not a firefighter level): their fires only burn.
        for (int i = 0; i < 5 && 40 + i < free.Count; i++)
        {
            props.Add(new LevelObjectDefinition(LevelObjectKinds.BurnableKind, new Dictionary<string, object>
            {
                ["position"] = free[((40 + i) * 7) % free.Count],
                ["yaw"] = 0f,
                ["fires"] = 2,
                ["blastRadius"] = 3f,
                ["fireResistanceTime"] = 1e9f,
                ["gold"] = coin,
                ["goldAmount"] = 2,
            }));
        }
        var spawners = new List<SpawnerDefinition>(level.Spawners)
        {
            new(SpawnerKind.Circle, "Bench coins", level.Manager.MapCenter, 0f, 20, 12f, Vector3.Zero, table["RespawningCoin"]),
        };
        return level with { Props = props, Spawners = spawners };
    }

    /// <summary>Stores a profile that starts on the big level, with no bonus level due soon, as a returning player's would.</summary>
    internal static void SeedBigLevel(string dataDir) => SeedLevel(dataDir, LevelNumber, 40);

    /// <summary>Stores a returning player's profile that starts on normal level <paramref name="level"/>, with no bonus level due soon.</summary>
    internal static void SeedLevel(string dataDir, int level, int displayLevel)
    {
        using (var seed = SqliteSettingsStore.Open(dataDir))
        {
            seed.SetString("DataLevel", JsonRecord.Serialize(new DataLevel
            {
                level = level,
                levelType = LevelType.NormalLevel,
                levelCountToBonus = 5,
                bonusStepInterstitialIndex = 0,
                displayLevel = displayLevel,
            }));
            seed.SetInt("DataMaxLevelReached", 10_000);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Runs the level; with <paramref name="ragdolls"/> off, deaths leave the plain fallen copy instead of a rag doll,
    /// so the two runs side by side show what the rag dolls cost. Figures are named with <paramref name="prefix"/>;
    /// <paramref name="content"/> plays a variant of the shipped content. With <paramref name="looksPhysics"/> debris flies
    /// and rag dolls fall on the physics as they do in a window (a headless world leaves them at rest).
    /// </summary>
    public static void Run(Action<string, double, string> figure, bool ragdolls = true, string prefix = "sim.level", Func<ISettingsStore, Outgrow.Game.Core.IGameContent>? content = null, bool looksPhysics = false)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "outgrow-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using GameSession session = Open(dataDir, ragdolls, content, looksPhysics);
            // The first stretch runs much of the code for the first time (the tiered JIT compiles hot methods again,
            // optimised, only after they have run a while), so the steady speed is that of the second stretch.
            Pass cold = Measure(session, session.World);
            Pass warm = Measure(session, session.World);
            figure(prefix + ".realtime_ratio", warm.RealtimeRatio, "x");
            // Play alone, without the end screens and level reloads between replays.
            figure(prefix + ".play_realtime_ratio", warm.PlayRealtimeRatio, "x");
            // Game time per second the game's thread ran: what a busy machine's other programs took is not counted.
            figure(prefix + ".cpu_realtime_ratio", warm.CpuRealtimeRatio, "x");
            figure(prefix + ".step_us", warm.StepMedianUs, "us");
            // The physics' own time per second of game time: falls are rare, so the median step hides their cost.
            figure(prefix + ".physics_us_per_sim_s", warm.PhysicsUsPerSimSecond, "us");
            figure(prefix + ".alloc_bytes_per_frame", warm.AllocBytesPerFrame, "B");
            figure(prefix + ".levels_ended", warm.LevelsEnded, "levels");
            figure(prefix + ".cold_realtime_ratio", cold.RealtimeRatio, "x");
        }
        finally
        {
            Remove(dataDir);
        }
    }

    /// <summary>
    /// The falls pair measured in one process: after a shared warm-up, rounds alternate a fresh session of each half
    /// (rag dolls, then plain fallen copies, the order swapped every round), each playing the same stretch the single
    /// benches report (the second 120 s of the same seed). Every round gives one ratio of the two halves' speeds,
    /// taken moments apart on the same compiled code, so a machine that is busy for a while slows both alike; the
    /// median of those ratios is the figure, with its spread.
    /// </summary>
    public static void RunFallsPair(Action<string, double, string> figure, int rounds = 24, int warmRounds = 2)
    {
        const string prefix = "sim.level.falls";
        var falls = new List<Pass>(rounds);
        var copies = new List<Pass>(rounds);
        for (int round = -warmRounds; round < rounds; round++)
        {
            bool fallsFirst = (round & 1) == 0;
            Pass first = PlayRound(ragdolls: fallsFirst);
            Pass second = PlayRound(ragdolls: !fallsFirst);
            if (round < 0)
                continue;
            falls.Add(fallsFirst ? first : second);
            copies.Add(fallsFirst ? second : first);
        }
        figure(prefix + ".ratio_to_fallen_copies", Median(falls, copies, p => p.RealtimeRatio), "");
        figure(prefix + ".ratio_to_fallen_copies.low", Quantile(Ratios(falls, copies, p => p.RealtimeRatio), 0f), "");
        figure(prefix + ".ratio_to_fallen_copies.quartile_low", Quantile(Ratios(falls, copies, p => p.RealtimeRatio), 0.25f), "");
        figure(prefix + ".ratio_to_fallen_copies.quartile_high", Quantile(Ratios(falls, copies, p => p.RealtimeRatio), 0.75f), "");
        figure(prefix + ".ratio_to_fallen_copies.high", Quantile(Ratios(falls, copies, p => p.RealtimeRatio), 1f), "");
        figure(prefix + ".cpu_ratio_to_fallen_copies", Median(falls, copies, p => p.CpuRealtimeRatio), "");
        figure(prefix + ".pair.realtime_ratio", Quantile(Select(falls, p => p.RealtimeRatio), 0.5f), "x");
        figure(prefix + ".fallen_copies.pair.realtime_ratio", Quantile(Select(copies, p => p.RealtimeRatio), 0.5f), "x");
        figure(prefix + ".pair.physics_us_per_sim_s", Quantile(Select(falls, p => p.PhysicsUsPerSimSecond), 0.5f), "us");
        figure(prefix + ".fallen_copies.pair.physics_us_per_sim_s", Quantile(Select(copies, p => p.PhysicsUsPerSimSecond), 0.5f), "us");
        // What the falls add to the physics, per round, then the median.
        figure(prefix + ".pair.added_physics_us_per_sim_s", Quantile(Differences(falls, copies, p => p.PhysicsUsPerSimSecond), 0.5f), "us");
        figure(prefix + ".pair.alloc_bytes_per_frame", Quantile(Select(falls, p => p.AllocBytesPerFrame), 0.5f), "B");
        figure(prefix + ".fallen_copies.pair.alloc_bytes_per_frame", Quantile(Select(copies, p => p.AllocBytesPerFrame), 0.5f), "B");
        figure(prefix + ".pair.rounds", rounds, "rounds");
        // Each half replays the same game every round (same seed, fresh session): 1 when every round of each half
        // played as many frames and ended as many levels as its first, so the ratios compare like with like.
        figure(prefix + ".pair.replays_identical", SamePlay(falls) && SamePlay(copies) ? 1 : 0, "");
    }

    private static Pass PlayRound(bool ragdolls)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "outgrow-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using GameSession session = Open(dataDir, ragdolls, null, looksPhysics: true);
            Measure(session, session.World);
            return Measure(session, session.World);
        }
        finally
        {
            Remove(dataDir);
        }
    }

    /// <summary>A seeded session on the big level, played until the level is under way.</summary>
    private static GameSession Open(string dataDir, bool ragdolls, Func<ISettingsStore, Outgrow.Game.Core.IGameContent>? content, bool looksPhysics)
    {
        SeedBigLevel(dataDir);
        var options = new Options { Headless = true, Autoplay = true, Seed = 1, DataDir = dataDir };
        var session = new GameSession(options, content);
        GameSession.WarmRuntime();
        var world = session.World;
        session.Report.MeasuresLiveHeap = false;
        if (looksPhysics)
            Outgrow.Engine.Rendering.WorldPresentation.Of(world).RunsLooksPhysics = true;
        if (!ragdolls && PrefabStorage.Instance is { } store)
        {
            store.DefaultDiePoser = null;
            foreach (Outgrow.Game.Characters.RoleData role in Outgrow.Game.Characters.RoleTable.Of(world).roleDatas)
                role.diePoser = null;
        }
        int frame = 0;
        // Warm up until the level is being played.
        while (GameManager.Instance?.GameStateController.Current != GameState.IN_GAME && frame++ < 5000)
        {
            session.Autoplayer!.Feed(world);
            world.Step(GameSession.HeadlessFrameTime);
        }
        for (int i = 0; i < 300; i++)
        {
            session.Autoplayer!.Feed(world);
            world.Step(GameSession.HeadlessFrameTime);
        }
        return session;
    }

    private static void Remove(string dataDir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private static List<double> Select(List<Pass> passes, Func<Pass, double> value) => passes.ConvertAll(p => value(p));

    private static List<double> Ratios(List<Pass> a, List<Pass> b, Func<Pass, double> value)
    {
        var ratios = new List<double>(a.Count);
        for (int i = 0; i < a.Count; i++)
            ratios.Add(value(a[i]) / value(b[i]));
        return ratios;
    }

    private static List<double> Differences(List<Pass> a, List<Pass> b, Func<Pass, double> value)
    {
        var differences = new List<double>(a.Count);
        for (int i = 0; i < a.Count; i++)
            differences.Add(value(a[i]) - value(b[i]));
        return differences;
    }

    private static double Median(List<Pass> a, List<Pass> b, Func<Pass, double> value) => Quantile(Ratios(a, b, value), 0.5f);

    /// <summary>The value at fraction <paramref name="q"/> of the sorted values, between neighbours where it falls between.</summary>
    internal static double Quantile(List<double> values, float q)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = new List<double>(values);
        sorted.Sort();
        double at = q * (sorted.Count - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (at - low));
    }

    private static bool SamePlay(List<Pass> passes) =>
        passes.TrueForAll(p => p.Frames == passes[0].Frames && p.LevelsEnded == passes[0].LevelsEnded);

    private readonly record struct Pass(double RealtimeRatio, double PlayRealtimeRatio, double StepMedianUs, double AllocBytesPerFrame, int LevelsEnded, double PhysicsUsPerSimSecond, double CpuRealtimeRatio, long Frames);

    /// <summary>A win moves the stored record on to another level; the bench puts it back, so every replay is this level.</summary>
    private static void StayOnLevel(GameManager? game)
    {
        if (game?.PlayerDataManager is not { } data)
            return;
        DataLevel record = data.GetDataLevel();
        if (record.level == LevelNumber && record.levelType == LevelType.NormalLevel && record.levelCountToBonus > 1)
            return;
        record.level = LevelNumber;
        record.levelType = LevelType.NormalLevel;
        record.levelCountToBonus = game.bonusStepInterstitial[0];
        data.SetDataLevel(record);
    }

    /// <summary>Plays <see cref="SimSeconds"/> of game time from where the session stands and measures it.</summary>
    private static Pass Measure(GameSession session, Outgrow.Engine.World world)
    {
        var steps = new List<double>(8192);
        long allocated = 0, frames = 0, playTicks = 0, playFrames = 0;
        int levelsBefore = session.Report.LevelsEnded;
        double start = world.Time.UnscaledTime;
        long lastStep = world.FixedStepsRun;
        Outgrow.Engine.Physics.PhysicsWorld physics = Outgrow.Engine.Physics.PhysicsScene.Of(world).Physics;
        long physicsBefore = physics.StepTicks;
        double cpuStart = ThreadClock.Seconds();
        var wall = Stopwatch.StartNew();
        while (world.Time.UnscaledTime - start < SimSeconds)
        {
            session.Autoplayer!.Feed(world);
            bool inGame = GameManager.Instance?.GameStateController.Current == GameState.IN_GAME;
            if (!inGame)
                StayOnLevel(GameManager.Instance);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(GameSession.HeadlessFrameTime);
            long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (inGame)
            {
                playTicks += Stopwatch.GetTimestamp() - t0;
                playFrames++;
                if (world.FixedStepsRun != lastStep)
                    steps.Add(world.LastFixedStepTicks * 1e6 / Stopwatch.Frequency);
            }
            // Allocation counts the frames the run report counts: the step alone, when it leaves the game in play.
            // A step that ends the level and loads the next one is a level change, not a play frame.
            if (GameManager.Instance?.GameStateController.Current == GameState.IN_GAME)
            {
                allocated += stepBytes;
                frames++;
            }
            session.Report.OnFrame(world, 0);
            lastStep = world.FixedStepsRun;
        }
        wall.Stop();
        double cpu = ThreadClock.Seconds() - cpuStart;
        steps.Sort();
        return new Pass(
            SimSeconds / wall.Elapsed.TotalSeconds,
            playTicks > 0 ? playFrames * GameSession.HeadlessFrameTime / ((double)playTicks / Stopwatch.Frequency) : 0,
            steps.Count > 0 ? steps[steps.Count / 2] : 0,
            frames > 0 ? (double)allocated / frames : 0,
            session.Report.LevelsEnded - levelsBefore,
            (physics.StepTicks - physicsBefore) * 1e6 / Stopwatch.Frequency / SimSeconds,
            cpu > 0 ? SimSeconds / cpu : double.NaN,
            frames);
    }
}
