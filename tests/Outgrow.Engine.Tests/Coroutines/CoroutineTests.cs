/*
 * Checks on which frame a coroutine resumes, in what order several run, when they stop and when
 * starting one again is free of allocation. Each test builds a world with one owner through Setup,
 * starts routines on that owner and moves the world on by Step, or by Update and EndFrame where
 * the two halves of a frame matter. The routines leave names or frame numbers in lists, which the
 * assertions read. The allocation checks run on objects made beforehand and compare the thread's
 * byte counter before and after.
 */
using System.Collections;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tests.Coroutines;

public class CoroutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The zero-length step leaves the frame counter at 1 without moving time, so a routine started
    /// straight after Setup logs begin@1. The caller owns the world and disposes it.
    /// </summary>
    private static (World world, Host host) Setup()
    {
        var world = new World();
        var host = new GameObject(world, "host", null).AddComponent(new Host());
        world.Step(0f);
        return (world, host);
    }

    /// <summary>
    /// Logs the frame it starts on and the frame it resumes on. The first entry is written inside
    /// StartCoroutine, which runs the iterator to its first yield at once instead of waiting for
    /// the next step.
    /// </summary>
    private static IEnumerator Sequence(List<string> log, World world, object wait)
    {
        log.Add($"begin@{world.Time.FrameCount}");
        yield return wait;
        log.Add($"resumed@{world.Time.FrameCount}");
    }

    [Fact]
    public void WaitsResumeOnTheRightFrame()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            // At 1/10 s per frame: 0.25 scaled seconds end during frame 4 after the start frame.
            host.StartCoroutine(Sequence(log, world, new WaitForSeconds(0.25f)));
            for (int i = 0; i < 5; i++)
                world.Step(0.1f);
            // Time since the start is 0.1 on frame 2, 0.2 on frame 3 and 0.3 on frame 4, the first
            // to pass 0.25. The steps left over show that the routine resumes only once.
            Assert.Equal(["begin@1", "resumed@4"], log);
        }
    }

    [Fact]
    public void ZeroSecondWaitStillLastsUntilTheNextFrame()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            // Update opens frame 2 and EndFrame closes it. Starting between them gives the wait a
            // chance to end in its own frame, which the first assertion rules out.
            world.Update(0.1f);
            host.StartCoroutine(Sequence(log, world, new WaitForSeconds(0f)));
            world.EndFrame();
            Assert.Equal(["begin@2"], log);
            world.Step(0.1f);
            Assert.Equal(["begin@2", "resumed@3"], log);
        }
    }

    [Fact]
    public void ScaledWaitsStopWhilePausedAndRealtimeWaitsDoNot()
    {
        var (world, host) = Setup();
        using (world)
        {
            var scaled = new List<string>();
            var real = new List<string>();
            host.StartCoroutine(Sequence(scaled, world, new WaitForSeconds(0.1f)));
            host.StartCoroutine(Sequence(real, world, new WaitForSecondsRealtime(0.1f)));
            world.Time.TimeScale = 0f;
            // Ten steps of 0.05 give 0.5 s of real time, five times the wait, but no scaled time
            // at all. Both lists already hold their begin entry, so one entry means still waiting
            // and two mean resumed.
            for (int i = 0; i < 10; i++)
                world.Step(0.05f);
            Assert.Single(scaled);
            Assert.Equal(2, real.Count);
        }
    }

    [Fact]
    public void DisablingOrDestroyingTheOwnerStopsItsSequences()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            // A null wait would resume on the next step, so the single log entry after that step
            // proves the routine was dropped, not just late.
            Coroutine a = host.StartCoroutine(Sequence(log, world, null!));
            host.Enabled = false;
            world.Step(0.1f);
            Assert.False(a.IsRunning);
            Assert.Single(log);

            host.Enabled = true;
            Coroutine b = host.StartCoroutine(Sequence(log, world, new WaitForSeconds(1f)));
            // The 1 s wait is far from over after one step of 0.1, so only the destruction of the
            // owner can have ended this routine.
            world.Destroy(host.GameObject);
            world.Step(0.1f);
            Assert.False(b.IsRunning);
            Assert.Equal(0, world.Coroutines.ActiveCount);
        }
    }

    [Fact]
    public void NestedSequencesConditionsAndEndOfFrameRunInOrder()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            bool gate = false;
            IEnumerator Inner()
            {
                log.Add("inner");
                yield return null;
                log.Add("inner done");
            }
            IEnumerator Outer()
            {
                // Yielding an iterator runs it as a nested sequence, and the outer one goes on
                // only after the inner has ended.
                yield return Inner();
                log.Add("after inner");
                yield return new WaitUntil(() => gate);
                log.Add("gate");
                yield return new WaitForEndOfFrame();
                log.Add("end of frame");
            }
            host.StartCoroutine(Outer());
            world.Step(0.1f);
            world.Step(0.1f);
            Assert.Equal(["inner", "inner done", "after inner"], log);
            gate = true;
            // Update and EndFrame are called apart to show that the end-of-frame wait does not end
            // in Update: gate is still the last entry until EndFrame runs.
            world.Update(0.1f);
            Assert.Equal("gate", log[^1]);
            world.EndFrame();
            Assert.Equal("end of frame", log[^1]);
        }
    }

    // A wait that can be run again: the reusing start is only free when the routine is too.
    private sealed class Countdown(List<string> log, World world, WaitForSeconds wait) : IEnumerator
    {
        private int step;
        public string Name = "";
        public int Done;

        public object? Current { get; private set; }

        /// <summary>
        /// The first call hands out the wait, the second counts the run and ends it, and later
        /// calls return false without counting again until Reset. A run without a Name logs
        /// nothing, which keeps string building out of the allocation checks.
        /// </summary>
        public bool MoveNext()
        {
            step++;
            if (step == 1)
            {
                Current = wait;
                return true;
            }
            if (step == 2)
            {
                Done++;
                if (Name.Length > 0)
                    log.Add($"{Name}@{world.Time.FrameCount}");
            }
            Current = null;
            return false;
        }

        public void Reset() => step = 0;
    }

    [Fact]
    public void AnEndedSequenceHandedBackRunsAsANewOneOnlyOnceNoPassHoldsItAndThenAllocatesNothing()
    {
        var (world, host) = Setup();
        using (world)
        {
            var log = new List<string>();
            Host other = new GameObject(world, "other", null).AddComponent(new Host());
            world.Step(0.1f);
            var wait = new WaitForSeconds(0.25f);
            var mine = new Countdown(log, world, wait) { Name = "reused" };
            var fresh = new Countdown(log, world, wait) { Name = "fresh" };

            // A reserved handle serves the first start; each later start runs on the frames a new sequence would,
            // and in the order started.
            Coroutine handle = CoroutineScheduler.Reserve(host);
            Assert.False(handle.IsRunning);
            for (int round = 0; round < 2; round++)
            {
                mine.Reset();
                fresh.Reset();
                Assert.Same(handle, host.StartCoroutine(mine, handle));
                other.StartCoroutine(fresh);
                // The first round starts on frame 2 and resumes on 5. Its five steps bring the
                // counter to 7, so the second round resumes on 10.
                for (int i = 0; i < 5; i++)
                    world.Step(0.1f);
            }
            Assert.Equal(["reused@5", "fresh@5", "reused@10", "fresh@10"], log);

            // Running, stopped but still listed in this frame's pass, or another owner's: a new sequence.
            mine.Reset();
            host.StartCoroutine(mine, handle);
            Assert.NotSame(handle, host.StartCoroutine(new Countdown(log, world, wait), handle));
            host.StopCoroutine(handle);
            Assert.NotSame(handle, host.StartCoroutine(new Countdown(log, world, wait), handle));
            // After this step the stopped routine is no longer listed, so only the different owner
            // can be the reason why the handle is not reused next.
            world.Step(0.1f);
            Assert.NotSame(handle, other.StartCoroutine(new Countdown(log, world, wait), handle));
            host.StopAllCoroutines();
            other.StopAllCoroutines();
            world.Step(0.1f);

            var quiet = new Countdown(log, world, wait);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                quiet.Reset();
                // The returned handle is passed back in on each start. Three steps of 0.1 pass the
                // 0.25 wait, and the fourth gives one more pass after the routine has ended.
                handle = host.StartCoroutine(quiet, handle);
                for (int k = 0; k < 4; k++)
                    world.Step(0.1f);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(20, quiet.Done);
            Assert.Equal(0, allocated);

            // Many owners starting at once, more than were ever listed: with room made ahead the list does not grow.
            const int Owners = 64;
            Host[] hosts = [.. Enumerable.Range(0, Owners).Select(i => new GameObject(world, "host", null).AddComponent(new Host()))];
            Countdown[] routines = [.. hosts.Select(_ => new Countdown(log, world, wait))];
            Coroutine[] handles = [.. hosts.Select(CoroutineScheduler.Reserve)];
            world.Step(0.1f);
            world.Coroutines.EnsureRoom(Owners);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Owners; i++)
            {
                routines[i].Reset();
                hosts[i].StartCoroutine(routines[i], handles[i]);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(Owners, world.Coroutines.ActiveCount);
            Assert.Equal(0, allocated);
        }
    }
    /// <summary>
    /// Kept delayed calls, several running at once: each calls back on the frame an iterator waiting the same
    /// length resumes on, and in the same order; a start beyond the ones made makes one more; once made, starting
    /// them again, with new lengths, allocates nothing.
    /// </summary>
    [Fact]
    public void KeptDelayedCallsResumeWhereIteratorsWouldAndCostNothingOnceMade()
    {
        var (world, host) = Setup();
        using (world)
        {
            var iterators = new List<(int Index, int Frame)>();
            var fired = new List<(int Index, int Frame)>(16);
            var kept = new KeptRoutines<DelayedArgCall<int>>(host, () => new DelayedArgCall<int>(n => fired.Add((n, world.Time.FrameCount))));
            kept.Reserve(2);
            float[] lengths = [0.25f, 0f, 0.31f, 0.25f];

            IEnumerator Iterator(int index, float seconds)
            {
                yield return new WaitForSeconds(seconds);
                iterators.Add((index, world.Time.FrameCount));
            }

            void StartAll(float extra)
            {
                for (int i = 0; i < lengths.Length; i++)
                {
                    // Restart sets the length and argument the call will run with, so it comes
                    // between Take and Start.
                    DelayedArgCall<int> call = kept.Take();
                    call.Restart(lengths[i] + extra, i);
                    kept.Start(call);
                }
            }

            for (int i = 0; i < lengths.Length; i++)
                host.StartCoroutine(Iterator(i, lengths[i]));
            StartAll(0f);
            // Two were reserved and four run at once, so two more had to be made.
            Assert.Equal(4, kept.Count);
            for (int i = 0; i < 6; i++)
                world.Step(0.1f);
            Assert.Equal(4, iterators.Count);
            Assert.Equal(iterators, fired);
            // Steps of 0.1 end the waits on frames 4, 2, 5 and 4: three different frames, with the
            // two 0.25 waits sharing one.
            Assert.Equal(3, iterators.Select(e => e.Frame).Distinct().Count());

            fired.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            StartAll(0.13f);
            for (int i = 0; i < 6; i++)
                world.Step(0.1f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(4, kept.Count);
            Assert.Equal(0, allocated);
            // 0.38, 0.13, 0.44 and 0.38 s: the shortest first, the two equal ones in the order they were started.
            Assert.Equal([1, 0, 3, 2], fired.Select(e => e.Index));
        }
    }
}
