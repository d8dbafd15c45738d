/*
 * Checks the floor marker that points the player at something: its own timing, its replays, the
 * trigger that shows it and the level-file rule for its cue. Marker builds one switched off under
 * a holder object, and a trigger is added to that holder. Switching the marker on directly runs it
 * for its duration, while ShowFor replays its appear animation a fixed number of times instead.
 * Two tests drive a trigger through a state machine that they update or change themselves. Times
 * are counted in frames of 1/60 s, and two tests also demand that showing a marker allocates
 * nothing.
 */
using System.Numerics;
using Common.FSM;
using Outgrow.Content.Models;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Levels;

namespace Outgrow.Game.Tests.Objects;

public class IndicatorTests
{
    /// <summary>
    /// Shared by the tests as a fixed viewpoint; none of them moves it, so the expected facing
    /// depends on the marker's position alone.
    /// </summary>
    private static readonly Camera Above = new() { Position = new Vector3(0, 12, -10) };

    // The shipped marker, standing at (4, 0, 2) with its arrow 2.6 above the floor.
    private static Indicator Marker(ArenaFixture f, float duration = 2f)
    {
        var holder = new GameObject(f.World, "IndicatorAt", f.Level.Transform);
        holder.Transform.Position = new Vector3(4, 0, 2);
        Indicator marker = new IndicatorModels().Build(holder, 2.6f, duration);
        marker.mainCamera = Above;
        return marker;
    }

    /// <summary>
    /// Name of the state playing on layer 0; the marker must have its animation set.
    /// </summary>
    private static string State(Indicator marker) => marker.animation!.GetCurrentAnimatorStateInfo(0).Name;

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void SwitchedOnItPlaysAppearFacesTheCameraAndHidesAfterItsDuration(float duration)
    {
        using var f = new ArenaFixture();
        Indicator marker = Marker(f, duration);
        // Half a second switched off must not count as an appearance or use up the duration.
        f.Step(30);
        Assert.Equal(0, marker.AppearCount);

        marker.GameObject.SetActive(true);
        f.Step();
        Assert.Equal(1, marker.AppearCount);
        Assert.Equal(Indicator.AppearState, State(marker));
        Vector3 toCamera = Vector3.Normalize(Above.Position - marker.Transform.Position);
        Assert.True(Vector3.Dot(marker.Transform.Forward, toCamera) > 0.999f, $"facing {marker.Transform.Forward}, camera towards {toCamera}");

        int frames = (int)MathF.Round(duration * 60f);
        // With a duration of 2 s, frames is 120: the marker has run 1 + 117 = 118 frames and is
        // still on, and three more, 121, must have hidden it. With 0.5 s the same checks fall at
        // 28 and 31 frames.
        f.Step(frames - 3);
        Assert.True(marker.GameObject.ActiveSelf);
        f.Step(3);
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.Equal(1, marker.AppearCount);
    }

