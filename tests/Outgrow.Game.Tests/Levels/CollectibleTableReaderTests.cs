/*
 * Checks how the JSON table of collectibles is read and when two of its parameters count as equal.
 * CollectibleTableReader turns text into either a table or a list of problems, each with a file, a
 * path to the field and a reason. The equality tests belong here because the reader refuses a
 * table in which two parameters are equal, even under different names.
 */
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Tests.Levels;

public class CollectibleTableReaderTests
{
    /// <summary>
    /// Handed to the reader together with the text, and expected back as the File of a reported
    /// problem.
    /// </summary>
    private const string File = "Levels/collectibles.json";

    [Fact]
    public void ReadsParametersWithTheirDefaults()
    {
        CollectibleTable table = CollectibleTableReader.Read(File, LevelFixture.TableJson).GetValueOrThrow();

        CollectibleParameter gold = table["GoldCoin"];
        // Assert.Single returns the one entry it finds, so this checks both the number of
        // resources and their values.
        Assert.Equal(new CollectibleResource(CollectibleType.Gold, 1f, -1f, 0), Assert.Single(gold.Resources));
        Assert.Equal((0f, false, 5f, false), (gold.DelayFirstSpawnTime, gold.CanRespawn, gold.RespawnTime, gold.IsOnlyPlayer));
        Assert.True(table["Key"].IsKeyCollectible());
        Assert.False(gold.IsKeyCollectible());
    }

    /// <summary>
    /// A row holds the table's text, the path of the field to blame and a piece of the reason.
    /// Indices in paths count from zero. In the last row the two entries differ in name and
    /// isOnlyPlayer, yet the second is refused as equal to the first.
    /// </summary>
    [Theory]
    [InlineData("""{ "parameters": [{ "name": "Coin", "containedResourses": [{ "collectibleType": "Diamond" }] }] }""",
        "parameters[0].containedResourses[0].collectibleType", "unknown collectible type \"Diamond\"; expected one of Gold, Speed, Key")]
    [InlineData("""{ "parameters": [{ "name": "Coin", "containedResourses": [] }] }""",
        "parameters[0].containedResourses", "must have at least one entry")]
    [InlineData("""{ "parameters": [{ "name": "Coin", "containedResourses": [{ "collectibleType": "Gold", "maxStack": 1.5 }] }] }""",
        "parameters[0].containedResourses[0].maxStack", "must be a whole number, not 1.5")]
    [InlineData("""{ "parameters": [{ "name": "Coin", "containedResourses": [{ "collectibleType": "Gold", "amount": 0 }] }] }""",
        "parameters[0].containedResourses[0].amount", "must be above 0 and at most 100000, not 0")]
    [InlineData("""{ "parameters": [{ "name": "Coin", "containedResourses": [{ "collectibleType": "Gold" }], "respawn": 3 }] }""",
        "parameters[0].respawn", "unknown field")]
    [InlineData("""{ "parameters": [{ "containedResourses": [{ "collectibleType": "Gold" }] }] }""",
        "parameters[0].name", "is required")]
    [InlineData("""{ "parameters": [{ "name": "Coin", "containedResourses": [{ "collectibleType": "Gold" }] }, { "name": "Coin", "containedResourses": [{ "collectibleType": "Key" }] }] }""",
        "parameters[1].name", "\"Coin\" is already the name of parameters[0]")]
    [InlineData("""{ "parameters": [{ "name": "Coin", "containedResourses": [{ "collectibleType": "Gold" }] }, { "name": "Gold", "containedResourses": [{ "collectibleType": "Gold" }], "isOnlyPlayer": true }] }""",
        "parameters[1]", "is equal to parameters[0] (\"Coin\") in every field the pick-up pool compares")]
    public void RejectsABrokenTable(string json, string path, string reason)
    {
        ContentReadResult<CollectibleTable> result = CollectibleTableReader.Read(File, json);

        Assert.Null(result.Value);
        // Exactly one problem: a broken entry must not set off further complaints about the same
        // table.
        ContentProblem problem = Assert.Single(result.Problems);
        Assert.Equal((File, path), (problem.File, problem.Path));
        Assert.Contains(reason, problem.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void ParametersAreEqualByThePooledFieldsOnly()
    {
        CollectibleResource gold = new(CollectibleType.Gold, 1f, -1f, 0);
        CollectibleResource speed = new(CollectibleType.Speed, 2f, 5f, 1);
        var a = new CollectibleParameter("A", [gold, speed], canRespawn: true);
        // Differs from a in its name and in isOnlyPlayer, the two things equality leaves out.
        var sameButNameAndOwner = new CollectibleParameter("B", [gold, speed], canRespawn: true, isOnlyPlayer: true);

        Assert.Equal(a, sameButNameAndOwner);
        // Equal objects must have equal hash codes, or a dictionary keyed by them would miss a
        // match.
        Assert.Equal(a.GetHashCode(), sameButNameAndOwner.GetHashCode());
        // The same resources in another order make a different parameter.
        Assert.NotEqual(a, new CollectibleParameter("A", [speed, gold], canRespawn: true));
        Assert.NotEqual(a, new CollectibleParameter("A", [gold, speed], canRespawn: true, respawnTime: 6f));
        Assert.NotEqual(a, new CollectibleParameter("A", [gold], canRespawn: true));
    }
}
