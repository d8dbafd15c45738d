/*
 * Checks a frame animation player that drives an image's sprite from named, timed sequences.
 * Marker builds a world holding one object with the image and the player, and the tests move time
 * either by calling Advance directly or by stepping the world. Each test disposes its world when
 * done.
 */
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.Animation;

public sealed class FrameAnimationTests
{
    /// <summary>
    /// Frames start at 0, 0.1 and 0.3 s, and the sequence ends at 0.4 s, so 0.29 still shows a1
    /// while 0.31 shows a2.
    /// </summary>
    private static readonly FrameSequence Appear = new("appear", [new("a0", 0.1f), new("a1", 0.2f), new("a2", 0.1f)]);
    private static readonly FrameSequence Pulse = new("pulse", [new("p0", 0.05f), new("p1", 0.05f)], loop: true);

    private static (World World, FrameAnimation Player, UiImage Image) Marker()
    {
        var world = new World();
        var go = new GameObject(world, "marker", null);
        UiImage image = go.AddComponent<UiImage>();
        FrameAnimation player = go.AddComponent<FrameAnimation>().Add(Appear).Add(Pulse);
        return (world, player, image);
    }

    [Theory]
    // seconds played -> frame shown, still playing
    [InlineData(0.05f, "a0", true)]
    [InlineData(0.1f, "a1", true)]
    [InlineData(0.29f, "a1", true)]
    [InlineData(0.31f, "a2", true)]
    [InlineData(0.4f, "a2", false)]
    [InlineData(5f, "a2", false)]
    public void A_sequence_shows_each_sprite_for_its_time_and_stops_on_its_last(float seconds, string sprite, bool playing)
    {
        (World world, FrameAnimation player, UiImage image) = Marker();
        using (world)
        {
            int completed = 0;
            // Counting completions shows that a single 5 s advance, far past the 0.4 s end, raises
            // the event just once.
            player.Completed += _ => completed++;
            player.Play("appear");
            player.Advance(seconds);
            Assert.Equal(sprite, player.CurrentSprite);
            Assert.Equal(sprite, image.Sprite);
            Assert.Equal(playing, player.IsPlaying);
            Assert.Equal(playing ? 0 : 1, completed);
        }
    }

    [Fact]
    public void A_looping_sequence_wraps_on_the_world_clock_even_over_long_frames_and_stop_holds_the_frame()
    {
        (World world, FrameAnimation player, UiImage image) = Marker();
        using (world)
        {
            player.Play("pulse");
            var shown = new List<string?>();
            for (int i = 0; i < 6; i++)
            {
                world.Step(0.05f);
                shown.Add(player.CurrentSprite);
            }
            Assert.Equal(["p1", "p0", "p1", "p0", "p1", "p0"], shown);

            // Six steps left the player at the start of p0. Advancing 21 whole frames, an odd
            // number, lands on p1, and the spare half frame keeps float rounding away from a
            // boundary.
            player.Advance(1.075f); // 21.5 frames: lands half way into p1
            Assert.Equal("p1", player.CurrentSprite);

            player.Stop();
            // Only 0.025 s of p1 remained, so this step would show p0 if Stop had not taken hold.
            world.Step(0.05f);
            Assert.Equal("p1", image.Sprite);

            // Playing again restarts; a loop flag given to Play wins over the sequence's own.
            player.Play("pulse", loop: false);
            // This is two full passes of the 0.1 s sequence, so a player that still looped would
            // report playing.
            player.Advance(0.2f);
            Assert.False(player.IsPlaying);
            Assert.Equal("p1", player.CurrentSprite);
            Assert.Throws<ArgumentException>(() => player.Play("vanish"));
            Assert.Throws<ArgumentException>(() => new FrameSequence("empty", []));
        }
    }
}
