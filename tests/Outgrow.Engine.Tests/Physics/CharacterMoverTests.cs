/*
 * Drives a CharacterMover through small worlds and checks where it ends, what it reports and
 * whether it is grounded. The world is never stepped: motion comes from calls to Move, which takes
 * a displacement, or SimpleMove, which takes a velocity and a time. Most scenes are worked out by
 * hand so that the expected position follows from face positions, the mover's radius of 0.5 and a
 * gap of about 0.02. The random test instead measures overlap against a list of solids kept beside
 * the world.
 */
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>The capsule mover slides, steps, stays grounded and never ends a move inside a solid.</summary>
public class CharacterMoverTests
{
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// A closed 20×20×6 room with pillars of every shape, a rotated crate, a dynamic crate, a trigger, a sharp wedge
    /// corner made of two rotated walls, and a thin wall.
    /// </summary>
    private static (PhysicsWorld World, List<Collider> Solids) Arena()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        // Box sizes are half extents: a wall centred at 10.25 with a half thickness of 0.25 has
        // its inner face at 10, and the ceiling's underside is at 6.25 − 0.25 = 6.
        var solids = new List<Collider>
        {
            new BoxCollider(new Vector3(10.5f, 3, 0.25f)) { Position = new Vector3(0, 3, 10.25f) },
            new BoxCollider(new Vector3(10.5f, 3, 0.25f)) { Position = new Vector3(0, 3, -10.25f) },
            new BoxCollider(new Vector3(0.25f, 3, 10.5f)) { Position = new Vector3(10.25f, 3, 0) },
            new BoxCollider(new Vector3(0.25f, 3, 10.5f)) { Position = new Vector3(-10.25f, 3, 0) },
            new BoxCollider(new Vector3(10.5f, 0.25f, 10.5f)) { Position = new Vector3(0, 6.25f, 0) },
            new BoxCollider(new Vector3(1, 1.5f, 1)) { Position = new Vector3(3, 1.5f, 3), Rotation = Yaw(30) },
            new CapsuleCollider(0.6f, 4f) { Position = new Vector3(-4, 2, 4) },
            new CapsuleCollider(0.4f, 3f) { Position = new Vector3(-5, 0.4f, -2), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) },
            new SphereCollider(1.2f) { Position = new Vector3(4, 0.5f, -4) },
            new BoxCollider(new Vector3(3, 2, 0.1f)) { Position = new Vector3(6.5f, 2, 7.5f), Rotation = Yaw(20) },
            new BoxCollider(new Vector3(3, 2, 0.1f)) { Position = new Vector3(6.5f, 2, 5.8f), Rotation = Yaw(-20) },
            new BoxCollider(new Vector3(0.02f, 2, 3)) { Position = new Vector3(-7, 2, -6) },
            new BoxCollider(new Vector3(1, 0.15f, 1)) { Position = new Vector3(0, 0.15f, -6) },
        };
        foreach (var s in solids)
        {
            world.Add(s);
        }
        var crate = new BoxCollider(new Vector3(0.5f)) { Position = new Vector3(-2, 0.5f, -7) };
        world.AddBody(crate, 5f);
        // The crate counts as a solid although it is a dynamic body. The trigger added next is
        // left out of the list, because a move may end inside it.
        solids.Add(crate);
        world.Add(new BoxCollider(new Vector3(2, 2, 2)) { Position = new Vector3(-6, 2, 7), IsTrigger = true });
        return (world, solids);
    }

    /// <summary>
    /// Takes the smallest signed distance from the mover's capsule to the ground and the solids,
    /// and negates it: a distance of −0.002 gives a depth of 0.002, and a negative result means a
    /// gap. The world must have been made with a ground plane.
    /// </summary>
    private static float Penetration(CharacterMover mover, IEnumerable<Collider> solids, PhysicsWorld world)
    {
        var c = mover.Collider;
        float worst = ShapeQueries.CapsuleDistance(world.Ground!, c.SegmentA, c.SegmentB, c.Radius, out _, out _);
        foreach (var s in solids)
        {
            worst = MathF.Min(worst, ShapeQueries.CapsuleDistance(s, c.SegmentA, c.SegmentB, c.Radius, out _, out _));
        }
        return -worst;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_move_of_any_size_in_any_direction_never_ends_inside_a_solid(int seed)
    {
        var (world, solids) = Arena();
        var random = new Random(seed);
        // One mover is kept for all 300 moves, so each move starts from wherever the last one
        // ended, often already pressed against something.
        var mover = new CharacterMover(world, Vector3.Zero, 0.5f, 2f);
        for (int move = 0; move < 300; move++)
        {
            // Log-uniform lengths from a tenth of a millimetre to ten kilometres.
            float length = MathF.Pow(10f, -4f + random.NextSingle() * 8f);
            // The vertical part runs from −0.7 to 0.5 before normalizing, so directions lean
            // downwards and the floor is met often.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 1.2f - 0.7f, random.NextSingle() * 2 - 1));
            if (move % 7 == 0)
            {
                // Aim into the wedge corner and the room's corners, where sliding has to pick a crease.
                var target = (move / 7 % 3) switch
                {
                    0 => new Vector3(9, 1, 6.6f),
                    1 => new Vector3(10, 1, 10),
                    _ => new Vector3(-10, 1, -10),
                };
                dir = Vector3.Normalize(target - mover.Collider.Position);
            }
            var before = mover.Position;
            mover.Move(dir * length);
            float depth = Penetration(mover, solids, world);
            Assert.True(depth <= 1e-4f, $"move {move}: {length} along {dir} from {before} ended {depth} deep at {mover.Position}");
            var p = mover.Position;
            // The depth check alone would pass a mover that had tunnelled through a wall and stood
            // in the open outside, so the position is held to the room as well.
            Assert.True(MathF.Abs(p.X) < 10f && MathF.Abs(p.Z) < 10f && p.Y > -1e-3f, $"move {move} left the room: {p}");
        }
    }

    [Fact]
    public void Walking_along_a_wall_slides_without_losing_the_parallel_part()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        world.Add(new BoxCollider(new Vector3(10, 2, 0.5f)) { Position = new Vector3(0, 2, 2) });
        // Fifty moves of 0.1 lead from x = −5 to x = 0 only if neither floor nor wall takes any of
        // the x part. The wall is reached after about ten of them, and the rest slide along it.
        var mover = new CharacterMover(world, new Vector3(-5, 0, 0));
        mover.Move(new Vector3(0, -0.1f, 0));
        for (int i = 0; i < 50; i++)
        {
            mover.Move(new Vector3(0.1f, -0.1f, 0.1f));
        }
        // Five metres along x, and pressed against the wall's face at z = 1.5 less radius and skin.
        Assert.Equal(0f, mover.Position.X, 0.01f);
        Assert.InRange(mover.Position.Z, 1.5f - 0.5f - 0.03f, 1.5f - 0.5f);
        Assert.True(mover.IsGrounded);
        Assert.True((mover.Flags & CollisionFlags.Sides) != 0);
    }

    /// <summary>
    /// Pairs a step height with whether it should be climbed. The heights 0.29 and 0.33 bracket the
    /// 0.3 step offset closely, and those above 0.52 present a flat face to the bottom sphere
    /// instead of an edge.
    /// </summary>
    public static TheoryData<float, bool> Steps => new()
    {
        { 0.1f, true },
        { 0.25f, true },
        { 0.29f, true },
        { 0.33f, false },
        { 0.4f, false },
        { 0.7f, false },
        { 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Climbs_steps_up_to_its_step_offset_and_is_blocked_by_taller_ones(float height, bool climbs)
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        // The near face stands at x = 3 − 2 = 1, and the top is exactly at the given height.
        world.Add(new BoxCollider(new Vector3(2, height / 2, 2)) { Position = new Vector3(3, height / 2, 0) });
        var mover = new CharacterMover(world, Vector3.Zero) { StepOffset = 0.3f };
        for (int i = 0; i < 40; i++)
        {
            // Each call asks for 5 × 0.02 = 0.1 m, so the forty calls ask for 4 m, enough to reach
            // the step and get well onto it.
            mover.SimpleMove(new Vector3(5, 0, 0), 0.02f);
        }
        if (climbs)
        {
            // Beyond 1.5 the whole radius of 0.5 is past the face at x = 1, so the mover stands on
            // top and is not balanced on the edge.
            Assert.True(mover.Position.X > 1.5f, $"stopped at {mover.Position}");
            Assert.Equal(height + 0.02f, mover.Position.Y, 0.005f);
        }
        else
        {
            // Pressed against the step: the bottom sphere (radius plus skin, centred that high) touches the face,
            // or for a low step its top edge.
            const float reach = 0.5f + 0.02f;
            // The sphere's centre is 0.52 high, and an edge lower than that meets it under its
            // widest part. Pythagoras gives the horizontal distance: a height of 0.4 leaves below
            // = 0.12, a distance of 0.506 and x = 0.494. From 0.52 upwards below is 0 and x =
            // 0.48.
            float below = MathF.Max(0f, reach - height);
            float expectedX = 1f - MathF.Sqrt(reach * reach - below * below);
            Assert.Equal(expectedX, mover.Position.X, 0.01f);
            Assert.Equal(0.02f, mover.Position.Y, 0.005f);
        }
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Walks_down_stairs_and_slopes_without_leaving_the_ground()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        // Four 0.2 m steps down towards +x, then a 25° ramp down to the ground.
        for (int i = 0; i < 4; i++)
        {
            // The tops are at 1.6, 1.4, 1.2 and 1.0, and each box is 1 m long, so the last one
            // ends at x = 3.5, where the ramp begins another 0.2 lower.
            float top = 1.6f - 0.2f * i;
            world.Add(new BoxCollider(new Vector3(0.5f, top / 2, 2)) { Position = new Vector3(i, top / 2, 0) });
        }
        float angle = 25f * MathF.PI / 180f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle);
        // This length, about 2.37, drops the ramp by 1 m from 0.8 to −0.2. Its end is buried, so
        // there is no lip where it meets the ground near x = 5.2.
        float rampLength = 1f / MathF.Sin(angle);
        var rampTop = new Vector3(3.5f, 0.8f, 0);
        var along = Vector3.Transform(Vector3.UnitX, tilt);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        // Moving the centre back along the normal by the half thickness puts the upper surface,
        // not the middle of the box, through rampTop.
        world.Add(new BoxCollider(new Vector3(rampLength / 2, 0.1f, 2)) { Position = rampTop + along * (rampLength / 2) - normal * 0.1f, Rotation = tilt });

        var mover = new CharacterMover(world, new Vector3(0, 1.7f, 0));
        // The mover starts 0.1 above the first top and must settle before counting begins, or the
        // initial fall would count as airborne.
        for (int i = 0; i < 50 && !mover.IsGrounded; i++)
        {
            mover.SimpleMove(Vector3.Zero, 0.02f);
        }
        Assert.True(mover.IsGrounded);
        int airborne = 0;
        for (int i = 0; i < 120; i++)
        {
            mover.SimpleMove(new Vector3(3, 0, 0), 0.02f);
            if (!mover.IsGrounded)
            {
                airborne++;
            }
        }
        Assert.Equal(0, airborne);
        // The 120 calls ask for 7.2 m, so passing x = 6 shows that the stairs and the ramp are
        // both behind it.
        Assert.True(mover.Position.X > 6f && mover.Position.Y < 0.05f, $"ended at {mover.Position}");
    }

    [Fact]
    public void A_slope_steeper_than_the_limit_is_a_wall()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
        // The tilted box breaks through the ground near x = 2.8 and rises 1.73 m for each metre
        // forward. The loop asks for 8 m, so a mover able to climb it would soon pass the height
        // limit below.
        world.Add(new BoxCollider(new Vector3(3, 0.2f, 3)) { Position = new Vector3(3, 0, 0), Rotation = tilt });
        var mover = new CharacterMover(world, Vector3.Zero);
        for (int i = 0; i < 100; i++)
        {
            mover.SimpleMove(new Vector3(4, 0, 0), 0.02f);
        }
        Assert.True(mover.Position.Y < 0.35f, $"climbed to {mover.Position}");
    }

    [Fact]
    public void Reports_what_it_touched_with_normals_facing_it()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var crate = world.AddBody(new BoxCollider(new Vector3(0.5f)) { Position = new Vector3(2, 0.5f, 0), Layer = Layers.LooseObject }, 2f);
        var mover = new CharacterMover(world, Vector3.Zero);
        mover.Move(new Vector3(0, -0.05f, 0));
        Assert.True(mover.IsGrounded);
        mover.Move(new Vector3(3, -0.05f, 0));
        // Single also requires that the crate is listed once for the whole move, not once for each
        // time the slide met it.
        var hit = Assert.Single(mover.Hits.ToArray(), h => h.Collider == crate.Collider);
        Assert.Same(crate, hit.Body);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitX) > 0.99f, $"normal {hit.Normal}");
        Assert.True(hit.MoveDirection.X > 0.99f);
        // The crate's near face is at 2 − 0.5 = 1.5, and the tolerance leaves room for the gap the
        // mover keeps.
        Assert.Equal(1.5f - 0.5f, mover.Position.X, 0.03f);

        mover.CollisionMask = Layers.Without(Layers.All, Layers.LooseObject);
        mover.Move(new Vector3(0, 0, 0.1f));
        // This holds only if Hits describes the latest move, since the crate was in the list after
        // the one before.
        Assert.DoesNotContain(mover.Hits.ToArray(), h => h.Collider == crate.Collider);
    }

    [Fact]
    public void Growing_inside_a_tight_spot_pushes_out_and_disabling_stops_moving()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var wall = new BoxCollider(new Vector3(0.5f, 2, 2)) { Position = new Vector3(1.2f, 2, 0) };
        world.Add(wall);
        var mover = new CharacterMover(world, Vector3.Zero);
        // The wall's face is at 1.2 − 0.5 = 0.7, so a radius of 1.5 at x = 0 overlaps it by 0.8. A
        // centre at half the height, 3 of 6, keeps the capsule's foot at the mover's position.
        mover.Radius = 1.5f;
        mover.Height = 6f;
        mover.Center = new Vector3(0, 3f, 0);
        // A move of zero length must still resolve the overlap, without any requested motion to
        // help it.
        mover.Move(Vector3.Zero);
        var c = mover.Collider;
        Assert.True(ShapeQueries.CapsuleDistance(wall, c.SegmentA, c.SegmentB, c.Radius, out _, out _) >= -1e-4f);
        Assert.True(mover.Position.X < 0.7f - 1.5f + 0.05f);

        var before = mover.Position;
        mover.Enabled = false;
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(-1, 0, 0)));
        Assert.Equal(before, mover.Position);
        // The ray starts 5 m away at the capsule's mid height and points straight at it. It may
        // hit something else, so only a hit on the mover's own collider fails.
        Assert.False(world.Raycast(before + new Vector3(-5, 3, 0), Vector3.UnitX, out var h) && h.Collider == c);
    }
}
