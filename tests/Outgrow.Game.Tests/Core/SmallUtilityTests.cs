/*
 * Checks two small helpers: a component that keeps its object's world rotation fixed while the
 * parent turns, and a pool that hands stored objects out last in, first out. The rotation test
 * steps a real World, so the engine itself runs the updates of both components. The pool test
 * calls the pool directly.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

public class SmallUtilityTests
{
    private sealed class Spinner : Component, IUpdatable
    {
        public void OnUpdate() => Transform.Rotate(new Vector3(0, 40, 0));
    }

    [Fact]
    public void QuaternionIdentityHoldsItsWorldRotationWhileTheParentTurns()
    {
        using var world = new World();
        var parent = new GameObject(world, "Parent", null);
        parent.AddComponent<Spinner>();
        var child = new GameObject(world, "Label", parent.Transform);
        Quaternion held = Mathf.Euler(0, 30, 0);
        child.AddComponent(new QuaternionIdentity { quaternion = held });

        for (int i = 0; i < 3; i++)
        {
            world.Step(1f / 60);
            // The absolute value is needed because q and -q describe the same rotation, so a dot
            // product near -1 is also a match.
            Assert.True(MathF.Abs(Quaternion.Dot(held, child.Transform.Rotation)) > 0.9999f);
        }
        // Without this check the test would also pass if the parent had never turned.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, parent.Transform.Rotation)) < 0.99f);
    }

    [Fact]
    public void ObjectPoolingHandsOutTheLastStoredFirst()
    {
        var pool = new ObjectPooling<string>();
        // The query answers whether the pool has something to hand out.
        Assert.False(pool.IsStackPoolNull());
        Assert.Null(pool.New());

        pool.Store("a");
        pool.Store("b");

        Assert.True(pool.IsStackPoolNull());
        Assert.Equal(2, pool.Count);
        Assert.Equal("b", pool.New());
        Assert.True(pool.IsStackPoolNull());
        Assert.Equal("a", pool.New());
        Assert.False(pool.IsStackPoolNull());

        pool.Store("c");
        pool.RemovePool();
        Assert.Equal(0, pool.Count);
        Assert.Null(pool.New());
    }
}
