using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;

namespace Outgrow.Game.Characters;

/// <summary>Sits with the figure's animator and turns the attack clip's hit event into the weapon's hit moment.</summary>
public sealed class SkillAnimTrigger : Component, IAnimationEventReceiver
{
    public const string AttackFrameEvent = "OnAttackFrame";

    public Character? character;

    protected override void Awake() => character ??= GetComponentInParent<Character>();

    public void OnAnimationEvent(string name)
    {
        if (name == AttackFrameEvent)
            OnAttackFrame();
    }

    public void OnAttackFrame() => character?.OnAttackFrame();
}
