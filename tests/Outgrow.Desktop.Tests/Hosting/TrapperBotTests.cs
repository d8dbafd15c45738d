using System.Numerics;
using Outgrow.Content;
using Outgrow.Content.Scenes;
using Outgrow.Desktop.Hosting;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Desktop.Tests.Hosting;

/// <summary>
/// The bot playing a Trapper finishes levels that once stood still until the safety net: a shipped map cut down to
/// the player and one opponent, placed as the long runs found them.
/// </summary>
[Collection(SteadyPlayCollection.Name)]
public sealed class TrapperBotTests
{
    public static TheoryData<string, float, Vector3, Vector3, bool> Stalls => new()
    {
        // A Trapper grown past the map (its throw 57 long on a 50-wide floor) in a corner, the iced prey across it.
        { "Fortress", 8.1f, new Vector3(-23.5f, 0, 23.5f), new Vector3(20.7f, 0, 22f), true },
        // A bigger Trapper pressed against a smaller one cornered in a hall: the cornered figure trembles in place.
        { "Twin Halls", 2.88f, new Vector3(-12.9f, 0, 11f), new Vector3(-14f, 0, 12f), false },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void The_bot_as_Trapper_gets_the_kill(string scene, float size, Vector3 playerAt, Vector3 preyAt, bool iced)
    {
        string dataDir = Directory.CreateTempSubdirectory("outgrow-trapper").FullName;
        try
        {
            SceneList scenes = ContentCatalog.Shipped.SceneList;
            int buildIndex = scenes.Entries.Single(e => e.Name == scene).BuildIndex;
            int levelNumber = buildIndex - scenes.LevelStartIndex + 1;
            SimLevelBench.SeedLevel(dataDir, levelNumber, levelNumber + 10);
            var options = new Options { Headless = true, Autoplay = true, Seed = 1, DataDir = dataDir };
            using var session = new GameSession(options, store => new ShippedContent(store, null, (index, level) => index == buildIndex
                ? level with
                {
                    Manager = level.Manager with
                    {
                        IsForcePlayerRole = true,
                        PlayerRole = Role.Trapper,
                        IsRandomPlayerRole = false,
                        CharacterProperty = [new CharacterProperty(Role.Trapper, 2)],
                        CharacterPositions = [new CharacterPosition(playerAt), new CharacterPosition(preyAt)],
                        CharacterBaseScale = [size, 1f],
                    },
                    Spawners = [],
                    Props = [],
                    Devices = [],
                    Vents = [],
                    Markers = [],
                }
                : level));

            int frame = 0;
            while (GameManager.Instance?.GameStateController.Current != GameState.IN_GAME && frame++ < 5000)
                Step(session);
            Assert.Equal(GameState.IN_GAME, GameManager.Instance?.GameStateController.Current);
            LevelManager level = GameManager.Instance!.CurrentLevelManager!;
            Assert.Equal(scene, level.GameObject.Scene.Name);
            Character player = level.player!;
            Character prey = Assert.Single(level.characters, c => c != player)!;
            Assert.Equal(size, player.ScaleRatio, 2);
            // The deal puts the player in either place: put each where the stall had it.
            Place(player, playerAt);
            Place(prey, preyAt);
            // The bot throws during the countdown: those traps lie where the figures then stood.
            ((TrapWeapon)player.Weapon!).Controller.ReleaseAll();
            if (prey.Weapon is TrapWeapon preyTraps)
                preyTraps.Controller.ReleaseAll();
            int killsBefore = level.TrapKills;
            // The stalls had prey that could not strike back: iced, or a Trapper whose ring falls past the player.
            if (iced)
                prey.StartFreezee(0f);
            else
                prey.CanKill = false;

            // A minute of play is ample: these levels used to run the full five minutes.
            int played = 0;
            for (; played < 60 * 60 && prey.IsAlive && player.IsAlive; played++)
                Step(session);
            Assert.True(player.IsAlive, $"the player fell after {played / 60f:0.0} s");
            Assert.False(prey.IsAlive, $"the prey still stands after {played / 60f:0} s; player at {player.Transform.Position}");
            Assert.Equal(killsBefore + 1, level.TrapKills);
        }
        finally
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
    }

    private static void Place(Character c, Vector3 at)
    {
        c.Transform.Position = at;
        if (c.navMeshAgent is { IsDestroyed: false, Enabled: true } agent)
            agent.Warp(at);
    }

    private static void Step(GameSession session)
    {
        session.Autoplayer!.Feed(session.World);
        session.World.Step(GameSession.HeadlessFrameTime);
    }
}
