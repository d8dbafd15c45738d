using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>Double-precision point on the X–Z plane for baking, where rounding decides topology.</summary>
internal readonly record struct Vector2D(double X, double Y)
{
    public static Vector2D operator +(Vector2D a, Vector2D b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2D operator -(Vector2D a, Vector2D b) => new(a.X - b.X, a.Y - b.Y);

    public static Vector2D operator *(Vector2D a, double s) => new(a.X * s, a.Y * s);

    public static double Dot(Vector2D a, Vector2D b) => (a.X * b.X) + (a.Y * b.Y);

    public static double Cross(Vector2D a, Vector2D b) => (a.X * b.Y) - (a.Y * b.X);

    public Vector2D Normalized()
    {
        double length = Math.Sqrt((X * X) + (Y * Y));
        return length > 0 ? new Vector2D(X / length, Y / length) : this;
    }
}

/// <summary>Plane geometry shared by the bake and the queries. Vector2 holds world (X, Z).</summary>
internal static class Geometry2D
{
    public static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static Vector3 Lift(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>Proper or touching crossing of segments ab and cd; t and u are the parameters along each.</summary>
    public static bool SegmentIntersection(Vector2D a, Vector2D b, Vector2D c, Vector2D d, out double t, out double u)
    {
        var r = b - a;
        var s = d - c;
        double denominator = Vector2D.Cross(r, s);
        t = u = 0;
        if (Math.Abs(denominator) < 1e-12 * Math.Max(1, Vector2D.Dot(r, r) + Vector2D.Dot(s, s)))
        {
            return false; // parallel: shared end points are slab boundaries already
        }
        var ac = c - a;
        t = Vector2D.Cross(ac, s) / denominator;
        u = Vector2D.Cross(ac, r) / denominator;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    public static bool PointInPolygon(Vector2D[] polygon, Vector2D p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)))
            {
                inside = !inside;
            }
        }
        return inside;
    }

    public static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSq = ab.LengthSquared();
        if (lengthSq <= 0)
        {
            return a;
        }
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return a + (ab * t);
    }
}
