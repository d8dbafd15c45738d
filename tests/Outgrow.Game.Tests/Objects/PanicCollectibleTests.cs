/*
 * Checks the pick-up that runs from figures coming near it: that it keeps its distance, whom it
 * hears, and what it does with nowhere to run. Runaway builds one by hand and lists it in the
 * level, since no spawner is involved. The chase test plays the whole behaviour frame by frame,
 * calling the pick-up's OnUpdate itself. The other two put an AIPanic together directly, one
 * asking a PanicTransition for its target and the other asking for an escape direction.
 */
using System.Numerics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Game.AI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Tests.Characters;

namespace Outgrow.Game.Tests.Objects;

public class PanicCollectibleTests
{
    /// <summary>
    /// The pick-up and its Character share one object, so moving the body moves the pick-up. Being
    /// in the level's collectibles is what lets a figure's Collector find it.
    /// </summary>
    private static PanicCollectible Runaway(ArenaFixture f, Vector3 at)
    {
        var go = new GameObject(f.World, "Runaway", null);
        go.Transform.Position = at;
        var model = new GameObject(f.World, "Model", go.Transform);
        var body = go.AddComponent(new Character());
        var p = go.AddComponent(new PanicCollectible
        {
            parameter = new CollectibleParameter("Prism", [new CollectibleResource(CollectibleType.Gold, 5f, -1f, 0)]),
            model = model,
            character = body,
        });
        f.Level.collectibles.Add(p);
        return p;
    }

    /// <summary>
    /// Distance on the floor plane; height is dropped so that it cannot hide a close approach.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void TheRunawayPickUpStaysAheadOfAChasingFigure()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        PanicCollectible prism = Runaway(f, Vector3.Zero);
        Character chaser = f.Figure(new Vector3(-5, 0, 0));
        f.Step();
        float start = Flat(prism.Transform.Position, chaser.Transform.Position);
        float closest = start;
        bool panicked = false;
        // Ten seconds. In each round the chaser moves and grabs first and the pick-up reacts
        // afterwards, so the pick-up gets no head start.
        for (int i = 0; i < 60 * 10; i++)
        {
            // The chaser runs straight at it at 5 units a second and tries to take it every step.
            Vector3 to = prism.Transform.Position - chaser.Transform.Position;
            to.Y = 0f;
            // Normalizing a near-zero vector would give an unusable direction, so a chaser already
            // on the spot stays put.
            if (to.Length() > 0.01f)
                chaser.SetPosition(chaser.Transform.Position + (Vector3.Normalize(to) * (5f / 60f)));
            chaser.Collector.Collect();
            prism.OnUpdate();
            // Either behaviour counts as fleeing, as the pick-up may be finishing a path when it
            // is looked at.
            panicked |= prism.ActiveMoveBehaviour is AIPanic or AIFinishPath;
            f.Step();
            closest = MathF.Min(closest, Flat(prism.Transform.Position, chaser.Transform.Position));
        }
        Assert.True(panicked);
        Assert.True(prism.IsAlive, "the chaser caught the runaway pick-up");
        Assert.Equal(0f, chaser.Collector.GetResource(CollectibleType.Gold));
        Assert.True(closest > 1.5f, $"closest approach {closest}");
    }

    [Fact]
    public void AFigureHiddenByDetectionReductionIsNeverHeardAndTheNearestEarlierFigureIsFled()
    {
        using var f = new ArenaFixture(floorHalfSize: 20f);
        PanicCollectible prism = Runaway(f, Vector3.Zero);
        prism.hearingRadius = 4f;
        Character quiet = f.Figure(new Vector3(2, 0, 0));
        // The reduction equals the hearing radius of 4, so this figure goes unheard at 2 units
        // although it is the nearest.
        quiet.Collector.AddResource(new CollectibleResource(CollectibleType.ReduceDetectRange, 4f, -1f, 0));
        Character a = f.Figure(new Vector3(0, 0, 4)); // exactly at the hearing range
        Character b = f.Figure(new Vector3(0, 0, -4));
        f.Step();
        var panic = new AIPanic(prism.character!);
        var t = new PanicTransition(new AIPatroller(prism.character!), panic, () => prism.hearingRadius);
        // Both others stand at exactly 4, which still counts as heard; on a tie the figure added
        // first wins.
        Assert.Same(a, t.FindTarget());
        a.Transform.Position = new Vector3(0, 0, 4.01f);
        // At 4.01 the first figure is out of range. No step is run in between: FindTarget reads
        // the positions as they are when called.
        Assert.Same(b, t.FindTarget());
        b.Transform.Position = new Vector3(0, 0, -4.01f);
        Assert.Null(t.FindTarget());
    }

    [Fact]
    public void ACorneredPickUpFacesItsChaserAndTremblesInstead()
    {
        using var f = new ArenaFixture();
        // A floor so small that every 2.5-unit probe leaves it.
        var surface = f.Level.GameObject.AddComponent(new NavMeshSurface());
        var input = new NavMeshBuildInput { AgentRadius = 0.1f };
        input.Ground.Add(NavGroundArea.Rectangle(-1, -1, 1, 1));
        surface.Bake(input);
        PanicCollectible prism = Runaway(f, Vector3.Zero);
        // At z = -3 the chaser is off the small floor, which does not matter: the escape search is
        // about where the pick-up can go.
        Character chaser = f.Figure(new Vector3(0, 0, -3));
        f.Step();
        var panic = new AIPanic(prism.character!) { Chaser = chaser };
        // A zero direction means that no way out was found; GetNextPosition then marks the pick-up
        // as cornered but keeps its chaser.
        Assert.Equal(Vector3.Zero, panic.GetDirectionRun());
        panic.GetNextPosition();
        Assert.True(panic.IsCornered);
        Assert.Same(chaser, panic.Chaser);
        Vector3 facing = prism.Transform.Forward;
        Assert.True(Vector3.Dot(facing, -Vector3.UnitZ) > 0.99f, $"facing {facing}");
    }
}
