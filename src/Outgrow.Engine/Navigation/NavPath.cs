using System.Numerics;

namespace Outgrow.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,

    /// <summary>The goal is off the mesh or cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial,

    /// <summary>No path: the start is off the mesh.</summary>
    Invalid,
}

/// <summary>
/// A path as straight segments between corners, start first and goal last. The corner buffer is reused
/// by every query that writes into this path and only grows, so steady-state queries allocate nothing.
/// </summary>
public sealed class NavPath
{
    private Vector3[] corners;

    public NavPath(int initialCapacity = 16)
    {
        corners = new Vector3[Math.Max(2, initialCapacity)];
        Status = NavPathStatus.Invalid;
    }

    public NavPathStatus Status { get; internal set; }

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);

    /// <summary>Total length along the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0;
            for (int i = 1; i < CornerCount; i++)
            {
                length += Vector3.Distance(corners[i - 1], corners[i]);
            }
            return length;
        }
    }

    /// <summary>Copies as many corners as fit and returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> destination)
    {
        int count = Math.Min(destination.Length, CornerCount);
        corners.AsSpan(0, count).CopyTo(destination);
        return count;
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == corners.Length)
        {
            Array.Resize(ref corners, corners.Length * 2);
        }
        corners[CornerCount++] = corner;
    }
}
