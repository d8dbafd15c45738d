/*
 * Times whole world steps on a populated scene and reports the time and the bytes allocated per
 * frame. Run fills one seeded world with spinner objects, gives every tenth a looping move tween,
 * steps it untimed to warm up, then steps the same world under a stopwatch. Each spinner does a
 * little work in both the per-frame and the fixed update, so both paths are in the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;

namespace Outgrow.Bench;

/// <summary>One frame of the engine loop with 1,000 components updating, some tweening and some running fixed steps.</summary>
internal static class EngineFrameBench
{
    private const int Components = 1000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 3000;

    private sealed class Spinner : Component, IUpdatable, IFixedUpdatable
    {
        public float Angle;
        public Vector3 Velocity;

        public void OnUpdate()
        {
            Angle += 90f * World.Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * (MathF.PI / 180f));
        }

        public void OnFixedUpdate() => Transform.LocalPosition += Velocity * World.Time.FixedDeltaTime;
    }

    public static void Run(BenchReport report)
    {
        using var world = new World(seed: 1);
        for (int i = 0; i < Components; i++)
        {
            var go = new GameObject(world, "spinner" + i, null);
            // Velocities vary with the index: x runs from -0.3 to 0.3 and z from -0.2 to 0.2.
            go.AddComponent(new Spinner { Velocity = new Vector3(i % 7 - 3, 0, i % 5 - 2) * 0.1f });
            if (i % 10 == 0)
                world.Tweens.Move(go.Transform, new Vector3(i, 0, 0), 2f).SetLoops(-1, Engine.Tweens.LoopType.Yoyo);
        }

        const float frame = 1f / 60f;
        for (int i = 0; i < WarmupFrames; i++)
            world.Step(frame);

        var clock = new Stopwatch();
        // Covers this thread only. It is read after the stopwatch is created, so that object is
        // not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        for (int i = 0; i < MeasuredFrames; i++)
            world.Step(frame);
        clock.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        report.Figure("engine.frame.alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "B");
        report.Figure("engine.frame.us_per_frame", clock.Elapsed.TotalMicroseconds / MeasuredFrames, "us");
    }
}
