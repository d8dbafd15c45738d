using System.Numerics;

namespace Outgrow.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private RaycastHit[] hitScratch = new RaycastHit[32];

    private struct FirstHit : ITreeRayVisitor
    {
        public Collider?[] Colliders;
        public Vector3 Origin;
        public Vector3 Dir;
        public float Radius;
        public uint Mask;
        public QueryTriggers Triggers;
        public bool Found;
        public RaycastHit Hit;

        public float Visit(int item, float maxT)
        {
            var c = Colliders[item]!;
            if (!Passes(c, Mask, Triggers) || !Cast(c, Origin, Dir, Radius, maxT, out var hit))
            {
                return maxT;
            }
            Found = true;
            Hit = hit;
            return hit.Distance;
        }
    }

    private struct AllHits : ITreeRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin;
        public Vector3 Dir;
        public uint Mask;
        public QueryTriggers Triggers;
        public int Count;

        public float Visit(int item, float maxT)
        {
            var c = World.colliders[item]!;
            if (Passes(c, Mask, Triggers) && Cast(c, Origin, Dir, 0f, maxT, out var hit))
            {
                ref var scratch = ref World.hitScratch;
                if (Count == scratch.Length)
                {
                    Array.Resize(ref scratch, scratch.Length * 2);
                }
                scratch[Count++] = hit;
            }
            return maxT;
        }
    }

    private static bool Cast(Collider c, Vector3 origin, Vector3 dir, float radius, float maxT, out RaycastHit hit)
    {
        hit = default;
        float t;
        Vector3 normal;
        Vector3 point;
        if (radius > 0f)
        {
            if (!ShapeQueries.SphereCast(c, origin, radius, dir, out t, out normal, out point))
            {
                return false;
            }
        }
        else
        {
            if (!ShapeQueries.Raycast(c, origin, dir, out t, out normal))
            {
                return false;
            }
            point = origin + dir * t;
        }
        if (t > maxT)
        {
            return false;
        }
        hit = new RaycastHit { Collider = c, Point = point, Normal = normal, Distance = t };
        return true;
    }

    /// <summary>
    /// The nearest collider a ray enters within <paramref name="maxDistance"/>. A collider the ray starts inside is not hit,
    /// so a ray cast from within a figure's own capsule sees past it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        uint layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Sweep(origin, 0f, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The first collider a sphere moving along <paramref name="direction"/> touches; <see cref="RaycastHit.Point"/> is the
    /// touching point and <see cref="RaycastHit.Distance"/> how far the centre travelled. Colliders the sphere starts
    /// overlapping are not reported (use <see cref="OverlapSphere"/> for those).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        uint layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        return Sweep(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    private bool Sweep(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, uint layerMask, QueryTriggers triggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance >= 0f))
        {
            return false;
        }
        var dir = direction / len;
        var visitor = new FirstHit
        {
            Colliders = colliders,
            Origin = origin,
            Dir = dir,
            Radius = radius,
            Mask = layerMask,
            Triggers = triggers,
        };
        float maxT = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // The ground is checked first: most rays on a map end on it, and its distance clips the tree walk.
        if (Ground is { Enabled: true } ground && Passes(ground, layerMask, triggers) && Cast(ground, origin, dir, radius, maxT, out var groundHit))
        {
            visitor.Found = true;
            visitor.Hit = groundHit;
            maxT = groundHit.Distance;
        }
        tree.RayCast(origin, dir, maxT, radius, ref visitor);
        hit = visitor.Hit;
        return visitor.Found;
    }

    /// <summary>
    /// Every collider the ray enters within <paramref name="maxDistance"/>, nearest first, written into
    /// <paramref name="results"/>. Returns how many were written; when the buffer is short the nearest are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        uint layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance >= 0f) || results.IsEmpty)
        {
            return 0;
        }
        var dir = direction / len;
        float maxT = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var visitor = new AllHits { World = this, Origin = origin, Dir = dir, Mask = layerMask, Triggers = triggers };
        tree.RayCast(origin, dir, maxT, 0f, ref visitor);
        int count = visitor.Count;
        if (Ground is { Enabled: true } ground && Passes(ground, layerMask, triggers) && Cast(ground, origin, dir, 0f, maxT, out var groundHit))
        {
            if (count == hitScratch.Length)
            {
                Array.Resize(ref hitScratch, count * 2);
            }
            hitScratch[count++] = groundHit;
        }
        // Insertion sort: hit lists are short and this keeps equal distances in a stable, deterministic order.
        for (int i = 1; i < count; i++)
        {
            var h = hitScratch[i];
            int j = i - 1;
            while (j >= 0 && hitScratch[j].Distance > h.Distance)
            {
                hitScratch[j + 1] = hitScratch[j];
                j--;
            }
            hitScratch[j + 1] = h;
        }
        int written = Math.Min(count, results.Length);
        hitScratch.AsSpan(0, written).CopyTo(results);
        hitScratch.AsSpan(0, count).Clear();
        return written;
    }

    /// <summary>Colliders touching the sphere, written into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, uint layerMask = Layers.All,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        int count = CollectCandidates(Aabb.FromCenter(center, new Vector3(radius)));
        int written = 0;
        for (int i = 0; i < count && written < results.Length; i++)
        {
            var c = colliders[candidates[i]]!;
            if (Passes(c, layerMask, triggers) && ShapeQueries.OverlapsSphere(c, center, radius))
            {
                results[written++] = c;
            }
        }
        if (written < results.Length && Ground is { Enabled: true } ground && Passes(ground, layerMask, triggers) &&
            ShapeQueries.OverlapsSphere(ground, center, radius))
        {
            results[written++] = ground;
        }
        return written;
    }

    /// <summary>Whether anything solid (or any trigger, if asked) touches the capsule between two sphere centres.</summary>
    public bool CheckCapsule(Vector3 a, Vector3 b, float radius, uint layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var r = new Vector3(radius);
        int count = CollectCandidates(new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r));
        for (int i = 0; i < count; i++)
        {
            var c = colliders[candidates[i]]!;
            if (Passes(c, layerMask, triggers) && ShapeQueries.CapsuleDistance(c, a, b, radius, out _, out _) <= 0f)
            {
                return true;
            }
        }
        return Ground is { Enabled: true } ground && Passes(ground, layerMask, triggers) &&
            ShapeQueries.CapsuleDistance(ground, a, b, radius, out _, out _) <= 0f;
    }

    /// <summary>The point on or in <paramref name="collider"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Collider collider, Vector3 point) => collider.ClosestPoint(point);
}
