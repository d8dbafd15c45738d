/*
 * Turns the JSON text of a level file into a LevelDefinition, or into a list of problems when
 * anything in it is refused. LevelFileReader.Read parses the text, hands the root element to a new
 * LevelReading and withholds the level unless their shared ProblemList is still empty.
 * LevelReading opens each JSON object with a JsonObjectReader, takes the fields it knows and calls
 * Finish last, so that leftover fields are reported. A refused value becomes null or a default and
 * reading goes on, so one pass can report many problems. Along the way it fills its own fields,
 * such as managerKind and groundPoints, for rules that need more than one section; the manager
 * must therefore be read before the objects, and an instance serves one file only.
 */
using System.Numerics;
using System.Text.Json;
using Outgrow.Game.Core;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>The outcome of reading one content file: the value when the file has no problem, and every problem found.</summary>
public sealed record ContentReadResult<T>(T? Value, IReadOnlyList<ContentProblem> Problems) where T : class
{
    /// <summary>
    /// GetValueOrThrow tests the same null, so the two agree: a result is either usable or throws
    /// with its problem list.
    /// </summary>
    public bool IsValid => Value is not null;

    /// <summary>The value, or a <see cref="ContentException"/> listing every problem.</summary>
    public T GetValueOrThrow() => Value ?? throw new ContentException(Problems);
}

/// <summary>
/// Reads and checks a level file (the format is described in Levels/FORMAT.md of the content project). Every
/// problem of the file is collected, each naming the file, the field path and the reason; a level comes back
/// only from a file without problems.
/// </summary>
public static class LevelFileReader
{
    public static ContentReadResult<LevelDefinition> Read(string file, string json, CollectibleTable collectibles)
    {
        var problems = new ProblemList(file);
        // Text that does not parse has no root element to read, so the result carries only what
        // Parse reported.
        if (problems.Parse(json) is not { } document)
            return new(null, problems.Items);
        // The elements read below belong to the document and cannot be used once it is disposed,
        // so the level must be complete, holding no JsonElement, before this block ends.
        using (document)
        {
            var reading = new LevelReading(problems, collectibles);
            LevelDefinition? level = reading.Read(document.RootElement);
            // Read can return a level although problems were found, because an unknown field or a
            // broken cross-section rule leaves the values themselves readable. The count decides,
            // not the level.
            return new(problems.Count == 0 ? level : null, problems.Items);
        }
    }
}

/// <summary>One pass over one level file: reads every section, then applies the rules that span sections.</summary>
internal sealed partial class LevelReading(ProblemList problems, CollectibleTable collectibles)
{
    /// <summary>
    /// The names a file may use. Where a kind is chosen by a switch or an if, the last name of the
    /// wall, obstacle, decoration and spawner lists is handled by the default or else branch, so a
    /// name added here without its own branch would be read as a segment, crate, plant or direct
    /// spawner.
    /// </summary>
    private static readonly string[] GroundShapes = ["rectangle", "circle", "union"];
    private static readonly string[] WallKinds = ["box", "segment"];
    private static readonly string[] ObstacleKinds = ["box", "cylinder", "crate"];
    private static readonly string[] DecorationKinds = ["patch", "disc", "plant"];
    private static readonly string[] SpawnerKinds = ["circle", "rectangle", "direct"];

    /// <summary>Settings that belong to one variant of the level manager only.</summary>
    private static readonly Dictionary<string, LevelManagerKind> VariantFields = new(StringComparer.Ordinal)
    {
        ["minGoldDrop"] = LevelManagerKind.LevelCoinRushManager,
        ["goldParameter"] = LevelManagerKind.LevelCoinRushManager,
        ["prismParameter"] = LevelManagerKind.LevelCoinRushManager,
        ["chancePrismSpawn"] = LevelManagerKind.LevelCoinRushManager,
        ["character"] = LevelManagerKind.LevelFireFighterManager,
    };

    private const float DefaultWallHeight = 2.5f;
    private const float DefaultWallThickness = 1f;
    private const float DefaultBoxHeight = 1.5f;
    private const float DefaultPillarHeight = 2.5f;
    private const float DefaultCrateSize = 1.5f;
    private const float DefaultPlantRadius = 0.5f;
    private const float DefaultTileSize = 2f;

    // Bounds that keep a hostile or mistyped file from costing the checks (and the game) unbounded time or memory.
    private const float MaxGroundSpan = 200f;
    private const float MaxMapSize = 1000f;
    /// <summary>
    /// Limits both the number of character positions and the amount of a single role pool entry.
    /// </summary>
    private const int MaxFigures = 50;
    private static readonly NumberRange PickUpAmount = NumberRange.Between(1, 100);

