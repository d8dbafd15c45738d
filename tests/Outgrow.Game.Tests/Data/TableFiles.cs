using System.Text.Json.Nodes;
using Outgrow.Content.Data;

namespace Outgrow.Game.Tests.Data;

/// <summary>The shipped table texts, editable one file at a time, so a test breaks exactly one thing.</summary>
public sealed class TableFiles
{
    private readonly Dictionary<string, string?> texts;

    private TableFiles(Dictionary<string, string?> texts) => this.texts = texts;

    public static TableFiles Shipped() => new(DataTables.FileNames.ToDictionary(file => file, DataTables.ReadShippedFile));

    /// <summary>Edits the file's JSON tree; the root is an object in every table file.</summary>
    public TableFiles Edit(string file, Action<JsonObject> edit)
    {
        JsonObject root = JsonNode.Parse(texts[file]!)!.AsObject();
        edit(root);
        texts[file] = root.ToJsonString();
        return this;
    }

    public TableFiles Replace(string file, string? text)
    {
        texts[file] = text;
        return this;
    }

    public string? this[string file] => texts[file];

    public DataTablesLoadResult Load() => DataTables.Load(file => texts.GetValueOrDefault(file));
}
