/*
 * Turns a character's role data and size into one attack shape, a rectangle with a half disc on
 * its far end, kept as a drawn mesh, a pair of trigger volumes and a range test. Init checks the
 * data, subscribes to size changes and calls Draw, which reshapes mesh and volumes; CleanUp undoes
 * this. On the attack frame the visible shot is aimed first, then figures are killed and the props
 * gathered by the volumes are broken. ShotEnd tests figures with IsInRange while props come from
 * trigger overlap, so a change of shape must be made in both Draw and IsInRange.
 */
using System.Numerics;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.Combat;

/// <summary>
/// The Gunner's weapon: a rectangle ahead of the figure closed by a half disc. Its mesh is rewritten in place only
/// when the owner's size changes; trigger volumes of the same shape find the props it touches.
/// </summary>
public class RectangleFOVWeapon : Weapon
{
    public const int RayCount = 15;
    public const float SemiCircleAngle = 180f;
    /// <summary>
    /// 180 / 14: fifteen rays leave fourteen gaps between them, so the sweep in Draw ends at about
    /// 0 degrees.
    /// </summary>
    public const float TrianglesAngle = 12.857142f;

    private static readonly Color32 NearColor = new(255, 255, 255, 90);
    private static readonly Color32 FarColor = new(255, 255, 255, 220);
    private static readonly Func<ColliderComponent> MakeBox = static () => new BoxColliderComponent();
    private static readonly Func<ColliderComponent> MakeSphere = static () => new SphereColliderComponent();

    /// <summary>
    /// 6 rectangle points, 15 arc points and 1 last point make 22; 4 rectangle and 16 fan triangles
    /// make the 60 indices below. The mesh capacities match these counts, so all of them change
    /// together.
    /// </summary>
    private readonly Vector3[] vertices = new Vector3[22];
    private readonly int[] triangles = new int[60];
    private readonly Mesh mesh = new("rectangleFOV", dynamic: true, vertexCapacity: 22, indexCapacity: 60);
    /// <summary>
    /// Kept in a field so that CleanUp unsubscribes the very delegate Init subscribed; a new lambda
    /// there would not match it.
    /// </summary>
    private readonly Action<Character> scaleChanged;
    private RectangleFOVData? dataRole;
    private FovTargetDetector? targetDetector;
    private bool subscribed;

    public RectangleFOVWeapon(Character character) : this(character, true) { }

    public RectangleFOVWeapon(Character character, bool isDetectionOn) : base(character)
    {
        IsDectectionOn = isDetectionOn;
        scaleChanged = _ => Draw();
        // Comes last because Init subscribes scaleChanged and its Draw reads IsDectectionOn. Draw
        // and Size are virtual, so a subclass's overrides run here before its own constructor
        // body.
        Init();
    }

    /// <summary>When false the area is drawn but nothing is detected, killed or broken.</summary>
    public bool IsDectectionOn { get; }

    public Mesh Mesh => mesh;

    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>Width across and length ahead now, grown with the owner's size.</summary>
    public virtual Vector2 Size
    {
        get
        {
            RectangleFOVData d = dataRole ?? throw new InvalidOperationException("The rectangle weapon has no data.");
            float s = character.ScaleRatio;
            // Growth counts only the part of the ratio above 1. With size.X 2, range scale 0.5 and
            // ratio 1.5 the width is 2 + 0.5 * 2 * 0.5 = 2.5; at ratio 1 it is the plain 2.
            return new Vector2(
                d.size.X + (d.attackRectRangeScale.X * d.size.X * (s - 1f)),
                d.size.Y + (d.attackRectRangeScale.Y * d.size.Y * (s - 1f)));
        }
    }

    public FovTargetDetector TargetDetector
    {
        get
        {
            // Made on first use, and again if the holder's volumes were destroyed meanwhile. The
            // box must be added before the sphere, because Draw casts colliders 0 and 1 by
            // position; it is also Draw that gives them their dimensions.
            if (targetDetector is null || targetDetector.IsDestroyed)
            {
                var holder = character.fovMeshFilter?.Transform ?? character.Transform;
                targetDetector = FovTargetDetector.Create(holder, MakeBox);
                targetDetector.AddCollider(MakeSphere);
            }
            return targetDetector;
        }
    }

