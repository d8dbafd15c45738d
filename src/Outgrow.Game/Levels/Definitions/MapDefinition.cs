using System.Numerics;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>The walkable floor of a level, before walls and obstacles are taken away. Points are (x, z).</summary>
public abstract record GroundShape
{
    public abstract bool Contains(Vector2 point);

    /// <summary>Distance from a point outside the shape to the shape; 0 inside.</summary>
    public abstract float DistanceOutside(Vector2 point);

    /// <summary>Smallest axis-aligned rectangle holding the shape: (min, max).</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    /// <summary>Points along the shape's outline, at most <paramref name="spacing"/> apart.</summary>
    public abstract IEnumerable<Vector2> OutlinePoints(float spacing);
}

/// <summary>An axis-aligned rectangle of floor.</summary>
public sealed record RectangleGround(Vector2 Center, Vector2 Size) : GroundShape
{
    public override bool Contains(Vector2 point) =>
        MathF.Abs(point.X - Center.X) <= Size.X / 2f && MathF.Abs(point.Y - Center.Y) <= Size.Y / 2f;

    public override float DistanceOutside(Vector2 point) => PlaneGeometry.DistanceToBox(point, Center, Size, 0f);

    public override (Vector2 Min, Vector2 Max) Bounds => (Center - Size / 2f, Center + Size / 2f);

    public override IEnumerable<Vector2> OutlinePoints(float spacing)
    {
        Vector2[] corners = PlaneGeometry.BoxCorners(Center, Size, 0f);
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) % 4];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / spacing));
            for (int s = 0; s < steps; s++)
                yield return Vector2.Lerp(a, b, s / (float)steps);
        }
    }
}

/// <summary>A round floor.</summary>
public sealed record CircleGround(Vector2 Center, float Radius) : GroundShape
{
    public override bool Contains(Vector2 point) => Vector2.Distance(point, Center) <= Radius;

    public override float DistanceOutside(Vector2 point) => MathF.Max(0f, Vector2.Distance(point, Center) - Radius);

    public override (Vector2 Min, Vector2 Max) Bounds => (Center - new Vector2(Radius), Center + new Vector2(Radius));

    public override IEnumerable<Vector2> OutlinePoints(float spacing)
    {
        int steps = Math.Max(8, (int)MathF.Ceiling(2f * MathF.PI * Radius / spacing));
        for (int s = 0; s < steps; s++)
        {
            float a = 2f * MathF.PI * s / steps;
            yield return Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
        }
    }
}

/// <summary>Floor made of overlapping rectangles and circles: a cross, an L, a hall with a round end...</summary>
public sealed record UnionGround(IReadOnlyList<GroundShape> Parts) : GroundShape
{
    public override bool Contains(Vector2 point) => Parts.Any(p => p.Contains(point));

    public override float DistanceOutside(Vector2 point) => Parts.Min(p => p.DistanceOutside(point));

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (GroundShape part in Parts)
            {
                (Vector2 lo, Vector2 hi) = part.Bounds;
                min = Vector2.Min(min, lo);
                max = Vector2.Max(max, hi);
            }
            return (min, max);
        }
    }

    /// <summary>The points of each part's outline where the union itself ends; edges shared with or covered by
    /// another part lie inside it.</summary>
    public override IEnumerable<Vector2> OutlinePoints(float spacing)
    {
        foreach (GroundShape part in Parts)
        {
            foreach (Vector2 p in part.OutlinePoints(spacing))
            {
                if (IsOnEdge(p))
                    yield return p;
            }
        }
    }

    private bool IsOnEdge(Vector2 p)
    {
        const float probe = 0.01f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            if (!Contains(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * probe))
                return true;
        }
        return false;
    }
}

/// <summary>
/// A wall piece: a turned box standing on the floor, from height 0 to <see cref="Height"/>. Walls authored as
/// segments are turned into boxes when read, reaching half a thickness past both ends so corners close.
/// </summary>
public sealed record WallDefinition(Vector2 Center, Vector2 Size, float Yaw, float Height)
{
    public float DistanceTo(Vector2 point) => PlaneGeometry.DistanceToBox(point, Center, Size, Yaw);

    public Vector2[] Corners() => PlaneGeometry.BoxCorners(Center, Size, Yaw);
}

public enum ObstacleKind
{
    /// <summary>A solid turned box (a block, a counter, a low wall).</summary>
    Box,

    /// <summary>A round pillar, a column, a tree trunk.</summary>
    Cylinder,

    /// <summary>A box that looks like a crate; it does not break (breakable crates are props).</summary>
    Crate,
}

/// <summary>A solid piece inside the map that figures walk around and that blocks sight as the walls do.</summary>
public sealed record ObstacleDefinition(ObstacleKind Kind, Vector2 Center, Vector2 Size, float Yaw, float Height)
{
    public bool IsRound => Kind == ObstacleKind.Cylinder;

    /// <summary>The radius of a round obstacle (half of <see cref="Size"/>.X).</summary>
    public float Radius => Size.X / 2f;

    public float DistanceTo(Vector2 point) =>
        IsRound ? MathF.Max(0f, Vector2.Distance(point, Center) - Radius) : PlaneGeometry.DistanceToBox(point, Center, Size, Yaw);
}

public enum DecorationKind
{
    /// <summary>A flat painted rectangle on the floor: a rug, a zone marking, a stripe.</summary>
    Patch,

    /// <summary>A flat painted circle on the floor.</summary>
    Disc,

    /// <summary>A small plant or flower pot that figures walk through.</summary>
    Plant,
}

/// <summary>A piece that is only looked at: it never blocks movement or sight.</summary>
public sealed record DecorationDefinition(DecorationKind Kind, Vector2 Center, Vector2 Size, float Yaw, LevelColor Color);

/// <summary>The level's floor, walls, obstacles, decoration and colours.</summary>
public sealed record MapDefinition(
    GroundShape Ground,
    float TileSize,
    IReadOnlyList<WallDefinition> Walls,
    IReadOnlyList<ObstacleDefinition> Obstacles,
    IReadOnlyList<DecorationDefinition> Decoration,
    LevelPalette Palette)
{
    /// <summary>Half the width of a normal-size figure: how far its centre stays from walls and obstacles.</summary>
    public const float FigureRadius = 0.6f;

    /// <summary>Whether a figure of the given radius can stand with its centre at the point.</summary>
    public bool IsWalkable(Vector2 point, float figureRadius = FigureRadius) =>
        Ground.Contains(point) && FindBlocker(point, figureRadius) is null;

    /// <summary>The first wall or obstacle closer than <paramref name="figureRadius"/> to the point, as a field path
    /// (<c>map.walls[3]</c>, <c>map.obstacles[0]</c>); null when nothing blocks it.</summary>
    public string? FindBlocker(Vector2 point, float figureRadius = FigureRadius)
    {
        for (int i = 0; i < Walls.Count; i++)
        {
            if (Walls[i].DistanceTo(point) < figureRadius)
                return $"map.walls[{i}]";
        }
        for (int i = 0; i < Obstacles.Count; i++)
        {
            if (Obstacles[i].DistanceTo(point) < figureRadius)
                return $"map.obstacles[{i}]";
        }
        return null;
    }
}
