using System.Globalization;
using System.Numerics;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>An opaque colour written "#rrggbb" in content files.</summary>
public readonly record struct LevelColor(byte R, byte G, byte B)
{
    /// <summary>Channels in 0..1 with alpha 1, as the renderer takes them.</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, 1f);

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";

    public static bool TryParse(string text, out LevelColor color)
    {
        color = default;
        if (text.Length != 7 || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
            return false;
        color = new LevelColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }
}

/// <summary>A level's own colours, so levels are told apart at a glance.</summary>
public sealed record LevelPalette(
    LevelColor FloorA,
    LevelColor FloorB,
    LevelColor Wall,
    LevelColor Accent,
    LevelColor SkyTop,
    LevelColor SkyBottom)
{
    /// <summary>The palette slots that other colour fields may name instead of writing a colour.</summary>
    public static IReadOnlyList<string> SlotNames { get; } = ["floorA", "floorB", "wall", "accent", "skyTop", "skyBottom"];

    public LevelColor this[string slot] => slot switch
    {
        "floorA" => FloorA,
        "floorB" => FloorB,
        "wall" => Wall,
        "accent" => Accent,
        "skyTop" => SkyTop,
        "skyBottom" => SkyBottom,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "Not a palette slot."),
    };
}
