/*
 * Runs the rigid body simulation in small worlds and checks physical outcomes: where bodies rest,
 * whether they sleep, how far they sink and whether energy grows. Most tests build a world, add
 * bodies, then either step a fixed number of times or call StepUntilAllSleep, whose callback lets
 * a test record extremes after each step. Energy and Lowest supply the measures for the pile,
 * crate and rag doll tests, which must hold throughout the motion and not just at its end. RagDoll
 * and Arm assemble jointed figures from bodies already placed in the world. The last tests compare
 * whole runs for exact equality, so they depend on the simulation being deterministic.
 */
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>Bodies fall, collide, stack, settle and sleep; explosions push them; joints hold rag dolls together.</summary>
public class RigidBodyTests
{
    /// <summary>
    /// Fifty steps make a second, so the fixed loops of 100 steps below cover two seconds; changing
    /// this changes what the step counts and thresholds mean.
    /// </summary>
    private const float Dt = 0.02f;

    private static PhysicsWorld GroundWorld() => new(new PhysicsSettings { GroundPlane = true });

    /// <summary>
    /// A result below zero is the depth by which some body has sunk into a ground at y = 0. Min
    /// throws when the world has no bodies.
    /// </summary>
    private static float Lowest(PhysicsWorld world) => world.Bodies.Min(b => b.Collider.Bounds.Min.Y);

    /// <summary>Kinetic energy, linear and rotational, plus potential energy above y = 0 under the default gravity.</summary>
    private static float Energy(IEnumerable<RigidBody> bodies)
    {
        float e = 0f;
        foreach (var b in bodies)
        {
            // Inertia holds one value per body axis, so the world-space spin is first turned into
            // the body's own frame; the conjugate undoes a unit rotation. Without this a turned
            // box would be given the wrong rotational energy.
            var w = Vector3.Transform(b.AngularVelocity, Quaternion.Conjugate(b.Rotation));
            var i = b.Inertia;
            e += 0.5f * b.Mass * b.Velocity.LengthSquared() + 0.5f * (i.X * w.X * w.X + i.Y * w.Y * w.Y + i.Z * w.Z * w.Z) + b.Mass * 9.81f * b.Position.Y;
        }
        return e;
    }

    private static int StepUntilAllSleep(PhysicsWorld world, float seconds, Action? eachStep = null)
    {
        // The time budget becomes a whole number of steps, with any fraction cut off.
        int steps = (int)(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
            // Runs after the step and before the sleep check, so the step in which the last body
            // falls asleep is measured as well.
            eachStep?.Invoke();
            if (world.Bodies.All(b => b.IsSleeping))
            {
                // The count starts at 1, so a positive result means success and -1 means time ran
                // out. A world without bodies would return 1, since All holds for an empty list.
                return i + 1;
            }
        }
        return -1;
    }

