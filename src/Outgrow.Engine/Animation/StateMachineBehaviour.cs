namespace Outgrow.Engine.Animation;

/// <summary>
/// Code attached to a state. The controller holds a prototype; each animator runs its own copy (made with
/// <see cref="Clone"/>), so fields are per figure. Order for a crossfade: enter of the destination when it starts,
/// updates of both while it runs, exit of the source when it ends; an instant switch exits before it enters.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Called on every animator update while the state plays, after its time advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>A fresh copy for one animator; the default copies every field.</summary>
    public virtual StateMachineBehaviour Clone() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>Implemented by components that want a state's animation events (the hit moment of an attack).</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}

/// <summary>Where a layer is: the state, its normalised time (1.5 = halfway through the second loop) and its pace.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == NameHash;

    /// <summary>The state of an animator without a controller.</summary>
    public static AnimatorStateInfo None => new(string.Empty, 0, 0f, 0f, 0f, false);
}
