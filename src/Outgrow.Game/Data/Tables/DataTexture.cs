using Outgrow.Game.Core;

namespace Outgrow.Game.Data.Tables;

/// <summary>
/// Icons as atlas sprite names. The four item lists are indexed by item id; an id past the end of a list
/// has no icon and the caller shows an empty one.
/// </summary>
public sealed class DataTexture(
    IReadOnlyList<string> listIconHats,
    IReadOnlyList<string> listIconSkins,
    IReadOnlyList<string> listIconPets,
    IReadOnlyList<string> listIconSkills,
    IReadOnlyList<string> listSprBgItemShops,
    string iconCoin,
    string iconCoinLuckyWheel,
    IReadOnlyList<string> listIconSprKey)
{
    public IReadOnlyList<string> ListIconHats { get; } = listIconHats;
    public IReadOnlyList<string> ListIconSkins { get; } = listIconSkins;
    public IReadOnlyList<string> ListIconPets { get; } = listIconPets;
    public IReadOnlyList<string> ListIconSkills { get; } = listIconSkills;

    /// <summary>Background of a shop item: 0 normal, 1 equipped.</summary>
    public IReadOnlyList<string> ListSprBgItemShops { get; } = listSprBgItemShops;

    public string IconCoin { get; } = iconCoin;

    /// <summary>The coin drawn on the wheel's slots.</summary>
    public string IconCoinLuckyWheel { get; } = iconCoinLuckyWheel;

    /// <summary>Key row sprites: 0 a key held, 1 a key missing.</summary>
    public IReadOnlyList<string> ListIconSprKey { get; } = listIconSprKey;

    public string? GetIconHat(int id) => At(ListIconHats, id);

    public string? GetIconSkin(int id) => At(ListIconSkins, id);

    public string? GetIconPet(int id) => At(ListIconPets, id);

    /// <summary>As the others, except that −1 (no skill equipped yet) shows the default skill.</summary>
    public string? GetIconSkill(int id) => At(ListIconSkills, id == -1 ? 0 : id);

    /// <summary>The icon of an item of any kind, as the reward screens show it.</summary>
    public string? GetIcon(TypeEquipment type, int id) => type switch
    {
        TypeEquipment.HAT => GetIconHat(id),
        TypeEquipment.SKIN => GetIconSkin(id),
        TypeEquipment.PET => GetIconPet(id),
        TypeEquipment.SKILL => GetIconSkill(id),
        _ => null,
    };

    public string? GetIconKey(bool isActive) => At(ListIconSprKey, isActive ? 0 : 1);

    private static string? At(IReadOnlyList<string> list, int id) => id >= 0 && id < list.Count ? list[id] : null;
}
