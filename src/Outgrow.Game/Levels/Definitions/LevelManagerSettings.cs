using System.Numerics;
using Outgrow.Game.Core;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>Which level manager a level scene holds: the base one or one of its variants.</summary>
public enum LevelManagerKind
{
    LevelManager,
    LevelTutorialManager,
    LevelCoinRushManager,
    LevelCoinRushBonus,
    LevelFireFighterManager,
}

/// <summary>An authored start position of one figure of the level.</summary>
public sealed record CharacterPosition(Vector3 Position);

/// <summary>One entry of the role pool: how many figures of the level are dealt this role.</summary>
public sealed record CharacterProperty(Role Role, int Amount);

/// <summary>Settings only a coin-rush level has.</summary>
public sealed record CoinRushSettings
{
    /// <summary>Coins dropped by every figure that dies, besides the gold it carried.</summary>
    public int MinGoldDrop { get; init; } = 3;

    public required CollectibleParameter GoldParameter { get; init; }

    /// <summary>The rarer coin; null when the level drops only the gold kind.</summary>
    public CollectibleParameter? PrismParameter { get; init; }

    /// <summary>Chance in 0..1 that a dropped coin is of the prism kind.</summary>
    public float ChancePrismSpawn { get; init; }
}

/// <summary>Settings only a firefighter level has.</summary>
public sealed record FireFighterSettings
{
    /// <summary>Where the level's own figure stands: it is dealt Trapper and counts as the killer when a
    /// burning prop explodes next to the player.</summary>
    public required CharacterPosition Character { get; init; }
}

/// <summary>
/// Every authored setting of a level's manager. A fresh instance holds the level manager's own defaults, which the
/// reader keeps for every optional field a file leaves out.
/// </summary>
public sealed record LevelManagerSettings
{
    public LevelManagerKind Kind { get; init; } = LevelManagerKind.LevelManager;

    /// <summary>Centre of the playable area; random placement happens around it.</summary>
    public Vector3 MapCenter { get; init; } = Vector3.Zero;

    /// <summary>Diameter of the playable area: figures are placed within half of it around <see cref="MapCenter"/>.</summary>
    public float MapSize { get; init; } = 48.62f;

    /// <summary>Half of it is the smallest distance from the centre at which a randomly placed figure may stand.</summary>
    public float MinDistance { get; init; } = 10f;

    /// <summary>Upper bound on a figure's scale; 0 or below means no bound.</summary>
    public float MaxScaleSize { get; init; } = -1f;

    public bool IsTimeLevel { get; init; }

    /// <summary>Seconds to survive on a time level.</summary>
    public float LevelTime { get; init; }

    public float BonusPlayerSpeed { get; init; } = 1f;

    public float BonusAISpeed { get; init; } = -0.5f;

    /// <summary>Seconds an AI must have seen a target before attacking.</summary>
    public float AIDelayAttackTime { get; init; } = 0.2f;

    /// <summary>Candidate base scales; entry 0 is the player's.</summary>
    public IReadOnlyList<float> CharacterBaseScale { get; init; } = [1f, 1f, 1f];

    public bool CanAIAttack { get; init; } = true;

    /// <summary>The role pool, dealt without replacement to every figure of the level, player included.</summary>
    public IReadOnlyList<CharacterProperty> CharacterProperty { get; init; } = [];

    public bool IsRandomPlayerRole { get; init; }

    public bool IsForcePlayerRole { get; init; }

    public Role PlayerRole { get; init; } = Role.Monster;

    /// <summary>-1 means the role's normal weapon.</summary>
    public int PlayerWeaponIndex { get; init; } = -1;

    public bool IsSpawnRandomly { get; init; }

    /// <summary>One entry per figure of the level, player included; its length is the number of figures.</summary>
    public IReadOnlyList<CharacterPosition> CharacterPositions { get; init; } = [];

    /// <summary>Present exactly on <see cref="LevelManagerKind.LevelCoinRushManager"/> levels.</summary>
    public CoinRushSettings? CoinRush { get; init; }

    /// <summary>Present exactly on <see cref="LevelManagerKind.LevelFireFighterManager"/> levels.</summary>
    public FireFighterSettings? FireFighter { get; init; }

    public int CharacterCount => CharacterPositions.Count;

    /// <summary>The player is alone on the level.</summary>
    public bool IsSpecialLevel => CharacterPositions.Count == 1;

    public bool IsPlayerRoleChoosable => CharacterProperty.Count >= 2 && !IsForcePlayerRole;

    /// <summary>How many figures the role pool can deal before it runs dry.</summary>
    public int RolePoolSize => CharacterProperty.Sum(p => p.Amount);
}
