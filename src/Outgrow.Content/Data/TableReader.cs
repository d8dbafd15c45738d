using System.Text.Json;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Content.Data;

/// <summary>
/// Reads values out of one table file's JSON, reporting every fault with its path instead of stopping at the
/// first, so a designer sees all that is wrong in one pass. A reader returns null when what it read was faulty.
/// </summary>
internal sealed class TableReader(string file)
{
    private readonly List<TableProblem> problems = [];

    public string File => file;

    public IReadOnlyList<TableProblem> Problems => problems;

    public int ProblemCount => problems.Count;

    public void Report(string path, string reason) => problems.Add(new TableProblem(file, path, reason));

    public static string Field(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    public static string Item(string path, int index) => $"{path}[{index}]";

    public ObjectFields? Object(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Object)
            return new ObjectFields(this, element, path);
        Report(path, $"expected an object, got {Describe(element)}");
        return null;
    }

    public int? Int(JsonElement element, string path, int min, int max)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            Report(path, $"expected a whole number, got {Describe(element)}");
            return null;
        }
        if (!element.TryGetInt32(out int value))
        {
            Report(path, $"expected a whole number, got {element.GetRawText()}");
            return null;
        }
        if (value < min || value > max)
        {
            Report(path, max == int.MaxValue ? $"must be at least {min}, got {value}" : $"must be between {min} and {max}, got {value}");
            return null;
        }
        return value;
    }

    /// <summary>A text a player reads: any characters, but not empty or only spaces.</summary>
    public string? Text(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            Report(path, $"expected a text, got {Describe(element)}");
            return null;
        }
        string text = element.GetString()!;
        if (string.IsNullOrWhiteSpace(text))
        {
            Report(path, "must not be empty");
            return null;
        }
        return text;
    }

    /// <summary>The name of a sprite, texture, material or model, as the asset pipeline writes them.</summary>
    public string? AssetName(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            Report(path, $"expected an asset name, got {Describe(element)}");
            return null;
        }
        string name = element.GetString()!;
        if (name.Length == 0 || name.Length > MaxAssetNameLength || !name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
        {
            Report(path, $"\"{name}\" is not an asset name (1 to {MaxAssetNameLength} lower-case letters, digits and underscores)");
            return null;
        }
        return name;
    }

    public const int MaxAssetNameLength = 64;

    /// <summary>An enumerator written by its exact name; numbers are refused because they hide which member was meant.</summary>
    public T? Enum<T>(JsonElement element, string path) where T : struct, Enum
    {
        string[] names = System.Enum.GetNames<T>();
        if (element.ValueKind != JsonValueKind.String)
        {
            Report(path, $"expected one of {string.Join(", ", names)}, got {Describe(element)}");
            return null;
        }
        string text = element.GetString()!;
        if (Array.IndexOf(names, text) < 0)
        {
            Report(path, $"unknown {typeof(T).Name} \"{text}\" (expected one of {string.Join(", ", names)})");
            return null;
        }
        return System.Enum.Parse<T>(text);
    }

    public ColorRgba? Color(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.String && ColorRgba.TryParseHex(element.GetString(), out ColorRgba color))
            return color;
        string got = element.ValueKind == JsonValueKind.String ? $"\"{element.GetString()}\"" : Describe(element);
        Report(path, $"expected a colour written #RRGGBB or #RRGGBBAA, got {got}");
        return null;
    }

    /// <summary>
    /// A list whose every entry reads; <paramref name="countNote"/> says why the count is what it must be.
    /// Entries are all read even when the count is wrong, so their faults show too. A faulty entry is told by
    /// the problems it reported, which also works for value types whose reader cannot return null.
    /// </summary>
    public List<T>? List<T>(JsonElement element, string path, Func<JsonElement, string, T?> read, int min, int max, string? countNote = null)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            Report(path, $"expected a list, got {Describe(element)}");
            return null;
        }
        int before = ProblemCount;
        int count = element.GetArrayLength();
        if (count < min || count > max)
        {
            string expected = min == max ? $"{min}" : max == int.MaxValue ? $"at least {min}" : $"{min} to {max}";
            string note = countNote is null ? "" : $" ({countNote})";
            string noun = max == 1 || (min == 1 && max == int.MaxValue) ? "entry" : "entries";
            Report(path, $"expected {expected} {noun}{note}, got {count}");
        }
        var items = new List<T>(count);
        int index = 0;
        foreach (JsonElement entry in element.EnumerateArray())
        {
            T? item = read(entry, Item(path, index));
            if (item is not null)
                items.Add(item);
            index++;
        }
        return ProblemCount > before ? null : items;
    }

    /// <summary>
    /// Reports entries that repeat an earlier one's key; the first occurrence stays unreported.
    /// <paramref name="entryPath"/> names entry i, <paramref name="reportPath"/> the field the fault is reported on.
    /// </summary>
    public void NoDuplicates<T, TKey>(IReadOnlyList<T> items, Func<T, TKey> key, Func<T, string> describe, Func<int, string> entryPath, Func<int, string>? reportPath = null)
        where TKey : notnull
    {
        var first = new Dictionary<TKey, int>();
        for (int i = 0; i < items.Count; i++)
        {
            if (first.TryGetValue(key(items[i]), out int j))
                Report((reportPath ?? entryPath)(i), $"{describe(items[i])} repeats {entryPath(j)}");
            else
                first.Add(key(items[i]), i);
        }
    }

    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{element.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}

