/*
 * Drives the tween manager of a real World by hand and checks easing curves, end values, sequence
 * order, delays, loops, kills, pausing and punch scale. Tweens advance inside World.Step, so a
 * test picks a moment by counting frames: 40 frames of 1/60 s are about 0.67 s. Several tests hand
 * an ended tween or sequence back to the method that made it, run it beside a newly made one and
 * compare the two after each step, so that state left from the earlier play shows up. The
 * allocation checks read the thread's allocation counter before and after a loop and expect no
 * difference.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;

namespace Outgrow.Engine.Tests.Tweens;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InSine)]
    public void EveryEaseStartsAtZeroEndsAtOneAndTweensLandOnTheirEndValue(Ease ease)
    {
        // The ends are compared to five decimals, because a curve built from powers or sines may
        // miss 0 or 1 by a rounding error.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Continuity near both ends: no curve may jump.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);

        using var world = new World();
        var go = new GameObject(world, "t", null);
        world.Tweens.Move(go.Transform, new Vector3(3, 0, -4), 0.5f).SetEase(ease);
        // 40 frames last about 0.67 s, well past the 0.5 s of the move, so the tween has ended for
        // every ease.
        for (int i = 0; i < 40; i++)
            world.Step(1f / 60);
        // This comparison is exact although the curve's end is only checked to five decimals
        // above: the tween has to finish on the end value itself, not on a rounded blend.
        Assert.Equal(new Vector3(3, 0, -4), go.Transform.Position);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void AnEndedScaleTweenHandedBackRunsAgainAsANewOneAndAllocatesNothing()
    {
        using var world = new World();
        var owner = new GameObject(world, "owner", null);
        var other = new GameObject(world, "other", null);
        int completions = 0;
        // The whole play lasts 0.2 s of delay plus two loops of 0.5 s, 1.2 s in total; the 90
        // frames below cover 1.5 s. Delay, loops, ease and callback are all set away from their
        // defaults so that any of them surviving the reuse would be noticed.
        Tween tween = world.Tweens.Scale(owner.Transform, new Vector3(2f), 0.5f, null)
            .SetEase(Ease.Linear).SetLoops(2).SetDelay(0.2f).OnComplete(() => completions++);
        for (int i = 0; i < 90; i++)
            world.Step(1f / 60);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        // Ended: the same object, with no delay, one loop, the default ease and no callback; from the current scale.
        Tween again = world.Tweens.Scale(owner.Transform, new Vector3(3f), 0.5f, tween);
        Assert.Same(tween, again);
        Assert.Same(owner.Transform, again.Target);
        Tween fresh = world.Tweens.Scale(other.Transform, new Vector3(3f), 0.5f);
        // The scale is set after the tween was made, yet both objects must match from the first
        // step. That holds only if a tween reads its start value when it begins to run and not
        // when it is created: the owner stands at 2, and this object stood at 1 until now.
        other.Transform.LocalScale = new Vector3(2f);
        // 15 frames are 0.25 s, half of the tween, so the kills that follow hit it in mid-run.
        for (int i = 0; i < 15; i++)
        {
            world.Step(1f / 60);
            Assert.Equal(other.Transform.LocalScale, owner.Transform.LocalScale);
        }

        // Killed this frame and handed back at once, while still listed: it runs once a frame, like a new one.
        world.Tweens.Kill(owner.Transform);
        // Both are killed at the same point, which leaves the two objects at equal scales for the
        // next comparison.
        world.Tweens.Kill(other.Transform);
        Assert.Same(tween, world.Tweens.Scale(owner.Transform, new Vector3(1f), 0.5f, tween));
        fresh = world.Tweens.Scale(other.Transform, new Vector3(1f), 0.5f);
        for (int i = 0; i < 40; i++)
        {
            // If the reused tween were listed twice it would advance twice per step and run ahead
            // of the fresh one, which the comparison in each frame would catch.
            world.Step(1f / 60);
            Assert.Equal(other.Transform.LocalScale, owner.Transform.LocalScale);
        }
        Assert.Equal(Vector3.One, owner.Transform.LocalScale);
        // Still 1 after two more plays of the same object: the callback of the first play was
        // dropped when the tween was handed back.
        Assert.Equal(1, completions);

        // A running tween, another transform's, or none: a new tween.
        Tween running = world.Tweens.Scale(owner.Transform, new Vector3(2f), 0.5f, null);
        Assert.NotSame(running, world.Tweens.Scale(owner.Transform, new Vector3(2f), 0.5f, running));
        // The tween in fresh has ended by now, so being active can't be the reason for refusing
        // it; its target is the other transform.
        Assert.NotSame(fresh, world.Tweens.Scale(owner.Transform, new Vector3(2f), 0.5f, fresh));

        // Handing it back over and over makes nothing.
        world.Tweens.KillAll();
        // One step after KillAll lets the manager deal with the killed tweens before measuring
        // starts.
        world.Step(1f / 60);
        // The counter covers the current thread alone, so tests running in parallel on other
        // threads don't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The kill has to come first, since a tween that is still running is not taken over
            // and a new one would be allocated. At 0.1 s a tween needs about six frames, so each
            // round ends the previous one after a single step.
            world.Tweens.Kill(owner.Transform);
            tween = world.Tweens.Scale(owner.Transform, new Vector3(1f + (i % 3)), 0.1f, tween).SetEase(Ease.OutBack);
            world.Step(1f / 60);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnEndedRotationHandedBackTurnsLikeANewOneFromWhereItStandsAndAllocatesNothing()
    {
        using var world = new World();
        var owner = new GameObject(world, "owner", null);
        var other = new GameObject(world, "other", null);
        // 0.45 s are 27 frames, so the 40 steps below finish the turn. The empty callback is there
        // to be dropped on reuse.
        Tween tween = world.Tweens.Rotate(owner.Transform, new Vector3(-88f, 30f, 0f), 0.45f, null).SetEase(Ease.OutBounce).OnComplete(() => { });
        for (int i = 0; i < 40; i++)
            world.Step(1f / 60);
        Assert.False(tween.IsActive);

        // Handed back once finished, and again once killed mid-turn: the same object, with no callback, turning from
        // the pose it was left in exactly as a new one would.
        Tween again = world.Tweens.Rotate(owner.Transform, new Vector3(-88f, 120f, 0f), 0.45f, tween).SetEase(Ease.OutBounce);
        Assert.Same(tween, again);
        for (int i = 0; i < 10; i++)
            world.Step(1f / 60);
        // Killed after 10 of 27 frames, which leaves the owner in a pose between the two requested
        // rotations.
        world.Tweens.Kill(owner.Transform);
        // Copying the pose gives both turns the same start, without which their rotations could
        // not be compared exactly.
        other.Transform.Rotation = owner.Transform.Rotation;
        Assert.Same(tween, world.Tweens.Rotate(owner.Transform, new Vector3(0f, -45f, 0f), 0.45f, tween).SetEase(Ease.OutBounce));
        world.Tweens.Rotate(other.Transform, new Vector3(0f, -45f, 0f), 0.45f).SetEase(Ease.OutBounce);
        for (int i = 0; i < 30; i++)
        {
            world.Step(1f / 60);
            Assert.Equal(other.Transform.Rotation, owner.Transform.Rotation);
        }

        // A running rotation, or one of another transform, is not taken over.
        Tween running = world.Tweens.Rotate(owner.Transform, Vector3.Zero, 0.45f, null);
        Assert.NotSame(running, world.Tweens.Rotate(owner.Transform, Vector3.Zero, 0.45f, running));
        // Now the rotation in running has ended, so the refusal on the next line can only come
        // from the different transform.
        world.Tweens.KillAll();
        Assert.NotSame(running, world.Tweens.Rotate(other.Transform, Vector3.Zero, 0.45f, running));

        world.Tweens.KillAll();
        world.Step(1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            world.Tweens.Kill(owner.Transform);
            // The yaw changes each round, so a reused rotation has to take in a new end value
            // without allocating.
            tween = world.Tweens.Rotate(owner.Transform, new Vector3(-88f, i * 10f, 0f), 0.1f, tween).SetEase(Ease.OutBounce);
            world.Step(1f / 60);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnEndedValueTweenHandedBackRunsLikeANewOneInASequenceAndAllocatesNothing()
    {
        using var world = new World();
        float reused = 0f, fresh = 0f;
        // The delegate is created once and kept, because a capturing lambda written inside the
        // measured region would allocate there.
        Action<float> setReused = v => reused = v;
        // The callback writes -1 as a marker. If it survived the reuse, the later rounds would end
        // on -1 and not on -3.
        Tween tween = world.Tweens.Value(0f, 10f, 0.2f, setReused).SetEase(Ease.Linear).OnComplete(() => reused = -1f);
        for (int i = 0; i < 20; i++)
            world.Step(1f / 60);
        Assert.Equal(-1f, reused);
        reused = 0f;

        // Back in a reused timeline with other ends, beside a fresh one: the same values every frame, no old callback.
        Sequence timeline = world.Tweens.Sequence().Append(world.Tweens.Value(0f, 1f, 0.1f, _ => { }));
        // A sequence is only taken back once it has ended, so it is killed before the first round
        // hands it in.
        timeline.Kill();
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            timeline = world.Tweens.Sequence(timeline);
            Tween again = world.Tweens.Value(5f + round, -3f, 0.3f, setReused, tween);
            timeline.AppendInterval(0.1f).Append(again);
            // The counter is read before the assertions and before the fresh timeline is built, as
            // both may allocate.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(tween, again);
            Assert.Equal(0, bytes);
            world.Tweens.Sequence().AppendInterval(0.1f).Append(world.Tweens.Value(5f + round, -3f, 0.3f, v => fresh = v));
            // The timeline lasts 0.1 s of interval plus 0.3 s of tween, 24 frames, so 30 steps
            // reach the end value.
            for (int i = 0; i < 30; i++)
            {
                world.Step(1f / 60);
                Assert.Equal(fresh, reused);
            }
            Assert.Equal(-3f, reused);
        }

        // A running tween, or one that reads its start from a getter (a fill), is not taken over.
        Tween running = world.Tweens.Value(0f, 1f, 1f, setReused);
        Assert.NotSame(running, world.Tweens.Value(0f, 1f, 1f, setReused, running));
        var bar = new Bar();
        Tween fill = world.Tweens.Fill(bar, 1f, 0.01f);
        // Each step is longer than the 0.01 s fill, so after two it has ended and is refused for
        // its getter, not for being active.
        world.Step(1f / 60);
        world.Step(1f / 60);
        Assert.NotSame(fill, world.Tweens.Value(0f, 1f, 1f, setReused, fill));
    }

    private sealed class Bar : IFillTarget
    {
        public float FillAmount { get; set; }
    }

    [Fact]
    public void AnEndedJumpHandedBackArcsLikeANewOneAndAllocatesNothing()
    {
        using var world = new World();
        var owner = new GameObject(world, "owner", null);
        var other = new GameObject(world, "other", null);
        // A single arc of height 1.5 over 0.4 s, 24 frames; the reuse below changes the height,
        // the number of jumps and the duration together.
        Tween tween = world.Tweens.Jump(owner.Transform, new Vector3(2f, 0f, 1f), 1.5f, 1, 0.4f, null);
        for (int i = 0; i < 30; i++)
            world.Step(1f / 60);
        Assert.Equal(new Vector3(2f, 0f, 1f), owner.Transform.Position);

        // From where it landed, a new arc of another height and length, as a fresh jump from the same point flies it.
        other.Transform.Position = owner.Transform.Position;
        Assert.Same(tween, world.Tweens.Jump(owner.Transform, new Vector3(-1f, 0f, 3f), 2.5f, 2, 0.5f, tween));
        world.Tweens.Jump(other.Transform, new Vector3(-1f, 0f, 3f), 2.5f, 2, 0.5f);
        for (int i = 0; i < 35; i++)
        {
            world.Step(1f / 60);
            Assert.Equal(other.Transform.Position, owner.Transform.Position);
        }
        // The landing is exact: the arc adds nothing to the height at the end of the last jump.
        Assert.Equal(new Vector3(-1f, 0f, 3f), owner.Transform.Position);
        // The 0.5 s jump ended within the 35 steps, so only the different transform keeps it from
        // being reused.
        Assert.NotSame(tween, world.Tweens.Jump(other.Transform, Vector3.Zero, 1f, 1, 0.4f, tween));

        world.Tweens.KillAll();
        world.Step(1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            world.Tweens.Kill(owner.Transform);
            tween = world.Tweens.Jump(owner.Transform, new Vector3(i, 0f, 0f), 1f, 1, 0.1f, tween);
            world.Step(1f / 60);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnEndedSequenceHandedBackReplaysLikeANewOneWithItsOwnTweensAndAllocatesNothing()
    {
        using var world = new World();
        var owner = new GameObject(world, "owner", null);
        var other = new GameObject(world, "other", null);
        int reusedCalls = 0, freshCalls = 0;
        // Both callbacks are created once, so the measured loop at the end adds no delegates of
        // its own.
        Action reusedCall = () => reusedCalls++, freshCall = () => freshCalls++;
        Sequence? seq = null;
        Tween? up = null, down = null, timer = null;
        int timerCalls = 0;
        Action onTimer = () => timerCalls++;

        // Replays the owner's up-and-down move with the previous sequence, tweens and timer handed
        // back. On the first call they are all null, and new ones are made.
        void Reused(Vector3 top, float upTime)
        {
            world.Tweens.Kill(owner.Transform);
            Sequence s = seq = world.Tweens.Sequence(seq);
            s.Append(up = world.Tweens.LocalMove(owner.Transform, top, upTime, up).SetEase(Ease.OutCirc));
            s.AppendCallback(reusedCall);
            s.Append(down = world.Tweens.LocalMove(owner.Transform, Vector3.Zero, 0.2f, down).SetEase(Ease.InCirc));
            // Ties the sequence to the transform so that the Kill at the top of the next call ends
            // it; a sequence still running would not be taken back.
            s.SetTarget(owner.Transform);
            // The timer has no transform to be found by, so it carries the owner as its id and is
            // killed through that. It fires upTime + 0.2 s after the start, when the sequence
            // ends.
            world.Tweens.KillById(owner);
            timer = world.Tweens.DelayedCall(upTime + 0.2f, onTimer, timer).SetId(owner);
        }

        // Builds the same timeline on the other object from new tweens, as the reference for
        // Reused.
        void Fresh(Vector3 top, float upTime)
        {
            world.Tweens.Kill(other.Transform);
            Sequence s = world.Tweens.Sequence();
            s.Append(world.Tweens.LocalMove(other.Transform, top, upTime).SetEase(Ease.OutCirc));
            s.AppendCallback(freshCall);
            s.Append(world.Tweens.LocalMove(other.Transform, Vector3.Zero, 0.2f).SetEase(Ease.InCirc));
            s.SetTarget(other.Transform);
        }

        // Played to the end, then cut halfway through, each time replayed from where the mover stands.
        foreach ((Vector3 top, float upTime, int frames) in new[] { (new Vector3(0, 2, 0), 0.35f, 40), (new Vector3(0, 1, 0), 0.5f, 20), (new Vector3(0, 3, 0), 0.3f, 40) })
        {
            // This is null in the first round, where there is no earlier sequence to compare with.
            Sequence before = seq!;
            Reused(top, upTime);
            Fresh(top, upTime);
            if (before is not null)
                Assert.Same(before, seq);
            // The plays last 0.55, 0.7 and 0.5 s, or 33, 42 and 30 frames. 40 steps finish the
            // first and third; 20 steps stop the second at 0.33 s, before its callback at 0.5 s.
            for (int i = 0; i < frames; i++)
            {
                world.Step(1f / 60);
                Assert.Equal(other.Transform.LocalPosition, owner.Transform.LocalPosition);
                Assert.Equal(freshCalls, reusedCalls);
            }
        }
        // The middle play was cut before its callback and its timer.
        Assert.Equal(2, reusedCalls);
        Assert.Equal(2, timerCalls);

        // A running sequence is not taken: a new one.
        Sequence running = world.Tweens.Sequence(null);
        Assert.NotSame(running, world.Tweens.Sequence(running));

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // Each round lasts 0.1 + 0.2 s, 18 frames, and gets 20, so it plays to its end.
        for (int i = 0; i < 20; i++)
        {
            Reused(new Vector3(0, 1 + (i % 3), 0), 0.1f);
            for (int k = 0; k < 20; k++)
                world.Step(1f / 60);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Two calls from the plays above plus one for each of the 20 rounds.
        Assert.Equal(22, reusedCalls);
        Assert.Equal(22, timerCalls);
    }

    [Fact]
    public void OutBackOvershootsBeforeSettling()
    {
        float peak = 0f;
        // Only points strictly inside the curve are sampled. A curve that never passes its end
        // value would peak at 1 or less, so 1.05 tells a real overshoot from rounding.
        for (int i = 1; i < 100; i++)
            peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(peak > 1.05f, $"peak {peak}");
    }

    [Fact]
    public void SequenceRunsItemsAndCallbacksInTimelineOrder()
    {
        using var world = new World();
        var go = new GameObject(world, "t", null);
        var log = new List<string>();
        Sequence seq = world.Tweens.Sequence();
        // The timeline: move from 0 to 0.2 s, a callback at 0.2, the scale from 0 to 0.1, a
        // callback at 0.05, an interval from 0.2 to 0.3, and the last callback at 0.3.
        seq.Append(world.Tweens.Move(go.Transform, new Vector3(1, 0, 0), 0.2f).OnStart(() => log.Add("move start")).OnComplete(() => log.Add("move done")))
           .AppendCallback(() => log.Add("cb after move"))
           .Join(world.Tweens.Scale(go.Transform, 2f, 0.1f).OnComplete(() => log.Add("scale done")))
           .InsertCallback(0.05f, () => log.Add("cb at 0.05"))
           .AppendInterval(0.1f)
           .AppendCallback(() => log.Add("cb at end"));
        seq.OnComplete(() => log.Add("sequence done"));
        // The joined scale and the inserted callback lie inside the move, so only the move (0.2 s)
        // and the interval (0.1 s) add to the length.
        Assert.Equal(0.3f, seq.Duration, 4);

        for (int i = 0; i < 30; i++)
            world.Step(0.02f);

        // The join starts the scale with the last appended tween (the move), not after the callback.
        Assert.Equal(["move start", "cb at 0.05", "scale done", "move done", "cb after move", "cb at end", "sequence done"], log);
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
    }

    [Fact]
    public void DelaysLoopsYoyoAndKillByTarget()
    {
        using var world = new World();
        float value = 0f;
        // The delay lasts until 0.1 s, the first play until 0.2 s and the play back until 0.3 s.
        // The steps below stop at 0.05, 0.15, 0.25 and 0.35 s, so time left over from the delay or
        // from one play has to count towards the next.
        world.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo);
        world.Step(0.05f);
        Assert.Equal(0f, value);
        world.Step(0.1f); // 0.05 s into the first play
        Assert.Equal(0.5f, value, 3);
        world.Step(0.1f); // 0.05 s into the yoyo play, coming back
        Assert.Equal(0.5f, value, 3);
        world.Step(0.1f);
        Assert.Equal(0f, value, 3);

        var go = new GameObject(world, "t", null);
        bool completed = false;
        world.Tweens.Move(go.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        world.Step(0.1f);
        // The move is only a tenth done. Kill returns the number of tweens it ended, and with
        // complete set it puts the target on the end value and runs the callback.
        Assert.Equal(1, world.Tweens.Kill(go.Transform, complete: true));
        Assert.True(completed);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void UnscaledTweensAndDelayedCallsIgnorePause()
    {
        using var world = new World();
        float scaled = 0f, unscaled = 0f;
        bool called = false;
        world.Tweens.To(() => scaled, v => scaled = v, 1f, 0.2f);
        world.Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.2f).SetUpdate(true);
        world.Tweens.DelayedCall(0.1f, () => called = true, ignoreTimeScale: true);
        world.Time.TimeScale = 0f;
        // 20 steps are 0.4 s of unscaled time, enough for both the 0.2 s tween and the 0.1 s call.
        for (int i = 0; i < 20; i++)
            world.Step(0.02f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.True(called);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        using var world = new World();
        var objects = new List<GameObject>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject(world, "t" + i, null);
            objects.Add(go);
            // Both durations are far longer than the 110 frames of the test, so no tween ends and
            // each step updates all 200.
            world.Tweens.Move(go.Transform, new Vector3(i, 0, 0), 100f).SetLoops(-1, LoopType.Yoyo);
            world.Tweens.Scale(go.Transform, 2f, 50f).SetEase(Ease.OutElastic);
        }
        // The first frames start the tweens and may allocate while doing so; they are left out of
        // the measurement.
        for (int i = 0; i < 10; i++)
            world.Step(1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            world.Step(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void PunchScaleSwingsAroundTheStartAndSettlesOnIt(float elasticity)
    {
        using var world = new World();
        var go = new GameObject(world, "t", null);
        go.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        world.Tweens.PunchScale(go.Transform, new Vector3(1.2f, 1.2f, 0f), 0.5f, 5, elasticity);
        float max = float.MinValue, min = float.MaxValue;
        int swingsUp = 0;
        bool above = false;
        for (int i = 0; i < 500; i++)
        {
            world.Step(0.001f);
            float x = go.Transform.LocalScale.X;
            max = MathF.Max(max, x);
            min = MathF.Min(min, x);
            // Counts a swing when the scale rises past 2.01 and not again until it has dropped
            // back. The margin of 0.01 keeps rounding around the start value from counting.
            if (x > 2.01f && !above)
                swingsUp++;
            above = x > 2.01f;
            // The punch has no z part, so z must keep its start value exactly in each frame.
            Assert.Equal(1f, go.Transform.LocalScale.Z);
        }
        // 500 steps of 0.001 s may add up to slightly less than 0.5 s; one more step makes sure
        // the tween has ended.
        world.Step(0.05f);

        Assert.Equal(new Vector3(2f, 2f, 1f), go.Transform.LocalScale);
        Assert.Equal(0, world.Tweens.ActiveCount);
        Assert.Equal(5, swingsUp);
        Assert.InRange(max, 2f + 1.2f * 0.9f, 2f + 1.2f);   // the first swing nearly reaches the full punch
        if (elasticity == 1f)
            Assert.InRange(min, 2f - 1.2f, 2f - 1.2f * 0.8f);
        else
            Assert.Equal(2f, min, 4);                          // no elasticity: never dips below the start
    }
}
