/*
 * Builds one scene entirely in code and keeps it moving with two small components. Build loads a
 * level, frames it with a camera, switches the finished map on and only then places figures,
 * because their start points are sampled from the map's navigation mesh. From there DemoWalker and
 * DemoExploder run on their own from OnUpdate, using the public fields Build fills in. RandomPoint
 * serves both sides: Build calls it for start points, walkers for destinations.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Scenes;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Content.Scenes;

/// <summary>
/// A showcase of the world engine: a walled level, sixteen figures walking to random points of the navigation
/// mesh and parting around each other, and a pile of crates that an explosion knocks about every few seconds.
/// </summary>
public sealed class WorldDemo : IGameContent
{
    public const int Walkers = 16;
    public const int DemoLevelBuildIndex = 9;

    private readonly ContentCatalog catalog;
    private readonly FigureModels figures = new();

    public WorldDemo(ContentCatalog? catalog = null)
    {
        this.catalog = catalog ?? ContentCatalog.Shipped;
        // Build is only handed over here; the level is read from the catalog when the scene is
        // built.
        Scenes = [new SceneDefinition("World demo", Build)];
    }

    public IReadOnlyList<SceneDefinition> Scenes { get; }

    public void RegisterResources(ResourceRegistry resources) { }

    private void Build(Scene scene)
    {
        _ = scene;
        LevelDefinition level = catalog.LoadLevel(DemoLevelBuildIndex);
        var camera = new GameObject("Main Camera");
        var rig = camera.AddComponent(new CameraRig());
        float size = level.Manager.MapSize;
        // Height and setback scale with the map, so a larger level keeps the same framing.
        camera.Transform.Position = level.Manager.MapCenter + new Vector3(0, size * 0.78f, -size * 0.72f);
        camera.Transform.Rotation = Mathf.Euler(50, 0, 0);
        rig.Camera.FieldOfView = 55f;

        var root = new GameObject("Demo level");
        // The root stays inactive while the map is filled in, and goes live before the mesh is
        // sampled below.
        root.SetActive(false);
        LevelSceneBuilder.BuildMap(root, level);
        root.SetActive(true);
        if (root.GetComponent<LevelSky>() is { } sky)
            rig.Sky = sky.Sky;

        // A fixed seed gives the same sequence of start candidates on each run.
        var random = new Random(7);
        NavMeshSurface surface = root.GetComponent<NavMeshSurface>()!;
        for (int i = 0; i < Walkers; i++)
        {
            Vector3 start = DemoWalker.RandomPoint(surface, level.Manager.MapCenter, size / 2f, random);
            GameObject figure = FigureBuilder.Build(World.Current, figures, i % SkinLook.Count, null);
            figure.Name = "Walker " + i;
            figure.Transform.Position = start;
            // Speeds cycle through 3.2, 3.5, 3.8 and 4.1, so neighbours in the sequence don't walk
            // in step.
            figure.AddComponent(new NavMeshAgent { Speed = 3.2f + (i % 4) * 0.3f, Radius = 0.45f, StoppingDistance = 0.2f, AngularSpeed = 540f });
            // Separate seeds keep the walkers from drawing identical routes.
            figure.AddComponent(new DemoWalker { center = level.Manager.MapCenter, range = size / 2f, seed = 100 + i });
        }

        var crates = new GameObject("Crates");
        var models = new LevelModels(Models.LevelPalette.ForLevel(2));
        Vector3 pile = level.Manager.MapCenter + new Vector3(0, 0, -size * 0.25f);
        for (int i = 0; i < 9; i++)
        {
            var crate = new GameObject("Crate " + i, crates.Transform);
            // Three columns by three rows: crate 5 has column 1 and row 1, so it sits at x 0.95, y
            // 1.37 from the pile.
            crate.Transform.Position = pile + new Vector3((i % 3 - 1) * 0.95f, 0.45f + (i / 3) * 0.92f, 0);
            crate.Layer = Layer.LooseObject;
            crate.AddComponent(new MeshRenderer { Mesh = models.Crate, Material = models.Material, ShadowRadius = 0.55f });
            // Raised by half its size, the box has its bottom at the crate's origin.
            crate.AddComponent(new BoxColliderComponent(new Vector3(LevelModels.CrateSize / 2f)) { Center = new Vector3(0, LevelModels.CrateSize / 2f, 0) });
            crate.AddComponent(new RigidBodyComponent { Mass = 2f });
        }
        crates.AddComponent(new DemoExploder { center = pile, interval = 4f });
    }
}

/// <summary>Walks to a random point of the mesh, rests a moment, and picks another.</summary>
public sealed class DemoWalker : Component, IUpdatable
{
    public Vector3 center;
    public float range = 10f;
    /// <summary>
    /// Must be set before Start, which reads it once.
    /// </summary>
    public int seed;
    private Random? random;
    private float rest;
    private NavMeshAgent? agent;
    private Outgrow.Engine.Animation.Animator? animator;

    protected override void Start()
    {
        random = new Random(seed);
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponentInChildren<Outgrow.Engine.Animation.Animator>();
        rest = (float)random.NextDouble();
    }

    public void OnUpdate()
    {
        if (agent is null || random is null || NavMeshSurface.Of(World) is not { } surface)
            return;
        // The remaining distance counts only once the path is no longer pending.
        bool arrived = !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance + 0.05f;
        // The limit is on squared speed, so running shows above roughly 0.22 units per second.
        animator?.SetBool("Run", !arrived && agent.Velocity.LengthSquared() > 0.05f);
        if (!arrived)
            return;
        // Runs down only while arrived, so walking time doesn't use up the pause.
        rest -= World.Time.DeltaTime;
        if (rest > 0f)
            return;
        // Sets the pause for the next stop, from 0.5 to just under 2 seconds.
        rest = 0.5f + (float)random.NextDouble() * 1.5f;
        agent.SetDestination(RandomPoint(surface, center, range, random));
    }

    /// <summary>
    /// Tries up to 30 points in a square reaching range either side of center, at center's height.
    /// If none lies near the mesh, center is returned unsampled.
    /// </summary>
    public static Vector3 RandomPoint(NavMeshSurface surface, Vector3 center, float range, Random random)
    {
        for (int i = 0; i < 30; i++)
        {
            var p = center + new Vector3(((float)random.NextDouble() * 2 - 1) * range, 0, ((float)random.NextDouble() * 2 - 1) * range);
            if (surface.SamplePosition(p, 2f, out NavMeshHit hit))
                return hit.Position;
        }
        return center;
    }
}

/// <summary>Every few seconds, blows the crate pile apart with an explosion under it.</summary>
public sealed class DemoExploder : Component, IUpdatable
{
    public Vector3 center;
    public float interval = 4f;
    /// <summary>
    /// The first blast comes after 2 seconds, later ones after interval.
    /// </summary>
    private float timer = 2f;

    public void OnUpdate()
    {
        timer -= World.Time.DeltaTime;
        if (timer > 0f)
            return;
        // Restarting from the full interval drops any overshoot, so a long frame causes one blast,
        // not several.
        timer = interval;
        // Shifts the blast up to 0.75 sideways and 0.8 toward the camera's side of the pile.
        Vector3 at = center + new Vector3(((float)World.Random.NextDouble() - 0.5f) * 1.5f, 0, -0.8f);
        // The mask matches the layer Build gives the crates.
        PhysicsScene.Of(World).Physics.Explode(14f, at, 5f, 1.5f, Outgrow.Engine.Physics.Layers.Mask(Layer.LooseObject));
    }
}
