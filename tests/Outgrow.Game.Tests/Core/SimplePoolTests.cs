/*
 * Tests the object pool that hands out copies of a template and takes them back for reuse. Spawn
 * takes the idle copy that has waited longest or makes a new one; Despawn deactivates a copy,
 * moves it under a store object and queues it again. Pools belong to the current world, so each
 * test gets a fresh world and template and starts with an empty pool. The last class replaces the
 * static hook that chooses the store, and therefore runs in the collection for process-wide state.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Scenes;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

/// <summary>
/// An empty marker that gives the typed Spawn a component to find and return.
/// </summary>
public sealed class Spark : Component
{
}

public sealed class SimplePoolTests : IDisposable
{
    private readonly World world = new();
    private readonly Template spark = Template.FromFactory("Spark", static (w, parent) =>
    {
        // The pool passes its store as the parent; the factory must use it for the copy to start
        // out there.
        var go = new GameObject(w, "Spark", parent);
        go.AddComponent<Spark>();
        return go;
    });

    public void Dispose() => world.Dispose();

    private GameObject Spawn() => SimplePool.Spawn(spark, true);

    [Fact]
    public void IdleObjectsAreReusedOldestFirstThenNewOnesAreMade()
    {
        GameObject a = Spawn(), b = Spawn(), c = Spawn();

        // The order of giving back differs from the order of spawning, so the expected b, a, c can
        // only come from the queue.
        SimplePool.Despawn(b);
        SimplePool.Despawn(a);
        SimplePool.Despawn(c);
        Assert.Equal(3, SimplePool.GetPool(spark)!.StackCount);

        Assert.Same(b, Spawn());
        Assert.Same(a, Spawn());
        Assert.Same(c, Spawn());
        GameObject fresh = Spawn();
        Assert.DoesNotContain(fresh, new[] { a, b, c });
        Assert.Equal(0, SimplePool.GetPool(spark)!.StackCount);
    }

    [Fact]
    public void GivingBackEveryCopyAtOnceAllocatesNothingHoweverManyWereMade()
    {
        // More out at once than the queue's first room: the copies made in play (bursts at a crowded fight).
        var out1 = new List<GameObject>();
        for (int i = 0; i < 40; i++)
            out1.Add(Spawn());
        // The list is filled before this reading, so its growth and the making of the copies are
        // not counted; only the 40 despawns are.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (GameObject go in out1)
            SimplePool.Despawn(go);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40, SimplePool.GetPool(spark)!.StackCount);
        Assert.Equal(0, bytes);
        Assert.Same(out1[0], Spawn());
    }

    [Fact]
    public void IdleObjectsDestroyedMeanwhileArePassedOver()
    {
        GameObject a = Spawn(), b = Spawn();
        SimplePool.Despawn(a);
        SimplePool.Despawn(b);

        // a is at the head of the queue when it is destroyed. The next Spawn must drop it and go
        // on to b, which leaves the queue empty.
        world.Destroy(a);

        Assert.Same(b, Spawn());
        Assert.Equal(0, SimplePool.GetPool(spark)!.StackCount);
    }

    [Fact]
    public void SpawnPlacesTheObjectUnderTheStoreWithTheAskedActiveFlag()
    {
        var position = new Vector3(1, 2, 3);
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        Spark? hidden = SimplePool.Spawn<Spark>(spark, position, rotation, false);

        Assert.NotNull(hidden);
        GameObject go = hidden.GameObject;
        Assert.False(go.ActiveSelf);
        Assert.Equal(position, go.Transform.Position);
        // The dot product of two equal unit quaternions is 1; the margin leaves room for float
        // rounding.
        Assert.True(Quaternion.Dot(rotation, go.Transform.Rotation) > 0.9999f);
        Transform store = go.Transform.Parent!;
        Assert.Equal(SimplePool.StorageName, store.GameObject.Name);
        Assert.Same(world.Scenes.PersistentScene, store.GameObject.Scene);
        Assert.NotNull(go.GetComponent<PoolMember>()!.myPool);

        SimplePool.Despawn(go);
        // The reused copy must take the new position and active flag, not keep those of its first
        // use.
        GameObject again = SimplePool.Spawn(spark, Vector3.UnitX, Quaternion.Identity, true);
        Assert.Same(go, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(Vector3.UnitX, again.Transform.Position);
    }

    [Fact]
    public void DespawnGivesTheObjectBackUnderTheStoreWhereverItWas()
    {
        GameObject go = Spawn();
        var level = new GameObject(world, "Level", null);
        // Destroying a parent takes its children along. The copy survives the end of the level
        // below only because Despawn moves it back under the store.
        go.Transform.SetParent(level.Transform);

        SimplePool.Despawn(go);

        Assert.False(go.ActiveSelf);
        Assert.Equal(SimplePool.StorageName, go.Transform.Parent!.GameObject.Name);
        world.Destroy(level);
        world.Step(0f);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void ObjectNotMadeByThePoolIsDestroyed()
    {
        var stranger = new GameObject(world, "Stranger", null);

        SimplePool.Despawn(stranger);
        // The cast selects the GameObject overload; null must be accepted without an exception.
        SimplePool.Despawn((GameObject?)null);

        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void DespawningTwiceQueuesTheObjectOnce()
    {
        GameObject go = Spawn();

        SimplePool.Despawn(go);
        // If the second call queued the object again, two later spawns would hand the same object
        // to two users.
        SimplePool.Despawn(go);

        Assert.Equal(1, SimplePool.GetPool(spark)!.StackCount);
        Assert.Same(go, Spawn());
        Assert.NotSame(go, Spawn());
    }

    [Fact]
    public void ObjectDeactivatedByItsUserBeforeDespawnIsStillReused()
    {
        GameObject go = Spawn();
        // Being inactive must not be taken as a sign that the object is already back in the pool,
        // or this copy would be lost for reuse.
        go.SetActive(false);

        SimplePool.Despawn(go);

        Assert.Same(go, Spawn());
    }

    [Fact]
    public void PooledObjectsAndTheStoreOutliveTheLevelTheyWereMadeIn()
    {
        GameObject? made = null;
        world.Scenes.SetBuildList(
        [
            new SceneDefinition("Main", _ => { }),
            new SceneDefinition("Level", _ => made = Spawn()),
        ]);
        // Index 1 is the Level entry of the build list. Its builder spawns the copy, and the loop
        // below runs the frames that loading takes.
        world.Scenes.LoadSceneAdditiveAsync(1);
        for (int i = 0; i < SceneManager.LoadFrames; i++)
            world.Step(0.02f);
        Scene level = world.Scenes.GetSceneByBuildIndex(1)!;
        Assert.NotNull(made);

        world.Scenes.UnloadSceneAsync(level);
        world.Step(0.02f);

        // The copy was made while the level was being built, but it lives under the store in the
        // persistent scene, so unloading the level does not touch it.
        Assert.False(made.IsDestroyed);
        SimplePool.Despawn(made);
        Assert.Same(made, Spawn());
    }

    [Fact]
    public void EachWorldHasItsOwnPools()
    {
        GameObject first = Spawn();
        SimplePool.Despawn(first);

        using var other = new World();
        // Making the second world made it the current one, so this spawn builds a copy there
        // although an idle one waits in the first world.
        GameObject second = SimplePool.Spawn(spark, true);

        Assert.NotSame(first, second);
        Assert.Same(other, second.World);
        // The lookup also goes to the current world: its pool has no idle copy, while the first
        // world's pool still holds one.
        Assert.Equal(0, SimplePool.GetPool(spark)!.StackCount);
    }
}

[Collection(ProcessWideCollection.Name)]
public sealed class SimplePoolStorageHookTests
{
    [Fact]
    public void TemplateStoreCanTakeOverWherePooledObjectsLive()
    {
        using var world = new World();
        var store = new GameObject(world, "Store", null);
        Template template = Template.FromFactory("Puff", static (w, parent) => new GameObject(w, "Puff", parent));
        SimplePool.StorageProvider = w => store.Transform;
        try
        {
            GameObject go = SimplePool.Spawn(template, true);
            Assert.Same(store.Transform, go.Transform.Parent);
            // Takes the copy out of the store, so that only a Despawn that asks the hook can bring
            // it back there.
            go.Transform.SetParent(null);

            SimplePool.Despawn(go);

            Assert.Same(store.Transform, go.Transform.Parent);
            // With the hook set, the pool must not create its own store object as well.
            Assert.Null(world.Objects.Find(SimplePool.StorageName));
        }
        finally
        {
            // The hook is static and would otherwise point later tests at a store whose world is
            // gone.
            SimplePool.StorageProvider = null;
        }
    }
}
