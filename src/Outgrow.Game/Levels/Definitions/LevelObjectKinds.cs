using System.Numerics;

namespace Outgrow.Game.Levels.Definitions;

public enum LevelFieldType
{
    Number,
    Integer,
    Flag,
    Text,

    /// <summary>A 3D point [x, y, z].</summary>
    Point,

    /// <summary>The name of a collectible parameter of the collectible table.</summary>
    Collectible,

    /// <summary>One of a fixed list of words.</summary>
    Choice,

    /// <summary>An array of collectible parameter names, possibly empty.</summary>
    CollectibleList,
}

/// <summary>How one field of a level object is read and checked.</summary>
public sealed record LevelFieldRule(string Name, LevelFieldType Type)
{
    public bool Required { get; init; }

    /// <summary>The value an optional field takes when a file leaves it out; null for none.</summary>
    public object? Default { get; init; }

    public NumberRange Range { get; init; } = NumberRange.Any;

    /// <summary>For points: the point must lie on the walkable ground.</summary>
    public bool OnGround { get; init; }

    public IReadOnlyList<string> Choices { get; init; } = [];

    /// <summary>Without a range of its own a number field still keeps to what a level can hold.</summary>
    public static readonly NumberRange Sane = NumberRange.Between(-100000, 100000);

    public static LevelFieldRule Number(string name, float? fallback = null, NumberRange? range = null) =>
        new(name, LevelFieldType.Number) { Required = fallback is null, Default = fallback, Range = range ?? Sane };

    public static LevelFieldRule Integer(string name, int? fallback = null, NumberRange? range = null) =>
        new(name, LevelFieldType.Integer) { Required = fallback is null, Default = fallback, Range = range ?? Sane };

    public static LevelFieldRule Flag(string name, bool fallback) => new(name, LevelFieldType.Flag) { Default = fallback };

    public static LevelFieldRule Text(string name) => new(name, LevelFieldType.Text) { Required = true };

    /// <summary>A required point that must lie on the walkable ground.</summary>
    public static LevelFieldRule GroundPoint(string name) => new(name, LevelFieldType.Point) { Required = true, OnGround = true };

    public static LevelFieldRule Point(string name) => new(name, LevelFieldType.Point) { Required = true };

    /// <summary>Yaw in degrees, 0 when left out.</summary>
    public static LevelFieldRule Yaw(string name = "yaw") => Number(name, 0f, NumberRange.Between(-3600, 3600));

    public static LevelFieldRule Collectible(string name) => new(name, LevelFieldType.Collectible) { Required = true };

    /// <summary>Names of collectible parameters; empty when left out.</summary>
    public static LevelFieldRule Collectibles(string name) =>
        new(name, LevelFieldType.CollectibleList) { Default = Array.Empty<CollectibleParameter>() };

    public static LevelFieldRule Choice(string name, string fallback, params string[] choices) =>
        new(name, LevelFieldType.Choice) { Default = fallback, Choices = choices };
}

/// <summary>One kind of level object and the fields it takes; every other field is rejected.</summary>
public sealed record LevelObjectKind(string Name, IReadOnlyList<LevelFieldRule> Fields)
{
    public LevelObjectKind(string name, params LevelFieldRule[] fields) : this(name, (IReadOnlyList<LevelFieldRule>)fields) { }
}

/// <summary>One of the level file's object arrays and the kinds it accepts.</summary>
public sealed class LevelObjectSection
{
    private readonly Dictionary<string, LevelObjectKind> kinds;

    public LevelObjectSection(string field, IReadOnlyList<LevelObjectKind> kinds)
    {
        Field = field;
        this.kinds = kinds.ToDictionary(k => k.Name, StringComparer.Ordinal);
        KindNames = [.. kinds.Select(k => k.Name)];
    }

    /// <summary>The array's field name in the level file.</summary>
    public string Field { get; }

    public IReadOnlyList<string> KindNames { get; }

    public bool TryGetKind(string name, out LevelObjectKind kind) => kinds.TryGetValue(name, out kind!);
}

/// <summary>
/// The kinds each object array of a level file accepts. Adding a kind is one entry here with its field rules; the
/// reader then accepts, checks and hands it over as a <see cref="LevelObjectDefinition"/>.
/// </summary>
public static class LevelObjectKinds
{
    /// <summary>What a breakable prop sounds like when it breaks (<c>BreakableObjectSound</c>).</summary>
    public static readonly string[] BreakSounds = ["Metal", "Wood", "Rock"];

    /// <summary>Breakable and burnable props.</summary>
    public static LevelObjectSection Props { get; } = new("props",
    [
        Breakable("crate", 1.4f, "Wood"),
        Breakable("barrel", 1.2f, "Metal"),
        Breakable("table", 1.8f, "Wood"),
        Breakable("vase", 0.9f, "Rock"),
        new LevelObjectKind(BurnableKind,
            LevelFieldRule.GroundPoint("position"),
            LevelFieldRule.Yaw(),
            LevelFieldRule.Integer("fires", 3, NumberRange.Between(1, 6)),
            LevelFieldRule.Number("blastRadius", 3f, NumberRange.Above(0)),
            LevelFieldRule.Number("fireResistanceTime", 10f, NumberRange.Above(0)),
            LevelFieldRule.Collectible("gold"),
            LevelFieldRule.Integer("goldAmount", 3, NumberRange.Between(0, 20))),
    ]);

