/*
 * Checks the reader that turns a level's JSON into a LevelDefinition or a list of problems. The
 * tests start from the valid LevelFixture text, change it through With or on a parsed copy, and
 * look at the result. The first class covers default values, wall geometry, a table of single
 * faults and grounds made of several shapes. The second damages the fixture mechanically, field by
 * field and by cutting it short, to show that bad input is reported and never thrown.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using static Outgrow.Game.Tests.Levels.LevelFixture;

namespace Outgrow.Game.Tests.Levels;

public class LevelFileReaderTests
{
    [Fact]
    public void ReadsTheFixtureAndFillsLeftOutSettingsWithTheManagerDefaults()
    {
        ContentReadResult<LevelDefinition> result = Read(Json);

        // Checked before the value is taken, so a fixture that has become invalid shows its
        // problems here.
        Assert.Empty(result.Problems);
        LevelDefinition level = result.GetValueOrThrow();
        Assert.Equal(LevelType.NormalLevel, level.LevelType);
        LevelManagerSettings m = level.Manager;
        // Settings the fixture leaves out must come back with these values. A changed default
        // changes the play of each level file that relies on it.
        Assert.Equal((LevelManagerKind.LevelManager, 18f, Vector3.Zero, 10f, -1f), (m.Kind, m.MapSize, m.MapCenter, m.MinDistance, m.MaxScaleSize));
        Assert.Equal((1f, -0.5f, 0.2f, true, -1), (m.BonusPlayerSpeed, m.BonusAISpeed, m.AIDelayAttackTime, m.CanAIAttack, m.PlayerWeaponIndex));
        Assert.Equal([1f, 1f, 1f], m.CharacterBaseScale);
        Assert.False(m.IsTimeLevel || m.IsSpawnRandomly || m.IsForcePlayerRole || m.IsRandomPlayerRole || m.IsPlayerRoleChoosable);
        Assert.Null(m.CoinRush);
        Assert.Equal(new Vector3(6, 0, 6), m.CharacterPositions[3].Position);
        Assert.Equal(4, m.CharacterCount);
        Assert.True(level.HasKey);
        Assert.Equal(level.Map.Palette.Wall, level.Map.Decoration[0].Color);
    }

    [Fact]
    public void SegmentWallsBecomeBoxesThatReachHalfAThicknessPastTheirEnds()
    {
        // Index 4 is the fixture's inner wall; several broken cases below name it as map.walls[4]
        // too.
        WallDefinition inner = Read(Json).GetValueOrThrow().Map.Walls[4];

        // From (0, -10) to (0, -3), 0.8 thick: 7.8 long, centred halfway, its local +X turned onto +Z.
        Assert.Equal(new Vector2(0, -6.5f), inner.Center);
        // The distance from z -10 to z -3 is 7, and half of the 0.8 thickness at each end adds
        // 0.8.
        Assert.Equal(new Vector2(7.8f, 0.8f), inner.Size);
        Vector2 alongX = PlaneGeometry.ToWorld(Vector2.UnitX, inner.Yaw);
        Assert.Equal(0f, alongX.X, 4);
        // The sign is left open, since a wall turned by half a circle covers the same floor. The
        // last argument is the number of decimals compared.
        Assert.Equal(1f, MathF.Abs(alongX.Y), 4);
        // The box runs from z -10.4 to z -2.6. So -10.3 lies inside it at distance 0, while -2.5
        // is 0.1 outside and clears the 0.05 asked for below.
        Assert.Equal(0f, inner.DistanceTo(new Vector2(0, -10.3f)));
        Assert.True(inner.DistanceTo(new Vector2(0, -2.5f)) > 0.05f);
    }

    /// <summary>
    /// One fault: how to edit the valid level, the path that must be blamed and a piece of the
    /// reason.
    /// </summary>
    public sealed record BrokenCase(string Name, Action<JsonObject> Edit, string Path, string Reason)
    {
        /// <summary>
        /// Shows the case by its name instead of the record's long default text.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each edit must lead to exactly one problem, so a new case has to keep the rest of the level
    /// valid; several set extra fields for that reason. Names must be unique, as the test finds a
    /// case by its name. The close calls follow from the sizes: the inner wall is 0.4 thick to each
    /// side and grows by the figure radius 0.6, so a figure at x 0.9 is still inside the limit of
    /// 1.0. A figure at z -4.8001 is 1.1999 from the one at -6, just under 1.2.
    /// </summary>
    private static readonly BrokenCase[] Broken =
    [
        new("unknown field", r => r.Manager()["mapSise"] = 30, "manager.mapSise", "unknown field"),
        new("setting of another variant", r => r.Manager()["minGoldDrop"] = 3, "manager.minGoldDrop", "only a LevelCoinRushManager has this setting"),
        new("unknown manager kind", r => r.Manager()["kind"] = "LevelBossManager", "manager.kind", "unknown level manager kind \"LevelBossManager\"; expected one of LevelManager, "),
        new("unknown prop kind", r => r["props"] = new JsonArray(new JsonObject { ["kind"] = "fire" }), "props[0].kind", "unknown props kind \"fire\""),
        new("unknown obstacle kind", r => r.Map()["obstacles"]![0]!["kind"] = "tree", "map.obstacles[0].kind", "unknown obstacle kind \"tree\"; expected one of box, cylinder, crate"),
        new("field of another wall kind", r => r.Map()["walls"]![4]!["yaw"] = 10, "map.walls[4].yaw", "unknown field for a segment wall"),
        new("role in the wrong case", r => r.Manager()["characterProperty"]![0]!["role"] = "sword", "manager.characterProperty[0].role", "unknown role \"sword\""),
        new("number for text", r => r.Manager()["mapSize"] = "big", "manager.mapSize", "must be a number, not a string"),
        new("number for a role", r => r.Manager()["characterProperty"]![0]!["role"] = 1, "manager.characterProperty[0].role", "must be a string, not a number"),
        new("two numbers for a point", r => r.Positions()[2] = Point(1, 2), "manager.characterPositions[2]", "must be a point [x, y, z], not an array of 2"),
        new("fraction for a count", r => r.Manager()["characterProperty"]![0]!["amount"] = 2.5, "manager.characterProperty[0].amount", "must be a whole number, not 2.5"),
        new("bad colour", r => r.Map()["palette"]!["wall"] = "blue", "map.palette.wall", "must be a colour written \"#rrggbb\", not \"blue\""),
        new("amount below one", r => r.Manager()["characterProperty"]![0]!["amount"] = 0, "manager.characterProperty[0].amount", "must be between 1 and 50, not 0"),
        new("chance above one", r => { r.Manager()["kind"] = "LevelCoinRushManager"; r.Manager()["goldParameter"] = "GoldCoin"; r.Manager()["prismParameter"] = "PrismCoin"; r.Manager()["chancePrismSpawn"] = 1.5; },
            "manager.chancePrismSpawn", "must be between 0 and 1, not 1.5"),
        new("empty base scales", r => r.Manager()["characterBaseScale"] = new JsonArray(), "manager.characterBaseScale", "must have at least one entry"),
        new("no figures", r => r.Manager().Remove("characterPositions"), "manager.characterPositions", "is required"),
        new("palette slot left out", r => r.Map()["palette"]!.AsObject().Remove("skyTop"), "map.palette.skyTop", "is required"),
        new("coin rush without its coin", r => r.Manager()["kind"] = "LevelCoinRushManager", "manager.goldParameter", "is required"),
        new("figure inside a wall", r => r.Positions()[1] = Point(0.3, 0, -5), "manager.characterPositions[1]", "(0.3, 0, -5) is inside map.walls[4] (walls and obstacles are grown by the figure radius 0.6)"),
        new("figure grazing a wall", r => r.Positions()[1] = Point(0.9, 0, -5), "manager.characterPositions[1]", "is inside map.walls[4]"),
        // Two units along a wall turned by 45 degrees: inside it only when yaw turns local +X to (cos, -sin).
        new("figure inside a turned wall", r => { r.Map()["walls"]!.AsArray().Add(new JsonObject { ["kind"] = "box", ["center"] = Point(5, 5), ["size"] = Point(6, 0.8), ["yaw"] = 45 }); r.Positions()[3] = Point(6.41, 0, 3.59); },
            "manager.characterPositions[3]", "is inside map.walls[5]"),
        new("figure inside a pillar", r => r.Positions()[2] = Point(0.5, 0, 4.5), "manager.characterPositions[2]", "is inside map.obstacles[0]"),
        new("figure off the ground", r => r.Positions()[2] = Point(-12, 0, 6), "manager.characterPositions[2]", "(-12, 0, 6) is outside the ground"),
        new("figure in the air", r => r.Positions()[2] = Point(-6, 5, 6), "manager.characterPositions[2]", "its height y must be between 0 and 3"),
        new("figures on top of each other", r => r.Positions()[1] = Point(-6, 0, -5.5), "manager.characterPositions[1]", "is closer than 1.2 to manager.characterPositions[0]"),
        new("figures a hair closer than the spacing", r => r.Positions()[1] = Point(-6, 0, -4.8001), "manager.characterPositions[1]", "is closer than 1.2 to manager.characterPositions[0]"),
        new("role pool too small", r => r.Manager()["characterProperty"]![0]!["amount"] = 3, "manager.characterProperty", "the role pool deals 3 role(s) but the level has 4 figures"),
        new("role listed twice", r => r.Manager()["characterProperty"]!.AsArray().Add(new JsonObject { ["role"] = "Sword", ["amount"] = 1 }), "manager.characterProperty[1].role", "Sword is already listed at manager.characterProperty[0]"),
        new("too few opponents for the Doll bots", r => r.Positions().RemoveAt(3), "manager.characterPositions", "needs at least 4 figures (the player and 3 opponents), not 3"),
        new("time level without time", r => r.Manager()["isTimeLevel"] = true, "manager.levelTime", "is required when isTimeLevel is true"),
        new("time level with no time", r => { r.Manager()["isTimeLevel"] = true; r.Manager()["levelTime"] = 0; }, "manager.levelTime", "must be above 0 and at most 3600, not 0"),
        // Absurd but finite numbers: each would make a level that cannot be played or never ends.
        new("time level of 1e30 seconds", r => { r.Manager()["isTimeLevel"] = true; r.Manager()["levelTime"] = 1e30; }, "manager.levelTime", "must be above 0 and at most 3600, not 1E+30"),
        new("speed bonus of 1e30", r => r.Manager()["bonusAISpeed"] = 1e30, "manager.bonusAISpeed", "must be between -20 and 20, not 1E+30"),
        new("figure scale of 1e-9", r => r.Manager()["characterBaseScale"] = new System.Text.Json.Nodes.JsonArray(1, 1e-9), "manager.characterBaseScale[1]", "must be between 0.05 and 20, not 1E-09"),
        new("attack delay of a day", r => r.Manager()["aiDelayAttackTime"] = 86400, "manager.aiDelayAttackTime", "must be between 0 and 60, not 86400"),
        new("number too big for the game", r => r.Manager()["minDistance"] = 1e300, "manager.minDistance", "is not a finite number the game can hold"),
        new("forced role left out", r => r.Manager()["isForcePlayerRole"] = true, "manager.playerRole", "is required when isForcePlayerRole is true"),
        new("forced role unknown", r => { r.Manager()["isForcePlayerRole"] = true; r.Manager()["playerRole"] = "Wizard"; }, "manager.playerRole", "unknown role \"Wizard\"; expected one of Monster, Sword"),
        new("forced and random role", r => { r.Manager()["isForcePlayerRole"] = true; r.Manager()["playerRole"] = "Sword"; r.Manager()["isRandomPlayerRole"] = true; }, "manager.isRandomPlayerRole", "has no effect when isForcePlayerRole is true"),
        new("tutorial manager on a normal level", r => r.Manager()["kind"] = "LevelTutorialManager", "manager.kind", "a LevelTutorialManager belongs in a Tutorial level"),
        new("spawner naming a missing collectible", r => r["spawners"]![0]!["collectible"] = "Gem", "spawners[0].collectible", "no collectible parameter named \"Gem\" in the collectible table (known: GoldCoin, PrismCoin, Key)"),
        new("spawner inside a wall", r => r["spawners"]![1]!["position"] = Point(0, 0, -8), "spawners[1].position", "is inside map.walls[4]"),
        new("two keys", r => r["spawners"]!.AsArray().Add(new JsonObject { ["kind"] = "direct", ["name"] = "Key 2", ["position"] = Point(5, 0, 5), ["collectible"] = "Key" }), "spawners[2]", "the level's spawners make 2 keys; a level has at most one key"),
        new("obstacle centre inside a wall", r => r.Map()["obstacles"]![0]!["center"] = Point(0.5, -6), "map.obstacles[0].center", "is inside map.walls[4]"),
        new("gap in the outer wall", r => r.Map()["walls"]!.AsArray().RemoveAt(1), "map.walls", "the edge of the ground is not walled at"),
        new("figure sealed in a room", r =>
            {
                // Four walls close a square from -8 to -4 around the figure at (-6, 0, -6). Each
                // wall's middle line is 2 away, which is more than 0.25 for half its thickness
                // plus the radius 0.6, so the figure is cut off but not inside a wall.
                JsonArray walls = r.Map()["walls"]!.AsArray();
                // The last pair spells out double[] because the array's element type is inferred
                // from it; the bracketed lists have no type of their own.
                foreach ((double[] a, double[] b) in new[] { ([-8, -8], [-4, -8]), ([-4, -8], [-4, -4]), ([-4, -4], [-8, -4]), (new double[] { -8, -4 }, new double[] { -8, -8 }) })
                    walls.Add(new JsonObject { ["kind"] = "segment", ["from"] = Point(a), ["to"] = Point(b), ["thickness"] = 0.5 });
            },
            "manager.characterPositions[0]", "(-6, 0, -6) cannot be reached from manager.characterPositions[1]"),
        new("random placement with a small map", r => r.Manager()["isSpawnRandomly"] = true, "manager.mapSize", "random placement needs mapSize at least minDistance + 24 (34)"),
        new("random placement past the ground", r => { r.Manager()["isSpawnRandomly"] = true; r.Manager()["minDistance"] = 2; r.Manager()["mapSize"] = 30; }, "manager.mapSize", "which is outside the ground (mapSize/2 = 15 around mapCenter)"),
        new("playable area far off the ground", r => r.Manager()["mapSize"] = 60, "manager.mapSize", "more than 15 units off the ground"),
        new("ground too big to check", r => r.Map()["ground"]!["size"] = Point(5000, 20), "map.ground", "spans 5000 x 20 units; a level's ground must fit in 200 x 200"),
        new("spawner making too many pick-ups", r => r["spawners"]![0]!["amount"] = 100000, "spawners[0].amount", "must be between 1 and 100, not 100000"),
        new("marker off the ground", r => r["markers"] = new JsonArray(new JsonObject { ["kind"] = "point", ["name"] = "Spot", ["position"] = Point(30, 0, 0) }), "markers[0].position", "(30, 0, 0) is outside the ground"),
        new("prop inside the pillar", r => r["props"] = new JsonArray(Crate(0.3, 4)), "props[0].position", "is inside map.obstacles[0]"),
        new("prop on a figure's start", r => r["props"] = new JsonArray(Crate(-5.6, -6)), "props[0].position", "is too close to manager.characterPositions[0]"),
        new("prop dropping a missing collectible", r => r["props"] = new JsonArray(Crate(3, 3, "GoldCoin", "Gem")), "props[0].drops[1]", "no collectible parameter named \"Gem\""),
        new("prop dropping a key beside a key spawner", r => r["props"] = new JsonArray(Crate(3, 3, "Key")), "props[0].drops", "a prop drops a key in a level whose spawners already make one"),
        new("burning prop on a normal level", r => r["props"] = new JsonArray(new JsonObject { ["kind"] = "burnable", ["position"] = Point(3, 0, 3), ["gold"] = "GoldCoin" }), "props[0].kind", "a burning prop belongs to a LevelFireFighterManager level"),
        new("hole without its pair", r => r["devices"] = new JsonArray(Hole("A", -3, 3, "B")), "devices[0].pair", "no hole named \"B\" in this level: a hole without its pair leads nowhere"),
        new("holes pairing with a third", r => r["devices"] = new JsonArray(Hole("A", -3, 3, "B"), Hole("B", 3, 3, "C"), Hole("C", 3, -6, "B")), "devices[0].pair", "\"B\" pairs with \"C\", not with \"A\""),
        new("hole landing in a wall", r => r["devices"] = new JsonArray(Hole("A", -3, 3, "B"), Hole("B", 3, 3, "A", exitX: 0.2, exitZ: -6)), "devices[1].exit", "is inside map.walls[4]"),
        new("marker with a stray field", r => r["markers"] = new JsonArray(new JsonObject { ["kind"] = "point", ["name"] = "Spot", ["position"] = Point(3, 0, 0), ["radius"] = 2 }), "markers[0].radius", "unknown field for a point"),
    ];

    /// <summary>
    /// A crate without drops gets an empty array, not a missing field.
    /// </summary>
    private static JsonObject Crate(double x, double z, params string[] drops) => new()
    {
        ["kind"] = "crate",
        ["position"] = Point(x, 0, z),
        ["drops"] = new JsonArray([.. drops.Select(d => (JsonNode)JsonValue.Create(d)!)]),
    };

    /// <summary>
    /// Unless told otherwise the exit lies 1.5 to the east of the hole: one at (-3, 0, 3) leads out
    /// at (-1.5, 0, 3). Either coordinate can be replaced on its own, which is how a case puts the
    /// exit into a wall.
    /// </summary>
    private static JsonObject Hole(string name, double x, double z, string pair, double? exitX = null, double? exitZ = null) => new()
    {
        ["kind"] = "hole",
        ["name"] = name,
        ["position"] = Point(x, 0, z),
        ["pair"] = pair,
        ["exit"] = Point(exitX ?? x + 1.5, 0, exitZ ?? z),
    };

    /// <summary>
    /// Only the names are passed as test data. A string can be listed and rerun by a test runner,
    /// which a record holding a delegate cannot.
    /// </summary>
    public static TheoryData<string> BrokenCaseNames => new(Broken.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(BrokenCaseNames))]
    public void RejectsABrokenFileNamingTheFileFieldAndReason(string name)
    {
        // Single also fails when two cases share a name, so neither can hide the other.
        BrokenCase c = Broken.Single(b => b.Name == name);

        ContentReadResult<LevelDefinition> result = Read(With(c.Edit));

        Assert.Null(result.Value);
        string all = string.Join(Environment.NewLine, result.Problems);
        // The path must match exactly, the reason only in part, so a case need not repeat a long
        // message.
        ContentProblem problem = Assert.Single(result.Problems, p => p.Path == c.Path && p.Reason.Contains(c.Reason, StringComparison.Ordinal));
        Assert.Equal(FileName, problem.File);
        Assert.StartsWith($"{FileName}: {c.Path}: ", problem.ToString(), StringComparison.Ordinal);
        // Comes after the search for the expected problem, so a failure here means that problem
        // was found but others came with it; the message lists them all.
        Assert.True(result.Problems.Count == 1, $"expected only the one problem, got:{Environment.NewLine}{all}");
    }

    /// <summary>
    /// The counterpart of the rejected case at z -4.8001: together they pin the limit between a
    /// distance of 1.1999 and one of 1.2001.
    /// </summary>
    [Fact]
    public void FiguresJustFarEnoughApartAreAccepted()
    {
        // The first figure stands at (-6, 0, -6); a hair beyond the 1.2 spacing the pair is fine.
        ContentReadResult<LevelDefinition> result = Read(With(r => r.Positions()[1] = Point(-6, 0, -4.7999)));

        Assert.Empty(result.Problems);
        Assert.NotNull(result.Value);
    }

    [Fact]
    public void CollectsEveryProblemOfAFileInsteadOfStoppingAtTheFirst()
    {
        // Six faults in different sections of the file: a missing field, a negative size, a figure
        // inside the inner wall, a colour with too few digits, an unknown collectible and an
        // unknown field.
        string json = With(r =>
        {
            r.Remove("levelType");
            r.Manager()["mapSize"] = -1;
            r.Positions()[2] = Point(0.2, 0, -6);
            r.Map()["palette"]!["accent"] = "#ff99";
            r["spawners"]![0]!["collectible"] = "Gem";
            r["extra"] = true;
        });

        ContentReadResult<LevelDefinition> result = Read(json);

        Assert.Null(result.Value);
        // The order is checked as well. Problems of single fields come first and the unknown
        // top-level field after them. The figure in the wall comes last, since that check compares
        // positions with the map, and it still runs although other fields have failed.
        Assert.Equal(
            ["levelType", "manager.mapSize", "map.palette.accent", "spawners[0].collectible", "extra", "manager.characterPositions[2]"],
            result.Problems.Select(p => p.Path));
    }

    /// <summary>
    /// The rows are a comma before the closing brace, an array at the top and a name given twice.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"x\", }", "is not valid JSON (line 1)")]
    [InlineData("[1, 2]", "must be an object, not an array")]
    [InlineData("{ \"name\": \"a\", \"name\": \"b\" }", "is given more than once")]
    public void RejectsFilesThatAreNotALevelObject(string json, string reason)
    {
        ContentReadResult<LevelDefinition> result = Read(json);

        Assert.Null(result.Value);
        // Other problems are allowed beside this one, because an object with only a name also
        // lacks the required fields.
        Assert.Contains(result.Problems, p => p.File == FileName && p.Reason.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void ReadsCoinRushSettingsOnACoinRushLevel()
    {
        string json = With(r =>
        {
            r.Manager()["kind"] = "LevelCoinRushManager";
            r.Manager()["goldParameter"] = "GoldCoin";
            r.Manager()["prismParameter"] = "PrismCoin";
            r.Manager()["chancePrismSpawn"] = 0.25;
        });

        CoinRushSettings rush = Assert.IsType<CoinRushSettings>(Read(json).GetValueOrThrow().Manager.CoinRush);

        // The names have been resolved to entries of the collectible table. MinGoldDrop was not
        // set, so 3 is its default.
        Assert.Equal(("GoldCoin", "PrismCoin", 0.25f, 3), (rush.GoldParameter.Name, rush.PrismParameter!.Name, rush.ChancePrismSpawn, rush.MinGoldDrop));
    }

    /// <summary>The yard with an arm of floor to the east that only touches it along x = 10, framed by the outline.</summary>
    private static string YardWithArm(Action<JsonArray>? editWalls = null) => With(r =>
    {
        // The first part has no centre and spans -10 to 10 both ways. The arm spans x 10 to 20 and
        // z -3 to 3, so the two share an edge but do not overlap.
        r.Map()["ground"] = JsonNode.Parse("""
            { "shape": "union", "parts": [
                { "shape": "rectangle", "size": [20, 20] },
                { "shape": "rectangle", "center": [15, 0], "size": [10, 6] } ] }
            """);
        var walls = new JsonArray();
        // The corners go round the joined shape half a unit outside the floor. No line crosses x =
        // 10 between z -3.5 and 3.5, which leaves the way into the arm open.
        double[][] outline = [[-10.5, -10.5], [10.5, -10.5], [10.5, -3.5], [20.5, -3.5], [20.5, 3.5], [10.5, 3.5], [10.5, 10.5], [-10.5, 10.5]];
        // The remainder joins the last corner to the first and closes the ring. Wall i starts at
        // corner i, so wall 3 is the arm's far end at x 20.5.
        for (int i = 0; i < outline.Length; i++)
            walls.Add(new JsonObject { ["kind"] = "segment", ["from"] = Point(outline[i]), ["to"] = Point(outline[(i + 1) % outline.Length]) });
        walls.Add(new JsonObject { ["kind"] = "segment", ["from"] = Point(0, -10), ["to"] = Point(0, -3), ["thickness"] = 0.8 });
        // Runs once the list is complete, so a caller can rely on the indices: 0 to 7 for the
        // outline and 8 for the inner wall.
        editWalls?.Invoke(walls);
        r.Map()["walls"] = walls;
        // Puts a figure into the arm, so the level is valid only if the seam can be walked across.
        r.Positions()[1] = Point(17, 0, 0);
    });

    [Fact]
    public void AUnionGroundNeedsWallsOnlyWhereTheUnionEnds()
    {
        // Throws if the reader asks for a wall along the seam or finds the figure in the arm cut
        // off.
        LevelDefinition level = Read(YardWithArm()).GetValueOrThrow();
        Assert.True(level.Map.IsWalkable(new Vector2(10, 0)));
        // The point (15, 5) is inside the rectangle around the whole shape but beside the arm,
        // which ends at z 3. Ground must follow the parts and not their common bounds.
        Assert.False(level.Map.Ground.Contains(new Vector2(15, 5)));

        // Without the arm's end wall the floor is open at x = 20.
        ContentProblem open = Assert.Single(Read(YardWithArm(w => w.RemoveAt(3))).Problems);
        Assert.Equal("map.walls", open.Path);
        // The gap is reported at the floor's edge, x = 20, not at x 20.5 where the wall stood.
        Assert.Contains("first at (20, ", open.Reason, StringComparison.Ordinal);
    }
}

/// <summary>
/// Slots lists each place in the fixture's JSON together with a function that replaces it in any
/// copy. That function uses Find to reach the parent object or array and Set to write the value.
/// One test tries all the replacements in each place, the other cuts the text short.
/// </summary>
public class LevelFileReaderRobustnessTests
{
    /// <summary>
    /// One value for each kind of JSON, so that most fields get a wrong type. The number 1e39 is
    /// valid JSON but beyond the largest float.
    /// </summary>
    private static readonly JsonNode?[] Replacements = [null, "x", -1, 1e39, true, new JsonArray(), new JsonObject()];

    /// <summary>Every field and entry of the fixture, as a way to replace it in a fresh copy.</summary>
    private static IEnumerable<(string Where, Func<JsonNode, JsonNode?, bool> Replace)> Slots(JsonNode node, string where)
    {
        // A plain value is neither object nor array and has no slots of its own; it is covered by
        // the slot of its parent.
        if (node is JsonObject o)
        {
            foreach ((string key, JsonNode? child) in o.ToList())
            {
                string path = where + "." + key;
                // The slot is looked up again by its path in the root passed in, so the tree being
                // walked is never changed.
                yield return (path, (root, value) => Find(root, path) is JsonObject parent && Set(parent, key, value));
                if (child is not null)
                {
                    // The container is offered as a slot first and its contents after it, so an
                    // object is replaced both as a whole and field by field.
                    foreach (var slot in Slots(child, path))
                        yield return slot;
                }
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                // The loop variable is shared by all the lambdas and has moved on when they run.
                // Without this copy they would all write at the array's length, past its end.
                int index = i;
                string path = $"{where}[{i}]";
                yield return (path, (root, value) => Find(root, path) is JsonArray parent && Set(parent, index, value));
                if (a[i] is { } child)
                {
                    foreach (var slot in Slots(child, path))
                        yield return slot;
                }
            }
        }
    }

    private static JsonNode? Find(JsonNode root, string path)
    {
        // The parent of the slot named by the path's last step.
        int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        // Cutting at the last dot or bracket leaves the path of the parent. For
        // ".manager.characterProperty[0].role" that is ".manager.characterProperty[0]", and for
        // ".name" it is empty, which means the root. Keys that contain a dot or a bracket would be
        // split wrongly.
        JsonNode? node = root;
        foreach (string step in path[..cut].Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            string name = step;
            var indices = new List<int>();
            int bracket = step.IndexOf('[', StringComparison.Ordinal);
            if (bracket >= 0)
            {
                name = step[..bracket];
                // Splits "characterProperty[0]" into the name and the index 0. Several brackets in
                // a row, as in an array of arrays, give several indices, applied from left to
                // right.
                indices.AddRange(step[bracket..].Split(['[', ']'], StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
            }
            // A step that leads nowhere makes the result null, and the caller's type check then
            // turns that into false.
            node = name.Length > 0 ? node?[name] : node;
            foreach (int i in indices)
                node = node?[i];
        }
        return node;
    }

    private static bool Set(JsonObject parent, string key, JsonNode? value)
    {
        // A JsonNode can have only one parent and the replacements are used again and again, so a
        // copy is stored. A null value is written as JSON null; the field is not removed.
        parent[key] = value?.DeepClone();
        return true;
    }

    private static bool Set(JsonArray parent, int index, JsonNode? value)
    {
        parent[index] = value?.DeepClone();
        return true;
    }

    [Fact]
    public void AnyValueInAnyFieldIsReportedNeverThrown()
    {
        JsonNode original = JsonNode.Parse(LevelFixture.Json)!;
        int tried = 0;
        foreach ((string where, Func<JsonNode, JsonNode?, bool> replace) in Slots(original, "").ToList())
        {
            foreach (JsonNode? value in Replacements)
            {
                // A fresh copy for each value, so a file differs from the fixture in one place
                // only.
                JsonNode copy = original.DeepClone();
                // False means that the path did not lead back to its parent, which is an error of
                // this test and not of the reader.
                Assert.True(replace(copy, value), where);
                ContentReadResult<LevelDefinition> result = LevelFixture.Read(copy.ToJsonString());
                // Some replacements leave a valid level, such as "x" for a name, so success is
                // allowed. A refusal without any problem is not.
                Assert.True(result.IsValid || result.Problems.Count > 0, $"{where} = {value?.ToJsonString() ?? "null"}: refused without a reason");
                Assert.All(result.Problems, p => Assert.Equal(LevelFixture.FileName, p.File));
                tried++;
            }
        }
        // Guards against a walk that finds nothing and passes unnoticed. With 7 values per slot,
        // more than 500 tries need at least 72 slots.
        Assert.True(tried > 500, $"only {tried} variants tried");
    }

    [Fact]
    public void ATruncatedFileIsReportedNeverThrown()
    {
        string json = LevelFixture.Json;
        // Starts with the empty text and tries every seventh length. The full length is never
        // reached, so the outer object is left unclosed.
        for (int length = 0; length < json.Length; length += 7)
        {
            ContentReadResult<LevelDefinition> result = LevelFixture.Read(json[..length]);
            Assert.Null(result.Value);
            Assert.NotEmpty(result.Problems);
        }
    }
}
