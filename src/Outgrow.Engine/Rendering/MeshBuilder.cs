using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>Paints a vertex from its position and normal in the builder's own space (before <see cref="MeshBuilder.Transform"/>).</summary>
public delegate Color32 VertexPainter(Vector3 localPosition, Vector3 localNormal);

/// <summary>
/// Appends primitive shapes to a <see cref="Mesh"/>. Shapes are placed through <see cref="Transform"/> and coloured
/// with <see cref="Color"/> or, when set, <see cref="Painter"/>. Triangles are wound from their normals, so a
/// transform that mirrors still gives front faces on the outside. Reuse one builder to rebuild a mesh every
/// frame without allocating.
/// </summary>
public sealed class MeshBuilder
{
    private Matrix4x4 transform = Matrix4x4.Identity;
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;

    public MeshBuilder(Mesh mesh)
    {
        Mesh = mesh;
    }

    public Mesh Mesh { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    public VertexPainter? Painter { get; set; }

    /// <summary>Maps the builder's space into the mesh's space.</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            normalMatrix = Matrix4x4.Invert(value, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    /// <summary>Adds a vertex given in builder space and returns its mesh index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Color32 c = Painter?.Invoke(position, normal) ?? Color;
        Vector3 p = Vector3.Transform(position, transform);
        Vector3 n = Vector3.TransformNormal(normal, normalMatrix);
        float len = n.Length();
        n = len > 1e-8f ? n / len : Vector3.UnitY;
        return Mesh.AddVertex(p, n, uv, c);
    }

