using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next step.</summary>
    Force,

    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,

    /// <summary>Metres per second, applied at once regardless of mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body that moves one collider. Its centre of mass is the collider's centre and its inertia the collider's solid shape.
/// Made by <see cref="PhysicsWorld.AddBody"/>.
/// </summary>
public sealed class RigidBody
{
    private float mass;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool isKinematic;

    internal Vector3 InverseInertiaLocal;
    internal Vector3 Force;
    internal Vector3 Torque;
    internal float SleepTimer;
    internal int Slot = -1;
    internal int SolverIndex = -1;
    internal int ActiveStamp;
    internal readonly List<Joint> Joints = new(2);

    internal RigidBody(Collider collider, float mass)
    {
        Collider = collider;
        Mass = mass;
    }

    public Collider Collider { get; }

    public PhysicsWorld? World => Collider.World;

    public float Mass
    {
        get => mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            mass = value;
            OnShapeChanged();
        }
    }

    public float InverseMass => isKinematic ? 0f : 1f / mass;

    /// <summary>Principal moments of inertia in the collider's frame.</summary>
    public Vector3 Inertia => Collider.UnitInertia() * mass;

    public Vector3 Position
    {
        get => Collider.Position;
        set => Collider.SetPose(value, Collider.Rotation);
    }

    public Quaternion Rotation
    {
        get => Collider.Rotation;
        set => Collider.SetPose(Collider.Position, value);
    }

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            WakeUp();
        }
    }

    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>Fraction of linear velocity lost per second.</summary>
    public float LinearDrag { get; set; }

    /// <summary>Fraction of angular velocity lost per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body moves only by its velocity or by its owner and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            WakeUp();
        }
    }

    public bool IsSleeping
    {
        get => isSleeping;
        internal set
        {
            if (isSleeping == value)
            {
                return;
            }
            isSleeping = value;
            Collider.World?.OnBodyStateChanged(this);
        }
    }

    private bool isSleeping;

    internal ref Vector3 VelocityRef => ref velocity;

    internal ref Vector3 AngularVelocityRef => ref angularVelocity;

    internal bool IsDynamic => !isKinematic;

    public void WakeUp()
    {
        if (IsSleeping)
        {
            IsSleeping = false;
        }
        SleepTimer = 0f;
    }

    /// <summary>Puts the body to sleep now, stopping it; contact with a moving body or any force wakes it.</summary>
    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        Force = Vector3.Zero;
        Torque = Vector3.Zero;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                break;
            case ForceMode.Impulse:
                velocity += force / mass;
                break;
            default:
                velocity += force;
                break;
        }
        WakeUp();
    }

    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>A force or impulse at a world point, which also spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(point - Position, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                Torque += torque;
                break;
            case ForceMode.Impulse:
                angularVelocity += InverseInertiaWorld().Transform(torque);
                break;
            default:
                angularVelocity += torque;
                break;
        }
        WakeUp();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> with <paramref name="force"/> (an impulse unless
    /// <paramref name="mode"/> says otherwise) falling off linearly to zero at <paramref name="radius"/>, measured to the
    /// collider's nearest point. <paramref name="upwardsModifier"/> lowers the centre used for the direction by that
    /// much, lifting the push upward. A blast presses on the whole near side, so its resultant passes near the centre:
    /// the push acts a quarter of the way out towards the nearest point, which spins pieces without flinging them into a blur.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        if (isKinematic || radius <= 0f)
        {
            return;
        }
        var nearest = Collider.ClosestPoint(center);
        float distance = Vector3.Distance(nearest, center);
        if (distance > radius)
        {
            return;
        }
        float scale = force * (1f - distance / radius);
        var from = center - Vector3.UnitY * upwardsModifier;
        var dir = ShapeQueries.SafeNormalize(Position - from, Vector3.UnitY);
        AddForceAtPosition(dir * scale, Vector3.Lerp(Position, nearest, 0.25f), mode);
    }

    internal Mat3 InverseInertiaWorld() =>
        isKinematic ? Mat3.Zero : Mat3.RotateDiagonal(Collider.Rotation, InverseInertiaLocal);

    internal void OnShapeChanged()
    {
        if (mass <= 0f)
        {
            return;
        }
        var inertia = Collider.UnitInertia() * mass;
        InverseInertiaLocal = new Vector3(
            inertia.X > 0f ? 1f / inertia.X : 0f,
            inertia.Y > 0f ? 1f / inertia.Y : 0f,
            inertia.Z > 0f ? 1f / inertia.Z : 0f);
    }

    internal void OnTeleported() => WakeUp();
}
