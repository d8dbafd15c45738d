using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// Search buffers and algorithms over one mesh: exact shortest paths (NavMeshQuery.Intervals.cs), A* across
/// polygons with string pulling for goals that cannot be reached, walking rays and constrained moves. Every buffer is sized to the mesh up front, so queries allocate nothing.
/// </summary>
internal sealed partial class NavMeshQuery
{
    private const float Epsilon = 1e-5f;

    // Agents keep this far inside a boundary they slid along, so the next move does not start on it.
    private const float WallInset = 1e-4f;

    private readonly NavMesh mesh;
    private readonly int[] polyStart;
    private readonly Vector2[] vertices;
    private readonly int[] neighbours;

    private readonly float[] cost;
    private readonly float[] total;
    private readonly int[] parent;
    private readonly Vector2[] entry;
    private readonly int[] stamp;
    private readonly bool[] closed;
    private readonly int[] heap;
    private readonly int[] heapIndex;
    private readonly int[] visited;
    private readonly int[] corridor;
    private readonly Vector2[] portalLeft;
    private readonly Vector2[] portalRight;
    private readonly int[] wallStamp;
    private readonly int[] wallQueue;
    private int heapCount;
    private int currentStamp;
    private int currentWallStamp;

    public NavMeshQuery(NavMesh mesh)
    {
        this.mesh = mesh;
        polyStart = mesh.PolyStart;
        vertices = mesh.Vertices;
        neighbours = mesh.Neighbours;
        int n = mesh.PolygonCount;
        cost = new float[n];
        total = new float[n];
        parent = new int[n];
        entry = new Vector2[n];
        stamp = new int[n];
        closed = new bool[n];
        heap = new int[n];
        heapIndex = new int[n];
        visited = new int[n];
        corridor = new int[n];
        portalLeft = new Vector2[n + 1];
        portalRight = new Vector2[n + 1];
        wallStamp = new int[n];
        wallQueue = new int[n];
        BuildIntervalTables();
    }

