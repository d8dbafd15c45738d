using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Combat;

/// <summary>
/// The view cone of a cone weapon: draws it as a fan on the figure's reach holder, tells whether a circle on the
/// ground reaches into it, and lists the breakable props it touches. Purely geometric: walls do not hide anything.
/// Angles live in the holder's ground plane: 90° is straight ahead, the cone spans 90 ± fov/2.
/// </summary>
public sealed class FieldOfView
{
    // Vertex alpha: faint at the figure, brighter at the rim, so the edge of the reach reads.
    private static readonly Color32 ApexColor = new(255, 255, 255, 90);
    private static readonly Color32 RimColor = new(255, 255, 255, 220);

    private readonly Character character;
    private readonly Mesh mesh;
    private readonly MeshRenderer? meshFilter;
    private readonly List<IBreakable> breakableObjectsInView = [];
    private ConeFOVData? parameter;
    private Vector3[] vertices = [];
    private Vector2[] uv = [];
    private int[] triangles = [];

    // What the fan was last built for: it depends only on these, so an unchanged cone is not rebuilt (or re-sent
    // to the GPU) every frame.
    private float builtFov = float.NaN, builtDistance = float.NaN;

    // Where it was built: a fan cut to the floor's edge changes as the figure moves or turns.
    private Vector3 builtAt;
    private Quaternion builtFacing;

    // Each prop's footprint circle as last seen, by its place in the level's list. The cone looks at every prop each
    // step yet props seldom move, and the transform's version tells when one did: an unchanged prop beyond the reach
    // is then passed over without touching it.
    private Footprint[] footprints = [];
    private IReadOnlyList<IBreakable>? footprintsOf;

    public FieldOfView(Character character, MeshRenderer? meshFilter)
    {
        this.character = character;
        this.meshFilter = meshFilter;
        mesh = new Mesh("fieldOfView", dynamic: true);
        if (meshFilter is not null)
            meshFilter.Mesh = mesh;
    }

    public Mesh Mesh => mesh;

    /// <summary>Setting it allocates the fan arrays, which every later draw reuses.</summary>
    public ConeFOVData Parameter
    {
        get => parameter ?? throw new InvalidOperationException("The field of view has no parameters yet.");
        set
        {
            parameter = value ?? throw new ArgumentNullException(nameof(value));
            int n = Math.Max(1, value.rayCount);
            vertices = new Vector3[n + 1];
            uv = new Vector2[n + 1];
            triangles = new int[3 * n];
            mesh.Reserve(n + 1, 3 * n);
            builtDistance = float.NaN;
        }
    }

    public bool HasParameter => parameter is not null;

    public float FovAngle => Parameter.fov;

    public int RayCount => Parameter.rayCount;

    public IReadOnlyList<IBreakable> BreakableObjectsInView => breakableObjectsInView;

    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>The cone's radius now: it grows with the owner's size by the role's range factor.</summary>
    public float ViewDistance
    {
        get
        {
            ConeFOVData p = Parameter;
            if (character.IsDestroyed)
                return p.viewDistance;
            return p.viewDistance + (p.viewDistance * (character.ScaleRatio - 1f) * p.attackRangeScale);
        }
    }

    private Transform Holder => meshFilter is { IsDestroyed: false } ? meshFilter.Transform : character.Transform;

