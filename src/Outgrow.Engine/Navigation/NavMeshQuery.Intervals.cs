using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// Exact shortest paths: a search over (root, interval) nodes. A node is a stretch of one polygon edge that
/// its root point sees, the root being the start or a boundary corner where the path last turned. Expanding
/// a node projects its root through the stretch across the next polygon; edges out of that projection are
/// only reachable by turning at a stretch end that is a corner. Heuristics are true lower bounds, so the first
/// goal taken from the heap is the shortest path over the mesh, with its turns as the path's corners.
/// </summary>
internal sealed partial class NavMeshQuery
{
    // Distance, in units, under which a point counts as on a line.
    private const float OnLine = 1e-4f;

    private struct SearchNode
    {
        public Vector2 Root;
        public Vector2 Left;
        public Vector2 Right;
        public int RootVertex;
        public int Polygon;
        public int Entry;
        public int Parent;
        public float G;
        public float F;
    }

    private int[] vertexId = [];
    private bool[] corner = [];
    private int[] twin = [];
    private int[] portalCount = [];
    private int searchGoalPoly;
    private float bestGoalCost;
    private float[] rootCost = [];
    private int[] rootStamp = [];
    private int[] fanRoot = [];
    private float[] fanCost = [];
    private int[] fanStamp = [];
    private int startVertex;
    private int searchStamp;
    private SearchNode[] nodes = [];
    private int nodeCount;
    private int[] nodeHeap = [];
    private int nodeHeapCount;
    private Vector2[] turns = new Vector2[32];

