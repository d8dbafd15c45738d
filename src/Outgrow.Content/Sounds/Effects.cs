/*
 * Synthesises the game's sound effects sample by sample and returns each as a float array. An
 * effect method creates a SoundCanvas, adds layers to it with its own loop, the shared pieces
 * (Whoosh, Ring, Click, Thump, Grain, ChipTone, Shimmer) or mixed-in bells, then hands it to
 * Finish for levelling, trimming and end fades. The two looping sounds skip Finish and only call
 * Level, because trimming or fading would spoil the loop. The class holds nothing but constants:
 * canvases, filters, phases and generators are created inside the call that uses them. Noise and
 * Random get fixed seeds, so changing a seed, or the number or order of draws, changes how an
 * effect sounds.
 */
namespace Outgrow.Content.Sounds;

/// <summary>
/// The sound effects, each built from oscillators, noise, envelopes and filters. Loudness targets are the
/// loudest 50 ms RMS, so a click, a swish and an explosion sit together; every peak stays below -1 dBFS.
/// </summary>
internal static class Effects
{
    /// <summary>
    /// As a level, 20 · log10(0.89) is about -1.01 dB, just under the -1 dBFS ceiling. Finish
    /// passes it to Level; the loops pass a lower cap of 0.5 themselves.
    /// </summary>
    public const float PeakCap = 0.89f;
    /// <summary>
    /// Held as a float so that i / Rate divides in floating point and gives the time in seconds.
    /// </summary>
    private const float Rate = Dsp.Rate;

    // Attacks, by role.

    /// <summary>Monster: two quick bites, a jaw snap and a crunch each.</summary>
    public static float[] Chomp()
    {
        var c = new SoundCanvas(0.34);
        Bite(c, 0, 1f, 11u);
        // The first bite lasts 0.12 s and this one starts at 0.13 s, so they don't overlap. The
        // different seed keeps the second crunch from being a quieter copy of the first.
        Bite(c, SoundCanvas.At(0.13), 0.8f, 12u);
        return Finish(c, 0.18f);
    }

    /// <summary>
    /// Adds one bite at sample position start. The jaw is a low-passed pulse whose pitch drops from
    /// 260 Hz towards 90 Hz (about 153 Hz after 29 ms), and the crunch is band-passed noise that
    /// dies away a little sooner.
    /// </summary>
    private static void Bite(SoundCanvas c, int start, float amp, uint seed)
    {
        int n = SoundCanvas.At(0.12);
        var noise = new NoiseSource(seed);
        var crunch = new Svf(950f, 1.1f);
        var jaw = new Svf(1400f, 0.8f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            float freq = 90f + (170f * MathF.Exp(-t * 35f));
            double dt = freq / Rate;
            // Phase counts cycles, not radians. Pulse and Saw are given a phase kept in 0 to 1
            // plus the step dt; one subtraction is enough because dt is far below 1. Sine and
            // Triangle are elsewhere given phases that simply keep growing.
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            float snap = jaw.Low(Dsp.Pulse(phase, dt, 0.4)) * Dsp.AttackDecay(t, 0.002f, 0.035f);
            float grit = crunch.Band(noise.Next()) * Dsp.AttackDecay(t, 0.001f, 0.025f) * 1.6f;
            c.Add(start + i, amp * (snap + grit) * Instruments.Tail(i, n));
        }
    }

    /// <summary>Sword: air torn by a blade, rising then falling, with a faint ring of steel.</summary>
    public static float[] Swish()
    {
        var c = new SoundCanvas(0.42);
        Whoosh(c, 0, 0.3f, 500f, 3400f, 1100f, 2.2f, 21u, 1f);
        // The whoosh peaks 40% of the way through its 0.3 s, which is 0.12 s, so the ring enters
        // just as the air is loudest. A ring lasts five times its longest decay, here 0.6 s, so it
        // runs past the 0.42 s canvas and relies on Add to cope with positions beyond the end.
        Ring(c, SoundCanvas.At(0.12), [2640f, 3960f], [0.12f, 0.07f], 0.12f);
        return Finish(c, 0.18f);
    }

    /// <summary>Knife: a short, high slice and a thin metal shing.</summary>
    public static float[] Slice()
    {
        var c = new SoundCanvas(0.3);
        Whoosh(c, 0, 0.17f, 1500f, 5600f, 2600f, 3f, 31u, 1f);
        Ring(c, SoundCanvas.At(0.05), [4200f, 6300f], [0.09f, 0.05f], 0.18f);
        return Finish(c, 0.17f);
    }

