/*
 * Plays levels of each variant through a FlowFixture and checks what the variant changes: the
 * figures, the coins a death drops, the player's place and look, and whom a dead zone kills. A
 * test waits for LOBBY, calls StartCurrentLevel and steps until IN_GAME; StartPlay does all three
 * and then moves the player into a far corner. CoinRush builds the coin-rush fixture, with
 * FloorAndCoins supplying its floor and pickups. The last class needs no running game: it builds
 * shipped levels directly and reads edited level JSON.
 */
using System.Numerics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Levels.Variants;
using Outgrow.Game.Objects;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Levels;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, since they go through
/// the static GameManager.Instance and the static Character.OnKill event.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class LevelVariantTests
{
    private static readonly CollectibleParameter Gold = new("Gold", [new CollectibleResource(CollectibleType.Gold, 1f, -1f, 0)]);
    /// <summary>
    /// Also of type Gold, but worth 5 instead of 1, so the tests tell the two pickups apart by
    /// parameter and not by resource type.
    /// </summary>
    private static readonly CollectibleParameter Prism = new("Prism", [new CollectibleResource(CollectibleType.Gold, 5f, -1f, 0)]);

    private static Template PickupTemplate(CollectibleParameter p) => Template.FromFactory(p.Name, (world, parent) =>
    {
        var go = new GameObject(world, p.Name, parent);
        var model = new GameObject(world, "Model", go.Transform);
        go.AddComponent(new Collectible { parameter = p, model = model });
        return go;
    });

    // Floor only from x = -2 eastwards, so a figure far to the west throws part of its ring off the mesh.
    private static void FloorAndCoins(LevelManager level)
    {
        // The instance must exist by now. Each prefab is registered under the same parameter
        // object that CoinRush hands to the level.
        GameManager.Instance!.collectiblePrefabs = [new CollectiblePrefab(Gold, PickupTemplate(Gold)), new CollectiblePrefab(Prism, PickupTemplate(Prism))];
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.Ground.Add(NavGroundArea.Rectangle(-2, -30, 40, 30));
        level.GameObject.AddComponent(new NavMeshSurface()).Bake(input);
    }

    /// <summary>
    /// A prism chance of 0 makes each dropped coin Gold and 1 makes it Prism, so a test can name
    /// the expected kind without depending on the seed.
    /// </summary>
    private static FlowFixture CoinRush(int opponents, float prismChance = 0f, int seed = 1) => new(seed: seed, opponents: opponents, configure: FloorAndCoins,
        makeLevel: () => new LevelCoinRushManager { minGoldDrop = 3, goldParameter = Gold, prismParameter = Prism, chancePrismSpawn = prismChance });

    private static void StartPlay(FlowFixture f)
    {
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        // Out of everyone's reach, so only the deaths a test causes drop coins.
        f.Level.player!.SetPosition(new Vector3(38, 0, 28));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ACoinRushWithSixFiguresHasFiveHarmlessDollBotsAndThePlayerAttacksByItself(int seed)
    {
        // Five opponents and the player make the six figures. The three seeds keep the result from
        // resting on one random deal.
        using var f = CoinRush(opponents: 5, seed: seed);
        StartPlay(f);
        Character[] figures = f.Level.characters;
        Character player = f.Level.player!;

        Assert.Equal(5, figures.Count(c => c is CharacterDoll && !c.IsPlayer));
        Assert.All(figures.Where(c => !c.IsPlayer), c => Assert.False(c.CanKill));
        Assert.All(figures.Where(c => !c.IsPlayer), c => Assert.Equal(Role.Hugger, c.Role));
        Assert.True(player.CanMoveWhileAttack);
        Assert.False(player.IsScaleUp);
        // The test gives no input and the player stands far from the others, so an attack after a
        // single step must have been started by the game.
        f.Step();
        Assert.True(player.IsAttacking);
    }

    [Fact]
    public void TheBonusVariantKeepsEveryOpponentAsDealt()
    {
        using var f = new FlowFixture(opponents: 5, makeLevel: () => new LevelCoinRushBonus());
        StartPlay(f);

        // Unlike the coin rush above, no opponent is swapped for a doll: the five dealt and the
        // player are still there.
        Assert.DoesNotContain(f.Level.characters, c => c is CharacterDoll);
        Assert.Equal(6, f.Level.characters.Length);
    }

    [Fact]
    public void EveryDeathDropsTheMinimumPlusTheWholeGoldCarriedAtEqualAnglesFiveUnitsAway()
    {
        using var f = CoinRush(opponents: 5);
        StartPlay(f);
        var level = (LevelCoinRushManager)f.Level;
        Character victim = level.characters.First(c => !c.IsPlayer);
        // The whole ring fits on the floor from here, x 15 to 25 and z -5 to 5, so no landing spot
        // is skipped.
        Vector3 at = new(20, 0, 0);
        victim.SetPosition(at);
        // The fraction is cut off when the coins are counted: the minimum 3 plus 2 whole gold out
        // of 2.7 gives the 5 expected below.
        victim.Collector.AddResource(new CollectibleResource(CollectibleType.Gold, 2.7f, -1f, 0));
        Assert.Equal(2.7f, victim.Collector.GetResource(CollectibleType.Gold), 3);
        // New coins are added at the end of the list, so whatever lies past this count came from
        // the death.
        int before = level.collectibles.Count;

        victim.Die();
        f.Step(90); // the coins land
        List<Collectible> coins = level.collectibles.GetRange(before, level.collectibles.Count - before);

        Assert.Equal(5, coins.Count);
        Assert.Equal(5, level.CoinsDropped);
        Assert.All(coins, c => Assert.Equal(Gold, c.Parameters));
        float[] angles = [.. coins.Select(c => Angle(c.Transform.Position - at))];
        Assert.All(coins, c => Assert.Equal(5f, Flat(c.Transform.Position - at).Length(), 1));
        // Five coins stand 360 / 5 = 72 degrees apart. The angles jump from 180 to -180, so a gap
        // such as 144 to -144 is -288 until Mod360 turns it into 72.
        for (int i = 1; i < angles.Length; i++)
            Assert.Equal(72f, Mod360(angles[i] - angles[i - 1]), 1);
    }

    [Fact]
    public void LandingSpotsOffTheMeshAreSkippedButTheRingKeepsItsStep()
    {
        using var f = CoinRush(opponents: 5, prismChance: 1f);
        StartPlay(f);
        var level = (LevelCoinRushManager)f.Level;
        // Counts the victims checked, so the test can't pass by looping over fewer than four.
        int runs = 0;
        foreach (Character victim in level.characters.Where(c => !c.IsPlayer).Take(4))
        {
            // 15 units west of the floor: only spots with cos(angle) above 0.1 are within 15 of the mesh.
            Vector3 at = new(-17.5f, 0, 0);
            // A spot lies at x = -17.5 + 5 cos(angle) and the floor begins at -2, so the gap is
            // 15.5 - 5 cos(angle): 10.5 due east, 20.5 due west, and under 15 only when the cosine
            // is above 0.1.
            victim.SetPosition(at);
            // 3 + 2 carried (and whatever it picked up on its own): a ring of at least five.
            victim.Collector.AddResource(new CollectibleResource(CollectibleType.Gold, 2f, -1f, 0));
            // Read after the gold is added and before the death, because this is the amount the
            // drop is worked out from. With exactly 2 carried the ring is 5 and the step 72
            // degrees.
            int ring = 3 + (int)victim.Collector.GetResource(CollectibleType.Gold);
            float step = 360f / ring;
            int before = level.collectibles.Count;
            victim.Die();
            f.Step(90);
            List<Collectible> coins = level.collectibles.GetRange(before, level.collectibles.Count - before);
            // The usable arc is about 168 degrees wide and a step is at most 72, so some spots
            // must fall inside it and some outside.
            Assert.InRange(coins.Count, 1, ring - 1);
            Assert.All(coins, c => Assert.Equal(Prism, c.Parameters));
            // Each coin was snapped straight east onto the edge, keeping its z: that gives back its angle.
            float[] angles = [.. coins.Select(c => MathF.Asin(Math.Clamp(c.Transform.Position.Z / 5f, -1f, 1f)) * 180f / MathF.PI)];
            // Asin only gives -90 to 90 degrees, which is enough here: the spots that survive all
            // lie on the eastern half of the ring.
            for (int i = 1; i < angles.Length; i++)
            {
                // A skipped spot still uses up its step, so gaps are whole multiples. If a ring of
                // 5 began at 0, the coins would be at 0, 72 and -72, and the last gap is 216
                // degrees, or 3 steps.
                float steps = Mod360(angles[i] - angles[i - 1]) / step;
                // The lower bound rejects two coins on one spot, whose gap of 0 steps would
                // otherwise count as a whole number.
                Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 0.02f && steps > 0.5f, $"gap of {steps} steps");
            }
            runs++;
        }
        Assert.Equal(4, runs);
    }

    [Fact]
    public void TheTutorialPutsThePlayerOnSlotZeroAndItsOpponentsNeverKill()
    {
        var authored = new Vector3(0, 0, 0);
        using var f = new FlowFixture(opponents: 3, makeLevel: () => new LevelTutorialManager());
        f.StepUntilState(GameState.LOBBY);
        Assert.Equal(LevelType.Tutorial, f.Game.DataLevel.levelType);
        Character player = f.Level.player!;
        Assert.Equal(authored, player.Transform.Position);
        // Every other authored spot holds exactly one opponent.
        Assert.Equal([3f, 6f, 9f], f.Level.characters.Where(c => !c.IsPlayer).Select(c => c.Transform.Position.X).Order());

        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        // Checked after each step, not just once, so an opponent that becomes able to kill for
        // only part of play is caught too.
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            Assert.All(f.Level.characters.Where(c => !c.IsPlayer), c => Assert.False(c.CanKill));
        }
        Assert.All(f.Level.characters.Where(c => !c.IsPlayer), c => Assert.True(c.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    [InlineData("Enemy", false)]
    public void ADeadZoneKillsOnlyWhatIsTaggedPlayer(string tag, bool dies)
    {
        using var f = new FlowFixture(opponents: 1);
        StartPlay(f);
        // The figure is an opponent whose tag is overwritten, so the outcome shows that the tag
        // decides and not IsPlayer.
        Character figure = f.Level.characters.First(c => !c.IsPlayer);
        figure.GameObject.Tag = tag;
        var zone = new GameObject(f.World, "Zone", null).AddComponent(new Deadzone());
        var collider = figure.GameObject.AddComponent(new Outgrow.Engine.Physics.SphereColliderComponent(0.5f));

        // The trigger is called by hand, with no world step and null as its first argument, so the
        // collider alone has to identify the figure.
        zone.OnTriggerEnter(null!, collider);

        Assert.Equal(!dies, figure.IsAlive);
    }

    [Fact]
    public void TheFirefighterSpraysFromTheCountdownAndTheLevelsTrapperIsTheBlastsKiller()
    {
        using var f = new FlowFixture(opponents: 0, makeLevel: () => new LevelFireFighterManager { characterPosition = new Vector3(9, 0, 9) });
        f.StepUntilState(GameState.LOBBY);
        var level = (LevelFireFighterManager)f.Level;
        // Baseline for the last check. Once this level has ended and the next is loaded the state
        // must hold the same number, so actions don't pile up from load to load.
        int preStartActions = f.Game.GameStateController.GetState(GameState.PRE_START_GAME).GetActions().Count;
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.PRE_START_GAME);
        Character player = level.player!;

        Assert.Equal(Role.Gunner, player.Role);
        var spray = Assert.IsType<Outgrow.Game.Combat.FireExtinguisherWeapon>(player.Weapon);
        Assert.Equal(Role.Trapper, level.FireCharacter!.Role);
        Assert.True(level.FireCharacter.CanKill);
        // The fire's character can kill but is kept out of the level's own list of figures.
        Assert.DoesNotContain(level.FireCharacter, level.characters);
        // This comes before the wait for IN_GAME, so the spray has to start in the countdown and
        // not with play.
        f.Step(60);
        Assert.True(spray.IsUsing);

        // Play ends: the extinguisher is put away; the level's actions leave with its scene.
        f.StepUntilState(GameState.IN_GAME);
        level.EndGame(LevelResult.Win);
        f.StepUntil(() => f.State != GameState.IN_GAME);
        Assert.False(spray.IsUsing);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);
        Assert.Equal(preStartActions, f.Game.GameStateController.GetState(GameState.PRE_START_GAME).GetActions().Count);
    }

    [Fact]
    public void ThePlayerWalkingIntoADeadZoneDiesWithNoKillerWhileOpponentsThereLive()
    {
        using var f = new FlowFixture(opponents: 1);
        StartPlay(f);
        var zone = new GameObject(f.World, "Water", f.Level.Transform);
        zone.Transform.Position = new Vector3(0, 0, -20);
        // Centred on (0, -20), the zone covers x from -6 to 6 and z from -24 to -16. The points
        // used below lie half a unit inside or outside those edges.
        zone.AddComponent(new Deadzone { size = new Vector2(12, 8) });
        Character player = f.Level.player!;
        Character opponent = f.Level.characters.First(c => !c.IsPlayer);
        int kills = 0;
        Action<Character, Character> countKills = (_, _) => kills++;
        // The event is static and outlives the test, so the handler is kept in a variable and the
        // finally block removes that same one even when an assertion fails.
        Character.OnKill += countKills;
        try
        {
            // Well inside the zone, and there for all the steps that follow, so its survival is a
            // real result.
            opponent.SetPosition(new Vector3(2, 0, -19));
            Assert.Equal(Deadzone.PlayerTag, player.GameObject.Tag);
            Assert.True(zone.GetComponent<Deadzone>()!.IsWithin(new Vector3(-5.5f, 0, -23.5f)));
            player.SetPosition(new Vector3(-6.5f, 0, -20)); // just past its side
            f.Step(2);
            Assert.True(player.IsAlive);

            player.SetPosition(new Vector3(-5.5f, 0, -23.5f));
            f.Step(2);
        }
        finally
        {
            Character.OnKill -= countKills;
        }

        Assert.False(player.IsAlive);
        Assert.True(opponent.IsAlive);
        // A death in the zone has no killer and so raises no OnKill, yet it still loses the level.
        Assert.Equal(0, kills);
        Assert.Equal(LevelResult.Lose, f.Level.Result);
    }

    // A textured skin and a hat mount on a fixture figure, as the shipped figures have.
    private static SkinTextureController Dressable(Character c)
    {
        var body = new GameObject(c.World, "Body", c.Transform).AddComponent(new Outgrow.Engine.Rendering.MeshRenderer());
        var head = new GameObject(c.World, "HeadMount", c.Transform);
        var look = c.GameObject.AddComponent(new SkinTextureController
        {
            character = c,
            bodyRenderers = [body],
            matchers = [new SkinMaterialMatcher { renderer = body, textureId = 0 }],
            hatMount = head.Transform,
        });
        // Links the figure back to its controller. This has to be done before a test calls SetSkin
        // on the figure and reads the result from the returned controller.
        c.skinCharater = look;
        return look;
    }

    [Fact]
    public void OnACoinRushThePlayerWearsSkinOneForThatLevelOnlyAndTheDollBotsKeepTheirLook()
    {
        using var f = CoinRush(opponents: 3);
        f.StepUntilState(GameState.LOBBY);
        Outgrow.Game.Tests.Characters.AppearanceTests.Dress(f.World);
        f.Game.PlayerDataManager.SetIdEquipSkin(TypeEquipment.SKIN, 4);
        Character player = f.Level.player!;
        SkinTextureController look = Dressable(player);
        player.SetSkin();
        Assert.Equal(4, look.SkinId);

        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        Assert.Equal(LevelCoinRushManager.PlayerSkin, look.SkinId);
        Assert.Equal("body1", look.bodyRenderers[0].Mesh!.Name);
        Assert.All(f.Level.characters.Where(c => !c.IsPlayer), c => Assert.True(c.IsDoll));
        // The saved choice is still 4 while skin one is worn: the level changes the look and not
        // the player's record.
        Assert.Equal(4, f.Game.PlayerDataManager.GetIdEquipSkin(TypeEquipment.SKIN));

        f.Level.EndGame(LevelResult.Win);
        f.StepUntil(() => f.State != GameState.IN_GAME);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);
        // The same player object is carried into the next level, so the controller held since the
        // start still shows what it wears.
        Assert.Same(player, f.Level.player);
        Assert.Equal(4, look.SkinId);
    }

    [Fact]
    public void AFirefighterLevelTakesThePlayersHatOffAsItGoesAndTheNextLevelPutsItBackOn()
    {
        using var f = new FlowFixture(opponents: 0, makeLevel: () => new LevelFireFighterManager { characterPosition = new Vector3(9, 0, 9) });
        f.StepUntilState(GameState.LOBBY);
        Outgrow.Game.Tests.Characters.AppearanceTests.Dress(f.World);
        f.Game.PlayerDataManager.SetIdEquipSkin(TypeEquipment.HAT, 1);
        Character player = f.Level.player!;
        SkinTextureController look = Dressable(player);
        player.SetSkin();
        // Kept so the later checks can tell this hat object from a new one of the same mesh.
        GameObject hat = look.Hat!;
        Assert.Equal("hat1", look.MeshHat!.Mesh!.Name);

        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        // The hat stays on during play; it goes only when the level is unloaded.
        Assert.Same(hat, look.Hat);
        f.Level.EndGame(LevelResult.Win);
        f.StepUntil(() => f.State != GameState.IN_GAME);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);

        Assert.True(hat.IsDestroyed);
        Assert.Same(player, f.Level.player);
        Assert.NotNull(look.Hat);
        // The old hat is destroyed and a new one built from the saved choice, so code must not
        // hold on to a hat across a level load.
        Assert.NotSame(hat, look.Hat);
        Assert.Equal("hat1", look.MeshHat!.Mesh!.Name);
        Assert.Equal(1, f.Game.PlayerDataManager.GetIdEquipSkin(TypeEquipment.HAT));
    }

    /// <summary>
    /// Drops the height, so distances are measured along the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Degrees from the +x axis towards +z, between -180 and 180.
    /// </summary>
    private static float Angle(Vector3 v) => MathF.Atan2(v.Z, v.X) * 180f / MathF.PI;

    /// <summary>
    /// The % operator keeps the sign of its left side, so 360 is added and the remainder taken
    /// again: -288 gives 72, and 72 gives 432 and then 72. The result is from 0 up to 360.
    /// </summary>
    private static float Mod360(float a) => ((a % 360f) + 360f) % 360f;
}

