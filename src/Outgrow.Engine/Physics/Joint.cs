using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>
/// A constraint between two bodies (or a body and the world when <see cref="BodyB"/> is null), solved together with
/// contacts. Anchors and axes are given in world space when the joint is made and kept in each body's frame.
/// </summary>
public abstract class Joint
{
    private protected const float Beta = 0.2f;

    private protected Vector3 LocalAnchorA;
    private protected Vector3 LocalAnchorB;

    // Per-step state.
    private protected Vector3 rA;
    private protected Vector3 rB;
    private protected Mat3 pointMass;
    private protected Vector3 pointError;
    private protected Vector3 pointImpulse;

    private protected Joint(RigidBody bodyA, RigidBody? bodyB, Vector3 worldAnchor)
    {
        if (bodyA == bodyB)
        {
            throw new ArgumentException("A joint needs two different bodies.", nameof(bodyB));
        }
        BodyA = bodyA;
        BodyB = bodyB;
        LocalAnchorA = ToLocal(bodyA, worldAnchor);
        LocalAnchorB = bodyB is null ? worldAnchor : ToLocal(bodyB, worldAnchor);
    }

    public RigidBody BodyA { get; }

    /// <summary>The second body, or null when the joint holds <see cref="BodyA"/> to a fixed point in the world.</summary>
    public RigidBody? BodyB { get; }

    /// <summary>Whether the two bodies still collide with each other; off by default, as limbs overlap at their joints.</summary>
    public bool EnableCollision { get; set; }

    public PhysicsWorld? World { get; internal set; }

    /// <summary>
    /// Fixes the anchor and axis anew for the bodies' poses now, as if the joint were made here (a rag doll put
    /// together again at another size). Only while the joint is out of a world.
    /// </summary>
    public void Reanchor(Vector3 worldAnchor, Vector3 worldAxis)
    {
        if (World is not null)
        {
            throw new InvalidOperationException("Take the joint out of its world first.");
        }
        LocalAnchorA = ToLocal(BodyA, worldAnchor);
        LocalAnchorB = BodyB is null ? worldAnchor : ToLocal(BodyB, worldAnchor);
        SetAxis(worldAxis);
    }

    /// <summary>Forgets the impulses carried from step to step: a joint put back starts as a new one.</summary>
    internal virtual void ResetImpulses()
    {
        pointImpulse = Vector3.Zero;
        Stride = 1;
    }

    /// <summary>Every how many substeps the joint was solved last step.</summary>
    internal int Stride = 1;

    /// <summary>Scales the impulses carried from step to step, for substeps of another length.</summary>
    internal virtual void ScaleImpulses(float factor) => pointImpulse *= factor;

    private protected abstract void SetAxis(Vector3 worldAxis);

    /// <summary>The axis and a reference perpendicular to it, in each body's frame.</summary>
    private protected void LocalFrames(Vector3 worldAxis, out Vector3 axisA, out Vector3 axisB, out Vector3 refA, out Vector3 refB)
    {
        var axis = Vector3.Normalize(worldAxis);
        var reference = Geometry.Perpendicular(axis);
        axisA = ToLocalDirection(BodyA, axis);
        axisB = ToLocalDirection(BodyB, axis);
        refA = ToLocalDirection(BodyA, reference);
        refB = ToLocalDirection(BodyB, reference);
    }

    /// <summary>Distance between the two anchors in world space: how far the joint has come apart.</summary>
    public float AnchorError
    {
        get
        {
            var a = BodyA.Position + Vector3.Transform(LocalAnchorA, BodyA.Rotation);
            var b = BodyB is null ? LocalAnchorB : BodyB.Position + Vector3.Transform(LocalAnchorB, BodyB.Rotation);
            return Vector3.Distance(a, b);
        }
    }

    internal int IndexA => BodyA.SolverIndex;

    internal int IndexB => BodyB?.SolverIndex ?? 0;

    internal RigidBody? Other(RigidBody body) => body == BodyA ? BodyB : BodyA;

    private protected static Vector3 ToLocal(RigidBody body, Vector3 world) =>
        Vector3.Transform(world - body.Position, Quaternion.Conjugate(body.Rotation));

    private protected static Vector3 ToLocalDirection(RigidBody? body, Vector3 world) =>
        body is null ? world : Vector3.Transform(world, Quaternion.Conjugate(body.Rotation));

