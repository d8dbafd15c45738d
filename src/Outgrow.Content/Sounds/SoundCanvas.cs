namespace Outgrow.Content.Sounds;

/// <summary>
/// A mono buffer that voices are mixed into. A looping canvas wraps: whatever rings past the end comes back in at
/// the start, exactly as it would sound when the loop repeats, so the seam is as smooth as any other point.
/// </summary>
internal sealed class SoundCanvas
{
    public SoundCanvas(double seconds, bool loop = false)
        : this((int)Math.Round(seconds * Dsp.Rate), loop)
    {
    }

    public SoundCanvas(int samples, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(samples);
        Data = new float[samples];
        Loop = loop;
    }

    public float[] Data { get; }
    public bool Loop { get; }
    public int Length => Data.Length;

    public static int At(double seconds) => (int)Math.Round(seconds * Dsp.Rate);

    public void Add(int index, float value)
    {
        if ((uint)index >= (uint)Data.Length)
        {
            if (!Loop)
                return;
            index %= Data.Length;
            if (index < 0)
                index += Data.Length;
        }
        Data[index] += value;
    }

    /// <summary>Mixes a rendered voice in at <paramref name="start"/>, scaled by <paramref name="amp"/>; a looping canvas wraps it.</summary>
    public void Mix(int start, float[] voice, float amp)
    {
        int length = Data.Length;
        if (!Loop)
        {
            int to = Math.Min(voice.Length, length - start);
            for (int i = Math.Max(0, -start); i < to; i++)
                Data[start + i] += voice[i] * amp;
            return;
        }
        int index = ((start % length) + length) % length;
        for (int i = 0; i < voice.Length; i++)
        {
            Data[index] += voice[i] * amp;
            if (++index == length)
                index = 0;
        }
    }

    public float Peak()
    {
        float peak = 0f;
        foreach (float s in Data)
            peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>The loudest stretch's RMS over windows of about 50 ms: a loudness that short hits and long beds share.</summary>
    public float LoudestRms()
    {
        const int window = Dsp.Rate / 20;
        float best = 0f;
        for (int start = 0; start < Data.Length; start += window / 2)
        {
            int end = Math.Min(Data.Length, start + window);
            double sum = 0;
            for (int i = start; i < end; i++)
                sum += Data[i] * (double)Data[i];
            best = MathF.Max(best, (float)Math.Sqrt(sum / window));
        }
        return best;
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < Data.Length; i++)
            Data[i] *= gain;
    }

    /// <summary>
    /// Levels the clip to a loudness (loudest 50 ms RMS), never letting the peak pass <paramref name="peakCap"/>,
    /// so clips sit together in the mix and none clips.
    /// </summary>
    public void Level(float loudness, float peakCap)
    {
        float rms = LoudestRms();
        float peak = Peak();
        if (rms <= 0f || peak <= 0f)
            return;
        Scale(MathF.Min(loudness / rms, peakCap / peak));
    }

    /// <summary>Raised-cosine fades over the first and last samples: ends at silence, so stopping or restarting never clicks.</summary>
    public void FadeEnds(int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, Data.Length / 2);
        fadeOut = Math.Min(fadeOut, Data.Length / 2);
        for (int i = 0; i < fadeIn; i++)
            Data[i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeIn));
        for (int i = 0; i < fadeOut; i++)
            Data[Data.Length - 1 - i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeOut));
    }
}
