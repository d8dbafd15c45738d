using System.Globalization;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Game.Shop;

/// <summary>The five action buttons of a shop item, by index in the item's button list.</summary>
public enum TypeButtonBehavior
{
    SPIN = 0,
    UNLOCK_BY_COIN = 1,
    UNLOCK_BY_VIDEO = 2,
    REMOVE = 3,
    USE = 4,
}

/// <summary>Tab order of the shop, the same as <see cref="TypeEquipment"/>.</summary>
public enum TypeTabShopCharacter
{
    HAT = 0,
    SKIN = 1,
    PET = 2,
    SKILL = 3,
}

/// <summary>What an item shows: which buttons, whether it is worn, and the video progress text.</summary>
public readonly record struct ShopItemView(bool Unlocked, bool Equipped, bool Spin, bool Coin, bool Video, int Price, string VideoText)
{
    public bool Shows(TypeButtonBehavior button) => button switch
    {
        TypeButtonBehavior.SPIN => Spin,
        TypeButtonBehavior.UNLOCK_BY_COIN => Coin,
        TypeButtonBehavior.UNLOCK_BY_VIDEO => Video,
        TypeButtonBehavior.REMOVE => Equipped,
        TypeButtonBehavior.USE => Unlocked && !Equipped,
        _ => false,
    };
}

/// <summary>
/// How shop items are shown, bought, earned with videos, worn and taken off. Every change that touches more than
/// one stored value (coins and the item, a video count and the item) is one store change, so a crash leaves
/// either the old state or the new one.
/// </summary>
public static class ShopRules
{
    public static ShopItemView Describe(PlayerDataManager data, TypeEquipment type, DataShop item)
    {
        bool unlocked = IsOwned(data, type, item.idSkin);
        if (unlocked)
            return new ShopItemView(true, data.GetIdEquipSkin(type) == item.idSkin, false, false, false, item.numberCoinUnlock, "");
        bool video = Has(item, TypeUnlockSkin.VIDEO);
        string text = video
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.GetNumberWatchVideoSkin(type, item.idSkin), item.numberVideoUnlock)
            : "";
        return new ShopItemView(false, false, Has(item, TypeUnlockSkin.SPIN), Has(item, TypeUnlockSkin.COIN), video, item.numberCoinUnlock, text);
    }

    /// <summary>Skin 0 and skill 0 are always owned: the defaults come with the game.</summary>
    public static bool IsOwned(PlayerDataManager data, TypeEquipment type, int id) =>
        data.GetUnlockSkin(type, id) || IsDefault(type, id);

    /// <summary>The item worn when nothing else is: it cannot be taken off, only replaced.</summary>
    public static bool IsDefault(TypeEquipment type, int id) => id == 0 && type is TypeEquipment.SKIN or TypeEquipment.SKILL;

    /// <summary>Whether the coin button can buy the item now (for the lobby's badge).</summary>
    public static bool CanAfford(PlayerDataManager data, TypeEquipment type, DataShop item) =>
        !IsOwned(data, type, item.idSkin) && Has(item, TypeUnlockSkin.COIN) && data.GetGold() >= item.numberCoinUnlock;

    public enum BuyResult
    {
        Bought,
        NotEnoughGold,
        NotForCoins,
        AlreadyOwned,
    }

    /// <summary>Spends the price and unlocks (and equips) the item in one store change.</summary>
    public static BuyResult BuyWithCoins(PlayerDataManager data, TypeEquipment type, DataShop item)
    {
        if (IsOwned(data, type, item.idSkin))
            return BuyResult.AlreadyOwned;
        if (!Has(item, TypeUnlockSkin.COIN))
            return BuyResult.NotForCoins;
        if (data.GetGold() < item.numberCoinUnlock)
            return BuyResult.NotEnoughGold;
        StoreChange change = data.BeginChange();
        data.StageGold(change, -item.numberCoinUnlock, "shop");
        data.StageUnlockSkin(change, type, item.idSkin);
        change.Commit();
        return BuyResult.Bought;
    }

    /// <summary>
    /// Counts one watched video towards the item; the last one needed unlocks (and equips) it in the same store
    /// change. False when the item cannot be earned with videos or is already owned.
    /// </summary>
    public static bool RewardVideo(PlayerDataManager data, TypeEquipment type, DataShop item)
    {
        if (!Has(item, TypeUnlockSkin.VIDEO) || IsOwned(data, type, item.idSkin))
            return false;
        int watched = data.GetNumberWatchVideoSkin(type, item.idSkin) + 1;
        StoreChange change = data.BeginChange();
        change.SetInt(PlayerDataManager.WatchVideoKey(type, item.idSkin), watched);
        if (watched >= item.numberVideoUnlock)
            data.StageUnlockSkin(change, type, item.idSkin);
        change.Commit();
        return true;
    }

    /// <summary>Wears an owned item.</summary>
    public static bool Equip(PlayerDataManager data, TypeEquipment type, int id)
    {
        if (!IsOwned(data, type, id))
            return false;
        data.SetIdEquipSkin(type, id);
        return true;
    }

    /// <summary>Takes the worn item off: no hat, skin or pet; the default skill.</summary>
    public static void Remove(PlayerDataManager data, TypeEquipment type) =>
        data.SetIdEquipSkin(type, type == TypeEquipment.SKILL ? 0 : -1);

    /// <summary>The source text a coin purchase of the kind is logged with.</summary>
    public static string CoinSource(TypeEquipment type) => type switch
    {
        TypeEquipment.HAT => "shop_skin_hat",
        TypeEquipment.SKIN => "shop_skin",
        TypeEquipment.PET => "shop_pet",
        _ => "shop_skill",
    };

    /// <summary>The rewarded-video placement of the kind (skills share the pets' placement).</summary>
    public static string VideoPlacement(TypeEquipment type) => type switch
    {
        TypeEquipment.HAT => "video_shop_hat",
        TypeEquipment.SKIN => "video_shop_skin",
        _ => "video_shop_pet",
    };

    private static bool Has(DataShop item, TypeUnlockSkin flag) => (item.typeUnlock & flag) != 0;
}
