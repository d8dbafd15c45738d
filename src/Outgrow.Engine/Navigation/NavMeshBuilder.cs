using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// Bakes free space (ground minus grown obstacles) into convex polygons. The sweep cuts the plane into
/// vertical slabs at every vertex and crossing; inside a slab no edges cross, so the free intervals are
/// trapezoids. Trapezoids bounded by the same two edges in neighbouring slabs are joined again, which
/// leaves roughly one polygon per feature instead of one per slab. Overlapping obstacles need no
/// clipping: an interval is free when it lies inside some ground outline and inside no obstacle.
/// </summary>
internal static class NavMeshBuilder
{
    // Slab boundaries closer than this are one boundary; it keeps sliver slabs out of the mesh.
    private const double SlabMergeTolerance = 1e-6;

    // Portal ends closer than this are one point, so float rounding never leaves zero-length portals.
    private const double PointTolerance = 1e-5;

    private const double MaxArcStep = Math.PI / 3;

    private struct Edge
    {
        public double X0, Y0, X1, Y1;
        public int Owner;
        public bool Ground;
        public int Slab0, Slab1;

        public readonly double YAt(double x, int boundary)
        {
            if (boundary == Slab0)
            {
                return Y0;
            }
            if (boundary == Slab1)
            {
                return Y1;
            }
            return Y0 + ((Y1 - Y0) * (x - X0) / (X1 - X0));
        }

        public readonly double YAtMid(double x) => Y0 + ((Y1 - Y0) * (x - X0) / (X1 - X0));
    }

    private sealed class Trapezoid
    {
        public int Left, Right; // slab boundary indices
        public double YBottomLeft, YTopLeft, YBottomRight, YTopRight;
    }

    public static NavMesh Build(NavMeshBuildInput input)
    {
        if (input.Ground.Count == 0)
        {
            throw new ArgumentException("A nav mesh needs at least one ground area.", nameof(input));
        }
        if (!(input.AgentRadius >= 0) || !(input.CellSize > 0))
        {
            throw new ArgumentException("Agent radius must be zero or more and cell size positive.", nameof(input));
        }
        double radius = input.AgentRadius;
        double tolerance = input.CellSize;

        var ground = new List<Vector2D[]>();
        foreach (var area in input.Ground)
        {
            var outline = new Vector2D[area.Outline.Count];
            for (int i = 0; i < outline.Length; i++)
            {
                outline[i] = new Vector2D(area.Outline[i].X, area.Outline[i].Y);
            }
            ground.Add(MakeCounterClockwise(outline));
        }

        var obstacles = new List<Vector2D[]>();
        foreach (var obstacle in input.Obstacles)
        {
            obstacles.Add(GrowObstacle(obstacle, radius, tolerance));
        }
        if (radius > 0)
        {
            // The edge of the ground keeps agents away like a wall does: each outer edge becomes a capsule.
            foreach (var (a, b) in GroundBoundary(ground))
            {
                obstacles.Add(Grow([a, b], radius, tolerance, radius));
            }
        }

        var edges = new List<Edge>();
        for (int i = 0; i < ground.Count; i++)
        {
            AddEdges(edges, ground[i], i, true);
        }
        for (int i = 0; i < obstacles.Count; i++)
        {
            AddEdges(edges, obstacles[i], i, false);
        }

        var boundaries = SlabBoundaries(edges);
        var trapezoids = Sweep(edges, boundaries, ground.Count, obstacles.Count);
        return Assemble(trapezoids, boundaries, (float)radius, input.GroundHeight);
    }

    private static NavObstacleShape Validate(NavObstacle obstacle)
    {
        bool ok = obstacle.Shape switch
        {
            NavObstacleShape.Box => obstacle.HalfExtents.X > 0 && obstacle.HalfExtents.Z > 0,
            NavObstacleShape.Cylinder => obstacle.Radius > 0,
            _ => false,
        };
        return ok ? obstacle.Shape : throw new ArgumentException($"Obstacle at {obstacle.Center} has no footprint.");
    }

