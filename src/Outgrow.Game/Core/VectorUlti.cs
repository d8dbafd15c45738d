using System.Numerics;
using Outgrow.Engine.Mathematics;

namespace Outgrow.Game.Core;

/// <summary>
/// Ground-plane helpers. The ground is the X–Z plane; an angle θ in degrees is the direction (cos θ, 0, sin θ),
/// measured from +X towards +Z.
/// </summary>
public static class VectorUlti
{
    public static Vector3 GetVectorFromAngle(float angle)
    {
        float radians = angle * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians));
    }

    /// <summary>The angle of the direction's (x, z) part in [0, 360); the height is ignored after normalising.</summary>
    public static float GetAngleFromVector(Vector3 direction)
    {
        Vector3 n = Mathf.NormalizedOrZero(direction);
        float angle = MathF.Atan2(n.Z, n.X) * Mathf.Rad2Deg;
        if (angle < 0f)
            angle += 360f;
        // A tiny negative angle plus 360 rounds to 360 in float; keep the result inside [0, 360).
        return angle >= 360f ? 0f : angle;
    }

    /// <summary>The vector with each given component replaced.</summary>
    public static Vector3 Set(Vector3 vector, float? x = null, float? y = null, float? z = null) =>
        new(x ?? vector.X, y ?? vector.Y, z ?? vector.Z);

    public static Vector2 Set(Vector2 vector, float? x = null, float? y = null) => new(x ?? vector.X, y ?? vector.Y);

    public static Vector3 Move(Vector3 vector, Vector3 direction) => vector + direction;

    /// <summary>The ground-plane part (x, z) as a 2D vector.</summary>
    public static Vector2 ToVectorXZ(Vector3 vector) => new(vector.X, vector.Z);
}
