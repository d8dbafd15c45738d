using System.Numerics;
using Outgrow.Engine.Navigation;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;
using Outgrow.Game.Tests.Objects;

namespace Outgrow.Game.Tests.Combat;

[Collection(ProcessWideCollection.Name)]
public class TrapTests
{
    private static TrapWeapon Trapper(ArenaFixture f, Vector3 at, out Character trapper)
    {
        trapper = f.Figure(at, role: Role.Trapper);
        return Assert.IsType<TrapWeapon>(trapper.Weapon);
    }

    /// <summary>One throw through the attack: the hit moment comes from the animation, not from the test.</summary>
    private static void Throw(ArenaFixture f, Character trapper)
    {
        trapper.Attack();
        Assert.True(trapper.IsAttacking);
        for (int i = 0; i < 120 && trapper.IsAttacking; i++)
            f.Step();
        Assert.False(trapper.IsAttacking);
        f.Step(30); // the traps land
    }

    [Fact]
    public void AThrowPlantsARingAheadAndTheThirdThrowSetsOffTheTwoOldest()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        TrapWeapon weapon = Trapper(f, new Vector3(0, 0, -10), out Character trapper);
        Throw(f, trapper);
        List<Trap> first = [.. weapon.PlantedTraps];
        Assert.Equal(4, first.Count);
        // A ring of radius 1 around the point 7 ahead, its first trap behind the centre.
        Vector3 centre = new(0, 0, -3);
        Assert.All(first, t => Assert.Equal(1f, Vector3.Distance(t.Transform.Position with { Y = 0 }, centre), 2));
        Assert.Equal(-4f, first[0].Transform.Position.Z, 2);
        Assert.All(first, t => Assert.Same(trapper, t.Owner));

