/*
 * Checks the spatial queries of PhysicsWorld by placing colliders at known positions and comparing
 * each answer with geometry worked out by hand. The theories take their rows from static
 * properties, and those for rays and overlaps share one scene, which is rebuilt on each call so
 * that no run sees another's changes. The facts build smaller worlds of their own for range
 * limits, buffer limits, starting overlaps and colliders that move. No test here steps the
 * simulation, so the queries must answer from collider state alone. Many rows come in pairs just
 * inside and just outside a boundary, so a change to a shape's size or position means recomputing
 * both.
 */
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>Ray casts, sphere casts, overlaps and closest points against hand-computed answers.</summary>
public class QueryTests
{
    /// <summary>
    /// Applies to scalar distances and closest points; AssertClose allows ten times as much for hit
    /// points and normals.
    /// </summary>
    private const float Tol = 1e-4f;
    /// <summary>
    /// About 0.7071, the size of both X and Z in a unit vector at 45 degrees; it gives the face
    /// normals of a box yawed by 45 degrees.
    /// </summary>
    private static readonly float S = MathF.Sqrt(0.5f);

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Roll(90) turns a capsule's long axis from Y to lie along X, so a ray along Z meets its side.
    /// </summary>
    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// A small scene along +Z: a sphere, a capsule, a rotated box, a trigger and a far wall.
    /// Each shape sits on its own X lane so a ray picks its target by where it starts.
    /// </summary>
    private static (PhysicsWorld World, Dictionary<string, Collider> Named) Scene()
    {
        // The ground lies ten units down, out of reach of the shapes around y = 0, so only the
        // rows that go looking for it meet it.
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true, GroundHeight = -10f });
        // Lanes are 10 apart in X. Box sizes are half extents, so Vector3.One is a cube 2 wide; a
        // capsule takes its radius and its full height with caps, so (0.5, 3) reaches 1.5 from its
        // centre and has a straight core reaching 1.
        var named = new Dictionary<string, Collider>
        {
            ["sphere"] = new SphereCollider(1f) { Position = new Vector3(0, 0, 5) },
            ["lying capsule"] = new CapsuleCollider(0.5f, 3f) { Position = new Vector3(10, 0, 5), Rotation = Roll(90) },
            ["upright capsule"] = new CapsuleCollider(0.5f, 3f) { Position = new Vector3(20, 0, 5) },
            ["diamond box"] = new BoxCollider(Vector3.One) { Position = new Vector3(30, 0, 5), Rotation = Yaw(45) },
            ["trigger"] = new SphereCollider(1f) { Position = new Vector3(40, 0, 3), IsTrigger = true },
            ["wall behind trigger"] = new BoxCollider(new Vector3(1, 1, 1)) { Position = new Vector3(40, 0, 10) },
            ["piece"] = new SphereCollider(1f) { Position = new Vector3(50, 0, 3), Layer = Layers.BrokenPieces },
            ["wall behind piece"] = new BoxCollider(new Vector3(1, 1, 1)) { Position = new Vector3(50, 0, 10) },
        };
        foreach (var c in named.Values)
        {
            world.Add(c);
        }
        return (world, named);
    }

    /// <summary>
    /// Off-centre hits follow from Pythagoras. At x = 0.6 the unit sphere's surface is sqrt(1 -
    /// 0.36) = 0.8 before its centre, so the ray enters at 5 - 0.8 = 4.2. On the lying capsule, x =
    /// 11.3 is 0.3 past the core's end at 11, so the cap is met sqrt(0.25 - 0.09) = 0.4 early. The
    /// yawed box has its corner at 5 - sqrt(2), and its face recedes by 0.3 when the ray is 0.3
    /// aside; at 1.5 aside the ray clears the half diagonal of 1.414.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, uint, QueryTriggers, string?, float, Vector3> RayCases => new()
    {
        // name, origin, direction, mask, triggers, expected collider, distance, normal
        { "sphere head-on", new(0, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "sphere", 4f, -Vector3.UnitZ },
        { "sphere off-centre", new(0.6f, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "sphere", 4.2f, new(0.6f, 0, -0.8f) },
        { "sphere, unnormalised direction", new(0, 0, 0), new(0, 0, 7), Layers.All, QueryTriggers.Ignore, "sphere", 4f, -Vector3.UnitZ },
        { "from inside the sphere it is skipped", new(0, 0, 5), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, null, 0f, default },
        { "lying capsule side", new(10.8f, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "lying capsule", 4.5f, -Vector3.UnitZ },
        { "lying capsule cap", new(11.3f, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "lying capsule", 5f - 0.4f, new(0.6f, 0, -0.8f) },
        { "upright capsule from above", new(20, 5, 5), -Vector3.UnitY, Layers.All, QueryTriggers.Ignore, "upright capsule", 3.5f, Vector3.UnitY },
        { "rotated box face", new(30.3f, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "diamond box", 5f + 0.3f - MathF.Sqrt(2f), new(S, 0, -S) },
        { "rotated box other face", new(29.7f, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "diamond box", 5f + 0.3f - MathF.Sqrt(2f), new(-S, 0, -S) },
        { "rotated box misses past its corner", new(31.5f, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, null, 0f, default },
        { "trigger ignored", new(40, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "wall behind trigger", 9f, -Vector3.UnitZ },
        { "trigger reported", new(40, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Collide, "trigger", 2f, -Vector3.UnitZ },
        { "layer in mask", new(50, 0, 0), Vector3.UnitZ, Layers.All, QueryTriggers.Ignore, "piece", 2f, -Vector3.UnitZ },
        { "layer masked out", new(50, 0, 0), Vector3.UnitZ, Layers.Without(Layers.All, Layers.BrokenPieces), QueryTriggers.Ignore, "wall behind piece", 9f, -Vector3.UnitZ },
        { "only the masked layer", new(50, 0, 20), -Vector3.UnitZ, Layers.Mask(Layers.BrokenPieces), QueryTriggers.Ignore, "piece", 16f, Vector3.UnitZ },
        { "ground plane", new(100, 5, 0), -Vector3.UnitY, Layers.All, QueryTriggers.Ignore, "ground", 15f, Vector3.UnitY },
        { "below the ground is inside it", new(100, -11, 0), -Vector3.UnitY, Layers.All, QueryTriggers.Ignore, null, 0f, default },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_finds_the_first_surface(string name, Vector3 origin, Vector3 direction, uint mask, QueryTriggers triggers,
        string? expected, float distance, Vector3 normal)
    {
        var (world, named) = Scene();
        bool hit = world.Raycast(origin, direction, out var result, 100f, mask, triggers);
        // A null expectation means a miss, and the row's distance and normal are then placeholders
        // that must not be compared.
        Assert.True(hit == (expected is not null), name);
        if (expected is null)
        {
            return;
        }
        // The ground belongs to the world and has no entry in the dictionary, so it is fetched
        // separately.
        var want = expected == "ground" ? world.Ground! : named[expected];
        Assert.Same(want, result.Collider);
        Assert.Equal(distance, result.Distance, Tol);
        // Distance is in world units whatever the direction's length: the row with direction (0,
        // 0, 7) still expects 4, so the direction is normalised before the point is rebuilt.
        AssertClose(origin + Vector3.Normalize(direction) * distance, result.Point);
        AssertClose(normal, result.Normal);
    }

    [Fact]
    public void Raycast_stops_at_max_distance()
    {
        var (world, _) = Scene();
        // The sphere's near surface is at z = 4, so these two limits bracket it. A zero direction
        // has no heading and must report a miss.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.99f));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.01f));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void RaycastAll_returns_every_entry_nearest_first_and_keeps_the_nearest_when_short()
    {
        var world = new PhysicsWorld();
        var far = new BoxCollider(Vector3.One) { Position = new Vector3(0, 0, 9) };
        var near = new SphereCollider(1f) { Position = new Vector3(0, 0, 3) };
        var mid = new CapsuleCollider(0.5f, 2f) { Position = new Vector3(0, 0, 6) };
        var trigger = new SphereCollider(0.5f) { Position = new Vector3(0, 0, 4.5f), IsTrigger = true };
        var aside = new SphereCollider(1f) { Position = new Vector3(5, 0, 5) };
        // Added out of distance order, so the order of the results must come from the query. The
        // entries lie at 3 - 1 = 2 for near, 4.5 - 0.5 = 4 for trigger, 6 - 0.5 = 5.5 for mid and
        // 9 - 1 = 8 for far; aside is off the ray.
        foreach (var c in new Collider[] { far, near, mid, trigger, aside })
        {
            world.Add(c);
        }

        var buffer = new RaycastHit[8];
        int n = world.RaycastAll(Vector3.Zero, Vector3.UnitZ, buffer);
        Assert.Equal(3, n);
        Assert.Equal(new Collider[] { near, mid, far }, buffer[..n].Select(h => h.Collider));
        Assert.Equal(new[] { 2f, 5.5f, 8f }, buffer[..n].Select(h => h.Distance), new ToleranceComparer(Tol));

        // With triggers included, the one at distance 4 slots in between 2 and 5.5, hence index 1.
        Assert.Equal(4, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, buffer, triggers: QueryTriggers.Collide));
        Assert.Same(trigger, buffer[1].Collider);

        // A short buffer must drop the farthest entry, not the last one found: far was added first
        // and still has to give way to near and mid.
        var two = new RaycastHit[2];
        Assert.Equal(2, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, two));
        Assert.Equal(new Collider[] { near, mid }, two.Select(h => h.Collider));

        // A limit of 4 leaves only the sphere at 2; the trigger at 4 is ignored by default.
        Assert.Equal(1, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, buffer, maxDistance: 4f));
    }

    /// <summary>
    /// The paired radii straddle the gap to the surface. The diamond's corner is at 30 + 1.414, so
    /// from x = 31.9 the gap is 0.486: radius 0.5 touches and 0.45 does not. The big sphere is
    /// sqrt(16 + 4) = 4.47 from each wall, within its 5, while the piece's surface is sqrt(25 + 16)
    /// - 1 = 5.4 away and stays out.
    /// </summary>
    public static TheoryData<string, Vector3, float, QueryTriggers, string[]> OverlapCases => new()
    {
        { "near the diamond's corner", new(31.9f, 0, 5), 0.5f, QueryTriggers.Ignore, ["diamond box"] },
        { "just short of the diamond's corner", new(31.9f, 0, 5), 0.45f, QueryTriggers.Ignore, [] },
        { "over the upright capsule's cap", new(20, 1.9f, 5), 0.45f, QueryTriggers.Ignore, ["upright capsule"] },
        { "short of the upright capsule's cap", new(20, 1.9f, 5), 0.35f, QueryTriggers.Ignore, [] },
        { "beside the lying capsule", new(10, 0, 5.8f), 0.31f, QueryTriggers.Ignore, ["lying capsule"] },
        { "short of the lying capsule", new(10, 0, 5.8f), 0.29f, QueryTriggers.Ignore, [] },
        { "inside the sphere", new(0, 0, 5), 0.1f, QueryTriggers.Ignore, ["sphere"] },
        { "trigger ignored", new(40, 0, 3), 1f, QueryTriggers.Ignore, [] },
        { "trigger included", new(40, 0, 3), 1f, QueryTriggers.Collide, ["trigger"] },
        { "big sphere over two walls", new(45, 0, 7), 5f, QueryTriggers.Ignore, ["wall behind trigger", "wall behind piece"] },
        { "touching the ground", new(100, -9.5f, 0), 0.6f, QueryTriggers.Ignore, ["ground"] },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphere_reports_exactly_the_touched_colliders(string name, Vector3 center, float radius, QueryTriggers triggers, string[] expected)
    {
        var (world, named) = Scene();
        var buffer = new Collider[16];
        int n = world.OverlapSphere(center, radius, buffer, Layers.All, triggers);
        // Colliders are turned back into their names, and both lists are sorted before comparing,
        // so the order in which the query fills the buffer doesn't matter.
        var found = buffer[..n].Select(c => c == world.Ground ? "ground" : named.First(kv => kv.Value == c).Key).Order();
        Assert.True(expected.Order().SequenceEqual(found), $"{name}: got [{string.Join(", ", found)}]");
    }

    [Fact]
    public void OverlapSphere_fills_at_most_the_buffer_and_honours_the_mask()
    {
        var (world, _) = Scene();
        var one = new Collider[1];
        // The piece is 4.83 away and both walls are exactly 5 away, so there are more candidates
        // than the single slot, and the count must not exceed the buffer's length.
        Assert.Equal(1, world.OverlapSphere(new Vector3(45, 0, 6), 5f, one));
        // The query sits right on the piece, so only the mask can make it return zero.
        Assert.Equal(0, world.OverlapSphere(new Vector3(50, 0, 3), 0.5f, new Collider[4], Layers.Without(Layers.All, Layers.BrokenPieces)));
    }

    /// <summary>
    /// Distance is how far the sphere's centre travels, while the point lies on the surface that
    /// was hit. For the box edge, x = 1.3 is 0.3 outside the edge, so the centre stops sqrt(0.25 -
    /// 0.09) = 0.4 before z = 4, at 3.6, and the normal is (0.3, 0, -0.4) / 0.5. At the corner both
    /// offsets count: 0.09 + 0.09 = 0.18.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, float, Vector3, Vector3> SphereCastCases => new()
    {
        // name, origin, radius, direction, distance, contact point, normal
        { "box face", new(0, 0, 0), 0.5f, Vector3.UnitZ, 3.5f, new(0, 0, 4), -Vector3.UnitZ },
        { "box edge", new(1.3f, 0, 0), 0.5f, Vector3.UnitZ, 3.6f, new(1, 0, 4), new(0.6f, 0, -0.8f) },
        { "box corner", new(1.3f, 1.3f, 0), 0.5f, Vector3.UnitZ, 4f - MathF.Sqrt(0.25f - 0.18f), new(1, 1, 4), Vector3.Normalize(new Vector3(0.3f, 0.3f, -MathF.Sqrt(0.25f - 0.18f))) },
        { "capsule side", new(10.3f, 0, 0), 0.2f, Vector3.UnitZ, 4.3f, new(10.3f, 0, 4.5f), -Vector3.UnitZ },
        { "sphere", new(20, 0, 0), 1f, Vector3.UnitZ, 3f, new(20, 0, 4), -Vector3.UnitZ },
        { "ground", new(40, 5, 0), 1f, -Vector3.UnitY, 4f, new(40, 0, 0), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(SphereCastCases))]
    public void SphereCast_stops_where_the_sphere_first_touches(string name, Vector3 origin, float radius, Vector3 direction,
        float distance, Vector3 point, Vector3 normal)
    {
        // The ground is at y = 0 here, so the casts that run along y = 0 begin overlapping it and
        // pass only because a cast skips what it starts in.
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        world.Add(new BoxCollider(Vector3.One) { Position = new Vector3(0, 0, 5) });
        world.Add(new CapsuleCollider(0.5f, 3f) { Position = new Vector3(10, 0, 5), Rotation = Roll(90) });
        world.Add(new SphereCollider(1f) { Position = new Vector3(20, 0, 5) });
        Assert.True(world.SphereCast(origin, radius, direction, out var hit, 50f), name);
        Assert.Equal(distance, hit.Distance, Tol);
        AssertClose(point, hit.Point);
        AssertClose(normal, hit.Normal);
    }

    [Fact]
    public void SphereCast_skips_what_it_starts_in_and_misses_what_it_passes()
    {
        var world = new PhysicsWorld();
        var box = new BoxCollider(Vector3.One) { Position = new Vector3(0, 0, 5) };
        world.Add(box);
        // The box's side is at x = 1, so a radius of 0.5 clears it from 1.51 and grazes it from
        // 1.49. The last cast starts at z = 4.2, already overlapping the face at z = 4, and must
        // not report the box.
        Assert.False(world.SphereCast(new Vector3(1.51f, 0, 0), 0.5f, Vector3.UnitZ, out _));
        Assert.True(world.SphereCast(new Vector3(1.49f, 0, 0), 0.5f, Vector3.UnitZ, out _));
        Assert.False(world.SphereCast(new Vector3(0, 0, 4.2f), 0.5f, Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Outside points map to the surface and inside points come back unchanged. For the box yawed
    /// by 45 degrees, the face centre is at distance 1 along (S, 0, -S), and its vertical edge lies
    /// at x = sqrt(2).
    /// </summary>
    public static TheoryData<string, Collider, Vector3, Vector3> ClosestCases => new()
    {
        { "sphere outside", new SphereCollider(2f) { Position = new Vector3(1, 1, 1) }, new(1, 1, 5), new(1, 1, 3) },
        { "sphere inside is the point", new SphereCollider(2f) { Position = new Vector3(1, 1, 1) }, new(1.5f, 1, 1), new(1.5f, 1, 1) },
        { "capsule beside", new CapsuleCollider(0.5f, 3f), new(2, 0.5f, 0), new(0.5f, 0.5f, 0) },
        { "capsule over its cap", new CapsuleCollider(0.5f, 3f), new(0, 4, 0), new(0, 1.5f, 0) },
        { "rotated box face", new BoxCollider(Vector3.One) { Rotation = Yaw(45) }, new(2, 0, -2), new(S, 0, -S) },
        { "rotated box corner", new BoxCollider(Vector3.One) { Rotation = Yaw(45) }, new(3, 3, 0), new(MathF.Sqrt(2f), 1, 0) },
        { "rotated box edge", new BoxCollider(Vector3.One) { Rotation = Yaw(45) }, new(3, 0.5f, 0), new(MathF.Sqrt(2f), 0.5f, 0) },
        { "box inside is the point", new BoxCollider(Vector3.One) { Rotation = Yaw(45) }, new(0.5f, 0.2f, 0), new(0.5f, 0.2f, 0) },
    };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void ClosestPoint_is_exact(string name, Collider collider, Vector3 point, Vector3 expected)
    {
        var world = new PhysicsWorld();
        world.Add(collider);
        var got = world.ClosestPoint(collider, point);
        Assert.True(Vector3.Distance(expected, got) < Tol, $"{name}: {got}");
    }

    [Fact]
    public void Queries_follow_a_collider_that_moved()
    {
        var world = new PhysicsWorld();
        var sphere = new SphereCollider(1f) { Position = new Vector3(0, 0, 5) };
        world.Add(sphere);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // Assigning Position is enough for queries to see the move: the old place must be empty
        // and the new one hit, with no step or re-adding in between.
        sphere.Position = new Vector3(30, 0, 5);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(world.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4f, hit.Distance, Tol);
        sphere.Enabled = false;
        Assert.False(world.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out _));
        // Switched on again before removal, so that the final miss can only come from Remove and
        // not from the collider still being disabled.
        sphere.Enabled = true;
        world.Remove(sphere);
        Assert.False(world.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out _));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance isn't transitive, so no hash of the value could agree for
        /// each pair that counts as equal; a constant keeps the contract.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
