namespace Outgrow.Engine.Storage;

/// <summary>A settings store that lives only as long as the object; for tests and as a fallback when no file can be opened.</summary>
public sealed class MemorySettingsStore : SettingsStore
{
    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);

    public override void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
    }

    public override void DeleteAll() => values.Clear();

    public override void Save()
    {
    }

    public override void Dispose()
    {
    }

    private protected override bool Find(string key, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out value);
    }

    private protected override void Put(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }
}
