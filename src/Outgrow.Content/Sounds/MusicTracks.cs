/*
 * Writes each tune as a score for a Composer and returns the finished samples. A track sets tempo
 * and bar count, layers chords, bass, drums and melody, then hands the canvas to Finish for loops
 * or Stinger for one-shot pieces. Patterns have 16 characters, one per sixteenth of a bar, and the
 * numbers after the colons in Line scores are lengths in the same steps. Each call builds its own
 * Composer, which lets GameSounds run the tracks in parallel.
 */
namespace Outgrow.Content.Sounds;

/// <summary>
/// The music: loops for the lobby, the levels and the bonus levels (each a whole number of bars, at least 20 s),
/// the win and lose loops the music source plays at a level's end, and the short musical stingers.
/// </summary>
internal static class MusicTracks
{
    /// <summary>
    /// Target for the loudest 50 ms window. A mix with RMS 0.4 and peak 1.4 gets the smaller of
    /// 0.16 / 0.4 = 0.4 and 0.7 / 1.4 = 0.5, so it is scaled by 0.4.
    /// </summary>
    public const float MusicLoudness = 0.16f;
    /// <summary>
    /// Takes over for spiky mixes: with RMS 0.4 and peak 2, 0.7 / 2 = 0.35 wins and the loop ends a
    /// little under the loudness target, at 0.14.
    /// </summary>
    public const float MusicPeak = 0.7f;

    public static float[] Lobby()
    {
        // Twelve bars of four beats at 105 beats a minute last 48 × 60 / 105, about 27.4 s.
        var m = new Composer(105, 12);
        Chord[] chords = Chord.Progression("C Am F G");
        m.Pads(chords, 0.22f, octave: 4, cutoff: 1000f);
        m.Bass(chords, "R-------5-------", 0.32f);
        m.Arp(chords, "x.x.x.x.x.x.x.x.", [0, 1, 2, 3, 2, 1], 0.14f, octave: 5);
        m.Drums("x.......x.......", "....o.......o...", "..x...x...x...x.", 0.55f, from: 2);
        // The melody's end equals the bar count given to the Composer, here and in the other
        // loops, so a change of length has to be made in both places.
        m.Melody(chords, key: 0, minor: false, seed: 3, from: 4, to: 12, amp: 0.2f, octave: 5, voice: MelodyVoice.Bell);
        return Finish(m);
    }

    public static float[] Level1()
    {
        var m = new Composer(126, 12);
        Chord[] chords = Chord.Progression("G Em C D");
        m.Pads(chords, 0.14f, octave: 4);
        m.Bass(chords, "R.R.O.R.R.R.O.R.", 0.38f);
        m.Drums("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", 0.6f, clap: true);
        // The null kick and snare rows make this a layer of hats only, joining the beat above when
        // the melody enters.
        m.Drums(null, null, "..o...o...o...o.", 0.45f, from: 4);
        m.Arp(chords, "x..x..x..x..x.x.", [0, 2, 1, 3], 0.13f, octave: 5);
        // The key is the tonic's distance from C in semitones: 7 is G, the root of the first
        // chord. It has to change along with the progression.
        m.Melody(chords, key: 7, minor: false, seed: 7, from: 4, to: 12, amp: 0.18f, octave: 5);
        return Finish(m);
    }

    public static float[] Level2()
    {
        // At this tempo twelve bars last about 20.6 s, just over the 20 s minimum, so a faster
        // tempo needs more bars.
        var m = new Composer(140, 12);
        Chord[] chords = Chord.Progression("Am F C G");
        m.Pads(chords, 0.13f, octave: 4, cutoff: 900f);
        m.Bass(chords, "R..R..R.R..R.5..", 0.4f);
        m.Drums("x..x..x...x.....", "....x.......x...", "xxxxxxxxxxxxxxxx", 0.6f);
        m.Arp(chords, "x.......x.......", [4, 2], 0.14f, octave: 5, bell: true);
        m.Melody(chords, key: 9, minor: true, seed: 11, from: 2, to: 12, amp: 0.2f, octave: 5, voice: MelodyVoice.Mallet);
        return Finish(m);
    }

