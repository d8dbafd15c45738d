/*
 * Draws simple shapes into a byte array, row by row with four bytes per pixel, and encodes it as
 * PNG. The gradient overwrites pixels, while discs and rectangles blend over what is there, so the
 * order of calls decides what ends up on top.
 */
namespace Outgrow.Server.Creatives;

/// <summary>An RGBA picture with the few shapes the sample creatives are drawn from.</summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Starts as all zeros, which is fully transparent black.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public readonly record struct Colour(byte R, byte G, byte B, byte A = 255)
    {
        /// <summary>
        /// Expects t from 0 (all a) to 1 (all b); fractions are cut off by the byte casts.
        /// </summary>
        public static Colour Mix(Colour a, Colour b, float t) => new(
            (byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)), (byte)(a.A + ((b.A - a.A) * t)));
    }

    public void VerticalGradient(Colour top, Colour bottom, int x0 = 0, int width = -1)
    {
        // A negative width means the full picture width. Columns are not clipped here, so the
        // caller keeps x0 to x0 + width inside the picture.
        width = width < 0 ? Width : width;
        for (int y = 0; y < Height; y++)
        {
            // A one-row picture would divide 0 by 0, so it takes the top colour.
            var c = Colour.Mix(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            for (int x = x0; x < x0 + width; x++)
                Set(x, y, c);
        }
    }

    /// <summary>A disc with a one-pixel soft edge.</summary>
    public void Disc(float cx, float cy, float radius, Colour c)
    {
        // The box reaches one pixel past the radius to include the soft edge, and is clipped to
        // the picture.
        int x0 = Math.Max(0, (int)(cx - radius - 1)), x1 = Math.Min(Width - 1, (int)(cx + radius + 1));
        int y0 = Math.Max(0, (int)(cy - radius - 1)), y1 = Math.Min(Height - 1, (int)(cy + radius + 1));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                // Measured from the pixel's centre: for radius 10, distance 9.5 is fully covered,
                // 10 is half and 10.5 is empty.
                float cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (cover > 0)
                    Blend(x, y, c, cover);
            }
        }
    }

    public void Rectangle(int x, int y, int w, int h, Colour c)
    {
        // Clipped on all sides; a zero or negative size draws nothing.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Blend(xx, yy, c, 1f);
        }
    }

    public byte[] ToPng() => PngWriter.Encode(Width, Height, Pixels);

    private void Set(int x, int y, Colour c)
    {
        int i = ((y * Width) + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    private void Blend(int x, int y, Colour c, float cover)
    {
        int i = ((y * Width) + x) * 4;
        // Coverage and the colour's own alpha multiply: half coverage at alpha 128 gives about
        // 0.25.
        float a = cover * c.A / 255f;
        Pixels[i] = (byte)(Pixels[i] + ((c.R - Pixels[i]) * a));
        Pixels[i + 1] = (byte)(Pixels[i + 1] + ((c.G - Pixels[i + 1]) * a));
        Pixels[i + 2] = (byte)(Pixels[i + 2] + ((c.B - Pixels[i + 2]) * a));
        // Alpha keeps the larger value, so blending never makes a pixel more transparent.
        Pixels[i + 3] = (byte)Math.Max(Pixels[i + 3], (byte)(255 * a));
    }
}
