using System.Numerics;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;

namespace Outgrow.Game.Combat;

/// <summary>
/// The Trapper's held model: it carries the trap template the figure throws. At the hit moment the held trap is
/// gone (the model shrinks to nothing) and it grows back over about half a second.
/// </summary>
public sealed class TrapWeaponUser : WeaponUser, IUpdatable
{
    /// <summary>Regrowth speed of the held model, in scale units per second.</summary>
    public const float RegrowSpeed = 4f;

    public Template? trap;

    public override void OnAttackFrame()
    {
        base.OnAttackFrame();
        Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>The throw animation started again: a fresh trap is in the hand.</summary>
    public void OnTrapAnimationStart() => Transform.LocalScale = Vector3.One;

    public void OnUpdate()
    {
        Vector3 scale = Transform.LocalScale;
        if (scale == Vector3.One)
            return;
        Vector3 towards = Vector3.One - scale;
        float step = RegrowSpeed * World.Time.DeltaTime;
        float left = towards.Length();
        Transform.LocalScale = left <= step ? Vector3.One : scale + (towards / left * step);
    }
}

/// <summary>On the animation state of the trap throw: entering it puts a fresh trap in every trap model below the animator.</summary>
public sealed class TrapRegenTrigger : StateMachineBehaviour
{
    // Room made with the figure, so its first throw in a level fills it without growing it.
    private readonly List<TrapWeaponUser> found = new(4);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        found.Clear();
        animator.GameObject.GetComponentsInChildren(found);
        foreach (TrapWeaponUser user in found)
            user.OnTrapAnimationStart();
    }

    public override StateMachineBehaviour Clone() => new TrapRegenTrigger();
}
