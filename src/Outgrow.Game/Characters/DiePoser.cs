using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Characters;

/// <summary>
/// What stays where a figure died. A role's authored pose template (a rag doll) is used when there is one, dressed
/// in the victim's skin, hat and weapon; otherwise a copy of the victim's body in its own colours topples over,
/// with a burst of particles in its colour. It goes when the victim is renewed or revived, and the level clears
/// every one at clean-up. Both kinds are kept and reused: a level sees dozens of deaths.
/// </summary>
public class DiePoser : Component
{
    /// <summary>The figures of the pose to dress like the victim.</summary>
    public SkinCharaterController[] skinCharacterControllers = [];

    public BloodController[] bloodControllers = [];

    /// <summary>The pose turns to face the killer.</summary>
    public bool isFaceTowardsKiller;

    /// <summary>The pose's animator, played at its "Die" state when it appears; optional.</summary>
    public Outgrow.Engine.Animation.Animator? animator;

    private Template? source;

    private static readonly ParticleSettings Burst = new()
    {
        MaxParticles = 40,
        Duration = 0.1f,
        Bursts = [new ParticleBurst(0f, 36)],
        LifetimeMin = 0.45f,
        LifetimeMax = 0.8f,
        SpeedMin = 3f,
        SpeedMax = 6.5f,
        SizeMin = 0.12f,
        SizeMax = 0.26f,
        ConeAngle = 70f,
        ShapeRadius = 0.3f,
        Gravity = new Vector3(0f, -14f, 0f),
        Drag = 1.2f,
        SizeOverLife = new FloatCurve((0f, 1f), (1f, 0.2f)),
    };

    private static readonly Color Charred = new(0.22f, 0.2f, 0.24f);

    private Character? victim;

    /// <summary>The victim; the name the authored content knows it by.</summary>
    public Character? decendent => victim;
    private Action? renewHandler;

    // The fallen copy's tip onto its back, handed back to the tween manager at each death rather than made anew.
    private Tween? fallTween;

    // A fallen copy built here (not from an authored template) is kept when it goes and reused for the next death:
    // a level sees dozens of deaths, and each copy is a body's worth of objects.
    private bool pooled;
    private GameObject? body;
    private readonly List<MeshRenderer> parts = [];
    private ParticleEmitter? burst;

    public Character? Victim => victim;

    // Made with the pose (poses are built while a level loads), not at its first death.
    protected override void Awake() => renewHandler = Remove;

    /// <summary>Every pose now standing in the world.</summary>
    public static IReadOnlyList<DiePoser> All(World world) => Registry(world);

    /// <summary>Poses shown since the world began, and pose objects made for them (the rest were reused).</summary>
    public static (long Shown, int Made) Totals(World world) =>
        world.GetService<PoserList>() is { } list ? (list.Shown, list.Made) : (0, 0);

    /// <summary>Fallen copies put away for reuse.</summary>
    public static int IdleCount(World world) => world.GetService<PoserList>()?.Idle.Count ?? 0;

    public static DiePoser SpawnDiePoser(Character? killer, Character victim)
    {
        Template? authored = victim.IsDoll ? killer?.DataRole?.diePoserDoll : killer?.DataRole?.diePoser;
        authored ??= StoreOf(victim.World)?.DefaultDiePoser;
        return Spawn(victim, killer, authored, charred: false);
    }

    public static DiePoser SpawnDiePoserLighting(Character victim) =>
        Spawn(victim, null, StoreOf(victim.World)?.DiePoserLighting, charred: true);

    private static PrefabStorage? StoreOf(World world) =>
        PrefabStorage.Instance is { IsDestroyed: false } store && store.World == world ? store : null;

    /// <summary>Pushes the pose as it appears; rag dolls fall away from the killer. The base does nothing.</summary>
    public virtual void Initialize(Character? killer, Character decedent) { }

