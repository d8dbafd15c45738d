using System.Numerics;
namespace Outgrow.Game.Characters;

/// <summary>
/// Keeps living figures from standing inside one another. The crowd spaces computer figures by its own fixed radius
/// and the player's capsule slides only against walls it sweeps into, so neither alone stops a player walking
/// through a figure, nor a grown figure swallowing a small one. Once per frame, after every move, overlapping pairs
/// are pushed apart to the sum of their sizes: a computer figure over the navigation mesh, the player with its
/// capsule, so walls still hold both. Pairs go in the level's order, so a seeded run repeats; nothing allocates.
/// </summary>
public static class FigureSeparation
{
    public const int Passes = 3;

    public static void Separate(Character[] figures)
    {
        for (int pass = 0; pass < Passes; pass++)
        {
            bool any = false;
            for (int i = 0; i < figures.Length; i++)
            {
                Character? a = figures[i];
                if (!Takes(a))
                    continue;
                for (int j = i + 1; j < figures.Length; j++)
                {
                    Character? b = figures[j];
                    if (!Takes(b))
                        continue;
                    any |= PushApart(a!, b!, i, j);
                }
            }
            if (!any)
                return;
        }
    }

    private static bool Takes(Character? c) =>
        c is { IsDestroyed: false, IsAlive: true } && c.GameObject.ActiveInHierarchy && c.capsule is { IsDestroyed: false, Enabled: true };

    private static bool PushApart(Character a, Character b, int i, int j)
    {
        Vector3 pa = a.Transform.Position, pb = b.Transform.Position;
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        float reach = a.Size + b.Size;
        float distanceSq = d.LengthSquared();
        if (distanceSq >= reach * reach)
            return false;
        bool moveA = a.CanMove, moveB = b.CanMove;
        if (!moveA && !moveB)
            return false;
        float distance = MathF.Sqrt(distanceSq);
        // Figures on the very same spot split along a direction fixed by their places in the level.
        Vector2 dir = distance > 1e-5f ? d / distance : Spread(i, j);
        float overlap = reach - distance;
        float shareA = moveA ? (moveB ? 0.5f : 1f) : 0f;
        float shareB = moveB ? 1f - shareA : 0f;
        if (shareA > 0f)
            Nudge(a, -dir * (overlap * shareA));
        if (shareB > 0f)
            Nudge(b, dir * (overlap * shareB));
        return true;
    }

    private static Vector2 Spread(int i, int j)
    {
        float angle = ((i * 7) + (j * 13)) * 0.618034f * MathF.Tau;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private static void Nudge(Character c, Vector2 by)
    {
        var delta = new Vector3(by.X, 0f, by.Y);
        if (!c.IsPlayer && c.navMeshAgent is { IsDestroyed: false, Enabled: true, UpdatePosition: true, Agent: { IsOnNavMesh: true } agent })
        {
            agent.Position += delta;
            Vector3 p = c.Transform.Position;
            c.Transform.Position = new Vector3(agent.Position.X, p.Y, agent.Position.Z);
            return;
        }
        c.capsule!.Move(delta);
    }
}
