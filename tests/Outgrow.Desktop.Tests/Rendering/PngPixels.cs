using System.Numerics;
using Raylib_cs;
using EColor = Outgrow.Engine.Rendering.Color;

namespace Outgrow.Desktop.Tests.Rendering;

/// <summary>A PNG decoded by raylib (no window needed) into managed pixels, with the few statistics the tests ask for.</summary>
internal sealed class PngPixels
{
    private readonly Color[] colors;

    private PngPixels(Image image)
    {
        Width = image.Width;
        Height = image.Height;
        colors = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                colors[(y * Width) + x] = Raylib.GetImageColor(image, x, y);
        }
    }

    public int Width { get; }
    public int Height { get; }

    public static PngPixels Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image))
                throw new InvalidDataException($"'{path}' is not an image raylib can read.");
            return new PngPixels(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixel at (x, y) from the top left, channels 0..1.</summary>
    public Vector3 At(int x, int y)
    {
        Color c = colors[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    public Vector3 Average(int x, int y, int radius)
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                sum += At(x + dx, y + dy);
                n++;
            }
        }
        return sum / n;
    }

    public double LumaStandardDeviation() => LumaStandardDeviation(0, 0, Width, Height);

    /// <summary>Spread of brightness inside a rectangle (clipped to the image): near 0 for a flat fill.</summary>
    public double LumaStandardDeviation(int x, int y, int width, int height)
    {
        double sum = 0, sq = 0;
        int x0 = Math.Clamp(x, 0, Width), y0 = Math.Clamp(y, 0, Height);
        int x1 = Math.Clamp(x + width, 0, Width), y1 = Math.Clamp(y + height, 0, Height);
        int n = Math.Max(1, (x1 - x0) * (y1 - y0));
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                Color c = colors[(py * Width) + px];
                double l = (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
                sum += l;
                sq += l * l;
            }
        }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, (sq / n) - (mean * mean)));
    }
}

/// <summary>Colour distance that ignores how brightly a surface is lit: compares channels scaled to the brightest.</summary>
internal static class Chroma
{
    public static float Distance(Vector3 seen, EColor reference)
    {
        var r = new Vector3(reference.R, reference.G, reference.B);
        return Vector3.Distance(Normalize(seen), Normalize(r));
    }

    private static Vector3 Normalize(Vector3 c) => c / MathF.Max(1e-3f, MathF.Max(c.X, MathF.Max(c.Y, c.Z)));
}
