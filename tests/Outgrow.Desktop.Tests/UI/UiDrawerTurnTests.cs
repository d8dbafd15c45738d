/*
 * Draws a bar, a sliced pill and a word under a holder turned by a quarter, and checks in the
 * saved picture that each appears at its turned place and not where it was laid out. Expected
 * places come from GetDrawnCorners or from fixed canvas points, which are halved to reach pixels.
 * The same scene, kept unchanged, also shows that steady frames neither allocate nor lay text out
 * again. Warm-up frames come first, then the measured runs, then the picture.
 */
using System.Numerics;
using Outgrow.Content.UI;
using Outgrow.Desktop.Drawing;
using Outgrow.Desktop.Rendering;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.UI;
using Xunit.Abstractions;
using Raylib = Raylib_cs.Raylib;

namespace Outgrow.Desktop.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class UiDrawerTurnTests(ITestOutputHelper output)
{
    /// <summary>
    /// The window is half the canvas in each direction, which is why canvas points are divided by 2
    /// before a pixel is read.
    /// </summary>
    private const int W = 540, H = 960;

    [DisplayFact]
    public void ATurnedHolderTurnsItsPlainSlicedAndTextChildrenAndSteadyFramesAllocateNothing()
    {
        using var window = new TestWindow(W, H);
        using var world = new World(3);
        world.SetService(UiSprites.BuildAtlas());
        var canvas = new GameObject(world, "Canvas", null);
        canvas.AddComponent(new UiCanvas());
        // Laid out level around the centre (540,960 on the canvas, 270,480 on screen), then turned upright.
        UiElement holder = new GameObject(world, "Holder", canvas.Transform).AddComponent(new UiElement());
        holder.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(40));
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        UiImage bar = Child(holder, "Bar", new UiImage { Color = new Vector4(1, 0, 0, 1) }, Vector2.Zero, new Vector2(700, 60));
        UiImage pill = Child(holder, "Pill", new UiImage { Sprite = UiSpriteNames.Pill, Sliced = true, Color = new Vector4(0, 1, 0, 1) }, new Vector2(0, 300), new Vector2(600, 90));
        UiText word = Child(holder, "Word", new UiText { Text = "TURNED", FontSize = 90 }, new Vector2(0, -300), new Vector2(600, 120));

        using var font = new GameFont();
        using var ui = new UiDrawer(font);
        string path = Path.Combine(Path.GetTempPath(), $"outgrow-turn-{Environment.ProcessId}.png");
        void Frame(bool shot = false)
        {
            world.Update(1f / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            ui.Draw(world, new Vector2(W, H));
            // The picture has to be read before EndDrawing, which swaps the buffers.
            if (shot)
                Assert.True(ModelPreview.SaveScreen(path));
            Raylib.EndDrawing();
            world.EndFrame();
        }

        for (int i = 0; i < 10; i++)
            Frame();
        int layouts = ui.TextLayoutCount;
        // Three runs of 60 frames: an allocation made every frame shows in each; a one-off from outside the
        // drawing (a runtime or window-system event on this thread) shows in one at most.
        long fewest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
                Frame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"{allocated} bytes over 60 frames");
            fewest = Math.Min(fewest, allocated);
        }
        // The picture waits until the measured runs are over, because saving it would add
        // allocations of its own.
        Frame(shot: true);
        Assert.Equal(0, fewest);
        Assert.Equal(layouts, ui.TextLayoutCount);

        PngPixels png = PngPixels.Load(path);
        Vector3 Seen(Vector2 canvasPoint) => png.Average((int)(canvasPoint.X / 2f), (int)(canvasPoint.Y / 2f), 2);
        // The engine's corners say where each child is drawn; the pixels must agree.
        Span<Vector2> c = stackalloc Vector2[4];
        bar.GetDrawnCorners(c);
        Assert.True(MathF.Abs(c[0].X - c[1].X) < 1f, "the bar's corners should stand upright");
        // The edge from c[0] to c[1] is the bar's 700 long side, so 0.45 of it lands 315 from the
        // centre, 35 short of the end. A bar left level, 30 to each side of its middle, would not
        // reach there.
        Vector2 barEnd = Vector2.Lerp(c[0], c[2], 0.5f) + ((c[1] - c[0]) * 0.45f);
        AssertColour(new Vector3(1, 0, 0), Seen(barEnd), "the upright bar");
        // This point is 200 right of the centre: inside the level bar (x 190 to 890), but clear of
        // the upright bar (510 to 570) and of the turned pill (from 795).
        AssertColour(Vector3.Zero, Seen(new Vector2(740, 960)), "where the bar was laid out");
        pill.GetDrawnCorners(c);
        Vector2 pillCentre = (c[0] + c[2]) / 2f;
        Assert.Equal(840f, pillCentre.X, 1);   // laid out below the holder, turned to its right
        AssertColour(new Vector3(0, 1, 0), Seen(pillCentre + new Vector2(0, -200)), "the upright pill");
        // The sample lies 200 left of the pill's laid-out centre, because at the centre itself,
        // (540, 1260), the upright bar would be seen: it reaches down to 1310.
        AssertColour(Vector3.Zero, Seen(new Vector2(340, 1260)), "where the pill was laid out");
        word.GetDrawnCorners(c);
        Vector2 wordCentre = (c[0] + c[2]) / 2f;
        Assert.True(MaxBrightness(png, wordCentre, 50) > 0.8f, "the text should be drawn where its turned box is");
        // The searched square covers x 640 to 760 on the canvas, within the word's laid-out box
        // yet between the upright bar and the turned pill.
        Assert.True(MaxBrightness(png, new Vector2(700, 660), 30) < 0.2f, "the text drawn where it was laid out");
    }

    private static T Child<T>(UiElement parent, string name, T element, Vector2 at, Vector2 size) where T : UiElement
    {
        new GameObject(parent.World, name, parent.Transform).AddComponent(element);
        element.Place(new Vector2(0.5f), at, size);
        return element;
    }

    /// <summary>
    /// Brightness here is the weakest channel, so pure red or green scores 0 and the bar and pill
    /// cannot pass for the word. The radius is in screen pixels: 50 covers 100 canvas units each
    /// way.
    /// </summary>
    private static float MaxBrightness(PngPixels png, Vector2 canvasPoint, int radius)
    {
        int cx = (int)(canvasPoint.X / 2f), cy = (int)(canvasPoint.Y / 2f);
        float best = 0f;
        for (int y = cy - radius; y <= cy + radius; y++)
        {
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                Vector3 p = png.At(x, y);
                best = MathF.Max(best, MathF.Min(p.X, MathF.Min(p.Y, p.Z)));
            }
        }
        return best;
    }

    private static void AssertColour(Vector3 expected, Vector3 seen, string what) =>
        Assert.True(Vector3.Distance(expected, seen) < 0.25f, $"{what}: saw {seen}, expected {expected}");
}
