/*
 * Answers ray, sphere-sweep, distance and overlap questions about colliders without keeping state
 * of its own. Each query branches on the collider's kind: boxes are worked out in their local
 * frame, planes are level and infinite at Position.Y, and the rest are reduced by Core to a
 * segment with a radius. CapsuleDistance carries most of the overlap logic, since OverlapsSphere
 * and Overlap only test the sign of its result, while plane pairs and box pairs take shorter
 * routes. Cast directions must be unit length, or t is no longer a distance.
 */
using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>
/// Per-collider queries. Spheres and capsules are both a segment with a radius (a sphere's segment has zero length),
/// so most routines treat them as one rounded segment.
/// </summary>
internal static class ShapeQueries
{
    /// <summary>
    /// A type without a case of its own becomes a bare point at its position, so callers must
    /// branch off boxes and planes before relying on the result.
    /// </summary>
    public static void Core(Collider c, out Vector3 a, out Vector3 b, out float radius)
    {
        switch (c)
        {
            case SphereCollider s:
                a = b = s.Position;
                radius = s.Radius;
                break;
            case CapsuleCollider k:
                a = k.SegmentA;
                b = k.SegmentB;
                radius = k.Radius;
                break;
            default:
                a = b = c.Position;
                radius = 0f;
                break;
        }
    }

    /// <summary>First entry of a unit-direction ray, not counting a collider the ray starts inside.</summary>
    public static bool Raycast(Collider c, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        normal = default;
        switch (c.Kind)
        {
            case ShapeKind.Box:
                {
                    var box = (BoxCollider)c;
                    // In the box's frame its faces line up with the axes, so HalfExtents alone
                    // describes it; t is used as it comes back, and only the normal needs turning
                    // to world space.
                    if (!Geometry.RayBox(c.ToLocal(origin), c.ToLocalDirection(dir), box.HalfExtents, out t, out var n))
                    {
                        return false;
                    }
                    normal = c.ToWorldDirection(n);
                    return true;
                }
            case ShapeKind.Plane:
                {
                    float h = c.Position.Y;
                    t = 0f;
                    // Only a ray from above that heads down can hit. This also keeps the division
                    // below away from a zero dir.Y.
                    if (origin.Y <= h || dir.Y >= 0f)
                    {
                        return false;
                    }
                    // From height 3 towards a plane at 1 with dir.Y = -0.5, t = 2 / 0.5 = 4.
                    t = (origin.Y - h) / -dir.Y;
                    normal = Vector3.UnitY;
                    return true;
                }
            default:
                {
                    Core(c, out var a, out var b, out float r);
                    if (!Geometry.RayCapsule(origin, dir, a, b, r, out t))
                    {
                        return false;
                    }
                    var p = origin + dir * t;
                    // The normal runs from the nearest axis point out to the hit. With a zero
                    // radius the two coincide, so the ray's reverse stands in.
                    normal = SafeNormalize(p - Geometry.ClosestOnSegment(p, a, b), -dir);
                    return true;
                }
        }
    }

    /// <summary>First contact of a sphere swept along a unit direction, not counting colliders it starts overlapping.</summary>
    public static bool SphereCast(Collider c, Vector3 origin, float radius, Vector3 dir, out float t, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        bool hit;
        switch (c.Kind)
        {
            case ShapeKind.Box:
                // Sweeping a sphere equals casting its centre as a ray against the shape grown by
                // the sphere's radius, which rounds a box's edges and corners. The plane is raised
                // and the capsule thickened for the same reason.
                hit = Geometry.RayRoundedBox(c.ToLocal(origin), c.ToLocalDirection(dir), ((BoxCollider)c).HalfExtents, radius, out t);
                break;
            case ShapeKind.Plane:
                {
                    float h = c.Position.Y + radius;
                    t = 0f;
                    hit = origin.Y > h && dir.Y < 0f;
                    if (hit)
                    {
                        t = (origin.Y - h) / -dir.Y;
                    }
                    break;
                }
            default:
                {
                    Core(c, out var a, out var b, out float r);
                    hit = Geometry.RayCapsule(origin, dir, a, b, r + radius, out t);
                    break;
                }
        }
        if (!hit)
        {
            return false;
        }
        var center = origin + dir * t;
        // The cast yields the sphere's centre at contact, so the touching point still has to be
        // found on the collider itself, not on the grown shape.
        point = c.Kind == ShapeKind.Plane ? center with { Y = c.Position.Y } : SurfacePoint(c, center);
        normal = SafeNormalize(center - point, -dir);
        return true;
    }

    /// <summary>The collider's surface point nearest to an outside point.</summary>
    private static Vector3 SurfacePoint(Collider c, Vector3 p)
    {
        if (c.Kind == ShapeKind.Box)
        {
            return c.ClosestPoint(p);
        }
        Core(c, out var a, out var b, out float r);
        var q = Geometry.ClosestOnSegment(p, a, b);
        // A point on the axis has no outward direction, so straight up is chosen.
        return q + SafeNormalize(p - q, Vector3.UnitY) * r;
    }