    /// <summary>
    /// The expected spin is impulse / inertia. A box has I = m/3 · (b² + c²) from the half extents
    /// across the axis: with mass 3 that is 0.01 + 0.01 = 0.02 along the long side and 1 + 0.01 =
    /// 1.01 across it. The quarter turn puts the long side on world Y, so 0.02 applies there. A
    /// sphere has 0.4 · m · r² = 0.2, giving 5. Rows carry factories, so each run gets a collider
    /// of its own.
    /// </summary>
    public static TheoryData<string, Func<Collider>, float, Vector3, Vector3> Spins => new()
    {
        // name, collider, mass, angular impulse (world), expected angular velocity (world)
        { "box about its long axis", () => new BoxCollider(new Vector3(1, 0.1f, 0.1f)), 3f, new(1, 0, 0), new(1f / 0.02f, 0, 0) },
        { "box end over end", () => new BoxCollider(new Vector3(1, 0.1f, 0.1f)), 3f, new(0, 1, 0), new(0, 1f / 1.01f, 0) },
        { "box turned a quarter about z", () => new BoxCollider(new Vector3(1, 0.1f, 0.1f)) { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) }, 3f, new(0, 1, 0), new(0, 1f / 0.02f, 0) },
        { "sphere", () => new SphereCollider(0.5f), 2f, new(0, 0, 1), new(0, 0, 1f / (0.4f * 2f * 0.25f)) },
        { "capsule with no shaft is a sphere", () => new CapsuleCollider(0.5f, 1f), 2f, new(1, 0, 0), new(1f / (0.4f * 2f * 0.25f), 0, 0) },
        // A thin capsule of length 4 and radius 0.01 is a rod: I = m·L²/12 across, nearly nothing along.
        { "thin capsule across", () => new CapsuleCollider(0.01f, 4.02f), 3f, new(1, 0, 0), new(1f / (3f * 16f / 12f), 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void An_angular_impulse_spins_each_shape_by_its_inertia(string name, Func<Collider> make, float mass, Vector3 impulse, Vector3 expected)
    {
        // The world is never stepped: an impulse must change the angular velocity at once. The
        // margin is one percent of the expected speed.
        var world = new PhysicsWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        var body = world.AddBody(make(), mass);
        body.AddTorque(impulse, ForceMode.Impulse);
        Assert.True(Vector3.Distance(expected, body.AngularVelocity) < expected.Length() * 0.01f, $"{name}: {body.AngularVelocity}");
    }

    [Fact]
    public void A_falling_box_lands_flat_on_the_ground_and_sleeps()
    {
        var world = GroundWorld();
        var body = world.AddBody(new BoxCollider(new Vector3(0.5f)) { Position = new Vector3(0, 3, 0) }, 1f);
        int steps = StepUntilAllSleep(world, 5f);
        // Also catches the -1 of a body that never slept. The fall of 2.5 m takes about 0.7 s, or
        // 36 steps, which leaves ample time to settle.
        Assert.InRange(steps, 1, 200);
        Assert.Equal(0.5f, body.Position.Y, 0.02f);
        Assert.True(MathF.Abs(body.Position.X) < 1e-3f && MathF.Abs(body.Position.Z) < 1e-3f);
        // The dot product is the cosine of half the turn, so this allows less than about 1.6
        // degrees of tilt.
        Assert.True(Quaternion.Dot(body.Rotation, Quaternion.Identity) > 0.9999f);
    }

    /// <summary>
    /// The last value is the height of the centre at rest: half the full height for the upright
    /// capsule, the radius for the lying one. NaN marks the tilted box, whose final face isn't
    /// predicted, so only its lowest point is checked.
    /// </summary>
    public static TheoryData<string, Func<Collider>, float> Shapes => new()
    {
        { "sphere", () => new SphereCollider(0.4f), 0.4f },
        { "capsule upright", () => new CapsuleCollider(0.3f, 1.2f), 0.6f },
        { "capsule lying", () => new CapsuleCollider(0.3f, 1.2f) { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) }, 0.3f },
        { "tilted box", () => new BoxCollider(new Vector3(0.3f, 0.2f, 0.5f)) { Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.5f) }, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_comes_to_rest_on_a_static_floor_box(string name, Func<Collider> make, float restHeight)
    {
        var world = new PhysicsWorld();
        // Half a unit thick on each side of y = -0.5, so the floor's top is at y = 0. It is added
        // without a body and therefore stays fixed.
        world.Add(new BoxCollider(new Vector3(10, 0.5f, 10)) { Position = new Vector3(0, -0.5f, 0) });
        var collider = make();
        // Only the position is overwritten; the rotation chosen by the factory must survive.
        collider.Position = new Vector3(0.1f, 2f, -0.2f);
        var body = world.AddBody(collider, 2f);
        int steps = StepUntilAllSleep(world, 10f);
        Assert.True(steps > 0, $"{name} never slept; speed {body.Velocity.Length()}, spin {body.AngularVelocity.Length()}");
        Assert.InRange(body.Collider.Bounds.Min.Y, -0.02f, 0.02f);
        if (!float.IsNaN(restHeight))
        {
            Assert.Equal(restHeight, body.Position.Y, 0.03f);
        }
    }

    [Fact]
    public void A_stack_of_boxes_stays_upright_and_sleeps()
    {
        var world = GroundWorld();
        var stack = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            // The boxes are 1 tall but spaced 1.01 apart, so the stack starts with gaps of a
            // centimetre and has to close them. At rest box i should be centred at 0.5 + i.
            stack.Add(world.AddBody(new BoxCollider(new Vector3(0.5f)) { Position = new Vector3(0, 0.5f + i * 1.01f, 0) }, 1f));
        }
        int steps = StepUntilAllSleep(world, 8f);
        Assert.True(steps > 0, "stack never slept: " + string.Join(", ", stack.Select(b => b.Velocity.Length().ToString("0.000"))));
        for (int i = 0; i < stack.Count; i++)
        {
            var p = stack[i].Position;
            Assert.True(MathF.Sqrt(p.X * p.X + p.Z * p.Z) < 0.05f, $"box {i} drifted to {p}");
            Assert.Equal(0.5f + i, p.Y, 0.05f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_dropped_pile_of_mixed_pieces_settles_above_the_ground(int seed)
    {
        var world = GroundWorld();
        // The draws are taken in a fixed order, so a seed names one particular pile; adding,
        // removing or reordering a NextSingle call changes the pieces that follow.
        var random = new Random(seed);
        for (int i = 0; i < 30; i++)
        {
            Collider c = (i % 3) switch
            {
                0 => new BoxCollider(new Vector3(0.1f + random.NextSingle() * 0.3f, 0.1f + random.NextSingle() * 0.2f, 0.1f + random.NextSingle() * 0.3f)),
                1 => new CapsuleCollider(0.15f + random.NextSingle() * 0.1f, 0.8f),
                _ => new BoxCollider(new Vector3(0.25f)),
            };
            // Starting heights run from 1 to 15.5. A free fall from the top reaches about 17 m/s,
            // which is why 25 m/s serves below as the sign of a solver kick.
            c.Position = new Vector3(random.NextSingle() * 2 - 1, 1f + i * 0.5f, random.NextSingle() * 2 - 1);
            // Four random components aren't a unit quaternion, and only a unit one is a pure
            // rotation.
            c.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var body = world.AddBody(c, 0.5f + random.NextSingle());
            body.AngularVelocity = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
        }
        float lowest = float.MaxValue;
        float fastest = 0f;
        // Extremes are gathered on each step, because a piece that sinks or shoots off for a
        // moment and then recovers would look fine at the end.
        int steps = StepUntilAllSleep(world, 20f, () =>
        {
            lowest = MathF.Min(lowest, Lowest(world));
            fastest = MathF.Max(fastest, world.Bodies.Max(b => b.Velocity.Length()));
        });
        Assert.True(steps > 0, "still awake: " + string.Join("; ", world.Bodies.Where(b => !b.IsSleeping)
            .Select(b => $"{b.Collider.Kind} at {b.Position} v {b.Velocity.Length():0.000} w {b.AngularVelocity.Length():0.000}")));
        Assert.True(lowest > -0.05f, $"a piece sank to {lowest}");
        Assert.True(fastest < 25f, $"a piece reached {fastest} m/s");
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(4f)]
    public void A_crate_blown_into_pieces_scatters_lands_and_settles(float force)
    {
        var world = GroundWorld();
        // The wall's near face is at 4 - 0.2 = 3.8, the limit used in the last assertion.
        world.Add(new BoxCollider(new Vector3(0.2f, 5f, 30f)) { Position = new Vector3(4f, 5f, 0) });
        var pieces = new List<RigidBody>();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                for (int z = 0; z < 3; z++)
                {
                    // Half extents of 0.15 at a spacing of 0.3 make 27 cubes that just touch,
                    // filling a crate 0.9 wide and high that stands on the ground.
                    var c = new BoxCollider(new Vector3(0.15f, 0.15f, 0.15f)) { Position = new Vector3(x * 0.3f - 0.3f, 0.15f + y * 0.3f, z * 0.3f - 0.3f), Layer = Layers.BrokenPieces };
                    pieces.Add(world.AddBody(c, 0.3f));
                }
            }
        }
        world.Explode(force, new Vector3(0.05f, 0.3f, -0.02f), 3f, 0.5f);
        // Taken after the blast and before the first step, so it must already hold the speeds that
        // Explode gave. Measured earlier, it would make the blast itself look like a gain.
        float blast = Energy(pieces);
        float highest = 0f;
        float lowest = float.MaxValue;
        float most = 0f;
        float spread = 0f;
        int steps = StepUntilAllSleep(world, 20f, () =>
        {
            most = MathF.Max(most, Energy(pieces));
            foreach (var p in pieces)
            {
                highest = MathF.Max(highest, p.Position.Y);
                lowest = MathF.Min(lowest, p.Collider.Bounds.Min.Y);
                spread = MathF.Max(spread, new Vector2(p.Position.X, p.Position.Z).Length());
            }
        });
        Assert.True(steps > 0, $"{pieces.Count(p => !p.IsSleeping)} pieces still moving");
        // Both thresholds grow with the force: 1.5 requires a height above 1.05 and a spread above
        // 1.75, while 4 requires 1.3 and 3. The highest centres start at 0.75, so an unmoved crate
        // fails.
        Assert.True(highest > 0.9f + force * 0.1f, $"pieces only rose to {highest}");
        Assert.True(spread > 1f + force * 0.5f, $"pieces only spread to {spread}");
        Assert.True(lowest > -0.05f, $"a piece sank to {lowest}");
        // Collisions and friction only take energy away; any gain over what the blast gave came from the solver.
        Assert.True(most <= blast * 1.01f, $"energy rose from {blast} to {most}");
        Assert.All(pieces, p => Assert.True(p.Position.X < 3.8f, $"a piece went through the wall to {p.Position}"));
    }

    [Fact]
    public void A_fast_piece_does_not_tunnel_through_a_thin_wall()
    {
        var world = new PhysicsWorld(new PhysicsSettings { Gravity = Vector3.Zero });
        world.Add(new BoxCollider(new Vector3(0.1f, 3, 3)) { Position = new Vector3(5, 0, 0) });
        var piece = world.AddBody(new BoxCollider(new Vector3(0.1f)), 0.2f);
        // At 60 m/s the piece covers 1.2 m per step, while the wall is only 0.2 thick. Unchecked
        // it would go from x = 4.8, where it just meets the face at 4.9, to 6.0 without
        // overlapping the wall at the end of either step.
        piece.Velocity = new Vector3(60, 0, 0);
        for (int i = 0; i < 50; i++)
        {
            world.Step(Dt);
            // Checked on each step; contact puts the centre at 4.8, so 4.95 leaves some room for
            // penetration but not for passing through.
            Assert.True(piece.Position.X < 4.95f, $"step {i}: piece at {piece.Position.X}");
        }
    }

    /// <summary>
    /// A block holds on a slope when its friction exceeds the tangent of the angle. For 20 degrees
    /// that is about 0.36, with 0.9 well above it and 0.05 well below.
    /// </summary>
    public static TheoryData<float, bool> SlopeFriction => new()
    {
        { 0.9f, false },
        { 0.05f, true },
    };

    [Theory]
    [MemberData(nameof(SlopeFriction))]
    public void Friction_holds_a_box_on_a_slope_or_lets_it_slide(float friction, bool slides)
    {
        var world = new PhysicsWorld();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        world.Add(new BoxCollider(new Vector3(10, 0.5f, 3)) { Rotation = tilt, Friction = friction });
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // Half the slab plus half the box is 1.0 along the slope's normal, so the box starts in
        // contact and the measured movement contains no fall.
        var box = world.AddBody(new BoxCollider(new Vector3(0.5f)) { Position = up * 1.0f, Rotation = tilt, Friction = friction }, 1f);
        var start = box.Position;
        for (int i = 0; i < 100; i++)
        {
            world.Step(Dt);
        }
        float moved = Vector3.Distance(start, box.Position);
        if (slides)
        {
            Assert.True(moved > 1f, $"moved only {moved}");
        }
        else
        {
            Assert.True(moved < 0.05f, $"crept {moved}");
        }
    }

    [Fact]
    public void A_box_thrown_up_from_a_slide_keeps_its_sideways_speed_once_off_the_floor()
    {
        // Friction is bounded by the contact's load: once the floor no longer presses, the friction carried over
        // from sliding must be taken back, not left applied while the contact is still near.
        var world = GroundWorld();
        var box = world.AddBody(new BoxCollider(new Vector3(0.5f)) { Position = new Vector3(0, 0.5f, 0), Friction = 0.8f }, 1f);
        // Gives the box time to establish its floor contact before it is set sliding.
        for (int i = 0; i < 10; i++)
        {
            world.Step(Dt);
        }
        box.Velocity = new Vector3(6f, 0f, 0f);
        for (int i = 0; i < 5; i++)
        {
            world.Step(Dt);
        }
        float sliding = box.Velocity.X;
        // The upper bound proves that friction has slowed the box from 6; the lower one proves
        // that it is still sliding, so there is friction left to carry over.
        Assert.InRange(sliding, 1f, 5.9f);

        // A velocity change ignores mass: the box gets 6 m/s upwards, and two steps lift it by
        // roughly 0.23, past the 0.6 required below.
        box.AddForce(new Vector3(0f, 6f, 0f), ForceMode.VelocityChange);
        world.Step(Dt);
        world.Step(Dt);
        Assert.True(box.Position.Y > 0.6f, $"still at {box.Position.Y}");
        // The integer argument selects three decimal places, unlike the float tolerances used in
        // other assertions.
        Assert.Equal(sliding, box.Velocity.X, 3);
    }

    [Fact]
    public void A_sleeping_box_wakes_when_hit_and_when_its_support_goes()
    {
        var world = new PhysicsWorld();
        // The table's top is at y = 1 and the floor's at y = 0, so the small box rests at 1.3
        // first and at 0.3 once the table is gone.
        var table = new BoxCollider(new Vector3(2, 0.5f, 2)) { Position = new Vector3(0, 0.5f, 0) };
        world.Add(table);
        world.Add(new BoxCollider(new Vector3(20, 0.5f, 20)) { Position = new Vector3(0, -0.5f, 0) });
        var resting = world.AddBody(new BoxCollider(new Vector3(0.3f)) { Position = new Vector3(0, 1.3f, 0) }, 1f);
        Assert.True(StepUntilAllSleep(world, 5f) > 0);

        // Falls about 1.1 m before reaching the resting box, roughly half a second, well inside
        // the 100 steps allowed.
        var dropped = world.AddBody(new BoxCollider(new Vector3(0.3f)) { Position = new Vector3(0, 3f, 0) }, 1f);
        bool woke = false;
        for (int i = 0; i < 100 && !woke; i++)
        {
            world.Step(Dt);
            woke = !resting.IsSleeping;
        }
        Assert.True(woke);
        Assert.True(StepUntilAllSleep(world, 8f) > 0);
        // The two boxes are 0.6 tall, so a clean stack has the centres 0.6 apart; this rules out
        // the dropped one having slid off or sunk in.
        Assert.True(dropped.Position.Y > resting.Position.Y + 0.5f);

        table.Enabled = false;
        // Checked before any further step: disabling the support must itself wake the body, which
        // would otherwise hang asleep in the air.
        Assert.False(resting.IsSleeping);
        for (int i = 0; i < 100; i++)
        {
            world.Step(Dt);
        }
        Assert.InRange(resting.Position.Y, 0.25f, 0.35f);
    }

    [Fact]
    public void An_explosion_pushes_nearby_bodies_away_and_up_with_falloff()
    {
        var world = GroundWorld();
        var center = new Vector3(0, 0, 0);
        // Distances from the centre are about 1 for near, 3 for far, 2.83 for diagonal and 8 for
        // outside, against a blast radius of 5.
        var near = world.AddBody(new BoxCollider(new Vector3(0.25f)) { Position = new Vector3(1, 0.25f, 0) }, 1f);
        var far = world.AddBody(new BoxCollider(new Vector3(0.25f)) { Position = new Vector3(0, 0.25f, -3) }, 1f);
        var diagonal = world.AddBody(new SphereCollider(0.25f) { Position = new Vector3(-2, 0.25f, 2) }, 1f);
        var outside = world.AddBody(new BoxCollider(new Vector3(0.25f)) { Position = new Vector3(8, 0.25f, 0) }, 1f);
        // Everything is put to sleep first, so the blast has to wake what it reaches, and a body
        // that is still asleep afterwards shows it was left alone.
        StepUntilAllSleep(world, 3f);

        world.Explode(20f, center, 5f, upwardsModifier: 1f);
        world.Step(Dt);

        foreach (var body in new[] { near, far, diagonal })
        {
            // Height is dropped from both vectors because the upward lift is tested separately. A
            // dot product above 0.95 keeps the push within about 18 degrees of straight outwards.
            var away = new Vector3(body.Position.X, 0, body.Position.Z);
            var flat = new Vector3(body.Velocity.X, 0, body.Velocity.Z);
            Assert.True(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(away)) > 0.95f, $"{body.Velocity} not away from the centre");
            Assert.True(body.Velocity.Y > 0.5f, $"{body.Velocity} not lifted");
        }
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
        // These two are almost equally far from the centre, so their speeds should be comparable
        // despite their different shapes.
        Assert.True(far.Velocity.Length() > diagonal.Velocity.Length() * 0.5f);
        Assert.True(outside.IsSleeping);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(near.AngularVelocity.Length() > 0.1f, "a push off-centre should spin the piece");
    }

    [Fact]
    public void Kinematic_body_pushes_but_is_not_pushed()
    {
        var world = GroundWorld();
        var pusher = world.AddBody(new BoxCollider(new Vector3(0.5f, 0.5f, 2f)) { Position = new Vector3(-2, 0.5f, 0) }, 10f);
        pusher.IsKinematic = true;
        // Two seconds at 2 m/s carry it from -2 to 2. Its speed must come out unchanged although
        // it meets the crate on the way.
        pusher.Velocity = new Vector3(2, 0, 0);
        var crate = world.AddBody(new BoxCollider(new Vector3(0.4f)) { Position = new Vector3(0, 0.4f, 0) }, 1f);
        for (int i = 0; i < 100; i++)
        {
            world.Step(Dt);
        }
        Assert.Equal(2f, pusher.Velocity.X, 1e-5f);
        Assert.Equal(2f, pusher.Position.X, 0.01f);
        // The half widths add up to 0.5 + 0.4 = 0.9, so this accepts up to 5 cm of overlap while
        // requiring the crate to have been pushed ahead.
        Assert.True(crate.Position.X > pusher.Position.X + 0.85f, $"crate at {crate.Position.X}, pusher at {pusher.Position.X}");
    }

    /// <summary>A ten-part figure: box pelvis and chest, capsule head, two-part arms, a two-part left leg and a stump of a right one.</summary>
    internal static (List<RigidBody> Parts, List<Joint> Joints) RagDoll(PhysicsWorld world, Vector3 at, Quaternion tilt)
    {
        var parts = new List<RigidBody>();
        var joints = new List<Joint>();
        // Maps a point of the upright figure, whose origin is at its feet, into the world: turned
        // by the tilt first, then moved. Parts and anchors both go through it, so they stay
        // matched at any tilt.
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), tilt);
        RigidBody Part(Collider c, Vector3 pos, Quaternion local, float mass)
        {
            c.Position = pos;
            // The part's own turn applies first and the figure's tilt second; swapping the factors
            // would misplace the arms on a tilted figure.
            c.Rotation = tilt * local;
            var b = world.AddBody(c, mass);
            parts.Add(b);
            return b;
        }
        var flat = Quaternion.Identity;
        // Capsules stand along Y, so a quarter turn about Z lays the arm pieces along X.
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The pelvis must stay first, since the drop test spins the figure through parts[0].
        var pelvis = Part(new BoxCollider(new Vector3(0.3f, 0.15f, 0.15f)), P(0, 1.0f, 0), flat, 10f);
        var chest = Part(new BoxCollider(new Vector3(0.35f, 0.25f, 0.15f)), P(0, 1.45f, 0), flat, 15f);
        var head = Part(new CapsuleCollider(0.15f, 0.4f), P(0, 1.9f, 0), flat, 4f);
        var upperArmL = Part(new CapsuleCollider(0.08f, 0.4f), P(-0.55f, 1.6f, 0), sideways, 2f);
        var lowerArmL = Part(new CapsuleCollider(0.07f, 0.4f), P(-0.95f, 1.6f, 0), sideways, 1.5f);
        var upperArmR = Part(new CapsuleCollider(0.08f, 0.4f), P(0.55f, 1.6f, 0), sideways, 2f);
        var lowerArmR = Part(new CapsuleCollider(0.07f, 0.4f), P(0.95f, 1.6f, 0), sideways, 1.5f);
        var thighL = Part(new CapsuleCollider(0.1f, 0.45f), P(-0.15f, 0.625f, 0), flat, 5f);
        var shinL = Part(new CapsuleCollider(0.09f, 0.45f), P(-0.15f, 0.2f, 0), flat, 4f);
        var thighR = Part(new CapsuleCollider(0.1f, 0.45f), P(0.15f, 0.625f, 0), flat, 5f);