    /// <summary>The obstacle footprint grown by the agent radius, as a convex polygon that contains the true rounded shape.</summary>
    internal static Vector2D[] GrowObstacle(NavObstacle obstacle, double radius, double tolerance)
    {
        var c = new Vector2D(obstacle.Center.X, obstacle.Center.Z);
        if (Validate(obstacle) == NavObstacleShape.Cylinder)
        {
            double r = obstacle.Radius + radius;
            return Grow([c], r, tolerance, r);
        }
        double yaw = obstacle.YawDegrees * (Math.PI / 180.0);
        double cos = Math.Cos(yaw), sin = Math.Sin(yaw);
        double hx = obstacle.HalfExtents.X, hz = obstacle.HalfExtents.Z;
        var corners = new Vector2D[4];
        ReadOnlySpan<(double X, double Z)> local = [(-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz)];
        for (int i = 0; i < 4; i++)
        {
            // Same turn as a quaternion about +Y: local +Z swings toward world +X.
            corners[i] = new Vector2D(c.X + (local[i].X * cos) + (local[i].Z * sin), c.Y - (local[i].X * sin) + (local[i].Z * cos));
        }
        corners = MakeCounterClockwise(corners);
        return radius > 0 ? Grow(corners, radius, tolerance, radius) : corners;
    }

    /// <summary>
    /// Minkowski sum of a convex point set (1 point, a segment or a CCW polygon) with a disc, as the
    /// intersection of tangent half-planes. Arc steps are chosen so the straight edges stay within the
    /// tolerance of the circle they circumscribe.
    /// </summary>
    private static Vector2D[] Grow(Vector2D[] points, double radius, double tolerance, double arcRadius)
    {
        double step = Math.Min(MaxArcStep, 2 * Math.Acos(arcRadius / (arcRadius + tolerance)));
        var normals = new List<Vector2D>();
        if (points.Length == 1)
        {
            int count = Math.Max(6, (int)Math.Ceiling((2 * Math.PI) / step));
            for (int i = 0; i < count; i++)
            {
                double a = (2 * Math.PI * i) / count;
                normals.Add(new Vector2D(Math.Cos(a), Math.Sin(a)));
            }
        }
        else
        {
            int n = points.Length;
            var edgeNormals = new Vector2D[n];
            for (int i = 0; i < n; i++)
            {
                var d = points[(i + 1) % n] - points[i];
                edgeNormals[i] = new Vector2D(d.Y, -d.X).Normalized();
            }
            for (int i = 0; i < n; i++)
            {
                var from = edgeNormals[(i + n - 1) % n];
                var to = edgeNormals[i];
                double turn = Math.Atan2(Vector2D.Cross(from, to), Vector2D.Dot(from, to));
                if (turn < 0)
                {
                    turn += 2 * Math.PI;
                }
                int pieces = (int)Math.Ceiling(turn / step);
                double baseAngle = Math.Atan2(from.Y, from.X);
                for (int k = 1; k < pieces; k++)
                {
                    double a = baseAngle + (turn * k / pieces);
                    normals.Add(new Vector2D(Math.Cos(a), Math.Sin(a)));
                }
                normals.Add(to);
            }
        }

        var offsets = new double[normals.Count];
        for (int j = 0; j < normals.Count; j++)
        {
            double support = double.NegativeInfinity;
            foreach (var p in points)
            {
                support = Math.Max(support, Vector2D.Dot(normals[j], p));
            }
            offsets[j] = support + radius;
        }
        var result = new Vector2D[normals.Count];
        for (int j = 0; j < normals.Count; j++)
        {
            int k = (j + 1) % normals.Count;
            var n1 = normals[j];
            var n2 = normals[k];
            double det = Vector2D.Cross(n1, n2);
            result[j] = new Vector2D(((offsets[j] * n2.Y) - (offsets[k] * n1.Y)) / det, ((n1.X * offsets[k]) - (n2.X * offsets[j])) / det);
        }
        return result;
    }

