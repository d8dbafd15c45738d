using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Tweens;
using Outgrow.Game.UI;

namespace Outgrow.Game.Characters;

/// <summary>One push of a rag doll's hit: at the part, from the point of it nearest the killer.</summary>
public sealed class RagdollHitInfo
{
    public RagdollPart? collider;
    public float force = 6f;
    public float torque = 2f;
    public float upwardsModifier = 1f;
}

/// <summary>
/// One jointed body part of a rag doll: its rest place under the pose's root (at size 1), its shape, and the joint
/// to its parent part, as authored.
/// </summary>
public sealed class RagdollPart
{
    public RigidBodyComponent? body;
    public ColliderComponent? shape;
    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.Identity;

    /// <summary>Authored shape size at size 1: a sphere's radius, or a capsule's radius and height.</summary>
    public float radius = 0.2f;
    public float height;

    /// <summary>Index of the part this one hangs from; -1 for the root part.</summary>
    public int parent = -1;

    /// <summary>Where the joint to the parent sits and the twist axis, under the pose's root at size 1.</summary>
    public Vector3 jointAnchor;
    public Vector3 twistAxis = Vector3.UnitY;
    public float swingLimit = 1.2f;
}

/// <summary>
/// A rag doll pose: the victim's body as jointed parts on the engine's physics, pushed away from the killer at the
/// moment of death. Parts live on the rag doll layer, which figures neither collide with nor are stopped by,
/// so a fallen body never changes a level's outcome. Parts, joints and pose are reused for the next death.
/// </summary>
public class RagdollDiePoser : DiePoser, IFixedUpdatable
{
    public RagdollPart[] parts = [];

    /// <summary>Seconds the body falls on the physics; then it lies still and costs the step nothing.</summary>
    public float settleTime = 1.2f;

    /// <summary>
    /// A body whose every part moves and turns slower than these for <see cref="restTime"/> has come to rest and
    /// freezes then, before <see cref="settleTime"/>. Held that long, the rule cannot fire in flight: gravity alone
    /// changes a speed by more within the time.
    /// </summary>
    public float restSpeed = 0.25f;
    public float restSpin = 1.5f;
    public float restTime = 0.1f;

    /// <summary>
    /// Drag every part takes once the torso or head lies on the floor: a body down slides and rolls to a stop in a
    /// few tenths of a second rather than tumbling on until it is frozen mid-slide.
    /// </summary>
    public float floorDrag = 6f;
    public float floorAngularDrag = 12f;

    private float settleLeft = -1f;
    private float restHeld;
    private bool down;
    private float floorY;
    private float airDrag, airAngularDrag = -1f;

    /// <summary>The body still falls on the physics.</summary>
    public bool IsFalling => settleLeft > 0f;
    public RagdollHitInfo[] hitInfos = [];

    /// <summary>Shows the victim's held model.</summary>
    public MeshRenderer? heldWeapon;

    /// <summary>Shows the victim's hat: its mesh is copied, so a death makes no new hat object.</summary>
    public MeshRenderer? heldHat;

    private readonly List<BallJoint> joints = [];

    public IReadOnlyList<Joint> Joints => joints;

    protected override void OnDressed(Character victim)
    {
        Copy(heldWeapon, victim.skinCharater?.Weapon?.GetComponent<MeshRenderer>());
        Copy(heldHat, victim.skinCharater?.MeshHat);
    }

    private static void Copy(MeshRenderer? target, MeshRenderer? source)
    {
        if (target is null)
            return;
        target.Mesh = source?.Mesh;
        target.Materials = source?.Materials ?? [];
        if (source is not null)
            target.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        target.GameObject.SetActive(source is not null);
    }

    public override void Initialize(Character? killer, Character decedent)
    {
        if (!Falls)
        {
            Settle();
            return;
        }
        Assemble();
        Vector3 from = killer?.Transform.Position ?? (Transform.Position + Transform.Forward);
        foreach (RagdollHitInfo hit in hitInfos)
        {
            if (hit.collider?.body?.Body is not { } body)
                continue;
            Vector3 point = hit.collider.shape!.Collider.ClosestPoint(from);
            // A blast of radius 0: full strength whatever the distance, away from the point nearest the killer and
            // lifted by the upward modifier (the engine's explosion treats radius 0 as no reach at all).
            Vector3 dir = body.Position - (point - (Vector3.UnitY * hit.upwardsModifier));
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY;
            body.AddForceAtPosition(dir * hit.force, point, ForceMode.VelocityChange);
            body.AddTorque(new Vector3(hit.torque), ForceMode.VelocityChange);
        }
    }

