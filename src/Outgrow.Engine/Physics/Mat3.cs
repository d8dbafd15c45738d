using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>A 3×3 matrix stored as columns, for inertia tensors and joint effective masses.</summary>
internal struct Mat3
{
    public Vector3 C0;
    public Vector3 C1;
    public Vector3 C2;

    public Mat3(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        C0 = c0;
        C1 = c1;
        C2 = c2;
    }

    public static Mat3 Zero => default;

    public static Mat3 Diagonal(float v) => new(new Vector3(v, 0, 0), new Vector3(0, v, 0), new Vector3(0, 0, v));

    public readonly Vector3 Transform(Vector3 v) => C0 * v.X + C1 * v.Y + C2 * v.Z;

    /// <summary>R · diag(d) · Rᵀ for the rotation q: a body-frame diagonal tensor seen in the world.</summary>
    public static Mat3 RotateDiagonal(Quaternion q, Vector3 d)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        // Column j of Σ dᵢ aᵢ aᵢᵀ is Σ dᵢ aᵢ (aᵢ)ⱼ.
        return new Mat3(
            x * (d.X * x.X) + y * (d.Y * y.X) + z * (d.Z * z.X),
            x * (d.X * x.Y) + y * (d.Y * y.Y) + z * (d.Z * z.Y),
            x * (d.X * x.Z) + y * (d.Y * y.Z) + z * (d.Z * z.Z));
    }

    public static Mat3 operator +(in Mat3 a, in Mat3 b) => new(a.C0 + b.C0, a.C1 + b.C1, a.C2 + b.C2);

    /// <summary>[r]ₓ · M · [r]ₓᵀ, the angular part of a point constraint's effective mass.</summary>
    public static Mat3 SkewSandwich(Vector3 r, in Mat3 m)
    {
        // Columns of M·[r]ₓᵀ are M·(eⱼ × r); then [r]ₓ applied to each column is r × column.
        var a = m.Transform(Vector3.Cross(Vector3.UnitX, r));
        var b = m.Transform(Vector3.Cross(Vector3.UnitY, r));
        var c = m.Transform(Vector3.Cross(Vector3.UnitZ, r));
        return new Mat3(Vector3.Cross(r, a), Vector3.Cross(r, b), Vector3.Cross(r, c));
    }

    public readonly Mat3 Inverse()
    {
        var r0 = Vector3.Cross(C1, C2);
        var r1 = Vector3.Cross(C2, C0);
        var r2 = Vector3.Cross(C0, C1);
        float det = Vector3.Dot(C0, r0);
        if (MathF.Abs(det) < 1e-12f)
        {
            return Zero;
        }
        float inv = 1f / det;
        // Rows of the inverse are the cross products; transpose them into columns.
        return new Mat3(
            new Vector3(r0.X, r1.X, r2.X) * inv,
            new Vector3(r0.Y, r1.Y, r2.Y) * inv,
            new Vector3(r0.Z, r1.Z, r2.Z) * inv);
    }
}
