using System.Numerics;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>
/// Footprint maths on the ground plane. A ground point is a <see cref="Vector2"/> holding (x, z).
/// Yaw is the engine's rotation about +Y in degrees (<c>Mathf.Euler(0, yaw, 0)</c>): it turns a footprint's
/// local +X axis to world (cos yaw, -sin yaw) and its local +Z axis to (sin yaw, cos yaw).
/// </summary>
public static class PlaneGeometry
{
    public static Vector2 Flatten(Vector3 point) => new(point.X, point.Z);

    /// <summary>A world offset expressed in a footprint's own axes.</summary>
    public static Vector2 ToLocal(Vector2 offset, float yawDegrees)
    {
        float yaw = yawDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vector2(c * offset.X - s * offset.Y, s * offset.X + c * offset.Y);
    }

    /// <summary>A footprint-local offset turned into world axes.</summary>
    public static Vector2 ToWorld(Vector2 local, float yawDegrees)
    {
        float yaw = yawDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vector2(c * local.X + s * local.Y, -s * local.X + c * local.Y);
    }

    /// <summary>Distance from a point to a turned rectangle; 0 inside it.</summary>
    public static float DistanceToBox(Vector2 point, Vector2 center, Vector2 size, float yawDegrees)
    {
        Vector2 local = ToLocal(point - center, yawDegrees);
        float dx = MathF.Max(MathF.Abs(local.X) - size.X / 2f, 0f);
        float dz = MathF.Max(MathF.Abs(local.Y) - size.Y / 2f, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The four corners of a turned rectangle in order around it, starting at its local (-x, -z) corner.</summary>
    public static Vector2[] BoxCorners(Vector2 center, Vector2 size, float yawDegrees)
    {
        Vector2 h = size / 2f;
        return
        [
            center + ToWorld(new Vector2(-h.X, -h.Y), yawDegrees),
            center + ToWorld(new Vector2(h.X, -h.Y), yawDegrees),
            center + ToWorld(new Vector2(h.X, h.Y), yawDegrees),
            center + ToWorld(new Vector2(-h.X, h.Y), yawDegrees),
        ];
    }

    public static string Format(Vector2 point) => FormattableString.Invariant($"({point.X:0.##}, {point.Y:0.##})");

    public static string Format(Vector3 point) => FormattableString.Invariant($"({point.X:0.##}, {point.Y:0.##}, {point.Z:0.##})");
}
