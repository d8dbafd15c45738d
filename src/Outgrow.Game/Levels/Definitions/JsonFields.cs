/*
 * Gives the content readers typed access to JSON while gathering faults instead of throwing at the
 * first. A reader makes a ProblemList, parses the text with it and opens a JsonObjectReader on the
 * root. Each typed read takes a field, passes its element and path to JsonValues, and gets null
 * back if the value is absent or refused. Finish must come after the last read, since it reports
 * the fields not yet taken. The ProblemList is shared by nested readers, so its count tells
 * whether anything went wrong.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>Collects the problems of one content file.</summary>
internal sealed class ProblemList(string file)
{
    private readonly List<ContentProblem> problems = [];

    public string File { get; } = file;

    public int Count => problems.Count;

    /// <summary>
    /// The live list, not a copy: problems added later show up in it.
    /// </summary>
    public IReadOnlyList<ContentProblem> Items => problems;

    public void Add(string path, string reason) => problems.Add(new ContentProblem(File, path, reason));

    /// <summary>Parses a whole file; unreadable JSON becomes one problem at the top with its line.</summary>
    public JsonDocument? Parse(string json)
    {
        // The caller owns the returned document and must dispose it only after the last element
        // has been read, because elements read from the document's memory.
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, hence the + 1.
            Add("", $"is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The root has an empty path, so its fields get no leading dot. With Item this builds paths
    /// such as "parameters[2].name".
    /// </summary>
    public static string Field(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

    public static string Item(string parent, int index) => $"{parent}[{index}]";
}

/// <summary>Reads single JSON values with a precise reason for every value it refuses; refused values come back null.</summary>
internal static class JsonValues
{
    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    public static float? Number(JsonElement e, string path, ProblemList problems, NumberRange range)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            problems.Add(path, $"must be a number, not {Describe(e.ValueKind)}");
            return null;
        }
        double v = e.GetDouble();
        // Numbers beyond float's range are refused here, since the cast below would make them
        // infinite: 1e39 is a finite double but not a finite float.
        if (!double.IsFinite(v) || Math.Abs(v) > float.MaxValue)
        {
            problems.Add(path, "is not a finite number the game can hold");
            return null;
        }
        // Check gives a reason, or null when the value fits. It sees the double, before rounding:
        // with an upper limit of 3600, 3600.00001 is refused although it would become 3600 as a
        // float.
        if (range.Check(v) is { } reason)
        {
            problems.Add(path, reason);
            return null;
        }
        return (float)v;
    }

    public static int? Integer(JsonElement e, string path, ProblemList problems, NumberRange range)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            problems.Add(path, $"must be a whole number, not {Describe(e.ValueKind)}");
            return null;
        }
        // Fails for fractions and for numbers outside 32 bits, such as 2.5 or 3000000000; the
        // message quotes the number as the file writes it.
        if (!e.TryGetInt32(out int v))
        {
            problems.Add(path, $"must be a whole number, not {e.GetRawText()}");
            return null;
        }
        if (range.Check(v) is { } reason)
        {
            problems.Add(path, reason);
            return null;
        }
        return v;
    }

    public static bool? Flag(JsonElement e, string path, ProblemList problems)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        problems.Add(path, $"must be true or false, not {Describe(e.ValueKind)}");
        return null;
    }

    public static string? Text(JsonElement e, string path, ProblemList problems)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            problems.Add(path, $"must be a string, not {Describe(e.ValueKind)}");
            return null;
        }
        string s = e.GetString()!;
        // Trim serves only this test. The text is returned with its outer spaces, so " Key "
        // passes here but fails the exact match in Choice.
        if (s.Trim().Length == 0)
        {
            problems.Add(path, "must not be empty");
            return null;
        }
        return s;
    }

    /// <summary>A word out of a fixed list, matched exactly (so "sword" is refused where "Sword" is meant).</summary>
    public static string? Choice(JsonElement e, string path, ProblemList problems, IReadOnlyList<string> choices, string what = "value")
    {
        string? s = Text(e, path, problems);
        if (s is null)
            return null;
        if (choices.Contains(s, StringComparer.Ordinal))
            return s;
        problems.Add(path, choices.Count == 0
            ? $"unknown {what} \"{s}\"; none is accepted here yet"
            : $"unknown {what} \"{s}\"; expected one of {string.Join(", ", choices)}");
        return null;
    }

    public static T? Enum<T>(JsonElement e, string path, ProblemList problems, string what) where T : struct, System.Enum
    {
        // Checking against the names first refuses text that Enum.Parse alone would accept, such
        // as "3" or a comma-separated list. After that, Parse can only meet a declared name.
        string? name = Choice(e, path, problems, System.Enum.GetNames<T>(), what);
        return name is null ? null : System.Enum.Parse<T>(name);
    }

    public static Vector3? Point3(JsonElement e, string path, ProblemList problems)
    {
        float[]? v = Numbers(e, path, problems, 3, "[x, y, z]");
        return v is null ? null : new Vector3(v[0], v[1], v[2]);
    }

    public static Vector2? Point2(JsonElement e, string path, ProblemList problems)
    {
        float[]? v = Numbers(e, path, problems, 2, "[x, z]");
        // The second number is a ground z, but it is held in the vector's Y.
        return v is null ? null : new Vector2(v[0], v[1]);
    }

    /// <summary>A ground extent [width, depth] whose two parts are above 0.</summary>
    public static Vector2? Extent2(JsonElement e, string path, ProblemList problems)
    {
        Vector2? v = Point2(e, path, problems);
        // Point2 has already reported a malformed pair, so a null passes through without a second
        // problem. [0, 5] is well formed but refused here.
        if (v is { } size && (size.X <= 0f || size.Y <= 0f))
        {
            problems.Add(path, FormattableString.Invariant($"must have a width and depth above 0, not [{size.X}, {size.Y}]"));
            return null;
        }
        return v;
    }

    public static LevelColor? Color(JsonElement e, string path, ProblemList problems)
    {
        string? s = Text(e, path, problems);
        if (s is null)
            return null;
        if (LevelColor.TryParse(s, out LevelColor c))
            return c;
        problems.Add(path, $"must be a colour written \"#rrggbb\", not \"{s}\"");
        return null;
    }

    private static float[]? Numbers(JsonElement e, string path, ProblemList problems, int count, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            string found = e.ValueKind == JsonValueKind.Array ? $"an array of {e.GetArrayLength()}" : Describe(e.ValueKind);
            problems.Add(path, $"must be a point {shape}, not {found}");
            return null;
        }
        var values = new float[count];
        int i = 0;
        bool ok = true;
        foreach (JsonElement item in e.EnumerateArray())
        {
            float? v = Number(item, ProblemList.Item(path, i), problems, NumberRange.Any);
            ok &= v is not null;
            // Reading goes on after a bad item so that each one gets its own problem. The 0 only
            // fills the slot: ok is then false and the array is not returned.
            values[i++] = v ?? 0f;
        }
        return ok ? values : null;
    }
}

/// <summary>
/// Reads one JSON object field by field. Each field is taken at most once; when the object is finished, every
/// field that no one took is reported as unknown, so typos never pass silently.
/// </summary>
internal sealed class JsonObjectReader
{
    private readonly Dictionary<string, JsonElement> fields = new(StringComparer.Ordinal);
    private readonly HashSet<string> taken = new(StringComparer.Ordinal);

    private JsonObjectReader(string path, ProblemList problems)
    {
        Path = path;
        Problems = problems;
    }

    public string Path { get; }

    public ProblemList Problems { get; }

    /// <summary>Opens an object; reports and returns null when the value is something else.</summary>
    public static JsonObjectReader? Open(JsonElement e, string path, ProblemList problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add(path, $"must be an object, not {JsonValues.Describe(e.ValueKind)}");
            return null;
        }
        var reader = new JsonObjectReader(path, problems);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // The first value of a repeated name is kept and the repeat is reported, so the later
            // value is never read.
            if (!reader.fields.TryAdd(p.Name, p.Value))
                problems.Add(ProblemList.Field(path, p.Name), "is given more than once");
        }
        return reader;
    }

    public string PathOf(string name) => ProblemList.Field(Path, name);

    /// <summary>
    /// Does not mark the field as taken; Finish still reports it if nothing else takes it.
    /// </summary>
    public bool Has(string name) => fields.ContainsKey(name);

    /// <summary>Takes a field; reports a missing required one.</summary>
    public JsonElement? Take(string name, bool required)
    {
        // Marked before the lookup and before the value is checked, so a field with a refused
        // value is not also reported as unknown.
        taken.Add(name);
        if (fields.TryGetValue(name, out JsonElement e))
            return e;
        if (required)
            Problems.Add(PathOf(name), "is required");
        return null;
    }

    /// <summary>Marks a field as known without reading it.</summary>
    public void Skip(string name) => taken.Add(name);

    /// <summary>
    /// Null means either absent or refused. A caller that puts a default in its place must also
    /// look at the problem count or Has, or a refused value would pass for a missing one. The typed
    /// reads below work the same way.
    /// </summary>
    public float? Number(string name, NumberRange range, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Number(e, PathOf(name), Problems, range) : null;

    public int? Integer(string name, NumberRange range, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Integer(e, PathOf(name), Problems, range) : null;

    public bool? Flag(string name, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Flag(e, PathOf(name), Problems) : null;

    public string? Text(string name, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Text(e, PathOf(name), Problems) : null;

    public string? Choice(string name, IReadOnlyList<string> choices, bool required, string what = "value") =>
        Take(name, required) is { } e ? JsonValues.Choice(e, PathOf(name), Problems, choices, what) : null;

    public T? Enum<T>(string name, bool required, string what) where T : struct, System.Enum =>
        Take(name, required) is { } e ? JsonValues.Enum<T>(e, PathOf(name), Problems, what) : null;

    public Vector3? Point3(string name, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Point3(e, PathOf(name), Problems) : null;

    public Vector2? Point2(string name, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Point2(e, PathOf(name), Problems) : null;

    public Vector2? Extent2(string name, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Extent2(e, PathOf(name), Problems) : null;

    public LevelColor? Color(string name, bool required = false) =>
        Take(name, required) is { } e ? JsonValues.Color(e, PathOf(name), Problems) : null;

    /// <summary>
    /// The nested reader keeps its own record of taken fields, so it needs its own Finish call; the
    /// parent's Finish does not look inside it.
    /// </summary>
    public JsonObjectReader? Object(string name, bool required = false) =>
        Take(name, required) is { } e ? Open(e, PathOf(name), Problems) : null;

    /// <summary>
    /// Reads an array item by item. Items the reader refuses come back null in their slot, so callers can still
    /// tell positions apart; returns null when the field is missing or not an array.
    /// </summary>
    public List<T?>? Array<T>(string name, bool required, Func<JsonElement, string, T?> readItem, int minCount = 0) where T : class
    {
        if (Take(name, required) is not { } e)
            return null;
        string path = PathOf(name);
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problems.Add(path, $"must be an array, not {JsonValues.Describe(e.ValueKind)}");
            return null;
        }
        // Too short an array also returns null, and its items are not read, so their own faults
        // stay unreported until the length is right.
        if (e.GetArrayLength() < minCount)
        {
            Problems.Add(path, minCount == 1 ? "must have at least one entry" : $"must have at least {minCount} entries");
            return null;
        }
        var items = new List<T?>();
        int i = 0;
        // The item reader gets the indexed path, so it can report faults at their exact place, and
        // it must add a problem itself whenever it returns null.
        foreach (JsonElement item in e.EnumerateArray())
            items.Add(readItem(item, ProblemList.Item(path, i++)));
        return items;
    }

    /// <summary>An array of numbers; refused entries come back null in their slot.</summary>
    public List<float?>? Numbers(string name, bool required, NumberRange range, int minCount = 0)
    {
        if (Take(name, required) is not { } e)
            return null;
        string path = PathOf(name);
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problems.Add(path, $"must be an array of numbers, not {JsonValues.Describe(e.ValueKind)}");
            return null;
        }
        if (e.GetArrayLength() < minCount)
        {
            Problems.Add(path, minCount == 1 ? "must have at least one entry" : $"must have at least {minCount} entries");
            return null;
        }
        // Unlike the fixed-length read in JsonValues, one bad entry does not void the list, so
        // callers must expect null slots.
        var items = new List<float?>();
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
            items.Add(JsonValues.Number(item, ProblemList.Item(path, i++), Problems, range));
        return items;
    }

    /// <summary>Reports every field that was not taken. <paramref name="explain"/> may give a better reason for some.</summary>
    public void Finish(Func<string, string?>? explain = null)
    {
        foreach (string name in fields.Keys)
        {
            // A misspelt optional field is caught only here, as its reader just saw it as absent.
            // The explain function may return null to fall back on the plain reason. Calling
            // Finish twice would report the same fields twice.
            if (!taken.Contains(name))
                Problems.Add(PathOf(name), explain?.Invoke(name) ?? "unknown field");
        }
    }
}

internal static class InvariantText
{
    /// <summary>
    /// Keeps the decimal point whatever the machine's culture: 1.5 gives "1.5", never "1,5".
    /// </summary>
    public static string Of(float v) => v.ToString(CultureInfo.InvariantCulture);
}
