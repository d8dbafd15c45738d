using System.Numerics;

namespace Outgrow.Engine.UI;

/// <summary>One picture for the atlas: straight (not premultiplied) RGBA pixels, rows top to bottom.</summary>
/// <param name="Border">Slice borders in pixels (left, top, right, bottom) for sliced drawing.</param>
public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, Vector4 Border = default);

/// <summary>Where a sprite sits in the atlas page, in pixels.</summary>
public readonly record struct AtlasSprite(int X, int Y, int Width, int Height, Vector4 Border);

/// <summary>
/// Every UI sprite packed into one RGBA page, built once at start; the desktop layer uploads the page as one
/// texture. Packing is by shelves, tallest first, with a transparent gutter so filtering never bleeds.
/// </summary>
public sealed class SpriteAtlas
{
    private const int Gutter = 2;
    private readonly Dictionary<string, AtlasSprite> sprites = new(StringComparer.Ordinal);

    private SpriteAtlas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The page's RGBA bytes, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    public int Count => sprites.Count;
    public IEnumerable<string> Names => sprites.Keys;

    public bool TryGet(string name, out AtlasSprite sprite) => sprites.TryGetValue(name, out sprite);

    public bool Contains(string name) => sprites.ContainsKey(name);

    /// <summary>Packs the images into a page of the given width; the height grows to a power of two that fits.</summary>
    public static SpriteAtlas Build(IReadOnlyList<SpriteImage> images, int width = 2048)
    {
        ArgumentNullException.ThrowIfNull(images);
        var order = new List<SpriteImage>(images);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (SpriteImage image in order)
        {
            if (image.Rgba.Length != image.Width * image.Height * 4)
                throw new ArgumentException($"Sprite {image.Name} has {image.Rgba.Length} bytes for {image.Width}x{image.Height}.", nameof(images));
            if (image.Width + (2 * Gutter) > width)
                throw new ArgumentException($"Sprite {image.Name} is wider than the atlas page.", nameof(images));
            if (!seen.Add(image.Name))
                throw new ArgumentException($"Sprite {image.Name} is given twice.", nameof(images));
        }
        order.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));

        var places = new (int X, int Y)[order.Count];
        int x = Gutter, y = Gutter, shelf = 0;
        for (int i = 0; i < order.Count; i++)
        {
            SpriteImage image = order[i];
            if (x + image.Width + Gutter > width)
            {
                x = Gutter;
                y += shelf + Gutter;
                shelf = 0;
            }
            places[i] = (x, y);
            x += image.Width + Gutter;
            shelf = Math.Max(shelf, image.Height);
        }
        int needed = y + shelf + Gutter;
        int height = 64;
        while (height < needed)
            height *= 2;

        var atlas = new SpriteAtlas(width, height);
        for (int i = 0; i < order.Count; i++)
        {
            SpriteImage image = order[i];
            (int px, int py) = places[i];
            for (int row = 0; row < image.Height; row++)
                Array.Copy(image.Rgba, row * image.Width * 4, atlas.Pixels, (((py + row) * width) + px) * 4, image.Width * 4);
            atlas.sprites.Add(image.Name, new AtlasSprite(px, py, image.Width, image.Height, image.Border));
        }
        return atlas;
    }

    /// <summary>The atlas a world's screens draw from, once the content has set it.</summary>
    public static SpriteAtlas? For(World world) => world.GetService<SpriteAtlas>();
}