    /// <summary>Vertex identities (polygons store their own copies), boundary corners and the edge across each portal.</summary>
    private void BuildIntervalTables()
    {
        int slots = vertices.Length;
        vertexId = new int[slots];
        var ids = new Dictionary<Vector2, int>();
        for (int e = 0; e < slots; e++)
        {
            if (!ids.TryGetValue(vertices[e], out int id))
            {
                id = ids.Count;
                ids.Add(vertices[e], id);
            }
            vertexId[e] = id;
        }
        int count = ids.Count;
        corner = new bool[count];
        twin = new int[slots];
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            for (int e = polyStart[p]; e < polyStart[p + 1]; e++)
            {
                int next = Next(e, p);
                twin[e] = -1;
                if (neighbours[e] < 0)
                {
                    corner[vertexId[e]] = true;
                    corner[vertexId[next]] = true;
                    continue;
                }
                int q = neighbours[e];
                for (int f = polyStart[q]; f < polyStart[q + 1]; f++)
                {
                    if (neighbours[f] == p && (twin[e] < 0 || (vertexId[f] == vertexId[next] && vertexId[Next(f, q)] == vertexId[e])))
                    {
                        twin[e] = f;
                    }
                }
            }
        }
        portalCount = new int[mesh.PolygonCount];
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            for (int e = polyStart[p]; e < polyStart[p + 1]; e++)
            {
                portalCount[p] += neighbours[e] >= 0 ? 1 : 0;
            }
        }
        // Long searches take a few nodes per polygon; sized up front so play never grows them mid-level.
        nodes = new SearchNode[(4 * mesh.PolygonCount) + 256];
        nodeHeap = new int[nodes.Length];
        startVertex = count;
        rootCost = new float[count + 1];
        rootStamp = new int[count + 1];
        fanRoot = new int[mesh.PolygonCount];
        fanCost = new float[mesh.PolygonCount];
        fanStamp = new int[mesh.PolygonCount];
    }

    private int Next(int e, int polygon) => e + 1 < polyStart[polygon + 1] ? e + 1 : polyStart[polygon];

    /// <summary>Writes the shortest path into <paramref name="path"/>; false if the goal polygon was not reached.</summary>
    private bool FindShortest(int startPoly, Vector2 start, int goalPoly, Vector2 goal, NavPath path)
    {
        if (goalPoly < 0)
        {
            return false;
        }
        if (startPoly == goalPoly)
        {
            float y0 = mesh.Height;
            AddCorner(path, start, y0);
            AddCorner(path, goal, y0);
            return true;
        }
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(rootStamp);
            Array.Clear(fanStamp);
            searchStamp = 1;
        }
        nodeCount = 0;
        nodeHeapCount = 0;
        searchGoalPoly = goalPoly;
        bestGoalCost = float.PositiveInfinity;
        var seed = new SearchNode { Root = start, RootVertex = startVertex, Parent = -1, G = 0f };
        ExpandAll(ref seed, startPoly, -1, goal);
        int cap = (64 * mesh.PolygonCount) + 1024;
        while (nodeHeapCount > 0)
        {
            int index = PopNode();
            if (nodes[index].Polygon < 0)
            {
                WritePath(index, start, goal, path);
                return true;
            }
            if (nodeCount > cap)
            {
                return false;
            }
            Expand(index, goalPoly, goal);
        }
        return false;
    }

    private void WritePath(int index, Vector2 start, Vector2 goal, NavPath path)
    {
        int count = 0;
        int lastVertex = int.MinValue;
        for (int i = index; i >= 0; i = nodes[i].Parent)
        {
            if (nodes[i].RootVertex != lastVertex || nodes[i].Polygon < 0)
            {
                if (count == turns.Length)
                {
                    Array.Resize(ref turns, count * 2);
                }
                turns[count++] = nodes[i].Root;
                lastVertex = nodes[i].RootVertex;
            }
        }
        float y = mesh.Height;
        AddCorner(path, start, y);
        for (int i = count - 1; i >= 0; i--)
        {
            AddCorner(path, turns[i], y);
        }
        AddCorner(path, goal, y);
    }

    private void Expand(int index, int goalPoly, Vector2 goal)
    {
        var node = nodes[index];
        int polygon = node.Polygon;
        var a = vertices[node.Entry];
        var b = vertices[Next(node.Entry, polygon)];
        var r = node.Root;
        var edge = b - a;
        float edgeLength = edge.Length();
        // The polygon lies left of a→b; a root on that line (a corner of the polygon, or a start on its edge) sees all of it.
        bool onLine = Geometry2D.Cross(edge, r - a) > -OnLine * edgeLength;
        if (onLine)
        {
            float along = Vector2.Dot(r - a, edge);
            bool beforeA = along < -OnLine * edgeLength;
            if (beforeA || along > (edgeLength * edgeLength) + (OnLine * edgeLength))
            {
                // Seen edge-on from further along its line: the path runs along the line to the nearer end
                // and can only go on by turning there, round a corner.
                int nearSlot = beforeA ? node.Entry : Next(node.Entry, polygon);
                var near = vertices[nearSlot];
                float g = node.G + Vector2.Distance(r, near);
                if (!corner[vertexId[nearSlot]] || !ClaimRoot(vertexId[nearSlot], g))
                {
                    return;
                }
                node.Root = r = near;
                node.RootVertex = vertexId[nearSlot];
                node.G = g;
            }
        }
        if (polygon == goalPoly)
        {
            PushGoal(index, node, goal, onLine);
            return;
        }
        if (onLine)
        {
            ExpandAll(ref node, polygon, node.Entry, goal, index);
            return;
        }

        var toRight = Vector2.Normalize(node.Right - r);
        var toLeft = Vector2.Normalize(node.Left - r);
        bool turnRight = node.Right == b && corner[vertexId[Next(node.Entry, polygon)]];
        bool turnLeft = node.Left == a && corner[vertexId[node.Entry]];
        float turnRightCost = node.G + Vector2.Distance(r, b);
        float turnLeftCost = node.G + Vector2.Distance(r, a);
        if (turnRight && !ClaimRoot(vertexId[Next(node.Entry, polygon)], turnRightCost))
        {
            turnRight = false;
        }
        if (turnLeft && !ClaimRoot(vertexId[node.Entry], turnLeftCost))
        {
            turnLeft = false;
        }

        // The other edges, from the right end of the entry edge round to its left end.
        int start = polyStart[polygon], stop = polyStart[polygon + 1];
        int e = Next(node.Entry, polygon);
        for (int k = 0; k < stop - start - 1; k++, e = Next(e, polygon))
        {
            int across = neighbours[e];
            if (across < 0)
            {
                continue;
            }
            var p0 = vertices[e];
            var p1 = vertices[Next(e, polygon)];
            float r0 = Geometry2D.Cross(toRight, p0 - r), r1 = Geometry2D.Cross(toRight, p1 - r);
            float l0 = Geometry2D.Cross(toLeft, p0 - r), l1 = Geometry2D.Cross(toLeft, p1 - r);

            float t0 = 0f, t1 = 1f;
            Clip(r0, r1, ref t0, ref t1);
            Clip(-l0, -l1, ref t0, ref t1);
            if (t1 - t0 > 1e-6f)
            {
                PushInterval(index, r, node.RootVertex, node.G, p0, p1, t0, t1, e, across, goal);
            }
            if (turnRight)
            {
                float u0 = 0f, u1 = 1f;
                Clip(-r0, -r1, ref u0, ref u1);
                if (u1 - u0 > 1e-6f)
                {
                    PushInterval(index, b, vertexId[Next(node.Entry, polygon)], turnRightCost, p0, p1, u0, u1, e, across, goal);
                }
            }
            if (turnLeft)
            {
                float u0 = 0f, u1 = 1f;
                Clip(l0, l1, ref u0, ref u1);
                if (u1 - u0 > 1e-6f)
                {
                    PushInterval(index, a, vertexId[node.Entry], turnLeftCost, p0, p1, u0, u1, e, across, goal);
                }
            }
        }
    }

    /// <summary>A root inside or on the border of a convex polygon sees every edge of it whole.</summary>
    private void ExpandAll(ref SearchNode node, int polygon, int entry, Vector2 goal, int parent = -1)
    {
        if (fanStamp[polygon] == searchStamp && fanRoot[polygon] == node.RootVertex && fanCost[polygon] <= node.G + OnLine)
        {
            return;
        }
        fanStamp[polygon] = searchStamp;
        fanRoot[polygon] = node.RootVertex;
        fanCost[polygon] = node.G;
        for (int e = polyStart[polygon]; e < polyStart[polygon + 1]; e++)
        {
            int across = neighbours[e];
            if (e == entry || across < 0)
            {
                continue;
            }
            PushInterval(parent, node.Root, node.RootVertex, node.G, vertices[e], vertices[Next(e, polygon)], 0f, 1f, e, across, goal);
        }
    }

    // Narrows [t0, t1] to where f0 + t (f1 - f0) is not negative (within the on-line tolerance).
    private static void Clip(float f0, float f1, ref float t0, ref float t1)
    {
        bool in0 = f0 >= -OnLine, in1 = f1 >= -OnLine;
        if (in0 && in1)
        {
            return;
        }
        if (!in0 && !in1)
        {
            t0 = 1f;
            t1 = 0f;
            return;
        }
        float t = Math.Clamp(f0 / (f0 - f1), 0f, 1f);
        if (in0)
        {
            t1 = MathF.Min(t1, t);
        }
        else
        {
            t0 = MathF.Max(t0, t);
        }
    }

    /// <summary>Queues the part [t0, t1] of polygon edge p0→p1 (slot <paramref name="edge"/>), seen from root r, for the polygon across.</summary>
    private void PushInterval(int parent, Vector2 r, int rootVertex, float g, Vector2 p0, Vector2 p1, float t0, float t1, int edge, int across, Vector2 goal)
    {
        // A polygon whose only portal is the way in leads nowhere, unless the goal is in it.
        if (portalCount[across] == 1 && across != searchGoalPoly)
        {
            return;
        }
        // Seen from the root, p0 is the right end and p1 the left; across the edge the same stretch runs p1→p0.
        var right = t0 <= 1e-6f ? p0 : Vector2.Lerp(p0, p1, t0);
        var left = t1 >= 1f - 1e-6f ? p1 : Vector2.Lerp(p0, p1, t1);
        float f = g + LowerBound(r, left, right, goal);
        if (f >= bestGoalCost)
        {
            return; // cannot beat a way to the goal already queued
        }
        ref var node = ref NewNode();
        node.Root = r;
        node.RootVertex = rootVertex;
        node.Left = left;
        node.Right = right;
        node.Polygon = across;
        node.Entry = twin[edge];
        node.Parent = parent;
        node.G = g;
        node.F = f;
        PushNode(nodeCount - 1);
    }

    private void PushGoal(int parent, in SearchNode node, Vector2 goal, bool onLine)
    {
        var r = node.Root;
        var turn = r;
        if (!onLine)
        {
            if (Geometry2D.Cross(node.Left - r, goal - r) > 0f)
            {
                turn = node.Left;
            }
            else if (Geometry2D.Cross(node.Right - r, goal - r) < 0f)
            {
                turn = node.Right;
            }
        }
        float cost = node.G + Vector2.Distance(r, turn) + Vector2.Distance(turn, goal);
        if (cost >= bestGoalCost)
        {
            return;
        }
        bestGoalCost = cost;
        ref var final = ref NewNode();
        final.Root = turn;
        final.RootVertex = turn == r ? node.RootVertex : -1;
        final.Polygon = -1;
        final.Parent = parent;
        final.G = cost;
        final.F = final.G;
        PushNode(nodeCount - 1);
    }

    /// <summary>True when this is the cheapest way found so far to turn at the vertex.</summary>
    private bool ClaimRoot(int vertex, float g)
    {
        if (rootStamp[vertex] == searchStamp && g > rootCost[vertex] + OnLine)
        {
            return false;
        }
        if (rootStamp[vertex] != searchStamp || g < rootCost[vertex])
        {
            rootStamp[vertex] = searchStamp;
            rootCost[vertex] = g;
        }
        return true;
    }

    /// <summary>Shortest distance from r through the stretch [right, left] to the goal, ignoring walls beyond.</summary>
    private static float LowerBound(Vector2 r, Vector2 left, Vector2 right, Vector2 goal)
    {
        var line = left - right;
        float sideRoot = Geometry2D.Cross(line, r - right);
        float sideGoal = Geometry2D.Cross(line, goal - right);
        if (MathF.Abs(sideRoot) <= OnLine * line.Length())
        {
            return Vector2.Distance(r, goal);
        }
        if (sideRoot * sideGoal > 0f)
        {
            // Same side as the root: the path must cross the stretch and come back, as to the mirrored goal.
            var n = new Vector2(-line.Y, line.X);
            goal -= n * (2f * sideGoal / n.LengthSquared());
        }
        if (Geometry2D.Cross(left - r, goal - r) > 0f)
        {
            return Vector2.Distance(r, left) + Vector2.Distance(left, goal);
        }
        if (Geometry2D.Cross(right - r, goal - r) < 0f)
        {
            return Vector2.Distance(r, right) + Vector2.Distance(right, goal);
        }
        return Vector2.Distance(r, goal);
    }

    private ref SearchNode NewNode()
    {
        if (nodeCount == nodes.Length)
        {
            Array.Resize(ref nodes, nodes.Length * 2);
        }
        return ref nodes[nodeCount++];
    }

    private bool NodeBefore(int a, int b) => nodes[a].F < nodes[b].F || (nodes[a].F == nodes[b].F && a < b);

    private void PushNode(int index)
    {
        if (nodeHeapCount == nodeHeap.Length)
        {
            Array.Resize(ref nodeHeap, nodeHeap.Length * 2);
        }
        int i = nodeHeapCount++;
        nodeHeap[i] = index;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (!NodeBefore(nodeHeap[i], nodeHeap[up]))
            {
                break;
            }
            (nodeHeap[i], nodeHeap[up]) = (nodeHeap[up], nodeHeap[i]);
            i = up;
        }
    }

    private int PopNode()
    {
        int top = nodeHeap[0];
        nodeHeap[0] = nodeHeap[--nodeHeapCount];
        int i = 0;
        while (true)
        {
            int l = (2 * i) + 1, r = l + 1, best = i;
            if (l < nodeHeapCount && NodeBefore(nodeHeap[l], nodeHeap[best]))
            {
                best = l;
            }
            if (r < nodeHeapCount && NodeBefore(nodeHeap[r], nodeHeap[best]))
            {
                best = r;
            }
            if (best == i)
            {
                return top;
            }
            (nodeHeap[i], nodeHeap[best]) = (nodeHeap[best], nodeHeap[i]);
            i = best;
        }
    }
}
