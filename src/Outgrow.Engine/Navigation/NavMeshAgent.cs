using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// A figure's navigation agent. It joins the world's surface when enabled and leaves it when disabled;
/// with <see cref="UpdatePosition"/> the crowd moves the object, otherwise the owner moves it and the agent follows.
/// Settings made before the agent joins a surface are kept and applied when it joins.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private NavAgent? agent;
    private NavMeshSurface? surface;
    private float speed = 3.5f, acceleration = 8f, angularSpeed = 360f, stoppingDistance, radius = 0.5f, height = 2f;
    private bool autoBraking = true, isStopped, updatePosition = true, updateRotation = true, joinsCrowd = true;

    /// <summary>The underlying crowd agent; null until a surface exists.</summary>
    public NavAgent? Agent => agent;

    public bool IsOnNavMesh => agent is { IsOnNavMesh: true };
    public bool PathPending => agent?.PathPending ?? false;
    public bool HasPath => agent?.HasPath ?? false;
    public NavPathStatus PathStatus => agent?.PathStatus ?? NavPathStatus.Invalid;
    public float RemainingDistance => agent?.RemainingDistance ?? float.PositiveInfinity;
    public Vector3 Velocity => agent?.Velocity ?? Vector3.Zero;
    public Vector3 DesiredVelocity => agent?.DesiredVelocity ?? Vector3.Zero;
    public Vector3 NextPosition => agent?.NextPosition ?? Transform.Position;
    public Vector3 Destination => agent?.Destination ?? Transform.Position;

    public float Speed { get => speed; set { speed = value; if (agent is not null) agent.Speed = value; } }
    public float Acceleration { get => acceleration; set { acceleration = value; if (agent is not null) agent.Acceleration = value; } }
    public float AngularSpeed { get => angularSpeed; set { angularSpeed = value; if (agent is not null) agent.AngularSpeed = value; } }
    public float StoppingDistance { get => stoppingDistance; set { stoppingDistance = value; if (agent is not null) agent.StoppingDistance = value; } }
    public bool AutoBraking { get => autoBraking; set { autoBraking = value; if (agent is not null) agent.AutoBraking = value; } }
    public bool IsStopped { get => isStopped; set { isStopped = value; if (agent is not null) agent.IsStopped = value; } }
    public bool UpdatePosition { get => updatePosition; set { updatePosition = value; if (agent is not null) agent.UpdatePosition = value; } }
    public bool UpdateRotation { get => updateRotation; set { updateRotation = value; if (agent is not null) agent.UpdateRotation = value; } }
    public float Radius { get => radius; set { radius = value; if (agent is not null) agent.Radius = value; } }
    public float Height { get => height; set { height = value; if (agent is not null) agent.Height = value; } }

    /// <summary>
    /// While false the crowd neither moves the agent nor steers others round it (a fallen figure is no obstacle);
    /// its path is kept for when it joins again.
    /// </summary>
    public bool JoinsCrowd { get => joinsCrowd; set { joinsCrowd = value; if (agent is not null) agent.Enabled = value; } }

    public bool SetDestination(Vector3 target) => agent is not null && agent.SetDestination(target);

    public void ResetPath() => agent?.ResetPath();

    /// <summary>Moves the agent and its object to a point at once (snapped onto the mesh).</summary>
    public bool Warp(Vector3 position)
    {
        if (agent is null)
        {
            Transform.Position = position;
            return false;
        }
        bool ok = agent.Warp(position);
        Transform.Position = agent.Position;
        return ok;
    }

    protected override void OnEnable()
    {
        surface = NavMeshSurface.Of(World);
        surface?.Register(this);
    }

    protected override void OnDisable()
    {
        surface?.Unregister(this);
        if (agent is not null)
            agent.Crowd.RemoveAgent(agent);
        agent = null;
        surface = null;
    }

    internal void Attach(NavMeshSurface owner)
    {
        if (owner.Crowd is null || (agent is not null && agent.Crowd == owner.Crowd))
            return;
        agent?.Crowd.RemoveAgent(agent);
        agent = owner.Crowd.AddAgent(Transform.Position);
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.AngularSpeed = angularSpeed;
        agent.StoppingDistance = stoppingDistance;
        agent.AutoBraking = autoBraking;
        agent.IsStopped = isStopped;
        agent.UpdatePosition = updatePosition;
        agent.UpdateRotation = updateRotation;
        agent.Radius = radius;
        agent.Height = height;
        agent.Enabled = joinsCrowd;
    }

    internal void BeforeStep()
    {
        // An owner that moves the object itself tells the agent where it ended up.
        if (agent is not null && !updatePosition)
            agent.Position = Transform.Position;
    }

    internal void AfterStep()
    {
        if (agent is null || !agent.Enabled)
            return;
        if (updatePosition)
            Transform.Position = agent.Position;
        if (updateRotation && updatePosition)
            Transform.Rotation = agent.Rotation;
    }
}
