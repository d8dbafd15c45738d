/*
 * Checks Camera by reaching the same answer in two ways: world points are projected to the
 * viewport or screen and turned back into rays, and expected depths, edges and visibility are
 * worked out from the field of view and clip planes. Viewport coordinates have their centre at
 * 0.5, with X growing to the right and Y upwards. Each test sets the pixel size before it asks the
 * camera for anything that depends on the shape of the view.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The first row looks straight at its world point, and the last has a point only about 0.3
    /// units from the eye. The others lie off the view axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Cases => new()
    {
        // camera position, look target, world point
        { new Vector3(0, 10, -8), new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
        { new Vector3(0, 10, -8), new Vector3(0, 0, 0), new Vector3(2.5f, 0.3f, 1.5f) },
        { new Vector3(0, 10, -8), new Vector3(0, 0, 0), new Vector3(-3f, 1.2f, -2f) },
        { new Vector3(5, 3, 5), new Vector3(-1, 0, 2), new Vector3(-2f, 0.5f, 3f) },
        { new Vector3(-4, 2, 0), new Vector3(10, 2, 1), new Vector3(30f, -4f, 9f) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0.01f, -0.02f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_through_the_projected_point_passes_through_the_world_point(Vector3 eye, Vector3 target, Vector3 world)
    {
        var camera = new Camera { Position = eye, FieldOfView = 50f };
        camera.SetPixelSize(540, 960);
        camera.LookAt(target);

        Vector3 viewport = camera.WorldToViewportPoint(world);
        Ray ray = camera.ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        Vector3 screen = camera.WorldToScreenPoint(world);
        Ray screenRay = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // The distance along the ray to its closest approach to the point, given a direction of
        // unit length. If the ray is right, GetPoint lands on the point itself. The tolerance
        // grows with distance, to about 0.035 for the row some 35 units away.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f * MathF.Max(1f, along));
        Assert.True(Vector3.Distance(screenRay.Direction, ray.Direction) < 1e-4f);
        // Z is the distance in front of the camera, measured along its forward axis.
        Assert.Equal(Vector3.Dot(world - eye, camera.Forward), viewport.Z, 3);
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_plus_y_at_the_top_when_looking_along_plus_z()
    {
        // LookAt is not called, so this also pins down that a new camera looks along +Z.
        var camera = new Camera { Position = Vector3.Zero };
        camera.SetPixelSize(1000, 1000);

        Vector3 right = camera.WorldToViewportPoint(new Vector3(1, 0, 5));
        Vector3 up = camera.WorldToViewportPoint(new Vector3(0, 1, 5));

        Assert.True(right.X > 0.5f && MathF.Abs(right.Y - 0.5f) < 1e-5f, $"+X projected to {right}");
        Assert.True(up.Y > 0.5f && MathF.Abs(up.X - 0.5f) < 1e-5f, $"+Y projected to {up}");
        Assert.Equal(new Vector3(1, 0, 0), camera.Right);
    }

    [Fact]
    public void Projection_maps_the_clip_planes_to_opengl_depth_and_the_fov_to_the_viewport_edge()
    {
        var camera = new Camera { NearClipPlane = 0.5f, FarClipPlane = 80f, FieldOfView = 60f };
        camera.SetPixelSize(800, 600);
        Matrix4x4 p = camera.ProjectionMatrix;

        // Only the projection is applied, so z is a distance in front of the camera. Dividing by W
        // turns the clip coordinate into a depth from -1 at the near plane to 1 at the far one.
        static float Depth(Matrix4x4 m, float z)
        {
            Vector4 c = Vector4.Transform(new Vector4(0, 0, z, 1), m);
            return c.Z / c.W;
        }

        Assert.Equal(-1f, Depth(p, 0.5f), 4);
        Assert.Equal(1f, Depth(p, 80f), 4);
        // A point on the top edge of the vertical field of view lands on the top edge of the viewport.
        float z = 10f;
        // PI / 6 is 30 degrees, half the field of view, which puts the point about 5.77 up at a
        // depth of 10.
        Vector3 top = camera.WorldToViewportPoint(new Vector3(0, z * MathF.Tan(MathF.PI / 6f), z));
        Assert.Equal(1f, top.Y, 4);
    }

    /// <summary>
    /// At a depth of 5 the square view reaches 5 * tan(30°), about 2.89, to each side. The sphere
    /// at x = 3.5 has its centre outside, but it is only about 0.53 from the side plane, so its
    /// radius of 1 brings it into view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, true)]
    [InlineData(0f, 0f, -1f, 0.5f, false)]
    [InlineData(0f, 0f, 300f, 1f, false)]
    [InlineData(20f, 0f, 5f, 1f, false)]
    [InlineData(3.5f, 0f, 5f, 1f, true)]
    public void Sphere_visibility_follows_the_view_volume(float x, float y, float z, float radius, bool expected)
    {
        var camera = new Camera { FieldOfView = 60f, FarClipPlane = 200f };
        camera.SetPixelSize(1000, 1000);

        Assert.Equal(expected, camera.SeesSphere(new Vector3(x, y, z), radius));
    }
}
