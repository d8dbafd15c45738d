using System.Numerics;

namespace Outgrow.Engine.Audio;

/// <summary>
/// The world's sound: its device, its listener and its enabled sources. The device always stands at the world's
/// unscaled time: every call that starts or reads playback first moves it on to now, so a sound started in a frame
/// is at 0 s in that frame and one frame's time further in the next, whether the game is paused or not.
/// Once per frame it also re-places the positional sources against the listener.
/// </summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<AudioSource> sources = [];
    private IAudioDevice device;
    private double deviceTime;

    private AudioSystem(World world, IAudioDevice device)
    {
        this.world = world;
        this.device = device;
        deviceTime = world.Time.UnscaledTime;
        world.FrameStep += OnFrame;
    }

    /// <summary>The world's audio, made on first use with the device registered as the world's <see cref="IAudioDevice"/> service, or a silent one.</summary>
    public static AudioSystem Of(World world)
    {
        AudioSystem? system = world.GetService<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem(world, world.GetService<IAudioDevice>() ?? new SilentAudioDevice());
            world.SetService(system);
        }
        return system;
    }

    /// <summary>
    /// Makes <paramref name="device"/> the world's output. Meant for start-up, before anything plays: sounds running on
    /// a previous device are stopped and forgotten. The caller keeps ownership and disposes the device.
    /// </summary>
    public static AudioSystem Install(World world, IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        world.SetService(device);
        AudioSystem? system = world.GetService<AudioSystem>();
        if (system is null)
            return Of(world);
        if (!ReferenceEquals(system.device, device))
        {
            foreach (AudioSource source in system.sources)
                source.DropVoices();
            system.device = device;
        }
        return system;
    }

    public IAudioDevice Device => device;

    /// <summary>The enabled listener, or null: then every source plays unplaced.</summary>
    public AudioListener? Listener { get; internal set; }

    public int SourceCount => sources.Count;

    /// <summary>Uploads clips ahead of their first play.</summary>
    public void Preload(AudioClip? clip)
    {
        if (clip is not null)
            device.Preload(clip);
    }

    /// <summary>The device, moved on to the world's current unscaled time.</summary>
    internal IAudioDevice Synced()
    {
        double now = world.Time.UnscaledTime;
        if (now > deviceTime)
        {
            device.Update((float)(now - deviceTime));
            deviceTime = now;
        }
        return device;
    }

    /// <summary>Gain and pan of a sound at <paramref name="position"/> as the listener hears it.</summary>
    internal void Place(Vector3 position, float spatialBlend, float minDistance, float maxDistance, out float gain, out float pan)
    {
        gain = 1f;
        pan = 0f;
        AudioListener? listener = Listener;
        if (spatialBlend <= 0f || listener is null)
            return;
        Vector3 offset = position - listener.Transform.Position;
        float distance = offset.Length();
        float attenuation = distance <= minDistance ? 1f
            : distance >= maxDistance ? 0f
            : 1f - ((distance - minDistance) / (maxDistance - minDistance));
        float side = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Transform.Right) : 0f;
        gain = 1f + ((attenuation - 1f) * spatialBlend);
        pan = Math.Clamp(side, -1f, 1f) * spatialBlend;
    }

    internal void Register(AudioSource source)
    {
        if (source.systemIndex >= 0)
            return;
        source.systemIndex = sources.Count;
        sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        int index = source.systemIndex;
        if (index < 0)
            return;
        int last = sources.Count - 1;
        AudioSource moved = sources[last];
        sources[index] = moved;
        moved.systemIndex = index;
        sources.RemoveAt(last);
        source.systemIndex = -1;
    }

    private void OnFrame(float scaledDeltaTime)
    {
        _ = scaledDeltaTime;
        IAudioDevice synced = Synced();
        for (int i = 0; i < sources.Count; i++)
            sources[i].Refresh(synced);
    }
}
