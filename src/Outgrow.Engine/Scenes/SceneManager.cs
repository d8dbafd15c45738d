using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Scenes;

/// <summary>
/// The build list of scenes and the loaded ones. Index 0 is the main scene, loaded when the world starts;
/// further scenes load additively and asynchronously, finishing over later frames.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an additive load takes before its scene is built and reported loaded.</summary>
    public const int LoadFrames = 2;

    private readonly World world;
    private readonly List<SceneDefinition> buildList = [];
    private readonly List<Scene> loaded = [];
    private readonly List<SceneOperation> operations = [];
    private readonly List<SceneOperation> running = [];
    private Scene? building;

    internal SceneManager(World world)
    {
        this.world = world;
        PersistentScene = new Scene(-1, "DontDestroyOnLoad") { IsLoaded = true };
        MainScene = new Scene(0, "Main") { IsLoaded = true };
        loaded.Add(MainScene);
    }

    /// <summary>The scene at build index 0, where objects are created unless a scene is being built.</summary>
    public Scene MainScene { get; }

    /// <summary>Objects moved here survive scene unloads. Not counted among the loaded scenes.</summary>
    public Scene PersistentScene { get; }

    public int SceneCount => loaded.Count;
    public int SceneCountInBuildSettings => buildList.Count;
    public Scene GetSceneAt(int index) => loaded[index];

    internal Scene CreationScene => building ?? MainScene;

    public string GetSceneName(int buildIndex) => buildList[buildIndex].Name;

    /// <summary>Sets the build list; the first entry becomes the main scene and is built at once.</summary>
    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        if (buildList.Count > 0)
            throw new InvalidOperationException("The build list is set once, at start.");
        buildList.AddRange(scenes);
        if (buildList.Count == 0)
            throw new ArgumentException("The build list needs at least the main scene.", nameof(scenes));
        MainScene.Name = buildList[0].Name;
        Build(MainScene, buildList[0]);
    }

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (Scene s in loaded)
        {
            if (s.BuildIndex == buildIndex)
                return s;
        }
        return null;
    }

    /// <summary>Begins loading a scene in addition to those loaded.</summary>
    public SceneOperation LoadSceneAdditiveAsync(int buildIndex)
    {
        if (buildIndex <= 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene with build index {buildIndex} (the build list has {buildList.Count}).");
        var op = new SceneOperation(new Scene(buildIndex, buildList[buildIndex].Name), true) { FramesLeft = LoadFrames };
        operations.Add(op);
        return op;
    }

    /// <summary>Begins unloading a loaded scene; its objects are destroyed when the operation runs.</summary>
    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        if (scene == MainScene)
            throw new InvalidOperationException("The main scene cannot be unloaded.");
        var op = new SceneOperation(scene, false) { FramesLeft = 1 };
        operations.Add(op);
        return op;
    }

    /// <summary>Moves a root object (and its children) into another loaded scene.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent is not null)
            throw new InvalidOperationException($"Only root objects move between scenes ('{go.Name}' has a parent).");
        bool wasActive = go.ActiveInHierarchy;
        go.MoveToSceneRecursive(scene);
        go.OnHierarchyChanged(wasActive);
    }

    public void DontDestroyOnLoad(GameObject go) => MoveGameObjectToScene(go.Transform.Root.GameObject, PersistentScene);

    /// <summary>Advances pending operations by one frame; called by the world at the start of each frame.</summary>
    internal void Process()
    {
        if (operations.Count == 0)
            return;
        running.Clear();
        running.AddRange(operations);
        foreach (SceneOperation op in running)
        {
            op.FramesLeft--;
            op.Progress = op.IsLoad ? 0.9f * (1f - (float)op.FramesLeft / LoadFrames) : 0.5f;
            if (op.FramesLeft > 0)
                continue;
            operations.Remove(op);
            if (op.IsLoad)
            {
                loaded.Add(op.Scene);
                Build(op.Scene, buildList[op.Scene.BuildIndex]);
            }
            else
            {
                Unload(op.Scene);
            }
            op.Complete();
        }
    }

    private void Build(Scene scene, SceneDefinition definition)
    {
        Scene? previous = building;
        building = scene;
        scene.IsBuilding = true;
        try
        {
            definition.Build(scene);
        }
        finally
        {
            scene.IsBuilding = false;
            building = previous;
        }
        scene.IsLoaded = true;
    }

    private void Unload(Scene scene)
    {
        if (!loaded.Remove(scene))
            return;
        var roots = new List<GameObject>();
        scene.GetRootGameObjects(roots);
        foreach (GameObject go in roots)
            world.Objects.DestroyImmediate(go);
        scene.IsLoaded = false;
    }
}
