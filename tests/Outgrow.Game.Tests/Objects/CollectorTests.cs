/*
 * Tests how a figure's Collector takes pick-ups and counts the resources they give. Pickup places
 * a pick-up in the level's collectibles list, Collect looks that list over from where the figure
 * stands, and GetResource reads the resulting total. Other tests skip the pick-up and call
 * AddResource to try stacking, limits and expiry directly. Time passes only through the fixture's
 * steps, 60 to the second. Several tests also guard against allocation, so they warm things up
 * first and assert after the last reading.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Tests.Characters;

namespace Outgrow.Game.Tests.Objects;

public class CollectorTests
{
    /// <summary>
    /// Makes a pick-up by hand and adds it to the level's list itself, since that list is what a
    /// collector searches. The position is world space, set while the object has no parent.
    /// </summary>
    internal static Collectible Pickup(ArenaFixture f, Vector3 at, CollectibleParameter parameter)
    {
        var go = new GameObject(f.World, parameter.Name, null);
        var model = new GameObject(f.World, "Model", go.Transform);
        go.Transform.Position = at;
        Collectible c = go.AddComponent(new Collectible { parameter = parameter, model = model });
        f.Level.collectibles.Add(c);
        return c;
    }

    /// <summary>
    /// One resource per kind. By default it does not run out (time -1) and has no stack limit (0),
    /// so a test names only what it cares about.
    /// </summary>
    internal static CollectibleParameter Kind(CollectibleType type, float amount = 1f, float time = -1f, int maxStack = 0, bool onlyPlayer = false, string name = "Test") =>
        new(name, [new CollectibleResource(type, amount, time, maxStack)], isOnlyPlayer: onlyPlayer);

    // The figure's capsule radius is 0.5: the reach is 1 + 0.5 x scale.
    [Theory]
    [InlineData(1f, 1.5f, true)]
    [InlineData(1f, 1.5001f, false)]
    [InlineData(2f, 2f, true)]
    [InlineData(2f, 2.0002f, false)]
    public void APickUpIsTakenUpToOnePlusRadiusTimesScaleAway(float scale, float distance, bool taken)
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        // Set before collecting, because the reach is worked out with the scale: 1 + 0.5 * 2 = 2
        // for the larger figure.
        c.ScaleRatio = scale;
        Collectible coin = Pickup(f, new Vector3(distance, 0f, 0f), Kind(CollectibleType.Speed, 2f));

        c.Collector.Collect();

        Assert.Equal(!taken, coin.IsAlive);
        // The amount of 2 tells a real take from a pick-up that merely vanished.
        Assert.Equal(taken ? 2f : 0f, c.Collector.GetResource(CollectibleType.Speed));
    }

    [Fact]
    public void StacksCountWhileTheirNewestLastsAndFullStacksReplaceTheirNewest()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        // Same type, but a different amount and limit, so the first two form separate stacks whose
        // totals are added together. The third has no end.
        var free = new CollectibleResource(CollectibleType.Speed, 2f, 10f, 0);
        var single = new CollectibleResource(CollectibleType.Speed, 3f, 10f, 1);
        var forever = new CollectibleResource(CollectibleType.ReduceDetectRange, 4f, -1f, 0);

        Assert.True(c.Collector.AddResource(free));
        Assert.True(c.Collector.AddResource(single));
        Assert.True(c.Collector.AddResource(forever));
        f.Step(300); // 5 s
        Assert.True(c.Collector.AddResource(free));
        Assert.True(c.Collector.AddResource(single)); // replaces the first: its clock restarts
        // With a limit of one, the second add is accepted yet leaves a single entry.
        Assert.Single(c.Collector.GetProcessors(single));

        f.Step(420); // 12 s: the older free entry has run out, but the newest keeps both counting
        // Both free entries count, 2 * 2, plus 3 for the single one, giving 7. The first free
        // entry's own ten seconds ended at 10 s, but the one added at 5 s holds the stack until 15
        // s.
        Assert.Equal((2f * 2f) + 3f, c.Collector.GetResource(CollectibleType.Speed));
        f.Step(181); // just past 15 s
        Assert.Equal(0f, c.Collector.GetResource(CollectibleType.Speed));
        Assert.Empty(c.Collector.GetProcessors(free));
        Assert.Empty(c.Collector.GetProcessors(single));
        // An entry without an end outlives the timed ones and goes only with the Reset below.
        Assert.Equal(4f, c.Collector.GetResource(CollectibleType.ReduceDetectRange));

        c.Collector.Reset();
        Assert.Equal(0f, c.Collector.GetResource(CollectibleType.ReduceDetectRange));
    }

    [Fact]
    public void DifferentKindsWithEqualResourcesShareOneStackAndItsLimit()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        CollectibleParameter a = Kind(CollectibleType.Speed, 2f, 10f, 1, name: "A");
        // Differs from the first kind in name and respawning, but its resource has equal values,
        // and that is what decides the stack.
        var b = new CollectibleParameter("B", [new CollectibleResource(CollectibleType.Speed, 2f, 10f, 1)], canRespawn: true);
        Pickup(f, new Vector3(0.5f, 0, 0), a);
        Pickup(f, new Vector3(0, 0, 0.6f), b);

        // Called twice because one call takes only the nearest pick-up.
        c.Collector.Collect();
        c.Collector.Collect();

        Assert.All(f.Level.collectibles, p => Assert.False(p.IsAlive));
        // Both pick-ups are used up, yet the total is 2 and not 4: the shared limit of one let the
        // second replace the first.
        Assert.Equal(2f, c.Collector.GetResource(CollectibleType.Speed));
    }

    [Fact]
    public void ANearerPlayerOnlyPickUpBlocksAnOpponentForThatStep()
    {
        using var f = new ArenaFixture();
        Character ai = f.Figure(Vector3.Zero);
        Character player = f.Figure(new Vector3(20, 0, 0), isPlayer: true);
        Collectible key = Pickup(f, new Vector3(0.3f, 0, 0), Kind(CollectibleType.ReduceDetectRange, onlyPlayer: true, name: "Only"));
        Collectible coin = Pickup(f, new Vector3(0, 0, 1f), Kind(CollectibleType.Speed, name: "Coin"));

        // The key at 0.3 is nearer than the coin at 1, and the opponent may not take it. The
        // search does not fall back to the coin, so both stay.
        ai.Collector.Collect();
        Assert.True(key.IsAlive);
        Assert.True(coin.IsAlive);

        // From here the key is 0.3 away and the coin about 1.17, both in reach, so the player
        // takes the key first and clears the way to the coin.
        player.Transform.Position = new Vector3(0.6f, 0, 0);
        player.Collector.Collect();
        Assert.False(key.IsAlive);
        ai.Collector.Collect();
        Assert.False(coin.IsAlive);
        Assert.Equal(1f, ai.Collector.GetResource(CollectibleType.Speed));
    }

    /// <summary>A figure passes over pick-ups it last saw out of reach; one that moved since must be looked at again.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APickUpSeenFarOffIsTakenOnceItComesNear(bool moveItsParent)
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        var holder = new GameObject(f.World, "holder", null);
        Collectible far = Pickup(f, new Vector3(8f, 0f, 0f), Kind(CollectibleType.Speed, 2f, name: "Far"));
        // The holder stands at the origin, so the pick-up stays at x = 8 and moving the holder
        // later carries it along.
        far.Transform.SetParent(holder.Transform, true);
        Collectible other = Pickup(f, new Vector3(0f, 0f, -6f), Kind(CollectibleType.Speed, 3f, name: "Other"));
        // Looked over twice, so that the second look already works from the sightings of the
        // first.
        c.Collector.Collect();
        c.Collector.Collect();
        Assert.True(far.IsAlive);

        // Both ways bring the pick-up to x = 1, inside the reach of 1.5: 8 - 7 = 1 through the
        // parent, or set directly.
        if (moveItsParent)
            holder.Transform.Position = new Vector3(-7f, 0f, 0f);
        else
            far.Transform.Position = new Vector3(1f, 0f, 0f);
        c.Collector.Collect();
        Assert.False(far.IsAlive);
        Assert.True(other.IsAlive);
        Assert.Equal(2f, c.Collector.GetResource(CollectibleType.Speed));

        // The figure walking up to a pick-up it saw far off takes it too.
        c.Transform.Position = new Vector3(0f, 0f, -5.2f);
        // This time the figure moved and the pick-up did not: from -5.2 to -6 is 0.8, within
        // reach.
        c.Collector.Collect();
        Assert.False(other.IsAlive);
    }

    /// <summary>
    /// A figure that first looked over a short list (an earlier, smaller level) is given room for the level's list as
    /// it may grow: looking over the drops added in play allocates nothing, and what it finds is unchanged.
    /// </summary>
    [Fact]
    public void AFigureGivenRoomForTheLevelsListLooksOverDropsAddedInPlayWithoutAllocating()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        CollectibleParameter far = Kind(CollectibleType.Speed, name: "Far");
        for (int i = 0; i < 10; i++)
            Pickup(f, new Vector3(20f + i, 0f, 0f), far);
        // Makes the figure's first records for a list of only ten, the small size it must later
        // outgrow.
        c.Collector.Collect();
        // The capacity is raised before the figure reserves, so that the room it takes can follow
        // what the list may hold and not the ten entries in it now.
        f.Level.collectibles.EnsureCapacity(200);
        c.Collector.ReserveSightings(f.Level.collectibles);
        // Brings the list to 110, still under the 200 made room for, so neither the list nor the
        // figure's records need to grow.
        for (int i = 0; i < 100; i++)
            Pickup(f, new Vector3(0f, 0f, 20f + i), far);

        // The counter covers this thread only, and nothing but the two looks lies between the
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Collector.Collect();
        c.Collector.Collect();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(f.Level.collectibles, p => Assert.True(p.IsAlive));
        // The last drop, moved within reach, is still the one taken.
        Collectible last = f.Level.collectibles[^1];
        last.Transform.Position = new Vector3(1f, 0f, 0f);
        c.Collector.Collect();
        Assert.False(last.IsAlive);
        // 110 pick-ups less the one just taken.
        Assert.Equal(109, f.Level.collectibles.Count(p => p.IsAlive));
    }

    [Fact]
    public void ARespawningPickUpComesBackAfterItsTimeAndOnlyThen()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        var parameter = new CollectibleParameter("Back", [new CollectibleResource(CollectibleType.Speed, 1f, 1f, 0)], canRespawn: true, respawnTime: 2f);
        Collectible p = Pickup(f, new Vector3(1f, 0, 0), parameter);
        c.Collector.Collect();
        Assert.False(p.IsAlive);
        // 110 steps are about 1.83 s, just short of the 2 s respawn; the 20 that follow bring it
        // to about 2.17 s.
        f.Step(110);
        Assert.False(p.IsAlive);
        f.Step(20);
        Assert.True(p.IsAlive);
    }

    [Fact]
    public void APickUpTakenBeforeItsDelayedFirstAppearanceStaysAway()
    {
        using var f = new ArenaFixture();
        Collectible key = Pickup(f, Vector3.Zero, Kind(CollectibleType.Key));
        key.DelayedSpawn(1f);
        // Taken with no collector, while the one-second wait for its first appearance is still
        // running.
        key.GetCollected(null);
        // Two seconds, so the delayed appearance has come due and must have been called off.
        f.Step(120);
        Assert.False(key.IsAlive);
    }

    [Fact]
    public void APickUpTakenAgainAndAgainAllocatesNothingOnceTakenBefore()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        // Each boost runs out before the pick-up is back, so its record is let go and serves the next take.
        var parameter = new CollectibleParameter("Boost", [new CollectibleResource(CollectibleType.Speed, 2f, 0.5f, 0)], canRespawn: true, respawnTime: 1f);
        Collectible p = Pickup(f, new Vector3(1f, 0, 0), parameter);
        f.Step();

        // Checked after the measured takes: asserting allocates.
        var held = new float[7];
        var left = new float[7];
        var back = new bool[7];
        // Takes the pick-up, then steps until it is back. A take that failed is recorded as -1 in
        // place of the amount. The respawn needs about 60 steps, and the cap of 70 ends the wait
        // if it does not come; the boost, at 30 steps, is over before that.
        void TakeAndWait(int n)
        {
            c.Collector.Collect();
            held[n] = p.IsAlive ? -1f : c.Collector.GetResource(CollectibleType.Speed);
            for (int i = 0; i < 70 && !p.IsAlive; i++)
                f.Step();
            back[n] = p.IsAlive;
            left[n] = c.Collector.GetResource(CollectibleType.Speed);
        }
        // Two takes outside the measurement create what the later ones reuse.
        TakeAndWait(0);
        TakeAndWait(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 7; i++)
            TakeAndWait(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly 2 on each take: -1 would mean it was not taken, and 4 that an earlier boost was
        // still counted.
        Assert.All(held, h => Assert.Equal(2f, h));
        Assert.All(back, Assert.True);
        Assert.All(left, l => Assert.Equal(0f, l));
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(CollectibleType.Speed)]
    [InlineData(CollectibleType.ScaleUp)]
    public void ARecordHandedBackCountsForItsNewTakerAloneAndFromItsOwnTime(CollectibleType type)
    {
        using var f = new ArenaFixture();
        Character first = f.Figure(Vector3.Zero);
        Character second = f.Figure(new Vector3(10f, 0, 0));
        var boost = new CollectibleResource(type, 0.5f, 2f, 0);
        // The first figure's use ends and frees the record, which the second figure's add below
        // can then be given.
        first.Collector.AddResource(boost);
        f.Step(150); // 2.5 s: the first one's has run out and gone back
        Assert.Equal(0f, first.Collector.GetResource(type));

        float scale = second.ScaleRatio;
        second.Collector.AddResource(boost);
        // ScaleUp also changes the figure's size at once, by its amount; Speed leaves the size
        // alone.
        Assert.Equal(type == CollectibleType.ScaleUp ? scale + 0.5f : scale, second.ScaleRatio);
        // If a reused record kept its old start time, 4 s would have passed by now and the boost
        // would already be gone.
        f.Step(90); // 1.5 s: within its own 2 s, whenever the record was first made
        Assert.Equal(0.5f, second.Collector.GetResource(type));
        Assert.Equal(0f, first.Collector.GetResource(type));
        // The record must point at its new owner, or its end would be applied to the first figure.
        Assert.Same(second.Collector, second.Collector.GetProcessors(boost).Peek().Collector);
        // 150 steps since the second add, 2.5 s, so its own two seconds are over.
        f.Step(60);
        Assert.Equal(0f, second.Collector.GetResource(type));
    }

    [Fact]
    public void AFigureGoingAwayHandsItsCoinsBackWithoutEndingOtherKinds()
    {
        using var f = new ArenaFixture();
        Character coins = f.Figure(Vector3.Zero);
        Character hidden = f.Figure(new Vector3(10f, 0, 0));
        var gold = new CollectibleResource(CollectibleType.Gold, 1f, -1f, 0);
        for (int i = 0; i < 3; i++)
            coins.Collector.AddResource(gold);
        hidden.Collector.AddResource(gold);
        hidden.Collector.AddResource(new CollectibleResource(CollectibleType.Invisible, 1f, 5f, 0));
        // Read after the adds, which may themselves draw on the spares. The count is shared by all
        // figures, so the test compares the change and not a fixed number.
        int spares = CollectibleResourceProcessorFactory.SpareCounts.Coins;

        coins.Collector.ReturnSpares();
        hidden.Collector.ReturnSpares();

        // Three and not four: the hidden figure's coin stays with it, because its timed
        // invisibility is still running.
        Assert.Equal(spares + 3, CollectibleResourceProcessorFactory.SpareCounts.Coins);
        Assert.Equal(0f, coins.Collector.GetResource(CollectibleType.Gold));
        // A figure with a timed look keeps everything: its invisibility still ends on its own clock.
        Assert.Equal(1f, hidden.Collector.GetResource(CollectibleType.Gold));
        Assert.Equal(1f, hidden.Collector.GetResource(CollectibleType.Invisible));
    }
}
