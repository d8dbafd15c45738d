using Outgrow.Desktop.Rendering;
using Outgrow.Engine.Audio;
using Raylib_cs;

namespace Outgrow.Desktop.Audio;

/// <summary>
/// Sound output through raylib. Each clip is uploaded once (a pinned float wave that raylib copies); a clip heard
/// several times at once plays on aliases of its sound, which share the samples. Positions, ends and wraps come
/// from the same clock as the silent device, so the game sees the same timing with or without a sound card;
/// raylib only says when a sound has really finished, to restart a loop or reuse a copy. Everything runs on the main thread, and
/// <see cref="Dispose"/> unloads every sound before closing the device.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Copies of one clip that may sound together; a further play of it is dropped.</summary>
    public const int MaxCopiesPerClip = 16;

    private sealed class ClipSounds
    {
        public Sound Base;
        public bool Valid;
        public int Copies;
        public readonly Stack<Sound> Idle = new();
        public readonly List<Sound> Aliases = [];
    }

    private readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    private readonly VoiceTable voices = new();
    private readonly List<(ClipSounds Clip, Sound Sound)> draining = [];
    private ClipSounds?[] slotClip = new ClipSounds?[32];
    private Sound[] slotSound = new Sound[32];
    private bool disposed;

    private RaylibAudioDevice()
    {
    }

    public string Name => "raylib";

    /// <summary>Opens the default output; with none, says so in one line and returns a silent device that keeps time.</summary>
    public static IAudioDevice OpenOrSilent(TextWriter error)
    {
        RaylibLog.Install();
        // A missing device is expected on servers and in CI: raylib and the system's sound libraries would each
        // complain at length, so both are held back and our own line below says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (NativeStderr.Silence())
            Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudioDevice();
        error.WriteLine("warning: no audio output found; the game runs without sound");
        return new SilentAudioDevice();
    }

    public void Preload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!disposed)
            Upload(clip);
    }

    public VoiceId Play(AudioClip clip, bool loop, float volume, float pan)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed)
            return VoiceId.None;
        ClipSounds sounds = Upload(clip);
        Sound sound = default;
        if (sounds.Valid && !TryTake(sounds, out sound))
            return VoiceId.None;
        VoiceId voice = voices.Start(clip, loop, volume, pan);
        EnsureSlots(voice.Slot);
        slotClip[voice.Slot] = sounds.Valid ? sounds : null;
        slotSound[voice.Slot] = sound;
        if (sounds.Valid)
        {
            Mix(sound, volume, pan);
            Raylib.PlaySound(sound);
        }
        return voice;
    }

    public void Stop(VoiceId voice)
    {
        if (disposed || !voices.IsValid(voice))
            return;
        Release(voice.Slot, stopNow: true);
        voices.Stop(voice);
    }

    public void SetPaused(VoiceId voice, bool paused)
    {
        if (disposed || !voices.IsValid(voice) || voices.IsPausedAt(voice.Slot) == paused)
            return;
        voices.SetPaused(voice, paused);
        if (slotClip[voice.Slot] is null)
            return;
        if (paused)
            Raylib.PauseSound(slotSound[voice.Slot]);
        else
            Raylib.ResumeSound(slotSound[voice.Slot]);
    }

    public void SetLoop(VoiceId voice, bool loop)
    {
        if (!disposed)
            voices.SetLoop(voice, loop);
    }

    public void SetMix(VoiceId voice, float volume, float pan)
    {
        if (disposed || !voices.IsValid(voice))
            return;
        voices.SetMix(voice, volume, pan);
        if (slotClip[voice.Slot] is not null)
            Mix(slotSound[voice.Slot], volume, pan);
    }

    public VoiceState GetState(VoiceId voice) => voices.GetState(voice);

    public float GetTime(VoiceId voice) => voices.GetTime(voice);

    public void Update(float seconds)
    {
        if (disposed)
            return;
        // Loops whose sound has run out start again at once; the clips start and end on silence, so the restart
        // is heard as the loop's own seam.
        for (int slot = 0; slot < voices.SlotCount; slot++)
        {
            if (slotClip[slot] is not null && voices.IsActive(slot) && voices.IsLoopAt(slot) && !voices.IsPausedAt(slot)
                && !Raylib.IsSoundPlaying(slotSound[slot]))
                Raylib.PlaySound(slotSound[slot]);
        }
        voices.Advance(seconds);
        // Voices the clock has ended give their sound back once raylib has played its last samples.
        for (int slot = 0; slot < voices.SlotCount; slot++)
        {
            if (slotClip[slot] is not null && !voices.IsActive(slot))
                Release(slot, stopNow: false);
        }
        for (int i = draining.Count - 1; i >= 0; i--)
        {
            (ClipSounds owner, Sound sound) = draining[i];
            if (Raylib.IsSoundPlaying(sound))
                continue;
            owner.Idle.Push(sound);
            draining.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (ClipSounds sounds in clips.Values)
        {
            if (!sounds.Valid)
                continue;
            foreach (Sound alias in sounds.Aliases)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
            Raylib.StopSound(sounds.Base);
            Raylib.UnloadSound(sounds.Base);
        }
        clips.Clear();
        draining.Clear();
        Raylib.CloseAudioDevice();
    }

    private ClipSounds Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out ClipSounds? sounds))
            return sounds;
        sounds = new ClipSounds();
        fixed (float* samples = clip.Samples)
        {
            // raylib's "sample count" is its frame count; with one channel the two agree.
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // raylib copies the samples; the wave points at managed memory and is never unloaded.
            sounds.Base = Raylib.LoadSoundFromWave(wave);
        }
        sounds.Valid = Raylib.IsSoundValid(sounds.Base);
        if (sounds.Valid)
        {
            sounds.Idle.Push(sounds.Base);
            sounds.Copies = 1;
        }
        else
        {
            Console.Error.WriteLine($"warning: the sound {clip.Name} could not be loaded; it plays silent");
        }
        clips[clip] = sounds;
        return sounds;
    }

    private bool TryTake(ClipSounds sounds, out Sound sound)
    {
        if (sounds.Idle.TryPop(out sound))
            return true;
        for (int i = 0; i < draining.Count; i++)
        {
            if (draining[i].Clip != sounds)
                continue;
            sound = draining[i].Sound;
            draining.RemoveAt(i);
            Raylib.StopSound(sound);
            return true;
        }
        if (sounds.Copies >= MaxCopiesPerClip)
            return false;
        sound = Raylib.LoadSoundAlias(sounds.Base);
        sounds.Aliases.Add(sound);
        sounds.Copies++;
        return true;
    }

    private void Release(int slot, bool stopNow)
    {
        ClipSounds? owner = slotClip[slot];
        if (owner is null)
            return;
        slotClip[slot] = null;
        Sound sound = slotSound[slot];
        if (stopNow)
        {
            Raylib.StopSound(sound);
            owner.Idle.Push(sound);
        }
        else
        {
            draining.Add((owner, sound));
        }
    }

    private void EnsureSlots(int slot)
    {
        if (slot < slotClip.Length)
            return;
        int size = Math.Max(slot + 1, slotClip.Length * 2);
        Array.Resize(ref slotClip, size);
        Array.Resize(ref slotSound, size);
    }

    private static void Mix(Sound sound, float volume, float pan)
    {
        Raylib.SetSoundVolume(sound, volume);
        // raylib's pan is the left channel's share: 1 is left, 0.5 the centre, 0 right.
        Raylib.SetSoundPan(sound, 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f)));
    }
}
