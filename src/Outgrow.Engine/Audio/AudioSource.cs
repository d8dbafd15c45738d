using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Audio;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, looping or not, with a position in
/// <see cref="Time"/>) and any number of overlapping one-shots (<see cref="PlayOneShot"/>, at most
/// <see cref="MaxOneShots"/> at once; the oldest gives way). Everything it plays follows its volume, gain and mute.
/// A source plays only while enabled; disabling it stops it.
/// With <see cref="SpatialBlend"/> above 0 it is placed against the listener: quieter with distance (full up to
/// <see cref="MinDistance"/>, silent from <see cref="MaxDistance"/>) and panned to the side it is on.
/// </summary>
public sealed class AudioSource : Component
{
    public const int MaxOneShots = 8;

    private VoiceId[] oneShots = new VoiceId[MaxOneShots];
    private float[] oneShotScales = new float[MaxOneShots];
    private long[] oneShotOrder = new long[MaxOneShots];
    private long oneShotSerial;
    private VoiceId voice;
    private AudioSystem? system;
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;
    private float gain = 1f;
    private bool mute;
    private bool paused;
    internal int systemIndex = -1;

    /// <summary>The main clip. Changing it stops the main clip that is playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            clip = value;
            StopMain();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (!voice.IsNone && system is not null)
                system.Synced().SetLoop(voice, value);
        }
    }

    /// <summary>0..1; what fades and the sound switches set.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volume)
                return;
            volume = v;
            PushMix();
        }
    }

    /// <summary>A second factor on the volume, 0..1, for mixing (ducking), kept apart so it never fights a fade.</summary>
    public float Gain
    {
        get => gain;
        set
        {
            float g = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (g == gain)
                return;
            gain = g;
            PushMix();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value)
                return;
            mute = value;
            PushMix();
        }
    }

    /// <summary>0 plays flat; 1 places the sound fully by distance and side from the listener.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 8f;
    public float MaxDistance { get; set; } = 50f;

    /// <summary>True while the main clip or any one-shot is playing (not while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (system is null)
                return false;
            IAudioDevice device = system.Synced();
            if (device.GetState(voice) == VoiceState.Playing)
                return true;
            for (int i = 0; i < MaxOneShots; i++)
            {
                if (device.GetState(oneShots[i]) == VoiceState.Playing)
                    return true;
            }
            return false;
        }
    }

    public bool IsPaused => paused;

    /// <summary>Seconds into the main clip; 0 when it is not playing.</summary>
    public float Time => system is null ? 0f : system.Synced().GetTime(voice);

    /// <summary>The main clip's voice on the device, for diagnostics and tests.</summary>
    public VoiceId MainVoice => voice;

    /// <summary>Starts the main clip from its beginning, replacing the one playing.</summary>
    public void Play()
    {
        if (system is null || clip is null || !IsActiveAndEnabled)
            return;
        IAudioDevice device = system.Synced();
        if (!voice.IsNone)
            device.Stop(voice);
        ResumeOneShots(device);
        paused = false;
        Placement(out float place, out float pan);
        voice = device.Play(clip, loop, Level * place, pan);
    }

    /// <summary>Plays a clip over whatever this source plays, at <paramref name="volumeScale"/> times its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (system is null || oneShot is null || !IsActiveAndEnabled)
            return;
        IAudioDevice device = system.Synced();
        int slot = FreeOneShotSlot(device);
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        Placement(out float place, out float pan);
        oneShots[slot] = device.Play(oneShot, false, Level * place * scale, pan);
        oneShotScales[slot] = scale;
        oneShotOrder[slot] = ++oneShotSerial;
        if (paused)
            device.SetPaused(oneShots[slot], true);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        paused = false;
        if (system is null)
            return;
        IAudioDevice device = system.Synced();
        device.Stop(voice);
        voice = VoiceId.None;
        for (int i = 0; i < MaxOneShots; i++)
        {
            device.Stop(oneShots[i]);
            oneShots[i] = VoiceId.None;
        }
    }

    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    protected override void OnEnable()
    {
        system = AudioSystem.Of(World);
        system.Register(this);
    }

    protected override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
    }

    protected override void OnCloned(Component source)
    {
        // A copy starts silent, with its own voice lists.
        oneShots = new VoiceId[MaxOneShots];
        oneShotScales = new float[MaxOneShots];
        oneShotOrder = new long[MaxOneShots];
        oneShotSerial = 0;
        voice = VoiceId.None;
        system = null;
        paused = false;
        systemIndex = -1;
    }

    /// <summary>Once per frame: forgets finished one-shots and re-places a positional source.</summary>
    internal void Refresh(IAudioDevice device)
    {
        bool any = false;
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (oneShots[i].IsNone)
                continue;
            if (device.GetState(oneShots[i]) == VoiceState.Stopped)
                oneShots[i] = VoiceId.None;
            else
                any = true;
        }
        if (!voice.IsNone && device.GetState(voice) == VoiceState.Stopped)
            voice = VoiceId.None;
        else
            any |= !voice.IsNone;
        if (any && SpatialBlend > 0f)
            PushMix(device);
    }

    /// <summary>The device was replaced: what this source played there is gone.</summary>
    internal void DropVoices() => Stop();

    private float Level => mute ? 0f : volume * gain;

    private void Placement(out float place, out float pan)
    {
        place = 1f;
        pan = 0f;
        if (system is not null && SpatialBlend > 0f)
            system.Place(Transform.Position, SpatialBlend, MinDistance, MaxDistance, out place, out pan);
    }

    private void PushMix()
    {
        if (system is not null)
            PushMix(system.Synced());
    }

    private void PushMix(IAudioDevice device)
    {
        Placement(out float place, out float pan);
        float level = Level * place;
        if (!voice.IsNone)
            device.SetMix(voice, level, pan);
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (!oneShots[i].IsNone)
                device.SetMix(oneShots[i], level * oneShotScales[i], pan);
        }
    }

    private void SetPaused(bool value)
    {
        if (paused == value || system is null)
            return;
        paused = value;
        IAudioDevice device = system.Synced();
        device.SetPaused(voice, value);
        for (int i = 0; i < MaxOneShots; i++)
            device.SetPaused(oneShots[i], value);
    }

    private void ResumeOneShots(IAudioDevice device)
    {
        if (!paused)
            return;
        for (int i = 0; i < MaxOneShots; i++)
            device.SetPaused(oneShots[i], false);
    }

    private int FreeOneShotSlot(IAudioDevice device)
    {
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (device.GetState(oneShots[i]) == VoiceState.Stopped)
                return i;
        }
        // All busy: the oldest gives way.
        int oldest = 0;
        for (int i = 1; i < MaxOneShots; i++)
        {
            if (oneShotOrder[i] < oneShotOrder[oldest])
                oldest = i;
        }
        device.Stop(oneShots[oldest]);
        return oldest;
    }

    private void StopMain()
    {
        if (system is not null && !voice.IsNone)
            system.Synced().Stop(voice);
        voice = VoiceId.None;
    }
}
