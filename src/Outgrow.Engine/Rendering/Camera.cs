using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>
/// Perspective camera looking along its local +Z. Viewport points run from (0, 0) at the bottom left to (1, 1)
/// at the top right; screen points are in pixels from the bottom left; both carry in Z the distance in front of
/// the camera. Matrices use System.Numerics' row-vector order and map depth to OpenGL's -1..1.
/// </summary>
public sealed class Camera
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 200f;

    /// <summary>Size of the target in pixels; the renderer sets it to the framebuffer before drawing.</summary>
    public int PixelWidth { get; private set; } = 1080;
    public int PixelHeight { get; private set; } = 1920;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPixelSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        PixelWidth = width;
        PixelHeight = height;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up) => Rotation = Orientation.LookRotation(target - Position, up);

    /// <summary>World to camera space, where the camera sits at the origin looking along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view;
        }
    }

    /// <summary>Camera space to clip space.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
            float n = NearClipPlane, fa = FarClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w * 0.5f) + 0.5f, (clip.Y / w * 0.5f) + 0.5f, clip.W);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var local = new Vector3(((viewport.X * 2f) - 1f) * t * Aspect, ((viewport.Y * 2f) - 1f) * t, 1f);
        Vector3 dir = Vector3.Transform(local, Rotation);
        return new Ray(Position + (dir * NearClipPlane), Vector3.Normalize(dir));
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>Whether a sphere touches the view volume, for skipping what cannot be seen.</summary>
    public bool SeesSphere(Vector3 center, float radius)
    {
        Vector3 local = Vector3.Transform(center - Position, Quaternion.Conjugate(Rotation));
        if (local.Z + radius < NearClipPlane || local.Z - radius > FarClipPlane)
            return false;
        float ty = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float tx = ty * Aspect;
        // Distance from each side plane through the apex; the planes' normals are normalised by the sqrt terms.
        if ((MathF.Abs(local.X) - (local.Z * tx)) / MathF.Sqrt(1f + (tx * tx)) > radius)
            return false;
        return (MathF.Abs(local.Y) - (local.Z * ty)) / MathF.Sqrt(1f + (ty * ty)) <= radius;
    }
}
