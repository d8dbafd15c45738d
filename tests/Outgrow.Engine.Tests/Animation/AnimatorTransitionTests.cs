/*
 * Checks on which frame an animator changes state and which transition it picks, along with the
 * rules a controller enforces while it is built. Tests lay out states and transitions first, then
 * create an AnimatorFixture, since binding seals the controller; the state added first is the one
 * the layer starts in. Parameters are set between steps and take effect in the next one.
 * Transitions here ask for no fade, so the new state is current within the step that takes it, at
 * time 0, and frame counts start from there.
 */
using Outgrow.Engine.Animation;
using static Outgrow.Engine.Tests.Animation.AnimatorFixture;

namespace Outgrow.Engine.Tests.Animation;

public sealed class AnimatorTransitionTests
{
    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_consumed_but_waits_while_nothing_can_use_it()
    {
        AnimatorController c = NewController();
        c.AddTrigger("Go");
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState a = layer.AddState("A", Hold(0f));
        AnimatorState b = layer.AddState("B", Hold(90f, length: 0.5f));
        a.AddTransition(b).If("Go");
        // B lasts 0.5 s, so its exit point comes 30 frames after the frame that entered it.
        b.AddTransition(a).With(exitTime: 1f);
        using var f = new AnimatorFixture(c);

        f.Animator.SetTrigger("Go");
        f.Step();
        Assert.Equal("B", f.CurrentState);
        Assert.False(f.Animator.IsTriggerSet(Animator.StringToHash("Go")));
        Assert.Equal(30, f.FramesUntil("A"));
        // 40 more frames in A would take the transition again if the trigger were still set.
        f.Step(40);
        Assert.Equal("A", f.CurrentState);

        // Set while B has no use for it: it stays set and is spent as soon as A can take it.
        f.Animator.SetTrigger("Go");
        f.Step();
        Assert.Equal("B", f.CurrentState);
        f.Animator.SetTrigger("Go");
        Assert.Equal(30, f.FramesUntil("A"));
        // A became current in the step before, so its own transition is looked at one step later
        // and spends the waiting trigger.
        f.Step();
        Assert.Equal("B", f.CurrentState);
        Assert.False(f.Animator.IsTriggerSet(Animator.StringToHash("Go")));

        // A reset trigger is never taken.
        Assert.Equal(30, f.FramesUntil("A"));
        f.Animator.SetTrigger("Go");
        f.Animator.ResetTrigger("Go");
        f.Step(5);
        Assert.Equal("A", f.CurrentState);
    }

    /// <summary>
    /// The frame of the exit point is exitTime * length / speed * 60, rounded up to a whole frame:
    /// 1 * 1.3 / 0.7 * 60 = 111.4 gives 112. In a looping state the switch is open from the exit
    /// point to the end of the current loop. With exit points at frames 30 and 90, a condition at
    /// frame 65 is early in the second loop and waits for 90, while one at frame 100 is past 90 and
    /// switches at once.
    /// </summary>
    [Theory]
    // length (s), speed, exit time, looping, frame the condition turns true (0: from the start), frame of the switch
    [InlineData(1f, 1f, 0.5f, false, 0, 30)]
    [InlineData(1f, 1f, 1f, false, 0, 60)]
    [InlineData(2f, 1f, 0.5f, false, 0, 60)]
    [InlineData(0.5f, 2f, 1f, false, 0, 15)]
    [InlineData(0.75f, 1.5f, 0.5f, false, 0, 15)]
    [InlineData(1.3f, 0.7f, 1f, false, 0, 112)]
    [InlineData(1f, 1f, 0.5f, true, 0, 30)]
    // Once a state that does not loop has passed its exit time, the condition alone decides.
    [InlineData(1f, 1f, 0.5f, false, 45, 45)]
    [InlineData(1f, 1f, 1f, false, 100, 100)]
    // A looping state waits for the exit point of a later loop when it is past it in this one.
    [InlineData(1f, 1f, 0.5f, true, 20, 30)]
    [InlineData(1f, 1f, 0.5f, true, 65, 90)]
    [InlineData(1f, 1f, 0.5f, true, 100, 100)]
    public void Exit_time_and_condition_switch_on_the_expected_frame(float length, float speed, float exitTime, bool loop, int conditionFrame, int expectedFrame)
    {
        AnimatorController c = NewController();
        c.AddBool("Ready");
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState a = layer.AddState("A", Ramp(length, loop));
        a.Speed = speed;
        AnimatorState b = layer.AddState("B", Hold(0f));
        a.AddTransition(b).With(exitTime: exitTime).If("Ready");
        using var f = new AnimatorFixture(c);

        // Stays -1 if B is not reached within 200 frames, which then fails the comparison.
        int switched = -1;
        for (int frame = 1; frame <= 200 && switched < 0; frame++)
        {
            // Set before the step, so a condition frame of 45 can already switch in step 45; the
            // bool then stays true.
            if (frame == conditionFrame || (conditionFrame == 0 && frame == 1))
                f.Animator.SetBool("Ready", true);
            f.Step();
            if (f.CurrentState == "B")
                switched = frame;
        }
        Assert.Equal(expectedFrame, switched);
    }

