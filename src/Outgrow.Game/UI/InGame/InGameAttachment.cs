using Common.FSM;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>
/// An action its owner keeps attached to the in-game state for as long as the owner lives. Screens are built
/// before the game manager, so attaching is retried (on enable and first frame) until the state machine exists.
/// </summary>
public sealed class InGameAttachment<T> where T : FSMAction
{
    private FSMState? attachedTo;

    public T? Action { get; private set; }

    /// <summary>Attaches once; the action is made on the first successful call and reused after.</summary>
    public void TryAttach(Func<FSMState, T> create)
    {
        if (attachedTo is not null || GameManager.Instance?.GameStateController is not { } fsm)
            return;
        attachedTo = fsm.inGameState;
        Action ??= create(attachedTo);
        attachedTo.AddAction(Action);
    }

    /// <summary>Removes the action, letting it wind down first.</summary>
    public void Detach(Action<T> windDown)
    {
        if (Action is not null && attachedTo is not null)
        {
            windDown(Action);
            attachedTo.RemoveAction(Action);
        }
        attachedTo = null;
    }
}
