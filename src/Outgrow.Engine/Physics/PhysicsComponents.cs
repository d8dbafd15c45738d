using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Physics;

/// <summary>
/// The world's physics: one <see cref="PhysicsWorld"/> stepped once per fixed step. Colliders sync their poses
/// from their objects before the step; bodies write theirs back after it; trigger callbacks go to the components.
/// Created on first use and kept for the world's life.
/// </summary>
public sealed class PhysicsScene
{
    private readonly List<ColliderComponent> colliders = [];
    private readonly List<RigidBodyComponent> bodies = [];

    /// <summary>
    /// The scene's physics: what flies (rag dolls, debris) is looks that no figure meets, so islands in the air take
    /// longer substeps (see <see cref="PhysicsSettings.FreeSubsteps"/>).
    /// </summary>
    public static readonly PhysicsSettings Settings = new() { GroundPlane = true, FreeSubsteps = 2, PressedSubsteps = 2 };

    private PhysicsScene(World world)
    {
        Physics = new PhysicsWorld(Settings);
        Physics.TriggerEntered += (trigger, other) => Dispatch(trigger, other, entered: true);
        Physics.TriggerExited += (trigger, other) => Dispatch(trigger, other, entered: false);
        world.FixedStep += Step;
    }

    public PhysicsWorld Physics { get; }

    public static PhysicsScene Of(World world)
    {
        PhysicsScene? scene = world.GetService<PhysicsScene>();
        if (scene is null)
        {
            scene = new PhysicsScene(world);
            world.SetService(scene);
        }
        return scene;
    }

    /// <summary>Components with physics on now: bodies and colliders.</summary>
    public int BodyComponents => bodies.Count;

    public int ColliderComponents => colliders.Count;

    /// <summary>
    /// Makes room for <paramref name="moreBodies"/> bodies and <paramref name="moreColliders"/> colliders switched on
    /// beyond those on now (while a level loads), in this scene's lists and in its physics world, so switching them
    /// on in play grows nothing.
    /// </summary>
    public void Reserve(int moreBodies, int moreColliders)
    {
        bodies.EnsureCapacity(bodies.Count + moreBodies);
        colliders.EnsureCapacity(colliders.Count + moreColliders);
        Physics.Reserve(Physics.BodyCount + moreBodies, Physics.ColliderCount + moreColliders);
    }

    internal void Register(ColliderComponent c) => colliders.Add(c);
    internal void Unregister(ColliderComponent c) => colliders.Remove(c);
    internal void Register(RigidBodyComponent b) => bodies.Add(b);
    internal void Unregister(RigidBodyComponent b) => bodies.Remove(b);

    private void Step(float dt)
    {
        for (int i = 0; i < colliders.Count; i++)
            colliders[i].SyncToPhysics();
        Physics.Step(dt);
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].SyncFromPhysics();
    }

    private static void Dispatch(Collider trigger, Collider other, bool entered)
    {
        if (trigger.Owner is not ColliderComponent t || other.Owner is not ColliderComponent o)
            return;
        // Indexed, not foreach: enumerating through the interface would allocate on every trigger event.
        List<ITriggerListener> listeners = t.Listeners();
        for (int i = 0; i < listeners.Count; i++)
        {
            if (entered)
                listeners[i].OnTriggerEnter(t, o);
            else
                listeners[i].OnTriggerExit(t, o);
        }
    }
}

/// <summary>Components on a trigger's object hear when other colliders enter and leave it.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(ColliderComponent trigger, ColliderComponent other);
    void OnTriggerExit(ColliderComponent trigger, ColliderComponent other);
}

/// <summary>A collider placed on an object: it follows the object, and joins the physics while enabled.</summary>
public abstract class ColliderComponent : Component
{
    private readonly List<ITriggerListener> listeners = [];
    private int syncedVersion = -1;

    public abstract Collider Collider { get; }

    /// <summary>Offset of the shape's centre from the object, in the object's frame.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger
    {
        get => Collider.IsTrigger;
        set
        {
            Collider.IsTrigger = value;
            if (value)
                listeners.EnsureCapacity(4);
        }
    }

    protected override void OnEnable()
    {
        Collider.Owner = this;
        Collider.Layer = GameObject.Layer;
        PhysicsScene scene = PhysicsScene.Of(World);
        syncedVersion = -1;
        SyncToPhysics();
        if (Collider.World is null)
            scene.Physics.Add(Collider);
        Collider.Enabled = true;
        scene.Register(this);
        // A trigger gathers its listeners at each event: room for them now, not at its first event in play.
        if (Collider.IsTrigger)
            listeners.EnsureCapacity(4);
    }

