/*
 * Turns the scene list's JSON into an ordered, checked build list, or into the problems that
 * prevent one. SceneListReader.Read parses the text, reads each entry on its own, then checks the
 * entries against each other; a SceneList is built only if no step recorded a problem. One
 * ProblemList is passed through all the steps, so a single read can report several mistakes.
 * SceneList itself checks nothing: its start indices mean the start of a run only when the entries
 * are already in the order that CheckLayout enforces.
 */
using System.Text.Json;
using Outgrow.Game.Core;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>One scene of the build list. The main scene has no level type and no file.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, LevelType? LevelType, string? File)
{
    public bool IsLevel => File is not null;
}

/// <summary>
/// The scenes in build order: the main scene at 0, then the bonus levels, the tutorial levels and the normal
/// levels, each kind in one run, as level progression expects.
/// </summary>
public sealed class SceneList
{
    /// <summary>Normal levels are replayed from this level number on, so there must be at least this many.</summary>
    public const int LoopLevelMin = 5;

    public SceneList(IReadOnlyList<SceneEntry> entries)
    {
        // Must be set before the three start indices, because FirstIndexOf searches Entries.
        Entries = entries;
        BonusStartIndex = FirstIndexOf(LevelType.Bonus);
        TutorialStartIndex = FirstIndexOf(LevelType.Tutorial);
        LevelStartIndex = FirstIndexOf(LevelType.NormalLevel);
    }

    public IReadOnlyList<SceneEntry> Entries { get; }

    public int BonusStartIndex { get; }

    public int TutorialStartIndex { get; }

    public int LevelStartIndex { get; }

    public IEnumerable<SceneEntry> Levels => Entries.Where(e => e.IsLevel);

    public int CountOf(LevelType type) => Entries.Count(e => e.LevelType == type);

    /// <summary>
    /// Returns the stored BuildIndex, not the list position; the two agree for a list that passed
    /// CheckLayout. The main scene's null type matches no kind, and -1 means the kind is absent.
    /// </summary>
    private int FirstIndexOf(LevelType type)
    {
        foreach (SceneEntry e in Entries)
        {
            if (e.LevelType == type)
                return e.BuildIndex;
        }
        return -1;
    }
}

/// <summary>Reads and checks the scene list: <c>{ "scenes": [ { "buildIndex", "name", "levelType", "file" } ] }</c>.</summary>
public static class SceneListReader
{
    public static ContentReadResult<SceneList> Read(string file, string json)
    {
        var problems = new ProblemList(file);
        if (problems.Parse(json) is not { } document)
            return new(null, problems.Items);
        using (document)
        {
            JsonObjectReader? root = JsonObjectReader.Open(document.RootElement, "", problems);
            List<SceneEntry?>? entries = root?.Array("scenes", true, (e, path) => ReadEntry(e, path, problems), minCount: 1);
            root?.Finish();
            // Layout checks compare neighbours and positions, so they run only when every entry
            // could be read; one unreadable entry ends the read with the problems found so far.
            if (entries is null || entries.Any(e => e is null))
                return new(null, problems.Items);
            var list = entries.Select(e => e!).ToList();
            CheckLayout(list, problems);
            return new(problems.Count == 0 ? new SceneList(list) : null, problems.Items);
        }
    }

    private static SceneEntry? ReadEntry(JsonElement e, string path, ProblemList problems)
    {
        JsonObjectReader? o = JsonObjectReader.Open(e, path, problems);
        if (o is null)
            return null;
        // Comparing against this count rejects the entry only for its own problems, not for those
        // of earlier entries. The null-forgiving reads below rely on a missing required field
        // having added a problem.
        int before = problems.Count;
        int? buildIndex = o.Integer("buildIndex", NumberRange.AtLeast(0), required: true);
        string? name = o.Text("name", required: true);
        // Optional here because the main scene has no type; CheckLayout, which knows the position,
        // demands type and file from the later entries.
        LevelType? levelType = o.Enum<LevelType>("levelType", required: false, "level type");
        string? levelFile = o.Text("file");
        // The suffix test is case-sensitive, so "a.JSON" is refused, as is any name containing a
        // slash or backslash.
        if (levelFile is not null && (!levelFile.EndsWith(".json", StringComparison.Ordinal) || levelFile.Contains('/') || levelFile.Contains('\\')))
            problems.Add(o.PathOf("file"), $"must be the name of a .json file beside the scene list, not \"{levelFile}\"");
        o.Finish();
        return problems.Count > before ? null : new SceneEntry(name!, buildIndex!.Value, levelType, levelFile);
    }

    private static void CheckLayout(List<SceneEntry> entries, ProblemList problems)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            SceneEntry entry = entries[i];
            string path = $"scenes[{i}]";
            if (entry.BuildIndex != i)
                problems.Add(path + ".buildIndex", $"is {entry.BuildIndex} but the entry is number {i} of the list; build indices follow the list order");
            if (i == 0)
            {
                if (entry.IsLevel || entry.LevelType is not null)
                    problems.Add(path, "the main scene (build index 0) has no level type and no file");
                continue;
            }
            if (entry.LevelType is null)
                problems.Add(path + ".levelType", "is required for a level scene");
            if (entry.File is null)
                problems.Add(path + ".file", "is required for a level scene");
            // Compares enum values, so it depends on LevelType's values rising from Bonus through
            // Tutorial to NormalLevel. Equal neighbours pass, which lets a kind form a run; a
            // neighbour without a type, such as the main scene, skips the test.
            if (entry.LevelType is { } type && entries[i - 1].LevelType is { } previous && type < previous)
                problems.Add(path + ".levelType", $"a {type} scene cannot follow a {previous} scene; the order is Bonus, Tutorial, then NormalLevel scenes");
            // The search finds the entry itself at the latest, so an index below i means a
            // duplicate. If scenes 2, 4 and 6 share a name, 4 and 6 are both reported against 2.
            int sameName = entries.FindIndex(e => e.Name == entry.Name);
            if (sameName < i)
                problems.Add(path + ".name", $"\"{entry.Name}\" is already the name of scenes[{sameName}]");
            int sameFile = entry.File is null ? i : entries.FindIndex(e => e.File == entry.File);
            if (sameFile < i)
                problems.Add(path + ".file", $"\"{entry.File}\" is already the file of scenes[{sameFile}]");
        }
        // Together with the main scene, these minimums make the shortest valid list 1 + 1 + 1 + 5
        // = 8 scenes.
        var counts = new (LevelType Type, int Min, string Why)[]
        {
            (LevelType.Bonus, 1, "a bonus level is due after every few normal wins"),
            (LevelType.Tutorial, 1, "a new player starts on the first tutorial"),
            (LevelType.NormalLevel, SceneList.LoopLevelMin, $"normal levels are replayed from level {SceneList.LoopLevelMin} on"),
        };
        foreach ((LevelType type, int min, string why) in counts)
        {
            int n = entries.Count(e => e.LevelType == type);
            if (n < min)
                problems.Add("scenes", $"has {n} {type} scene(s) but needs at least {min}: {why}");
        }
    }
}