    /// <summary>
    /// Rebuilds the fan in the holder's space, in place. On a level floor its rays stop at the floor's edge, so
    /// the reach is never drawn over the scenery beyond the walls; what it kills stays the full cone.
    /// </summary>
    public void DrawFieldOfView()
    {
        ConeFOVData p = Parameter;
        float d = ViewDistance;
        // A world nothing draws (a headless run) skips the cut: only the drawing uses it.
        WalkableGround? ground = character.IsDestroyed || !WorldPresentation.Of(character.World).IsDrawn ? null : WalkableGround.Of(character.World);
        Transform holder = Holder;
        bool moved = ground is not null && (Vector3.DistanceSquared(holder.Position, builtAt) > 1e-4f || holder.Rotation != builtFacing);
        if (d == builtDistance && p.fov == builtFov && !moved)
            return;
        builtDistance = d;
        builtFov = p.fov;
        builtAt = holder.Position;
        builtFacing = holder.Rotation;
        Vector2 origin = new(builtAt.X, builtAt.Z);
        vertices[0] = Vector3.Zero;
        uv[0] = Vector2.Zero;
        float fov = p.fov;
        float step = vertices.Length > 2 ? fov / (vertices.Length - 2) : 0f;
        float angle = 90f + (fov / 2f);
        for (int b = 0; b + 1 < vertices.Length; b++)
        {
            Vector3 local = VectorUlti.GetVectorFromAngle(angle);
            float length = d;
            if (ground is not null)
            {
                Vector3 world = Vector3.Transform(local, builtFacing);
                var flat = new Vector2(world.X, world.Z);
                float flatLength = flat.Length();
                if (flatLength > 1e-4f)
                    length = ground.Reach(origin, flat / flatLength, d * flatLength) / flatLength;
            }
            vertices[b + 1] = vertices[0] + (local * length);
            float r = d > 0f ? vertices[b + 1].Length() / d : 0f;
            uv[b + 1] = new Vector2(r, r);
            triangles[b * 3] = 0;
            triangles[(b * 3) + 1] = b;
            triangles[(b * 3) + 2] = b + 1;
            angle -= step;
        }
        mesh.Clear();
        for (int i = 0; i < vertices.Length; i++)
            mesh.AddVertex(vertices[i], Vector3.UnitY, uv[i], i == 0 ? ApexColor : RimColor);
        // One rim vertex makes only the degenerate first triangle: nothing shows, which is wanted.
        for (int t = 0; t < triangles.Length; t += 3)
            mesh.AddTriangle(triangles[t], triangles[t + 1], triangles[t + 2]);
    }

    /// <summary>Clears the mesh so nothing shows; the arrays keep their contents.</summary>
    public void DeleteFieldOfView()
    {
        mesh.Clear();
        builtDistance = float.NaN;
    }

    public void Update() => FindBreakableObjectsInView();

    /// <summary>
    /// Whether a circle of radius <paramref name="size"/> at <paramref name="a"/> reaches into the cone, or overlaps
    /// the owner's body ahead of its centre; heights do not count.
    /// </summary>
    public bool IsInRange(Vector3 a, float size)
    {
        Vector3 o = Holder.Position;
        o.Y = a.Y;
        float d = Vector3.Distance(a, o);
        if (d - size > ViewDistance)
            return false;
        if (d - size == 0f)
            return true;
        // A circle overlapping the owner's own body is beyond the angle test (its edges wrap round the apex), yet
        // it stands within the blow: in front of the owner it is hit.
        if (d < size + character.Size && Vector3.Dot(a - o, Holder.Forward) >= 0f)
            return true;
        return IsInRangeIgnoreDistance(a, size);
    }

    /// <summary>The angular half of the range test: the circle, widened along the figure's right, overlaps the cone's angles.</summary>
    public bool IsInRangeIgnoreDistance(Vector3 a, float size)
    {
        Transform holder = Holder;
        Vector3 right = holder.Right;
        Vector3 o = holder.Position;
        float fov = Parameter.fov;
        float angleL = VectorUlti.GetAngleFromVector(holder.InverseTransformDirection(a - (right * size) - o));
        float angleR = VectorUlti.GetAngleFromVector(holder.InverseTransformDirection(a + (right * size) - o));
        if (angleL < 90f - (fov / 2f))
            return false;
        return angleR <= 90f + (fov / 2f);
    }