    public static float[] Level3()
    {
        var m = new Composer(120, 12);
        Chord[] chords = Chord.Progression("F Dm Bb C");
        m.Pads(chords, 0.14f, octave: 4);
        m.Bass(chords, "R...R.5.R...R.5.", 0.38f);
        m.Drums("x.....x.x.......", "....x.......x...", ".x.x.x.x.x.x.x.x", 0.6f);
        m.Arp(chords, "xxxxxxxxxxxxxxxx", [0, 1, 2, 1], 0.08f, octave: 5);
        m.Melody(chords, key: 5, minor: false, seed: 5, from: 4, to: 12, amp: 0.18f, octave: 5);
        return Finish(m);
    }

    public static float[] Bonus1()
    {
        // Sixteen bars because twelve at 150 beats a minute would last only 19.2 s; these last
        // 25.6 s.
        var m = new Composer(150, 16);
        Chord[] chords = Chord.Progression("D Bm G A");
        m.Pads(chords, 0.12f, octave: 4);
        m.Bass(chords, "R.O.R.O.R.O.R.O.", 0.36f);
        m.Drums("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", 0.6f, clap: true);
        m.Drums(null, null, "..o...o...o...o.", 0.45f, from: 8);
        m.Arp(chords, "x.xx.xx.x.xx.xx.", [0, 1, 2, 3], 0.11f, octave: 5, bell: true);
        m.Melody(chords, key: 2, minor: false, seed: 21, from: 4, to: 16, amp: 0.18f, octave: 5);
        return Finish(m);
    }

    /// <summary>The fire-fighting level's loop: urgent, in a minor key.</summary>
    public static float[] Bonus2()
    {
        var m = new Composer(126, 12);
        Chord[] chords = Chord.Progression("Em C D B");
        m.Pads(chords, 0.12f, octave: 4, cutoff: 1100f);
        m.Bass(chords, "R.R.R.R.R.R.R.R.", 0.36f);
        m.Drums("x...x...x...x...", "....x.......x.xx", "xxxxxxxxxxxxxxxx", 0.6f);
        m.Arp(chords, "x...x...x...x...", [0, 1, 2, 1], 0.12f, octave: 4);
        m.Melody(chords, key: 4, minor: true, seed: 13, from: 4, to: 12, amp: 0.15f, octave: 4, voice: MelodyVoice.Brass);
        return Finish(m);
    }

    /// <summary>The win music: a fanfare of four bars that repeats while the win screen is open.</summary>
    public static float[] Win()
    {
        var m = new Composer(120, 4);
        Chord[] chords = Chord.Progression("C F G C");
        m.Pads(chords, 0.14f, octave: 4);
        m.Bass(chords, "R...R...5...R...", 0.35f);
        m.Drums("x...x...x...x...", "....x.......x.xx", "x.x.x.x.x.x.x.x.", 0.55f);
        // The lengths add up to 64 steps, which is four bars of 16. Both brass lines must keep
        // that total to stay in step with the chords when the loop repeats.
        m.Line("C5:2 E5:2 G5:4 E5:2 G5:2 C6:4 A5:4 F5:4 C6:4 A5:4 B5:4 G5:4 D6:4 B5:4 C6:12 r:4", 0, 0.16f, MelodyVoice.Brass);
        m.Line("E4:8 G4:4 E4:4 F4:8 A4:8 G4:8 B4:8 E5:12 r:4", 0, 0.1f, MelodyVoice.Brass);
        return Finish(m);
    }

    /// <summary>The lose music: slow and soft, four bars that repeat while the lose screen is open.</summary>
    public static float[] Lose()
    {
        var m = new Composer(90, 4);
        Chord[] chords = Chord.Progression("Am F Dm E");
        m.Pads(chords, 0.2f, octave: 3, cutoff: 800f);
        m.Bass(chords, "R-------R-------", 0.28f);
        // Also 64 steps, 16 to each chord, with G# falling on the bar of the E chord.
        m.Line("E5:4 D5:4 C5:4 B4:4 A4:8 C5:4 A4:4 D5:4 C5:4 B4:4 A4:4 G#4:8 B4:4 E4:4", 0, 0.16f, MelodyVoice.Mallet);
        return Finish(m);
    }

    // Stingers: short, not looped.