    private protected static Vector3 Rotate(in SolverBody body, Vector3 local) => Vector3.Transform(local, body.Rotation);

    internal void Prepare(SolverBody[] bodies, bool warmStart, bool refreshMass = true)
    {
        ref var a = ref bodies[IndexA];
        ref var b = ref bodies[IndexB];
        rA = Rotate(a, LocalAnchorA);
        rB = Rotate(b, LocalAnchorB);
        if (refreshMass)
        {
            var k = Mat3.Diagonal(a.InvMass + b.InvMass) + Mat3.SkewSandwich(rA, a.InvI) + Mat3.SkewSandwich(rB, b.InvI);
            pointMass = k.Inverse();
        }
        pointError = b.Position + rB - (a.Position + rA);
        if (warmStart)
        {
            a.ApplyImpulse(-pointImpulse, -Vector3.Cross(rA, pointImpulse));
            b.ApplyImpulse(pointImpulse, Vector3.Cross(rB, pointImpulse));
        }
        else
        {
            pointImpulse = Vector3.Zero;
        }
        PrepareAngular(ref a, ref b, warmStart);
    }

    /// <summary>Moves the two bodies (without turning them) so the anchors meet, each by its share of the inverse mass.</summary>
    internal void Close(SolverBody[] bodies)
    {
        ref var a = ref bodies[IndexA];
        ref var b = ref bodies[IndexB];
        float w = a.InvMass + b.InvMass;
        if (w <= 0f)
        {
            return;
        }
        var gap = b.Position + Rotate(b, LocalAnchorB) - (a.Position + Rotate(a, LocalAnchorA));
        a.Position += gap * (a.InvMass / w);
        b.Position -= gap * (b.InvMass / w);
    }

    internal void SolveVelocity(SolverBody[] bodies, float invDt)
    {
        ref var a = ref bodies[IndexA];
        ref var b = ref bodies[IndexB];
        SolveAngularVelocity(ref a, ref b, invDt);
        var cdot = b.VelocityAt(rB) - a.VelocityAt(rA);
        var impulse = pointMass.Transform(-cdot);
        pointImpulse += impulse;
        a.ApplyImpulse(-impulse, -Vector3.Cross(rA, impulse));
        b.ApplyImpulse(impulse, Vector3.Cross(rB, impulse));
    }

    internal void SolvePosition(SolverBody[] bodies, float invDt)
    {
        ref var a = ref bodies[IndexA];
        ref var b = ref bodies[IndexB];
        SolveAngularPosition(ref a, ref b, invDt);
        var cdot = b.PseudoVelocityAt(rB) - a.PseudoVelocityAt(rA);
        var impulse = pointMass.Transform(-Beta * invDt * pointError - cdot);
        a.ApplyPseudo(-impulse, -Vector3.Cross(rA, impulse));
        b.ApplyPseudo(impulse, Vector3.Cross(rB, impulse));
    }

    private protected abstract void PrepareAngular(ref SolverBody a, ref SolverBody b, bool warmStart);

    private protected abstract void SolveAngularVelocity(ref SolverBody a, ref SolverBody b, float invDt);

    private protected abstract void SolveAngularPosition(ref SolverBody a, ref SolverBody b, float invDt);
}

/// <summary>
/// A ball-and-socket joint with an optional swing cone around the twist axis and an optional twist range about it,
/// as for shoulders, hips and the neck.
/// </summary>
public sealed class BallJoint : Joint
{
    private Vector3 twistA;
    private Vector3 twistB;
    private Vector3 refA;
    private Vector3 refB;
    private AngularLimit swing;
    private AngularLimit twistLow;
    private AngularLimit twistHigh;

    internal BallJoint(RigidBody bodyA, RigidBody? bodyB, Vector3 worldAnchor, Vector3 worldTwistAxis)
        : base(bodyA, bodyB, worldAnchor)
    {
        SetAxis(worldTwistAxis);
    }

    private protected override void SetAxis(Vector3 worldAxis) => LocalFrames(worldAxis, out twistA, out twistB, out refA, out refB);

    internal override void ScaleImpulses(float factor)
    {
        base.ScaleImpulses(factor);
        swing.Impulse *= factor;
        twistLow.Impulse *= factor;
        twistHigh.Impulse *= factor;
    }

    internal override void ResetImpulses()
    {
        base.ResetImpulses();
        swing.Impulse = 0f;
        twistLow.Impulse = 0f;
        twistHigh.Impulse = 0f;
    }

