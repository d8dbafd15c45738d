namespace Outgrow.Engine.Storage;

/// <summary>The kind a setting was stored as. The numbers are written to disk: never renumber.</summary>
public enum SettingKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
