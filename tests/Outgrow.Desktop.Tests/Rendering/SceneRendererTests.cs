/*
 * Draws real frames in a raylib window and checks what comes out: shader logs, pixel colours,
 * batching counts, allocations and the number of meshes held on the card. Each test opens its own
 * TestWindow before it creates a SceneRenderer, because the renderer needs a live graphics
 * context, and the using order then disposes the renderer before the window closes. Scenes are
 * handed over as a RenderFrame, drawn between BeginDrawing and EndDrawing, and judged through
 * renderer.LastFrame, which describes the latest frame and so has to be read before another one is
 * drawn.
 */
using System.Diagnostics;
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Desktop.Rendering;
using Outgrow.Engine.Rendering;
using Xunit.Abstractions;
using Raylib = Raylib_cs.Raylib;

namespace Outgrow.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class SceneRendererTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Lit_shaders_compile_and_link_without_warnings_and_a_broken_one_fails_with_the_log()
    {
        using var window = new TestWindow(320, 240);
        // The renderer is disposed before the log is read, so the check covers shader messages
        // from its release as well as from its creation.
        using (var renderer = new SceneRenderer())
            Assert.True(renderer.ShadersValid);
        Assert.Empty(window.ShaderWarnings());

        // GLSL has no vec5, so this one edit makes the fragment shader invalid. Replace returns
        // the source unchanged when the text is not found, so rewording that line in LitShader
        // makes the Throws below fail.
        string broken = LitShader.FragmentSource.Replace("finalColor = vec4(", "finalColor = vec5(", StringComparison.Ordinal);
        var error = Assert.Throws<InvalidOperationException>(() => LitShader.Compile(LitShader.VertexSource, broken, instanced: false));
        Assert.Contains("vec5", error.Message, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Instanced_and_single_draws_put_each_tint_where_the_camera_projects_it()
    {
        const int W = 400, H = 300;
        using var window = new TestWindow(W, H);
        var cube = new Mesh("cube");
        // A unit cube around the origin has its top face at y = 0.5, which is the point sampled
        // further down.
        new MeshBuilder(cube).Box(Vector3.Zero, Vector3.One);
        // Unlit keeps shading out of the result, so the pixels can be compared with the plain
        // tint.
        var material = new Material("unlit", Color.White) { Unlit = true };
        var red = new MaterialPropertyBlock();
        red.SetColor(Material.ColorProperty, new Color(1f, 0f, 0f));
        var glowing = new MaterialPropertyBlock();
        glowing.SetColor(Material.EmissionColorProperty, new Color(0f, 0f, 1f));

        var frame = new RenderFrame { Sky = new SkyGradient(Color.Black, Color.Black) };
        frame.Camera.Position = new Vector3(0f, 6f, -6f);
        frame.Camera.LookAt(Vector3.Zero);
        Vector3[] spots = [new(-2.5f, 0f, 0f), new(0f, 0f, 1.5f), new(2.5f, 0f, 0f), new(0f, 0f, -1.5f)];
        // Three tinted cubes share mesh and material and go instanced; the glowing one needs a draw of its own.
        frame.Draw(cube, material, Matrix4x4.CreateTranslation(spots[0]), properties: red);
        frame.Draw(cube, material, Matrix4x4.CreateTranslation(spots[1]), properties: red);
        // No property block here: this cube shows the material's own white, yet it is expected in
        // the same instanced draw as the two red ones.
        frame.Draw(cube, material, Matrix4x4.CreateTranslation(spots[2]));
        frame.Draw(cube, material, Matrix4x4.CreateTranslation(spots[3]), properties: glowing);

        using var renderer = new SceneRenderer();
        string path = Path.Combine(Path.GetTempPath(), $"outgrow-instances-{Environment.ProcessId}.png");
        Raylib.BeginDrawing();
        renderer.Render(frame);
        // The picture is saved before EndDrawing, which swaps the buffers and ends the frame being
        // checked.
        Assert.True(ModelPreview.SaveScreen(path));
        Raylib.EndDrawing();

        // Four cubes were submitted: three share one instanced draw and the glowing one must not
        // be counted among the instances.
        Assert.Equal(1, renderer.LastFrame.InstancedDraws);
        Assert.Equal(3, renderer.LastFrame.Instances);
        PngPixels png = PngPixels.Load(path);
        Vector3[] expected = [new(1, 0, 0), new(1, 0, 0), new(1, 1, 1), new(1, 1, 1)];
        for (int i = 0; i < spots.Length; i++)
        {
            // Aims at the centre of the cube's top face, which the camera sees from above.
            Vector3 s = frame.Camera.WorldToScreenPoint(spots[i] + new Vector3(0f, 0.5f, 0f));
            // Screen points count y from the bottom and picture rows from the top, hence the flip:
            // with H = 300, y = 150 reads row 149.
            Vector3 seen = png.At((int)s.X, H - 1 - (int)s.Y);
            // The tolerance is a distance over the three channels together: one channel off by
            // 20/255 (0.078) passes, 21/255 (0.082) does not.
            Assert.True(Vector3.Distance(seen, expected[i]) < 0.08f, $"Cube {i} at {s}: saw {seen}, expected {expected[i]}.");
        }
        Assert.True(png.At(W / 2, 5).Length() < 0.05f, "The background should stay black.");
    }

    [DisplayFact]
    public void A_crowd_of_thirty_figures_batches_and_steady_frames_allocate_nothing()
    {
        using var window = new TestWindow(ModelPreview.Width, ModelPreview.Height);
        // The scene brings seven figures of its own, so 23 extra make the 30 asserted next.
        var scene = new PreviewScene(extraFigures: 23);
        Assert.Equal(30, scene.FigureCount);
        using var renderer = new SceneRenderer();
        scene.Play();

        // Steps by a fixed 1/60 s, so the animation reaches the same poses however fast the
        // machine draws.
        void RunFrames(int count, bool bare)
        {
            for (int i = 0; i < count; i++)
            {
                scene.Step(1f / 60f);
                scene.Submit();
                Raylib.BeginDrawing();
                if (bare)
                    renderer.RenderBare(scene.Frame);
                else
                    renderer.Render(scene.Frame);
                Raylib.EndDrawing();
            }
        }

        // Warm-up: one-time costs such as JIT compilation and growing buffers fall into these
        // frames and stay out of the measured ones.
        RunFrames(30, bare: false);
        long start = Stopwatch.GetTimestamp();
        // Counts allocations of this thread alone, and the difference is taken straight after the
        // loop so that nothing else adds to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(60, bare: false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double fullMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / 60;
        // Taken ahead of the bare frames, because the batching checks below are about the full
        // path.
        RenderStats stats = renderer.LastFrame;

        RunFrames(10, bare: true);
        start = Stopwatch.GetTimestamp();
        RunFrames(60, bare: true);
        double bareMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / 60;

        output.WriteLine($"items {stats.Items}, draw calls {stats.DrawCalls}, instanced draws {stats.InstancedDraws} " +
            $"({stats.Instances} instances), triangles {stats.Triangles}, culled {stats.Culled}");
        // The timings are printed but not asserted, since they depend on the machine; they include
        // stepping the scene and EndDrawing.
        output.WriteLine($"full path {fullMs:0.00} ms/frame, bare DrawMesh path {bareMs:0.00} ms/frame (540x960, this machine)");
        Assert.Equal(0, allocated);
        // Every skin repeats at least four times, so its parts must collapse into instanced draws.
        Assert.True(stats.InstancedDraws >= SkinLook.Count * 4, $"Only {stats.InstancedDraws} instanced draws.");
        // Draw calls must stay under a third of the items: 300 items allow at most 99 calls.
        Assert.True(stats.DrawCalls * 3 < stats.Items, $"{stats.DrawCalls} draw calls for {stats.Items} items: batching is not working.");
        // The breathing attack fan streams into its buffers without a fresh upload.
        Assert.Equal(1, stats.Uploads);
    }

    [DisplayFact]
    public void Levels_replaced_again_and_again_keep_the_same_meshes_on_the_card()
    {
        using var window = new TestWindow(320, 240);
        using var world = new Outgrow.Engine.World();
        world.MakeCurrent();
        using var renderer = new SceneRenderer();
        var frame = new RenderFrame();
        var material = new Material("m", Color.White);
        frame.Camera.Position = new Vector3(0f, 12f, -12f);
        frame.Camera.LookAt(Vector3.Zero);
        void DrawFrame()
        {
            world.Step(1f / 60f);
            RenderRegistry.For(world).Collect(world, frame);
            Raylib.BeginDrawing();
            renderer.Render(frame);
            Raylib.EndDrawing();
        }

        // Tuples compare by value, so one Assert.Equal per load checks the mesh count and the byte
        // total together.
        var live = new List<(int Live, long Bytes)>();
        var firstFrameUploads = new List<int>();
        Outgrow.Engine.Objects.GameObject? level = null;
        for (int load = 0; load < 5; load++)
        {
            if (level is not null)
                world.Destroy(level);
            level = new Outgrow.Engine.Objects.GameObject(world, $"level {load}", null);
            // Props come from the shared models; the boxes stand for meshes a level builds for itself.
            var prop = new Outgrow.Game.Levels.Definitions.LevelObjectDefinition("crate", new Dictionary<string, object>
            {
                ["position"] = new Vector3(-2f, 0f, 0f),
                ["yaw"] = 0f,
                ["size"] = 1f,
                ["sound"] = "Wood",
                ["drops"] = Array.Empty<Outgrow.Game.Levels.Definitions.CollectibleParameter>(),
            });
            Outgrow.Content.Scenes.LevelSceneBuilder.BuildProps(level, [prop]);
            for (int i = 0; i < 3; i++)
            {
                // A new Mesh object on every load, so these three boxes cannot reuse an earlier
                // upload and must account for exactly three.
                var mesh = new Mesh($"box {load}.{i}");
                new MeshBuilder(mesh).Box(new Vector3(i, 0f, 0f), new Vector3(0.5f));
                var box = new Outgrow.Engine.Objects.GameObject(world, mesh.Name, level.Transform);
                box.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
            }
            DrawFrame();
            // Read now, because the second DrawFrame below replaces the counts in LastFrame.
            firstFrameUploads.Add(renderer.LastFrame.Uploads);
            // Releasing must drop the previous level's boxes but keep what the current level
            // draws; the next frame proves the latter by uploading nothing.
            renderer.ReleaseUnused(world);
            DrawFrame();
            Assert.Equal(0, renderer.LastFrame.Uploads);
            live.Add((renderer.GpuMeshes.Live, renderer.GpuMeshes.Bytes));
        }
        output.WriteLine($"live after each load: {string.Join(", ", live)}; uploads on each first frame: {string.Join(", ", firstFrameUploads)}");

        // More than three live meshes means that the crate added at least one besides the boxes.
        Assert.True(live[0].Live > 3 && live[0].Bytes > 0, $"{live[0]}");
        // If old boxes stayed on the card, the live count would grow by three with each load.
        Assert.All(live, l => Assert.Equal(live[0], l));
        // From the second load on only the level's own boxes go up: the props' meshes are already there.
        Assert.All(firstFrameUploads.Skip(1), u => Assert.Equal(3, u));
        Assert.True(firstFrameUploads[0] > 3);
    }
}

