namespace Outgrow.Engine.Audio;

/// <summary>
/// A device that plays nothing but keeps exact timing, for headless runs, tests and machines without sound
/// output: the game cannot tell it from a real device except by listening.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly VoiceTable voices = new();

    public string Name => "silent";

    public int ActiveVoices => voices.ActiveCount;

    public void Preload(AudioClip clip) => ArgumentNullException.ThrowIfNull(clip);

    public VoiceId Play(AudioClip clip, bool loop, float volume, float pan) => voices.Start(clip, loop, volume, pan);

    public void Stop(VoiceId voice) => voices.Stop(voice);

    public void SetPaused(VoiceId voice, bool paused) => voices.SetPaused(voice, paused);

    public void SetLoop(VoiceId voice, bool loop) => voices.SetLoop(voice, loop);

    public void SetMix(VoiceId voice, float volume, float pan) => voices.SetMix(voice, volume, pan);

    public VoiceState GetState(VoiceId voice) => voices.GetState(voice);

    public float GetTime(VoiceId voice) => voices.GetTime(voice);

    /// <summary>What a real device would be told to play at, for tests of the mix.</summary>
    public float GetVolume(VoiceId voice) => voices.GetVolume(voice);

    public float GetPan(VoiceId voice) => voices.GetPan(voice);

    public AudioClip? GetClip(VoiceId voice) => voices.GetClip(voice);

    public void Update(float seconds) => voices.Advance(seconds);

    public void Dispose() { }
}
