using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// Walkable surface as convex polygons on the X–Z plane with portals between neighbours. Built once per
/// level by <see cref="Bake"/>; immutable afterwards. The query methods here share one set of search
/// buffers, so call them from one thread; each <see cref="NavCrowd"/> has its own.
/// </summary>
public sealed class NavMesh
{
    /// <summary>Area mask that accepts every area. The mesh has one walkable area, bit 0.</summary>
    public const int AllAreas = -1;

    private readonly int[] polyStart;
    private readonly Vector2[] vertices;
    private readonly int[] neighbours;
    private readonly Vector2[] boundsMin;
    private readonly Vector2[] boundsMax;

    // Uniform grid of polygon lists, for finding which polygons are near a point.
    private readonly Vector2 gridOrigin;
    private readonly float gridCell;
    private readonly int gridWidth, gridHeight;
    private readonly int[] cellStart;
    private readonly int[] cellPolygons;

    private readonly NavMeshQuery query;

    internal NavMesh(int[] polyStart, Vector2[] vertices, int[] neighbours, float agentRadius, float height)
    {
        this.polyStart = polyStart;
        this.vertices = vertices;
        this.neighbours = neighbours;
        AgentRadius = agentRadius;
        Height = height;
        int count = polyStart.Length - 1;
        boundsMin = new Vector2[count];
        boundsMax = new Vector2[count];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float area = 0;
        for (int p = 0; p < count; p++)
        {
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (int v = polyStart[p]; v < polyStart[p + 1]; v++)
            {
                lo = Vector2.Min(lo, vertices[v]);
                hi = Vector2.Max(hi, vertices[v]);
            }
            boundsMin[p] = lo;
            boundsMax[p] = hi;
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
            area += (hi.X - lo.X) * (hi.Y - lo.Y);
        }
        if (count == 0)
        {
            min = max = Vector2.Zero;
        }
        Min = min;
        Max = max;

        gridCell = count == 0 ? 1f : Math.Clamp(MathF.Sqrt(area / count) * 1.5f, 0.5f, 8f);
        gridOrigin = min;
        gridWidth = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / gridCell));
        gridHeight = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / gridCell));
        var counts = new int[(gridWidth * gridHeight) + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? new int[counts.Length] : null;
            for (int p = 0; p < count; p++)
            {
                CellRange(boundsMin[p], boundsMax[p], out int x0, out int y0, out int x1, out int y1);
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = (y * gridWidth) + x;
                        if (fill == null)
                        {
                            counts[cell + 1]++;
                        }
                        else
                        {
                            cellPolygons![cellStart![cell] + fill[cell]++] = p;
                        }
                    }
                }
            }
            if (pass == 0)
            {
                for (int i = 1; i < counts.Length; i++)
                {
                    counts[i] += counts[i - 1];
                }
                cellStart = counts;
                cellPolygons = new int[counts[^1]];
            }
        }
        cellStart ??= counts;
        cellPolygons ??= [];
        query = new NavMeshQuery(this);
    }

    /// <summary>Bakes a mesh from level geometry.</summary>
    public static NavMesh Bake(NavMeshBuildInput input) => NavMeshBuilder.Build(input);

    public int PolygonCount => polyStart.Length - 1;

    /// <summary>Agent radius the mesh was baked for: the clearance it keeps from walls and obstacles.</summary>
    public float AgentRadius { get; }

    /// <summary>World Y of the surface.</summary>
    public float Height { get; }

    /// <summary>Corner of the mesh bounds with the smallest X and Z (as X and Y).</summary>
    public Vector2 Min { get; }

    public Vector2 Max { get; }

    /// <summary>
    /// How far off the mesh a path end or agent may be and still be snapped onto it. Path starts farther
    /// away are invalid; goals farther away give a partial path.
    /// </summary>
    public float SnapDistance { get; set; } = 0.5f;

    /// <summary>The corners of one polygon, counter-clockwise seen from above, as (X, Z).</summary>
    public ReadOnlySpan<Vector2> PolygonVertices(int polygon) => vertices.AsSpan(polyStart[polygon], polyStart[polygon + 1] - polyStart[polygon]);

    /// <summary>The polygon across edge <paramref name="edge"/> (from vertex edge to edge+1), or -1 on the boundary.</summary>
    public int Neighbour(int polygon, int edge) => neighbours[polyStart[polygon] + edge];

    internal int[] PolyStart => polyStart;

    internal Vector2[] Vertices => vertices;

    internal int[] Neighbours => neighbours;

    /// <summary>Nearest point on the mesh within <paramref name="maxDistance"/> (straight-line, including height).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = default;
        hit.Polygon = -1;
        float dy = point.Y - Height;
        if ((areaMask & 1) == 0 || MathF.Abs(dy) > maxDistance)
        {
            return false;
        }
        float flatReach = MathF.Sqrt((maxDistance * maxDistance) - (dy * dy));
        int polygon = FindNearest(Geometry2D.Flat(point), flatReach, out var nearest, out float flatDistance);
        if (polygon < 0)
        {
            return false;
        }
        float distance = MathF.Sqrt((flatDistance * flatDistance) + (dy * dy));
        if (distance > maxDistance)
        {
            return false;
        }
        hit.Position = Geometry2D.Lift(nearest, Height);
        hit.Normal = Vector3.UnitY;
        hit.Distance = distance;
        hit.Hit = true;
        hit.Polygon = polygon;
        return true;
    }

    /// <summary>
    /// Walks a straight line over the mesh from <paramref name="from"/> toward <paramref name="to"/> and
    /// returns true if a boundary edge stops it first; the hit is then that point and edge. A start off the
    /// mesh counts as blocked at the start.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = default;
        hit.Polygon = -1;
        var start = Geometry2D.Flat(from);
        int polygon = (areaMask & 1) == 0 ? -1 : FindNearest(start, SnapDistance, out start, out _);
        if (polygon < 0)
        {
            hit.Position = from;
            hit.Hit = true;
            return true;
        }
        bool blocked = query.Raycast(polygon, start, Geometry2D.Flat(to), out float t, out var normal, out int end);
        var stop = Vector2.Lerp(start, Geometry2D.Flat(to), t);
        hit.Position = Geometry2D.Lift(stop, Height);
        hit.Distance = Vector2.Distance(start, stop);
        hit.Normal = blocked ? new Vector3(normal.X, 0, normal.Y) : Vector3.UnitY;
        hit.Hit = blocked;
        hit.Polygon = end;
        return blocked;
    }

    /// <summary>
    /// Shortest path over the mesh from <paramref name="from"/> to <paramref name="to"/>, written into
    /// <paramref name="path"/>. Returns false when the path is invalid (start off the mesh).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path, int areaMask = AllAreas) =>
        query.CalculatePath(from, to, path, areaMask);

    internal bool ContainsPoint(int polygon, Vector2 p, float tolerance)
    {
        int start = polyStart[polygon], end = polyStart[polygon + 1];
        for (int i = start; i < end; i++)
        {
            var a = vertices[i];
            var b = vertices[i + 1 < end ? i + 1 : start];
            var edge = b - a;
            float length = edge.Length();
            if (length > 0 && Geometry2D.Cross(edge, p - a) < -tolerance * length)
            {
                return false;
            }
        }
        return true;
    }

    internal Vector2 ClosestPoint(int polygon, Vector2 p)
    {
        if (ContainsPoint(polygon, p, 0f))
        {
            return p;
        }
        int start = polyStart[polygon], end = polyStart[polygon + 1];
        var best = vertices[start];
        float bestSq = float.MaxValue;
        for (int i = start; i < end; i++)
        {
            var c = Geometry2D.ClosestPointOnSegment(p, vertices[i], vertices[i + 1 < end ? i + 1 : start]);
            float d = Vector2.DistanceSquared(c, p);
            if (d < bestSq)
            {
                bestSq = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Nearest polygon within a flat distance; ties go to the lower index so results never depend on grid order.</summary>
    internal int FindNearest(Vector2 p, float maxDistance, out Vector2 nearest, out float distance)
    {
        nearest = p;
        distance = float.MaxValue;
        int best = -1;
        if (PolygonCount == 0 || !(maxDistance >= 0))
        {
            return -1;
        }
        var reach = new Vector2(maxDistance);
        var lo = Vector2.Max(p - reach, Min);
        var hi = Vector2.Min(p + reach, Max);
        if (lo.X > hi.X || lo.Y > hi.Y)
        {
            return -1;
        }
        CellRange(lo, hi, out int x0, out int y0, out int x1, out int y1);
        float bestSq = maxDistance * maxDistance;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = (y * gridWidth) + x;
                for (int i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                {
                    int polygon = cellPolygons[i];
                    if (OutsideBounds(polygon, p, bestSq))
                    {
                        continue;
                    }
                    var c = ClosestPoint(polygon, p);
                    float d = Vector2.DistanceSquared(c, p);
                    if (d < bestSq || (d == bestSq && (best < 0 || polygon < best)))
                    {
                        bestSq = d;
                        best = polygon;
                        nearest = c;
                    }
                }
            }
        }
        if (best >= 0)
        {
            distance = MathF.Sqrt(bestSq);
        }
        return best;
    }

    private bool OutsideBounds(int polygon, Vector2 p, float maxSq)
    {
        var lo = boundsMin[polygon];
        var hi = boundsMax[polygon];
        float dx = MathF.Max(0, MathF.Max(lo.X - p.X, p.X - hi.X));
        float dy = MathF.Max(0, MathF.Max(lo.Y - p.Y, p.Y - hi.Y));
        return (dx * dx) + (dy * dy) > maxSq;
    }

    private void CellRange(Vector2 lo, Vector2 hi, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)((lo.X - gridOrigin.X) / gridCell), 0, gridWidth - 1);
        y0 = Math.Clamp((int)((lo.Y - gridOrigin.Y) / gridCell), 0, gridHeight - 1);
        x1 = Math.Clamp((int)((hi.X - gridOrigin.X) / gridCell), 0, gridWidth - 1);
        y1 = Math.Clamp((int)((hi.Y - gridOrigin.Y) / gridCell), 0, gridHeight - 1);
    }

    /// <summary>Keeps only portals both sides agree on, so every crossing can be walked both ways.</summary>
    internal void DropOneSidedPortals()
    {
        for (int p = 0; p < PolygonCount; p++)
        {
            for (int i = polyStart[p]; i < polyStart[p + 1]; i++)
            {
                int other = neighbours[i];
                if (other >= 0 && !HasPortalTo(other, p))
                {
                    neighbours[i] = -1;
                }
            }
        }
    }

    private bool HasPortalTo(int polygon, int target)
    {
        for (int i = polyStart[polygon]; i < polyStart[polygon + 1]; i++)
        {
            if (neighbours[i] == target)
            {
                return true;
            }
        }
        return false;
    }
}