public class LevelVariantSelectionTests
{
    [Fact]
    public void EachShippedLevelGetsTheManagerClassItsFileNames()
    {
        var catalog = Outgrow.Content.ContentCatalog.Shipped;
        using var world = new Outgrow.Engine.World(seed: 1);
        world.MakeCurrent();
        var seen = new HashSet<LevelManagerKind>();
        // Skips the main scene, which has no level. One level of each manager kind is built; later
        // ones of a kind already seen are only loaded.
        foreach (SceneEntry scene in catalog.Scenes.Skip(1))
        {
            LevelDefinition level = catalog.LoadLevel(scene.BuildIndex);
            if (!seen.Add(level.Manager.Kind))
                continue;
            LevelManager manager = Outgrow.Content.Scenes.LevelSceneBuilder.Build(level);
            // Each enum member must be spelled like its class, and GetType compares the exact
            // class, so a subclass would not do.
            Assert.Equal(level.Manager.Kind.ToString(), manager.GetType().Name);
            if (manager is LevelCoinRushManager rush)
                Assert.Equal((level.Manager.CoinRush!.MinGoldDrop, level.Manager.CoinRush.GoldParameter), (rush.minGoldDrop, rush.goldParameter));
        }
        // The loop checks only the kinds it meets, so these lines make sure the four variants are
        // in the shipped content at all.
        Assert.Contains(LevelManagerKind.LevelCoinRushManager, seen);
        Assert.Contains(LevelManagerKind.LevelCoinRushBonus, seen);
        Assert.Contains(LevelManagerKind.LevelTutorialManager, seen);
        Assert.Contains(LevelManagerKind.LevelFireFighterManager, seen);
    }

