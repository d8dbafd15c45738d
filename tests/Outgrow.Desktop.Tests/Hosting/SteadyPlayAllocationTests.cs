using System.Numerics;
using Outgrow.Content;
using Outgrow.Content.Scenes;
using Outgrow.Desktop.Hosting;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Desktop.Tests.Hosting;

/// <summary>
/// Play frames with nothing happening but play itself (figures running the crowd, the bot swinging, animation,
/// physics, camera, HUD) allocate nothing once warm: every such frame that allocates is a regression.
/// </summary>
[Collection(SteadyPlayCollection.Name)]
public sealed class SteadyPlayAllocationTests
{
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 900;

    [Fact]
    public void Steady_play_frames_of_the_largest_level_allocate_nothing()
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-alloc").FullName;
        try
        {
            // The largest shipped level without its pick-ups, props, devices and vents, and with nobody able to die:
            // no event of the kind that may allocate (a death, a pick-up, a break) happens while it is measured.
            int buildIndex = ContentCatalog.Shipped.SceneList.LevelStartIndex + SimLevelBench.LevelNumber - 1;
            SimLevelBench.SeedBigLevel(dataDir);
            var options = new Options { Headless = true, Autoplay = true, Seed = 1, DataDir = dataDir };
            using var session = new GameSession(options, store => new ShippedContent(store, null, (index, level) => index == buildIndex
                ? level with { Spawners = [], Props = [], Devices = [], Vents = [] }
                : level));

            int frame = 0;
            while (GameManager.Instance?.GameStateController.Current != GameState.IN_GAME && frame++ < 5000)
                Step(session);
            Assert.Equal(GameState.IN_GAME, GameManager.Instance?.GameStateController.Current);
            LevelManager level = GameManager.Instance!.CurrentLevelManager!;
            for (int i = 0; i < WarmupFrames; i++)
                Step(session);

            var start = level.characters.Select(c => c!.Transform.Position).ToArray();
            var allocating = new List<string>();
            long total = 0;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Step(session);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (bytes != 0 && allocating.Count < 20)
                    allocating.Add($"frame {i}: {bytes} B");
            }