    // What the game can play: a level of hours never ends for a player, a speed bonus past a figure's own speed
    // or a scale of a millionth makes figures that can never meet. Each range is named in its message.
    private static readonly NumberRange Seconds = NumberRange.Between(0, 3600);
    /// <summary>
    /// Leaves out 0, which Seconds accepts, so a level with isTimeLevel set cannot be written with
    /// no time on its clock.
    /// </summary>
    private static readonly NumberRange TimedLevelSeconds = new(0, 3600, MinExclusive: true);
    private static readonly NumberRange SpeedBonus = NumberRange.Between(-20, 20);
    private static readonly NumberRange FigureScale = NumberRange.Between(0.05, 20);
    private static readonly NumberRange MaxScale = NumberRange.Between(-1, 100);
    private static readonly NumberRange Angle = NumberRange.Between(-3600, 3600);
    private static readonly NumberRange Height = NumberRange.Between(0.01, 100);
    /// <summary>
    /// Limits the radius alone, so a circle can pass here and still be too wide as a ground: radius
    /// 150 is in range but spans 300, which ReadMap refuses.
    /// </summary>
    private static readonly NumberRange Radius = NumberRange.Between(0.01, MaxGroundSpan);
    private static readonly NumberRange TileSize = NumberRange.Between(0.1, 100);

    // What the cross-section rules look at; null where the file's value was refused.
    private readonly List<(string Path, Vector3 Point)> characterPoints = [];
    /// <summary>
    /// Field paths of the "drops" lists that contain a key collectible; only the path is needed, to
    /// name the place in a problem.
    /// </summary>
    private readonly List<string> keyDrops = [];
    private readonly List<(string Path, string Name, string Pair)> holes = [];

    /// <summary>Dead zones: an open stretch of the ground's edge that leads into one is closed by it.</summary>
    private readonly List<(Vector2 Center, float Yaw, Vector2 Size)> deadzones = [];
    private readonly List<(string Path, Vector3 Point, float Size)> propPoints = [];
    private readonly List<Vector3> burnablePoints = [];
    private readonly List<(string Path, Vector3 Point)> fireIndicators = [];
    private readonly List<(string Path, Vector3 Point)> groundPoints = [];
    private int? characterCount;
    /// <summary>
    /// Turns false when the pool is missing or one of its entries was refused. rolePool then still
    /// holds the good entries, so a total taken from it would be too low to judge the file by.
    /// </summary>
    private bool rolePoolComplete = true;
    private List<CharacterProperty>? rolePool;
    private LevelManagerKind? managerKind;
    private bool? isSpawnRandomly;
    private float? mapSize;
    private float minDistance;
    private Vector3 mapCenter;
    private GroundShape? ground;
    /// <summary>
    /// This same list is handed to the MapDefinition, not a copy made here, so nothing may be added
    /// or removed after ReadMap returns.
    /// </summary>
    private readonly List<WallDefinition> walls = [];
    /// <summary>
    /// Each obstacle keeps the path with its index in the file, because refused entries are left
    /// out and the position in this list can differ from it.
    /// </summary>
    private readonly List<(string Path, ObstacleDefinition Obstacle)> obstacles = [];
    private readonly List<(string Path, SpawnerDefinition Spawner)> spawners = [];

    /// <summary>
    /// Reads every section even after one has failed, then runs the cross-section checks, and only
    /// then decides whether there is a level. The manager comes before the object sections because
    /// ReadLevelObject compares burning props with managerKind.
    /// </summary>
    public LevelDefinition? Read(JsonElement rootElement)
    {
        JsonObjectReader? root = JsonObjectReader.Open(rootElement, "", problems);
        if (root is null)
            return null;

        string? name = root.Text("name", required: true);
        LevelType? levelType = root.Enum<LevelType>("levelType", required: true, "level type");
        // The result is dropped on purpose: "note" is free text for authors, and reading it keeps
        // Finish from reporting it as an unknown field.
        root.Text("note");
        LevelManagerSettings? manager = root.Object("manager", required: true) is { } m ? ReadManager(m) : null;
        MapDefinition? map = root.Object("map", required: true) is { } mapReader ? ReadMap(mapReader) : null;
        List<SpawnerDefinition?>? spawnerList = root.Array("spawners", false, ReadSpawner);
        var sections = new List<IReadOnlyList<LevelObjectDefinition>>();
        bool objectsOk = true;
        foreach (LevelObjectSection section in LevelObjectKinds.All)
        {
            List<LevelObjectDefinition?>? items = root.Array(section.Field, false, (e, path) => ReadLevelObject(e, path, section));
            // A null list stands for a section that gave no entries and does not count against the
            // objects here; a null entry is an object that was refused.
            objectsOk &= items is null || items.All(i => i is not null);
            // Sections are added in the order of LevelObjectKinds.All and later picked by index,
            // so that order must stay props, devices, vents, markers. An absent section still adds
            // an empty list, which keeps the indexes in step.
            sections.Add(items?.OfType<LevelObjectDefinition>().ToList() ?? []);
        }
        root.Finish();

        // The rule goes one way: a tutorial manager needs a Tutorial level, but a Tutorial level
        // with another manager passes here. If either value was refused, nothing more is said,
        // since that problem is already listed.
        if (managerKind == LevelManagerKind.LevelTutorialManager && levelType is { } t && t != LevelType.Tutorial)
            problems.Add("manager.kind", $"a LevelTutorialManager belongs in a Tutorial level, not a {t} level");

        // Both checks run before the null test below, so their findings also appear for a level
        // that could not be built.
        CheckRolePool();
        CheckPlacement(map);

        // Only tests that the parts needed to build the level exist. Problems that leave every
        // part in place are caught by the count in LevelFileReader.Read.
        if (name is null || levelType is null || manager is null || map is null || !objectsOk
            || (spawnerList is not null && spawnerList.Any(s => s is null)))
            return null;
        return new LevelDefinition(name, levelType.Value, manager, map,
            spawnerList?.OfType<SpawnerDefinition>().ToList() ?? [],
            sections[0], sections[1], sections[2], sections[3]);
    }

