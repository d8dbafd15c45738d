namespace Outgrow.Content.Sounds;

/// <summary>
/// The voices of the music and stingers. Each renders one note at full level into a buffer of its own length,
/// from silence to silence, so the composer can cache a note and mix it wherever it recurs: a loop repeats the
/// same few notes hundreds of times, and mixing a cached note costs a fraction of synthesising it again.
/// Notes are MIDI numbers; lengths are in samples.
/// </summary>
internal static class Instruments
{
    private const float Rate = Dsp.Rate;

    public static float[] Kick()
    {
        var v = new float[SoundCanvas.At(0.32)];
        double phase = 0;
        var noise = new NoiseSource(11u);
        var env = new Envelope(0.002f, 0.11f);
        float sweep = 110f;
        float sweepFall = Dsp.DecayPerSample(1f / 28f);
        int click = SoundCanvas.At(0.004);
        for (int i = 0; i < v.Length; i++)
        {
            phase += (48f + sweep) / Rate;
            sweep *= sweepFall;
            float body = Dsp.Sine(phase) * env.Next();
            float tick = i < click ? noise.Next() * 0.25f * (1f - ((float)i / click)) : 0f;
            v[i] = (body + tick) * Tail(i, v.Length);
        }
        return v;
    }

    public static float[] Snare()
    {
        var v = new float[SoundCanvas.At(0.2)];
        var noise = new NoiseSource(3u);
        var hp = new Svf(1500f, 0.7f);
        double phase = 0;
        var toneEnv = new Envelope(0.001f, 0.04f);
        var hissEnv = new Envelope(0.001f, 0.06f);
        for (int i = 0; i < v.Length; i++)
        {
            phase += 190f / Rate;
            float tone = Dsp.Sine(phase) * toneEnv.Next() * 0.55f;
            float hiss = hp.High(noise.Next()) * hissEnv.Next();
            v[i] = (tone + hiss) * Tail(i, v.Length);
        }
        return v;
    }

    public static float[] Clap()
    {
        var v = new float[SoundCanvas.At(0.22)];
        var noise = new NoiseSource(5u);
        var bp = new Svf(1300f, 1.4f);
        for (int i = 0; i < v.Length; i++)
        {
            float t = i / Rate;
            // Three quick slaps, then the room.
            float env = t < 0.024f ? MathF.Exp(-((t % 0.008f) / 0.002f)) : 0.8f * MathF.Exp(-(t - 0.024f) / 0.05f);
            v[i] = 1.6f * bp.Band(noise.Next()) * env * Tail(i, v.Length);
        }
        return v;
    }

    public static float[] Hat(bool open)
    {
        var v = new float[SoundCanvas.At(open ? 0.28 : 0.07)];
        var noise = new NoiseSource(open ? 19u : 17u);
        var hp = new Svf(7000f, 0.8f);
        var env = new Envelope(0.0005f, open ? 0.08f : 0.015f);
        for (int i = 0; i < v.Length; i++)
            v[i] = hp.High(noise.Next()) * env.Next() * Tail(i, v.Length);
        return v;
    }

    /// <summary>A warm saw bass with a sub under it and a closing filter.</summary>
    public static float[] Bass(int length, int note)
    {
        int release = SoundCanvas.At(0.03);
        var v = new float[length + release];
        double dt = Dsp.Midi(note) / Rate;
        double phase = 0;
        var lp = new Svf(800f, 0.9f);
        int attack = SoundCanvas.At(0.004);
        for (int i = 0; i < v.Length; i++)
        {
            if ((i & 31) == 0)
                lp.Set(260f + (900f * MathF.Exp(-i / Rate * 9f)), 0.9f);
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            float saw = Dsp.Saw(phase, dt);
            v[i] = Gate(i, length, attack, release) * (lp.Low(saw * 0.7f) + (Dsp.Sine(phase) * 0.55f));
        }
        return v;
    }

    /// <summary>A mallet: a sine with a bright, quickly fading overtone, like a marimba bar.</summary>
    public static float[] Mallet(int note, float decay)
    {
        var v = new float[SoundCanvas.At(decay * 5f)];
        var bodyEnv = new Envelope(0.002f, decay);
        var barEnv = new Envelope(0.001f, decay * 0.18f);
        int barEnd = Math.Min(v.Length, SoundCanvas.At(decay * 0.18f * 7f));
        double dt = Dsp.Midi(note) / (double)Rate;
        for (int i = 0; i < v.Length; i++)
        {
            double phase = dt * i;
            float body = Dsp.Sine(phase) * bodyEnv.Next();
            float bar = i < barEnd ? Dsp.Sine(phase * 3.93) * barEnv.Next() * 0.4f : 0f;
            v[i] = (body + bar) * Tail(i, v.Length);
        }
        return v;
    }

    /// <summary>A bell: frequency modulation whose brightness dies away before the tone does.</summary>
    public static float[] Bell(int note, float decay, float ratio = 3.5f)
    {
        var v = new float[SoundCanvas.At(decay * 4.5f)];
        var env = new Envelope(0.002f, decay);
        float index = 2.2f / Dsp.TwoPi;
        float indexFall = Dsp.DecayPerSample(decay * 0.3f);
        double dt = Dsp.Midi(note) / (double)Rate;
        for (int i = 0; i < v.Length; i++)
        {
            double phase = dt * i;
            v[i] = Dsp.Sine(phase + (index * Dsp.Sine(phase * ratio))) * env.Next() * Tail(i, v.Length);
            index *= indexFall;
        }
        return v;
    }

