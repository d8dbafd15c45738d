using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Navigation;

/// <summary>
/// A level's baked navigation mesh and the crowd of agents on it. While enabled it is the world's navigation,
/// answers mesh queries and steps the crowd once per physics step, then moves the agents' objects.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private readonly List<NavMeshAgent> agents = [];
    private Action<float>? stepHandler;

    public NavMesh? Mesh { get; private set; }
    public NavCrowd? Crowd { get; private set; }

    /// <summary>The surface the world's figures walk on, or null while no level is loaded.</summary>
    public static NavMeshSurface? Of(World world) => world.GetService<NavMeshSurface>();

    public void Bake(NavMeshBuildInput input) => Use(NavMesh.Bake(input));

    /// <summary>Walks on a mesh baked before (a level loaded again), with a fresh crowd.</summary>
    public void Use(NavMesh mesh)
    {
        Mesh = mesh;
        Crowd = new NavCrowd(Mesh);
        foreach (NavMeshAgent agent in agents)
            agent.Attach(this);
    }

    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        return Mesh is not null && Mesh.SamplePosition(point, maxDistance, out hit);
    }

    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        hit = default;
        return Mesh is not null && Mesh.Raycast(from, to, out hit);
    }

    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => Mesh is not null && Mesh.CalculatePath(from, to, path);

    protected override void OnEnable()
    {
        World.SetService(this);
        stepHandler ??= Step;
        World.FixedStep += stepHandler;
    }

    protected override void OnDisable()
    {
        if (World.GetService<NavMeshSurface>() == this)
            World.SetService<NavMeshSurface>(null);
        if (stepHandler is not null)
            World.FixedStep -= stepHandler;
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!agents.Contains(agent))
            agents.Add(agent);
        agent.Attach(this);
    }

    internal void Unregister(NavMeshAgent agent) => agents.Remove(agent);

    private void Step(float dt)
    {
        if (Crowd is null)
            return;
        for (int i = 0; i < agents.Count; i++)
            agents[i].BeforeStep();
        Crowd.Step(dt);
        for (int i = 0; i < agents.Count; i++)
            agents[i].AfterStep();
    }
}
