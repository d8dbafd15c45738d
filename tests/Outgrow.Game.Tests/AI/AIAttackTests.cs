using System.Numerics;
using Outgrow.Game.AI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.AI;

[Collection(ProcessWideCollection.Name)]
public class AIAttackTests
{
    [Fact]
    public void TheAttackDelayRestartsWhenTheTargetLeavesAndFiresOnceItHasStayedLongEnough()
    {
        using var f = new ArenaFixture();
        f.Level.aiDelayAttackTime = 0.2f;
        Character ai = f.Figure(Vector3.Zero);
        Character target = f.Figure(new Vector3(0, 0, 3));
        var mover = (MoverFSM)ai.Mover!;
        Transition toAttack = mover.MoveBehaviours[0].Transitions[0];
        Assert.IsType<AttackTransition>(toAttack);

        var answers = new List<bool>();
        void Check(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                answers.Add(toAttack.IsConditionFullfilled());
                f.Step();
            }
        }

        Check(6); // seen for 0.1 s
        target.Transform.Position = new Vector3(0, 0, -3); // behind: out of reach
        Check(2);
        target.Transform.Position = new Vector3(0, 0, 3);
        Check(13); // the delay counts again from here: 0.2 s later, the 13th look fires
        Assert.Equal(Enumerable.Repeat(false, 8 + 12).Append(true), answers);

        // A figure that may not kill never leaves patrolling.
        ai.CanKill = false;
        Assert.False(toAttack.IsConditionFullfilled());
    }

    [Fact]
    public void AnAIThatMayNotAttackNeverStartsOne()
    {
        using var f = new ArenaFixture();
        f.Level.canAIAttack = false;
        Character ai = f.Figure(Vector3.Zero);
        f.Figure(new Vector3(0, 0, 2));
        ai.Attack();
        Assert.False(ai.IsAttacking);
    }

    /// <summary>
    /// A small walled-off floor: the AI patrols from a corner; a figure stands still in the middle. The AI walks until
    /// the figure is in its cone, waits the attack delay, stands and attacks, and the figure dies at the hit moment.
    /// </summary>
    [Fact]
    public void AnAIWithAConeWalksUpToAFigureAndKillsItAtTheHitMoment()
    {
        using var f = new ArenaFixture(seed: 5, floorHalfSize: 7f);
        var cone = (ConeFOVData)RoleTable.Of(f.World)[Role.Sword];
        cone.viewDistance = 3f;
        cone.attackHitTime = 0.3f;
        f.Level.aiDelayAttackTime = 0.2f;
        Character ai = f.Figure(new Vector3(-5, 0, -5));
        Character victim = f.Figure(Vector3.Zero);
        victim.CanKill = false;
        var mover = (MoverFSM)ai.Mover!;
        Vector3 start = ai.Transform.Position;

        int frame = 0, attackStart = -1, death = -1;
        float walked = 0f;
        Vector3 last = start;
        while (frame < 60 * 60 && death < 0)
        {
            f.Step();
            ai.DoRoleAction();
            frame++;
            walked += Vector3.Distance(last, ai.Transform.Position);
            last = ai.Transform.Position;
            if (attackStart < 0 && ai.IsAttacking)
            {
                attackStart = frame;
                Assert.IsType<AIAttack>(mover.ActiveMoveBehaviour);
                Assert.True(victim.IsAlive, "judged at the hit moment, not at the start");
                Assert.True(Vector3.Distance(ai.Transform.Position, victim.Transform.Position) <= 3f + victim.Size);
            }
            if (!victim.IsAlive)
                death = frame;
        }

        Assert.True(death > 0, "the figure was killed within a minute");
        Assert.True(walked > 2f, $"the AI walked ({walked:0.0} units)");
        // The hit lands 0.3 s (18 frames) after the attack starts, give or take the frame it is checked in.
        Assert.InRange(death - attackStart, 17, 19);
        Assert.False(ai.IsAttacking);
        Assert.Equal(1.5f, ai.ScaleRatio, 4);
        f.Step();
        ai.DoRoleAction();
        Assert.IsType<AIPatroller>(mover.ActiveMoveBehaviour);
    }
}
