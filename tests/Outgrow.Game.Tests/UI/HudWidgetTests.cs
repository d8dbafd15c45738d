/*
 * Checks the small parts of the play screen: fill bars, spinner, countdown clock, kill counter,
 * cooldown bar and level bar. Most tests put a single widget into a bare World and advance it with
 * Step or world.Step, so no game flow is involved; the last two run a level through ScreenFixture.
 * Tweens are read by stepping a little past their end and comparing with the rest value. Some
 * tests also compare the thread's allocated bytes around a call, after a warm-up where the code
 * needs one to build its tweens.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

/// <summary>
/// One collection keeps these tests from running beside others in it that use the same static
/// members, such as UiServices.Sounds, which RemainClock sets.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class HudWidgetTests
{
    private const float Frame = 1f / 60f;

    private static T On<T>(World world, string name, T component) where T : Component
    {
        var go = new GameObject(world, name, null);
        return go.AddComponent(component);
    }

    /// <summary>
    /// Rounds to whole frames, because 0.25 / (1/60) may come out just under 15 and a plain cast
    /// would then lose a frame. Less than half a frame steps nothing.
    /// </summary>
    private static void Step(World world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
            world.Step(Frame);
    }

    [Theory]
    [InlineData(1.7f, 0f, 1f)]
    [InlineData(-0.4f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.25f)]
    [InlineData(1.7f, 0.5f, 1f)]
    [InlineData(0.6f, 0.5f, 0.6f)]
    public void TheFillClampsItsTargetAndEasesOnlyWhenGivenTime(float percent, float time, float expected)
    {
        using var world = new World();
        UiImage image = On(world, "Fill", new UiImage { Filled = true, FillAmount = 0.1f });
        UIImageFill fill = image.GameObject.AddComponent(new UIImageFill { image = image });

        fill.SetValue(percent, time);

        // A time of zero sets the value inside the call and leaves no tween behind, so no world
        // step is needed.
        if (time == 0f)
        {
            Assert.Equal(expected, image.FillAmount);       // at once, exactly
            Assert.Null(fill.tween);
            return;
        }
        // With time given, the call itself changes nothing; the bar moves on the following steps.
        // For 1.7 the target is first clamped to 1, so half time reads 0.1 + 0.9 × 0.5 = 0.55.
        Assert.Equal(0.1f, image.FillAmount);
        Step(world, time / 2f);
        // Ease in-out cubic is halfway at half time.
        Assert.Equal(0.1f + ((expected - 0.1f) * 0.5f), image.FillAmount, 2);
        Step(world, time / 2f + 0.05f);
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void ANewValueStopsTheRunningFillAndANotANumberFillIsRepairedAtOnce()
    {
        using var world = new World();
        UiImage image = On(world, "Fill", new UiImage { Filled = true, FillAmount = 0f });
        UIImageFill fill = image.GameObject.AddComponent(new UIImageFill { image = image });
        fill.SetValue(1f, 1f);
        Step(world, 0.2f);
        fill.SetValue(0.3f, 0f);
        Step(world, 1f);
        Assert.Equal(0.3f, image.FillAmount);               // the old tween no longer pulls it to 1

        image.FillAmount = float.NaN;
        // A tween that starts from NaN would give NaN at each step, so the target is set at once
        // despite the 0.5 s asked for. The steps after it show that nothing moves it later.
        fill.SetValue(0.8f, 0.5f);
        Assert.Equal(0.8f, image.FillAmount);
        Step(world, 0.6f);
        Assert.Equal(0.8f, image.FillAmount);
    }

    [Fact]
    public void TheSpinnerTurnsOnFromWhereItWasEnabled()
    {
        using var world = new World();
        var go = new GameObject(world, "Glow", null);
        go.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        // The spinner is added while the object is inactive, so it is first enabled with the
        // 30-degree angle in place.
        go.SetActive(false);
        go.AddComponent(new Spinner());
        go.SetActive(true);
        Step(world, 0.5f);
        // Half a second turns 60 degrees, from 30 to 90, which is 120 per second. The absolute
        // value is needed because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Engine.Mathematics.Mathf.Euler(0f, 90f, 0f), go.Transform.Rotation)) > 0.9999f);
        Step(world, 2.5f);                                   // 390 degrees in all: a full turn and a bit
        Assert.True(MathF.Abs(Quaternion.Dot(Engine.Mathematics.Mathf.Euler(0f, 30f, 0f), go.Transform.Rotation)) > 0.9999f);
    }

    private static UiRemainTimeToPlay RemainClock(World world, SilentUiSounds sounds)
    {
        UiServices.Sounds = sounds;
        UiText text = On(world, "Time", new UiText());
        var clock = new GameObject(world, "Clock", null).AddComponent(new UiRemainTimeToPlay { txtTime = text });
        text.Transform.SetParent(clock.Transform, false);
        return clock;
    }

    [Theory]
    [InlineData(90f, "01:30")]
    [InlineData(65.4f, "01:05")]
    [InlineData(9.6f, "00:10")]     // rounded, not cut
    [InlineData(-3f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    [InlineData(754f, "12:34")]
    public void TheRemainingTimeReadsAsRoundedMinutesAndSeconds(float time, string expected)
    {
        using var world = new World();
        UiRemainTimeToPlay clock = RemainClock(world, new SilentUiSounds());
        // Seconds are rounded first and split after: 65.4 gives 65, so 01:05, and 754 gives 12 ×
        // 60 + 34. Negative and NaN times read as zero.
        clock.SetLayout(time);
        Assert.Equal(expected, clock.txtTime!.Text);
        // Also fails for NaN, as a comparison with NaN is false, so the stored time must have been
        // replaced too.
        Assert.True(clock.timeRemain >= 0f);
    }

    [Fact]
    public void TheOverTimeEffectFiresOnlyUnderFiveSecondsWhenTheTextChanges()
    {
        using var world = new World();
        var sounds = new SilentUiSounds();
        UiRemainTimeToPlay clock = RemainClock(world, sounds);
        UiText text = clock.txtTime!;
        clock.ActiveUI(true);

        clock.SetLayout(7f);
        clock.SetLayout(5.2f);                               // "00:05" for the first time, but not under 5 s
        clock.SetLayout(4.9f);                               // under 5 s, same text
        Assert.Empty(sounds.Calls);
        Assert.Equal(Vector4.One, text.Color);

        // 4.4 rounds to 4, so the text changes from 00:05 to 00:04 while under five seconds; both
        // conditions now hold.
        clock.SetLayout(4.4f);
        Assert.Equal(["over_time"], sounds.Calls);
        Assert.Equal(UiRemainTimeToPlay.OverTimeColor, text.Color);
        float peak = PeakScale(world, text.Transform, 30);
        Assert.True(peak > 1.8f, $"the label punches out ({peak})");
        Step(world, 0.1f);
        Assert.Equal(Vector3.One, text.Transform.LocalScale);

        clock.SetLayout(4.2f);
        Assert.Single(sounds.Calls);
        // Quarter-second steps repeat each text several times, and values below zero stay at
        // 00:00. The text changes four more times, to 3, 2, 1 and 0, which with the first gives
        // five.
        for (float t = 4f; t >= -1f; t -= 0.25f)
            clock.SetLayout(t);
        Assert.Equal(5, sounds.Calls.Count);                 // 00:04 down to 00:00, once each
        // Hiding the clock also takes back OverTimeColor, so the label is white again before it is
        // next shown.
        clock.ActiveUI(false);
        Assert.Equal(Vector4.One, text.Color);
        Assert.False(clock.GameObject.ActiveSelf);
    }

    /// <summary>The largest x scale the transform reaches over <paramref name="steps"/> steps of 5 ms.</summary>
    private static float PeakScale(World world, Transform transform, int steps)
    {
        float peak = 0f;
        for (int i = 0; i < steps; i++)
        {
            // Steps are shorter than a 1/60 s frame, so that a brief peak is not passed over
            // between two readings.
            world.Step(0.005f);
            peak = MathF.Max(peak, transform.LocalScale.X);
        }
        return peak;
    }

    [Fact]
    public void AKillCounterItemShowsItsCrossWithAPunchWhenTheFigureDies()
    {
        using var world = new World();
        UiImage dead = On(world, "Dead", new UiImage());
        var item = new GameObject(world, "Item", null).AddComponent(new UIKillCounterItem { imgDead = dead });
        dead.Transform.SetParent(item.Transform, false);
        item.SetAlive(true);
        Assert.False(dead.GameObject.ActiveSelf);

        // The punch is made ended with the mark: the first death of a run makes none.
        long before = GC.GetAllocatedBytesForCurrentThread();
        item.SetAlive(false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(dead.GameObject.ActiveSelf);
        float peak = PeakScale(world, dead.Transform, 50);
        Assert.True(peak > 2f, $"punched by 1.3 ({peak})");
        Step(world, 0.5f);
        Assert.Equal(Vector3.One, dead.Transform.LocalScale);

        item.SetAlive(false);
        world.Step(0.01f);
        item.SetAlive(true);                                 // a revive mid-punch leaves the cross hidden at rest size
        Assert.False(dead.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, dead.Transform.LocalScale);
    }

    [Fact]
    public void ThePlayersLeftCounterReadsInTheSingularForOne()
    {
        using var world = new World();
        UiText label = On(world, "Label", new UiText());
        // The counter counts calls and not figures, so the same opponent can die three times: 3 -
        // 1 = 2, then 1, then 0. Zero takes the plural form as well.
        var counter = new GameObject(world, "Counter", null).AddComponent(new UIKillCounter { percentageText = label, totalCharacter = 3 });
        var opponent = new GameObject(world, "Opponent", null).AddComponent(new Character());
        string[] seen = new string[3];
        for (int i = 0; i < 3; i++)
        {
            counter.OnCharacterDie(opponent);
            seen[i] = label.Text.Replace("<color=yellow>", "", StringComparison.Ordinal).Replace("</color>", "", StringComparison.Ordinal);
        }
        Assert.Equal(["2 PLAYERS LEFT", "1 PLAYER LEFT", "0 PLAYERS LEFT"], seen);
    }

    [Fact]
    public void DeathsOnTheKillCounterAllocateNothingOnceItsMarksHavePoppedBefore()
    {
        using var world = new World();
        UiText label = On(world, "Label", new UiText());
        UIImageFill fill = On(world, "Fill", new UIImageFill { image = On(world, "Bar", new UiImage()) });
        var items = new List<UIKillCounterItem>();
        for (int i = 0; i < 4; i++)
        {
            UiImage cross = On(world, "Cross" + i, new UiImage());
            UIKillCounterItem item = On(world, "Item" + i, new UIKillCounterItem { imgDead = cross });
            cross.Transform.SetParent(item.Transform, false);
            items.Add(item);
        }
        var counter = On(world, "Counter", new UIKillCounter { percentageText = label, percentageDisplay = fill, killItems = items, totalCharacter = 4 });
        var opponent = On(world, "Opponent", new Character());
        // A first level pops every mark once.
        for (int i = 0; i < 4; i++)
        {
            // 0.7 s lets each punch run out, so the tweens have been made and are idle before the
            // measured round.
            counter.OnCharacterDie(opponent);
            Step(world, 0.7f);
        }

        // The count and the marks are put back before measuring, as the counter would otherwise go
        // on from four deaths.
        counter.totalCharacterDied = 0;
        foreach (UIKillCounterItem item in items)
            item.SetAlive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            counter.OnCharacterDie(opponent);
            Step(world, 0.7f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three of four deaths fill 3/4 = 0.75 of the bar, leave one player and keep the fourth
        // mark hidden.
        Assert.Equal(0.75f, fill.image!.FillAmount, 3);
        Assert.Equal(UIKillCounter.PlayerLeftFormat.Replace("{0}", "1", StringComparison.Ordinal), label.Text);
        Assert.Equal([true, true, true, false], items.Select(item => item.imgDead!.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void TheCooldownBarShrinksAlongItsWidth(float value, float expected)
    {
        using var world = new World();
        var figure = new GameObject(world, "Figure", null);
        CooldownSprite bar = CooldownSprite.Create(figure.Transform, CooldownSprite.DefaultSize);
        bar.SetValue(value);
        // Only the width follows the value, clamped to 0..1 with NaN read as 0; the height stays
        // 1.
        Assert.Equal(new Vector2(expected, 1f), bar.BarSize);
        // The fixed end stays put: the bar hangs from the same edge as its back whatever its width.
        Assert.Equal(bar.Background!.Transform.Position.X, bar.CooldownBar!.Transform.Position.X, 4);
    }

    [Fact]
    public void TheCooldownBarFacesTheCameraEveryFrame()
    {
        using var world = new World();
        var rig = new GameObject(world, "Camera", null).AddComponent(new CameraRig());
        var figure = new GameObject(world, "Figure", null);
        figure.Transform.Position = new Vector3(4f, 0f, 2f);
        CooldownSprite bar = CooldownSprite.Create(figure.Transform, CooldownSprite.DefaultSize);
        bar.Transform.LocalPosition = new Vector3(0f, 3f, 0f);

        foreach (Vector3 camera in new[] { new Vector3(0f, 12f, -10f), new Vector3(-8f, 6f, 9f) })
        {
            rig.Transform.Position = camera;
            // The bar turns during the world's step, so the camera must be moved before it. Two
            // cameras on opposite sides make a fixed rotation fail.
            world.Step(Frame);
            Vector3 toCamera = Vector3.Normalize(camera - bar.Transform.Position);
            Assert.True(Vector3.Dot(bar.CooldownBar!.Transform.Forward, toCamera) > 0.999f, $"faces {camera}");
            // As the camera sees it, the half-empty bar keeps its left end: its middle lies right of its fixed end.
            bar.SetValue(0.5f);
            // Up crossed with the viewing direction gives the camera's right in this left-handed
            // space: looking along +Z yields +X.
            Vector3 cameraRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -toCamera));
            Transform fill = bar.CooldownBar.Transform;
            // The bar's forward axis points at the camera, so its local -X runs toward the
            // camera's right, which is where the fill has to extend from its fixed end.
            Vector3 middle = fill.TransformPoint(new Vector3(-0.5f, 0f, 0f));
            Assert.True(Vector3.Dot(middle - fill.Position, cameraRight) > 0.1f);
        }
    }

    [Fact]
    public void TheBigClockShowsOnlyOverTheLastSecondsOfATimedLevelsPlay()
    {
        using var f = new ScreenFixture(configure: level =>
        {
            level.isTimeLevel = true;
            level.levelTime = 13f;
        });
        LastSecondsClock feed = f.Ui.LevelInfoDisplay!.GetComponentInChildren<LastSecondsClock>(true)!;
        UiRemainTimeToPlay clock = feed.clock!;
        f.Play();
        // 13 - 2 leaves about 11 s, too early for the big clock; two more seconds leave about 9,
        // and it is up. The two clocks also differ in rounding: with 8.6 s left the level bar
        // prints 00:08 and the big clock 00:09.
        f.StepSeconds(2f);
        Assert.False(clock.GameObject.ActiveSelf);
        // The level bar's own clock runs on, cutting to whole seconds as a time span prints them.
        Assert.Equal(TimeText.MinutesSeconds((int)MathF.Floor(feed.counter!.RemainingTime)), feed.counter.percentageText!.Text);

        f.StepSeconds(2f);
        Assert.True(clock.GameObject.ActiveSelf);
        Assert.Equal(TimeText.MinutesSeconds((int)MathF.Round(feed.counter.RemainingTime)), clock.txtTime!.Text);
        Assert.DoesNotContain("over_time", f.Sounds.Calls);

        // The seconds under five punch the clock, the first of them as well: none of those frames allocates.
        f.Sounds.Calls.Capacity = f.Sounds.Calls.Count + 64;
        var allocating = new List<(int Frame, long Bytes)>();
        // Ends when play does; 900 frames is the upper bound in case it doesn't. The frame that
        // leaves play is not reported, so what a state change allocates stays out of the result.
        for (int frame = 0; frame < 900 && f.Flow.State == GameState.IN_GAME; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && f.Flow.State == GameState.IN_GAME)
                allocating.Add((frame, bytes));
        }
        Assert.Empty(allocating);
        f.Step(1);
        Assert.False(clock.GameObject.ActiveSelf);
        Assert.InRange(f.Sounds.Calls.Count(c => c == "over_time"), 4, 5);   // a tick per second under five
    }

    /// <summary>The shipped level bar: one mark per opponent, crossed out in order of deaths; none on a timed level.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLevelBarMarksEveryOpponentAndCrossesOutTheFallen(bool timed)
    {
        using var f = new ScreenFixture(opponents: 5, configure: level =>
        {
            level.isTimeLevel = timed;
            level.levelTime = 60f;
        });
        List<UIKillCounterItem> marks = f.Ui.LevelInfoDisplay!.killCounter!.killItems;
        f.Play();
        static bool Dead(UIKillCounterItem m) => m.imgDead!.GameObject.ActiveSelf;
        int Shown() => marks.Count(m => m.GameObject.ActiveSelf);
        if (timed)
        {
            Assert.Equal(0, Shown());
            return;
        }
        Assert.Equal(5, Shown());
        Assert.DoesNotContain(marks, Dead);

        Character player = f.Flow.Level.player!;
        Character[] others = [.. f.Flow.Level.characters.Where(c => c is not null && c != player).Select(c => c!)];
        // Marks are crossed out from the left in the order of deaths and do not belong to a
        // certain opponent: the deaths of others[3] and others[0] cross out marks 0 and 1.
        others[3].Die();
        others[0].Die();
        Assert.Equal([true, true, false, false, false], marks.Take(5).Select(Dead));

        // After a revive the bar starts again and counts those already dead.
        f.Ui.LevelInfoDisplay.Init();
        Assert.Equal(5, Shown());
        Assert.Equal([true, true, false, false, false], marks.Take(5).Select(Dead));
    }
}