    /// <summary>A burning prop; it belongs to firefighter levels only.</summary>
    public const string BurnableKind = "burnable";

    private static LevelObjectKind Breakable(string kind, float size, string sound) => new(kind,
        LevelFieldRule.GroundPoint("position"),
        LevelFieldRule.Yaw(),
        LevelFieldRule.Number("size", size, NumberRange.Between(0.5f, 3f)),
        LevelFieldRule.Choice("sound", sound, BreakSounds),
        LevelFieldRule.Collectibles("drops"));

    /// <summary>Puddles, teleport holes and other map devices.</summary>
    public static LevelObjectSection Devices { get; } = new("devices",
    [
        new LevelObjectKind(PuddleKind,
            LevelFieldRule.GroundPoint("position"),
            LevelFieldRule.Yaw(),
            LevelFieldRule.Number("width", 3f, NumberRange.Between(0.5f, 12f)),
            LevelFieldRule.Number("depth", 2f, NumberRange.Between(0.5f, 12f))),
        new LevelObjectKind(HoleKind,
            LevelFieldRule.Text("name"),
            LevelFieldRule.GroundPoint("position"),
            LevelFieldRule.Text("pair"),
            LevelFieldRule.GroundPoint("exit")),
        new LevelObjectKind(DeadzoneKind,
            LevelFieldRule.Point("position"),
            LevelFieldRule.Yaw(),
            LevelFieldRule.Number("width", 4f, NumberRange.Between(0.5f, 30f)),
            LevelFieldRule.Number("depth", 4f, NumberRange.Between(0.5f, 30f))),
    ]);

    /// <summary>Water or a hole past the map's edge that kills the player; it lies off the walkable ground.</summary>
    public const string DeadzoneKind = "deadzone";

    public const string PuddleKind = "puddle";

    /// <summary>A teleport hole; <c>pair</c> names its partner, <c>exit</c> is where figures arriving at it land.</summary>
    public const string HoleKind = "hole";

    /// <summary>Vents with sleeping or ambushing figures.</summary>
    public static LevelObjectSection Vents { get; } = new("vents",
    [
        new LevelObjectKind(TeaserKind,
            LevelFieldRule.GroundPoint("position"),
            LevelFieldRule.Yaw(),
            LevelFieldRule.Integer("gold", 5, NumberRange.Between(0, 100)),
            LevelFieldRule.Number("timeSleep", 2f, NumberRange.Between(0.2f, 30f)),
            LevelFieldRule.Number("timeStayOnGround", 2f, NumberRange.Between(1f, 30f)),
            LevelFieldRule.Number("chanceToShowUp", 0.5f, NumberRange.Between(0f, 1f)),
            LevelFieldRule.Collectibles("drops")),
        new LevelObjectKind(AmbusherKind,
            LevelFieldRule.GroundPoint("position"),
            LevelFieldRule.Yaw(),
            LevelFieldRule.Number("checkRadius", 10f, NumberRange.Between(1f, 40f)),
            LevelFieldRule.Number("ambushRadius", 5f, NumberRange.Between(1f, 20f)),
            LevelFieldRule.Collectibles("drops")),
    ]);

    /// <summary>A figure that sleeps in its vent and pops out to taunt; killable only while out.</summary>
    public const string TeaserKind = "teaser";

    /// <summary>A figure that peeks from its vent, hides when a figure comes near and jumps out to strike.</summary>
    public const string AmbusherKind = "ambusher";

    /// <summary>Named spots that code or hints point at.</summary>
    public static LevelObjectSection Markers { get; } = new("markers",
    [
        new LevelObjectKind("point", LevelFieldRule.Text("name"), LevelFieldRule.GroundPoint("position")),
        new LevelObjectKind(IndicatorKind,
            LevelFieldRule.GroundPoint("position"),
            LevelFieldRule.Number("height", 2.6f, NumberRange.Between(0.5f, 8f)),
            LevelFieldRule.Number("duration", 2f, NumberRange.Between(0.5f, 30f)),
            LevelFieldRule.Choice("cue", "start", "start", "fire")),
    ]);

    /// <summary>
    /// A marker over a spot that plays "appear" when it comes on: at the start of play (then hidden after its
    /// duration), or each time a fire of the burning prop within <see cref="IndicatorFireReach"/> flares up.
    /// </summary>
    public const string IndicatorKind = "indicator";

    /// <summary>How near a burning prop a "fire" marker must stand to watch it.</summary>
    public const float IndicatorFireReach = 4f;

    public static IReadOnlyList<LevelObjectSection> All { get; } = [Props, Devices, Vents, Markers];
}

/// <summary>A placed level object of a registered kind with its checked field values.</summary>
public sealed record LevelObjectDefinition(string Kind, IReadOnlyDictionary<string, object> Fields)
{
    public float GetNumber(string field) => (float)Fields[field];

    public int GetInteger(string field) => (int)Fields[field];

    public bool GetFlag(string field) => (bool)Fields[field];

    /// <summary>Text and choice fields.</summary>
    public string GetText(string field) => (string)Fields[field];

    public Vector3 GetPoint(string field) => (Vector3)Fields[field];

    public CollectibleParameter GetCollectible(string field) => (CollectibleParameter)Fields[field];

    public IReadOnlyList<CollectibleParameter> GetCollectibles(string field) => (IReadOnlyList<CollectibleParameter>)Fields[field];

    public bool Has(string field) => Fields.ContainsKey(field);
}
