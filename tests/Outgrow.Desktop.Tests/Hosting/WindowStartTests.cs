using System.Numerics;
using Outgrow.Desktop.Drawing;
using Outgrow.Desktop.Hosting;
using Outgrow.Desktop.Tests.Rendering;
using Raylib_cs;

namespace Outgrow.Desktop.Tests.Hosting;

/// <summary>The window's start, whose slow parts run beside the window's creation.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class WindowStartTests
{
    private const int W = 540, H = 300;

    // The font rasterised on a thread of its own before any window exists, then uploaded, against raylib's own loader
    // with the GPU's mipmaps: the same glyphs and the same pictures at sizes small enough to read the mip chain.
    [DisplayFact]
    public void AFontPreparedOffTheWindowThreadMatchesRaylibsOwnLoaderAndHasItsMipChain()
    {
        GameFont.Pixels? pixels = null;
        var preparing = new Thread(() => pixels = GameFont.Prepare());
        preparing.Start();
        Assert.True(preparing.Join(TimeSpan.FromSeconds(60)), "the font was not prepared in a minute");
        Assert.NotNull(pixels);
        Assert.True(pixels.Mipmaps > 1, $"{pixels.Mipmaps} mip levels prepared");

        using var window = new TestWindow(W, H);
        using var font = new GameFont(pixels);
        int[] points = GameFont.Codepoints;
        Font reference = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, GameFont.FileName), GameFont.BaseSize, points, points.Length);
        try
        {
            Raylib.GenTextureMipmaps(ref reference.Texture);
            Raylib.SetTextureFilter(reference.Texture, TextureFilter.Trilinear);
            Font f = font.Font;
            Assert.True(f.Texture.Mipmaps > 1, $"{f.Texture.Mipmaps} mip levels uploaded");
            Assert.Equal((reference.GlyphCount, reference.BaseSize, reference.GlyphPadding), (f.GlyphCount, f.BaseSize, f.GlyphPadding));
            Assert.Equal((reference.Texture.Width, reference.Texture.Height), (f.Texture.Width, f.Texture.Height));
            for (int i = 0; i < f.GlyphCount; i++)
            {
                GlyphInfo a = reference.Glyphs[i], b = f.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(reference.Recs[i], f.Recs[i]);
            }

            const string text = "LEVEL 12 × 3 … ★ ÀÉÎ";
            Assert.Equal(Raylib.MeasureTextEx(reference, text, 18, 0.4f), Raylib.MeasureTextEx(f, text, 18, 0.4f));
            Picture expected = Draw(reference, text), actual = Draw(f, text);
            PictureDifference difference = PictureDifference.Between(expected, actual, PictureTolerance.Default);
            Assert.True(difference.Matches, difference.Describe());
        }
        finally
        {
            Raylib.UnloadFont(reference);
        }
    }

    // A game that fails to build is waited for, the window closed behind it, and its error comes out unchanged.
    [DisplayFact]
    public void AGameThatFailsToBuildClosesTheWindowAndRethrows()
    {
        var options = new Options { Width = W, Height = H, SizeGiven = true };
        var failure = Assert.Throws<InvalidOperationException>(() =>
            WindowRunner.Run(options, () => throw new InvalidOperationException("no game today"), TextWriter.Null));
        Assert.Equal("no game today", failure.Message);
        Assert.False(Raylib.IsWindowReady(), "the window was left open");
    }

    // Small sizes sample the atlas's smaller mip levels.
    private static Picture Draw(Font font, string text)
    {
        string path = Path.Combine(Path.GetTempPath(), $"outgrow-font-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            float y = 4;
            foreach (float size in (float[])[9, 12, 18, 28, 44, 70])
            {
                Raylib.DrawTextEx(font, text, new Vector2(4, y), size, size * 0.02f, Color.White);
                y += size + 4;
            }
            Assert.True(Outgrow.Desktop.Rendering.ModelPreview.SaveScreen(path));
            Raylib.EndDrawing();
            return Picture.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
