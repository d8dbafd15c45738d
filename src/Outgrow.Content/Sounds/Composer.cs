namespace Outgrow.Content.Sounds;

/// <summary>A triad (optionally with its seventh) by root pitch class 0..11 (C = 0).</summary>
internal readonly record struct Chord(int Root, bool Minor, bool Seventh = false)
{
    /// <summary>Reads "C", "Am", "Bb", "F#m", "G7".</summary>
    public static Chord Parse(string name)
    {
        int root = PitchClass(name, out int length);
        string rest = name[length..];
        return new Chord(root, rest.StartsWith('m'), rest.EndsWith('7'));
    }

    public static Chord[] Progression(string names) => [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse)];

    /// <summary>Pitch class of a note name's letter and accidental ("C" 0, "F#" 6, "Bb" 10); <paramref name="length"/> is how many characters that took.</summary>
    public static int PitchClass(string name, out int length)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ArgumentException($"Unknown note '{name}'.", nameof(name)),
        };
        length = 1;
        if (name.Length > 1 && name[1] == '#')
        {
            pc++;
            length = 2;
        }
        else if (name.Length > 1 && name[1] == 'b')
        {
            pc--;
            length = 2;
        }
        return (pc + 12) % 12;
    }

    /// <summary>The chord's note of a degree (0 root, 1 third, 2 fifth, 3 seventh or octave, 4 and up the next octave's), from octave <paramref name="octave"/>'s C.</summary>
    public int Tone(int degree, int octave)
    {
        int step = (degree % 4) switch
        {
            0 => 0,
            1 => Minor ? 3 : 4,
            2 => 7,
            _ => Seventh ? 10 : 12,
        };
        return (12 * (octave + 1)) + Root + step + (12 * (degree / 4));
    }

    public bool Contains(int note)
    {
        int pc = ((note % 12) - Root + 12) % 12;
        return pc == 0 || pc == (Minor ? 3 : 4) || pc == 7 || (Seventh && pc == 10);
    }
}

/// <summary>
/// Writes a piece on a sixteenth-note grid into a canvas whose length is a whole number of bars, so a looping
/// piece repeats on the beat. Patterns are strings of one character per sixteenth; a bar is 16 of them.
/// </summary>
internal sealed class Composer
{
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    private readonly Dictionary<VoiceKey, float[]> voices = [];

    public Composer(int bpm, int bars, bool loop = true)
    {
        if (Dsp.Rate * 60 % bpm != 0)
            throw new ArgumentException($"{bpm} BPM gives no whole number of samples per beat.", nameof(bpm));
        Bpm = bpm;
        Bars = bars;
        SamplesPerBeat = Dsp.Rate * 60 / bpm;
        Canvas = new SoundCanvas(SamplesPerBeat * 4 * bars, loop);
    }

    public int Bpm { get; }
    public int Bars { get; }
    public int SamplesPerBeat { get; }
    public SoundCanvas Canvas { get; }
    public int SamplesPerBar => SamplesPerBeat * 4;

    /// <summary>Sample index of a sixteenth counted from the start of the piece.</summary>
    public int At(int sixteenth) => (int)Math.Round(sixteenth * SamplesPerBeat / 4.0);

    public int Steps(int sixteenths) => At(sixteenths);

    /// <summary>
    /// Drum lines, each a pattern repeated over bars <paramref name="from"/> to <paramref name="to"/> (excluded):
    /// 'x' a full hit, 'o' a soft one (an open hat on the hat line).
    /// </summary>
    public void Drums(string? kick, string? snare, string? hat, float amp, int from = 0, int to = -1, bool clap = false)
    {
        ForEachHit(kick, from, to, (at, soft) => Place(new VoiceKey(Voice.Kick), at, amp * (soft ? 0.6f : 1f)));
        ForEachHit(snare, from, to, (at, soft) =>
        {
            if (clap)
                Place(new VoiceKey(Voice.Clap), at, amp * (soft ? 0.35f : 0.6f));
            else
                Place(new VoiceKey(Voice.Snare), at, amp * (soft ? 0.3f : 0.55f));
        });
        ForEachHit(hat, from, to, (at, soft) => Place(new VoiceKey(soft ? Voice.OpenHat : Voice.Hat), at, amp * (soft ? 0.22f : 0.16f)));
    }

    /// <summary>
    /// A bass line over the chords: 'R' root, '3' third, '5' fifth, 'O' octave, '-' holds the note before, '.' rests.
    /// </summary>
    public void Bass(Chord[] chords, string rhythm, float amp, int octave = 2, int from = 0, int to = -1)
    {
        ForEachNote(rhythm, from, to, (step, length, symbol) =>
        {
            Chord chord = ChordAt(chords, step);
            int degree = symbol switch { '3' => 1, '5' => 2, 'O' => 4, _ => 0 };
            Place(new VoiceKey(Voice.Bass, chord.Tone(degree, octave), Steps(length) - 60), At(step), amp);
        });
    }