    /// <summary>
    /// Whether the body is thrown at all. Fallen bodies touch no figure, trigger or pick-up, so in a world nothing
    /// draws (headless runs) a fall changes nothing but costs the physics of every part: the pose lies still instead.
    /// </summary>
    protected bool Falls => WorldPresentation.Of(World).RunsLooksPhysics;

    /// <summary>
    /// Puts every part at its rest place for the pose's placement and size, still, and joins them: the joints of the
    /// last fall are put back, fixed anew for this pose's size and place, so a fall makes no new joint.
    /// </summary>
    protected void Assemble()
    {
        PhysicsWorld physics = PhysicsScene.Of(World).Physics;
        // Fallen bodies meet the floor, walls and each other only: no figure, trigger, pick-up or prop debris ever
        // sees them. Their own layer: the debris's rules (pieces pass through one another) stay as props set them.
        for (int layer = 0; layer < Layers.Count; layer++)
            physics.SetLayerCollision(Layers.Ragdoll, layer, layer is Layers.Default or Layers.Ragdoll);
        RemoveJoints(physics);
        float s = Transform.LocalScale.X;
        Matrix4x4 root = Transform.LocalToWorldMatrix;
        Quaternion turn = Transform.Rotation;
        foreach (RagdollPart part in parts)
        {
            if (part.body?.Body is not { } body || part.shape is null)
                continue;
            Resize(part.shape.Collider, part, s);
            body.Position = Vector3.Transform(part.restPosition, root);
            body.Rotation = turn * part.restRotation;
            part.shape.Collider.Enabled = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            part.body.Transform.SetPositionAndRotation(body.Position, body.Rotation);
        }
        Join(physics, root);
        settleLeft = settleTime;
        restHeld = 0f;
        floorY = Transform.Position.Y;
        SetDown(false);
    }

    /// <summary>Joins the parts as they stand, putting the kept joints back, fixed anew for <paramref name="root"/>.</summary>
    private void Join(PhysicsWorld physics, Matrix4x4 root)
    {
        int made = 0;
        foreach (RagdollPart part in parts)
        {
            if (part.parent < 0 || part.body?.Body is not { } body || parts[part.parent].body?.Body is not { } parentBody)
                continue;
            Vector3 anchor = Vector3.Transform(part.jointAnchor, root);
            Vector3 axis = Vector3.TransformNormal(part.twistAxis, root);
            if (made < joints.Count && joints[made].BodyA == parentBody && joints[made].BodyB == body)
            {
                joints[made].Reanchor(anchor, axis);
                physics.Add(joints[made]);
            }
            else
            {
                BallJoint joint = physics.AddBallJoint(parentBody, body, anchor, axis);
                if (made < joints.Count)
                    joints[made] = joint;
                else
                    joints.Add(joint);
            }
            joints[made].SwingLimit = part.swingLimit;
            made++;
        }
        if (joints.Count > made)
            joints.RemoveRange(made, joints.Count - made);
    }

    public void OnFixedUpdate()
    {
        if (settleLeft <= 0f)
            return;
        float dt = World.Time.FixedDeltaTime;
        settleLeft -= dt;
        if (!down && OnFloor())
            SetDown(true);
        restHeld = AtRest() ? restHeld + dt : 0f;
        if (settleLeft <= 0f || restHeld >= restTime)
            Settle();
    }

    /// <summary>The torso or the head (the first two parts, as poses are built) touches the floor the figure stood on.</summary>
    private bool OnFloor()
    {
        float reach = floorY + (0.03f * Transform.LocalScale.X);
        for (int i = 0; i < parts.Length && i < 2; i++)
        {
            if (parts[i].shape is { } shape && shape.Collider.Bounds.Min.Y <= reach)
                return true;
        }
        return false;
    }

    private void SetDown(bool value)
    {
        down = value;
        foreach (RagdollPart part in parts)
        {
            if (part.body?.Body is not { } body)
                continue;
            if (airAngularDrag < 0f)
                (airDrag, airAngularDrag) = (body.LinearDrag, body.AngularDrag);
            body.LinearDrag = value ? floorDrag : airDrag;
            body.AngularDrag = value ? floorAngularDrag : airAngularDrag;
        }
    }

    /// <summary>Every part is asleep or slower than the rest speeds.</summary>
    private bool AtRest()
    {
        float speed = restSpeed * restSpeed, spin = restSpin * restSpin;
        foreach (RagdollPart part in parts)
        {
            if (part.body?.Body is not { IsSleeping: false } body)
                continue;
            if (body.Velocity.LengthSquared() > speed || body.AngularVelocity.LengthSquared() > spin)
                return false;
        }
        return true;
    }