    /// <summary>
    /// Fills the manager fields of this class as it goes, then builds the settings only if no
    /// problem was added since the start. The fields keep their values even when it returns null,
    /// so the later checks can still use what was readable.
    /// </summary>
    private LevelManagerSettings? ReadManager(JsonObjectReader m)
    {
        // An untouched instance is the source of defaults, so an omitted setting takes the value
        // LevelManagerSettings itself starts with.
        var d = new LevelManagerSettings();
        int before = problems.Count;
        managerKind = m.Enum<LevelManagerKind>("kind", required: true, "level manager kind");
        mapCenter = m.Point3("mapCenter") ?? d.MapCenter;
        // Has no default: mapSize stays null when missing or refused. The other numbers around it
        // fall back with ??, also when refused, but the recorded problem then keeps the fallback
        // out of any returned settings.
        mapSize = m.Number("mapSize", new NumberRange(0, MaxMapSize, MinExclusive: true), required: true);
        minDistance = m.Number("minDistance", NumberRange.Between(0, MaxMapSize)) ?? d.MinDistance;
        float maxScaleSize = m.Number("maxScaleSize", MaxScale) ?? d.MaxScaleSize;
        bool? isTimeLevel = m.Flag("isTimeLevel");
        if (isTimeLevel == true && !m.Has("levelTime"))
            problems.Add(m.PathOf("levelTime"), "is required when isTimeLevel is true");
        // The flag must be read first because it picks the range: a levelTime of 0 is accepted for
        // an untimed level and refused for a timed one.
        float levelTime = m.Number("levelTime", isTimeLevel == true ? TimedLevelSeconds : Seconds) ?? d.LevelTime;
        float bonusPlayerSpeed = m.Number("bonusPlayerSpeed", SpeedBonus) ?? d.BonusPlayerSpeed;
        float bonusAISpeed = m.Number("bonusAISpeed", SpeedBonus) ?? d.BonusAISpeed;
        float aiDelayAttackTime = m.Number("aiDelayAttackTime", NumberRange.Between(0, 60)) ?? d.AIDelayAttackTime;
        List<float?>? baseScale = m.Numbers("characterBaseScale", false, FigureScale, minCount: 1);
        bool canAIAttack = m.Flag("canAIAttack") ?? d.CanAIAttack;

        List<CharacterProperty?>? pool = m.Array("characterProperty", true, ReadCharacterProperty, minCount: 1);
        // Completeness is noted before the refused entries are filtered out, since rolePool alone
        // no longer shows that any were dropped.
        rolePoolComplete = pool is not null && pool.All(p => p is not null);
        rolePool = pool?.OfType<CharacterProperty>().ToList();

        bool? isRandomPlayerRole = m.Flag("isRandomPlayerRole");
        bool? isForcePlayerRole = m.Flag("isForcePlayerRole");
        // Forcing a role and drawing one at random exclude each other, so both flags set to true
        // is reported instead of one silently winning.
        if (isForcePlayerRole == true && isRandomPlayerRole == true)
            problems.Add(m.PathOf("isRandomPlayerRole"), "has no effect when isForcePlayerRole is true; set only one of them");
        if (isForcePlayerRole == true && !m.Has("playerRole"))
            problems.Add(m.PathOf("playerRole"), "is required when isForcePlayerRole is true");
        Role playerRole = m.Enum<Role>("playerRole", required: false, "role") ?? d.PlayerRole;
        int playerWeaponIndex = m.Integer("playerWeaponIndex", NumberRange.Between(-1, 100)) ?? d.PlayerWeaponIndex;
        isSpawnRandomly = m.Flag("isSpawnRandomly");

        List<CharacterPosition?>? positions = m.Array("characterPositions", true, ReadCharacterPosition, minCount: 1);
        // With 51 entries the list is dropped after reporting, which leaves characterCount null
        // and characterPoints empty, so an oversized list never reaches checks that work on those
        // points.
        if (positions is not null && positions.Count > MaxFigures)
        {
            problems.Add(m.PathOf("characterPositions"), $"has {positions.Count} entries; a level holds at most {MaxFigures} figures");
            positions = null;
        }
        if (positions is not null)
        {
            // Counts refused entries too, because the author did write that many figures. With
            // three positions of which the second is malformed, the count is 3 while
            // characterPoints holds the points of entries 0 and 2.
            characterCount = positions.Count;
            for (int i = 0; i < positions.Count; i++)
            {
                if (positions[i] is { } p)
                    characterPoints.Add(($"manager.characterPositions[{i}]", p.Position));
            }
        }

        CoinRushSettings? coinRush = null;
        FireFighterSettings? fireFighter = null;
        if (managerKind == LevelManagerKind.LevelCoinRushManager)
            coinRush = ReadCoinRush(m);
        else if (managerKind == LevelManagerKind.LevelFireFighterManager)
            fireFighter = ReadFireFighter(m);
        else if (managerKind is null)
        {
            // Without a known kind nobody can tell which variant settings belong, so they are
            // skipped; otherwise one mistyped kind would also bring a complaint about each of
            // them.
            foreach (string field in VariantFields.Keys)
                m.Skip(field);
        }
        // A leftover field that belongs to another variant gets a message naming its owner:
        // minGoldDrop under a LevelFireFighterManager is answered with "only a
        // LevelCoinRushManager has this setting". Returning null leaves other fields to the
        // general wording.
        m.Finish(field => VariantFields.TryGetValue(field, out LevelManagerKind owner)
            ? $"only a {owner} has this setting, not a {managerKind}"
            : null);

        // Every required value that came back null has added a problem, so past this point the
        // null-forgiving operators below hold. A new required field must keep to that, or the
        // build below fails at run time.
        if (problems.Count > before)
            return null;
        return new LevelManagerSettings
        {
            Kind = managerKind!.Value,
            MapCenter = mapCenter,
            MapSize = mapSize!.Value,
            MinDistance = minDistance,
            MaxScaleSize = maxScaleSize,
            IsTimeLevel = isTimeLevel ?? false,
            LevelTime = levelTime,
            BonusPlayerSpeed = bonusPlayerSpeed,
            BonusAISpeed = bonusAISpeed,
            AIDelayAttackTime = aiDelayAttackTime,
            CharacterBaseScale = baseScale is null ? d.CharacterBaseScale : baseScale.Select(v => v!.Value).ToList(),
            CanAIAttack = canAIAttack,
            CharacterProperty = rolePool!,
            IsRandomPlayerRole = isRandomPlayerRole ?? false,
            IsForcePlayerRole = isForcePlayerRole ?? false,
            PlayerRole = playerRole,
            PlayerWeaponIndex = playerWeaponIndex,
            IsSpawnRandomly = isSpawnRandomly ?? false,
            CharacterPositions = positions!.Select(p => p!).ToList(),
            CoinRush = coinRush,
            FireFighter = fireFighter,
        };
    }

