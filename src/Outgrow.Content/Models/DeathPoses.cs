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
    public enum Kind
    {
        Ragdoll,
        Slap,
        Lightning,
        Blown,
    }

    private readonly FigureModels figures;
    private readonly Mesh poolMesh;
    private readonly Material poolMaterial = new("bloodPool", Color.White) { Unlit = true };

    public DeathPoses(FigureModels figures)
    {
        this.figures = figures;
        poolMesh = new Mesh("blood.pool");
        var b = new MeshBuilder(poolMesh) { Color = Color32.White };
        // A blot rather than a disc: a few overlapping rounds.
        b.Disc(Vector3.Zero, 0.45f, 20);
        b.Disc(new Vector3(0.3f, 0.004f, 0.12f), 0.22f, 14);
        b.Disc(new Vector3(-0.22f, 0.004f, -0.26f), 0.18f, 14);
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
        FigureRig rig = figures.Rig(0);
        Span<Matrix4x4> rest = stackalloc Matrix4x4[rig.Parts.Count];
        rig.ComputeWorld(Matrix4x4.Identity, [], rest);
        var root = new GameObject(world, "DiePoser" + kind, parent);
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
            Matrix4x4.Decompose(partRest, out _, out Quaternion partRotation, out Vector3 partPosition);
            // The body centre sits above the hip and the head's above the neck; limbs hang down from their joint.
            Vector3 centre = Vector3.Transform(new Vector3(0f, layout.Drop, 0f), partRest);
            var go = new GameObject(world, layout.Rig, root.Transform) { Layer = Layers.Ragdoll };
            go.Transform.SetLocalPositionAndRotation(centre, partRotation);
            ColliderComponent shape = layout.Height > 0f
                ? go.AddComponent(new CapsuleColliderComponent(layout.Radius, layout.Height))
                : go.AddComponent(new SphereColliderComponent(layout.Radius));
            var body = go.AddComponent(new RigidBodyComponent { Mass = layout.Mass });
            partObjects[i] = go.Transform;
            Matrix4x4 toPart = Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(partRotation) * Matrix4x4.CreateTranslation(centre), out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
            // Every rig part whose nearest physical ancestor is this one rides on it: eyes on the head, mounts on hands.
            for (int r = 0; r < rig.Parts.Count; r++)
            {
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
                    matchers.Add(new SkinMaterialMatcher { renderer = renderer, textureId = r });
                }
                else if (rp.Name == FigureRig.HeadMount)
                {
                    var mount = new GameObject(world, "HatMount", go.Transform);
                    mount.Transform.SetLocalPositionAndRotation(lp, lr);
                    heldHat = new GameObject(world, "Hat", mount.Transform).AddComponent(new MeshRenderer());
                }
                else if (rp.Name == FigureRig.HandMount && layout.Rig == FigureRig.ArmR)
                {
                    var hand = new GameObject(world, "HeldWeapon", go.Transform);
                    hand.Transform.SetLocalPositionAndRotation(lp, lr);
                    held = hand.AddComponent(new MeshRenderer());
                }
            }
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
        ParticleEmitter drops = splash.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(kind == Kind.Lightning ? Sparks : Drops, world.CosmeticRandom.Next()) });
        BloodController blood = bloodObject.AddComponent(new BloodController { blood = kind == Kind.Lightning ? null : poolRenderer, bloodSplashFX = drops });
        pool.Transform.LocalScale = Vector3.Zero;

        poser.parts = parts;
        poser.heldWeapon = held;
        poser.heldHat = heldHat;
        poser.skinCharacterControllers = [skin];
        poser.bloodControllers = [blood];
        poser.isFaceTowardsKiller = kind == Kind.Slap;
        float push = kind == Kind.Slap ? 11f : 7f;
        poser.hitInfos =
        [
            new RagdollHitInfo { collider = parts[0], force = push, torque = 2f, upwardsModifier = 1f },
            new RagdollHitInfo { collider = parts[1], force = push * 0.6f, torque = 1f, upwardsModifier = 1f },
        ];
        if (poser is Outgrow.Game.Characters.DiePosers.RagdollDiePoser blown)
        {
            blown.hitInfos = [];
            blown.hitColliders =
            [
                new Outgrow.Game.Characters.DiePosers.HitCollider { collider = parts[0], hitForce = 6.5f, hitBend = new Vector3(0f, 0.8f, 0f) },
                new Outgrow.Game.Characters.DiePosers.HitCollider { collider = parts[1], hitForce = 4f, hitBend = new Vector3(0f, 1f, 0f) },
            ];
        }
        if (poser is LightingDiePoser lightning)
        {
            lightning.charredRenderers = [.. renderers];
            lightning.objFx = splash;
        }
        root.AddComponent(poser);
        return root;
    });

    /// <summary>The physical part a rig part rides on: its own, or that of its nearest ancestor with one.</summary>
    private static int Carrier(FigureRig rig, int r)
    {
        for (int at = r; at >= 0; at = rig.Parts[at].Parent)
        {
            for (int i = 0; i < Shapes.Length; i++)
            {
                if (Shapes[i].Rig == rig.Parts[at].Name)
                    return i;
            }
        }
        return 0;
    }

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
