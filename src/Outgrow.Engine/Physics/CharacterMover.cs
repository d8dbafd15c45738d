using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>Which sides of the capsule touched something during the last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Something the mover ran into during its last move.</summary>
public struct MoverHit
{
    public Collider Collider;
    public Vector3 Point;

    /// <summary>Surface normal at the touch, pointing towards the mover.</summary>
    public Vector3 Normal;

    /// <summary>Direction of the part of the move that ran into the collider.</summary>
    public Vector3 MoveDirection;

    public float MoveLength;

    public readonly RigidBody? Body => Collider?.Body;
}

/// <summary>
/// An upright capsule moved by collide-and-slide. Moves are swept continuously (conservative advancement against the
/// exact capsule distance), so the capsule cannot pass through or end inside a solid at any speed; long moves are cut
/// into pieces. It climbs steps up to <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and stays on
/// the ground when walking down steps and slopes. Its own collider sits in the world so triggers and queries see it.
/// </summary>
public sealed class CharacterMover
{
    public const int MaxHits = 8;
    private const int MaxSlides = 5;
    private const int MaxSweepIterations = 24;
    private const int MaxPieces = 64;
    private const float PieceLength = 0.5f;
    private const float ContactEpsilon = 1e-5f;

    private readonly PhysicsWorld world;
    private readonly MoverHit[] hits = new MoverHit[MaxHits];
    private int hitCount;
    private int[] slots = new int[32];
    private Collider[] candidates = new Collider[32];
    private int candidateCount;
    private Vector3 center;
    private float verticalSpeed;
    private CollisionFlags flags;

    public CharacterMover(PhysicsWorld world, Vector3 position, float radius = 0.5f, float height = 2f, int layer = Layers.Player)
    {
        this.world = world;
        Collider = new CapsuleCollider(radius, height) { Layer = layer };
        center = new Vector3(0f, height * 0.5f, 0f);
        Collider.Position = position + center;
        world.Add(Collider);
    }

    /// <summary>The capsule the mover drives; the scene layer may set its owner and friction.</summary>
    public CapsuleCollider Collider { get; }

    /// <summary>The owner's pivot: the capsule's centre minus <see cref="Center"/>. Setting it teleports.</summary>
    public Vector3 Position
    {
        get => Collider.Position - center;
        set => Collider.Position = value + center;
    }

