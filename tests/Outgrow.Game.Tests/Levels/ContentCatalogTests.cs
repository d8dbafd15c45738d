/*
 * Checks ContentCatalog and SceneListReader on a small content set held in memory. SmallContent
 * builds the scene list, the collectible table and one level file per Layout entry; a test may
 * damage that dictionary before it hands it to a catalog through MemorySource. The tests then
 * compare what ValidateAll, LoadLevel and the background read make of it. A build index is an
 * entry's place in Layout plus one, since index 0 is the main scene.
 */
using System.Text.Json.Nodes;
using Outgrow.Content;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using static Outgrow.Game.Tests.Levels.LevelFixture;

namespace Outgrow.Game.Tests.Levels;

public class ContentCatalogTests
{
    /// <summary>
    /// Serves files from a dictionary; a path that is not in it reads as null, which is how a
    /// missing file is played.
    /// </summary>
    private sealed class MemorySource(Dictionary<string, string> files) : IContentSource
    {
        public IEnumerable<string> Paths => files.Keys;

        public string? ReadText(string path) => files.GetValueOrDefault(path);
    }

    /// <summary>
    /// The order matters: the scene list wants bonus scenes before the tutorial and the tutorial
    /// before the normal levels. Five normal levels is the least it accepts.
    /// </summary>
    private static readonly (string Name, LevelType Type, string Kind)[] Layout =
    [
        ("Bonus A", LevelType.Bonus, "LevelCoinRushBonus"),
        ("Tutorial A", LevelType.Tutorial, "LevelTutorialManager"),
        ("Normal 1", LevelType.NormalLevel, "LevelManager"),
        ("Normal 2", LevelType.NormalLevel, "LevelManager"),
        ("Normal 3", LevelType.NormalLevel, "LevelManager"),
        ("Normal 4", LevelType.NormalLevel, "LevelManager"),
        ("Normal 5", LevelType.NormalLevel, "LevelManager"),
    ];

    /// <summary>A small but complete content set: the scene list, the table and one fixture level per scene.</summary>
    private static Dictionary<string, string> SmallContent()
    {
        // The main scene carries no level type and no file; the reader refuses it with a file.
        var scenes = new JsonArray(new JsonObject { ["buildIndex"] = 0, ["name"] = "Main" });
        var files = new Dictionary<string, string> { [ContentCatalog.CollectibleTableFile] = TableJson };
        for (int i = 0; i < Layout.Length; i++)
        {
            (string name, LevelType type, string kind) = Layout[i];
            string file = $"scene-{i + 1}.json";
            scenes.Add(new JsonObject { ["buildIndex"] = i + 1, ["name"] = name, ["levelType"] = type.ToString(), ["file"] = file });
            // The name, type and manager kind are set together, because the level must agree with
            // its scene list entry and its manager must suit the level type.
            files[ContentCatalog.LevelsFolder + file] = With(r =>
            {
                r["name"] = name;
                r["levelType"] = type.ToString();
                r.Manager()["kind"] = kind;
            });
        }
        // Written after the loop, since ToJsonString takes the array as it stands at that moment.
        files[ContentCatalog.SceneListFile] = new JsonObject { ["scenes"] = scenes }.ToJsonString();
        return files;
    }

    [Fact]
    public void ValidatesASmallCompleteContentSetAndCountsItsScenes()
    {
        var catalog = new ContentCatalog(new MemorySource(SmallContent()));

        ContentValidationResult result = catalog.ValidateAll();

        // The main scene is not counted: 1 bonus, 1 tutorial and 5 normal levels make 7.
        Assert.Equal("content ok: 7 scenes (1 bonus, 1 tutorial, 5 normal), 8 tables", result.Summary);
        Assert.Equal((1, 2, 3), (catalog.SceneList.BonusStartIndex, catalog.SceneList.TutorialStartIndex, catalog.SceneList.LevelStartIndex));
        // Build index 5 is Layout[4], which is Normal 3. Index 0 is the main scene and has no
        // level to load.
        Assert.Equal("Normal 3", catalog.LoadLevel(5).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => catalog.LoadLevel(0));
    }

    [Fact]
    public async Task LevelsReadInTheBackgroundWhileOthersAreLoadedAreReadOnceAndShared()
    {
        var catalog = new ContentCatalog(new MemorySource(SmallContent()));

        // The main thread loads levels while the background pass reads them all: each index ends with one result.
        Task background = catalog.ReadAllLevelsInBackground();
        // Filled from the last level to the first, so level i is found at seen[Layout.Length - i]:
        // level 7 at 0 and level 1 at 6.
        var seen = new List<Game.Levels.Definitions.LevelDefinition>();
        for (int i = Layout.Length; i >= 1; i--)
            seen.Add(catalog.LoadLevel(i));
        // The time limit turns a background pass that hangs into a failed test, and awaiting it
        // also rethrows an error it ended with.
        await background.WaitAsync(TimeSpan.FromSeconds(30));

        for (int i = 1; i <= Layout.Length; i++)
        {
            // The same object, not just an equal one: whichever thread came first, both must end
            // up with a single result.
            Assert.Same(catalog.LoadLevel(i), seen[Layout.Length - i]);
            Assert.Equal(Layout[i - 1].Name, catalog.LoadLevel(i).Name);
        }
    }