    /// <summary>
    /// Called only for a LevelCoinRushManager. A null result always comes with a recorded problem
    /// about goldParameter, so ReadManager returns no settings in that case.
    /// </summary>
    private CoinRushSettings? ReadCoinRush(JsonObjectReader m)
    {
        int minGoldDrop = m.Integer("minGoldDrop", NumberRange.Between(0, 10000)) ?? 3;
        CollectibleParameter? gold = ReadCollectibleName(m, "goldParameter", required: true);
        CollectibleParameter? prism = ReadCollectibleName(m, "prismParameter", required: false);
        float chance = m.Number("chancePrismSpawn", NumberRange.Between(0, 1)) ?? 0f;
        // Asks whether the field was written, not whether a prism was found, so a misspelled prism
        // name is reported once and not also as missing.
        if (chance > 0f && !m.Has("prismParameter"))
            problems.Add(m.PathOf("chancePrismSpawn"), "drops prism coins, so prismParameter is required");
        return gold is null ? null : new CoinRushSettings { MinGoldDrop = minGoldDrop, GoldParameter = gold, PrismParameter = prism, ChancePrismSpawn = chance };
    }

    private FireFighterSettings? ReadFireFighter(JsonObjectReader m)
    {
        if (m.Take("character", required: true) is not { } e)
            return null;
        string path = m.PathOf("character");
        CharacterPosition? c = ReadCharacterPosition(e, path);
        if (c is null)
            return null;
        // This figure is not one of characterPositions and adds nothing to characterCount or
        // characterPoints; its place is recorded with the other points that belong on the ground.
        groundPoints.Add((path, c.Position));
        return new FireFighterSettings { Character = c };
    }

    private CharacterProperty? ReadCharacterProperty(JsonElement e, string path)
    {
        JsonObjectReader? o = JsonObjectReader.Open(e, path, problems);
        if (o is null)
            return null;
        Role? role = o.Enum<Role>("role", required: true, "role");
        int? amount = o.Integer("amount", NumberRange.Between(1, MaxFigures), required: true);
        o.Finish();
        return role is null || amount is null ? null : new CharacterProperty(role.Value, amount.Value);
    }

