/*
 * Holds the JSON text of one level and of the collectible table its spawners draw on, and passes
 * both through the real readers. A test gives With an edit, which changes a freshly parsed tree
 * and returns it as text, then hands that text to Read. Manager, Map and Positions reach into the
 * tree inside such an edit, and Point builds coordinates to put there.
 */
using System.Text.Json.Nodes;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Tests.Levels;

/// <summary>A small valid level and collectible table that the reader tests break one piece at a time.</summary>
internal static class LevelFixture
{
    public const string FileName = "Levels/test-yard.json";

    // A 20 x 20 yard: outer walls on its edge, a wall from the south edge to z = -3, a pillar at (0, 4).
    public const string Json = """
        {
          "name": "Test Yard",
          "levelType": "NormalLevel",
          "manager": {
            "kind": "LevelManager",
            "mapSize": 18,
            "characterProperty": [{ "role": "Sword", "amount": 4 }],
            "characterPositions": [[-6, 0, -6], [6, 0, -6], [-6, 0, 6], { "position": [6, 0, 6] }]
          },
          "map": {
            "ground": { "shape": "rectangle", "size": [20, 20] },
            "palette": {
              "floorA": "#ffffff", "floorB": "#eeeeee", "wall": "#3366cc",
              "accent": "#ff9900", "skyTop": "#88ccff", "skyBottom": "#eef8ff"
            },
            "walls": [
              { "kind": "segment", "from": [-10.5, -10.5], "to": [10.5, -10.5] },
              { "kind": "segment", "from": [10.5, -10.5], "to": [10.5, 10.5] },
              { "kind": "segment", "from": [10.5, 10.5], "to": [-10.5, 10.5] },
              { "kind": "segment", "from": [-10.5, 10.5], "to": [-10.5, -10.5] },
              { "kind": "segment", "from": [0, -10], "to": [0, -3], "thickness": 0.8 }
            ],
            "obstacles": [{ "kind": "cylinder", "center": [0, 4], "radius": 1 }],
            "decoration": [{ "kind": "disc", "center": [0, 0], "radius": 2, "color": "wall" }]
          },
          "spawners": [
            { "kind": "circle", "name": "Coins", "position": [-5, 0, 0], "amount": 4, "radius": 2, "collectible": "GoldCoin" },
            { "kind": "direct", "name": "Key", "position": [5, 0, 0], "collectible": "Key" }
          ]
        }
        """;

    /// <summary>
    /// Must keep defining GoldCoin and Key, the two names the level's spawners refer to.
    /// </summary>
    public const string TableJson = """
        {
          "parameters": [
            { "name": "GoldCoin", "containedResourses": [{ "collectibleType": "Gold" }] },
            { "name": "PrismCoin", "containedResourses": [{ "collectibleType": "Gold", "amount": 5 }] },
            { "name": "Key", "containedResourses": [{ "collectibleType": "Key" }], "isOnlyPlayer": true }
          ]
        }
        """;

    /// <summary>
    /// Read once, when the type is initialised, and shared by all callers; a table that does not
    /// read throws there.
    /// </summary>
    public static CollectibleTable Table { get; } = CollectibleTableReader.Read("collectibles.json", TableJson).GetValueOrThrow();

    /// <summary>
    /// Leaves the result wrapped, unlike Table, so a test can examine a failed read.
    /// </summary>
    public static ContentReadResult<LevelDefinition> Read(string json) => LevelFileReader.Read(FileName, json, Table);

    /// <summary>The fixture with one edit applied to its JSON tree.</summary>
    public static string With(Action<JsonObject> edit)
    {
        // Parsing anew on each call keeps one test's edit out of the next.
        JsonObject root = JsonNode.Parse(Json)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the live node, so changes to it reach the root; throws if the edit has already
    /// removed the key.
    /// </summary>
    public static JsonObject Manager(this JsonObject root) => root["manager"]!.AsObject();

    public static JsonObject Map(this JsonObject root) => root["map"]!.AsObject();

    /// <summary>
    /// Entries 0 to 2 are plain [x, y, z] arrays, but entry 3 is an object with a "position" key.
    /// </summary>
    public static JsonArray Positions(this JsonObject root) => root.Manager()["characterPositions"]!.AsArray();

    /// <summary>
    /// The cast makes ToArray yield the JsonNode[] that the constructor takes as its elements, so
    /// Point(1, 0, 2) gives [1,0,2].
    /// </summary>
    public static JsonArray Point(params double[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());
}
