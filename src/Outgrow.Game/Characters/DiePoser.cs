using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Characters;

/// <summary>
/// What stays where a figure died. A role's authored pose template is used when there is one; otherwise a copy of
/// the victim's body in its own colours topples over, with a burst of particles in its colour. It removes itself
/// when the victim is renewed or revived, and the level removes every one at clean-up.
/// </summary>
public class DiePoser : Component
{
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
    private Action? renewHandler;

    public Character? Victim => victim;

    /// <summary>Every pose now standing in the world.</summary>
    public static IReadOnlyList<DiePoser> All(World world) => Registry(world);

    public static DiePoser SpawnDiePoser(Character? killer, Character victim)
    {
        Template? authored = victim.IsDoll ? killer?.DataRole?.diePoserDoll : killer?.DataRole?.diePoser;
        authored ??= PrefabStorage.Instance is { IsDestroyed: false } store && store.World == victim.World ? store.DefaultDiePoser : null;
        return Spawn(victim, authored, charred: false);
    }

    public static DiePoser SpawnDiePoserLighting(Character victim)
    {
        Template? authored = PrefabStorage.Instance is { IsDestroyed: false } store && store.World == victim.World ? store.DiePoserLighting : null;
        return Spawn(victim, authored, charred: true);
    }

    /// <summary>Removes every pose of the world (the level's clean-up).</summary>
    public static void DestroyAll(World world)
    {
        List<DiePoser> list = Registry(world);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].IsDestroyed)
                world.Destroy(list[i].GameObject);
        }
        list.Clear();
    }

    private static DiePoser Spawn(Character victim, Template? authored, bool charred)
    {
        World world = victim.World;
        Transform? parent = LevelManager.Of(world)?.Transform.Root;
        Transform from = victim.Transform;
        GameObject root;
        if (authored is not null)
        {
            root = world.Instantiate(authored, from.Position, from.Rotation, parent);
        }
        else
        {
            root = new GameObject(world, "DiePoser", parent);
            root.Transform.SetPositionAndRotation(from.Position, from.Rotation);
            BuildFallenCopy(victim, root, charred);
        }
        DiePoser poser = root.GetComponent<DiePoser>() ?? root.AddComponent(new DiePoser());
        poser.Init(victim);
        return poser;
    }

    private void Init(Character target)
    {
        victim = target;
        renewHandler ??= () => World.Destroy(GameObject);
        target.OnRenew += renewHandler;
        Registry(World).Add(this);
    }

    protected override void OnDestroy()
    {
        if (victim is not null && renewHandler is not null)
            victim.OnRenew -= renewHandler;
        Registry(World).Remove(this);
    }

    /// <summary>Copies the body's parts where they stood, then tips the copy onto its back with a bounce.</summary>
    private static void BuildFallenCopy(Character victim, GameObject root, bool charred)
    {
        World world = victim.World;
        var body = new GameObject(world, "Body", root.Transform);
        if (victim.aliveCharacter is { } alive)
        {
            var renderers = new List<MeshRenderer>();
            alive.GetComponentsInChildren(renderers, includeInactive: true);
            Matrix4x4 toRoot = victim.Transform.WorldToLocalMatrix;
            foreach (MeshRenderer r in renderers)
            {
                if (r.Mesh is null || !r.GameObject.ActiveSelf)
                    continue;
                Matrix4x4 local = r.Transform.LocalToWorldMatrix * toRoot;
                if (!Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 position))
                    continue;
                var part = new GameObject(world, r.GameObject.Name, body.Transform);
                part.Transform.SetLocalPositionAndRotation(position, rotation);
                part.Transform.LocalScale = scale;
                var copy = part.AddComponent(new MeshRenderer { Mesh = r.Mesh, Materials = r.Materials, Pass = r.Pass, ShadowRadius = r.ShadowRadius });
                if (charred)
                    copy.GetOrCreatePropertyBlock().SetColor(Material.ColorProperty, Charred);
            }
        }

        // Falls backwards about the feet, overshooting a little as it lands.
        float yaw = victim.Transform.EulerAngles.Y;
        world.Tweens.Rotate(root.Transform, new Vector3(-88f, yaw, 0f), 0.45f).SetEase(Ease.OutBounce).SetTarget(root.Transform);

        Color color = victim.skinCharater?.SkinColor ?? Color.White;
        var burst = new GameObject(world, "Burst", root.Transform);
        burst.Transform.LocalPosition = new Vector3(0f, 0.6f * MathF.Max(0.5f, victim.ScaleRatio), 0f);
        var effect = new ParticleEffect(Burst, world.CosmeticRandom.Next()) { StartColor = color };
        burst.AddComponent(new ParticleEmitter { Effect = effect });
    }

    private static List<DiePoser> Registry(World world)
    {
        PoserList? list = world.GetService<PoserList>();
        if (list is null)
        {
            list = new PoserList();
            world.SetService(list);
        }
        return list.Items;
    }

    private sealed class PoserList
    {
        public readonly List<DiePoser> Items = [];
    }
}
