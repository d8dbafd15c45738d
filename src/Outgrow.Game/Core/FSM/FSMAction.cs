namespace Common.FSM;

/// <summary>
/// Something that runs inside a state. The machine calls the current state's actions in list order;
/// the base versions of the five calls do nothing. Whoever adds an action also removes it: the machine
/// never detaches one by itself.
/// </summary>
public class FSMAction
{
    /// <summary>The state the action was created for; change the machine's state through <c>owner.SendEvent</c>.</summary>
    protected readonly FSMState owner;

    public FSMAction(FSMState owner)
    {
        this.owner = owner;
    }

    public FSMState GetOwner() => owner;

    public virtual void OnEnter() { }

    public virtual void OnUpdate() { }

    public virtual void OnLateUpdate() { }

    public virtual void OnFixedUpdate() { }

    /// <summary>Must not change the machine's state; the machine reports it when one does.</summary>
    public virtual void OnExit() { }
}
