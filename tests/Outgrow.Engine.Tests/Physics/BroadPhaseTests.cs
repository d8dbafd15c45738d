/*
 * Compares the answers of PhysicsWorld with a plain loop over a separate list of the same
 * colliders. A seeded generator fills the world, then each round changes some colliders through
 * their own properties and others through Add and Remove, so the tree has to follow both routes.
 * After each round one sphere overlap and one ray are asked of the world, and ShapeQueries run on
 * the live colliders gives the expected answer.
 */
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>The tree finds exactly what a check of every collider finds, while colliders move, grow, vanish and return.</summary>
public class BroadPhaseTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Queries_match_brute_force_through_moves_and_removals(int seed)
    {
        var world = new PhysicsWorld();
        var random = new Random(seed);
        var all = new List<Collider>();
        // Points fill a flat slab: a spread of 50 gives x and z from −25 to 25, and y from 0 to 4.
        Vector3 RandomPoint(float spread) => new(random.NextSingle() * spread - spread / 2, random.NextSingle() * 4, random.NextSingle() * spread - spread / 2);
        for (int i = 0; i < 250; i++)
        {
            Collider c = (i % 3) switch
            {
                0 => new SphereCollider(0.2f + random.NextSingle()),
                1 => new CapsuleCollider(0.2f + random.NextSingle() * 0.5f, 1f + random.NextSingle() * 3f),
                _ => new BoxCollider(new Vector3(0.1f + random.NextSingle(), 0.1f + random.NextSingle(), 0.1f + random.NextSingle() * 8f)),
            };
            c.SetPose(RandomPoint(50), Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, random.NextSingle() * 6));
            world.Add(c);
            all.Add(c);
        }
        // Larger than the 250 colliders, so a full result cannot be cut short.
        var buffer = new Collider[300];
        for (int round = 0; round < 60; round++)
        {
            // Churn: move some a little, teleport some far, resize, remove and re-add, disable and enable.
            for (int k = 0; k < 20; k++)
            {
                var c = all[random.Next(all.Count)];
                switch (random.Next(5))
                {
                    case 0:
                        c.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.1f;
                        break;
                    case 1:
                        c.Position = RandomPoint(60);
                        break;
                    case 2:
                        if (c is SphereCollider s)
                        {
                            s.Radius = 0.2f + random.NextSingle() * 2f;
                        }
                        break;
                    case 3:
                        // A removed collider stays in the list and can still be moved, resized or
                        // toggled, so it may return with a different pose.
                        if (c.World is null)
                        {
                            world.Add(c);
                        }
                        else
                        {
                            world.Remove(c);
                        }
                        break;
                    default:
                        c.Enabled = !c.Enabled;
                        break;
                }
            }
            var live = all.Where(c => c.World == world && c.Enabled).ToList();

            var center = RandomPoint(50);
            float radius = 0.5f + random.NextSingle() * 6f;
            int n = world.OverlapSphere(center, radius, buffer);
            var expected = live.Where(c => ShapeQueries.OverlapsSphere(c, center, radius)).Select(c => c.GetHashCode()).Order();
            // Sorting makes the order of results irrelevant, while a collider reported twice still
            // fails the comparison.
            Assert.Equal(expected, buffer[..n].Select(c => c.GetHashCode()).Order());

            var origin = RandomPoint(50);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.2f, random.NextSingle() - 0.5f));
            float best = float.MaxValue;
            Collider? nearest = null;
            foreach (var c in live)
            {
                if (ShapeQueries.Raycast(c, origin, dir, out float t, out _) && t < best)
                {
                    best = t;
                    nearest = c;
                }
            }
            bool hit = world.Raycast(origin, dir, out var result);
            Assert.Equal(nearest is not null, hit);
            if (hit)
            {
                // The distance alone is compared, since two colliders hit equally far away may be
                // found in either order.
                Assert.Equal(best, result.Distance, 1e-4f);
            }
        }
        // After 60 × 20 = 1200 random changes the height must still be at most 24, far below the
        // 250 colliders.
        Assert.InRange(world.BroadPhaseHeight, 1, 24);
    }
}
