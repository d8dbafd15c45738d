/*
 * Runs the game's built figure through its real controller and checks states, limb movement,
 * animation events, clip continuity, baked tables, culling and memory use. Most tests open a
 * FigureStage, set animator parameters, step the world at 1/60 s, then read part transforms in the
 * figure's own frame or the events an EventRecorder collected. Recorders are added before the
 * attack is triggered, or its events would be missed. The clip tests need no world: they sample
 * clips straight into a Pose and compare it with rest or with another sample. Figure models are
 * shared by the stages, and HitCounter keeps one static total, so tests work with differences of
 * it.
 */
using System.Numerics;
using Outgrow.Content.Animation;
using Outgrow.Content.Models;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Engine.Tests.Animation;

/// <summary>A built figure in its own world, stepped at 1/60 s.</summary>
internal sealed class FigureStage : IDisposable
{
    /// <summary>
    /// Shared by the stages, so a test can ask for the same rig a figure was built from and compare
    /// meshes and materials by reference.
    /// </summary>
    public static readonly FigureModels Models = new();

    public FigureStage(int skin = 0)
    {
        World = new World();
        Figure = FigureBuilder.Build(World, Models, skin, null);
        Animator = Figure.GetComponent<Animator>()!;
    }

    public World World { get; }
    public GameObject Figure { get; }
    public Animator Animator { get; }

    /// <summary>
    /// Reads the base layer only; a test of the upper layer has to ask the animator for that layer
    /// itself.
    /// </summary>
    public string State => Animator.GetCurrentAnimatorStateInfo(FigureAnimations.BaseLayer).Name;

    /// <summary>
    /// Throws instead of returning null, so a missing part fails with its name and not later as a
    /// null reference.
    /// </summary>
    public Transform Part(string name) => Find(Figure.Transform, name) ?? throw new InvalidOperationException($"No part {name}.");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(1f / 60f);
    }

    /// <summary>A limb's swing from hanging straight down, in degrees, forward positive, in the figure's own frame.</summary>
    public float Swing(string limb)
    {
        // Takes the limb's own down axis to world space and back into the figure's, so the
        // figure's heading and the turns of parent parts are accounted for.
        Vector3 down = Figure.Transform.InverseTransformDirection(Part(limb).TransformDirection(-Vector3.UnitY));
        // Hanging down is (0, -1, 0) and gives 0 degrees, pointing forward is (0, 0, 1) and gives
        // 90, and straight up gives 180. Sideways movement in X does not enter.
        return MathF.Atan2(down.Z, -down.Y) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// In figure space, so distances between two readings show the part's movement relative to the
    /// figure and not the figure's own travel.
    /// </summary>
    public Vector3 Local(string part) => Figure.Transform.InverseTransformPoint(Part(part).Position);

    /// <summary>
    /// Depth-first search that starts with t itself and returns the first match, or null when the
    /// whole subtree has none.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }

    public void Dispose() => World.Dispose();
}

public sealed class FigureAnimationTests
{
    private static readonly int Run = Animator.StringToHash(FigureAnimations.Run);
    private static readonly int Attack = Animator.StringToHash(FigureAnimations.Attack);
    private static readonly int SkillParam = Animator.StringToHash(FigureAnimations.Skill);
    private static readonly int AtkSpeed = Animator.StringToHash(FigureAnimations.AtkSpeed);
    private static readonly int RandomValue = Animator.StringToHash(FigureAnimations.RandomValue);

