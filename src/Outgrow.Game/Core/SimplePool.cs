using System.Numerics;
using System.Runtime.CompilerServices;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Game.Core;

/// <summary>
/// The shared pool for short-lived objects (effects, dropped pick-ups, traps, markers). Idle objects wait,
/// inactive, under the template store object and are handed out again oldest first. Each world has its own
/// pools, so a template reused by a later world never hands out an object of an earlier one.
/// </summary>
public static class SimplePool
{
    public const int DEFAULT_POOL_SIZE = 3;

    /// <summary>The name of the holder object made when no template store has taken over.</summary>
    public const string StorageName = "PrefabStorage";

    private static readonly ConditionalWeakTable<World, WorldPools> worlds = new();

    /// <summary>
    /// Where idle and newly made pooled objects live. Until the template store sets this, a holder object
    /// named "PrefabStorage" is made per world on first use and kept across scene unloads.
    /// </summary>
    public static Func<World, Transform>? StorageProvider { get; set; }

    public static GameObject Spawn(Template template, Vector3 position, Quaternion rotation, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(template);
        World world = World.Current;
        Dictionary<Template, Pool> pools = PoolsOf(world).pools;
        if (!pools.TryGetValue(template, out Pool? pool))
        {
            pool = new Pool(template, DEFAULT_POOL_SIZE);
            pools.Add(template, pool);
        }
        return pool.Spawn(world, position, rotation, isActive);
    }

    /// <summary>Spawns at the origin with no rotation.</summary>
    public static GameObject Spawn(Template template, bool isActive) => Spawn(template, Vector3.Zero, Quaternion.Identity, isActive);

    /// <summary>Spawns and returns the component of type <typeparamref name="T"/> on the object, or null when it has none.</summary>
    public static T? Spawn<T>(Template template, Vector3 position, Quaternion rotation, bool isActive) where T : class =>
        Spawn(template, position, rotation, isActive).GetComponent<T>();

    public static T? Spawn<T>(Template template, bool isActive) where T : class => Spawn(template, isActive).GetComponent<T>();

    /// <summary>
    /// Gives an object back. One not made by the pool is destroyed. A pooled one is deactivated, queued unless
    /// it already waits in the queue (a second despawn does not queue it twice), and put back under the store.
    /// </summary>
    public static void Despawn(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        PoolMember? member = obj.GetComponent<PoolMember>();
        if (member?.myPool is null)
        {
            obj.World.Destroy(obj);
            return;
        }
        member.myPool.Despawn(obj);
    }

    public static void Despawn(Component? component) => Despawn(component?.GameObject);

    /// <summary>
    /// Makes copies of the template ahead (while a level loads) until the pool has made at least
    /// <paramref name="count"/>, so that many in use at once take no new copy during play.
    /// </summary>
    public static void Prewarm(World world, Template template, int count)
    {
        Pool pool = PoolFor(world, template, count);
        while (pool.MadeCount < count)
            pool.Despawn(pool.Make(world));
    }

    /// <summary>
    /// Like <see cref="Prewarm"/>, but the copies made now take nothing from the world's cosmetic random source: each
    /// takes its draws when it is first handed out, at the moment a copy made then would have, so what play shows
    /// and every later cosmetic draw (skies, banners) stay as they were. A template whose copies draw for anything
    /// but their particle effects' seeds cannot be put off that way and gets no copies ahead.
    /// </summary>
    public static void Reserve(World world, Template template, int count)
    {
        Pool pool = PoolFor(world, template, count);
        while (pool.MadeCount < count && pool.MakeReserve(world))
        {
        }
    }

    // The template's pool in the world, made with room for the copies about to be made ahead.
    private static Pool PoolFor(World world, Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        Dictionary<Template, Pool> pools = PoolsOf(world).pools;
        if (!pools.TryGetValue(template, out Pool? pool))
        {
            pool = new Pool(template, Math.Max(DEFAULT_POOL_SIZE, count));
            pools.Add(template, pool);
        }
        return pool;
    }