    public static float[] StartHero()
    {
        // Without looping, notes that ring past the end are cut off instead of wrapping round to
        // the start.
        var m = new Composer(140, 2, loop: false);
        m.Line("G4:1 G4:1 G4:1 C5:6 r:1 G5:10", 0, 0.2f, MelodyVoice.Brass);
        m.Line("E4:1 E4:1 E4:1 G4:6 r:1 E5:10", 0, 0.14f, MelodyVoice.Brass);
        m.Line("C4:1 C4:1 C4:1 E4:6 r:1 C5:10", 0, 0.14f, MelodyVoice.Brass);
        // Step 3 is where the held chord starts, after three one-step notes; step 10 is the final
        // chord, after 3 + 6 + 1 steps. Moving the notes means moving these hits.
        m.Place(new VoiceKey(Voice.Timpani, 43), m.At(3), 0.5f);
        m.Place(new VoiceKey(Voice.Timpani, 48), m.At(10), 0.5f);
        m.Place(new VoiceKey(Voice.Crash), m.At(10), 0.25f);
        m.Place(new VoiceKey(Voice.Snare), m.At(0), 0.3f);
        m.Place(new VoiceKey(Voice.Snare), m.At(1), 0.3f);
        m.Place(new VoiceKey(Voice.Snare), m.At(2), 0.35f);
        return Stinger(m);
    }

    public static float[] StartVillain()
    {
        var m = new Composer(100, 2, loop: false);
        m.Line("E3:2 r:2 Eb3:2 r:2 C3:20", 0, 0.22f, MelodyVoice.Brass);
        m.Line("r:8 Eb3:20", 0, 0.16f, MelodyVoice.Brass);
        m.Line("r:8 F#3:20", 0, 0.14f, MelodyVoice.Brass);
        m.Place(new VoiceKey(Voice.Timpani, 40), m.At(0), 0.5f);
        m.Place(new VoiceKey(Voice.Timpani, 39), m.At(4), 0.5f);
        // A roll under the held last chord, swelling from 0.34 at step 8 to 0.48 at step 15.
        for (int i = 8; i < 16; i++)
            m.Place(new VoiceKey(Voice.Timpani, 36), m.At(i), 0.18f + (i * 0.02f));
        return Stinger(m);
    }

    /// <summary>Kill-streak stingers, one step brighter each: double, multi, ultra.</summary>
    public static float[] MultiKill(int level)
    {
        // The level indexes both arrays below, so only 0 to 2 are valid and anything else throws.
        var m = new Composer(150, 2, loop: false);
        string[] tops = ["G4:2 C5:8", "E4:1 G4:1 C5:8", "C5:1 E5:1 G5:1 C6:10"];
        string[] unders = ["E4:2 G4:8", "C4:1 E4:1 G4:8", "G4:1 C5:1 E5:1 G5:10"];
        m.Line(tops[level], 0, 0.2f, MelodyVoice.Brass);
        m.Line(unders[level], 0, 0.13f, MelodyVoice.Brass);
        m.Place(new VoiceKey(Voice.Clap), 0, 0.3f);
        // Only the top level gets a crash, on step 3, where its long last note lands after three
        // one-step notes.
        if (level == 2)
            m.Place(new VoiceKey(Voice.Crash), m.At(3), 0.25f);
        m.Place(new VoiceKey(Voice.Kick), m.At(level + 1), 0.5f);
        return Stinger(m);
    }

    private static float[] Finish(Composer m)
    {
        // Levelling comes before fading: the fades only lower samples, so the peak cap still holds
        // afterwards.
        SoundCanvas c = m.Canvas;
        c.Level(MusicLoudness, MusicPeak);
        // Circular mixing already makes the seam continuous; landing it on silence also keeps a player that
        // restarts the clip when it ends from clicking.
        c.FadeEnds(64, 64);
        // Hands over the canvas's own array without a copy; the Composer is dropped after this.
        return c.Data;
    }

    /// <summary>
    /// One-shot pieces share the sound effects' finishing step, as the levels and fades in Finish
    /// are set for loops.
    /// </summary>
    private static float[] Stinger(Composer m) => Effects.Finish(m.Canvas, 0.2f);
}
