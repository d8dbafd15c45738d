using System.Numerics;
using Outgrow.Game.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Characters;

[Collection(ProcessWideCollection.Name)]
public class FigureSeparationTests
{
    // Two figures driven straight at each other for two seconds: the player by its capsule, a computer figure by its
    // navigation agent (as their movers do), at sizes 1 and `grownB`. They end no closer than the sum of their sizes.
    [Theory]
    [InlineData(true, 1f)] // the player into a computer figure
    [InlineData(true, 3f)] // the player into a grown figure
    [InlineData(false, 1f)] // two computer figures
    [InlineData(false, 5f)] // one grown past the room the crowd keeps
    public void FiguresDrivenIntoEachOtherEndApart(bool aIsPlayer, float grownB)
    {
        using var f = new ArenaFixture(floorHalfSize: 10f);
        Character a = f.Figure(new Vector3(-3f, 0f, 0f), isPlayer: aIsPlayer);
        Character b = f.Figure(new Vector3(3f, 0f, 0.2f));
        b.SetScale(grownB);
        foreach (Character c in new[] { a, b })
        {
            if (!c.IsPlayer)
            {
                c.NavMeshAgent.Warp(c.Transform.Position);
                c.NavMeshAgent.Speed = 6f;
            }
        }
        for (int frame = 0; frame < 120; frame++)
        {
            Drive(a, b);
            Drive(b, a);
            f.Step();
        }
        float apart = Flat(a.Transform.Position - b.Transform.Position).Length();
        Assert.True(apart >= (a.Size + b.Size) * 0.98f, $"centres {apart:0.###} apart, sizes {a.Size:0.###} + {b.Size:0.###}");
    }

    [Fact]
    public void TheSameStartEndsTheSameWay()
    {
        static Vector3 Run()
        {
            using var f = new ArenaFixture(floorHalfSize: 10f);
            Character a = f.Figure(Vector3.Zero, isPlayer: true);
            Character b = f.Figure(Vector3.Zero);
            for (int frame = 0; frame < 10; frame++)
                f.Step();
            Assert.True(Flat(a.Transform.Position - b.Transform.Position).Length() >= (a.Size + b.Size) * 0.98f);
            return b.Transform.Position;
        }
        Assert.Equal(Run(), Run());
    }

    private static void Drive(Character who, Character at)
    {
        Vector3 to = at.Transform.Position - who.Transform.Position;
        to.Y = 0f;
        if (who.IsPlayer)
        {
            if (to.LengthSquared() > 1e-6f)
                who.capsule!.Move(Vector3.Normalize(to) * (6f * ArenaFixture.Frame));
        }
        else
        {
            who.NavMeshAgent.SetDestination(at.Transform.Position);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
