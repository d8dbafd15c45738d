/*
 * Checks that spawned effects remove themselves, either after a set delay (AutoDestructor) or once
 * their particles have died (AutoDestructorFX). Each test builds a template in code, spawns it
 * through SimplePool, moves the world's clock on with Run, and looks at the object just before and
 * just after the moment it should go. The active flag, the destroyed flag and the pool's stack
 * count together tell how it was removed.
 */
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

public sealed class AutoDestructorTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly World world = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's world.
    /// </summary>
    public void Dispose() => world.Dispose();

    private static Template Effect(bool isPutToPool, TypeDestroy typeDestroy) => Template.FromFactory("Effect", (w, parent) =>
    {
        var go = new GameObject(w, "Effect", parent);
        go.AddComponent(new AutoDestructor { timeDestroy = 0.5f, isPutToPool = isPutToPool, typeDestroy = typeDestroy });
        return go;
    });

    private void Run(float seconds)
    {
        // The 0.001 slack absorbs rounding in the summed float steps, so Run(0.4f) makes exactly 4
        // steps and Run(0.6f) exactly 6.
        for (float t = 0f; t < seconds - 0.001f; t += Frame)
            world.Step(Frame);
    }

    public enum Outcome { Pooled, Disabled, Destroyed }

    /// <summary>
    /// With isPutToPool set the object is pooled even when the type says Destroy; with it clear,
    /// typeDestroy decides.
    /// </summary>
    [Theory]
    [InlineData(true, TypeDestroy.Disable, Outcome.Pooled)]
    [InlineData(true, TypeDestroy.Destroy, Outcome.Pooled)]
    [InlineData(false, TypeDestroy.Disable, Outcome.Disabled)]
    [InlineData(false, TypeDestroy.PutToPool, Outcome.Pooled)]
    [InlineData(false, TypeDestroy.Destroy, Outcome.Destroyed)]
    public void ObjectIsRemovedAfterTheDelayAsConfigured(bool isPutToPool, TypeDestroy typeDestroy, Outcome expected)
    {
        Template template = Effect(isPutToPool, typeDestroy);
        GameObject go = SimplePool.Spawn(template, true);

        Run(0.4f);
        Assert.True(go.ActiveInHierarchy);

        Run(0.2f);
        // All three outcomes leave the object inactive, so the next two checks tell them apart:
        // Disabled is the one neither destroyed nor in the pool.
        Assert.False(go.ActiveInHierarchy);
        Assert.Equal(expected == Outcome.Destroyed, go.IsDestroyed);
        Assert.Equal(expected == Outcome.Pooled ? 1 : 0, SimplePool.GetPool(template)!.StackCount);
    }

    [Fact]
    public void DisablingCancelsTheRemovalAndEnablingSchedulesItAfresh()
    {
        GameObject go = SimplePool.Spawn(Effect(false, TypeDestroy.Destroy), true);
        var destructor = go.GetComponent<AutoDestructor>()!;

        // Disabled with 0.2 s of the 0.5 s left. Had enabling resumed the old countdown, the
        // object would be gone within the 0.4 s run below; it survives, so the full delay starts
        // again.
        Run(0.3f);
        destructor.Enabled = false;
        Run(1f);
        Assert.False(go.IsDestroyed);

        destructor.Enabled = true;
        Run(0.4f);
        Assert.False(go.IsDestroyed);
        Run(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void EverySpawnFromThePoolRemovesItselfAgain()
    {
        Template template = Effect(true, TypeDestroy.Disable);
        GameObject first = SimplePool.Spawn(template, true);
        Run(0.6f);

        GameObject second = SimplePool.Spawn(template, true);
        Assert.Same(first, second);
        Run(0.4f);
        Assert.True(second.ActiveSelf);
        Run(0.2f);
        Assert.False(second.ActiveSelf);
        // A count of 1 after two rounds shows that the same object came back once, not as a second
        // entry.
        Assert.Equal(1, SimplePool.GetPool(template)!.StackCount);
    }

    [Fact]
    public void Steady_spawning_of_a_self_removing_effect_allocates_nothing()
    {
        Template template = Effect(true, TypeDestroy.Disable);
        void Cycle()
        {
            SimplePool.Spawn(template, true);
            Run(0.6f);
        }
        // The first rounds make the object and grow the engine's lists; later ones only reuse them.
        for (int i = 0; i < 5; i++)
            Cycle();
        // The counter covers this thread only, so the spawns and world steps must run on it to be
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, SimplePool.GetPool(template)!.StackCount);
    }

    // A burst of four particles living exactly 0.5 s: the effect ends when the last of them dies.
    private static Template Burst() => Template.FromFactory("Burst", (w, parent) =>
    {
        var go = new GameObject(w, "Burst", parent);
        var settings = new ParticleSettings
        {
            MaxParticles = 4,
            Duration = 0.05f,
            Bursts = [new ParticleBurst(0f, 4)],
            LifetimeMin = 0.5f,
            LifetimeMax = 0.5f,
        };
        // Emission lasts 0.05 s but the particles live 0.5 s, so at 0.4 s the object must still be
        // active although nothing new is emitted.
        go.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(settings, 1) });
        go.AddComponent(new AutoDestructorFX());
        return go;
    });

    [Fact]
    public void AnEffectGoesBackToThePoolWhenItsLastParticleDiesAndDoesSoOnEveryReuse()
    {
        Template template = Burst();
        GameObject first = SimplePool.Spawn(template, true);
        ParticleEffect effect = first.GetComponent<ParticleEmitter>()!.Effect!;

        Run(0.4f);
        Assert.True(first.ActiveSelf);
        Assert.True(effect.AliveCount > 0);

        Run(0.3f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, SimplePool.GetPool(template)!.StackCount);

        GameObject second = SimplePool.Spawn(template, true);
        Assert.Same(first, second);
        // The reused object must play its burst again: still active at 0.4 s, back in the pool by
        // 0.7 s.
        Run(0.4f);
        Assert.True(second.ActiveSelf);
        Run(0.3f);
        Assert.False(second.ActiveSelf);
        Assert.Equal(1, SimplePool.GetPool(template)!.StackCount);
    }
}
