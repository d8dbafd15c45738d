/*
 * Checks how an audio source starts, mixes, places and ends its voices, using a silent device
 * whose state can be read back. Rig ties one world to one device through AudioSystem.Install, so
 * stepping the world moves the voices on without real sound or real time. Tests act on a source,
 * run whole frames, then compare the source's own view with the device's voices. Clips are silent
 * sample arrays, since only their length and identity matter here.
 */
using System.Numerics;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tests.Audio;

public class AudioSourceTests
{
    // A frame time that floats add up exactly, so positions can be compared to the sample.
    private const float Frame = 1f / 64;
    private const int Rate = 22050;

    /// <summary>
    /// Disposing the rig ends both the device and the world, so tests hold it in a using
    /// declaration and share no voices with each other.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            World = new World();
            Device = new SilentAudioDevice();
            AudioSystem.Install(World, Device);
        }

        public World World { get; }
        public SilentAudioDevice Device { get; }

        /// <summary>
        /// Every call makes a separate object, so a test can run several sources against the same
        /// device. The position is set before the component is added.
        /// </summary>
        public AudioSource Source(Vector3 position = default)
        {
            var go = new GameObject(World, "source", null);
            go.Transform.Position = position;
            return go.AddComponent(new AudioSource());
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                World.Step(Frame);
        }

        public void Dispose()
        {
            Device.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// Length is rounded to whole samples, with halves going to the even number: 0.25 s is 5512.5
    /// samples and becomes 5512, a hair under 16 frames.
    /// </summary>
    private static AudioClip Clip(double seconds, string name = "clip") => new(name, Rate, new float[(int)Math.Round(seconds * Rate)]);

    [Fact]
    public void PlaybackRunsOnUnscaledTimeFromTheFrameItStartsIn()
    {
        using var rig = new Rig();
        AudioSource source = rig.Source();
        source.Clip = Clip(2.0);
        rig.Frames(3);
        source.Play();
        // The three frames run before Play must not count. Time starts at zero and gains one whole
        // frame on the next step.
        Assert.Equal(0f, source.Time);
        rig.Frames(1);
        Assert.Equal(Frame, source.Time, 5);

        // A paused game (time scale 0) still hears its music move on.
        rig.World.Time.TimeScale = 0f;
        rig.Frames(32);
        Assert.Equal(33 * Frame, source.Time, 5);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The 0.5 s loop is 32 frames long and the 0.25 s shot is 16. The shot is therefore alive
    /// after 15 frames and gone after the next one.
    /// </summary>
    [Fact]
    public void AOneShotEndsAfterItsLengthAndALoopWrapsThroughTheSource()
    {
        using var rig = new Rig();
        AudioSource shots = rig.Source();
        AudioSource loop = rig.Source();
        loop.Clip = Clip(0.5);
        loop.Loop = true;
        loop.Play();
        shots.PlayOneShot(Clip(0.25));
        rig.Frames(15);
        Assert.True(shots.IsPlaying);
        rig.Frames(1);
        Assert.False(shots.IsPlaying);
        // Time follows the main clip, and this source has only played a one-shot, so it reads
        // zero.
        Assert.Equal(0f, shots.Time);

        // The loop has now run 40 frames, or 0.625 s, which is one full pass plus 0.125 s.
        rig.Frames(24);
        Assert.True(loop.IsPlaying);
        Assert.Equal((40 * Frame) - 0.5f, loop.Time, 5);
    }

    [Fact]
    public void PauseHoldsEverythingTheSourcePlaysAndStopEndsIt()
    {
        using var rig = new Rig();
        AudioSource source = rig.Source();
        source.Clip = Clip(1.0);
        source.Play();
        source.PlayOneShot(Clip(0.5));
        rig.Frames(8);
        source.Pause();
        // 100 frames is about 1.56 s, longer than either clip, so a voice that kept running while
        // paused would have ended by now.
        rig.Frames(100);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(8 * Frame, source.Time, 5);

        source.UnPause();
        // The total played is 24 frames, or 0.375 s. That is short of the 0.5 s one-shot, so both
        // voices must still be there.
        rig.Frames(16);
        Assert.True(source.IsPlaying);
        Assert.Equal(24 * Frame, source.Time, 5);
        Assert.Equal(2, rig.Device.ActiveVoices);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, rig.Device.ActiveVoices);
    }

    [Fact]
    public void OneShotsOverlapUpToTheLimitAndTheOldestGivesWay()
    {
        using var rig = new Rig();
        AudioSource source = rig.Source();
        var clips = new List<AudioClip>();
        // The bound is inclusive on purpose: it starts one shot more than the limit, each a frame
        // apart, so the last start has to push one out.
        for (int i = 0; i <= AudioSource.MaxOneShots; i++)
        {
            clips.Add(Clip(1.0, "shot " + i));
            source.PlayOneShot(clips[^1]);
            rig.Frames(1);
        }
        Assert.Equal(AudioSource.MaxOneShots, rig.Device.ActiveVoices);
        // The first shot was cut for the last; the others still play.
        rig.Frames(64 - AudioSource.MaxOneShots);
        // By now 65 frames have run since the first shot. Shot 0 was cut, and shot 1 has played
        // exactly 64 frames, its full second, leaving shots 2 up to the limit. Had a newer shot
        // been cut instead of the oldest, the count would differ. The sum needs a limit of at most
        // 64.
        Assert.Equal(AudioSource.MaxOneShots - 1, rig.Device.ActiveVoices);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void VolumeGainAndMuteReachEveryVoiceAtOnce()
    {
        using var rig = new Rig();
        AudioSource source = rig.Source();
        source.Clip = Clip(1.0);
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Clip(1.0), 0.5f);
        // The handle is taken once and read after each change, so the new values must reach the
        // voice already playing, not a restarted one.
        VoiceId main = source.MainVoice;
        Assert.Equal(0.8f, rig.Device.GetVolume(main), 5);

        source.Gain = 0.5f;
        Assert.Equal(0.4f, rig.Device.GetVolume(main), 5);
        source.Mute = true;
        Assert.Equal(0f, rig.Device.GetVolume(main));
        source.Mute = false;
        // Volume is clamped to 1, so with the gain still at 0.5 the voice ends up at 0.5 rather
        // than 1.
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0.5f, rig.Device.GetVolume(main), 5);
        Assert.True(source.IsPlaying, "a muted source keeps its place, as an unmuted one would");
    }

    [Fact]
    public void ChangingTheClipOrDisablingTheSourceStopsIt()
    {
        using var rig = new Rig();
        AudioSource source = rig.Source();
        source.Clip = Clip(1.0, "a");
        source.Play();
        rig.Frames(4);
        // Assigning a different clip ends playback and resets the position; the new clip waits for
        // its own Play.
        source.Clip = Clip(1.0, "b");
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Play();
        source.PlayOneShot(Clip(1.0));
        source.Enabled = false;
        Assert.Equal(0, rig.Device.ActiveVoices);
        // Play on a disabled source starts no voice.
        source.Play();
        Assert.Equal(0, rig.Device.ActiveVoices);
    }

    /// <summary>
    /// Listener and source share the same height, so distance is just x or z. Gain falls linearly
    /// from 1 at 8 to 0 at 50: at 29 it is (50 - 29) / (50 - 8) = 0.5. Blend mixes that with the
    /// unplaced sound, so 0.5 gives a gain of 0.75 and halves the pan from 1 to 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f, 1f, 1f)]
    [InlineData(-5f, 0f, 1f, 1f, -1f)]
    [InlineData(0f, 29f, 1f, 0.5f, 0f)]
    [InlineData(0f, 60f, 1f, 0f, 0f)]
    [InlineData(20f, 0f, 0f, 1f, 0f)]
    [InlineData(29f, 0f, 0.5f, 0.75f, 0.5f)]
    public void APlacedSourceFadesWithDistanceAndPansToItsSide(float x, float z, float blend, float gain, float pan)
    {
        using var rig = new Rig();
        var listener = new GameObject(rig.World, "listener", null);
        listener.Transform.Position = new Vector3(0, 10, 0);
        listener.AddComponent(new AudioListener());
        AudioSource source = rig.Source(new Vector3(x, 10, z));
        source.SpatialBlend = blend;
        source.MinDistance = 8f;
        source.MaxDistance = 50f;
        source.Clip = Clip(1.0);
        source.Play();
        // Read before any frame has run: the mix must already be right when the voice starts.
        Assert.Equal(gain, rig.Device.GetVolume(source.MainVoice), 3);
        Assert.Equal(pan, rig.Device.GetPan(source.MainVoice), 3);

        // Placement follows the listener every frame: step aside and the sound moves to the other ear.
        listener.Transform.Position = new Vector3(x + x, 10, z);
        // The listener now stands as far beyond the source as it was before it, so the side flips.
        // In rows where x is 0 it lands on the source and the pan stays 0.
        rig.Frames(1);
        Assert.Equal(-pan, rig.Device.GetPan(source.MainVoice), 3);
    }

    [Fact]
    public void SteadyFramesOfMusicPlacedEffectsAndOneShotsAllocateNothing()
    {
        using var rig = new Rig();
        var listener = new GameObject(rig.World, "listener", null);
        listener.AddComponent(new AudioListener());
        AudioSource music = rig.Source();
        music.Clip = Clip(0.5);
        music.Loop = true;
        music.Play();
        AudioSource placed = rig.Source(new Vector3(12, 0, 3));
        placed.SpatialBlend = 1f;
        AudioClip shot = Clip(0.1);
        // Warm up: every list and table reaches its working size.
        for (int i = 0; i < 200; i++)
        {
            // A 0.1 s shot lasts about 6.4 frames, so starting one per frame overlaps more voices
            // than the measured loop, which starts one every fourth frame.
            placed.PlayOneShot(shot);
            rig.Frames(1);
        }

        // The counter covers this thread alone, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            placed.Transform.Position = new Vector3(12 - (i * 0.05f), 0, 3);
            if (i % 4 == 0)
                placed.PlayOneShot(shot);
            music.Volume = 0.5f + (0.5f * MathF.Sin(i * 0.1f));
            // The result is thrown away; reading Time and IsPlaying here puts those getters under
            // the same no-allocation check.
            _ = music.Time + (placed.IsPlaying ? 1 : 0);
            rig.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CopiesMadeFromATemplatePlayOnTheirOwn()
    {
        using var rig = new Rig();
        var original = new GameObject(rig.World, "figure", null);
        original.AddComponent(new AudioSource());
        original.SetActive(false);
        var template = Template.FromObject(original);
        AudioSource a = template.Instantiate(rig.World).GetComponent<AudioSource>()!;
        AudioSource b = template.Instantiate(rig.World).GetComponent<AudioSource>()!;
        // The original was switched off before the template was taken, so each copy is activated
        // before it plays.
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        a.PlayOneShot(Clip(1.0));
        b.PlayOneShot(Clip(1.0));
        Assert.Equal(2, rig.Device.ActiveVoices);
        // If the copies shared their voices, stopping one would silence the other too.
        a.Stop();
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
    }
}
