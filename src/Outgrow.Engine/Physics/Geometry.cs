using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>Exact closest-point, distance and ray routines for the primitive shapes.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2; returns the squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Whether the local-space segment ab touches the box of half extents h centred at the origin.</summary>
    public static bool SegmentTouchesBox(Vector3 a, Vector3 b, Vector3 h)
    {
        var d = b - a;
        float t0 = 0f;
        float t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = Component(a, i);
            float di = Component(d, i);
            float hi = Component(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (o < -hi || o > hi)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / di;
            float ta = (-hi - o) * inv;
            float tb = (hi - o) * inv;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Closest points between a local-space segment and a box at the origin, for a segment that does not touch the box:
    /// the pair is at an endpoint against the box or on the segment against one of the twelve edges.
    /// </summary>
    public static float ClosestSegmentBoxOutside(Vector3 a, Vector3 b, Vector3 h, out Vector3 onSegment, out Vector3 onBox)
    {
        onSegment = a;
        onBox = Vector3.Clamp(a, -h, h);
        float best = (onSegment - onBox).LengthSquared();
        var qb = Vector3.Clamp(b, -h, h);
        float db = (b - qb).LengthSquared();
        if (db < best)
        {
            best = db;
            onSegment = b;
            onBox = qb;
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                EdgeOfBox(h, axis, corner, out var e0, out var e1);
                float d = ClosestSegmentSegment(a, b, e0, e1, out var cs, out var ce);
                if (d < best)
                {
                    best = d;
                    onSegment = cs;
                    onBox = ce;
                }
            }
        }
        return best;
    }

    /// <summary>One of the four box edges running along <paramref name="axis"/>, picked by the signs in <paramref name="corner"/>.</summary>
    public static void EdgeOfBox(Vector3 h, int axis, int corner, out Vector3 e0, out Vector3 e1)
    {
        float s1 = (corner & 1) == 0 ? -1f : 1f;
        float s2 = (corner & 2) == 0 ? -1f : 1f;
        switch (axis)
        {
            case 0:
                e0 = new Vector3(-h.X, s1 * h.Y, s2 * h.Z);
                e1 = new Vector3(h.X, s1 * h.Y, s2 * h.Z);
                break;
            case 1:
                e0 = new Vector3(s1 * h.X, -h.Y, s2 * h.Z);
                e1 = new Vector3(s1 * h.X, h.Y, s2 * h.Z);
                break;
            default:
                e0 = new Vector3(s1 * h.X, s2 * h.Y, -h.Z);
                e1 = new Vector3(s1 * h.X, s2 * h.Y, h.Z);
                break;
        }
    }

    /// <summary>
    /// For a local segment that touches the box, the shortest push (along a box axis or a segment×axis direction)
    /// that separates it. Returns the push depth; <paramref name="normal"/> points out of the box.
    /// </summary>
    public static float SegmentBoxPenetration(Vector3 a, Vector3 b, Vector3 h, out Vector3 normal)
    {
        var d = b - a;
        float best = float.MaxValue;
        normal = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
        {
            Vector3 axis;
            if (i < 3)
            {
                axis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            }
            else
            {
                axis = Vector3.Cross(d, i == 3 ? Vector3.UnitX : i == 4 ? Vector3.UnitY : Vector3.UnitZ);
                float len = axis.Length();
                if (len < 1e-6f)
                {
                    continue;
                }
                axis /= len;
            }
            float rb = MathF.Abs(axis.X) * h.X + MathF.Abs(axis.Y) * h.Y + MathF.Abs(axis.Z) * h.Z;
            float pa = Vector3.Dot(a, axis);
            float pb = Vector3.Dot(b, axis);
            float lo = MathF.Min(pa, pb);
            float hi = MathF.Max(pa, pb);
            float up = rb - lo;
            float down = hi + rb;
            if (up < best)
            {
                best = up;
                normal = axis;
            }
            if (down < best)
            {
                best = down;
                normal = -axis;
            }
        }
        return best;
    }

    /// <summary>Entry distance of a ray into a sphere; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        var m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        float b = Vector3.Dot(m, dir);
        t = 0f;
        if (c <= 0f || b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Entry distance of a ray into a capsule around segment ab; false when it misses or starts inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = float.MaxValue;
        if ((origin - ClosestOnSegment(origin, a, b)).LengthSquared() <= radius * radius)
        {
            return false;
        }
        var ba = b - a;
        var oa = origin - a;
        float baba = ba.LengthSquared();
        bool hit = false;
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, dir);
            float baoa = Vector3.Dot(ba, oa);
            float qa = baba - bard * bard;
            float qb = baba * Vector3.Dot(dir, oa) - baoa * bard;
            float qc = baba * oa.LengthSquared() - baoa * baoa - radius * radius * baba;
            // qc < 0 means the origin is inside the infinite cylinder: the caps handle that case.
            if (qa > 1e-9f * baba && qc >= 0f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y >= 0f && y <= baba)
                    {
                        t = tc;
                        hit = true;
                    }
                }
            }
        }
        if (RaySphere(origin, dir, a, radius, out float ts) && ts < t)
        {
            t = ts;
            hit = true;
        }
        if (RaySphere(origin, dir, b, radius, out ts) && ts < t)
        {
            t = ts;
            hit = true;
        }
        return hit;
    }

    /// <summary>Entry of a local-space ray into a box at the origin; false when it misses or starts inside.</summary>
    public static bool RayBox(Vector3 origin, Vector3 dir, Vector3 h, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = Component(origin, i);
            float d = Component(dir, i);
            float hi = Component(h, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -hi || o > hi)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / d;
            float ta = (-hi - o) * inv;
            float tb = (hi - o) * inv;
            float sign = -1f;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
                sign = 1f;
            }
            if (ta > tEnter)
            {
                tEnter = ta;
                enterAxis = i;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, tb);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        if (enterAxis < 0 || tEnter < 0f)
        {
            // Starts inside (or behind a face it never reaches).
            return false;
        }
        t = tEnter;
        normal = enterAxis == 0 ? new Vector3(enterSign, 0, 0) : enterAxis == 1 ? new Vector3(0, enterSign, 0) : new Vector3(0, 0, enterSign);
        return true;
    }

    /// <summary>Entry of a local-space ray into a box rounded by <paramref name="radius"/> (a box swept by a sphere).</summary>
    public static bool RayRoundedBox(Vector3 origin, Vector3 dir, Vector3 h, float radius, out float t)
    {
        t = float.MaxValue;
        if ((origin - Vector3.Clamp(origin, -h, h)).LengthSquared() <= radius * radius)
        {
            return false;
        }
        // The rounded box is the union of the box grown along each axis and twelve edge capsules;
        // from outside, the first entry into the union is the first entry into any part.
        bool hit = false;
        if (RayBox(origin, dir, h + new Vector3(radius, 0, 0), out float tp, out _) && tp < t)
        {
            t = tp;
            hit = true;
        }
        if (RayBox(origin, dir, h + new Vector3(0, radius, 0), out tp, out _) && tp < t)
        {
            t = tp;
            hit = true;
        }
        if (RayBox(origin, dir, h + new Vector3(0, 0, radius), out tp, out _) && tp < t)
        {
            t = tp;
            hit = true;
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                EdgeOfBox(h, axis, corner, out var e0, out var e1);
                if (RayCapsule(origin, dir, e0, e1, radius, out tp) && tp < t)
                {
                    t = tp;
                    hit = true;
                }
            }
        }
        return hit;
    }

    public static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>A unit vector perpendicular to <paramref name="n"/>, chosen deterministically.</summary>
    public static Vector3 Perpendicular(Vector3 n)
    {
        var p = MathF.Abs(n.X) < 0.57735f ? new Vector3(0, n.Z, -n.Y) : new Vector3(n.Y, -n.X, 0);
        return Vector3.Normalize(p);
    }
}
