using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>How the body of a skin is decorated.</summary>
public enum SkinPattern
{
    BellyPatch,
    Stripes,
    Spots,
    Overalls,
    Dots,
    Belt,
    BeeStripes,
}

/// <summary>
/// The look of one skin. <see cref="BodyColor"/> is also the tint of things that belong to the figure, such
/// as its attack reach and the burst when it is knocked out.
/// </summary>
public sealed record SkinLook(int Index, string Name, Color BodyColor, Color AccentColor, SkinPattern Pattern)
{
    /// <summary>Arms and legs: a shade darker than the body so the silhouette reads.</summary>
    public Color LimbColor => BodyColor.Scaled(0.86f);

    /// <summary>Skins by index, in the order the game stores them.</summary>
    public static IReadOnlyList<SkinLook> All { get; } =
    [
        new(0, "default", Color.FromHex("#FF8A3D"), Color.FromHex("#FFE7C2"), SkinPattern.BellyPatch),
        new(1, "blue", Color.FromHex("#3C9DFF"), Color.FromHex("#F4FAFF"), SkinPattern.Stripes),
        new(2, "green", Color.FromHex("#57D45E"), Color.FromHex("#2E9A45"), SkinPattern.Spots),
        new(3, "grey", Color.FromHex("#A3ACB8"), Color.FromHex("#5B6573"), SkinPattern.Overalls),
        new(4, "pink", Color.FromHex("#FF78B4"), Color.FromHex("#FFFFFF"), SkinPattern.Dots),
        new(5, "purple", Color.FromHex("#9A66FF"), Color.FromHex("#FFD447"), SkinPattern.Belt),
        new(6, "yellow", Color.FromHex("#FFD23A"), Color.FromHex("#3B3347"), SkinPattern.BeeStripes),
    ];

    public const int Count = 7;
}
