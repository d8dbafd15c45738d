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

    private readonly bool owned;

    public GameFont()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        Font = Raylib.GetFontDefault();
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"warning: font not found at {path}; using the built-in font");
            return;
        }
        // ASCII, Latin-1 and a few symbols the screens use (multiplication sign, ellipsis, bullet, arrows).
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++)
            codepoints.Add(c);
        codepoints.AddRange([0x2026, 0x2022, 0x2190, 0x2192, 0x2605, 0x2764]);
        int[] points = [.. codepoints];
        Font loaded = Raylib.LoadFontEx(path, BaseSize, points, points.Length);
        if (!Raylib.IsFontValid(loaded))
        {
            Console.Error.WriteLine($"warning: could not load the font {path}; using the built-in font");
            return;
        }
        Raylib.GenTextureMipmaps(ref loaded.Texture);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        Font = loaded;
        owned = true;
    }

    public Font Font { get; }

    /// <summary>Letter spacing that looks right for this font at a given size.</summary>
    public float Spacing(float size) => owned ? size * 0.02f : size / 10f;

    public void Dispose()
    {
        if (owned)
            Raylib.UnloadFont(Font);
    }
}
