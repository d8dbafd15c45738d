namespace Outgrow.Engine.Storage;

/// <summary>
/// The typed reads and writes every store shares: values travel as <see cref="SettingValue"/>, whose
/// conversions give the rules of <see cref="ISettingsStore"/>. A store says only how to find and put one.
/// </summary>
public abstract class SettingsStore : ISettingsStore
{
    // Stores are this library's own: the value type they carry is internal.
    private protected SettingsStore()
    {
    }

    public int GetInt(string key, int defaultValue = 0) => Find(key, out SettingValue v) ? v.AsInt(defaultValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => Find(key, out SettingValue v) ? v.AsFloat(defaultValue) : defaultValue;

    public string GetString(string key, string defaultValue = "") => Find(key, out SettingValue v) ? v.AsString(defaultValue) : defaultValue;

    public void SetInt(string key, int value) => Put(key, SettingValue.FromInt(value));

    public void SetFloat(string key, float value) => Put(key, SettingValue.FromFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, SettingValue.FromString(value));
    }

    public bool HasKey(string key) => Find(key, out _);

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

    public abstract void Save();

    public abstract void Dispose();

    /// <summary>The stored value of <paramref name="key"/>; a null key throws.</summary>
    private protected abstract bool Find(string key, out SettingValue value);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; a null key throws.</summary>
    private protected abstract void Put(string key, SettingValue value);
}
