using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>
/// Triangle mesh built at run time. Arrays grow on demand and are kept on <see cref="Clear"/>, so a mesh
/// rebuilt every frame (the attack fan) allocates nothing once it reached its largest size.
/// Indices are 16-bit, the GPU format, which caps a mesh at 65,536 vertices.
/// </summary>
/// <remarks>
/// The world is left-handed like the game's design: +X right, +Y up, +Z forward. A front face lists its
/// vertices counter-clockwise as seen from outside through the game camera.
/// </remarks>
public sealed class Mesh
{
    public const int MaxVertices = ushort.MaxValue + 1;

    private static int nextId;

    private Vector3[] positions;
    private Vector3[] normals;
    private Vector2[] uvs;
    private Color32[] colors;
    private ushort[] indices;
    private Bounds bounds;
    private int boundsVersion = -1;

    public Mesh(string name = "", bool dynamic = false, int vertexCapacity = 0, int indexCapacity = 0)
    {
        Name = name;
        IsDynamic = dynamic;
        Id = Interlocked.Increment(ref nextId);
        positions = new Vector3[vertexCapacity];
        normals = new Vector3[vertexCapacity];
        uvs = new Vector2[vertexCapacity];
        colors = new Color32[vertexCapacity];
        indices = new ushort[indexCapacity];
    }

    public string Name { get; }

    /// <summary>Unique per mesh for the life of the process; the renderer sorts and batches by it.</summary>
    public int Id { get; }

    /// <summary>Rebuilt often: the renderer keeps GPU buffers at capacity and streams updates into them.</summary>
    public bool IsDynamic { get; }

    /// <summary>Changes whenever the contents change, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;
    public int VertexCapacity => positions.Length;
    public int IndexCapacity => indices.Length;

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> UVs => uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>Box around all vertices in the mesh's own space; empty meshes give a zero box.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsVersion != Version)
            {
                bounds = ComputeBounds();
                boundsVersion = Version;
            }
            return bounds;
        }
    }

    /// <summary>Empties the mesh and keeps its buffers.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    /// <summary>Grows the buffers to hold at least this many vertices and indices.</summary>
    public void Reserve(int vertexCapacity, int indexCapacity)
    {
        if (vertexCapacity > MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(vertexCapacity), $"A mesh holds at most {MaxVertices} vertices.");
        if (vertexCapacity > positions.Length)
        {
            Array.Resize(ref positions, vertexCapacity);
            Array.Resize(ref normals, vertexCapacity);
            Array.Resize(ref uvs, vertexCapacity);
            Array.Resize(ref colors, vertexCapacity);
        }
        if (indexCapacity > indices.Length)
            Array.Resize(ref indices, indexCapacity);
    }

    /// <summary>Appends a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        if (VertexCount == positions.Length)
            Reserve(Math.Min(MaxVertices, Math.Max(16, positions.Length * 2)), indices.Length);
        if (VertexCount == MaxVertices)
            throw new InvalidOperationException($"Mesh '{Name}' is full: {MaxVertices} vertices.");
        int i = VertexCount++;
        positions[i] = position;
        normals[i] = normal;
        uvs[i] = uv;
        colors[i] = color;
        Version++;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past vertex {VertexCount - 1}.");
        if (IndexCount + 3 > indices.Length)
            Reserve(positions.Length, Math.Max(48, indices.Length * 2));
        indices[IndexCount] = (ushort)a;
        indices[IndexCount + 1] = (ushort)b;
        indices[IndexCount + 2] = (ushort)c;
        IndexCount += 3;
        Version++;
    }

    /// <summary>Changes the colour of vertices already added, for tinting a built part without rebuilding it.</summary>
    public void SetColors(int start, int count, Color32 color)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start + count, VertexCount);
        colors.AsSpan(start, count).Fill(color);
        Version++;
    }

    private Bounds ComputeBounds()
    {
        if (VertexCount == 0)
            return default;
        Vector3 min = positions[0], max = positions[0];
        for (int i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        return new Bounds(min, max);
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
