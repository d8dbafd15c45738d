namespace Common.FSM;

/// <summary>Applies one of the five state calls to an action; cached once per call so dispatch allocates nothing.</summary>
internal delegate void StateActionProcessor(FSMAction action);