    /// <summary>Stops the fall where it lies: bodies asleep, shapes out of the world, joints gone.</summary>
    public void Settle()
    {
        settleLeft = -1f;
        RemoveJoints(PhysicsScene.Of(World).Physics);
        // Shapes out first: taking one out wakes what lies around it, the other parts included.
        foreach (RagdollPart part in parts)
        {
            if (part.shape is not null)
                part.shape.Collider.Enabled = false;
        }
        foreach (RagdollPart part in parts)
            part.body?.Body?.Sleep();
    }

    private static void Resize(Collider collider, RagdollPart part, float s)
    {
        switch (collider)
        {
            case SphereCollider sphere:
                sphere.Radius = part.radius * s;
                break;
            case CapsuleCollider capsule:
                capsule.Radius = part.radius * s;
                capsule.Height = part.height * s;
                break;
        }
    }

    /// <summary>Takes the joints out of the world; they are kept for the next fall at the same size.</summary>
    private void RemoveJoints(PhysicsWorld physics)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i].World is not null)
                physics.Remove(joints[i]);
        }
    }

    protected override void OnPutAway()
    {
        base.OnPutAway();
        // The first time, while the pose is built ahead of play: its joints are made now, not at its first death.
        if (joints.Count == 0 && World is not null)
            Join(PhysicsScene.Of(World).Physics, Transform.LocalToWorldMatrix);
        Settle();
    }
}

/// <summary>A rag doll slapped away, with the slap heard from where it lands.</summary>
public class SlapDiePoser : RagdollDiePoser
{
    private Engine.Audio.AudioSource? source;

    // Boxed once: the sound table is keyed by enum values.

    // The pose is built while a level loads; its sound source with it, not at its first death in play.
    protected override void Awake()
    {
        base.Awake();
        Source();
    }

    public override void Initialize(Character? killer, Character decedent)
    {
        base.Initialize(killer, decedent);
        if (SoundManager.Instance is { } sound)
            sound.PlayFxSound(SoundId.Of(Core.Role.Brawler), Source());
    }

    private Engine.Audio.AudioSource Source()
    {
        if (source is null || source.IsDestroyed)
            source = GetComponent<Engine.Audio.AudioSource>() ?? GameObject.AddComponent(new Engine.Audio.AudioSource { SpatialBlend = 1f });
        return source;
    }
}

/// <summary>
/// A rag doll struck by lightning: a bolt flickers down onto it, the body is charred dark and jolted up where it
/// stood, sparks fly, a burnt mark stays on the floor, and the strike crackles from where it landed.
/// </summary>
public class LightingDiePoser : RagdollDiePoser, IUpdatable
{
    /// <summary>Seconds the bolt flickers; it shows in three flashes with gaps between.</summary>
    public const float BoltTime = 0.45f;

    private static readonly Color Charred = new(0.22f, 0.2f, 0.24f);

    /// <summary>The sparks, replayed at the strike.</summary>
    public GameObject? objFx;

    /// <summary>The bolt from the sky down to the body.</summary>
    public GameObject? bolt;

    /// <summary>The burnt mark on the floor under the body.</summary>
    public GameObject? scorch;

    /// <summary>The body's renderers, darkened.</summary>
    public MeshRenderer[] charredRenderers = [];

    private float boltClock = -1f;

    // Boxed once: the sound table is keyed by enum values.

    /// <summary>Whether the bolt shows now.</summary>
    public bool BoltShown => bolt is { ActiveSelf: true };

    // The pose is built while a level loads: the body's tint blocks and the crackle's source with it, not at the
    // first strike of play.
    protected override void Awake()
    {
        base.Awake();
        foreach (MeshRenderer r in charredRenderers)
            r.GetOrCreatePropertyBlock();
        Source();
    }

    private Engine.Audio.AudioSource Source() =>
        GetComponent<Engine.Audio.AudioSource>() ?? GameObject.AddComponent(new Engine.Audio.AudioSource { SpatialBlend = 1f });

