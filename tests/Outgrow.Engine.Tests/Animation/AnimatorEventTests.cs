/*
 * Pins down when an Animator sends state events and behaviour calls, and to whom. Each test builds
 * a controller from layers and states, hands it to an AnimatorFixture and moves time with Step, at
 * 1/60 s a frame unless told otherwise. EventRecorder components on the fixture's objects keep the
 * names received and the frames they came on, while RecordingBehaviour writes enter, update and
 * exit into a shared log. The asserted orders are the contract: a change in the animator's update
 * order shows up here first.
 */
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using static Outgrow.Engine.Tests.Animation.AnimatorFixture;

namespace Outgrow.Engine.Tests.Animation;

public sealed class AnimatorEventTests
{
    /// <summary>
    /// Event times are fractions of the state's length, not seconds, and each event is named after
    /// its time: 0.25f becomes "at0.25" and 0f becomes "at0".
    /// </summary>
    private static AnimatorController OneState(float length, bool loop, params float[] eventTimes)
    {
        AnimatorController c = NewController();
        AnimatorState s = c.AddLayer("base").AddState("S", Ramp(length, loop));
        foreach (float t in eventTimes)
            s.AddEvent(t, $"at{t}");
        return c;
    }

    [Fact]
    public void Events_of_a_looping_state_fire_once_per_pass_on_the_frame_their_point_is_crossed()
    {
        using var f = new AnimatorFixture(OneState(1f, loop: true, 0f, 0.25f, 0.75f));
        EventRecorder rec = f.Root.AddComponent<EventRecorder>();
        // 150 frames are 2.5 passes, so the points 0 and 0.25 are crossed three times but 0.75
        // only twice.
        f.Step(150);

        // At 1/60 s per frame a point p of pass k is crossed on frame ceil((k + p) * 60); the start counts on entry.
        Assert.Equal([1, 60, 120], rec.Received.Where(e => e.Name == "at0").Select(e => e.Frame));
        Assert.Equal([15, 75, 135], rec.Received.Where(e => e.Name == "at0.25").Select(e => e.Frame));
        Assert.Equal([45, 105], rec.Received.Where(e => e.Name == "at0.75").Select(e => e.Frame));
    }

    [Theory]
    // length (s), frame time, frames: a long frame may skip over several passes of a short loop
    [InlineData(0.04f, 0.1f, 10)]
    [InlineData(0.3f, 0.1f, 20)]
    [InlineData(0.05f, 1f / 60f, 100)]
    public void A_frame_that_skips_past_the_point_still_fires_it_once_for_each_pass(float length, float frameTime, int frames)
    {
        using var f = new AnimatorFixture(OneState(length, loop: true, 0.5f));
        EventRecorder rec = f.Root.AddComponent<EventRecorder>();
        f.Step(frames, frameTime);

        // The point of pass k is crossed once k + 0.5 passes have gone by, and k starts at 0,
        // hence the + 1. For 0.04 s at 0.1 s a frame: 10 frames make 25 passes, floor(24.5) + 1 =
        // 25 events, several in a single frame.
        double passes = frames * (double)frameTime / length;
        Assert.Equal((int)Math.Floor(passes - 0.5) + 1, rec.Count("at0.5"));
    }

    [Fact]
    public void Events_of_a_state_that_does_not_loop_fire_once_even_while_it_holds_its_last_pose()
    {
        using var f = new AnimatorFixture(OneState(0.5f, loop: false, 0.5f, 1f));
        EventRecorder rec = f.Root.AddComponent<EventRecorder>();
        f.Step(1, 0.1f);
        Assert.Empty(rec.Received);
        f.Step(1, 0.1f);
        f.Step(1, 0.1f); // 0.2 -> 0.3 s crosses the middle, 0.25 s
        Assert.Equal([("at0.5", 3)], rec.Received);
        // Another 0.5 s takes the state from 0.3 s well past its end at 0.5 s; the point at 1 must
        // fire there once and not again while the pose is held.
        f.Step(30);
        Assert.Equal(1, rec.Count("at0.5"));
        Assert.Equal(1, rec.Count("at1"));
        Assert.Equal(90f, f.YawA, 3);

        // Playing the state again is a new pass.
        f.Animator.Play("S");
        f.Step(40);
        Assert.Equal(2, rec.Count("at0.5"));
        Assert.Equal(2, rec.Count("at1"));
    }

    [Fact]
    public void Events_reach_enabled_receivers_on_the_animators_object_and_on_its_children_only_when_asked()
    {
        AnimatorController c = NewController();
        AnimatorState s = c.AddLayer("base").AddState("S", Ramp());
        s.AddEvent(0.1f, "own");
        // The root hears this event as well as its children; without includeChildren, as with
        // "own", it stays with the animator's own object.
        s.AddEvent(0.2f, "broadcast", includeChildren: true);
        using var f = new AnimatorFixture(c);
        EventRecorder root = f.Root.AddComponent<EventRecorder>();
        EventRecorder child = f.B.GameObject.AddComponent<EventRecorder>();
        EventRecorder switchedOff = f.C.GameObject.AddComponent<EventRecorder>();
        switchedOff.Enabled = false;
        f.Step(20);
        Assert.Equal(["own", "broadcast"], root.Received.Select(e => e.Name));
        Assert.Equal(["broadcast"], child.Received.Select(e => e.Name));
        Assert.Empty(switchedOff.Received);
    }

