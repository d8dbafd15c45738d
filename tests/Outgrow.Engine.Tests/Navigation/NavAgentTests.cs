/*
 * Runs agents through a NavCrowd on the shared test maps and checks where they end up, how long
 * they take and what they keep clear of. A test adds agents, sets their options and destinations,
 * and then advances time in fixed steps of Dt, either a set number through Step or until a
 * condition holds through StepUntil. Paths are planned inside the crowd's step, so path state is
 * read only after a step has run. Layout supplies starts and goals for the crowd tests, while
 * WorstOverlap and AssertOnMeshWithClearance measure the rules a crowd must keep.
 */
using System.Numerics;
using Outgrow.Engine.Navigation;

namespace Outgrow.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Every simulated step is 0.02 s, so 50 steps make a second; the step counts in the tests rest
    /// on this.
    /// </summary>
    private const float Dt = 1f / 50f;

    public static TheoryData<string, float, bool, float, float, float, float> ArrivalCases => new()
    {
        // map, stopping distance, auto braking, start x, z, goal x, z
        { "open room", 0f, true, 2, 2, 17, 15 },
        { "open room", 2f, true, 2, 2, 17, 15 },
        { "open room", 0f, false, 2, 2, 17, 15 },
        { "maze", 0f, true, 2, 2, 28, 28 },
        { "maze", 1f, false, 28, 28, 2, 2 },
        { "rotated crates", 0.5f, true, 1, 1, 22, 22 },
        { "two rooms", 0f, true, 3, 3, 23, 9 },
    };

    [Theory]
    [MemberData(nameof(ArrivalCases))]
    public void Agent_reaches_its_destination_and_stops_within_stopping_distance(string map, float stopping, bool braking, float x0, float z0, float x1, float z1)
    {
        var crowd = new NavCrowd(TestMap.Named(map).Mesh);
        var agent = crowd.AddAgent(new(x0, 0, z0));
        agent.StoppingDistance = stopping;
        agent.AutoBraking = braking;
        var goal = new Vector3(x1, 0, z1);
        // SetDestination only accepts the goal. Until the next step has planned the path, the
        // remaining distance is infinite, so a "close enough" test cannot pass too early.
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        crowd.Step(Dt);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float pathLength = agent.Path.Length;
        // The corners include the start and the end, so a straight path has two corners and no
        // bends.
        int bends = agent.Path.CornerCount - 2;

        // Being near enough is not sufficient: the agent must also have come to rest, otherwise
        // one that is still gliding past the goal would count as arrived.
        int steps = StepUntil(crowd, () => agent.RemainingDistance <= stopping + 1e-3f && agent.Velocity.Length() < 1e-3f, 60f);
        // Walking the path at full speed takes length / speed; speeding up, braking and each bend add a little.
        float allowed = (pathLength / agent.Speed) + 1f + (0.5f * bends);
        Assert.True(steps * Dt < allowed, $"took {steps * Dt}s for {pathLength} with {bends} bends");
        // Stopping distance counts along the path; in a straight line the goal may be nearer still.
        Assert.InRange(agent.RemainingDistance, stopping - 0.1f, stopping + 0.01f);
        Assert.True(Vector3.Distance(agent.Position, goal) <= stopping + 0.01f);

        // And it stays put.
        var parked = agent.Position;
        // Half a second is enough for any drift or jitter round the goal to show.
        Step(crowd, 25);
        Assert.True(Vector3.Distance(parked, agent.Position) < 1e-4f);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Stopping_keeps_the_path_and_resuming_walks_on()
    {
        var crowd = new NavCrowd(TestMap.Maze.Mesh);
        var agent = crowd.AddAgent(new(2, 0, 2));
        agent.SetDestination(new(28, 0, 28));
        // Two seconds at 3.5 m/s cover at most 7 m, and the goal is 36.8 m away even in a straight
        // line, so the agent is stopped in mid-walk.
        Step(crowd, 100);
        agent.IsStopped = true;
        Step(crowd, 50); // 3.5 m/s at 8 m/s² halts well within a second
        Assert.True(agent.Velocity.Length() < 1e-4f);
        Assert.True(agent.HasPath);
        float remaining = agent.RemainingDistance;
        Step(crowd, 20);
        // Exact equality is meant: a halted agent must not creep, not even by a rounding step.
        Assert.Equal(remaining, agent.RemainingDistance);

        agent.IsStopped = false;
        StepUntil(crowd, () => agent.RemainingDistance < 1e-3f, 60f);
        Assert.True(Vector3.Distance(agent.Position, new(28, 0, 28)) < 0.01f);
    }

    [Fact]
    public void Reset_path_and_warp_drop_the_path()
    {
        var crowd = new NavCrowd(TestMap.OpenRoom.Mesh);
        var agent = crowd.AddAgent(new(5, 0, 5));
        Assert.True(agent.IsOnNavMesh);
        agent.SetDestination(new(15, 0, 5));
        Step(crowd, 10);
        // Reset while the agent is moving. The distance drops to 0 at once, unlike the infinity of
        // a pending path, but the velocity has to be braked away over the following steps.
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Step(crowd, 50);
        Assert.True(agent.Velocity.Length() < 1e-4f); // braked to a halt
        // The walk was from x = 5 toward x = 15, so staying below 10 shows that the old
        // destination no longer pulls.
        Assert.True(agent.Position.X < 10f);

        Assert.True(agent.Warp(new(12, 0, 12)));
        Assert.Equal(new Vector3(12, 0, 12), agent.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The room's mesh ends at 19.5, so there is nothing to stand on at (40, 40). A refused
        // warp must leave the agent where it was.
        Assert.False(agent.Warp(new(40, 0, 40)));
        Assert.Equal(new Vector3(12, 0, 12), agent.Position);

        // An agent placed off the mesh is not on it, cannot be sent anywhere and is never moved.
        var lost = crowd.AddAgent(new(-10, 0, -10));
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(new(5, 0, 5)));
        Step(crowd, 5);
        Assert.Equal(new Vector3(-10, 0, -10), lost.Position);
    }

    [Fact]
    public void Unreachable_destination_walks_to_the_nearest_reachable_point()
    {
        var crowd = new NavCrowd(TestMap.TwoRooms.Mesh);
        var agent = crowd.AddAgent(new(20, 0, 2));
        agent.SetDestination(new(32, 0, 2)); // on the island
        Step(crowd, 1);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        StepUntil(crowd, () => agent.RemainingDistance < 1e-3f && agent.Velocity.Length() < 1e-3f, 30f);
        // The start's room ends at x = 26, and the mesh stops one baked radius of 0.5 before that,
        // at 25.5. The goal's Z of 2 can be kept because that edge runs straight along Z.
        Assert.True(Vector3.Distance(agent.Position, new(25.5f, 0, 2)) < 0.01f, $"stopped at {agent.Position}");
    }

    [Fact]
    public void Without_update_position_the_agent_only_plans_and_its_wrapper_moves_it()
    {
        var crowd = new NavCrowd(TestMap.TwoRooms.Mesh);
        var agent = crowd.AddAgent(new(3, 0, 3));
        // From here on the caller owns Position. The step still works out DesiredVelocity and
        // NextPosition but does not write the position itself.
        agent.UpdatePosition = false;
        var goal = new Vector3(23, 0, 9);
        agent.SetDestination(goal);
        Step(crowd, 10);
        Assert.Equal(new Vector3(3, 0, 3), agent.Position);
        Assert.True(agent.DesiredVelocity.Length() > 0.1f);
        Assert.True(Vector3.Distance(agent.NextPosition, agent.Position) > 0f);

        // A wrapper that moves the figure by the desired velocity gets it there.
        StepUntil(crowd, () =>
        {
            // The callback runs after each crowd step, so the next step plans from the position
            // written here. Moving by the velocity times the same Dt keeps the wrapper in time
            // with the crowd.
            agent.Position += agent.DesiredVelocity * Dt;
            return agent.RemainingDistance < 0.01f;
        }, 60f);
        Assert.True(Vector3.Distance(agent.Position, goal) < 0.02f);
    }

    [Fact]
    public void Facing_turns_toward_the_walk_at_the_angular_speed()
    {
        var crowd = new NavCrowd(TestMap.OpenRoom.Mesh);
        var turning = crowd.AddAgent(new(10, 0, 4));
        var fixedFacing = crowd.AddAgent(new(10, 0, 16));
        fixedFacing.UpdateRotation = false;
        // Both agents get the same turn to make and differ only in UpdateRotation, so the second
        // one shows that walking alone does not change the yaw.
        foreach (var agent in new[] { turning, fixedFacing })
        {
            agent.AngularSpeed = 90f;
            agent.YawDegrees = 0f; // facing +Z
            agent.SetDestination(agent.Position + new Vector3(5, 0, 0)); // walk toward +X: yaw 90
        }
        crowd.Step(Dt);
        // One step at 90 degrees a second turns by 90 * 0.02 = 1.8 degrees.
        Assert.Equal(90f * Dt, turning.YawDegrees, 3);
        // With the first step this makes 1.22 s, time for almost 110 degrees. The yaw must stop at
        // 90 and not swing past it.
        Step(crowd, 60);
        Assert.Equal(90f, turning.YawDegrees, 2);
        Assert.True(Vector3.Distance(turning.Forward, Vector3.UnitX) < 1e-3f);
        // Yaw, Forward and Rotation must agree: 90 degrees of yaw takes +Z to +X.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, turning.Rotation), Vector3.UnitX) < 1e-3f);
        Assert.Equal(0f, fixedFacing.YawDegrees);
    }

    public static TheoryData<string> CrowdLayouts => new() { "circle swap", "two lines head-on", "crates scramble" };

    [Theory]
    [MemberData(nameof(CrowdLayouts))]
    public void Crossing_crowd_does_not_overlap_and_everyone_arrives(string layout)
    {
        var (map, starts, goals) = Layout(layout);
        var crowd = new NavCrowd(map.Mesh);
        var agents = new NavAgent[starts.Length];
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = crowd.AddAgent(starts[i]);
            agents[i].SetDestination(goals[i]);
        }
        float worstOverlap = 0f;
        int steps = StepUntil(crowd, () =>
        {
            // Measured after every step and kept as a running maximum, because agents that pass
            // through each other halfway would be well apart again at the end.
            worstOverlap = MathF.Max(worstOverlap, WorstOverlap(agents));
            foreach (var agent in agents)
            {
                AssertOnMeshWithClearance(map, agent);
            }
            return agents.All(a => a.RemainingDistance < 0.05f);
        }, 90f);
        Assert.True(worstOverlap < 0.05f, $"agents overlapped by {worstOverlap}");
        for (int i = 0; i < agents.Length; i++)
        {
            Assert.True(Vector3.Distance(agents[i].Position, goals[i]) < 0.1f, $"agent {i} at {agents[i].Position}, goal {goals[i]}");
        }
        // The real time limit. The 90 s given to StepUntil only ends a run that never finishes, so
        // a slow run still gets here and reports its time.
        Assert.True(steps * Dt < 40f, $"took {steps * Dt}s");
    }

    [Fact]
    public void Crowd_is_deterministic()
    {
        // Builds a new crowd on each call and captures nothing, so the two runs can only agree if
        // the same inputs give the same steps.
        static Vector3[] Run()
        {
            var (map, starts, goals) = Layout("circle swap");
            var crowd = new NavCrowd(map.Mesh);
            foreach (var (start, goal) in starts.Zip(goals))
            {
                crowd.AddAgent(start).SetDestination(goal);
            }
            Step(crowd, 300);
            return crowd.Agents.Select(a => a.Position).ToArray();
        }
        // Compares the positions after 6 s exactly, without a tolerance, since small differences
        // in a crowd grow with every step.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Agents_pressed_into_a_corner_are_never_pushed_off_the_mesh()
    {
        var map = TestMap.Crates;
        var crowd = new NavCrowd(map.Mesh);
        var random = new Random(5);
        var agents = new List<NavAgent>();
        while (agents.Count < 20)
        {
            // A random ground point may lie inside a crate. Only points on the mesh, give or take
            // 0.01, become agents, and the loop draws again until there are 20.
            if (map.Mesh.SamplePosition(map.RandomGroundPoint(random), 0.01f, out var hit))
            {
                var agent = crowd.AddAgent(hit.Position);
                // Radii run from 0.4 to just under 0.8, so the agents push one another with
                // unequal sizes.
                agent.Radius = 0.4f + (random.NextSingle() * 0.4f);
                agent.SetDestination(new(23, 0, 23)); // all into the same corner
                agents.Add(agent);
            }
        }
        for (int step = 0; step < 1000; step++)
        {
            crowd.Step(Dt);
            foreach (var agent in agents)
            {
                AssertOnMeshWithClearance(map, agent);
            }
            // By step 400, 8 s in, the crowd has had time to gather. The check below runs before
            // the next crowd step, so setting Position must itself keep the agent on the mesh.
            if (step == 400)
            {
                // Dragging the agent through a crate and out of the room leaves it at the obstacle's edge.
                agents[0].Position = new Vector3(-5, 0, -5);
                AssertOnMeshWithClearance(map, agents[0]);
            }
        }
        // Packed in, but hardly overlapping.
        Assert.True(WorstOverlap(agents) < 0.1f, $"overlap {WorstOverlap(agents)}");
    }

    [Fact]
    public void Growing_an_agent_pushes_its_neighbours_away()
    {
        var crowd = new NavCrowd(TestMap.OpenRoom.Mesh);
        var big = crowd.AddAgent(new(10, 0, 10));
        // The centres are 1.1 apart and two default radii of 0.5 touch at 1.0, so at first there
        // is no overlap and neither agent should be moved.
        var small = crowd.AddAgent(new(11.1f, 0, 10));
        Step(crowd, 5);
        Assert.True(Vector3.Distance(big.Position, small.Position) > 1.09f);
        // The radii now add up to 1.5 + 0.5 = 2 with the centres about 1.1 apart. The overlap of
        // 0.9 has to be gone within five steps, a tenth of a second.
        big.Radius = 1.5f;
        Step(crowd, 5);
        Assert.True(Vector3.Distance(big.Position, small.Position) >= 2f - 1e-3f);
    }

    [Fact]
    public void Agent_grown_past_the_baked_radius_keeps_its_own_radius_from_walls()
    {
        var map = TestMap.TwoRooms; // baked for 0.5
        var crowd = new NavCrowd(map.Mesh);
        var agent = crowd.AddAgent(new(3, 0, 3));
        agent.Radius = 1f;
        // z = 0.6 is on the baked mesh, which begins at 0.5, but too near the ground edge at z = 0
        // for a radius of 1. The nearest spot that fits is (11, 1), and its 1.75 to the wall at x
        // = 12.75 is enough.
        agent.SetDestination(new(11, 0, 0.6f)); // by the room's edge and near the wall between the rooms
        Step(crowd, 400);
        var at = new Vector2(agent.Position.X, agent.Position.Z);
        Assert.True(map.Clearance(at) >= 1f - 0.01f, $"{at} is {map.Clearance(at)} from the nearest wall");
        Assert.True(Vector2.Distance(at, new(11, 1)) < 0.05f, $"stopped at {at}");
    }

    [Fact]
    public void Disabled_agents_neither_move_nor_block()
    {
        var crowd = new NavCrowd(TestMap.OpenRoom.Mesh);
        var walker = crowd.AddAgent(new(2, 0, 10));
        var ghost = crowd.AddAgent(new(10, 0, 10));
        // The ghost is given a destination too, so that its staying put comes from being disabled
        // and not from having nowhere to go.
        ghost.Enabled = false;
        walker.SetDestination(new(18, 0, 10));
        ghost.SetDestination(new(10, 0, 2));
        StepUntil(crowd, () => walker.RemainingDistance < 1e-3f, 30f);
        Assert.Equal(new Vector3(10, 0, 10), ghost.Position);
        // The walker went straight through where the ghost stands.
        Assert.True(MathF.Abs(walker.Position.Z - 10f) < 1e-3f);
    }

    [Fact]
    public void Steady_state_crowd_steps_allocate_nothing()
    {
        var map = TestMap.Crates;
        var crowd = new NavCrowd(map.Mesh);
        var random = new Random(9);
        var targets = new Vector3[64];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = map.RandomGroundPoint(random);
        }
        for (int i = 0; i < 30; i++)
        {
            crowd.AddAgent(targets[i]);
        }
        // Carries on across both runs. Each run hands out 20 rounds of 30 destinations, 600 in
        // all, so the second starts at target 600 % 64 = 24 and the agents get other goals than in
        // the first.
        int next = 0;
        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                // Fresh destinations now and then, so path planning is part of the measured steps.
                if (s % 10 == 0)
                {
                    for (int i = 0; i < crowd.Agents.Count; i++)
                    {
                        crowd.Agents[i].SetDestination(targets[next++ % targets.Length]);
                    }
                }
                crowd.Step(Dt);
            }
        }
        // The warm-up lets buffers reach their working size; without it their first growth would
        // be counted as an allocation.
        Run(200);
        // The counter covers only the current thread, so tests running on other threads cannot
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Returns the map with starts and goals paired by index. A layout comes out the same on each
    /// call: two are computed and the third uses a fixed seed, which the determinism test and
    /// repeatable failures depend on.
    /// </summary>
    internal static (TestMap Map, Vector3[] Starts, Vector3[] Goals) Layout(string layout)
    {
        var starts = new List<Vector3>();
        var goals = new List<Vector3>();
        TestMap map;
        switch (layout)
        {
            case "circle swap":
                map = TestMap.OpenRoom;
                for (int i = 0; i < 16; i++)
                {
                    // Sixteen agents stand 22.5 degrees apart on a circle of radius 8 round the
                    // room's centre. Each goal is the opposite point, so all the straight routes
                    // cross in the middle at the same time.
                    float angle = i * MathF.PI * 2 / 16;
                    var offset = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 8f;
                    starts.Add(new Vector3(10, 0, 10) + offset);
                    goals.Add(new Vector3(10, 0, 10) - offset);
                }
                break;
            case "two lines head-on":
                map = TestMap.OpenRoom;
                for (int i = 0; i < 8; i++)
                {
                    // Eight lanes at z = 3, 5, up to 17, each with two agents walking straight at
                    // each other. Neither side of a lane has an advantage, which makes it hard to
                    // choose a way round.
                    starts.Add(new(2, 0, 3 + (i * 2)));
                    goals.Add(new(18, 0, 3 + (i * 2)));
                    starts.Add(new(18, 0, 3 + (i * 2)));
                    goals.Add(new(2, 0, 3 + (i * 2)));
                }
                break;
            default:
                map = TestMap.Crates;
                var random = new Random(21);
                while (starts.Count < 16)
                {
                    var a = map.RandomGroundPoint(random);
                    var b = map.RandomGroundPoint(random);
                    // Both points must have room to stand, and each must be over 1.5 from the
                    // earlier points of its own kind, so agents neither begin nor finish
                    // overlapped. If either fails, the pair is dropped and drawn again. A start
                    // may still lie close to another agent's goal.
                    if (map.Clearance(new(a.X, a.Z)) > 1.2f && map.Clearance(new(b.X, b.Z)) > 1.2f
                        && starts.All(s => Vector3.Distance(s, a) > 1.5f) && goals.All(g => Vector3.Distance(g, b) > 1.5f))
                    {
                        starts.Add(a);
                        goals.Add(b);
                    }
                }
                break;
        }
        return (map, starts.ToArray(), goals.ToArray());
    }

    private static void AssertOnMeshWithClearance(TestMap map, NavAgent agent)
    {
        Assert.True(map.Mesh.SamplePosition(agent.Position, 1e-3f, out _), $"{agent.Position} is off the mesh");
        // Measured against the radius the map was baked with and not the agent's own, so agents
        // with other radii can use this check as well.
        Assert.True(map.Clearance(new(agent.Position.X, agent.Position.Z)) >= map.Radius - 1e-3f, $"{agent.Position} is inside an obstacle");
    }

    /// <summary>
    /// Returns how deep the worst pair overlaps, or 0 when no two agents touch. Two agents of
    /// radius 0.5 with centres 0.9 apart have a gap of -0.1, which gives 0.1.
    /// </summary>
    private static float WorstOverlap(IReadOnlyList<NavAgent> agents)
    {
        float worst = 0f;
        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
            {
                float gap = Vector3.Distance(agents[i].Position, agents[j].Position) - agents[i].Radius - agents[j].Radius;
                worst = MathF.Max(worst, -gap);
            }
        }
        return worst;
    }

    private static void Step(NavCrowd crowd, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            crowd.Step(Dt);
        }
    }

    /// <summary>
    /// Returns the number of steps taken, which callers multiply by Dt to get seconds. The
    /// condition runs once after each step and never before the first, so it may also do per-step
    /// work such as moving an agent or recording an overlap. Running out of time, about 3000 steps
    /// for 60 s, fails the test.
    /// </summary>
    private static int StepUntil(NavCrowd crowd, Func<bool> done, float maxSeconds)
    {
        for (int step = 1; step <= maxSeconds / Dt; step++)
        {
            crowd.Step(Dt);
            if (done())
            {
                return step;
            }
        }
        Assert.Fail($"not done within {maxSeconds}s");
        // Assert.Fail throws, so this only satisfies the compiler.
        return -1;
    }
}
