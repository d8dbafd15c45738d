using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// The true shortest distance over a mesh by brute force, to measure the path query against: Dijkstra over
/// the boundary's reflex corners (where a shortest path may bend), with every pair tested for visibility
/// against every boundary edge. Slow (quadratic in corners, times edges); never for play.
/// </summary>
public sealed class NavVisibilityGraph
{
    private const double Eps = 1e-5;

    private readonly NavMesh mesh;
    private readonly List<(Vector2 A, Vector2 B)> walls = [];
    private readonly List<Vector2> wallPoints = [];
    private readonly Vector2[] corners;
    private readonly List<(int To, float Length)>[] links;

    public NavVisibilityGraph(NavMesh mesh)
    {
        this.mesh = mesh;
        var outgoing = new Dictionary<Vector2, List<Vector2>>();
        var incoming = new Dictionary<Vector2, List<Vector2>>();
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            var poly = mesh.PolygonVertices(p);
            for (int e = 0; e < poly.Length; e++)
            {
                if (mesh.Neighbour(p, e) >= 0)
                {
                    continue;
                }
                var a = poly[e];
                var b = poly[(e + 1) % poly.Length];
                walls.Add((a, b));
                Add(outgoing, a, b);
                Add(incoming, b, a);
            }
        }
        var found = new List<Vector2>();
        foreach (var (v, ins) in incoming)
        {
            wallPoints.Add(v);
            if (!outgoing.TryGetValue(v, out var outs))
            {
                continue;
            }
            // Free space is left of every wall edge; a right turn at v bends round an obstacle.
            if (ins.Any(u => outs.Any(w => Geometry2D.Cross(v - u, w - v) < -1e-6f)))
            {
                found.Add(v);
            }
        }
        corners = [.. found.OrderBy(c => c.X).ThenBy(c => c.Y)];
        links = new List<(int, float)>[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            links[i] = [];
        }
        for (int i = 0; i < corners.Length; i++)
        {
            for (int j = i + 1; j < corners.Length; j++)
            {
                if (Visible(corners[i], corners[j]))
                {
                    float length = Vector2.Distance(corners[i], corners[j]);
                    links[i].Add((j, length));
                    links[j].Add((i, length));
                }
            }
        }
    }

    /// <summary>Corners the graph bends round.</summary>
    public int CornerCount => corners.Length;

    /// <summary>Shortest distance between two mesh points (snapped onto it), or +infinity if none connects them.</summary>
    public float Distance(Vector3 from, Vector3 to) => Distance(from, to, null);

    /// <summary>As <see cref="Distance(Vector3, Vector3)"/>, also listing the corners the shortest path bends round.</summary>
    public float Distance(Vector3 from, Vector3 to, List<Vector2>? bends)
    {
        if (mesh.FindNearest(Geometry2D.Flat(from), mesh.SnapDistance, out var start, out _) < 0 ||
            mesh.FindNearest(Geometry2D.Flat(to), mesh.SnapDistance, out var goal, out _) < 0)
        {
            return float.PositiveInfinity;
        }
        if (Visible(start, goal))
        {
            return Vector2.Distance(start, goal);
        }
        int n = corners.Length;
        var dist = new float[n];
        var done = new bool[n];
        var previous = new int[n];
        Array.Fill(previous, -1);
        int last = -1;
        for (int i = 0; i < n; i++)
        {
            dist[i] = Visible(start, corners[i]) ? Vector2.Distance(start, corners[i]) : float.PositiveInfinity;
        }
        float best = float.PositiveInfinity;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
            {
                if (!done[i] && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }
            if (u < 0 || dist[u] >= best)
            {
                for (int c = last; c >= 0 && bends != null; c = previous[c])
                {
                    bends.Insert(0, corners[c]);
                }
                return best;
            }
            done[u] = true;
            if (Visible(corners[u], goal))
            {
                float via = dist[u] + Vector2.Distance(corners[u], goal);
                if (via < best)
                {
                    best = via;
                    last = u;
                }
            }
            foreach (var (to2, length) in links[u])
            {
                if (dist[u] + length < dist[to2])
                {
                    dist[to2] = dist[u] + length;
                    previous[to2] = u;
                }
            }
        }
    }

    /// <summary>True when segment pq stays on the mesh: it crosses no wall, and between the wall points it touches it is on the mesh.</summary>
    public bool Visible(Vector2 p, Vector2 q)
    {
        var d = q - p;
        double length = d.Length();
        if (length < Eps)
        {
            return true;
        }
        foreach (var (a, b) in walls)
        {
            if (Crosses(p, q, a, b))
            {
                return false;
            }
        }
        var cuts = new List<double> { 0, 1 };
        foreach (var w in wallPoints)
        {
            double t = Vector2.Dot(w - p, d) / (length * length);
            if (t > 0 && t < 1 && Math.Abs(Geometry2D.Cross(d, w - p)) / length < 1e-4)
            {
                cuts.Add(t);
            }
        }
        cuts.Sort();
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            var mid = p + (d * (float)((cuts[i] + cuts[i + 1]) / 2));
            if (mesh.FindNearest(mid, 1e-3f, out _, out _) < 0)
            {
                return false;
            }
        }
        return true;
    }

    // Proper crossing: each segment's ends lie strictly on both sides of the other's line.
    private static bool Crosses(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        double pq = Vector2.Distance(p, q), ab = Vector2.Distance(a, b);
        double a1 = Geometry2D.Cross(q - p, a - p) / pq, b1 = Geometry2D.Cross(q - p, b - p) / pq;
        double p1 = Geometry2D.Cross(b - a, p - a) / ab, q1 = Geometry2D.Cross(b - a, q - a) / ab;
        return ((a1 > 1e-4 && b1 < -1e-4) || (a1 < -1e-4 && b1 > 1e-4)) &&
               ((p1 > 1e-4 && q1 < -1e-4) || (p1 < -1e-4 && q1 > 1e-4));
    }

    private static void Add(Dictionary<Vector2, List<Vector2>> map, Vector2 key, Vector2 value)
    {
        if (!map.TryGetValue(key, out var list))
        {
            map[key] = list = [];
        }
        list.Add(value);
    }
}
