using Raylib_cs;

namespace Outgrow.Desktop.Rendering;

/// <summary>
/// Textures by the names materials, billboards and particles use. A few soft shapes are generated at start;
/// the game registers or loads the rest. An unknown name draws white and is reported once.
/// </summary>
public sealed class TextureLibrary : IDisposable
{
    public const string White = "white";

    /// <summary>Round shadow: opaque centre fading smoothly to nothing at the edge.</summary>
    public const string Blob = "blob";

    /// <summary>Soft round dot for particles.</summary>
    public const string Particle = "particle";

    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> owned = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly Texture2D white;

    public TextureLibrary()
    {
        white = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        textures[White] = white;
        Add(Blob, Radial(128, inner: 0.25f, falloff: 1.3f), owns: true);
        Add(Particle, Radial(64, inner: 0.35f, falloff: 1.6f), owns: true);
    }

    public Texture2D WhiteTexture => white;

    /// <summary>The texture for a name; white for null or unknown names.</summary>
    public Texture2D Get(string? name)
    {
        if (name is null)
            return white;
        if (textures.TryGetValue(name, out Texture2D t))
            return t;
        if (reportedMissing.Add(name))
            Console.Error.WriteLine($"Texture '{name}' is not loaded; drawing it white.");
        return white;
    }

    /// <summary>Adds a texture made elsewhere; with <paramref name="owns"/> this library unloads it.</summary>
    public void Add(string name, Texture2D texture, bool owns)
    {
        Remove(name);
        textures[name] = texture;
        if (owns)
            owned.Add(name);
    }

    /// <summary>Loads an image file under a name; throws when raylib cannot read it.</summary>
    public void Load(string name, string path)
    {
        Texture2D t = Raylib.LoadTexture(path);
        if (!Raylib.IsTextureValid(t))
            throw new InvalidOperationException($"Texture '{name}' could not be loaded from '{path}'.");
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Add(name, t, owns: true);
    }

    public void Remove(string name)
    {
        if (textures.Remove(name, out Texture2D old) && owned.Remove(name))
            Raylib.UnloadTexture(old);
    }

    public void Dispose()
    {
        foreach (string name in owned)
            Raylib.UnloadTexture(textures[name]);
        owned.Clear();
        textures.Clear();
        textures[White] = white;
    }

    /// <summary>A white disc whose alpha is 1 inside <paramref name="inner"/> and eases to 0 at the rim.</summary>
    private static unsafe Texture2D Radial(int size, float inner, float falloff)
    {
        var pixels = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                float t = Math.Clamp((d - inner) / (1f - inner), 0f, 1f);
                float a = MathF.Pow(1f - (t * t * (3f - (2f * t))), falloff);
                int i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }
}
