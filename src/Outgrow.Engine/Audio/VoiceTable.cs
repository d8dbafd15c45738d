namespace Outgrow.Engine.Audio;

/// <summary>
/// Playback bookkeeping shared by the devices: each voice's clip, position, loop, pause and mix. Slots are reused;
/// a slot's generation grows on every start so an old <see cref="VoiceId"/> never reaches a newer voice.
/// After warm-up nothing here allocates.
/// </summary>
public sealed class VoiceTable
{
    private struct Slot
    {
        public AudioClip? Clip;
        public double Position;
        public int Generation;
        public float Volume;
        public float Pan;
        public bool Active;
        public bool Loop;
        public bool Paused;
    }

    // Room for a crowded level's sounds at once (every figure's attack and steps, the music, the effects), so the
    // table does not grow mid-play; only slots ever used are walked.
    private const int InitialSlots = 128;
    private Slot[] slots = new Slot[InitialSlots];
    private int[] free = new int[InitialSlots];
    private int freeCount;
    private int used;

    public int ActiveCount { get; private set; }

    /// <summary>Slots ever used; devices walk 0..SlotCount-1 with <see cref="IsActive(int)"/>.</summary>
    public int SlotCount => used;

    public VoiceId Start(AudioClip clip, bool loop, float volume, float pan)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int slot;
        if (freeCount > 0)
        {
            slot = free[--freeCount];
        }
        else
        {
            if (used == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                Array.Resize(ref free, free.Length * 2);
            }
            slot = used++;
        }
        ref Slot s = ref slots[slot];
        s.Generation++;
        s.Clip = clip;
        s.Position = 0;
        s.Loop = loop;
        s.Paused = false;
        s.Volume = volume;
        s.Pan = pan;
        s.Active = true;
        ActiveCount++;
        return new VoiceId(slot, s.Generation);
    }

    public bool IsValid(VoiceId voice) =>
        !voice.IsNone && voice.Slot >= 0 && voice.Slot < used && slots[voice.Slot].Active && slots[voice.Slot].Generation == voice.Generation;

    public VoiceState GetState(VoiceId voice)
    {
        if (!IsValid(voice))
            return VoiceState.Stopped;
        return slots[voice.Slot].Paused ? VoiceState.Paused : VoiceState.Playing;
    }

    public float GetTime(VoiceId voice) => IsValid(voice) ? (float)slots[voice.Slot].Position : 0f;

    /// <summary>The volume last set for the voice; 0 once it has ended.</summary>
    public float GetVolume(VoiceId voice) => IsValid(voice) ? slots[voice.Slot].Volume : 0f;

    public float GetPan(VoiceId voice) => IsValid(voice) ? slots[voice.Slot].Pan : 0f;

    public AudioClip? GetClip(VoiceId voice) => IsValid(voice) ? slots[voice.Slot].Clip : null;

    public void Stop(VoiceId voice)
    {
        if (IsValid(voice))
            Release(voice.Slot);
    }

    public void SetPaused(VoiceId voice, bool paused)
    {
        if (IsValid(voice))
            slots[voice.Slot].Paused = paused;
    }

    public void SetLoop(VoiceId voice, bool loop)
    {
        if (IsValid(voice))
            slots[voice.Slot].Loop = loop;
    }

    public void SetMix(VoiceId voice, float volume, float pan)
    {
        if (!IsValid(voice))
            return;
        slots[voice.Slot].Volume = volume;
        slots[voice.Slot].Pan = pan;
    }

    public void Advance(float seconds)
    {
        if (!(seconds > 0f))
            return;
        for (int i = 0; i < used; i++)
        {
            ref Slot s = ref slots[i];
            if (!s.Active || s.Paused)
                continue;
            double length = s.Clip!.LengthSeconds;
            s.Position += seconds;
            if (s.Position < length)
                continue;
            if (s.Loop)
                s.Position %= length;
            else
                Release(i);
        }
    }

    // Slot views for devices that keep native state beside the table.

    public bool IsActive(int slot) => slot >= 0 && slot < used && slots[slot].Active;

    public bool IsPausedAt(int slot) => slots[slot].Paused;

    public bool IsLoopAt(int slot) => slots[slot].Loop;

    private void Release(int slot)
    {
        ref Slot s = ref slots[slot];
        s.Active = false;
        s.Clip = null;
        free[freeCount++] = slot;
        ActiveCount--;
    }
}
