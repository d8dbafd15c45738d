using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>How a <see cref="PhysicsWorld"/> is set up; read-only once the world exists.</summary>
public sealed record PhysicsSettings
{
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Adds an infinite solid ground below <see cref="GroundHeight"/> (see <see cref="PhysicsWorld.Ground"/>).</summary>
    public bool GroundPlane { get; init; }

    public float GroundHeight { get; init; }

    /// <summary>Solver substeps per step; contacts are found once per step.</summary>
    public int Substeps { get; init; } = 4;

    /// <summary>Velocity iterations per substep.</summary>
    public int VelocityIterations { get; init; } = 4;

    /// <summary>
    /// Velocity iterations per substep for an island that nothing presses (bodies in the air, a thrown rag doll):
    /// its joints hold as tight with fewer, and no stack or resting pile is such an island. Held between 1 and
    /// <see cref="VelocityIterations"/>.
    /// </summary>
    public int FreeVelocityIterations { get; init; } = 2;

    /// <summary>
    /// Solver substeps for an island that nothing presses (see <see cref="FreeVelocityIterations"/>): with fewer than
    /// <see cref="Substeps"/>, a body in the air is solved every few substeps over as many substeps' time and the
    /// joints of such an island are closed after the step, so a thrown rag doll costs a quarter less and its joints
    /// hold tighter; anything touching keeps every substep. Off by default (as many as <see cref="Substeps"/>):
    /// a fall then takes another path, which a world whose falls are only looks can afford. Held between 1 and
    /// <see cref="Substeps"/>; where it does not divide them, every island takes every substep.
    /// </summary>
    public int FreeSubsteps { get; init; } = 4;

    /// <summary>Position-correction iterations per substep.</summary>
    public int PositionIterations { get; init; } = 2;

    /// <summary>Seconds an island of bodies must stay below the sleep speeds before it sleeps.</summary>
    public float SleepTime { get; init; } = 0.5f;

    public float SleepLinearSpeed { get; init; } = 0.08f;

    public float SleepAngularSpeed { get; init; } = 0.1f;

    /// <summary>Penetration left alone so resting contacts stay touching from one step to the next.</summary>
    public float PenetrationSlop { get; init; } = 0.005f;

    /// <summary>Approach speed below which contacts do not bounce, so resting bodies do not chatter.</summary>
    public float BounceThreshold { get; init; } = 1f;

    /// <summary>Rolling resistance of spheres and capsules, as a fraction of their radius: what stops a dropped bottle rolling forever.</summary>
    public float RollingResistance { get; init; } = 0.05f;

    public float MaxLinearSpeed { get; init; } = 200f;

    public float MaxAngularSpeed { get; init; } = 50f;
}
