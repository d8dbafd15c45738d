using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// Local avoidance by sampling: candidate velocities on rings around the desired direction are scored by
/// how far they stray from the desired and current velocity and how soon they would hit a neighbour,
/// and the cheapest wins. Moving neighbours are assumed to take half the dodge (reciprocal velocity
/// obstacles); idle ones none. A small penalty for passing others on the left breaks the symmetry of
/// head-on meetings, so crowds swirl round each other instead of stalling.
/// </summary>
internal sealed class VelocitySampler
{
    private const int MaxNeighbours = 8;
    private const int Rings = 3;
    private const int Directions = 12;
    private const float Horizon = 2f;
    private const float DesiredWeight = 2f;
    private const float CurrentWeight = 0.75f;
    private const float SideWeight = 0.75f;
    private const float ImpactWeight = 2.5f;

    private readonly int[] neighbours = new int[MaxNeighbours];
    private readonly float[] neighbourDistance = new float[MaxNeighbours];
    private readonly bool[] reciprocal = new bool[MaxNeighbours];
    private readonly Vector2[] offset = new Vector2[MaxNeighbours];
    private readonly Vector2[] otherVelocity = new Vector2[MaxNeighbours];
    private readonly Vector2[] toOther = new Vector2[MaxNeighbours];
    private readonly float[] reach = new float[MaxNeighbours];
    private readonly float[] nearness = new float[MaxNeighbours];
    private readonly float[] distance = new float[MaxNeighbours];
    private IReadOnlyList<NavAgent> agents = [];
    private bool[] active = [];
    private int count;
    private int neighbourCount;
    private bool collides; // whether the last scored candidate hits someone within the horizon

    public void Begin(IReadOnlyList<NavAgent> crowd, bool[] isActive, int agentCount)
    {
        agents = crowd;
        active = isActive;
        count = agentCount;
    }

    public Vector2 Choose(int self, Vector2 desired)
    {
        var agent = agents[self];
        var position = Geometry2D.Flat(agent.Position);
        var velocity = Geometry2D.Flat(agent.Velocity);
        float maxSpeed = MathF.Max(agent.Speed, desired.Length());
        if (maxSpeed < 1e-4f)
        {
            return Vector2.Zero;
        }
        GatherNeighbours(self, position, maxSpeed);
        if (neighbourCount == 0)
        {
            return desired;
        }
        for (int n = 0; n < neighbourCount; n++)
        {
            var other = agents[neighbours[n]];
            offset[n] = Geometry2D.Flat(other.Position) - position;
            otherVelocity[n] = Geometry2D.Flat(other.Velocity);
            reach[n] = agent.Radius + other.Radius;
            distance[n] = offset[n].Length();
            toOther[n] = distance[n] > 1e-5f ? offset[n] / distance[n] : Vector2.Zero;
            nearness[n] = MathF.Max(0f, 1f - (neighbourDistance[n] / (reach[n] + (maxSpeed * Horizon))));
        }

        var best = desired;
        float bestPenalty = Penalty(velocity, desired, maxSpeed, desired);
        if (!collides)
        {
            return desired; // nobody in the way: no reason to deviate
        }
        float still = Penalty(velocity, desired, maxSpeed, Vector2.Zero);
        if (still < bestPenalty)
        {
            best = Vector2.Zero;
            bestPenalty = still;
        }
        var forward = desired.LengthSquared() > 1e-8f ? Vector2.Normalize(desired)
            : velocity.LengthSquared() > 1e-8f ? Vector2.Normalize(velocity) : Vector2.UnitY;
        for (int ring = 1; ring <= Rings; ring++)
        {
            float speed = maxSpeed * ring / Rings;
            float offset = (ring & 1) == 0 ? 0.5f : 0f; // stagger rings so their spokes do not line up
            for (int d = 0; d < Directions; d++)
            {
                float angle = (d + offset) * (2f * MathF.PI / Directions);
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                var candidate = new Vector2((forward.X * cos) - (forward.Y * sin), (forward.X * sin) + (forward.Y * cos)) * speed;
                float penalty = Penalty(velocity, desired, maxSpeed, candidate);
                if (penalty < bestPenalty)
                {
                    bestPenalty = penalty;
                    best = candidate;
                }
            }
        }
        return best;
    }

