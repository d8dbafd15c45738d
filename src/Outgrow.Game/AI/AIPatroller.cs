using System.Numerics;
using Outgrow.Engine.Navigation;
using Outgrow.Game.Characters;
using Outgrow.Game.Levels;

namespace Outgrow.Game.AI;

/// <summary>Wanders the navigation mesh: walks to a random point, rests a moment, walks on.</summary>
public sealed class AIPatroller : AIMover
{
    public const float DESTINATION_REST_TIME = 0.2f;

    /// <summary>
    /// Remaining path length under which the destination counts as reached, beyond the agent's own radius: the crowd
    /// keeps an agent its radius away from the mesh's edge, so a point drawn at the edge is never closer than that.
    /// </summary>
    public const float ArrivalDistance = 0.5f;

    /// <summary>
    /// A walking patroller that has not got this far from where it stood <see cref="StuckCheckInterval"/> seconds ago is
    /// stuck (pinned by others, or its path ends short of the point) and walks to a new point instead of waiting.
    /// </summary>
    public const float StuckDistance = 0.5f;

    public const float StuckCheckInterval = 1.5f;

    // -1 means not resting; 0 counts as a rest that ended long ago.
    private double reachDestinationTimeStamp;
    private double progressCheckTime = double.NaN;
    private Vector3 progressCheckPosition;

    /// <summary>New destinations picked because the patroller made no progress towards the old one.</summary>
    public int Replans { get; private set; }

    public AIPatroller(Character character) : base(character) { }

    public bool IsResting() => reachDestinationTimeStamp != -1 && Now - reachDestinationTimeStamp <= DESTINATION_REST_TIME;

    public override void Move()
    {
        base.Move();
        SetMovingState(!IsResting());
        GetNextPosition();
    }

    public override Vector3 GetNextPosition()
    {
        if (agent.RemainingDistance > ArrivalDistance + agent.Radius)
        {
            if (IsStuck())
            {
                Replans++;
                agent.SetDestination(GetRandomPosition());
            }
            return agent.Destination;
        }
        progressCheckTime = double.NaN;
        if (reachDestinationTimeStamp == -1)
        {
            reachDestinationTimeStamp = Now;
            agent.SetDestination(character.Transform.Position);
        }
        else if (Now - reachDestinationTimeStamp > DESTINATION_REST_TIME)
        {
            agent.SetDestination(GetRandomPosition());
            reachDestinationTimeStamp = -1;
        }
        return agent.Destination;
    }

    // Measured only while walking: resting and attacking stand still on purpose.
    private bool IsStuck()
    {
        Vector3 here = character.Transform.Position;
        double now = Now;
        if (double.IsNaN(progressCheckTime) || now < progressCheckTime)
        {
            progressCheckTime = now;
            progressCheckPosition = here;
            return false;
        }
        if (now - progressCheckTime < StuckCheckInterval)
            return false;
        bool stuck = Vector3.DistanceSquared(here, progressCheckPosition) < StuckDistance * StuckDistance;
        progressCheckTime = now;
        progressCheckPosition = here;
        return stuck;
    }

    /// <summary>A point of the mesh up to a random distance away (10 up to half the map, at least 50).</summary>
    public Vector3 GetRandomPosition()
    {
        Random random = character.World.Random;
        float mapSize = LevelManager.Of(character.World)?.mapSize ?? 48.62f;
        float maxD = MathF.Max(mapSize * 0.5f, 50f);
        float d = 10f + ((float)random.NextDouble() * (maxD - 10f));
        Vector2 c = InsideUnitCircle(random);
        Vector3 candidate = character.Transform.Position + new Vector3(c.X * d, 0f, c.Y * d);
        if (NavMeshSurface.Of(character.World) is { } surface && surface.SamplePosition(candidate, d, out NavMeshHit hit))
            return hit.Position;
        return character.Transform.Position;
    }

    private static Vector2 InsideUnitCircle(Random random)
    {
        while (true)
        {
            var v = new Vector2((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }
}
