using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>How a <see cref="PhysicsWorld"/> is set up; read-only once the world exists.</summary>
public sealed record PhysicsSettings
{
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Adds an infinite solid ground below <see cref="GroundHeight"/> (see <see cref="PhysicsWorld.Ground"/>).</summary>
    public bool GroundPlane { get; init; }

    public float GroundHeight { get; init; }

    public int VelocityIterations { get; init; } = 10;

    public int PositionIterations { get; init; } = 4;

    /// <summary>Seconds an island of bodies must stay below the sleep speeds before it sleeps.</summary>
    public float SleepTime { get; init; } = 0.5f;

    public float SleepLinearSpeed { get; init; } = 0.08f;

    public float SleepAngularSpeed { get; init; } = 0.1f;

    /// <summary>Penetration left alone so resting contacts stay touching from one step to the next.</summary>
    public float PenetrationSlop { get; init; } = 0.005f;

    /// <summary>Approach speed below which contacts do not bounce, so resting bodies do not chatter.</summary>
    public float BounceThreshold { get; init; } = 1f;

    public float MaxLinearSpeed { get; init; } = 200f;

    public float MaxAngularSpeed { get; init; } = 50f;
}