/// <summary>
/// The fields of one JSON object. Every field the parser asks for, present or not, counts as known;
/// <see cref="Done"/> then reports the rest, which catches misspelt field names.
/// </summary>
internal sealed class ObjectFields
{
    private readonly TableReader reader;
    private readonly Dictionary<string, JsonElement> fields = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly HashSet<string> known = new(StringComparer.Ordinal);
    private readonly List<string> knownOrder = [];
    private readonly int problemsBefore;

    public ObjectFields(TableReader reader, JsonElement element, string path)
    {
        this.reader = reader;
        Path = path;
        problemsBefore = reader.ProblemCount;
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (fields.TryAdd(property.Name, property.Value))
                order.Add(property.Name);
            else
                reader.Report(PathOf(property.Name), "the field is written twice");
        }
    }

    public string Path { get; }

    /// <summary>True once anything inside this object was reported, whichever reader reported it.</summary>
    public bool Failed => reader.ProblemCount > problemsBefore;

    public string PathOf(string name) => TableReader.Field(Path, name);

    public bool Has(string name) => fields.ContainsKey(name);

    public JsonElement? Optional(string name)
    {
        Know(name);
        return fields.TryGetValue(name, out JsonElement value) ? value : null;
    }

    public JsonElement? Required(string name)
    {
        JsonElement? value = Optional(name);
        if (value is null)
            reader.Report(PathOf(name), "the field is missing");
        return value;
    }

    /// <summary>Reports a field that this kind of entry does not use.</summary>
    public void Forbid(string name, string why)
    {
        Know(name);
        if (fields.ContainsKey(name))
            reader.Report(PathOf(name), $"not used {why}");
    }

    public int? Int(string name, int min, int max) =>
        Required(name) is { } value ? reader.Int(value, PathOf(name), min, max) : null;

    /// <summary>An integer that may be left out; <paramref name="fallback"/> stands for it then.</summary>
    public int? Int(string name, int min, int max, int fallback) =>
        Optional(name) is { } value ? reader.Int(value, PathOf(name), min, max) : fallback;

    public T? Enum<T>(string name) where T : struct, Enum =>
        Required(name) is { } value ? reader.Enum<T>(value, PathOf(name)) : null;

    public string? AssetName(string name) =>
        Required(name) is { } value ? reader.AssetName(value, PathOf(name)) : null;

    public List<T>? List<T>(string name, Func<JsonElement, string, T?> read, int min, int max, string? countNote = null) =>
        Required(name) is { } value ? reader.List(value, PathOf(name), read, min, max, countNote) : null;

    public void Done()
    {
        foreach (string name in order)
        {
            if (!known.Contains(name))
                reader.Report(PathOf(name), $"unknown field (expected {string.Join(", ", knownOrder)})");
        }
    }

    private void Know(string name)
    {
        if (known.Add(name))
            knownOrder.Add(name);
    }
}