    public NavMesh Mesh => mesh;

    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path, int areaMask)
    {
        path.Clear();
        if ((areaMask & 1) == 0)
        {
            return false;
        }
        int startPoly = mesh.FindNearest(Geometry2D.Flat(from), mesh.SnapDistance, out var start, out _);
        if (startPoly < 0)
        {
            return false;
        }
        CalculatePath(startPoly, start, Geometry2D.Flat(to), path);
        return true;
    }

    /// <summary>Path from a point known to lie in <paramref name="startPoly"/>; the goal is snapped or reached as near as possible.</summary>
    public void CalculatePath(int startPoly, Vector2 start, Vector2 goal, NavPath path)
    {
        path.Clear();
        int goalPoly = mesh.FindNearest(goal, mesh.SnapDistance, out var snapped, out _);
        if (goalPoly >= 0)
        {
            goal = snapped;
        }
        if (FindShortest(startPoly, start, goalPoly, goal, path))
        {
            path.Status = NavPathStatus.Complete;
            return;
        }
        path.Clear();
        int length = FindCorridor(startPoly, start, goalPoly, goal, out var end, out bool reached);
        StringPull(length, start, end, path);
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// A* over polygons. Each polygon is entered at the point of its portal that makes the detour toward
    /// the goal shortest, which ranks long portals far better than their midpoints would. When the goal
    /// polygon is not reached, the corridor leads to the visited polygon nearest the goal.
    /// </summary>
    private int FindCorridor(int startPoly, Vector2 start, int goalPoly, Vector2 goal, out Vector2 end, out bool reached)
    {
        if (++currentStamp == int.MaxValue)
        {
            Array.Clear(stamp);
            currentStamp = 1;
        }
        heapCount = 0;
        int visitedCount = 0;
        Open(startPoly, -1, start, 0f, Vector2.Distance(start, goal));
        visited[visitedCount++] = startPoly;
        int found = -1;
        while (heapCount > 0)
        {
            int current = Pop();
            closed[current] = true;
            if (current == goalPoly)
            {
                found = current;
                break;
            }
            var from = entry[current];
            for (int e = polyStart[current]; e < polyStart[current + 1]; e++)
            {
                int next = neighbours[e];
                if (next < 0 || next == parent[current])
                {
                    continue;
                }
                var a = vertices[e];
                var b = vertices[e + 1 < polyStart[current + 1] ? e + 1 : polyStart[current]];
                var p = DetourPoint(from, goal, a, b);
                float g = cost[current] + Vector2.Distance(from, p);
                float h = Vector2.Distance(p, goal);
                if (next == goalPoly)
                {
                    g += h;
                    h = 0;
                }
                if (stamp[next] != currentStamp)
                {
                    Open(next, current, p, g, g + h);
                    visited[visitedCount++] = next;
                }
                else if (g < cost[next] - Epsilon)
                {
                    parent[next] = current;
                    entry[next] = p;
                    cost[next] = g;
                    total[next] = g + h;
                    if (closed[next])
                    {
                        closed[next] = false;
                        Push(next);
                    }
                    else
                    {
                        SiftUp(heapIndex[next]);
                    }
                }
            }
        }

        reached = found >= 0;
        end = goal;
        if (!reached)
        {
            // Nearest to the goal; among equally near polygons (a goal in the middle of an obstacle) the one
            // cheapest to reach, so the agent stops on the side it came from.
            float bestDistance = float.MaxValue, bestCost = float.MaxValue;
            for (int i = 0; i < visitedCount; i++)
            {
                int polygon = visited[i];
                var c = mesh.ClosestPoint(polygon, goal);
                float d = Vector2.Distance(c, goal);
                float g = cost[polygon] + Vector2.Distance(entry[polygon], c);
                bool nearer = d < bestDistance - 1e-3f;
                bool asNear = d <= bestDistance + 1e-3f;
                if (nearer || (asNear && (g < bestCost || (g == bestCost && polygon < found))))
                {
                    bestDistance = MathF.Min(d, bestDistance);
                    bestCost = g;
                    found = polygon;
                    end = c;
                }
            }
        }

        int length = 0;
        for (int p = found; p >= 0 && length < corridor.Length; p = parent[p])
        {
            corridor[length++] = p;
        }
        Array.Reverse(corridor, 0, length);
        return length;
    }

    // The point on portal ab minimising |from - p| + |p - goal|: where the straight line crosses it, else the nearer end.
    private static Vector2 DetourPoint(Vector2 from, Vector2 goal, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var d = goal - from;
        float denominator = Geometry2D.Cross(d, ab);
        if (MathF.Abs(denominator) > 1e-12f)
        {
            float s = Geometry2D.Cross(a - from, d) / denominator;
            if (s >= 0f && s <= 1f)
            {
                return a + (ab * s);
            }
        }
        float viaA = Vector2.Distance(from, a) + Vector2.Distance(a, goal);
        float viaB = Vector2.Distance(from, b) + Vector2.Distance(b, goal);
        return viaA <= viaB ? a : b;
    }

    private void Open(int polygon, int from, Vector2 at, float g, float f)
    {
        stamp[polygon] = currentStamp;
        closed[polygon] = false;
        parent[polygon] = from;
        entry[polygon] = at;
        cost[polygon] = g;
        total[polygon] = f;
        Push(polygon);
    }

    private void Push(int polygon)
    {
        heap[heapCount] = polygon;
        heapIndex[polygon] = heapCount;
        SiftUp(heapCount++);
    }

    private int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapIndex[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private bool Before(int a, int b) => total[a] < total[b] || (total[a] == total[b] && a < b);

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (!Before(heap[i], heap[up]))
            {
                break;
            }
            Swap(i, up);
            i = up;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            int l = (2 * i) + 1, r = l + 1, best = i;
            if (l < heapCount && Before(heap[l], heap[best]))
            {
                best = l;
            }
            if (r < heapCount && Before(heap[r], heap[best]))
            {
                best = r;
            }
            if (best == i)
            {
                return;
            }
            Swap(i, best);
            i = best;
        }
    }

    private void Swap(int i, int j)
    {
        (heap[i], heap[j]) = (heap[j], heap[i]);
        heapIndex[heap[i]] = i;
        heapIndex[heap[j]] = j;
    }

    /// <summary>Funnel over the corridor's portals: the tightest polyline from start to end inside it.</summary>
    private void StringPull(int length, Vector2 start, Vector2 end, NavPath path)
    {
        int count = 0;
        portalLeft[count] = start;
        portalRight[count++] = start;
        for (int i = 0; i + 1 < length; i++)
        {
            int from = corridor[i], to = corridor[i + 1];
            for (int e = polyStart[from]; e < polyStart[from + 1]; e++)
            {
                if (neighbours[e] == to)
                {
                    // Leaving a counter-clockwise polygon, the edge's end is on the left.
                    portalRight[count] = vertices[e];
                    portalLeft[count++] = vertices[e + 1 < polyStart[from + 1] ? e + 1 : polyStart[from]];
                    break;
                }
            }
        }
        portalLeft[count] = end;
        portalRight[count++] = end;

        float y = mesh.Height;
        AddCorner(path, start, y);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var l = portalLeft[i];
            var r = portalRight[i];
            if (Geometry2D.Cross(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || Geometry2D.Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(path, apex, y);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Geometry2D.Cross(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Geometry2D.Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(path, apex, y);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, end, y);
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-12f;

    private static void AddCorner(NavPath path, Vector2 p, float y)
    {
        var corner = Geometry2D.Lift(p, y);
        if (path.CornerCount > 0 && Vector3.DistanceSquared(path.Corners[^1], corner) < 1e-10f)
        {
            return;
        }
        path.Add(corner);
    }

    /// <summary>
    /// Walks segment a→b from polygon <paramref name="polygon"/>. Returns true if a boundary edge stops it,
    /// with <paramref name="t"/> the fraction travelled and <paramref name="normal"/> the edge normal pointing
    /// onto the mesh; otherwise t is 1. <paramref name="endPoly"/> is the polygon where the walk ended.
    /// </summary>
    public bool Raycast(int polygon, Vector2 a, Vector2 b, out float t, out Vector2 normal, out int endPoly)
    {
        var d = b - a;
        int current = polygon, previous = -1;
        float travelled = 0f;
        normal = Vector2.Zero;
        for (int guard = 0; guard < (4 * mesh.PolygonCount) + 8; guard++)
        {
            int start = polyStart[current], stop = polyStart[current + 1];
            float exitT = float.MaxValue;
            for (int e = start; e < stop; e++)
            {
                float te = ExitParameter(e, start, stop, a, d, previous);
                exitT = MathF.Min(exitT, MathF.Max(te, travelled));
            }
            int exitEdge = -1;
            if (exitT < 1f)
            {
                // Sides are often cut into collinear pieces, which all cross the ray at the same t: the piece
                // that holds the exit point decides. Through a corner shared by a portal, the portal wins.
                var exit = a + (d * exitT);
                // Ties are judged in distance, not in t: on a short step a rounding-sized offset is a large t.
                float tieT = 1e-4f / MathF.Max(d.Length(), 1e-6f);
                for (int e = start; e < stop; e++)
                {
                    float te = ExitParameter(e, start, stop, a, d, previous);
                    if (te == float.MaxValue || MathF.Max(te, travelled) > exitT + tieT)
                    {
                        continue;
                    }
                    var va = vertices[e];
                    var edge = vertices[e + 1 < stop ? e + 1 : start] - va;
                    float s = Vector2.Dot(exit - va, edge) / edge.LengthSquared();
                    float slack = 1e-4f / MathF.Sqrt(edge.LengthSquared());
                    if (s < -slack || s > 1 + slack)
                    {
                        continue;
                    }
                    if (exitEdge < 0 || (neighbours[e] >= 0 && neighbours[exitEdge] < 0))
                    {
                        exitEdge = e;
                    }
                }
                if (exitEdge < 0)
                {
                    // Rounding left the exit point just outside every piece; take the first crossing.
                    for (int e = start; e < stop && exitEdge < 0; e++)
                    {
                        if (MathF.Max(ExitParameter(e, start, stop, a, d, previous), travelled) <= exitT)
                        {
                            exitEdge = e;
                        }
                    }
                }
            }
            if (exitEdge < 0 || exitT >= 1f)
            {
                t = 1f;
                endPoly = current;
                return false;
            }
            int next = neighbours[exitEdge];
            if (next < 0)
            {
                var edge = vertices[exitEdge + 1 < stop ? exitEdge + 1 : start] - vertices[exitEdge];
                normal = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                t = exitT;
                endPoly = current;
                return true;
            }
            previous = current;
            current = next;
            travelled = exitT;
        }
        t = travelled;
        endPoly = current;
        return true;
    }

    /// <summary>
    /// How far to move a point (in <paramref name="polygon"/>) so the nearest mesh boundary is at least
    /// <paramref name="clearance"/> away: for agents larger than the mesh was baked for. Only the nearest
    /// boundary counts, so collinear pieces of one wall never push twice; repeated calls settle corners.
    /// </summary>
    public Vector2 WallPush(int polygon, Vector2 p, float clearance)
    {
        if (!(clearance > 0f))
        {
            return Vector2.Zero;
        }
        if (++currentWallStamp == int.MaxValue)
        {
            Array.Clear(wallStamp);
            currentWallStamp = 1;
        }
        int head = 0, tail = 0;
        wallQueue[tail++] = polygon;
        wallStamp[polygon] = currentWallStamp;
        float nearest = clearance;
        var push = Vector2.Zero;
        while (head < tail)
        {
            int current = wallQueue[head++];
            int start = polyStart[current], stop = polyStart[current + 1];
            for (int e = start; e < stop; e++)
            {
                var a = vertices[e];
                var b = vertices[e + 1 < stop ? e + 1 : start];
                var c = Geometry2D.ClosestPointOnSegment(p, a, b);
                float d = Vector2.Distance(p, c);
                if (d >= clearance)
                {
                    continue;
                }
                int next = neighbours[e];
                if (next >= 0)
                {
                    if (wallStamp[next] != currentWallStamp)
                    {
                        wallStamp[next] = currentWallStamp;
                        wallQueue[tail++] = next;
                    }
                }
                else if (d < nearest)
                {
                    nearest = d;
                    var edge = b - a;
                    var away = d > 1e-6f ? (p - c) / d : Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                    push = away * (clearance - d);
                }
            }
        }
        return push;
    }

    // Fraction of segment (a, a + d) where it leaves through edge e, or MaxValue if it does not head out there.
    private float ExitParameter(int e, int start, int stop, Vector2 a, Vector2 d, int previous)
    {
        if (previous >= 0 && neighbours[e] == previous)
        {
            return float.MaxValue;
        }
        var va = vertices[e];
        var edge = vertices[e + 1 < stop ? e + 1 : start] - va;
        float along = Geometry2D.Cross(edge, d);
        return along < 0f ? Geometry2D.Cross(edge, a - va) / -along : float.MaxValue;
    }

    /// <summary>
    /// Moves from a (in <paramref name="polygon"/>) toward target without leaving the mesh: at a boundary the
    /// rest of the motion slides along it. Returns the reached point; <paramref name="endPoly"/> holds it.
    /// </summary>
    public Vector2 MoveAlongSurface(int polygon, Vector2 a, Vector2 target, out int endPoly)
    {
        var position = a;
        var goal = target;
        endPoly = polygon;
        for (int slide = 0; slide < 3; slide++)
        {
            if (!Raycast(endPoly, position, goal, out float t, out var normal, out int reached))
            {
                endPoly = reached;
                return goal;
            }
            var hit = Vector2.Lerp(position, goal, t);
            endPoly = reached;
            var inset = hit + (normal * WallInset);
            position = mesh.ContainsPoint(reached, inset, 0f) ? inset : hit;
            var rest = goal - hit;
            float into = Vector2.Dot(rest, normal);
            goal = position + rest - (normal * MathF.Min(into, 0f));
        }
        return position;
    }
}