    /// <summary>Largest angle in radians between the two bodies' twist axes; at π or more the swing is free.</summary>
    public float SwingLimit { get; set; } = MathF.PI;

    /// <summary>Twist range in radians about the twist axis; free when <see cref="TwistMin"/> ≥ <see cref="TwistMax"/>.</summary>
    public float TwistMin { get; set; }

    public float TwistMax { get; set; }

    /// <summary>Current angle between the twist axes, in radians.</summary>
    public float SwingAngle => MathF.Acos(Math.Clamp(Vector3.Dot(
        Vector3.Transform(twistA, BodyA.Rotation),
        BodyB is null ? twistB : Vector3.Transform(twistB, BodyB.Rotation)), -1f, 1f));

    private protected override void PrepareAngular(ref SolverBody a, ref SolverBody b, bool warmStart)
    {
        var aA = Rotate(a, twistA);
        var aB = Rotate(b, twistB);
        if (SwingLimit < MathF.PI)
        {
            float cos = Math.Clamp(Vector3.Dot(aA, aB), -1f, 1f);
            float angle = MathF.Acos(cos);
            var cross = Vector3.Cross(aA, aB);
            float len = cross.Length();
            var axis = len > 1e-6f ? cross / len : Geometry.Perpendicular(aA);
            // The angle grows as B turns about aA×aB, so the limit pushes against that direction.
            swing.Prepare(ref a, ref b, -axis, SwingLimit - angle, warmStart);
        }
        else
        {
            swing.Active = false;
        }
        if (TwistMin < TwistMax)
        {
            float twist = TwistAngle(aA, aB, Rotate(a, refA), Rotate(b, refB));
            twistLow.Prepare(ref a, ref b, aA, twist - TwistMin, warmStart);
            twistHigh.Prepare(ref a, ref b, -aA, TwistMax - twist, warmStart);
        }
        else
        {
            twistLow.Active = false;
            twistHigh.Active = false;
        }
    }

    /// <summary>Twist of B about A's axis once the swing that carries B's axis onto A's is taken out.</summary>
    private static float TwistAngle(Vector3 aA, Vector3 aB, Vector3 rA, Vector3 rB)
    {
        var unswing = ShortestArc(aB, aA);
        var rBu = Vector3.Transform(rB, unswing);
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(rA, rBu), aA), Vector3.Dot(rA, rBu));
    }

    private static Quaternion ShortestArc(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Geometry.Perpendicular(from), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private protected override void SolveAngularVelocity(ref SolverBody a, ref SolverBody b, float invDt)
    {
        swing.SolveVelocity(ref a, ref b, invDt);
        // Most ball joints leave the twist free: no call for rows that are off.
        if (twistLow.Active)
        {
            twistLow.SolveVelocity(ref a, ref b, invDt);
            twistHigh.SolveVelocity(ref a, ref b, invDt);
        }
    }

    private protected override void SolveAngularPosition(ref SolverBody a, ref SolverBody b, float invDt)
    {
        swing.SolvePosition(ref a, ref b, invDt, Beta);
        if (twistLow.Active)
        {
            twistLow.SolvePosition(ref a, ref b, invDt, Beta);
            twistHigh.SolvePosition(ref a, ref b, invDt, Beta);
        }
    }
}

