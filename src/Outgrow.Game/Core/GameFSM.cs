using Common.FSM;
using Outgrow.Engine.Diagnostics;

namespace Outgrow.Game.Core;

/// <summary>
/// The game's top-level flow: one state per <see cref="GameState"/>, each with the action that does its work.
/// There are no event transitions; every change is a direct <see cref="ChangeState"/>.
/// </summary>
public sealed class GameFSM : FSM
{
    private readonly FSMState lobbyGameState;
    public readonly FSMState prepareStartGameState;
    public readonly FSMState inGameState;
    public readonly FSMState endGameState;
    private readonly FSMState showRoleState;
    public readonly FSMState reviveGameState;
    private readonly FSMState chooseRoleState;
    private readonly FSMState preGameOverState;
    private readonly FSMState[] byId = new FSMState[8];

    public readonly LobbyAction lobbyGameAction;
    public readonly PreStartAction preStartGameAction;
    public readonly IngameAction inGameAction;
    public readonly EndgameAction endGameAction;
    public readonly ShowRoleAction showRoleAction;
    public readonly ReviveAction reviveGameAction;
    public readonly ChooseRoleAction chooseRoleAction;
    public readonly PreGameOverAction preGameOverAction;

    public GameFSM(GameManager gameController) : base("Game FSM")
    {
        lobbyGameState = Add(GameState.LOBBY);
        chooseRoleState = Add(GameState.CHOOSE_ROLE);
        showRoleState = Add(GameState.SHOW_ROLE);
        prepareStartGameState = Add(GameState.PRE_START_GAME);
        inGameState = Add(GameState.IN_GAME);
        endGameState = Add(GameState.END_GAME);
        reviveGameState = Add(GameState.REVIVE);
        preGameOverState = Add(GameState.PRE_GAME_OVER);

        lobbyGameAction = new LobbyAction(lobbyGameState, gameController);
        chooseRoleAction = new ChooseRoleAction(chooseRoleState, gameController);
        showRoleAction = new ShowRoleAction(showRoleState, gameController);
        preStartGameAction = new PreStartAction(prepareStartGameState, gameController);
        inGameAction = new IngameAction(inGameState, gameController);
        endGameAction = new EndgameAction(endGameState, gameController);
        reviveGameAction = new ReviveAction(reviveGameState, gameController);
        preGameOverAction = new PreGameOverAction(preGameOverState, gameController);

        lobbyGameState.AddAction(lobbyGameAction);
        chooseRoleState.AddAction(chooseRoleAction);
        showRoleState.AddAction(showRoleAction);
        prepareStartGameState.AddAction(preStartGameAction);
        inGameState.AddAction(inGameAction);
        endGameState.AddAction(endGameAction);
        reviveGameState.AddAction(reviveGameAction);
        preGameOverState.AddAction(preGameOverAction);
    }

    /// <summary>The state being played, or null before the first level has loaded.</summary>
    public GameState? Current => currentState is null ? null : (GameState)currentState.id;

    /// <summary>Raised after every change, with the state entered (the run report lists them).</summary>
    public event Action<GameState>? StateChanged;

    public FSMState GetState(GameState state) => byId[(int)state];

    public void ChangeState(GameState state)
    {
        CrashReport.Log(ChangeText(currentState?.id, state));
        int id = (int)state;
        if (id < 0 || id >= byId.Length)
            return;
        ChangeToState(byId[id]);
        StateChanged?.Invoke(state);
    }

    // The breadcrumb of every change between known states, made once: the change into play happens during a frame.
    private static readonly string[,] ChangeTexts = MakeChangeTexts();

    private static string[,] MakeChangeTexts()
    {
        int n = Enum.GetValues<GameState>().Length;
        var texts = new string[n + 1, n];
        for (int from = -1; from < n; from++)
        {
            for (int to = 0; to < n; to++)
                texts[from + 1, to] = FormatChange(from < 0 ? null : from, (GameState)to);
        }
        return texts;
    }

    private static string FormatChange(int? from, GameState state) => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        "Change from state {0} to {1}",
        from is int f ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "",
        state);

    /// <summary>The breadcrumb a change from the state id (null before the first) to a state leaves.</summary>
    internal static string ChangeText(int? from, GameState state)
    {
        int row = from is int f ? f + 1 : 0;
        int column = (int)state;
        if (row >= 0 && row < ChangeTexts.GetLength(0) && column >= 0 && column < ChangeTexts.GetLength(1))
            return ChangeTexts[row, column];
        return FormatChange(from, state);
    }

    private FSMState Add(GameState state)
    {
        FSMState s = AddState((int)state)!;
        byId[(int)state] = s;
        return s;
    }
}
