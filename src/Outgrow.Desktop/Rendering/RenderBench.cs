/*
 * Measures frame time and allocation for two worlds, the demo and a dressed crowd, each drawn
 * first by Render and then by RenderBare. Run opens the window and shares one renderer and one
 * RenderFrame between the four measurements, while Measure warms up, times the frames and reduces
 * them to a median time and a mean byte count. The results go out through the caller's callback.
 * Worlds and renderer are disposed at the end of the try block, before the finally closes the
 * window they depend on.
 */
using System.Diagnostics;
using Outgrow.Content.Scenes;
using Outgrow.Desktop.Platform;
using Outgrow.Engine;
using Outgrow.Engine.Rendering;
using Raylib_cs;

namespace Outgrow.Desktop.Rendering;

/// <summary>
/// Times the world demo's frame at 540×960: through the lit, batched renderer and through bare per-item draws,
/// in one window. The simulation runs between frames but is not timed.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Untimed frames before each measurement, so that first-use costs such as mesh uploads and JIT
    /// compilation stay out of the figures.
    /// </summary>
    private const int Warmup = 60;
    private const int Frames = 240;

    /// <summary>Runs the benchmark and reports each figure; false when no window can be opened.</summary>
    public static bool Run(Action<string, double, string> figure)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("render: no display; run under xvfb-run -a");
            return false;
        }
        RaylibLog.Install();
        Raylib.InitWindow(540, 960, "Outgrow render bench");
        // Zero lifts raylib's frame cap; otherwise EndDrawing would wait and the clock would count
        // the waiting.
        Raylib.SetTargetFPS(0);
        try
        {
            using var world = new World(seed: 1);
            var demo = new WorldDemo();
            world.Scenes.SetBuildList(demo.Scenes);
            using var renderer = new SceneRenderer();
            var frame = new RenderFrame();
            RenderRegistry registry = RenderRegistry.For(world);

            (double ms, double bytes) full = Measure(world, registry, frame, () => renderer.Render(frame));
            // Copied now because the bare run below overwrites LastFrame. It describes the final
            // frame of the measurement, not an average.
            RenderStats stats = renderer.LastFrame;
            (double ms, double bytes) bare = Measure(world, registry, frame, () => renderer.RenderBare(frame));
            figure("render.frame_ms", full.ms, "ms");
            figure("render.bare_frame_ms", bare.ms, "ms");
            figure("render.alloc_bytes_per_frame", full.bytes, "B");
            figure("render.items", stats.Items, "items");
            figure("render.draw_calls", stats.DrawCalls, "calls");

            // Dressed figures with pets and rag dolls on the ground, through both paths.
            using var dressed = new World(seed: 2);
            DressedCrowd.Build(dressed);
            RenderRegistry dressedRegistry = RenderRegistry.For(dressed);
            (double ms, double bytes) crowd = Measure(dressed, dressedRegistry, frame, () => renderer.Render(frame));
            RenderStats crowdStats = renderer.LastFrame;
            (double ms, double bytes) crowdBare = Measure(dressed, dressedRegistry, frame, () => renderer.RenderBare(frame));
            figure("render.dressed.frame_ms", crowd.ms, "ms");
            figure("render.dressed.bare_frame_ms", crowdBare.ms, "ms");
            // Above 1 means the full path is slower: 3 ms against 2 ms gives 1.5. A bare time of
            // zero reports 0 instead of dividing by it.
            figure("render.dressed.ratio_to_bare", crowdBare.ms > 0 ? crowd.ms / crowdBare.ms : 0, "x");
            figure("render.dressed.alloc_bytes_per_frame", crowd.bytes, "B");
            figure("render.dressed.items", crowdStats.Items, "items");
            figure("render.dressed.draw_calls", crowdStats.DrawCalls, "calls");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return true;
    }

    /// <summary>
    /// Steps the world 300 times in all, so a second call on the same world carries on from where
    /// the first one stopped.
    /// </summary>
    private static (double Ms, double Bytes) Measure(World world, RenderRegistry registry, RenderFrame frame, Action draw)
    {
        for (int i = 0; i < Warmup; i++)
            OneFrame(world, registry, frame, draw);
        var times = new double[Frames];
        long allocated = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            world.Step(1f / 60f);
            // Read after the simulation step and before the clock starts, so it covers collecting
            // and drawing on this thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            registry.Collect(world, frame);
            draw();
            Raylib.EndDrawing();
            clock.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // With 240 sorted times this takes index 120, the upper of the two middle values. A median
        // keeps a few slow frames from shifting the result, whereas the bytes are a plain mean.
        return (times[Frames / 2], (double)allocated / Frames);
    }

    /// <summary>
    /// The same work as a measured frame without the clock, so warm-up goes through the same code
    /// paths.
    /// </summary>
    private static void OneFrame(World world, RenderRegistry registry, RenderFrame frame, Action draw)
    {
        world.Step(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        registry.Collect(world, frame);
        draw();
        Raylib.EndDrawing();
    }
}
