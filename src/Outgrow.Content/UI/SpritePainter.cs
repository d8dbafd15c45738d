/*
 * Rasterises shapes into a buffer of float colours and turns the result into a byte image. The
 * static factories return shape and paint closures, which do no work until Fill calls them at each
 * pixel centre, with y growing downwards. Each Fill blends over the earlier ones in the shared
 * buffer, so callers paint from back to front and finish with ToImage.
 */
using System.Numerics;
using Outgrow.Engine.UI;

namespace Outgrow.Content.UI;

/// <summary>
/// A small software painter for the UI sprites: shapes given as signed distance functions, covered with one
/// pixel of anti-aliasing and blended over what is already there. Colours are straight RGBA in 0..1.
/// </summary>
internal sealed class SpritePainter
{
    private readonly Vector4[] pixels;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Distance from a pixel centre to a shape's edge: negative inside.</summary>
    public delegate float Shape(Vector2 p);

    /// <summary>A colour for a pixel, for gradients.</summary>
    public delegate Vector4 Paint(Vector2 p);

    public SpritePainter Fill(Shape shape, Vector4 color) => Fill(shape, _ => color);

    public SpritePainter Fill(Shape shape, Paint paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Coverage is 0.5 on the edge, 1 from half a pixel inside and 0 from half a pixel
                // outside; a distance of 0.2 gives 0.3.
                float coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                if (coverage <= 0f)
                    continue;
                Vector4 src = paint(p);
                src.W *= coverage;
                ref Vector4 dst = ref pixels[(y * Width) + x];
                float a = src.W + (dst.W * (1f - src.W));
                // A transparent paint over an empty pixel gives a = 0, and the division below
                // would store NaN.
                if (a <= 0f)
                    continue;
                // The sum is weighted by alpha, so dividing by a makes it straight again:
                // half-covered white over an empty pixel stays white at alpha 0.5.
                var rgb = ((new Vector3(src.X, src.Y, src.Z) * src.W) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W))) / a;
                dst = new Vector4(rgb, a);
            }
        }
        return this;
    }

    public SpriteImage ToImage(string name, Vector4 border = default)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            Vector4 c = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One);
            bytes[(i * 4) + 0] = (byte)MathF.Round(c.X * 255f);
            bytes[(i * 4) + 1] = (byte)MathF.Round(c.Y * 255f);
            bytes[(i * 4) + 2] = (byte)MathF.Round(c.Z * 255f);
            bytes[(i * 4) + 3] = (byte)MathF.Round(c.W * 255f);
        }
        return new SpriteImage(name, Width, Height, bytes, border);
    }

    // Shapes.

    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - (thickness / 2f);

    public static Shape RoundRect(float x, float y, float w, float h, float r) => p =>
    {
        var half = new Vector2(w / 2f, h / 2f);
        // Folds the point into one quadrant, relative to the corner circle's centre. For
        // RoundRect(0, 0, 64, 64, 32) at its middle, q is (0, 0) and the distance is -32.
        Vector2 q = Vector2.Abs(p - new Vector2(x, y) - half) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    public static Shape Capsule(Vector2 a, Vector2 b, float r) => p => SegmentDistance(p, a, b) - r;

    public static Shape Polygon(params Vector2[] points) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, points[j], points[i]));
            Vector2 a = points[i], b = points[j];
            // Even-odd test: each edge crossed towards +X flips the state. The Y comparison comes
            // first, so a horizontal edge never reaches the division by b.Y - a.Y.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
                inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>
    /// Alternates outer and inner radii, so 5 points give 10 vertices 36 degrees apart. With y
    /// downwards, a turn of -90 puts the first tip straight up.
    /// </summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float turn = -90f)
    {
        var vertices = new Vector2[points * 2];
        for (int i = 0; i < vertices.Length; i++)
        {
            float a = (turn + (i * 180f / points)) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            vertices[i] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return Polygon(vertices);
    }

    public static Shape Union(Shape a, Shape b) => p => MathF.Min(a(p), b(p));

    /// <summary>
    /// Taking the larger distance leaves a point inside only when it is inside a and outside b.
    /// </summary>
    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    public static Shape Grow(Shape a, float by) => p => a(p) - by;

    public static Paint Vertical(Vector4 top, Vector4 bottom, float y0, float y1) => p => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f));

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        // A segment of almost no length counts as the point a, which avoids dividing by zero.
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
