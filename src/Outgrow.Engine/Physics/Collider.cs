using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>The shape families the narrow phase knows.</summary>
public enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Plane,
}

/// <summary>
/// A shape placed in a <see cref="PhysicsWorld"/>. Its owner sets the world pose; a collider attached to a
/// <see cref="RigidBody"/> is posed by the body instead. Pose and size changes update the broad phase in place.
/// </summary>
public abstract class Collider
{
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;
    private int layer;
    private bool isTrigger;
    private bool enabled = true;

    // Cached world frame, refreshed on every pose change so queries do not rotate vectors again.
    internal Vector3 AxisX = Vector3.UnitX;
    internal Vector3 AxisY = Vector3.UnitY;
    internal Vector3 AxisZ = Vector3.UnitZ;

    internal int Proxy = -1;
    internal int Slot = -1;

    /// <summary>Given by the world on every add and never reused there, so a pair key cannot be confused with a later collider's.</summary>
    internal uint Id;

    private protected Collider(ShapeKind kind)
    {
        Kind = kind;
    }

    public ShapeKind Kind { get; }

    public PhysicsWorld? World { get; internal set; }

    /// <summary>The body that moves this collider, or null for a static collider.</summary>
    public RigidBody? Body { get; internal set; }

    /// <summary>Whatever the scene layer attaches (its game object or component).</summary>
    public object? Owner { get; set; }

    /// <summary>Surface friction coefficient; a pair uses the geometric mean of both.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution 0–1; a pair uses the larger of both.</summary>
    public float Bounciness { get; set; }

    public Vector3 Position
    {
        get => position;
        set => SetPose(value, rotation);
    }

    public Quaternion Rotation
    {
        get => rotation;
        set => SetPose(position, value);
    }

    public int Layer
    {
        get => layer;
        set
        {
            Layers.Validate(value);
            layer = value;
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }
            World?.OnColliderLeaving(this);
            isTrigger = value;
            World?.OnColliderKindChanged(this);
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            if (!value)
            {
                World?.OnColliderLeaving(this);
            }
            enabled = value;
            World?.OnColliderEnabledChanged(this);
        }
    }

    /// <summary>The tight world bounds.</summary>
    public Aabb Bounds => ComputeBounds();

    /// <summary>Moves the collider. A body's collider moves its body (a teleport that keeps velocity).</summary>
    public void SetPose(Vector3 newPosition, Quaternion newRotation)
    {
        newRotation = Quaternion.Normalize(newRotation);
        // Scene sync may set every pose every frame; an unchanged pose must cost nothing.
        if (newPosition == position && newRotation == rotation)
        {
            return;
        }
        SetPoseInternal(newPosition, newRotation);
        Body?.OnTeleported();
        World?.OnColliderMoved(this, true);
    }

    internal void SetPoseInternal(Vector3 newPosition, Quaternion newRotation)
    {
        position = newPosition;
        rotation = newRotation;
        if (newRotation.IsIdentity)
        {
            AxisX = Vector3.UnitX;
            AxisY = Vector3.UnitY;
            AxisZ = Vector3.UnitZ;
        }
        else
        {
            AxisX = Vector3.Transform(Vector3.UnitX, newRotation);
            AxisY = Vector3.Transform(Vector3.UnitY, newRotation);
            AxisZ = Vector3.Transform(Vector3.UnitZ, newRotation);
        }
        OnPoseChanged();
    }

    /// <summary>The point on or in the collider nearest to <paramref name="point"/>; a point inside is returned as is.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    internal abstract Aabb ComputeBounds();

    /// <summary>Diagonal inertia per unit mass in the collider's own frame.</summary>
    internal abstract Vector3 UnitInertia();

    private protected virtual void OnPoseChanged()
    {
    }

    private protected void OnSizeChanged()
    {
        OnPoseChanged();
        Body?.OnShapeChanged();
        World?.OnColliderMoved(this, true);
    }

    internal Vector3 ToLocal(Vector3 worldPoint)
    {
        var d = worldPoint - position;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    internal Vector3 ToLocalDirection(Vector3 v) => new(Vector3.Dot(v, AxisX), Vector3.Dot(v, AxisY), Vector3.Dot(v, AxisZ));

    internal Vector3 ToWorld(Vector3 local) => position + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    internal Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}

