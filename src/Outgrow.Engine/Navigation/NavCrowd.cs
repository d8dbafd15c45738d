using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// Owns the agents on one mesh and moves them. Each <see cref="Step"/> runs, for all enabled agents on the
/// mesh and in the order they were added: pending path requests, path following, avoidance between
/// agents, acceleration, moving over the mesh, then pushing apart any agents that still overlap. Agents
/// only ever move along the mesh surface, so nothing pushes them off it.
/// </summary>
public sealed class NavCrowd
{
    private readonly List<NavAgent> agents = [];
    private readonly VelocitySampler sampler = new();
    private Vector2[] chosen = new Vector2[16];
    private Vector2[] next = new Vector2[16];
    private int[] nextPolygon = new int[16];
    private Vector2[] push = new Vector2[16];
    private bool[] active = new bool[16];
    private bool[] offLine = new bool[16];

    public NavCrowd(NavMesh mesh)
    {
        Mesh = mesh;
        Query = new NavMeshQuery(mesh);
    }

    public NavMesh Mesh { get; }

    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>Passes of pairwise pushing per step; more passes settle dense crowds tighter.</summary>
    public int SeparationPasses { get; set; } = 4;

    internal NavMeshQuery Query { get; }

    /// <summary>Adds an agent standing at the mesh point nearest <paramref name="position"/>.</summary>
    public NavAgent AddAgent(Vector3 position)
    {
        var agent = new NavAgent(this, position);
        agents.Add(agent);
        if (agents.Count > chosen.Length)
        {
            int size = chosen.Length * 2;
            Array.Resize(ref chosen, size);
            Array.Resize(ref next, size);
            Array.Resize(ref nextPolygon, size);
            Array.Resize(ref push, size);
            Array.Resize(ref active, size);
            Array.Resize(ref offLine, size);
        }
        return agent;
    }

    public bool RemoveAgent(NavAgent agent) => agents.Remove(agent);

    /// <summary>Advances every agent by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0))
        {
            return;
        }
        int count = agents.Count;
        for (int i = 0; i < count; i++)
        {
            var agent = agents[i];
            active[i] = agent.Enabled && agent.IsOnNavMesh;
            if (active[i] && (agent.PathPending || agent.ReplanRequested))
            {
                agent.PlanPath();
            }
        }

        for (int i = 0; i < count; i++)
        {
            if (active[i])
            {
                agents[i].DesiredVelocity = Geometry2D.Lift(DesiredVelocity(agents[i], dt), 0);
            }
        }

        sampler.Begin(agents, active, count);
        for (int i = 0; i < count; i++)
        {
            if (active[i])
            {
                chosen[i] = sampler.Choose(i, Geometry2D.Flat(agents[i].DesiredVelocity));
            }
        }

        for (int i = 0; i < count; i++)
        {
            if (!active[i])
            {
                continue;
            }
            var agent = agents[i];
            var velocity = Geometry2D.Flat(agent.Velocity);
            var change = chosen[i] - velocity;
            float maxChange = agent.Acceleration * dt;
            if (change.LengthSquared() > maxChange * maxChange)
            {
                change *= maxChange / change.Length();
            }
            velocity += change;
            velocity = ClampToStop(agent, velocity, chosen[i], dt);

            var from = Geometry2D.Flat(agent.Position);
            var wanted = from + (velocity * dt);
            next[i] = Query.MoveAlongSurface(agent.Polygon, from, wanted, out nextPolygon[i]);
            agent.Velocity = Geometry2D.Lift((next[i] - from) / dt, 0);
            // Dodging, sliding along a wall or being pushed can take the next corner out of sight.
            offLine[i] = Vector2.DistanceSquared(chosen[i], Geometry2D.Flat(agent.DesiredVelocity)) > 1e-6f
                || Vector2.DistanceSquared(next[i], wanted) > 1e-10f;
        }

        Separate(count);

