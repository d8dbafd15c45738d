/*
 * Checks the geometry that MeshBuilder writes into a Mesh: unit normals, outward winding, the side
 * flat shapes face, and vertex painting under a transform. Build turns a shape name into a mesh
 * plus a point inside it, and the closed-shape theory measures "outward" from that point. The
 * remaining tests make their own builder and read the mesh's positions, indices and colours
 * directly.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "roundedBox", "sphere", "ellipsoid", "capsule", "cylinder", "cone", "frustum", "rotatedMirrored" };

    /// <summary>
    /// The returned point must lie inside the solid. Cylinder, cone and frustum are placed by their
    /// base, so they start half a unit below c to centre a height of 1 on it. The cone's point is
    /// its centroid, a quarter of the height above the base: base y 1.5, point y 1.75.
    /// </summary>
    private static (Mesh Mesh, Vector3 Center) Build(string shape)
    {
        var mesh = new Mesh(shape);
        var b = new MeshBuilder(mesh);
        Vector3 c = new(1f, 2f, -3f);
        switch (shape)
        {
            case "box": b.Box(c, new Vector3(1, 2, 3)); break;
            case "roundedBox": b.RoundedBox(c, new Vector3(2, 1, 1.5f), 0.3f, 3); break;
            case "sphere": b.Sphere(c, 0.7f); break;
            case "ellipsoid": b.Ellipsoid(c, new Vector3(0.3f, 0.5f, 0.2f)); break;
            case "capsule": b.Capsule(c, 0.3f, 1.4f); break;
            case "cylinder": b.Cylinder(c - new Vector3(0, 0.5f, 0), 0.4f, 1f); return (mesh, c);
            case "cone": b.Cone(c - new Vector3(0, 0.5f, 0), 0.4f, 1f); return (mesh, c - new Vector3(0, 0.25f, 0));
            case "frustum": b.Frustum(c - new Vector3(0, 0.5f, 0), 0.6f, 0.3f, 1f); return (mesh, c);
            case "rotatedMirrored":
                // A mirroring transform flips handedness; the builder must still wind front faces outward.
                b.Transform = Matrix4x4.CreateScale(-1f, 1f, 1.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(c);
                b.RoundedBox(Vector3.Zero, Vector3.One, 0.2f, 2);
                break;
        }
        return (mesh, c);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_have_unit_outward_normals_and_front_faces_on_the_outside(string shape)
    {
        var (mesh, center) = Build(shape);
        ReadOnlySpan<Vector3> p = mesh.Positions;
        ReadOnlySpan<Vector3> n = mesh.Normals;
        ReadOnlySpan<ushort> idx = mesh.Indices;
        // A name in Shapes with no matching case in Build leaves the mesh empty, and the loops
        // below would then pass without checking anything.
        Assert.True(mesh.TriangleCount > 0);

        for (int i = 0; i < p.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            Assert.True(Vector3.Dot(n[i], p[i] - center) > -1e-4f, $"{shape}: normal {n[i]} at {p[i]} points inward.");
        }
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            // Left-handed, counter-clockwise from outside: cross(c - a, b - a) points out of the shape.
            Vector3 face = Vector3.Cross(c - a, b - a);
            Vector3 centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0f, $"{shape}: triangle {t / 3} faces inward.");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Flat_shapes_face_the_side_asked_for(bool up)
    {
        var mesh = new Mesh("disc");
        var b = new MeshBuilder(mesh);
        b.Disc(Vector3.Zero, 1f, 16, up);
        b.Sector(Vector3.Zero, 2f, 90f, 8, 1f, up);

        ReadOnlySpan<Vector3> p = mesh.Positions;
        ReadOnlySpan<ushort> idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Same edge order as the closed-shape test. With a at the origin, b at +X and c at +Z,
            // the cross product is (0, 1, 0), so that triangle faces up.
            Vector3 face = Vector3.Cross(p[idx[t + 2]] - p[idx[t]], p[idx[t + 1]] - p[idx[t]]);
            Assert.True(up ? face.Y > 0f : face.Y < 0f);
        }
    }

    [Fact]
    public void Painter_sees_builder_space_and_transform_moves_the_result()
    {
        var mesh = new Mesh("painted");
        var b = new MeshBuilder(mesh)
        {
            Transform = Matrix4x4.CreateTranslation(10f, 0f, 0f),
            Painter = (p, n) => p.Y > 0f ? new Color32(255, 0, 0) : new Color32(0, 0, 255),
        };
        b.Sphere(Vector3.Zero, 1f, 8, 6);

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 p = mesh.Positions[i];
            // The translation is along X, so Y still has the value the painter judged. Vertices on
            // the equator are skipped because rounding could put them on either side of zero.
            if (MathF.Abs(p.Y) > 1e-4f)
                Assert.Equal(p.Y > 0f ? 255 : 0, mesh.Colors[i].R);
            Assert.Equal(1f, Vector3.Distance(p, new Vector3(10f, 0f, 0f)), 4);
        }
    }
}
