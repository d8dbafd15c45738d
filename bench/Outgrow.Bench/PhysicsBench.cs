using System.Diagnostics;
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Bench;

/// <summary>
/// Ray casts and sphere overlaps over 300 static props of mixed shapes on a 50×50 map, and steps of 40 bodies
/// dropped among them as they fall and settle. Query times are medians over batches; the step time is the median of the
/// steps in which at least half the bodies were awake;
/// allocation is measured over the timed steps. A first identical run warms the JIT up.
/// </summary>
internal static class PhysicsBench
{
    private const int Batches = 31;
    private const int QueriesPerBatch = 2000;
    private const int TimedSteps = 150;

    public static void Run(BenchReport report)
    {
        Measure(out _, out _, out _, out _, out _);
        // Let the runtime finish optimising the hot methods in the background before timing.
        Thread.Sleep(500);
        Measure(out _, out _, out _, out _, out _);
        Thread.Sleep(500);
        Measure(out double raycast, out double overlap, out double step, out double allocated, out string note);
        report.Figure("physics.raycast_ns", raycast, "ns");
        report.Figure("physics.overlap_ns", overlap, "ns");
        report.Figure("physics.step_us", step, "us");
        report.Figure("physics.alloc_bytes_per_step", allocated, "B");
        Console.Error.WriteLine(note);
    }

    private static void Measure(out double raycast, out double overlap, out double step, out double allocatedPerStep, out string note)
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var random = new Random(1234);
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
            c.Position = at + new Vector3(0, c.Bounds.Extents.Y, 0);
            world.Add(c);
        }

        var origins = new Vector3[QueriesPerBatch];
        var directions = new Vector3[QueriesPerBatch];
        for (int i = 0; i < QueriesPerBatch; i++)
        {
            origins[i] = new Vector3(random.NextSingle() * 50 - 25, 0.2f + random.NextSingle() * 2.5f, random.NextSingle() * 50 - 25);
            float a = random.NextSingle() * MathF.Tau;
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), random.NextSingle() * 0.4f - 0.3f, MathF.Sin(a)));
        }
        var overlaps = new Collider[64];

        int hitCount = 0;
        raycast = MedianNs(() =>
        {
            for (int i = 0; i < QueriesPerBatch; i++)
            {
                if (world.Raycast(origins[i], directions[i], out _, 60f))
                {
                    hitCount++;
                }
            }
        });
        int overlapCount = 0;
        overlap = MedianNs(() =>
        {
            for (int i = 0; i < QueriesPerBatch; i++)
            {
                overlapCount += world.OverlapSphere(origins[i], 3f, overlaps);
            }
        });

        var bodies = new List<RigidBody>();
        for (int i = 0; i < 40; i++)
        {
            Collider c = i % 4 == 0 ? new CapsuleCollider(0.2f, 0.8f) : new BoxCollider(new Vector3(0.15f + 0.1f * (i % 3)));
            c.Position = new Vector3(random.NextSingle() * 12 - 6, 1 + i * 0.1f, random.NextSingle() * 12 - 6);
            c.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3, random.NextSingle() * 3, random.NextSingle() * 3);
            bodies.Add(world.AddBody(c, 1f));
        }
        var stepTimes = new double[TimedSteps];
        var busy = new double[TimedSteps];
        int busyCount = 0;
        // The first steps grow the contact buffers; allocation is counted once they fit.
        for (int i = 0; i < 10; i++)
        {
            world.Step(0.02f);
        }
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TimedSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(0.02f);
            stepTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (CountAwake(bodies) >= bodies.Count / 2)
            {
                busy[busyCount++] = stepTimes[i];
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int awake = CountAwake(bodies);
        Array.Sort(stepTimes);
        Array.Sort(busy, 0, busyCount);
        // The figure is the median of the steps in which at least half the bodies were still moving.
        step = busyCount > 0 ? busy[busyCount / 2] : double.NaN;
        allocatedPerStep = (double)allocated / TimedSteps;
        note = $"(rays hit {hitCount}, overlaps found {overlapCount}; {busyCount} of {TimedSteps} timed steps had half the bodies awake, " +
            $"median of all {stepTimes[TimedSteps / 2]:0} us, slowest {stepTimes[^1]:0} us; {awake} of 40 awake at the end)";
    }

    private static int CountAwake(List<RigidBody> bodies)
    {
        int n = 0;
        foreach (var b in bodies)
        {
            n += b.IsSleeping ? 0 : 1;
        }
        return n;
    }

    private static double MedianNs(Action batch)
    {
        for (int i = 0; i < 5; i++)
        {
            batch();
        }
        var samples = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            batch();
            samples[b] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / QueriesPerBatch;
        }
        Array.Sort(samples);
        return samples[Batches / 2];
    }
}
