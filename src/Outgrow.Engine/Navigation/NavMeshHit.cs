using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>Result of a nav mesh query.</summary>
public struct NavMeshHit
{
    /// <summary>The point found: the nearest mesh point, or where a ray stopped.</summary>
    public Vector3 Position;

    /// <summary>For a ray, the normal of the boundary edge it hit, pointing back onto the mesh; up otherwise.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the query point (sample) or from the ray start.</summary>
    public float Distance;

    /// <summary>True when something was found (sample) or a boundary stopped the ray.</summary>
    public bool Hit;

    /// <summary>The polygon holding <see cref="Position"/>, or -1.</summary>
    public int Polygon;
}