    [Fact]
    public void ShowForKeepsItThreeMorePassesWhateverItsDurationAndAskedTime()
    {
        using var f = new ArenaFixture();
        Indicator marker = Marker(f, duration: 0.5f);

        marker.ShowFor(10f);
        // ShowFor leaves timeStart at -1, which goes with the duration being ignored: 0.5 s would
        // otherwise have hidden the marker long before the first replay.
        Assert.Equal(-1, marker.timeStart);
        Assert.Equal(1, marker.AppearCount);
        f.Step(71); // 1.18 s: the first replay has started
        Assert.Equal(2, marker.AppearCount);
        Assert.True(marker.GameObject.ActiveSelf);
        f.Step(136); // 3.45 s
        Assert.Equal(3, marker.AppearCount);
        Assert.True(marker.GameObject.ActiveSelf);
        // Each pass takes 71 frames, so the third ends near frame 213, between the checks at 207
        // and 215. The count rises to 4 as the marker goes off, so 4 does not mean a fourth full
        // showing.
        f.Step(8); // 3.58 s: each pass resumes on the first frame after its 1.167 s
        Assert.Equal(4, marker.AppearCount);
        Assert.False(marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShowForWhileShownStartsTheThreePassesAfresh()
    {
        using var f = new ArenaFixture();
        Indicator marker = Marker(f);
        // Must come before the restarts: the replay routines are made here, and the allocation
        // check below relies on finding one ready.
        marker.PrepareReplays(); // as the level's trigger does while the level loads
        marker.ShowFor(0f);
        f.Step(150); // 2.5 s: two passes in
        marker.ShowFor(0f);
        f.Step(150);
        // Switching it off stops the running replays, which stay listed until the pass ends: the restart takes the
        // other routine made ahead instead of making a sequence.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The measured restart is the third ShowFor. The one before it, 150 frames earlier, has
        // already used the path once.
        marker.ShowFor(0f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"restarting the replays allocated {bytes} B");
        // Read after the restart, so it includes the appearance that ShowFor itself causes; the +2
        // below are the replays near frames 71 and 142.
        int restartedAt = marker.AppearCount;

        f.Step(180); // 3.0 s after the second call: the first sequence would have ended long ago
        Assert.True(marker.GameObject.ActiveSelf);
        Assert.Equal(restartedAt + 2, marker.AppearCount);
        // 180 + 35 = 215 frames since the restart, just past the end of three full passes.
        f.Step(35);
        Assert.False(marker.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(IndicatorCue.Start, false, true)]
    [InlineData(IndicatorCue.Fire, false, false)]
    [InlineData(IndicatorCue.Fire, true, true)]
    public void ATriggerShowsItsMarkerAtPlayStartOrWhenAFireOfItsPropFlaresUp(IndicatorCue cue, bool fireFlares, bool shown)
    {
        using var f = new ArenaFixture();
        Indicator marker = Marker(f);
        var fireObject = new GameObject(f.World, "Fire", f.Level.Transform);
        // Chance 0 keeps the fire out until the loop raises it, so a flare-up happens at a known
        // frame or not at all.
        Fire fire = fireObject.AddComponent(new Fire { chanceToBurstIntoFlames = 0f });
        BurnableObject prop = new GameObject(f.World, "Drum", f.Level.Transform).AddComponent(new BurnableObject { internalFires = [fire] });
        IndicatorTrigger trigger = marker.Transform.Parent!.GameObject.AddComponent(new IndicatorTrigger { indicator = marker, cue = cue, burnable = prop });
        var fsm = new FSM("test");
        FSMState inGame = fsm.AddState(3)!;
        trigger.Watch(inGame);
        fsm.Start(3);
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            fsm.Update();
            // The fire flares after 61 of the 150 frames, leaving 89, about 1.5 s, so its marker
            // is still on when the loop ends.
            if (i == 60 && fireFlares)
            {
                fire.chanceToBurstIntoFlames = 1f;
                fire.TryBurstIntoFlames();
            }
        }

        // A start marker has hidden again after its 2 s; a fire marker is within its 3.5 s.
        Assert.Equal(shown, marker.AppearCount > 0);
        Assert.Equal(cue == IndicatorCue.Fire && fireFlares, marker.GameObject.ActiveSelf);

        // Destroying the trigger must take its action off the state too, or the state would go on
        // calling a dead object.
        f.World.Destroy(trigger.GameObject);
        f.Step();
        Assert.Empty(inGame.GetActions());
    }

    [Fact]
    public void AStartMarkerIsBoundWhileTheLevelLoadsSoPlaysFirstFrameShowsItWithoutAllocating()
    {
        using var f = new ArenaFixture();
        // Another marker shown and hidden first: the world's lists of animators and drawn things have their room.
        Indicator other = Marker(f);
        other.GameObject.SetActive(true);
        f.Step();
        other.GameObject.SetActive(false);
        Indicator marker = Marker(f);
        IndicatorTrigger trigger = marker.Transform.Parent!.GameObject.AddComponent(new IndicatorTrigger { indicator = marker, cue = IndicatorCue.Start });
        var fsm = new FSM("test");
        // State 1 stands in for loading: the trigger watches state 3 from here, and the marker's
        // animator must be bound before state 3 is entered.
        fsm.AddState(1);
        FSMState inGame = fsm.AddState(3)!;
        trigger.Watch(inGame);
        fsm.Start(1);
        f.Step();
        Assert.True(marker.animation!.IsBound);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Entering the state shows the marker inside this call, so the measurement covers the
        // whole showing.
        fsm.ChangeToState(inGame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.Step();
        Assert.Equal(Indicator.AppearState, State(marker));
    }

    [Theory]
    [InlineData("start", "[3, 0, 8]", true)]
    [InlineData("fire", "[3, 0, 8]", false)]
    [InlineData("glow", "[3, 0, 8]", false)]
    public void ALevelFileMarkerCuedByFireNeedsABurningPropBeside(string cue, string at, bool valid)
    {
        // In this raw string doubled braces are filled in and single ones are plain JSON. The
        // position goes in without quotes because it is an array.
        string json = LevelFixture.With(root =>
            root["markers"] = System.Text.Json.Nodes.JsonNode.Parse($$"""[{ "kind": "indicator", "position": {{at}}, "cue": "{{cue}}" }]"""));

        ContentReadResult<LevelDefinition> result = LevelFixture.Read(json);

        Assert.Equal(valid, result.Problems.Count == 0);
        // Both bad cases must be reported at the cue: "fire" for want of a burning prop at that
        // spot, "glow" because it is no known cue.
        if (!valid)
            Assert.Contains(result.Problems, p => p.Path.StartsWith("markers[0].cue", StringComparison.Ordinal));
    }
}
