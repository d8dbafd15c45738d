using Outgrow.Engine.Diagnostics;

namespace Common.FSM;

/// <summary>
/// A finite state machine with integer states and events. Its host drives it: <see cref="Update"/> once per
/// frame, <see cref="LateUpdate"/> after the frame's updates, <see cref="FixedUpdate"/> once per physics step.
/// A state change made by an action ends the dispatch it was made in: later actions of the old state get no call.
/// </summary>
public class FSM
{
    private const string ExitChangeError = "State cannont be changed on exit of the specified state";

    private static readonly StateActionProcessor EnterProcessor = static action => action.OnEnter();
    private static readonly StateActionProcessor UpdateProcessor = static action => action.OnUpdate();
    private static readonly StateActionProcessor LateUpdateProcessor = static action => action.OnLateUpdate();
    private static readonly StateActionProcessor FixedUpdateProcessor = static action => action.OnFixedUpdate();

    private readonly string name;
    private readonly Dictionary<int, FSMState> stateMap = [];
    private readonly StateActionProcessor exitProcessor;

    // The state that was current when the innermost ExitState began. A field rather than a captured
    // local, so a state change costs no allocation.
    private FSMState? exitingFrom;

    public FSM(string name)
    {
        this.name = name;
        exitProcessor = GuardedExit;
    }

    public string Name => name;

    /// <summary>Null until the machine is started.</summary>
    public FSMState? currentState { get; private set; }

    /// <summary>Creates and registers a state; null when the id is taken (the registered state is kept).</summary>
    public FSMState? AddState(int id)
    {
        if (stateMap.ContainsKey(id))
        {
            DebugLog.LogWarning("The FSM already contains: " + id);
            return null;
        }
        var state = new FSMState(id, this);
        stateMap.Add(id, state);
        return state;
    }

    /// <summary>Changes to the registered state; a running machine exits its current state first.</summary>
    public void Start(int stateId)
    {
        if (!stateMap.TryGetValue(stateId, out FSMState? state))
        {
            DebugLog.LogWarning("The FSM doesn't contain: " + stateId);
            return;
        }
        ChangeToState(state);
    }

    /// <summary>Exits the current state, makes <paramref name="state"/> current and enters it, even when it already was current.</summary>
    public void ChangeToState(FSMState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (currentState is not null)
            ExitState(currentState);
        currentState = state;
        EnterState(state);
    }

    public void SendEvent(int eventId)
    {
        FSMState current = RequireCurrent();
        FSMState? destination = current.GetTransition(eventId);
        if (destination is null)
        {
            DebugLog.LogWarning(string.Format("The current state {0} of FSM {1} has no transition for event ", current.id, name) + eventId);
            return;
        }
        ChangeToState(destination);
    }

    /// <summary>The destination the current state has for the event, or null; changes nothing.</summary>
    public FSMState? ResolveTransition(int eventId) => RequireCurrent().GetTransition(eventId);

    public int GetCurrentState() => RequireCurrent().id;

    public void Update()
    {
        if (currentState is not null)
            ProcessStateAction(currentState, UpdateProcessor);
    }

    public void LateUpdate()
    {
        if (currentState is not null)
            ProcessStateAction(currentState, LateUpdateProcessor);
    }

    public void FixedUpdate()
    {
        if (currentState is not null)
            ProcessStateAction(currentState, FixedUpdateProcessor);
    }

    public void EnterState(FSMState state) => ProcessStateAction(state, EnterProcessor);

    /// <summary>
    /// Calls OnExit on every action of the state. Unlike the other calls, exit does not stop when an action
    /// changes the state: that is a misuse, reported once per action still to exit, and every action still
    /// gets its chance to clean up.
    /// </summary>
    public void ExitState(FSMState state)
    {
        FSMState? outer = exitingFrom;
        exitingFrom = currentState;
        try
        {
            List<FSMAction> actions = state.GetActions();
            for (int i = 0; i < actions.Count; i++)
                exitProcessor(actions[i]);
        }
        finally
        {
            exitingFrom = outer;
        }
    }

    private void GuardedExit(FSMAction action)
    {
        if (currentState != exitingFrom)
            DebugLog.LogError(ExitChangeError);
        action.OnExit();
    }

    // The list is re-read at every step, so actions appended during the dispatch are reached in it
    // and a removal shifts the later ones down (the next one is passed over this time).
    private void ProcessStateAction(FSMState state, StateActionProcessor processor)
    {
        FSMState? dispatchState = currentState;
        List<FSMAction> actions = state.GetActions();
        for (int i = 0; i < actions.Count && currentState == dispatchState; i++)
            processor(actions[i]);
    }

    private FSMState RequireCurrent() =>
        currentState ?? throw new InvalidOperationException($"The FSM {name} has not been started.");
}
