using System.Numerics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Game.AI;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.AI;

/// <summary>
/// A corridor too narrow for two figures to pass: what stands in it decides whether a figure walking through gets
/// to the far end. A fallen figure must not block it; a living one that cannot be passed makes the walker turn back.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class StuckFigureTests
{
    private static ArenaFixture Corridor()
    {
        var f = new ArenaFixture(seed: 7);
        var surface = f.Level.GameObject.AddComponent(new NavMeshSurface());
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.Ground.Add(NavGroundArea.Rectangle(-1.5f, -12f, 1.5f, 12f));
        surface.Bake(input);
        f.Level.mapSize = 24f;
        return f;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AFallenFigureNoLongerBlocksTheCorridor(bool blockerDies, bool walkerGetsThrough)
    {
        using ArenaFixture f = Corridor();
        Character blocker = f.Figure(Vector3.Zero);
        Character walker = f.Figure(new Vector3(0, 0, -9));
        NavMeshAgent agent = walker.NavMeshAgent;
        NavMeshAgent blocking = blocker.NavMeshAgent;
        f.Step();
        // The crowd may push a figure it moves; one standing its ground (frozen, or a fallen body) is not pushed.
        blocking.UpdatePosition = false;
        if (blockerDies)
            blocker.Die();
        agent.SetDestination(new Vector3(0, 0, 9));
        f.Step(60 * 8);

        Assert.Equal(walkerGetsThrough, walker.Transform.Position.Z > 8f);
        if (blockerDies)
        {
            blocker.Renew(true);
            Assert.True(blocking.JoinsCrowd, "a renewed figure is an obstacle again");
        }
    }

    [Fact]
    public void APatrollerPinnedBehindAFigureItCannotPassWalksElsewhere()
    {
        using ArenaFixture f = Corridor();
        Character blocker = f.Figure(new Vector3(0, 0, 2));
        Character walker = f.Figure(new Vector3(0, 0, -6));
        var mover = (MoverFSM)walker.Mover!;
        var patroller = (AIPatroller)mover.MoveBehaviours[0];
        walker.CanKill = false; // patrols for ever, never turns to attack
        f.Step();
        blocker.NavMeshAgent.UpdatePosition = false;
        blocker.StartFreezee(0f);
        walker.NavMeshAgent.SetDestination(new Vector3(0, 0, 10));

        var seen = new List<float>();
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Step();
            walker.DoRoleAction();
            seen.Add(walker.Transform.Position.Z);
        }

        Assert.True(patroller.Replans >= 1, "the pinned patroller picked a new point");
        Assert.True(walker.Transform.Position.Z < 2f, "it never got past the figure it cannot pass");
        // It did not stand still at the figure for the whole time: it walked back down the corridor at least once.
        float closest = seen.Max();
        Assert.True(seen.Min() < closest - 3f, $"walked between {seen.Min():0.0} and {closest:0.0}");
    }

    [Fact]
    public void AFigureLeftStandingInItsAttackStartsTheNextLevelPatrolling()
    {
        // A figure that turned to attack on one level and is reused on a level where the AI may not attack has no way
        // back to patrolling there.
        using var f = new ArenaFixture(seed: 5, floorHalfSize: 7f);
        f.Level.aiDelayAttackTime = 0.1f;
        Character ai = f.Figure(Vector3.Zero);
        Character target = f.Figure(new Vector3(0, 0, 2));
        target.CanKill = false;
        var mover = (MoverFSM)ai.Mover!;
        for (int i = 0; i < 120 && mover.ActiveMoveBehaviour is not AIAttack; i++)
        {
            f.Step();
            ai.DoRoleAction();
        }
        Assert.IsType<AIAttack>(mover.ActiveMoveBehaviour);
        f.Level.canAIAttack = false;
        f.Step(60);
        ai.DoRoleAction();
        Assert.IsType<AIAttack>(mover.ActiveMoveBehaviour);

        // Renewed for the next level (a pooled figure), it walks again, and keeps walking with its target in reach.
        ai.Renew(true);
        ai.CanKill = true;
        ai.Transform.Position = Vector3.Zero;
        Character next = f.Figure(new Vector3(0, 0, 2));
        next.CanKill = false;
        Assert.IsType<AIPatroller>(mover.ActiveMoveBehaviour);
        Assert.Equal(AttackType.ATTACK_CHARACTER, ai.Weapon!.ShouldAIAttack());
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            ai.DoRoleAction();
            Assert.IsType<AIPatroller>(mover.ActiveMoveBehaviour);
        }
    }
}