    public IReadOnlyList<IBreakable> FindBreakableObjectsInView()
    {
        breakableObjectsInView.Clear();
        LevelManager? level = LevelManager.Of(character.World);
        if (level is null || parameter is null)
            return breakableObjectsInView;
        IReadOnlyList<IBreakable> breakables = level.BreakableObjects;
        if (breakables.Count == 0)
            return breakableObjectsInView;

        Transform holder = Holder;
        Vector3 apex = holder.Position;
        var a2 = new Vector2(apex.X, apex.Z);
        Vector3 leftWorld = holder.TransformPoint(vertices[1]);
        Vector3 rightWorld = holder.TransformPoint(vertices[^1]);
        var l2 = new Vector2(leftWorld.X, leftWorld.Z);
        var r2 = new Vector2(rightWorld.X, rightWorld.Z);
        float reach = ViewDistance;
        Span<Vector3> corners = stackalloc Vector3[4];
        if (footprints.Length < breakables.Count)
        {
            // Figures are pooled: later levels reuse the array.
            footprints = new Footprint[Math.Max(breakables.Count, 64)];
            footprintsOf = breakables;
        }
        else if (!ReferenceEquals(footprintsOf, breakables))
        {
            Array.Clear(footprints);
            footprintsOf = breakables;
        }

        for (int i = 0; i < breakables.Count; i++)
        {
            ref Footprint seen = ref footprints[i];
            if (seen.IsBeyond(apex, reach))
                continue;
            IBreakable target = breakables[i];
            if (target.IsBreakableDestroyed)
                continue;
            BoxColliderComponent? box = target.Collider;
            if (box is null || box.IsDestroyed || !box.IsActiveAndEnabled)
                continue;
            if (IsInView(box, apex, a2, l2, r2, reach, corners, ref seen))
                breakableObjectsInView.Add(target);
        }
        return breakableObjectsInView;
    }

    private bool IsInView(BoxColliderComponent box, Vector3 apex, Vector2 a2, Vector2 l2, Vector2 r2, float reach, Span<Vector3> c, ref Footprint seen)
    {
        Vector3 half = ((BoxCollider)box.Collider).HalfExtents;
        Transform t = box.Transform;
        // A footprint wholly beyond the reach cannot touch the cone: most props of a level are, so skip them cheaply.
        Vector3 centre = t.Position;
        float spread = new Vector2(half.X * t.LossyScale.X, half.Z * t.LossyScale.Z).Length() + MathF.Abs(box.Center.X) + MathF.Abs(box.Center.Z);
        seen = new Footprint(t, centre.X, centre.Z, spread);
        if (seen.IsBeyond(apex, reach))
            return false;
        c[0] = t.TransformPoint(new Vector3(-half.X, 0f, -half.Z));
        c[1] = t.TransformPoint(new Vector3(half.X, 0f, -half.Z));
        c[2] = t.TransformPoint(new Vector3(half.X, 0f, half.Z));
        c[3] = t.TransformPoint(new Vector3(-half.X, 0f, half.Z));
        for (int k = 0; k < 4; k++)
        {
            c[k].Y = apex.Y;
            if (IsInRange(c[k], 0f))
                return true;
        }

        Vector3 closest = box.Collider.ClosestPoint(apex);
        if (Vector3.Distance(closest, apex) > reach)
            return false;
        if (IsInRangeIgnoreDistance(closest, 0f))
            return true;

        for (int side = 0; side < 2; side++)
        {
            Vector2 end = side == 0 ? l2 : r2;
            for (int k = 0; k < 4; k++)
            {
                Vector3 from = c[k], to = c[(k + 1) % 4];
                if (Intersection.IsLineIntersection(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), a2, end))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A prop's footprint circle on the ground, valid while its transform's version is unchanged (a prop's collider
    /// keeps the size it was built with).
    /// </summary>
    private readonly struct Footprint(Transform transform, float x, float z, float spread)
    {
        private readonly Transform? transform = transform;
        private readonly int version = transform.Version;
        private readonly float x = x, z = z, spread = spread;

        /// <summary>Whether the circle, as it still stands, lies wholly beyond <paramref name="reach"/> of the apex.</summary>
        public bool IsBeyond(Vector3 apex, float reach)
        {
            if (transform is null || transform.Version != version)
                return false;
            float dx = x - apex.X, dz = z - apex.Z;
            return (dx * dx) + (dz * dz) > (reach + spread) * (reach + spread);
        }
    }
}
