using System.Reflection;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Content;

/// <summary>Where content files come from, by their path inside the content project ("Levels/scenes.json").</summary>
public interface IContentSource
{
    /// <summary>The file's text, or null when there is no such file.</summary>
    string? ReadText(string path);

    IEnumerable<string> Paths { get; }
}

/// <summary>The content files built into this assembly, so the game runs from any working directory.</summary>
public sealed class EmbeddedContentSource : IContentSource
{
    private readonly Assembly assembly = typeof(EmbeddedContentSource).Assembly;

    public IEnumerable<string> Paths => assembly.GetManifestResourceNames();

    public string? ReadText(string path)
    {
        using Stream? stream = assembly.GetManifestResourceStream(path);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>A data table the content check reads: its file and the check that lists its problems.</summary>
public sealed record ContentTableRule(string File, Func<string, string, IReadOnlyList<ContentProblem>> Validate);

/// <summary>What <see cref="ContentCatalog.ValidateAll"/> found.</summary>
public sealed record ContentValidationResult(
    IReadOnlyList<ContentProblem> Problems,
    int BonusCount,
    int TutorialCount,
    int NormalCount,
    int TableCount)
{
    public bool IsValid => Problems.Count == 0;

    /// <summary>Level scenes, the main scene not counted.</summary>
    public int SceneCount => BonusCount + TutorialCount + NormalCount;

    public string Summary => IsValid
        ? $"content ok: {SceneCount} scenes ({BonusCount} bonus, {TutorialCount} tutorial, {NormalCount} normal), {TableCount} tables"
        : $"content has {Problems.Count} problem(s):{Environment.NewLine}" + string.Join(Environment.NewLine, Problems);

    public override string ToString() => Summary;
}

/// <summary>
/// The shipped scene list, level files and data tables. Everything is read on first use and kept (safe from any
/// thread); files with problems are reported through <see cref="ContentException"/> or <see cref="ValidateAll"/>,
/// never half-used.
/// </summary>
public sealed class ContentCatalog
{
    public const string LevelsFolder = "Levels/";
    public const string SceneListFile = LevelsFolder + "scenes.json";
    public const string CollectibleTableFile = LevelsFolder + "collectibles.json";

    private static readonly Lazy<ContentCatalog> shipped = new(() => new ContentCatalog(new EmbeddedContentSource()));

    private readonly IContentSource source;
    private readonly Lock cacheLock = new();
    private readonly Dictionary<int, ContentReadResult<LevelDefinition>> levels = [];
    private ContentReadResult<SceneList>? sceneList;
    private ContentReadResult<CollectibleTable>? collectibles;

    public ContentCatalog(IContentSource source) => this.source = source;

    /// <summary>The content built into the game.</summary>
    public static ContentCatalog Shipped => shipped.Value;

    /// <summary>
    /// The data tables checked by <see cref="ValidateAll"/>. A new table is one entry here: its file and a check
    /// that returns its problems.
    /// </summary>
    public static IReadOnlyList<ContentTableRule> Tables { get; } =
    [
        new(CollectibleTableFile, CollectibleTableReader.Validate),
    ];

    /// <summary>
    /// Groups of tables checked together because their rules span files (the shop, wheel and reward tables);
    /// each returns its problems and how many tables it checked.
    /// </summary>
    public static IReadOnlyList<Func<(IReadOnlyList<ContentProblem> Problems, int Tables)>> TableSets { get; } =
    [
        static () =>
        {
            Data.DataTablesReport report = Data.DataTables.Validate();
            return ([.. report.Problems.Select(p => new ContentProblem("Data/" + p.File, p.Path, p.Reason))], report.TableCount);
        },
    ];

    /// <summary>The scenes in build order, main scene first. Throws <see cref="ContentException"/> when the list has problems.</summary>
    public IReadOnlyList<SceneEntry> Scenes => SceneList.Entries;

    public SceneList SceneList => ReadSceneList().GetValueOrThrow();

    /// <summary>The collectible parameters by name. Throws <see cref="ContentException"/> when the table has problems.</summary>
    public CollectibleTable Collectibles => ReadCollectibles().GetValueOrThrow();

    /// <summary>The level of a build index. Throws <see cref="ContentException"/> listing every problem of its file.</summary>
    public LevelDefinition LoadLevel(int buildIndex) => TryLoadLevel(buildIndex).GetValueOrThrow();

    /// <summary>The level of a build index, or the problems that keep it from being played.</summary>
    public ContentReadResult<LevelDefinition> TryLoadLevel(int buildIndex)
    {
        IReadOnlyList<SceneEntry> scenes = Scenes;
        if (buildIndex <= 0 || buildIndex >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"Level scenes have build indices 1 to {scenes.Count - 1}.");
        CollectibleTable table = Collectibles;
        lock (cacheLock)
        {
            if (levels.TryGetValue(buildIndex, out ContentReadResult<LevelDefinition>? known))
                return known;
        }
        // Read outside the lock, so a level wanted now never waits behind another being read in the background;
        // reading is pure, so when two threads race the first result kept is as good as the other.
        ContentReadResult<LevelDefinition> read = ReadLevel(scenes[buildIndex], table);
        lock (cacheLock)
        {
            return levels.TryAdd(buildIndex, read) ? read : levels[buildIndex];
        }
    }

    /// <summary>Reads every level not read yet, on a pool thread, so later level loads find them ready.</summary>
    public Task ReadAllLevelsInBackground() => Task.Run(() =>
    {
        IReadOnlyList<SceneEntry> scenes = Scenes;
        for (int i = 1; i < scenes.Count; i++)
            TryLoadLevel(i);
    });

    /// <summary>Checks the scene list, every data table and every level file, and collects all their problems.</summary>
    public ContentValidationResult ValidateAll()
    {
        var problems = new List<ContentProblem>();
        ContentReadResult<SceneList> scenes = ReadSceneList();
        problems.AddRange(scenes.Problems);

        var known = new HashSet<string>(StringComparer.Ordinal) { SceneListFile };
        foreach (ContentTableRule table in Tables)
        {
            known.Add(table.File);
            string? text = source.ReadText(table.File);
            if (text is null)
                problems.Add(new ContentProblem(table.File, "", "is missing from the content"));
            else
                problems.AddRange(table.Validate(table.File, text));
        }

        int tableCount = Tables.Count;
        foreach (var set in TableSets)
        {
            (IReadOnlyList<ContentProblem> setProblems, int count) = set();
            problems.AddRange(setProblems);
            tableCount += count;
        }

        int bonus = 0, tutorial = 0, normal = 0;
        if (scenes.Value is { } list)
        {
            ContentReadResult<CollectibleTable> table = ReadCollectibles();
            foreach (SceneEntry entry in list.Levels)
            {
                known.Add(LevelsFolder + entry.File);
                if (table.Value is null)
                    continue;
                ContentReadResult<LevelDefinition> level = TryLoadLevel(entry.BuildIndex);
                problems.AddRange(level.Problems);
            }
            if (table.Value is null)
                problems.Add(new ContentProblem(CollectibleTableFile, "", "has problems, so the level files were not checked"));
            bonus = list.CountOf(LevelType.Bonus);
            tutorial = list.CountOf(LevelType.Tutorial);
            normal = list.CountOf(LevelType.NormalLevel);
        }

        foreach (string path in source.Paths.Where(p => p.StartsWith(LevelsFolder, StringComparison.Ordinal) && p.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            if (!known.Contains(path))
                problems.Add(new ContentProblem(path, "", $"is neither a scene of {SceneListFile} nor a data table"));
        }
        return new ContentValidationResult(problems, bonus, tutorial, normal, tableCount);
    }

    private ContentReadResult<SceneList> ReadSceneList()
    {
        lock (cacheLock)
        {
            return sceneList ??= source.ReadText(SceneListFile) is { } text
                ? SceneListReader.Read(SceneListFile, text)
                : new(null, [new ContentProblem(SceneListFile, "", "is missing from the content")]);
        }
    }

    private ContentReadResult<CollectibleTable> ReadCollectibles()
    {
        lock (cacheLock)
        {
            return collectibles ??= source.ReadText(CollectibleTableFile) is { } text
                ? CollectibleTableReader.Read(CollectibleTableFile, text)
                : new(null, [new ContentProblem(CollectibleTableFile, "", "is missing from the content")]);
        }
    }

    private ContentReadResult<LevelDefinition> ReadLevel(SceneEntry entry, CollectibleTable table)
    {
        string path = LevelsFolder + entry.File;
        string? text = source.ReadText(path);
        if (text is null)
            return new(null, [new ContentProblem(path, "", $"is missing from the content (listed as scene {entry.BuildIndex} of {SceneListFile})")]);
        ContentReadResult<LevelDefinition> result = LevelFileReader.Read(path, text, table);
        if (result.Value is not { } level)
            return result;
        var mismatches = new List<ContentProblem>();
        if (level.LevelType != entry.LevelType)
            mismatches.Add(new ContentProblem(path, "levelType", $"is {level.LevelType} but {SceneListFile} lists scene {entry.BuildIndex} as {entry.LevelType}"));
        if (level.Name != entry.Name)
            mismatches.Add(new ContentProblem(path, "name", $"is \"{level.Name}\" but {SceneListFile} names scene {entry.BuildIndex} \"{entry.Name}\""));
        return mismatches.Count == 0 ? result : new(null, mismatches);
    }
}
