/*
 * Checks the polygons that NavMesh.Bake makes from ground areas and obstacles. Some tests walk
 * each polygon of the shared maps for shape, matching neighbours and clearance, and one compares
 * the mesh with the map's own clearance at random points. Others compare the total area with
 * values worked out by hand, where curved outlines need a tolerance because they are baked as
 * circumscribed polygons. The area and convexity checks share one signed cross product, so they
 * also fix the winding order of the corners.
 */
using System.Numerics;
using Outgrow.Engine.Navigation;

namespace Outgrow.Engine.Tests.Navigation;

public class NavMeshBakeTests
{
    [Theory]
    [MemberData(nameof(TestMap.Names), MemberType = typeof(TestMap))]
    public void Polygons_are_convex_and_portals_match_on_both_sides(string name)
    {
        var mesh = TestMap.Named(name).Mesh;
        Assert.True(mesh.PolygonCount > 0);
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            var v = mesh.PolygonVertices(p);
            Assert.True(v.Length >= 3, $"polygon {p} has {v.Length} corners");
            // The area is signed, so this also rejects a polygon whose corners run clockwise.
            Assert.True(Area(v) > 1e-6f, $"polygon {p} has no area");
            for (int i = 0; i < v.Length; i++)
            {
                var a = v[i];
                var b = v[(i + 1) % v.Length];
                var c = v[(i + 2) % v.Length];
                // Positive for a left turn at b. The tolerance below is scaled by both edge
                // lengths, which makes it a limit on the sine of the angle, alike for short and
                // long edges; corners in a straight line pass.
                float turn = Cross(b - a, c - b);
                Assert.True(turn >= -1e-4f * (b - a).Length() * (c - b).Length(), $"polygon {p} is not convex at {b}");

                // Edge i runs from corner i to corner i + 1. A negative neighbour marks a border
                // edge, which has no other side to compare.
                int other = mesh.Neighbour(p, i);
                if (other < 0)
                {
                    continue;
                }
                var back = mesh.PolygonVertices(other);
                int match = -1;
                for (int j = 0; j < back.Length; j++)
                {
                    if (mesh.Neighbour(other, j) == p)
                    {
                        match = j;
                    }
                }
                // Both polygons wind the same way, so the shared edge runs in opposite directions:
                // a has to meet the end of the matching edge and b its start.
                Assert.True(match >= 0, $"portal {p}->{other} has no way back");
                // The same segment, walked the other way round.
                Assert.True(Vector2.Distance(a, back[(match + 1) % back.Length]) < 1e-4f && Vector2.Distance(b, back[match]) < 1e-4f,
                    $"portal {p}->{other} is {a}-{b} but {back[match]}-{back[(match + 1) % back.Length]} coming back");
            }
        }
    }

    [Theory]
    [MemberData(nameof(TestMap.Names), MemberType = typeof(TestMap))]
    public void Mesh_keeps_the_agent_radius_from_every_obstacle_and_the_ground_edge(string name)
    {
        var map = TestMap.Named(name);
        var mesh = map.Mesh;
        // Edges between polygons are sampled as well as border edges, so an obstacle missed in the
        // middle of the mesh would show too.
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            var v = mesh.PolygonVertices(p);
            for (int i = 0; i < v.Length; i++)
            {
                var a = v[i];
                var b = v[(i + 1) % v.Length];
                // Samples each edge at every twentieth of its length. Should rounding skip t = 1,
                // that corner is still tested as t = 0 of the next edge.
                for (float t = 0; t <= 1f; t += 0.05f)
                {
                    var q = Vector2.Lerp(a, b, t);
                    Assert.True(map.Clearance(q) >= map.Radius - 1e-3f, $"{q} on polygon {p} has clearance {map.Clearance(q)}");
                }
            }
        }
    }

    [Fact]
    public void Mesh_covers_the_free_space_and_nothing_else()
    {
        var maps = TestMap.All.Concat(Enumerable.Range(0, 20).Select(TestMap.RandomLevel));
        foreach (var map in maps)
        {
            var random = new Random(1);
            for (int i = 0; i < 2000; i++)
            {
                // The points fill a 35 by 35 square whatever the size of the map, so on the
                // smaller maps many lie beyond the ground and test the "nothing else" half.
                var p = new Vector2(random.NextSingle() * 35, random.NextSingle() * 35);
                float clearance = map.Clearance(p);
                bool onMesh = map.Mesh.SamplePosition(new(p.X, 0, p.Y), 1e-4f, out _);
                // Between the radius and one cell beyond it the circumscribed corners may or may not cover.
                if (clearance >= map.Radius + map.Input.CellSize + 1e-3f)
                {
                    Assert.True(onMesh, $"{map}: {p} is {clearance} from anything solid but not on the mesh");
                }
                else if (clearance < map.Radius - 1e-3f)
                {
                    Assert.False(onMesh, $"{map}: {p} is only {clearance} from something solid but on the mesh");
                }
            }
        }
    }

    [Fact]
    public void Open_room_is_the_ground_shrunk_by_the_radius()
    {
        var mesh = TestMap.OpenRoom.Mesh;
        // The ground is 20 by 20 and loses the radius of 0.5 on each side, which leaves 19 by 19,
        // from 0.5 to 19.5.
        Assert.Equal(19f * 19f, TotalArea(mesh), 2);
        Assert.Equal(new Vector2(0.5f), mesh.Min);
        Assert.Equal(new Vector2(19.5f), mesh.Max);
    }

    [Fact]
    public void Free_area_is_ground_minus_grown_obstacles()
    {
        // 26x12 room and 4x4 island, both shrunk; the pillar (radius 1.5 once grown) and the wall cut out of it.
        var mesh = TestMap.TwoRooms.Mesh;
        float rooms = (25f * 11f) + (3f * 3f);
        float pillar = MathF.PI * 1.5f * 1.5f;
        // Wall grown to 1.5 wide, minus the door left as a 1-unit gap: 11 units of shrunk room height less 1.
        float wall = 1.5f * 10f;
        // 284 for both rooms, less 7.07 for the pillar and 15 for the wall, is about 261.9. The
        // range is lopsided because circumscribed shapes can only take area away.
        float expected = rooms - pillar - wall;
        // Grown corners and the pillar are circumscribed polygons, so the mesh is a little smaller than exact.
        float area = TotalArea(mesh);
        Assert.InRange(area, expected - 1.5f, expected + 0.01f);
    }

    /// <summary>
    /// Crates have half-extents of 1, so one covers 2 by 2 and leaves 96. The one centred on the
    /// edge takes only 2; the two overlapping ones cover 3 by 2 together and take 6, not 8; the
    /// inner crate takes nothing more. The pillar case starts from 81 since its radius of 0.5
    /// shrinks the square to 9 by 9.
    /// </summary>
    public static TheoryData<string, float, float> AreaCases => new()
    {
        // case, agent radius, expected free area (within 1%)
        { "bare square", 0f, 100f },
        { "clockwise outline", 0f, 100f },
        { "concave outline", 0f, 64f },
        { "crate", 0f, 96f },
        { "turned crate", 0f, 96f },
        { "crate half outside", 0f, 98f },
        { "overlapping crates", 0f, 94f },
        { "crate inside crate", 0f, 96f },
        { "pillar, grown", 0.5f, 81f - (MathF.PI * 1.5f * 1.5f) },
    };

    [Theory]
    [MemberData(nameof(AreaCases))]
    public void Free_area_matches_hand_computed_cases(string name, float radius, float expected)
    {
        var input = new NavMeshBuildInput { AgentRadius = radius };
        // Counterclockwise, so the reversed copy is the clockwise case; both must give the same
        // area.
        Vector2[] square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
        input.Ground.Add(name switch
        {
            "clockwise outline" => new NavGroundArea(square.Reverse().ToArray()),
            "concave outline" => new NavGroundArea([new(0, 0), new(10, 0), new(10, 4), new(4, 4), new(4, 10), new(0, 10)]),
            _ => new NavGroundArea(square),
        });
        var unit = new Vector3(1, 1, 1);
        switch (name)
        {
            case "crate":
                input.Obstacles.Add(NavObstacle.Box(new(5, 0, 5), unit));
                break;
            case "turned crate":
                input.Obstacles.Add(NavObstacle.Box(new(5, 0, 5), unit, 45));
                break;
            case "crate half outside":
                input.Obstacles.Add(NavObstacle.Box(new(0, 0, 5), unit));
                break;
            case "overlapping crates":
                input.Obstacles.Add(NavObstacle.Box(new(4, 0, 5), unit));
                input.Obstacles.Add(NavObstacle.Box(new(5, 0, 5), unit));
                break;
            case "crate inside crate":
                input.Obstacles.Add(NavObstacle.Box(new(5, 0, 5), unit));
                input.Obstacles.Add(NavObstacle.Box(new(5, 0, 5), unit * 0.5f, 30));
                break;
            case "pillar, grown":
                input.Obstacles.Add(NavObstacle.Cylinder(new(5, 0, 5), 1f));
                break;
        }
        float area = TotalArea(NavMesh.Bake(input));
        // Grown round shapes are circumscribed polygons, so they only ever take a little more.
        Assert.InRange(area, expected * 0.99f, expected * 1.0001f);
    }

    [Fact]
    public void Touching_ground_areas_join_into_one_surface()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.Ground.Add(NavGroundArea.Rectangle(0, 0, 10, 4));
        input.Ground.Add(NavGroundArea.Rectangle(6, 4, 10, 14)); // shares part of an edge: an L shape
        input.Ground.Add(NavGroundArea.Rectangle(2, 1, 5, 3)); // fully inside the first: adds nothing
        var mesh = NavMesh.Bake(input);

        // L of 10x4 plus 4x10 shrunk by 0.5, plus the sliver by the inner corner (6, 4) that is still a radius
        // from it: a 0.5 square less a quarter disc. Circumscribed arcs give back a little of that sliver.
        float expected = (9f * 3f) + (3f * 10f) + (0.25f - (MathF.PI * 0.25f / 4));
        // The sum is about 57.05. Ground that was counted twice, such as the 3 by 2 rectangle
        // inside the first, would land far outside this narrow range.
        Assert.InRange(TotalArea(mesh), expected - 0.05f, expected + 0.001f);

        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new(1, 0, 2), new(8, 0, 13), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Round the inner corner of the L, hugging the arc a radius from it (within the bake tolerance).
        Assert.True(path.CornerCount >= 3);
        // The first and last corners are the start and the goal, which have no reason to lie on
        // the arc.
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            float fromCorner = Vector2.Distance(new(path.Corners[i].X, path.Corners[i].Z), new(6, 4));
            Assert.InRange(fromCorner, 0.5f - 1e-3f, 0.5f + input.CellSize);
        }
    }

    [Fact]
    public void Bake_rejects_input_without_ground_or_with_a_degenerate_shape()
    {
        Assert.Throws<ArgumentException>(() => NavMesh.Bake(new NavMeshBuildInput()));
        var flat = new NavMeshBuildInput();
        flat.Ground.Add(NavGroundArea.Rectangle(0, 0, 5, 5));
        // The half-extent of 0 in X makes a box without width. It is built outside the asserted
        // call, so the exception has to come from Bake, whereas a flat Rectangle is refused as
        // soon as it is created.
        flat.Obstacles.Add(NavObstacle.Box(new(2, 0, 2), new(0, 1, 1)));
        Assert.Throws<ArgumentException>(() => NavMesh.Bake(flat));
        Assert.Throws<ArgumentException>(() => NavGroundArea.Rectangle(0, 0, 0, 5));
    }

    /// <summary>
    /// Adds up the polygon areas, so an overlap between polygons would count twice and show up as
    /// too large a total.
    /// </summary>
    internal static float TotalArea(NavMesh mesh)
    {
        float area = 0;
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            area += Area(mesh.PolygonVertices(p));
        }
        return area;
    }

    /// <summary>
    /// Shoelace formula: half the sum of the cross products of neighbouring corners. The unit
    /// square (0,0), (1,0), (1,1), (0,1) sums to 2 and gives 1; in the reverse order it gives -1.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> v)
    {
        float area = 0;
        for (int i = 0; i < v.Length; i++)
        {
            area += Cross(v[i], v[(i + 1) % v.Length]);
        }
        return area / 2;
    }

    /// <summary>
    /// Positive when b points counterclockwise from a. Y holds the world's Z here.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
