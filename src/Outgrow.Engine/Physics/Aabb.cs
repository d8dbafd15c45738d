using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>An axis-aligned bounding box.</summary>
public readonly struct Aabb(Vector3 min, Vector3 max)
{
    public readonly Vector3 Min = min;
    public readonly Vector3 Max = max;

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Aabb FromCenter(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(in Aabb other) =>
        Min.X <= other.Min.X && Min.Y <= other.Min.Y && Min.Z <= other.Min.Z &&
        Max.X >= other.Max.X && Max.Y >= other.Max.Y && Max.Z >= other.Max.Z;

    public Aabb Union(in Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Aabb Expand(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>The box grown to cover itself moved by <paramref name="delta"/>.</summary>
    public Aabb Sweep(Vector3 delta) => new(Vector3.Min(Min, Min + delta), Vector3.Max(Max, Max + delta));

    /// <summary>Half the surface area; the tree's insertion cost.</summary>
    internal float Cost
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    /// <summary>
    /// Slab test of a ray given as origin and per-axis inverse direction, within [0, maxT]; gives the entry distance.
    /// The inverse direction must be finite (see <see cref="InverseDirection"/>), so no slab yields NaN.
    /// </summary>
    internal bool RayOverlaps(Vector3 origin, Vector3 invDir, float maxT, out float enter)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float a = lo.X > lo.Y ? lo.X : lo.Y;
        float b = lo.Z > 0f ? lo.Z : 0f;
        enter = a > b ? a : b;
        float c = hi.X < hi.Y ? hi.X : hi.Y;
        float d = hi.Z < maxT ? hi.Z : maxT;
        float exit = c < d ? c : d;
        return enter <= exit;
    }

    /// <summary>1 / dir per axis, with zero components nudged so the slab test stays finite.</summary>
    internal static Vector3 InverseDirection(Vector3 dir) => new(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));

    private static float Inverse(float v) => 1f / (MathF.Abs(v) > 1e-20f ? v : 1e-20f);
}