    [Theory]
    [InlineData(AnimatorConditionMode.EqualTo, 3f, 3, true)]
    [InlineData(AnimatorConditionMode.EqualTo, 3f, 4, false)]
    [InlineData(AnimatorConditionMode.NotEqualTo, 3f, 4, true)]
    [InlineData(AnimatorConditionMode.NotEqualTo, 3f, 3, false)]
    [InlineData(AnimatorConditionMode.Greater, 3f, 4, true)]
    [InlineData(AnimatorConditionMode.Greater, 3f, 3, false)]
    [InlineData(AnimatorConditionMode.Less, 3f, 2, true)]
    [InlineData(AnimatorConditionMode.Less, 3f, 3, false)]
    public void Integer_conditions_compare_with_their_threshold(AnimatorConditionMode mode, float threshold, int value, bool taken)
    {
        AnimatorController c = NewController();
        c.AddInt("Choice", -1);
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState a = layer.AddState("A", Hold(0f));
        a.AddTransition(layer.AddState("B", Hold(0f))).AddCondition(mode, "Choice", threshold);
        using var f = new AnimatorFixture(c);
        // Must come before the first step: the starting value of -1 would satisfy the Less rows by
        // itself.
        f.Animator.SetInteger("Choice", value);
        f.Step();
        Assert.Equal(taken ? "B" : "A", f.CurrentState);
    }

