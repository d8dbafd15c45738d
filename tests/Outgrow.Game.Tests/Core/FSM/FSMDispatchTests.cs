/*
 * Pins down the order in which a state machine calls its actions, above all when an action changes
 * the state or the action list in the middle of a dispatch. The constructor builds states a, b and
 * c, and each test hangs probes on them whose hooks trigger the change. Every probe writes to one
 * shared log, so a test starts the machine, usually clears the log, drives some calls and compares
 * the whole sequence.
 */
using Common.FSM;

namespace Outgrow.Game.Tests.Core;

public class FSMDispatchTests
{
    private const int A = 0, B = 1, C = 2;
    private const int GoB = 10, GoC = 11;

    private readonly List<string> log = [];
    private readonly FSM fsm = new("Test");
    private readonly FSMState a, b, c;

    public FSMDispatchTests()
    {
        // AddState returns null for an id that is already taken; the three ids differ, so the
        // null-forgiving marks hold.
        a = fsm.AddState(A)!;
        b = fsm.AddState(B)!;
        c = fsm.AddState(C)!;
        // Only a has outgoing transitions, so tests leave the other states out of event handling
        // and reach them through a, Start or ChangeToState.
        a.AddTransition(GoB, b);
        a.AddTransition(GoC, c);
    }

    /// <summary>
    /// The order of these calls is the order in which the actions of a state are dispatched, so it
    /// decides the expected logs.
    /// </summary>
    private Probe Add(FSMState state, string label)
    {
        var probe = new Probe(state, log, label);
        state.AddAction(probe);
        return probe;
    }

    [Fact]
    public void EventSentFromOnEnterEndsTheEnterDispatchOfTheOldState()
    {
        Probe a1 = Add(a, "a1");
        Add(a, "a2");
        Add(a, "a3");
        Add(b, "b1");
        Add(b, "b2");
        // The hook runs after a1 has logged its Enter, while the enter dispatch of a is still
        // under way; the event therefore changes the state from inside that loop.
        a1.Enter = () => a1.GetOwner().SendEvent(GoB);

        fsm.Start(A);

        // a2 and a3 were never entered, yet leaving the state still exits every action of it.
        Assert.Equal(["a1.Enter", "a1.Exit", "a2.Exit", "a3.Exit", "b1.Enter", "b2.Enter"], log);
        Assert.Equal(B, fsm.GetCurrentState());
        Assert.Same(b, fsm.currentState);
    }

    [Fact]
    public void StateChangeDuringUpdateEndsThatDispatchAndOnlyThatOne()
    {
        Probe a1 = Add(a, "a1");
        Add(a, "a2");
        Add(b, "b1");
        fsm.Start(A);
        a1.Update = () => fsm.SendEvent(GoB);
        log.Clear();

        fsm.Update();
        fsm.LateUpdate();

        // b1 gets no Update in the frame of the change, because the dispatch that caused it has
        // ended. The following LateUpdate is a new dispatch and goes to the new current state.
        Assert.Equal(["a1.Update", "a1.Exit", "a2.Exit", "b1.Enter", "b1.Late"], log);
    }

    [Fact]
    public void ActionAddedDuringUpdateIsUpdatedInTheSameFrame()
    {
        Probe a1 = Add(a, "a1");
        Add(a, "a2");
        fsm.Start(A);
        a1.Update = () =>
        {
            a1.Update = null;
            Add(a, "late");
        };
        log.Clear();

        fsm.Update();

        // The late probe is appended while a1, the first entry, is being updated. It still gets
        // its turn, so the dispatch has to see the list as it grows and not a copy taken at the
        // start.
        Assert.Equal(["a1.Update", "a2.Update", "late.Update"], log);
    }

    [Fact]
    public void ActionAddedToAnotherStateTakesPartWhenThatStateRuns()
    {
        Add(a, "a1");
        fsm.Start(A);
        Add(b, "b1");
        log.Clear();

        fsm.Update();
        fsm.ChangeToState(b);

        // b1 joins a state that is not current, so the Update passes it by; it is first called
        // when b is entered.
        Assert.Equal(["a1.Update", "a1.Exit", "b1.Enter"], log);
    }

