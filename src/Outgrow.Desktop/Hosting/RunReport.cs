using System.Diagnostics;
using System.Text.Json;
using Outgrow.Engine;
using Outgrow.Engine.Diagnostics;
using Outgrow.Game.Core;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// Watches a run: which levels were played, their results, the game states each went through, and the run's
/// totals, including managed bytes allocated per frame during play after a warm-up. Written as JSON on request.
/// </summary>
public sealed class RunReport
{
    /// <summary>Frames of play skipped before allocation is counted, so pools and caches are warm.</summary>
    public const int WarmupFrames = 120;

    private readonly List<LevelEntry> levels = [];
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly int errorsAtStart = DebugLog.ErrorCount;
    private LevelEntry? current;
    private GameManager? hooked;
    private int playFrames;
    private long playBytes;
    private long playFramesCounted;
    private long allocFreeFrames;
    private float levelStart;
    private float playStart = -1f;
    private World? watched;

    /// <summary>A player death sooner than this after play began counts as an unfair start.</summary>
    public const float EarlyDeathSeconds = 2f;

    public int LevelsEnded => levels.Count(l => l.Result != null);
    public IReadOnlyList<LevelEntry> Levels => levels;
    public long Frames { get; private set; }

    /// <summary>Called once per frame after the world's update, with the bytes the frame allocated.</summary>
    public void OnFrame(World world, long frameBytes)
    {
        Frames++;
        GameManager? game = GameManager.Instance;
        if (game is not null && game != hooked)
            Hook(world, game);
        if (game?.GameStateController.Current == GameState.IN_GAME)
        {
            playFrames++;
            if (playFrames > WarmupFrames)
            {
                playBytes += frameBytes;
                playFramesCounted++;
                if (frameBytes == 0)
                    allocFreeFrames++;
            }
        }
    }

    // Apart from OnFrame, whose every call would otherwise make the closure these captures live in.
    private void Hook(World world, GameManager game)
    {
        hooked = game;
        game.GameStateController.StateChanged += state => OnState(world, game, state);
        if (watched is null)
            Outgrow.Game.Characters.Character.OnDie += OnDie;
        watched = world;
    }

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
        }
        current.States.Add(state.ToString());
        if (state == GameState.IN_GAME)
            playStart = world.Time.Time;
        if (state == GameState.END_GAME && game.HasLevel)
        {
            var level = game.CurrentLevelManager!;
            current.Result = level.Result.ToString();
            current.SimSeconds = MathF.Round(world.Time.Time - levelStart, 2);
            current.PlayerKills = level.PlayerKills;
            current.Deaths = level.Deaths;
            current.Sky = level.SkyIndex;
        }
    }

    private void OnDie(Outgrow.Game.Characters.Character figure)
    {
        if (!figure.IsPlayer || current is null || watched is null || playStart < 0f || current.PlayerDiedAfter is not null)
            return;
        current.PlayerDiedAfter = MathF.Round(watched.Time.Time - playStart, 2);
    }

    public void Write(string path, World world)
    {
        if (watched is not null)
            Outgrow.Game.Characters.Character.OnDie -= OnDie;
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double sim = world.Time.UnscaledTime;
        (long pooledSpawns, int pooledCopies) = SimplePool.Totals(world);
        (long deathPoses, int deathPoseCopies) = Outgrow.Game.Characters.DiePoser.Totals(world);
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
                sky = l.Sky,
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
                // Events (a death pose, a growth tween) allocate; the share of play frames that did not.
                allocFreeFrameShare = playFramesCounted > 0 ? Math.Round((double)allocFreeFrames / playFramesCounted, 3) : 0,
                // Short-lived objects (hit effects, smoke, traps) handed out by the shared pool, and the copies made.
                pooledSpawns,
                pooledCopies,
                // Death poses (rag dolls) shown, and the pose objects made for them; the rest were reused.
                deathPoses,
                deathPoseCopies,
            },
        };
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
    }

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
        public int Sky = -1;
        public List<string> States { get; } = [];
    }
}
