/*
 * Builds a scene-graph node, keeps its component list and answers component searches on it, its
 * descendants and its ancestors. Whether the node counts as active is cached: it depends on its
 * own switch, its scene being loaded or building, and its parent's cached flag. SetActive and
 * hierarchy changes recompute that flag from the top down, and each change is handed to the
 * world's ObjectRegistry, which runs the lifecycle callbacks. Destruction is also driven by the
 * registry, which marks nodes first and takes them apart later.
 */
using Outgrow.Engine.Scenes;

namespace Outgrow.Engine.Objects;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, a transform and a list of components.
/// Structural changes are safe during updates: destruction is deferred to the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of ParentChainActive; children read it, so a parent's value must be current
    /// before theirs is computed.
    /// </summary>
    private bool activeInHierarchy;

    /// <summary>Creates an active root object in the world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name, null) { }

    public GameObject(string name, Transform? parent) : this(World.Current, name, parent) { }

    public GameObject(World world, string name, Transform? parent)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.GameObject.Scene ?? world.Scenes.CreationScene;
        Scene.AddRoot(this);
        world.Objects.Register(this);
        // Set directly, without UpdateActiveInHierarchy, since a new object has no components to
        // call back.
        activeInHierarchy = Scene.IsLoaded || Scene.IsBuilding;
        if (parent is not null)
            Transform.SetParent(parent, false);
        else
            activeInHierarchy = ParentChainActive();
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }

    /// <summary>In the registry's live list (set on creation, cleared when removed).</summary>
    internal bool registered;

    /// <summary>
    /// Set on a whole subtree by the registry when destruction is requested; the object keeps its
    /// components and place in the tree until it is removed.
    /// </summary>
    public bool IsDestroyed { get; internal set; }
    public int ComponentCount => components.Count;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public Component GetComponentAt(int index) => components[index];

    /// <summary>
    /// Under an inactive parent this only records the switch: SetActive(true) leaves
    /// ActiveInHierarchy false, and callbacks run once the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component created by the caller; Awake and OnEnable run at once when the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null && component.GameObject != this)
            throw new InvalidOperationException($"{component} already belongs to '{component.GameObject.Name}'.");
        // The owner and the list entry must be in place before the registry is told, because Awake
        // and OnEnable can run inside that call and may look up this object or its components.
        component.GameObject = this;
        components.Add(component);
        World.Objects.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            // A destroyed component stays in the list until the end-of-frame flush, so it is
            // skipped here; among several matches the one added first wins.
            if (c is T match && !c.destroyed)
                return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a reused list keeps its earlier entries.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match && !c.destroyed)
                results.Add(match);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active.
        if (!includeInactive && !activeInHierarchy)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Appends matching components of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>
    /// Starts at this object itself and ignores active state all the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public override string ToString() => Name;

    internal List<Component> ComponentList => components;

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    internal void MoveToSceneRecursive(Scene scene)
    {
        if (Scene == scene)
            return;
        bool wasRoot = Transform.Parent is null;
        // Only a parentless object is moved between root lists; descendants just take the new
        // scene.
        if (wasRoot)
            Scene.RemoveRoot(this);
        Scene = scene;
        if (wasRoot)
            scene.AddRoot(this);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.MoveToSceneRecursive(scene);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        _ = wasActive;
        UpdateActiveInHierarchy();
    }

    internal bool ParentChainActive()
    {
        if (!activeSelf || !(Scene.IsLoaded || Scene.IsBuilding))
            return false;
        return Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy;
    }

    /// <summary>Recomputes the active flag of this subtree and runs enable or disable callbacks where it changed.</summary>
    internal void UpdateActiveInHierarchy()
    {
        // A destroyed object always computes as inactive, but the registry ignores it here; its
        // OnDisable comes from the removal instead.
        bool now = !IsDestroyed && ParentChainActive();
        // An unchanged flag ends the descent, since children depend on this object only through
        // it.
        if (now == activeInHierarchy)
            return;
        // Stored before the callbacks run, because the registry reads it to choose between
        // enabling and disabling, and to notice when a callback has switched the object again.
        activeInHierarchy = now;
        World.Objects.OnActiveChanged(this, now);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.UpdateActiveInHierarchy();
    }
}