    /// <summary>
    /// Passing the centre as both ends makes the segment a sphere; a distance of exactly zero
    /// counts as overlap.
    /// </summary>
    public static bool OverlapsSphere(Collider c, Vector3 center, float radius) =>
        CapsuleDistance(c, center, center, radius, out _, out _) <= 0f;

    /// <summary>
    /// Signed surface distance between the collider and a rounded segment (negative when they overlap);
    /// <paramref name="normal"/> points from the collider towards the segment.
    /// </summary>
    public static float CapsuleDistance(Collider c, Vector3 a, Vector3 b, float r, out Vector3 normal, out Vector3 pointOnCollider)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box:
                {
                    var box = (BoxCollider)c;
                    var h = box.HalfExtents;
                    var la = c.ToLocal(a);
                    if (a == b)
                    {
                        // A sphere: the clamped centre is the closest point, or the nearest face when inside.
                        var q = Vector3.Clamp(la, -h, h);
                        var d = la - q;
                        float d2p = d.LengthSquared();
                        // A centre on or inside the box clamps to itself and leaves no direction,
                        // so it falls through to the penetration test. Outside, with half extents
                        // of 1, a centre at (3, 0, 0) and r = 0.5, the result is 2 - 0.5 = 1.5.
                        if (d2p > 0f)
                        {
                            float lenp = MathF.Sqrt(d2p);
                            normal = c.ToWorldDirection(d / lenp);
                            pointOnCollider = c.ToWorld(q);
                            return lenp - r;
                        }
                    }
                    var lb = a == b ? la : c.ToLocal(b);
                    // Touching segments must leave here, because the code after it divides by the
                    // gap between segment and box.
                    if (Geometry.SegmentTouchesBox(la, lb, h))
                    {
                        float depth = Geometry.SegmentBoxPenetration(la, lb, h, out var n);
                        normal = c.ToWorldDirection(n);
                        pointOnCollider = c.ClosestPoint((a + b) * 0.5f);
                        // The radius deepens the overlap: depth 0.2 with r = 0.5 gives -0.7.
                        return -depth - r;
                    }
                    float d2 = Geometry.ClosestSegmentBoxOutside(la, lb, h, out var onSeg, out var onBox);
                    float len = MathF.Sqrt(d2);
                    normal = c.ToWorldDirection((onSeg - onBox) / len);
                    pointOnCollider = c.ToWorld(onBox);
                    return len - r;
                }
            case ShapeKind.Plane:
                {
                    float h = c.Position.Y;
                    var low = a.Y < b.Y ? a : b;
                    // On a nearly level segment the midpoint is used, so tiny height changes don't
                    // make the contact jump between ends.
                    if (MathF.Abs(a.Y - b.Y) < 1e-5f)
                    {
                        low = (a + b) * 0.5f;
                    }
                    normal = Vector3.UnitY;
                    pointOnCollider = low with { Y = h };
                    return low.Y - h - r;
                }
            default:
                {
                    Core(c, out var ca, out var cb, out float cr);
                    float d2 = Geometry.ClosestSegmentSegment(a, b, ca, cb, out var onSeg, out var onOther);
                    float len = MathF.Sqrt(d2);
                    // Crossing axes give no direction to divide by, so up is used and the distance
                    // comes out near -(r + cr).
                    normal = len > 1e-7f ? (onSeg - onOther) / len : Vector3.UnitY;
                    pointOnCollider = onOther + normal * cr;
                    return len - r - cr;
                }
        }
    }

    /// <summary>Whether two colliders' shapes overlap (touching counts).</summary>
    public static bool Overlap(Collider x, Collider y)
    {
        if (x.Kind == ShapeKind.Plane)
        {
            (x, y) = (y, x);
        }
        // The swap above has moved any plane into y. If x is still a plane, both are, and two
        // planes never count as overlapping.
        if (y.Kind == ShapeKind.Plane)
        {
            // A box's or capsule's bounds reach exactly as low as its lowest point.
            return x.Kind != ShapeKind.Plane && x.Bounds.Min.Y <= y.Position.Y;
        }
        if (x.Kind == ShapeKind.Box && y.Kind == ShapeKind.Box)
        {
            return BoxBox.Separation((BoxCollider)x, (BoxCollider)y) <= 0f;
        }
        // At most one box is left here. It must end up in y, because Core would shrink a box in x
        // to a point.
        if (x.Kind == ShapeKind.Box)
        {
            (x, y) = (y, x);
        }
        Core(x, out var a, out var b, out float r);
        return CapsuleDistance(y, a, b, r, out _, out _) <= 0f;
    }

    /// <summary>
    /// Vectors no longer than about 1e-7 give the fallback, which is returned as passed and so must
    /// already be unit length.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len2 = v.LengthSquared();
        return len2 > 1e-14f ? v / MathF.Sqrt(len2) : fallback;
    }
}
