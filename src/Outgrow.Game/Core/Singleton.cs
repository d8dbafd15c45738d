using System.Reflection;
using Outgrow.Engine;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Objects;

namespace Outgrow.Game.Core;

/// <summary>
/// Base of the main-scene services reached through <see cref="Instance"/>. The first lookup takes the first
/// live object of type <typeparamref name="T"/> and destroys the others; when there is none, it loads the
/// template named by <see cref="SingletonAttribute"/> from the world's resources. A second object created
/// later destroys itself in <see cref="Awake"/> and says so in <see cref="isDestroy"/>.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    private static T? _instance;
    private static bool _instantiated;

    /// <summary>True when this object was a duplicate and destroyed itself on creation; subclasses test it in <see cref="OnAwake"/>.</summary>
    protected bool isDestroy;

    public static T? Instance
    {
        get
        {
            if (!_instantiated)
                Locate(World.Current);
            return _instance;
        }
        set
        {
            _instance = value;
            _instantiated = value is not null;
        }
    }

    public static bool Instantiated => _instantiated;

    /// <summary>Subclasses that override this must call the base version first: it decides <see cref="isDestroy"/>.</summary>
    protected override void Awake()
    {
        isDestroy = false;
        if (World.Objects.FindObjectsOfType<T>().Count > 1)
        {
            isDestroy = true;
            World.Destroy(GameObject);
        }
        OnAwake();
    }

    protected virtual void OnAwake() { }

    public virtual void Init() { }

    /// <summary>Subclasses that override this must call the base version.</summary>
    protected override void OnDestroy()
    {
        // Only the instance clears the lookup: a duplicate destroying itself must not make the next lookup
        // search again, which would miss the real instance while it is inactive.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            _instantiated = false;
        }
    }

    /// <summary>Forgets the instance; static state outlives worlds, so tests start each case clean with this.</summary>
    internal static void ResetStatic()
    {
        _instance = null;
        _instantiated = false;
    }

    private static void Locate(World world)
    {
        SingletonAttribute? attribute = typeof(T).GetCustomAttribute<SingletonAttribute>(inherit: true);
        List<T> found = world.Objects.FindObjectsOfType<T>();
        if (found.Count > 0)
        {
            _instance = found[0];
            for (int i = 1; i < found.Count; i++)
                world.Destroy(found[i].GameObject);
        }
        else
        {
            if (attribute is null || string.IsNullOrEmpty(attribute.Name))
                return;
            Template? template = world.Resources.Load(attribute.Name);
            if (template is null)
                return;
            GameObject copy = template.Instantiate(world);
            T? component = copy.GetComponent<T>();
            if (component is null)
            {
                DebugLog.LogWarning($"The resource {attribute.Name} has no {typeof(T).Name}.");
                world.Destroy(copy);
                return;
            }
            copy.Name = typeof(T).Name;
            _instance = component;
        }
        // A loaded copy keeps the rule too: it may be made while a level scene is being built.
        if (attribute is not null && attribute.IsDontDestroy)
            world.Scenes.DontDestroyOnLoad(_instance.GameObject);
        _instantiated = true;
    }
}
