/*
 * Checks the enter and exit events that PhysicsWorld raises for trigger colliders. Most tests
 * build a Fixture, change a collider or the world between steps, and compare the strings its
 * handlers logged during one Step. A change made between steps is expected to show up as events in
 * the next step, not at the moment it is made. The last two tests build their own world with a
 * ground plane and let a falling body or a character mover do the moving.
 */
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>Trigger enter and exit come in pairs however the overlap ends.</summary>
public class TriggerTests
{
    public sealed class Fixture
    {
        public readonly PhysicsWorld World = new();
        public readonly List<string> Log = [];
        /// <summary>
        /// The vector holds half extents, so the zone reaches 2 units from the origin each way. The
        /// visitor at x = 1 starts inside it, which is why the first step already logs an enter.
        /// </summary>
        public readonly BoxCollider Zone = new(new Vector3(2)) { IsTrigger = true };
        public readonly SphereCollider Visitor = new(0.5f) { Position = new Vector3(1, 0, 0) };

        public Fixture()
        {
            World.Add(Zone);
            World.Add(Visitor);
            World.TriggerEntered += (t, o) => Log.Add($"enter {Name(t)} {Name(o)}");
            World.TriggerExited += (t, o) => Log.Add($"exit {Name(t)} {Name(o)}");
        }

        public string Name(Collider c) => c == Zone ? "zone" : c == Visitor ? "visitor" : "other";

        public List<string> Step()
        {
            // Clearing before the step drops whatever was logged since the last one. An exit
            // raised directly by Remove or by a setter would be lost here and the test would fail,
            // so events must come out of World.Step.
            Log.Clear();
            World.Step(0.02f);
            // A copy, because the next call clears Log and would empty a result the test still
            // holds.
            return [.. Log];
        }
    }

    [Fact]
    public void Enter_is_raised_once_while_the_overlap_lasts()
    {
        var f = new Fixture();
        Assert.Equal(["enter zone visitor"], f.Step());
        Assert.Empty(f.Step());
        // Still inside the zone (1.5 is less than 2), so the pair carries on and moving must not
        // raise a second enter.
        f.Visitor.Position = new Vector3(1.5f, 0.3f, 0);
        Assert.Empty(f.Step());
        Assert.Equal(1, f.World.TriggerPairCount);
    }