    [Fact]
    public void ValidateAllCollectsTheProblemsOfEveryFile()
    {
        Dictionary<string, string> files = SmallContent();
        // Four faults of different kinds follow: an unknown role, a type that disagrees with the
        // scene list, a missing file and a file that no scene names. The text replacements need
        // the compact JSON that has no space after a colon; without a match they would change
        // nothing.
        files["Levels/scene-3.json"] = files["Levels/scene-3.json"].Replace("\"Sword\"", "\"Knight\"", StringComparison.Ordinal);
        files["Levels/scene-4.json"] = files["Levels/scene-4.json"].Replace("\"levelType\":\"NormalLevel\"", "\"levelType\":\"Bonus\"", StringComparison.Ordinal);
        files.Remove("Levels/scene-5.json");
        files["Levels/old-level.json"] = "{}";
        var catalog = new ContentCatalog(new MemorySource(files));

        ContentValidationResult result = catalog.ValidateAll();

        Assert.False(result.IsValid);
        // Problems come in scene order, with the unlisted file last. A problem with a file as a
        // whole has an empty path, so its line ends after the colon and space.
        Assert.Equal(
        [
            "Levels/scene-3.json: manager.characterProperty[0].role",
            "Levels/scene-4.json: levelType",
            "Levels/scene-5.json: ",
            "Levels/old-level.json: ",
        ], result.Problems.Select(p => $"{p.File}: {p.Path}"));
        Assert.Contains("lists scene 4 as NormalLevel", result.Problems[1].Reason, StringComparison.Ordinal);
        Assert.StartsWith("content has 4 problem(s):", result.Summary, StringComparison.Ordinal);

        // Loading one broken level throws, where ValidateAll collects. The message carries the
        // same file, path and reason.
        ContentException e = Assert.Throws<ContentException>(() => catalog.LoadLevel(3));
        Assert.Contains("Levels/scene-3.json: manager.characterProperty[0].role: unknown role \"Knight\"", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A row holds only the array of scenes; the object around it is added in the test.
    /// </summary>
    [Theory]
    [InlineData("""[{ "buildIndex": 0, "name": "Main", "file": "main.json" }]""", "scenes[0]", "the main scene (build index 0) has no level type and no file")]
    [InlineData("""[{ "buildIndex": 0, "name": "Main" }, { "buildIndex": 2, "name": "B", "levelType": "Bonus", "file": "b.json" }]""", "scenes[1].buildIndex", "is 2 but the entry is number 1 of the list")]
    [InlineData("""[{ "buildIndex": 0, "name": "Main" }, { "buildIndex": 1, "name": "T", "levelType": "Tutorial", "file": "t.json" }, { "buildIndex": 2, "name": "B", "levelType": "Bonus", "file": "b.json" }]""",
        "scenes[2].levelType", "a Bonus scene cannot follow a Tutorial scene")]
    [InlineData("""[{ "buildIndex": 0, "name": "Main" }, { "buildIndex": 1, "name": "B", "levelType": "Bonus" }]""", "scenes[1].file", "is required for a level scene")]
    [InlineData("""[{ "buildIndex": 0, "name": "Main" }, { "buildIndex": 1, "name": "B", "levelType": "Bonus", "file": "../b.json" }]""", "scenes[1].file", "must be the name of a .json file beside the scene list")]
    [InlineData("""[{ "buildIndex": 0, "name": "Main" }, { "buildIndex": 1, "name": "B", "levelType": "Bonus", "file": "b.json" }, { "buildIndex": 2, "name": "C", "levelType": "Bonus", "file": "b.json" }]""",
        "scenes[2].file", "\"b.json\" is already the file of scenes[1]")]
    [InlineData("""[{ "buildIndex": 0, "name": "Main" }, { "buildIndex": 1, "name": "B", "levelType": "Bonus", "file": "b.json" }]""", "scenes", "has 0 NormalLevel scene(s) but needs at least 5")]
    public void RejectsABrokenSceneList(string scenes, string path, string reason)
    {
        // With two dollar signs only double braces insert a value, so the single ones are plain
        // JSON.
        ContentReadResult<SceneList> result = SceneListReader.Read(ContentCatalog.SceneListFile, $$"""{ "scenes": {{scenes}} }""");

        Assert.Null(result.Value);
        // Looks for the expected problem among possibly several, because these short lists also
        // have fewer than the five normal levels required.
        Assert.Contains(result.Problems, p => p.File == ContentCatalog.SceneListFile && p.Path == path && p.Reason.Contains(reason, StringComparison.Ordinal));
    }
}