    /// <summary>Each chord held for its bar as a soft bed.</summary>
    public void Pads(Chord[] chords, float amp, int octave = 4, float cutoff = 1300f, int from = 0, int to = -1)
    {
        int end = to < 0 ? Bars : to;
        for (int bar = from; bar < end; bar++)
        {
            Chord chord = chords[bar % chords.Length];
            var key = new VoiceKey(Voice.Pad, chord.Tone(0, octave), SamplesPerBar - SoundCanvas.At(0.05), cutoff, chord.Minor ? 1 : 0);
            Place(key, bar * SamplesPerBar, amp, () => Instruments.Pad(key.Length, [chord.Tone(0, octave), chord.Tone(1, octave), chord.Tone(2, octave)], cutoff));
        }
    }

    /// <summary>Broken chords: on each 'x' the next chord tone from <paramref name="order"/> on a mallet or a bell.</summary>
    public void Arp(Chord[] chords, string rhythm, int[] order, float amp, int octave = 5, bool bell = false, int from = 0, int to = -1)
    {
        int k = 0;
        ForEachHit(rhythm, from, to, (at, soft) =>
        {
            Chord chord = ChordAt(chords, (int)Math.Round(at * 4.0 / SamplesPerBeat));
            int note = chord.Tone(order[k++ % order.Length], octave);
            float a = amp * (soft ? 0.6f : 1f);
            Place(bell ? new VoiceKey(Voice.Bell, note, 0, 0.35f) : new VoiceKey(Voice.Mallet, note, 0, 0.22f), at, a);
        });
    }

    /// <summary>
    /// A tune over bars <paramref name="from"/> to <paramref name="to"/> in two-bar phrases: one rhythm and contour
    /// drawn from <paramref name="seed"/> and sung again over each phrase's chords, notes on the beat landing on
    /// chord tones; the last phrase comes home to the key note.
    /// </summary>
    public void Melody(Chord[] chords, int key, bool minor, int seed, int from, int to, float amp, int octave = 5, MelodyVoice voice = MelodyVoice.Lead)
    {
        var random = new Random(seed);
        int[] scale = minor ? MinorScale : MajorScale;
        List<(int Start, int Length)> rhythm = PhraseRhythm(random);
        int[] contour = [.. rhythm.Select(_ => random.Next(-2, 3))];
        int center = (12 * (octave + 1)) + key;
        for (int phraseBar = from; phraseBar + 2 <= to; phraseBar += 2)
        {
            bool last = phraseBar + 4 > to;
            bool answer = ((phraseBar - from) / 2) % 2 == 1;
            int note = NearestChordTone(ChordAt(chords, phraseBar * 16), center);
            for (int i = 0; i < rhythm.Count; i++)
            {
                (int start, int length) = rhythm[i];
                int step = (phraseBar * 16) + start;
                Chord chord = ChordAt(chords, step);
                int move = answer && i >= rhythm.Count - 3 ? -contour[i] : contour[i];
                note = StepInScale(note, move, key, scale);
                if (start % 4 == 0)
                    note = NearestChordTone(chord, note);
                if (last && i == rhythm.Count - 1)
                    note = Nearest(note, n => ((n - key) % 12 + 12) % 12 == 0);
                note = Math.Clamp(note, center - 7, center + 12);
                Sing(voice, note, length, At(step), amp);
            }
        }
    }

    /// <summary>Notes written out: tokens "E5:2" (note and octave, length in sixteenths) or "r:4" for a rest.</summary>
    public void Line(string tokens, int fromSixteenth, float amp, MelodyVoice voice = MelodyVoice.Lead)
    {
        int step = fromSixteenth;
        foreach (string token in tokens.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = token.Split(':');
            int length = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            if (parts[0] != "r")
            {
                Sing(voice, ParseNote(parts[0]), length, At(step), amp);
            }
            step += length;
        }
    }

    /// <summary>Mixes one of the piece's recurring voices, rendering it the first time it is asked for.</summary>
    public void Place(VoiceKey key, int at, float amp, Func<float[]>? render = null)
    {
        if (!voices.TryGetValue(key, out float[]? samples))
        {
            samples = render is not null ? render() : Render(key);
            voices[key] = samples;
        }
        Canvas.Mix(at, samples, amp);
    }

