using System.Numerics;

namespace Outgrow.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const float SpeculativeBase = 0.02f;
    private const float SpeculativeMax = 1f;
    private const float ContactBeta = 0.2f;
    private const float MaxCorrectionSpeed = 3f;
    private const float WarmStartMatchDistance = 0.05f;

    private struct Manifold
    {
        public int A;
        public int B;
        public Collider ColliderA;
        public Collider ColliderB;
        public int Start;
        public int Count;
        public float Friction;
        public float Restitution;
        public ulong Key;

        // Velocity iterations this manifold's island gets this step, and every how many substeps it is solved
        // (see AssignIterations).
        public int Iterations;
        public int Stride;

        // A contact overlaps, or closes within this step at the speeds the step starts with.
        public bool Touching;

        // Rolling resistance for round shapes: an angular impulse bounded by the normal load times a lever.
        public float RollingLever;
        public Mat3 RollingMass;
        public Vector3 RollingImpulse;
    }

    private struct Contact
    {
        public Vector3 RA;
        public Vector3 RB;
        public Vector3 Normal;
        public Vector3 T1;
        public Vector3 T2;
        public Vector3 LocalA;
        public Vector3 LocalB;
        public float BaseSeparation;
        public float Separation;
        public float Bounce;
        public float NormalMass;
        public float T1Mass;
        public float T2Mass;
        public float Bias;
        public float NormalImpulse;
        public float T1Impulse;
        public float T2Impulse;
        public float PseudoImpulse;
        public bool FrictionMassReady;
    }

    private SolverBody[] solverBodies = new SolverBody[64];
    private RigidBody[] active = new RigidBody[64];
    private int activeCount;
    private int stamp;
    private Manifold[] manifolds = new Manifold[64];
    private Manifold[] previousManifolds = new Manifold[64];
    private Contact[] contacts = new Contact[256];
    private Contact[] previousContacts = new Contact[256];
    private int manifoldCount;
    private int previousManifoldCount;
    private int contactCount;
    private readonly Dictionary<ulong, int> previousLookup = new(256);
    private readonly ContactBuffer contactBuffer = new();
    private int[] pairCandidates = new int[64];
    private Joint[] activeJoints = new Joint[16];
    private int[] jointIterations = new int[16];
    private int[] jointStrides = new int[16];
    private int activeJointCount;
    private int[] islandParent = new int[64];
    private float[] islandMinTimer = new float[64];
    private bool[] islandPressed = new bool[64];
    private bool islandsBuilt;

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Wall-clock time spent in <see cref="Step"/> so far, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    public long StepTicks { get; private set; }

    private void InitSolver()
    {
        solverBodies[0] = new SolverBody { Rotation = Quaternion.Identity, Stride = 1 };
    }

    /// <summary>Advances bodies, contacts, joints and triggers by <paramref name="dt"/> seconds (the game uses 0.02).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        StepCount++;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        RaisePendingExits();
        stamp++;
        activeCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodyLive[i])
            {
                Activate(bodies[i]);
            }
        }
        FindContacts(dt);
        CollectJoints();
        islandsBuilt = false;
        int iterations = AssignIterations();

        // Contacts are found once per step; the solver runs several substeps over them, which holds joint chains
        // and stacks far better than more iterations of one long step.
        // Islands in the air are solved every few substeps over as many substeps' time (see AssignIterations).
        int substeps = Math.Max(1, Settings.Substeps);
        float h = dt / substeps;
        float invH = 1f / h;
        MatchJointImpulses();
        for (int sub = 0; sub < substeps; sub++)
        {
            IntegrateVelocities(h, sub);
            PrepareContacts(h, sub);
            for (int i = 0; i < activeJointCount; i++)
            {
                if (sub % jointStrides[i] == 0)
                {
                    // On longer substeps a joint's point mass is worked out at the step's first and kept for the
                    // rest: only the bodies' turn within the step changes it, and a slightly stale mass makes an
                    // iteration converge a little slower, not towards another answer. Anchors and errors are fresh.
                    activeJoints[i].Prepare(solverBodies, true, refreshMass: sub == 0 || jointStrides[i] == 1);
                }
            }
            // Joints go last in each pass: a limb pressed into the floor may sink a little, but must not come off.
            for (int it = 0; it < iterations; it++)
            {
                SolveContactVelocities(it, sub);
                for (int i = 0; i < activeJointCount; i++)
                {
                    if (it < jointIterations[i] && sub % jointStrides[i] == 0)
                    {
                        activeJoints[i].SolveVelocity(solverBodies, invH / jointStrides[i]);
                    }
                }
            }
            for (int it = 0; it < Settings.PositionIterations; it++)
            {
                SolveContactPositions(invH, sub);
                for (int i = 0; i < activeJointCount; i++)
                {
                    if (sub % jointStrides[i] == 0)
                    {
                        activeJoints[i].SolvePosition(solverBodies, invH / jointStrides[i]);
                    }
                }
            }
            IntegrateSolverPositions(h, sub);
        }
        CloseFreeJoints();
        WriteBack();
        UpdateSleep(dt);
        KeepManifolds();
        UpdateTriggers();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// A joint carries the impulse of one substep to the next step: when its island's substeps change length (a doll
    /// lands, or leaves the floor), the impulse is scaled to the new length, so a landing is not kicked by twice the
    /// impulse the joint needs.
    /// </summary>
    private void MatchJointImpulses()
    {
        for (int i = 0; i < activeJointCount; i++)
        {
            var joint = activeJoints[i];
            if (joint.Stride != jointStrides[i])
            {
                joint.ScaleImpulses((float)jointStrides[i] / joint.Stride);
                joint.Stride = jointStrides[i];
            }
        }
    }

    /// <summary>
    /// Closes the joints of islands solved on longer substeps, which open further than on short ones: each pair of
    /// bodies is moved (not turned) along the gap by its shares of the inverse mass, which leaves the island's centre
    /// of mass and every speed as they were. Two passes, as a body with several joints reopens earlier ones a little.
    /// Nothing presses such an island, so nothing is pushed into another body.
    /// </summary>
    private void CloseFreeJoints()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < activeJointCount; i++)
            {
                if (jointStrides[i] > 1)
                {
                    activeJoints[i].Close(solverBodies);
                }
            }
        }
    }

    /// <summary>Puts a body in this step's solver, waking it and the bodies jointed to it.</summary>
    private void Activate(RigidBody body)
    {
        if (body.ActiveStamp == stamp || !body.Collider.Enabled)
        {
            return;
        }
        if (body.IsSleeping)
        {
            body.WakeUp();
        }
        body.ActiveStamp = stamp;
        if (activeCount + 1 >= solverBodies.Length)
        {
            Array.Resize(ref solverBodies, solverBodies.Length * 2);
            Array.Resize(ref active, solverBodies.Length);
        }
        active[activeCount++] = body;
        body.SolverIndex = activeCount;

        var invI = body.InverseInertiaWorld();
        var state = new SolverBody
        {
            V = body.VelocityRef,
            W = body.AngularVelocityRef,
            InvMass = body.InverseMass,
            InvI = invI,
            Position = body.Position,
            Rotation = body.Rotation,
            Dynamic = body.IsDynamic,
            Stride = 1,
        };
        if (body.IsDynamic)
        {
            state.LinearAcceleration = (body.UseGravity ? Gravity : Vector3.Zero) + body.Force / body.Mass;
            state.AngularAcceleration = invI.Transform(body.Torque);
            state.LinearDrag = body.LinearDrag;
            state.AngularDrag = body.AngularDrag;
            state.InverseInertiaLocal = body.InverseInertiaLocal;
        }
        solverBodies[activeCount] = state;
        body.Force = Vector3.Zero;
        body.Torque = Vector3.Zero;

        for (int j = 0; j < body.Joints.Count; j++)
        {
            if (body.Joints[j].Other(body) is { } other)
            {
                Activate(other);
            }
        }
    }

    private void IntegrateVelocities(float substep, int sub)
    {
        for (int i = 1; i <= activeCount; i++)
        {
            ref var s = ref solverBodies[i];
            if (!s.Dynamic || sub % s.Stride != 0)
            {
                continue;
            }
            float h = substep * s.Stride;
            s.V = (s.V + s.LinearAcceleration * h) * (1f / (1f + h * s.LinearDrag));
            s.W = (s.W + s.AngularAcceleration * h) * (1f / (1f + h * s.AngularDrag));
            s.InvI = Mat3.RotateDiagonal(s.Rotation, s.InverseInertiaLocal);
        }
    }

    private bool JointBlocksCollision(RigidBody a, RigidBody b)
    {
        var list = a.Joints.Count <= b.Joints.Count ? a.Joints : b.Joints;
        for (int i = 0; i < list.Count; i++)
        {
            var j = list[i];
            if (!j.EnableCollision && ((j.BodyA == a && j.BodyB == b) || (j.BodyA == b && j.BodyB == a)))
            {
                return true;
            }
        }
        return false;
    }

    private void FindContacts(float dt)
    {
        manifoldCount = 0;
        contactCount = 0;
        // The active list grows while we walk it: bodies woken by contact get their own pass.
        for (int i = 0; i < activeCount; i++)
        {
            var body = active[i];
            var c = body.Collider;
            if (c.IsTrigger)
            {
                continue;
            }
            float reach = SpeculativeBase + Reach(body, dt);
            var box = c.ComputeBounds().Expand(reach);
            int count = CollectCandidates(box, ref pairCandidates);
            for (int k = 0; k < count; k++)
            {
                var other = colliders[pairCandidates[k]]!;
                if (other == c || other.IsTrigger || !LayersCollide(c.Layer, other.Layer))
                {
                    continue;
                }
                var otherBody = other.Body;
                float margin = reach;
                if (otherBody is not null)
                {
                    bool otherActive = otherBody.ActiveStamp == stamp;
                    if (otherActive && otherBody.SolverIndex <= body.SolverIndex)
                    {
                        continue;
                    }
                    if (!body.IsDynamic && !otherBody.IsDynamic)
                    {
                        continue;
                    }
                    if (!otherActive && !body.IsDynamic && body.VelocityRef == Vector3.Zero && body.AngularVelocityRef == Vector3.Zero)
                    {
                        // A parked kinematic body must not keep waking what rests against it.
                        continue;
                    }
                    if (JointBlocksCollision(body, otherBody))
                    {
                        continue;
                    }
                    margin = SpeculativeBase + PairReach(body, otherBody, dt);
                }
                else if (!body.IsDynamic)
                {
                    continue;
                }
                Narrow.Collide(c, other, margin, contactBuffer);
                if (contactBuffer.Count == 0)
                {
                    continue;
                }
                if (otherBody is not null && otherBody.ActiveStamp != stamp)
                {
                    Activate(otherBody);
                }
                AddManifold(c, other, body.SolverIndex, otherBody?.SolverIndex ?? 0, dt);
            }
            if (Ground is { Enabled: true } ground && body.IsDynamic && LayersCollide(c.Layer, ground.Layer))
            {
                Narrow.Collide(c, ground, reach, contactBuffer);
                if (contactBuffer.Count > 0)
                {
                    AddManifold(c, ground, body.SolverIndex, 0, dt);
                }
            }
        }
    }

    /// <summary>
    /// How far any point of the body can travel this step: a tumbling piece's corners move faster than its centre,
    /// and contacts must be found before a corner swings into the floor.
    /// </summary>
    private float Reach(RigidBody body, float dt)
    {
        float linear = (body.VelocityRef + (body.IsDynamic ? Gravity * dt : Vector3.Zero)).Length();
        float angular = body.AngularVelocityRef.Length() * body.Collider.Bounds.Extents.Length();
        return MathF.Min((linear + angular) * dt, SpeculativeMax);
    }

    /// <summary>
    /// How far two bodies can close on each other this step: by their relative motion, not each one's own, so parts
    /// flying together (a thrown rag doll's limbs) do not take each other for contacts from far off.
    /// </summary>
    private float PairReach(RigidBody a, RigidBody b, float dt)
    {
        var va = a.VelocityRef + (a.IsDynamic ? Gravity * dt : Vector3.Zero);
        var vb = b.VelocityRef + (b.IsDynamic ? Gravity * dt : Vector3.Zero);
        float linear = (va - vb).Length();
        float angular = a.AngularVelocityRef.Length() * a.Collider.Bounds.Extents.Length()
            + b.AngularVelocityRef.Length() * b.Collider.Bounds.Extents.Length();
        return MathF.Min((linear + angular) * dt, 2f * SpeculativeMax);
    }

    private void AddManifold(Collider a, Collider b, int indexA, int indexB, float dt)
    {
        if (manifoldCount == manifolds.Length)
        {
            Array.Resize(ref manifolds, manifoldCount * 2);
        }
        int n = contactBuffer.Count;
        while (contactCount + n > contacts.Length)
        {
            Array.Resize(ref contacts, contacts.Length * 2);
        }
        manifolds[manifoldCount++] = new Manifold
        {
            A = indexA,
            B = indexB,
            ColliderA = a,
            ColliderB = b,
            Start = contactCount,
            Count = n,
            Friction = MathF.Sqrt(MathF.Max(0f, a.Friction * b.Friction)),
            Restitution = MathF.Max(a.Bounciness, b.Bounciness),
            Key = ((ulong)a.Id << 32) | b.Id,
            RollingLever = Settings.RollingResistance * MathF.Max(RoundRadius(a), RoundRadius(b)),
        };
        ref var sa = ref solverBodies[indexA];
        ref var sb = ref solverBodies[indexB];
        var inverseA = Quaternion.Conjugate(sa.Rotation);
        var inverseB = Quaternion.Conjugate(sb.Rotation);
        // Speeds as the step will start them, gravity and forces included (zero for what does not move).
        var va = sa.V + sa.LinearAcceleration * dt;
        var vb = sb.V + sb.LinearAcceleration * dt;
        bool touching = false;
        for (int i = 0; i < n; i++)
        {
            var p = contactBuffer.Points[i];
            var normal = contactBuffer.Normals[i];
            float separation = contactBuffer.Separations[i];
            var ra = p - sa.Position;
            var rb = p - sb.Position;
            float approach = Vector3.Dot(vb + Vector3.Cross(sb.W, rb) - va - Vector3.Cross(sa.W, ra), normal);
            touching |= separation + MathF.Min(approach, 0f) * dt < 0f;
            contacts[contactCount++] = new Contact
            {
                Normal = normal,
                BaseSeparation = separation,
                LocalA = Vector3.Transform(ra, inverseA),
                LocalB = Vector3.Transform(rb, inverseB),
            };
        }
        manifolds[manifoldCount - 1].Touching = touching;
    }

    private static float RoundRadius(Collider c) => c switch
    {
        SphereCollider s => s.Radius,
        CapsuleCollider k => k.Radius,
        _ => 0f,
    };

    private void CollectJoints()
    {
        activeJointCount = 0;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            bool aActive = j.BodyA.ActiveStamp == stamp;
            bool bActive = j.BodyB is null || j.BodyB.ActiveStamp == stamp;
            if (!aActive || !bActive)
            {
                continue;
            }
            if (activeJointCount == activeJoints.Length)
            {
                Array.Resize(ref activeJoints, activeJointCount * 2);
                Array.Resize(ref jointIterations, activeJoints.Length);
                Array.Resize(ref jointStrides, activeJoints.Length);
            }
            activeJoints[activeJointCount++] = j;
        }
    }

    /// <summary>
    /// Gives each manifold and joint the velocity iterations of its island: the full count where any contact presses
    /// (it overlaps, closes within the step, or carried a normal impulse last step), fewer where none does (a body
    /// in the air). Islands share no movable body, so a pressed island is solved exactly as if every island had the
    /// full count. Returns the most any island gets.
    /// </summary>
    private int AssignIterations()
    {
        int full = Math.Max(0, Settings.VelocityIterations);
        // At least one: with none, joints in the air would not hold at all.
        int free = Math.Min(Math.Max(Settings.FreeVelocityIterations, 1), full);
        int stride = FreeStride();
        if (free == full && stride == 1)
        {
            for (int m = 0; m < manifoldCount; m++)
            {
                manifolds[m].Iterations = full;
                manifolds[m].Stride = 1;
            }
            for (int j = 0; j < activeJointCount; j++)
            {
                jointIterations[j] = full;
                jointStrides[j] = 1;
            }
            for (int i = 1; i <= activeCount; i++)
            {
                solverBodies[i].Stride = 1;
            }
            return full;
        }
        BuildIslands();
        if (islandPressed.Length < islandParent.Length)
        {
            Array.Resize(ref islandPressed, islandParent.Length);
        }
        Array.Clear(islandPressed, 0, activeCount + 1);
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            if (Pressed(in man))
            {
                islandPressed[FindRoot(IslandOf(man.A, man.B))] = true;
            }
        }
        int most = 0;
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            bool pressed = islandPressed[FindRoot(IslandOf(man.A, man.B))];
            man.Iterations = pressed ? full : free;
            man.Stride = pressed ? 1 : stride;
            most = Math.Max(most, man.Iterations);
        }
        for (int j = 0; j < activeJointCount; j++)
        {
            var joint = activeJoints[j];
            bool pressed = islandPressed[FindRoot(joint.IndexA)];
            jointIterations[j] = pressed ? full : free;
            jointStrides[j] = pressed ? 1 : stride;
            most = Math.Max(most, jointIterations[j]);
        }
        // Only movable bodies take the longer substeps: a kinematic one follows its set speed every substep.
        for (int i = 1; i <= activeCount; i++)
        {
            ref var body = ref solverBodies[i];
            body.Stride = body.Dynamic && !islandPressed[FindRoot(i)] ? stride : 1;
        }
        return most;
    }

    /// <summary>
    /// Every how many substeps an island in the air is solved, over as many substeps' time: the substeps divided by
    /// <see cref="PhysicsSettings.FreeSubsteps"/>, held between 1 and the substeps; 1 where it does not divide them.
    /// </summary>
    private int FreeStride()
    {
        int substeps = Math.Max(1, Settings.Substeps);
        int free = Math.Clamp(Settings.FreeSubsteps, 1, substeps);
        return substeps % free == 0 ? substeps / free : 1;
    }

    // A manifold's island is that of its movable body (a static or parked one belongs to no island).
    private int IslandOf(int a, int b) => a > 0 && IsDynamicIndex(a) ? a : b;

    private bool Pressed(in Manifold man)
    {
        if (man.Touching)
        {
            return true;
        }
        if (previousLookup.TryGetValue(man.Key, out int p))
        {
            ref var pm = ref previousManifolds[p];
            for (int k = pm.Start; k < pm.Start + pm.Count; k++)
            {
                if (previousContacts[k].NormalImpulse > 0f)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Refreshes each contact for the bodies' current substep poses: anchors turn with their bodies and the separation
    /// follows how far the two anchors moved along the normal since the contact was found.
    /// </summary>
    private void PrepareContacts(float substep, int sub)
    {
        bool first = sub == 0;
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            if (sub % man.Stride != 0)
            {
                continue;
            }
            float h = substep * man.Stride;
            float invH = 1f / h;
            ref var a = ref solverBodies[man.A];
            ref var b = ref solverBodies[man.B];
            int previous = -1;
            if (first && previousLookup.TryGetValue(man.Key, out int pi))
            {
                previous = pi;
            }
            if (man.RollingLever > 0f)
            {
                man.RollingMass = (a.InvI + b.InvI).Inverse();
                if (first)
                {
                    man.RollingImpulse = previous >= 0 ? previousManifolds[previous].RollingImpulse : Vector3.Zero;
                }
                a.ApplyImpulse(Vector3.Zero, -man.RollingImpulse);
                b.ApplyImpulse(Vector3.Zero, man.RollingImpulse);
            }
            for (int k = man.Start; k < man.Start + man.Count; k++)
            {
                ref var c = ref contacts[k];
                var n = c.Normal;
                c.RA = Vector3.Transform(c.LocalA, a.Rotation);
                c.RB = Vector3.Transform(c.LocalB, b.Rotation);
                c.Separation = c.BaseSeparation + Vector3.Dot(b.Position + c.RB - (a.Position + c.RA), n);
                if (first)
                {
                    c.T1 = Geometry.Perpendicular(n);
                    c.T2 = Vector3.Cross(n, c.T1);
                }
                c.NormalMass = InverseEffectiveMass(a, b, c.RA, c.RB, n);
                // The friction rows' masses only when the rows run (see SolveContactVelocities); bodies' inertia and
                // the anchors stay as they are until the next substep, so a late computation gives the same values.
                c.FrictionMassReady = false;
                if (first)
                {
                    float vn = Vector3.Dot(b.VelocityAt(c.RB) - a.VelocityAt(c.RA), n);
                    c.Bounce = man.Restitution > 0f && vn < -Settings.BounceThreshold && c.Separation < -vn * substep * Settings.Substeps
                        ? -man.Restitution * vn
                        : 0f;
                    if (previous >= 0)
                    {
                        MatchPrevious(previous, ref c);
                    }
                }
                // A gap may close this substep but no further: that is what stops fast bodies tunnelling.
                c.Bias = c.Bounce > 0f ? c.Bounce : c.Separation > 0f ? -c.Separation * invH : 0f;
                c.PseudoImpulse = 0f;
                if (c.NormalImpulse != 0f || c.T1Impulse != 0f || c.T2Impulse != 0f)
                {
                    var impulse = n * c.NormalImpulse + c.T1 * c.T1Impulse + c.T2 * c.T2Impulse;
                    a.ApplyImpulse(-impulse, -Vector3.Cross(c.RA, impulse));
                    b.ApplyImpulse(impulse, Vector3.Cross(c.RB, impulse));
                }
            }
        }
    }

    private void MatchPrevious(int previous, ref Contact c)
    {
        ref var pm = ref previousManifolds[previous];
        float best = WarmStartMatchDistance * WarmStartMatchDistance;
        int found = -1;
        for (int k = pm.Start; k < pm.Start + pm.Count; k++)
        {
            float d = (previousContacts[k].LocalA - c.LocalA).LengthSquared();
            if (d < best)
            {
                best = d;
                found = k;
            }
        }
        if (found < 0)
        {
            return;
        }
        ref var p = ref previousContacts[found];
        c.NormalImpulse = p.NormalImpulse;
        // Tangents follow the normal; carry the friction impulse over as a vector.
        var friction = p.T1 * p.T1Impulse + p.T2 * p.T2Impulse;
        c.T1Impulse = Vector3.Dot(friction, c.T1);
        c.T2Impulse = Vector3.Dot(friction, c.T2);
    }

    private static float InverseEffectiveMass(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        var ca = Vector3.Cross(ra, dir);
        var cb = Vector3.Cross(rb, dir);
        float k = a.InvMass + b.InvMass + Vector3.Dot(ca, a.InvI.Transform(ca)) + Vector3.Dot(cb, b.InvI.Transform(cb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private void SolveContactVelocities(int iteration, int sub)
    {
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            if (iteration >= man.Iterations || sub % man.Stride != 0)
            {
                continue;
            }
            // Against the floor, a wall or anything static (always the second body) half the work is that body's,
            // which never moves.
            if (man.B == 0)
            {
                SolveManifoldVelocities<AgainstFixed>(ref man, ref solverBodies[man.A], ref solverBodies[0]);
            }
            else
            {
                SolveManifoldVelocities<AgainstBody>(ref man, ref solverBodies[man.A], ref solverBodies[man.B]);
            }
        }
    }

    /// <summary>Whether a manifold's second body is the immovable world (compiled apart, so the test costs nothing).</summary>
    private interface IContactOther
    {
        static abstract bool Fixed { get; }
    }

    private struct AgainstFixed : IContactOther
    {
        public static bool Fixed => true;
    }

    private struct AgainstBody : IContactOther
    {
        public static bool Fixed => false;
    }

    private static Vector3 RelativeVelocity<T>(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb)
        where T : struct, IContactOther =>
        T.Fixed ? -a.VelocityAt(ra) : b.VelocityAt(rb) - a.VelocityAt(ra);

    private void SolveManifoldVelocities<T>(ref Manifold man, ref SolverBody a, ref SolverBody b)
        where T : struct, IContactOther
    {
        float load = 0f;
        for (int k = man.Start; k < man.Start + man.Count; k++)
        {
            ref var c = ref contacts[k];
            load += c.NormalImpulse;
            float limit = man.Friction * c.NormalImpulse;
            float lambda;
            float old;
            Vector3 dv;

            // A contact that is not pressed (a speculative one, still apart) has no friction to give: its rows
            // would clamp to zero and apply nothing, so they are skipped. Most of a fall's contacts are such.
            if (limit != 0f || c.T1Impulse != 0f || c.T2Impulse != 0f)
            {
                if (!c.FrictionMassReady)
                {
                    c.T1Mass = InverseEffectiveMass(a, b, c.RA, c.RB, c.T1);
                    c.T2Mass = InverseEffectiveMass(a, b, c.RA, c.RB, c.T2);
                    c.FrictionMassReady = true;
                }
                dv = RelativeVelocity<T>(a, b, c.RA, c.RB);
                lambda = -c.T1Mass * Vector3.Dot(dv, c.T1);
                old = c.T1Impulse;
                c.T1Impulse = Math.Clamp(old + lambda, -limit, limit);
                ApplyContact<T>(ref a, ref b, c.RA, c.RB, c.T1 * (c.T1Impulse - old));

                dv = RelativeVelocity<T>(a, b, c.RA, c.RB);
                lambda = -c.T2Mass * Vector3.Dot(dv, c.T2);
                old = c.T2Impulse;
                c.T2Impulse = Math.Clamp(old + lambda, -limit, limit);
                ApplyContact<T>(ref a, ref b, c.RA, c.RB, c.T2 * (c.T2Impulse - old));
            }

            dv = RelativeVelocity<T>(a, b, c.RA, c.RB);
            lambda = -c.NormalMass * (Vector3.Dot(dv, c.Normal) - c.Bias);
            old = c.NormalImpulse;
            c.NormalImpulse = MathF.Max(old + lambda, 0f);
            // A speculative contact that stays apart holds at zero and applies nothing.
            if (c.NormalImpulse != old)
            {
                ApplyContact<T>(ref a, ref b, c.RA, c.RB, c.Normal * (c.NormalImpulse - old));
            }
        }
        // Unloaded and holding nothing, the rolling row clamps to zero too.
        if (man.RollingLever > 0f && (load != 0f || man.RollingImpulse != Vector3.Zero))
        {
            var previous = man.RollingImpulse;
            var impulse = previous + man.RollingMass.Transform(T.Fixed ? a.W : a.W - b.W);
            float max = man.RollingLever * load;
            float len2 = impulse.LengthSquared();
            if (len2 > max * max)
            {
                impulse *= max / MathF.Sqrt(len2);
            }
            man.RollingImpulse = impulse;
            var delta = impulse - previous;
            a.ApplyTurn(-delta);
            if (!T.Fixed)
            {
                b.ApplyTurn(delta);
            }
        }
    }

    private static void ApplyContact<T>(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
        where T : struct, IContactOther
    {
        a.ApplyImpulse(-impulse, -Vector3.Cross(ra, impulse));
        if (!T.Fixed)
        {
            b.ApplyImpulse(impulse, Vector3.Cross(rb, impulse));
        }
    }

    /// <summary>Pushes overlapping bodies apart through pseudo velocities, so the correction adds no energy.</summary>
    private void SolveContactPositions(float invH, int sub)
    {
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            if (sub % man.Stride != 0)
            {
                continue;
            }
            float invDt = invH / man.Stride;
            if (man.B == 0)
            {
                SolveManifoldPositions<AgainstFixed>(ref man, ref solverBodies[man.A], ref solverBodies[0], invDt);
            }
            else
            {
                SolveManifoldPositions<AgainstBody>(ref man, ref solverBodies[man.A], ref solverBodies[man.B], invDt);
            }
        }
    }

    private void SolveManifoldPositions<T>(ref Manifold man, ref SolverBody a, ref SolverBody b, float invDt)
        where T : struct, IContactOther
    {
        float slop = Settings.PenetrationSlop;
        for (int k = man.Start; k < man.Start + man.Count; k++)
        {
            ref var c = ref contacts[k];
            if (c.Separation >= -slop)
            {
                continue;
            }
            float target = MathF.Min(ContactBeta * (-c.Separation - slop) * invDt, MaxCorrectionSpeed);
            float vn = T.Fixed
                ? -Vector3.Dot(a.PseudoVelocityAt(c.RA), c.Normal)
                : Vector3.Dot(b.PseudoVelocityAt(c.RB) - a.PseudoVelocityAt(c.RA), c.Normal);
            float lambda = c.NormalMass * (target - vn);
            float old = c.PseudoImpulse;
            c.PseudoImpulse = MathF.Max(old + lambda, 0f);
            var impulse = c.Normal * (c.PseudoImpulse - old);
            a.ApplyPseudo(-impulse, -Vector3.Cross(c.RA, impulse));
            if (!T.Fixed)
            {
                b.ApplyPseudo(impulse, Vector3.Cross(c.RB, impulse));
            }
        }
    }

    private void IntegrateSolverPositions(float substep, int sub)
    {
        float maxV = Settings.MaxLinearSpeed;
        float maxW = Settings.MaxAngularSpeed;
        for (int i = 1; i <= activeCount; i++)
        {
            ref var s = ref solverBodies[i];
            if (sub % s.Stride != 0)
            {
                continue;
            }
            float h = substep * s.Stride;
            s.V = ClampLength(s.V, maxV);
            s.W = ClampLength(s.W, maxW);
            s.Position += (s.V + s.Vp) * h;
            var spin = s.W + s.Wp;
            if (spin != Vector3.Zero)
            {
                var q = new Quaternion(spin * (0.5f * h), 0f) * s.Rotation;
                s.Rotation = Quaternion.Normalize(new Quaternion(s.Rotation.X + q.X, s.Rotation.Y + q.Y, s.Rotation.Z + q.Z, s.Rotation.W + q.W));
            }
            s.Vp = Vector3.Zero;
            s.Wp = Vector3.Zero;
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < activeCount; i++)
        {
            var body = active[i];
            ref var s = ref solverBodies[body.SolverIndex];
            if (body.IsDynamic)
            {
                body.VelocityRef = s.V;
                body.AngularVelocityRef = s.W;
            }
            var c = body.Collider;
            c.SetPoseInternal(s.Position, s.Rotation);
            if (c.Proxy >= 0)
            {
                tree.Move(c.Proxy, c.ComputeBounds());
            }
        }
    }

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        float len2 = v.LengthSquared();
        return len2 > max * max ? v * (max / MathF.Sqrt(len2)) : v;
    }

    private int FindRoot(int i)
    {
        while (islandParent[i] != i)
        {
            islandParent[i] = islandParent[islandParent[i]];
            i = islandParent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        int ra = FindRoot(a);
        int rb = FindRoot(b);
        if (ra != rb)
        {
            // The lower index wins so islands are the same whatever order pairs come in.
            if (ra < rb)
            {
                islandParent[rb] = ra;
            }
            else
            {
                islandParent[ra] = rb;
            }
        }
    }

    /// <summary>Bodies touching or jointed form islands; an island sleeps once all its bodies have been slow for a while.</summary>
    private void UpdateSleep(float dt)
    {
        // The solver's budget may have joined them already this step; contacts and joints are the same since.
        if (!islandsBuilt)
        {
            BuildIslands();
        }
        float lin2 = Settings.SleepLinearSpeed * Settings.SleepLinearSpeed;
        float ang2 = Settings.SleepAngularSpeed * Settings.SleepAngularSpeed;
        for (int i = 1; i <= activeCount; i++)
        {
            islandMinTimer[i] = float.MaxValue;
            var body = active[i - 1];
            if (!body.IsDynamic)
            {
                continue;
            }
            if (body.VelocityRef.LengthSquared() < lin2 && body.AngularVelocityRef.LengthSquared() < ang2)
            {
                body.SleepTimer += dt;
            }
            else
            {
                body.SleepTimer = 0f;
            }
        }
        for (int i = 1; i <= activeCount; i++)
        {
            var body = active[i - 1];
            if (!body.IsDynamic)
            {
                continue;
            }
            int root = FindRoot(i);
            islandMinTimer[root] = MathF.Min(islandMinTimer[root], body.SleepTimer);
        }
        float sleepTime = Settings.SleepTime;
        for (int i = 1; i <= activeCount; i++)
        {
            var body = active[i - 1];
            if (body.IsDynamic && islandMinTimer[FindRoot(i)] >= sleepTime)
            {
                body.Sleep();
            }
        }
    }

    /// <summary>Joins bodies touching or jointed into islands (see <see cref="FindRoot"/>).</summary>
    private void BuildIslands()
    {
        if (islandParent.Length <= activeCount)
        {
            Array.Resize(ref islandParent, solverBodies.Length);
            Array.Resize(ref islandMinTimer, solverBodies.Length);
        }
        islandsBuilt = true;
        for (int i = 1; i <= activeCount; i++)
        {
            islandParent[i] = i;
        }
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            if (man.A > 0 && man.B > 0 && IsDynamicIndex(man.A) && IsDynamicIndex(man.B))
            {
                Union(man.A, man.B);
            }
        }
        for (int j = 0; j < activeJointCount; j++)
        {
            var joint = activeJoints[j];
            if (joint.IndexB > 0)
            {
                Union(joint.IndexA, joint.IndexB);
            }
        }
    }

    private bool IsDynamicIndex(int index) => active[index - 1].IsDynamic;

    private void KeepManifolds()
    {
        (manifolds, previousManifolds) = (previousManifolds, manifolds);
        (contacts, previousContacts) = (previousContacts, contacts);
        previousManifoldCount = manifoldCount;
        previousLookup.Clear();
        for (int m = 0; m < previousManifoldCount; m++)
        {
            previousLookup[previousManifolds[m].Key] = m;
        }
        // The swapped-in arrays must be as large as the ones that just filled up.
        if (manifolds.Length < previousManifolds.Length)
        {
            manifolds = new Manifold[previousManifolds.Length];
        }
        if (contacts.Length < previousContacts.Length)
        {
            contacts = new Contact[previousContacts.Length];
        }
        Array.Clear(manifolds, 0, manifoldCount);
        manifoldCount = 0;
        contactCount = 0;
    }
}