    [Fact]
    public void The_built_figure_has_the_rigs_parts_in_rest_placement_with_renderers_and_a_bound_animator()
    {
        using var stage = new FigureStage(skin: 4);
        FigureRig rig = FigureStage.Models.Rig(4);
        // Moved and turned away from the origin, so a part placed without regard to its parents
        // would show up as a wrong world position.
        stage.Figure.Transform.SetPositionAndRotation(new Vector3(2f, 0f, -1f), Orientation.Yaw(40f));
        var expected = new Matrix4x4[rig.Parts.Count];
        rig.ComputeWorld(stage.Figure.Transform.LocalToWorldMatrix, default, expected);

        for (int i = 0; i < rig.Parts.Count; i++)
        {
            RigPart part = rig.Parts[i];
            Transform t = stage.Part(part.Name);
            // A negative parent index marks a part that hangs directly from the figure's root
            // object.
            Assert.Equal(part.Parent < 0 ? FigureBuilder.RootName : rig.Parts[part.Parent].Name, t.Parent!.GameObject.Name);
            Assert.True(Vector3.Distance(expected[i].Translation, t.Position) < 1e-4f, $"{part.Name} is not where the rig puts it.");
            MeshRenderer? renderer = t.GameObject.GetComponent<MeshRenderer>();
            Assert.Equal(part.Mesh is not null, renderer is not null);
            if (renderer is not null)
            {
                Assert.Same(part.Mesh, renderer.Mesh);
                Assert.Same(part.Material, renderer.Material);
                // Only the body carries a shadow radius; the other rendered parts must have 0.
                Assert.Equal(part.Name == FigureRig.Body ? FigureModels.ShadowRadius : 0f, renderer.ShadowRadius);
            }
        }
        // Order matters here: clips write bones by index, so bone i of the animator must be the
        // part named by FigureBones.Names[i].
        Assert.Equal(FigureBones.Names.Select(stage.Part), stage.Animator.Bones);
        Assert.Same(FigureAnimations.Controller, stage.Animator.Controller);
        Assert.NotNull(stage.Figure.Transform.Find(FigureRig.Body)!.Find(FigureRig.ArmR)!.Find(FigureRig.HandMount));
    }

    [Fact]
    public void Idle_then_run_then_attack_then_idle_poses_the_parts_and_lands_the_hit_once()
    {
        using var stage = new FigureStage();
        EventRecorder hits = stage.Figure.AddComponent<EventRecorder>();
        // Standing for a second first gives a settled pose in which to take the hand's reference
        // position.
        stage.Step(60);
        Assert.Equal(FigureAnimations.IdleState, stage.State);
        Assert.InRange(stage.Swing(FigureRig.LegL), -0.5f, 0.5f);
        Vector3 restHand = stage.Local(FigureRig.HandMount);

        stage.Animator.SetBool(Run, true);
        stage.Step(15);
        Assert.Equal(FigureAnimations.RunState, stage.State);
        var left = new List<float>();
        var right = new List<float>();
        float lean = 0f;
        for (int i = 0; i < 30; i++) // one whole cycle
        {
            stage.Step();
            left.Add(stage.Swing(FigureRig.LegL));
            right.Add(stage.Swing(FigureRig.LegR));
            // The Z part of the body's up axis in figure space is the sine of its forward lean, so
            // 0.17 means about 10 degrees; the largest value of the cycle is kept.
            Vector3 up = stage.Figure.Transform.InverseTransformDirection(stage.Part(FigureRig.Body).Up);
            lean = MathF.Max(lean, MathF.Asin(up.Z) * Mathf.Rad2Deg);
        }
        Assert.True(left.Max() - left.Min() > 60f, $"The left leg swings only {left.Max() - left.Min()} degrees.");
        // When one leg is forward (positive) the other is back (negative), so their products are
        // negative; legs swinging together would give a positive sum.
        Assert.True(left.Zip(right).Sum(p => p.First * p.Second) < 0f, "The legs do not swing in opposition.");
        Assert.True(lean > 8f, $"The body leans only {lean} degrees into the run.");

        stage.Animator.SetInteger(SkillParam, (int)Skill.KATANA);
        stage.Animator.SetTrigger(Attack);
        // Counts the step that takes the trigger as well. The swing then needs 0.42 * 0.6 * 60 =
        // 15.12 frames, rounded up to 16, so the expected count is 17.
        int frames = 0;
        float reach = 0f;
        // The frame limit ends the loop if the event never arrives; the checks below then fail
        // instead of the test hanging.
        while (hits.Count(FigureAnimations.OnAttackFrame) == 0 && frames < 120)
        {
            stage.Step();
            frames++;
            reach = MathF.Max(reach, Vector3.Distance(stage.Local(FigureRig.HandMount), restHand));
        }
        Assert.Equal(FigureAnimations.AttackState(Skill.KATANA), stage.State);
        // The trigger starts the attack on its first frame; the hit comes 0.42 of a 0.6 s swing later.
        Assert.Equal(1 + (int)MathF.Ceiling(0.42f * 0.6f * 60f), frames);
        Assert.True(reach > 0.2f, $"The sword hand moved only {reach} m.");

        stage.Animator.SetBool(Run, false);
        // Runs well past the end of the 0.6 s swing, so a second hit event from the same attack
        // would be counted.
        stage.Step(90);
        Assert.Equal(FigureAnimations.IdleState, stage.State);
        Assert.Equal(1, hits.Count(FigureAnimations.OnAttackFrame));
        Assert.InRange(stage.Swing(FigureRig.LegL), -0.5f, 0.5f);
        Assert.InRange(stage.Swing(FigureRig.LegR), -0.5f, 0.5f);
    }