    protected override void OnDisable()
    {
        Collider.Enabled = false;
        PhysicsScene.Of(World).Unregister(this);
    }

    protected override void OnDestroy()
    {
        if (Collider.World is not null)
            PhysicsScene.Of(World).Physics.Remove(Collider);
    }

    internal List<ITriggerListener> Listeners()
    {
        listeners.Clear();
        GameObject.GetComponents(listeners);
        return listeners;
    }

    /// <summary>Copies the object's placement into the collider when it changed (bodies drive their own).</summary>
    internal void SyncToPhysics()
    {
        if (Collider.Body is { IsKinematic: false })
            return;
        int version = Transform.Version;
        if (version == syncedVersion)
            return;
        syncedVersion = version;
        Quaternion rotation = Transform.Rotation;
        Collider.SetPose(Transform.Position + Vector3.Transform(Center * Transform.LossyScale, rotation), rotation);
    }
}

public sealed class SphereColliderComponent(float radius = 0.5f) : ColliderComponent
{
    public override Collider Collider { get; } = new SphereCollider(radius);
}

public sealed class BoxColliderComponent(Vector3 halfExtents) : ColliderComponent
{
    public BoxColliderComponent() : this(new Vector3(0.5f)) { }

    public override Collider Collider { get; } = new BoxCollider(halfExtents);
}

public sealed class CapsuleColliderComponent(float radius = 0.5f, float height = 2f) : ColliderComponent
{
    public override Collider Collider { get; } = new CapsuleCollider(radius, height);
}

/// <summary>A dynamic body on an object with a collider: physics moves the object.</summary>
public sealed class RigidBodyComponent : Component
{
    public float Mass { get; set; } = 1f;

    /// <summary>Whether the body starts kinematic when it is made (pieces of an intact prop wait that way).</summary>
    public bool StartKinematic { get; set; }

    public RigidBody? Body { get; private set; }

    protected override void OnEnable()
    {
        ColliderComponent? collider = GetComponent<ColliderComponent>();
        if (collider is null)
            return;
        PhysicsScene scene = PhysicsScene.Of(World);
        if (Body is null)
        {
            if (collider.Collider.World is null)
                scene.Physics.Add(collider.Collider);
            collider.Collider.SetPose(Transform.Position, Transform.Rotation);
            Body = collider.Collider.Body ?? scene.Physics.AddBody(collider.Collider, Mass);
            if (StartKinematic)
                Body.IsKinematic = true;
        }
        Body.WakeUp();
        scene.Register(this);
    }

    protected override void OnDisable() => PhysicsScene.Of(World).Unregister(this);

    internal void SyncFromPhysics()
    {
        // A sleeping body has not moved since it was last copied.
        if (Body is null || Body.IsKinematic || Body.IsSleeping)
            return;
        Transform.SetPositionAndRotation(Body.Position, Body.Rotation);
    }
}

/// <summary>A figure's capsule mover: moves with collide-and-slide and reports what it touched.</summary>
public sealed class CharacterMoverComponent : Component
{
    private float radius = 0.5f, height = 2f;

    public CharacterMover? Mover { get; private set; }

    private uint collisionMask = Layers.All;

    /// <summary>Layers the capsule is stopped by.</summary>
    public uint CollisionMask
    {
        get => collisionMask;
        set { collisionMask = value; if (Mover is not null) Mover.CollisionMask = value; }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; if (Mover is not null) Mover.Radius = value; }
    }

    public float Height
    {
        get => height;
        set { height = value; if (Mover is not null) Mover.Height = value; }
    }

    protected override void OnEnable()
    {
        if (Mover is null)
        {
            Mover = new CharacterMover(PhysicsScene.Of(World).Physics, Transform.Position, radius, height, GameObject.Layer) { CollisionMask = collisionMask };
            Mover.Collider.Owner = this;
        }
        else
        {
            Mover.Position = Transform.Position;
        }
        Mover.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (Mover is not null)
            Mover.Enabled = false;
    }

    /// <summary>Moves by a displacement, sliding along what it hits, and places the object where it ended.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (Mover is null)
        {
            Transform.Position += displacement;
            return CollisionFlags.None;
        }
        Mover.Position = Transform.Position;
        CollisionFlags flags = Mover.Move(displacement);
        Transform.Position = Mover.Position;
        return flags;
    }

    /// <summary>Puts the capsule where the object is, without sweeping (after a teleport).</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        if (Mover is not null)
            Mover.Position = position;
    }
}