    public void Init()
    {
        // Drops any earlier subscription first, so a repeated Init does not make each size change
        // draw twice. If the data check then throws, the weapon is left unsubscribed and with an
        // empty mesh.
        CleanUp();
        if (character.DataRole is not RectangleFOVData data)
            throw new System.IO.InvalidDataException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0} should have a RectangleFOVData. Wrong data is applied?", character.Role));
        dataRole = data;
        character.OnScaleChange += scaleChanged;
        subscribed = true;
        Draw();
    }

    public override void Renew()
    {
        CleanUp();
        Init();
    }

    public override void CleanUp()
    {
        // The flag and the null check in Remove let this run before the first Init or several
        // times in a row.
        if (subscribed)
        {
            character.OnScaleChange -= scaleChanged;
            subscribed = false;
        }
        mesh.Clear();
        FovTargetDetector.Remove(targetDetector);
        targetDetector = null;
    }

    public virtual void Draw()
    {
        Vector2 size = Size;
        float w = size.X, l = size.Y;
        vertices[0] = new Vector3(-w / 2f, 0f, 0f);
        vertices[1] = Vector3.Zero;
        vertices[2] = new Vector3(w / 2f, 0f, 0f);
        vertices[3] = new Vector3(-w / 2f, 0f, l);
        vertices[4] = new Vector3(0f, 0f, l);
        vertices[5] = new Vector3(w / 2f, 0f, l);
        int t = 0;
        SetTriangle(ref t, 0, 3, 1);
        SetTriangle(ref t, 3, 4, 1);
        SetTriangle(ref t, 1, 4, 2);
        SetTriangle(ref t, 4, 5, 2);
        float angle = SemiCircleAngle;
        int prev = 3;
        // A fan around the far centre: it starts from the corner at vertex 3, takes in one arc
        // point per step, and the triangle after the loop closes it on the corner at vertex 5.
        for (int i = 6; i <= 20; i++)
        {
            vertices[i] = vertices[4] + (VectorUlti.GetVectorFromAngle(angle) * (w / 2f));
            SetTriangle(ref t, 4, prev, i);
            prev = i;
            angle -= TrianglesAngle;
        }
        SetTriangle(ref t, 4, 20, 5);
        vertices[21] = Vector3.Zero;

        mesh.Clear();
        // Near points get alpha 90 and far ones 220, so the area grows more opaque away from the
        // holder.
        for (int i = 0; i < vertices.Length; i++)
            mesh.AddVertex(vertices[i], Vector3.UnitY, Vector2.Zero, i <= 2 || i == 21 ? NearColor : FarColor);
        for (int i = 0; i < triangles.Length; i += 3)
            mesh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        if (character.fovMeshFilter is { } filter)
            filter.Mesh = mesh;

        if (IsDectectionOn)
        {
            FovTargetDetector detector = TargetDetector;
            var box = (BoxColliderComponent)detector.Colliders[0];
            // With width 2 and length 5 the box spans 0 to 5 ahead, and the sphere of radius 1
            // centred at 5 carries the reach to 6. The sphere's near half lies inside the box, so
            // a prop there can be listed twice.
            box.Center = new Vector3(0f, 0f, l / 2f);
            ((BoxCollider)box.Collider).HalfExtents = new Vector3(w / 2f, w / 2f, l / 2f);
            var sphere = (SphereColliderComponent)detector.Colliders[1];
            sphere.Center = new Vector3(0f, 0f, l);
            ((SphereCollider)sphere.Collider).Radius = w / 2f;
        }
    }

    private void SetTriangle(ref int t, int a, int b, int c)
    {
        triangles[t++] = a;
        triangles[t++] = b;
        triangles[t++] = c;
    }

    /// <summary>Inside when the circle comes within W/2 of the far centre, or overlaps the rectangle.</summary>
    public override bool IsInRange(Vector3 position, float size)
    {
        Vector2 s = Size;
        float w = s.X, l = s.Y;
        var holder = character.fovMeshFilter?.Transform ?? character.Transform;
        Vector3 far = holder.TransformPoint(new Vector3(0f, 0f, l));
        // This test measures in 3D, height included; the rectangle test below drops height by
        // passing local Z as the second axis. With width 2, length 5 and an unscaled holder, a
        // figure of size 0.5 at local (1.4, 0, 3) is in range, while at x 1.5 it only touches and
        // is not.
        if (Vector3.Distance(far, position) - size < w / 2f)
            return true;
        Vector3 local = holder.InverseTransformPoint(position);
        return Intersection.IsRectangleIntersectWithCircle(new Vector4(-w / 2f, l, w / 2f, 0f), new Vector3(local.X, local.Z, size));
    }

    public override void OnAttackFrame()
    {
        // Set before the kills, since ShotEnd skips the dead and would otherwise miss the figure
        // being shot. The gun clears shotEnd after using it, so it is set anew on each attack
        // frame.
        if (character.SkinCharater?.weapon is GunWeaponUser gun && !gun.IsDestroyed)
            gun.shotEnd = ShotEnd(gun.FxPose.Position.Y);
        base.OnAttackFrame();
        if (!IsDectectionOn)
            return;
        KillAllInRange();
        BreakAllBreakableObject();
    }

    /// <summary>
    /// Where the drawn shot ends, at the given height: the nearest living figure in reach, else the reach's far end.
    /// </summary>
    public Vector3 ShotEnd(float height)
    {
        var holder = character.fovMeshFilter?.Transform ?? character.Transform;
        Vector3 origin = holder.Position;
        Vector3 end = holder.TransformPoint(new Vector3(0f, 0f, Size.Y));
        float best = float.MaxValue;
        Character[]? characters = IsDectectionOn ? Level?.characters : null;
        if (characters is not null)
        {
            for (int i = 0; i < characters.Length; i++)
            {
                Character? c = characters[i];
                if (c is null || c.IsDestroyed || c == character || !c.CanDie || !c.IsAlive)
                    continue;
                Vector3 p = c.Transform.Position;
                float d = Vector3.DistanceSquared(origin, p);
                // The cheap distance check goes first, so the range test runs only for figures
                // nearer than the best so far.
                if (d < best && IsInRange(p, c.Size))
                {
                    best = d;
                    end = p;
                }
            }
        }
        // Flattens the shot to the caller's height; given the muzzle's height, the tracer flies
        // level instead of dipping to the target's feet.
        end.Y = height;
        return end;
    }

    private void BreakAllBreakableObject()
    {
        if (targetDetector is null || targetDetector.IsDestroyed)
            return;
        Vector3 impact = character.Transform.Position;
        List<IBreakable> list = targetDetector.BreakableObjects;
        // This is the detector's live list, and a break may remove entries through trigger exits.
        // If breaking entry 2 of 3 removes two, index 1 is past the end and the bound check skips
        // it. A prop listed twice is broken once if its first break marks it destroyed.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && !list[i].IsBreakableDestroyed)
                list[i].Break(impact);
        }
    }

    /// <summary>The AI plans with the targets' bare radius (the hit measures them at their size); an intact prop in reach is worth a shot.</summary>
    public override AttackType ShouldAIAttack()
    {
        if (IsDectectionOn && TargetDetector is null)
            return AttackType.SHOULD_NOT_ATTACK;
        AttackType found = FindTarget(scaleTargetSize: false);
        // Props count only when no figure was found, so a figure takes precedence over a prop.
        if (found == AttackType.SHOULD_NOT_ATTACK && IsDectectionOn && CanAttack() && HasIntactPropInReach())
            return AttackType.BREAK_OBJECT;
        return found;
    }

    private bool HasIntactPropInReach()
    {
        // Reads the field, not the property, so that asking does not create a detector.
        if (targetDetector is null || targetDetector.IsDestroyed)
            return false;
        List<IBreakable> list = targetDetector.BreakableObjects;
        for (int i = 0; i < list.Count; i++)
        {
            // Stricter than the break loop: a prop whose collider is missing, destroyed or
            // disabled does not draw a shot from the AI.
            if (!list[i].IsBreakableDestroyed && list[i].Collider is { IsDestroyed: false, Enabled: true })
                return true;
        }
        return false;
    }
}