    private void Sing(MelodyVoice voice, int note, int sixteenths, int at, float amp)
    {
        int samples = Steps(sixteenths) - 70;
        VoiceKey key = voice switch
        {
            MelodyVoice.Bell => new VoiceKey(Voice.Bell, note, 0, 0.25f + (sixteenths * 0.04f)),
            MelodyVoice.Mallet => new VoiceKey(Voice.Mallet, note, 0, 0.3f),
            MelodyVoice.Brass => new VoiceKey(Voice.Brass, note, samples),
            _ => new VoiceKey(Voice.Lead, note, samples),
        };
        Place(key, at, amp);
    }

    private static float[] Render(VoiceKey key) => key.Voice switch
    {
        Voice.Kick => Instruments.Kick(),
        Voice.Snare => Instruments.Snare(),
        Voice.Clap => Instruments.Clap(),
        Voice.Hat => Instruments.Hat(open: false),
        Voice.OpenHat => Instruments.Hat(open: true),
        Voice.Bass => Instruments.Bass(key.Length, key.Note),
        Voice.Mallet => Instruments.Mallet(key.Note, key.Shape),
        Voice.Bell => Instruments.Bell(key.Note, key.Shape),
        Voice.Lead => Instruments.Lead(key.Length, key.Note),
        Voice.Brass => Instruments.Brass(key.Length, key.Note),
        Voice.Timpani => Instruments.Timpani(key.Note),
        Voice.Crash => Instruments.Crash(),
        _ => throw new ArgumentException($"{key.Voice} needs its own renderer.", nameof(key)),
    };

    /// <summary>"C4" = 60, "F#5", "Bb3".</summary>
    public static int ParseNote(string name)
    {
        int pc = Chord.PitchClass(name, out int length);
        int octave = int.Parse(name[length..], System.Globalization.CultureInfo.InvariantCulture);
        return (12 * (octave + 1)) + pc;
    }

    private Chord ChordAt(Chord[] chords, int sixteenth) => chords[(sixteenth / 16) % Bars % chords.Length];

    private void ForEachHit(string? pattern, int from, int to, Action<int, bool> hit)
    {
        if (string.IsNullOrEmpty(pattern))
            return;
        int end = (to < 0 ? Bars : to) * 16;
        for (int step = from * 16; step < end; step++)
        {
            char c = pattern[(step - (from * 16)) % pattern.Length];
            if (c == 'x' || c == 'o')
                hit(At(step), c == 'o');
        }
    }

    private void ForEachNote(string pattern, int from, int to, Action<int, int, char> note)
    {
        int end = (to < 0 ? Bars : to) * 16;
        for (int step = from * 16; step < end; step++)
        {
            char c = pattern[(step - (from * 16)) % pattern.Length];
            if (c is '.' or '-')
                continue;
            int length = 1;
            while (step + length < end && pattern[(step + length - (from * 16)) % pattern.Length] == '-')
                length++;
            note(step, length, c);
        }
    }

    private static List<(int Start, int Length)> PhraseRhythm(Random random)
    {
        // One-beat cells in sixteenths; 0 is a rest.
        int[][] cells = [[4], [2, 2], [3, 1], [2, 1, 1], [1, 1, 2], [0, 2, 2], [2, 0, 2]];
        var notes = new List<(int, int)>();
        int beat = 0;
        while (beat < 7)
        {
            int[] cell = cells[random.Next(cells.Length)];
            int at = beat * 4;
            for (int i = 0; i < cell.Length; i++)
            {
                int length = cell[i] == 0 ? 2 : cell[i];
                if (cell[i] != 0)
                    notes.Add((at, length));
                at += length;
            }
            beat++;
        }
        // The phrase breathes out on a long note.
        notes.Add((28, 4));
        return notes;
    }

    private static int StepInScale(int note, int steps, int key, int[] scale)
    {
        int direction = Math.Sign(steps);
        for (int s = 0; s < Math.Abs(steps); s++)
        {
            do
                note += direction;
            while (!InScale(note, key, scale));
        }
        return note;
    }

    private static bool InScale(int note, int key, int[] scale) => Array.IndexOf(scale, ((note - key) % 12 + 12) % 12) >= 0;

    private static int NearestChordTone(Chord chord, int note) => Nearest(note, chord.Contains);

    private static int Nearest(int note, Func<int, bool> fits)
    {
        for (int d = 0; d < 12; d++)
        {
            if (fits(note + d))
                return note + d;
            if (fits(note - d))
                return note - d;
        }
        return note;
    }
}

internal enum Voice
{
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    Bass,
    Mallet,
    Bell,
    Lead,
    Brass,
    Pad,
    Timpani,
    Crash,
}

/// <summary>What makes two notes sound the same: the voice, its note, its length and a shape value (a decay, a cutoff).</summary>
internal readonly record struct VoiceKey(Voice Voice, int Note = 0, int Length = 0, float Shape = 0f, int Variant = 0);

internal enum MelodyVoice
{
    Lead,
    Mallet,
    Bell,
    Brass,
}
