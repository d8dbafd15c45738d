/*
 * Checks how fires light, go out and set off a burning prop, and how the Gunner's extinguisher
 * finds and sprays them. Each test builds its own ArenaFixture, places fires with Spot and moves
 * time on with Step, where 60 frames make one second. Chances of 0 and 1 take the luck out of
 * lighting, so frame counts can be checked closely. The blast test also runs a state machine of
 * its own, which it must update after each step. The last two tests follow the extinguisher from
 * being equipped, through an attack, to its clean-up.
 */
using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.Tests.Characters;

namespace Outgrow.Game.Tests.Objects;

public class FireTests
{
    /// <summary>
    /// Gives the blast test a level that implements IFirefighterLevel, with a FireCharacter it can
    /// set itself; the fixture receives it through makeLevel.
    /// </summary>
    private sealed class FireLevel : LevelManager, IFirefighterLevel
    {
        public Character? FireCharacter { get; set; }
    }

    /// <summary>
    /// A chance of 1 makes the next TryBurstIntoFlames certain to light the fire, and 0 makes it
    /// certain to fail. No fire burns just from being placed: a first try must come from the test
    /// or from whatever owns the fire.
    /// </summary>
    private static Fire Spot(ArenaFixture f, Vector3 at, float chance = 1f)
    {
        var go = new GameObject(f.World, "Fire", f.Level.Transform);
        go.Transform.Position = at;
        return go.AddComponent(new Fire { chanceToBurstIntoFlames = chance });
    }

    [Fact]
    public void SprayingTimeAddsUpOverPausesUntilTheFireIsOut()
    {
        using var f = new ArenaFixture();
        Fire fire = Spot(f, Vector3.Zero);
        fire.TryBurstIntoFlames();
        Assert.True(fire.IsBurning());

        fire.IsBeingExtinguished = true;
        f.Step(36); // 0.6 s
        fire.IsBeingExtinguished = false;
        // Two seconds without spray neither put the fire out nor wipe the 0.6 s already gathered.
        f.Step(120);
        Assert.True(fire.IsBurning());
        fire.IsBeingExtinguished = true;
        f.Step(23); // 0.38 s: not yet
        Assert.True(fire.IsBurning());
        // 36 + 23 + 2 = 61 sprayed frames, just over one second in total. At 59 frames the fire
        // still burned, so the limit is pinned to within two frames.
        f.Step(2);
        Assert.False(fire.IsBurning());
        Assert.True(fire.IsExtinguished);
        Assert.Equal(1, f.Level.FiresPutOut);

        // Put out for good: no later try lights it.
        f.Step(300);
        fire.TryBurstIntoFlames();
        Assert.False(fire.IsBurning());
    }

    [Fact]
    public void AnUnlitFireRetriesOnlyAfterItsFirstTryAndThenEveryPause()
    {
        using var f = new ArenaFixture();
        Fire fire = Spot(f, Vector3.Zero, chance: 0f);
        // Five seconds pass with no try made, which shows that the retry clock does not start by
        // itself.
        f.Step(300);
        Assert.False(fire.CanBurstIntoFlames);
        fire.TryBurstIntoFlames();
        Assert.False(fire.IsBurning());
        f.Step(119);
        Assert.False(fire.CanBurstIntoFlames);
        // The chance is raised while the pause still runs. The test makes no further try, so if
        // the fire burns two frames later, at 121 frames or just over 2 s, it has retried on its
        // own.
        fire.chanceToBurstIntoFlames = 1f;
        f.Step(2);
        Assert.True(fire.IsBurning());
    }

    // The prop explodes once its latest fire has burned fireResistanceTime while another burns too; the player dies
    // up to exactly blastRadius away.
    [Theory]
    [InlineData(1, 3f, false, false)]
    [InlineData(2, 3f, true, true)]
    [InlineData(2, 3.01f, true, false)]
    public void ABurningPropExplodesOnlyWithTwoFiresAndKillsThePlayerWithinItsBlast(int lit, float playerDistance, bool explodes, bool playerDies)
    {
        var level = new FireLevel();
        using var f = new ArenaFixture(makeLevel: () => level);
        Character player = f.Figure(new Vector3(playerDistance, 0, 0), isPlayer: true);
        player.CanDie = true;
        f.Level.player = player;
        Character killer = f.Figure(new Vector3(-10, 0, 0));
        level.FireCharacter = killer;
        // Both fires sit at chance 0 so that neither can light by a retry; the number burning is
        // then exactly the number lit by the loop below.
        var fires = new[] { Spot(f, new Vector3(0, 1, 0), 0f), Spot(f, new Vector3(0.5f, 1, 0), 0f) };
        var go = new GameObject(f.World, "Barrel", f.Level.Transform);
        BurnableObject prop = go.AddComponent(new BurnableObject { internalFires = fires, fireResistanceTime = 2f });
        var fsm = new FSM("test");
        FSMState inGame = fsm.AddState(3)!;
        // Watch hangs the prop's action on the state, so the prop's check runs from fsm.Update
        // while state 3 is current. The fixture does not know this machine, hence the explicit
        // Update after each step.
        prop.Watch(inGame);
        fsm.Start(3);
        for (int i = 0; i < lit; i++)
        {
            fires[i].chanceToBurstIntoFlames = 1f;
            fires[i].TryBurstIntoFlames();
            // Back to 0 at once, so that this fire cannot relight later and blur the count.
            fires[i].chanceToBurstIntoFlames = 0f;
        }
        // Waits at most 1200 frames, or 20 s, and stops at the explosion. The single-fire case
        // runs the full time, far past the 2 s resistance, to show that no explosion comes.
        for (int i = 0; i < 60 * 20 && !prop.IsExploded; i++)
        {
            f.Step();
            fsm.Update();
        }
        Assert.Equal(explodes, prop.IsExploded);
        Assert.Equal(!playerDies, player.IsAlive);
        if (explodes)
        {
            Assert.All(fires, fire => Assert.False(fire.IsBurning()));
            // An exploded prop has taken its action off the state, so it is not run again.
            Assert.DoesNotContain(prop.Action, inGame.GetActions());
            // Fires ended by the blast do not count as put out, unlike those ended by spraying.
            Assert.Equal(0, f.Level.FiresPutOut);
        }
    }

