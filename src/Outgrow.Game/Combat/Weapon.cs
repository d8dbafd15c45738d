using System.Numerics;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Combat;

/// <summary>
/// A figure's weapon: the reach of its attack, drawn on the ground; at the attack's hit moment it decides what dies
/// and what breaks, and it tells an AI owner whether attacking now is worth it. A plain object owned by the figure.
/// </summary>
public abstract class Weapon
{
    protected readonly Character character;

    protected Weapon(Character character) => this.character = character ?? throw new ArgumentNullException(nameof(character));

    public Character Character => character;

    /// <summary>A new weapon for the figure's role: a rectangle for the Gunner, traps for the Trapper, a cone for every other role.</summary>
    public static Weapon GetWeapon(Character character) => character.Role switch
    {
        Role.Gunner => new RectangleFOVWeapon(character),
        Role.Trapper => new TrapWeapon(character),
        _ => new ConeFOVWeapon(character),
    };

    /// <summary>The hit moment: the attack is over, the model plays its effect; kinds add the damage.</summary>
    public virtual void OnAttackFrame()
    {
        WeaponUser? model = character.SkinCharater?.weapon;
        character.EndAttack();
        if (model is not null && !model.IsDestroyed)
            model.OnAttackFrame();
    }

    public virtual void OnUpdate() { }

    /// <summary>Makes, before play, what the weapon would otherwise make on its first use in the level.</summary>
    public virtual void Prewarm(LevelManager level) { }

    public virtual bool CanAttack() => !character.IsAttacking;

    public abstract bool IsInRange(Vector3 position, float size);

    public abstract void Renew();

    public abstract void CleanUp();

    public abstract AttackType ShouldAIAttack();

    protected LevelManager? Level => LevelManager.Of(character.World);

    /// <summary>Kills every living figure of the level inside the reach, in the level's order; each kill grows the owner.</summary>
    protected void KillAllInRange()
    {
        LevelManager? level = Level;
        if (level is null)
            return;
        Character[] characters = level.characters;
        for (int i = 0; i < characters.Length; i++)
        {
            Character? c = characters[i];
            if (c is null || c.IsDestroyed || !c.CanDie)
                continue;
            if (IsInRange(c.Transform.Position, c.Size))
                character.Kill(c);
        }
    }

    /// <summary>The AI's look for a target: any other living figure that can die within reach, measured with the given size.</summary>
    protected AttackType FindTarget(bool scaleTargetSize)
    {
        LevelManager? level = Level;
        if (level is null)
            return AttackType.SHOULD_NOT_ATTACK;
        Character[] characters = level.characters;
        for (int i = 0; i < characters.Length; i++)
        {
            Character? c = characters[i];
            if (c is null || c.IsDestroyed || c == character || !c.CanDie || !CanAttack() || !c.IsAlive)
                continue;
            float size = scaleTargetSize ? c.CapsuleRadius * c.ScaleRatio : c.CapsuleRadius;
            if (IsInRange(c.Transform.Position, size))
                return AttackType.ATTACK_CHARACTER;
        }
        return AttackType.SHOULD_NOT_ATTACK;
    }

    protected bool IsTutorialLevel => GameManager.Instance is { } gm && gm.World == character.World && gm.DataLevel.levelType == LevelType.Tutorial;
}
