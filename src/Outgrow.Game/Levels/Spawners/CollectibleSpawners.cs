using System.Numerics;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;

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

/// <summary>
/// Places a number of pick-ups at random points of its own shape, giving back the previous batch first.
/// </summary>
public abstract class ScatterSpawner : SpawnerBase
{
    public int amount;
    public Collectible?[] collectibles = [];

    /// <summary>A random point of the shape, in the spawner's own frame.</summary>
    protected abstract Vector3 RandomLocalPoint(Random random);

    /// <summary>What the log names when a point cannot be placed.</summary>
    protected abstract Vector3 FailureReportPoint(Vector3 point);

    public override void Spawn()
    {
        ReturnAll(collectibles);
        collectibles = new Collectible?[amount];
        for (int i = 0; i < amount; i++)
        {
            Vector3 point = Transform.TransformPoint(RandomLocalPoint(World.Random));
            collectibles[i] = Place(point, $"{Name} {i}");
            if (collectibles[i] is null)
                DebugLog.Log($"{Name} {FailureReportPoint(point)}");
        }
    }

    public override Collectible?[] GetCollectible()
    {
        if (collectibles.Length == 0)
            Spawn();
        return collectibles;
    }
}

/// <summary>Scatters pick-ups over a disc around itself.</summary>
public sealed class CircleSpawner : ScatterSpawner
{
    public float radius = 10f;

    protected override Vector3 RandomLocalPoint(Random random)
    {
        float distance = (float)random.NextDouble() * radius;
        float angle = (float)(random.NextDouble() * 360.0);
        return VectorUlti.GetVectorFromAngle(angle) * distance;
    }

    protected override Vector3 FailureReportPoint(Vector3 point) => point;
}

/// <summary>Scatters pick-ups over a rectangle centred on itself.</summary>
public sealed class RectangleSpawner : ScatterSpawner
{
    public Vector3 size = new(10, 0, 10);

    public RectangleSpawner() => amount = 1;

    protected override Vector3 RandomLocalPoint(Random random)
    {
        float x = ((float)random.NextDouble() - 0.5f) * size.X;
        float z = ((float)random.NextDouble() - 0.5f) * size.Z;
        return new Vector3(x, 0, z);
    }

    protected override Vector3 FailureReportPoint(Vector3 point) => Transform.Position;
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
