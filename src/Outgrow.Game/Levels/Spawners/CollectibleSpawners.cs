using System.Numerics;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.Objects;
using Outgrow.Game.Levels.Definitions;

namespace CollectibleSpawner;

/// <summary>Something in a level that places pick-ups.</summary>
public interface ICollectibleSpawner
{
    void Spawn();
    Collectible?[] GetCollectible();
}

/// <summary>Shared placement: snap a point to the mesh and put a pooled pick-up there.</summary>
public abstract class SpawnerBase : Component, ICollectibleSpawner
{
    public CollectibleParameter collectibleParameter = CollectibleParameter.None;

    public abstract void Spawn();
    public abstract Collectible?[] GetCollectible();

    protected static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The game manager is not running.");

    /// <summary>The nearest point of the mesh with no distance limit; false when there is no mesh.</summary>
    protected bool Snap(Vector3 point, out Vector3 snapped)
    {
        snapped = point;
        NavMeshSurface? surface = NavMeshSurface.Of(World);
        if (surface?.Mesh is null || !surface.SamplePosition(point, float.MaxValue, out NavMeshHit hit))
            return false;
        snapped = hit.Position;
        return true;
    }

    protected Collectible? Place(Vector3 point, string name)
    {
        if (!Snap(point, out Vector3 at))
            return null;
        Collectible? c = Game.CollectiblePool.GetCollectible(collectibleParameter, true);
        if (c is null)
            return null;
        c.Transform.Position = at;
        c.GameObject.Name = name;
        return c;
    }

    protected static void ReturnAll(Collectible?[] made)
    {
        foreach (Collectible? c in made)
        {
            if (c is not null)
                Game.CollectiblePool.ReturnCollectible(c);
        }
    }
}

/// <summary>Scatters pick-ups over a disc around itself.</summary>
public sealed class CircleSpawner : SpawnerBase
{
    public int amount;
    public float radius = 10f;
    public Collectible?[] collectibles = [];

    public override void Spawn()
    {
        ReturnAll(collectibles);
        collectibles = new Collectible?[amount];
        for (int i = 0; i < amount; i++)
        {
            Random random = World.Random;
            float distance = (float)random.NextDouble() * radius;
            float angle = (float)(random.NextDouble() * 360.0);
            Vector3 offset = VectorUlti.GetVectorFromAngle(angle) * distance;
            Vector3 point = Transform.TransformPoint(offset);
            collectibles[i] = Place(point, $"{Name} {i}");
            if (collectibles[i] is null)
                DebugLog.Log($"{Name} {point}");
        }
    }

    public override Collectible?[] GetCollectible()
    {
        if (collectibles.Length == 0)
            Spawn();
        return collectibles;
    }
}

/// <summary>Scatters pick-ups over a rectangle centred on itself.</summary>
public sealed class RectangleSpawner : SpawnerBase
{
    public int amount = 1;
    public Vector3 size = new(10, 0, 10);
    public Collectible?[] collectibles = [];

    public override void Spawn()
    {
        ReturnAll(collectibles);
        collectibles = new Collectible?[amount];
        for (int i = 0; i < amount; i++)
        {
            Random random = World.Random;
            float x = ((float)random.NextDouble() - 0.5f) * size.X;
            float z = ((float)random.NextDouble() - 0.5f) * size.Z;
            Vector3 point = Transform.TransformPoint(new Vector3(x, 0, z));
            collectibles[i] = Place(point, $"{Name} {i}");
            if (collectibles[i] is null)
                DebugLog.Log($"{Name} {Transform.Position}");
        }
    }

    public override Collectible?[] GetCollectible()
    {
        if (collectibles.Length == 0)
            Spawn();
        return collectibles;
    }
}

/// <summary>Places one pick-up where it stands.</summary>
public sealed class DirectSpawner : SpawnerBase
{
    public Collectible? collectible;

    public override void Spawn()
    {
        if (collectible is not null)
            Game.CollectiblePool.ReturnCollectible(collectible);
        collectible = Place(Transform.Position, Name);
    }

    public override Collectible?[] GetCollectible()
    {
        if (collectible is null)
            Spawn();
        return [collectible];
    }
}

/// <summary>Collects the pick-ups of every spawner among its children, found when it is created.</summary>
public sealed class CollectibleSpawnerManager : Component
{
    public List<ICollectibleSpawner> collectibleSpawners = [];

    protected override void Awake()
    {
        collectibleSpawners.Clear();
        GameObject.GetComponentsInChildren(collectibleSpawners, includeInactive: true);
    }

    /// <summary>Every spawner's pick-ups in order; slots whose placement failed stay as missing entries.</summary>
    public List<Collectible> GetCollectibles()
    {
        var list = new List<Collectible>();
        foreach (ICollectibleSpawner spawner in collectibleSpawners)
        {
            Collectible?[] made = spawner.GetCollectible();
            if (made.Length == 0)
                continue;
            foreach (Collectible? c in made)
                list.Add(c!);
        }
        return list;
    }
}
