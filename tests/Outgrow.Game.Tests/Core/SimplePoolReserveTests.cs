using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

/// <summary>Copies made ahead without touching the cosmetic random source, against copies made on demand.</summary>
public sealed class SimplePoolReserveTests
{
    private static readonly ParticleSettings Settings = new() { MaxParticles = 4, Duration = 0.1f, Bursts = [new ParticleBurst(0f, 2)] };

    // Two effects a copy, each seeded from the cosmetic source, as the shipped effects are.
    private static readonly Template Burst = Template.FromFactory("Burst", static (w, parent) =>
    {
        var go = new GameObject(w, "Burst", parent);
        go.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(Settings, w.CosmeticRandom.Next()) });
        var glow = new GameObject(w, "Glow", go.Transform);
        glow.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(Settings, w.CosmeticRandom.Next()) });
        return go;
    });

    // Draws for something else than an effect's seed: that cannot be put off to the hand-out.
    private static readonly Template Tinted = Template.FromFactory("Tinted", static (w, parent) =>
    {
        var go = new GameObject(w, "Tinted", parent);
        go.Transform.LocalScale = new System.Numerics.Vector3(1f + w.CosmeticRandom.Next(3));
        return go;
    });

    [Fact]
    public void Copies_made_ahead_show_and_draw_exactly_as_copies_made_on_demand()
    {
        using var onDemand = new World(7);
        using var ahead = new World(7);
        ahead.MakeCurrent();
        SimplePool.Reserve(ahead, Burst, 3);
        SimplePool.Reserve(ahead, Tinted, 2);
        Assert.Equal(3, SimplePool.GetPool(Burst)!.MadeCount);
        Assert.Equal(0, SimplePool.GetPool(Tinted)!.MadeCount);

        // The same spawns and despawns in both, four at once at the peak: one more than was made ahead.
        Assert.Equal(Play(onDemand), Play(ahead));
        Assert.Equal(4, SimplePool.GetPool(Burst)!.MadeCount);
    }

    private static List<int> Play(World world)
    {
        world.MakeCurrent();
        var seen = new List<int>();
        var live = new Queue<GameObject>();
        foreach (bool spawn in new[] { true, true, false, true, true, true, false, false, true, true, false, true })
        {
            if (spawn)
            {
                GameObject go = SimplePool.Spawn(Burst, true);
                live.Enqueue(go);
                foreach (ParticleEmitter e in go.GetComponentsInChildren<ParticleEmitter>())
                    seen.Add(e.Effect!.Seed);
                seen.Add((int)SimplePool.Spawn(Tinted, true).Transform.LocalScale.X);
            }
            else
            {
                SimplePool.Despawn(live.Dequeue());
            }
            world.Step(1f / 60);
        }
        // And whatever draws next (a sky, a banner) gets the same number.
        seen.Add(world.CosmeticRandom.Next());
        return seen;
    }

    [Fact]
    public void A_copy_made_ahead_is_handed_out_the_first_time_without_allocating()
    {
        using var world = new World(3);
        SimplePool.Reserve(world, Burst, 3);
        GameObject first = SimplePool.Spawn(Burst, true);
        world.Step(1f / 60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        GameObject second = SimplePool.Spawn(Burst, true);
        GameObject third = SimplePool.Spawn(Burst, true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, new HashSet<GameObject> { first, second, third }.Count);
        Assert.Equal(3, SimplePool.GetPool(Burst)!.MadeCount);
        Assert.True(second.GetComponent<ParticleEmitter>()!.Effect!.IsPlaying);
    }
}