    /// <summary>
    /// The rows that sit exactly on the threshold prove that neither comparison includes it.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.51f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.49f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    public void Float_conditions_compare_strictly(AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        AnimatorController c = NewController();
        c.AddFloat("Level");
        AnimatorControllerLayer layer = c.AddLayer("base");
        // A is created before the argument that creates B is evaluated, so A is the starting
        // state.
        layer.AddState("A", Hold(0f)).AddTransition(layer.AddState("B", Hold(0f))).AddCondition(mode, "Level", threshold);
        using var f = new AnimatorFixture(c);
        f.Animator.SetFloat("Level", value);
        f.Step();
        Assert.Equal(taken ? "B" : "A", f.CurrentState);
    }

    [Fact]
    public void Any_state_transitions_come_first_and_restart_their_state_only_when_allowed()
    {
        AnimatorController c = NewController();
        c.AddTrigger("Hit");
        c.AddTrigger("Cheer");
        c.AddBool("Away");
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState a = layer.AddState("A", Hold(0f, loop: true));
        AnimatorState away = layer.AddState("Away", Hold(0f, loop: true));
        AnimatorState hit = layer.AddState("Hit", Ramp(2f));
        AnimatorState cheer = layer.AddState("Cheer", Ramp(2f));
        a.AddTransition(away).If("Away");
        layer.AddAnyStateTransition(hit).If("Hit");
        // Cheer may re-enter itself; Hit leaves the setting at its default, which the test expects
        // to forbid that.
        layer.AddAnyStateTransition(cheer).If("Cheer").CanTransitionToSelf = true;
        using var f = new AnimatorFixture(c);

        // Both the state's own and the any-state transition hold: any state wins.
        f.Animator.SetBool("Away", true);
        f.Animator.SetTrigger("Hit");
        f.Step();
        Assert.Equal("Hit", f.CurrentState);

        // From any state, here a state with no way out of its own.
        f.Step(30);
        float before = f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        f.Animator.SetTrigger("Hit");
        f.Step();
        Assert.Equal("Hit", f.CurrentState);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > before, "Hit restarted though it may not transition to itself.");
        Assert.True(f.Animator.IsTriggerSet(Animator.StringToHash("Hit")), "The unused trigger was spent.");
        // Left set, the trigger would pull the layer back to Hit as soon as Cheer is current.
        f.Animator.ResetTrigger("Hit");

        f.Animator.SetTrigger("Cheer");
        f.Step(30);
        f.Animator.SetTrigger("Cheer");
        f.Step();
        Assert.Equal("Cheer", f.CurrentState);
        // Without a restart, 30 frames of the 2 s clip would read 0.25 here.
        Assert.Equal(0f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    /// <summary>
    /// The attack's clip is 1 s, so it takes 60 / attackSpeed frames after the frame that enters
    /// it: 60 / 1.5 = 40.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    [InlineData(1.5f, 40)]
    public void A_speed_parameter_shortens_the_state_it_multiplies(float attackSpeed, int frames)
    {
        AnimatorController c = NewController();
        c.AddFloat("AtkSpeed", 1f);
        c.AddTrigger("Attack");
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState idle = layer.AddState("Idle", Hold(0f, loop: true));
        AnimatorState attack = layer.AddState("Attack", Ramp()).SetSpeedParameter("AtkSpeed");
        idle.AddTransition(attack).If("Attack");
        attack.AddTransition(idle).With(exitTime: 1f);
        using var f = new AnimatorFixture(c);

        f.Animator.SetFloat("AtkSpeed", attackSpeed);
        f.Animator.SetTrigger("Attack");
        f.Step();
        AnimatorStateInfo info = f.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Attack", info.Name);
        // Length is reported with the parameter applied, so at speed 2 the 1 s clip reads 0.5.
        Assert.Equal(1f / attackSpeed, info.Length, 4);
        Assert.Equal(frames, f.FramesUntil("Idle"));
        // The idle state does not use the parameter.
        Assert.Equal(1f, f.Animator.GetCurrentAnimatorStateInfo(0).Speed);
    }

    [Fact]
    public void Play_switches_at_once_at_the_given_time_and_unknown_names_change_nothing()
    {
        AnimatorController c = NewController();
        AnimatorControllerLayer layer = c.AddLayer("base");
        layer.AddState("Idle", Hold(0f, loop: true));
        layer.AddState("Die", Ramp(2f));
        using var f = new AnimatorFixture(c);

        f.Animator.Play("Die", 0, 0.5f);
        // Read without a step in between, since Play must take effect at once.
        AnimatorStateInfo info = f.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Die"));
        Assert.Equal(0.5f, info.NormalizedTime);
        f.Step(30);
        // 30 frames of a 2 s clip add 0.25 to the starting 0.5, and 0.75 of the ramp is 67.5
        // degrees.
        Assert.Equal(0.75f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(67.5f, f.YawA, 1);

        // Unknown names must not throw; the state stays and the missing bool reads false.
        f.Animator.Play("Nowhere");
        f.Animator.SetBool("Missing", true);
        Assert.Equal("Die", f.CurrentState);
        Assert.False(f.Animator.GetBool("Missing"));
    }

    [Fact]
    public void A_controller_rejects_mismatched_conditions_and_changes_once_in_use()
    {
        AnimatorController bad = NewController("bad");
        bad.AddFloat("Speed");
        bad.AddInt("Skill");
        // Parameter names are unique across types: this one is already a float.
        Assert.Throws<ArgumentException>(() => bad.AddTrigger("Speed"));
        AnimatorControllerLayer badLayer = bad.AddLayer("base");
        // No clip is needed, as these rules concern the graph alone.
        AnimatorState x = badLayer.AddState("X", null);
        AnimatorState y = badLayer.AddState("Y", null);
        Assert.Throws<ArgumentException>(() => badLayer.AddState("X", null));
        // If refuses a float parameter, as does Equal below; an unknown name is refused as well.
        Assert.Throws<ArgumentException>(() => x.AddTransition(y).If("Speed"));
        Assert.Throws<ArgumentException>(() => x.AddTransition(y).Equal("Speed", 1));
        Assert.Throws<ArgumentException>(() => x.AddTransition(y).If("Nothing"));
        // A speed parameter must not be an integer, which Skill is.
        Assert.Throws<ArgumentException>(() => x.SetSpeedParameter("Skill"));
        // y belongs to another layer, and transitions stay within one.
        Assert.Throws<ArgumentException>(() => bad.AddLayer("other").AddState("Z", null).AddTransition(y));
        // Event times are fractions of the clip, so 1.5 lies past its end.
        Assert.Throws<ArgumentOutOfRangeException>(() => x.AddEvent(1.5f, "late"));

        // A transition with nothing to wait for is refused when the first animator binds.
        AnimatorController loose = NewController("loose");
        AnimatorControllerLayer l = loose.AddLayer("base");
        l.AddState("A", null).AddTransition(l.AddState("B", null));
        Assert.Throws<InvalidOperationException>(() => new AnimatorFixture(loose));

        AnimatorController c = NewController();
        AnimatorState a = c.AddLayer("base").AddState("A", null);
        using var f = new AnimatorFixture(c);
        // Creating the fixture is enough to seal the controller and its states; no step is needed.
        Assert.True(c.IsSealed);
        Assert.Throws<InvalidOperationException>(() => c.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => a.AddEvent(0.5f, "late"));
        Assert.Throws<InvalidOperationException>(() => a.Speed = 2f);
    }
}