            // The measured stretch must be play: figures alive and moving, the state unchanged.
            Assert.Equal(GameState.IN_GAME, GameManager.Instance!.GameStateController.Current);
            Assert.Equal(level.characters.Length, level.CharacterAliveCount);
            Assert.True(level.characters.Length >= 10, $"{level.characters.Length} figures");
            int moved = level.characters.Where((c, i) => Vector3.Distance(c!.Transform.Position, start[i]) > 2f).Count();
            Assert.True(moved >= level.characters.Length / 2, $"only {moved} of {level.characters.Length} figures moved");
            Assert.True(total == 0, $"{total} B over {MeasuredFrames} steady frames; " + string.Join(", ", allocating));
        }
        finally
        {
            DeleteDataDir(dataDir);
        }

        static void Step(GameSession session) => StepWithNobodyDying(session);
    }

    [Fact]
    public void The_first_attacks_of_play_take_their_effects_from_copies_made_at_the_countdown()
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-alloc").FullName;
        try
        {
            using GameSession session = PlayTheBigLevel(dataDir);
            LevelManager level = GameManager.Instance!.CurrentLevelManager!;

            // Play on: the figures swing at one another, each swing showing its weapon's effects from their pools.
            Template[] effects = [.. level.characters.SelectMany(c => new[] { c?.skinCharater?.weapon?.fx, c?.skinCharater?.weapon?.specialFx, (c?.skinCharater?.weapon as Outgrow.Game.Combat.TrapWeaponUser)?.trap }).OfType<Template>().Distinct()];
            Assert.NotEmpty(effects);
            session.World.MakeCurrent();
            (long Spawned, int Made)[] before = [.. effects.Select(Counts)];
            // Deaths allowed: a figure swings only at one it can kill.
            for (int i = 0; i < 1200 && GameManager.Instance!.GameStateController.Current == GameState.IN_GAME; i++)
            {
                session.Autoplayer!.Feed(session.World);
                session.World.Step(GameSession.HeadlessFrameTime);
            }
            session.World.MakeCurrent();
            (long Spawned, int Made)[] after = [.. effects.Select(Counts)];

            long shown = after.Sum(a => a.Spawned) - before.Sum(b => b.Spawned);
            Assert.True(shown >= 2, $"{shown} attack effects shown");
            Assert.Equal(before.Select(b => b.Made), after.Select(a => a.Made));
            Assert.All(before, b => Assert.True(b.Made > 0));
        }
        finally
        {
            DeleteDataDir(dataDir);
        }
    }

    [Fact]
    public void A_figures_first_swing_and_first_look_at_the_props_allocate_nothing_after_the_countdown()
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-alloc").FullName;
        try
        {
            using GameSession session = PlayTheBigLevel(dataDir);
            StepWithNobodyDying(session);
            LevelManager level = GameManager.Instance!.CurrentLevelManager!;
            session.World.MakeCurrent();

            // Each figure's first swing of the level: its sound source and the check of its animations were made
            // on that swing before.
            var swings = new List<string>();
            foreach (Character? c in level.characters)
            {
                if (c is not { IsDestroyed: false, IsAttacking: false })
                    continue;
                long before = GC.GetAllocatedBytesForCurrentThread();
                c.Attack();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (c.IsAttacking)
                    swings.Add($"{c.Role}: {bytes} B");
            }
            Assert.True(swings.Count >= 5, $"{swings.Count} figures swung");
            Assert.All(swings, s => Assert.EndsWith(": 0 B", s));

            // A cone figure put just behind a prop, facing it, sees it: the list of props in view has room already.
            Assert.NotEmpty(level.BreakableObjects);
            var cones = level.characters.Select(c => c?.Weapon).OfType<Outgrow.Game.Combat.ConeFOVWeapon>().ToArray();
            Assert.NotEmpty(cones);
            int seen = 0;
            foreach (Outgrow.Game.Combat.ConeFOVWeapon cone in cones)
            {
                Outgrow.Game.Combat.IBreakable prop = level.BreakableObjects.First(b => b.Collider is { Enabled: true });
                Vector3 at = prop.Collider!.Transform.Position;
                Transform t = cone.Character.Transform;
                t.Position = at + new Vector3(0f, 0f, -1.5f);
                t.LookAt(at with { Y = t.Position.Y });
                cone.FieldOfView.DrawFieldOfView();
                long before = GC.GetAllocatedBytesForCurrentThread();
                seen += cone.FieldOfView.FindBreakableObjectsInView().Count;
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.True(seen >= cones.Length, $"{seen} props seen by {cones.Length} cone figures");

            // Every figure of the deal, the rag-doll figures put in at the deal too, has its footprint trail made
            // at the countdown (about 1.4 KB each when made at a figure's first step into a puddle in play).
            Assert.NotEmpty(session.World.Objects.FindObjectsOfType<Outgrow.Game.Objects.Devices.Puddle>());
            Character[] figures = [.. level.characters.OfType<Character>().Where(c => c is { IsDestroyed: false, IsAlive: true })];
            Assert.Contains(figures, c => c is CharacterDoll);
            Assert.All(figures, c => Assert.True(Outgrow.Game.Objects.Devices.Puddle.TrailOf(c) is not null, c.GameObject.Name));
        }
        finally
        {
            DeleteDataDir(dataDir);
        }
    }

    [Fact]
    public void Footprints_printed_in_play_come_from_copies_made_at_the_countdown_with_their_tint()
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-alloc").FullName;
        try
        {
            using GameSession session = PlayTheBigLevel(dataDir);
            LevelManager level = GameManager.Instance!.CurrentLevelManager!;
            session.World.MakeCurrent();
            Outgrow.Game.Objects.Devices.Puddle[] puddles = [.. session.World.Objects.FindObjectsOfType<Outgrow.Game.Objects.Devices.Puddle>()];
            Assert.NotEmpty(puddles);
            Template print = puddles[0].footprint!;
            (long Spawned, int Made) before = Counts(print);
            // The copies wait tinted: the first print of each sets its colour without making the tint's block.
            Assert.NotNull(Outgrow.Game.Core.SimplePool.PeekIdle(session.World, print)?.GetComponent<Outgrow.Engine.Rendering.MeshRenderer>()?.PropertyBlock);

            // Every figure steps into a puddle at once, then walks on and leaves its trail.
            foreach (Character? c in level.characters)
            {
                if (c is { IsDestroyed: false })
                    c.Transform.Position = puddles[0].Transform.Position;
            }
            for (int i = 0; i < 240 && GameManager.Instance!.GameStateController.Current == GameState.IN_GAME; i++)
                StepWithNobodyDying(session);
            session.World.MakeCurrent();
            (long Spawned, int Made) after = Counts(print);

            Assert.True(after.Spawned - before.Spawned >= level.characters.Length, $"{after.Spawned - before.Spawned} footprints printed");
            Assert.Equal(before.Made, after.Made);
        }
        finally
        {
            DeleteDataDir(dataDir);
        }
    }

    [Fact]
    public void A_coin_rushs_drops_and_their_taking_come_from_copies_made_while_it_loaded()
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-drops").FullName;
        try
        {
            SeedFirstBonusLevel(dataDir);
            using GameSession session = PlayToFirstFrame(dataDir);
            StepWithNobodyDying(session);
            var level = Assert.IsType<Outgrow.Game.Levels.Variants.LevelCoinRushManager>(GameManager.Instance!.CurrentLevelManager);
            session.World.MakeCurrent();
            int listed = level.collectibles.Count;

            // Two opponents' deaths in one frame: each throws its ring of coins from the pick-up pool.
            long dropBytes = 0;
            foreach (Character c in level.characters.Where(c => c is { IsPlayer: false }).Take(2).OfType<Character>())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                level.DropCoins(c);
                dropBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Outgrow.Game.Objects.Collectible[] dropped = [.. level.collectibles.Skip(listed)];
            Assert.True(dropped.Length >= 8, $"{dropped.Length} coins dropped");
            Assert.Equal(0, dropBytes);
            Template[] sparkles = [.. level.collectibles.Select(c => c.collectFX).OfType<Template>().Distinct()];
            Assert.NotEmpty(sparkles);
            (long Spawned, int Made)[] sparklesBefore = [.. sparkles.Select(Counts)];

            // One opponent takes as many as fly at once in the busiest play: its coins pile up in one stack, each
            // taking flies a copy to it that sparkles on landing. The others take the rest as play goes on.
            Character taker = level.characters.First(c => c is { IsPlayer: false, IsDestroyed: false, IsAlive: true })!;
            int taken = 0;
            long takeBytes = 0;
            foreach (Outgrow.Game.Objects.Collectible c in dropped.Where(c => c.IsAlive).Take(8))
            {
                taker.Transform.Position = c.Transform.Position;
                int alive = dropped.Count(d => d.IsAlive);
                long before = GC.GetAllocatedBytesForCurrentThread();
                taker.Collector.Collect();
                takeBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                taken += alive - dropped.Count(d => d.IsAlive);
            }
            for (int i = 0; i < 60; i++)
                StepWithNobodyDying(session);
            session.World.MakeCurrent();
            Assert.True(taken >= 8, $"{taken} of {dropped.Length} taken");
            Assert.Equal(0, takeBytes);
            (long Spawned, int Made)[] sparklesAfter = [.. sparkles.Select(Counts)];
            Assert.True(sparklesAfter.Sum(a => a.Spawned) - sparklesBefore.Sum(b => b.Spawned) >= taken, "every taking sparkles");
            Assert.Equal(sparklesBefore.Select(b => b.Made), sparklesAfter.Select(a => a.Made));
        }
        finally
        {
            DeleteDataDir(dataDir);
        }
    }

    [Fact]
    public void Every_props_drop_of_a_level_comes_from_copies_made_while_it_loaded()
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-drops").FullName;
        try
        {
            using GameSession session = PlayTheBigLevel(dataDir);
            StepWithNobodyDying(session);
            LevelManager level = GameManager.Instance!.CurrentLevelManager!;
            session.World.MakeCurrent();
            int listed = level.collectibles.Count;

            // Each prop dropping its whole list at once, as one break in five does (the level's key aside).
            long bytes = 0;
            foreach (Outgrow.Game.Objects.Props.BreakableObject prop in level.BreakableObjects.OfType<Outgrow.Game.Objects.Props.BreakableObject>())
            {
                foreach (Outgrow.Game.Levels.Definitions.CollectibleParameter kind in prop.collectibleParameters.Where(k => !k.IsKeyCollectible()))
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    prop.SpawnCollectible(kind, prop.Transform.Position);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            Assert.True(level.collectibles.Count - listed >= 8, $"{level.collectibles.Count - listed} pick-ups dropped");
            Assert.Equal(0, bytes);
        }
        finally
        {
            DeleteDataDir(dataDir);
        }
    }

    internal static void DeleteDataDir(string dataDir)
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

    // A returning player's profile whose next level is the first bonus level, the coin rush.
    private static void SeedFirstBonusLevel(string dataDir)
    {
        using (var seed = Outgrow.Engine.Storage.SqliteSettingsStore.Open(dataDir))
        {
            seed.SetString("DataLevel", Outgrow.Engine.Serialization.JsonRecord.Serialize(new DataLevel
            {
                level = 1,
                levelType = LevelType.Bonus,
                levelCountToBonus = 5,
                displayLevel = 6,
            }));
            seed.SetInt("DataMaxLevelReached", 10_000);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    private static GameSession PlayToFirstFrame(string dataDir)
    {
        var options = new Options { Headless = true, Autoplay = true, Seed = 1, DataDir = dataDir };
        var session = new GameSession(options, store => new ShippedContent(store, null));
        int frame = 0;
        while (GameManager.Instance?.GameStateController.Current != GameState.IN_GAME && frame++ < 5000)
            StepWithNobodyDying(session);
        Assert.Equal(GameState.IN_GAME, GameManager.Instance?.GameStateController.Current);
        return session;
    }

    // The big shipped level with its props and devices, stepped to the first frame of play.
    private static GameSession PlayTheBigLevel(string dataDir)
    {
        SimLevelBench.SeedBigLevel(dataDir);
        return PlayToFirstFrame(dataDir);
    }

    private static (long Spawned, int Made) Counts(Template effect) =>
        Outgrow.Game.Core.SimplePool.GetPool(effect) is { } pool ? (pool.SpawnCount, pool.MadeCount) : (0, 0);

    private static void StepWithNobodyDying(GameSession session)
    {
        // Nobody dies: a kill is an event, not steady play, and ends the level before the stretch is measured.
        if (GameManager.Instance?.CurrentLevelManager is { } level)
        {
            foreach (Character? c in level.characters)
            {
                if (c is { IsDestroyed: false })
                    c.CanDie = false;
            }
        }
        session.Autoplayer!.Feed(session.World);
        session.World.Step(GameSession.HeadlessFrameTime);
    }
}

/// <summary>
/// The frame in which a level's countdown gives way to play runs the in-game state's enter actions (the level clock,
/// vent figures jumping out, markers, arrows, the kill banner) and leaves a breadcrumb in the crash log: once the
/// first level has warmed the run, that frame allocates nothing on any later level.
/// </summary>
[Collection(SteadyPlayCollection.Name)]
public sealed class FirstPlayFrameAllocationTests
{
    private const int Levels = 10;

    [Fact]
    public void The_first_play_frame_of_every_level_after_the_first_allocates_nothing()
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-first-frame").FullName;
        try
        {
            var options = new Options { Headless = true, Autoplay = true, Seed = 1, DataDir = dataDir };
            var firstFrames = new List<(int Level, long Bytes)>();
            int vents = 0, timed = 0;
            using (var session = new GameSession(options))
            {
                GameState? last = null;
                for (int frame = 0; frame < 60 * 60 * 20 && session.Report.LevelsEnded < Levels; frame++)
                {
                    session.Autoplayer!.Feed(session.World);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    session.World.Step(GameSession.HeadlessFrameTime);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    session.Report.OnFrame(session.World, 0);
                    GameState? now = GameManager.Instance?.GameStateController.Current;
                    if (now == GameState.IN_GAME && last != GameState.IN_GAME)
                    {
                        LevelManager level = GameManager.Instance!.CurrentLevelManager!;
                        firstFrames.Add((session.Report.LevelsEnded + 1, bytes));
                        if (level.HidingFigures.Count > 0)
                            vents++;
                        if (level.isTimeLevel)
                            timed++;
                    }
                    last = now;
                }
                Assert.Equal(Levels, session.Report.LevelsEnded);
            }

            // The stretch covers the level kinds whose first frame used to allocate.
            Assert.True(vents > 0 && timed > 0, $"{vents} levels with vents, {timed} timed levels");
            Assert.True(firstFrames.Count >= Levels, $"{firstFrames.Count} first play frames");
            string[] allocating = [.. firstFrames.Skip(1).Where(f => f.Bytes != 0).Select(f => $"level {f.Level}: {f.Bytes} B")];
            Assert.True(allocating.Length == 0, string.Join(", ", allocating));
            string log = File.ReadAllText(Path.Combine(dataDir, Outgrow.Engine.Diagnostics.CrashReport.LogFileName));
            Assert.True(log.Split('\n').Count(l => l.EndsWith(" Change from state 1 to IN_GAME", StringComparison.Ordinal)) >= Levels, "the change into play reaches the crash log");
        }
        finally
        {
            SteadyPlayAllocationTests.DeleteDataDir(dataDir);
        }
    }
}

/// <summary>
/// Alone: the game manager and the flow's services are process-wide, and a game started by a test running beside
/// this one would replace them mid-measurement.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyPlayCollection
{
    public const string Name = "Steady play";
}
