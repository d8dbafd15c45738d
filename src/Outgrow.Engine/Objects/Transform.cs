/*
 * Stores a local pose per node of a parent-child tree and derives the world pose from it on
 * demand. Setters write local values and call MarkDirty, which flags the subtree; world getters
 * call Refresh, which pulls clean values from the parent first, so a read can climb to the root.
 * World setters convert their input into the parent's space and go through the local ones.
 * SetParent alone changes who belongs to whom, keeping Parent, the children lists and the scene's
 * roots in step.
 */
using System.Numerics;
using Outgrow.Engine.Mathematics;

namespace Outgrow.Engine.Objects;

/// <summary>
/// Placement of a game object: local position, rotation and scale relative to its parent.
/// World values are cached and recomputed lazily when this transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order, which the sibling methods rearrange and Find searches.
    /// </summary>
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While true, localToWorld and worldRotation are stale and must be read only after Refresh. It
    /// starts true so the first read builds them.
    /// </summary>
    private bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches (colliders, renderers) skip unchanged objects.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for this many children, so objects parented here later (during play) grow no list.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalising here keeps repeated Rotate calls from drifting away from unit length, which
        // Refresh relies on for a pure rotation.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        // Under an unrotated, unscaled parent at (10,0,0), setting (12,0,0) stores a local
        // position of (2,0,0).
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Undoes the parent's rotation on the left, the reverse of the Parent.Rotation *
        // localRotation product in Refresh.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>World scale, exact for uniform or axis-aligned scaling.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 scale = localScale;
            // Multiplies per axis and ignores rotations between levels: a local scale of 2 under a
            // parent of 3 gives 6.
            for (Transform? p = Parent; p is not null; p = p.Parent)
                scale *= p.localScale;
            return scale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A matrix flattened by a zero scale has no inverse; identity is returned then, so
            // InverseTransformPoint hands its point back unchanged.
            return Matrix4x4.Invert(localToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes the fields directly so that both changes cost one MarkDirty and one Version step.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so position and scale affect neither the direction nor its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler angles in degrees around the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Mathf.Euler(eulerDegrees);

    public void LookAt(Vector3 worldPoint)
    {
        Vector3 direction = worldPoint - Position;
        // Compares squared distance; a target practically at this position gives no direction, so
        // the rotation is left alone.
        if (direction.LengthSquared() > Mathf.Epsilon)
            Rotation = Mathf.LookRotation(direction);
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world placement is kept
    /// and the local values change; otherwise the local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // Climbs from the new parent to its root, which also catches parenting to itself. A loop
        // would make Root and the other parent walks endless, so this throws before anything has
        // changed.
        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        }

        // World values and the active state must be read while the old parent is still linked.
        // Reading Position also leaves this transform clean, so the MarkDirty below reaches the
        // children.
        Vector3 worldPosition = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        // Searched from the end: a destroyed object's children leave it last first.
        if (Parent is { } old)
            old.children.RemoveAt(old.children.LastIndexOf(this));
        Parent = parent;
        parent?.children.Add(this);
        // Comes before SetRoot, which is called on whatever scene the object reports afterwards.
        if (parent is not null)
            GameObject.MoveToSceneRecursive(parent.GameObject.Scene);
        GameObject.Scene.SetRoot(GameObject, parent is null);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                localPosition = worldPosition;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPosition);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                // Divides out the parent's accumulated scale per axis: world 6 under parent 2
                // becomes local 3.
                Vector3 parentScale = parent.LossyScale;
                localScale = new Vector3(
                    SafeDivide(worldScale.X, parentScale.X),
                    SafeDivide(worldScale.Y, parentScale.Y),
                    SafeDivide(worldScale.Z, parentScale.Z));
            }
        }
        MarkDirty();
        GameObject.OnHierarchyChanged(wasActive);
    }

    public int GetSiblingIndex() => Parent is null ? GameObject.Scene.RootIndexOf(GameObject) : Parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent is null)
            return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Moves this to <paramref name="index"/> among its siblings (clamped), shifting the later ones up.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        Parent.children.Remove(this);
        // The clamp uses the count after removal, so with four siblings an index of 9 becomes 3,
        // the last place.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null)
            return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    public Transform? Find(string childName)
    {
        // Looks at direct children only and returns the first exact, case-sensitive match.
        foreach (Transform child in children)
        {
            if (child.GameObject.Name == childName)
                return child;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A near-zero divisor returns the dividend unchanged, avoiding infinite or NaN scales.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < Mathf.Epsilon ? a : a / b;

    /// <summary>
    /// Stopping at an already dirty node relies on the rule that everything below it is dirty too.
    /// Refresh upholds this by cleaning ancestors before a child, so a clean node never sits under
    /// a dirty one.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        if (dirty)
            return;
        dirty = true;
        foreach (Transform child in children)
            child.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty)
            return;
        // Row-vector order: scale, then rotate, then translate. With scale 2, no rotation and
        // position (10,0,0), the point (1,0,0) maps to (12,0,0).
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Matrices put the local step first while quaternions put it last; both apply local
            // before parent, so swapping either order breaks nested poses.
            localToWorld = local * Parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
