/*
 * Tests breakable props: how a cone weapon sees and breaks them, how their pieces fly, land,
 * shrink and reset, and what pick-ups they drop. Props are built by the same LevelSceneBuilder
 * path through Prop, then broken by an attack or directly, and the world is stepped at 60 steps a
 * second to let time pass. Tests that look through a weapon call FindBreakableObjects after
 * building and before stepping. The drop tests use a full FlowFixture set up by
 * WithFloorAndPickups, because drops need registered prefabs and a baked floor. Turning a prop's
 * object off and on makes it whole again, which the repeated-break loops rely on.
 */
using System.Numerics;
using Outgrow.Content.Scenes;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Objects;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the drop
/// tests write to the shared GameManager.Instance.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class BreakableObjectTests
{
    /// <summary>
    /// Builds one prop under root and returns it. The builder hands nothing back, so the props
    /// already there are counted first and the new one is read at that index; this holds as long as
    /// a new prop is listed after the older ones. Inactive props are included in both looks,
    /// otherwise a switched-off prop would shift the index.
    /// </summary>
    internal static BreakableObject Prop(GameObject root, Vector3 at, string kind = "crate", float size = 1f, params CollectibleParameter[] drops)
    {
        var fields = new Dictionary<string, object>
        {
            ["position"] = at,
            ["yaw"] = 0f,
            ["size"] = size,
            ["sound"] = "Wood",
            ["drops"] = drops,
        };
        int before = root.GetComponentsInChildren<BreakableObject>(includeInactive: true).Count;
        LevelSceneBuilder.BuildProps(root, [new LevelObjectDefinition(kind, fields)]);
        return root.GetComponentsInChildren<BreakableObject>(includeInactive: true)[before];
    }

    /// <summary>
    /// Says which transform is moved: the prop's own, or its parent's, which changes the prop's
    /// world position while its local one stays the same.
    /// </summary>
    public enum Move { Itself, ItsParent }

    /// <summary>The cone passes over props it saw beyond its reach; one that moved since must be looked at again.</summary>
    [Theory]
    [InlineData(Move.Itself)]
    [InlineData(Move.ItsParent)]
    public void APropSeenBeyondTheReachIsInViewOnceItComesNear(Move move)
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        Character c = f.Figure(Vector3.Zero);
        var view = ((ConeFOVWeapon)c.Weapon!).FieldOfView;
        float reach = view.ViewDistance;
        var holder = new GameObject("holder");
        holder.Transform.SetParent(f.Level.GameObject.Transform, false);
        // Three units past the reach and straight ahead, so distance alone keeps it out of view.
        BreakableObject prop = Prop(holder, new Vector3(0f, 0f, reach + 3f), size: 0.6f);
        f.Level.FindBreakableObjects();
        f.Step();
        Assert.Empty(view.FindBreakableObjectsInView());
        // The second look runs with the first one's sighting already held, so the move below has
        // to undo that sighting.
        Assert.Empty(view.FindBreakableObjectsInView());

        switch (move)
        {
            case Move.Itself:
                prop.Transform.Position = new Vector3(0f, 0f, reach * 0.6f);
                break;
            case Move.ItsParent:
                // Ends at the same spot as the other case: reach + 3 - (reach * 0.4 + 3) = reach *
                // 0.6. With a reach of 5 the prop goes from 8 to 3.
                holder.Transform.Position = new Vector3(0f, 0f, -(reach * 0.4f + 3f));
                break;
        }
        f.Step();
        Assert.Equal([prop], view.FindBreakableObjectsInView());
        // A prop broken in view leaves it, though it did not move.
        prop.Break(prop.Transform.Position);
        Assert.Empty(view.FindBreakableObjectsInView());
    }

    [Fact]
    public void AConeAttackBreaksPropsOnBothSidesOfTheConeAtTheHitMomentAndNothingBehind()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        Character c = f.Figure(Vector3.Zero);
        var cone = (ConeFOVWeapon)c.Weapon!;
        float reach = cone.FieldOfView.ViewDistance, half = cone.FieldOfView.FovAngle / 2f;
        // Straight ahead is +Z; the two props sit just inside the cone's left and right edges.
        Vector3 Ahead(float offDegrees, float distance) =>
            new(MathF.Sin(offDegrees * MathF.PI / 180f) * distance, 0f, MathF.Cos(offDegrees * MathF.PI / 180f) * distance);
        // Twelve degrees inside the edge: a half angle of 45 would put the pair at -33 and +33
        // degrees. Both are at 0.7 of the reach, so the angle is what is being tried.
        BreakableObject left = Prop(f.Level.GameObject, Ahead(-(half - 12f), reach * 0.7f), size: 0.6f);
        BreakableObject right = Prop(f.Level.GameObject, Ahead(half - 12f, reach * 0.7f), "barrel", 0.6f);
        // Nearer than the other two, so only its direction can keep it from being broken.
        BreakableObject behind = Prop(f.Level.GameObject, new Vector3(0, 0, -reach * 0.5f), "vase", 0.6f);
        f.Level.FindBreakableObjects();
        f.Step();
        // The weapon is updated by hand so that its list of props in view is current before the
        // count and the AI's choice are read.
        c.Weapon!.OnUpdate();
        Assert.Equal(2, cone.FieldOfView.BreakableObjectsInView.Count);
        Assert.Equal(AttackType.BREAK_OBJECT, c.Weapon.ShouldAIAttack());

        c.Attack();
        Assert.True(c.IsAttacking);
        // Starting the attack breaks nothing yet; the break belongs to the hit moment some steps
        // later.
        Assert.False(left.IsBroken);
        // The cap of 60 steps, one second, makes an attack that does not end fail the next
        // assertion instead of hanging the run.
        for (int i = 0; i < 60 && c.IsAttacking; i++)
            f.Step();
        Assert.False(c.IsAttacking);
        Assert.True(left.IsBroken);
        Assert.True(right.IsBroken);
        Assert.False(behind.IsBroken);
        Assert.Equal(2, f.Level.PropsBroken);
        Assert.All(left.rigidbodies, p => Assert.False(p.Body!.IsKinematic));

        // The pieces fly from the impact side, then shrink away and settle.
        Vector3 start = left.rigidbodies[0].Transform.Position;
        // Heights are taken once the attack is over, in the order of the pieces, and serve below
        // as the highest each piece may rest.
        float[] stood = [.. left.rigidbodies.Select(p => p.Transform.Position.Y)];
        // These 30 steps are taken off the next wait, so the landing check comes 6 steps after
        // PieceLandTime, counted from here.
        f.Step(30);
        Assert.NotEqual(start, left.rigidbodies[0].Transform.Position);
        // Landed well before shrinking: out of the physics world, full size, and none left hanging in the air.
        f.Step((int)(BreakableObject.PieceLandTime * 60) - 30 + 6);
        // Indexed because each piece is compared with its own starting height.
        for (int i = 0; i < left.rigidbodies.Count; i++)
        {
            AssertLanded(left.rigidbodies[i], stood[i]);
        }
        // Five more seconds see the shrink through to a scale of exactly zero.
        f.Step(300);
        Assert.All(left.rigidbodies, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
        Assert.All(left.rigidbodies, p => Assert.True(p.Body!.IsKinematic));

        // Switching the object off and on restores the prop: it counts as whole and its pieces get
        // a size back.
        left.GameObject.SetActive(false);
        left.GameObject.SetActive(true);
        Assert.False(left.IsBroken);
        Assert.All(left.rigidbodies, p => Assert.NotEqual(Vector3.Zero, p.Transform.LocalScale));
    }

    [Fact]
    public void BreakingTwiceOrAfterADelayedBreakDoesNothingMore()
    {
        using var f = new ArenaFixture(floorHalfSize: 10f);
        BreakableObject prop = Prop(f.Level.GameObject, new Vector3(2, 0, 2));
        f.Step();
        // The delayed break is asked for first but comes due last, so it finds the prop already
        // broken by the direct call.
        prop.DelayedBreak(Vector3.Zero, 0.5f);
        prop.Break(Vector3.Zero);
        prop.Break(Vector3.Zero);
        // One second, well past the 0.5 s delay; stopping earlier would not show that the late
        // break is ignored.
        f.Step(60);
        Assert.True(prop.IsBroken);
        Assert.Equal(1, f.Level.PropsBroken);
    }

    /// <summary>
    /// With null the setting is left alone and follows IsDrawn, as the first two rows show. The
    /// third row turns the physics on in a world that is not drawn, and the pieces fly.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(false, true, true)]
    public void PiecesFlyOnThePhysicsOnlyWhereTheirFlightIsShown(bool drawn, bool? looksPhysics, bool fly)
    {
        using var f = new ArenaFixture(floorHalfSize: 10f);
        WorldPresentation presentation = WorldPresentation.Of(f.World);
        presentation.IsDrawn = drawn;
        // Matches only a non-null value, and comes after IsDrawn is set so that the explicit
        // choice is the last word.
        if (looksPhysics is { } on)
            presentation.RunsLooksPhysics = on;
        BreakableObject prop = Prop(f.Level.GameObject, new Vector3(2, 0, 2));
        f.Step();
        // Counted after a step, with the whole prop in the world, so that a break without flight
        // can be shown to leave the number of bodies unchanged.
        int bodiesBefore = PhysicsScene.Of(f.World).Physics.BodyCount;
        Vector3 start = prop.rigidbodies[0].Transform.Position;

        prop.Break(Vector3.Zero);
        f.Step();
        // On the physics as they burst; a piece that is down and still leaves it again soon after.
        Assert.All(prop.rigidbodies, p => Assert.Equal(fly, p.GetComponent<ColliderComponent>()!.Enabled));
        f.Step(29);

        // Broken either way: the break is play, only the flight is looks.
        Assert.True(prop.IsBroken);
        Assert.Equal(1, f.Level.PropsBroken);
        // Moved and fly must agree: without the physics the first piece stays exactly where it
        // stood.
        Assert.Equal(fly, start != prop.rigidbodies[0].Transform.Position);
        if (!fly)
            Assert.Equal(bodiesBefore, PhysicsScene.Of(f.World).Physics.BodyCount);
    }

    /// <summary>
    /// A prop made whole and broken again hands its pieces their shrink and callback back, and putting a piece back
    /// on the physics allocates nothing: a prop with more pieces costs not one byte more to break. A new shrink tween
    /// and callback per piece cost about 200 B each; a callback's capture made on each pass of the loop, 24 B.
    /// </summary>
    [Fact]
    public void BreakingAgainMakesNoShrinkOrCallbackPerPiece()
    {
        using var f = new ArenaFixture(floorHalfSize: 10f);
        WorldPresentation.Of(f.World).RunsLooksPhysics = true;
        BreakableObject crate = Prop(f.Level.GameObject, new Vector3(3, 0, 3), "crate");
        BreakableObject barrel = Prop(f.Level.GameObject, new Vector3(-3, 0, 3), "barrel");
        // The cost per piece is a difference divided by this difference in pieces, so equal counts
        // would leave nothing to divide by.
        Assert.NotEqual(crate.rigidbodies.Count, barrel.rigidbodies.Count);
        f.Step();

        // Returns the bytes allocated by the last Break alone. The reset and the stepping lie
        // outside the two readings, and each pass overwrites the result of the one before.
        long Rebreak(BreakableObject prop)
        {
            // The first break and a second warm the prop; the third is measured.
            long bytes = 0;
            for (int i = 0; i < 3; i++)
            {
                prop.GameObject.SetActive(false);
                prop.GameObject.SetActive(true);
                f.Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                prop.Break(Vector3.Zero);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // Five seconds let every piece finish, so the next pass starts from pieces that
                // are done with their shrink.
                f.Step(60 * 5);
                // Every piece flew, settled and shrank away.
                Assert.All(prop.rigidbodies, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
            }
            return bytes;
        }

        long crateBytes = Rebreak(crate);
        long barrelBytes = Rebreak(barrel);
        // The fixed cost of a break cancels out in the subtraction. For example, 1000 B for 5
        // pieces and 1600 B for 8 would give 600 / 3 = 200 B per piece.
        double perPiece = (double)(barrelBytes - crateBytes) / (barrel.rigidbodies.Count - crate.rigidbodies.Count);
        Assert.True(perPiece == 0, $"{perPiece} B per extra piece ({crateBytes} B for {crate.rigidbodies.Count} pieces, {barrelBytes} B for {barrel.rigidbodies.Count})");
        // Two props broken three times each make six, so half of the count is three.
        Assert.Equal(3, f.Level.PropsBroken / 2);
    }

    private static readonly CollectibleParameter Coin = new("Coin", [new CollectibleResource(CollectibleType.Gold, 1f, -1f, 0)]);
    private static readonly CollectibleParameter Key = new("Key", [new CollectibleResource(CollectibleType.Key, 1f, -1f, 0)], isOnlyPlayer: true);

    /// <summary>
    /// Runs as the fixture's configure step. It registers a template for each kind the tests drop
    /// and bakes the floor that drop spots are measured against.
    /// </summary>
    private static void WithFloorAndPickups(LevelManager level)
    {
        GameManager.Instance!.collectiblePrefabs = [new CollectiblePrefab(Coin, PickupCreditTests.PickupTemplate(Coin)), new CollectiblePrefab(Key, PickupCreditTests.PickupTemplate(Key))];
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        // Floor only to the prop's east: drop spots to the west are off the mesh by more than 15.
        input.Ground.Add(NavGroundArea.Rectangle(-2, -30, 40, 30));
        level.GameObject.AddComponent(new NavMeshSurface()).Bake(input);
    }

    [Fact]
    public void OneBreakInFiveDropsTheWholeListRoundThePropAndAKeyDropsOnlyOnce()
    {
        using var f = new FlowFixture(configure: WithFloorAndPickups);
        f.StepUntilState(GameState.LOBBY);
        LevelManager level = f.Level;
        // Seven coins step 51 degrees apart (a whole-number division), starting behind the prop (-Z).
        BreakableObject prop = Prop(level.GameObject, new Vector3(20, 0, 0), drops: [Coin, Coin, Coin, Coin, Coin, Coin, Coin]);
        // At one in five, 400 breaks should give about 80 drops.
        int dropped = 0, breaks = 400;
        List<Collectible>? firstBatch = null;
        for (int i = 0; i < breaks; i++)
        {
            int before = level.collectibles.Count;
            prop.Break(prop.Transform.Position + Vector3.UnitZ);
            int made = level.collectibles.Count - before;
            // The chance is rolled for the whole list, not for each coin, so a count between 0 and
            // 7 is wrong.
            Assert.True(made is 0 or 7, $"a break dropped {made} pick-ups");
            if (made == 7)
            {
                dropped++;
                // Keeps the first batch only. GetRange makes a list of its own, so later drops do
                // not disturb it.
                firstBatch ??= level.collectibles.GetRange(before, 7);
            }
            // Without this reset the next Break would meet a broken prop and do nothing.
            prop.GameObject.SetActive(false);
            prop.GameObject.SetActive(true);
        }
        // The spread for 400 tries at 0.2 is sqrt(400 * 0.2 * 0.8) = 8, so this range allows about
        // three spreads either side of 80.
        Assert.InRange(dropped, 55, 105);
        f.Step(90); // the pick-ups land
        for (int i = 0; i < 7; i++)
        {
            Vector3 to = firstBatch![i].Transform.Position - prop.Transform.Position;
            float angle = VectorUlti.GetAngleFromVector(to);
            // Angles run 270, 321, 12, 63, 114, 165, 216: 270 + 51 * 2 = 372 wraps to 12. As 360 /
            // 7 is cut down to 51, the last gap is 54.
            Assert.Equal((270f + (51f * i)) % 360f, angle, 0.5f);
            Assert.Equal(5f, new Vector2(to.X, to.Z).Length(), 0.05f);
        }

        // Off the floor's west edge: of four spots (behind, east, ahead, west) the western one is over 15 from the mesh.
        BreakableObject nearEdge = Prop(level.GameObject, new Vector3(-14, 0, 0), drops: [Coin, Coin, Coin, Coin]);
        BreakableObject keyProp = Prop(level.GameObject, new Vector3(30, 0, 0), drops: [Key]);
        int keys = 0, edgeBatches = 0;
        // Sixty tries make it very unlikely that a prop drops nothing at all: 0.8 to the 60th is
        // under two in a million.
        for (int i = 0; i < 60; i++)
        {
            int before = level.collectibles.Count;
            nearEdge.Break();
            int made = level.collectibles.Count - before;
            // Spots lie 5 from the prop at x = -14 and the floor starts at x = -2. The western
            // spot at -19 is 17 away and is left out; the others are 12 or 7 away and are kept.
            Assert.True(made is 0 or 3, $"the edge prop dropped {made} pick-ups");
            edgeBatches += made / 3;
            before = level.collectibles.Count;
            keyProp.Break();
            keys += level.collectibles.Count - before;
            nearEdge.GameObject.SetActive(false);
            nearEdge.GameObject.SetActive(true);
            keyProp.GameObject.SetActive(false);
            keyProp.GameObject.SetActive(true);
        }
        Assert.True(edgeBatches > 0);
        // Later lucky breaks add no second key, because the level remembers that one was spawned.
        Assert.Equal(1, keys);
        Assert.True(level.IsKeySpawned);
    }

    [Fact]
    public void APickUpBackFromThePoolAndDroppedAgainIsListedOnce()
    {
        using var f = new FlowFixture(configure: WithFloorAndPickups);
        f.StepUntilState(GameState.LOBBY);
        LevelManager level = f.Level;
        // Has no drops of its own; SpawnCollectible is called directly, so chance plays no part.
        BreakableObject prop = Prop(level.GameObject, new Vector3(20, 0, 0));
        Vector3 spot = new(22, 0, 0);
        prop.SpawnCollectible(Coin, spot);
        Collectible first = level.collectibles[^1];
        for (int drop = 0; drop < 3; drop++)
        {
            // Handing the pick-up back leaves it to be reused by the next drop, which is how the
            // same object could end up in the level's list twice.
            GameManager.Instance!.CollectiblePool.ReturnCollectible(first);
            prop.SpawnCollectible(Coin, spot);
            Assert.Same(first, level.collectibles[^1]);
        }
        // Compared by reference, since the question is whether this very object is listed more
        // than once after four drops.
        Assert.Equal(1, level.collectibles.Count(c => ReferenceEquals(c, first)));
    }

    /// <summary>
    /// Checks a piece that has landed but not yet shrunk away. Its height may be at most the larger
    /// of where it stood and 0.5, plus 0.01: a piece from 0.2 may rest up to 0.51, one from 0.9 up
    /// to 0.91.
    /// </summary>
    private static void AssertLanded(Outgrow.Engine.Physics.RigidBodyComponent piece, float stoodAt)
    {
        Assert.True(piece.Body!.IsKinematic, "a landed piece leaves the physics world");
        Assert.False(piece.Enabled);
        Assert.NotEqual(Vector3.Zero, piece.Transform.LocalScale);
        Assert.True(piece.Transform.Position.Y <= MathF.Max(stoodAt, 0.5f) + 0.01f, $"a piece hangs at {piece.Transform.Position.Y}, it stood at {stoodAt}");
    }
}
