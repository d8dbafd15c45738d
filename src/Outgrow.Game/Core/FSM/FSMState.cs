using Outgrow.Engine.Diagnostics;

namespace Common.FSM;

/// <summary>One state of an <see cref="FSM"/>: its event transitions and its ordered actions.</summary>
public class FSMState
{
    public readonly int id;
    public readonly FSM owner;

    private readonly Dictionary<int, FSMState> transitionMap = [];
    private readonly List<FSMAction> actions = [];

    public FSMState(int id, FSM owner)
    {
        this.id = id;
        this.owner = owner;
    }

    public int GetId() => id;

    /// <summary>Adds the edge taken on <paramref name="eventId"/>; a second edge for the same event is refused.</summary>
    public void AddTransition(int eventId, FSMState destination)
    {
        if (transitionMap.ContainsKey(eventId))
        {
            DebugLog.LogError(string.Format("state {0} already contains transition for {1}", id, eventId));
            return;
        }
        transitionMap.Add(eventId, destination);
    }

    public FSMState? GetTransition(int eventId) => transitionMap.TryGetValue(eventId, out FSMState? destination) ? destination : null;

    /// <summary>Appends an action. An action created for another state is still added, with a warning.</summary>
    public void AddAction(FSMAction action)
    {
        if (actions.Contains(action))
        {
            DebugLog.LogWarning("This state already contains " + action);
            return;
        }
        if (action.GetOwner() != this)
            DebugLog.LogWarning("This state doesn't own " + action);
        actions.Add(action);
    }

    /// <summary>Removes the first occurrence. During a dispatch the action after it is passed over once.</summary>
    public bool RemoveAction(FSMAction action) => actions.Remove(action);

    /// <summary>The live list; the machine walks it by index, so changes during a dispatch take effect at once.</summary>
    public List<FSMAction> GetActions() => actions;

    public void SendEvent(int eventId) => owner.SendEvent(eventId);
}
