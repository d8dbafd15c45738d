/*
 * Tests the game's sound manager against a silent device that records what it is asked to play.
 * The tests that play sounds build a Rig, which joins a world, the recording device, a settings
 * store and the manager, and steps one frame so the manager is started. A test then calls the
 * manager, moves time on with Frames, and checks the manager's sources, the recorded plays or the
 * volume the device holds for a voice. Two tests need no world: one looks at boxed identifiers,
 * the other at the raw samples of looping clips.
 */
using Outgrow.Content.Sounds;
using Outgrow.Engine;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

public class SoundManagerTests
{
    // Frames that floats add up exactly, so "after 1 s" means 64 frames and not one rounding more.
    private const float Frame = 1f / 64;
    /// <summary>
    /// Must stay the reciprocal of Frame, because the tests turn seconds into frame counts with it.
    /// They also divide it by 2, 4 and 8, which with 64 gives whole counts of 32, 16 and 8.
    /// </summary>
    private const int FramesPerSecond = 64;

    /// <summary>A device that plays nothing and remembers everything it was asked to play.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Does the real voice bookkeeping. It is public so that tests can read GetVolume, which
        /// this wrapper does not forward.
        /// </summary>
        public SilentAudioDevice Inner { get; } = new();
        /// <summary>
        /// In order of the calls, so the last entry is the newest play. Stopping a voice does not
        /// remove its entry; tests compare counts before and after a call.
        /// </summary>
        public List<(AudioClip Clip, bool Loop, VoiceId Voice)> Plays { get; } = [];
        public HashSet<AudioClip> Preloaded { get; } = [];

        public string Name => "recording";
        public void Preload(AudioClip clip) => Preloaded.Add(clip);

        /// <summary>
        /// The inner device must start the voice first: the id it returns goes into the record and
        /// back to the caller, so both can be used later to ask for the voice's state.
        /// </summary>
        public VoiceId Play(AudioClip clip, bool loop, float volume, float pan)
        {
            VoiceId voice = Inner.Play(clip, loop, volume, pan);
            Plays.Add((clip, loop, voice));
            return voice;
        }

