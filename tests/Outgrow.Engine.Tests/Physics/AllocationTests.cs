/*
 * Checks that physics work allocates no managed memory once warm, by reading the calling thread's
 * allocation counter before and after it. Map builds a seeded world and Exercise drives queries,
 * character moves, explosions and steps through it; a first run lets buffers grow, and only later
 * work is measured. Result arrays are created before the counter is read, because they would
 * otherwise count. The scene test applies the same method to trigger events delivered through
 * components.
 */
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>Steady-state steps, queries and moves allocate nothing once buffers have grown to fit.</summary>
public class AllocationTests
{
    /// <summary>A map like the game's: scattered static props, loose boxes and capsules, triggers and a figure.</summary>
    internal static (PhysicsWorld World, List<RigidBody> Bodies, CharacterMover Figure) Map(int seed)
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var random = new Random(seed);
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(random.NextSingle() * 50 - 25, 0, random.NextSingle() * 50 - 25);
            Collider c = (i % 3) switch
            {
                0 => new BoxCollider(new Vector3(0.3f + random.NextSingle(), 0.3f + random.NextSingle(), 0.3f + random.NextSingle()))
                {
                    Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI),
                },
                1 => new CapsuleCollider(0.3f + random.NextSingle() * 0.4f, 2f + random.NextSingle() * 2f),
                _ => new SphereCollider(0.3f + random.NextSingle() * 0.7f),
            };
            // Lifts the prop by the vertical extent of its own bounds so it stands on the ground;
            // rotation is set earlier because the bounds depend on it.
            c.Position = at + new Vector3(0, c.Bounds.Extents.Y, 0);
            // Gives 12 triggers out of 300, four of each shape, since multiples of 25 cycle
            // through the remainders of i % 3.
            c.IsTrigger = i % 25 == 0;
            world.Add(c);
        }
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 40; i++)
        {
            Collider c = i % 4 == 0 ? new CapsuleCollider(0.2f, 0.8f) : new BoxCollider(new Vector3(0.15f + 0.1f * (i % 3)));
            // Heights run from 3 to 18.6, so the bodies start spread out vertically.
            c.Position = new Vector3(random.NextSingle() * 10 - 5, 3 + i * 0.4f, random.NextSingle() * 10 - 5);
            c.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3, random.NextSingle() * 3, random.NextSingle() * 3);
            c.Layer = Layers.BrokenPieces;
            bodies.Add(world.AddBody(c, 1f));
        }
        var figure = new CharacterMover(world, new Vector3(0, 0, -20));
        // Subscribed so that raising trigger events is part of the measured work; the static
        // lambdas capture nothing.
        world.TriggerEntered += static (_, _) => { };
        world.TriggerExited += static (_, _) => { };
        return (world, bodies, figure);
    }

    private static void Exercise(PhysicsWorld world, CharacterMover figure, RaycastHit[] hits, Collider[] overlaps, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            float a = i * 0.05f;
            // The slight dip makes the long rays reach the ground: from height 1, falling 0.05 per
            // unit, they meet it after about 20 units unless something is hit sooner.
            var dir = new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a));
            world.Raycast(new Vector3(0, 1, 0), dir, out _, 60f);
            world.RaycastAll(new Vector3(0, 1, 0), dir, hits, 60f, Layers.All, QueryTriggers.Collide);
            world.OverlapSphere(new Vector3(MathF.Cos(a) * 10, 1, MathF.Sin(a) * 10), 3f, overlaps);
            world.SphereCast(new Vector3(0, 1, 0), 0.4f, dir, out _, 30f);
            world.CheckCapsule(new Vector3(5, 0.6f, 0), new Vector3(5, 1.6f, 0), 0.5f);
            figure.SimpleMove(new Vector3(MathF.Cos(a * 0.3f), 0, MathF.Sin(a * 0.3f)) * 5f, 0.02f);
            // In 600 frames this fires at 0, 150, 300 and 450, stirring the bodies up again.
            if (i % 150 == 0)
            {
                world.Explode(8f, new Vector3(0, 0, 0), 6f, 1f);
            }
            world.Step(0.02f);
        }
    }

    [Fact]
    public void Steps_queries_and_moves_allocate_nothing_in_steady_state()
    {
        var (world, _, figure) = Map(7);
        var hits = new RaycastHit[32];
        var overlaps = new Collider[64];
        // Warm-up with the same queries and frame count as the measured run, so buffers have
        // reached their size before counting starts.
        Exercise(world, figure, hits, overlaps, 600);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Exercise(world, figure, hits, overlaps, 600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Room made ahead for more bodies than the world has ever held: adding their colliders grows nothing, each body
    /// costs only its own object (no add pays for a list, flag or tree growing), and the tree still finds them all.
    /// </summary>
    [Fact]
    public void Colliders_and_bodies_added_after_a_reserve_grow_nothing()
    {
        var (world, _, figure) = Map(3);
        Exercise(world, figure, new RaycastHit[32], new Collider[64], 60);
        const int more = 150;
        var shapes = new Collider[more];
        for (int i = 0; i < more; i++)
            shapes[i] = new SphereCollider(0.2f) { Position = new Vector3(40 + (i % 10), 0.5f + (i / 10), 40) };
        // Reserve takes totals, not increments, hence the current counts are added.
        world.Reserve(world.BodyCount + more, world.ColliderCount + more);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (Collider shape in shapes)
            world.Add(shape);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var costs = new long[more];
        for (int i = 0; i < more; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            world.AddBody(shapes[i], 1f);
            costs[i] = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        // A body object has a fixed size, so equal costs show that no single add also paid for a
        // growing buffer.
        Assert.All(costs, c => Assert.Equal(costs[0], c));

        var found = new Collider[4 * more];
        // The spheres' centres span x 40 to 49 and y 0.5 to 14.5. The farthest is about 8.3 from
        // the query centre, so radius 12 covers all 150.
        int n = world.OverlapSphere(new Vector3(44.5f, 7.5f, 40), 12f, found);
        Assert.Equal(more, found.Take(n).Count(c => shapes.Contains(c)));
    }
}

/// <summary>Trigger events through the scene's components, as the game's pick-up zones and puddles hear them.</summary>
public class SceneTriggerAllocationTests
{
    private sealed class Counter : Outgrow.Engine.Objects.Component, ITriggerListener
    {
        public int Enters;

        public void OnTriggerEnter(ColliderComponent trigger, ColliderComponent other) => Enters++;

        public void OnTriggerExit(ColliderComponent trigger, ColliderComponent other) { }
    }

    [Fact]
    public void A_triggers_first_event_hands_it_to_its_listeners_without_allocating()
    {
        using var world = new World(seed: 1);
        var zone = new Outgrow.Engine.Objects.GameObject(world, "Zone", null);
        zone.AddComponent(new SphereColliderComponent(1f) { IsTrigger = true });
        Counter counter = zone.AddComponent(new Counter());
        var walker = new Outgrow.Engine.Objects.GameObject(world, "Walker", null);
        walker.Transform.Position = new Vector3(5, 0, 0);
        walker.AddComponent(new SphereColliderComponent(0.5f));
        // Warms up the scene while the spheres are 5 apart with radii summing to 1.5, so no event
        // has fired yet.
        for (int i = 0; i < 30; i++)
            world.Step(1f / 60f);
        Assert.Equal(0, counter.Enters);

        walker.Transform.Position = Vector3.Zero;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Stops at the first event, allowing up to three frames for it to arrive.
        for (int i = 0; i < 3 && counter.Enters == 0; i++)
            world.Step(1f / 60f);
        // Read before the assertions, whose own allocations, such as the message string, would
        // otherwise be counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, counter.Enters);
        Assert.True(bytes == 0, $"the first trigger event allocated {bytes} B");
    }
}
