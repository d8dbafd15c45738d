/*
 * Holds one level's colours as a record, along with a fixed table of five palettes that ForLevel
 * picks from by level number. The table is built once, and the same instances are handed out on
 * each call.
 */
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>Colours of one level, so levels are told apart at a glance.</summary>
public sealed record LevelPalette(string Name, Color FloorA, Color FloorB, Color Wall, Color Accent, Color SkyTop, Color SkyBottom)
{
    /// <summary>
    /// Makes a new gradient from the two sky colours on each read.
    /// </summary>
    public SkyGradient Sky => new(SkyTop, SkyBottom);

    /// <summary>Palettes for the built-in levels, cycled by level number.</summary>
    public static IReadOnlyList<LevelPalette> Builtin { get; } =
    [
        new("meadow", Color.FromHex("#F4F1E4"), Color.FromHex("#CFEBCB"), Color.FromHex("#7FC8A9"), Color.FromHex("#FFB347"),
            Color.FromHex("#7CC8FF"), Color.FromHex("#E4F5FF")),
        new("candy", Color.FromHex("#FDF1F5"), Color.FromHex("#F6DCE8"), Color.FromHex("#F28DB2"), Color.FromHex("#7AD3E8"),
            Color.FromHex("#FFB3D1"), Color.FromHex("#FFF0F6")),
        new("lagoon", Color.FromHex("#EEF6FA"), Color.FromHex("#D5EBF4"), Color.FromHex("#5AB2D6"), Color.FromHex("#FFD166"),
            Color.FromHex("#5EC2F2"), Color.FromHex("#DDF4FF")),
        new("dusk", Color.FromHex("#F4EFFA"), Color.FromHex("#E3DAF2"), Color.FromHex("#9B86D9"), Color.FromHex("#FF9E7A"),
            Color.FromHex("#8C7BE0"), Color.FromHex("#FFD9C7")),
        new("sand", Color.FromHex("#FBF4E4"), Color.FromHex("#F2E2BE"), Color.FromHex("#E3A75F"), Color.FromHex("#5FB8A8"),
            Color.FromHex("#F7C77B"), Color.FromHex("#FFF3DA")),
    ];

    /// <summary>
    /// The double modulo also keeps negative levels in range, because % keeps the sign of its left
    /// operand: -1 gives -1 + 5 = 4 (sand), and 7 gives 2 (lagoon).
    /// </summary>
    public static LevelPalette ForLevel(int level) => Builtin[((level % Builtin.Count) + Builtin.Count) % Builtin.Count];
}