    // A gap in the fixture's south wall from x = -8 to -3: open ground unless water lies past it.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, -14f)]
    [InlineData(false, -16f)]
    public void AGapInTheWallsIsAllowedOnlyWhereADeadZoneLiesPastIt(bool valid, float zoneZ)
    {
        string json = LevelFixture.With(root =>
        {
            // Replaces the first wall by its western part and adds the eastern part, which leaves
            // the gap 5 units wide.
            System.Text.Json.Nodes.JsonArray walls = root.Map()["walls"]!.AsArray();
            walls[0] = System.Text.Json.Nodes.JsonNode.Parse("""{ "kind": "segment", "from": [-10.5, -10.5], "to": [-8, -10.5] }""");
            walls.Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "kind": "segment", "from": [-3, -10.5], "to": [10.5, -10.5] }"""));
            // A zoneZ of 0 means no zone. The zone spans x from -8.5 to -2.5, wider than the gap.
            // At -14 it reaches from z -18 to -10, across the wall line at -10.5; at -16 it stops
            // at -12 and leaves open ground between.
            if (zoneZ != 0f)
                root["devices"] = System.Text.Json.Nodes.JsonNode.Parse($$"""[{ "kind": "deadzone", "position": [-5.5, 0, {{zoneZ}}], "width": 6, "depth": 8 }]""");
        });

        ContentReadResult<LevelDefinition> result = LevelFixture.Read(json);

        if (valid)
            Assert.Empty(result.Problems);
        else
            Assert.Contains(result.Problems, p => p.Reason.Contains("not walled", StringComparison.Ordinal));
    }
}
