using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// Level pieces in one palette. Colours are baked into vertex colours and all pieces share one white material,
/// so repeated pieces batch. Pieces stand on y = 0 and are centred on their origin in X and Z.
/// </summary>
public sealed class LevelModels
{
    public const float TileSize = 1f;
    public const float WallHeight = 1.1f;
    public const float WallThickness = 0.5f;
    public const float WallSegmentLength = 2f;
    public const float CrateSize = 0.9f;
    public const float PillarHeight = 1.6f;
    public const float PillarRadius = 0.3f;

    public LevelModels(LevelPalette palette)
    {
        Palette = palette;
        Material = new Material($"level.{palette.Name}", Color.White);
        TileA = BuildTile(palette.FloorA, "a");
        TileB = BuildTile(palette.FloorB, "b");
        Wall = BuildWall(palette.Wall, WallSegmentLength, "wall");
        AccentWall = BuildWall(palette.Accent, WallSegmentLength, "accentWall");
        Crate = BuildCrate(palette.Accent);
        Pillar = BuildPillar(palette.Wall, palette.Accent);
    }

    public LevelPalette Palette { get; }
    public Material Material { get; }

    public Mesh TileA { get; }
    public Mesh TileB { get; }

    /// <summary>Wall segment along X, <see cref="WallSegmentLength"/> long, with a rounded top in the accent colour.</summary>
    public Mesh Wall { get; }

    /// <summary>The same segment with the colours swapped, to break up long runs.</summary>
    public Mesh AccentWall { get; }

    public Mesh Crate { get; }
    public Mesh Pillar { get; }

    /// <summary>One mesh with the whole checkered floor of a columns × rows grid, centred on the origin.</summary>
    public Mesh BuildFloor(int columns, int rows)
    {
        var mesh = new Mesh($"level.floor.{Palette.Name}", vertexCapacity: columns * rows * 8, indexCapacity: columns * rows * 30);
        var b = new MeshBuilder(mesh);
        Vector3 origin = new(-(columns - 1) * TileSize * 0.5f, 0f, -(rows - 1) * TileSize * 0.5f);
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                b.Color = ((x + z) & 1) == 0 ? Palette.FloorA : Palette.FloorB;
                AddTile(b, origin + new Vector3(x * TileSize, 0f, z * TileSize));
            }
        }
        return mesh;
    }

    private Mesh BuildTile(Color color, string name)
    {
        var mesh = new Mesh($"level.tile{name}.{Palette.Name}");
        AddTile(new MeshBuilder(mesh) { Color = color }, Vector3.Zero);
        return mesh;
    }

    /// <summary>A tile with a flat top and a soft bevel that reads as a grout line between neighbours.</summary>
    internal static void AddTile(MeshBuilder b, Vector3 center)
    {
        const float half = TileSize * 0.5f;
        const float bevel = 0.035f;
        const float drop = 0.03f;
        float t = half - bevel;
        Color32 top = b.Color;
        Color32 edge = new((byte)(top.R * 0.86f), (byte)(top.G * 0.86f), (byte)(top.B * 0.9f), top.A);
        int t0 = b.Vertex(center + new Vector3(-t, 0f, -t), Vector3.UnitY, new Vector2(0, 0));
        int t1 = b.Vertex(center + new Vector3(t, 0f, -t), Vector3.UnitY, new Vector2(1, 0));
        int t2 = b.Vertex(center + new Vector3(t, 0f, t), Vector3.UnitY, new Vector2(1, 1));
        int t3 = b.Vertex(center + new Vector3(-t, 0f, t), Vector3.UnitY, new Vector2(0, 1));
        b.Quad(t0, t1, t2, t3);
        b.Color = edge;
        Span<Vector3> corners = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
        for (int i = 0; i < 4; i++)
        {
            Vector3 a = corners[i], c = corners[(i + 1) % 4];
            Vector3 outward = Vector3.Normalize(new Vector3(a.X + c.X, 0f, a.Z + c.Z));
            Vector3 n = Vector3.Normalize(outward + Vector3.UnitY);
            int i0 = b.Vertex(center + (a * t), n, Vector2.Zero);
            int i1 = b.Vertex(center + (c * t), n, Vector2.Zero);
            int i2 = b.Vertex(center + (c * half) - new Vector3(0f, drop, 0f), n, Vector2.Zero);
            int i3 = b.Vertex(center + (a * half) - new Vector3(0f, drop, 0f), n, Vector2.Zero);
            b.Quad(i0, i1, i2, i3);
        }
        b.Color = top;
    }

    private Mesh BuildWall(Color body, float length, string name)
    {
        var mesh = new Mesh($"level.{name}.{Palette.Name}");
        Color32 bodyColor = body;
        Color32 cap = body == Palette.Accent ? Palette.Wall : Palette.Accent;
        const float capStart = WallHeight - (WallThickness * 0.42f);
        var b = new MeshBuilder(mesh) { Painter = (p, n) => p.Y >= capStart ? cap : bodyColor };
        // Sunk a little into the floor so the rounded bottom edge never shows a gap.
        b.RoundedBox(new Vector3(0f, (WallHeight - 0.1f) * 0.5f, 0f), new Vector3(length, WallHeight + 0.1f, WallThickness), WallThickness * 0.5f, 3);
        return mesh;
    }

    private Mesh BuildCrate(Color color)
    {
        var mesh = new Mesh($"level.crate.{Palette.Name}");
        const float h = CrateSize * 0.5f;
        var b = new MeshBuilder(mesh) { Color = color.Scaled(0.78f) };
        b.RoundedBox(new Vector3(0f, h, 0f), new Vector3(CrateSize), 0.08f, 2);
        // Lighter panels set into each face, inside the darker frame.
        b.Color = Color.Lerp(color, Color.White, 0.18f);
        const float panel = CrateSize * 0.72f;
        const float depth = 0.02f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                Vector3 size = new Vector3(panel) - (Vector3.Abs(n) * (panel - depth));
                b.Box(new Vector3(0f, h, 0f) + (n * (h - (depth * 0.25f))), size);
            }
        }
        return mesh;
    }

    private static Mesh BuildPillar(Color body, Color accent)
    {
        var mesh = new Mesh("level.pillar");
        var b = new MeshBuilder(mesh) { Color = accent };
        b.Frustum(Vector3.Zero, PillarRadius * 1.35f, PillarRadius * 1.2f, 0.18f, 20);
        b.Color = body;
        b.Cylinder(new Vector3(0f, 0.18f, 0f), PillarRadius, PillarHeight - 0.36f, 20, capped: false);
        b.Color = accent;
        b.Frustum(new Vector3(0f, PillarHeight - 0.18f, 0f), PillarRadius * 1.2f, PillarRadius * 1.35f, 0.12f, 20, capped: false);
        b.RoundedBox(new Vector3(0f, PillarHeight - 0.03f, 0f), new Vector3(PillarRadius * 2.8f, 0.12f, PillarRadius * 2.8f), 0.05f, 2);
        return mesh;
    }
}
