/*
 * Covers Mesh as a reusable buffer and AttackFan as a shape rebuilt inside one. The first three
 * tests pin the buffer's contract: rebuilding reuses storage, clearing keeps capacity but resets
 * bounds, and bad indices or too many vertices throw. The last one measures a fan's vertices to
 * check its radius, angle, height and opacity.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Rebuilding_in_place_allocates_nothing_after_warm_up_and_bumps_the_version()
    {
        var fan = new AttackFan(2f, 90f);
        // This rebuild is the warm-up. The loop below covers radii 1.5 to 2.49 and angles 30 to
        // 129, so even angles beyond the 120 used here must fit the capacity read next.
        fan.Rebuild(2.5f, 120f);
        int capacity = fan.Mesh.VertexCapacity;

        int version = fan.Mesh.Version;
        // The counter is per thread, so tests running in parallel on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            fan.Rebuild(1.5f + (i * 0.01f), 30f + i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(version, fan.Mesh.Version);
        Assert.Equal(capacity, fan.Mesh.VertexCapacity);
    }

    [Fact]
    public void Clear_keeps_capacity_bounds_follow_the_contents_and_bad_indices_throw()
    {
        var mesh = new Mesh("test");
        var b = new MeshBuilder(mesh);
        b.Box(Vector3.Zero, new Vector3(2, 4, 6));
        Assert.Equal(new Bounds(new Vector3(-1, -2, -3), new Vector3(1, 2, 3)), mesh.Bounds);
        int capacity = mesh.VertexCapacity;

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(capacity, mesh.VertexCapacity);
        b.Sphere(new Vector3(5, 0, 0), 0.5f);
        // If the cleared box still counted, X would span -1 to 5.5 and its centre would be 2.25
        // instead of 5.
        Assert.Equal(new Vector3(5, 0, 0), mesh.Bounds.Center);

        // Indices are zero-based, so VertexCount is one past the last valid index, while 0 and 1
        // are valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddTriangle(0, 1, mesh.VertexCount));
    }

    [Fact]
    public void A_mesh_refuses_more_vertices_than_sixteen_bit_indices_reach()
    {
        var mesh = new Mesh("full", vertexCapacity: Mesh.MaxVertices);
        for (int i = 0; i < Mesh.MaxVertices; i++)
            mesh.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero, Color32.White);

        Assert.Throws<InvalidOperationException>(() => mesh.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero, Color32.White));
    }

    [Theory]
    [InlineData(2f, 90f)]
    [InlineData(3.5f, 45f)]
    [InlineData(1f, 200f)]
    [InlineData(1.2f, 360f)]
    public void Fan_spans_its_angle_centred_on_forward_and_reaches_its_radius(float radius, float angle)
    {
        var fan = new AttackFan(radius, angle);
        float maxDistance = 0f, minAngle = float.MaxValue, maxAngle = float.MinValue;
        foreach (Vector3 p in fan.Mesh.Positions)
        {
            var flat = new Vector2(p.X, p.Z);
            maxDistance = MathF.Max(maxDistance, flat.Length());
            if (flat.Length() > 1e-4f)
            {
                // With X passed first, the angle is measured from +Z: zero is forward and +X is
                // positive. Vertices at the centre have no direction and are skipped above.
                float a = MathF.Atan2(p.X, p.Z) * (180f / MathF.PI);
                minAngle = MathF.Min(minAngle, a);
                maxAngle = MathF.Max(maxAngle, a);
            }
            Assert.Equal(AttackFan.Lift, p.Y, 5);
        }

        Assert.Equal(radius, maxDistance, 4);
        // At 360 degrees both edges meet behind the fan, where Atan2 jumps between 180 and -180.
        // The cap makes the expected ends ±179.9995, compared to one decimal.
        float half = MathF.Min(angle, 359.999f) * 0.5f;
        Assert.Equal(-half, minAngle, 1);
        Assert.Equal(half, maxAngle, 1);
        // The rim is more opaque than the fill, which is what makes the edge read brighter.
        Assert.True(fan.Mesh.Colors.ToArray().Max(c => c.A) > fan.Mesh.Colors.ToArray().Min(c => c.A) + 60);
    }
}