    /// <summary>A copy of the template waiting in the world's pool (made ahead or given back), or null; it stays there.</summary>
    public static GameObject? PeekIdle(World world, Template template) =>
        PoolsOf(world).pools.TryGetValue(template, out Pool? pool) ? pool.PeekIdle() : null;

    /// <summary>The transform idle pooled objects of the world live under.</summary>
    public static Transform GetStorage(World world)
    {
        Func<World, Transform>? provider = StorageProvider;
        if (provider is not null)
            return provider(world);
        WorldPools state = PoolsOf(world);
        if (state.holder is null || state.holder.IsDestroyed)
        {
            state.holder = new GameObject(world, StorageName, null);
            world.Scenes.DontDestroyOnLoad(state.holder);
        }
        return state.holder.Transform;
    }

    /// <summary>The pool of a template in the current world, or null before its first spawn.</summary>
    public static Pool? GetPool(Template template) =>
        PoolsOf(World.Current).pools.TryGetValue(template, out Pool? pool) ? pool : null;

    /// <summary>Over every pool of a world: how many objects were handed out, and how many copies that took.</summary>
    public static (long Spawned, int Made) Totals(World world)
    {
        long spawned = 0;
        int made = 0;
        foreach (Pool pool in PoolsOf(world).pools.Values)
        {
            spawned += pool.SpawnCount;
            made += pool.MadeCount;
        }
        return (spawned, made);
    }

    private static WorldPools PoolsOf(World world) => worlds.GetValue(world, static _ => new WorldPools());

    private sealed class WorldPools
    {
        public readonly Dictionary<Template, Pool> pools = [];
        public GameObject? holder;
    }

    /// <summary>The idle copies of one template, reused first in, first out.</summary>
    public sealed class Pool
    {
        private readonly Queue<GameObject> inactive;
        private readonly Template prefab;
        private int nextId = 1;

        // Copies made ahead that were never handed out, whose cosmetic draws are still to be taken (see Reserve).
        private readonly Queue<GameObject> reserve = new();
        private readonly List<ParticleEmitter> emitters = [];
        private bool cannotReserve;

        internal Pool(Template prefab, int initialQty)
        {
            this.prefab = prefab;
            inactive = new Queue<GameObject>(initialQty);
        }

        public Template Prefab => prefab;

        /// <summary>Idle objects waiting to be reused (entries destroyed meanwhile included until they are passed over).</summary>
        public int StackCount => inactive.Count;

        /// <summary>Objects handed out so far, new or reused.</summary>
        public long SpawnCount { get; private set; }

        /// <summary>Copies of the template made so far.</summary>
        public int MadeCount => nextId - 1;

        internal GameObject Spawn(World world, Vector3 position, Quaternion rotation, bool isActive)
        {
            GameObject? obj = null;
            while (obj is null && inactive.Count > 0)
            {
                obj = inactive.Dequeue();
                if (obj.IsDestroyed)
                    obj = null; // destroyed while idle (its scene unloaded, or someone destroyed it): skip it
                else
                    obj.GetComponent<PoolMember>()!.isIdle = false;
            }
            while (obj is null && reserve.Count > 0)
            {
                obj = reserve.Dequeue();
                if (obj.IsDestroyed)
                    obj = null;
                else
                    TakeCosmeticDraws(world, obj);
            }
            obj ??= Make(world);
            obj.Transform.SetPositionAndRotation(position, rotation);
            obj.SetActive(isActive);
            SpawnCount++;
            return obj;
        }

        // A new copy, handed out (not idle).
        internal GameObject Make(World world)
        {
            GameObject obj = prefab.Instantiate(world, GetStorage(world));
            obj.Name = prefab.Name + " (" + nextId++ + ")";
            // Every copy may come back at once: the queue makes room now, so a return in play never grows it.
            inactive.EnsureCapacity(MadeCount);
            // A copy of an object that was itself pooled carries a cloned member; repoint it.
            PoolMember member = obj.GetComponent<PoolMember>() ?? obj.AddComponent(new PoolMember());
            member.myPool = this;
            member.isIdle = false;
            return obj;
        }

