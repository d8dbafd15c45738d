/*
 * Turns a fixed table of named synthesis recipes into audio clips and wires them into a sound
 * manager. The first read of a property runs Build through one Lazy; Build takes the samples from
 * the content cache when ReadCached accepts the entry, and otherwise runs the recipes and stores
 * their output through WriteCached. Samples are stored by position, without names, so the recipe
 * order is part of the cache format. BuildManager needs no earlier call, because reading Data
 * triggers the build, and each call makes a new object tree over the same shared clips.
 */
using System.Diagnostics;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Objects;
using Outgrow.Game.Data;
using Outgrow.Game.UI;

namespace Outgrow.Content.Sounds;

/// <summary>
/// Every clip of the game, synthesised in code on first use and kept for the life of the process, and the
/// sound manager built over them. Clip names are the file names <c>--export-sounds</c> writes.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Tied to the rate the synthesis code counts its samples in; labelling clips with another rate
    /// would change their pitch and length.
    /// </summary>
    public const int SampleRate = Dsp.Rate;

    /// <summary>
    /// Lazy's default mode lets one thread run Build while others wait for its result. An exception
    /// from Build is kept and thrown again on later reads, so a failed build is not retried.
    /// </summary>
    private static readonly Lazy<Bank> Cache = new(Build);

    /// <summary>The clips as the sound manager holds them.</summary>
    public static SoundData Data => Cache.Value.Data;

    /// <summary>Every clip once, in table order.</summary>
    public static IReadOnlyList<AudioClip> All => Cache.Value.All;

    /// <summary>The music clips, which the music source loops.</summary>
    public static IReadOnlyList<AudioClip> Music => Cache.Value.Music;

    /// <summary>How long the synthesis took, measured once when it ran.</summary>
    public static TimeSpan SynthesisTime => Cache.Value.Elapsed;

    /// <summary>The main scene's sound manager: an object with the music, effects and footstep sources.</summary>
    public static SoundManager BuildManager(PlayerDataManager? playerData)
    {
        // On first use this blocks until all the clips are ready.
        SoundData data = Data;
        var root = new GameObject("SoundManager");
        // Held inactive until line-up is complete, so nothing under the root is live while the
        // sources and the manager are still being attached.
        root.SetActive(false);
        AudioSource music = new GameObject("Music", root.Transform).AddComponent(new AudioSource { Loop = true });
        AudioSource effects = new GameObject("Effects", root.Transform).AddComponent(new AudioSource());
        // The footstep source gets its one clip here, while the music and effects sources start
        // without a clip.
        AudioSource footsteps = new GameObject("Footsteps", root.Transform).AddComponent(new AudioSource { Clip = data.AudioFootStep, Loop = true });
        SoundManager manager = root.AddComponent(new SoundManager
        {
            soundData = data,
            bgMusic = music,
            fxSound = effects,
            fxSoundFootStep = footsteps,
            playerDataManager = playerData,
        });
        root.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Shared by the read and the write, which must use the same name to find the same entry.
    /// </summary>
    private const string CacheName = "sounds";

    // The synthesised samples of every clip, in recipe order: the same build always makes the same samples.
    private static float[][]? ReadCached(int count)
    {
        // A null result here, as at every other exit of this method, makes Build synthesise the
        // whole set.
        if (ContentCache.Read(CacheName) is not { } bytes)
            return null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
            // An entry written for a different number of recipes is refused before any array is
            // allocated.
            if (reader.ReadInt32() != count)
                return null;
            var clips = new float[count][];
            for (int i = 0; i < count; i++)
            {
                int length = reader.ReadInt32();
                // Bounds the length by the bytes that remain: with 40 bytes left, at most 10
                // floats can follow, so 11 is refused before allocation. Dividing the remainder,
                // rather than multiplying the length, avoids integer overflow, and passing this
                // test also keeps the byte count below in range.
                if (length <= 0 || length > (bytes.Length - reader.BaseStream.Position) / sizeof(float))
                    return null;
                clips[i] = new float[length];
                // Views the float array as bytes and fills it in place, so no second buffer is
                // needed. A short read rejects the entry.
                if (reader.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clips[i].AsSpan())) != length * sizeof(float))
                    return null;
            }
            // Bytes left over mean the entry does not have the expected layout, so it is dropped
            // even though each clip was read.
            return reader.BaseStream.Position == bytes.Length ? clips : null;
        }
        catch (EndOfStreamException)
        {
            // ReadInt32 throws this when fewer than four bytes remain; a truncated entry then
            // counts as a missing one.
            return null;
        }
    }

    /// <summary>
    /// Writes the clip count, then for each clip its sample count and raw samples; ReadCached must
    /// mirror any change. A clip of 3 samples takes 4 + 12 = 16 bytes.
    /// </summary>
    private static void WriteCached(Stream stream, AudioClip[] clips)
    {
        // The stream belongs to the caller, so disposing the writer must leave it open.
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(clips.Length);
        foreach (AudioClip clip in clips)
        {
            writer.Write(clip.SampleCount);
            // The span is written without a length prefix and in the machine's own byte order,
            // which is how ReadCached reinterprets it.
            writer.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples));
        }
    }

    /// <summary>
    /// Groups the results of one build, so the public properties agree with each other.
    /// </summary>
    private sealed record Bank(SoundData Data, List<AudioClip> All, List<AudioClip> Music, TimeSpan Elapsed);

    private static Bank Build()
    {
        // Covers cache access as well as synthesis, so with an accepted entry the elapsed time is
        // mainly that of loading.
        var clock = Stopwatch.StartNew();
        // Independent clips, each deterministic on its own: built side by side, placed in a fixed order.
        (string Name, Func<float[]> Make)[] recipes =
        [
            ("button-click", Effects.ButtonClick),
            ("footstep", Effects.FootstepLoop),
            ("revive", Effects.Revive),
            ("reward", Effects.Reward),
            ("spin-tick", Effects.SpinTick),
            ("start-hero", MusicTracks.StartHero),
            ("start-villain", MusicTracks.StartVillain),
            ("music-win", MusicTracks.Win),
            ("music-lose", MusicTracks.Lose),
            ("music-lobby", MusicTracks.Lobby),
            ("music-level-1", MusicTracks.Level1),
            ("music-level-2", MusicTracks.Level2),
            ("music-level-3", MusicTracks.Level3),
            ("music-bonus-1", MusicTracks.Bonus1),
            ("music-bonus-2", MusicTracks.Bonus2),
            ("over-time", Effects.OverTime),
            ("kill-good", () => Effects.SingleKillDing(0)),
            ("kill-great", () => Effects.SingleKillDing(1)),
            ("kill-perfect", () => Effects.SingleKillDing(2)),
            ("kill-total", () => Effects.SingleKillDing(3)),
            ("kill-double", () => MusicTracks.MultiKill(0)),
            ("kill-multi", () => MusicTracks.MultiKill(1)),
            ("kill-ultra", () => MusicTracks.MultiKill(2)),
            ("attack-monster-chomp", Effects.Chomp),
            ("attack-sword-swish", Effects.Swish),
            ("attack-assassin-slice", Effects.Slice),
            ("attack-gunner-shot", Effects.Gunshot),
            ("attack-hunter-bazooka", Effects.Bazooka),
            ("attack-captain-bonk", Effects.Bonk),
            ("attack-trapper-snap", Effects.TrapSnap),
            ("attack-hugger-squeeze", Effects.HugSqueeze),
            ("attack-brawler-slap", Effects.Slap),
            ("mine-explode", Effects.MineExplode),
            ("fire-extinguished", Effects.FireExtinguished),
            ("object-exploded", Effects.ObjectExploded),
            ("slap-hit", Effects.SlapHit),
            ("freeze", Effects.Freeze),
            ("lightning", Effects.Lightning),
            ("scorch", Effects.Scorch),
            ("coin", Effects.Coin),
            ("speed", Effects.Speed),
            ("break-metal", Effects.BreakMetal),
            ("break-wood", Effects.BreakWood),
            ("break-rock", Effects.BreakRock),
            ("countdown-tick", Effects.CountdownTick),
            ("key", Effects.Key),
            ("extinguisher-spray", Effects.ExtinguisherSpray),
        ];
        var clips = new AudioClip[recipes.Length];
        // Either every clip comes from the cache or none does; there is no partial reuse.
        float[][]? stored = ReadCached(recipes.Length);
        // Each iteration writes only its own slot, so no lock is needed and the order stays that
        // of the table whichever clip finishes first. Recipes run at the same time and must not
        // share mutable state.
        Parallel.For(0, recipes.Length, i => clips[i] = new AudioClip(recipes[i].Name, SampleRate, stored?[i] ?? recipes[i].Make()));
        // Runs after the parallel loop has returned, when every slot is filled.
        if (stored is null)
            ContentCache.Write(CacheName, stream => WriteCached(stream, clips));
        // A duplicate clip name throws here, and a misspelt one throws in Get, so a mismatch
        // between the table and the fields below shows on first use.
        var byName = clips.ToDictionary(c => c.Name);
        AudioClip Get(string name) => byName[name];

        var data = new SoundData
        {
            AudioClickBtn = Get("button-click"),
            AudioFootStep = Get("footstep"),
            AudioRevive = Get("revive"),
            AudioReward = Get("reward"),
            AudioSpinWheel = Get("spin-tick"),
            AudioStartHero = Get("start-hero"),
            AudioStartVillain = Get("start-villain"),
            AudioWin = Get("music-win"),
            AudioLose = Get("music-lose"),
            AudioLobby = Get("music-lobby"),
            // Level music is drawn at random from one list, bonus levels included: all five take turns.
            AudioBgs = [Get("music-level-1"), Get("music-level-2"), Get("music-level-3"), Get("music-bonus-1"), Get("music-bonus-2")],
            AudioOverTime = Get("over-time"),
            AudioSingleKills = [Get("kill-good"), Get("kill-great"), Get("kill-perfect"), Get("kill-total")],
            AudioMultiKills = [Get("kill-double"), Get("kill-multi"), Get("kill-ultra")],
            // Indexed by role: Monster, Sword, Assassin, Gunner, Hunter, Captain, Trapper, Hugger, Brawler.
            AudioAttacks =
            [
                Get("attack-monster-chomp"), Get("attack-sword-swish"), Get("attack-assassin-slice"),
                Get("attack-gunner-shot"), Get("attack-hunter-bazooka"), Get("attack-captain-bonk"),
                Get("attack-trapper-snap"), Get("attack-hugger-squeeze"), Get("attack-brawler-slap"),
            ],
            AudioMineExplode = Get("mine-explode"),
            AudioFireExtinguished = Get("fire-extinguished"),
            ObjectExploded = Get("object-exploded"),
            AudioSlapHit = Get("slap-hit"),
            AudioFrezze = Get("freeze"),
            AudioLighting = Get("lightning"),
            AudioScorch = Get("scorch"),
            ListAudioCollects = [Get("coin"), Get("speed")],
            BreakableObjectSounds = [Get("break-metal"), Get("break-wood"), Get("break-rock")],
            AudioCountdown = Get("countdown-tick"),
            AudioKey = Get("key"),
            AudioExtinguisherSpray = Get("extinguisher-spray"),
        };
        // Holds the same clip objects as the sound data, not copies: lobby, five level loops, win
        // and lose, eight in all.
        List<AudioClip> music = [data.AudioLobby, .. data.AudioBgs, data.AudioWin, data.AudioLose];
        clock.Stop();
        return new Bank(data, data.AllClips(), music, clock.Elapsed);
    }
}
