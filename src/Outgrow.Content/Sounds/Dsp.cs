namespace Outgrow.Content.Sounds;

/// <summary>Small signal-processing pieces the clips are made of. Everything is deterministic.</summary>
internal static class Dsp
{
    public const int Rate = 22050;
    public const float TwoPi = MathF.PI * 2f;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    /// <summary>sin(2π·phase) for a phase in cycles, from a table: far cheaper than MathF.Sin per sample.</summary>
    public static float Sine(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * f);
    }

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Correction that removes the aliasing step of saw and square waves (poly-BLEP).</summary>
    public static float Blep(double t, double dt)
    {
        if (t < dt)
        {
            double x = t / dt;
            return (float)(x + x - (x * x) - 1.0);
        }
        if (t > 1.0 - dt)
        {
            double x = (t - 1.0) / dt;
            return (float)((x * x) + x + x + 1.0);
        }
        return 0f;
    }

    /// <summary>Band-limited saw for a phase in [0, 1) advancing by <paramref name="dt"/> cycles per sample.</summary>
    public static float Saw(double phase, double dt) => (float)((2.0 * phase) - 1.0) - Blep(phase, dt);

    /// <summary>Band-limited pulse with the given duty cycle.</summary>
    public static float Pulse(double phase, double dt, double duty)
    {
        double shifted = phase + (1.0 - duty);
        shifted -= Math.Floor(shifted);
        float v = phase < duty ? 1f : -1f;
        return v + Blep(phase, dt) - Blep(shifted, dt);
    }

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? (4.0 * p) - 1.0 : 3.0 - (4.0 * p));
    }

    /// <summary>Exponential decay factor per sample that falls to 1/e in <paramref name="seconds"/>.</summary>
    public static float DecayPerSample(float seconds) => MathF.Exp(-1f / (seconds * Rate));

    /// <summary>Rises linearly over <paramref name="attack"/> seconds, then falls exponentially with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    private static float[] BuildSine()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            table[i] = MathF.Sin(TwoPi * i / TableSize);
        return table;
    }
}

/// <summary>
/// A linear rise then an exponential fall, stepped once per sample by multiplication: the same shape as
/// <see cref="Dsp.AttackDecay"/> without an exponential per sample, which is where most synthesis time went.
/// </summary>
internal struct Envelope
{
    private readonly int attack;
    private readonly float fall;
    private float level;
    private int index;

    public Envelope(float attackSeconds, float decaySeconds)
    {
        attack = Math.Max(1, (int)(attackSeconds * Dsp.Rate));
        fall = Dsp.DecayPerSample(decaySeconds);
        level = 1f;
        index = 0;
    }

    public float Next()
    {
        if (index < attack)
            return (float)index++ / attack;
        level *= fall;
        return level;
    }
}

/// <summary>White noise from a xorshift generator, so every clip sounds the same on every run.</summary>
internal struct NoiseSource
{
    private uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in [-1, 1].</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (int)state * (1f / int.MaxValue);
    }

    /// <summary>A value in [0, 1).</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>One-pole low-pass: a gentle 6 dB/octave slope, cheap enough for every voice.</summary>
internal struct OnePole
{
    private float a;
    private float y;

    public OnePole(float cutoff) : this() => SetCutoff(cutoff);

    public void SetCutoff(float cutoff) => a = 1f - MathF.Exp(-Dsp.TwoPi * MathF.Min(cutoff, Dsp.Rate * 0.45f) / Dsp.Rate);

    public float Low(float x) => y += a * (x - y);

    public float High(float x) => x - Low(x);
}

/// <summary>
/// State-variable filter (trapezoidal form): low, band and high outputs from one state, stable at any cutoff,
/// so sweeps up to the top of the band are safe.
/// </summary>
internal struct Svf
{
    private float a1;
    private float a2;
    private float a3;
    private float k;
    private float ic1;
    private float ic2;

    public Svf(float cutoff, float q) : this() => Set(cutoff, q);

    public float LowOut { get; private set; }
    public float BandOut { get; private set; }
    public float HighOut { get; private set; }

    public void Set(float cutoff, float q)
    {
        float fc = Math.Clamp(cutoff, 10f, Dsp.Rate * 0.48f);
        float g = MathF.Tan(MathF.PI * fc / Dsp.Rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = (a1 * ic1) + (a2 * v3);
        float v2 = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2f * v1) - ic1;
        ic2 = (2f * v2) - ic2;
        LowOut = v2;
        BandOut = v1;
        HighOut = x - (k * v1) - v2;
    }

    public float Low(float x)
    {
        Process(x);
        return LowOut;
    }

    public float Band(float x)
    {
        Process(x);
        return BandOut;
    }

    public float High(float x)
    {
        Process(x);
        return HighOut;
    }
}
