/*
 * Checks a video player that shows a sequence of still pictures on a UiImage of the same object.
 * Rig registers a three-picture clip under "promo", wires the player's events into a log and steps
 * the world once; Run then advances it in frames of 1/60 s. The tests compare the image's sprite,
 * the player's flags and the exact order of logged events, since preparing is answered on a later
 * step and not inside the call.
 */
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.UI;

public class UiVideoPlayerTests
{
    private const float Frame = 1f / 60f;

    private static (World world, UiVideoPlayer player, UiImage image, List<string> log) Rig(string? url = "promo")
    {
        var world = new World();
        // Each picture lasts 0.1 s, so one round takes 0.3 s: f0 until 0.1, f1 until 0.2, f2 until
        // 0.3.
        VideoLibrary.Of(world).Add("promo", new FrameSequence("promo",
            [new SpriteFrame("f0", 0.1f), new SpriteFrame("f1", 0.1f), new SpriteFrame("f2", 0.1f)]));
        var go = new GameObject(world, "Slot", null);
        UiImage image = go.AddComponent(new UiImage { Sprite = "blank" });
        UiVideoPlayer player = go.AddComponent(new UiVideoPlayer { Url = url });
        var log = new List<string>();
        player.PrepareCompleted += _ => log.Add("prepared");
        player.ErrorReceived += (_, e) => log.Add("error: " + e);
        player.LoopPointReached += _ => log.Add("loop");
        // The handlers are attached before this first step, so an event raised during it would
        // show in the log. The caller must dispose the returned world.
        world.Step(Frame);
        return (world, player, image, log);
    }

    private static void Run(World world, float seconds)
    {
        // The small tolerance keeps rounding in the summed t from adding a frame: 0.15 s gives 9
        // steps. A time between frames rounds up, so 0.12 s gives 8.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame)
            world.Step(Frame);
    }

    [Fact]
    public void PreparingAnswersOnALaterFrameThenPlaysThePicturesInTurnAndLoops()
    {
        var (world, player, image, log) = Rig();
        using (world)
        {
            player.Prepare();
            Assert.False(player.IsPrepared);
            Assert.Empty(log);
            world.Step(Frame);
            Assert.Equal(["prepared"], log);
            Assert.Equal("blank", image.Sprite);

            player.Play();
            Assert.Equal("f0", image.Sprite);
            Run(world, 0.15f);
            Assert.Equal("f1", image.Sprite);
            // 0.15 + 0.2 = 0.35 s of play, which is 0.05 s into the second round: f0 again, with
            // one loop logged.
            Run(world, 0.2f);
            Assert.Equal("f0", image.Sprite);
            Assert.Equal(["prepared", "loop"], log);
            Assert.True(player.IsPlaying);

            // A still-frame pause, and a paused game does not freeze the panel.
            player.Pause();
            Run(world, 0.3f);
            Assert.Equal("f0", image.Sprite);
            world.Time.TimeScale = 0f;
            player.Play();
            // Eight steps, about 0.13 s, carry the panel from f0 to f1 only if it counts time that
            // TimeScale does not scale.
            Run(world, 0.12f);
            Assert.Equal("f1", image.Sprite);
        }
    }

    [Fact]
    public void PlayingBeforePreparingStartsOnceReadyAndAOneShotStopsOnItsLastPicture()
    {
        var (world, player, image, log) = Rig();
        using (world)
        {
            player.IsLooping = false;
            player.Play();
            Assert.False(player.IsPlaying);
            world.Step(Frame);
            Assert.True(player.IsPlaying);
            Assert.Equal("f0", image.Sprite);
            // Far longer than the 0.3 s clip, so a player that wrongly went round again would log
            // more than one "loop". The event is also raised at the end of a one-shot.
            Run(world, 1f);
            Assert.False(player.IsPlaying);
            Assert.Equal("f2", image.Sprite);
            Assert.Equal(["prepared", "loop"], log);
        }
    }

    [Theory]
    [InlineData("missing", "error: no video at 'missing'")]
    [InlineData(null, "error: no address to prepare")]
    [InlineData("", "error: no address to prepare")]
    public void AnAddressWithNothingBehindItReportsAnErrorAndNeverPlays(string? url, string expected)
    {
        var (world, player, image, log) = Rig(url);
        using (world)
        {
            player.Play();
            Run(world, 0.5f);
            // About thirty steps pass, yet the log holds a single error: a failed address is not
            // tried again each frame.
            Assert.Equal([expected], log);
            Assert.False(player.IsPrepared || player.IsPlaying);
            Assert.Equal("blank", image.Sprite);
        }
    }
}
