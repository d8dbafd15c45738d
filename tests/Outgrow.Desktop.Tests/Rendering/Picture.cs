/*
 * Holds pixels as one managed byte array that the image tests load, alter, filter and save. Load
 * copies out of raylib's native memory, and Save lends the array back to raylib for the length of
 * one call. Halved and Blurred read through the indexer and write into a new Picture, leaving the
 * source unchanged.
 */
using Raylib_cs;

namespace Outgrow.Desktop.Tests.Rendering;

/// <summary>An RGBA picture in managed memory, read and written as PNG by raylib's image code (no window needed).</summary>
internal sealed class Picture
{
    /// <summary>
    /// Without an array the picture starts with every byte zero, alpha included. A given array is
    /// kept, not copied, so the caller shares it with the picture.
    /// </summary>
    public Picture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a picture size");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
            throw new ArgumentException($"{Rgba.Length} bytes do not make a {width}x{height} picture", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes a pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    public static unsafe Picture Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image))
                throw new InvalidDataException($"'{path}' is not an image raylib can read.");
            // Forces four bytes a pixel, which the copy below relies on for its length. The image
            // is passed by ref, so the finally block frees the converted data.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = new Picture(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, picture.Rgba.Length).CopyTo(picture.Rgba);
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public unsafe void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Pins the array so the garbage collector can't move it while raylib reads the pointer.
        // The image isn't unloaded, because its data belongs to managed memory.
        fixed (byte* data = Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"could not write '{full}'");
        }
    }

    public Picture Clone() => new(Width, Height, (byte[])Rgba.Clone());

    /// <summary>Half the size each way, every pixel the mean of the four it covers (an odd last row or column is dropped).</summary>
    public Picture Halved()
    {
        // A side of 1 stays 1; the clamps below then read its only row or column twice. A width of
        // 5 gives 2: columns 0-1 and 2-3.
        var half = new Picture(Math.Max(1, Width / 2), Math.Max(1, Height / 2));
        for (int y = 0; y < half.Height; y++)
        {
            for (int x = 0; x < half.Width; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    int sum = this[Math.Min(2 * x, Width - 1), Math.Min(2 * y, Height - 1), c]
                        + this[Math.Min((2 * x) + 1, Width - 1), Math.Min(2 * y, Height - 1), c]
                        + this[Math.Min(2 * x, Width - 1), Math.Min((2 * y) + 1, Height - 1), c]
                        + this[Math.Min((2 * x) + 1, Width - 1), Math.Min((2 * y) + 1, Height - 1), c];
                    // Adding 2 rounds to nearest: a sum of 10 gives 3. The largest sum, 1020,
                    // gives 255, so the cast can't overflow.
                    half.Rgba[half.Index(x, y) + c] = (byte)((sum + 2) / 4);
                }
            }
        }
        return half;
    }

    /// <summary>A 3×3 box blur (edges clamped): takes the edge off sub-pixel differences in how lines are rasterised.</summary>
    public Picture Blurred()
    {
        // A separate target keeps the neighbours read below unblurred.
        var blurred = new Picture(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                            sum += this[Math.Clamp(x + dx, 0, Width - 1), Math.Clamp(y + dy, 0, Height - 1), c];
                    }
                    // Nine samples, rounded to nearest: a lone 255 among zeros becomes (255 + 4) /
                    // 9 = 28.
                    blurred.Rgba[blurred.Index(x, y) + c] = (byte)((sum + 4) / 9);
                }
            }
        }
        return blurred;
    }

    /// <summary>
    /// Only the array's own bounds are checked: x = Width reads the first pixel of the next row, so
    /// callers clamp first.
    /// </summary>
    public int this[int x, int y, int channel] => Rgba[Index(x, y) + channel];

    /// <summary>
    /// Offset of the pixel's red byte: in a picture 270 wide, (10, 2) is at (540 + 10) * 4 = 2200.
    /// </summary>
    public int Index(int x, int y) => ((y * Width) + x) * 4;
}
