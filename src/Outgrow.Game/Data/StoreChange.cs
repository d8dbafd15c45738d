using System.Globalization;
using System.Text;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Storage;

namespace Outgrow.Game.Data;

/// <summary>
/// Several store writes that land together or not at all. The settings store commits one key at a time, so the
/// change is first written whole as one journal entry (one key, one commit), then applied key by key, then the
/// entry is removed. Every write sets an absolute value, so replaying the journal after a crash at any moment
/// (<see cref="Recover"/>, at start) finishes the change without counting anything twice.
/// </summary>
public sealed class StoreChange
{
    public const string JournalKey = "PendingStoreChange";

    private readonly ISettingsStore store;
    private readonly List<(string Key, int? Number, string? Text)> writes = [];
    private Action? afterCommit;
    private bool committed;

    public StoreChange(ISettingsStore store) => this.store = store;

    public bool IsEmpty => writes.Count == 0;

    public StoreChange SetInt(string key, int value) => Stage(key, value, null);

    public StoreChange SetString(string key, string value) => Stage(key, null, value);

    /// <summary>The value this change will leave under <paramref name="key"/>, or the stored one.</summary>
    public int GetInt(string key, int defaultValue)
    {
        for (int i = writes.Count - 1; i >= 0; i--)
        {
            if (writes[i].Key == key && writes[i].Number is int n)
                return n;
        }
        return store.HasKey(key) ? store.GetInt(key, defaultValue) : defaultValue;
    }

    /// <summary>Runs after the change is stored (screen refreshes, events).</summary>
    public StoreChange AfterCommit(Action action)
    {
        afterCommit += action;
        return this;
    }

    public void Commit()
    {
        if (committed)
            throw new InvalidOperationException("A store change commits once.");
        committed = true;
        if (writes.Count > 0)
        {
            // One store transaction as well, where the store has them: the journal is then never seen half applied.
            using (store.BeginChange())
            {
                store.SetString(JournalKey, Encode(writes));
                Apply(store, writes);
                store.DeleteKey(JournalKey);
            }
        }
        afterCommit?.Invoke();
    }

    /// <summary>Finishes a change a crash interrupted; true when there was one.</summary>
    public static bool Recover(ISettingsStore store)
    {
        if (!store.HasKey(JournalKey))
            return false;
        string text = store.GetString(JournalKey, "");
        if (TryDecode(text, out List<(string, int?, string?)> writes))
            Apply(store, writes);
        else
            DebugLog.LogWarning("A pending store change could not be read; it is dropped.");
        store.DeleteKey(JournalKey);
        return true;
    }

    private StoreChange Stage(string key, int? number, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (committed)
            throw new InvalidOperationException("The change is already stored.");
        writes.Add((key, number, text));
        return this;
    }

    private static void Apply(ISettingsStore store, List<(string Key, int? Number, string? Text)> writes)
    {
        foreach ((string key, int? number, string? text) in writes)
        {
            if (number is int n)
                store.SetInt(key, n);
            else
                store.SetString(key, text ?? "");
        }
    }

    // One line per write: "i" or "s", a tab, the key, a tab, the value (texts escaped so tabs and line ends survive).
    private static string Encode(List<(string Key, int? Number, string? Text)> writes)
    {
        var sb = new StringBuilder();
        foreach ((string key, int? number, string? text) in writes)
        {
            sb.Append(number is null ? 's' : 'i').Append('\t').Append(Escape(key)).Append('\t');
            sb.Append(number is int n ? n.ToString(CultureInfo.InvariantCulture) : Escape(text ?? ""));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static bool TryDecode(string text, out List<(string, int?, string?)> writes)
    {
        writes = [];
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('\t');
            if (parts.Length != 3 || parts[1].Length == 0)
                return false;
            string key = Unescape(parts[1]);
            if (parts[0] == "i" && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                writes.Add((key, n, null));
            else if (parts[0] == "s")
                writes.Add((key, null, Unescape(parts[2])));
            else
                return false;
        }
        return true;
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char c = s[++i];
                sb.Append(c switch { 't' => '\t', 'n' => '\n', _ => c });
            }
            else
            {
                sb.Append(s[i]);
            }
        }
        return sb.ToString();
    }
}
