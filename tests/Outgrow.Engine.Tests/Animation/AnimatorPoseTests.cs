/*
 * Checks what an animator writes to bone transforms as its world is stepped: rest poses, freezing,
 * layer weights, fades, playback speed and cloning. The tests build a controller, hand it to an
 * AnimatorFixture, which binds it to bones a and b, then step the world at 1/60 s and read mostly
 * bone a's turn about Y. The clips make an angle or offset a plain function of clip time from 0 to
 * 1, or hold it fixed, so expected numbers come from counting frames. The controller must be
 * complete before the fixture is made, because binding seals it.
 */
using System.Numerics;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using static Outgrow.Engine.Tests.Animation.AnimatorFixture;

namespace Outgrow.Engine.Tests.Animation;

public sealed class AnimatorPoseTests
{
    [Fact]
    public void Bones_a_clip_does_not_touch_keep_their_rest_pose_and_objects_no_clip_names_are_left_alone()
    {
        AnimatorController c = NewController();
        // 30 frames of a 1 s clip give t = 0.5, so the lift adds to the fixture's rest height of 1
        // and shows 1.5.
        c.AddLayer("base").AddState("S", new DelegateClip("lift", 1f, true, (t, pose) => pose.MoveFromRest(BoneA, new Vector3(0f, t, 0f))));
        using var f = new AnimatorFixture(c);
        Quaternion restB = f.B.LocalRotation;
        Quaternion restA = f.A.LocalRotation;
        // Bone c is not in the controller's bone list, so a turn given from outside must survive
        // the steps.
        f.C.LocalRotation = Yaw(33f);
        f.Step(30);

        Assert.Equal(1.5f, f.A.LocalPosition.Y, 3);
        Assert.Equal(restA, f.A.LocalRotation);
        Assert.Equal(restB, f.B.LocalRotation);
        Assert.Equal(33f, YawOf(f.C.LocalRotation), 3);
    }

