/*
 * Carries one setting as a kind tag plus one slot per kind. The From factories fill the slot that
 * matches the kind and leave the others at zero or null, so equality and hashing can cover every
 * slot without switching on the kind. The As methods convert on reading and fall back to the
 * caller's default when the kinds don't fit.
 */
namespace Outgrow.Engine.Storage;

/// <summary>One stored setting and the kind conversion rules shared by every store.</summary>
internal readonly struct SettingValue : IEquatable<SettingValue>
{
    private readonly int intValue;
    private readonly float floatValue;
    private readonly string? text;

    private SettingValue(SettingKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        this.intValue = intValue;
        this.floatValue = floatValue;
        this.text = text;
    }

    /// <summary>
    /// Zero in a default-constructed value, which matches no SettingKind, so every As method then
    /// returns the caller's default.
    /// </summary>
    public SettingKind Kind { get; }

    public int IntValue => intValue;

    public float FloatValue => floatValue;

    public string Text => text ?? string.Empty;

    public static SettingValue FromInt(int value) => new(SettingKind.Int, value, 0, null);

    public static SettingValue FromFloat(float value) => new(SettingKind.Float, 0, value, null);

    public static SettingValue FromString(string value) => new(SettingKind.String, 0, 0, value);

    public int AsInt(int defaultValue) => Kind switch
    {
        SettingKind.Int => intValue,
        SettingKind.Float => TruncateToInt(floatValue, defaultValue),
        _ => defaultValue,
    };

    /// <summary>
    /// Integers beyond 24 bits round to the nearest float: 16777217 reads as 16777216.
    /// </summary>
    public float AsFloat(float defaultValue) => Kind switch
    {
        SettingKind.Int => intValue,
        SettingKind.Float => floatValue,
        _ => defaultValue,
    };

    public string AsString(string defaultValue) => Kind == SettingKind.String ? Text : defaultValue;

    // Bit equality for floats so that NaN equals NaN and -0 differs from 0: "unchanged" must mean identical.
    public bool Equals(SettingValue other) =>
        Kind == other.Kind
        && intValue == other.intValue
        && BitConverter.SingleToInt32Bits(floatValue) == BitConverter.SingleToInt32Bits(other.floatValue)
        && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SettingValue other && Equals(other);

    /// <summary>
    /// Hashes the float's bits, as Equals compares them, so equal values share a hash.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, intValue, BitConverter.SingleToInt32Bits(floatValue), text);

    private static int TruncateToInt(float value, int defaultValue)
    {
        if (float.IsNaN(value))
        {
            return defaultValue;
        }

        // Double holds int.MaxValue exactly, where float would round it to 2147483648. So -2.7
        // gives -2, while 3e9 and infinity saturate below.
        double truncated = Math.Truncate((double)value);
        if (truncated >= int.MaxValue)
        {
            return int.MaxValue;
        }

        return truncated <= int.MinValue ? int.MinValue : (int)truncated;
    }
}
