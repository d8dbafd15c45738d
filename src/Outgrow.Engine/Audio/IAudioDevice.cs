namespace Outgrow.Engine.Audio;

/// <summary>A running playback on a device; <see cref="None"/> (the default) stands for no playback.</summary>
public readonly record struct VoiceId(int Slot, int Generation)
{
    public static VoiceId None => default;

    public bool IsNone => Generation == 0;
}

public enum VoiceState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// What the engine asks of the sound output. Every call comes from the main thread. Positions advance only
/// through <see cref="Update"/>, with the world's unscaled frame time, so a silent device and a real one agree on
/// when a one-shot ends and where a loop stands. Volume is 0..1; pan runs from -1 (left) to 1 (right).
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for logs ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>Readies a clip so its first play does not stall; playing an unprepared clip prepares it then.</summary>
    void Preload(AudioClip clip);

    /// <summary>Starts the clip from its beginning; <see cref="VoiceId.None"/> when the device has no voice left.</summary>
    VoiceId Play(AudioClip clip, bool loop, float volume, float pan);

    void Stop(VoiceId voice);

    void SetPaused(VoiceId voice, bool paused);

    void SetLoop(VoiceId voice, bool loop);

    void SetMix(VoiceId voice, float volume, float pan);

    VoiceState GetState(VoiceId voice);

    /// <summary>Seconds into the clip; 0 for a voice that has ended.</summary>
    float GetTime(VoiceId voice);

    /// <summary>Moves every playing voice on by the given seconds: one-shots past their end stop, loops wrap.</summary>
    void Update(float seconds);
}