    /// <summary>
    /// Built from the enum, so a newly added skill is tested without a change here and fails until
    /// it has an attack state.
    /// </summary>
    public static TheoryData<Skill> Skills => new(Enum.GetValues<Skill>());

    [Theory]
    [MemberData(nameof(Skills))]
    public void Every_weapon_kind_has_its_own_swing_that_lands_once_and_attack_speed_brings_the_hit_sooner(Skill skill)
    {
        (int normalFrames, float moved) = HitAfter(skill, attackSpeed: null);
        (int fastFrames, _) = HitAfter(skill, attackSpeed: 2f);
        Assert.True(moved > 15f, $"{skill}: no part moved more than {moved} degrees by the hit.");
        // The first step of both counts only enters the attack, so it is taken off before halving.
        // With 17 normal frames the fast hit must come 16 / 2 = 8 frames after entry, give or take
        // one for rounding to whole frames.
        Assert.InRange(fastFrames - 1, (normalFrames - 1) / 2f - 1f, (normalFrames - 1) / 2f + 1f);
    }

    /// <summary>
    /// Plays one attack from standing and returns the steps up to its hit, with the largest turn of
    /// a bone by then. A null attackSpeed leaves the parameter at the controller's starting value.
    /// It also asserts that the hit comes once and that the figure stands again afterwards.
    /// </summary>
    private static (int Frames, float Moved) HitAfter(Skill skill, float? attackSpeed)
    {
        using var stage = new FigureStage();
        EventRecorder hits = stage.Figure.AddComponent<EventRecorder>();
        stage.Step(5);
        // Copies the rotations out as values, because the transforms themselves change while the
        // attack plays.
        Quaternion[] rest = [.. stage.Animator.Bones.Select(b => b!.LocalRotation)];
        if (attackSpeed is float speed)
            stage.Animator.SetFloat(AtkSpeed, speed);
        stage.Animator.SetInteger(SkillParam, (int)skill);
        stage.Animator.SetTrigger(Attack);
        int frames = 0;
        while (hits.Count(FigureAnimations.OnAttackFrame) == 0 && frames < 200)
        {
            stage.Step();
            frames++;
        }
        Assert.Equal(FigureAnimations.AttackState(skill), stage.State);
        // Bones and the saved rotations share their index, so each bone is compared with its own
        // earlier turn and the largest difference is kept.
        float moved = stage.Animator.Bones.Select((b, i) => Mathf.Angle(b!.LocalRotation, rest[i])).Max();
        stage.Step(120);
        Assert.Equal(1, hits.Count(FigureAnimations.OnAttackFrame));
        Assert.Equal(FigureAnimations.IdleState, stage.State);
        return (frames, moved);
    }

    [Fact]
    public void A_throw_tells_the_held_trap_under_the_hand_that_it_starts()
    {
        using var stage = new FigureStage();
        // The recorder sits on a child of the hand and not on the animator's object, so the event
        // has to travel down the hierarchy to reach it.
        var model = new GameObject(stage.World, "trapModel", stage.Part(FigureRig.HandMount));
        EventRecorder held = model.AddComponent<EventRecorder>();
        stage.Animator.SetInteger(SkillParam, (int)Skill.TRAP);
        stage.Animator.SetTrigger(Attack);
        stage.Step(60);
        // Compares the whole list, so a repeated event or another one within the 60 frames fails
        // too.
        Assert.Equal([FigureAnimations.OnTrapAnimationStart], held.Received.Select(e => e.Name));
    }

