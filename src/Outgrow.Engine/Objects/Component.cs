using Outgrow.Engine.Coroutines;

namespace Outgrow.Engine.Objects;

/// <summary>
/// Base of everything attached to a game object.
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an active object (or when its object first becomes active).</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active in the hierarchy.</item>
/// <item><see cref="Start"/> once, before its first frame update, at the start of the next frame after it was first enabled.</item>
/// <item>Per frame <see cref="IUpdatable.OnUpdate"/>, after each frame's updates <see cref="ILateUpdatable.OnLateUpdate"/>,
/// per physics step <see cref="IFixedUpdatable.OnFixedUpdate"/> (opt in by implementing the interface).</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active, including before destruction.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it was destroyed (only if it was awoken).</item>
/// </list>
/// Timed sequences started on a component stop when it is disabled or destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal bool startQueued;
    internal int listedMask;
    internal CoroutineSet? coroutines;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    /// <summary>True once the component or its object was destroyed (the end-of-frame removal may still be pending).</summary>
    public bool IsDestroyed => destroyed || GameObject is null || GameObject.IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (GameObject is not null)
                GameObject.World.Objects.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on the copy after a template was cloned, with the component it was copied from.</summary>
    protected virtual void OnCloned(Component source) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnCloned(Component source) => OnCloned(source);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => World.Coroutines.Start(this, routine);

    /// <summary>Starts a sequence, reusing <paramref name="previous"/> when it has ended (see <see cref="CoroutineScheduler.Start(Component, System.Collections.IEnumerator, Coroutine?)"/>).</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine, Coroutine? previous) => World.Coroutines.Start(this, routine, previous);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
            World.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    internal void ResetRuntimeState()
    {
        awoken = false;
        started = false;
        enabledCalled = false;
        destroyed = false;
        startQueued = false;
        listedMask = 0;
        coroutines = null;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    public override string ToString() => GetType().Name;
}

/// <summary>Opt-in per-frame update.</summary>
public interface IUpdatable
{
    void OnUpdate();
}

/// <summary>Opt-in update after every frame update has run.</summary>
public interface ILateUpdatable
{
    void OnLateUpdate();
}

/// <summary>Opt-in update once per fixed physics step.</summary>
public interface IFixedUpdatable
{
    void OnFixedUpdate();
}
