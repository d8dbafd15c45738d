/*
 * Finds where two colliders touch or nearly touch and writes the result into a contact buffer
 * supplied by the caller. Narrow.Collide clears the buffer, orders the pair by shape kind and
 * hands it to one routine; two boxes go on to BoxBox, which picks an axis and then makes either
 * one edge contact or a clipped face patch. Afterwards the buffer is thinned to four points unless
 * a plane is involved, and normals are reversed if the pair was swapped. Separations are negative
 * on overlap, and the static classes hold no state between calls, so the buffer carries the whole
 * result.
 */
using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>Contact points found for one pair: world points midway between the surfaces, normals from A to B.</summary>
internal sealed class ContactBuffer
{
    /// <summary>
    /// Eight box corners on a plane, or a quad clipped by four sides (at most eight vertices), are
    /// the largest sets the routines here add, so 16 leaves room.
    /// </summary>
    public const int Capacity = 16;

    /// <summary>
    /// The three arrays run in parallel: index i describes one contact, and only entries below
    /// Count are valid, as Clear leaves old values behind.
    /// </summary>
    public readonly Vector3[] Points = new Vector3[Capacity];
    public readonly Vector3[] Normals = new Vector3[Capacity];
    public readonly float[] Separations = new float[Capacity];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(Vector3 point, Vector3 normal, float separation)
    {
        // A full buffer silently drops further points, so the earliest ones win.
        if (Count == Capacity)
        {
            return;
        }
        Points[Count] = point;
        Normals[Count] = normal;
        Separations[Count] = separation;
        Count++;
    }

    /// <summary>
    /// Only the normals depend on which shape is called A; midway points and separations read the
    /// same from both sides.
    /// </summary>
    public void Flip()
    {
        for (int i = 0; i < Count; i++)
        {
            Normals[i] = -Normals[i];
        }
    }

    /// <summary>Keeps four points that hold the patch: the deepest, the farthest from it, and the two spanning the most area.</summary>
    public void Reduce()
    {
        // Past this check there are at least five points, so the searches below have enough
        // candidates for four different indices.
        if (Count <= 4)
        {
            return;
        }
        // Among pairs that reach this method only a clipped box face gives more than four points,
        // and those share one normal, so the first serves for all.
        var n = Normals[0];
        int i0 = 0;
        for (int i = 1; i < Count; i++)
        {
            if (Separations[i] < Separations[i0])
            {
                i0 = i;
            }
        }
        int i1 = -1;
        // Starting below zero lets a point at distance 0 still be chosen when points coincide.
        float best = -1f;
        for (int i = 0; i < Count; i++)
        {
            float d = (Points[i] - Points[i0]).LengthSquared();
            if (i != i0 && d > best)
            {
                best = d;
                i1 = i;
            }
        }
        var edge = Points[i1] - Points[i0];
        int i2 = -1;
        float area2 = 0f;
        best = -1f;
        for (int i = 0; i < Count; i++)
        {
            if (i == i0 || i == i1)
            {
                continue;
            }
            // Twice the signed area of the triangle i0, i1, i: its size ranks the candidates and
            // its sign tells on which side of the edge the point lies.
            float a = Vector3.Dot(Vector3.Cross(edge, Points[i] - Points[i0]), n);
            if (MathF.Abs(a) > best)
            {
                best = MathF.Abs(a);
                area2 = a;
                i2 = i;
            }
        }
        int i3 = -1;
        // The last point may have to come from the same side as the third, giving a negative
        // score, so the search starts at negative infinity.
        best = float.NegativeInfinity;
        for (int i = 0; i < Count; i++)
        {
            if (i == i0 || i == i1 || i == i2)
            {
                continue;
            }
            // Favours the side opposite the third point: with area2 = 3, a candidate at -2 scores
            // 2 and one at 1 scores -1. If area2 is 0, all scores are 0 and the first remaining
            // index is kept.
            float a = -MathF.Sign(area2) * Vector3.Dot(Vector3.Cross(edge, Points[i] - Points[i0]), n);
            if (a > best)
            {
                best = a;
                i3 = i;
            }
        }
        Span<int> keep = [i0, i1, i2, i3];
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector3> nn = stackalloc Vector3[4];
        Span<float> s = stackalloc float[4];
        // Copy out before writing back: with i0 = 3 and i1 = 0, storing point 3 in slot 0 directly
        // would destroy point 0 before it was read.
        for (int k = 0; k < 4; k++)
        {
            p[k] = Points[keep[k]];
            nn[k] = Normals[keep[k]];
            s[k] = Separations[keep[k]];
        }
        for (int k = 0; k < 4; k++)
        {
            Points[k] = p[k];
            Normals[k] = nn[k];
            Separations[k] = s[k];
        }
        Count = 4;
    }
}