        for (int i = 0; i < count; i++)
        {
            if (!active[i])
            {
                continue;
            }
            var agent = agents[i];
            agent.NextPosition = Geometry2D.Lift(next[i], Mesh.Height);
            if (agent.UpdatePosition)
            {
                agent.MoveTo(next[i], nextPolygon[i]);
            }
            var velocity = Geometry2D.Flat(agent.Velocity);
            if (agent.UpdateRotation && velocity.LengthSquared() > 1e-6f)
            {
                agent.TurnToward(velocity, dt);
            }
            FollowPath(agent, offLine[i] || !agent.UpdatePosition);
        }
    }

    private static Vector2 DesiredVelocity(NavAgent agent, float dt)
    {
        if (!agent.HasPath || agent.IsStopped)
        {
            return Vector2.Zero;
        }
        agent.UpdateRemainingDistance();
        float left = agent.RemainingDistance - agent.StoppingDistance;
        if (left <= 1e-4f)
        {
            return Vector2.Zero;
        }
        var toCorner = Geometry2D.Flat(agent.Path.Corners[agent.Corner]) - Geometry2D.Flat(agent.Position);
        float distance = toCorner.Length();
        if (distance < 1e-6f)
        {
            return Vector2.Zero;
        }
        float speed = agent.Speed;
        if (agent.AutoBraking)
        {
            // Fastest speed from which the acceleration can still stop the agent in what is left.
            speed = MathF.Min(speed, MathF.Sqrt(2f * agent.Acceleration * left));
        }
        speed = MathF.Min(speed, left / dt);
        return toCorner * (speed / distance);
    }

    // Never step past the stopping point, whatever avoidance chose; once there, stop dead unless dodging.
    private static Vector2 ClampToStop(NavAgent agent, Vector2 velocity, Vector2 chosen, float dt)
    {
        if (!agent.HasPath || agent.IsStopped)
        {
            return velocity;
        }
        float left = agent.RemainingDistance - agent.StoppingDistance;
        if (left <= 1e-4f)
        {
            return chosen.LengthSquared() < 1e-8f ? Vector2.Zero : velocity;
        }
        float step = velocity.Length() * dt;
        return step > left ? velocity * (left / step) : velocity;
    }

    /// <summary>
    /// Pushes overlapping pairs apart, and agents larger than the baked radius off walls, moving over the
    /// mesh. Agents the crowd does not move are pushed against, not pushed.
    /// </summary>
    private void Separate(int count)
    {
        for (int pass = 0; pass < SeparationPasses; pass++)
        {
            bool any = false;
            Array.Clear(push, 0, count);
            for (int i = 0; i < count; i++)
            {
                if (!active[i])
                {
                    continue;
                }
                for (int j = i + 1; j < count; j++)
                {
                    if (!active[j])
                    {
                        continue;
                    }
                    var a = agents[i];
                    var b = agents[j];
                    float reach = a.Radius + b.Radius;
                    var d = next[j] - next[i];
                    float distanceSq = d.LengthSquared();
                    if (distanceSq >= reach * reach)
                    {
                        continue;
                    }
                    float distance = MathF.Sqrt(distanceSq);
                    // Agents on the very same spot split along a direction fixed by their indices.
                    var direction = distance > 1e-5f ? d / distance : Spread(i, j);
                    float overlap = reach - distance;
                    float shareA = a.UpdatePosition ? (b.UpdatePosition ? 0.5f : 1f) : 0f;
                    float shareB = b.UpdatePosition ? 1f - shareA : 0f;
                    push[i] -= direction * (overlap * shareA);
                    push[j] += direction * (overlap * shareB);
                    any = true;
                }
            }
            for (int i = 0; i < count; i++)
            {
                var agent = agents[i];
                if (active[i] && agent.UpdatePosition && agent.Radius > Mesh.AgentRadius)
                {
                    // Grown past the baked radius: keep the extra room from walls too.
                    var away = Query.WallPush(nextPolygon[i], next[i], agent.Radius - Mesh.AgentRadius);
                    if (away != Vector2.Zero)
                    {
                        push[i] += away;
                        any = true;
                    }
                }
            }
            if (!any)
            {
                return;
            }
            for (int i = 0; i < count; i++)
            {
                if (active[i] && push[i] != Vector2.Zero)
                {
                    offLine[i] = true;
                    next[i] = Query.MoveAlongSurface(nextPolygon[i], next[i], next[i] + push[i], out nextPolygon[i]);
                }
            }
        }
    }

    private static Vector2 Spread(int i, int j)
    {
        float angle = ((i * 7) + (j * 13)) * 2.39996323f; // golden angle keeps pairs apart from each other
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>
    /// Moves the path target on past reached corners, or past visible ones once near or off the planned
    /// line, and asks for a new path when the current corner went out of sight. An agent walking
    /// straight at a corner it could see keeps seeing it, so the rays are cast only when needed.
    /// </summary>
    private void FollowPath(NavAgent agent, bool offLine)
    {
        if (!agent.HasPath || agent.PathPending)
        {
            agent.UpdateRemainingDistance();
            return;
        }
        var corners = agent.Path.Corners;
        var at = Geometry2D.Flat(agent.Position);
        float reach = MathF.Max(0.05f, agent.Radius * 0.1f);
        while (agent.Corner < corners.Length - 1 && Vector2.Distance(at, Geometry2D.Flat(corners[agent.Corner])) <= reach)
        {
            agent.Corner++;
        }
        bool near = Vector2.Distance(at, Geometry2D.Flat(corners[agent.Corner])) < agent.Radius + 0.5f;
        if ((offLine || near) && agent.Corner < corners.Length - 1 && Visible(agent, at, Geometry2D.Flat(corners[agent.Corner + 1])))
        {
            agent.Corner++;
        }
        else if (offLine && !Visible(agent, at, Geometry2D.Flat(corners[agent.Corner])))
        {
            agent.ReplanRequested = true; // pushed round a corner: plan again next step
        }
        agent.UpdateRemainingDistance();
    }

    private bool Visible(NavAgent agent, Vector2 from, Vector2 to)
    {
        if (!Query.Raycast(agent.Polygon, from, to, out float t, out _, out _))
        {
            return true;
        }
        // Path corners lie on the boundary itself; a ray that stops right at them still sees them.
        return (1f - t) * Vector2.Distance(from, to) < 1e-3f;
    }
}