    // A removal shifts the later actions down one index, so the one right after a removed earlier entry is
    // passed over in this dispatch; the next frame sees the list as it now stands.
    [Theory]
    [InlineData("a1", "a1", "a1,a3", "a2,a3")]
    [InlineData("a2", "a1", "a1,a2", "a2,a3")]
    [InlineData("a1", "a3", "a1,a2", "a1,a2")]
    [InlineData("a3", "a1", "a1,a2,a3", "a2,a3")]
    public void RemovalDuringUpdateShiftsTheLaterActions(string remover, string removed, string firstFrame, string secondFrame)
    {
        var probes = new Dictionary<string, Probe> { ["a1"] = Add(a, "a1"), ["a2"] = Add(a, "a2"), ["a3"] = Add(a, "a3") };
        fsm.Start(A);
        Probe target = probes[removed];
        // Trace of the second case: a2 runs at index 1 and removes a1, so a3 moves from index 2 to
        // 1. The dispatch goes on at index 2, which is now past the end, and a3 is missed for this
        // frame. In the third case the removed a3 lies ahead and is simply not reached.
        probes[remover].Update = () => Assert.True(a.RemoveAction(target));

        log.Clear();
        fsm.Update();
        Assert.Equal(Frame(firstFrame), log);

        // Without this, a remover that is still listed would remove the same target again in the
        // second frame, get false and fail the assertion in its hook.
        probes[remover].Update = null;
        log.Clear();
        fsm.Update();
        Assert.Equal(Frame(secondFrame), log);
        Assert.False(a.RemoveAction(target));
    }

    /// <summary>
    /// Turns "a1,a3" into the log entries "a1.Update" and "a3.Update".
    /// </summary>
    private static string[] Frame(string labels) => [.. labels.Split(',').Select(l => l + ".Update")];

    [Theory]
    [InlineData(B, new[] { "a1.Exit", "a2.Exit", "b1.Enter" })]
    [InlineData(A, new[] { "a1.Exit", "a2.Exit", "a1.Enter", "a2.Enter" })]
    public void StartOnARunningMachineExitsTheCurrentStateFirstEvenWhenItIsTheTarget(int target, string[] expected)
    {
        Add(a, "a1");
        Add(a, "a2");
        Add(b, "b1");
        fsm.Start(A);
        log.Clear();

        // A second Start acts as a state change: every action of the current state exits before
        // the target is entered. With A as the target, the same two probes exit and are then
        // entered again.
        fsm.Start(target);

        Assert.Equal(expected, log);
        Assert.Equal(target, fsm.GetCurrentState());
    }

    [Fact]
    public void ChangeToTheCurrentStateExitsAndReenters()
    {
        Add(a, "a1");
        fsm.Start(A);
        log.Clear();

        fsm.ChangeToState(a);

        Assert.Equal(["a1.Exit", "a1.Enter"], log);
    }

    [Fact]
    public void UnstartedMachineIgnoresTheFrameCalls()
    {
        Add(a, "a1");

        fsm.Update();
        fsm.LateUpdate();
        fsm.FixedUpdate();

        Assert.Null(fsm.currentState);
        Assert.Empty(log);
    }

    [Fact]
    public void FrameCallsReachTheMatchingCallbackOfEveryAction()
    {
        Add(a, "a1");
        Add(a, "a2");
        fsm.Start(A);
        log.Clear();

        fsm.FixedUpdate();
        fsm.Update();
        fsm.LateUpdate();

        Assert.Equal(["a1.Fixed", "a2.Fixed", "a1.Update", "a2.Update", "a1.Late", "a2.Late"], log);
    }

    [Fact]
    public void ResolveTransitionAnswersWithoutChangingState()
    {
        fsm.Start(A);

        Assert.Same(c, fsm.ResolveTransition(GoC));
        // No transition was added for 99, so the answer is null.
        Assert.Null(fsm.ResolveTransition(99));
        Assert.Equal(A, fsm.GetCurrentState());
    }

    [Fact]
    public void NestedMachineDrivenFromAnActionRestartsWhenThatActionExits()
    {
        var inner = new FSM("Inner");
        FSMState idle = inner.AddState(0)!;
        FSMState busy = inner.AddState(1)!;
        idle.AddTransition(1, busy);
        idle.AddAction(new Probe(idle, log, "idle"));
        busy.AddAction(new Probe(busy, log, "busy"));

        Probe host = Add(a, "host");
        host.Enter = () => inner.Start(0);
        host.Update = () => inner.Update();
        host.Exit = () => inner.Start(0);
        fsm.Start(A);
        // Starting the outer machine ran host's Enter hook, which started the inner one in idle.
        // This event moves it on to busy, so the later restart has a state to leave.
        inner.SendEvent(1);
        log.Clear();

        fsm.Update();
        fsm.ChangeToState(b);

        // The host logs its own Exit before its hook restarts the inner machine, which then exits
        // busy and enters idle. State b has no actions and so adds nothing.
        Assert.Equal(["host.Update", "busy.Update", "host.Exit", "busy.Exit", "idle.Enter"], log);
        Assert.Equal(0, inner.GetCurrentState());
    }
}