    /// <summary>Gunner: a crack, a punch of body and a short room tail.</summary>
    public static float[] Gunshot()
    {
        var c = new SoundCanvas(0.45);
        var noise = new NoiseSource(41u);
        var crack = new Svf(8000f, 0.7f);
        var tail = new OnePole(650f);
        double phase = 0;
        int n = c.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // The cutoff is recalculated once per 16 samples, which saves work and is still fine
            // enough for a smooth sweep. It also runs at i = 0, so the cutoff given to the
            // constructor is replaced before the first sample: the sweep starts at 8400 Hz and
            // sinks towards 1400 Hz.
            if ((i & 15) == 0)
                crack.Set(1400f + (7000f * MathF.Exp(-t * 40f)), 0.7f);
            // One noise value feeds both the crack and the room tail, so the tail is a duller,
            // slower version of the same burst. Drawing a second value would separate them and
            // change the whole sequence.
            float x = noise.Next();
            float bang = crack.Low(x) * Dsp.AttackDecay(t, 0.0005f, 0.022f);
            phase += (55f + (95f * MathF.Exp(-t * 30f))) / Rate;
            float body = Dsp.Sine(phase) * Dsp.AttackDecay(t, 0.001f, 0.06f) * 0.8f;
            float room = tail.Low(x) * Dsp.AttackDecay(t, 0.004f, 0.11f) * 0.9f;
            c.Add(i, (bang + body + room) * Instruments.Tail(i, n));
        }
        return Finish(c, 0.2f);
    }

    /// <summary>Hunter's bazooka: a deep launch thump with a rushing tail.</summary>
    public static float[] Bazooka()
    {
        var c = new SoundCanvas(0.7);
        // The thump sets the weight at full amplitude, sinking from 110 Hz towards 35 Hz. The
        // whoosh follows 20 ms later at under half the level, so it doesn't mask the launch.
        Thump(c, 0, 110f, 35f, 0.17f, 1f);
        Whoosh(c, SoundCanvas.At(0.02), 0.5f, 300f, 1300f, 500f, 1.2f, 51u, 0.45f);
        return Finish(c, 0.21f);
    }

    /// <summary>Captain's hammer: a hollow cartoon bonk.</summary>
    public static float[] Bonk()
    {
        var c = new SoundCanvas(0.32);
        var noise = new NoiseSource(61u);
        var knock = new Svf(900f, 4f);
        double phase = 0;
        int n = c.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // Pitch falls from 520 Hz towards 330 Hz. This phase must not be wrapped: the overtone
            // uses phase * 2.76, and dropping a whole cycle from phase would shift the overtone by
            // 2.76 cycles, a jump heard as a click.
            phase += (330f + (190f * MathF.Exp(-t * 60f))) / Rate;
            float tone = (Dsp.Sine(phase) * Dsp.AttackDecay(t, 0.001f, 0.09f))
                + (0.35f * Dsp.Sine(phase * 2.76) * Dsp.AttackDecay(t, 0.001f, 0.03f));
            float hit = knock.Band(noise.Next()) * Dsp.AttackDecay(t, 0.0005f, 0.012f) * 2f;
            c.Add(i, (tone + hit) * Instruments.Tail(i, n));
        }
        return Finish(c, 0.2f);
    }

    /// <summary>Trapper: jaws of steel snapping shut, with a spring left wobbling.</summary>
    public static float[] TrapSnap()
    {
        var c = new SoundCanvas(0.45);
        Click(c, 0, 1f, 0.002f, 71u, 5000f);
        Ring(c, 0, [1750f, 2630f, 3910f, 5200f], [0.15f, 0.1f, 0.07f, 0.05f], 0.5f);
        int n = SoundCanvas.At(0.3);
        int start = SoundCanvas.At(0.02);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // Vibrato of 8% at 25 Hz moves the pitch between 276 and 324 Hz. The wobble goes into
            // the phase step, not into a frequency multiplied by t, so the wave stays continuous
            // while its pitch changes.
            phase += 300f * (1f + (0.08f * Dsp.Sine(25.0 * t))) / Rate;
            c.Add(start + i, 0.22f * Dsp.Sine(phase) * Dsp.AttackDecay(t, 0.005f, 0.08f) * Instruments.Tail(i, n));
        }
        return Finish(c, 0.18f);
    }

    /// <summary>Hugger: a squeaky, rubbery squeeze.</summary>
    public static float[] HugSqueeze()
    {
        var c = new SoundCanvas(0.46);
        int n = c.Length;
        var noise = new NoiseSource(81u);
        var squish = new Svf(600f, 1.5f);
        double squeak = 0;
        double hum = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // Progress through the squeeze, reaching 1 at 0.42 s and passing it before the 0.46 s
            // canvas ends.
            float x = t / 0.42f;
            // The squeak climbs from 500 to 850 Hz over the first 45%, then falls to 600 Hz at x =
            // 1. Both branches give 850 at x = 0.45, so the pitch doesn't jump where they meet.
            float contour = x < 0.45f ? 500f + (350f * x / 0.45f) : 850f - (250f * (x - 0.45f) / 0.55f);
            squeak += contour * (1f + (0.03f * Dsp.Sine(9.0 * t))) / Rate;
            hum += 180f / Rate;
            // A half sine that starts and ends at zero. Clamping x at 1 holds it there for the
            // last 40 ms; without the clamp the sine would go negative and its square would bring
            // the sound back. Because the envelope closes by itself, no Tail is needed.
            float hump = MathF.Sin(MathF.PI * MathF.Min(1f, x));
            float v = (0.7f * Dsp.Sine(squeak)) + (0.2f * Dsp.Sine(squeak * 2.0))
                + (0.35f * Dsp.Triangle(hum)) + (0.5f * squish.Band(noise.Next()));
            c.Add(i, v * hump * hump);
        }
        return Finish(c, 0.17f);
    }

    /// <summary>Brawler: a sharp open-hand slap.</summary>
    public static float[] Slap() => SlapSound(2000f, 220f, 0.25f, 91u, 0.19f);

    /// <summary>A slap that lands: heavier, more body.</summary>
    public static float[] SlapHit() => SlapSound(1400f, 150f, 0.5f, 93u, 0.21f);

    /// <summary>
    /// Common recipe for both slaps: a very short skin noise, a sine body and a low-passed room
    /// tail. A lower skin centre and bodyFreq with a larger body make a heavier hit, while loudness
    /// is only the final level.
    /// </summary>
    private static float[] SlapSound(float skin, float bodyFreq, float body, uint seed, float loudness)
    {
        var c = new SoundCanvas(0.26);
        var noise = new NoiseSource(seed);
        var bp = new Svf(skin, 0.8f);
        var room = new OnePole(900f);
        double phase = 0;
        int n = c.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            float x = noise.Next();
            // The body starts at 1.5 times bodyFreq and settles within a few hundredths of a
            // second: 220 Hz begins at 330 and is near 261 after 12.5 ms.
            phase += bodyFreq * (1f + (0.5f * MathF.Exp(-t * 80f))) / Rate;
            float v = (bp.Band(x) * 2.2f * Dsp.AttackDecay(t, 0.0003f, 0.012f))
                + (body * Dsp.Sine(phase) * Dsp.AttackDecay(t, 0.001f, 0.028f))
                + (0.3f * room.Low(x) * Dsp.AttackDecay(t, 0.002f, 0.06f));
            c.Add(i, v * Instruments.Tail(i, n));
        }
        return Finish(c, loudness);
    }

    // Movement and pick-ups.

    /// <summary>Two soft footfalls per loop (left, right), looping for as long as the player runs.</summary>
    public static float[] FootstepLoop()
    {
        // The length is given in samples here, and it sets the running rhythm. The second footfall
        // starts at 5512, half of 11025 rounded down, so the steps stay evenly spaced when the
        // clip repeats.
        var c = new SoundCanvas(11025, loop: true);
        Footfall(c, 0, 82f, 101u);
        Footfall(c, 5512, 96f, 102u);
        // Level is used without Finish: cutting the quiet end would shorten the gap before the
        // next left foot and make the run limp.
        c.Level(0.08f, 0.5f);
        return c.Data;
    }

    /// <summary>
    /// Adds one step: low-passed noise for the scuff and a fixed-pitch sine for the thud. The pitch
    /// and seed differ between the two calls so that left and right can be told apart.
    /// </summary>
    private static void Footfall(SoundCanvas c, int start, float pitch, uint seed)
    {
        int n = SoundCanvas.At(0.09);
        var noise = new NoiseSource(seed);
        var lp = new Svf(700f, 0.7f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            phase += pitch / Rate;
            float v = (lp.Low(noise.Next()) * Dsp.AttackDecay(t, 0.002f, 0.022f) * 1.4f)
                + (Dsp.Sine(phase) * Dsp.AttackDecay(t, 0.003f, 0.03f) * 0.6f);
            c.Add(start + i, v * Instruments.Tail(i, n));
        }
    }

    /// <summary>A coin: two bright notes, the second ringing on.</summary>
    public static float[] Coin()
    {
        var c = new SoundCanvas(0.42);
        ChipTone(c, 0, SoundCanvas.At(0.07), 988f, 0.8f, 0.2f);
        // Starts where the first note ends, so the two follow without a gap. It ends at 0.41 s,
        // inside the 0.42 s canvas.
        ChipTone(c, SoundCanvas.At(0.07), SoundCanvas.At(0.34), 1319f, 1f, 0.12f);
        return Finish(c, 0.15f);
    }

    /// <summary>A key: a jingle of small metal hits and a sparkle.</summary>
    public static float[] Key()
    {
        var c = new SoundCanvas(0.75);
        // hits and times are read with the same index, so they need equal lengths. Each row must
        // also have no more partials than the three decays handed to Ring below.
        float[][] hits = [[2210f, 3120f, 4330f], [2480f, 3390f, 4710f], [2060f, 2950f, 4120f]];
        double[] times = [0, 0.06, 0.13];
        for (int h = 0; h < hits.Length; h++)
        {
            int at = SoundCanvas.At(times[h]);
            Click(c, at, 0.4f, 0.001f, 111u + (uint)h, 6000f);
            Ring(c, at, hits[h], [0.08f, 0.06f, 0.04f], 0.4f);
        }
        c.Mix(SoundCanvas.At(0.2), Instruments.Bell(88, 0.18f), 0.3f);
        c.Mix(SoundCanvas.At(0.27), Instruments.Bell(95, 0.2f), 0.25f);
        return Finish(c, 0.14f);
    }

    /// <summary>Speed: a rising zoom.</summary>
    public static float[] Speed()
    {
        var c = new SoundCanvas(0.5);
        int n = c.Length;
        var lp = new Svf(800f, 1.2f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            float x = MathF.Min(1f, t / 0.38f);
            // The exponential rise covers equal musical intervals in equal times: 220 Hz at the
            // start, about 492 Hz at 0.19 s and 1100 Hz from 0.38 s on.
            float freq = 220f * MathF.Pow(5f, x);
            double dt = freq / Rate;
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            // The cutoff follows the pitch at 2.5 times its frequency, so the tone keeps a similar
            // colour as it climbs instead of growing duller.
            if ((i & 15) == 0)
                lp.Set(freq * 2.5f, 1.2f);
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.46f));
            c.Add(i, lp.Low(Dsp.Pulse(phase, dt, 0.5)) * env * Instruments.Tail(i, n));
        }
        // With peak and end equal, the noise band rises to 4000 Hz and stays there while its
        // loudness falls, so the zoom never seems to turn back down.
        Whoosh(c, 0, 0.44f, 600f, 4000f, 4000f, 1.5f, 121u, 0.35f);
        return Finish(c, 0.15f);
    }

    // Breaking props.

    public static float[] BreakMetal()
    {
        var c = new SoundCanvas(1.2);
        Click(c, 0, 0.8f, 0.02f, 131u, 3200f);
        // The longest decay, 0.5 s, makes this ring 2.5 s long on a 1.2 s canvas. It is still
        // decaying when the clip stops, so the fade in Finish is what closes it. The two later,
        // higher rings are quieter and shorter, like pieces settling.
        Ring(c, 0, [435f, 1021f, 1712f, 2463f, 3301f], [0.5f, 0.35f, 0.25f, 0.18f, 0.12f], 0.7f);
        Ring(c, SoundCanvas.At(0.16), [612f, 1430f, 2290f], [0.2f, 0.14f, 0.1f], 0.3f);
        Ring(c, SoundCanvas.At(0.29), [780f, 1880f], [0.15f, 0.1f], 0.2f);
        return Finish(c, 0.2f);
    }

    /// <summary>
    /// Layers a quick run of cracks, a short low ring and five scattered splinters. A single seeded
    /// Random supplies the values in order, so an extra draw anywhere moves all the later
    /// splinters.
    /// </summary>
    public static float[] BreakWood()
    {
        var c = new SoundCanvas(0.65);
        var random = new Random(141);
        // The first crack lands at exactly 0 since k multiplies the whole delay; the sixth falls
        // between 0.07 and 0.14 s. Along the way the level drops from 0.8 to 0.4 and the cutoff
        // rises from 1200 to 1950 Hz.
        for (int k = 0; k < 6; k++)
            Click(c, SoundCanvas.At(k * 0.014 * (1 + random.NextDouble())), 0.8f - (k * 0.08f), 0.003f, 141u + (uint)k, 1200f + (k * 150f));
        Ring(c, 0, [212f, 583f], [0.06f, 0.03f], 0.8f);
        for (int k = 0; k < 5; k++)
        {
            // Splinters land between 0.1 and 0.45 s and ring for 0.15 s, so the last is over by
            // 0.6 s on the 0.65 s canvas.
            int at = SoundCanvas.At(0.1 + (random.NextDouble() * 0.35));
            Click(c, at, 0.25f, 0.004f, 151u + (uint)k, 900f + (random.Next(0, 4) * 300f));
            Ring(c, at, [300f + (random.Next(0, 5) * 60f)], [0.03f], 0.2f);
        }
        return Finish(c, 0.2f);
    }

    /// <summary>
    /// A short thump carries the blow and 40 overlapping noise grains make the rubble, dense at
    /// first and thinning out.
    /// </summary>
    public static float[] BreakRock()
    {
        var c = new SoundCanvas(0.85);
        Thump(c, 0, 90f, 50f, 0.08f, 0.8f);
        var random = new Random(161);
        for (int k = 0; k < 40; k++)
        {
            // Squaring the random value crowds the grains towards the start: a draw of 0.5 gives
            // 0.15 s, so about half of them fall in the first quarter of the 0.6 s span.
            double when = Math.Pow(random.NextDouble(), 2) * 0.6;
            // Later grains are quieter: 0.5 at the start, about 0.39 at 0.15 s. Dividing by 0.7
            // when the latest time is 0.6 keeps the amplitude above zero, at about 0.07.
            float amp = 0.5f * (1f - (float)(when / 0.7));
            Grain(c, SoundCanvas.At(when), SoundCanvas.At(0.01 + (random.NextDouble() * 0.025)), amp, 161u + (uint)k, 500f + ((float)random.NextDouble() * 1300f));
        }
        return Finish(c, 0.2f);
    }

    // Explosions, fire, powers.

    public static float[] MineExplode() => Explosion(1.5, 3000f, 0.42f, 171u, 0.24f, debris: false);

    /// <summary>
    /// Shorter and brighter than the mine, with a quicker decay and ringing debris on top.
    /// </summary>
    public static float[] ObjectExploded() => Explosion(1.0, 4500f, 0.3f, 181u, 0.23f, debris: true);

    /// <summary>
    /// Builds a blast from a darkening noise roar, a deep thump, a sharp opening click and 30
    /// crackles, plus metallic pings if debris is set. The seed drives the roar, seed + 1 the click
    /// and seed + 10 to seed + 39 the crackles, so those layers don't share a noise sequence.
    /// </summary>
    private static float[] Explosion(double seconds, float brightness, float decay, uint seed, float loudness, bool debris)
    {
        var c = new SoundCanvas(seconds);
        int n = c.Length;
        var noise = new NoiseSource(seed);
        var lp = new Svf(brightness, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // The cutoff sinks from 140 + brightness towards 140 Hz. With brightness 3000 it is
            // 3140 Hz at first and about 1244 Hz after 0.22 s, so the roar turns into a rumble.
            if ((i & 15) == 0)
                lp.Set(140f + (brightness * MathF.Exp(-t * 4.5f)), 0.7f);
            c.Add(i, lp.Low(noise.Next()) * Dsp.AttackDecay(t, 0.004f, decay) * 1.4f * Instruments.Tail(i, n));
        }
        Thump(c, 0, 75f, 28f, 0.3f, 1f);
        Click(c, 0, 0.9f, 0.008f, seed + 1, 6000f);
        var random = new Random((int)seed);
        for (int k = 0; k < 30; k++)
        {
            // Crackles scale with the clip: they begin at 0.03 s and stop by 0.03 + 0.45 *
            // seconds, which is 0.705 s for a 1.5 s blast. The power of 1.5 gathers them near the
            // start, and the gain below falls as they come later.
            double when = 0.03 + (Math.Pow(random.NextDouble(), 1.5) * seconds * 0.45);
            Click(c, SoundCanvas.At(when), 0.25f * (float)(1 - (when / seconds)), 0.002f, seed + 10 + (uint)k, 2500f);
        }
        if (debris)
        {
            for (int k = 0; k < 5; k++)
            {
                // These times don't scale with seconds. Pings start between 0.25 and 0.75 s and
                // ring for 0.25 s, so they end by 1 s, the length ObjectExploded asks for.
                int at = SoundCanvas.At(0.25 + (random.NextDouble() * 0.5));
                Ring(c, at, [500f + (random.Next(0, 6) * 120f), 1300f + (random.Next(0, 6) * 200f)], [0.05f, 0.03f], 0.15f);
            }
        }
        return Finish(c, loudness);
    }

    /// <summary>A body struck by lightning: a sharp electric snap, a buzzing arc that stutters out and a sizzle.</summary>
    public static float[] Scorch()
    {
        var c = new SoundCanvas(0.8);
        Click(c, 0, 0.8f, 0.004f, 251u, 9000f);
        int n = c.Length;
        var noise = new NoiseSource(252u);
        var arc = new Svf(2400f, 3f);
        var hiss = new Svf(4200f, 0.7f);
        var random = new Random(251);
        double phase = 0;
        float freq = 180f;
        bool gate = true;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // The arc breaks up: every few milliseconds it may drop out or jump in pitch.
            if ((i & 255) == 0)
            {
                // The chance of the arc sounding falls as time passes: 75% at the start, 50% at
                // 0.25 s and none from 0.75 s. The first pass draws both values at i = 0, so the
                // initial gate and freq are replaced before use.
                gate = random.NextDouble() < 0.75 - t;
                freq = 140f + ((float)random.NextDouble() * 160f);
            }
            double dt = freq / Rate;
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            // The phase advances even while the gate is shut, but the arc filter only runs while
            // it is open.
            float buzz = gate ? arc.Band(Dsp.Saw(phase, dt)) * Dsp.AttackDecay(t, 0.002f, 0.18f) : 0f;
            float sizzle = hiss.High(noise.Next()) * Dsp.AttackDecay(t, 0.03f, 0.3f) * 0.35f;
            c.Add(i, ((buzz * 1.2f) + sizzle) * Instruments.Tail(i, n));
        }
        // The crackles continue the same Random that the loop drew from, so altering the clip
        // length or the 256-sample step also moves them. They land between 0.05 and 0.65 s, where
        // 1 - when stays positive.
        for (int k = 0; k < 14; k++)
        {
            double when = 0.05 + (Math.Pow(random.NextDouble(), 1.5) * 0.6);
            Click(c, SoundCanvas.At(when), 0.35f * (float)(1 - when), 0.001f, 260u + (uint)k, 6000f);
        }
        return Finish(c, 0.15f);
    }

    /// <summary>Flames put out: a hiss that swells and dies, with a sizzle of crackles.</summary>
    public static float[] FireExtinguished()
    {
        var c = new SoundCanvas(1.1);
        int n = c.Length;
        var noise = new NoiseSource(191u);
        var hp = new Svf(2600f, 0.7f);
        var low = new OnePole(500f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // Rises in a straight line to 1 at 0.05 s, then decays exponentially to about 0.37 by
            // 0.4 s. Both branches equal 1 at 0.05 s, so there is no step between them.
            float env = t < 0.05f ? t / 0.05f : MathF.Exp(-(t - 0.05f) / 0.35f);
            float x = noise.Next();
            c.Add(i, ((hp.High(x) * 0.9f) + (low.Low(x) * 0.8f)) * env * Instruments.Tail(i, n));
        }
        var random = new Random(191);
        for (int k = 0; k < 25; k++)
        {
            // A power of 1.7 favours early crackles: a draw of 0.5 lands near 0.25 s out of a
            // possible 0.8.
            double when = Math.Pow(random.NextDouble(), 1.7) * 0.8;
            Click(c, SoundCanvas.At(when), 0.3f * (float)(1 - when), 0.0015f, 200u + (uint)k, 3500f);
        }
        return Finish(c, 0.14f);
    }

    /// <summary>The extinguisher's spray: a steady, breathy hiss with a slow flutter, looping while it sprays.</summary>
    public static float[] ExtinguisherSpray()
    {
        var c = new SoundCanvas(1.0, loop: true);
        int n = c.Length;
        var noise = new NoiseSource(211u);
        var hiss = new Svf(3800f, 0.6f);
        var body = new Svf(900f, 0.9f);
        // Let the filters settle so the first sample sounds like any other: the loop has no audible seam.
        for (int i = 0; i < 2048; i++)
        {
            // The outputs are thrown away; only the state left in the filters matters. The main
            // loop must therefore go on with these same filter and noise objects.
            float x = noise.Next();
            hiss.High(x);
            body.Band(x);
        }
        for (int i = 0; i < n; i++)
        {
            // The flutter runs at 4 Hz between 0.7 and 1.0. If the 1 s length is changed, 4 times
            // the new length must still be a whole number, or the level will jump at the seam.
            float t = i / Rate;
            // Four flutters per loop, so the wobble also lines up across the seam.
            float flutter = 0.85f + (0.15f * MathF.Sin(2f * MathF.PI * 4f * t));
            float x = noise.Next();
            c.Add(i, ((hiss.High(x) * 0.8f) + (body.Band(x) * 0.35f)) * flutter);
        }
        // Only levelled, since the end fades in Finish would be heard as a dip on each repeat.
        c.Level(0.09f, 0.5f);
        return c.Data;
    }

    /// <summary>Revive: bells climbing an arpeggio over a shimmering swell.</summary>
    public static float[] Revive()
    {
        var c = new SoundCanvas(1.6);
        int[] notes = [72, 76, 79, 84, 88];
        // The notes are MIDI numbers, spaced 80 ms apart, so the last starts at 0.32 s. They
        // overlap and build into a chord.
        for (int k = 0; k < notes.Length; k++)
            c.Mix(SoundCanvas.At(k * 0.08), Instruments.Bell(notes[k], 0.35f), 0.3f);
        Shimmer(c, SoundCanvas.At(0.1), SoundCanvas.At(1.3), [84, 88, 91], 0.18f);
        Whoosh(c, 0, 0.5f, 400f, 4000f, 4000f, 1.3f, 211u, 0.25f);
        return Finish(c, 0.18f);
    }

    /// <summary>Reward: a fast run up two octaves and a glitter of pings.</summary>
    public static float[] Reward()
    {
        var c = new SoundCanvas(1.3);
        int[] run = [72, 76, 79, 84, 88, 91, 96];
        for (int k = 0; k < run.Length; k++)
            c.Mix(SoundCanvas.At(k * 0.045), Instruments.Bell(run[k], 0.3f), 0.28f);
        var random = new Random(221);
        int[] glitter = [96, 100, 103, 108];
        // Arguments are evaluated left to right, so each ping draws its time first and its note
        // second. The pings start from 0.3 s, just after the run's last note at 0.27 s.
        for (int k = 0; k < 10; k++)
            c.Mix(SoundCanvas.At(0.3 + (random.NextDouble() * 0.6)), Instruments.Bell(glitter[random.Next(glitter.Length)], 0.12f), 0.1f);
        Shimmer(c, SoundCanvas.At(0.25), SoundCanvas.At(0.9), [72, 76, 79], 0.15f);
        return Finish(c, 0.18f);
    }

    /// <summary>Freeze: a crack of ice, crystals tinkling and a cold wind.</summary>
    public static float[] Freeze()
    {
        var c = new SoundCanvas(1.4);
        Click(c, 0, 0.9f, 0.004f, 231u, 7000f);
        var random = new Random(231);
        int[] crystals = [91, 96, 98, 103, 105, 110];
        for (int k = 0; k < 14; k++)
            c.Mix(SoundCanvas.At(random.NextDouble() * 0.8), Instruments.Bell(crystals[random.Next(crystals.Length)], 0.15f, 5.1f), 0.14f);
        int n = c.Length;
        var noise = new NoiseSource(232u);
        var bp = new Svf(5000f, 4f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // The wind's centre slides from 5500 down to 3000 Hz over 1.2 s and then holds. Its
            // slow 0.15 s attack lets the ice crack be heard first.
            if ((i & 15) == 0)
                bp.Set(5500f - (2500f * MathF.Min(1f, t / 1.2f)), 4f);
            c.Add(i, bp.Band(noise.Next()) * Dsp.AttackDecay(t, 0.15f, 0.4f) * 0.8f * Instruments.Tail(i, n));
        }
        return Finish(c, 0.17f);
    }

    /// <summary>Lightning: a searing crack, an electric buzz and rolling thunder.</summary>
    public static float[] Lightning()
    {
        var c = new SoundCanvas(1.9);
        Click(c, 0, 1f, 0.006f, 241u, 8000f);
        var random = new Random(241);
        int zap = SoundCanvas.At(0.14);
        var bp = new Svf(1800f, 1.5f);
        double phase = 0;
        float freq = 120f;
        for (int i = 0; i < zap; i++)
        {
            // Picks a new pitch between 80 and 220 Hz once per 128 samples. Only the step size
            // changes and the phase carries on, so the buzz jumps in pitch without a break in the
            // wave.
            if ((i & 127) == 0)
                freq = 80f + ((float)random.NextDouble() * 140f);
            double dt = freq / Rate;
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            float t = i / Rate;
            c.Add(i, bp.Band(Dsp.Saw(phase, dt)) * 1.5f * Dsp.AttackDecay(t, 0.001f, 0.05f) * Instruments.Tail(i, zap));
        }
        int n = c.Length;
        var noise = new NoiseSource(242u);
        var lp = new Svf(400f, 0.7f);
        var swell = new OnePole(6f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // The cutoff falls from 480 towards 80 Hz, passing about 227 Hz at 0.5 s, so the
            // thunder sinks as it fades.
            if ((i & 15) == 0)
                lp.Set(80f + (400f * MathF.Exp(-t * 2f)), 0.7f);
            // Slow random swells make the rumble roll instead of hiss.
            float roll = 0.5f + (MathF.Abs(swell.Low(noise.Next() * 30f)) * 1.5f);
            // This is the second noise value drawn for the sample; the first went to the swell.
            // The swell's filter passes only very slow change and leaves little of the noise,
            // hence the gain of 30 above, and the 0.5 floor keeps the rumble from dropping out
            // between swells.
            c.Add(i, lp.Low(noise.Next()) * 2.2f * roll * Dsp.AttackDecay(t, 0.05f, 0.55f) * Instruments.Tail(i, n));
        }
        return Finish(c, 0.22f);
    }

    // Interface.

    public static float[] ButtonClick()
    {
        var c = new SoundCanvas(0.07);
        Click(c, 0, 0.5f, 0.001f, 251u, 5000f);
        int n = c.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // With a fixed pitch the phase is simply frequency times time, so no running total is
            // needed. The lower sine fades sooner, leaving the high one to finish the click.
            float v = (Dsp.Sine(1800.0 * t) * Dsp.AttackDecay(t, 0.0005f, 0.012f))
                + (0.6f * Dsp.Sine(600.0 * t) * Dsp.AttackDecay(t, 0.0005f, 0.008f));
            c.Add(i, v * Instruments.Tail(i, n));
        }
        return Finish(c, 0.12f);
    }

    /// <summary>The wheel's tick as it passes a peg.</summary>
    public static float[] SpinTick()
    {
        var c = new SoundCanvas(0.05);
        Click(c, 0, 0.7f, 0.006f, 261u, 2500f);
        int n = c.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            c.Add(i, 0.5f * Dsp.Sine(1200.0 * t) * Dsp.AttackDecay(t, 0.0005f, 0.008f) * Instruments.Tail(i, n));
        }
        return Finish(c, 0.1f);
    }

    /// <summary>One beep of the 3-2-1 start countdown.</summary>
    public static float[] CountdownTick()
    {
        var c = new SoundCanvas(0.26);
        int n = c.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // The second sine is an octave above the first at a quarter of its level, which
            // brightens the beep without changing its note.
            float v = Dsp.Sine(880.0 * t) + (0.25f * Dsp.Sine(1760.0 * t));
            c.Add(i, v * Dsp.AttackDecay(t, 0.003f, 0.07f) * Instruments.Tail(i, n));
        }
        Click(c, 0, 0.3f, 0.001f, 271u, 4000f);
        return Finish(c, 0.13f);
    }

    /// <summary>A single kill's ding; higher for the bigger words (good, great, perfect, total).</summary>
    public static float[] SingleKillDing(int level)
    {
        var c = new SoundCanvas(0.6);
        int[] notes = [84, 86, 88, 91];
        // Levels outside the table are clamped instead of failing: -1 gives note 84, and 3 or more
        // gives 91. The second bell is 12 semitones, one octave, higher.
        int note = notes[Math.Clamp(level, 0, notes.Length - 1)];
        c.Mix(0, Instruments.Bell(note, 0.2f), 0.4f);
        c.Mix(SoundCanvas.At(0.06), Instruments.Bell(note + 12, 0.15f), 0.2f);
        return Finish(c, 0.14f);
    }

    /// <summary>Time is nearly up: an alarm of alternating beeps.</summary>
    public static float[] OverTime()
    {
        var c = new SoundCanvas(1.3);
        // Beeps start every 0.2 s and last 0.15 s, leaving 50 ms gaps; the last ends at 1.15 s.
        // Even ones are 880 Hz and odd ones 660 Hz. The 0.5 s decay is much longer than a beep, so
        // each one holds its level fairly well.
        for (int k = 0; k < 6; k++)
            ChipTone(c, SoundCanvas.At(k * 0.2), SoundCanvas.At(0.15), k % 2 == 0 ? 880f : 660f, 1f, 0.5f);
        return Finish(c, 0.16f);
    }

    // Shared pieces.

    /// <summary>Band-passed noise whose centre goes from <paramref name="low"/> up to <paramref name="peak"/> and down to <paramref name="end"/>, loudest in the middle.</summary>
    private static void Whoosh(SoundCanvas c, int start, float seconds, float low, float peak, float end, float q, uint seed, float amp)
    {
        int n = SoundCanvas.At(seconds);
        var noise = new NoiseSource(seed);
        var bp = new Svf(low, q);
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            // The centre reaches peak at x = 0.4 and uses the remaining 0.6 to reach end; both
            // formulas give peak at the join. From 500 to 3400 Hz, for example, it is 1950 Hz at x
            // = 0.2.
            if ((i & 15) == 0)
                bp.Set(x < 0.4f ? low + ((peak - low) * x / 0.4f) : peak + ((end - peak) * (x - 0.4f) / 0.6f), q);
            // Climbs to 1 at the same point where the pitch peaks, then falls to almost 0 at the
            // last sample. Squaring it softens both ends (0.5 becomes 0.25), so no Tail is needed.
            float hump = x < 0.4f ? x / 0.4f : 1f - ((x - 0.4f) / 0.6f);
            c.Add(start + i, amp * bp.Band(noise.Next()) * 2f * hump * hump);
        }
    }

    /// <summary>Sine partials, each with its own decay: a struck metal body.</summary>
    private static void Ring(SoundCanvas c, int start, float[] partials, float[] decays, float amp)
    {
        // decays needs at least one entry, as Max throws on an empty array, and at least as many
        // entries as partials. All partials run for the length of the slowest one.
        float longest = decays.Max();
        int n = SoundCanvas.At(longest * 5f);
        for (int p = 0; p < partials.Length; p++)
        {
            float freq = partials[p];
            float decay = decays[p];
            // Higher partials start quieter: amp, then about 0.71 and 0.58 of it for the second
            // and third.
            float each = amp / MathF.Sqrt(p + 1);
            for (int i = 0; i < n; i++)
            {
                float t = i / Rate;
                c.Add(start + i, each * Dsp.Sine(freq * (double)t) * Dsp.AttackDecay(t, 0.0008f, decay) * Instruments.Tail(i, n));
            }
        }
    }

    /// <summary>A sharp burst of filtered noise: the contact of a hit.</summary>
    private static void Click(SoundCanvas c, int start, float amp, float decay, uint seed, float cutoff)
    {
        // Lasts six decay times, but at least 4 ms. A decay of 0.001 gives 6 ms; the minimum
        // applies only below about 0.00067.
        int n = SoundCanvas.At(Math.Max(0.004, decay * 6));
        var noise = new NoiseSource(seed);
        var lp = new Svf(cutoff, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            c.Add(start + i, amp * lp.Low(noise.Next()) * 1.5f * Dsp.AttackDecay(t, 0.0003f, decay) * Instruments.Tail(i, n));
        }
    }

    /// <summary>A deep sine whose pitch sinks: the weight of an impact.</summary>
    private static void Thump(SoundCanvas c, int start, float from, float to, float decay, float amp)
    {
        int n = SoundCanvas.At(decay * 5f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // Pitch settles faster than loudness, with a time constant of 0.6 times the decay.
            // Going from 110 to 35 Hz with a decay of 0.17, it is near 63 Hz after 0.1 s, so most
            // of the drop is heard while the thump is still strong.
            phase += (to + ((from - to) * MathF.Exp(-t / (decay * 0.6f)))) / Rate;
            c.Add(start + i, amp * Dsp.Sine(phase) * Dsp.AttackDecay(t, 0.002f, decay) * Instruments.Tail(i, n));
        }
    }

    /// <summary>A short patch of band-passed noise: one piece of rubble.</summary>
    private static void Grain(SoundCanvas c, int start, int length, float amp, uint seed, float centre)
    {
        var noise = new NoiseSource(seed);
        var bp = new Svf(centre, 1.2f);
        for (int i = 0; i < length; i++)
        {
            float x = (float)i / length;
            // The half sine is zero at the start and nearly zero at the end, so grains can overlap
            // anywhere without clicks. A length of zero adds nothing.
            c.Add(start + i, amp * 2f * bp.Band(noise.Next()) * MathF.Sin(MathF.PI * x));
        }
    }

    /// <summary>A square-ish game tone with a quick decay, the classic pick-up blip.</summary>
    private static void ChipTone(SoundCanvas c, int start, int length, float freq, float amp, float decay)
    {
        // Length is in samples here, unlike the seconds taken by Whoosh and Thump, so callers
        // convert with SoundCanvas.At.
        double dt = freq / Rate;
        double phase = 0;
        var lp = new Svf(5000f, 0.7f);
        for (int i = 0; i < length; i++)
        {
            float t = i / Rate;
            phase += dt;
            if (phase >= 1.0)
                phase -= 1.0;
            // Pulse and sine share one phase, so they stay locked together: the sine strengthens
            // the fundamental while the filter takes the edge off the pulse.
            float v = (0.5f * lp.Low(Dsp.Pulse(phase, dt, 0.5))) + (0.6f * Dsp.Sine(phase));
            c.Add(start + i, amp * v * Dsp.AttackDecay(t, 0.002f, decay) * Instruments.Tail(i, length));
        }
    }

    /// <summary>Soft sines with a tremolo, rising and falling: the glow under a magical sound.</summary>
    private static void Shimmer(SoundCanvas c, int start, int length, int[] notes, float amp)
    {
        foreach (int note in notes)
        {
            float freq = Dsp.Midi(note);
            for (int i = 0; i < length; i++)
            {
                float t = i / Rate;
                float x = (float)i / length;
                float env = MathF.Sin(MathF.PI * x);
                // Swings between 0.4 and 1.0 seven times a second. The note number shifts the
                // start by a tenth of a cycle per semitone, so notes 84, 88 and 91 pulse at
                // different moments.
                float tremolo = 0.7f + (0.3f * Dsp.Sine((7.0 * t) + (note * 0.1)));
                // Dividing by the number of notes keeps the combined level near amp however many
                // are passed: 0.18 over three notes is 0.06 each.
                c.Add(start + i, amp / notes.Length * Dsp.Sine(freq * (double)t) * env * tremolo);
            }
        }
    }

    /// <summary>Cuts the trailing silence, levels the clip and lands both ends on silence.</summary>
    public static float[] Finish(SoundCanvas c, float loudness)
    {
        // Levelling comes first so that the silence threshold below is measured on the final
        // volume. Add all layers before calling Finish, because it returns a separate, trimmed
        // array.
        c.Level(loudness, PeakCap);
        float[] data = c.Data;
        int end = data.Length;
        // Drops samples below 0.0001 from the end but stops at a fiftieth of a second, so even a
        // silent canvas gives a non-empty clip. One already that short is left at its length.
        while (end > Dsp.Rate / 50 && MathF.Abs(data[end - 1]) < 1e-4f)
            end--;
        var trimmed = new SoundCanvas(end, loop: false);
        Array.Copy(data, trimmed.Data, end);
        // Fades come after the trim because the trim decides where the end is. The closing fade is
        // at most 110 samples and never more than a quarter of the clip, so a very short click
        // keeps its body.
        trimmed.FadeEnds(8, Math.Min(110, end / 4));
        return trimmed.Data;
    }
}
