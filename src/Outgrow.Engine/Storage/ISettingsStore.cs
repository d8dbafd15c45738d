namespace Outgrow.Engine.Storage;

/// <summary>
/// Persistent key-value settings: integers, floats and text under text keys. A value read as another
/// kind than it was stored as: integer as float converts; float as integer truncates toward zero
/// (saturating, NaN gives the default); text as a number, or a number as text, gives the default.
/// </summary>
public interface ISettingsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>
    /// Starts a change of several keys that is kept whole: every write until the returned scope is disposed is
    /// committed together, so a crash keeps all of them or none. Scopes nest; the outermost one commits.
    /// Reads inside the scope see the writes already made. Use as <c>using (store.BeginChange()) { ... }</c>.
    /// </summary>
    SettingsChange BeginChange();

    /// <summary>A flush point. Every change is already written through; this retries any that failed.</summary>
    void Save();
}