    private void GatherNeighbours(int self, Vector2 position, float maxSpeed)
    {
        neighbourCount = 0;
        var agent = agents[self];
        for (int j = 0; j < count; j++)
        {
            if (j == self || !active[j])
            {
                continue;
            }
            var other = agents[j];
            float gap = Vector2.Distance(Geometry2D.Flat(other.Position), position) - agent.Radius - other.Radius;
            float range = (maxSpeed + Geometry2D.Flat(other.Velocity).Length()) * Horizon;
            if (gap > range)
            {
                continue;
            }
            // Keep the nearest few, sorted; ties keep the lower index first.
            int slot = neighbourCount;
            if (slot == MaxNeighbours)
            {
                if (gap >= neighbourDistance[MaxNeighbours - 1])
                {
                    continue;
                }
                slot--;
            }
            else
            {
                neighbourCount++;
            }
            while (slot > 0 && neighbourDistance[slot - 1] > gap)
            {
                neighbours[slot] = neighbours[slot - 1];
                neighbourDistance[slot] = neighbourDistance[slot - 1];
                reciprocal[slot] = reciprocal[slot - 1];
                slot--;
            }
            neighbours[slot] = j;
            neighbourDistance[slot] = gap;
            reciprocal[slot] = other.UpdatePosition && !other.IsStopped && other.DesiredVelocity.LengthSquared() > 1e-6f;
        }
    }

    private float Penalty(Vector2 velocity, Vector2 desired, float maxSpeed, Vector2 candidate)
    {
        float penalty = (DesiredWeight * Vector2.Distance(candidate, desired) / maxSpeed)
            + (CurrentWeight * Vector2.Distance(candidate, velocity) / maxSpeed);
        float soonest = Horizon;
        float side = 0f;
        for (int n = 0; n < neighbourCount; n++)
        {
            var relative = reciprocal[n] ? (2f * candidate) - velocity - otherVelocity[n] : candidate - otherVelocity[n];
            float speedSq = relative.LengthSquared();
            if (speedSq > 1e-8f)
            {
                // Passing a neighbour ahead on its left costs a little, in proportion to how near it is.
                float ahead = Vector2.Dot(toOther[n], relative);
                if (ahead > 0f)
                {
                    side += MathF.Max(0f, Geometry2D.Cross(toOther[n], relative)) * nearness[n] / MathF.Sqrt(speedSq);
                }
            }

            float impact;
            if (distance[n] < reach[n])
            {
                // Already touching: only moving closer is bad.
                impact = Vector2.Dot(relative, offset[n]) > 0f ? 0f : Horizon;
            }
            else
            {
                impact = TimeToImpact(offset[n], relative, reach[n]);
            }
            soonest = MathF.Min(soonest, impact);
        }
        collides = soonest < Horizon;
        if (collides)
        {
            penalty += ImpactWeight * ((1f / MathF.Max(soonest, 0.05f)) - (1f / Horizon));
        }
        return penalty + (SideWeight * side);
    }

    // When a disc moving at `relative` from the origin first touches a disc of radius `reach` at `offset`.
    private static float TimeToImpact(Vector2 offset, Vector2 relative, float reach)
    {
        float a = relative.LengthSquared();
        if (a < 1e-8f)
        {
            return float.MaxValue;
        }
        float b = Vector2.Dot(relative, offset);
        float c = offset.LengthSquared() - (reach * reach);
        float discriminant = (b * b) - (a * c);
        if (discriminant < 0f)
        {
            return float.MaxValue;
        }
        float t = (b - MathF.Sqrt(discriminant)) / a;
        return t >= 0f ? t : float.MaxValue;
    }
}
