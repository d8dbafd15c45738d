using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>
/// An island that nothing presses (a body in the air) gets fewer velocity iterations, and may take longer substeps;
/// anything touching keeps the full count and every substep, and so moves exactly as before.
/// </summary>
public class IslandIterationTests
{
    private const float Dt = 0.02f;

    private static PhysicsWorld World(bool budget) => new(new PhysicsSettings
    {
        GroundPlane = true,
        FreeVelocityIterations = budget ? 2 : 4,
        FreeSubsteps = budget ? 2 : 4,
    });

    private static List<(Vector3, Quaternion)> Poses(PhysicsWorld world) => [.. world.Bodies.Select(b => (b.Position, b.Rotation))];

    // Scenes where something is pressed from the first step to the last.
    public static TheoryData<string> PressedScenes => ["stack", "doll lying", "pushed crate", "pile"];

    private static void Build(PhysicsWorld world, string scene)
    {
        switch (scene)
        {
            case "stack":
                for (int i = 0; i < 6; i++)
                {
                    world.AddBody(new BoxCollider(new Vector3(0.5f)) { Position = new Vector3(0.02f * i, 0.5f + i, 0), Rotation = Quaternion.CreateFromYawPitchRoll(0.05f * i, 0, 0) }, 1f + i);
                }
                break;
            case "doll lying":
                // On its back, sunk a little into the floor: every part presses from the start.
                var (parts, _) = RigidBodyTests.RagDoll(world, new Vector3(0, 0.05f, -1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
                parts[0].AngularVelocity = new Vector3(0, 1.5f, 0);
                break;
            case "pushed crate":
                var crate = world.AddBody(new BoxCollider(new Vector3(0.4f)) { Position = new Vector3(0, 0.4f, 0) }, 2f);
                crate.Velocity = new Vector3(3f, 0, 1f);
                world.AddBody(new SphereCollider(0.3f) { Position = new Vector3(0, 1.1f, 0) }, 1f);
                break;
            case "pile":
                // Bodies already overlapping one another and the floor push apart.
                for (int i = 0; i < 8; i++)
                {
                    world.AddBody(new BoxCollider(new Vector3(0.3f)) { Position = new Vector3(0.35f * (i % 3), 0.25f + 0.5f * (i / 3), 0.2f * (i % 2)) }, 1f);
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(PressedScenes))]
    public void A_scene_where_everything_touches_moves_exactly_as_with_the_full_count(string scene)
    {
        var budget = World(budget: true);
        var full = World(budget: false);
        Build(budget, scene);
        Build(full, scene);
        for (int i = 0; i < 150; i++)
        {
            budget.Step(Dt);
            full.Step(Dt);
            Assert.Equal(Poses(full), Poses(budget));
        }
    }

    // Fewer iterations, longer substeps, and both, as the scene's settings have them.
    [Theory]
    [InlineData(2, 4)]
    [InlineData(4, 2)]
    [InlineData(2, 2)]
    public void A_doll_in_the_air_gets_a_smaller_budget_yet_its_joints_hold_as_tight_and_it_lands_as_one(int iterations, int substeps)
    {
        (float Mean, float Worst, float WorstOverall, List<(Vector3, Quaternion)> MidFlight, PhysicsWorld World) Throw(int free, int freeSubsteps)
        {
            var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true, FreeVelocityIterations = free, FreeSubsteps = freeSubsteps });
            var (parts, joints) = RigidBodyTests.RagDoll(world, new Vector3(0, 3f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
            // Thrown up and spinning, as a blow throws a body.
            parts[0].Velocity = new Vector3(4f, 6f, 1f);
            parts[0].AngularVelocity = new Vector3(2f, 3f, 4f);
            parts[2].AngularVelocity = new Vector3(-6f, 0, 2f);
            float sum = 0f, worst = 0f, overall = 0f;
            int count = 0;
            List<(Vector3, Quaternion)> midFlight = [];
            for (int i = 0; i < 120; i++)
            {
                bool inAir = parts.Min(p => p.Collider.Bounds.Min.Y) > 0.3f;
                world.Step(Dt);
                if (i == 20)
                {
                    midFlight = Poses(world);
                }
                foreach (var j in joints)
                {
                    overall = MathF.Max(overall, j.AnchorError);
                    if (inAir)
                    {
                        worst = MathF.Max(worst, j.AnchorError);
                        sum += j.AnchorError;
                        count++;
                    }
                }
            }
            Assert.True(count > 30 * joints.Count, "the throw never flew");
            return (sum / count, worst, overall, midFlight, world);
        }

        var full = Throw(4, 4);
        var budget = Throw(iterations, substeps);
        // The paths part in the air: the flight was solved on the smaller budget.
        Assert.NotEqual(full.MidFlight, budget.MidFlight);
        Assert.True(budget.Mean <= full.Mean * 1.25f, $"in the air joints opened {budget.Mean * 1000:0.000} mm on average, against {full.Mean * 1000:0.000} mm");
        Assert.True(budget.Worst <= full.Worst * 1.5f, $"in the air a joint opened {budget.Worst * 1000:0.00} mm, against {full.Worst * 1000:0.00} mm");
        // Landing as one, on the floor and not in it.
        Assert.True(budget.WorstOverall < 0.08f, $"a joint opened by {budget.WorstOverall}");
        Assert.All(budget.World.Bodies, b => Assert.True(b.Collider.Bounds.Min.Y > -0.03f, $"a part sank to {b.Collider.Bounds.Min.Y}"));
    }

    // A body alone in the air moves on as many substeps as it is given, each over its share of the step: after
    // n substeps of dt/n from rest under gravity g it has fallen g·dt²·(n+1)/(2n) and gained g·dt.
    [Theory]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void A_body_in_the_air_falls_by_its_substeps_each_a_share_of_the_step(int freeSubsteps, int n)
    {
        var world = new PhysicsWorld(new PhysicsSettings { FreeSubsteps = freeSubsteps });
        var ball = world.AddBody(new SphereCollider(0.2f) { Position = new Vector3(0, 50, 0) }, 1f);
        float g = world.Settings.Gravity.Y;
        double y = 50, v = 0;
        for (int step = 0; step < 20; step++)
        {
            world.Step(Dt);
            y += v * Dt + g * Dt * Dt * (n + 1) / (2.0 * n);
            v += g * Dt;
        }
        Assert.Equal(y, ball.Position.Y, 3);
        Assert.Equal(v, ball.Velocity.Y, 3);
    }

    // Iterations are held between 1 and the full count; substeps between 1 and the full count, and to the full
    // count where they do not divide it.
    [Theory]
    [InlineData(-3, 1, 4, 4)]
    [InlineData(0, 1, 4, 4)]
    [InlineData(9, 4, 4, 4)]
    [InlineData(2, 2, -3, 1)]
    [InlineData(2, 2, 9, 4)]
    [InlineData(2, 2, 3, 4)]
    public void A_budget_is_held_between_one_and_the_full_count(int asked, int held, int askedSubsteps, int heldSubsteps)
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true, FreeVelocityIterations = asked, FreeSubsteps = askedSubsteps });
        var reference = new PhysicsWorld(new PhysicsSettings { GroundPlane = true, FreeVelocityIterations = held, FreeSubsteps = heldSubsteps });
        foreach (var w in new[] { world, reference })
        {
            var (parts, _) = RigidBodyTests.RagDoll(w, new Vector3(0, 4f, 0), Quaternion.Identity);
            parts[0].AngularVelocity = new Vector3(3f, 0, 1f);
        }
        for (int i = 0; i < 60; i++)
        {
            world.Step(Dt);
            reference.Step(Dt);
        }
        Assert.Equal(Poses(reference), Poses(world));
    }
}