    /// <summary>Adds a triangle whose front is the side its vertex normals point to.</summary>
    public void Triangle(int a, int b, int c)
    {
        ReadOnlySpan<Vector3> p = Mesh.Positions;
        ReadOnlySpan<Vector3> n = Mesh.Normals;
        // In a left-handed world, counter-clockwise seen from outside means cross(c - a, b - a) points outward.
        Vector3 face = Vector3.Cross(p[c] - p[a], p[b] - p[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) >= 0f)
            Mesh.AddTriangle(a, b, c);
        else
            Mesh.AddTriangle(a, c, b);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Box with flat faces.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3);
                Vector3 v = Axis((axis + 2) % 3);
                Vector3 fc = center + (n * Component(h, axis));
                Vector3 du = u * Component(h, (axis + 1) % 3);
                Vector3 dv = v * Component(h, (axis + 2) % 3);
                int i0 = Vertex(fc - du - dv, n, new Vector2(0, 0));
                int i1 = Vertex(fc + du - dv, n, new Vector2(1, 0));
                int i2 = Vertex(fc + du + dv, n, new Vector2(1, 1));
                int i3 = Vertex(fc - du + dv, n, new Vector2(0, 1));
                Quad(i0, i1, i2, i3);
            }
        }
    }

    /// <summary>Box whose edges and corners are rounded with <paramref name="radius"/>, smooth normals throughout.</summary>
    public void RoundedBox(Vector3 center, Vector3 size, float radius, int segments = 3)
    {
        Vector3 h = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Max(1, segments);
        Vector3 inner = h - new Vector3(radius);
        Span<float> su = stackalloc float[(2 * segments) + 2];
        Span<float> sv = stackalloc float[(2 * segments) + 2];
        for (int axis = 0; axis < 3; axis++)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            int nu = EdgeSamples(Component(inner, ua), radius, segments, su);
            int nv = EdgeSamples(Component(inner, va), radius, segments, sv);
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int first = Mesh.VertexCount;
                for (int j = 0; j < nv; j++)
                {
                    for (int i = 0; i < nu; i++)
                    {
                        // A point on the full box face, pulled onto the rounded surface around the inner box.
                        Vector3 onFace = (Axis(axis) * (sign * Component(h, axis))) + (Axis(ua) * su[i]) + (Axis(va) * sv[j]);
                        Vector3 core = Vector3.Clamp(onFace, -inner, inner);
                        Vector3 n = Vector3.Normalize(onFace - core);
                        var uv = new Vector2((float)i / (nu - 1), (float)j / (nv - 1));
                        Vertex(center + core + (n * radius), n, uv);
                    }
                }
                GridTriangles(first, nu, nv);
            }
        }
    }

    /// <summary>Sphere around <paramref name="center"/>; <paramref name="radii"/> stretches it into an ellipsoid.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int slices = 16, int stacks = 12)
    {
        int first = Mesh.VertexCount;
        Vector3 inv2 = Vector3.One / (radii * radii);
        for (int j = 0; j <= stacks; j++)
        {
            float phi = MathF.PI * j / stacks;
            float y = -MathF.Cos(phi), r = MathF.Sin(phi);
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                var unit = new Vector3(r * MathF.Sin(theta), y, r * MathF.Cos(theta));
                Vector3 p = unit * radii;
                Vector3 n = Vector3.Normalize(p * inv2);
                Vertex(center + p, n, new Vector2((float)i / slices, (float)j / stacks));
            }
        }
        GridTriangles(first, slices + 1, stacks + 1);
    }

    public void Sphere(Vector3 center, float radius, int slices = 16, int stacks = 12) =>
        Ellipsoid(center, new Vector3(radius), slices, stacks);

    /// <summary>Upright capsule; <paramref name="height"/> includes both caps.</summary>
    public void Capsule(Vector3 center, float radius, float height, int slices = 12, int stacks = 8)
    {
        float half = MathF.Max(0f, (height * 0.5f) - radius);
        int capRings = Math.Max(1, stacks / 2);
        int first = Mesh.VertexCount;
        int rows = 0;
        for (int cap = 0; cap < 2; cap++)
        {
            for (int k = 0; k <= capRings; k++)
            {
                // Bottom cap from the pole to the equator, then top cap from the equator to the pole.
                float phi = (cap == 0 ? -1f : 0f) * MathF.PI * 0.5f + (MathF.PI * 0.5f * k / capRings);
                float y = MathF.Sin(phi), r = MathF.Cos(phi);
                float offset = cap == 0 ? -half : half;
                for (int i = 0; i <= slices; i++)
                {
                    float theta = 2f * MathF.PI * i / slices;
                    var n = new Vector3(r * MathF.Sin(theta), y, r * MathF.Cos(theta));
                    Vector3 p = (n * radius) + new Vector3(0, offset, 0);
                    float v = (p.Y + (height * 0.5f)) / MathF.Max(height, 1e-6f);
                    Vertex(center + p, n, new Vector2((float)i / slices, v));
                }
                rows++;
            }
        }
        GridTriangles(first, slices + 1, rows);
    }

    /// <summary>Upright cylinder standing on <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int slices = 16, bool capped = true) =>
        Frustum(baseCenter, radius, radius, height, slices, capped);

    /// <summary>Upright cone standing on <paramref name="baseCenter"/> with its tip at the top.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int slices = 16, bool capped = true) =>
        Frustum(baseCenter, radius, 0f, height, slices, capped);

    /// <summary>Upright truncated cone: different radii at the bottom and the top.</summary>
    public void Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int slices = 16, bool capped = true)
    {
        int first = Mesh.VertexCount;
        float slope = (bottomRadius - topRadius) / height;
        for (int j = 0; j <= 1; j++)
        {
            float r = j == 0 ? bottomRadius : topRadius;
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                var radial = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                Vector3 n = Vector3.Normalize(radial + new Vector3(0, slope, 0));
                Vertex(baseCenter + (radial * r) + new Vector3(0, j * height, 0), n, new Vector2((float)i / slices, j));
            }
        }
        GridTriangles(first, slices + 1, 2);
        if (capped)
        {
            Disc(baseCenter, bottomRadius, slices, facingUp: false);
            if (topRadius > 0f)
                Disc(baseCenter + new Vector3(0, height, 0), topRadius, slices, facingUp: true);
        }
    }

    /// <summary>Flat disc in the XZ plane.</summary>
    public void Disc(Vector3 center, float radius, int slices = 24, bool facingUp = true) =>
        Sector(center, radius, 360f, slices, 0f, facingUp);

    /// <summary>Flat ring in the XZ plane between two radii.</summary>
    public void Ring(Vector3 center, float innerRadius, float outerRadius, int slices = 32) =>
        Sector(center, outerRadius, 360f, slices, innerRadius);

    /// <summary>
    /// Flat pie slice in the XZ plane, centred on +Z: it spans <paramref name="angleDegrees"/> split evenly to
    /// either side of forward. With an inner radius it becomes a band of a ring.
    /// </summary>
    public void Sector(Vector3 center, float radius, float angleDegrees, int segments, float innerRadius = 0f, bool facingUp = true)
    {
        segments = Math.Max(1, segments);
        float span = Math.Clamp(angleDegrees, 0f, 360f) * (MathF.PI / 180f);
        Vector3 n = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        int first = Mesh.VertexCount;
        if (innerRadius <= 0f)
        {
            int hub = Vertex(center, n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
                RimVertex(center, radius, span, i, segments, n, radius);
            for (int i = 0; i < segments; i++)
                Triangle(hub, first + 1 + i, first + 2 + i);
            return;
        }
        for (int i = 0; i <= segments; i++)
        {
            RimVertex(center, innerRadius, span, i, segments, n, radius);
            RimVertex(center, radius, span, i, segments, n, radius);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + (2 * i);
            Quad(a, a + 1, a + 3, a + 2);
        }
    }

    private void RimVertex(Vector3 center, float r, float span, int i, int segments, Vector3 n, float uvRadius)
    {
        float a = (-span * 0.5f) + (span * i / segments);
        var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var uv = new Vector2(0.5f + (0.5f * dir.X * r / uvRadius), 0.5f + (0.5f * dir.Z * r / uvRadius));
        Vertex(center + (dir * r), n, uv);
    }

    private void GridTriangles(int first, int columns, int rows)
    {
        for (int j = 0; j < rows - 1; j++)
        {
            for (int i = 0; i < columns - 1; i++)
            {
                int a = first + (j * columns) + i;
                int b = a + 1, c = a + columns + 1, d = a + columns;
                // Rows that collapse to a point (poles, shared rims) give zero-area triangles: skip those.
                if (!Degenerate(a, b, c))
                    Triangle(a, b, c);
                if (!Degenerate(a, c, d))
                    Triangle(a, c, d);
            }
        }
    }

    private bool Degenerate(int a, int b, int c)
    {
        ReadOnlySpan<Vector3> p = Mesh.Positions;
        return Vector3.Cross(p[b] - p[a], p[c] - p[a]).LengthSquared() < 1e-14f;
    }

    /// <summary>Sample coordinates across one face axis: flat middle, then tangent-spaced steps so the rounding gets even angles.</summary>
    private static int EdgeSamples(float inner, float radius, int segments, Span<float> into)
    {
        int n = 0;
        for (int k = segments; k >= 0; k--)
            into[n++] = -inner - (radius * MathF.Tan(MathF.PI * 0.25f * k / segments));
        if (inner <= 1e-6f)
            n--; // both halves meet at the centre: drop the duplicate sample
        for (int k = 0; k <= segments; k++)
            into[n++] = inner + (radius * MathF.Tan(MathF.PI * 0.25f * k / segments));
        return n;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