    /// <summary>
    /// Accepts two forms with the same meaning, [1, 0, 2] and { "position": [1, 0, 2] }. Any other
    /// JSON kind is refused with a message that shows both.
    /// </summary>
    private CharacterPosition? ReadCharacterPosition(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array)
            return JsonValues.Point3(e, path, problems) is { } p ? new CharacterPosition(p) : null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add(path, $"must be a point [x, y, z] or {{ \"position\": [x, y, z] }}, not {JsonValues.Describe(e.ValueKind)}");
            return null;
        }
        JsonObjectReader o = JsonObjectReader.Open(e, path, problems)!;
        Vector3? position = o.Point3("position", required: true);
        o.Finish();
        return position is null ? null : new CharacterPosition(position.Value);
    }

    private CollectibleParameter? ReadCollectibleName(JsonObjectReader o, string field, bool required)
    {
        string? name = o.Text(field, required);
        return name is null ? null : FindCollectible(name, o.PathOf(field));
    }

    /// <summary>
    /// A name missing from the table is a problem of the file, not an exception, and the message
    /// lists the known names so that a typing error is easy to spot.
    /// </summary>
    private CollectibleParameter? FindCollectible(string name, string path)
    {
        if (collectibles.TryGet(name, out CollectibleParameter parameter))
            return parameter;
        string known = collectibles.Parameters.Count == 0 ? "the table is empty" : "known: " + string.Join(", ", collectibles.Parameters.Select(p => p.Name));
        problems.Add(path, $"no collectible parameter named \"{name}\" in the collectible table ({known})");
        return null;
    }

    /// <summary>
    /// Works like ReadManager: it reads everything, keeps ground, walls and obstacles in fields for
    /// the later checks, and builds the map only if the problem count did not rise.
    /// </summary>
    private MapDefinition? ReadMap(JsonObjectReader m)
    {
        int before = problems.Count;
        ground = m.Object("ground", required: true) is { } g ? ReadGround(g, allowUnion: true) : null;
        if (ground is not null)
        {
            (Vector2 min, Vector2 max) = ground.Bounds;
            Vector2 span = max - min;
            // Tests the bounds of the finished shape, because each part of a union can be within
            // its own limits while lying far from the others: two small circles 500 units apart
            // span too much.
            if (span.X > MaxGroundSpan || span.Y > MaxGroundSpan)
            {
                problems.Add(m.PathOf("ground"), FormattableString.Invariant($"spans {span.X} x {span.Y} units; a level's ground must fit in {MaxGroundSpan} x {MaxGroundSpan}"));
                // Cleared so that later checks do not work over an oversized area; the problem
                // just added already prevents the map from being returned.
                ground = null;
            }
        }
        float tileSize = m.Number("tileSize", TileSize) ?? DefaultTileSize;
        // Must come before the decoration, whose colours may name a slot of this palette.
        LevelPalette? palette = m.Object("palette", required: true) is { } p ? ReadPalette(p) : null;

        List<WallDefinition?>? wallList = m.Array("walls", true, ReadWall, minCount: 1);
        // Good walls are kept even when others were refused, so the field can hold fewer walls
        // than the file.
        walls.AddRange(wallList?.OfType<WallDefinition>() ?? []);
        List<ObstacleDefinition?>? obstacleList = m.Array("obstacles", false, ReadObstacle);
        // Loops by index, not over the filtered entries, so that each path points to the entry as
        // numbered in the file.
        for (int i = 0; obstacleList is not null && i < obstacleList.Count; i++)
        {
            if (obstacleList[i] is { } o)
                obstacles.Add(($"map.obstacles[{i}]", o));
        }
        List<DecorationDefinition?>? decoration = m.Array("decoration", false, (e, path) => ReadDecoration(e, path, palette));
        m.Finish();

        if (problems.Count > before)
            return null;
        return new MapDefinition(ground!, tileSize, walls, obstacleList?.Select(o => o!).ToList() ?? [],
            decoration?.Select(d => d!).ToList() ?? [], palette!);
    }

    /// <summary>
    /// Reads one shape, and for a union calls itself for each part with allowUnion false. A union
    /// inside a union is therefore refused, which limits the recursion to one level.
    /// </summary>
    private GroundShape? ReadGround(JsonObjectReader g, bool allowUnion)
    {
        string[] shapes = allowUnion ? GroundShapes : ["rectangle", "circle"];
        string? shape = g.Choice("shape", shapes, required: true, "ground shape");
        GroundShape? result = null;
        switch (shape)
        {
            case "rectangle":
                {
                    Vector2 center = g.Point2("center") ?? Vector2.Zero;
                    Vector2? size = g.Extent2("size", required: true);
                    result = size is null ? null : new RectangleGround(center, size.Value);
                    break;
                }
            case "circle":
                {
                    Vector2 center = g.Point2("center") ?? Vector2.Zero;
                    float? radius = g.Number("radius", Radius, required: true);
                    result = radius is null ? null : new CircleGround(center, radius.Value);
                    break;
                }
            case "union":
                {
                    List<GroundShape?>? parts = g.Array("parts", true, (e, path) =>
                        JsonObjectReader.Open(e, path, problems) is { } part ? ReadGround(part, allowUnion: false) : null, minCount: 2);
                    // One refused part voids the whole union, since a ground with a piece missing
                    // would make later checks complain about points that the author did place on
                    // it.
                    result = parts is null || parts.Any(p => p is null) ? null : new UnionGround(parts.Select(p => p!).ToList());
                    break;
                }
            default:
                // Reached when the shape was missing or unknown. Finish is skipped, because
                // without a shape there is no telling which fields are unknown.
                return null;
        }
        g.Finish(_ => $"unknown field for a {shape} ground");
        return result;
    }

    private LevelPalette? ReadPalette(JsonObjectReader p)
    {
        // ToList makes all the reads happen here. Left lazy, the colours would be read only after
        // Finish had run, and Finish would take the slots for unknown fields. The results stand in
        // SlotNames order, which must match the constructor arguments below.
        var colors = LevelPalette.SlotNames.Select(slot => p.Color(slot, required: true)).ToList();
        p.Finish();
        if (colors.Any(c => c is null))
            return null;
        return new LevelPalette(colors[0]!.Value, colors[1]!.Value, colors[2]!.Value, colors[3]!.Value, colors[4]!.Value, colors[5]!.Value);
    }

    /// <summary>
    /// A refused optional value, such as the yaw, falls back to its default and still yields a
    /// wall. The wall then serves the later checks, while the recorded problem makes ReadMap return
    /// no map. Obstacles and decorations work the same way.
    /// </summary>
    private WallDefinition? ReadWall(JsonElement e, string path)
    {
        JsonObjectReader? w = JsonObjectReader.Open(e, path, problems);
        string? kind = w?.Choice("kind", WallKinds, required: true, "wall kind");
        if (w is null || kind is null)
            return null;
        WallDefinition? wall = null;
        if (kind == "box")
        {
            Vector2? center = w.Point2("center", required: true);
            Vector2? size = w.Extent2("size", required: true);
            float yaw = w.Number("yaw", Angle) ?? 0f;
            float? height = w.Number("height", Height) ?? DefaultWallHeight;
            if (center is not null && size is not null)
                wall = new WallDefinition(center.Value, size.Value, yaw, height.Value);
        }
        else
        {
            Vector2? from = w.Point2("from", required: true);
            Vector2? to = w.Point2("to", required: true);
            float thickness = w.Number("thickness", Height) ?? DefaultWallThickness;
            float height = w.Number("height", Height) ?? DefaultWallHeight;
            if (from is { } a && to is { } b)
            {
                Vector2 d = b - a;
                float length = d.Length();
                // Ends closer than a thousandth of a unit give no usable direction for the wall,
                // so this is reported and no wall is made.
                if (length < 1e-3f)
                    problems.Add(ProblemList.Field(path, "to"), "must differ from from");
                else
                {
                    // Half a thickness past both ends, so two segments meeting at a corner leave no notch.
                    float yaw = MathF.Atan2(-d.Y, d.X) * (180f / MathF.PI);
                    // Turns the segment into the same centre, size and yaw form as a box. From (0,
                    // 0) to (0, 4) with thickness 1, the centre is (0, 2), the size (5, 1) and the
                    // yaw -90 degrees: the length lies along local x, and the minus on d.Y sets
                    // the direction of turning.
                    wall = new WallDefinition((a + b) / 2f, new Vector2(length + thickness, thickness), yaw, height);
                }
            }
        }
        w.Finish(_ => $"unknown field for a {kind} wall");
        return wall;
    }

    private ObstacleDefinition? ReadObstacle(JsonElement e, string path)
    {
        JsonObjectReader? o = JsonObjectReader.Open(e, path, problems);
        string? kind = o?.Choice("kind", ObstacleKinds, required: true, "obstacle kind");
        if (o is null || kind is null)
            return null;
        Vector2? center = o.Point2("center", required: true);
        ObstacleDefinition? result = null;
        switch (kind)
        {
            case "box":
                {
                    Vector2? size = o.Extent2("size", required: true);
                    float yaw = o.Number("yaw", Angle) ?? 0f;
                    float height = o.Number("height", Height) ?? DefaultBoxHeight;
                    if (center is not null && size is not null)
                        result = new ObstacleDefinition(ObstacleKind.Box, center.Value, size.Value, yaw, height);
                    break;
                }
            case "cylinder":
                {
                    float? radius = o.Number("radius", Radius, required: true);
                    float height = o.Number("height", Height) ?? DefaultPillarHeight;
                    // Stores the diameter on both axes, so radius 1 gives size (2, 2); the yaw is
                    // fixed at 0 because turning a cylinder changes nothing.
                    if (center is not null && radius is not null)
                        result = new ObstacleDefinition(ObstacleKind.Cylinder, center.Value, new Vector2(radius.Value * 2f), 0f, height);
                    break;
                }
            default:
                {
                    // Only a crate may leave out its size; it then becomes a cube of
                    // DefaultCrateSize, as the height has the same default.
                    Vector2 size = o.Extent2("size") ?? new Vector2(DefaultCrateSize);
                    float yaw = o.Number("yaw", Angle) ?? 0f;
                    float height = o.Number("height", Height) ?? DefaultCrateSize;
                    if (center is not null)
                        result = new ObstacleDefinition(ObstacleKind.Crate, center.Value, size, yaw, height);
                    break;
                }
        }
        o.Finish(_ => $"unknown field for a {kind} obstacle");
        return result;
    }

    private DecorationDefinition? ReadDecoration(JsonElement e, string path, LevelPalette? palette)
    {
        JsonObjectReader? o = JsonObjectReader.Open(e, path, problems);
        string? kind = o?.Choice("kind", DecorationKinds, required: true, "decoration kind");
        if (o is null || kind is null)
            return null;
        Vector2? center = o.Point2("center", required: true);
        Vector2? size = null;
        float yaw = 0f;
        if (kind == "patch")
        {
            size = o.Extent2("size", required: true);
            yaw = o.Number("yaw", Angle) ?? 0f;
        }
        else
        {
            // The default applies to plants only. A disc must state its radius, while a plant
            // without one gets 0.5 and so a size of (1, 1).
            float? radius = kind == "disc" ? o.Number("radius", Radius, required: true) : o.Number("radius", Radius) ?? DefaultPlantRadius;
            if (radius is not null)
                size = new Vector2(radius.Value * 2f);
        }
        LevelColor? color = ReadPaintColor(o, palette);
        o.Finish(_ => $"unknown field for a {kind} decoration");
        if (center is null || size is null || color is null)
            return null;
        DecorationKind decorationKind = kind switch { "patch" => DecorationKind.Patch, "disc" => DecorationKind.Disc, _ => DecorationKind.Plant };
        return new DecorationDefinition(decorationKind, center.Value, size.Value, yaw, color.Value);
    }

    /// <summary>A colour written out, or the name of one of the level's palette slots (the accent when left out).</summary>
    private LevelColor? ReadPaintColor(JsonObjectReader o, LevelPalette? palette)
    {
        string slotOrColor = "accent";
        if (o.Take("color", required: false) is { } e)
        {
            string? text = JsonValues.Text(e, o.PathOf("color"), problems);
            if (text is null)
                return null;
            slotOrColor = text;
        }
        // The leading # alone decides how the text is read, so "#12" is reported as a badly
        // written colour and not as an unknown slot.
        if (slotOrColor.StartsWith('#'))
        {
            if (LevelColor.TryParse(slotOrColor, out LevelColor c))
                return c;
            problems.Add(o.PathOf("color"), $"must be a colour written \"#rrggbb\" or a palette slot, not \"{slotOrColor}\"");
            return null;
        }
        if (!LevelPalette.SlotNames.Contains(slotOrColor))
        {
            problems.Add(o.PathOf("color"), $"unknown palette slot \"{slotOrColor}\"; expected \"#rrggbb\" or one of {string.Join(", ", LevelPalette.SlotNames)}");
            return null;
        }
        // Gives null without a new problem when the palette itself could not be read, since its
        // own problems are already listed. The slot name was checked above, so the indexer does
        // not throw.
        return palette?[slotOrColor];
    }

    private SpawnerDefinition? ReadSpawner(JsonElement e, string path)
    {
        JsonObjectReader? s = JsonObjectReader.Open(e, path, problems);
        string? kind = s?.Choice("kind", SpawnerKinds, required: true, "spawner kind");
        if (s is null || kind is null)
            return null;
        int before = problems.Count;
        string? name = s.Text("name", required: true);
        Vector3? position = s.Point3("position", required: true);
        float rotation = s.Number("rotation", Angle) ?? 0f;
        CollectibleParameter? collectible = ReadCollectibleName(s, "collectible", required: true);
        // These values stay in place for kinds that do not read them: a direct spawner keeps
        // amount 1 and the default radius and size, and writing one of those fields for it is
        // reported by Finish.
        int amount = 1;
        float radius = SpawnerDefinition.DefaultRadius;
        Vector3 size = SpawnerDefinition.DefaultSize;
        SpawnerKind spawnerKind;
        switch (kind)
        {
            case "circle":
                spawnerKind = SpawnerKind.Circle;
                amount = s.Integer("amount", PickUpAmount, required: true) ?? 1;
                radius = s.Number("radius", new NumberRange(0, MaxGroundSpan, MinExclusive: true)) ?? radius;
                break;
            case "rectangle":
                spawnerKind = SpawnerKind.Rectangle;
                amount = s.Integer("amount", PickUpAmount) ?? SpawnerDefinition.DefaultRectangleAmount;
                if (s.Point3("size") is { } given)
                {
                    // The height may be 0 but the floor area may not: [4, 0, 4] passes, [4, 1, 0]
                    // is refused.
                    if (given.X <= 0f || given.Z <= 0f || given.Y < 0f)
                        problems.Add(s.PathOf("size"), "must have x and z above 0 and y at least 0");
                    size = given;
                }
                break;
            default:
                spawnerKind = SpawnerKind.Direct;
                break;
        }
        s.Finish(_ => $"unknown field for a {kind} spawner");
        if (problems.Count > before)
            return null;
        var spawner = new SpawnerDefinition(spawnerKind, name!, position!.Value, rotation, amount, radius, size, collectible!);
        // Only spawners without problems are recorded, so the list holds complete entries, each
        // with its path in the file.
        spawners.Add((path, spawner));
        return spawner;
    }

    /// <summary>
    /// Reads an object by the field rules of its kind instead of by code for each kind, then picks
    /// out what the cross-section checks need. The values go into a dictionary by field name, where
    /// a refused field is simply absent.
    /// </summary>
    private LevelObjectDefinition? ReadLevelObject(JsonElement e, string path, LevelObjectSection section)
    {
        JsonObjectReader? o = JsonObjectReader.Open(e, path, problems);
        string? kindName = o?.Choice("kind", section.KindNames, required: true, $"{section.Field} kind");
        if (o is null || kindName is null || !section.TryGetKind(kindName, out LevelObjectKind kind))
            return null;
        int before = problems.Count;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (LevelFieldRule rule in kind.Fields)
        {
            // A default is used only when the field was not written. A refused value stays out of
            // the dictionary, so no later check judges a value the author did not give. A default
            // must be boxed as the exact type the reader returns, since the casts below unbox and
            // a double does not unbox to float.
            object? value = ReadRuleValue(o, rule);
            if (value is not null)
                values[rule.Name] = value;
            else if (rule.Default is not null && !o.Has(rule.Name))
                values[rule.Name] = rule.Default;
            // Looks at the value from the file, not the dictionary, so a point that came from a
            // default is not recorded.
            if (rule.OnGround && value is Vector3 point)
                groundPoints.Add((o.PathOf(rule.Name), point));
        }
        o.Finish(_ => $"unknown field for a {kindName}");
        if (kindName == LevelObjectKinds.HoleKind && values.TryGetValue("name", out object? holeName) && values.TryGetValue("pair", out object? pair))
            holes.Add((path, (string)holeName, (string)pair));
        if (kindName == LevelObjectKinds.DeadzoneKind && values.TryGetValue("position", out object? zoneAt))
            deadzones.Add((PlaneGeometry.Flatten((Vector3)zoneAt), (float)values["yaw"], new Vector2((float)values["width"], (float)values["depth"])));
        // Needs a known manager kind; when the kind itself was refused, nothing is added here.
        if (kindName == LevelObjectKinds.BurnableKind && managerKind is { } mk && mk != LevelManagerKind.LevelFireFighterManager)
            problems.Add(o.PathOf("kind"), $"a burning prop belongs to a LevelFireFighterManager level, not a {mk} level: its blast is credited to that level's own figure");
        if (kindName == LevelObjectKinds.BurnableKind && values.TryGetValue("position", out object? fireAt))
            burnablePoints.Add((Vector3)fireAt);
        if (kindName == LevelObjectKinds.IndicatorKind && values.TryGetValue("position", out object? markAt) && values.TryGetValue("cue", out object? cue) && cue is "fire")
            fireIndicators.Add((o.PathOf("cue"), (Vector3)markAt));
        // Any object kind with a "drops" field is covered, and one key in the list is enough to
        // record its path once.
        if (values.TryGetValue("drops", out object? drops) && ((IReadOnlyList<CollectibleParameter>)drops).Any(d => d.IsKeyCollectible()))
            keyDrops.Add(o.PathOf("drops"));
        // Limited to props, although other sections may also have a position and a size.
        if (section == LevelObjectKinds.Props && values.TryGetValue("position", out object? at) && values.TryGetValue("size", out object? size))
            propPoints.Add((o.PathOf("position"), (Vector3)at, (float)size));
        // The count taken before the fields were read shows whether this object had a problem, so
        // trouble in an earlier object does not reject this one.
        return problems.Count > before ? null : new LevelObjectDefinition(kindName, values);
    }

    /// <summary>
    /// Returns the value boxed as its plain type, because a nullable with a value boxes to that
    /// value and an empty one to null. Null means either absent or refused, and the caller tells
    /// them apart with Has.
    /// </summary>
    private object? ReadRuleValue(JsonObjectReader o, LevelFieldRule rule)
    {
        if (o.Take(rule.Name, rule.Required) is not { } e)
            return null;
        string path = o.PathOf(rule.Name);
        // An unhandled field type is a mistake in the rule table, not in the level file, so it
        // throws instead of being added to the problems.
        return rule.Type switch
        {
            LevelFieldType.Number => JsonValues.Number(e, path, problems, rule.Range),
            LevelFieldType.Integer => JsonValues.Integer(e, path, problems, rule.Range),
            LevelFieldType.Flag => JsonValues.Flag(e, path, problems),
            LevelFieldType.Text => JsonValues.Text(e, path, problems),
            LevelFieldType.Point => JsonValues.Point3(e, path, problems),
            LevelFieldType.Choice => JsonValues.Choice(e, path, problems, rule.Choices),
            LevelFieldType.Collectible => JsonValues.Text(e, path, problems) is { } name ? FindCollectible(name, path) : null,
            LevelFieldType.CollectibleList => ReadCollectibleList(e, path),
            _ => throw new ArgumentOutOfRangeException(nameof(rule), rule.Type, "Unhandled field type."),
        };
    }

    private IReadOnlyList<CollectibleParameter>? ReadCollectibleList(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            problems.Add(path, "must be an array of collectible names");
            return null;
        }
        var list = new List<CollectibleParameter>();
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // The index moves on for refused items too, so each path matches the position in the
            // file.
            string itemPath = $"{path}[{i++}]";
            // Text reports an item that is not a string and FindCollectible an unknown name. The
            // loop goes on after either, so all the bad names of a list are reported together.
            if (JsonValues.Text(item, itemPath, problems) is { } name && FindCollectible(name, itemPath) is { } parameter)
                list.Add(parameter);
            else
                ok = false;
        }
        // The list is returned whole or not at all, so a caller never takes a shortened list for
        // the author's; an empty array gives an empty list.
        return ok ? list : null;
    }
}
