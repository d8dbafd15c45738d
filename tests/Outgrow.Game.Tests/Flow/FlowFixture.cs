/*
 * Sets up a complete game in memory and advances it by fixed frames for the flow tests. The
 * constructor clears the static services, creates the world and gives it a list of scene builders;
 * BuildMain wires the manager to its data and screens, and BuildLevel makes a level with its
 * figures. Game, Screens, Level and State all go through GameManager.Instance, so they need the
 * Main scene to have been built. Dispose the fixture after each test, since the services it resets
 * are static.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Scenes;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.Flow;

/// <summary>
/// A small game: the main scene with the game manager over a given store, then 2 bonus, 1 tutorial and
/// a number of normal test levels. Each level holds the player and one opponent; tests decide results.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Static services outlive a fixture, so they are reset before the world exists. Passing the
    /// store of an earlier fixture starts a new game over the same saved data.
    /// </summary>
    public FlowFixture(ISettingsStore? store = null, int normalLevels = 6, int[]? bonusSteps = null, int seed = 1, int opponents = 1, Action<LevelManager>? configure = null, Func<IGameScreens>? screens = null, Func<LevelManager>? makeLevel = null)
    {
        FlowServices.Reset();
        UiServices.Reset();
        CrashReport.Reset();
        Store = store ?? new MemorySettingsStore();
        World = new World(seed);
        // Bonus levels hold one figure and take no notice of opponents, configure or makeLevel,
        // which reach the tutorial and normal levels only. With the defaults the list has 1 + 2 +
        // 1 + 6 = 10 scenes.
        var scenes = new List<SceneDefinition>
        {
            new("Main", _ => BuildMain(bonusSteps, screens)),
            new("Bonus 1", _ => BuildLevel(1)),
            new("Bonus 2", _ => BuildLevel(1)),
            new("Tutorial 1", _ => BuildLevel(1 + opponents, configure, makeLevel)),
        };
        for (int i = 1; i <= normalLevels; i++)
            scenes.Add(new SceneDefinition($"Level {i}", _ => BuildLevel(1 + opponents, configure, makeLevel)));
        World.Scenes.SetBuildList(scenes);
    }

    public World World { get; }
    public ISettingsStore Store { get; }
    public GameManager Game => GameManager.Instance!;
    /// <summary>
    /// The cast holds only while the screens are PlaceholderScreens; a test that supplies another
    /// kind must keep its own reference.
    /// </summary>
    public PlaceholderScreens Screens => (PlaceholderScreens)Game.uiController;
    public LevelManager Level => Game.CurrentLevelManager!;
    public GameState? State => Game.GameStateController.Current;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>Steps until the condition holds; fails after a generous limit so a stuck flow shows.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        // The condition is checked before each step, so the result is the number of frames
        // stepped, 0 if it already holds. The default 2000 frames are about 33 seconds of game
        // time.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            World.Step(Frame);
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames; state {State}");
    }

    public int StepUntilState(GameState state, int maxFrames = 2000) => StepUntil(() => State == state, maxFrames);

    private void BuildMain(int[]? bonusSteps, Func<IGameScreens>? screens)
    {
        var data = new GameObject("PlayerData").AddComponent(new PlayerDataManager(Store));
        var gmObject = new GameObject("GameManager");
        // Stays inactive while the manager is filled in, so it becomes active only with its data,
        // screens, prefabs and any step override in place.
        gmObject.SetActive(false);
        var gm = gmObject.AddComponent(new GameManager
        {
            playerDataManager = data,
            uiController = screens?.Invoke() ?? new PlaceholderScreens(),
            characterPrefabs = [TestFigure.Template("Character"), TestFigure.Template("Doll")],
        });
        // Null keeps the manager's own steps, while an empty array replaces them.
        if (bonusSteps is not null)
            gm.bonusStepInterstitial = bonusSteps;
        gmObject.SetActive(true);
    }

    private static void BuildLevel(int figures, Action<LevelManager>? configure = null, Func<LevelManager>? makeLevel = null)
    {
        var root = new GameObject("Level");
        root.SetActive(false);
        LevelManager level = makeLevel?.Invoke() ?? new LevelManager();
        level.characterProperty = [new CharacterProperty(Role.Sword, figures)];
        // One position per figure, 3 units apart along x: two figures stand at x = 0 and x = 3.
        level.characterPositions = [.. Enumerable.Range(0, figures).Select(i => new CharacterPosition(new Vector3(i * 3, 0, 0)))];
        root.AddComponent(level);
        // Runs after the defaults and before activation, so a test can override the roles and
        // positions set above and the level starts with its values.
        configure?.Invoke(level);
        root.SetActive(true);
    }

    public void Dispose()
    {
        // The world goes first, so that whatever runs during its teardown still finds the
        // services.
        World.Dispose();
        FlowServices.Reset();
        UiServices.Reset();
    }
}

/// <summary>A figure with the parts the flow needs: the living body and a shield; the Doll template makes Doll figures.</summary>
internal static class TestFigure
{
    /// <summary>
    /// The factory runs for each figure made, giving it parts of its own. The name labels the
    /// object and also picks the class: exactly "Doll" gives a CharacterDoll, any other name a
    /// plain Character.
    /// </summary>
    public static Template Template(string name) => Outgrow.Engine.Objects.Template.FromFactory(name, (world, parent) =>
    {
        var go = new GameObject(world, name, parent);
        var body = new GameObject(world, "Alive", go.Transform);
        var shield = new GameObject(world, "Shield", go.Transform);
        var scale = new GameObject(world, "Scale", go.Transform);
        Character character = name == "Doll" ? new CharacterDoll() : new Character();
        // The parts are assigned before AddComponent, so the character already has them when it
        // joins the object.
        character.aliveCharacter = body;
        character.protectionBarrier = shield;
        character.scaleObject = scale;
        go.AddComponent(character);
        return go;
    });
}