    /// <summary>A soft chord bed: two slightly detuned saws per note through a dark filter, slow to rise and fall.</summary>
    public static float[] Pad(int length, int[] notes, float cutoff)
    {
        int attack = SoundCanvas.At(0.25);
        int release = SoundCanvas.At(0.35);
        var v = new float[length + release];
        float each = 1f / notes.Length;
        foreach (int note in notes)
        {
            float freq = Dsp.Midi(note);
            double dtA = freq * 1.0035 / Rate;
            double dtB = freq * 0.9965 / Rate;
            double a = (note * 0.137) % 1.0;
            double b = (note * 0.291) % 1.0;
            var lp = new Svf(cutoff, 0.6f);
            for (int i = 0; i < v.Length; i++)
            {
                a += dtA;
                if (a >= 1.0)
                    a -= 1.0;
                b += dtB;
                if (b >= 1.0)
                    b -= 1.0;
                float s = lp.Low((Dsp.Saw(a, dtA) + Dsp.Saw(b, dtB)) * 0.5f);
                v[i] += each * s * Gate(i, length, attack, release);
            }
        }
        return v;
    }

    /// <summary>A bright lead: a pulse and a triangle with a touch of vibrato, for melodies.</summary>
    public static float[] Lead(int length, int note)
    {
        int release = SoundCanvas.At(0.06);
        var v = new float[length + release];
        float freq = Dsp.Midi(note);
        double phase = 0;
        var lp = new Svf(3200f, 0.7f);
        float accent = 0.15f;
        float accentFall = Dsp.DecayPerSample(1f / 6f);
        int attack = SoundCanvas.At(0.006);
        int still = SoundCanvas.At(0.15);
        for (int i = 0; i < v.Length; i++)
        {
            float vibrato = i > still ? 1f + (0.006f * Dsp.Sine(5.5 * i / Rate)) : 1f;
            double dt = freq * vibrato / Rate;
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            float s = (Dsp.Pulse(phase, dt, 0.3) * 0.6f) + (Dsp.Triangle(phase) * 0.5f);
            v[i] = lp.Low(s) * Gate(i, length, attack, release) * (0.85f + accent);
            accent *= accentFall;
        }
        return v;
    }

    /// <summary>A brass note: a saw whose filter opens on the attack, like a horn section, with late vibrato.</summary>
    public static float[] Brass(int length, int note)
    {
        int release = SoundCanvas.At(0.12);
        var v = new float[length + release];
        float freq = Dsp.Midi(note);
        double phase = (note * 0.173) % 1.0;
        var lp = new Svf(600f, 0.8f);
        int attack = SoundCanvas.At(0.02);
        int still = SoundCanvas.At(0.2);
        for (int i = 0; i < v.Length; i++)
        {
            float t = i / Rate;
            float vibrato = i > still ? 1f + (0.008f * Dsp.Sine(5.2 * t)) : 1f;
            double dt = freq * vibrato / Rate;
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            if ((i & 15) == 0)
                lp.Set(700f + (2600f * MathF.Min(1f, t / 0.05f) * (0.55f + (0.45f * MathF.Exp(-t * 5f)))), 0.8f);
            v[i] = lp.Low(Dsp.Saw(phase, dt)) * Gate(i, length, attack, release);
        }
        return v;
    }

    /// <summary>A timpani hit: a low tone that sinks a little, with a soft skin noise.</summary>
    public static float[] Timpani(int note)
    {
        var v = new float[SoundCanvas.At(1.2)];
        float freq = Dsp.Midi(note);
        var noise = new NoiseSource(91u);
        var lp = new OnePole(400f);
        var toneEnv = new Envelope(0.003f, 0.35f);
        var skinEnv = new Envelope(0.001f, 0.05f);
        double phase = 0;
        for (int i = 0; i < v.Length; i++)
        {
            float t = i / Rate;
            phase += freq * (1f + (0.06f * MathF.Exp(-t * 12f))) / Rate;
            float s = (Dsp.Sine(phase) + (0.3f * Dsp.Sine(phase * 1.5))) * toneEnv.Next();
            s += lp.Low(noise.Next()) * skinEnv.Next();
            v[i] = s * Tail(i, v.Length);
        }
        return v;
    }

    /// <summary>A crash cymbal: bright noise with a metallic ring, long to die away.</summary>
    public static float[] Crash(float decay = 0.45f)
    {
        var v = new float[SoundCanvas.At(decay * 4f)];
        var noise = new NoiseSource(71u);
        var hp = new Svf(4500f, 0.7f);
        var ring = new Svf(6200f, 6f);
        var env = new Envelope(0.001f, decay);
        for (int i = 0; i < v.Length; i++)
        {
            float x = noise.Next();
            v[i] = (hp.High(x) + (0.5f * ring.Band(x))) * env.Next() * Tail(i, v.Length);
        }
        return v;
    }

    /// <summary>Linear attack, hold to the note's length, linear release; 0 outside.</summary>
    public static float Gate(int i, int length, int attack, int release)
    {
        if (i < attack)
            return (float)i / attack;
        if (i < length)
            return 1f;
        int r = i - length;
        return r >= release ? 0f : 1f - ((float)r / release);
    }

    /// <summary>A short fade over the last 5 ms of a voice, so a cut-off tail lands on silence.</summary>
    public static float Tail(int i, int n)
    {
        const int fade = Dsp.Rate / 200;
        int left = n - 1 - i;
        return left >= fade ? 1f : (float)left / fade;
    }
}
