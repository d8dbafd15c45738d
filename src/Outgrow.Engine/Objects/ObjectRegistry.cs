namespace Outgrow.Engine.Objects;

/// <summary>
/// Runs the component lifecycle: awake, enable, start, the three update passes, disable and the deferred destroy.
/// Lists are changed only at defined points so that iteration never sees a half-changed set.
/// </summary>
public sealed class ObjectRegistry
{
    private const int UpdateBit = 1, LateBit = 2, FixedBit = 4;

    private readonly World world;
    private readonly List<GameObject> live = [];
    private int removedSinceDrop;
    private readonly PhaseList update = new(UpdateBit);
    private readonly PhaseList late = new(LateBit);
    private readonly PhaseList fixedStep = new(FixedBit);
    private readonly List<Component> startQueue = [];
    private readonly List<GameObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];

    internal ObjectRegistry(World world) => this.world = world;

    /// <summary>Live (not yet removed) game objects, in creation order.</summary>
    public IReadOnlyList<GameObject> All => live;

    internal void Register(GameObject go)
    {
        go.registered = true;
        live.Add(go);
    }

    internal void OnComponentAdded(Component component) => Evaluate(component);

    internal void RefreshEnabled(Component component) => Evaluate(component);

    internal void OnActiveChanged(GameObject go, bool active)
    {
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (go.ActiveInHierarchy != active)
                return; // a callback changed the object's state again; that change ran its own pass
            Evaluate(list[i]);
        }
    }

    private void Evaluate(Component c)
    {
        GameObject go = c.GameObject;
        if (c.destroyed || go.IsDestroyed)
            return;
        if (go.ActiveInHierarchy && !c.awoken)
        {
            c.awoken = true;
            c.InvokeAwake();
        }
        bool shouldRun = c.Enabled && !c.destroyed && go.ActiveInHierarchy;
        if (shouldRun && !c.enabledCalled)
        {
            c.enabledCalled = true;
            update.Add(c);
            late.Add(c);
            fixedStep.Add(c);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
            c.InvokeOnEnable();
        }
        else if (!shouldRun && c.enabledCalled)
        {
            c.enabledCalled = false;
            world.Coroutines.StopAll(c);
            c.InvokeOnDisable();
        }
    }

    /// <summary>Calls Start on every component enabled since the last call, including ones enabled by those Starts.</summary>
    internal void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            Component c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled)
                continue;
            c.started = true;
            c.InvokeStart();
        }
        startQueue.Clear();
    }

    internal void RunUpdate()
    {
        update.Apply();
        for (int i = 0; i < update.Count; i++)
        {
            Component c = update[i];
            if (c.started && c.enabledCalled && !c.destroyed && !c.GameObject.IsDestroyed)
                ((IUpdatable)c).OnUpdate();
        }
    }

    internal void RunLateUpdate()
    {
        late.Apply();
        for (int i = 0; i < late.Count; i++)
        {
            Component c = late[i];
            if (c.started && c.enabledCalled && !c.destroyed && !c.GameObject.IsDestroyed)
                ((ILateUpdatable)c).OnLateUpdate();
        }
    }

    internal void RunFixedUpdate()
    {
        fixedStep.Apply();
        for (int i = 0; i < fixedStep.Count; i++)
        {
            Component c = fixedStep[i];
            if (c.started && c.enabledCalled && !c.destroyed && !c.GameObject.IsDestroyed)
                ((IFixedUpdatable)c).OnFixedUpdate();
        }
    }

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed)
            return;
        MarkDestroyed(go);
        destroyObjects.Add(go);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.destroyed)
            return;
        component.destroyed = true;
        destroyComponents.Add(component);
    }

    /// <summary>Removes an object at once; used when a scene unloads.</summary>
    public void DestroyImmediate(GameObject? go)
    {
        if (go is null)
            return;
        if (!go.IsDestroyed)
            MarkDestroyed(go);
        Remove(go);
        DropRemoved();
    }

    /// <summary>Removes every object at once, roots first; used when the world shuts down.</summary>
    internal void DestroyAll()
    {
        var roots = new List<GameObject>();
        foreach (GameObject go in live)
        {
            if (go.Transform.Parent is null)
                roots.Add(go);
        }
        // Later objects depend on earlier ones (levels on the game manager), so they go first.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            try
            {
                DestroyImmediate(roots[i]);
            }
            catch (Exception e)
            {
                Diagnostics.DebugLog.LogException(e);
            }
        }
        destroyObjects.Clear();
        destroyComponents.Clear();
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            MarkDestroyed(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>Applies the destroys requested during the frame, including ones requested by OnDestroy callbacks.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < destroyComponents.Count; i++)
        {
            Component c = destroyComponents[i];
            if (c.GameObject.IsDestroyed)
                continue;
            Shutdown(c);
            c.GameObject.RemoveComponentEntry(c);
        }
        destroyComponents.Clear();
        for (int i = 0; i < destroyObjects.Count; i++)
            Remove(destroyObjects[i]);
        destroyObjects.Clear();
        DropRemoved();
    }

    private void Remove(GameObject go)
    {
        if (!go.registered)
            return;
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--)
            Remove(go.Transform.GetChild(i).GameObject);
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            Shutdown(list[i]);
        if (go.Transform.Parent is not null)
            go.Transform.SetParent(null, true);
        go.Scene.RemoveRoot(go);
        go.registered = false;
        removedSinceDrop++;
    }

    /// <summary>
    /// Takes removed objects out of the live list in one pass, keeping the others in creation order: removing each
    /// on its own searched the whole list, which made unloading a level quadratic in its object count.
    /// </summary>
    private void DropRemoved()
    {
        if (removedSinceDrop == 0)
            return;
        removedSinceDrop = 0;
        live.RemoveAll(static go => !go.registered);
    }

    private void Shutdown(Component c)
    {
        c.destroyed = true;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            world.Coroutines.StopAll(c);
            c.InvokeOnDisable();
        }
        world.Coroutines.StopAll(c);
        if (c.awoken)
        {
            c.awoken = false;
            c.InvokeOnDestroy();
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (GameObject go in live)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
                continue;
            T? found = go.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (GameObject go in live)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
                continue;
            go.GetComponents(results);
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in live)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag)
                return go;
        }
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (GameObject go in live)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name)
                return go;
        }
        return null;
    }

    /// <summary>
    /// Components of one update pass. Additions wait in a pending list until the next pass begins;
    /// entries that stopped running are dropped then, so the list is stable while a pass iterates it.
    /// </summary>
    private sealed class PhaseList(int bit)
    {
        private readonly List<Component> items = [];
        private readonly List<Component> pending = [];

        public int Count => items.Count;
        public Component this[int index] => items[index];

        public void Add(Component c)
        {
            if (!Implements(c) || (c.listedMask & bit) != 0)
                return;
            c.listedMask |= bit;
            pending.Add(c);
        }

        public void Apply()
        {
            int write = 0;
            for (int read = 0; read < items.Count; read++)
            {
                Component c = items[read];
                if (c.enabledCalled && !c.destroyed)
                    items[write++] = c;
                else
                    c.listedMask &= ~bit;
            }
            items.RemoveRange(write, items.Count - write);
            for (int i = 0; i < pending.Count; i++)
            {
                Component c = pending[i];
                if (c.enabledCalled && !c.destroyed)
                    items.Add(c);
                else
                    c.listedMask &= ~bit;
            }
            pending.Clear();
        }

        private bool Implements(Component c) => bit switch
        {
            UpdateBit => c is IUpdatable,
            LateBit => c is ILateUpdatable,
            _ => c is IFixedUpdatable,
        };
    }
}
