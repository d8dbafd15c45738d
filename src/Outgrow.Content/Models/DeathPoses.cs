/*
 * Builds four death pose templates, each from a factory that assembles a ragdoll out of the rig's
 * rest pose whenever it runs. The constructor first makes the meshes shared by the poses, then
 * calls Build once per Kind. Inside Build, each row of Shapes becomes a rigid body, Carrier
 * decides which body each rig part rides on, and the finished parts, renderers and effects are
 * handed to a poser component that plays the death. The index into Shapes ties it together: parts,
 * joint parents, hit targets and Carrier's result all use it, so the row order matters. The
 * remaining helpers generate the bolt and scorch meshes in code.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;

namespace Outgrow.Content.Models;

/// <summary>
/// The death pose templates: a rag doll of the figure (torso, head, two arms, two legs on ball joints) that wears the
/// victim's skin, hat and weapon and bleeds; a slapped variant, one blown away by a blast, and a charred one for
/// lightning.
/// </summary>
public sealed class DeathPoses
{
    /// <summary>
    /// The name is appended to "DiePoser" for both the template and its root object, so renaming a
    /// member renames those too. Build treats Ragdoll as the default case.
    /// </summary>
    public enum Kind
    {
        Ragdoll,
        Slap,
        Lightning,
        Blown,
    }

    private readonly FigureModels figures;
    /// <summary>
    /// The meshes and materials here are built once and handed to each pose the factories make,
    /// rather than built anew per death.
    /// </summary>
    private readonly Mesh poolMesh;
    private readonly Material poolMaterial = new("bloodPool", Color.White) { Unlit = true };
    private readonly Mesh boltMesh;
    private readonly Mesh scorchMesh;
    private readonly Material boltMaterial = new("lightningBolt", Color.White) { Unlit = true, DoubleSided = true };
    private readonly Material scorchMaterial = new("scorch", Color.White) { Unlit = true };

    /// <summary>
    /// The meshes must be assigned before the Build calls: the factories read them from these
    /// fields, and nothing here controls how soon a factory runs.
    /// </summary>
    public DeathPoses(FigureModels figures)
    {
        this.figures = figures;
        poolMesh = new Mesh("blood.pool");
        var b = new MeshBuilder(poolMesh) { Color = Color32.White };
        // A blot rather than a disc: a few overlapping rounds.
        b.Disc(Vector3.Zero, 0.45f, 20);
        // Both side rounds sit 0.004 above the main disc so that overlapping faces don't flicker.
        // They can share that height because they never meet: their centres are about 0.64 apart
        // and their radii add up to 0.40. Each pokes out past the main edge, the first reaching
        // about 0.32 + 0.22 = 0.54 against 0.45.
        b.Disc(new Vector3(0.3f, 0.004f, 0.12f), 0.22f, 14);
        b.Disc(new Vector3(-0.22f, 0.004f, -0.26f), 0.18f, 14);
        boltMesh = BuildBolt();
        scorchMesh = BuildScorch();
        Ragdoll = Build(Kind.Ragdoll);
        Slap = Build(Kind.Slap);
        Lightning = Build(Kind.Lightning);
        Blown = Build(Kind.Blown);
    }

    public Template Ragdoll { get; }

    public Template Slap { get; }

    public Template Lightning { get; }

    /// <summary>Thrown up and away along the line from the killer: a blast's victim.</summary>
    public Template Blown { get; }

    // Physical parts: which rig part each carries, its shape and the joint to its parent, at size 1.
    private readonly record struct PartShape(string Rig, float Radius, float Height, float Mass, int Parent, float Drop, float Swing);

    /// <summary>
    /// Parent is an index into this same array, with -1 for the torso, which hangs on nothing. The
    /// torso must stay at 0 and the head at 1, because the hit setup in Build picks parts by those
    /// numbers and Carrier falls back to 0. A Height of 0 means a sphere, anything above it a
    /// capsule. Drop is the offset from joint to centre along the part's own Y, so limbs have a
    /// negative one.
    /// </summary>
    private static readonly PartShape[] Shapes =
    [
        new(FigureRig.Body, 0.3f, 0f, 3f, -1, 0.22f, 0f),
        new(FigureRig.Head, 0.33f, 0f, 1.5f, 0, 0.3f, 0.6f),
        new(FigureRig.ArmL, 0.09f, 0.34f, 0.4f, 0, -0.15f, 1.6f),
        new(FigureRig.ArmR, 0.09f, 0.34f, 0.4f, 0, -0.15f, 1.6f),
        new(FigureRig.LegL, 0.1f, 0.36f, 0.6f, 0, -0.17f, 1.1f),
        new(FigureRig.LegR, 0.1f, 0.36f, 0.6f, 0, -0.17f, 1.1f),
    ];

    private Template Build(Kind kind) => Template.FromFactory("DiePoser" + kind, (world, parent) =>
    {
        // The meshes, materials and proportions all come from rig 0. Rest matrices are computed
        // from an identity root, so they are in the figure's own space and share the indices of
        // rig.Parts.
        FigureRig rig = figures.Rig(0);
        Span<Matrix4x4> rest = stackalloc Matrix4x4[rig.Parts.Count];
        rig.ComputeWorld(Matrix4x4.Identity, [], rest);
        var root = new GameObject(world, "DiePoser" + kind, parent);
        // Two classes are called RagdollDiePoser. The fully qualified one derives from the other,
        // which is why it fits this variable and why the type test further down can single it out.
        RagdollDiePoser poser = kind switch
        {
            Kind.Slap => new SlapDiePoser(),
            Kind.Lightning => new LightingDiePoser(),
            Kind.Blown => new Outgrow.Game.Characters.DiePosers.RagdollDiePoser(),
            _ => new RagdollDiePoser(),
        };
        var parts = new RagdollPart[Shapes.Length];
        var partObjects = new Transform[Shapes.Length];
        var renderers = new List<MeshRenderer>();
        var matchers = new List<SkinMaterialMatcher>();
        MeshRenderer? held = null;
        MeshRenderer? heldHat = null;
        for (int i = 0; i < Shapes.Length; i++)
        {
            PartShape layout = Shapes[i];
            int rigIndex = rig.IndexOf(layout.Rig);
            Matrix4x4 partRest = rest[rigIndex];
            // The matrix origin is the joint, not the middle of the part. It is kept as the joint
            // anchor, while the centre used for the body is shifted by Drop.
            Matrix4x4.Decompose(partRest, out _, out Quaternion partRotation, out Vector3 partPosition);
            // The body centre sits above the hip and the head's above the neck; limbs hang down from their joint.
            Vector3 centre = Vector3.Transform(new Vector3(0f, layout.Drop, 0f), partRest);
            // Physical parts are all direct children of the root, not nested like the rig. Were an
            // arm a child of the torso, it would be moved both by its parent's transform and by
            // its own body.
            var go = new GameObject(world, layout.Rig, root.Transform) { Layer = Layers.Ragdoll };
            go.Transform.SetLocalPositionAndRotation(centre, partRotation);
            ColliderComponent shape = layout.Height > 0f
                ? go.AddComponent(new CapsuleColliderComponent(layout.Radius, layout.Height))
                : go.AddComponent(new SphereColliderComponent(layout.Radius));
            var body = go.AddComponent(new RigidBodyComponent { Mass = layout.Mass });
            partObjects[i] = go.Transform;
            // Inverse of the part's rest pose, used to express rig parts relative to this body.
            // For the head in an unscaled rig, the centre lies 0.3 above the joint, so the head's
            // own mesh lands at (0, -0.3, 0) and looks unmoved at rest.
            Matrix4x4 toPart = Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(partRotation) * Matrix4x4.CreateTranslation(centre), out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
            // Every rig part whose nearest physical ancestor is this one rides on it: eyes on the head, mounts on hands.
            for (int r = 0; r < rig.Parts.Count; r++)
            {
                // Carrier gives one index per rig part, so over the whole outer loop each rig part
                // is attached exactly once.
                if (Carrier(rig, r) != i)
                    continue;
                RigPart rp = rig.Parts[r];
                Matrix4x4.Decompose(rest[r] * toPart, out _, out Quaternion lr, out Vector3 lp);
                if (rp.Mesh is not null && rp.Material is not null)
                {
                    var visual = new GameObject(world, rp.Name + "Visual", go.Transform);
                    visual.Transform.SetLocalPositionAndRotation(lp, lr);
                    MeshRenderer renderer = visual.AddComponent(new MeshRenderer { Mesh = rp.Mesh, Material = rp.Material });
                    renderers.Add(renderer);
                    // The texture id is the rig part's index, not its place in the renderer list,
                    // so it stays right when parts without a mesh are skipped.
                    matchers.Add(new SkinMaterialMatcher { renderer = renderer, textureId = r });
                }
                else if (rp.Name == FigureRig.HeadMount)
                {
                    var mount = new GameObject(world, "HatMount", go.Transform);
                    mount.Transform.SetLocalPositionAndRotation(lp, lr);
                    // The renderer starts without a mesh. It goes to the poser as heldHat, and
                    // stays null there if the rig has no head mount.
                    heldHat = new GameObject(world, "Hat", mount.Transform).AddComponent(new MeshRenderer());
                }
                else if (rp.Name == FigureRig.HandMount && layout.Rig == FigureRig.ArmR)
                {
                    // Only a hand mount carried by the right arm gets here; one on another part is
                    // passed over, so there is a single held weapon.
                    var hand = new GameObject(world, "HeldWeapon", go.Transform);
                    hand.Transform.SetLocalPositionAndRotation(lp, lr);
                    held = hand.AddComponent(new MeshRenderer());
                }
            }
            // Rest position, rotation and joint anchor are all in the root's space. The twist axis
            // of a capsule points down its length, away from the joint; a sphere has no length, so
            // it takes plain up.
            parts[i] = new RagdollPart
            {
                body = body,
                shape = shape,
                restPosition = centre,
                restRotation = partRotation,
                radius = layout.Radius,
                height = layout.Height,
                parent = layout.Parent,
                jointAnchor = partPosition,
                twistAxis = layout.Height > 0f ? Vector3.Transform(-Vector3.UnitY, partRotation) : Vector3.UnitY,
                swingLimit = layout.Swing,
            };
        }
        // One renderer carries the shadow for the whole figure. The torso is handled first, so
        // this is its first mesh if it has one.
        if (renderers.Count > 0)
            renderers[0].ShadowRadius = FigureModels.ShadowRadius;

        var skin = root.AddComponent(new SkinTextureController
        {
            bodyRenderers = [.. renderers],
            matchers = [.. matchers],
        });

        // Blood: drops thrown up, then a pool that spreads under the body.
        var bloodObject = new GameObject(world, "Blood", root.Transform);
        var pool = new GameObject(world, "Pool", bloodObject.Transform);
        MeshRenderer poolRenderer = pool.AddComponent(new MeshRenderer { Mesh = poolMesh, Material = poolMaterial, Pass = RenderPass.GroundMarker });
        var splash = new GameObject(world, "Splash", bloodObject.Transform);
        splash.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        // The seed is drawn per instance, so two deaths do not throw identical drops.
        ParticleEmitter drops = splash.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(kind == Kind.Lightning ? Sparks : Drops, world.CosmeticRandom.Next()) });
        // A lightning death passes no pool to the controller, so the pool object made above keeps
        // its zero scale and never shows through it.
        BloodController blood = bloodObject.AddComponent(new BloodController { blood = kind == Kind.Lightning ? null : poolRenderer, bloodSplashFX = drops });
        pool.Transform.LocalScale = Vector3.Zero;

        poser.parts = parts;
        poser.heldWeapon = held;
        poser.heldHat = heldHat;
        poser.skinCharacterControllers = [skin];
        poser.bloodControllers = [blood];
        poser.isFaceTowardsKiller = kind == Kind.Slap;
        // The torso takes the full push and the head 0.6 of it: 11 and 6.6 for a slap, 7 and 4.2
        // otherwise.
        float push = kind == Kind.Slap ? 11f : 7f;
        poser.hitInfos =
        [
            new RagdollHitInfo { collider = parts[0], force = push, torque = 2f, upwardsModifier = 1f },
            new RagdollHitInfo { collider = parts[1], force = push * 0.6f, torque = 1f, upwardsModifier = 1f },
        ];
        if (poser is Outgrow.Game.Characters.DiePosers.RagdollDiePoser blown)
        {
            // The blast poser takes its pushes from hitColliders, so the general hit list set just
            // above is emptied.
            blown.hitInfos = [];
            blown.hitColliders =
            [
                new Outgrow.Game.Characters.DiePosers.HitCollider { collider = parts[0], hitForce = 6.5f, hitBend = new Vector3(0f, 0.8f, 0f) },
                new Outgrow.Game.Characters.DiePosers.HitCollider { collider = parts[1], hitForce = 4f, hitBend = new Vector3(0f, 1f, 0f) },
            ];
        }
        if (poser is LightingDiePoser lightning)
        {
            // The list holds the figure's own meshes only; the hat and weapon renderers were never
            // added to it.
            lightning.charredRenderers = [.. renderers];
            lightning.objFx = splash;
            var bolt = new GameObject(world, "Bolt", root.Transform);
            bolt.AddComponent(new MeshRenderer { Mesh = boltMesh, Material = boltMaterial });
            // Bolt and scorch start inactive and are handed to the poser, which holds the only
            // references kept here.
            bolt.SetActive(false);
            lightning.bolt = bolt;
            var scorch = new GameObject(world, "Scorch", root.Transform);
            scorch.AddComponent(new MeshRenderer { Mesh = scorchMesh, Material = scorchMaterial, Pass = RenderPass.GroundMarker });
            scorch.SetActive(false);
            lightning.scorch = scorch;
        }
        // Added last, so that whatever adding a component sets off finds the poser fully filled
        // in.
        root.AddComponent(poser);
        return root;
    });

    /// <summary>
    /// A jagged bolt from high above down onto the figure: a white-hot core in a pale blue glow, with a splash of
    /// light on the floor where it lands.
    /// </summary>
    private static Mesh BuildBolt()
    {
        var mesh = new Mesh("lightning.bolt");
        var b = new MeshBuilder(mesh);
        // The fixed seed gives the same bolt on each build. Points and forks draw from one
        // sequence, so an added or reordered draw changes the whole shape.
        var random = new Random(17);
        var points = new List<Vector3> { new(0f, 16f, 0f) };
        // Steps run from 1.6 to just under 2.4, which gives 6 to 8 bends, each within 0.8 of the
        // axis in x and z. Stopping above 1.2 keeps the last bend clear of the end point at 0.6,
        // so no segment has zero length.
        for (float y = 13.5f; y > 1.2f; y -= 1.6f + ((float)random.NextDouble() * 0.8f))
            points.Add(new Vector3(((float)random.NextDouble() - 0.5f) * 1.6f, y, ((float)random.NextDouble() - 0.5f) * 1.6f));
        points.Add(new Vector3(0f, 0.6f, 0f));
        for (int i = 1; i < points.Count; i++)
        {
            Segment(b, points[i - 1], points[i], 0.24f, new Color32(255, 255, 235, 255));
            // Every other bend throws a short pale blue fork.
            if (i % 2 == 0 && i < points.Count - 1)
            {
                // With 8 to 10 points in total, the forks leave from points 2, 4 and 6, and also 8
                // when there are 10.
                Vector3 fork = points[i] + new Vector3(((float)random.NextDouble() - 0.5f) * 3f, -1.4f, ((float)random.NextDouble() - 0.5f) * 3f);
                Segment(b, points[i], fork, 0.12f, new Color32(160, 200, 255, 255));
            }
        }
        // Segment leaves its own transform on the builder; without this reset the floor light
        // would be tilted and lifted along the last segment.
        b.Transform = Matrix4x4.Identity;
        b.Color = new Color32(255, 250, 200, 255);
        b.Disc(new Vector3(0f, 0.03f, 0f), 1.1f, 20);
        b.Color = new Color32(170, 200, 255, 255);
        b.Ring(new Vector3(0f, 0.035f, 0f), 1.1f, 1.5f, 24);
        return mesh;
    }

    /// <summary>
    /// Stretches an upright box between two points by turning Y onto the line and moving it to the
    /// midpoint. The points must differ, as the direction is divided by the length. The extra 0.8
    /// of the width closes the gaps at bends: at width 0.24 the box runs about 0.1 past each end.
    /// </summary>
    private static void Segment(MeshBuilder b, Vector3 from, Vector3 to, float width, Color32 color)
    {
        Vector3 along = to - from;
        float length = along.Length();
        b.Transform = Matrix4x4.CreateFromQuaternion(Turn(Vector3.UnitY, along / length)) * Matrix4x4.CreateTranslation((from + to) / 2f);
        b.Color = color;
        b.Box(Vector3.Zero, new Vector3(width, length + (width * 0.8f), width));
    }

    /// <summary>A burnt star on the floor: a dark blot with rays.</summary>
    private static Mesh BuildScorch()
    {
        var mesh = new Mesh("lightning.scorch");
        var b = new MeshBuilder(mesh) { Color = new Color32(28, 24, 24, 255) };
        b.Disc(Vector3.Zero, 0.75f, 18);
        for (int i = 0; i < 7; i++)
        {
            // Seven rays stand about 51 degrees apart, each 14 wide, with lengths cycling 1.2,
            // 1.45, 1.7. All reach past the 0.75 blot, and the small lift keeps them from
            // flickering against it.
            float a = i * (MathF.PI * 2f / 7f);
            b.Transform = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(0f, 0.002f, 0f);
            b.Sector(Vector3.Zero, 1.2f + (0.25f * (i % 3)), 14f, 1);
        }
        return mesh;
    }

    /// <summary>
    /// Shortest rotation taking one direction onto another; both must be unit length for the dot
    /// product to be the cosine of the angle.
    /// </summary>
    private static Quaternion Turn(Vector3 from, Vector3 to)
    {
        // Parallel or opposite inputs give a cross product near zero, which cannot be normalised,
        // so they are handled apart. For straight down from Y the dot is -1 and the result is a
        // half turn about X. That axis is only right when the start direction is perpendicular to
        // X, as Y is.
        Vector3 axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        if (axis.LengthSquared() < 1e-8f)
            return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Rounding can push the dot slightly past 1 or -1, where Acos returns NaN, hence the
        // clamp.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    /// <summary>The physical part a rig part rides on: its own, or that of its nearest ancestor with one.</summary>
    private static int Carrier(FigureRig rig, int r)
    {
        // Climbs from the part itself to the root, whose parent index is negative. A part two
        // levels below the right arm fails twice, then matches the arm and returns 3.
        for (int at = r; at >= 0; at = rig.Parts[at].Parent)
        {
            for (int i = 0; i < Shapes.Length; i++)
            {
                if (Shapes[i].Rig == rig.Parts[at].Name)
                    return i;
            }
        }
        // Reached when neither the part nor an ancestor is named in Shapes; such a part rides on
        // the torso.
        return 0;
    }

    /// <summary>
    /// A single burst at time 0, with room to spare under the particle limit. A drop thrown
    /// straight up at 5.5 slows at 16 per second and turns after about 0.34, just inside the
    /// shortest lifetime, so drops are seen to fall.
    /// </summary>
    private static readonly ParticleSettings Drops = new()
    {
        MaxParticles = 40,
        Duration = 0.1f,
        Bursts = [new ParticleBurst(0f, 30)],
        LifetimeMin = 0.35f,
        LifetimeMax = 0.7f,
        SpeedMin = 2.5f,
        SpeedMax = 5.5f,
        SizeMin = 0.08f,
        SizeMax = 0.18f,
        ConeAngle = 60f,
        ShapeRadius = 0.2f,
        Gravity = new Vector3(0f, -16f, 0f),
        StartColor = new Color(0.7f, 0.05f, 0.1f, 1f),
    };

    /// <summary>
    /// Gravity is weak against these speeds: a spark going straight up at 7 would climb for over a
    /// second but lives 0.6 at most, so fast ones vanish still rising. The 180 cone sends them out
    /// far more widely than the blood.
    /// </summary>
    private static readonly ParticleSettings Sparks = new()
    {
        MaxParticles = 40,
        Duration = 0.1f,
        Bursts = [new ParticleBurst(0f, 34)],
        LifetimeMin = 0.3f,
        LifetimeMax = 0.6f,
        SpeedMin = 3f,
        SpeedMax = 7f,
        SizeMin = 0.06f,
        SizeMax = 0.14f,
        ConeAngle = 180f,
        Gravity = new Vector3(0f, -6f, 0f),
        StartColor = new Color(1f, 0.95f, 0.5f, 1f),
    };
}
