/*
 * Checks the shipped scenes, levels and tables as data, without playing them: that they validate,
 * stand in the expected order, grow in size and keep authored starts out of reach. The tests share
 * one static catalog, whose Scenes list gives the build index that LoadLevel turns into a
 * definition. Changes to the content can therefore fail here with no change to game code.
 */
using Outgrow.Content;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Tests.Levels;

public class ShippedContentTests
{
    private static readonly ContentCatalog Catalog = ContentCatalog.Shipped;

    [Fact]
    public void EveryShippedFileLoadsAndPassesTheValidator()
    {
        ContentValidationResult result = Catalog.ValidateAll();

        Assert.True(result.IsValid, result.Summary);
        // The bonus, tutorial and table counts are fixed in this text, so adding one of those
        // means changing it. The other two counts follow the content.
        Assert.Equal($"content ok: {result.SceneCount} scenes (2 bonus, 1 tutorial, {result.NormalCount} normal), 8 tables", result.Summary);
    }

    [Fact]
    public void TheSceneListHasTheMainSceneThenBonusTutorialAndNormalLevels()
    {
        IReadOnlyList<SceneEntry> scenes = Catalog.Scenes;

        Assert.Equal(new SceneEntry("Main", 0, null, null), scenes[0]);
        Assert.Equal([LevelType.Bonus, LevelType.Bonus, LevelType.Tutorial], scenes.Skip(1).Take(3).Select(s => s.LevelType));
        // The 4 stands for the main scene, two bonus scenes and the tutorial ahead of the normal
        // levels.
        Assert.True(scenes.Count - 4 >= 30, $"only {scenes.Count - 4} normal levels");
        Assert.All(scenes.Skip(4), s => Assert.Equal(LevelType.NormalLevel, s.LevelType));
        Assert.Equal((1, 3, 4), (Catalog.SceneList.BonusStartIndex, Catalog.SceneList.TutorialStartIndex, Catalog.SceneList.LevelStartIndex));
        Assert.Equal(LevelManagerKind.LevelTutorialManager, Catalog.LoadLevel(3).Manager.Kind);
    }

    [Fact]
    public void NormalLevelsEachHaveTheirOwnLayoutAndGrowInSizeAndOpponents()
    {
        List<LevelDefinition> normal = Catalog.Scenes.Skip(4).Select(s => Catalog.LoadLevel(s.BuildIndex)).ToList();

        // Walls and obstacles are joined into one text per level, and as many different texts as
        // levels are required. Palettes must differ too, so a new level can't reuse one.
        Assert.Equal(normal.Count, normal.Select(l => string.Join(";", l.Map.Walls.Concat<object>(l.Map.Obstacles))).Distinct().Count());
        Assert.Equal(normal.Count, normal.Select(l => l.Map.Palette).Distinct().Count());
        // CharacterCount includes the player, so one less is the number of opponents.
        Assert.Equal(3, normal[0].Manager.CharacterCount - 1);
        Assert.InRange(normal[^1].Manager.CharacterCount - 1, 12, 15);
        float Width(LevelDefinition l) => l.Map.Ground.Bounds.Max.X - l.Map.Ground.Bounds.Min.X;
        Assert.True(Width(normal[^1]) >= 2 * Width(normal[0]));

        // The mix the content promises: time levels, random starts, role choices, forced roles and keys.
        Assert.Contains(normal, l => l.Manager.IsTimeLevel);
        Assert.Contains(normal, l => l.Manager.IsSpawnRandomly);
        Assert.Contains(normal, l => l.Manager.IsPlayerRoleChoosable);
        Assert.Contains(normal, l => l.Manager.IsForcePlayerRole);
        Assert.Contains(normal, l => l.HasKey);
        Assert.Contains(normal, l => !l.HasKey);
    }

    [Fact]
    public void AuthoredStartsAreFartherApartThanTheLongestReachOfAnyRole()
    {
        // The longest reach, a cone's radius or a lane's length, plus a figure's width: nobody starts within reach.
        float longest = Outgrow.Content.Characters.ShippedRoles.Create().Max(r => r switch
        {
            Outgrow.Game.Characters.RectangleFOVData lane => lane.size.Y,
            Outgrow.Game.Characters.ConeFOVData cone => cone.viewDistance,
            _ => 0f,
        });
        float safe = longest + 1f;
        // Guards the check itself: if no role matched a shape above, the reach would be 0 and
        // almost any spacing would pass. A reach of 4 asks for starts 5 apart.
        Assert.True(longest >= 4f, $"longest reach {longest}");
        foreach (SceneEntry scene in Catalog.Scenes.Skip(1))
        {
            LevelDefinition level = Catalog.LoadLevel(scene.BuildIndex);
            // Random starts have no authored distances to check.
            if (level.Manager.IsSpawnRandomly)
                continue;
            IReadOnlyList<CharacterPosition> starts = level.Manager.CharacterPositions;
            for (int i = 0; i < starts.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a start with itself.
                for (int j = i + 1; j < starts.Count; j++)
                {
                    float apart = System.Numerics.Vector3.Distance(starts[i].Position, starts[j].Position);
                    Assert.True(apart >= safe, $"{scene.Name}: starts {i} and {j} are {apart:0.0} apart, under {safe:0.0}");
                }
            }
        }
    }

    [Fact]
    public void TheCollectibleTableShipsEveryKindOfPickUp()
    {
        CollectibleTable table = Catalog.Collectibles;

        // Both sides are in ascending order, so a type added to the enum fails here until some
        // pickup in the table carries it.
        Assert.Equal(Enum.GetValues<CollectibleType>(), table.Parameters.SelectMany(p => p.Resources).Select(r => r.CollectibleType).Distinct().Order());
    }
}
