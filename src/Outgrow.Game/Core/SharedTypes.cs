namespace Outgrow.Game.Core;

/// <summary>States of the game's top-level flow; the values are the state machine's state ids.</summary>
public enum GameState
{
    LOBBY = 0,
    PRE_START_GAME = 1,
    REVIVE = 2,
    IN_GAME = 3,
    END_GAME = 4,
    SHOW_ROLE = 5,
    CHOOSE_ROLE = 6,
    PRE_GAME_OVER = 7,
}

public enum LevelType
{
    Bonus = 0,
    Tutorial = 1,
    NormalLevel = 2,
}

public enum LevelResult
{
    NotDecided = 0,
    Win = 1,
    Lose = 2,
}

/// <summary>A figure's role; it gives the figure its weapon. Runs parallel to <see cref="Skill"/>.</summary>
public enum Role
{
    Monster = 0,
    Sword = 1,
    Assassin = 2,
    Gunner = 3,
    Hunter = 4,
    Captain = 5,
    Trapper = 6,
    Hugger = 7,
    Brawler = 8,
}

/// <summary>Weapon models; a skill value indexes the role table and the figure's weapon mounts.</summary>
public enum Skill
{
    JUMP_AND_EAT = 0,
    KATANA = 1,
    KNIFE = 2,
    GUN = 3,
    BAZOOKA = 4,
    HAMMER = 5,
    TRAP = 6,
    HUG = 7,
    SLAP = 8,
}

/// <summary>
/// Held weapon models by name. Each skill has a plain model and variants; a role's weapon bag lists the models it
/// may show, and the variants with an attack-start effect are the rare draws.
/// </summary>
public enum WeaponType
{
    JAW = 0,
    JAW_SHARK = 1,
    JAW_GOLD = 2,
    KATANA = 3,
    KATANA_BROAD = 4,
    KATANA_FLAME = 5,
    KNIFE = 6,
    KNIFE_CLEAVER = 7,
    KNIFE_CRYSTAL = 8,
    GUN = 9,
    GUN_BLASTER = 10,
    GUN_GOLD = 11,
    BAZOOKA = 12,
    BAZOOKA_TWIN = 13,
    BAZOOKA_ROCKET = 14,
    HAMMER = 15,
    HAMMER_MALLET = 16,
    HAMMER_THUNDER = 17,
    TRAP = 18,
    TRAP_SPIKED = 19,
    TRAP_GOLD = 20,
    HEART = 21,
    HEART_TWIN = 22,
    HEART_GIANT = 23,
    GLOVE = 24,
    GLOVE_BOXING = 25,
    GLOVE_GOLD = 26,
}

/// <summary>Resource kinds carried by pick-ups and held in a figure's collector.</summary>
public enum CollectibleType
{
    Gold = 0,
    Speed = 1,
    Key = 2,
    Invisible = 3,
    ReduceDetectRange = 4,
    Stealth = 5,
    ScaleUp = 6,
}

/// <summary>The four cosmetic kinds used by stored keys, the shop and rewards.</summary>
public enum TypeEquipment
{
    HAT = 0,
    SKIN = 1,
    PET = 2,
    SKILL = 3,
}

public enum TypeItem
{
    Coin = 0,
    Key = 1,
}

/// <summary>Result of every rewarded-video request.</summary>
public enum RewardAdStatus
{
    NoInternet = 0,
    ShowVideoReward = 1,
    ShowInterstitialReward = 2,
    NoVideoNoInterstitialReward = 3,
}

/// <summary>Physics layers the game names.</summary>
public static class Layer
{
    public const int Default = 0;
    public const int Player = 9;
    public const int BrokenPieces = 10;
    public const int BreakableObject = 11;
    public const int FOV = 12;
    public const int LooseObject = 14;
    public const int Ragdoll = 15;
}
