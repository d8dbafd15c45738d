using Raylib_cs;

namespace Outgrow.Desktop.Drawing;

/// <summary>
/// The game's one TrueType font, loaded once at a large size with mipmaps so every UI size draws smoothly.
/// Falls back to raylib's built-in font (with a warning) when the file is missing.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const int BaseSize = 96;
    public const string FileName = "Fonts/DejaVuSans-Bold.ttf";

    // raylib's own padding around each glyph in a TrueType atlas.
    private const int GlyphPadding = 4;

    private readonly bool owned;

    /// <summary>ASCII, Latin-1 and a few symbols the screens use (multiplication sign, ellipsis, bullet, arrows).</summary>
    internal static int[] Codepoints { get; } = [.. Enumerable.Range(32, 256 - 32), 0x2026, 0x2022, 0x2190, 0x2192, 0x2605, 0x2764];

    /// <param name="prepared">The glyphs already rasterised (see <see cref="Prepare"/>); null to do it here.</param>
    public GameFont(Pixels? prepared = null)
    {
        Font = Raylib.GetFontDefault();
        using Pixels? pixels = prepared ?? Prepare();
        if (pixels is null || !pixels.TryTake(out GlyphInfo* glyphs, out Rectangle* recs, out int count, out Image atlas))
            return;
        // The mip chain was built with the atlas, so the upload is the whole work here: the GPU's own mipmap
        // generation is slow on a software renderer and would hold up the first frame.
        Texture2D texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Font font = new()
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        if (!Raylib.IsFontValid(font))
        {
            Console.Error.WriteLine("warning: could not load the font; using the built-in font");
            Raylib.UnloadFont(font);
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
        owned = true;
    }

    public Font Font { get; }

    /// <summary>Letter spacing that looks right for this font at a given size.</summary>
    public float Spacing(float size) => owned ? size * 0.02f : size / 10f;

    /// <summary>
    /// Reads the font file, rasterises the glyphs, packs them into an atlas and builds its mip chain: all on the CPU,
    /// so it may run on any thread while the window opens. Null, with a warning, when the file is missing or unreadable.
    /// </summary>
    public static Pixels? Prepare()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"warning: font not found at {path}; using the built-in font");
            return null;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"warning: could not read the font {path} ({e.Message}); using the built-in font");
            return null;
        }
        int[] points = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* p = points)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, p, points.Length, FontType.Default);
        if (glyphs is null)
        {
            Console.Error.WriteLine($"warning: could not load the font {path}; using the built-in font");
            return null;
        }
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, BaseSize, GlyphPadding, 0);
        if (!Raylib.IsImageValid(atlas) || recs is null)
        {
            Raylib.UnloadFontData(glyphs, points.Length);
            Raylib.UnloadImage(atlas);
            Console.Error.WriteLine($"warning: could not lay out the font {path}; using the built-in font");
            return null;
        }
        Raylib.ImageMipmaps(&atlas);
        return new Pixels(glyphs, recs, points.Length, atlas);
    }

    public void Dispose()
    {
        if (owned)
            Raylib.UnloadFont(Font);
    }

    /// <summary>The font's CPU side, handed once to the window's thread; freed here if it never was.</summary>
    internal sealed class Pixels : IDisposable
    {
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private readonly int count;
        private Image atlas;

        internal Pixels(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
        {
            this.glyphs = glyphs;
            this.recs = recs;
            this.count = count;
            this.atlas = atlas;
        }

        /// <summary>Atlas image with its mip levels.</summary>
        public int Mipmaps => glyphs is null ? 0 : atlas.Mipmaps;

        internal bool TryTake(out GlyphInfo* takenGlyphs, out Rectangle* takenRecs, out int takenCount, out Image takenAtlas)
        {
            takenGlyphs = glyphs;
            takenRecs = recs;
            takenCount = count;
            takenAtlas = atlas;
            bool ok = glyphs is not null;
            glyphs = null;
            recs = null;
            atlas = default;
            return ok;
        }

        public void Dispose()
        {
            if (glyphs is null)
                return;
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
            glyphs = null;
        }
    }
}
