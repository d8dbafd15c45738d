using Outgrow.Game.Core;

namespace Outgrow.Game.Data.Tables;

/// <summary>Ways a shop item can be unlocked; an item may allow several.</summary>
[Flags]
public enum TypeUnlockSkin
{
    NONE = 0,
    SPIN = 2,
    COIN = 4,
    VIDEO = 8,
}

/// <summary>What a lucky-wheel slot gives. Values 1 to 3 belong to no flow of the game and give nothing.</summary>
public enum TypeGift
{
    GOLD = 0,
    HAT = 4,
    SKIN = 5,
    PET = 6,
}

/// <summary>Skin ids; 0 is the player's free default and is never dealt to opponents.</summary>
public enum Skin
{
    SKIN_DEFAULT = 0,
    SKIN_BLUE = 1,
    SKIN_GREEN = 2,
    SKIN_GREY = 3,
    SKIN_PINK = 4,
    SKIN_PURPLE = 5,
    SKIN_YELLOW = 6,
}

/// <summary>Pet ids; the member name is also the pet template's resource name under "Pets/".</summary>
public enum TypePet
{
    PET_1 = 0,
    PET_2 = 1,
    PET_3 = 2,
    PET_4 = 3,
    PET_5 = 4,
    PET_6 = 5,
}

/// <summary>Hat models by index.</summary>
public enum TypeHat
{
    EGG = 0,
    KUNG_FU = 1,
    DESTAP = 2,
    CORONA = 3,
    FLOWER = 4,
    BOX_HAT = 5,
    PULPO = 6,
    HORN = 7,
    AUDIFON = 8,
    Tiny_Buddy_Hat = 9,
    Baloon_Hat = 10,
    Basic_Hat = 11,
    Gorrito_Hat = 12,
    Horn = 13,
    Kung_Fu_Hat = 14,
    Leaves_Hat = 15,
    Party_Hat = 16,
    Toilete_Paper_Hat = 17,
    Circle = 18,
    Cross = 19,
    Holy = 20,
    Leader = 21,
    Oni = 22,
    Square = 23,
    Jelly = 24,
    Triangle = 25,
}

/// <summary>The reminder kinds that have texts in <see cref="DataNotification"/>.</summary>
public enum TypeNoti
{
    None = 0,
    Spin = 1,
    Open_App = 2,
}

/// <summary>How many items each cosmetic kind has: ids run from 0 to the count of the kind's enumeration.</summary>
public static class EquipmentIds
{
    public static readonly int HatCount = Enum.GetValues<TypeHat>().Length;
    public static readonly int SkinCount = Enum.GetValues<Skin>().Length;
    public static readonly int PetCount = Enum.GetValues<TypePet>().Length;
    public static readonly int SkillCount = Enum.GetValues<Skill>().Length;

    public static int Count(TypeEquipment type) => type switch
    {
        TypeEquipment.HAT => HatCount,
        TypeEquipment.SKIN => SkinCount,
        TypeEquipment.PET => PetCount,
        TypeEquipment.SKILL => SkillCount,
        _ => 0,
    };

    public static bool Exists(TypeEquipment type, int id) => id >= 0 && id < Count(type);

    /// <summary>Skin 0 and skill 0 are every player's from the start, so rewarding them gives nothing.</summary>
    public static bool IsFreeDefault(TypeEquipment type, int id) =>
        id == 0 && type is TypeEquipment.SKIN or TypeEquipment.SKILL;
}