        Throw(f, trapper);
        Assert.Equal(8, weapon.PlantedTraps.Count);
        Throw(f, trapper);
        Assert.Equal(10, weapon.PlantedTraps.Count);
        // The two oldest went off (the pool may hand them out again as later traps of the same throw).
        Assert.Equal(10, weapon.PlantedTraps.Distinct().Count());
        Assert.All(weapon.PlantedTraps, t => Assert.True(t.IsOut));
        Assert.Same(first[2], weapon.PlantedTraps[0]);
        Assert.Same(first[3], weapon.PlantedTraps[1]);
        Assert.Equal(12, f.Level.TrapsPlanted);
        Assert.Equal(0, f.Level.TrapKills);
        Assert.True(trapper.IsAlive);
    }

    [Fact]
    public void AFigureSteppingOnATrapDiesForTheOwnerWhoGrowsAndTheOwnerNeverSetsOffItsOwn()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        TrapWeapon weapon = Trapper(f, new Vector3(0, 0, -10), out Character trapper);
        Character victim = f.Figure(new Vector3(10, 0, 10));
        Throw(f, trapper);
        Trap trap = weapon.PlantedTraps[0];
        Vector3 at = trap.Transform.Position with { Y = 0 };

        trapper.Transform.Position = at;
        weapon.Controller.UpdateTrap();
        Assert.Equal(4, weapon.PlantedTraps.Count);

        // Exactly at trigger distance sets it off; a hair further does not.
        float reach = (victim.Size * weapon.TrapData.attackRangeScale) + trap.Radius;
        victim.Transform.Position = at + new Vector3(0, 0, -(reach + 0.01f));
        weapon.Controller.UpdateTrap();
        Assert.True(victim.IsAlive);
        victim.Transform.Position = at + new Vector3(0, 0, -reach);
        float before = trapper.ScaleRatio;
        weapon.Controller.UpdateTrap();
        Assert.False(victim.IsAlive);
        Assert.False(trap.IsOut);
        Assert.Equal(3, weapon.PlantedTraps.Count);
        Assert.True(trapper.ScaleRatio > before, "the owner grows by its trap's kill");
        Assert.Equal(1, f.Level.TrapKills);
    }

    // Floor of half size 20; the walkable mesh keeps 0.5 from its rim.
    private const float FloorEdge = 19.5f;

    /// <summary>Where the line from <paramref name="from"/> along <paramref name="dir"/> leaves the square floor.</summary>
    private static Vector3 FloorExit(Vector3 from, Vector3 dir)
    {
        float t = float.MaxValue;
        if (dir.X != 0f)
            t = MathF.Min(t, ((MathF.Sign(dir.X) * FloorEdge) - from.X) / dir.X);
        if (dir.Z != 0f)
            t = MathF.Min(t, ((MathF.Sign(dir.Z) * FloorEdge) - from.Z) / dir.Z);
        return from + (dir * t);
    }

    public static TheoryData<float, float, float, float> GrownThrows => new()
    {
        // start x, start z, yaw, size
        { 0f, -15f, 0f, 6.5f },    // straight at the far side
        { -15f, -15f, 70f, 6.5f }, // slanting at a side: nearest floor to each ring point slid the ring along the edge
        { -15f, -15f, 45f, 8.1f }, // into a corner
        { 0f, -10f, 0f, 2f },      // a throw that stays on the floor keeps its full length
    };

    [Theory]
    [MemberData(nameof(GrownThrows))]
    public void AThrowLongerThanTheFloorLandsWhereItsLineMeetsTheEdgeAndCatchesPreyThere(float x, float z, float yaw, float size)
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        var start = new Vector3(x, 0, z);
        Character trapper = f.Figure(start, yaw, Role.Trapper);
        TrapWeapon weapon = Assert.IsType<TrapWeapon>(trapper.Weapon);
        trapper.SetScale(size);
        Assert.Equal(size, trapper.ScaleRatio);
        Vector3 dir = trapper.Transform.Forward with { Y = 0 };
        dir = Vector3.Normalize(dir);
        Vector3 aim = start + (dir * weapon.TrapData.throwDistance * size);
        bool onFloor = MathF.Abs(aim.X) <= FloorEdge && MathF.Abs(aim.Z) <= FloorEdge;
        Vector3 centre = onFloor ? aim : FloorExit(start, dir);
        float ring = weapon.TrapData.trapBetweenDistance * size;
        // The prey stands on the throw's line where the ring's first trap falls, well short of a full throw.
        Character prey = f.Figure(centre - (dir * ring));
        // Beside the thrower, far from any ring point.
        Character bystander = f.Figure(start + (Vector3.Cross(Vector3.UnitY, dir) * 3f));
        Assert.True(weapon.WouldCatch(start, dir, prey));
        Assert.False(weapon.WouldCatch(start, dir, bystander));

        // The hit moment itself: a figure left to its own mover may turn before its attack lands.
        weapon.OnAttackFrame();
        f.Step(30);
        weapon.Controller.UpdateTrap();

        Assert.False(prey.IsAlive);
        Assert.True(bystander.IsAlive);
        Assert.Equal(1, f.Level.TrapKills);
        Assert.Equal(onFloor ? 0 : 1, f.Level.TrapThrowsCut);
        Assert.Equal(3, weapon.PlantedTraps.Count);
        foreach (Trap trap in weapon.PlantedTraps)
        {
            Vector3 p = trap.Transform.Position with { Y = 0 };
            Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 0f, FloorEdge + 0.01f);
            // On the ring round the landing point (a point past the edge comes back onto it).
            Assert.InRange(Vector3.Distance(p, centre), 0f, ring + 0.6f);
        }
    }

    [Fact]
    public void A_new_copys_first_throw_reuses_the_arc_made_with_it()
    {
        using var f = new ArenaFixture();
        Trap trap = Trap.Bare.Instantiate(f.World, f.Level.Transform).GetComponent<Trap>()!;
        Assert.NotNull(trap.Flight);
        Assert.False(trap.Flight.IsActive);
        Vector3 target = new(3f, 0f, 4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Tweens.Tween arc = f.World.Tweens.Jump(trap.Transform, target, 1f, 1, 0.5f, trap.Flight);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(trap.Flight, arc);
        f.Step(40);
        Assert.Equal(target, trap.Transform.Position);
    }

    [Fact]
    public void DeathOfTheOwnerTakesItsTrapsBackToThePool()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        TrapWeapon weapon = Trapper(f, new Vector3(0, 0, -10), out Character trapper);
        Throw(f, trapper);
        List<Trap> planted = [.. weapon.PlantedTraps];
        trapper.Die();
        Assert.Empty(weapon.PlantedTraps);
        Assert.All(planted, t => Assert.False(t.IsOut));
    }

    [Fact]
    public void APropRightAheadBreaksAtOnceAndNoTrapOfThatThrowIsPlanted()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        TrapWeapon weapon = Trapper(f, new Vector3(0, 0, -10), out Character trapper);
        BreakableObject prop = BreakableObjectTests.Prop(f.Level.GameObject, new Vector3(0, 0, -8.5f), size: 0.8f);
        f.Level.FindBreakableObjects();
        f.Step();
        Throw(f, trapper);
        Assert.True(prop.IsBroken);
        Assert.Empty(weapon.PlantedTraps);
        Assert.Equal(0, f.Level.TrapsPlanted);
    }

    [Fact]
    public void APropOnTheWayStopsOnlyTheTrapsAimedPastItAndBreaksWhenTheFirstArrives()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        TrapWeapon weapon = Trapper(f, new Vector3(0, 0, -10), out Character trapper);
        // Beyond the probe in front, off to the left of the line to the ring: it stands on the way to the left trap only.
        BreakableObject prop = BreakableObjectTests.Prop(f.Level.GameObject, new Vector3(-2.6f, 0, -5f), size: 0.6f);
        f.Level.FindBreakableObjects();
        f.Step();
        trapper.Attack();
        for (int i = 0; i < 120 && trapper.IsAttacking; i++)
            f.Step();
        Assert.False(prop.IsBroken);
        Assert.Equal(3, weapon.PlantedTraps.Count);
        f.Step(30);
        Assert.True(prop.IsBroken);
    }

    [Fact]
    public void WalkersSeeOtherFiguresTrapsOnTheirWayButNotTheirOwn()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        TrapWeapon weapon = Trapper(f, new Vector3(0, 0, -10), out Character trapper);
        Character walker = f.Figure(new Vector3(10, 0, 10));
        Throw(f, trapper);
        Vector3 trap = weapon.PlantedTraps[0].Transform.Position with { Y = 0 };

        Assert.NotNull(TrapWeapon.NearestForeignTrap(f.Level, walker, trap + new Vector3(1.2f, 0, 0), 0.6f));
        Assert.Null(TrapWeapon.NearestForeignTrap(f.Level, walker, trap + new Vector3(4f, 0, 0), 0.6f));
        Assert.Null(TrapWeapon.NearestForeignTrap(f.Level, trapper, trap, 0.6f));
        // A straight walk across the ring is trapped; one well to the side of it is not.
        Assert.True(TrapWeapon.IsPathTrapped(f.Level, walker, new Vector3(-10, 0, -4), new Vector3(10, 0, -4), 0.6f));
        Assert.False(TrapWeapon.IsPathTrapped(f.Level, walker, new Vector3(-10, 0, 5), new Vector3(10, 0, 5), 0.6f));
    }

    [Fact]
    public void TrapsLeftAtTheEndOfALevelAreGoneWhenTheNextOneStarts()
    {
        static void TrappersOnAFloor(LevelManager level)
        {
            level.characterProperty = [new CharacterProperty(Role.Trapper, level.characterPositions.Length)];
            var input = new NavMeshBuildInput { AgentRadius = 0.5f };
            input.Ground.Add(NavGroundArea.Rectangle(-30, -30, 30, 30));
            level.GameObject.AddComponent(new NavMeshSurface()).Bake(input);
        }
        using var f = new FlowFixture(opponents: 4, configure: TrappersOnAFloor);
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        Character player = f.Level.player!;
        TrapWeapon weapon = Assert.IsType<TrapWeapon>(player.Weapon);
        weapon.OnAttackFrame();
        f.Step(30);
        List<Trap> planted = [.. weapon.PlantedTraps];
        Assert.Equal(4, planted.Count);

        f.Level.EndGame(LevelResult.Win);
        f.StepUntilState(GameState.END_GAME);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);
        Assert.All(planted, t => Assert.False(t.IsOut));
        Assert.All(f.Level.characters, c => Assert.Empty(((TrapWeapon)c.Weapon!).PlantedTraps));
        Assert.Equal(0, f.Level.TrapsPlanted);
    }

    [Fact]
    public void TheHeldTrapVanishesAtTheThrowAndGrowsBackInAboutHalfASecond()
    {
        using var f = new ArenaFixture();
        var model = new Outgrow.Engine.Objects.GameObject(f.World, "Held trap", null).AddComponent(new TrapWeaponUser());
        model.OnAttackFrame();
        Assert.Equal(Vector3.Zero, model.Transform.LocalScale);
        int frames = 0;
        while (model.Transform.LocalScale != Vector3.One && frames < 120)
        {
            f.Step();
            frames++;
        }
        // |(1,1,1)| = 1.73 at 4 per second: 26 frames of 1/60 s.
        Assert.InRange(frames, 25, 28);
        model.OnAttackFrame();
        model.OnTrapAnimationStart();
        Assert.Equal(Vector3.One, model.Transform.LocalScale);

        // Entering the throw's animation state (a figure's behaviour, cloned with it) puts the trap back, and its
        // first time, in play, allocates nothing.
        var figure = new Outgrow.Engine.Objects.GameObject(f.World, "Trapper", null);
        var animator = figure.AddComponent(new Outgrow.Engine.Animation.Animator());
        model.Transform.SetParent(figure.Transform);
        var regen = (TrapRegenTrigger)new TrapRegenTrigger().Clone();
        model.OnAttackFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        regen.OnStateEnter(animator, default, 0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Vector3.One, model.Transform.LocalScale);
        Assert.True(bytes == 0, $"the first throw's entry allocated {bytes} B");
    }
    /// <summary>
    /// Planting and blocked throws after the countdown. A new weapon (one per deal) plants without growing its list
    /// of traps; a throw that meets a prop breaks it and sets its traps off a moment
    /// later, still as sequences, and with the reserve made at the countdown neither the delayed breaks (one per trap
    /// of the ring, each its own length) nor the delayed blasts make anything. The old code grew the list at its
    /// first and fifth trap and made an iterator and a sequence for each delayed break and blast.
    /// </summary>
    [Fact]
    public void Throws_after_the_countdown_plant_and_break_props_late_without_allocating()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        // A first figure's field makes the weapon's list grow; the second figure's weapon is the one measured.
        TrapWeapon first = Trapper(f, new Vector3(0, 0, -10), out Character firstTrapper);
        for (int i = 0; i < 3; i++)
            first.OnAttackFrame();
        f.Step(30);
        first.Controller.ReleaseAll();
        firstTrapper.GameObject.SetActive(false);

        TrapWeapon weapon = Trapper(f, new Vector3(0, 0, -10), out Character trapper);
        // As many copies as can be out at once, as the countdown makes them.
        SimplePool.Reserve(f.World, Trap.Bare, (int)weapon.TrapData.maxTrap + weapon.TrapData.trapsPerPlant);
        f.Step();
        // Two throws: a third sets off the oldest, whose clean-up in this bare world looks for a missing singleton.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2; i++)
            weapon.OnAttackFrame();
        long planting = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(8, weapon.PlantedTraps.Count);
        weapon.Controller.ReleaseAll();
        f.Step(30);

        // A warm-up throw into one prop, then the measured one into a second prop reserved as the countdown does.
        BreakableObject warm = BreakableObjectTests.Prop(f.Level.GameObject, new Vector3(0, 0, -4.5f));
        f.Step();
        weapon.OnAttackFrame();
        f.Step(30);
        Assert.True(warm.IsBroken);
        warm.GameObject.SetActive(false);
        BreakableObject prop = BreakableObjectTests.Prop(f.Level.GameObject, new Vector3(0, 0, -4.5f));
        f.Level.FindBreakableObjects();
        weapon.Prewarm(f.Level);
        f.Step();
        int planted = f.Level.TrapsPlanted;
        before = GC.GetAllocatedBytesForCurrentThread();
        weapon.OnAttackFrame();
        long blocked = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (planting, blocked));
        Assert.Equal(planted, f.Level.TrapsPlanted);
        Assert.Empty(weapon.PlantedTraps);
        Assert.False(prop.IsBroken); // the blast reaches it with the traps' flight, not at once
        f.Step(30);
        Assert.True(prop.IsBroken);
        Assert.Equal(2, f.Level.PropsBroken);
        Assert.True(trapper.IsAlive);
    }
}