    /// <summary>Removes every pose of the world (the level's clean-up).</summary>
    public static void DestroyAll(World world)
    {
        List<DiePoser> list = Registry(world);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].IsDestroyed)
                list[i].Remove();
        }
        list.Clear();
    }

    private static DiePoser Spawn(Character victim, Character? killer, Template? authored, bool charred)
    {
        World world = victim.World;
        Transform? parent = LevelManager.Of(world)?.Transform.Root;
        Transform from = victim.Transform;
        DiePoser poser;
        if (authored is not null)
        {
            poser = TakeIdle(world, authored) ?? NewFromTemplate(world, authored);
            poser.Transform.SetParent(parent, false);
            Quaternion facing = from.Rotation;
            // Facing the killer: looking back along the killer's own facing.
            if (poser.isFaceTowardsKiller && killer is not null)
            {
                Vector3 back = -killer.Transform.Forward;
                back.Y = 0f;
                if (back.LengthSquared() > 1e-6f)
                    facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(back.X, back.Z));
            }
            poser.Transform.SetPositionAndRotation(from.Position, facing);
            poser.Transform.LocalScale = new Vector3(MathF.Max(victim.ScaleRatio, 0.05f));
            poser.Dress(victim);
            poser.GameObject.SetActive(true);
            poser.animator?.Play(nameof(CharacterAction.Die));
            poser.Init(victim);
            if (!charred)
                poser.Initialize(killer, victim);
            else
                poser.InitializeLightning(victim);
            world.Time.TimeScale = 1f;
            return poser;
        }
        else
        {
            poser = TakeIdle(world) ?? NewFallenCopy(world);
            poser.Transform.SetParent(parent, false);
            poser.Transform.SetPositionAndRotation(from.Position, from.Rotation);
            poser.Transform.LocalScale = Vector3.One;
            poser.GameObject.SetActive(true);
            poser.CopyBody(victim, charred);
        }
        poser.Init(victim);
        return poser;
    }

    /// <summary>
    /// Builds fallen copies ahead, while a level loads, so that up to <paramref name="count"/> deaths during play
    /// make no new objects; each copy gets <paramref name="partsEach"/> part slots.
    /// </summary>
    public static void Prewarm(World world, int count, int partsEach)
    {
        PoserList pools = Pools(world);
        Transform holder = PrefabStorage.HolderOf(world);
        for (int made = pools.Idle.Count + pools.Items.Count; made < count; made++)
        {
            DiePoser poser = NewFallenCopy(world);
            for (int i = 0; i < partsEach; i++)
            {
                MeshRenderer part = new GameObject(world, "Part", poser.body!.Transform).AddComponent(new MeshRenderer());
                part.GameObject.SetActive(false);
                poser.parts.Add(part);
            }
            poser.GameObject.SetActive(false);
            poser.Transform.SetParent(holder, false);
            pools.Idle.Push(poser);
        }
    }

    /// <summary>
    /// Makes room in the physics for a pose of every figure shown at once, each as many bodies and colliders as the
    /// largest pose made ahead: a pose's parts join the physics when it is shown, and the lists they join must not
    /// grow in play.
    /// </summary>
    public static void ReservePhysics(World world, int figures)
    {
        PoserList pools = Pools(world);
        int bodies = 0;
        int shapes = 0;
        var foundBodies = new List<RigidBodyComponent>();
        var foundShapes = new List<ColliderComponent>();
        foreach (Stack<DiePoser> idle in pools.Templates.Values)
        {
            foreach (DiePoser poser in idle)
            {
                poser.GameObject.GetComponentsInChildren(foundBodies, includeInactive: true);
                poser.GameObject.GetComponentsInChildren(foundShapes, includeInactive: true);
                bodies = Math.Max(bodies, foundBodies.Count);
                shapes = Math.Max(shapes, foundShapes.Count);
            }
        }
        if (bodies > 0 || shapes > 0)
            PhysicsScene.Of(world).Reserve(figures * bodies, figures * shapes);
    }

    private static DiePoser NewFromTemplate(World world, Template template)
    {
        Pools(world).Made++;
        GameObject root = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, PrefabStorage.HolderOf(world));
        DiePoser poser = root.GetComponent<DiePoser>() ?? root.AddComponent(new DiePoser());
        poser.source = template;
        // Made active once, so its bodies exist before play; then stilled and put away.
        poser.OnPutAway();
        root.SetActive(false);
        return poser;
    }

    /// <summary>Builds poses of a template ahead, while a level loads, so deaths during play make none.</summary>
    public static void Prewarm(World world, Template template, int count)
    {
        PoserList pools = Pools(world);
        if (!pools.Templates.TryGetValue(template, out Stack<DiePoser>? idle))
            pools.Templates[template] = idle = new Stack<DiePoser>();
        int standing = 0;
        foreach (DiePoser p in pools.Items)
        {
            if (p.source == template)
                standing++;
        }
        for (int made = idle.Count + standing; made < count; made++)
            idle.Push(NewFromTemplate(world, template));
    }

    private static DiePoser? TakeIdle(World world, Template template)
    {
        if (!Pools(world).Templates.TryGetValue(template, out Stack<DiePoser>? idle))
            return null;
        while (idle.Count > 0)
        {
            DiePoser poser = idle.Pop();
            if (!poser.IsDestroyed)
                return poser;
        }
        return null;
    }

    /// <summary>The pose wears the victim's skin, hat and weapon, and bleeds.</summary>
    private void Dress(Character victim)
    {
        if (victim.skinCharater is { } look)
        {
            foreach (SkinCharaterController skin in skinCharacterControllers)
            {
                skin.character = victim;
                skin.CopyFrom(look);
            }
        }
        OnDressed(victim);
        foreach (BloodController blood in bloodControllers)
        {
            blood.character = victim;
            blood.SplashBlood();
        }
    }

    /// <summary>A derived pose copies what else it shows of the victim (its held weapon).</summary>
    protected virtual void OnDressed(Character victim) { }

    /// <summary>A pose struck by lightning: dressed and placed, then charred and pushed by its own kind.</summary>
    protected virtual void InitializeLightning(Character victim) { }

    private static DiePoser? TakeIdle(World world)
    {
        Stack<DiePoser> idle = Pools(world).Idle;
        while (idle.Count > 0)
        {
            DiePoser poser = idle.Pop();
            if (!poser.IsDestroyed)
                return poser;
        }
        return null;
    }

    private static DiePoser NewFallenCopy(World world)
    {
        Pools(world).Made++;
        var root = new GameObject(world, "DiePoser", null);
        DiePoser poser = root.AddComponent(new DiePoser { pooled = true });
        poser.body = new GameObject(world, "Body", root.Transform);
        var burstObject = new GameObject(world, "Burst", root.Transform);
        poser.burst = burstObject.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(Burst, 0) });
        return poser;
    }

    private void Init(Character target)
    {
        Pools(World).Shown++;
        victim = target;
        renewHandler ??= Remove;
        target.OnRenew += renewHandler;
        Registry(World).Add(this);
    }

    /// <summary>Takes the pose away and keeps it for the next death.</summary>
    private void Remove()
    {
        Unhook();
        if (source is not null)
        {
            OnPutAway();
            GameObject.SetActive(false);
            Transform.SetParent(PrefabStorage.HolderOf(World), false);
            Stack<DiePoser>? idle = Pools(World).Templates.GetValueOrDefault(source);
            if (idle is null)
                Pools(World).Templates[source] = idle = new Stack<DiePoser>();
            idle.Push(this);
            return;
        }
        if (!pooled)
        {
            World.Destroy(GameObject);
            return;
        }
        World.Tweens.Kill(Transform);
        burst?.Effect?.Stop(clear: true);
        GameObject.SetActive(false);
        // Kept with the other pooled objects in the main scene, so unloading the level does not take it along.
        Transform.SetParent(PrefabStorage.HolderOf(World), false);
        Pools(World).Idle.Push(this);
    }

    private void Unhook()
    {
        if (victim is not null && renewHandler is not null)
            victim.OnRenew -= renewHandler;
        victim = null;
        Registry(World).Remove(this);
    }

    protected override void OnDestroy() => Unhook();

    /// <summary>Stops what the pose still runs (bodies, blood) before it is put away.</summary>
    protected virtual void OnPutAway()
    {
        foreach (BloodController blood in bloodControllers)
            blood.Stop();
    }

    /// <summary>Copies the body's parts where they stood, then tips the copy onto its back with a bounce.</summary>
    private void CopyBody(Character victim, bool charred)
    {
        World world = victim.World;
        int used = 0;
        if (victim.aliveCharacter is { } alive && body is not null)
        {
            List<MeshRenderer> renderers = Pools(world).Scratch;
            renderers.Clear();
            alive.GetComponentsInChildren(renderers, includeInactive: true);
            Matrix4x4 toRoot = victim.Transform.WorldToLocalMatrix;
            foreach (MeshRenderer r in renderers)
            {
                if (r.Mesh is null || !r.GameObject.ActiveSelf)
                    continue;
                Matrix4x4 local = r.Transform.LocalToWorldMatrix * toRoot;
                if (!Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 position))
                    continue;
                if (used == parts.Count)
                    parts.Add(new GameObject(world, "Part", body.Transform).AddComponent(new MeshRenderer()));
                MeshRenderer copy = parts[used++];
                copy.GameObject.SetActive(true);
                copy.Transform.SetLocalPositionAndRotation(position, rotation);
                copy.Transform.LocalScale = scale;
                copy.Mesh = r.Mesh;
                copy.Materials = r.Materials;
                copy.Pass = r.Pass;
                copy.ShadowRadius = r.ShadowRadius;
                if (charred)
                    copy.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Charred);
                else
                    copy.PropertyBlock = null;
            }
            renderers.Clear();
        }
        for (int i = used; i < parts.Count; i++)
            parts[i].GameObject.SetActive(false);

        // Falls backwards about the feet, overshooting a little as it lands.
        float yaw = victim.Transform.EulerAngles.Y;
        fallTween = world.Tweens.Rotate(Transform, new Vector3(-88f, yaw, 0f), 0.45f, fallTween).SetEase(Ease.OutBounce);

        if (burst?.Effect is { } effect)
        {
            burst.Transform.LocalPosition = new Vector3(0f, 0.6f * MathF.Max(0.5f, victim.ScaleRatio), 0f);
            effect.StartColor = victim.skinCharater?.SkinColor ?? Color.White;
            effect.Reseed(world.CosmeticRandom.Next());
            effect.Stop(clear: true);
            effect.Play();
        }
    }

    private static List<DiePoser> Registry(World world) => Pools(world).Items;

    private static PoserList Pools(World world)
    {
        PoserList? list = world.GetService<PoserList>();
        if (list is null)
        {
            list = new PoserList();
            world.SetService(list);
        }
        return list;
    }

    private sealed class PoserList
    {
        public readonly List<DiePoser> Items = [];
        public readonly Stack<DiePoser> Idle = new();
        public readonly Dictionary<Template, Stack<DiePoser>> Templates = [];
        public long Shown;
        public int Made;
        public readonly List<MeshRenderer> Scratch = [];
    }
}
