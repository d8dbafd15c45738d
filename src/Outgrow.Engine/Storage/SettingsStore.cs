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

    /// <summary>Scopes now open; writes are held for one commit while it is above zero.</summary>
    public int ChangeDepth { get; private set; }

    public SettingsChange BeginChange()
    {
        if (ChangeDepth++ == 0)
            OpenChange();
        return new SettingsChange(this);
    }

    internal void EndChange()
    {
        if (ChangeDepth == 0)
            return;
        if (--ChangeDepth == 0)
            CommitChange();
    }

    /// <summary>The outermost scope opened: start holding writes.</summary>
    private protected virtual void OpenChange()
    {
    }

    /// <summary>The outermost scope closed: commit what was held.</summary>
    private protected virtual void CommitChange()
    {
    }

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

    public abstract void Save();

    public abstract void Dispose();

    /// <summary>The stored value of <paramref name="key"/>; a null key throws.</summary>
    private protected abstract bool Find(string key, out SettingValue value);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; a null key throws.</summary>
    private protected abstract void Put(string key, SettingValue value);
}

/// <summary>One change of several keys in a settings store; disposing it ends the change (see <see cref="ISettingsStore.BeginChange"/>).</summary>
public sealed class SettingsChange : IDisposable
{
    private SettingsStore? store;

    internal SettingsChange(SettingsStore store) => this.store = store;

    public void Dispose()
    {
        // A second dispose of the same scope must not close an outer one.
        SettingsStore? owner = store;
        store = null;
        owner?.EndChange();
    }
}
