/*
 * Tests the three queries a baked NavMesh answers: CalculatePath, Raycast and SamplePosition.
 * Fixed cases on the known maps compare results with hand-worked points, while seeded random cases
 * check rules that must hold on each map. Those rules are checked by AssertSegmentWalkable, which
 * samples along a segment, and by BruteForceDistance, which finds the nearest mesh point without
 * using the mesh's own search. The last test repeats a set of queries to show that they stop
 * allocating once warmed up.
 */
using System.Numerics;
using Outgrow.Engine.Navigation;

namespace Outgrow.Engine.Tests.Navigation;

public class NavQueryTests
{
    [Theory]
    [MemberData(nameof(TestMap.Names), MemberType = typeof(TestMap))]
    public void Random_paths_stay_on_the_mesh_and_clear_of_obstacles(string name)
    {
        var map = TestMap.Named(name);
        // One path object serves all 600 queries, so anything left over from an earlier result
        // would show up in a later one.
        var path = new NavPath();
        int complete = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            var random = new Random(seed);
            for (int i = 0; i < 10; i++)
            {
                // Only the start is snapped to the mesh, since a path needs a valid start. The
                // goal stays as drawn and may lie in an obstacle, which is how partial paths come
                // into the mix.
                Assert.True(map.Mesh.SamplePosition(map.RandomGroundPoint(random), 5f, out var start));
                var goal = map.RandomGroundPoint(random);
                Assert.True(map.Mesh.CalculatePath(start.Position, goal, path));
                Assert.NotEqual(NavPathStatus.Invalid, path.Status);
                var corners = path.Corners;
                Assert.True(corners.Length >= 1);
                Assert.True(Vector3.Distance(corners[0], start.Position) < 1e-4f);

                // Sampled with the mesh's own snap distance, so that this agrees with
                // CalculatePath on whether the goal counts as on the mesh.
                bool goalOnMesh = map.Mesh.SamplePosition(goal, map.Mesh.SnapDistance, out var snapped);
                if (path.Status == NavPathStatus.Complete)
                {
                    complete++;
                    // The reverse need not hold: a goal on the island is on the mesh and still
                    // gives only a partial path.
                    Assert.True(goalOnMesh);
                    Assert.True(Vector3.Distance(corners[^1], snapped.Position) < 1e-3f, $"seed {seed}: path ends at {corners[^1]}, goal {snapped.Position}");
                }
                for (int c = 1; c < corners.Length; c++)
                {
                    AssertSegmentWalkable(map, corners[c - 1], corners[c], $"seed {seed} pair {i} segment {c}");
                }
                Assert.True(path.Length >= Vector3.Distance(corners[0], corners[^1]) - 1e-3f);
            }
        }
        // Most random pairs connect; a few land in obstacles or on the island.
        Assert.True(complete > 300, $"only {complete} of 600 paths were complete");
    }

    [Fact]
    public void Path_in_an_open_room_is_one_straight_segment()
    {
        var path = new NavPath();
        Assert.True(TestMap.OpenRoom.Mesh.CalculatePath(new(2, 0, 3), new(17, 0, 15), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Exact equality: with nothing in the way the end points must be returned unchanged and no
        // corner added between them.
        Assert.Equal([new Vector3(2, 0, 3), new Vector3(17, 0, 15)], path.Corners.ToArray());
    }

    [Fact]
    public void Path_through_a_door_hugs_the_door_posts()
    {
        var map = TestMap.TwoRooms;
        var path = new NavPath();
        Assert.True(map.Mesh.CalculatePath(new(3, 0, 3), new(23, 0, 3), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Every bend is on the rounded end of a door post, one radius (plus bake tolerance) from its corner.
        Vector2[] posts = [new(12.75f, 5f), new(13.25f, 5f)];
        // Start, goal and at least two bends, one at each post: both ends are at z = 3 and the
        // door opens at z = 5, so the path has to go up, across and down again.
        Assert.True(path.CornerCount >= 4);
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            var corner = new Vector2(path.Corners[i].X, path.Corners[i].Z);
            float distance = MathF.Min(Vector2.Distance(corner, posts[0]), Vector2.Distance(corner, posts[1]));
            Assert.InRange(distance, 0.5f - 1e-3f, 0.5f + map.Input.CellSize);
        }
        // Tighter than walking through the middle of the door.
        float viaMiddle = Vector2.Distance(new(3, 3), new(12.25f, 6)) + 1.5f + Vector2.Distance(new(13.75f, 6), new(23, 3));
        // The way through the middle is about 9.72 + 1.5 + 9.72 = 20.95 long. A path that bent at
        // the centres of the door's edges would not come in under it.
        Assert.True(path.Length < viaMiddle - 0.1f, $"path length {path.Length}, via the middle {viaMiddle}");
    }

    public static TheoryData<string, Vector3, Vector3, NavPathStatus, Vector3> EndCases => new()
    {
        // Goal on an island nothing leads to: end at the room's edge nearest to it.
        { "island", new(3, 0, 2), new(32, 0, 2), NavPathStatus.Partial, new(25.5f, 0, 2) },
        // Goal inside the wall, as near to both of its grown faces: end on the face of the start's room.
        { "inside wall, from the left", new(3, 0, 2), new(13, 0, 1), NavPathStatus.Partial, new(12.25f, 0, 1) },
        { "inside wall, from the right", new(20, 0, 2), new(13, 0, 1), NavPathStatus.Partial, new(13.75f, 0, 1) },
        // Goal off the ground entirely, past the room's far wall.
        { "off the ground", new(20, 0, 6), new(40, 0, 6), NavPathStatus.Partial, new(25.5f, 0, 6) },
        // Goal a little off the mesh, within the snap distance, still counts as reached.
        { "snapped goal", new(20, 0, 6), new(25.8f, 0, 6), NavPathStatus.Complete, new(25.5f, 0, 6) },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void Unreachable_goals_give_a_partial_path_to_the_nearest_reachable_point(string name, Vector3 from, Vector3 to, NavPathStatus status, Vector3 end)
    {
        var path = new NavPath();
        Assert.True(TestMap.TwoRooms.Mesh.CalculatePath(from, to, path), name);
        Assert.Equal(status, path.Status);
        // The margin of 0.11 leaves room for the bake's tolerance but is far smaller than the 1.5
        // between the two faces of the grown wall, so ending on the wrong side fails.
        Assert.True(Vector3.Distance(path.Corners[^1], end) < 0.11f, $"{name}: ends at {path.Corners[^1]}");
    }

    [Fact]
    public void Start_off_the_mesh_gives_an_invalid_empty_path()
    {
        var path = new NavPath();
        // Fills the path first, so that the failing call after it has old corners to clear.
        Assert.True(TestMap.TwoRooms.Mesh.CalculatePath(new(3, 0, 3), new(5, 0, 3), path));
        Assert.False(TestMap.TwoRooms.Mesh.CalculatePath(new(13, 0, 2), new(5, 0, 3), path)); // inside the wall
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // The same query that succeeded above, but a mask of 0 admits no area, so there is nothing
        // to start from.
        Assert.False(TestMap.TwoRooms.Mesh.CalculatePath(new(3, 0, 3), new(5, 0, 3), path, areaMask: 0));
    }

    [Theory]
    [MemberData(nameof(TestMap.Names), MemberType = typeof(TestMap))]
    public void Sampled_position_is_the_nearest_mesh_point_within_the_distance(string name)
    {
        var map = TestMap.Named(name);
        var random = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            // X and Z run from -5 to 35 and Y from -1 to 1, so points also fall outside the ground
            // and above or below the mesh.
            var p = new Vector3((random.NextSingle() * 40) - 5, (random.NextSingle() - 0.5f) * 2, (random.NextSingle() * 40) - 5);
            float maxDistance = random.NextSingle() * 3;
            float nearest = BruteForceDistance(map.Mesh, p);
            bool found = map.Mesh.SamplePosition(p, maxDistance, out var hit);
            // Within 1e-4 of the limit either answer is accepted, since rounding may decide it.
            // Beyond that band the result must agree with the brute-force distance.
            if (nearest > maxDistance + 1e-4f)
            {
                Assert.False(found, $"{p} found at {hit.Distance} beyond {maxDistance}");
                continue;
            }
            if (nearest < maxDistance - 1e-4f)
            {
                Assert.True(found, $"{p} within {nearest} of the mesh but not found within {maxDistance}");
            }
            if (found)
            {
                Assert.True(hit.Distance <= maxDistance);
                Assert.Equal(nearest, hit.Distance, 3);
                Assert.Equal(hit.Distance, Vector3.Distance(p, hit.Position), 3);
                // The returned point must itself be on the mesh, height included; a correct
                // distance alone would not show that.
                Assert.Equal(0f, BruteForceDistance(map.Mesh, hit.Position), 3);
            }
        }
    }

    /// <summary>
    /// A ray that arrives unblocked reports its own end and an upward normal. For the diagonal, X
    /// has 9.5 to go before the wall at 19.5, and Z changes half as fast: 10 + 4.75 = 14.75.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, Vector3> RayCases => new()
    {
        { "open room", new(1, 0, 1), new(10, 0, 10), false, new(10, 0, 10), Vector3.UnitY },
        { "open room", new(10, 0, 10), new(25, 0, 10), true, new(19.5f, 0, 10), -Vector3.UnitX },
        { "open room", new(10, 0, 10), new(10, 0, -5), true, new(10, 0, 0.5f), Vector3.UnitZ },
        // Diagonal into a corner: stops where it meets the first shrunk wall.
        { "open room", new(10, 0, 10), new(30, 0, 20), true, new(19.5f, 0, 14.75f), -Vector3.UnitX },
        // Into the wall between the rooms (x 12.75..13.25, grown to 12.25).
        { "two rooms", new(3, 0, 2), new(20, 0, 2), true, new(12.25f, 0, 2), -Vector3.UnitX },
        // Straight through the door.
        { "two rooms", new(8, 0, 6), new(20, 0, 6), false, new(20, 0, 6), Vector3.UnitY },
        // Along a wall face, just inside the mesh, to its end.
        { "two rooms", new(12.2f, 0, 1), new(12.2f, 0, 4), false, new(12.2f, 0, 4), Vector3.UnitY },
        // The grown pillar's rim is a circumscribed polygon: at most one cell outside 4.5.
        { "two rooms", new(2, 0, 6), new(10, 0, 6), true, new(4.45f, 0, 6), -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_stops_at_the_first_boundary(string map, Vector3 from, Vector3 to, bool blocked, Vector3 stop, Vector3 normal)
    {
        var mesh = TestMap.Named(map).Mesh;
        Assert.Equal(blocked, mesh.Raycast(from, to, out var hit));
        Assert.Equal(blocked, hit.Hit);
        Assert.True(Vector3.Distance(hit.Position, stop) < 0.06f, $"stopped at {hit.Position}");
        Assert.Equal(Vector3.Distance(from, hit.Position), hit.Distance, 3);
        // A dot product above 0.9 allows about 25 degrees of tilt, which the pillar needs because
        // its rim is made of flat facets.
        Assert.True(Vector3.Dot(hit.Normal, normal) > 0.9f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Raycast_from_off_the_mesh_is_blocked_at_once()
    {
        // With no polygon to start from, the ray does not move at all: it reports a hit at its own
        // start, at distance 0.
        Assert.True(TestMap.OpenRoom.Mesh.Raycast(new(-5, 0, -5), new(10, 0, 10), out var hit));
        Assert.Equal(new Vector3(-5, 0, -5), hit.Position);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void Rays_never_leave_the_mesh()
    {
        foreach (var map in TestMap.All)
        {
            var random = new Random(11);
            for (int i = 0; i < 300; i++)
            {
                // A point with no mesh within 5 units cannot start a ray and is passed over.
                if (!map.Mesh.SamplePosition(map.RandomGroundPoint(random), 5f, out var start))
                {
                    continue;
                }
                // Blocked or not makes no difference here; the stretch up to the reported position
                // has to be walkable in both cases.
                map.Mesh.Raycast(start.Position, map.RandomGroundPoint(random), out var hit);
                AssertSegmentWalkable(map, start.Position, hit.Position, $"{map} ray {i}");
            }
        }
    }

    [Fact]
    public void Steady_state_queries_allocate_nothing()
    {
        var mesh = TestMap.Maze.Mesh;
        var path = new NavPath();
        var random = new Random(3);
        var points = new Vector3[64];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = TestMap.Maze.RandomGroundPoint(random);
        }
        // Both runs ask exactly the same 63 pairs of points, so the second cannot need a larger
        // buffer than the first.
        void Run()
        {
            for (int i = 0; i + 1 < points.Length; i++)
            {
                mesh.CalculatePath(points[i], points[i + 1], path);
                mesh.Raycast(points[i], points[i + 1], out _);
                mesh.SamplePosition(points[i], 2f, out _);
            }
        }
        Run(); // warm-up grows the path's corner buffer
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Tests points about 0.02 apart along the segment, both ends included, for being on the mesh
    /// and clear of obstacles. A length of 0.05 gives 2 steps of 0.025. The minimum of one step
    /// keeps a segment of no length from dividing by zero.
    /// </summary>
    internal static void AssertSegmentWalkable(TestMap map, Vector3 a, Vector3 b, string what)
    {
        float length = Vector3.Distance(a, b);
        int steps = Math.Max(1, (int)(length / 0.02f));
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)steps);
            Assert.True(map.Mesh.SamplePosition(p, 1e-3f, out _), $"{what}: {p} is off the mesh");
            float clearance = map.Clearance(new Vector2(p.X, p.Z));
            Assert.True(clearance >= map.Radius - 1e-3f, $"{what}: {p} is only {clearance} from an obstacle");
        }
    }

    // Oracle for nearest-point queries: every polygon, no grid.
    private static float BruteForceDistance(NavMesh mesh, Vector3 p)
    {
        // The mesh is flat, so the search is done in the ground plane and the height is added at
        // the end.
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var v = mesh.PolygonVertices(i);
            bool inside = true;
            float edgeBest = float.MaxValue;
            for (int k = 0; k < v.Length; k++)
            {
                var a = v[k];
                var b = v[(k + 1) % v.Length];
                var ab = b - a;
                // A negative cross product puts the point to the right of this edge, which is
                // outside a counterclockwise polygon. A point exactly on the edge gives 0 and
                // still counts as inside.
                if ((ab.X * (q.Y - a.Y)) - (ab.Y * (q.X - a.X)) < 0)
                {
                    inside = false;
                }
                // Projects the point onto the edge's line and clamps it to the segment, so beyond
                // either end the distance is to that corner.
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
                edgeBest = MathF.Min(edgeBest, Vector2.Distance(q, a + (ab * t)));
            }
            // Inside a polygon the distance in the plane is 0, however far away the edges are.
            best = MathF.Min(best, inside ? 0 : edgeBest);
        }
        // Combines both parts by Pythagoras: 0.3 in the plane and 0.4 in height make 0.5.
        float dy = p.Y - mesh.Height;
        return MathF.Sqrt((best * best) + (dy * dy));
    }
}
