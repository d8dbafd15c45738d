/*
 * Compares the lengths of baked-mesh paths with distances from a NavVisibilityGraph built over the
 * same mesh. A theory row picks the map, random point pairs are snapped onto the mesh, and the
 * snapped positions go to both sides so they measure the same trip. Unreachable pairs check only
 * the status; reachable ones collect failures, which are asserted after the loop.
 */
using System.Numerics;
using Outgrow.Engine.Navigation;

namespace Outgrow.Engine.Tests.Navigation;

/// <summary>Path lengths against the brute-force visibility graph: the query's paths are the shortest there are.</summary>
public sealed class ShortestPathTests
{
    public static TheoryData<string, int> Maps() => new()
    {
        { "maze", 0 },
        { "rotated crates", 0 },
        { "two rooms", 0 },
        { "random", 3 },
        { "random", 7 },
        { "random", 11 },
        { "random", 19 },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Random_paths_are_as_short_as_the_visibility_graph_allows(string name, int seed)
    {
        var map = name == "random" ? TestMap.RandomLevel(seed) : TestMap.Named(name);
        // A mesh of its own: the shared test maps' query buffers are in use by other test classes at the same time.
        var mesh = NavMesh.Bake(map.Input);
        var reference = new NavVisibilityGraph(mesh);
        var random = new Random(500 + seed);
        var path = new NavPath();
        int compared = 0;
        double worst = 0;
        var failures = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            var from = map.RandomGroundPoint(random);
            var to = map.RandomGroundPoint(random);
            if (!mesh.SamplePosition(from, 0.01f, out var a) || !mesh.SamplePosition(to, 0.01f, out var b))
            {
                continue;
            }
            float truth = reference.Distance(a.Position, b.Position);
            Assert.True(mesh.CalculatePath(a.Position, b.Position, path));
            // No route exists, as between the main ground of "two rooms" and its island:
            // CalculatePath still returns true, but with a Partial status.
            if (float.IsPositiveInfinity(truth))
            {
                Assert.Equal(NavPathStatus.Partial, path.Status);
                continue;
            }
            Assert.Equal(NavPathStatus.Complete, path.Status);
            compared++;
            double excess = (path.Length - truth) / Math.Max(truth, 1e-3);
            worst = Math.Max(worst, excess);
            // A path noticeably below the reference is as wrong as a long one. For truth 10, a
            // path of 10.005 passes (excess 0.0005) and 10.02 fails (0.002).
            if (path.Length < truth - 2e-3f || excess > 1e-3)
            {
                failures.Add($"{a.Position} -> {b.Position}: path {path.Length:0.0000}, shortest {truth:0.0000}");
            }
        }
        // Stops the test passing emptily when most pairs were skipped.
        Assert.True(compared >= 30, $"only {compared} pairs compared");
        Assert.True(failures.Count == 0, $"worst excess {worst:0.00000}; " + string.Join("; ", failures.Take(5)));
    }
}
