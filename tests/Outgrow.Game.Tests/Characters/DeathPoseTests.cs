/*
 * Drives character deaths through a real arena world and checks the pose that takes the victim's
 * place, from its first frame until it is put away. Each test gets a fresh world from the
 * constructor, which installs the pose templates and skin meshes before anyone can die. Most tests
 * then place a killer and a victim, cause the death, fetch the resulting pose from the world's
 * list and step the simulation while reading bodies, joints, blood or the lightning bolt. Switches
 * for drawing, role poses and layer rules are set before the death, because the pose is set up
 * during the killing call itself.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Characters;

/// <summary>The shipped rag doll poses on a small arena: what they wear, how they fall, that they are reused.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DeathPoseTests : IDisposable
{
    /// <summary>
    /// Shared by the whole class, while the arena is made anew for each test. Static initialisers
    /// run in textual order, so this must stay above Poses, which is built from it.
    /// </summary>
    private static readonly FigureModels Figures = new();
    private static readonly DeathPoses Poses = new(Figures);

    private readonly ArenaFixture f = new();

    public DeathPoseTests()
    {
        // Without these templates in the world a death would have no default or lightning pose to
        // copy, so they go in before any figure is made.
        new GameObject(f.World, "PrefabStorage", null).AddComponent(new PrefabStorage
        {
            DefaultDiePoser = Poses.Ragdoll,
            DiePoserLighting = Poses.Lightning,
        });
        var textures = new List<IReadOnlyList<Mesh?>>();
        // Adds one mesh list per skin, in skin order, because a skin is picked by its index:
        // ChangeSkin(4) must lead to the meshes of Figures.Rig(4).
        for (int s = 0; s < SkinLook.Count; s++)
            textures.Add([.. Figures.Rig(s).Parts.Select(p => p.Mesh)]);
        f.World.SetService(new SkinSet([.. SkinLook.All.Select(l => l.BodyColor)], [.. SkinLook.All.Select(l => l.Name)], textures));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The victim stands 2 units along +Z from the killer, so "away from the killer" is +Z in every
    /// test that uses this pair.
    /// </summary>
    private (Character Killer, Character Victim) Pair(Role killerRole = Role.Sword)
    {
        Character killer = f.Figure(Vector3.Zero, role: killerRole);
        Character victim = f.Figure(new Vector3(0, 0, 2));
        return (killer, victim);
    }

    /// <summary>
    /// Fails when the world shows no pose or more than one. Derived poses are accepted too, which
    /// lets the lightning case fetch its pose here and cast it afterwards.
    /// </summary>
    private static RagdollDiePoser Single(ArenaFixture f) => Assert.IsAssignableFrom<RagdollDiePoser>(Assert.Single(DiePoser.All(f.World)));

    [Fact]
    public void A_rag_doll_wears_the_victims_skin_and_is_thrown_away_from_the_killer_then_settles()
    {
        (Character killer, Character victim) = Pair();
        // Skin and size are changed before the kill, since the pose copies both from the victim as
        // it appears.
        victim.skinCharater!.ChangeSkin(4);
        victim.SetScale(1.5f);
        killer.Kill(victim);
        RagdollDiePoser pose = Single(f);
        Assert.Equal(new Vector3(1.5f), pose.Transform.LocalScale);
        var shown = new List<Mesh?>();
        foreach (SkinCharaterController skin in pose.skinCharacterControllers)
            shown.AddRange(skin.bodyRenderers.Select(r => r.Mesh));
        FigureRig pink = Figures.Rig(4);
        // Checks both ways: the head mesh of skin 4 is worn, and the first part of skin 0 is gone.
        // The second check catches a pose that adds the new skin without removing the default one.
        Assert.Contains(pink.Parts[pink.IndexOf(FigureRig.Head)].Mesh, shown);
        Assert.DoesNotContain(Figures.Rig(0).Parts[0].Mesh, shown);

        RigidBody torso = pose.parts[0].body!.Body!;
        Vector3 start = torso.Position;
        Assert.True(pose.IsFalling);
        f.Step(30);
        // Only the direction matters here: (0, 0, 2) normalises to +Z, and the torso must have
        // travelled more than 0.3 along it in 30 frames.
        Vector3 away = Vector3.Normalize(victim.Transform.Position - killer.Transform.Position);
        Assert.True(Vector3.Dot(torso.Position - start, away) > 0.3f, $"torso moved {torso.Position - start}");
        // Held together: the head stays by the torso.
        Assert.InRange(Vector3.Distance(pose.parts[1].body!.Body!.Position, torso.Position), 0.2f, 1.4f);

        // The rest of the fall: joints hold, and the body comes down on the floor, not into it.
        float worstJoint = 0f, lowest = float.MaxValue;
        // Runs ten frames past the settle time, on top of the 30 already stepped, so the pose has
        // surely come to rest when the loop ends.
        for (int frame = 0; frame < (int)(pose.settleTime * 60) + 10; frame++)
        {
            // Measured only during the fall, because settling takes the joints out of the physics
            // and their error then says nothing about the simulation.
            if (pose.IsFalling)
            {
                worstJoint = MathF.Max(worstJoint, pose.Joints.Max(j => j.AnchorError));
                lowest = MathF.Min(lowest, pose.parts.Min(p => p.shape!.Collider.Bounds.Min.Y));
            }
            f.Step(1);
        }
        Assert.True(worstJoint < 0.03f, $"a joint opened by {worstJoint}");
        // The floor is at height 0. The lower bound allows 0.03 of sinking, and the upper one
        // proves that the body really came down; if nothing had been measured, the starting
        // float.MaxValue would fail it.
        Assert.True(lowest > -0.03f && lowest < 0.05f, $"lowest point of the body at {lowest}");
        Assert.False(pose.IsFalling);
        Assert.All(pose.parts, p => Assert.True(p.body!.Body!.IsSleeping));
        // A joint whose World is null is no longer simulated, so a settled body costs the solver
        // nothing.
        Assert.DoesNotContain(pose.Joints, j => j.World is not null);
    }

    [Fact]
    public void Poses_are_put_away_on_renew_and_the_same_one_falls_again()
    {
        (Character killer, Character victim) = Pair();
        killer.Kill(victim);
        RagdollDiePoser first = Single(f);
        f.Step(20);
        victim.Renew(true);
        // The pose is checked one step after the renewal, once the world has had a frame to act on
        // it.
        f.Step();
        Assert.Empty(DiePoser.All(f.World));
        Assert.False(first.GameObject.ActiveSelf);

        victim.Transform.Position = new Vector3(4, 0, 4);
        victim.CanKill = true;
        killer.Kill(victim);
        RagdollDiePoser second = Single(f);
        Assert.Same(first, second);
        Assert.True(second.IsFalling);
        Assert.Equal(new Vector3(4, 0, 4), second.Transform.Position);
        // Parts start again from the rest pose where the new death stands.
        Assert.InRange(Vector3.Distance(second.parts[0].body!.Body!.Position, new Vector3(4, 0.54f, 4)), 0f, 0.1f);
    }

    [Fact]
    public void A_pose_falling_again_at_another_size_refits_its_own_joints_and_allocates_nothing()
    {
        (Character killer, Character victim) = Pair();
        killer.Kill(victim);
        RagdollDiePoser pose = Single(f);
        // Copied to an array so that the later comparison is with the joints of the first fall,
        // even if the pose were to replace its own list.
        Joint[] joints = [.. pose.Joints];
        Assert.Equal(5, joints.Length);
        f.Step(20);
        // The victim grew between deaths: the pose falls again larger. Once at one size to warm up, then measured.
        long bytes = 0;
        foreach (float size in new[] { 1.4f, 1.8f })
        {
            // The size is set before Initialize, which has to fit the joint anchors to it.
            pose.Transform.LocalScale = new Vector3(size);
            long before = GC.GetAllocatedBytesForCurrentThread();
            pose.Initialize(killer, victim);
            // Overwritten on each pass, so only the second one, at size 1.8, is judged; the first
            // may still allocate.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
        Assert.Equal(joints, pose.Joints);
        // Read before any step: an anchor error this small shows that the joints were refitted to
        // the new size, not pulled together by the solver.
        Assert.All(pose.Joints, j => Assert.True(j.World is not null && j.AnchorError < 1e-3f, $"joint off by {j.AnchorError} as it starts"));
        f.Step(30);
        Assert.All(pose.Joints, j => Assert.True(j.AnchorError < 0.05f, $"joint opened by {j.AnchorError}"));
    }

    [Fact]
    public void A_killers_slap_pose_faces_the_killer_and_a_role_without_one_gives_the_default()
    {
        // Set on the killer's role before the kill, since that role decides which pose the victim
        // gets.
        RoleTable.Of(f.World)[Role.Brawler].diePoser = Poses.Slap;
        (Character brawler, Character victim) = Pair(Role.Brawler);
        brawler.Transform.Rotation = Outgrow.Engine.Mathematics.Mathf.Euler(0, 0, 0);
        brawler.Kill(victim);
        DiePoser slap = Assert.Single(DiePoser.All(f.World));
        Assert.IsType<SlapDiePoser>(slap);
        // The killer faces +Z; the pose looks back along -Z, at the killer.
        Assert.True(Vector3.Dot(slap.Transform.Forward, -Vector3.UnitZ) > 0.99f);

        Character sword = f.Figure(new Vector3(5, 0, 0));
        Character other = f.Figure(new Vector3(5, 0, 2));
        sword.Kill(other);
        // The slap pose is still in the world, so the new one is found by its victim. Comparing
        // exact types rules out a derived pose.
        Assert.Contains(DiePoser.All(f.World), p => p.Victim == other && p.GetType() == typeof(RagdollDiePoser));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blast_throws_its_victim_up_and_along_the_line_from_the_killer_or_backwards_without_one(bool withKiller)
    {
        RoleTable.Of(f.World)[Role.Hunter].diePoser = Poses.Blown;
        (Character hunter, Character victim) = Pair(Role.Hunter);
        // Facing +X: falling backwards (-X) and away from the killer (+Z) are told apart.
        victim.Transform.Rotation = Outgrow.Engine.Mathematics.Mathf.Euler(0, 90, 0);
        hunter.Kill(victim);
        var pose = Assert.IsType<Outgrow.Game.Characters.DiePosers.RagdollDiePoser>(Assert.Single(DiePoser.All(f.World)));
        // A kill always brings a killer, so the other case starts the same pose again with null.
        // This must come before the torso's start is read.
        if (!withKiller)
            pose.Initialize(null, victim);
        RigidBody torso = pose.parts[0].body!.Body!;
        Vector3 start = torso.Position;
        f.Step(12);

        Vector3 moved = torso.Position - start;
        Vector3 along = withKiller ? Vector3.UnitZ : -pose.Transform.Forward;
        // The horizontal direction at right angles to the throw: for +Z it is +X, for -X it is +Z.
        // A throw along the wrong one of the two lines would show up here as sideways movement
        // beyond 0.25.
        Vector3 across = Vector3.Cross(Vector3.UnitY, along);
        Assert.True(Vector3.Dot(moved, along) > 0.3f, $"torso moved {moved}");
        Assert.True(moved.Y > 0.3f, $"not thrown up: {moved}");
        Assert.InRange(Vector3.Dot(moved, across), -0.25f, 0.25f);
        Assert.InRange(Vector3.Distance(pose.parts[1].body!.Body!.Position, torso.Position), 0.2f, 1.4f);
    }

    [Fact]
    public void A_pose_built_ahead_makes_nothing_at_its_first_death()
    {
        // As in a headless run, where poses lie still rather than fall on the physics.
        WorldPresentation.Of(f.World).IsDrawn = false;
        (Character killer, Character victim) = Pair();
        Character next = f.Figure(new Vector3(3, 0, 0));
        // Two copies, one for each death below, so that neither has to build its own.
        DiePoser.Prewarm(f.World, Poses.Ragdoll, 2);
        // Takes the first copy and gets one-time costs out of the way before the measured death.
        DiePoser.SpawnDiePoser(killer, victim);
        // A level's many renderers and bodies have long grown the lists a pose joins.
        var crowd = new GameObject(f.World, "Crowd", null);
        for (int i = 0; i < 256; i++)
        {
            var extra = new GameObject(f.World, "Extra", crowd.Transform);
            extra.AddComponent(new MeshRenderer());
            extra.AddComponent(new CapsuleColliderComponent());
            extra.AddComponent(new RigidBodyComponent());
        }
        f.World.Destroy(crowd);
        // Lets the destroyed crowd leave the world before allocations are counted.
        f.Step(5);

        // The second copy has never been shown: its blood's tint and its renew hook were made with it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        DiePoser.SpawnDiePoser(killer, next);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, DiePoser.All(f.World).Count);
        // Still the two copies made ahead; a third would mean the second death did not use its
        // own.
        Assert.Equal(2, DiePoser.Totals(f.World).Made);
        f.Step(30);
        Assert.True(Assert.Single(DiePoser.All(f.World), p => p.Victim == next).bloodControllers[0].IsPoured);
        // Renewing one victim puts away that victim's pose alone, so the first one remains.
        next.Renew(true);
        f.Step();
        Assert.Single(DiePoser.All(f.World));
    }

    [Fact]
    public void Blood_pools_on_the_floor_and_fades_but_over_empty_space_stays_hidden()
    {
        (Character killer, Character victim) = Pair();
        killer.Kill(victim);
        BloodController blood = Single(f).bloodControllers[0];
        f.Step(150);
        Assert.True(blood.IsPoured);
        Assert.Equal(new Vector3(1.5f, 1f, 1.5f), blood.blood!.Transform.LocalScale);
        // Waits out the stay and the fade, with half a second to spare.
        f.Step((int)((blood.stayTime + BloodController.FadeTime + 0.5f) * 60));
        Assert.False(blood.IsPoured);
        Assert.Equal(Vector3.Zero, blood.blood.Transform.LocalScale);

        using var log = new LogCapture();
        // Thirty units up there is no floor within the blood's reach, so it has nothing to pool
        // on.
        Character high = f.Figure(new Vector3(8, 30, 0));
        killer.Kill(high);
        BloodController over = Assert.Single(DiePoser.All(f.World), p => p.Victim == high).bloodControllers[0];
        f.Step(60);
        Assert.False(over.IsPoured);
        Assert.Equal(Vector3.Zero, over.blood!.Transform.LocalScale);
        Assert.Contains("error: no", log.Lines);
    }

    [Fact]
    public void Lightning_chars_the_body_under_a_flickering_bolt_and_leaves_a_burnt_mark_until_renew()
    {
        (_, Character victim) = Pair();
        victim.DieLightningStrike();
        var pose = Assert.IsType<LightingDiePoser>(Assert.Single(DiePoser.All(f.World)));
        Assert.All(pose.charredRenderers, r => Assert.True(r.PropertyBlock!.TryGetColor(Material.ColorProperty, out Color c) && c.R < 0.3f));
        Assert.True(pose.IsFalling);

        // Three flashes over 0.45 s, then the bolt is gone; the mark stays.
        var shown = new List<bool>();
        // Each state is recorded before its step, so index 0 is the moment of the strike. At 60
        // frames a second 0.45 s is 27 frames, hence no bolt from index 28 on.
        for (int i = 0; i < 40; i++)
        {
            shown.Add(pose.BoltShown);
            Assert.True(pose.scorch!.ActiveSelf);
            f.Step();
        }
        // Counts changes from off to on: on, on, off, on gives 2. A bolt already lit at index 0
        // counts as a flash.
        int flashes = shown.Where((on, i) => on && (i == 0 || !shown[i - 1])).Count();
        Assert.Equal(3, flashes);
        Assert.All(shown.Skip(28), on => Assert.False(on));

        // Reused for the next strike: mark and bolt were put away with the pose and come back with it.
        victim.Renew(true);
        f.Step();
        Assert.False(pose.scorch!.ActiveSelf);
        victim.CanKill = true;
        victim.DieLightningStrike();
        Assert.Same(pose, Assert.Single(DiePoser.All(f.World)));
        // No step has run since the second strike, so mark and bolt must be back at once.
        Assert.True(pose.BoltShown && pose.scorch.ActiveSelf);
    }

    [Fact]
    public void A_fall_keeps_to_its_own_layer_and_leaves_the_debris_rules_of_props_alone()
    {
        PhysicsWorld physics = PhysicsScene.Of(f.World).Physics;
        // As a breakable prop sets them: its pieces pass through one another and through figures.
        physics.SetLayerCollision(Layer.BrokenPieces, Layer.BrokenPieces, false);
        physics.SetLayerCollision(Layer.BrokenPieces, Layer.Player, false);
        (Character killer, Character victim) = Pair();
        killer.Kill(victim);
        RagdollDiePoser pose = Single(f);
        Assert.True(pose.IsFalling);

        Assert.All(pose.parts, p => Assert.Equal(Layer.Ragdoll, p.shape!.Collider.Layer));
        // Layer rules belong to the whole physics world, so a fall that changed this pair would
        // affect every prop in it.
        Assert.False(physics.LayersCollide(Layer.BrokenPieces, Layer.BrokenPieces), "a fall switched prop debris back to colliding");
        (int Other, bool Meets)[] rules =
        [
            (Layer.Default, true), (Layer.Ragdoll, true), (Layer.Player, false), (Layer.BrokenPieces, false),
            (Layer.BreakableObject, false), (Layer.FOV, false), (Layer.LooseObject, false),
        ];
        Assert.All(rules, r => Assert.Equal(r.Meets, physics.LayersCollide(Layer.Ragdoll, r.Other)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_world_nothing_draws_the_pose_lies_still_with_no_shape_or_joint_in_the_physics(bool lightning)
    {
        WorldPresentation.Of(f.World).IsDrawn = false;
        (Character killer, Character victim) = Pair();
        if (lightning)
            victim.DieLightningStrike();
        else
            killer.Kill(victim);
        RagdollDiePoser pose = Single(f);
        Assert.False(pose.IsFalling);
        Assert.All(pose.parts, p => Assert.False(p.shape!.Collider.Enabled));
        Assert.DoesNotContain(pose.Joints, j => j.World is not null);
        // Charring is part of the look, not of the fall, so it applies even when the body lies
        // still.
        if (lightning)
            Assert.All(((LightingDiePoser)pose).charredRenderers, r => Assert.True(r.PropertyBlock!.TryGetColor(Material.ColorProperty, out Color c) && c.R < 0.3f));
    }

    [Fact]
    public void A_bench_may_let_poses_fall_in_a_world_nothing_draws()
    {
        WorldPresentation presentation = WorldPresentation.Of(f.World);
        presentation.IsDrawn = false;
        // Overrides the undrawn case: with this set, shapes and joints enter the physics as they
        // would in a drawn world.
        presentation.RunsLooksPhysics = true;
        (Character killer, Character victim) = Pair();
        killer.Kill(victim);
        RagdollDiePoser pose = Single(f);
        Assert.True(pose.IsFalling);
        Assert.All(pose.parts, p => Assert.True(p.shape!.Collider.Enabled));
        Assert.Contains(pose.Joints, j => j.World is not null);
    }
}
