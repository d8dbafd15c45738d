using System.Numerics;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// One figure walking on a <see cref="NavCrowd"/>'s mesh. Settings may change at any time and take effect
/// on the next <see cref="NavCrowd.Step"/>; path requests are answered there too, in agent order, so a
/// replay gives the same walk. A wrapper that moves its figure itself clears <see cref="UpdatePosition"/>,
/// reads <see cref="DesiredVelocity"/> or <see cref="NextPosition"/> and writes <see cref="Position"/> back.
/// </summary>
public sealed class NavAgent
{
    private readonly NavPath path = new();
    private Vector3 position;
    private Vector3 destination;
    private float radius = 0.5f;
    private float yawDegrees;

    internal NavAgent(NavCrowd crowd, Vector3 start)
    {
        Crowd = crowd;
        Warp(start);
        NextPosition = position;
    }

    public NavCrowd Crowd { get; }

    /// <summary>A disabled agent is neither moved nor avoided, and keeps its path for when it comes back.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Maximum walking speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast velocity may change, units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How fast the facing turns toward the walking direction, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent counts as arrived this far (along its path) from the destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the destination so the agent stops there instead of overshooting and turning back.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>While true the agent brakes to a halt; its path is kept, so clearing it walks on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>When false the crowd plans and predicts but leaves <see cref="Position"/> for the wrapper to set.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>When false the crowd leaves <see cref="Rotation"/> alone.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>
    /// Size for avoiding other agents. Paths keep the clearance the mesh was baked with; an agent grown past
    /// it is pushed back from walls each step, so it may lag round tight corners.
    /// </summary>
    public float Radius
    {
        get => radius;
        set => radius = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Radius must not be negative.");
    }

    public float Height { get; set; } = 2f;

    /// <summary>
    /// Where the agent stands, always on the mesh. Setting it moves the agent there over the mesh (it stops
    /// at walls on the way); use <see cref="Warp"/> to teleport.
    /// </summary>
    public Vector3 Position
    {
        get => position;
        set
        {
            if (!IsOnNavMesh)
            {
                Warp(value);
                return;
            }
            var moved = Crowd.Query.MoveAlongSurface(Polygon, Geometry2D.Flat(position), Geometry2D.Flat(value), out int polygon);
            Polygon = polygon;
            position = Geometry2D.Lift(moved, Crowd.Mesh.Height);
            NextPosition = position;
        }
    }

    /// <summary>Where the last step put (or, without <see cref="UpdatePosition"/>, would have put) the agent.</summary>
    public Vector3 NextPosition { get; internal set; }

    /// <summary>Velocity the agent walked with in the last step, after avoidance and acceleration.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Velocity the path asked for in the last step, before avoiding others.</summary>
    public Vector3 DesiredVelocity { get; internal set; }

    /// <summary>Facing as a turn about +Y; the identity faces +Z.</summary>
    public Quaternion Rotation
    {
        get => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        set
        {
            var forward = Vector3.Transform(Vector3.UnitZ, value);
            yawDegrees = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        }
    }

    /// <summary>Facing about +Y in degrees, turning +Z toward +X.</summary>
    public float YawDegrees
    {
        get => yawDegrees;
        set => yawDegrees = value;
    }

    public Vector3 Forward => new(MathF.Sin(yawDegrees * (MathF.PI / 180f)), 0, MathF.Cos(yawDegrees * (MathF.PI / 180f)));

    public bool IsOnNavMesh { get; private set; }

    /// <summary>The last requested destination.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>True from <see cref="SetDestination"/> until the next step has planned the path.</summary>
    public bool PathPending { get; private set; }

    /// <summary>True while the agent has a path to follow (kept after arrival until reset or replaced).</summary>
    public bool HasPath => path.Status != NavPathStatus.Invalid && path.CornerCount > 0;

    public NavPathStatus PathStatus => path.Status;

    /// <summary>Corners of the current path, the first being where it was planned from.</summary>
    public NavPath Path => path;

    /// <summary>
    /// Distance left along the path; infinity while a path is pending so "arrived" checks wait for it,
    /// and zero without a path.
    /// </summary>
    public float RemainingDistance { get; private set; }

    internal int Polygon { get; private set; } = -1;

    internal int Corner { get; set; }

    internal bool ReplanRequested { get; set; }

    /// <summary>Asks for a path to <paramref name="target"/>, planned on the next step. False if the agent is off the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!IsOnNavMesh)
        {
            return false;
        }
        PathPending = true;
        RemainingDistance = float.PositiveInfinity;
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        path.Clear();
        PathPending = false;
        ReplanRequested = false;
        RemainingDistance = 0;
        Corner = 0;
    }

    /// <summary>Teleports onto the mesh point nearest <paramref name="target"/> within the mesh's snap distance. The path is dropped.</summary>
    public bool Warp(Vector3 target)
    {
        int polygon = Crowd.Mesh.FindNearest(Geometry2D.Flat(target), Crowd.Mesh.SnapDistance, out var snapped, out _);
        if (polygon < 0)
        {
            if (!IsOnNavMesh)
            {
                position = NextPosition = target;
            }
            return false;
        }
        IsOnNavMesh = true;
        Polygon = polygon;
        position = NextPosition = Geometry2D.Lift(snapped, Crowd.Mesh.Height);
        Velocity = Vector3.Zero;
        ResetPath();
        return true;
    }

    internal void PlanPath()
    {
        Crowd.Query.CalculatePath(Polygon, Geometry2D.Flat(position), Geometry2D.Flat(destination), path);
        PathPending = false;
        ReplanRequested = false;
        Corner = path.CornerCount > 1 ? 1 : 0;
        UpdateRemainingDistance();
    }

    internal void UpdateRemainingDistance()
    {
        if (PathPending)
        {
            RemainingDistance = float.PositiveInfinity;
            return;
        }
        if (!HasPath)
        {
            RemainingDistance = 0;
            return;
        }
        var corners = path.Corners;
        float distance = Vector3.Distance(position, corners[Corner]);
        for (int i = Corner + 1; i < corners.Length; i++)
        {
            distance += Vector3.Distance(corners[i - 1], corners[i]);
        }
        RemainingDistance = distance;
    }

    internal void MoveTo(Vector2 flat, int polygon)
    {
        position = Geometry2D.Lift(flat, Crowd.Mesh.Height);
        Polygon = polygon;
    }

    internal void TurnToward(Vector2 direction, float dt)
    {
        float target = MathF.Atan2(direction.X, direction.Y) * (180f / MathF.PI);
        float delta = target - yawDegrees;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float limit = AngularSpeed * dt;
        yawDegrees += Math.Clamp(delta, -limit, limit);
        yawDegrees -= 360f * MathF.Floor((yawDegrees + 180f) / 360f);
    }
}