    [Fact]
    public void TheExtinguisherSpraysFiresInItsLongerAreaAndLetsThemGoWhenCleanedUp()
    {
        using var f = new ArenaFixture();
        Character gunner = f.Figure(Vector3.Zero, role: Role.Gunner, isPlayer: true);
        var gun = new RectangleFOVWeapon(gunner);
        // The gun's area is the yardstick for the spray: same width, 5 units longer. The gun is
        // cleaned up before the extinguisher takes its place.
        Vector2 gunSize = gun.Size;
        gun.CleanUp();
        var extinguisher = new FireExtinguisherWeapon(gunner);
        gunner.SetWeapon(extinguisher);
        Assert.Equal(gunSize.Y + 5f, extinguisher.Size.Y, 4);
        Assert.Equal(gunSize.X, extinguisher.Size.X, 4);

        // One fire just beyond the Gunner's reach but inside the spray, one behind.
        Fire ahead = Spot(f, new Vector3(0, 0, gunSize.Y + 3f));
        Fire behind = Spot(f, new Vector3(0, 0, -3f));
        // Comes after both fires exist, so that the level's search can meet them.
        f.Level.FindBreakableObjects();
        ahead.TryBurstIntoFlames();
        behind.TryBurstIntoFlames();
        // Made room for at the countdown: the first fire the spray meets in play grows no list.
        extinguisher.Prewarm(f.Level);
        long before = GC.GetAllocatedBytesForCurrentThread();
        extinguisher.FireDetector.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([ahead], extinguisher.FireDetector.Fire);

        gunner.Attack();
        f.Step(60);
        Assert.True(extinguisher.IsUsing);
        Assert.False(extinguisher.CanAttack());
        f.Step(10);
        Assert.True(ahead.IsExtinguished);
        Assert.True(behind.IsBurning());
        // A fire that has gone out stays in the detector's list while it is still in the area;
        // leaving the list is not what marks it as extinguished.
        Assert.Contains(ahead, extinguisher.FireDetector.Fire);

        gunner.CleanUpWeapon();
        Assert.False(extinguisher.IsUsing);
        Assert.False(behind.IsBeingExtinguished);
        Assert.Empty(extinguisher.FireDetector.Fire); // a fresh, empty detector
    }

    [Fact]
    public void TheFigureHoldsTheExtinguisherAndShowsItsSprayAheadFromTheHitMomentUntilPutAway()
    {
        using var f = new ArenaFixture();
        Character gunner = f.Figure(Vector3.Zero, yaw: 90f, role: Role.Gunner, isPlayer: true);
        SkinCharaterController skin = gunner.skinCharater!;
        var model = new GameObject(f.World, "Extinguisher", gunner.Transform);
        var spray = new GameObject(f.World, "Spray", model.Transform);
        // Spray and model both start switched off, so what is seen on later must have been
        // switched on by SetWeapon or by the attack.
        spray.SetActive(false);
        FireExtinguisherUser user = model.AddComponent(new FireExtinguisherUser { spray = spray });
        model.SetActive(false);
        skin.extinguisherModel = user;

        gunner.SetWeapon(new FireExtinguisherWeapon(gunner));
        Assert.Same(user, skin.weapon);
        Assert.True(model.ActiveSelf);
        // Equipping shows the model but not the spray, which waits for the attack.
        Assert.False(user.IsSpraying);

        gunner.Attack();
        f.Step(60);
        Assert.True(user.IsSpraying);
        // Facing +X: the mist flies along the spray area, whatever the hand does.
        Assert.Equal(1f, spray.Transform.Forward.X, 3);

        gunner.CleanUpWeapon();
        // Cleaning up stops the spray; the model itself is hidden by the following change of
        // weapon.
        Assert.False(user.IsSpraying);
        // Back to an ordinary weapon, the extinguisher is put away.
        gunner.SetWeapon();
        Assert.False(model.ActiveSelf);
    }
}
