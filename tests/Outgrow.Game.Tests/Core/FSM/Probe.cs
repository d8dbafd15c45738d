using Common.FSM;

namespace Outgrow.Game.Tests.Core;

/// <summary>An action that writes each call into a shared log and runs an optional hook after it.</summary>
public sealed class Probe(FSMState owner, List<string> log, string label) : FSMAction(owner)
{
    public Action? Enter, Update, Exit;

    public override void OnEnter()
    {
        log.Add(label + ".Enter");
        Enter?.Invoke();
    }

    public override void OnUpdate()
    {
        log.Add(label + ".Update");
        Update?.Invoke();
    }

    public override void OnLateUpdate() => log.Add(label + ".Late");

    public override void OnFixedUpdate() => log.Add(label + ".Fixed");

    public override void OnExit()
    {
        log.Add(label + ".Exit");
        Exit?.Invoke();
    }
}
