/*
 * Holds the four lists passed to the constructor, uncopied, and lets GetList pick one by equipment
 * kind, so code that only knows the kind needs no switch.
 */
using Outgrow.Game.Core;

namespace Outgrow.Game.Data.Tables;

/// <summary>The shop's four lists; entry k of a list is the item with id k.</summary>
public sealed class DataShopSkin(
    IReadOnlyList<DataShop> listDataShopHats,
    IReadOnlyList<DataShop> listDataShopSkins,
    IReadOnlyList<DataShop> listDataShopPets,
    IReadOnlyList<DataShop> listDataShopSkills)
{
    public IReadOnlyList<DataShop> listDataShopHats { get; } = listDataShopHats;
    public IReadOnlyList<DataShop> listDataShopSkins { get; } = listDataShopSkins;
    public IReadOnlyList<DataShop> listDataShopPets { get; } = listDataShopPets;
    public IReadOnlyList<DataShop> listDataShopSkills { get; } = listDataShopSkills;

    /// <summary>
    /// Any other kind gives an empty list, never null: Count is then 0, and indexing without
    /// checking it throws.
    /// </summary>
    public IReadOnlyList<DataShop> GetList(TypeEquipment type) => type switch
    {
        TypeEquipment.HAT => listDataShopHats,
        TypeEquipment.SKIN => listDataShopSkins,
        TypeEquipment.PET => listDataShopPets,
        TypeEquipment.SKILL => listDataShopSkills,
        _ => [],
    };
}