    /// <summary>
    /// Each row has a label for failure messages, an action that ends the overlap and one that
    /// restores it. The zone must still be named first in the exit when it has been removed or is
    /// no longer a trigger.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, Action<Fixture>> Endings => new()
    {
        { "visitor teleported out", f => f.Visitor.Position = new Vector3(10, 0, 0), f => f.Visitor.Position = Vector3.Zero },
        { "visitor disabled", f => f.Visitor.Enabled = false, f => f.Visitor.Enabled = true },
        { "zone disabled", f => f.Zone.Enabled = false, f => f.Zone.Enabled = true },
        { "visitor removed", f => f.World.Remove(f.Visitor), f => f.World.Add(f.Visitor) },
        { "zone removed", f => f.World.Remove(f.Zone), f => f.World.Add(f.Zone) },
        { "visitor made a trigger", f => f.Visitor.IsTrigger = true, f => f.Visitor.IsTrigger = false },
        { "zone made solid", f => f.Zone.IsTrigger = false, f => f.Zone.IsTrigger = true },
        { "layers stop colliding", f => f.World.SetLayerCollision(0, 0, false), f => f.World.SetLayerCollision(0, 0, true) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Exit_is_raised_once_however_the_overlap_ends_and_coming_back_enters_afresh(string name, Action<Fixture> end, Action<Fixture> restore)
    {
        var f = new Fixture();
        Assert.Equal(["enter zone visitor"], f.Step());
        end(f);
        // SequenceEqual inside Assert.True lets the row's label appear as the failure message.
        Assert.True(f.Step().SequenceEqual(["exit zone visitor"]), name);
        Assert.Empty(f.Step());
        restore(f);
        Assert.True(f.Step().SequenceEqual(["enter zone visitor"]), name);
    }

    [Fact]
    public void Disabling_and_enabling_again_between_steps_gives_exit_then_a_fresh_enter()
    {
        var f = new Fixture();
        f.Step();
        // By the time the step runs the visitor looks just as it did before. Comparing states at
        // the two steps would find no change, so the world has to notice the disabling in between.
        f.Visitor.Enabled = false;
        f.Visitor.Enabled = true;
        Assert.Equal(["exit zone visitor", "enter zone visitor"], f.Step());
    }

    [Fact]
    public void A_collider_disabled_before_it_was_ever_seen_raises_nothing()
    {
        var f = new Fixture();
        // The visitor overlaps the zone but no enter was ever raised, so there is no exit to pair
        // with it.
        f.Visitor.Enabled = false;
        Assert.Empty(f.Step());
        Assert.Empty(f.Step());
    }

    [Fact]
    public void A_handler_may_remove_the_collider_it_is_told_about()
    {
        var f = new Fixture();
        var second = new SphereCollider(0.5f) { Position = new Vector3(-1, 0, 0) };
        f.World.Add(second);
        // This runs after the Fixture's logging handler, in the middle of event delivery. Removing
        // one visitor must not swallow the other's enter, and both exits follow in the next step.
        f.World.TriggerEntered += (t, o) => f.World.Remove(o);
        var first = f.Step();
        Assert.Equal(2, first.Count(e => e.StartsWith("enter", StringComparison.Ordinal)));
        var next = f.Step();
        Assert.Equal(2, next.Count(e => e.StartsWith("exit", StringComparison.Ordinal)));
        Assert.Equal(0, f.World.TriggerPairCount);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_enters_and_leaves_it_once_each()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var zone = new BoxCollider(new Vector3(1, 0.5f, 1)) { Position = new Vector3(0, 3, 0), IsTrigger = true };
        world.Add(zone);
        var ball = world.AddBody(new SphereCollider(0.2f) { Position = new Vector3(0, 6, 0) }, 1f);
        var log = new List<(string, float)>();
        world.TriggerEntered += (t, o) => log.Add(("enter", ball.Position.Y));
        world.TriggerExited += (t, o) => log.Add(("exit", ball.Position.Y));
        for (int i = 0; i < 100; i++)
        {
            world.Step(0.02f);
        }
        Assert.Equal(["enter", "exit"], log.Select(e => e.Item1));
        // The zone's top is at 3 + 0.5 = 3.5, so a ball of radius 0.2 first touches it with its
        // centre at 3.7. It is clear of the bottom at 2.5 - 0.2 = 2.3. The rest of each range
        // allows for the distance fallen within one step.
        Assert.InRange(log[0].Item2, 3.2f, 3.7f);
        Assert.InRange(log[1].Item2, 2.0f, 2.3f);
    }

    [Fact]
    public void A_character_mover_walking_through_a_zone_is_seen_by_it()
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var zone = new BoxCollider(new Vector3(1, 1, 1)) { Position = new Vector3(3, 1, 0), IsTrigger = true };
        world.Add(zone);
        var mover = new CharacterMover(world, Vector3.Zero);
        int enters = 0;
        int exits = 0;
        // Any other collider adds 100, so a count of exactly 1 proves both that the event came
        // once and that it named the mover.
        world.TriggerEntered += (t, o) => enters += o == mover.Collider ? 1 : 100;
        world.TriggerExited += (t, o) => exits += o == mover.Collider ? 1 : 100;
        // Each pass moves 5 * 0.02 = 0.1 units, so 60 passes cover about 6. That carries the mover
        // right through the zone, which spans x = 2 to 4.
        for (int i = 0; i < 60; i++)
        {
            mover.SimpleMove(new Vector3(5, 0, 0), 0.02f);
            world.Step(0.02f);
        }
        Assert.Equal(1, enters);
        Assert.Equal(1, exits);
        Assert.True(mover.Position.X > 5.5f, "the zone must not block the mover");
    }
}
