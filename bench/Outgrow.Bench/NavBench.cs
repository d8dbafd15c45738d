/*
 * Measures the navigation code in stages that build on each other: baking a seeded level, path
 * queries between random points, path length against a reference, and a walking crowd. The mesh
 * from the last timed bake serves all later stages. One seeded random source supplies the query
 * points, then the agents, then the crowd's targets, so changing how many numbers an early stage
 * draws changes the input of the later ones. Timings are reported as medians, which keeps single
 * slow samples from moving them.
 */
using System.Diagnostics;
using System.Numerics;
using Outgrow.Engine.Navigation;

namespace Outgrow.Bench;

/// <summary>Bake time, path query time and crowd step cost on a 50x50 level with 40 obstacles.</summary>
internal static class NavBench
{
    private const float Dt = 1f / 60f;

    public static void Run(BenchReport report)
    {
        var input = Level(seed: 1234);

        for (int i = 0; i < 3; i++)
        {
            NavMesh.Bake(input); // warm-up: JIT and first-use growth
        }
        var bakes = new double[15];
        NavMesh mesh = null!;
        for (int i = 0; i < bakes.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            mesh = NavMesh.Bake(input);
            bakes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        report.Figure("nav.bake_ms", Median(bakes), "ms");
        report.Figure("nav.polygons", mesh.PolygonCount, "polygons");

        var random = new Random(99);
        // One point more than there are queries: query i runs from point i to point i + 1, so 2001
        // points give 2000 queries.
        var points = new Vector3[2001];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = RandomOnMesh(mesh, random);
        }
        var path = new NavPath();
        // Warm up for a second, long enough for the tiered JIT to have compiled the search fully.
        long warmUp = Stopwatch.GetTimestamp();
        // The index wraps at 2000, so points[i + 1] stays within the array however many queries
        // fit into the second.
        for (int i = 0; Stopwatch.GetElapsedTime(warmUp).TotalSeconds < 1; i = (i + 1) % (points.Length - 1))
        {
            mesh.CalculatePath(points[i], points[i + 1], path);
        }
        var queries = new double[points.Length - 1];
        int corners = 0;
        for (int i = 0; i < queries.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            mesh.CalculatePath(points[i], points[i + 1], path);
            queries[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            corners += path.CornerCount;
        }
        report.Figure("nav.path_query_us", Median(queries), "us");
        report.Figure("nav.path_corners_mean", corners / (double)queries.Length, "corners");

        // How much longer the returned paths are than the true shortest ones (brute-force visibility graph).
        var reference = new NavVisibilityGraph(mesh);
        double excess = 0;
        int compared = 0;
        for (int i = 0; i < 500; i++)
        {
            float truth = reference.Distance(points[i], points[i + 1]);
            mesh.CalculatePath(points[i], points[i + 1], path);
            // Only complete paths with a finite, non-zero reference count, since the excess
            // divides by that length. A path of 10.5 against a true 10 adds 0.05.
            if (path.Status == NavPathStatus.Complete && truth > 1e-3f && !float.IsPositiveInfinity(truth))
            {
                excess += (path.Length / truth) - 1;
                compared++;
            }
        }
        report.Figure("nav.path_excess", compared == 0 ? double.NaN : excess / compared, "");

        var crowd = new NavCrowd(mesh);
        for (int i = 0; i < 30; i++)
        {
            crowd.AddAgent(RandomOnMesh(mesh, random)).SetDestination(RandomOnMesh(mesh, random));
        }
        var targets = new Vector3[256];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = RandomOnMesh(mesh, random);
        }
        // Runs on through warm-up and timed steps, so the timed part continues the target sequence
        // instead of restarting it.
        int next = 0;
        void StepCrowd()
        {
            // Agents that arrive set off again, so the crowd keeps walking, replanning and meeting.
            for (int i = 0; i < crowd.Agents.Count; i++)
            {
                var agent = crowd.Agents[i];
                if (!agent.PathPending && agent.RemainingDistance < 0.1f)
                {
                    // The mask wraps the counter into the targets and works only while their
                    // number is a power of two: 256 & 255 is 0 again.
                    agent.SetDestination(targets[next++ & (targets.Length - 1)]);
                }
            }
            crowd.Step(Dt);
        }
        // Ten simulated seconds, untimed, so the agents are already under way when measuring
        // starts.
        for (int i = 0; i < 600; i++)
        {
            StepCrowd();
        }
        var steps = new double[3000];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // The sample includes handing out new destinations as well as the crowd step itself.
            StepCrowd();
            steps[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        report.Figure("nav.crowd_step_us", Median(steps), "us");
        report.Figure("nav.alloc_bytes_per_step", allocated / (double)steps.Length, "bytes");
    }

    /// <summary>A walled 50x50 level: 40 crates and pillars at seeded places, sizes and turns.</summary>
    private static NavMeshBuildInput Level(int seed)
    {
        var random = new Random(seed);
        var input = new NavMeshBuildInput { AgentRadius = 0.5f, CellSize = 0.1f };
        input.Ground.Add(NavGroundArea.Rectangle(0, 0, 50, 50));
        for (int i = 0; i < 40; i++)
        {
            // Centres lie between 3 and 47. The largest box has half sides 2.5 and 1.5, a half
            // diagonal of about 2.92, so no obstacle reaches past the ground's edge at any turn.
            var center = new Vector3(3 + (random.NextSingle() * 44), 0, 3 + (random.NextSingle() * 44));
            // Every fourth obstacle is a cylinder, giving 10 cylinders and 30 boxes.
            if (i % 4 == 3)
            {
                input.Obstacles.Add(NavObstacle.Cylinder(center, 0.4f + (random.NextSingle() * 0.8f)));
            }
            else
            {
                var half = new Vector3(0.5f + (random.NextSingle() * 2f), 1, 0.3f + (random.NextSingle() * 1.2f));
                input.Obstacles.Add(NavObstacle.Box(center, half, random.NextSingle() * 180f));
            }
        }
        return input;
    }

    /// <summary>
    /// Draws points over the 50x50 square until one lies within 0.01 of the mesh, so points inside
    /// obstacles are drawn again. It returns only if the mesh covers part of that square.
    /// </summary>
    private static Vector3 RandomOnMesh(NavMesh mesh, Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 50, 0, random.NextSingle() * 50);
            if (mesh.SamplePosition(p, 0.01f, out var hit))
            {
                return hit.Position;
            }
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's samples in order. An even count gives the upper of the
    /// two middle values: index 1000 of 2000. The array must not be empty.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
