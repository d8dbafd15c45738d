/*
 * Checks that driving a started machine through its three frame calls puts nothing on the managed
 * heap. One state holds three counting actions, and the current thread's allocation counter is
 * read around 1000 measured frames, so those frames must run on the test's own thread.
 */
using Common.FSM;

namespace Outgrow.Game.Tests.Core;

public class FSMAllocationTests
{
    private sealed class Counter(FSMState owner) : FSMAction(owner)
    {
        public int calls;

        public override void OnUpdate() => calls++;
        public override void OnLateUpdate() => calls++;
        public override void OnFixedUpdate() => calls++;
    }

    [Fact]
    public void FrameDispatchAllocatesNothing()
    {
        var fsm = new FSM("Alloc");
        FSMState state = fsm.AddState(0)!;
        var counters = new[] { new Counter(state), new Counter(state), new Counter(state) };
        foreach (Counter counter in counters)
            state.AddAction(counter);
        fsm.Start(0);

        // Warm up so that first-call costs (JIT, static initialisation) are not measured.
        for (int i = 0; i < 200; i++)
            Frame(fsm);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            Frame(fsm);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 200 warm-up frames plus 1000 measured ones, three callbacks in each, make 3600 calls per
        // action; this proves that the measured dispatch really ran.
        Assert.All(counters, c => Assert.Equal(3 * 1200, c.calls));
    }

    private static void Frame(FSM fsm)
    {
        fsm.FixedUpdate();
        fsm.Update();
        fsm.LateUpdate();
    }
}