    [Fact]
    public void RandomValue_picks_idle_variants_and_celebrations_that_each_move_differently()
    {
        using var stage = new FigureStage();
        var motions = new List<float[]>();
        // Runs from 0 to Variants inclusive, which gives Variants + 1 motions to compare.
        for (int variant = 0; variant <= FigureAnimations.Variants; variant++)
        {
            stage.Animator.SetInteger(RandomValue, variant);
            // Leaves time to fade into the chosen variant, so the samples do not hold the tail of
            // the previous one.
            stage.Step(40);
            Assert.Equal(FigureAnimations.IdleVariantState(variant), stage.State);
            motions.Add(Sample(stage, 240));
        }
        AssertAllDiffer(motions, "idle");

        // Celebrations loop while "IsLoopVictory" holds, and go back to standing once it is cleared.
        motions.Clear();
        for (int pose = 0; pose <= FigureAnimations.Variants; pose++)
        {
            // Set before the trigger, since the value picks the pose at the moment the celebration
            // starts. From the second pass on, the trigger has to lead straight from one
            // celebration to the next.
            stage.Animator.SetInteger(RandomValue, pose);
            stage.Animator.SetTrigger(FigureAnimations.Victory);
            stage.Step(20);
            Assert.Equal(FigureAnimations.VictoryPoseState(pose), stage.State);
            motions.Add(Sample(stage, 150));
            Assert.Equal(FigureAnimations.VictoryPoseState(pose), stage.State);
        }
        AssertAllDiffer(motions, "victory");
        // The test has not touched this flag before, so the looping above rests on its starting
        // value. RandomValue still holds the last pose number, which is why the figure comes back
        // to the idle variant of that number.
        stage.Animator.SetBool(FigureAnimations.IsLoopVictory, false);
        stage.Step(150);
        Assert.Equal(FigureAnimations.IdleVariantState(FigureAnimations.Variants), stage.State);
    }