        // The joints take their axes in world space, so the figure's own up and side directions
        // have to be tilted as well.
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var side = Vector3.Transform(Vector3.UnitX, tilt);
        BallJoint Ball(RigidBody a, RigidBody b, Vector3 anchor, Vector3 axis, float swing, float twist)
        {
            var j = world.AddBallJoint(a, b, anchor, axis);
            j.SwingLimit = swing;
            // One twist value serves both directions, giving a range symmetric about the starting
            // pose.
            j.TwistMin = -twist;
            j.TwistMax = twist;
            joints.Add(j);
            return j;
        }
        HingeJoint Hinge(RigidBody a, RigidBody b, Vector3 anchor, Vector3 axis, float lo, float hi)
        {
            var j = world.AddHingeJoint(a, b, anchor, axis);
            j.LowerLimit = lo;
            j.UpperLimit = hi;
            joints.Add(j);
            return j;
        }
        // Each anchor lies where two parts meet or in the small gap between them: the pelvis ends
        // at 1.15 and the chest begins at 1.2, so the waist is at 1.17. Ball axes point along the
        // limb away from its parent: up the spine, out along the arms, down the thighs.
        Ball(pelvis, chest, P(0, 1.17f, 0), up, 0.5f, 0.4f);
        Ball(chest, head, P(0, 1.72f, 0), up, 0.6f, 0.8f);
        Ball(chest, upperArmL, P(-0.37f, 1.6f, 0), -side, 1.4f, 1f);
        Hinge(upperArmL, lowerArmL, P(-0.75f, 1.6f, 0), Vector3.Transform(Vector3.UnitZ, tilt), 0f, 2.4f);
        Ball(chest, upperArmR, P(0.37f, 1.6f, 0), side, 1.4f, 1f);
        // Both elbows turn about the same axis, but the arms point in opposite directions, so the
        // range is the negative of the left one's to make them bend as mirror images.
        Hinge(upperArmR, lowerArmR, P(0.75f, 1.6f, 0), Vector3.Transform(Vector3.UnitZ, tilt), -2.4f, 0f);
        Ball(pelvis, thighL, P(-0.15f, 0.85f, 0), -up, 1.2f, 0.5f);
        Hinge(thighL, shinL, P(-0.15f, 0.41f, 0), side, -2.4f, 0f);
        Ball(pelvis, thighR, P(0.15f, 0.85f, 0), -up, 1.2f, 0.5f);
        return (parts, joints);
    }

    [Fact]
    public void Bodies_asleep_or_switched_off_stay_put_until_woken_or_switched_on_whatever_is_removed_around_them()
    {
        var world = new PhysicsWorld();
        RigidBody Ball(float x) => world.AddBody(new SphereCollider(0.2f) { Position = new Vector3(x, 10, 0) }, 1f);
        var first = Ball(0);
        var falling = Ball(2);
        var asleep = Ball(4);
        var off = Ball(6);
        // Put to sleep in mid-air with nothing beneath it, so it keeps its height only as long as
        // the world really skips sleeping bodies.
        asleep.Sleep();
        off.Collider.Enabled = false;
        // The first body's place in the world is taken by the last one, and then by the one before it.
        world.Remove(first);
        world.Remove(falling);
        // Added again after the removals, so the awake, sleeping and disabled bodies no longer sit
        // in their order of creation. If the world confused their places, the wrong one would
        // fall.
        falling = Ball(2);
        for (int i = 0; i < 10; i++)
        {
            world.Step(Dt);
        }
        Assert.True(falling.Position.Y < 9.9f, "an awake body did not fall");
        // Compared without a tolerance: a skipped body must not move at all, while the awake one
        // falls about 0.2 in these ten steps.
        Assert.Equal(10f, asleep.Position.Y);
        Assert.True(asleep.IsSleeping);
        Assert.Equal(10f, off.Position.Y);

        asleep.WakeUp();
        off.Collider.Enabled = true;
        world.Step(Dt);
        Assert.True(asleep.Position.Y < 10f, "a woken body did not fall");
        Assert.True(off.Position.Y < 10f, "a body switched on did not fall");
        // Switched off while already falling, so this shows that leftover velocity doesn't move a
        // disabled body.
        off.Collider.Enabled = false;
        float stopped = off.Position.Y;
        world.Step(Dt);
        Assert.Equal(stopped, off.Position.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.2f)]
    [InlineData(2.8f)]
    public void A_rag_doll_dropped_from_height_lands_holds_together_and_sleeps(float tiltAngle)
    {
        var world = GroundWorld();
        // A block with its top at 0.8 under the figure, so the landing is uneven and bends the
        // joints.
        world.Add(new BoxCollider(new Vector3(0.6f, 0.4f, 0.6f)) { Position = new Vector3(0.3f, 0.4f, 0.2f) });
        // The axis must have unit length for the angle to give a valid rotation.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0.3f, 0.5f)), tiltAngle);
        var (parts, joints) = RagDoll(world, new Vector3(0, 6, 0), tilt);
        parts[0].AngularVelocity = new Vector3(1, 2, 0.5f);

        // Read after the spin is set, so the starting energy includes it.
        float start = Energy(parts);
        float most = 0f;
        float fastest = 0f;
        float worstJoint = 0f;
        float worstLateJoint = 0f;
        int step = 0;
        int slept = StepUntilAllSleep(world, 15f, () =>
        {
            step++;
            most = MathF.Max(most, Energy(parts));
            fastest = MathF.Max(fastest, parts.Max(b => b.Velocity.Length()));
            float error = joints.Max(j => j.AnchorError);
            worstJoint = MathF.Max(worstJoint, error);
            // The first three seconds cover the fall and the impact, when a joint may open by up
            // to 0.08. After that the stricter 0.03 applies, which catches joints that stay
            // stretched.
            if (step > 150)
            {
                worstLateJoint = MathF.Max(worstLateJoint, error);
            }
        });
        Assert.True(slept > 0, $"still moving: {string.Join(", ", parts.Select(b => b.Velocity.Length().ToString("0.00")))}");
        // Free fall from 6 m reaches about 11 m/s; more means the solver threw something.
        Assert.True(fastest < 14f, $"a part reached {fastest} m/s");
        Assert.True(most <= start * 1.01f, $"energy rose from {start} to {most}");
        Assert.True(worstJoint < 0.08f, $"a joint opened by {worstJoint}");
        Assert.True(worstLateJoint < 0.03f, $"a joint stayed open by {worstLateJoint}");
        Assert.True(Lowest(world) > -0.05f, $"a part sank to {Lowest(world)}");
        // The limits may be overrun by 0.15, here and for the hinges below; the angles are read
        // once, in the pose the figure fell asleep in.
        foreach (var j in joints.OfType<BallJoint>())
        {
            Assert.True(j.SwingAngle < j.SwingLimit + 0.15f, $"swing {j.SwingAngle} beyond {j.SwingLimit}");
        }
        foreach (var j in joints.OfType<HingeJoint>())
        {
            Assert.InRange(j.Angle, j.LowerLimit - 0.15f, j.UpperLimit + 0.15f);
        }
    }

    [Fact]
    public void A_hinge_swings_freely_about_its_axis_only()
    {
        var world = new PhysicsWorld();
        var door = world.AddBody(new BoxCollider(new Vector3(0.5f, 1f, 0.05f)) { Position = new Vector3(0.5f, 0, 0) }, 1f);
        // Passing null for the second body ties the door to a fixed place in the world. The anchor
        // is at the door's edge, half a unit from its centre.
        var hinge = world.AddHingeJoint(door, null, Vector3.Zero, Vector3.UnitY);
        door.UseGravity = false;
        door.AngularDrag = 0f;
        // Both pushes act on the free edge. The one along Z turns the door about its hinge, while
        // the one along Y tries to tip it and must be absorbed by the joint.
        door.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        door.AddForceAtPosition(new Vector3(0, 1, 0), new Vector3(1, 0, 0), ForceMode.Impulse);
        for (int i = 0; i < 25; i++)
        {
            world.Step(Dt);
        }
        Assert.True(hinge.AnchorError < 0.01f);
        var axis = Vector3.Transform(Vector3.UnitY, door.Rotation);
        // Allows the axis to lean by about 2.6 degrees at most.
        Assert.True(axis.Y > 0.999f, $"door axis tipped to {axis}");
        Assert.True(MathF.Abs(hinge.Angle) > 0.3f, $"door turned only {hinge.Angle}");
        // The centre must stay on a circle of radius 0.5 around the hinge, whichever way the door
        // has turned.
        Assert.Equal(0.5f, new Vector2(door.Position.X, door.Position.Z).Length(), 0.01f);
    }

    public static TheoryData<string> JointKinds => ["ball", "hinge"];

    /// <summary>An arm hung from a shoulder block, <paramref name="size"/> times as long, at <paramref name="at"/>.</summary>
    private static (RigidBody Shoulder, RigidBody Arm, Joint Joint) Arm(PhysicsWorld world, string kind, Vector3 at, float size, Joint? reuse = null, RigidBody? shoulder = null, RigidBody? arm = null)
    {
        var armShape = new CapsuleCollider(0.1f * size, 0.8f * size);
        // Bodies passed in are kept as they are, and armShape then goes unused, so a caller that
        // reuses an arm must resize its collider to match size beforehand.
        shoulder ??= world.AddBody(new BoxCollider(new Vector3(0.3f)), 4f);
        arm ??= world.AddBody(armShape, 1f);
        shoulder.Position = at;
        shoulder.Rotation = Quaternion.Identity;
        // The shoulder's underside is 0.3 down and the arm reaches 0.4 · size from its centre, so
        // the arm's top meets the anchor at any size. Both bodies are posed before the joint is
        // made or refitted.
        arm.Position = at + new Vector3(0, -0.3f - 0.4f * size, 0);
        arm.Rotation = Quaternion.Identity;
        var anchor = at + new Vector3(0, -0.3f, 0);
        // The ball's axis runs down the arm, while the hinge's lies across it so that the arm
        // swings in the XY plane.
        var axis = kind == "ball" ? -Vector3.UnitY : Vector3.UnitZ;
        Joint joint;
        if (reuse is not null)
        {
            // Refitting comes before adding, because a joint that is already in a world refuses
            // it. The limits aren't set again here; they stay with the joint from its first use.
            reuse.Reanchor(anchor, axis);
            world.Add(reuse);
            joint = reuse;
        }
        else if (kind == "ball")
        {
            joint = world.AddBallJoint(shoulder, arm, anchor, axis);
            ((BallJoint)joint).SwingLimit = 0.7f;
        }
        else
        {
            var hinge = world.AddHingeJoint(shoulder, arm, anchor, axis);
            hinge.LowerLimit = -0.6f;
            hinge.UpperLimit = 0.6f;
            joint = hinge;
        }
        // Swung hard against its limit while falling.
        shoulder.Velocity = new Vector3(0, 2f, 0);
        // All four velocities are overwritten, so reused bodies start with exactly the motion of
        // new ones.
        shoulder.AngularVelocity = Vector3.Zero;
        arm.Velocity = new Vector3(6f, 2f, 1f);
        arm.AngularVelocity = new Vector3(0, 0, 5f);
        return (shoulder, arm, joint);
    }

    [Theory]
    [MemberData(nameof(JointKinds))]
    public void A_joint_taken_out_and_refitted_elsewhere_at_another_size_swings_exactly_as_one_made_there(string kind)
    {
        // Records both poses after each of 40 steps, so two runs can be compared along their whole
        // path.
        static List<(Vector3, Quaternion)> Swing(PhysicsWorld world, RigidBody a, RigidBody b)
        {
            var path = new List<(Vector3, Quaternion)>();
            for (int i = 0; i < 40; i++)
            {
                world.Step(Dt);
                path.Add((a.Position, a.Rotation));
                path.Add((b.Position, b.Rotation));
            }
            return path;
        }

        var used = new PhysicsWorld();
        var first = Arm(used, kind, Vector3.Zero, 1f);
        Swing(used, first.Shoulder, first.Arm);
        used.Remove(first.Joint);
        // The joint is put back into the world first, so the refusal being tested is that of
        // Reanchor. It must be taken out again afterwards, or the refitting below would throw too.
        Assert.Throws<InvalidOperationException>(() =>
        {
            used.Add(first.Joint);
            first.Joint.Reanchor(Vector3.Zero, Vector3.UnitY);
        });
        used.Remove(first.Joint);
        ((CapsuleCollider)first.Arm.Collider).SetSize(0.15f, 1.2f);
        // The size of 1.5 matches the resize just before: radius 0.1 · 1.5 = 0.15 and height 0.8 ·
        // 1.5 = 1.2.
        var again = Arm(used, kind, new Vector3(5, 2, -3), 1.5f, first.Joint, first.Shoulder, first.Arm);

        var fresh = new PhysicsWorld();
        var made = Arm(fresh, kind, new Vector3(5, 2, -3), 1.5f);
        // No impulse carried over from the first swing, anchors fitted to the new size and place.
        Assert.Equal(Swing(fresh, made.Shoulder, made.Arm), Swing(used, again.Shoulder, again.Arm));
        Assert.True(again.Joint.AnchorError < 0.01f);
    }

    [Fact]
    public void The_same_scene_replays_bit_for_bit()
    {
        static List<(Vector3, Quaternion)> Run()
        {
            // Builds the scene anew for each run, so the two runs can differ only if the
            // simulation depends on something besides its inputs.
            var (world, bodies, figure) = AllocationTests.Map(5);
            for (int i = 0; i < 250; i++)
            {
                // The blast comes two seconds in and disturbs the bodies in the middle of the run.
                if (i == 100)
                {
                    world.Explode(10f, Vector3.Zero, 6f, 1f);
                }
                figure.SimpleMove(new Vector3(3, 0, 1), Dt);
                world.Step(Dt);
            }
            // The figure contributes only its position; the identity fills the rotation slot so
            // that it fits the same list.
            return [.. bodies.Select(b => (b.Position, b.Rotation)), (figure.Position, Quaternion.Identity)];
        }
        // The floats are compared exactly, so even a difference in the order of summation would
        // fail.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Bodies_on_layers_set_apart_fall_through_each_other_but_not_the_floor()
    {
        var world = GroundWorld();
        // Only this pair of layers is separated; both must still collide with the ground and with
        // other layers.
        world.SetLayerCollision(Layers.BrokenPieces, Layers.LooseObject, false);
        var crate = world.AddBody(new BoxCollider(new Vector3(0.5f)) { Position = new Vector3(0, 0.5f, 0), Layer = Layers.LooseObject }, 1f);
        var piece = world.AddBody(new BoxCollider(new Vector3(0.2f)) { Position = new Vector3(0, 3f, 0), Layer = Layers.BrokenPieces }, 1f);
        var other = world.AddBody(new BoxCollider(new Vector3(0.2f)) { Position = new Vector3(0.8f, 3f, 0) }, 1f);
        // A fixed shelf on the crate's layer with its top at 1.6. The body on the default layer
        // must land on it at 1.6 + 0.2 = 1.8, which shows that the layer isn't ignored by others.
        world.Add(new BoxCollider(new Vector3(0.3f, 0.1f, 0.3f)) { Position = new Vector3(0.8f, 1.5f, 0), Layer = Layers.LooseObject });
        StepUntilAllSleep(world, 5f);
        // Resting at 0.2 puts the piece on the ground, inside the space the crate occupies; had
        // they collided, it would lie on top at 1.2.
        Assert.Equal(0.2f, piece.Position.Y, 0.02f);
        Assert.Equal(0.5f, crate.Position.Y, 0.02f);
        Assert.Equal(1.8f, other.Position.Y, 0.02f);
    }
}
