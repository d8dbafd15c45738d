using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float NormalizedAge => Age / Lifetime;
}

/// <summary>
/// CPU particle system: emits from <see cref="Position"/> along <see cref="Rotation"/>, simulates in world space,
/// and keeps its particles in a fixed buffer so updates allocate nothing. The host calls <see cref="Update"/>
/// with the cosmetic clock; the same seed and the same calls give the same particles.
/// </summary>
public sealed class ParticleEffect
{
    private readonly Particle[] particles;
    private readonly ParticleBurst[] bursts;
    private CosmeticRandom random;
    private int count;
    private float cycleTime;
    private float rateCarry;
    private int nextBurst;
    private bool wasPlaying;

    public ParticleEffect(ParticleSettings settings, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.MaxParticles);
        Settings = settings;
        particles = new Particle[settings.MaxParticles];
        bursts = [.. settings.Bursts.OrderBy(b => b.Time)];
        random = new CosmeticRandom(seed);
        Seed = seed;
        StartColor = settings.StartColor;
    }

    /// <summary>The seed the random sequence last started from.</summary>
    public int Seed { get; private set; }

    public ParticleSettings Settings { get; }

    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Colour of particles emitted from now on (a burst in the victim's colour).</summary>
    public Color StartColor { get; set; }

    /// <summary>Whether the emitter is on.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => IsEmitting || count > 0;

    public int AliveCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Raised once each time the effect stops playing: the emitter is off and the last particle has died.</summary>
    public event Action<ParticleEffect>? Stopped;

    /// <summary>Starts a new cycle from its beginning; particles still alive keep going.</summary>
    public void Play()
    {
        IsEmitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        nextBurst = 0;
        wasPlaying = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
            count = 0;
        RaiseIfStopped();
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int amount)
    {
        for (int i = 0; i < amount && count < particles.Length; i++)
            Spawn();
        if (count > 0)
            wasPlaying = true;
    }

    public void Update(float deltaTime)
    {
        if (deltaTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaTime), "Time runs forward only.");
        Simulate(deltaTime);
        if (IsEmitting)
            RunEmitter(deltaTime);
        RaiseIfStopped();
    }

    public Color CurrentColor(in Particle p) => p.StartColor * Settings.ColorOverLife.Evaluate(p.NormalizedAge);

    public float CurrentSize(in Particle p) => p.StartSize * Settings.SizeOverLife.Evaluate(p.NormalizedAge);

    /// <summary>Restarts the random sequence, for replaying an effect exactly.</summary>
    public void Reseed(int seed)
    {
        random = new CosmeticRandom(seed);
        Seed = seed;
    }

    private void Simulate(float dt)
    {
        Vector3 gravity = Settings.Gravity * dt;
        float keep = MathF.Max(0f, 1f - (Settings.Drag * dt));
        for (int i = 0; i < count;)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void RunEmitter(float dt)
    {
        float duration = MathF.Max(Settings.Duration, 1e-4f);
        float remaining = dt;
        // A long frame may cross the end of a cycle: finish it, then loop or stop.
        while (true)
        {
            float step = MathF.Min(remaining, duration - cycleTime);
            float end = cycleTime + step;
            // A burst fires when the cycle passes its time; bursts at the very end fire as the cycle closes.
            while (nextBurst < bursts.Length &&
                   (bursts[nextBurst].Time < end || (end >= duration && bursts[nextBurst].Time <= duration)))
            {
                Emit(bursts[nextBurst].Count);
                nextBurst++;
            }
            rateCarry += Settings.RateOverTime * step;
            int n = (int)rateCarry;
            rateCarry -= n;
            Emit(n);
            cycleTime = end;
            remaining -= step;
            if (cycleTime < duration)
                return;
            if (!Settings.Looping)
            {
                IsEmitting = false;
                return;
            }
            cycleTime = 0f;
            nextBurst = 0;
            if (remaining <= 0f)
                return;
        }
    }

    private void Spawn()
    {
        ParticleSettings s = Settings;
        ref Particle p = ref particles[count++];
        Vector3 axis = Vector3.Transform(Vector3.Normalize(s.Direction), Rotation);
        p.Position = Position + (random.InsideUnitSphere() * s.ShapeRadius);
        p.Velocity = random.InCone(axis, s.ConeAngle) * random.Range(s.SpeedMin, s.SpeedMax);
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, random.Range(s.LifetimeMin, s.LifetimeMax));
        p.StartSize = random.Range(s.SizeMin, s.SizeMax);
        p.StartColor = StartColor;
    }

    private void RaiseIfStopped()
    {
        if (wasPlaying && !IsPlaying)
        {
            wasPlaying = false;
            Stopped?.Invoke(this);
        }
    }
}

/// <summary>Small seeded generator for effects, apart from the simulation's random source.</summary>
internal struct CosmeticRandom
{
    private ulong state;

    public CosmeticRandom(int seed)
    {
        state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        // SplitMix64: one multiply-xorshift chain per number, good enough for sparks and smoke.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1UL << 24));
    }

    public float Range(float min, float max) => min + ((max - min) * Next());

    public Vector3 InsideUnitSphere()
    {
        Vector3 dir = InCone(Vector3.UnitY, 180f);
        return dir * MathF.Cbrt(Next());
    }

    /// <summary>Uniform direction within <paramref name="halfAngleDegrees"/> of <paramref name="axis"/>.</summary>
    public Vector3 InCone(Vector3 axis, float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * (MathF.PI / 180f));
        float cos = 1f - ((1f - cosMax) * Next());
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        float phi = 2f * MathF.PI * Next();
        Vector3 t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        Vector3 b = Vector3.Cross(axis, t);
        return (axis * cos) + (((t * MathF.Cos(phi)) + (b * MathF.Sin(phi))) * sin);
    }
}
