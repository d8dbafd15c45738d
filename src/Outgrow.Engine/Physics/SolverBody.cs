using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>
/// A body's state while the solver runs. Index 0 is the immovable world, which static colliders and
/// world-anchored joints use. Vp and Wp are the pseudo velocities that only correct positions.
/// </summary>
internal struct SolverBody
{
    public Vector3 V;
    public Vector3 W;
    public Vector3 Vp;
    public Vector3 Wp;
    public float InvMass;
    public Mat3 InvI;
    public Vector3 Position;
    public Quaternion Rotation;

    // What the body gains each second from gravity, forces and torques, and how its drag scales velocity per second.
    public Vector3 LinearAcceleration;
    public Vector3 AngularAcceleration;
    public float LinearDrag;
    public float AngularDrag;
    public Vector3 InverseInertiaLocal;
    public bool Dynamic;

    // Every how many substeps the body moves, over as many substeps' time (bodies in the air take longer ones).
    public int Stride;

    public void ApplyImpulse(Vector3 linear, Vector3 angular)
    {
        V += linear * InvMass;
        W += InvI.Transform(angular);
    }

    /// <summary>An angular impulse alone.</summary>
    public void ApplyTurn(Vector3 angular)
    {
        W += InvI.Transform(angular);
    }

    public void ApplyPseudo(Vector3 linear, Vector3 angular)
    {
        Vp += linear * InvMass;
        Wp += InvI.Transform(angular);
    }

    public readonly Vector3 VelocityAt(Vector3 r) => V + Vector3.Cross(W, r);

    public readonly Vector3 PseudoVelocityAt(Vector3 r) => Vp + Vector3.Cross(Wp, r);
}

/// <summary>One row of a one-sided angular limit: keeps C ≥ 0 where dC/dt = dot(wB − wA, Axis).</summary>
internal struct AngularLimit
{
    public Vector3 Axis;
    public float Mass;
    public float C;
    public float Impulse;
    public float PseudoImpulse;
    public bool Active;

    /// <summary>
    /// Always solved while the limit exists: far from it the row only stops an approach faster than the gap allows,
    /// which keeps the warm-start impulse instead of dropping it each time the limit is left and met again.
    /// </summary>
    public void Prepare(ref SolverBody a, ref SolverBody b, Vector3 axis, float c, bool warmStart)
    {
        Active = true;
        Axis = axis;
        C = c;
        float k = Vector3.Dot(axis, a.InvI.Transform(axis)) + Vector3.Dot(axis, b.InvI.Transform(axis));
        Mass = k > 1e-12f ? 1f / k : 0f;
        PseudoImpulse = 0f;
        if (warmStart)
        {
            if (Impulse != 0f)
            {
                a.ApplyTurn(-axis * Impulse);
                b.ApplyTurn(axis * Impulse);
            }
        }
        else
        {
            Impulse = 0f;
        }
    }

    public void SolveVelocity(ref SolverBody a, ref SolverBody b, float invDt)
    {
        if (!Active)
        {
            return;
        }
        float cdot = Vector3.Dot(b.W - a.W, Axis);
        // Ahead of the limit the body may still close the gap within this step.
        float bias = C > 0f ? C * invDt : 0f;
        float lambda = -Mass * (cdot + bias);
        float old = Impulse;
        Impulse = MathF.Max(old + lambda, 0f);
        lambda = Impulse - old;
        // Away from the limit the row holds at zero: nothing to apply (most steps of a swinging limb).
        if (lambda != 0f)
        {
            a.ApplyTurn(-Axis * lambda);
            b.ApplyTurn(Axis * lambda);
        }
    }

    public void SolvePosition(ref SolverBody a, ref SolverBody b, float invDt, float beta)
    {
        if (!Active || C >= 0f)
        {
            return;
        }
        float cdot = Vector3.Dot(b.Wp - a.Wp, Axis);
        float lambda = Mass * (-beta * C * invDt - cdot);
        float old = PseudoImpulse;
        PseudoImpulse = MathF.Max(old + lambda, 0f);
        lambda = PseudoImpulse - old;
        if (lambda != 0f)
        {
            a.ApplyPseudo(Vector3.Zero, -Axis * lambda);
            b.ApplyPseudo(Vector3.Zero, Axis * lambda);
        }
    }
}
