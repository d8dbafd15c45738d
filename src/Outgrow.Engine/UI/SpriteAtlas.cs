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

    private const uint Magic = 0x4C544153; // "SATL"

    /// <summary>Writes the page and its sprite table, to be read back by <see cref="TryRead"/>.</summary>
    public void WriteTo(Stream stream)
    {
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(Width);
        writer.Write(Height);
        writer.Write(sprites.Count);
        foreach (var (name, s) in sprites)
        {
            writer.Write(name);
            writer.Write(s.X);
            writer.Write(s.Y);
            writer.Write(s.Width);
            writer.Write(s.Height);
            writer.Write(s.Border.X);
            writer.Write(s.Border.Y);
            writer.Write(s.Border.Z);
            writer.Write(s.Border.W);
        }
        writer.Write(Pixels);
    }

    /// <summary>An atlas written by <see cref="WriteTo"/>, or null if the bytes are not a whole, sound one.</summary>
    public static SpriteAtlas? TryRead(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
            if (reader.ReadUInt32() != Magic)
                return null;
            int width = reader.ReadInt32(), height = reader.ReadInt32(), count = reader.ReadInt32();
            if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || count < 0 || count > 100_000)
                return null;
            var atlas = new SpriteAtlas(width, height);
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                var sprite = new AtlasSprite(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                    new Vector4(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
                if (sprite.X < 0 || sprite.Y < 0 || sprite.Width < 0 || sprite.Height < 0 ||
                    sprite.X + sprite.Width > width || sprite.Y + sprite.Height > height || !atlas.sprites.TryAdd(name, sprite))
                    return null;
            }
            if (reader.Read(atlas.Pixels, 0, atlas.Pixels.Length) != atlas.Pixels.Length || reader.BaseStream.Position != bytes.Length)
                return null;
            return atlas;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The atlas a world's screens draw from, once the content has set it.</summary>
    public static SpriteAtlas? For(World world) => world.GetService<SpriteAtlas>();
}
