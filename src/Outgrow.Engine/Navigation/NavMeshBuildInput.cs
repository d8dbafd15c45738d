using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>A walkable ground outline on the X–Z plane. Outline points use X for world X and Y for world Z.</summary>
public sealed class NavGroundArea
{
    /// <summary>Creates an area from a simple (non self-intersecting) outline in either winding.</summary>
    public NavGroundArea(IReadOnlyList<Vector2> outline)
    {
        if (outline.Count < 3)
        {
            throw new ArgumentException("A ground outline needs at least three points.", nameof(outline));
        }
        Outline = [.. outline];
    }

    public IReadOnlyList<Vector2> Outline { get; }

    /// <summary>An axis-aligned rectangle from world (minX, minZ) to (maxX, maxZ).</summary>
    public static NavGroundArea Rectangle(float minX, float minZ, float maxX, float maxZ)
    {
        if (!(maxX > minX && maxZ > minZ))
        {
            throw new ArgumentException("A ground rectangle needs a positive size.");
        }
        return new NavGroundArea([new(minX, minZ), new(maxX, minZ), new(maxX, maxZ), new(minX, maxZ)]);
    }
}

public enum NavObstacleShape
{
    Box,
    Cylinder,
}

/// <summary>
/// A solid obstacle standing on the ground. Only its footprint matters: boxes and cylinders block the
/// whole height of the level.
/// </summary>
public readonly record struct NavObstacle
{
    public NavObstacleShape Shape { get; init; }

    /// <summary>Footprint centre; Y is ignored.</summary>
    public Vector3 Center { get; init; }

    /// <summary>Box half size along its local X and Z (Y ignored).</summary>
    public Vector3 HalfExtents { get; init; }

    /// <summary>Box rotation about world Y in degrees, turning +Z toward +X like a Y-axis quaternion.</summary>
    public float YawDegrees { get; init; }

    /// <summary>Cylinder radius.</summary>
    public float Radius { get; init; }

    public static NavObstacle Box(Vector3 center, Vector3 halfExtents, float yawDegrees = 0f) =>
        new() { Shape = NavObstacleShape.Box, Center = center, HalfExtents = halfExtents, YawDegrees = yawDegrees };

    public static NavObstacle Cylinder(Vector3 center, float radius) =>
        new() { Shape = NavObstacleShape.Cylinder, Center = center, Radius = radius };
}

/// <summary>Everything a bake needs: authored level geometry plus the size of the agents it is baked for.</summary>
public sealed class NavMeshBuildInput
{
    /// <summary>Walkable ground; overlapping or touching areas join into one surface.</summary>
    public List<NavGroundArea> Ground { get; } = [];

    public List<NavObstacle> Obstacles { get; } = [];

    /// <summary>Clearance kept from obstacles and from the edge of the ground.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>
    /// Geometric tolerance of the bake: rounded corners of grown obstacles and cylinders become straight
    /// edges that lie at most this far outside the true curve (never inside, so clearance is kept).
    /// </summary>
    public float CellSize { get; set; } = 0.1f;

    /// <summary>World Y of the walkable surface.</summary>
    public float GroundHeight { get; set; }
}
