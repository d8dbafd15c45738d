using System.Diagnostics;
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Bench;

/// <summary>
/// The physics of one rag doll alone: a six-part body (torso and head spheres, capsule limbs on ball joints, as the
/// game's death poses are built) thrown up and away over the ground, 60 steps per throw, in varied directions.
/// Each throw runs twice, one after the other, so both see the same load: with the scene's settings, and with
/// islands in the air given the full velocity iterations and substeps (<c>.full_count</c>). Reports the mean step while the
/// body is in the air and once it is down, and how far the joints come apart. The first pass warms the JIT up.
/// </summary>
internal static class RagdollBench
{
    private const int Throws = 150;
    private const int StepsPerThrow = 60;
    private const int Passes = 8;

    private sealed class Tally
    {
        public double Air, Down, ErrorSum, ErrorMax;
        public int AirSteps, DownSteps, Errors;
    }

    public static void Run(BenchReport report)
    {
        var defaults = PhysicsScene.Settings;
        var full = defaults with { FreeVelocityIterations = defaults.VelocityIterations, FreeSubsteps = defaults.Substeps };
        var tallies = new[] { new Tally(), new Tally() };
        for (int pass = 0; pass < Passes; pass++)
        {
            var random = new Random(77);
            for (int t = 0; t < Throws; t++)
            {
                float heading = random.NextSingle() * MathF.Tau;
                Throw(defaults, heading, pass > 0 ? tallies[0] : null);
                Throw(full, heading, pass > 0 ? tallies[1] : null);
            }
        }
        string[] names = ["physics.ragdoll", "physics.ragdoll.full_count"];
        for (int i = 0; i < names.Length; i++)
        {
            Tally tally = tallies[i];
            report.Figure(names[i] + ".air_step_us", tally.Air / tally.AirSteps, "us");
            report.Figure(names[i] + ".down_step_us", tally.Down / tally.DownSteps, "us");
            report.Figure(names[i] + ".anchor_error_mean_mm", tally.ErrorSum / tally.Errors * 1000, "mm");
            report.Figure(names[i] + ".anchor_error_max_mm", tally.ErrorMax * 1000, "mm");
        }
    }

    private static void Throw(PhysicsSettings settings, float heading, Tally? tally)
    {
        var world = new PhysicsWorld(settings);
        var doll = Doll.Build(world, Vector3.Zero);
        var away = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading));
        var lift = new Vector3(0f, 1f, 0f);
        doll.Parts[0].AddForceAtPosition((away + lift) * 7f, doll.Parts[0].Position - away * 0.3f, ForceMode.VelocityChange);
        doll.Parts[0].AddTorque(new Vector3(2f), ForceMode.VelocityChange);
        doll.Parts[1].AddForceAtPosition((away + lift) * 4.2f, doll.Parts[1].Position - away * 0.3f, ForceMode.VelocityChange);
        for (int s = 0; s < StepsPerThrow; s++)
        {
            bool inAir = doll.Lowest() > 0.05f;
            long start = Stopwatch.GetTimestamp();
            world.Step(0.02f);
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (tally is null)
            {
                continue;
            }
            if (inAir)
            {
                tally.Air += us;
                tally.AirSteps++;
            }
            else
            {
                tally.Down += us;
                tally.DownSteps++;
            }
            foreach (var joint in world.Joints)
            {
                float e = joint.AnchorError;
                tally.ErrorSum += e;
                tally.Errors++;
                tally.ErrorMax = Math.Max(tally.ErrorMax, e);
            }
        }
    }

    /// <summary>Six parts standing at a foot point: shapes, masses and swing limits of the game's poses at size 1.</summary>
    private sealed class Doll
    {
        public required RigidBody[] Parts { get; init; }

        public static Doll Build(PhysicsWorld world, Vector3 foot)
        {
            RigidBody Part(Collider c, Vector3 at, float mass)
            {
                c.Position = foot + at;
                c.Layer = Layers.Ragdoll;
                return world.AddBody(c, mass);
            }
            var torso = Part(new SphereCollider(0.3f), new Vector3(0f, 0.9f, 0f), 3f);
            var head = Part(new SphereCollider(0.33f), new Vector3(0f, 1.5f, 0f), 1.5f);
            var armL = Part(new CapsuleCollider(0.09f, 0.34f), new Vector3(-0.4f, 0.95f, 0f), 0.4f);
            var armR = Part(new CapsuleCollider(0.09f, 0.34f), new Vector3(0.4f, 0.95f, 0f), 0.4f);
            var legL = Part(new CapsuleCollider(0.1f, 0.36f), new Vector3(-0.14f, 0.4f, 0f), 0.6f);
            var legR = Part(new CapsuleCollider(0.1f, 0.36f), new Vector3(0.14f, 0.4f, 0f), 0.6f);
            void Join(RigidBody child, Vector3 anchor, float swing) =>
                world.AddBallJoint(torso, child, foot + anchor, child == head ? Vector3.UnitY : -Vector3.UnitY).SwingLimit = swing;
            Join(head, new Vector3(0f, 1.18f, 0f), 0.6f);
            Join(armL, new Vector3(-0.38f, 1.1f, 0f), 1.6f);
            Join(armR, new Vector3(0.38f, 1.1f, 0f), 1.6f);
            Join(legL, new Vector3(-0.14f, 0.57f, 0f), 1.1f);
            Join(legR, new Vector3(0.14f, 0.57f, 0f), 1.1f);
            return new Doll { Parts = [torso, head, armL, armR, legL, legR] };
        }

        /// <summary>Height of the lowest point of any part.</summary>
        public float Lowest()
        {
            float lowest = float.MaxValue;
            foreach (var part in Parts)
            {
                lowest = MathF.Min(lowest, part.Collider.Bounds.Min.Y);
            }
            return lowest;
        }
    }
}