    /// <summary>The capsule's centre relative to <see cref="Position"/>; starts at half the height, so the pivot is at the feet.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            var pivot = Position;
            center = value;
            Collider.Position = pivot + center;
        }
    }

    public float Radius
    {
        get => Collider.Radius;
        set => Collider.Radius = value;
    }

    public float Height
    {
        get => Collider.Height;
        set => Collider.Height = value;
    }

    /// <summary>Tallest step climbed without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Layers the mover is blocked by.</summary>
    public uint CollisionMask { get; set; } = Layers.All;

    public bool Enabled
    {
        get => Collider.Enabled;
        set => Collider.Enabled = value;
    }

    public bool IsGrounded => (flags & CollisionFlags.Below) != 0;

    public CollisionFlags Flags => flags;

    /// <summary>What the last move touched, one entry per collider (at most <see cref="MaxHits"/>).</summary>
    public ReadOnlySpan<MoverHit> Hits => hits.AsSpan(0, hitCount);

    private float WalkableCos => MathF.Cos(SlopeLimit * (MathF.PI / 180f));

    /// <summary>Moves by a horizontal velocity for <paramref name="dt"/> seconds, with the world's gravity applied to the fall.</summary>
    public CollisionFlags SimpleMove(Vector3 velocity, float dt)
    {
        verticalSpeed = IsGrounded ? 0f : verticalSpeed + world.Gravity.Y * dt;
        var result = Move(new Vector3(velocity.X * dt, velocity.Y * dt + verticalSpeed * dt, velocity.Z * dt));
        if (IsGrounded)
        {
            verticalSpeed = 0f;
        }
        return result;
    }

    /// <summary>Moves by <paramref name="displacement"/>, sliding along what it hits. Gravity is the caller's.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        ClearHits();
        if (!Enabled || Collider.World != world)
        {
            return CollisionFlags.None;
        }
        bool grounded = IsGrounded;
        flags = CollisionFlags.None;
        var c = Collider.Position;
        Depenetrate(ref c);
        float length = displacement.Length();
        int pieces = length > PieceLength ? Math.Min(MaxPieces, (int)MathF.Ceiling(length / PieceLength)) : 1;
        var piece = displacement / pieces;
        var touched = CollisionFlags.None;
        for (int i = 0; i < pieces; i++)
        {
            flags = CollisionFlags.None;
            MovePiece(ref c, piece, grounded);
            grounded = (flags & CollisionFlags.Below) != 0;
            touched |= flags;
        }
        // Grounded means the last piece ended on the ground, not that some piece touched it.
        flags = (touched & ~CollisionFlags.Below) | (grounded ? CollisionFlags.Below : CollisionFlags.None);
        Depenetrate(ref c);
        Collider.Position = c;
        return flags;
    }

    private void MovePiece(ref Vector3 c, Vector3 d, bool grounded)
    {
        var horizontal = new Vector3(d.X, 0f, d.Z);
        float vertical = d.Y;
        // The capsule floats a skin above what it stands on, so the ground is a skin below the foot.
        float footLimit = c.Y - Height * 0.5f - SkinWidth + StepOffset + 1e-3f;
        if (!grounded || StepOffset <= 0f || horizontal.LengthSquared() < 1e-12f)
        {
            Slide(ref c, d, footLimit);
            if (grounded && vertical <= 0f)
            {
                SnapToGround(ref c, StepOffset, footLimit);
            }
            return;
        }

        // Step up, across, then back down: the capsule's round bottom alone would ride over anything below its middle.
        var start = c;
        var startFlags = flags;
        float up = StepOffset + MathF.Max(vertical, 0f);
        float startY = c.Y;
        Sweep(ref c, new Vector3(0f, up, 0f), out _);
        float raised = c.Y - startY;
        Slide(ref c, horizontal, footLimit);
        float down = MathF.Max(raised - MathF.Max(vertical, 0f), 0f) + MathF.Max(-vertical, 0f);
        if (SnapToGround(ref c, down + (vertical <= 0f ? StepOffset : 0f), footLimit))
        {
            return;
        }

        // No footing where the stepped move ended (a ledge, or a step too tall): move as if there were no step.
        c = start;
        flags = startFlags;
        Slide(ref c, d, footLimit);
        if (vertical <= 0f)
        {
            SnapToGround(ref c, StepOffset, footLimit);
        }
    }

    /// <summary>
    /// Drops the capsule onto footing within <paramref name="distance"/> below. Standing on a box edge counts whatever
    /// its angle, so walking down stairs rolls over each nosing instead of dropping off it; an edge above the step
    /// height is never footing.
    /// </summary>
    private bool SnapToGround(ref Vector3 c, float distance, float footLimit)
    {
        var probed = c;
        if (distance <= 0f || !Sweep(ref probed, new Vector3(0f, -distance, 0f), out var ground) || ground.Normal.Y <= 0f)
        {
            return false;
        }
        bool edge = IsBoxEdge(ground);
        if (!(ground.Normal.Y >= WalkableCos || edge) || (edge && ground.Point.Y > footLimit))
        {
            return false;
        }
        c = probed;
        RecordHit(ground, -Vector3.UnitY, distance);
        flags |= CollisionFlags.Below;
        return true;
    }

    /// <summary>
    /// Collide-and-slide. Surfaces too steep to walk, and box edges above <paramref name="footLimit"/>, are treated as
    /// upright walls so sliding along them never lifts the capsule.
    /// </summary>
    private void Slide(ref Vector3 c, Vector3 delta, float footLimit)
    {
        Span<Vector3> planes = stackalloc Vector3[MaxSlides];
        int planeCount = 0;
        var original = delta;
        float walkable = WalkableCos;
        for (int iteration = 0; iteration < MaxSlides; iteration++)
        {
            float len = delta.Length();
            if (len < 1e-7f)
            {
                return;
            }
            var dir = delta / len;
            if (!Sweep(ref c, delta, out var hit))
            {
                return;
            }
            RecordHit(hit, dir, len);
            var n = hit.Normal;
            bool flatten = n.Y > 0f && (n.Y < walkable || (hit.Point.Y > footLimit && IsBoxEdge(hit)));
            if (flatten)
            {
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f)
                {
                    n = Vector3.Normalize(flat);
                }
            }
            var remaining = dir * hit.Remaining;
            planes[planeCount++] = n;

            // Find a direction that leaves every touched plane alone, else run along the crease of two.
            bool found = false;
            var next = remaining;
            for (int i = 0; i < planeCount && !found; i++)
            {
                next = Clip(remaining, planes[i]);
                found = true;
                for (int j = 0; j < planeCount; j++)
                {
                    if (j != i && Vector3.Dot(next, planes[j]) < -1e-6f)
                    {
                        found = false;
                        break;
                    }
                }
            }
            if (!found)
            {
                if (planeCount != 2)
                {
                    return;
                }
                var crease = Vector3.Cross(planes[0], planes[1]);
                float creaseLen2 = crease.LengthSquared();
                if (creaseLen2 < 1e-10f)
                {
                    return;
                }
                next = crease * (Vector3.Dot(crease, remaining) / creaseLen2);
            }
            if (Vector3.Dot(next, original) <= 0f || planeCount == MaxSlides)
            {
                // Sliding back against the intended move is how corners make a capsule jitter.
                return;
            }
            delta = next;
        }
    }

    /// <summary>
    /// Whether the hit is on a box's edge or corner. A round bottom meets an edge at a walkable-looking angle even when
    /// it is the top of a step too tall to climb, so edges are judged by height; faces and round surfaces by slope,
    /// so long strides up a ramp are not mistaken for steps.
    /// </summary>
    private static bool IsBoxEdge(in SweepHit hit)
    {
        if (hit.Collider is not BoxCollider box)
        {
            return false;
        }
        var local = box.ToLocal(hit.Point);
        var h = box.HalfExtents - new Vector3(1e-3f);
        int onFaces = (MathF.Abs(local.X) >= h.X ? 1 : 0) + (MathF.Abs(local.Y) >= h.Y ? 1 : 0) + (MathF.Abs(local.Z) >= h.Z ? 1 : 0);
        return onFaces >= 2;
    }

    private static Vector3 Clip(Vector3 v, Vector3 n)
    {
        float into = Vector3.Dot(v, n);
        return into < 0f ? v - n * (into * 1.001f) : v;
    }

    private struct SweepHit
    {
        public Collider Collider;
        public Vector3 Normal;
        public Vector3 Point;
        public float Remaining;
    }

    /// <summary>
    /// Conservative advancement: each solid ahead gives a safe distance (its gap over how fast the move closes it along
    /// the separating normal); moving by the smallest never overshoots, and a flat face is reached in one go.
    /// </summary>
    private bool Sweep(ref Vector3 c, Vector3 delta, out SweepHit hit)
    {
        hit = default;
        float len = delta.Length();
        if (len < 1e-7f)
        {
            return false;
        }
        var dir = delta / len;
        Gather(c, delta);
        float half = Collider.HalfSegment;
        float r = Collider.Radius;
        float skin = SkinWidth;
        float traveled = 0f;
        int best = -1;
        for (int iteration = 0; iteration < MaxSweepIterations; iteration++)
        {
            float remaining = len - traveled;
            float step = remaining;
            best = -1;
            var a = c - new Vector3(0f, half, 0f);
            var b = c + new Vector3(0f, half, 0f);
            for (int i = 0; i < candidateCount; i++)
            {
                float dist = ShapeQueries.CapsuleDistance(candidates[i], a, b, r, out var n, out var p);
                float closing = -Vector3.Dot(dir, n);
                if (closing <= 1e-6f)
                {
                    continue;
                }
                float t = (dist - skin) / closing;
                if (t < step)
                {
                    step = t;
                    best = i;
                    hit.Normal = n;
                    hit.Point = p;
                }
            }
            if (best < 0)
            {
                c += dir * remaining;
                return false;
            }
            if (step <= ContactEpsilon)
            {
                break;
            }
            c += dir * step;
            traveled += step;
        }
        hit.Collider = candidates[best];
        hit.Remaining = len - traveled;
        return true;
    }

    /// <summary>Collects the solids near the capsule's path into <see cref="candidates"/>.</summary>
    private void Gather(Vector3 c, Vector3 delta)
    {
        float reach = Collider.Radius + SkinWidth + 0.05f;
        var ext = new Vector3(reach, Collider.HalfSegment + reach, reach);
        var box = Aabb.FromCenter(c, ext).Sweep(delta);
        int count = world.CollectCandidates(box, ref slots);
        if (candidates.Length < count + 1)
        {
            Array.Resize(ref candidates, Math.Max(count + 1, candidates.Length * 2));
        }
        candidateCount = 0;
        for (int i = 0; i < count; i++)
        {
            var other = world.ColliderAt(slots[i]);
            if (other != Collider && !other.IsTrigger && Layers.Contains(CollisionMask, other.Layer))
            {
                candidates[candidateCount++] = other;
            }
        }
        if (world.Ground is { Enabled: true } ground && Layers.Contains(CollisionMask, ground.Layer))
        {
            candidates[candidateCount++] = ground;
        }
    }

    /// <summary>Pushes the capsule out of anything it was put inside (spawned, grown, or had a crate dropped on it).</summary>
    private void Depenetrate(ref Vector3 c)
    {
        float half = Collider.HalfSegment;
        float r = Collider.Radius;
        for (int pass = 0; pass < 4; pass++)
        {
            Gather(c, Vector3.Zero);
            bool moved = false;
            for (int i = 0; i < candidateCount; i++)
            {
                var a = c - new Vector3(0f, half, 0f);
                var b = c + new Vector3(0f, half, 0f);
                float dist = ShapeQueries.CapsuleDistance(candidates[i], a, b, r, out var n, out _);
                if (dist < 0f)
                {
                    c += n * (SkinWidth - dist);
                    moved = true;
                }
            }
            if (!moved)
            {
                return;
            }
        }
    }

    private void RecordHit(in SweepHit hit, Vector3 dir, float length)
    {
        var n = hit.Normal;
        if (n.Y >= WalkableCos)
        {
            flags |= CollisionFlags.Below;
        }
        else if (n.Y < -0.5f)
        {
            flags |= CollisionFlags.Above;
        }
        else
        {
            flags |= CollisionFlags.Sides;
        }
        for (int i = 0; i < hitCount; i++)
        {
            if (hits[i].Collider == hit.Collider)
            {
                return;
            }
        }
        if (hitCount < MaxHits)
        {
            hits[hitCount++] = new MoverHit { Collider = hit.Collider, Point = hit.Point, Normal = n, MoveDirection = dir, MoveLength = length };
        }
    }

    private void ClearHits()
    {
        Array.Clear(hits, 0, hitCount);
        hitCount = 0;
    }
}
