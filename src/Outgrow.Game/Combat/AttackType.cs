namespace Outgrow.Game.Combat;

/// <summary>A weapon's advice to its AI owner.</summary>
public enum AttackType
{
    SHOULD_NOT_ATTACK = 0,
    ATTACK_CHARACTER = 1,
    BREAK_OBJECT = 2,
}
