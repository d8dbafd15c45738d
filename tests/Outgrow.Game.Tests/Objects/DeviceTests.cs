using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects.Devices;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public class DeviceTests
{
    private static Puddle MakePuddle(ArenaFixture f, Vector3 at)
    {
        var go = new GameObject(f.World, "Puddle", f.Level.Transform);
        go.Transform.Position = at;
        var print = Template.FromFactory("Print", (world, parent) => new GameObject(world, "Print", parent));
        return go.AddComponent(new Puddle { footprint = print, size = new Vector2(2f, 2f) });
    }

    [Fact]
    public void AFigureStandingInAPuddlePrintsNothingThenEveryFifthOfASecondForEightSecondsAfterLeaving()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        Puddle a = MakePuddle(f, Vector3.Zero);
        MakePuddle(f, new Vector3(20, 0, 0));
        f.Step(120);
        Puddle.FootprintTrail trail = Puddle.TrailOf(c)!;
        Assert.Equal(0, trail.Printed);

        c.Transform.Position = new Vector3(5, 0, 0);
        f.Step(60);
        int firstSecond = trail.Printed;
        Assert.InRange(firstSecond, 5, 6);
        f.Step(60 * 8);
        Assert.InRange(trail.Printed, 39, 41); // 8 s at one print per 0.2 s
        f.Step(180);
        Assert.False(trail.IsRunning);
        Assert.InRange(trail.Printed, 39, 41);

        // Entering the second puddle restarts the same trail rather than adding one.
        c.Transform.Position = new Vector3(20, 0, 0);
        f.Step(2);
        Assert.Same(trail, Puddle.TrailOf(c));
        Assert.True(trail.IsRunning);
        Assert.True(a.IsWithinRange(new Vector3(0.99f, 3f, -0.99f)));
        Assert.False(a.IsWithinRange(new Vector3(1.01f, 0f, 0f)));

        // A second walk of the same length, once its prints are pooled, makes nothing.
        c.Transform.Position = new Vector3(25, 0, 0);
        f.Step(60 * 11);
        Assert.False(trail.IsRunning);
        int printed = trail.Printed;
        c.Transform.Position = new Vector3(20, 0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(2);
        c.Transform.Position = new Vector3(25, 0, 0);
        f.Step(60 * 11);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(trail.Printed - printed, 39, 41);
    }

    /// <summary>
    /// A level with puddles makes, at the countdown, each figure's trail and as many prints as every trail can show
    /// at once, the prints with their tint: a figure's first walk of the level, its sequences stopped since the last
    /// (as a new level stops them), then makes nothing. The old code made the trail, its routine and sequence, every
    /// print the walk showed and each print's tint block.
    /// </summary>
    [Fact]
    public void AFiguresFirstWalkThroughAPuddleOfAPrewarmedLevelAllocatesNothing()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(new Vector3(10, 0, 10));
        Character other = f.Figure(new Vector3(-10, 0, 10));
        var fields = new Dictionary<string, object> { ["position"] = Vector3.Zero, ["yaw"] = 0f, ["width"] = 2f, ["depth"] = 2f };
        Outgrow.Content.Scenes.LevelSceneBuilder.BuildDevices(f.Level.GameObject, [new LevelObjectDefinition(LevelObjectKinds.PuddleKind, fields)]);
        Puddle puddle = f.Level.GetComponentInChildren<Puddle>()!;
        Puddle.ReserveFootprints(f.Level);
        // A level's render list holds thousands of renderers and its scheduler dozens of sequences; this bare
        // world's lists would grow under the prints and the trail.
        var filler = new GameObject(f.World, "Filler", null);
        for (int i = 0; i < 64; i++)
        {
            var r = new GameObject(f.World, "R", filler.Transform).AddComponent(new Outgrow.Engine.Rendering.MeshRenderer());
            r.StartCoroutine(new Outgrow.Engine.Coroutines.ReusableDelay(() => { }).Restart(null));
        }
        f.Step(2);
        f.World.Destroy(filler);
        f.Step(2);
        c.StopAllCoroutines();

        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Transform.Position = Vector3.Zero;
        f.Step(2);
        c.Transform.Position = new Vector3(5, 0, 0);
        f.Step(60 * 9);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Puddle.FootprintTrail trail = Puddle.TrailOf(c)!;
        Assert.InRange(trail.Printed, 39, 41);
        Assert.Equal(0, allocated);
        Assert.Equal(0, Puddle.TrailOf(other)!.Printed);
    }

    private static TeleportationHole MakeHole(ArenaFixture f, Vector3 at, Vector3 exit)
    {
        var go = new GameObject(f.World, "Hole", f.Level.Transform);
        go.Transform.Position = at;
        var landing = new GameObject(f.World, "Exit", go.Transform);
        landing.Transform.Position = exit;
        var lid = new GameObject(f.World, "Lid", go.Transform);
        lid.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        return go.AddComponent(new TeleportationHole { positionAfterTeleportation = landing.Transform, lit = lid });
    }

    [Fact]
    public void AFigureSteppingOnAHoleLandsAtThePartnersExitAfterTheTripWithNothingLost()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(new Vector3(0.2f, 0, 0));
        c.ScaleRatio = 1.4f;
        c.scaleObject!.Transform.LocalScale = new Vector3(1.4f);
        c.Collector.AddResource(new Outgrow.Game.Levels.Definitions.CollectibleResource(Outgrow.Game.Core.CollectibleType.Speed, 2f, -1f, 0));
        TeleportationHole a = MakeHole(f, Vector3.Zero, new Vector3(2, 0, 0));
        TeleportationHole b = MakeHole(f, new Vector3(15, 0, 0), new Vector3(13, 0, 0));
        a.ConnectedHole = b;
        Assert.Same(a, b.ConnectedHole);

        f.Step();
        Assert.Contains(c, TeleportationHole.TeleportingObjects);
        Assert.False(c.CanMove);
        f.Step(60); // 1 s: still under the floor
        Assert.Contains(c, TeleportationHole.TeleportingObjects);
        Assert.False(c.CanDie);
        f.Step(40); // past 1.65 s
        Assert.DoesNotContain(c, TeleportationHole.TeleportingObjects);
        Assert.Equal(new Vector3(13, 0, 0), c.Transform.Position);
        Assert.True(c.CanMove && c.CanDie && c.CanKill);
        Assert.Equal(1.4f, c.ScaleRatio);
        Assert.Equal(new Vector3(1.4f), c.scaleObject.Transform.LocalScale);
        Assert.Equal(2f, c.Collector.GetResource(Outgrow.Game.Core.CollectibleType.Speed));
        f.Step(60);
        Assert.Equal(new Vector3(13, 0, 0), c.Transform.Position); // the exit is off both holes: no trip back

        // Both lids opened and closed on the trip: opening and closing them again reuses their tweens.
        foreach (TeleportationHole hole in new[] { a, b })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            hole.OpenLit();
            f.Step(40);
            long opening = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(hole.lit!.Transform.LocalScale.Y > 0.99f);
            before = GC.GetAllocatedBytesForCurrentThread();
            hole.CloseLit();
            f.Step(40);
            Assert.Equal((0L, 0L), (opening, GC.GetAllocatedBytesForCurrentThread() - before));
            Assert.True(hole.lit.Transform.LocalScale.Y < 0.01f);
        }
    }

    /// <summary>
    /// Two figures stepping on fresh holes close behind each other: both trips, the lids and the delayed closes
    /// are taken from what the holes made with themselves, so the trips allocate nothing, and both figures land
    /// unable to die on the way. The old code made a routine and a sequence per trip, the lid's tween on its first
    /// use and a second delayed close while the first still waited.
    /// </summary>
    [Fact]
    public void TwoFiguresTrippingCloseBehindEachOtherThroughFreshHolesAllocateNothing()
    {
        using var f = new ArenaFixture();
        Character first = f.Figure(new Vector3(-6f, 0, 6f));
        Character second = f.Figure(new Vector3(6f, 0, 6f));
        // The same two trips through another pair first: what the world and the figures grow on a first trip
        // (the scheduler's list, the figures' capsules) is not the holes' to make.
        TeleportationHole c = MakeHole(f, new Vector3(0, 0, -15), new Vector3(3, 0, -15));
        TeleportationHole d = MakeHole(f, new Vector3(15, 0, -15), new Vector3(12, 0, -15));
        c.ConnectedHole = d;
        first.SetPosition(new Vector3(0.2f, 0, -15));
        f.Step(12);
        second.SetPosition(new Vector3(-0.2f, 0, -15));
        f.Step(130);
        first.SetPosition(new Vector3(-6f, 0, 6f));
        second.SetPosition(new Vector3(6f, 0, 6f));
        TeleportationHole a = MakeHole(f, Vector3.Zero, new Vector3(3, 0, 0));
        TeleportationHole b = MakeHole(f, new Vector3(15, 0, 0), new Vector3(12, 0, 0));
        a.ConnectedHole = b;
        f.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        first.SetPosition(new Vector3(0.2f, 0, 0));
        f.Step(12);
        second.SetPosition(new Vector3(-0.2f, 0, 0));
        f.Step(30);
        bool bothUnder = !first.CanDie && !second.CanDie;
        f.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bothUnder);
        Assert.Equal(0, allocated);
        Assert.All([first, second], figure =>
        {
            Assert.DoesNotContain(figure, TeleportationHole.TeleportingObjects);
            // Landed on the same point, their capsules push them apart a little.
            Vector3 p = figure.Transform.Position;
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(12, 0)), 0f, 1f);
            Assert.True(figure.CanMove && figure.CanDie);
        });
    }

    [Fact]
    public void AHoleAskedToCloseTooEarlyClosesOnTheFirstFramePastHalfASecondButAVentLidStaysOpen()
    {
        using var f = new ArenaFixture();
        TeleportationHole hole = MakeHole(f, new Vector3(30, 0, 30), new Vector3(32, 0, 30));
        hole.ConnectedHole = MakeHole(f, new Vector3(-30, 0, -30), new Vector3(-32, 0, -30));
        var ventLid = new GameObject(f.World, "VentLid", null);
        var vent = ventLid.AddComponent(new VentLit { lit = new GameObject(f.World, "Lid", ventLid.Transform) });
        vent.lit!.Transform.LocalScale = new Vector3(1f, 0f, 1f);

        hole.OpenLit();
        vent.OpenLit();
        f.Step(18); // 0.3 s
        hole.CloseLit();
        vent.CloseLit();
        f.Step(11); // 0.48 s after opening: the close waits
        Assert.True(hole.lit!.Transform.LocalScale.Y > 0.99f);
        f.Step(3); // just past 0.5 s: closing has begun
        Assert.True(hole.lit.Transform.LocalScale.Y < 0.99f);
        f.Step(30);
        Assert.True(hole.lit.Transform.LocalScale.Y < 0.05f);
        Assert.True(vent.lit.Transform.LocalScale.Y > 0.99f);
    }

    [Fact]
    public void EquippingAFigureThatHasABoxGivesTheSameBox()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        StealthBox box = StealthBox.Equip(c);
        Assert.Same(box, StealthBox.Equip(c));
        Assert.True(StealthBox.Unequip(c));
        Assert.False(StealthBox.Unequip(c));
    }

    /// <summary>
    /// The box drops over its figure at every stop and lifts at every start, cut short or played out: it reaches
    /// the same height and size each time, and doing so allocates nothing (the old code made a move and a scale
    /// tween per stop and per start, 304 B). Put away, it goes back to the pool.
    /// </summary>
    [Fact]
    public void ABoxDropsAndLiftsAtEveryStopAndStartWithoutAllocating()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        StealthBox box = StealthBox.Equip(c);
        f.Step(40);
        Assert.Equal(new Vector3(0f, StealthBox.heightOnNormal, 0f), box.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.8f), box.Transform.LocalScale);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            box.EnterStealthMode();
            f.Step(i == 0 ? 5 : 30); // the first drop is cut short by the lift
            box.DisableStealthMode();
            f.Step(30);
        }
        box.EnterStealthMode();
        f.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(StealthBox.heightOnStealth, box.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.92f, box.Transform.LocalScale.X, 3);
        box.DisableStealthMode();
        f.Step(30);
        Assert.Equal(StealthBox.heightOnNormal, box.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.72f, box.Transform.LocalScale.X, 3);

        Assert.True(StealthBox.Unequip(c));
        f.Step(40);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.Same(box, StealthBox.Equip(c));
    }
}