        internal GameObject? PeekIdle()
        {
            foreach (GameObject obj in inactive)
            {
                if (!obj.IsDestroyed)
                    return obj;
            }
            foreach (GameObject obj in reserve)
            {
                if (!obj.IsDestroyed)
                    return obj;
            }
            return null;
        }

        // Makes a copy ahead with its cosmetic draws set aside; false (and no copy) when they cannot be taken later.
        internal bool MakeReserve(World world)
        {
            if (cannotReserve)
                return false;
            var draws = new RecordingRandom();
            GameObject obj;
            using (world.DrawCosmeticFrom(draws))
                obj = Make(world);
            obj.GetComponentsInChildren(emitters, includeInactive: true);
            // The draws are redone at hand-out as one seed per particle effect, in the order the copy lists them.
            int effects = 0;
            bool redoable = !draws.OtherDraws;
            foreach (ParticleEmitter emitter in emitters)
            {
                if (emitter.Effect is not { } effect)
                    continue;
                redoable &= effects < draws.Values.Count && draws.Values[effects] == effect.Seed;
                effects++;
            }
            redoable &= effects == draws.Values.Count;
            emitters.Clear();
            if (!redoable)
            {
                cannotReserve = true;
                nextId--;
                world.Destroy(obj);
                return false;
            }
            obj.SetActive(false);
            obj.GetComponent<PoolMember>()!.isIdle = true;
            reserve.Enqueue(obj);
            return true;
        }

        private void TakeCosmeticDraws(World world, GameObject obj)
        {
            obj.GetComponent<PoolMember>()!.isIdle = false;
            obj.GetComponentsInChildren(emitters, includeInactive: true);
            foreach (ParticleEmitter emitter in emitters)
                emitter.Effect?.Reseed(world.CosmeticRandom.Next());
            emitters.Clear();
        }

        internal void Despawn(GameObject obj)
        {
            obj.SetActive(false);
            // Tracked on the member rather than read from the active flag, so an object deactivated by
            // its user before coming back is still reused, and one despawned twice is queued once.
            PoolMember? member = obj.GetComponent<PoolMember>();
            if (member is not null && !member.isIdle)
            {
                member.isIdle = true;
                inactive.Enqueue(obj);
            }
            obj.Transform.SetParent(GetStorage(obj.World));
        }
    }
}

/// <summary>Marks an object made by <see cref="SimplePool"/> and names the pool it goes back to.</summary>
public sealed class PoolMember : Component
{
    public SimplePool.Pool? myPool;

    // True while the object waits in its pool's queue.
    internal bool isIdle;
}

/// <summary>
/// A random source that remembers what it handed out, and whether anything but plain <see cref="Next()"/> was asked.
/// The numbers come from a source of its own: they are set aside, never shown.
/// </summary>
internal sealed class RecordingRandom : Random
{
    private readonly Random inner = new(1);

    public List<int> Values { get; } = [];

    public bool OtherDraws { get; private set; }

    public override int Next()
    {
        int value = inner.Next();
        Values.Add(value);
        return value;
    }

    public override int Next(int maxValue) => Other(inner.Next(maxValue));

    public override int Next(int minValue, int maxValue) => Other(inner.Next(minValue, maxValue));

    public override long NextInt64() => Other(inner.NextInt64());

    public override long NextInt64(long maxValue) => Other(inner.NextInt64(maxValue));

    public override long NextInt64(long minValue, long maxValue) => Other(inner.NextInt64(minValue, maxValue));

    public override double NextDouble() => Other(inner.NextDouble());

    public override float NextSingle() => Other(inner.NextSingle());

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        OtherDraws = true;
        inner.NextBytes(buffer);
    }

    protected override double Sample() => Other(inner.NextDouble());

    private T Other<T>(T value)
    {
        OtherDraws = true;
        return value;
    }
}