    /// <summary>Every bone's local rotation, frame by frame, as one long list of quaternion parts.</summary>
    private static float[] Sample(FigureStage stage, int frames)
    {
        // Steps the stage as it reads, so the caller's figure ends up that many frames later.
        // Frames and bones are stored in a fixed order, four floats per bone, which lets two
        // samples of equal length be compared entry by entry.
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            stage.Step();
            foreach (Transform? b in stage.Animator.Bones)
            {
                Quaternion q = b!.LocalRotation;
                values.AddRange([q.X, q.Y, q.Z, q.W]);
            }
        }
        return [.. values];
    }

    /// <summary>
    /// Compares each pair once. Two motions count as different when a single quaternion part
    /// differs by more than 0.03 at some frame, so one clearly moving bone is enough.
    /// </summary>
    private static void AssertAllDiffer(List<float[]> motions, string what)
    {
        for (int a = 0; a < motions.Count; a++)
        {
            for (int b = a + 1; b < motions.Count; b++)
            {
                float difference = motions[a].Zip(motions[b]).Max(p => MathF.Abs(p.First - p.Second));
                Assert.True(difference > 0.03f, $"{what} {a} and {b} look the same.");
            }
        }
    }

    [Fact]
    public void A_jump_holds_its_tuck_while_jumping_and_lands_when_it_stops()
    {
        using var stage = new FigureStage();
        // Set before the trigger, so the hold condition is already true when the jump begins.
        stage.Animator.SetBool(FigureAnimations.Jumping, true);
        stage.Animator.SetTrigger(FigureAnimations.Jump);
        stage.Step(90);
        Assert.Equal(FigureAnimations.JumpState, stage.State);
        // 0 degrees is hanging down and 90 is straight ahead, so more than 90 means raised above
        // the shoulder line.
        Assert.True(stage.Swing(FigureRig.ArmL) > 90f, "The arms are not up in the jump.");

        stage.Animator.SetBool(FigureAnimations.Jumping, false);
        stage.Step(30);
        Assert.Equal(FigureAnimations.IdleState, stage.State);
        Assert.True(stage.Swing(FigureRig.ArmL) < 20f);
    }

    [Fact]
    public void Tremble_shakes_and_returns_to_standing_and_a_death_pose_falls_over_and_stays_down()
    {
        using var stage = new FigureStage();
        stage.Step(5);
        stage.Animator.SetTrigger(FigureAnimations.Tremble);
        var roll = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            stage.Step();
            // X of the body's up axis in figure space is its sideways tilt: positive to one side,
            // negative to the other, about 0 when upright.
            roll.Add(stage.Figure.Transform.InverseTransformDirection(stage.Part(FigureRig.Body).Up).X);
        }
        Assert.Equal(FigureAnimations.TrembleState, stage.State);
        // Pairs each sample with the next and counts changes of sign, so every crossing from one
        // side to the other adds to the total.
        int turns = roll.Zip(roll.Skip(1)).Count(p => MathF.Sign(p.First) != MathF.Sign(p.Second));
        Assert.True(turns >= 6, $"The body shook side to side only {turns} times.");
        stage.Step(60);
        Assert.Equal(FigureAnimations.IdleState, stage.State);

        stage.Animator.Play(FigureAnimations.DieState);
        stage.Step(150);
        Vector3 bodyUp = stage.Part(FigureRig.Body).Up;
        // An up axis with a Y part below 0.3 lies within about 17 degrees of level.
        Assert.True(MathF.Abs(bodyUp.Y) < 0.3f, "The body did not fall over.");
        // The head has to end up near the ground, yet not below it.
        Assert.InRange(stage.Part(FigureRig.Head).Position.Y, 0.1f, 0.6f);
        Assert.Equal(FigureAnimations.DieState, stage.State);
    }

    [Fact]
    public void The_extinguisher_holds_the_arms_forward_on_the_upper_layer_while_the_legs_keep_running()
    {
        using var stage = new FigureStage();
        stage.Animator.SetBool(Run, true);
        stage.Animator.SetBool(FigureAnimations.IsUsingFireExtinguisher, true);
        // Lets the fades into running and spraying finish, so the extremes measured next belong to
        // the steady motion.
        stage.Step(30);
        Assert.Equal(FigureAnimations.SprayState, stage.Animator.GetCurrentAnimatorStateInfo(FigureAnimations.UpperLayer).Name);
        var legs = new List<float>();
        var arm = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            stage.Step();
            legs.Add(stage.Swing(FigureRig.LegL));
            arm.Add(stage.Swing(FigureRig.ArmR));
        }
        // The same bar as for running without the extinguisher, so the upper layer must not dampen
        // the legs.
        Assert.True(legs.Max() - legs.Min() > 60f);
        // Held out in front and steady, where the run alone would swing it through a wide arc.
        Assert.True(arm.Min() > 35f && arm.Max() - arm.Min() < 12f, $"The spraying arm ranges from {arm.Min()} to {arm.Max()} degrees.");

        // Both flags are cleared, so the arm may come to rest only when the upper layer has let go
        // of it and the run has ended.
        stage.Animator.SetBool(FigureAnimations.IsUsingFireExtinguisher, false);
        stage.Animator.SetBool(Run, false);
        stage.Step(30);
        Assert.InRange(stage.Swing(FigureRig.ArmR), -10f, 10f);
    }

    /// <summary>
    /// Collected from the controller, so a new looping state is covered without a change here.
    /// States without a clip have nothing to sample, and Distinct drops names that occur on more
    /// than one layer.
    /// </summary>
    public static TheoryData<string> LoopingStates =>
        new(FigureAnimations.Controller.Layers.SelectMany(l => l.States).Where(s => s.Loop && s.Clip is not null).Select(s => s.Name).Distinct());

    public static TheoryData<string> StatesThatReturnToRest =>
        new(FigureAnimations.Attacks.Select(a => a.State).Concat([FigureAnimations.TrembleState, FigureAnimations.TauntState, FigureAnimations.ActionState]));

    [Theory]
    [MemberData(nameof(LoopingStates))]
    public void Looping_clips_end_where_they_begin(string state)
    {
        AnimationClip clip = Clip(state);
        // Sampled just short of 1, so the end of the loop is read even if time 1 counts as the
        // start of the next one.
        Pose start = SampleClip(clip, 0f), end = SampleClip(clip, 1f - 1e-5f);
        for (int i = 0; i < FigureBones.Count; i++)
        {
            Assert.True(Mathf.Angle(start.GetRotation(i), end.GetRotation(i)) < 0.5f, $"{state}: {FigureBones.Names[i]} jumps at the loop.");
            Assert.True(Vector3.Distance(start.GetPosition(i), end.GetPosition(i)) < 2e-3f, $"{state}: {FigureBones.Names[i]} moves at the loop.");
            Assert.True(Vector3.Distance(start.GetScale(i), end.GetScale(i)) < 2e-3f, $"{state}: {FigureBones.Names[i]} scales at the loop.");
        }
    }

    [Theory]
    [MemberData(nameof(StatesThatReturnToRest))]
    public void One_shot_clips_start_and_end_in_the_rest_pose(string state)
    {
        AnimationClip clip = Clip(state);
        Pose rest = RestPose();
        foreach (float t in new[] { 0f, 1f })
        {
            Pose pose = SampleClip(clip, t);
            for (int i = 0; i < FigureBones.Count; i++)
            {
                // A weight of 0 means the clip did not write this value, so there is nothing to
                // compare; the same holds for position and scale.
                if (pose.RotationWeight(i) > 0f)
                    Assert.True(Mathf.Angle(rest.GetRotation(i), pose.GetRotation(i)) < 0.5f, $"{state} at {t}: {FigureBones.Names[i]} is off rest.");
                if (pose.PositionWeight(i) > 0f)
                    Assert.True(Vector3.Distance(rest.GetPosition(i), pose.GetPosition(i)) < 2e-3f, $"{state} at {t}: {FigureBones.Names[i]} is moved.");
                if (pose.ScaleWeight(i) > 0f)
                    Assert.True(Vector3.Distance(rest.GetScale(i), pose.GetScale(i)) < 2e-3f, $"{state} at {t}: {FigureBones.Names[i]} is scaled.");
            }
        }
    }

    /// <summary>
    /// Takes the first state of that name across the layers and relies on it having a clip, as the
    /// state lists above must ensure.
    /// </summary>
    private static AnimationClip Clip(string state) =>
        FigureAnimations.Controller.Layers.SelectMany(l => l.States).First(s => s.Name == state).Clip!;

    private static Pose RestPose()
    {
        FigureRig rig = FigureStage.Models.Rig(0);
        var rest = new Pose(FigureBones.Count);
        for (int i = 0; i < FigureBones.Count; i++)
        {
            // Looked up by name, because a part's index in the rig need not equal its bone index.
            RigPart part = rig.Parts[rig.IndexOf(FigureBones.Names[i])];
            rest.SetRotation(i, part.LocalRotation);
            rest.SetPosition(i, part.LocalPosition);
        }
        return rest;
    }

    private static Pose SampleClip(AnimationClip clip, float t)
    {
        // The rest values stay behind as the base for offsets, while Clear drops the weights, so
        // afterwards a weight above 0 shows what the clip itself wrote.
        var pose = new Pose(RestPose());
        pose.Clear();
        clip.Sample(t, pose);
        return pose;
    }

    [Fact]
    public void Thirty_figures_animating_allocate_nothing_per_frame()
    {
        using var world = new World(seed: 3);
        var animators = new List<Animator>();
        for (int i = 0; i < 30; i++)
        {
            GameObject figure = FigureBuilder.Build(world, FigureStage.Models, i % SkinLook.Count, null);
            figure.AddComponent<HitCounter>();
            // A grid six wide with 1.5 between neighbours: figure 7 stands at X 1.5, Z 1.5.
            figure.Transform.Position = new Vector3(i % 6 * 1.5f, 0f, i / 6 * 1.5f);
            animators.Add(figure.GetComponent<Animator>()!);
        }
        int victory = Animator.StringToHash(FigureAnimations.Victory);

        void Drive(int frame)
        {
            for (int i = 0; i < animators.Count; i++)
            {
                Animator a = animators[i];
                // Figures go through the same 180-frame script 7 frames apart, so attacks, runs
                // and fades overlap in different mixtures. At frame 0 figure 2 is at phase 14.
                int phase = (frame + i * 7) % 180;
                a.SetBool(Run, phase < 90);
                if (phase == 30 || phase == 120)
                {
                    // Moves on to the next skill with each 180-frame round and differs between
                    // neighbours, so the values 0 to 8 all come into play.
                    a.SetInteger(SkillParam, (frame / 180 + i) % 9);
                    a.SetTrigger(Attack);
                }
                if (phase == 150)
                    a.SetInteger(RandomValue, 1 + (i + frame / 180) % 6);
                if (i % 10 == 0 && phase == 170)
                    a.SetTrigger(victory);
            }
            world.Step(1f / 60f);
        }

        // Five full rounds of warm-up, so one-time costs such as compiling methods and filling
        // caches fall before the measurement.
        for (int frame = 0; frame < 900; frame++)
            Drive(frame);
        int hitsBefore = HitCounter.Total;
        // Counts bytes allocated by this thread only, so other tests running in parallel do not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 360 frames are two full rounds, in which 30 figures are each told to attack four times,
        // 120 attacks in all.
        for (int frame = 900; frame < 1260; frame++)
            Drive(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty result: zero allocation would mean little if no events were
        // delivered in the measured frames.
        Assert.True(HitCounter.Total - hitsBefore > 60, "The measured frames did not include attacks landing.");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_figures_first_animation_event_is_handed_out_without_allocating()
    {
        using var world = new World(seed: 3);
        // A first figure's attack does the work shared by every figure of its look; the second's first event is measured.
        Animator[] animators = new Animator[2];
        for (int i = 0; i < animators.Length; i++)
        {
            GameObject figure = FigureBuilder.Build(world, FigureStage.Models, 0, null);
            figure.AddComponent<HitCounter>();
            animators[i] = figure.GetComponent<Animator>()!;
        }
        animators[0].SetTrigger(Attack);
        for (int frame = 0; frame < 120; frame++)
            world.Step(1f / 60f);
        int hitsBefore = HitCounter.Total;
        Assert.True(hitsBefore > 0, "The first figure's attack never hit.");
        animators[1].SetTrigger(Attack);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Stops at the first new hit. The first figure is not triggered again, so that hit is the
        // second figure's.
        for (int frame = 0; frame < 120 && HitCounter.Total == hitsBefore; frame++)
            world.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(HitCounter.Total > hitsBefore, "The attack's hit event never came.");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Adds to a static number instead of a list as EventRecorder does, because a growing list
    /// would allocate in the measured frames. The total spans all instances and is not reset, so
    /// callers compare it with an earlier reading.
    /// </summary>
    private sealed class HitCounter : Component, IAnimationEventReceiver
    {
        public static int Total;

        public void OnAnimationEvent(string name) => Total++;
    }
}

public class BakedFigureClipTests
{
    /// <summary>
    /// Against the pose worked out at the same instant, a played table is never further off than the clip itself
    /// turns between the two samples around that instant, and on average it is off by a hair.
    /// </summary>
    [Fact]
    public void EveryShippedClipPlaysFromItsTableWithinTheMotionBetweenTwoSamples()
    {
        var clips = new List<FigureClip>();
        foreach (AnimatorControllerLayer layer in FigureAnimations.Controller.Layers)
        {
            foreach (AnimatorState state in layer.States)
            {
                // Several states may share one clip, so repeats are skipped to test it once.
                if (state.Clip is FigureClip clip && !clips.Contains(clip))
                    clips.Add(clip);
            }
        }
        // Without this check an empty list would let the test pass without comparing anything.
        Assert.True(clips.Count >= 20, $"only {clips.Count} figure clips found");
        // Rest values of the figure's own kind: turned and lifted parts, so offsets are taken from them.
        var rest = new Pose(FigureBones.Count);
        for (int b = 0; b < FigureBones.Count; b++)
        {
            rest.SetRotation(b, Mathf.Euler(b * 7f, b * 11f, -b * 5f));
            rest.SetPosition(b, new Vector3(0f, 0.1f * b, 0.02f * b));
        }
        // Four poses are reused for all clips and instants, which works only because they are
        // cleared before each sampling.
        Pose baked = new(rest), exact = new(rest), before = new(rest), after = new(rest);
        var random = new Random(4);
        double sum = 0;
        int count = 0;
        foreach (FigureClip clip in clips)
        {
            int intervals = clip.BakeIntervals;
            for (int k = 0; k <= 300; k++)
            {
                // The first 200 instants are spread evenly from 0 to 1 with both ends included;
                // the remaining 101 are random, from a fixed seed so that a failure repeats.
                float t = k < 200 ? k / 199f : (float)random.NextDouble();
                // Finds the table interval that holds t. At t = 1 the product equals the interval
                // count, one past the last index, so it is capped: with 10 intervals, 10 becomes
                // 9.
                int i = Math.Min((int)(t * intervals), intervals - 1);
                Sample(clip, t, baked, exact);
                before.Clear();
                after.Clear();
                clip.SampleExact((float)i / intervals, before);
                clip.SampleExact((float)(i + 1) / intervals, after);
                for (int b = 0; b < FigureBones.Count; b++)
                {
                    // The table may write more than the clip, but it must not drop a turn the clip
                    // makes.
                    Assert.True(exact.RotationWeight(b) == 0f || baked.RotationWeight(b) > 0f, $"{clip.Name} bone {b} turn dropped at {t}");
                    float off = Angle(Turn(baked, rest, b), Turn(exact, rest, b));
                    // The larger of the clip's own turns to the two neighbouring samples is the
                    // limit, so fast motion is allowed a larger error than slow motion.
                    float span = MathF.Max(Angle(Turn(before, rest, b), Turn(exact, rest, b)), Angle(Turn(after, rest, b), Turn(exact, rest, b)));
                    Assert.True(off <= span + 0.5f, $"{clip.Name} bone {b} at {t:0.000}: {off:0.00}° off, the clip turns {span:0.00}° to the samples");
                    Assert.True(Vector3.Distance(Move(baked, rest, b), Move(exact, rest, b)) < 0.03f, $"{clip.Name} bone {b} moved off at {t:0.000}");
                    Assert.True(Vector3.Distance(Size(baked, rest, b), Size(exact, rest, b)) < 0.08f, $"{clip.Name} bone {b} scaled off at {t:0.000}");
                    sum += off;
                    count++;
                }
            }
        }
        Assert.True(sum / count < 0.3, $"mean turn off by {sum / count:0.000}°");
    }

    private static void Sample(FigureClip clip, float t, Pose baked, Pose exact)
    {
        baked.Clear();
        exact.Clear();
        clip.Sample(t, baked);
        clip.SampleExact(t, exact);
    }

    // A part the clip does not write stays at rest; blended tables may write rest values next to a sample that moves it.
    private static Quaternion Turn(Pose p, Pose rest, int b) => p.RotationWeight(b) > 0f ? p.GetRotation(b) : rest.GetRotation(b);

    private static Vector3 Move(Pose p, Pose rest, int b) => p.PositionWeight(b) > 0f ? p.GetPosition(b) : rest.GetPosition(b);

    private static Vector3 Size(Pose p, Pose rest, int b) => p.ScaleWeight(b) > 0f ? p.GetScale(b) : rest.GetScale(b);

    /// <summary>
    /// The absolute value treats q and -q as the same rotation, and the cap at 1 keeps rounding
    /// from pushing Acos into NaN. A dot product of 0.5 gives 2 * 60 = 120 degrees.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * Mathf.Rad2Deg;
}

/// <summary>
/// Compares a figure in a drawn world with one in an undrawn world. Slash runs the same attack in
/// either and returns the hit frame, hand movement and state, so that timing must match while only
/// the drawn figure moves; a last check covers an animator set to animate regardless.
/// </summary>
public class AnimatorCullingTests
{
    private static readonly int SkillParam = Animator.StringToHash(FigureAnimations.Skill);

    /// <summary>A slash from rest; the frame its hit lands on, and how far the sword hand got from rest by then.</summary>
    private static (int HitFrame, float Reach, string State) Slash(bool drawn)
    {
        using var stage = new FigureStage();
        // Set before the first step, so an undrawn figure has not been posed by the time the
        // hand's reference position is read.
        WorldPresentation.Of(stage.World).IsDrawn = drawn;
        EventRecorder hits = stage.Figure.AddComponent<EventRecorder>();
        stage.Step(5);
        Vector3 restHand = stage.Local(FigureRig.HandMount);
        stage.Animator.SetInteger(SkillParam, (int)Skill.KATANA);
        stage.Animator.SetTrigger(FigureAnimations.Attack);
        float reach = 0f;
        for (int i = 0; i < 120 && hits.Count(FigureAnimations.OnAttackFrame) == 0; i++)
        {
            stage.Step();
            reach = MathF.Max(reach, Vector3.Distance(stage.Local(FigureRig.HandMount), restHand));
        }
        // Single throws unless the hit came exactly once. The frame is the world's own count,
        // which includes the five settling steps in both runs and is therefore comparable.
        return (hits.Received.Single(e => e.Name == FigureAnimations.OnAttackFrame).Frame, reach, stage.State);
    }

    [Fact]
    public void AFigureInAnUndrawnWorldKeepsItsTimingButLeavesItsBonesAlone()
    {
        (int drawnHit, float drawnReach, string drawnState) = Slash(drawn: true);
        (int undrawnHit, float undrawnReach, string undrawnState) = Slash(drawn: false);
        Assert.Equal(drawnHit, undrawnHit);
        Assert.Equal(drawnState, undrawnState);
        Assert.True(drawnReach > 0.05f, $"the drawn figure's hand moved only {drawnReach} m");
        // Exactly 0, without a tolerance: skipped posing must leave the hand where it was.
        Assert.Equal(0f, undrawnReach);

        // An animator that always animates poses whether drawn or not.
        using var stage = new FigureStage();
        WorldPresentation.Of(stage.World).IsDrawn = false;
        stage.Animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        Vector3 before = stage.Part(FigureRig.Body).LocalPosition;
        Quaternion head = stage.Part(FigureRig.Head).LocalRotation;
        stage.Step(40);
        // Either the head's turn or the body's position is enough, as the idle needs to move only
        // one of them.
        Assert.True(stage.Part(FigureRig.Head).LocalRotation != head || stage.Part(FigureRig.Body).LocalPosition != before,
            "the idle never moved the figure");
    }
}