/// <summary>A hinge about one axis with an optional angle range, as for knees and elbows.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axisA;
    private Vector3 axisB;
    private Vector3 refA;
    private Vector3 refB;

    private Vector3 j1;
    private Vector3 j2;
    private float k11;
    private float k12;
    private float k22;
    private float c1;
    private float c2;
    private Vector2 alignImpulse;
    private AngularLimit low;
    private AngularLimit high;

    internal HingeJoint(RigidBody bodyA, RigidBody? bodyB, Vector3 worldAnchor, Vector3 worldAxis)
        : base(bodyA, bodyB, worldAnchor)
    {
        SetAxis(worldAxis);
    }

    private protected override void SetAxis(Vector3 worldAxis) => LocalFrames(worldAxis, out axisA, out axisB, out refA, out refB);

    internal override void ScaleImpulses(float factor)
    {
        base.ScaleImpulses(factor);
        alignImpulse *= factor;
        low.Impulse *= factor;
        high.Impulse *= factor;
    }

    internal override void ResetImpulses()
    {
        base.ResetImpulses();
        alignImpulse = Vector2.Zero;
        low.Impulse = 0f;
        high.Impulse = 0f;
    }

    /// <summary>Angle range in radians, measured from the pose at creation; free when <see cref="LowerLimit"/> ≥ <see cref="UpperLimit"/>.</summary>
    public float LowerLimit { get; set; }

    public float UpperLimit { get; set; }

    /// <summary>Current hinge angle in radians, from the pose at creation.</summary>
    public float Angle
    {
        get
        {
            var qb = BodyB?.Rotation ?? Quaternion.Identity;
            return HingeAngle(Vector3.Transform(axisA, BodyA.Rotation), Vector3.Transform(refA, BodyA.Rotation), Vector3.Transform(refB, qb));
        }
    }

    private static float HingeAngle(Vector3 axis, Vector3 rA, Vector3 rB) =>
        MathF.Atan2(Vector3.Dot(Vector3.Cross(rA, rB), axis), Vector3.Dot(rA, rB));

    private protected override void PrepareAngular(ref SolverBody a, ref SolverBody b, bool warmStart)
    {
        var aA = Rotate(a, axisA);
        var aB = Rotate(b, axisB);
        var p = Geometry.Perpendicular(aA);
        var q = Vector3.Cross(aA, p);
        // Keeping B's axis perpendicular to A's p and q keeps the axes aligned; d/dt dot(aB, p) = dot(wB − wA, aB × p).
        c1 = Vector3.Dot(aB, p);
        c2 = Vector3.Dot(aB, q);
        j1 = Vector3.Cross(aB, p);
        j2 = Vector3.Cross(aB, q);
        var i1 = a.InvI.Transform(j1) + b.InvI.Transform(j1);
        var i2 = a.InvI.Transform(j2) + b.InvI.Transform(j2);
        k11 = Vector3.Dot(j1, i1);
        k12 = Vector3.Dot(j1, i2);
        k22 = Vector3.Dot(j2, i2);
        if (warmStart)
        {
            var ang = j1 * alignImpulse.X + j2 * alignImpulse.Y;
            a.ApplyImpulse(Vector3.Zero, -ang);
            b.ApplyImpulse(Vector3.Zero, ang);
        }
        else
        {
            alignImpulse = Vector2.Zero;
        }
        if (LowerLimit < UpperLimit)
        {
            float angle = HingeAngle(aA, Rotate(a, refA), Rotate(b, refB));
            low.Prepare(ref a, ref b, aA, angle - LowerLimit, warmStart);
            high.Prepare(ref a, ref b, -aA, UpperLimit - angle, warmStart);
        }
        else
        {
            low.Active = false;
            high.Active = false;
        }
    }

    private Vector2 SolveAlign(Vector2 rhs)
    {
        float det = k11 * k22 - k12 * k12;
        if (MathF.Abs(det) < 1e-12f)
        {
            return Vector2.Zero;
        }
        float inv = 1f / det;
        return new Vector2((k22 * rhs.X - k12 * rhs.Y) * inv, (k11 * rhs.Y - k12 * rhs.X) * inv);
    }

    private protected override void SolveAngularVelocity(ref SolverBody a, ref SolverBody b, float invDt)
    {
        low.SolveVelocity(ref a, ref b, invDt);
        high.SolveVelocity(ref a, ref b, invDt);
        var dw = b.W - a.W;
        var lambda = SolveAlign(new Vector2(-Vector3.Dot(dw, j1), -Vector3.Dot(dw, j2)));
        alignImpulse += lambda;
        var ang = j1 * lambda.X + j2 * lambda.Y;
        a.ApplyImpulse(Vector3.Zero, -ang);
        b.ApplyImpulse(Vector3.Zero, ang);
    }

    private protected override void SolveAngularPosition(ref SolverBody a, ref SolverBody b, float invDt)
    {
        low.SolvePosition(ref a, ref b, invDt, Beta);
        high.SolvePosition(ref a, ref b, invDt, Beta);
        var dw = b.Wp - a.Wp;
        var lambda = SolveAlign(new Vector2(-Beta * invDt * c1 - Vector3.Dot(dw, j1), -Beta * invDt * c2 - Vector3.Dot(dw, j2)));
        var ang = j1 * lambda.X + j2 * lambda.Y;
        a.ApplyPseudo(Vector3.Zero, -ang);
        b.ApplyPseudo(Vector3.Zero, ang);
    }
}
