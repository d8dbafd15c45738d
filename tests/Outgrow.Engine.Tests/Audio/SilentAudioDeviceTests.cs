/*
 * Checks the silent device on its own, with no world or source above it. Tests start voices with
 * Play, move them on by passing seconds to Update, and read state, position and mix back through
 * the returned handle. Time passes only through Update, so the outcomes depend on the numbers
 * given and not on a real clock.
 */
using Outgrow.Engine.Audio;

namespace Outgrow.Engine.Tests.Audio;

public class SilentAudioDeviceTests
{
    private const int Rate = 22050;

    private static AudioClip Clip(double seconds, string name = "clip") => new(name, Rate, new float[(int)Math.Round(seconds * Rate)]);

    [Theory]
    [InlineData(0.5, 1f / 64)]
    [InlineData(0.5, 1f / 60)]
    [InlineData(1.25, 0.1f)]
    [InlineData(0.05, 1f / 30)]
    public void AOneShotPlaysForExactlyItsLengthThenStops(double length, float frame)
    {
        var device = new SilentAudioDevice();
        AudioClip clip = Clip(length);
        VoiceId voice = device.Play(clip, loop: false, volume: 1f, pan: 0f);
        double elapsed = 0;
        // The loop covers the updates that must leave the voice playing, and the one after it must
        // end it. For 0.5 s at 1/64 that is 31 updates, then a 32nd landing on the end; for 1.25 s
        // at 0.1 it is 12, and the 13th overshoots. The small margin stops rounding from adding an
        // extra pass when a frame lands on the end.
        while (elapsed + frame < length - 1e-6)
        {
            device.Update(frame);
            elapsed += frame;
            Assert.Equal(VoiceState.Playing, device.GetState(voice));
            Assert.Equal(elapsed, device.GetTime(voice), 4);
        }
        device.Update(frame);
        Assert.Equal(VoiceState.Stopped, device.GetState(voice));
        Assert.Equal(0f, device.GetTime(voice));
        Assert.Equal(0, device.ActiveVoices);
    }

    [Fact]
    public void ALoopWrapsItsPositionAndNeverEnds()
    {
        var device = new SilentAudioDevice();
        VoiceId voice = device.Play(Clip(1.0), loop: true, 1f, 0f);
        for (int i = 0; i < 10; i++)
            device.Update(0.25f);
        Assert.Equal(VoiceState.Playing, device.GetState(voice));
        // Ten updates add up to 2.5 s, so a 1 s clip sits at 0.5.
        Assert.Equal(0.5f, device.GetTime(voice), 4);

        // A long stall wraps as many times as it takes.
        device.Update(3.75f);
        Assert.Equal(0.25f, device.GetTime(voice), 4);

        // Switching looping off lets it run out at the end of the current pass.
        device.SetLoop(voice, false);
        // The position goes from 0.25 to 0.95, just inside the pass; the next 0.1 crosses the end.
        device.Update(0.7f);
        Assert.Equal(VoiceState.Playing, device.GetState(voice));
        device.Update(0.1f);
        Assert.Equal(VoiceState.Stopped, device.GetState(voice));
    }

    [Fact]
    public void PauseHoldsThePositionUntilResumed()
    {
        var device = new SilentAudioDevice();
        VoiceId voice = device.Play(Clip(1.0), loop: false, 1f, 0f);
        device.Update(0.3f);
        device.SetPaused(voice, true);
        // Five clip lengths go by, so any progress while paused would end the voice.
        device.Update(5f);
        Assert.Equal(VoiceState.Paused, device.GetState(voice));
        Assert.Equal(0.3f, device.GetTime(voice), 4);

        device.SetPaused(voice, false);
        device.Update(0.6f);
        Assert.Equal(0.9f, device.GetTime(voice), 4);
        device.Update(0.2f);
        Assert.Equal(VoiceState.Stopped, device.GetState(voice));
    }

    [Fact]
    public void AnEndedVoiceHandleNeverReachesTheVoiceThatReusesItsSlot()
    {
        var device = new SilentAudioDevice();
        VoiceId first = device.Play(Clip(0.1, "a"), loop: false, 1f, 0f);
        device.Update(0.2f);
        VoiceId second = device.Play(Clip(1.0, "b"), loop: false, 0.5f, 0f);
        // The checks below mean something only if the slot really was reused, so that comes first.
        Assert.Equal(first.Slot, second.Slot);

        // These calls through the old handle must do nothing; by slot alone they would stop, pause
        // or mute the second voice.
        device.Stop(first);
        device.SetPaused(first, true);
        device.SetMix(first, 0f, 1f);
        Assert.Equal(VoiceState.Stopped, device.GetState(first));
        Assert.Equal(VoiceState.Playing, device.GetState(second));
        Assert.Equal(0.5f, device.GetVolume(second));
        Assert.Equal("b", device.GetClip(second)!.Name);
        Assert.Equal(VoiceState.Stopped, device.GetState(VoiceId.None));
    }

    [Fact]
    public void ManyVoicesKeepTheirOwnTimingAsTheTableGrows()
    {
        var device = new SilentAudioDevice();
        var voices = new List<(VoiceId Voice, double Length)>();
        for (int i = 1; i <= 40; i++)
            voices.Add((device.Play(Clip(i * 0.05), loop: false, 1f, 0f), i * 0.05));
        // Lengths run from 0.05 to 2 s in steps of 0.05. The time falls between voice 20 (1.00)
        // and voice 21 (1.05), so 20 end in this one update and 20 play on.
        device.Update(1.01f);
        foreach ((VoiceId voice, double length) in voices)
            Assert.Equal(length > 1.01 ? VoiceState.Playing : VoiceState.Stopped, device.GetState(voice));
        Assert.Equal(20, device.ActiveVoices);
    }
}
