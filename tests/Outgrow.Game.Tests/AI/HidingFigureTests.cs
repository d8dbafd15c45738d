/*
 * Checks the figures that hide in vents: the Teaser, which comes out to taunt and sinks back to
 * sleep, and the Ambusher, which peeks, hides and jumps at whoever comes near. AddVent builds a
 * vent while the level is being configured, InGame brings the game from lobby to play, and Seconds
 * steps frames and reports how long a condition took. Most tests move a walker or wait, then
 * compare the state machine's Current with the figure's CanDie and CanKill. Several also measure
 * allocated bytes, and these warm up, measure and assert strictly in that order.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Game.AI.Hiding;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Objects.Devices;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.AI;

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class HidingFigureTests
{
    /// <summary>A vent 20 units from the level's figures (which stand on a row from the origin) with its figure inside.</summary>
    private static T AddVent<T>(LevelManager level, T figure) where T : HidingFigure
    {
        var go = new GameObject(level.World, "Vent", level.Transform);
        go.Transform.Position = new Vector3(0, 0, 20);
        var lid = new GameObject(level.World, "Lid", go.Transform);
        var spot = new GameObject(level.World, "HidingSpot", go.Transform);
        // Two units below the vent, so a hidden figure has a negative height; the tests use Y < -1
        // as the sign that it has sunk.
        spot.Transform.LocalPosition = new Vector3(0, -2, 0);
        // The lid and the spot are assigned before the figure is added as a component, so they are
        // already there when it is attached.
        figure.ventLit = go.AddComponent(new VentLit { lit = lid });
        figure.hidingSpot = spot.Transform;
        return go.AddComponent(figure);
    }

    /// <summary>
    /// Returns a running game with the vent in place; the caller must dispose the fixture. The
    /// figure is captured by the configure callback, so placed can only be handed out after that
    /// callback has run.
    /// </summary>
    private static FlowFixture InGame<T>(T figure, out T placed) where T : HidingFigure
    {
        T? made = null;
        var f = new FlowFixture(opponents: 3, configure: level => made = AddVent(level, figure));
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        placed = made!;
        return f;
    }

    /// <summary>
    /// Steps up to the given time at 60 frames a second and returns the time passed when the
    /// condition first held. It looks before each step, so a condition already true gives 0. A
    /// result equal to the limit means it was not seen in time, which is why callers test for less
    /// than the limit or check the state afterwards.
    /// </summary>
    private static float Seconds(FlowFixture f, float seconds, Func<bool>? until = null)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (until?.Invoke() == true)
                return i / 60f;
            f.Step();
        }
        return seconds;
    }

    [Fact]
    public void TheVentsFigureJoinsTheLevelsFiguresAtTheEndAsAnOutsider()
    {
        using FlowFixture f = InGame(new Teaser { chanceToShowUp = 0f }, out Teaser teaser);
        LevelManager level = f.Level;
        Character c = Assert.IsType<Character>(teaser.Character);
        Assert.Same(c, level.characters[^1]);
        // The array holds one more figure than TotalCharacter: the outsider sits in the last slot
        // but is not counted, and the alive count leaves it out too.
        Assert.Equal(level.characters.Length - 1, level.TotalCharacter);
        Assert.True(c.IsOutsider);
        Assert.Equal(level.TotalCharacter, level.CharacterAliveCount);
    }

    [Fact]
    public void ATeaserSleepsTauntsAndSleepsAgainAndDiesOnlyWhileOut()
    {
        using FlowFixture f = InGame(new Teaser { chanceToShowUp = 1f, timeStayOnGround = 2f, timeSleep = 2f, coinAmount = 7 }, out Teaser teaser);
        Character c = teaser.Character!;
        Character player = f.Level.player!;
        Teaser.TeaserAction machine = teaser.TeaserMachine!;
        // Sure to show up: it starts out of the vent, where it can die but never kill.
        Assert.Equal(Teaser.State.Taunt, machine.Current);
        Assert.True(c.CanDie);
        f.Step();
        Assert.False(c.CanKill);

        // Sunk back into its vent while still taunting: no longer out, so no longer killable.
        float down = Seconds(f, 4f, () => c.Transform.Position.Y < -1f);
        Assert.Equal(Teaser.State.Taunt, machine.Current);
        Assert.False(c.CanDie);

        // Out for its stay plus the sink back, then asleep and out of reach.
        float back = down + Seconds(f, 4f, () => machine.Current == Teaser.State.Sleeping);
        // The 2 s stay plus a sink back of somewhat under a second. The time is the sum of both
        // waits, as the second one starts where the first stopped.
        Assert.InRange(back, 2.7f, 2.95f);
        Assert.False(c.CanDie);
        // The player is allowed to kill, so the teaser's survival can only come from its own
        // state.
        player.CanKill = true;
        player.Kill(c);
        Assert.True(c.IsAlive);

        // After one sleep it comes out again, and now a kill lands: gold for the player, the level goes on.
        float again = Seconds(f, 3f, () => machine.Current == Teaser.State.Taunt);
        // Matches timeSleep = 2, with a few frames of slack.
        Assert.InRange(again, 1.95f, 2.1f);
        int gold = f.Game.Profile.GetGold();
        int alive = f.Level.CharacterAliveCount;
        player.Kill(c);
        Assert.False(c.IsAlive);
        // The kill pays the teaser's coinAmount of 7 and counts as a vent kill. The alive count
        // and the result stay as they were, because an outsider's death does not bring the level
        // nearer its end.
        Assert.Equal(gold + 7, f.Game.Profile.GetGold());
        Assert.Equal(1, f.Level.VentKills);
        Assert.Equal(alive, f.Level.CharacterAliveCount);
        Assert.Equal(LevelResult.NotDecided, f.Level.Result);
    }

    [Fact]
    public void AHidingFiguresMovesInAndOutOfItsVentAllocateNothingOnceItHasMovedBefore()
    {
        using FlowFixture f = InGame(new Teaser { chanceToShowUp = 1f, timeStayOnGround = 1.2f, timeSleep = 0.5f }, out Teaser teaser);
        Teaser.TeaserAction machine = teaser.TeaserMachine!;
        // Keeps kills among the level's figures from disturbing the measured frames.
        foreach (Character? other in f.Level.characters)
        {
            if (other is not null)
                other.CanKill = false;
        }
        // The jump is read from the scaled child when the character has one, otherwise from the
        // character itself.
        Outgrow.Engine.Objects.Transform body = teaser.Character!.scaleObject?.Transform ?? teaser.Character!.Transform;
        Outgrow.Engine.Objects.Transform lid = teaser.ventLit!.lit!.Transform;
        // One whole cycle first: out, taunt, back in, asleep, out again.
        Seconds(f, 3f, () => machine.Current == Teaser.State.Sleeping);
        Seconds(f, 3f, () => machine.Current == Teaser.State.Taunt);

        int outings = 0;
        float highest = float.NegativeInfinity, lowest = float.PositiveInfinity, lidLowest = float.PositiveInfinity;
        Teaser.State last = machine.Current;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Eight seconds, or 480 frames. With a 1.2 s stay, a 0.5 s sleep and the sink between
        // them, a cycle takes roughly 2.5 s, so about three outings fit.
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Step();
            // Counts only the frame in which sleep turns into a taunt, so a long taunt is one
            // outing.
            if (machine.Current == Teaser.State.Taunt && last == Teaser.State.Sleeping)
                outings++;
            last = machine.Current;
            highest = MathF.Max(highest, body.LocalPosition.Y);
            lowest = MathF.Min(lowest, body.LocalPosition.Y);
            lidLowest = MathF.Min(lidLowest, lid.LocalScale.Y);
        }
        // Taken before the assertions, whose interpolated messages would allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(outings, 2, 4);
        Assert.True(highest > 1.5f, $"jumped out to {highest}");
        Assert.True(lowest < -1f, $"sank back to {lowest}");
        Assert.True(lidLowest < 0.5f, $"the lid closed to {lidLowest}");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ATeasersFirstOutingOfPlayFindsItsStatesMovesAndLidMadeWhileTheLevelLoaded()
    {
        Teaser? made = null;
        using var f = new FlowFixture(opponents: 3, configure: level => made = AddVent(level, new Teaser { chanceToShowUp = 1f }));
        f.StepUntilState(GameState.LOBBY);
        Teaser teaser = made!;
        // The machine may not exist yet when the lobby is reached, so frames are stepped until it
        // does, for one second at most.
        Seconds(f, 1f, () => teaser.TeaserMachine is not null);
        Teaser.TeaserAction machine = teaser.TeaserMachine!;

        // Play has not been started here; calling OnEnter directly makes this the machine's first
        // outing, with nothing warmed by an earlier one. A chance of 1 makes it begin with the
        // taunt.
        long before = GC.GetAllocatedBytesForCurrentThread();
        machine.OnEnter();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Teaser.State.Taunt, machine.Current);
        Outgrow.Engine.Objects.Transform body = teaser.Character!.scaleObject?.Transform ?? teaser.Character!.Transform;
        Assert.True(Seconds(f, 1f, () => body.LocalPosition.Y > 1.5f) < 1f, "jumps out");

        // Sent back down while the jump still runs: the hide takes the same timeline, moves and timer back.
        before = GC.GetAllocatedBytesForCurrentThread();
        // Events are numbered by the state they lead to, so this asks for sleep directly without
        // waiting for the stay to run out.
        machine.teaserFsm.SendEvent((int)Teaser.State.Sleeping);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Teaser.State.Sleeping, machine.Current);
        // Both must settle: the character at its hiding position and the body's own jump offset at
        // zero.
        Assert.True(Seconds(f, 2f, () => teaser.Character!.Transform.Position.Y <= teaser.HidingPosition.Y + 0.01f && body.LocalPosition == System.Numerics.Vector3.Zero) < 1f, "back in the vent");
        Assert.False(teaser.Character!.CanDie);
    }

    [Fact]
    public void ATeaserThatNeverShowsUpStartsAsleepAndStaysIn()
    {
        using FlowFixture f = InGame(new Teaser { chanceToShowUp = 0f, timeSleep = 0.5f }, out Teaser teaser);
        Assert.Equal(Teaser.State.Sleeping, teaser.TeaserMachine!.Current);
        // Ten times the sleep, so waking once and finding no chance to show up is not enough; it
        // must remain asleep throughout.
        Seconds(f, 5f);
        Assert.Equal(Teaser.State.Sleeping, teaser.TeaserMachine!.Current);
        Assert.False(teaser.Character!.CanDie);
    }

    [Fact]
    public void AnAmbusherPeeksHidesWhenAFigureComesNearAndJumpsWhenItIsInReach()
    {
        using FlowFixture f = InGame(new Ambusher { checkRadius = 10f, checkMinTime = 1f, ambushRadius = 5f, ambushMaxTime = 3f, attackTime = 2f }, out Ambusher ambusher);
        Character c = ambusher.Character!;
        Ambusher.AmbusherAction machine = ambusher.AmbusherMachine!;
        // The vent stands at z = 20. At z = 12 the walker is 8 units off, inside checkRadius 10
        // but outside ambushRadius 5; at z = 16 it is 4 units off, inside both.
        Character walker = f.Level.characters[1];
        Assert.Equal(Ambusher.State.Checking, machine.Current);
        Assert.False(c.CanDie);

        // Noticed at once, yet it peeks for the minimum time before hiding.
        walker.SetPosition(new Vector3(0, 0, 12));
        float hid = Seconds(f, 3f, () => machine.Current == Ambusher.State.Ambushing);
        // The lower bound matches checkMinTime = 1: the walker is in range from the start, so only
        // the minimum peek holds the ambusher back.
        Assert.InRange(hid, 0.98f, 1.05f);
        Assert.False(c.CanDie);

        // Stepping within reach while it is still sinking goes unnoticed until it has landed (0.4 s).
        walker.SetPosition(new Vector3(0, 0, 16));
        float jumped = Seconds(f, 2f, () => machine.Current == Ambusher.State.Attacking);
        Assert.InRange(jumped, 0.35f, 0.45f);
        Assert.False(c.CanDie);
        // During the jump it can already kill but not yet be killed; the second flag turns only
        // once it has landed outside.
        Assert.True(c.CanKill);
        Seconds(f, 0.6f);
        Assert.True(c.CanDie, "landed outside, it can be killed");

        // Back in after its attack; with nobody near it peeks again after its wait.
        walker.SetPosition(new Vector3(0, 0, -20));
        Seconds(f, 2f, () => machine.Current == Ambusher.State.Ambushing);
        Assert.Equal(Ambusher.State.Ambushing, machine.Current);
        // The walker is now 40 units away, so only ambushMaxTime = 3 can end the wait and bring it
        // back to peeking.
        float peek = Seconds(f, 4f, () => machine.Current == Ambusher.State.Checking);
        Assert.InRange(peek, 2.9f, 3.05f);
    }

    [Fact]
    public void AnAmbushersFirstHideAndJumpOfALaterLevelAllocateNothing()
    {
        // A first level warms what the whole run shares (waits, texts); the measured one is a later level's own first.
        FirstHideAndJump(out _, out _);
        // The fixture is built anew for this call, so the ambusher measured here has never hidden
        // or jumped before.
        long allocated = FirstHideAndJump(out List<Ambusher.State> reached, out bool canDieOutside);

        Assert.Equal([Ambusher.State.Ambushing, Ambusher.State.Attacking], reached);
        Assert.True(canDieOutside, "landed outside, it can be killed");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Plays one hide and one jump in a fresh level and returns the bytes allocated on the way.
    /// Results go out through the parameters so that the caller asserts after measuring.
    /// </summary>
    private static long FirstHideAndJump(out List<Ambusher.State> reached, out bool canDieOutside)
    {
        using FlowFixture f = InGame(new Ambusher { checkRadius = 10f, checkMinTime = 1f, ambushRadius = 5f, ambushMaxTime = 3f, attackTime = 2f }, out Ambusher ambusher);
        foreach (Character? other in f.Level.characters)
        {
            if (other is not null)
                other.CanKill = false;
        }
        Ambusher.AmbusherAction machine = ambusher.AmbusherMachine!;
        Character walker = f.Level.characters[1];
        walker.SetPosition(new Vector3(0, 0, 12));
        f.Step();

        // Checked after the measured frames: asserting allocates.
        reached = new List<Ambusher.State>(8);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A plain loop in place of Seconds, whose capturing lambda would itself allocate inside
        // the measured span. It gives up after 120 frames, and a machine that got stuck then shows
        // as the wrong state in reached.
        for (int i = 0; i < 120 && machine.Current != Ambusher.State.Ambushing; i++)
            f.Step();
        // Fits in the capacity reserved before the count began, so the list does not grow here.
        reached.Add(machine.Current);
        walker.SetPosition(new Vector3(0, 0, 16));
        for (int i = 0; i < 120 && machine.Current != Ambusher.State.Attacking; i++)
            f.Step();
        reached.Add(machine.Current);
        // Up to its jump out: the blow itself (the weapon's effect) is another matter.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Seconds(f, 0.6f);
        // Read now, because the fixture is disposed when this method returns.
        canDieOutside = ambusher.Character!.CanDie;
        return allocated;
    }

    [Fact]
    public void AnIcedAmbusherStaysInItsVentWhenAFigureComesWithinReach()
    {
        using FlowFixture f = InGame(new Ambusher { checkRadius = 10f, checkMinTime = 1f, ambushRadius = 5f, ambushMaxTime = 3f }, out Ambusher ambusher);
        Ambusher.AmbusherAction machine = ambusher.AmbusherMachine!;
        Character player = f.Level.player!;
        player.SetPosition(new Vector3(0, 0, 12));
        Seconds(f, 3f, () => machine.Current == Ambusher.State.Ambushing);
        Seconds(f, 0.5f); // landed inside

        // Freezing the level reaches the figure in the vent too, as the next line confirms.
        Outgrow.Game.UI.PowerUps.FreezeBonusUI.Freeze(f.Level);
        Assert.True(ambusher.Character!.IsFrozen);
        player.SetPosition(new Vector3(0, 0, 17));
        // At z = 17 the player is 3 units away, well inside the ambush radius, and 4 s also
        // exceeds ambushMaxTime. Staying in Ambushing therefore shows that neither the jump nor
        // the return to peeking happens while iced.
        Seconds(f, 4f);

        Assert.Equal(Ambusher.State.Ambushing, machine.Current);
        Assert.True(player.IsAlive);
    }

    [Fact]
    public void AnAmbushersFigureKeepsItsSizeAfterAKill()
    {
        using FlowFixture f = InGame(new Ambusher { characterScaleRatio = 1.3f }, out Ambusher ambusher);
        Character c = ambusher.Character!;
        Assert.Equal(1.3f, c.ScaleRatio, 3);
        // Both flags are set by hand so that the kill goes through whatever state the ambusher is
        // in.
        c.CanKill = true;
        Character victim = f.Level.characters[1];
        victim.CanDie = true;
        c.Kill(victim);
        Assert.False(victim.IsAlive);
        // An ordinary AI's ScaleRatio reads 1.5 after its kill in AIAttackTests; the ambusher must
        // keep the 1.3 given by characterScaleRatio.
        Assert.Equal(1.3f, c.ScaleRatio, 3);
    }
}