    [Fact]
    public void Disabling_the_animator_freezes_the_pose_and_its_time_and_enabling_resumes_where_it_stopped()
    {
        AnimatorController c = NewController();
        c.AddLayer("base").AddState("S", Ramp(2f));
        using var f = new AnimatorFixture(c);
        f.Step(30);
        float angle = f.YawA;
        Assert.Equal(22.5f, angle, 2);

        f.Animator.Enabled = false;
        f.Step(60);
        // Compared without a tolerance, since a disabled animator must leave the bone exactly as
        // it was.
        Assert.Equal(angle, f.YawA);
        Assert.Equal(0.25f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        f.Animator.Enabled = true;
        f.Step(30);
        // Only the 60 enabled frames count: 1 s of the 2 s ramp is half of 90 degrees.
        Assert.Equal(45f, f.YawA, 2);

        // Deactivating the figure's object freezes it the same way.
        f.Root.SetActive(false);
        f.Step(30);
        f.Root.SetActive(true);
        f.Step(1);
        // 61 active frames of 120 give 90 * 61 / 120 = 45.75; the 30 inactive ones add nothing.
        Assert.Equal(45.75f, f.YawA, 2);
    }

    /// <summary>
    /// The expected turn runs straight from the base's 10 to the upper layer's 90 degrees: at
    /// weight 0.25 it is 10 + 0.25 * 80 = 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 30f)]
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 90f)]
    public void An_upper_layer_blends_over_the_base_by_its_weight_and_only_on_the_bones_it_poses(float weight, float expectedYaw)
    {
        AnimatorController c = NewController();
        c.AddLayer("base").AddState("Base", new DelegateClip("base", 1f, true, (t, pose) =>
        {
            pose.SetRotation(BoneA, Yaw(10f));
            // Only the base poses bone b, so its height must stay 0.5 even when the upper layer
            // has full weight.
            pose.SetPosition(BoneB, new Vector3(0f, 0.5f, 0f));
        }));
        c.AddLayer("upper", defaultWeight: 0f).AddState("Upper", Hold(90f, loop: true));
        using var f = new AnimatorFixture(c);

        f.Animator.SetLayerWeight(f.Animator.GetLayerIndex("upper"), weight);
        f.Step();
        Assert.Equal(expectedYaw, f.YawA, 2);
        Assert.Equal(0.5f, f.B.LocalPosition.Y, 4);
    }

    [Fact]
    public void An_empty_upper_state_lets_the_base_show_and_fading_into_a_pose_passes_through_in_between_angles()
    {
        AnimatorController c = NewController();
        c.AddBool("Spray");
        c.AddLayer("base").AddState("Base", Hold(20f, loop: true));
        AnimatorControllerLayer upper = c.AddLayer("upper");
        AnimatorState empty = upper.AddState("Empty", null);
        AnimatorState spray = upper.AddState("Spray", Hold(80f, loop: true));
        empty.AddTransition(spray).With(duration: 0.5f).If("Spray");
        using var f = new AnimatorFixture(c);

        f.Step();
        Assert.Equal(20f, f.YawA, 3);
        f.Animator.SetBool("Spray", true);
        f.Step(); // the fade starts
        var angles = new List<float>();
        // The starting frame shows fade time 0, so these 30 frames cover the whole 0.5 s and
        // angles[14] is frame 15 of 30.
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            angles.Add(f.YawA);
        }
        // Halfway through, the eased fade is exactly halfway between the two poses.
        Assert.Equal(50f, angles[14], 1);
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second >= p.First - 1e-3f), "The fade went backwards.");
        // A straight fade would be at 26 degrees after 3 of 30 frames, so the upper bound demands
        // a slow start.
        Assert.InRange(angles[2], 20.05f, 25f);
        Assert.Equal(80f, angles[^1], 3);
        Assert.False(f.Animator.IsInTransition(1));
    }

    [Fact]
    public void A_crossfade_moves_between_poses_and_an_interruption_continues_from_what_shows_without_a_jump()
    {
        AnimatorController c = NewController();
        c.AddTrigger("ToB");
        c.AddTrigger("ToC");
        AnimatorControllerLayer layer = c.AddLayer("base");
        AnimatorState a = layer.AddState("A", Hold(0f, loop: true));
        AnimatorState b = layer.AddState("B", Hold(90f, loop: true));
        AnimatorState cState = layer.AddState("C", Hold(-60f, loop: true));
        a.AddTransition(b).With(duration: 0.5f).If("ToB");
        // Belongs to B, which is still fading in when ToC is set, so the layer must take
        // transitions of the state it is heading for.
        b.AddTransition(cState).With(duration: 0.25f).If("ToC");
        using var f = new AnimatorFixture(c);

        f.Animator.SetTrigger("ToB");
        f.Step();
        Assert.True(f.Animator.IsInTransition(0));
        Assert.Equal("B", f.Animator.GetNextAnimatorStateInfo(0).Name);
        f.Step(15);
        Assert.Equal(45f, f.YawA, 1);

        // One more frame of the same fade would show about 49.5 degrees; the interrupted one must not jump off that.
        float before = f.YawA;
        f.Animator.SetTrigger("ToC");
        f.Step();
        Assert.InRange(f.YawA, before, before + 6f);
        // 7 of the 15 fade frames have passed, so the angle lies between the start and -60; the
        // next 8 finish it.
        f.Step(7);
        Assert.InRange(f.YawA, -40f, before - 3f);
        f.Step(8);
        Assert.Equal(-60f, f.YawA, 2);
        Assert.Equal("C", f.CurrentState);
        Assert.False(f.Animator.IsInTransition(0));
    }

    [Fact]
    public void Speed_scales_time_and_zero_holds_the_pose_and_the_same_inputs_give_the_same_poses()
    {
        static float[] Run(float speed)
        {
            AnimatorController c = NewController();
            c.AddTrigger("Go");
            AnimatorControllerLayer layer = c.AddLayer("base");
            AnimatorState a = layer.AddState("A", Ramp(0.7f, loop: true));
            AnimatorState b = layer.AddState("B", Ramp(0.3f, loop: true));
            a.AddTransition(b).With(duration: 0.2f).If("Go");
            b.AddTransition(a).With(exitTime: 0.6f, duration: 0.1f);
            using var f = new AnimatorFixture(c);
            f.Animator.Speed = speed;
            var yaws = new float[90];
            for (int i = 0; i < yaws.Length; i++)
            {
                // Sets the trigger on frames 5, 25, 45, 65 and 85; B returns to A on its exit time
                // without a trigger.
                if (i % 20 == 5)
                    f.Animator.SetTrigger("Go");
                f.Step();
                yaws[i] = f.YawA;
            }
            return yaws;
        }

        // Two runs in separate worlds must match float for float, fades included.
        Assert.Equal(Run(1f), Run(1f));
        Assert.NotEqual(Run(1f), Run(2f));
        // With no time passing both ramps stay at their 0 degree start, whichever state shows.
        Assert.All(Run(0f), y => Assert.Equal(0f, y, 4));
    }

    [Fact]
    public void A_cloned_figure_binds_its_own_bones_and_keeps_the_originals_rest_pose()
    {
        AnimatorController c = NewController();
        c.AddLayer("base").AddState("S", new DelegateClip("turn", 2f, false, (t, pose) =>
        {
            pose.SetRotation(BoneA, Yaw(90f * t));
            pose.MoveFromRest(BoneA, new Vector3(t, 0f, 0f));
        }));
        using var f = new AnimatorFixture(c);
        f.Step(30);
        // Copied a quarter into the clip, when bone a already sits at X 0.25; taking that as rest
        // would put the copy at 0.5 after its own 30 frames.
        GameObject copy = Template.FromObject(f.Root).Instantiate(f.World);
        Animator clone = copy.GetComponent<Animator>()!;
        Transform cloneA = copy.Transform.Find("a")!;
        f.Step(30);

        Assert.Same(cloneA, clone.Bones[BoneA]);
        Assert.Equal(45f, f.YawA, 2);
        Assert.Equal(0.5f, f.A.LocalPosition.X, 3);
        // The copy starts over from the default state, offset from the rest pose and not from the pose it was copied in.
        Assert.Equal(0.25f, clone.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(22.5f, YawOf(cloneA.LocalRotation), 2);
        Assert.Equal(0.25f, cloneA.LocalPosition.X, 3);
    }
}
