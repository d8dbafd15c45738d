using Outgrow.Game.Combat;
using Outgrow.Game.Levels;

namespace Outgrow.Game.AI;

/// <summary>From patrolling to attacking once the weapon has reported a target for the level's attack delay.</summary>
public sealed class AttackTransition : Transition
{
    private readonly MoveBehaviour from;

    // -1 means no target seen since the last "no target" answer.
    private double lastTimeFoundTarget = -1;

    public AttackTransition(MoveBehaviour start, CharacterBehaviour end) : base(start, end) => from = start;

    public double LastTimeFoundTarget => lastTimeFoundTarget;

    public override bool IsConditionFullfilled()
    {
        var character = from.Character;
        if (!character.CanKill || character.Weapon is not { } weapon)
            return false;
        // Where the AI may not attack, an attack could never start nor end (the way back waits for the level to allow
        // attacks): the figure would stand for ever. It patrols instead, as every figure there that may not kill does.
        if (LevelManager.Of(character.World) is { canAIAttack: false })
            return false;
        switch (weapon.ShouldAIAttack())
        {
            case AttackType.ATTACK_CHARACTER:
                double now = character.World.Time.Time;
                if (lastTimeFoundTarget == -1)
                {
                    lastTimeFoundTarget = now;
                    return false;
                }
                float delay = LevelManager.Of(character.World)?.aiDelayAttackTime ?? 0.2f;
                return now - lastTimeFoundTarget >= delay;
            case AttackType.BREAK_OBJECT:
                return true;
            default:
                lastTimeFoundTarget = -1;
                return false;
        }
    }
}

/// <summary>Back to patrolling once the attack's hit moment has passed.</summary>
public sealed class AttackOverTransition : Transition
{
    private readonly MoveBehaviour from;

    public AttackOverTransition(MoveBehaviour start, CharacterBehaviour end) : base(start, end) => from = start;

    public override bool IsConditionFullfilled() =>
        !from.Character.IsAttacking && (LevelManager.Of(from.Character.World)?.canAIAttack ?? true);
}