/// <summary>Contact generation for every shape pair. Points within <c>margin</c> of touching are kept as speculative contacts.</summary>
internal static class Narrow
{
    /// <summary>
    /// Replaces whatever the buffer held. Normals come out pointing from the first argument to the
    /// second, whichever order the shapes are handled in.
    /// </summary>
    public static void Collide(Collider a, Collider b, float margin, ContactBuffer buffer)
    {
        buffer.Clear();
        bool flip = false;
        // Order the pair as round < box < plane so each routine sees one layout.
        if (Rank(a.Kind) > Rank(b.Kind))
        {
            (a, b) = (b, a);
            flip = true;
        }
        // After ordering, a box never comes before a round shape and a plane is never first unless
        // both are planes. The exact cases must stay above the wildcard ones, which would
        // otherwise match box pairs too.
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Box, ShapeKind.Box):
                BoxBox.Collide((BoxCollider)a, (BoxCollider)b, margin, buffer);
                break;
            case (ShapeKind.Box, ShapeKind.Plane):
                // A plane is passed on only as a height, so it is treated as level, with its solid
                // side below.
                BoxPlane((BoxCollider)a, b.Position.Y, margin, buffer);
                break;
            case (ShapeKind.Plane, ShapeKind.Plane):
                break;
            case (_, ShapeKind.Box):
                RoundBox(a, (BoxCollider)b, margin, buffer);
                break;
            case (_, ShapeKind.Plane):
                RoundPlane(a, b.Position.Y, margin, buffer);
                break;
            default:
                RoundRound(a, b, margin, buffer);
                break;
        }
        // A tumbling box's every corner may be near the floor: keep them all, or the one swinging down is missed.
        if (b.Kind != ShapeKind.Plane)
        {
            buffer.Reduce();
        }
        // The routine saw the shapes swapped, so its normals run from the caller's B to A until
        // turned round here.
        if (flip)
        {
            buffer.Flip();
        }
    }

    /// <summary>
    /// Kinds other than box and plane rank 0 and go to the round routines, which read them as a
    /// core segment with a radius; a sphere is a segment of no length.
    /// </summary>
    private static int Rank(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => 1,
        ShapeKind.Plane => 2,
        _ => 0,
    };

    private static void RoundRound(Collider a, Collider b, float margin, ContactBuffer buffer)
    {
        ShapeQueries.Core(a, out var a0, out var a1, out float ra);
        ShapeQueries.Core(b, out var b0, out var b1, out float rb);
        float d2 = Geometry.ClosestSegmentSegment(a0, a1, b0, b1, out var pa, out var pb);
        float reach = ra + rb + margin;
        // Compares squares to avoid a root for pairs that are too far apart.
        if (d2 > reach * reach)
        {
            return;
        }
        var da = a1 - a0;
        var db = b1 - b0;
        float la2 = da.LengthSquared();
        float lb2 = db.LengthSquared();
        // The squared cross product is la2 · lb2 · sin², so 0.0025 means a sine below 0.05, about
        // 2.9 degrees. The length checks keep out point cores, which have no direction and would
        // make the divisions by la2 fail.
        if (la2 > 1e-8f && lb2 > 1e-8f && Vector3.Cross(da, db).LengthSquared() < 0.0025f * la2 * lb2)
        {
            // Nearly parallel capsules lying side by side need two points or they roll about the single closest pair.
            float t0 = Vector3.Dot(b0 - a0, da) / la2;
            // b's ends are expressed as fractions along a, then clamped to the shared stretch. If
            // a has length 2 and b runs beside it from 1 to 3, the fractions 0.5 and 1.5 become
            // 0.5 to 1. Capsules placed end to end clamp to one value and fall through to the
            // single contact.
            float t1 = Vector3.Dot(b1 - a0, da) / la2;
            float lo = Math.Clamp(MathF.Min(t0, t1), 0f, 1f);
            float hi = Math.Clamp(MathF.Max(t0, t1), 0f, 1f);
            if (hi - lo > 1e-3f)
            {
                var p0 = a0 + da * lo;
                var p1 = a0 + da * hi;
                AddRound(p0, Geometry.ClosestOnSegment(p0, b0, b1), ra, rb, margin, da, buffer);
                AddRound(p1, Geometry.ClosestOnSegment(p1, b0, b1), ra, rb, margin, da, buffer);
                return;
            }
        }
        // The hint matters only when the cores meet; for two point cores it is zero, and AddRound
        // copes with that.
        AddRound(pa, pb, ra, rb, margin, la2 > 1e-8f ? da : db, buffer);
    }

    private static void AddRound(Vector3 pa, Vector3 pb, float ra, float rb, float margin, Vector3 axisHint, ContactBuffer buffer)
    {
        var d = pb - pa;
        float len = d.Length();
        // When the closest points coincide their difference gives no direction, so any
        // perpendicular to the hinted axis is used, or straight up if there is no axis either.
        var n = len > 1e-7f ? d / len : (axisHint.LengthSquared() > 1e-12f ? Geometry.Perpendicular(Vector3.Normalize(axisHint)) : Vector3.UnitY);
        // With radii of 0.5 each and cores 0.8 apart this is -0.2, an overlap.
        float sep = len - ra - rb;
        if (sep > margin)
        {
            return;
        }
        var surfaceA = pa + n * ra;
        var surfaceB = pb - n * rb;
        buffer.Add((surfaceA + surfaceB) * 0.5f, n, sep);
    }

    /// <summary>
    /// Works in the box's frame, where the box is axis-aligned and centred, and turns only the
    /// results back to world space. Gives at most three contacts.
    /// </summary>
    private static void RoundBox(Collider a, BoxCollider box, float margin, ContactBuffer buffer)
    {
        ShapeQueries.Core(a, out var a0, out var a1, out float r);
        var h = box.HalfExtents;
        var la = box.ToLocal(a0);
        var lb = box.ToLocal(a1);
        if (Geometry.SegmentTouchesBox(la, lb, h))
        {
            // The core is inside the box: rare deep overlap, resolved along the shallowest axis.
            float depth = Geometry.SegmentBoxPenetration(la, lb, h, out var outward);
            // The end with the smaller reach along the exit direction is the one buried deeper.
            var deepest = Vector3.Dot(la, outward) <= Vector3.Dot(lb, outward) ? la : lb;
            var nWorld = box.ToWorldDirection(outward);
            // The round shape is A here, so the normal is the reverse of the box's outward
            // direction. The whole shape must leave, so the radius adds to the depth: 0.1 deep
            // with radius 0.3 gives -0.4.
            buffer.Add(box.ToWorld(deepest) - nWorld * r, -nWorld, -depth - r);
            return;
        }
        Geometry.ClosestSegmentBoxOutside(la, lb, h, out var onSeg, out var onBox);
        AddRoundBoxPoint(box, onSeg, onBox, r, margin, buffer);
        // A point core has no second end to add.
        if ((la - lb).LengthSquared() < 1e-10f)
        {
            return;
        }
        // The endpoints give the second point a lying capsule needs to rest flat.
        if ((la - onSeg).LengthSquared() > 1e-6f)
        {
            // The core is known to be outside the box, so clamping gives the box point nearest
            // this end. Ends within 0.001 of the closest point are skipped as duplicates.
            AddRoundBoxPoint(box, la, Vector3.Clamp(la, -h, h), r, margin, buffer);
        }
        if ((lb - onSeg).LengthSquared() > 1e-6f)
        {
            AddRoundBoxPoint(box, lb, Vector3.Clamp(lb, -h, h), r, margin, buffer);
        }
    }

    private static void AddRoundBoxPoint(BoxCollider box, Vector3 onSeg, Vector3 onBox, float r, float margin, ContactBuffer buffer)
    {
        var d = onSeg - onBox;
        float len = d.Length();
        float sep = len - r;
        // Without a measurable distance there is no direction to normalise, so the point is
        // dropped.
        if (sep > margin || len < 1e-7f)
        {
            return;
        }
        var outward = box.ToWorldDirection(d / len);
        var surfaceB = box.ToWorld(onBox);
        // Half the separation out from the box surface is midway: a core 0.5 away with radius 0.3
        // has separation 0.2 and its contact 0.1 outside the box.
        buffer.Add(surfaceB + outward * (sep * 0.5f), -outward, sep);
    }

    /// <summary>
    /// The lowest point of a segment over a level plane is at one of its ends, so testing the ends
    /// is enough; a point core is tested once.
    /// </summary>
    private static void RoundPlane(Collider a, float height, float margin, ContactBuffer buffer)
    {
        ShapeQueries.Core(a, out var a0, out var a1, out float r);
        AddPlanePoint(a0, r, height, margin, buffer);
        if ((a1 - a0).LengthSquared() > 1e-10f)
        {
            AddPlanePoint(a1, r, height, margin, buffer);
        }
    }

    private static void AddPlanePoint(Vector3 p, float r, float height, float margin, ContactBuffer buffer)
    {
        float sep = p.Y - r - height;
        if (sep <= margin)
        {
            // The plane is B, so the normal points down, from the shape into it.
            buffer.Add(new Vector3(p.X, height + sep * 0.5f, p.Z), -Vector3.UnitY, sep);
        }
    }

    private static void BoxPlane(BoxCollider box, float height, float margin, ContactBuffer buffer)
    {
        var h = box.HalfExtents;
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i choose the signs of X, Y and Z: i = 5 gives +X, -Y, +Z.
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = box.ToWorld(local);
            float sep = p.Y - height;
            if (sep <= margin)
            {
                buffer.Add(new Vector3(p.X, height + sep * 0.5f, p.Z), -Vector3.UnitY, sep);
            }
        }
    }
}

