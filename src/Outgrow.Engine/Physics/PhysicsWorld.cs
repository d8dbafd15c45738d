using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>Raised for a trigger and the collider that entered or left it.</summary>
public delegate void TriggerHandler(Collider trigger, Collider other);

/// <summary>
/// Owns colliders, bodies and joints, answers queries and advances the simulation by a fixed step the caller drives.
/// Structural changes (add, remove, enable) may happen between steps or inside trigger callbacks.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree tree = new();
    private Collider?[] colliders = new Collider?[64];
    private int colliderCount;
    private int freeSlotCount;
    private int[] freeSlots = new int[16];
    private readonly List<RigidBody> bodies = new(64);

    // By body slot: awake with its collider on. The step walks these flags, not the bodies: parked bodies (a pool of
    // rag dolls put away) cost a byte each instead of a visit.
    private bool[] bodyLive = new bool[64];

    // By collider slot: an enabled trigger. Trigger updates walk these flags, not every collider.
    private bool[] triggerLive = new bool[64];
    private readonly List<Joint> joints = new(16);
    private readonly uint[] layerCollisions = new uint[Layers.Count];
    private int[] candidates = new int[64];
    private uint lastColliderId;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        Gravity = Settings.Gravity;
        Array.Fill(layerCollisions, Layers.All);
        if (Settings.GroundPlane)
        {
            Ground = new GroundPlane(Settings.GroundHeight) { World = this, Id = ++lastColliderId };
        }
        InitSolver();
    }

    public PhysicsSettings Settings { get; }

    public Vector3 Gravity { get; set; }

    /// <summary>The infinite ground, when the settings ask for one. Queries report it like any collider.</summary>
    public GroundPlane? Ground { get; }

    /// <summary>A trigger and another collider began to overlap during a step.</summary>
    public event TriggerHandler? TriggerEntered;

    /// <summary>A trigger and another collider stopped overlapping, or one of them was disabled, removed or made a trigger.</summary>
    public event TriggerHandler? TriggerExited;

    /// <summary>Colliders in the world, ground plane excepted.</summary>
    public int ColliderCount => colliderCount - freeSlotCount;

    public int BodyCount => bodies.Count;

    public IReadOnlyList<RigidBody> Bodies => bodies;

    public IReadOnlyList<Joint> Joints => joints;

    /// <summary>Height of the broad-phase tree, for diagnostics.</summary>
    public int BroadPhaseHeight => tree.Height;

    /// <summary>
    /// Makes room for <paramref name="bodyCount"/> bodies and <paramref name="colliderCount"/> colliders in all (while a
    /// level loads), so that bodies put into the world later, all awake at once, grow no list or step buffer.
    /// </summary>
    public void Reserve(int bodyCount, int colliderCount)
    {
        if (colliders.Length < colliderCount)
            Array.Resize(ref colliders, Math.Max(colliderCount, colliders.Length * 2));
        if (triggerLive.Length < colliders.Length)
            Array.Resize(ref triggerLive, colliders.Length);
        tree.Reserve(colliderCount);
        bodies.EnsureCapacity(bodyCount);
        if (bodyLive.Length < bodyCount)
            Array.Resize(ref bodyLive, Math.Max(bodyCount, bodyLive.Length * 2));
        // The step's buffers are indexed from 1 and keep one slot spare.
        int solver = bodyCount + 2;
        if (solverBodies.Length < solver)
        {
            Array.Resize(ref solverBodies, Math.Max(solver, solverBodies.Length * 2));
            Array.Resize(ref active, solverBodies.Length);
        }
        if (islandParent.Length < solverBodies.Length)
        {
            Array.Resize(ref islandParent, solverBodies.Length);
            Array.Resize(ref islandMinTimer, solverBodies.Length);
        }
        if (islandPressed.Length < islandParent.Length)
            Array.Resize(ref islandPressed, islandParent.Length);
    }

    public void Add(Collider collider)
    {
        if (collider.World == this)
        {
            return;
        }
        if (collider.World is not null)
        {
            throw new InvalidOperationException("The collider belongs to another world.");
        }
        if (collider is GroundPlane)
        {
            throw new ArgumentException("The ground plane is made by the world's settings.", nameof(collider));
        }
        int slot;
        if (freeSlotCount > 0)
        {
            slot = freeSlots[--freeSlotCount];
        }
        else
        {
            if (colliderCount == colliders.Length)
            {
                Array.Resize(ref colliders, colliderCount * 2);
            }
            slot = colliderCount++;
        }
        colliders[slot] = collider;
        collider.Slot = slot;
        if (triggerLive.Length < colliders.Length)
        {
            Array.Resize(ref triggerLive, colliders.Length);
        }
        triggerLive[slot] = collider.IsTrigger && collider.Enabled;
        collider.Id = ++lastColliderId;
        collider.World = this;
        if (collider.Enabled)
        {
            collider.Proxy = tree.Add(collider.ComputeBounds(), slot);
            WakeAround(collider.ComputeBounds());
        }
    }

    /// <summary>Removes the collider, and its body and that body's joints if it has one.</summary>
    public void Remove(Collider collider)
    {
        if (collider.World != this || collider is GroundPlane)
        {
            return;
        }
        if (collider.Body is { } body)
        {
            RemoveBody(body);
        }
        OnColliderLeaving(collider);
        if (collider.Proxy >= 0)
        {
            WakeAround(tree.FatBox(collider.Proxy));
            tree.Remove(collider.Proxy);
            collider.Proxy = -1;
        }
        colliders[collider.Slot] = null;
        triggerLive[collider.Slot] = false;
        if (freeSlotCount == freeSlots.Length)
        {
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        }
        freeSlots[freeSlotCount++] = collider.Slot;
        collider.Slot = -1;
        collider.World = null;
    }

    /// <summary>Makes <paramref name="collider"/> dynamic with the given mass, adding it to the world if needed.</summary>
    public RigidBody AddBody(Collider collider, float mass)
    {
        if (collider.Body is not null)
        {
            throw new InvalidOperationException("The collider already has a body.");
        }
        if (collider is GroundPlane)
        {
            throw new ArgumentException("The ground cannot move.", nameof(collider));
        }
        Add(collider);
        var body = new RigidBody(collider, mass);
        collider.Body = body;
        body.Slot = bodies.Count;
        bodies.Add(body);
        if (bodyLive.Length < bodies.Count)
        {
            Array.Resize(ref bodyLive, bodyLive.Length * 2);
        }
        OnBodyStateChanged(body);
        return body;
    }

    /// <summary>Removes the body and its joints; its collider is removed too.</summary>
    public void Remove(RigidBody body)
    {
        if (body.World != this)
        {
            return;
        }
        Remove(body.Collider);
    }

    private void RemoveBody(RigidBody body)
    {
        while (body.Joints.Count > 0)
        {
            Remove(body.Joints[^1]);
        }
        int slot = body.Slot;
        int last = bodies.Count - 1;
        bodies[slot] = bodies[last];
        bodies[slot].Slot = slot;
        bodyLive[slot] = bodyLive[last];
        bodyLive[last] = false;
        bodies.RemoveAt(last);
        body.Slot = -1;
        body.Collider.Body = null;
        WakeAround(body.Collider.ComputeBounds());
    }

    public BallJoint AddBallJoint(RigidBody bodyA, RigidBody? bodyB, Vector3 worldAnchor, Vector3 worldTwistAxis)
    {
        var joint = new BallJoint(bodyA, bodyB, worldAnchor, worldTwistAxis);
        AddJoint(joint);
        return joint;
    }

    public HingeJoint AddHingeJoint(RigidBody bodyA, RigidBody? bodyB, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var joint = new HingeJoint(bodyA, bodyB, worldAnchor, worldAxis);
        AddJoint(joint);
        return joint;
    }

    /// <summary>
    /// Puts back a joint taken out with <see cref="Remove(Joint)"/>; its anchors are as when it was made (or last
    /// <see cref="Joint.Reanchor"/>ed), and it carries no impulse from before.
    /// </summary>
    public void Add(Joint joint)
    {
        if (joint.World is not null)
            throw new InvalidOperationException("The joint is already in a world.");
        AddJoint(joint);
    }

    private void AddJoint(Joint joint)
    {
        if (joint.BodyA.World != this || (joint.BodyB is not null && joint.BodyB.World != this))
        {
            throw new InvalidOperationException("Both bodies must be in this world.");
        }
        joint.World = this;
        joint.ResetImpulses();
        joints.Add(joint);
        joint.BodyA.Joints.Add(joint);
        joint.BodyB?.Joints.Add(joint);
        joint.BodyA.WakeUp();
        joint.BodyB?.WakeUp();
    }

    public void Remove(Joint joint)
    {
        if (joint.World != this)
        {
            return;
        }
        joints.Remove(joint);
        joint.BodyA.Joints.Remove(joint);
        joint.BodyB?.Joints.Remove(joint);
        joint.BodyA.WakeUp();
        joint.BodyB?.WakeUp();
        joint.World = null;
    }

    /// <summary>Sets whether bodies and triggers on the two layers interact.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        Layers.Validate(a);
        Layers.Validate(b);
        if (collide)
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
        else
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
    }

    public bool LayersCollide(int a, int b) => (layerCollisions[a] & (1u << b)) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public uint CollisionMask(int layer)
    {
        Layers.Validate(layer);
        return layerCollisions[layer];
    }

    /// <summary>Applies <see cref="RigidBody.AddExplosionForce"/> to every body whose collider is within the radius.</summary>
    public void Explode(float force, Vector3 center, float radius, float upwardsModifier = 0f, uint layerMask = Layers.All)
    {
        int count = CollectCandidates(Aabb.FromCenter(center, new Vector3(radius)));
        for (int i = 0; i < count; i++)
        {
            var c = colliders[candidates[i]]!;
            if (c.Body is { } body && Layers.Contains(layerMask, c.Layer) && ShapeQueries.OverlapsSphere(c, center, radius))
            {
                body.AddExplosionForce(force, center, radius, upwardsModifier);
            }
        }
    }

    internal void OnColliderMoved(Collider collider, bool teleported)
    {
        if (collider.Proxy < 0)
        {
            return;
        }
        var bounds = collider.ComputeBounds();
        if (teleported && collider.Body is not { IsDynamic: true })
        {
            // A static or kinematic collider moved by its owner may have left something unsupported or pushed into it.
            WakeAround(tree.FatBox(collider.Proxy).Union(bounds));
        }
        tree.Move(collider.Proxy, bounds);
    }

    /// <summary>Keeps the step's flag of a body in line with its sleep and its collider's switch.</summary>
    internal void OnBodyStateChanged(RigidBody body)
    {
        if (body.Slot >= 0)
        {
            bodyLive[body.Slot] = !body.IsSleeping && body.Collider.Enabled;
        }
    }

    /// <summary>Keeps the trigger flag of a collider in line with its kind and its switch.</summary>
    internal void OnColliderKindChanged(Collider collider)
    {
        if (collider.Slot >= 0 && collider is not GroundPlane)
        {
            triggerLive[collider.Slot] = collider.IsTrigger && collider.Enabled;
        }
    }

    internal void OnColliderEnabledChanged(Collider collider)
    {
        if (collider is GroundPlane)
        {
            return;
        }
        OnColliderKindChanged(collider);
        if (collider.Body is { } body)
        {
            OnBodyStateChanged(body);
        }
        if (collider.Enabled && collider.Proxy < 0)
        {
            collider.Proxy = tree.Add(collider.ComputeBounds(), collider.Slot);
            WakeAround(collider.ComputeBounds());
            collider.Body?.WakeUp();
        }
        else if (!collider.Enabled && collider.Proxy >= 0)
        {
            WakeAround(tree.FatBox(collider.Proxy));
            tree.Remove(collider.Proxy);
            collider.Proxy = -1;
        }
    }

    private void WakeAround(in Aabb box)
    {
        int count = CollectCandidates(box.Expand(0.05f));
        for (int i = 0; i < count; i++)
        {
            if (colliders[candidates[i]]!.Body is { IsSleeping: true } body)
            {
                body.WakeUp();
            }
        }
    }

    private struct Collect : ITreeVisitor
    {
        public int[] Buffer;
        public int Count;

        public bool Visit(int item)
        {
            if (Count == Buffer.Length)
            {
                Array.Resize(ref Buffer, Buffer.Length * 2);
            }
            Buffer[Count++] = item;
            return true;
        }
    }

    /// <summary>Fills <paramref name="buffer"/> with the slots of colliders whose fat boxes touch <paramref name="box"/>.</summary>
    internal int CollectCandidates(in Aabb box, ref int[] buffer)
    {
        var visitor = new Collect { Buffer = buffer };
        tree.Query(box, ref visitor);
        buffer = visitor.Buffer;
        return visitor.Count;
    }

    private int CollectCandidates(in Aabb box) => CollectCandidates(box, ref candidates);

    internal Collider ColliderAt(int slot) => colliders[slot]!;

    private static bool Passes(Collider c, uint layerMask, QueryTriggers triggers) =>
        (layerMask & (1u << c.Layer)) != 0 && (triggers == QueryTriggers.Collide || !c.IsTrigger);
}