    private static Vector2D[] MakeCounterClockwise(Vector2D[] polygon)
    {
        double area = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            area += Vector2D.Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
        }
        if (area < 0)
        {
            Array.Reverse(polygon);
        }
        return polygon;
    }

    private static bool InsideAnyGround(List<Vector2D[]> ground, Vector2D p)
    {
        foreach (var polygon in ground)
        {
            if (Geometry2D.PointInPolygon(polygon, p))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The pieces of ground edges that separate walkable ground from outside.</summary>
    private static List<(Vector2D A, Vector2D B)> GroundBoundary(List<Vector2D[]> ground)
    {
        var result = new List<(Vector2D, Vector2D)>();
        var cuts = new List<double>();
        for (int g = 0; g < ground.Count; g++)
        {
            var polygon = ground[g];
            for (int i = 0; i < polygon.Length; i++)
            {
                var a = polygon[i];
                var b = polygon[(i + 1) % polygon.Length];
                var d = b - a;
                double lengthSq = Vector2D.Dot(d, d);
                if (lengthSq <= 0)
                {
                    continue;
                }
                cuts.Clear();
                cuts.Add(0);
                cuts.Add(1);
                for (int h = 0; h < ground.Count; h++)
                {
                    if (h == g)
                    {
                        continue;
                    }
                    var other = ground[h];
                    for (int j = 0; j < other.Length; j++)
                    {
                        var c = other[j];
                        var e = other[(j + 1) % other.Length];
                        // Other outline's corners lying on this edge, and proper crossings.
                        double t = Vector2D.Dot(c - a, d) / lengthSq;
                        if (t > 0 && t < 1 && Math.Abs(Vector2D.Cross(d, c - a)) / Math.Sqrt(lengthSq) < PointTolerance)
                        {
                            cuts.Add(t);
                        }
                        if (Geometry2D.SegmentIntersection(a, b, c, e, out double s, out _))
                        {
                            cuts.Add(s);
                        }
                    }
                }
                cuts.Sort();
                var inward = new Vector2D(-d.Y, d.X).Normalized() * 1e-4;
                for (int k = 0; k + 1 < cuts.Count; k++)
                {
                    if (cuts[k + 1] - cuts[k] <= 1e-9)
                    {
                        continue;
                    }
                    var mid = a + (d * (0.5 * (cuts[k] + cuts[k + 1])));
                    if (InsideAnyGround(ground, mid + inward) != InsideAnyGround(ground, mid - inward))
                    {
                        result.Add((a + (d * cuts[k]), a + (d * cuts[k + 1])));
                    }
                }
            }
        }
        return result;
    }

    private static void AddEdges(List<Edge> edges, Vector2D[] polygon, int owner, bool isGround)
    {
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            if (a.X > b.X)
            {
                (a, b) = (b, a);
            }
            edges.Add(new Edge { X0 = a.X, Y0 = a.Y, X1 = b.X, Y1 = b.Y, Owner = owner, Ground = isGround });
        }
    }

    /// <summary>Sorted x of every vertex and crossing, merged within a tolerance; fills each edge's boundary span.</summary>
    private static double[] SlabBoundaries(List<Edge> edges)
    {
        var xs = new List<double>(edges.Count * 3);
        foreach (var e in edges)
        {
            xs.Add(e.X0);
            xs.Add(e.X1);
        }
        for (int i = 0; i < edges.Count; i++)
        {
            var a = edges[i];
            for (int j = i + 1; j < edges.Count; j++)
            {
                var b = edges[j];
                if (a.Ground == b.Ground && a.Owner == b.Owner)
                {
                    continue;
                }
                if (b.X0 > a.X1 || a.X0 > b.X1 || Math.Max(b.Y0, b.Y1) < Math.Min(a.Y0, a.Y1) || Math.Max(a.Y0, a.Y1) < Math.Min(b.Y0, b.Y1))
                {
                    continue;
                }
                var pa = new Vector2D(a.X0, a.Y0);
                if (Geometry2D.SegmentIntersection(pa, new Vector2D(a.X1, a.Y1), new Vector2D(b.X0, b.Y0), new Vector2D(b.X1, b.Y1), out double t, out _))
                {
                    xs.Add(a.X0 + ((a.X1 - a.X0) * t));
                }
            }
        }
        xs.Sort();
        var merged = new List<double>();
        foreach (double x in xs)
        {
            if (merged.Count == 0 || x - merged[^1] > SlabMergeTolerance)
            {
                merged.Add(x);
            }
        }
        var boundaries = merged.ToArray();
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            e.Slab0 = NearestBoundary(boundaries, e.X0);
            e.Slab1 = NearestBoundary(boundaries, e.X1);
            edges[i] = e;
        }
        return boundaries;
    }

    private static int NearestBoundary(double[] boundaries, double x)
    {
        int index = Array.BinarySearch(boundaries, x);
        if (index >= 0)
        {
            return index;
        }
        index = ~index;
        if (index == 0)
        {
            return 0;
        }
        if (index == boundaries.Length)
        {
            return boundaries.Length - 1;
        }
        return x - boundaries[index - 1] <= boundaries[index] - x ? index - 1 : index;
    }

    private static List<Trapezoid> Sweep(List<Edge> edges, double[] boundaries, int groundCount, int obstacleCount)
    {
        var order = new int[edges.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => edges[a].Slab0.CompareTo(edges[b].Slab0));

        var insideGround = new bool[groundCount];
        var insideObstacle = new bool[obstacleCount];
        var active = new List<int>();
        var ys = new List<double>();
        var trapezoids = new List<Trapezoid>();
        // The trapezoid each (bottom, top) edge pair is still growing, so the next slab can extend it.
        var open = new Dictionary<long, Trapezoid>();
        int next = 0;
        for (int s = 0; s + 1 < boundaries.Length; s++)
        {
            active.RemoveAll(i => edges[i].Slab1 <= s);
            while (next < order.Length && edges[order[next]].Slab0 <= s)
            {
                var e = edges[order[next]];
                if (e.Slab1 > e.Slab0)
                {
                    active.Add(order[next]);
                }
                next++;
            }
            double x0 = boundaries[s], x1 = boundaries[s + 1], mid = 0.5 * (x0 + x1);
            active.Sort((a, b) =>
            {
                int c = edges[a].YAtMid(mid).CompareTo(edges[b].YAtMid(mid));
                return c != 0 ? c : a.CompareTo(b);
            });
            ys.Clear();
            foreach (int i in active)
            {
                ys.Add(edges[i].YAtMid(mid));
            }

            int groundDepth = 0, obstacleDepth = 0, runStart = -1;
            for (int k = 0; k < active.Count; k++)
            {
                var e = edges[active[k]];
                if (e.Ground)
                {
                    insideGround[e.Owner] = !insideGround[e.Owner];
                    groundDepth += insideGround[e.Owner] ? 1 : -1;
                }
                else
                {
                    insideObstacle[e.Owner] = !insideObstacle[e.Owner];
                    obstacleDepth += insideObstacle[e.Owner] ? 1 : -1;
                }
                bool last = k == active.Count - 1;
                if (!last && ys[k + 1] - ys[k] <= 1e-9)
                {
                    continue; // coincident edges: the zero-height gap between them decides nothing
                }
                bool free = !last && groundDepth > 0 && obstacleDepth == 0;
                if (free && runStart < 0)
                {
                    runStart = k;
                }
                else if (!free && runStart >= 0)
                {
                    Emit(edges, active[runStart], active[k], s, x0, x1, open, trapezoids);
                    runStart = -1;
                }
            }
        }
        return trapezoids;
    }

    private static void Emit(List<Edge> edges, int bottom, int top, int slab, double x0, double x1, Dictionary<long, Trapezoid> open, List<Trapezoid> trapezoids)
    {
        var b = edges[bottom];
        var t = edges[top];
        double bl = b.YAt(x0, slab), br = b.YAt(x1, slab + 1);
        double tl = t.YAt(x0, slab), tr = t.YAt(x1, slab + 1);
        // Crossings snapped onto a boundary can leave the ends inverted by rounding; pinch them shut.
        if (tl < bl)
        {
            bl = tl = 0.5 * (bl + tl);
        }
        if (tr < br)
        {
            br = tr = 0.5 * (br + tr);
        }
        long key = ((long)bottom << 32) | (uint)top;
        if (open.TryGetValue(key, out var current) && current.Right == slab)
        {
            current.Right = slab + 1;
            current.YBottomRight = br;
            current.YTopRight = tr;
            return;
        }
        var created = new Trapezoid { Left = slab, Right = slab + 1, YBottomLeft = bl, YTopLeft = tl, YBottomRight = br, YTopRight = tr };
        open[key] = created;
        trapezoids.Add(created);
    }

    /// <summary>Turns trapezoids into polygons with explicit portals, splitting vertical sides where neighbours start or end.</summary>
    private static NavMesh Assemble(List<Trapezoid> trapezoids, double[] boundaries, float agentRadius, float height)
    {
        // Sides on each boundary: which trapezoids end there (left of it) and which start there (right of it).
        var endingAt = new List<int>[boundaries.Length];
        var startingAt = new List<int>[boundaries.Length];
        for (int i = 0; i < boundaries.Length; i++)
        {
            endingAt[i] = [];
            startingAt[i] = [];
        }
        for (int i = 0; i < trapezoids.Count; i++)
        {
            endingAt[trapezoids[i].Right].Add(i);
            startingAt[trapezoids[i].Left].Add(i);
        }

        var polyStart = new List<int> { 0 };
        var vertices = new List<Vector2>();
        var neighbours = new List<int>();
        var points = new List<double>();
        var ring = new List<(double X, double Y, int Neighbour)>();

        for (int i = 0; i < trapezoids.Count; i++)
        {
            var t = trapezoids[i];
            double xl = boundaries[t.Left], xr = boundaries[t.Right];
            ring.Clear();
            // Counter-clockwise: bottom edge (no neighbour), right side upward, top edge, left side downward.
            ring.Add((xl, t.YBottomLeft, -1));
            AddSide(ring, trapezoids, startingAt[t.Right], xr, t.YBottomRight, t.YTopRight, upward: true, points);
            AddSide(ring, trapezoids, endingAt[t.Left], xl, t.YTopLeft, t.YBottomLeft, upward: false, points);

            int first = vertices.Count;
            for (int k = 0; k < ring.Count; k++)
            {
                var p = new Vector2((float)ring[k].X, (float)ring[k].Y);
                if (vertices.Count > first && vertices[^1] == p)
                {
                    // A zero-length edge after rounding: its successor takes over.
                    neighbours[^1] = ring[k].Neighbour;
                    continue;
                }
                vertices.Add(p);
                neighbours.Add(ring[k].Neighbour);
            }
            while (vertices.Count - first > 1 && vertices[^1] == vertices[first])
            {
                vertices.RemoveAt(vertices.Count - 1);
                neighbours.RemoveAt(neighbours.Count - 1);
            }
            polyStart.Add(vertices.Count);
        }

        var mesh = new NavMesh([.. polyStart], [.. vertices], [.. neighbours], agentRadius, height);
        mesh.DropOneSidedPortals();
        return mesh;
    }

    /// <summary>
    /// Appends the corners of one vertical side, cut wherever a side on the other face starts or ends, each
    /// with the trapezoid across the piece that leaves it. The right side is walked upward and ends with the
    /// corner where the top edge starts; the left side is walked downward and stops short of the bottom-left
    /// corner, which opens the ring.
    /// </summary>
    private static void AddSide(List<(double X, double Y, int Neighbour)> ring, List<Trapezoid> trapezoids, List<int> across, double x, double fromY, double toY, bool upward, List<double> points)
    {
        double low = Math.Min(fromY, toY), high = Math.Max(fromY, toY);
        if (high - low <= PointTolerance)
        {
            if (upward)
            {
                ring.Add((x, low, -1)); // the trapezoid is a triangle here
            }
            return;
        }
        points.Clear();
        points.Add(low);
        points.Add(high);
        foreach (int j in across)
        {
            var (b, t) = FaceRange(trapezoids[j], upward);
            if (b > low + PointTolerance && b < high - PointTolerance)
            {
                points.Add(b);
            }
            if (t > low + PointTolerance && t < high - PointTolerance)
            {
                points.Add(t);
            }
        }
        points.Sort();
        if (!upward)
        {
            points.Reverse();
        }
        double start = points[0];
        for (int k = 1; k < points.Count; k++)
        {
            double end = points[k];
            if (Math.Abs(end - start) <= PointTolerance && k < points.Count - 1)
            {
                continue;
            }
            double mid = 0.5 * (start + end);
            int neighbour = -1;
            foreach (int j in across)
            {
                var (b, t) = FaceRange(trapezoids[j], upward);
                if (mid > b && mid < t)
                {
                    neighbour = j;
                    break;
                }
            }
            ring.Add((x, start, neighbour));
            start = end;
        }
        if (upward)
        {
            ring.Add((x, high, -1));
        }
    }

    // The side of a neighbouring trapezoid that faces us: its left side when we look right, and vice versa.
    private static (double Bottom, double Top) FaceRange(Trapezoid t, bool facingRight) =>
        facingRight ? (t.YBottomLeft, t.YTopLeft) : (t.YBottomRight, t.YTopRight);
}