        public void Stop(VoiceId voice) => Inner.Stop(voice);
        public void SetPaused(VoiceId voice, bool paused) => Inner.SetPaused(voice, paused);
        public void SetLoop(VoiceId voice, bool loop) => Inner.SetLoop(voice, loop);
        public void SetMix(VoiceId voice, float volume, float pan) => Inner.SetMix(voice, volume, pan);
        public VoiceState GetState(VoiceId voice) => Inner.GetState(voice);
        public float GetTime(VoiceId voice) => Inner.GetTime(voice);
        public void Update(float seconds) => Inner.Update(seconds);
        public void Dispose() { }
    }

    /// <summary>The shipped sound manager over a store, in a world of its own, started.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: the device is installed in the world before the manager is built, the
        /// manager needs the player data, and an edited table is in place before the first frame
        /// runs. Without a store the settings live in memory only.
        /// </summary>
        public Rig(ISettingsStore? store = null, Action<SoundData>? edit = null)
        {
            World = new World(seed: 5);
            Device = new RecordingDevice();
            AudioSystem.Install(World, Device);
            Store = store ?? new MemorySettingsStore();
            PlayerData = new GameObject(World, "PlayerData", null).AddComponent(new PlayerDataManager(Store));
            Sound = GameSounds.BuildManager(PlayerData);
            if (edit is not null)
            {
                // A table of our own, so edits never reach the shared one.
                var copy = new SoundData();
                // A shallow copy: the new table holds the same arrays as the shared one. An edit
                // must therefore assign a new array, as d.AudioAttacks[..3] does, and not write
                // into an element, which would change the table for other tests.
                foreach (System.Reflection.FieldInfo field in typeof(SoundData).GetFields())
                    field.SetValue(copy, field.GetValue(Sound.soundData));
                edit(copy);
                Sound.soundData = copy;
            }
            Frames(1);
        }

        public World World { get; }
        public RecordingDevice Device { get; }
        public ISettingsStore Store { get; }
        public PlayerDataManager PlayerData { get; }
        public SoundManager Sound { get; }

        /// <summary>
        /// The empty case is checked first because Plays[^1] throws on an empty list.
        /// </summary>
        public AudioClip? LastPlayed => Device.Plays.Count == 0 ? null : Device.Plays[^1].Clip;

        public AudioSource Source() => new GameObject(World, "figure", null).AddComponent(new AudioSource());

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                World.Step(Frame);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Gives a unique path but does not create the folder, so Dispose checks that it exists.
    /// Declare it before any store opened in it: using variables are disposed in reverse order, and
    /// the folder has to go last.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The property hides the Path class inside this type, hence the full System.IO.Path names.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "outgrow-sound-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // Pooled connections can keep the database file open after a store is disposed, and on
            // Windows an open file cannot be deleted, so the pools are emptied before the folder
            // is removed.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(Path))
                Directory.Delete(Path, true);
        }
    }

    /// <summary>
    /// Root mean square, the clip's average strength: samples 0.5 and -0.5 give squares of 0.25
    /// each, a mean of 0.25 and a result of 0.5. The sum is a double so that many small squares are
    /// not lost to rounding.
    /// </summary>
    private static float Rms(AudioClip clip)
    {
        double sum = 0;
        foreach (float s in clip.Samples)
            sum += s * (double)s;
        return (float)Math.Sqrt(sum / clip.SampleCount);
    }

    /// <summary>Every sound identifier and every named sound, each a way to ask for it.</summary>
    private static List<(string Name, Action<SoundManager, AudioSource> Play)> EverySound()
    {
        // The names are more than labels: the caller uses them as dictionary keys and looks some
        // up again by the same text, so they must be unique, and a changed name needs the same
        // change there. Entries that play on the manager's own sources ignore the second argument.
        var all = new List<(string, Action<SoundManager, AudioSource>)>();
        foreach (SingleKill k in Enum.GetValues<SingleKill>())
            all.Add(($"SingleKill.{k}", (m, _) => m.PlayFxSound(k)));
        foreach (MultiKill k in Enum.GetValues<MultiKill>())
            all.Add(($"MultiKill.{k}", (m, _) => m.PlayFxSound(k)));
        // Named one by one, not taken from the enum, because NotDecided raises an
        // ArgumentException when played.
        all.Add(("LevelResult.Win", (m, _) => m.PlayFxSound(LevelResult.Win)));
        all.Add(("LevelResult.Lose", (m, _) => m.PlayFxSound(LevelResult.Lose)));
        foreach (GameSound g in Enum.GetValues<GameSound>())
            all.Add(($"GameSound.{g}", (m, _) => m.PlayFxSound(g)));
        // Only these two are asked for without a source; FireExtinguished, for one, raises an
        // error that way. With a source, further down, the whole enum is accepted.
        all.Add(("Other.MineExplode", (m, _) => m.PlayFxSound(Other.MineExplode)));
        all.Add(("Other.ObjectExploded", (m, _) => m.PlayFxSound(Other.ObjectExploded)));
        all.Add(("TypeSoundIngame.PICK_COIN", (m, _) => m.PlayFxSound(TypeSoundIngame.PICK_COIN)));
        all.Add(("TypeSoundIngame.COLLECT_SPEED", (m, _) => m.PlayFxSound(TypeSoundIngame.COLLECT_SPEED)));
        foreach (Role r in Enum.GetValues<Role>())
            all.Add(($"Role.{r} on a source", (m, s) => m.PlayFxSound(r, s)));
        foreach (BreakableObjectSound b in Enum.GetValues<BreakableObjectSound>())
            all.Add(($"BreakableObjectSound.{b} on a source", (m, s) => m.PlayFxSound(b, s)));
        foreach (Other o in Enum.GetValues<Other>())
            all.Add(($"Other.{o} on a source", (m, s) => m.PlayFxSound(o, s)));
        all.Add(("PlaySoundButton", (m, _) => m.PlaySoundButton()));
        all.Add(("PlaySoundRevive", (m, _) => m.PlaySoundRevive()));
        all.Add(("PlaySoundReward", (m, _) => m.PlaySoundReward()));
        all.Add(("PlaySoundStartHero", (m, _) => m.PlaySoundStartHero()));
        all.Add(("PlaySoundStartVillain", (m, _) => m.PlaySoundStartVillain()));
        all.Add(("PlaySoundOverTime", (m, _) => m.PlaySoundOverTime()));
        all.Add(("PlaySoundFrezze", (m, _) => m.PlaySoundFrezze()));
        all.Add(("PlaySoundLighting", (m, _) => m.PlaySoundLighting()));
        all.Add(("PlaySoundSlapHit", (m, s) => m.PlaySoundSlapHit(s)));
        all.Add(("PlaySoundCountdown", (m, _) => m.PlaySoundCountdown()));
        all.Add(("PlaySoundKey", (m, _) => m.PlaySoundKey()));
        // The screens ask through their own interface.
        all.Add(("IUiSounds.PlayButton", (m, _) => ((IUiSounds)m).PlayButton()));
        all.Add(("IUiSounds.PlayReward", (m, _) => ((IUiSounds)m).PlayReward()));
        all.Add(("IUiSounds.PlayShowRole", (m, _) => ((IUiSounds)m).PlayShowRole()));
        all.Add(("IUiSounds.PlayCountdown", (m, _) => ((IUiSounds)m).PlayCountdown()));
        all.Add(("IUiSounds.PlayOverTime", (m, _) => ((IUiSounds)m).PlayOverTime()));
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one variable for all its rounds, so lambdas that captured i would all
            // see its final value, 4, when they run later. The copy gives each lambda its own
            // number. A foreach variable is new in each round and needs no copy.
            int index = i;
            all.Add(($"IUiSounds.PlaySingleKill({index})", (m, _) => ((IUiSounds)m).PlaySingleKill(index)));
        }
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            all.Add(($"IUiSounds.PlayMultiKill({index})", (m, _) => ((IUiSounds)m).PlayMultiKill(index)));
        }
        return all;
    }

    [Fact]
    public void EveryIdentifierPlaysAnAudibleClipThatNeverClips()
    {
        using var rig = new Rig();
        AudioSource figure = rig.Source();
        var played = new Dictionary<string, AudioClip>();
        foreach ((string name, Action<SoundManager, AudioSource> play) in EverySound())
        {
            // A footstep request is ignored while the loop already runs. Stopping it first lets
            // the count below rise by exactly one.
            rig.Sound.StopFootStep();
            int before = rig.Device.Plays.Count;
            play(rig.Sound, figure);
            Assert.True(rig.Device.Plays.Count == before + 1, $"{name} played {rig.Device.Plays.Count - before} clips");
            AudioClip clip = rig.LastPlayed!;
            played[name] = clip;
            Assert.True(clip.Peak is > 0.1f and <= 0.9f, $"{name} ({clip.Name}) peaks at {clip.Peak}: below -1 dBFS and not near silent");
            // Catches what the peak test lets through: one sample of 0.5 among 44,100 silent ones
            // has a good peak but an RMS of about 0.002.
            Assert.True(Rms(clip) > 0.01f, $"{name} ({clip.Name}) is all but silent (RMS {Rms(clip)})");
        }

        // Each role, material and kill streak has a sound of its own.
        Assert.Equal(9, Enum.GetValues<Role>().Select(r => played[$"Role.{r} on a source"]).Distinct().Count());
        // Distinct counts clips, not members. A new member with its own clip fails here until the
        // number is raised, while one that shares a clip leaves the count at 3 and goes unnoticed.
        Assert.Equal(3, Enum.GetValues<BreakableObjectSound>().Select(b => played[$"BreakableObjectSound.{b} on a source"]).Distinct().Count());
        Assert.Equal(3, Enum.GetValues<MultiKill>().Select(k => played[$"MultiKill.{k}"]).Distinct().Count());
        Assert.Same(rig.Sound.soundData.ListAudioCollects[0], played["TypeSoundIngame.PICK_COIN"]);
        // Ties the interface's plain numbers to the enum: multi-kill 2 must be ULTRA_KILL and,
        // below, single kill 3 must be TOTAL.
        Assert.Same(played["MultiKill.ULTRA_KILL"], played["IUiSounds.PlayMultiKill(2)"]);
        Assert.Same(played["SingleKill.TOTAL"], played["IUiSounds.PlaySingleKill(3)"]);
        // The preload covers every clip the table holds, so no first play stalls on an upload.
        Assert.Superset(rig.Device.Preloaded, new HashSet<AudioClip>(rig.Sound.soundData.AllClips()));
    }

    [Fact]
    public void SoundIdentifiersAreBoxedOnceEachAsTheirOwnValue()
    {
        SoundId.Prepare();
        // Value is boxed here by the test, so it can only be compared by value. Boxed returns
        // whatever object SoundId.Of hands out, which lets the loop below check that two calls
        // give the same one.
        var ids = new List<(Enum Value, Func<Enum> Boxed)>();
        foreach (Other v in Enum.GetValues<Other>())
            ids.Add((v, () => SoundId.Of(v)));
        foreach (BreakableObjectSound v in Enum.GetValues<BreakableObjectSound>())
            ids.Add((v, () => SoundId.Of(v)));
        foreach (TypeSoundIngame v in Enum.GetValues<TypeSoundIngame>())
            ids.Add((v, () => SoundId.Of(v)));
        foreach (Role v in Enum.GetValues<Role>())
            ids.Add((v, () => SoundId.Of(v)));
        foreach (GameSound v in Enum.GetValues<GameSound>())
            ids.Add((v, () => SoundId.Of(v)));
        foreach ((Enum value, Func<Enum> boxed) in ids)
        {
            Enum first = boxed();
            Assert.Equal(value, first);
            Assert.Same(first, boxed());
            // The two calls above have already compiled the lambda and made any box that was
            // missing, so only the cost of a repeated call is measured. The counter covers this
            // thread alone, so tests running in parallel do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _ = boxed();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A value no declaration names still comes back as itself.
        Assert.Equal((Other)77, SoundId.Of((Other)77));
        // A negative value is tried too, since a lookup that used the value directly as an array
        // index would throw for it. Only equality is asked for here, not the same box.
        Assert.Equal((Role)(-1), SoundId.Of((Role)(-1)));
    }

    [Fact]
    public void MusicLoopsRunAtLeastTwentySecondsAndTheirSeamIsSmootherThanTheMusicAroundIt()
    {
        SoundData data = GameSounds.Data;
        AudioClip[] levelMusic = [data.AudioLobby!, .. data.AudioBgs];
        Assert.True(data.AudioBgs.Length >= 3, "a few level loops");
        Assert.All(levelMusic, clip => Assert.True(clip.Length >= 20f, $"{clip.Name} lasts {clip.Length:0.0} s"));

        // Everything the manager loops: the music (win and lose included) and the footsteps.
        AudioClip[] loops = [.. levelMusic, data.AudioWin!, data.AudioLose!, data.AudioFootStep!];
        foreach (AudioClip clip in loops)
        {
            ReadOnlySpan<float> s = clip.Samples;
            // A looping voice goes from the last sample straight to the first, so this difference
            // is the jump heard at the seam.
            float seam = MathF.Abs(s[0] - s[^1]);
            float inner = 0f;
            for (int i = 1; i < s.Length; i++)
                inner = MathF.Max(inner, MathF.Abs(s[i] - s[i - 1]));
            // The neighbourhood of the seam, 20 ms each side: a click would stand out against it.
            const int near = 441;
            // The largest step near either end: round 1 compares s[1] with s[0] and s[^1] with
            // s[^2]. The last round reaches s[^441], so a clip needs at least 441 samples.
            float local = 0f;
            for (int i = 1; i < near; i++)
                local = MathF.Max(local, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
            Assert.True(seam <= inner, $"{clip.Name}: seam jump {seam} against {inner} inside");
            // The stricter of the two checks. The steps behind local are a part of those behind
            // inner, so a loud passage in the middle of the clip cannot excuse a click at the
            // seam.
            Assert.True(seam <= local, $"{clip.Name}: seam jump {seam} against {local} next to it");
            // Both ends at silence too, so a player that restarts the clip after it ends never clicks either.
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{clip.Name} ends at {s[0]} and {s[^1]}");
        }
    }

    [Fact]
    public void MusicFadesInOverOneSecondAndOutOverOneSecondEvenWhileTheGameIsPaused()
    {
        using var rig = new Rig();
        SoundManager m = rig.Sound;
        m.PlayFxSound(GameSound.Lobby);
        Assert.Same(m.soundData.AudioLobby, m.bgMusic.Clip);
        Assert.True(rig.Device.Plays[^1].Loop, "music loops");
        Assert.Equal(0f, m.bgMusic.Volume);

        rig.Frames(FramesPerSecond / 2);
        Assert.Equal(0.5f, m.bgMusic.Volume, 3);
        // 32 + 31 = 63 frames leave the fade at 63/64, just short of full; the 64th must land on
        // exactly 1.
        rig.Frames((FramesPerSecond / 2) - 1);
        Assert.True(m.bgMusic.Volume < 1f);
        rig.Frames(1);
        Assert.Equal(1f, m.bgMusic.Volume);

        // Stops game time, so the fade-out below can only move if it runs on unscaled time.
        rig.World.Time.TimeScale = 0f;
        m.StopSound(GameSound.BGM);
        rig.Frames(FramesPerSecond / 4);
        Assert.Equal(0.75f, m.bgMusic.Volume, 3);
        Assert.True(m.bgMusic.IsPlaying);
        // 16 + 48 frames complete the fade of one second, and one more leaves room for the stop
        // that follows it.
        rig.Frames((FramesPerSecond * 3 / 4) + 1);
        Assert.Equal(0f, m.bgMusic.Volume);
        Assert.False(m.bgMusic.IsPlaying);
    }

    [Fact]
    public void ASecondMusicReplacesTheFirstAndFadesInFromSilence()
    {
        using var rig = new Rig();
        SoundManager m = rig.Sound;
        m.PlayFxSound(GameSound.Lobby);
        // Kept now because MainVoice refers to another voice once the second music starts.
        VoiceId lobby = m.bgMusic.MainVoice;
        rig.Frames(FramesPerSecond / 2);

        m.PlayFxSound(GameSound.BGM);
        Assert.Contains(m.bgMusic.Clip, m.soundData.AudioBgs);
        Assert.Equal(0f, m.bgMusic.Volume);
        Assert.Equal(VoiceState.Stopped, rig.Device.GetState(lobby));
        // The first fade is gone: half a second on, the new one stands at half, not at the old fade's end.
        rig.Frames(FramesPerSecond / 2);
        Assert.Equal(0.5f, m.bgMusic.Volume, 3);
        rig.Frames(FramesPerSecond / 2);
        Assert.Equal(1f, m.bgMusic.Volume);

        // Stopping the music and starting the win music before the fade-out ends keeps the new music playing.
        m.StopSound(GameSound.BGM);
        // Well inside the 64-frame fade-out, so its stop is still pending when the win music
        // starts. The two seconds that follow run past the moment it would have struck.
        rig.Frames(10);
        m.PlayFxSound(LevelResult.Win);
        rig.Frames(FramesPerSecond * 2);
        Assert.Same(m.soundData.AudioWin, m.bgMusic.Clip);
        Assert.True(m.bgMusic.IsPlaying);
        Assert.Equal(1f, m.bgMusic.Volume);
    }

    [Fact]
    public void LevelMusicOfEveryKindIsDrawnFromTheLevelMusicList()
    {
        using var rig = new Rig();
        var heard = new HashSet<AudioClip>();
        for (int i = 0; i < 60; i++)
        {
            // The cast relies on the level music kinds being the GameSound values 0, 1 and 2. No
            // frame is needed, as the clip is set during the call.
            rig.Sound.PlayFxSound((GameSound)(i % 3));
            heard.Add(rig.Sound.bgMusic.Clip!);
        }
        Assert.Subset(new HashSet<AudioClip>(rig.Sound.soundData.AudioBgs), heard);
        // A draw stuck on one clip would pass the subset check, so variety is checked separately.
        Assert.True(heard.Count > 1, "the draw varies");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void StoredSwitchesSurviveAReopenedStoreAndSetEverySource(bool sound, bool music)
    {
        using var folder = new TempFolder();
        // The block closes the first store before the second opens, so the values checked below
        // must have come from disk.
        using (var store = SqliteSettingsStore.Open(folder.Path))
        {
            // What the settings screen's toggles write through the game manager.
            var data = new PlayerDataManager(store);
            data.SetSoundSetting(sound);
            data.SetMusicSetting(music);
        }

        using var reopened = SqliteSettingsStore.Open(folder.Path);
        using var rig = new Rig(reopened);
        SoundManager m = rig.Sound;
        float fx = sound ? 1f : 0f;
        Assert.Equal((fx, !sound), (m.fxSound.Volume, m.fxSound.Mute));
        Assert.Equal((fx, !sound), (m.fxSoundFootStep.Volume, m.fxSoundFootStep.Mute));
        Assert.Equal((music ? 1f : 0f, music ? 1f : 0f, !music), (m.bgVol, m.bgMusic.Volume, m.bgMusic.Mute));

        // Positional effects take the effects volume: silent with sound off.
        AudioSource figure = rig.Source();
        m.PlayFxSound(Role.Gunner, figure);
        Assert.Equal(fx, figure.Volume);
        // The source's volume is only what was requested; the device's is what would be heard.
        Assert.Equal(fx, rig.Device.Inner.GetVolume(figure.MainVoice));

        // With music off, new music stays silent through its fade.
        m.PlayFxSound(GameSound.Lobby);
        rig.Frames(FramesPerSecond + 1);
        Assert.Equal(music ? 1f : 0f, rig.Device.Inner.GetVolume(m.bgMusic.MainVoice));

        // Toggling at run time applies at once.
        m.SettingFxSound(!sound);
        m.SettingMusic(!music);
        // No frame runs between the switches and these checks, so a change that waited for the
        // next update would fail.
        Assert.Equal(sound ? 0f : 1f, m.fxSound.Volume);
        Assert.Equal(music ? 0f : 1f, rig.Device.Inner.GetVolume(m.bgMusic.MainVoice));
    }

    [Fact]
    public void FootstepsLoopOnceHoweverOftenAskedAndStartAgainAfterStopping()
    {
        using var rig = new Rig();
        SoundManager m = rig.Sound;
        int firstMoves = 0;
        m.logFirstMove = () => firstMoves++;
        m.PlayFxSound(GameSound.Footstep);
        m.PlayFootStep();
        Assert.Single(rig.Device.Plays, p => ReferenceEquals(p.Clip, m.soundData.AudioFootStep) && p.Loop);
        Assert.True(m.isPlayFootStep);
        rig.Frames(FramesPerSecond * 3);
        Assert.True(m.fxSoundFootStep.IsPlaying, "the footstep loop keeps going");

        m.StopSound(GameSound.Footstep);
        Assert.False(m.fxSoundFootStep.IsPlaying);
        Assert.False(m.isPlayFootStep);
        m.PlayFootStep();
        Assert.True(m.fxSoundFootStep.IsPlaying);
        // Three requests but two starts: the repeated one, made while the loop ran, must not
        // report a first move.
        Assert.Equal(2, firstMoves);
    }

    [Fact]
    public void MissingEntriesPlayNothingAndCollectiblesIndexFromOne()
    {
        // Cutting the list to three entries leaves Role.Hugger without a clip.
        using var rig = new Rig(edit: d => d.AudioAttacks = d.AudioAttacks[..3]);
        SoundManager m = rig.Sound;
        AudioSource figure = rig.Source();
        int before = rig.Device.Plays.Count;
        m.PlayFxSound(Role.Hugger, figure);
        m.PlaySoundCollectible(TypeSoundIngame.NONE);
        Assert.Equal(before, rig.Device.Plays.Count);

        m.PlaySoundCollectible(TypeSoundIngame.PICK_COIN);
        Assert.Same(m.soundData.ListAudioCollects[0], rig.LastPlayed);
        m.PlaySoundCollectible(TypeSoundIngame.COLLECT_SPEED);
        Assert.Same(m.soundData.ListAudioCollects[1], rig.LastPlayed);
    }

    /// <summary>
    /// The first value of a row is the text its error message must begin with. Support depends on
    /// the overload: Wood and Gunner play only on a given source, while BGM and PICK_COIN play only
    /// without one.
    /// </summary>
    public static TheoryData<string, Action<SoundManager, AudioSource>> Unsupported => new()
    {
        { "NotDecided", (m, _) => m.PlayFxSound(LevelResult.NotDecided) },
        { "FireExtinguished", (m, _) => m.PlayFxSound(Other.FireExtinguished) },
        { "Wood", (m, _) => m.PlayFxSound(BreakableObjectSound.Wood) },
        { "Gunner", (m, _) => m.PlayFxSound(Role.Gunner) },
        { "Monday", (m, _) => m.PlayFxSound(DayOfWeek.Monday) },
        { "", (m, _) => m.PlayFxSound((Enum)null!) },
        { "BGM", (m, s) => m.PlayFxSound(GameSound.BGM, s) },
        { "PICK_COIN", (m, s) => m.PlayFxSound(TypeSoundIngame.PICK_COIN, s) },
        { "BGM_BONUS", (m, _) => m.StopSound(GameSound.BGM_BONUS) },
        { "BGM_BONUS_2", (m, _) => m.StopSound(GameSound.BGM_BONUS_2) },
        { "ObjectExploded", (m, _) => m.StopSound(Other.ObjectExploded) },
        { "Sword", (m, _) => m.StopSound(Role.Sword) },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void UnsupportedIdentifiersRaiseAnInvalidArgument(string id, Action<SoundManager, AudioSource> call)
    {
        using var rig = new Rig();
        // Throws accepts this exact type only, so an ArgumentNullException for the null row would
        // fail. Only the start of the message is compared, because the exception may append the
        // parameter's name.
        var error = Assert.Throws<ArgumentException>(() => call(rig.Sound, rig.Source()));
        Assert.StartsWith($"{id} is not supported", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(LevelResult.NotDecided)]
    [InlineData(TypeSoundIngame.NONE)]
    [InlineData(Other.MineExplode)]
    [InlineData(GameSound.Spin)]
    public void StoppingEffectIdentifiersStopsTheEffectsSource(object id)
    {
        using var rig = new Rig();
        rig.Sound.PlaySoundSpin();
        rig.Sound.PlayFxSound(Other.MineExplode);
        // Makes sure something is playing, or the last check would pass without StopSound doing
        // anything.
        Assert.True(rig.Sound.fxSound.IsPlaying);
        rig.Sound.StopSound((Enum)id);
        Assert.False(rig.Sound.fxSound.IsPlaying);
    }

    [Fact]
    public void MusicDucksUnderAStingerAndComesBackAfterIt()
    {
        using var rig = new Rig();
        SoundManager m = rig.Sound;
        m.PlayFxSound(GameSound.Lobby);
        rig.Frames(FramesPerSecond * 2);
        VoiceId music = m.bgMusic.MainVoice;
        Assert.Equal(1f, rig.Device.Inner.GetVolume(music));

        m.PlayFxSound(MultiKill.ULTRA_KILL);
        float stinger = m.soundData.AudioMultiKills[2].Length;
        rig.Frames(FramesPerSecond / 8);
        // The device's volume drops while the source's stays at 1, so ducking is a separate factor
        // and leaves the fade's own volume alone.
        Assert.Equal(SoundManager.DuckLevel, rig.Device.Inner.GetVolume(music), 3);
        Assert.Equal(1f, m.bgMusic.Volume);

        // The cast drops part of a frame: a stinger of 1.3 s gives 83 frames. The extra second
        // covers that and the music's return.
        rig.Frames((int)(stinger * FramesPerSecond) + FramesPerSecond);
        Assert.False(m.IsDucking);
        Assert.Equal(1f, rig.Device.Inner.GetVolume(music));

        // With effects off nothing is heard, so nothing ducks.
        m.SettingFxSound(false);
        m.PlayFxSound(MultiKill.DOUBLE_KILL);
        rig.Frames(FramesPerSecond / 8);
        Assert.Equal(1f, rig.Device.Inner.GetVolume(music));
    }

    [Fact]
    public void SteadyFramesWithMusicFootstepsAndDuckingAllocateNothing()
    {
        using var rig = new Rig();
        SoundManager m = rig.Sound;
        m.PlayFxSound(GameSound.Lobby);
        m.PlayFootStep();
        // Six seconds of warm-up, so that one-time allocations are over before the measuring
        // starts.
        for (int i = 0; i < 3; i++)
        {
            m.PlaySoundReward();
            m.PlaySoundButton();
            rig.Frames(FramesPerSecond * 2);
        }

        // The recording device's own list must not be what allocates.
        rig.Device.Plays.Capacity = rig.Device.Plays.Count + 100;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FramesPerSecond * 4; i++)
        {
            // Plays at frames 0, 64, 128 and 192, so the measured stretch includes ducking as well
            // as steady loops.
            if (i % FramesPerSecond == 0)
                m.PlaySoundReward();
            rig.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(m.bgMusic.IsPlaying && m.fxSoundFootStep.IsPlaying);
    }

    [Fact]
    public void TheVibrationSwitchIsOnUnlessStoredOtherwise()
    {
        using var rig = new Rig();
        Assert.True(rig.Sound.IsOnVibration);
        // Written straight to the store after the manager started, so the property must follow the
        // stored value and not one remembered from the start. The 2 below also reads as off, so
        // testing for non-zero would be wrong.
        rig.Store.SetInt("OnVibration", 0);
        Assert.False(rig.Sound.IsOnVibration);
        rig.Store.SetInt("OnVibration", 2);
        Assert.False(rig.Sound.IsOnVibration);
    }
}
