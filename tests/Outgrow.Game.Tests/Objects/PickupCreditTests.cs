/*
 * Checks what taking a coin or key does for the player's profile and the level's counts, and how a
 * taken coin is shown. Every test starts a whole game through FlowFixture, with WithPickups as its
 * configure step putting one coin and one key spawner into each level. The tests then wait for a
 * game state and either add resources to a Collector directly or move the player beside a pick-up
 * and call Collect. Payment happens at the moment of taking, while the flight and sparkle that
 * follow are display and must not pay again.
 */
using System.Numerics;
using CollectibleSpawner;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Objects;

/// <summary>
/// Test classes in one collection do not run in parallel with each other, which is needed here
/// because WithPickups writes to the static GameManager.Instance.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class PickupCreditTests
{
    private static readonly CollectibleParameter Coin = new("Coin", [new CollectibleResource(CollectibleType.Gold, 2.5f, -1f, 1)]);
    /// <summary>
    /// The key first appears after 1 s, so tests must wait for it, and it is for the player alone.
    /// </summary>
    private static readonly CollectibleParameter Key = new("Key", [new CollectibleResource(CollectibleType.Key, 1f, -1f, 0)], delayFirstSpawnTime: 1f, isOnlyPlayer: true);

    /// <summary>
    /// The factory builds a new object for each copy, but all copies share the same parameter,
    /// which is how Find can recognise them.
    /// </summary>
    internal static Template PickupTemplate(CollectibleParameter p) => Template.FromFactory(p.Name, (world, parent) =>
    {
        var go = new GameObject(world, p.Name, parent);
        var model = new GameObject(world, "Model", go.Transform);
        go.AddComponent(new Collectible { parameter = p, model = model });
        return go;
    });

    // Every test level gets a coin and a key next to the second figure's spot.
    private static void WithPickups(LevelManager level)
    {
        GameManager.Instance!.collectiblePrefabs = [new CollectiblePrefab(Coin, PickupTemplate(Coin)), new CollectiblePrefab(Key, PickupTemplate(Key))];
        // Spawners put their pick-ups on the walkable floor.
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        // The floor reaches to x = 40 so that it covers both spawners, at x = 20 and x = 30.
        input.Ground.Add(NavGroundArea.Rectangle(-5, -5, 40, 5));
        level.GameObject.AddComponent(new NavMeshSurface()).Bake(input);
        var spawners = new GameObject("Spawners", level.Transform);
        var coin = new GameObject("Coin", spawners.Transform);
        coin.Transform.Position = new Vector3(20, 0, 0);
        coin.AddComponent(new DirectSpawner { collectibleParameter = Coin });
        var key = new GameObject("Key", spawners.Transform);
        key.Transform.Position = new Vector3(30, 0, 0);
        key.AddComponent(new DirectSpawner { collectibleParameter = Key });
        // Added last, when both spawner children are already in place beneath it.
        level.collectibleSpawnerManager = spawners.AddComponent(new CollectibleSpawnerManager());
    }

    /// <summary>
    /// Single throws when there is no match or more than one, so it also checks that the level
    /// holds exactly one of the kind.
    /// </summary>
    private static Collectible Find(LevelManager level, CollectibleParameter p) => level.collectibles.Single(c => c.Parameters.Equals(p));

    [Fact]
    public void CoinsAndKeysReachTheProfileOnlyFromThePlayerAndEvenWhenTheirStackIsFull()
    {
        using var f = new FlowFixture(configure: WithPickups);
        f.StepUntilState(GameState.LOBBY);
        int gold = f.Game.Profile.GetGold(), keys = f.Game.Profile.GetKey();
        Character player = f.Level.player!;
        Character ai = f.Level.characters.First(c => !c.IsPlayer);

        // The other figure gets the resource in its own Collector, but the profile is left alone.
        Assert.True(ai.Collector.AddResource(Coin.Resources[0]));
        Assert.Equal(gold, f.Game.Profile.GetGold());
        Assert.Equal(2.5f, ai.Collector.GetResource(CollectibleType.Gold));

        // 2.5 rounds to 2 (halves to even); the stack holds one, yet each pick-up pays.
        for (int i = 0; i < 3; i++)
            player.Collector.AddResource(Coin.Resources[0]);
        // Rounding is done per coin: 3 x 2 = 6. Adding first and rounding afterwards would give
        // 7.5, then 8.
        Assert.Equal(gold + 6, f.Game.Profile.GetGold());
        Assert.Equal(2.5f, player.Collector.GetResource(CollectibleType.Gold));
        Assert.Equal(6, f.Level.CoinsCollected);

        f.StepUntil(() => Find(f.Level, Key).IsAlive);
        player.SetPosition(new Vector3(30, 0, 0.5f));
        player.Collector.Collect();
        Assert.False(Find(f.Level, Key).IsAlive);
        Assert.Equal(keys + 1, f.Game.Profile.GetKey());
        Assert.Equal(1, f.Level.KeysCollected);
        Assert.True(f.Game.PlayerDataManager.GetDataLevel().isKeyCollected);
    }

    [Fact]
    public void AKeyAlreadyFoundIsTakenAwayAtSetUpAndNeverShowsOnARetry()
    {
        using var f = new FlowFixture(configure: WithPickups);
        f.StepUntilState(GameState.LOBBY);
        // Credits the key before play begins, so that the reloaded level finds it already
        // collected.
        f.Game.OnKeyCollected();
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        f.Level.player!.Die();
        f.StepUntilState(GameState.END_GAME);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);

        // The key is still in the level's list, just not alive; the coin being alive shows that
        // spawning as such worked.
        Collectible key = Find(f.Level, Key);
        Assert.True(Find(f.Level, Coin).IsAlive);
        f.Step(180); // past the key's first-appearance delay
        Assert.False(key.IsAlive);
    }

    [Fact]
    public void ATakenCoinFliesIntoThePlayerAndSparklesThereWhilePayingExactlyOnce()
    {
        using var f = new FlowFixture(configure: WithPickups);
        f.StepUntilState(GameState.LOBBY);
        // Sparkles are never handed back here, so each one shown is a new copy.
        var sparkles = new List<GameObject>();
        var sparkle = Template.FromFactory("Sparkle", (world, parent) =>
        {
            var go = new GameObject(world, "Sparkle", parent);
            sparkles.Add(go);
            return go;
        });
        Collectible coin = Find(f.Level, Coin);
        coin.collectFX = sparkle;
        coin.model!.AddComponent(new Outgrow.Engine.Rendering.MeshRenderer { Mesh = new Outgrow.Engine.Rendering.Mesh("coin") });
        // Noted before the coin is taken, as the place where the flight has to start.
        Vector3 lay = coin.model.Transform.Position;
        int gold = f.Game.Profile.GetGold();
        Character player = f.Level.player!;
        player.SetPosition(lay + new Vector3(0, 0, 0.5f));

        player.Collector.Collect();
        // Paid before a single frame of flight has passed; the same total is checked again after
        // landing.
        Assert.Equal(gold + 2, f.Game.Profile.GetGold());
        PickupFlight flight = Assert.Single(f.World.Objects.FindObjectsOfType<PickupFlight>(), p => p.IsFlying);
        Assert.Equal(lay, flight.Transform.Position);
        Assert.Empty(sparkles);

        f.Step(5);
        Vector3 midway = flight.Transform.Position;
        Assert.True(flight.IsFlying);
        Assert.True(flight.Transform.LocalScale.X < 1f, "it shrinks on the way");
        Assert.True(Vector3.Distance(midway, lay) > 0.05f, "it has left the floor");

        f.Step(30);
        Assert.False(flight.IsFlying);
        Assert.False(flight.GameObject.ActiveSelf); // back in the pool
        Vector3 landed = Assert.Single(sparkles).Transform.Position;
        // The landing height grows with the player's ScaleRatio, so the target is worked out from
        // the player as it stands now.
        Vector3 chest = player.Transform.Position + new Vector3(0, PickupFlight.LandingHeight * player.ScaleRatio, 0);
        Assert.True(Vector3.Distance(chest, landed) < 0.01f, $"sparkled at {landed}, the chest is at {chest}");
        Assert.Equal(gold + 2, f.Game.Profile.GetGold());
        Assert.Equal(2, f.Level.CoinsCollected);

        // A waiting copy flies the next one: taking pick-ups does not grow the pool.
        SimplePool.Pool flights = SimplePool.GetPool(PickupFlight.Template)!;
        int made = flights.MadeCount;
        Assert.Equal(made, flights.StackCount); // the landed copy waits with the others
        // The player has not moved away, so the respawned coin is in reach at once and pays
        // another 2, making 4.
        coin.Respawn();
        player.Collector.Collect();
        Assert.Single(f.World.Objects.FindObjectsOfType<PickupFlight>(), p => p.IsFlying);
        Assert.Equal(made, flights.MadeCount);
        Assert.Equal(gold + 4, f.Game.Profile.GetGold());
    }
}