/// <summary>Separating-axis test and face clipping between two oriented boxes.</summary>
internal static class BoxBox
{
    // A face axis must beat another by this much before it replaces it, so resting contacts keep one reference face.
    private const float FaceTolerance = 0.005f;
    /// <summary>
    /// An edge pair yields one point where a face can yield a patch, so an edge must win clearly:
    /// against a face at -0.100, an edge at -0.095 loses and one at -0.080 wins.
    /// </summary>
    private const float EdgeTolerance = 0.01f;

    /// <summary>Largest separation over the fifteen axes; at most zero when the boxes overlap.</summary>
    public static float Separation(BoxCollider a, BoxCollider b)
    {
        // The huge margin switches off the early exits in Find, which would otherwise report the
        // first large gap instead of the largest.
        Find(a, b, float.MaxValue, out float sep, out _, out _, out _);
        return sep;
    }

    public static void Collide(BoxCollider a, BoxCollider b, float margin, ContactBuffer buffer)
    {
        if (!Find(a, b, margin, out _, out int kind, out int index, out var axis))
        {
            return;
        }
        if (kind == 2)
        {
            // Undoes the packing in Find: index 5 is edge 1 of A and edge 2 of B.
            EdgeContact(a, b, index / 3, index % 3, axis, buffer);
            return;
        }
        bool refIsA = kind == 0;
        var reference = refIsA ? a : b;
        var incident = refIsA ? b : a;
        // FaceContact works out its own normal, from reference to incident, so when B is the
        // reference the result must be flipped to run from A to B.
        FaceContact(reference, incident, index, margin, buffer);
        if (!refIsA)
        {
            buffer.Flip();
        }
    }

