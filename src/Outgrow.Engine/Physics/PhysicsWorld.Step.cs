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
    }

    private struct Contact
    {
        public Vector3 RA;
        public Vector3 RB;
        public Vector3 Normal;
        public Vector3 T1;
        public Vector3 T2;
        public Vector3 LocalA;
        public float Separation;
        public float NormalMass;
        public float T1Mass;
        public float T2Mass;
        public float Bias;
        public float NormalImpulse;
        public float T1Impulse;
        public float T2Impulse;
        public float PseudoImpulse;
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
    private int activeJointCount;
    private int[] islandParent = new int[64];
    private float[] islandMinTimer = new float[64];

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    private void InitSolver()
    {
        solverBodies[0] = new SolverBody { Rotation = Quaternion.Identity };
    }

    /// <summary>Advances bodies, contacts, joints and triggers by <paramref name="dt"/> seconds (the game uses 0.02).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        StepCount++;
        RaisePendingExits();
        float invDt = 1f / dt;
        stamp++;
        activeCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsSleeping && body.Collider.Enabled)
            {
                Activate(body, dt);
            }
        }
        FindContacts(dt);
        CollectJoints();
        PrepareContacts(invDt);
        for (int i = 0; i < activeJointCount; i++)
        {
            activeJoints[i].Prepare(solverBodies, true);
        }
        for (int it = 0; it < Settings.VelocityIterations; it++)
        {
            for (int i = 0; i < activeJointCount; i++)
            {
                activeJoints[i].SolveVelocity(solverBodies, invDt);
            }
            SolveContactVelocities();
        }
        for (int it = 0; it < Settings.PositionIterations; it++)
        {
            for (int i = 0; i < activeJointCount; i++)
            {
                activeJoints[i].SolvePosition(solverBodies, invDt);
            }
            SolveContactPositions(invDt);
        }
        IntegratePositions(dt);
        UpdateSleep(dt);
        KeepManifolds();
        UpdateTriggers();
    }

    /// <summary>Puts a body in this step's solver, waking it and the bodies jointed to it.</summary>
    private void Activate(RigidBody body, float dt)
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

        ref var v = ref body.VelocityRef;
        ref var w = ref body.AngularVelocityRef;
        var invI = body.InverseInertiaWorld();
        if (body.IsDynamic)
        {
            float invMass = 1f / body.Mass;
            var g = body.UseGravity ? Gravity : Vector3.Zero;
            v += (g + body.Force * invMass) * dt;
            w += invI.Transform(body.Torque) * dt;
            v *= 1f / (1f + dt * body.LinearDrag);
            w *= 1f / (1f + dt * body.AngularDrag);
        }
        body.Force = Vector3.Zero;
        body.Torque = Vector3.Zero;
        solverBodies[activeCount] = new SolverBody
        {
            V = v,
            W = w,
            InvMass = body.InverseMass,
            InvI = invI,
            Position = body.Position,
            Rotation = body.Rotation,
        };

        for (int j = 0; j < body.Joints.Count; j++)
        {
            if (body.Joints[j].Other(body) is { } other)
            {
                Activate(other, dt);
            }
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
            float speed = body.VelocityRef.Length();
            float reach = SpeculativeBase + MathF.Min(speed * dt, SpeculativeMax);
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
                    margin += MathF.Min(otherBody.VelocityRef.Length() * dt, SpeculativeMax);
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
                    Activate(otherBody, dt);
                }
                AddManifold(c, other, body.SolverIndex, otherBody?.SolverIndex ?? 0);
            }
            if (Ground is { Enabled: true } ground && body.IsDynamic && LayersCollide(c.Layer, ground.Layer))
            {
                Narrow.Collide(c, ground, reach, contactBuffer);
                if (contactBuffer.Count > 0)
                {
                    AddManifold(c, ground, body.SolverIndex, 0);
                }
            }
        }
    }

    private void AddManifold(Collider a, Collider b, int indexA, int indexB)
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
        };
        ref var sa = ref solverBodies[indexA];
        var inverseA = Quaternion.Conjugate(sa.Rotation);
        for (int i = 0; i < n; i++)
        {
            var p = contactBuffer.Points[i];
            contacts[contactCount++] = new Contact
            {
                RA = p - sa.Position,
                RB = p - solverBodies[indexB].Position,
                Normal = contactBuffer.Normals[i],
                Separation = contactBuffer.Separations[i],
                LocalA = Vector3.Transform(p - sa.Position, inverseA),
            };
        }
    }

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
            }
            activeJoints[activeJointCount++] = j;
        }
    }

    private void PrepareContacts(float invDt)
    {
        float dt = 1f / invDt;
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            ref var a = ref solverBodies[man.A];
            ref var b = ref solverBodies[man.B];
            int previous = previousLookup.TryGetValue(man.Key, out int pi) ? pi : -1;
            for (int k = man.Start; k < man.Start + man.Count; k++)
            {
                ref var c = ref contacts[k];
                var n = c.Normal;
                c.T1 = Geometry.Perpendicular(n);
                c.T2 = Vector3.Cross(n, c.T1);
                c.NormalMass = InverseEffectiveMass(a, b, c.RA, c.RB, n);
                c.T1Mass = InverseEffectiveMass(a, b, c.RA, c.RB, c.T1);
                c.T2Mass = InverseEffectiveMass(a, b, c.RA, c.RB, c.T2);
                float vn = Vector3.Dot(b.VelocityAt(c.RB) - a.VelocityAt(c.RA), n);
                if (man.Restitution > 0f && vn < -Settings.BounceThreshold && c.Separation < -vn * dt)
                {
                    c.Bias = -man.Restitution * vn;
                }
                else
                {
                    // A gap may close this step but no further: that is what stops fast bodies tunnelling.
                    c.Bias = c.Separation > 0f ? -c.Separation * invDt : 0f;
                }
                if (previous >= 0)
                {
                    MatchPrevious(previous, ref c);
                }
                var impulse = n * c.NormalImpulse + c.T1 * c.T1Impulse + c.T2 * c.T2Impulse;
                a.ApplyImpulse(-impulse, -Vector3.Cross(c.RA, impulse));
                b.ApplyImpulse(impulse, Vector3.Cross(c.RB, impulse));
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

    private void SolveContactVelocities()
    {
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            ref var a = ref solverBodies[man.A];
            ref var b = ref solverBodies[man.B];
            for (int k = man.Start; k < man.Start + man.Count; k++)
            {
                ref var c = ref contacts[k];
                float limit = man.Friction * c.NormalImpulse;

                var dv = b.VelocityAt(c.RB) - a.VelocityAt(c.RA);
                float lambda = -c.T1Mass * Vector3.Dot(dv, c.T1);
                float old = c.T1Impulse;
                c.T1Impulse = Math.Clamp(old + lambda, -limit, limit);
                ApplyContact(ref a, ref b, c.RA, c.RB, c.T1 * (c.T1Impulse - old));

                dv = b.VelocityAt(c.RB) - a.VelocityAt(c.RA);
                lambda = -c.T2Mass * Vector3.Dot(dv, c.T2);
                old = c.T2Impulse;
                c.T2Impulse = Math.Clamp(old + lambda, -limit, limit);
                ApplyContact(ref a, ref b, c.RA, c.RB, c.T2 * (c.T2Impulse - old));

                dv = b.VelocityAt(c.RB) - a.VelocityAt(c.RA);
                lambda = -c.NormalMass * (Vector3.Dot(dv, c.Normal) - c.Bias);
                old = c.NormalImpulse;
                c.NormalImpulse = MathF.Max(old + lambda, 0f);
                ApplyContact(ref a, ref b, c.RA, c.RB, c.Normal * (c.NormalImpulse - old));
            }
        }
    }

    private static void ApplyContact(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.ApplyImpulse(-impulse, -Vector3.Cross(ra, impulse));
        b.ApplyImpulse(impulse, Vector3.Cross(rb, impulse));
    }

    /// <summary>Pushes overlapping bodies apart through pseudo velocities, so the correction adds no energy.</summary>
    private void SolveContactPositions(float invDt)
    {
        float slop = Settings.PenetrationSlop;
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            ref var a = ref solverBodies[man.A];
            ref var b = ref solverBodies[man.B];
            for (int k = man.Start; k < man.Start + man.Count; k++)
            {
                ref var c = ref contacts[k];
                if (c.Separation >= -slop)
                {
                    continue;
                }
                float target = MathF.Min(ContactBeta * (-c.Separation - slop) * invDt, MaxCorrectionSpeed);
                float vn = Vector3.Dot(b.PseudoVelocityAt(c.RB) - a.PseudoVelocityAt(c.RA), c.Normal);
                float lambda = c.NormalMass * (target - vn);
                float old = c.PseudoImpulse;
                c.PseudoImpulse = MathF.Max(old + lambda, 0f);
                var impulse = c.Normal * (c.PseudoImpulse - old);
                a.ApplyPseudo(-impulse, -Vector3.Cross(c.RA, impulse));
                b.ApplyPseudo(impulse, Vector3.Cross(c.RB, impulse));
            }
        }
    }

    private void IntegratePositions(float dt)
    {
        float maxV = Settings.MaxLinearSpeed;
        float maxW = Settings.MaxAngularSpeed;
        for (int i = 0; i < activeCount; i++)
        {
            var body = active[i];
            ref var s = ref solverBodies[body.SolverIndex];
            var v = ClampLength(s.V, maxV);
            var w = ClampLength(s.W, maxW);
            var position = s.Position + (v + s.Vp) * dt;
            var spin = w + s.Wp;
            var rotation = s.Rotation;
            if (spin != Vector3.Zero)
            {
                var q = new Quaternion(spin * (0.5f * dt), 0f) * rotation;
                rotation = Quaternion.Normalize(new Quaternion(rotation.X + q.X, rotation.Y + q.Y, rotation.Z + q.Z, rotation.W + q.W));
            }
            if (body.IsDynamic)
            {
                body.VelocityRef = v;
                body.AngularVelocityRef = w;
            }
            var c = body.Collider;
            c.SetPoseInternal(position, rotation);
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
        if (islandParent.Length <= activeCount)
        {
            Array.Resize(ref islandParent, solverBodies.Length);
            Array.Resize(ref islandMinTimer, solverBodies.Length);
        }
        float lin2 = Settings.SleepLinearSpeed * Settings.SleepLinearSpeed;
        float ang2 = Settings.SleepAngularSpeed * Settings.SleepAngularSpeed;
        for (int i = 1; i <= activeCount; i++)
        {
            islandParent[i] = i;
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
