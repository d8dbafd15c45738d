/*
 * Covers wrong use of the state machine: unknown or repeated ids, repeated transitions and
 * actions, events without a transition, and a state change made while a state is being left. Each
 * test checks two records side by side: the captured debug log lines, compared word for word, and
 * the probes' call log, which shows what the machine did in spite of the misuse. The log sink is
 * process-wide, so the class belongs to the collection that runs alone, and the capture must be
 * disposed to restore the log.
 */
using Common.FSM;

namespace Outgrow.Game.Tests.Core;

/// <summary>Misuse is reported in the debug log, never thrown, and leaves the machine as it was.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FSMMisuseTests : IDisposable
{
    /// <summary>
    /// The messages about actions contain the full type name, so moving or renaming Probe means
    /// changing this text too.
    /// </summary>
    private const string ProbeText = "Outgrow.Game.Tests.Core.Probe";

    private readonly LogCapture capture = new();
    private readonly List<string> log = [];
    private readonly FSM fsm = new("Test");

    public void Dispose() => capture.Dispose();

    [Fact]
    public void StartWithAnUnknownIdWarnsAndStaysUnstarted()
    {
        FSMState a = fsm.AddState(0)!;
        a.AddAction(new Probe(a, log, "a1"));

        fsm.Start(7);
        // The failed Start left no current state, so this frame call must not reach a1 either.
        fsm.Update();

        Assert.Equal(["warning: The FSM doesn't contain: 7"], capture.Lines);
        Assert.Null(fsm.currentState);
        Assert.Empty(log);
    }

    [Fact]
    public void SecondStateWithTheSameIdIsRefusedAndTheFirstKept()
    {
        FSMState first = fsm.AddState(3)!;
        FSMState other = fsm.AddState(4)!;
        first.AddTransition(1, other);
        first.AddAction(new Probe(first, log, "first"));

        FSMState? second = fsm.AddState(3);
        fsm.Start(3);
        // The event still leads to the other state, which shows that the refused AddState did not
        // replace the first state or drop its transition and action.
        fsm.SendEvent(1);

        Assert.Null(second);
        Assert.Equal(["warning: The FSM already contains: 3"], capture.Lines);
        Assert.Equal(["first.Enter", "first.Exit"], log);
        Assert.Same(other, fsm.currentState);
    }

    [Fact]
    public void SecondTransitionForTheSameEventIsRefusedAndTheFirstKept()
    {
        FSMState a = fsm.AddState(0)!;
        FSMState b = fsm.AddState(1)!;
        FSMState c = fsm.AddState(2)!;
        a.AddTransition(5, b);

        a.AddTransition(5, c);

        // A repeated transition is logged as an error, whereas a repeated state id or action is
        // only a warning.
        Assert.Equal(["error: state 0 already contains transition for 5"], capture.Lines);
        Assert.Same(b, a.GetTransition(5));
    }

    [Fact]
    public void SameActionTwiceIsListedOnceAndForeignActionIsListedWithAWarning()
    {
        FSMState a = fsm.AddState(0)!;
        FSMState b = fsm.AddState(1)!;
        var own = new Probe(a, log, "own");
        var foreign = new Probe(b, log, "foreign");

        a.AddAction(own);
        a.AddAction(own);
        a.AddAction(foreign);

        Assert.Equal(["warning: This state already contains " + ProbeText, "warning: This state doesn't own " + ProbeText], capture.Lines);
        // Ownership is only warned about: the foreign action is listed all the same, after the one
        // that was added first.
        Assert.Equal([own, foreign], a.GetActions());
    }

    [Fact]
    public void EventWithoutAnEdgeWarnsAndKeepsTheState()
    {
        FSMState a = fsm.AddState(6)!;
        a.AddAction(new Probe(a, log, "a1"));
        fsm.Start(6);
        log.Clear();

        fsm.SendEvent(9);

        Assert.Equal(["warning: The current state 6 of FSM Test has no transition for event 9"], capture.Lines);
        Assert.Same(a, fsm.currentState);
        Assert.Empty(log);
    }

    [Fact]
    public void StateChangeFromOnExitIsReportedForEachActionStillToExitAndTheyStillExit()
    {
        FSMState a = fsm.AddState(0)!;
        FSMState b = fsm.AddState(1)!;
        FSMState c = fsm.AddState(2)!;
        a.AddTransition(2, c);
        var culprit = new Probe(a, log, "x1");
        a.AddAction(culprit);
        a.AddAction(new Probe(a, log, "x2"));
        a.AddAction(new Probe(a, log, "x3"));
        b.AddAction(new Probe(b, log, "b1"));
        c.AddAction(new Probe(c, log, "c1"));
        bool sent = false;
        culprit.Exit = () =>
        {
            // Sending the event changes state while a is still being left, which can bring the
            // exit callbacks round again. The flag makes the hook send only once, so it can't call
            // itself without end.
            if (sent)
                return;
            sent = true;
            fsm.SendEvent(2);
        };
        fsm.Start(0);
        log.Clear();

        fsm.ChangeToState(b);

        const string Error = "error: State cannont be changed on exit of the specified state";
        // One error for x2 and one for x3, the two actions that were still waiting for their exit
        // when x1 changed the state.
        Assert.Equal([Error, Error], capture.Lines);
        // After the misplaced change, x2 and x3 still get their OnExit from the outer change.
        int afterChange = log.IndexOf("c1.Enter");
        // The outer change carries on after the inner one has entered c. It finishes with b1.Enter
        // and no c1.Exit, so c is entered but never told that it was left.
        Assert.Equal(["x2.Exit", "x3.Exit", "b1.Enter"], log.Skip(afterChange + 1));
        Assert.Same(b, fsm.currentState);
    }

    [Fact]
    public void OrdinaryStateChangesLogNothing()
    {
        FSMState a = fsm.AddState(0)!;
        FSMState b = fsm.AddState(1)!;
        a.AddTransition(1, b);
        a.AddAction(new Probe(a, log, "a1"));
        b.AddAction(new Probe(b, log, "b1"));

        fsm.Start(0);
        fsm.SendEvent(1);
        // The machine is already in b, so this is a change to the current state, which counts as
        // ordinary use.
        fsm.ChangeToState(b);

        Assert.Empty(capture.Lines);
    }
}