    /// <summary>
    /// Runs the separating-axis test; <paramref name="best"/> is the largest separation found. <paramref name="kind"/> is 0 for a face of A, 1 for a face of B, 2 for an edge pair
    /// (index = 3·edgeOfA + edgeOfB); <paramref name="axis"/> points from A to B. False when separated beyond the margin.
    /// </summary>
    private static bool Find(BoxCollider a, BoxCollider b, float margin, out float best, out int kind, out int index, out Vector3 axis)
    {
        var d = b.Position - a.Position;
        var ea = a.HalfExtents;
        var eb = b.HalfExtents;
        best = float.NegativeInfinity;
        kind = 0;
        index = 0;
        axis = Vector3.UnitY;

        float faceA = float.NegativeInfinity;
        int faceAIndex = 0;
        for (int i = 0; i < 3; i++)
        {
            var l = Axis(a, i);
            // Distance between centres along the axis, less both boxes' half-widths along it:
            // centres 1.2 apart with half-widths of 0.5 leave a gap of 0.2.
            float sep = MathF.Abs(Vector3.Dot(d, l)) - (Geometry.Component(ea, i) + Project(b, eb, l));
            if (sep > margin)
            {
                // One axis beyond the margin settles the test. On this exit best is only the first
                // such gap, and kind, index and axis keep their defaults.
                best = sep;
                return false;
            }
            if (sep > faceA)
            {
                faceA = sep;
                faceAIndex = i;
            }
        }
        float faceB = float.NegativeInfinity;
        int faceBIndex = 0;
        for (int i = 0; i < 3; i++)
        {
            var l = Axis(b, i);
            float sep = MathF.Abs(Vector3.Dot(d, l)) - (Project(a, ea, l) + Geometry.Component(eb, i));
            if (sep > margin)
            {
                best = sep;
                return false;
            }
            if (sep > faceB)
            {
                faceB = sep;
                faceBIndex = i;
            }
        }
        float edge = float.NegativeInfinity;
        int edgeIndex = 0;
        var edgeAxis = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(Axis(a, i), Axis(b, j));
                float len = l.Length();
                // Nearly parallel edges give a cross product too short to normalise reliably; the
                // face axes already cover that direction.
                if (len < 1e-4f)
                {
                    continue;
                }
                // Projections are true distances only along a unit axis, so separations could not
                // be compared without this.
                l /= len;
                float sep = MathF.Abs(Vector3.Dot(d, l)) - (Project(a, ea, l) + Project(b, eb, l));
                if (sep > margin)
                {
                    best = sep;
                    return false;
                }
                if (sep > edge)
                {
                    edge = sep;
                    edgeIndex = i * 3 + j;
                    edgeAxis = l;
                }
            }
        }

        float chosen;
        // A wins ties and near ties: with A at -0.012 and B at -0.010, A stays the reference.
        if (faceB > faceA + FaceTolerance)
        {
            kind = 1;
            index = faceBIndex;
            chosen = faceB;
            axis = Axis(b, faceBIndex);
        }
        else
        {
            kind = 0;
            index = faceAIndex;
            chosen = faceA;
            axis = Axis(a, faceAIndex);
        }
        // If every edge pair was skipped, edge is still negative infinity and cannot win.
        if (edge > chosen + EdgeTolerance)
        {
            kind = 2;
            index = edgeIndex;
            axis = edgeAxis;
        }
        // The test used absolute values, so the axis may point either way until it is aligned with
        // the line from A to B.
        if (Vector3.Dot(d, axis) < 0f)
        {
            axis = -axis;
        }
        // The tolerances may have passed over the largest value, so it is taken again from all
        // three groups.
        best = MathF.Max(edge, MathF.Max(faceA, faceB));
        return true;
    }

    private static Vector3 Axis(Collider c, int i) => i == 0 ? c.AxisX : i == 1 ? c.AxisY : c.AxisZ;

    /// <summary>
    /// Half the length of the box's shadow on l, which must be a unit vector. A box with half
    /// extents of 1 seen along an in-plane diagonal gives 0.707 + 0.707 = 1.414.
    /// </summary>
    private static float Project(Collider c, Vector3 e, Vector3 l) =>
        e.X * MathF.Abs(Vector3.Dot(c.AxisX, l)) + e.Y * MathF.Abs(Vector3.Dot(c.AxisY, l)) + e.Z * MathF.Abs(Vector3.Dot(c.AxisZ, l));

    private static void FaceContact(BoxCollider reference, BoxCollider incident, int refAxis, float margin, ContactBuffer buffer)
    {
        var n = Axis(reference, refAxis);
        if (Vector3.Dot(incident.Position - reference.Position, n) < 0f)
        {
            n = -n;
        }
        var er = reference.HalfExtents;
        var ei = incident.HalfExtents;

        // The incident face is the one facing most against the reference normal.
        int incAxis = 0;
        float bestDot = 0f;
        for (int j = 0; j < 3; j++)
        {
            float dot = Vector3.Dot(Axis(incident, j), n);
            if (MathF.Abs(dot) > MathF.Abs(bestDot))
            {
                bestDot = dot;
                incAxis = j;
            }
        }
        // If the axis leans along n, its negative side is the one facing the reference box.
        var incNormal = Axis(incident, incAxis) * (bestDot > 0f ? -1f : 1f);
        var incCenter = incident.Position + incNormal * Geometry.Component(ei, incAxis);
        var u = Axis(incident, (incAxis + 1) % 3) * Geometry.Component(ei, (incAxis + 1) % 3);
        var v = Axis(incident, (incAxis + 2) % 3) * Geometry.Component(ei, (incAxis + 2) % 3);

        // Each of the four clips can add at most one vertex to a convex polygon, so a quad grows
        // to eight at most.
        Span<Vector3> polyA = stackalloc Vector3[9];
        Span<Vector3> polyB = stackalloc Vector3[9];
        // The corners go round the face in order, as Clip treats neighbours in the list as joined
        // by an edge.
        polyA[0] = incCenter + u + v;
        polyA[1] = incCenter - u + v;
        polyA[2] = incCenter - u - v;
        polyA[3] = incCenter + u - v;
        int count = 4;

        var s1 = Axis(reference, (refAxis + 1) % 3);
        var s2 = Axis(reference, (refAxis + 2) % 3);
        float e1 = Geometry.Component(er, (refAxis + 1) % 3);
        float e2 = Geometry.Component(er, (refAxis + 2) % 3);
        float c1 = Vector3.Dot(reference.Position, s1);
        float c2 = Vector3.Dot(reference.Position, s2);
        // Cuts the face down to the reference face's outline. With c1 = 2 and e1 = 0.5 the first
        // two clips keep positions from 1.5 to 2.5 along s1. Input and output swap each time, and
        // the even number of passes leaves the result in polyA, which the loop below reads.
        count = Clip(polyA, count, polyB, s1, c1 + e1);
        count = Clip(polyB, count, polyA, -s1, -c1 + e1);
        count = Clip(polyA, count, polyB, s2, c2 + e2);
        count = Clip(polyB, count, polyA, -s2, -c2 + e2);

        float faceOffset = Vector3.Dot(reference.Position, n) + Geometry.Component(er, refAxis);
        for (int k = 0; k < count; k++)
        {
            var p = polyA[k];
            float sep = Vector3.Dot(p, n) - faceOffset;
            if (sep <= margin)
            {
                // p lies on the incident face, so stepping back half the separation puts the
                // contact midway: at -0.2 it moves 0.1 along n, towards the reference face.
                buffer.Add(p - n * (sep * 0.5f), n, sep);
            }
        }
    }

    /// <summary>Sutherland–Hodgman: keeps the part of the polygon with dot(p, normal) ≤ offset.</summary>
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float offset)
    {
        int outCount = 0;
        if (count == 0)
        {
            return 0;
        }
        // Starting from the last vertex includes the edge that closes the polygon.
        var prev = input[count - 1];
        float prevDist = Vector3.Dot(prev, normal) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float curDist = Vector3.Dot(cur, normal) - offset;
            if ((prevDist <= 0f) != (curDist <= 0f))
            {
                // Exactly one end is inside, so the distances differ and the divisor is not zero.
                // From -1 to 3, t is 0.25. The crossing is written before the current vertex to
                // keep the order round the polygon.
                float t = prevDist / (prevDist - curDist);
                output[outCount++] = prev + (cur - prev) * t;
            }
            if (curDist <= 0f)
            {
                output[outCount++] = cur;
            }
            prev = cur;
            prevDist = curDist;
        }
        return outCount;
    }

    private static void EdgeContact(BoxCollider a, BoxCollider b, int edgeA, int edgeB, Vector3 axis, ContactBuffer buffer)
    {
        // The axis gives only the edges' directions; of the four parallel edges on each box, the
        // one facing the other box is needed.
        var pa = SupportEdgeCenter(a, edgeA, axis);
        var pb = SupportEdgeCenter(b, edgeB, -axis);
        var da = Axis(a, edgeA) * Geometry.Component(a.HalfExtents, edgeA);
        var db = Axis(b, edgeB) * Geometry.Component(b.HalfExtents, edgeB);
        Geometry.ClosestSegmentSegment(pa - da, pa + da, pb - db, pb + db, out var ca, out var cb);
        // Measured along the axis rather than as a distance, so that it turns negative when the
        // edges have passed each other.
        float sep = Vector3.Dot(cb - ca, axis);
        buffer.Add((ca + cb) * 0.5f, axis, sep);
    }

    /// <summary>Centre of the box edge along <paramref name="edgeAxis"/> that lies furthest along <paramref name="dir"/>.</summary>
    private static Vector3 SupportEdgeCenter(BoxCollider box, int edgeAxis, Vector3 dir)
    {
        var p = box.Position;
        var e = box.HalfExtents;
        for (int k = 0; k < 3; k++)
        {
            if (k == edgeAxis)
            {
                continue;
            }
            var ax = Axis(box, k);
            // Steps to the side facing dir along the two axes across the edge. For an unrotated
            // box with half extents (1, 2, 3), edge axis 0 and dir (0, 1, -1), the offset is (0,
            // 2, -3). A zero dot takes the positive side.
            p += ax * (Geometry.Component(e, k) * (Vector3.Dot(ax, dir) >= 0f ? 1f : -1f));
        }
        return p;
    }
}
