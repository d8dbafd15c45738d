/*
 * Two keyed lookups, one for colours and one for numbers, that share the same scheme. The
 * constructors reject an empty key list and sort the rest by time, and Evaluate relies on both
 * when it reads the first key and scans forward for the first segment that reaches t.
 */
namespace Outgrow.Engine.Rendering;

/// <summary>Colour keyed over 0..1 (a particle's life), linear between keys and held past the ends.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        // Sorting into a new array also detaches it from the caller's. The sort is stable, so keys
        // with equal times keep their given order and form a hard step.
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public static ColorGradient Constant(Color c) => new((0f, c));

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time)
            return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                // The floor on the divisor only matters for keys closer than 1e-6.
                return Color.Lerp(c0, c1, (t - t0) / MathF.Max(t1 - t0, 1e-6f));
            }
        }
        return keys[^1].Color;
    }
}

/// <summary>Number keyed over 0..1, linear between keys and held past the ends.</summary>
public sealed class FloatCurve
{
    private readonly (float Time, float Value)[] keys;

    public FloatCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public static FloatCurve Constant(float v) => new((0f, v));

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                // With keys (0, 2) and (0.5, 6), t = 0.25 gives 2 + 4 * 0.25 / 0.5 = 4.
                return v0 + ((v1 - v0) * (t - t0) / MathF.Max(t1 - t0, 1e-6f));
            }
        }
        return keys[^1].Value;
    }
}