    protected override void InitializeLightning(Character victim)
    {
        foreach (MeshRenderer r in charredRenderers)
            r.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Charred);
        if (Falls)
        {
            Assemble();
            foreach (RagdollHitInfo hit in hitInfos)
            {
                if (hit.collider?.body?.Body is { } body)
                    body.AddForce(new Vector3(0f, hit.force, 0f), ForceMode.VelocityChange);
            }
        }
        else
        {
            Settle();
        }
        if (objFx is not null)
        {
            objFx.SetActive(false);
            objFx.SetActive(true);
        }
        scorch?.SetActive(true);
        boltClock = 0f;
        bolt?.SetActive(true);
        // The thunder is the power-up's; each struck body crackles from where it lies.
        if (SoundManager.Instance is { } sound)
            sound.PlayFxSound(SoundId.Of(Other.LightningScorch), Source());
    }

    public void OnUpdate()
    {
        if (boltClock < 0f)
            return;
        boltClock += World.Time.DeltaTime;
        bool on = boltClock < BoltTime && IsFlash(boltClock);
        if (bolt is not null && bolt.ActiveSelf != on)
            bolt.SetActive(on);
        if (boltClock >= BoltTime)
            boltClock = -1f;
    }

    /// <summary>Three flashes: 0–0.1 s, 0.16–0.26 s and 0.32–0.45 s.</summary>
    public static bool IsFlash(float t) => t < 0.1f || (t >= 0.16f && t < 0.26f) || (t >= 0.32f && t < BoltTime);

    protected override void OnPutAway()
    {
        base.OnPutAway();
        boltClock = -1f;
        bolt?.SetActive(false);
        scorch?.SetActive(false);
    }
}

/// <summary>
/// Blood where a figure fell: a burst of drops, then a pool that spreads on the floor below and fades after a while.
/// Runs on its own clock (no tweens), so a death makes no new objects.
/// </summary>
public sealed class BloodController : Component, IUpdatable
{
    public Character? character;

    /// <summary>The pool: a flat blot laid on the floor.</summary>
    public MeshRenderer? blood;

    public ParticleEmitter? bloodSplashFX;

    public float delayBloodPourTime = 0.3f;

    /// <summary>Seconds the pool stays before it fades away.</summary>
    public float stayTime = 6f;

    public const float GrowDelay = 0.38f;
    public const float GrowTime = 1.5f;
    public const float FadeTime = 1.5f;

    private static readonly Color PoolColor = new(0.62f, 0.04f, 0.08f, 0.92f);
    private static readonly Vector3 PoolSize = new(1.5f, 1f, 1.5f);

    // Seconds since the splash; negative while idle. The pool is poured once the delay has passed.
    private float time = -1f;
    private bool poured;

    /// <summary>The pool lies on the floor now.</summary>
    public bool IsPoured => poured;

    // The pool's tint block is made with the pose, while a level loads, rather than at its first splash.
    protected override void Awake() => blood?.GetOrCreatePropertyBlock();

    public void SplashBlood()
    {
        Stop();
        if (blood is not null)
        {
            blood.Transform.LocalScale = Vector3.Zero;
            blood.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, PoolColor);
            time = 0f;
        }
        if (bloodSplashFX?.Effect is { } fx)
        {
            fx.Reseed(World.CosmeticRandom.Next());
            fx.Stop(clear: true);
            fx.Play();
        }
    }

    public void OnUpdate()
    {
        if (time < 0f || blood is null)
            return;
        time += World.Time.DeltaTime;
        if (!poured)
        {
            if (time >= delayBloodPourTime)
                Pour();
            return;
        }
        float t = time - delayBloodPourTime - GrowDelay;
        if (t < 0f)
            return;
        if (t <= GrowTime)
        {
            blood.Transform.LocalScale = PoolSize * Easing.Evaluate(Ease.InOutCubic, t / GrowTime);
            return;
        }
        float fade = (t - GrowTime - stayTime) / FadeTime;
        if (fade <= 0f)
        {
            blood.Transform.LocalScale = PoolSize;
            return;
        }
        blood.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, PoolColor.WithAlpha(PoolColor.A * MathF.Max(0f, 1f - fade)));
        if (fade >= 1f)
            Stop();
    }

    private void Pour()
    {
        Transform pool = blood!.Transform;
        Vector3 from = pool.Position + new Vector3(0f, 0.5f, 0f);
        if (!PhysicsScene.Of(World).Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, 10f, Layers.Mask(Layers.Default)))
        {
            Engine.Diagnostics.DebugLog.LogError("no");
            time = -1f;
            return;
        }
        pool.SetPositionAndRotation(hit.Point + new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        poured = true;
    }

    public void Stop()
    {
        time = -1f;
        poured = false;
        if (blood is not null)
            blood.Transform.LocalScale = Vector3.Zero;
        bloodSplashFX?.Effect?.Stop(clear: true);
    }
}
