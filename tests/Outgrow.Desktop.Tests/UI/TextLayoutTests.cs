/*
 * Checks that a UiText fed by SetNumber gives the same result as one fed a string, and that
 * redrawing a changing number costs no managed memory. The first test needs no canvas: it compares
 * the layouts that TextLayouts describes for two labels in the same box. The second runs whole
 * frames through UiDrawer and reads the thread's allocation counter around them. Both open the
 * window before creating the font, which needs its GPU context.
 */
using System.Globalization;
using System.Numerics;
using Outgrow.Desktop.Drawing;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because raylib
/// keeps a single window per process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextLayoutTests
{
    // Format, value, box: a label written from characters is laid out exactly as the same text set as a string,
    // whether it fits, shrinks to its box or is not one plain word (spaces, markup: the general layout).
    public static TheoryData<string, float, float> Cases => new()
    {
        { "x{0:0.##}", 1.5f, 200f },
        { "x{0:0.##}", 123.45f, 60f },
        { "#{0}", 12f, 300f },
        { "+{0}%", 99999f, 40f },
        { "COLLECT {0}", 250f, 120f },
        { "<color=yellow>{0}</color>", 7f, 200f },
    };

    [DisplayTheory]
    [MemberData(nameof(Cases))]
    public void A_label_written_from_characters_is_laid_out_as_the_same_text_set_as_a_string(string format, float value, float boxWidth)
    {
        using var window = new TestWindow(64, 64);
        using var world = new World();
        using var font = new GameFont();
        var layouts = new TextLayouts(font);
        UiText numbers = Label(world), text = Label(world);
        var box = new Vector2(boxWidth, 60f);

        numbers.SetNumber(format, value);
        // The invariant culture keeps the decimal point a point, so 1.5 gives "x1.5" on a machine
        // of any language.
        text.Text = string.Format(CultureInfo.InvariantCulture, format, value);
        Assert.Equal(layouts.Describe(text, box), layouts.Describe(numbers, box));
    }

    [DisplayFact]
    public void A_plain_label_counting_every_frame_is_drawn_without_allocating()
    {
        using var window = new TestWindow(540, 960);
        using var world = new World(3);
        world.SetService(Outgrow.Content.UI.UiSprites.BuildAtlas());
        var canvas = new GameObject(world, "Canvas", null);
        canvas.AddComponent(new UiCanvas());
        UiText label = new GameObject(world, "Size", canvas.Transform).AddComponent(new UiText { FontSize = 60f });
        label.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(160, 80));
        using var font = new GameFont();
        using var ui = new UiDrawer(font);
        int frame = 0;
        void Frame()
        {
            // The step of 0.0731 is wider than the two decimals shown, so the text differs from
            // frame to frame (x1, x1.07, x1.15) and a layout cannot be reused from the frame
            // before.
            label.SetNumber("x{0:0.##}", 1f + (frame++ * 0.0731f));
            world.Update(1f / 60f);
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            ui.Draw(world, new Vector2(540, 960));
            Raylib_cs.Raylib.EndDrawing();
            world.EndFrame();
        }

        for (int i = 0; i < 10; i++)
            Frame();
        // Three runs of 60 frames, each laying the label out again: an allocation of every layout shows in each run.
        long fewest = long.MaxValue;
        // Taking the smallest of the runs forgives a stray allocation in one of them. The layout
        // count must grow by exactly 60 as well, since zero bytes would prove nothing if no layout
        // were built.
        for (int run = 0; run < 3; run++)
        {
            int built = ui.TextLayoutCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
                Frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(built + 60, ui.TextLayoutCount);
        }
        Assert.Equal(0, fewest);
    }

    private static UiText Label(World world) =>
        new GameObject(world, "Label", null).AddComponent(new UiText { FontSize = 48f });
}
