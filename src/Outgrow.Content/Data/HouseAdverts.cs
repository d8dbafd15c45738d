/*
 * Supplies a fixed set of built-in adverts in three lists, one per kind of placement, and wraps
 * them in an ad source. The lists are built once, when the class is initialised, and stay the same
 * for the whole run. Pictures are given as sprite names from UiSpriteNames, so an advert is plain
 * data and is added by adding an entry to its list.
 */
using Outgrow.Game.Services.Adverts;
using Outgrow.Game.UI;

namespace Outgrow.Content.Data;

/// <summary>
/// The studio's own adverts, shipped with the game for runs without a services server: short "videos" made of
/// the game's sprites played as frames, interstitial cards and banner lines, each promoting a fictional game.
/// </summary>
public static class HouseAdverts
{
    /// <summary>
    /// Both videos have a Duration of 15, against 5 for the interstitials. Spreading SkillIcons
    /// copies its names, so Frames does not follow a later change to that list.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> Videos =
    [
        new()
        {
            Id = "house_video_blade",
            Title = "Blade Rush",
            Tagline = "Slice through the arena and grow with every hit!",
            Frames = [.. UiSpriteNames.SkillIcons],
            Duration = 15f,
            ClickUrl = "https://outgrow.example/games/blade-rush",
            Revenue = 0.012,
            Color = "#8A5CFF",
        },
        new()
        {
            Id = "house_video_treasure",
            Title = "Treasure Tumble",
            Tagline = "Open chests, collect keys, become rich!",
            Frames = [UiSpriteNames.Chest, UiSpriteNames.ChestOpen, UiSpriteNames.Coin, UiSpriteNames.KeyOn, UiSpriteNames.Gift],
            Duration = 15f,
            ClickUrl = "https://outgrow.example/games/treasure-tumble",
            Revenue = 0.01,
            Color = "#FF5A5F",
        },
    ];

    /// <summary>
    /// Ids differ across all three lists, and a new entry needs its own to be told apart.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> Interstitials =
    [
        new()
        {
            Id = "house_inter_stars",
            Title = "Star Hopper",
            Tagline = "Hop from star to star. How far can you go?",
            Frames = [UiSpriteNames.StarFull, UiSpriteNames.StarEmpty],
            Duration = 5f,
            ClickUrl = "https://outgrow.example/games/star-hopper",
            Revenue = 0.004,
            Color = "#3E8BFF",
        },
        new()
        {
            Id = "house_inter_gift",
            Title = "Gift Factory",
            Tagline = "Wrap, stack and ship presents before the clock runs out.",
            Frames = [UiSpriteNames.Gift],
            Duration = 5f,
            ClickUrl = "https://outgrow.example/games/gift-factory",
            Revenue = 0.003,
            Color = "#3FD463",
        },
    ];

    /// <summary>
    /// The banner sets no Frames, Duration or ClickUrl, so these keep the defaults of AdCreative.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> Banners =
    [
        new() { Id = "house_banner_1", Title = "Blade Rush", Tagline = "Free to play now", Revenue = 0.0005, Color = "#000000" },
    ];

    /// <summary>
    /// Each call makes a new source over the same three lists.
    /// </summary>
    public static ShippedAdSource Source() => new(Videos, Interstitials, Banners);
}
