using System.Numerics;

namespace Outgrow.Game.Combat;

/// <summary>Pure 2D tests shared by the attack areas.</summary>
public static class Intersection
{
    /// <summary>
    /// Whether segments p1–p2 and p3–p4 meet (bounding boxes first, then the signed-area test). Parallel and
    /// collinear segments never meet; touching at an end point does. The point is written only on success.
    /// </summary>
    public static bool IsLineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, ref Vector2 intersection)
    {
        float ax = p2.X - p1.X, bx = p3.X - p4.X;
        float lo = ax < 0 ? p2.X : p1.X, hi = ax < 0 ? p1.X : p2.X;
        if (bx > 0)
        {
            if (hi < p4.X || p3.X < lo)
                return false;
        }
        else if (hi < p3.X || p4.X < lo)
        {
            return false;
        }

        float ay = p2.Y - p1.Y, by = p3.Y - p4.Y;
        lo = ay < 0 ? p2.Y : p1.Y;
        hi = ay < 0 ? p1.Y : p2.Y;
        if (by > 0)
        {
            if (hi < p4.Y || p3.Y < lo)
                return false;
        }
        else if (hi < p3.Y || p4.Y < lo)
        {
            return false;
        }

        float cx = p1.X - p3.X, cy = p1.Y - p3.Y;
        float f = (ay * bx) - (ax * by);
        float d = (by * cx) - (bx * cy);
        float e = (ax * cy) - (ay * cx);
        if (f > 0)
        {
            if (d < 0 || d > f || e < 0 || e > f)
                return false;
        }
        else if (d > 0 || d < f || f == 0 || e > 0 || e < f)
        {
            return false;
        }

        intersection = new Vector2(p1.X + (ax * d / f), p1.Y + (ay * d / f));
        return true;
    }

    public static bool IsLineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        Vector2 unused = default;
        return IsLineIntersection(p1, p2, p3, p4, ref unused);
    }

    /// <summary>
    /// Whether a circle (x, y centre, z radius) overlaps an axis-aligned rectangle packed as
    /// (smallest x, largest y, largest x, smallest y). Touching alone does not count.
    /// </summary>
    public static bool IsRectangleIntersectWithCircle(Vector4 rectangle, Vector3 circle)
    {
        float nx = Math.Clamp(circle.X, rectangle.X, rectangle.Z);
        float ny = Math.Clamp(circle.Y, rectangle.W, rectangle.Y);
        float dx = circle.X - nx, dy = circle.Y - ny;
        return (dx * dx) + (dy * dy) < circle.Z * circle.Z;
    }
}
