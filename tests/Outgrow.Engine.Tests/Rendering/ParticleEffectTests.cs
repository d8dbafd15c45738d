/*
 * Drives ParticleEffect with fixed time steps and checks emission, ageing, the Stopped event,
 * seeding, the curves over life, and placement through a ParticleEmitter. Most tests build their
 * settings with Burst, call Play, and then count updates to know each particle's exact age. The
 * update that emits a burst leaves its particles at age zero, so a particle's age is the number of
 * later updates times the step. The last test steps a World instead and lets the emitter component
 * drive the effect.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class ParticleEffectTests
{
    // Steps of 1/8 s add up exactly in binary, so lifetimes land on frame boundaries.
    private const float Step = 0.125f;

    /// <summary>
    /// The whole burst comes at time zero, and equal minimum and maximum lifetimes make its
    /// particles die on the same update. Tests vary the result with a record copy.
    /// </summary>
    private static ParticleSettings Burst(int count, float lifetime, bool looping = false) => new()
    {
        MaxParticles = 32,
        Duration = 0.5f,
        Looping = looping,
        Bursts = [new ParticleBurst(0f, count)],
        LifetimeMin = lifetime,
        LifetimeMax = lifetime,
    };

    [Fact]
    public void Particles_die_after_their_lifetime_and_stopped_is_raised_once()
    {
        var effect = new ParticleEffect(Burst(10, lifetime: 1f), seed: 1);
        int stopped = 0;
        effect.Stopped += _ => stopped++;

        effect.Play();
        effect.Update(Step);
        Assert.Equal(10, effect.AliveCount);
        for (int i = 0; i < 7; i++)
            effect.Update(Step);
        Assert.Equal(10, effect.AliveCount); // aged 7/8 s
        Assert.Equal(0, stopped);

        // The ninth update brings the age to 8/8 s, exactly the lifetime, which must already count
        // as dead.
        effect.Update(Step);
        Assert.Equal(0, effect.AliveCount);
        Assert.False(effect.IsPlaying);
        Assert.Equal(1, stopped);

        // Updating a finished effect must not raise the event again.
        for (int i = 0; i < 10; i++)
            effect.Update(Step);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Looping_effect_keeps_bursting_until_stopped_then_stops_when_the_last_particle_dies()
    {
        var effect = new ParticleEffect(Burst(4, lifetime: 0.3f, looping: true), seed: 2);
        int stopped = 0;
        effect.Stopped += _ => stopped++;
        effect.Play();

        // Counts frames that have live particles. A cycle is 4 frames, and a burst is seen at ages
        // 0, 0.125 and 0.25 but is gone by 0.375, so 4 cycles give 12 frames. A single burst would
        // give 3, well below the threshold of 8.
        int peakBursts = 0;
        for (int i = 0; i < 16; i++)
        {
            effect.Update(Step);
            if (effect.AliveCount > 0)
                peakBursts++;
        }
        Assert.True(effect.IsEmitting);
        Assert.True(peakBursts >= 8, $"Only {peakBursts} of 16 frames had particles: the loop did not re-burst.");

        effect.Update(Step); // the fifth cycle opens with a burst
        Assert.Equal(4, effect.AliveCount);
        // A plain Stop ends emission but leaves the four live particles to age out, so the event
        // has to wait for the last of them.
        effect.Stop();
        Assert.Equal(0, stopped);
        for (int i = 0; i < 4; i++)
            effect.Update(Step);
        Assert.Equal(1, stopped);

        effect.Play();
        // Clearing removes the need to wait: the event must come from the Stop call itself, with
        // no update in between.
        effect.Stop(clear: true);
        Assert.Equal(2, stopped);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        var settings = Burst(20, lifetime: 2f) with { ConeAngle = 60f, SpeedMin = 1f, SpeedMax = 5f, ShapeRadius = 0.5f };
        // Each run uses a fresh effect, so the seed is the one thing that differs between runs.
        // Five short steps stay far below the 2 s lifetime, so no particle is lost before the
        // comparison.
        Vector3[] Run(int seed)
        {
            var e = new ParticleEffect(settings, seed) { Position = new Vector3(1, 2, 3) };
            e.Play();
            for (int i = 0; i < 5; i++)
                e.Update(1f / 60f);
            return [.. e.Particles.ToArray().Select(p => p.Position)];
        }

        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }

    [Fact]
    public void Emission_respects_the_cone_the_rate_and_the_fixed_capacity()
    {
        // The 100 s lifetime keeps particles from dying during the test, and zero gravity keeps
        // each velocity on the direction it was emitted with, so the angle can be measured later.
        var settings = new ParticleSettings
        {
            MaxParticles = 50,
            Duration = 10f,
            RateOverTime = 40f,
            LifetimeMin = 100f,
            LifetimeMax = 100f,
            ConeAngle = 20f,
            Gravity = Vector3.Zero,
            Direction = Vector3.UnitX,
        };
        var effect = new ParticleEffect(settings, seed: 3);
        effect.Play();

        effect.Update(0.5f);
        // 40 particles per second for 0.5 s gives 20.
        Assert.Equal(20, effect.AliveCount);
        foreach (Particle p in effect.Particles)
        {
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX)) * (180f / MathF.PI);
            // ConeAngle is checked as the angle from the axis to the edge, not the full opening;
            // the extra 0.01 absorbs rounding.
            Assert.True(angle <= 20.01f, $"Particle left the cone at {angle} degrees.");
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // These 2 s ask for 80 more particles, 100 in total, against a capacity of 50. The surplus
        // must be dropped without growing any storage.
        for (int i = 0; i < 60; i++)
            effect.Update(1f / 30f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, effect.AliveCount);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_life()
    {
        var settings = Burst(1, lifetime: 1f) with
        {
            SizeMin = 2f,
            SizeMax = 2f,
            StartColor = new Color(1f, 0.5f, 0f),
            SizeOverLife = new FloatCurve((0f, 1f), (1f, 0f)),
            ColorOverLife = new ColorGradient((0f, Color.White), (1f, Color.White.WithAlpha(0f))),
        };
        var effect = new ParticleEffect(settings, seed: 4);
        effect.Play();
        effect.Update(Step);
        // The first update emitted the particle, so these four put it at 0.5 s of its 1 s life.
        // Size becomes 2 × 0.5 = 1, and the start colour keeps its RGB while alpha falls to 0.5.
        for (int i = 0; i < 4; i++)
            effect.Update(Step);

        Particle p = effect.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 4);
        Assert.Equal(1f, effect.CurrentSize(p), 4);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), effect.CurrentColor(p));
    }

    [Fact]
    public void An_emitter_moved_while_idle_emits_from_where_it_stands_when_played_again()
    {
        using var world = new World();
        var go = new GameObject(world, "fx", null);
        // With no speed and an age of zero when checked, particles sit exactly where they were
        // born, so their positions reveal the emitter's position.
        var effect = new ParticleEffect(Burst(4, lifetime: 0.25f) with { SpeedMin = 0f, SpeedMax = 0f }, seed: 1);
        int stopped = 0;
        effect.Stopped += _ => stopped++;
        go.AddComponent(new ParticleEmitter { Effect = effect });
        // The test has not called Play yet, but the effect must run and finish here. The 8 steps
        // make 1 s, longer than the 0.5 s duration.
        for (int i = 0; i < 8; i++)
            world.Step(Step);
        Assert.False(effect.IsPlaying);
        Assert.Equal(1, stopped);

        go.Transform.Position = new Vector3(5f, 0f, -3f);
        // The idle step gives the emitter a chance to pick up the new position before Play; a
        // stale position would show up as particles at the origin.
        world.Step(Step);
        effect.Play();
        world.Step(Step);

        Assert.Equal(4, effect.AliveCount);
        foreach (Particle p in effect.Particles)
            Assert.Equal(new Vector3(5f, 0f, -3f), p.Position);
        for (int i = 0; i < 4; i++)
            world.Step(Step);
        Assert.Equal(2, stopped);
    }
}
