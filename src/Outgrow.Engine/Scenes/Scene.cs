using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Scenes;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; internal set; }
    public bool IsLoaded { get; internal set; }
    internal bool IsBuilding { get; set; }
    public int RootCount => roots.Count;
    public GameObject GetRoot(int index) => roots[index];

    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(roots);

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
            roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        // Searched from the end: an object being destroyed was made a root just before.
        int at = roots.LastIndexOf(go);
        if (at >= 0)
            roots.RemoveAt(at);
    }

    internal void SetRoot(GameObject go, bool isRoot)
    {
        if (isRoot)
            AddRoot(go);
        else
            RemoveRoot(go);
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>An asynchronous load or unload; completion is reported on the main thread during a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(Scene scene, bool isLoad)
    {
        Scene = scene;
        IsLoad = isLoad;
    }

    public Scene Scene { get; }
    public bool IsLoad { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    internal int FramesLeft { get; set; }

    /// <summary>Raised once, when the operation has completed.</summary>
    public event Action<SceneOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}

/// <summary>One entry of the build list: a name and the code that fills a fresh scene.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