/// <summary>A sphere around <see cref="Collider.Position"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius;

    public SphereCollider(float radius)
        : base(ShapeKind.Sphere)
    {
        Radius = radius;
    }

    public float Radius
    {
        get => radius;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            radius = value;
            OnSizeChanged();
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var d = point - Position;
        float len = d.Length();
        return len <= radius ? point : Position + d * (radius / len);
    }

    internal override Aabb ComputeBounds() => Aabb.FromCenter(Position, new Vector3(radius));

    internal override Vector3 UnitInertia() => new(0.4f * radius * radius);
}

/// <summary>A capsule along its local Y axis; <see cref="Height"/> runs tip to tip and is at least twice the radius.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius;
    private float height;

    internal Vector3 SegmentA;
    internal Vector3 SegmentB;

    public CapsuleCollider(float radius, float height)
        : base(ShapeKind.Capsule)
    {
        SetSize(radius, height);
    }

    public float Radius
    {
        get => radius;
        set => SetSize(value, height);
    }

    public float Height
    {
        get => height;
        set => SetSize(radius, value);
    }

    /// <summary>Half the distance between the two cap centres.</summary>
    public float HalfSegment => MathF.Max(0f, height * 0.5f - radius);

    public void SetSize(float newRadius, float newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newRadius);
        ArgumentOutOfRangeException.ThrowIfNegative(newHeight);
        radius = newRadius;
        height = newHeight;
        OnSizeChanged();
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var q = Geometry.ClosestOnSegment(point, SegmentA, SegmentB);
        var d = point - q;
        float len = d.Length();
        return len <= radius ? point : q + d * (radius / len);
    }

    private protected override void OnPoseChanged()
    {
        var half = AxisY * HalfSegment;
        SegmentA = Position - half;
        SegmentB = Position + half;
    }

    internal override Aabb ComputeBounds()
    {
        var r = new Vector3(radius);
        return new Aabb(Vector3.Min(SegmentA, SegmentB) - r, Vector3.Max(SegmentA, SegmentB) + r);
    }

    internal override Vector3 UnitInertia()
    {
        float r = radius;
        float l = 2f * HalfSegment;
        float cylinder = MathF.PI * r * r * l;
        float caps = 4f / 3f * MathF.PI * r * r * r;
        float mc = cylinder / (cylinder + caps);
        float ms = 1f - mc;
        float axial = mc * r * r * 0.5f + ms * 0.4f * r * r;
        float across = mc * (l * l / 12f + r * r / 4f) + ms * (0.4f * r * r + l * l / 4f + 3f * l * r / 8f);
        return new Vector3(across, axial, across);
    }
}

/// <summary>An oriented box with the given half extents along its local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 halfExtents;

    public BoxCollider(Vector3 halfExtents)
        : base(ShapeKind.Box)
    {
        HalfExtents = halfExtents;
    }

    public Vector3 HalfExtents
    {
        get => halfExtents;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Half extents must be positive.");
            }
            halfExtents = value;
            OnSizeChanged();
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var local = ToLocal(point);
        var clamped = Vector3.Clamp(local, -halfExtents, halfExtents);
        return clamped == local ? point : ToWorld(clamped);
    }

    internal override Aabb ComputeBounds()
    {
        var e = Vector3.Abs(AxisX) * halfExtents.X + Vector3.Abs(AxisY) * halfExtents.Y + Vector3.Abs(AxisZ) * halfExtents.Z;
        return Aabb.FromCenter(Position, e);
    }

    internal override Vector3 UnitInertia()
    {
        var h2 = halfExtents * halfExtents;
        return new Vector3(h2.Y + h2.Z, h2.X + h2.Z, h2.X + h2.Y) / 3f;
    }
}

/// <summary>The world's infinite ground: everything below <see cref="Height"/> is solid. Only the world makes one.</summary>
public sealed class GroundPlane : Collider
{
    internal GroundPlane(float height)
        : base(ShapeKind.Plane)
    {
        SetPoseInternal(new Vector3(0, height, 0), Quaternion.Identity);
    }

    public float Height => Position.Y;

    public override Vector3 ClosestPoint(Vector3 point) => point.Y >= Height ? point with { Y = Height } : point;

    internal override Aabb ComputeBounds() =>
        new(new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity), new Vector3(float.PositiveInfinity, Height, float.PositiveInfinity));

    internal override Vector3 UnitInertia() => Vector3.Zero;
}
