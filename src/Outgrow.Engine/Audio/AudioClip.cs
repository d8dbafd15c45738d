namespace Outgrow.Engine.Audio;

/// <summary>
/// A sound as mono float samples at a fixed rate. The clip owns the array it is given; nothing may change it
/// afterwards, because devices upload it once and the peak is measured here.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
            throw new ArgumentException($"The clip {name} has no samples.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
        float peak = 0f;
        foreach (float s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        Peak = peak;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)LengthSeconds;

    public double LengthSeconds => (double)samples.Length / SampleRate;

    /// <summary>Largest absolute sample; above 1 the clip would clip on output.</summary>
    public float Peak { get; }

    public ReadOnlySpan<float> Samples => samples;

    public override string ToString() => Name;
}
