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
    public float Cost
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    /// <summary>Slab test of a ray given as origin and per-axis inverse direction, within [0, maxT]; gives the entry distance.</summary>
    public bool RayOverlaps(Vector3 origin, Vector3 invDir, float maxT, out float enter)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        // NaN from 0 * inf (origin on a slab face of a parallel ray) must not reject, so compare in the keeping direction.
        enter = MathF.Max(MathF.Max(Nz(tMin.X, float.NegativeInfinity), Nz(tMin.Y, float.NegativeInfinity)), MathF.Max(Nz(tMin.Z, float.NegativeInfinity), 0f));
        float exit = MathF.Min(MathF.Min(Nz(tMax.X, float.PositiveInfinity), Nz(tMax.Y, float.PositiveInfinity)), MathF.Min(Nz(tMax.Z, float.PositiveInfinity), maxT));
        return enter <= exit;
    }

    private static float Nz(float v, float fallback) => float.IsNaN(v) ? fallback : v;
}
