/*
 * Checks the kill banner and its sounds by scripting kills frame by frame. InPlay starts a level,
 * adds a KillScript and returns the player and the opponents; each test queues kills on the script
 * and steps the fixture, and the script carries out one queue entry per frame. The player's kills
 * within one frame count together and choose a single or a multi-kill banner, which the tests read
 * back from the recorded sounds and the image. Every test leaves at least one opponent alive, so
 * that play goes on.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

/// <summary>Runs scripted kills from inside a frame's updates, as weapons do.</summary>
internal sealed class KillScript : Component, IUpdatable
{
    /// <summary>
    /// One entry is used up per update. An entry with no victims makes a frame without kills, as
    /// the row { 1, 0, 2 } needs.
    /// </summary>
    public readonly Queue<(Character Killer, Character[] Victims)> PerFrame = new();

    public void OnUpdate()
    {
        if (PerFrame.Count == 0)
            return;
        (Character killer, Character[] victims) = PerFrame.Dequeue();
        // The whole entry dies within one update, which makes it one multi-kill and not several
        // singles.
        foreach (Character v in victims)
            killer.Kill(v);
    }
}

[Collection(ProcessWideCollection.Name)]
public class HudTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it, hence the using (f) in each test. Null
    /// slots in the level's character list are left out of the opponents, and the sounds recorded
    /// so far are cleared so that tests count their own.
    /// </summary>
    private static (ScreenFixture F, KillScript Script, Character Player, Character[] Others) InPlay(int opponents)
    {
        var f = new ScreenFixture(opponents: opponents);
        f.Play();
        var script = new GameObject("KillScript").AddComponent(new KillScript());
        Character player = f.Flow.Level.player!;
        Character[] others = [.. f.Flow.Level.characters.Where(c => c is not null && c != player).Select(c => c!)];
        f.Sounds.Calls.Clear();
        return (f, script, player, others);
    }

    private static List<string> KillSounds(ScreenFixture f) => [.. f.Sounds.Calls.Where(c => c.Contains("_kill_", StringComparison.Ordinal))];

    [Theory]
    [InlineData(new[] { 1 }, new[] { "single" })]
    [InlineData(new[] { 2 }, new[] { "multi_kill_0" })]          // double kill
    [InlineData(new[] { 3 }, new[] { "multi_kill_1" })]
    [InlineData(new[] { 4 }, new[] { "multi_kill_2" })]          // ultra
    [InlineData(new[] { 1, 1 }, new[] { "single", "single" })]   // one frame apart: never combined
    [InlineData(new[] { 1, 0, 2 }, new[] { "single", "multi_kill_0" })]
    public void KillsByThePlayerInOneFrameChooseTheBanner(int[] killsPerFrame, string[] expected)
    {
        (ScreenFixture f, KillScript script, Character player, Character[] others) = InPlay(6);
        using (f)
        {
            Congratulation banner = f.Ui.Congratulation!;
            int next = 0;
            foreach (int kills in killsPerFrame)
            {
                // next walks through the opponents so that none is killed twice: { 1, 0, 2 } takes
                // others[0..1], then an empty slice, then others[1..3].
                script.PerFrame.Enqueue((player, others[next..(next + kills)]));
                next += kills;
            }
            // One frame per entry plus one, so the last kills have been answered before the sounds
            // are read.
            f.Step(killsPerFrame.Length + 1);

            List<string> sounds = KillSounds(f);
            Assert.Equal(expected.Length, sounds.Count);
            for (int i = 0; i < expected.Length; i++)
            {
                // A single kill may play one of four sounds, so its number is checked by range; a
                // multi-kill's sound is fixed by the number of kills, 2 giving multi_kill_0.
                if (expected[i] == "single")
                    Assert.Matches("^single_kill_[0-3]$", sounds[i]);
                else
                    Assert.Equal(expected[i], sounds[i]);
            }
            // A later banner replaces an earlier one, so the image tells only about the last.
            string last = expected[^1];
            if (last == "single")
            {
                Assert.Contains(banner.image!.Sprite, UiSpriteNames.SingleKill);
                Assert.Equal(new Vector3(0.5f, 0.5f, 1f), banner.imageHolder!.Transform.LocalScale);
                Assert.Equal(Vector2.Zero, banner.imageHolder.AnchoredPosition);
            }
            else
            {
                // Turns the last digit of the name into an index: multi_kill_2 gives 2.
                Assert.Equal(UiSpriteNames.MultiKill[last[^1] - '0'], banner.image!.Sprite);
                Assert.Equal(new Vector3(0.8f, 0.8f, 1f), banner.imageHolder!.Transform.LocalScale);
                Assert.Equal(new Vector2(100, 0), banner.imageHolder.AnchoredPosition);
            }
            Assert.Equal(new Vector2(640, 240), banner.image.SizeDelta);   // native size of the badge
        }
    }

    [Fact]
    public void TheBannerPopsPastFullSizeHoldsAndShrinksAway()
    {
        (ScreenFixture f, KillScript script, Character player, Character[] others) = InPlay(3);
        using (f)
        {
            Transform image = f.Ui.Congratulation!.image!.Transform;
            Assert.Equal(0f, image.LocalScale.X);
            script.PerFrame.Enqueue((player, [others[0]]));
            f.Step(1);
            Assert.Equal(0f, image.LocalScale.X, 3);          // the single banner starts from nothing
            // The peak is gathered frame by frame, since the overshoot above the held 1.5 is over
            // before the next reading.
            float peak = 0f;
            for (int i = 0; i < 18; i++)
            {
                f.Step(1);
                peak = MathF.Max(peak, image.LocalScale.X);
            }
            f.StepSeconds(0.3f);
            Assert.True(peak > 1.55f, $"overshoots on the way in ({peak})");
            Assert.Equal(1.5f, image.LocalScale.X, 3);         // holding
            f.StepSeconds(0.7f);
            Assert.Equal(0f, image.LocalScale.X, 3);
        }
    }

    [Fact]
    public void EveryBannerPlaysTheSameCurveOnATimelineMadeOnce()
    {
        // One more figure than the kills, so play goes on.
        (ScreenFixture f, KillScript script, Character player, Character[] others) = InPlay(5);
        using (f)
        {
            Congratulation banner = f.Ui.Congratulation!;
            Transform image = banner.image!.Transform;
            // Scales are compared as exact floats, which holds because the curves are sampled with
            // the same frame step from the same start.
            List<float> first = Curve(others[0]);
            Assert.Equal(first, Curve(others[1]));
            // Cut short by the next kill, it starts again from nothing.
            script.PerFrame.Enqueue((player, [others[2]]));
            f.Step(12);
            Assert.Equal(first, Curve(others[3]));

            // The timeline and its scales are handed back, not made anew.
            Sequence previous = banner.Action!.sequence!;
            // The reference is taken before Kill, then compared with what PlayBanner returns. The
            // bytes are read as an argument, before the assertion runs, so its own work is not
            // counted.
            previous.Kill();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Sequence again = banner.PlayBanner();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(previous, again);

            List<float> Curve(Character victim)
            {
                script.PerFrame.Enqueue((player, [victim]));
                var scales = new List<float>();
                for (int i = 0; i < 80; i++)
                {
                    f.Step(1);
                    scales.Add(image.LocalScale.X);
                }
                return scales;
            }
        }
    }

    [Fact]
    public void PlayStartingAgainListensToKillsWithoutAddingToTheKillEvent()
    {
        (ScreenFixture f, KillScript script, Character player, Character[] others) = InPlay(3);
        using (f)
        {
            CongratulationAction action = f.Ui.Congratulation!.Action!;
            // Leaving and entering once more must not add a second listener: one kill then gives
            // one sound, not two.
            action.OnExit();
            long before = GC.GetAllocatedBytesForCurrentThread();
            action.OnEnter();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            script.PerFrame.Enqueue((player, [others[0]]));
            f.Step(2);
            Assert.Single(KillSounds(f));
        }
    }

    [Fact]
    public void OnlyThePlayersKillsDuringPlayShowTheBanner()
    {
        (ScreenFixture f, KillScript script, Character player, Character[] others) = InPlay(4);
        using (f)
        {
            Transform image = f.Ui.Congratulation!.image!.Transform;
            script.PerFrame.Enqueue((others[0], [others[1]]));
            f.Step(3);
            Assert.Empty(KillSounds(f));

            script.PerFrame.Enqueue((player, [others[2]]));
            f.Step(2);
            f.StepSeconds(0.4f);
            Assert.True(image.LocalScale.X > 1f);
            // Leaving play finishes the banner at once and stops listening.
            f.Game.GameStateController.ChangeState(GameState.PRE_GAME_OVER);
            // No frame is stepped between the state change and this check, so the banner must be
            // finished inside ChangeState itself.
            Assert.Equal(0f, image.LocalScale.X, 3);
            int heard = KillSounds(f).Count;
            script.PerFrame.Enqueue((player, [others[0]]));
            f.Step(3);
            Assert.Equal(heard, KillSounds(f).Count);
        }
    }
}