    [Fact]
    public void A_receiver_that_updates_the_animator_again_leaves_the_outer_event_to_every_receiver_and_allocates_nothing_the_next_time()
    {
        AnimatorController c = NewController();
        AnimatorControllerLayer layer = c.AddLayer("base");
        layer.AddState("S", Ramp(1f, loop: true)).AddEvent(0.5f, "outer");
        layer.AddState("T", Ramp(1f, loop: true)).AddEvent(0f, "inner");
        using var f = new AnimatorFixture(c);
        // The first receiver jumps to T and updates at once, which sends T's start while "outer" is still going out.
        f.Root.AddComponent(new Replayer { Animator = f.Animator });
        // The recorder is added after the Replayer and so is served after it. That order is the
        // proof: the nested update delivers "inner" to the recorder while "outer" has yet to reach
        // it, so "inner" is recorded first.
        EventRecorder rec = f.Root.AddComponent<EventRecorder>();

        f.Step(31);
        Assert.Equal(["inner", "outer"], rec.Received.Select(e => e.Name));

        f.Animator.Play("S");
        f.Step(1);
        // Counting starts after Play and one frame, yet before the middle at frame 30, so the
        // whole nested delivery falls inside the measured 30 frames. The first round has already
        // warmed up that path.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(["inner", "outer", "inner", "outer"], rec.Received.Select(e => e.Name));
        Assert.Equal(0, bytes);
    }

    private sealed class Replayer : Component, IAnimationEventReceiver
    {
        public Animator? Animator;

        public void OnAnimationEvent(string name)
        {
            // The nested update sends "inner" to this receiver too; answering just to "outer"
            // keeps it from playing T and updating without end.
            if (name != "outer" || Animator is null)
                return;
            Animator.Play("T");
            // A step of zero time is enough, since entering T already counts as crossing its event
            // at 0.
            Animator.Update(0f);
        }
    }

    [Fact]
    public void A_state_cut_short_by_a_crossfade_sends_no_more_events_while_the_destination_sends_its_own()
    {
        AnimatorController c = NewController();
        c.AddTrigger("Die");
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState attack = layer.AddState("Attack", Ramp());
        attack.AddEvent(0.5f, "OnAttackFrame");
        AnimatorState die = layer.AddState("Die", Hold(0f));
        die.AddEvent(0f, "fall");
        attack.AddTransition(die).With(duration: 0.5f).If("Die");
        using var f = new AnimatorFixture(c);
        EventRecorder rec = f.Root.AddComponent<EventRecorder>();

        // The trigger comes before Attack reaches its middle. The 60 frames after it outlast the
        // 0.5 s fade, during which Attack must stay silent although it is still being blended.
        f.Step(20);
        f.Animator.SetTrigger("Die");
        f.Step(60);
        Assert.Equal(["fall"], rec.Received.Select(e => e.Name));
    }

    [Fact]
    public void Behaviours_get_enter_update_and_exit_in_order_for_crossfades_instant_switches_and_play()
    {
        var log = new List<string>();
        AnimatorController c = NewController();
        c.AddTrigger("Fade");
        c.AddTrigger("Snap");
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState a = layer.AddState("A", Hold(0f, loop: true)).AddBehaviour(new RecordingBehaviour("a", log));
        AnimatorState b = layer.AddState("B", Hold(90f, loop: true)).AddBehaviour(new RecordingBehaviour("b", log));
        a.AddTransition(b).With(duration: 0.1f).If("Fade");
        b.AddTransition(a).If("Snap");
        using var f = new AnimatorFixture(c);

        f.Step(2);
        // Two frames leave a single "update a" here, so read the log for order and not to count
        // updates.
        Assert.Equal(["enter a A", "update a"], log);

        log.Clear();
        f.Animator.SetTrigger("Fade");
        f.Step(); // the crossfade starts after this update's time step
        Assert.Equal(["update a", "enter b B"], log);
        f.Step(5);
        Assert.DoesNotContain("exit a A", log);
        f.Step(); // six frames make the 0.1 s fade
        Assert.Equal("exit a A", log[^1]);
        Assert.Contains("update b", log);
        int exit = log.IndexOf("exit a A");
        Assert.True(log.IndexOf("update b") < exit, "The destination did not update while the fade ran.");
        f.Step();
        Assert.Equal("update b", log[^1]);

        log.Clear();
        f.Animator.SetTrigger("Snap");
        f.Step();
        // With no duration the old state exits before the new one enters, all in one frame. In the
        // crossfade above the order is reversed: B enters at the start and A exits when the fade
        // ends.
        Assert.Equal(["update b", "exit b B", "enter a A"], log);

        log.Clear();
        f.Animator.Play("B");
        // Play switches at once, so both calls are logged without a step in between.
        Assert.Equal(["exit a A", "enter b B"], log);
    }

    [Fact]
    public void Every_animator_runs_its_own_copy_of_a_states_behaviours()
    {
        var log = new List<string>();
        AnimatorController c = NewController();
        c.AddLayer("base").AddState("A", Hold(0f, loop: true)).AddBehaviour(new RecordingBehaviour("a", log));
        using var first = new AnimatorFixture(c);
        first.Step(5);
        var second = new GameObject(first.World, "second", null);
        Animator other = second.AddComponent(new Animator { Controller = c });
        first.Step(3);

        // The first animator has run 5 + 3 frames and the second, added later to the same world,
        // just 3. One behaviour shared through the controller would have mixed the two counts.
        Assert.Equal(8, first.Animator.GetBehaviour<RecordingBehaviour>()!.Updates);
        Assert.Equal(3, other.GetBehaviour<RecordingBehaviour>()!.Updates);
        Assert.NotSame(first.Animator.GetBehaviour<RecordingBehaviour>(), other.GetBehaviour<RecordingBehaviour>());
    }
}
