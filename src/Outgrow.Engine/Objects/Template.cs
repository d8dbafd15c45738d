using System.Collections.Concurrent;
using System.Reflection;

namespace Outgrow.Engine.Objects;

/// <summary>
/// What new objects are copied from: either a factory that builds a fresh tree, or an existing object tree
/// that is cloned. A clone gets fresh lifecycle state; references between components, objects and transforms
/// inside the tree are redirected to the copy, references outside it are kept.
/// </summary>
public sealed class Template
{
    private readonly Func<World, Transform?, GameObject>? factory;
    private readonly GameObject? source;

    private Template(string name, Func<World, Transform?, GameObject>? factory, GameObject? source)
    {
        Name = name;
        this.factory = factory;
        this.source = source;
    }

    public string Name { get; }

    /// <summary>The original tree of a cloning template; null for a factory.</summary>
    public GameObject? Source => source;

    /// <summary>A template that runs <paramref name="build"/> for every copy. The factory creates the object under the given parent.</summary>
    public static Template FromFactory(string name, Func<World, Transform?, GameObject> build) => new(name, build, null);

    /// <summary>A template that clones a tree. The tree is best kept inactive so it never runs itself.</summary>
    public static Template FromObject(GameObject tree) => new(tree.Name, null, tree);

    /// <summary>Makes a new copy at a placement, optionally under a parent.</summary>
    public GameObject Instantiate(World world, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        GameObject copy = Instantiate(world, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public GameObject Instantiate(World world, Transform? parent = null)
    {
        if (factory is not null)
            return factory(world, parent);
        return CloneTree(world, source!, parent);
    }

    private static GameObject CloneTree(World world, GameObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the copy inactive so that no callback sees a half-wired tree.
        GameObject copy = CopyStructure(world, original, parent, map, isRoot: true);
        foreach (KeyValuePair<object, object> pair in map)
        {
            if (pair.Value is Component c)
                Remap(c, map);
        }
        foreach (KeyValuePair<object, object> pair in map)
        {
            if (pair.Value is Component c)
                c.InvokeOnCloned((Component)pair.Key);
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static GameObject CopyStructure(World world, GameObject original, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var go = new GameObject(world, original.Name, parent) { Tag = original.Tag, Layer = original.Layer };
        go.SetActive(isRoot ? false : original.ActiveSelf);
        go.Transform.LocalPosition = original.Transform.LocalPosition;
        go.Transform.LocalRotation = original.Transform.LocalRotation;
        go.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = go;
        map[original.Transform] = go.Transform;
        for (int i = 0; i < original.ComponentCount; i++)
        {
            Component c = original.GetComponentAt(i);
            if (c.destroyed)
                continue;
            Component clone = c.CloneShallow();
            clone.ResetRuntimeState();
            clone.GameObject = null!;
            map[c] = clone;
            go.AddComponent(clone);
        }
        for (int i = 0; i < original.Transform.ChildCount; i++)
            CopyStructure(world, original.Transform.GetChild(i).GameObject, go.Transform, map, isRoot: false);
        return go;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in FieldsOf(clone.GetType()))
        {
            object? value = field.GetValue(clone);
            if (value is null)
                continue;
            if (value is Array array && IsSceneReference(array.GetType().GetElementType()!))
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    object? element = copy.GetValue(i);
                    if (element is not null && map.TryGetValue(element, out object? mapped))
                        copy.SetValue(mapped, i);
                }
                field.SetValue(clone, copy);
            }
            else if (map.TryGetValue(value, out object? mapped))
            {
                field.SetValue(clone, mapped);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                if (IsSceneReference(ft) || (ft.IsArray && IsSceneReference(ft.GetElementType()!)) || ft == typeof(object))
                    fields.Add(f);
            }
        }
        return [.. fields];
    });

    private static bool IsSceneReference(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t.IsInterface;
}

/// <summary>Templates by resource path ("Pets/Cat", "Stealth/StealthBox"), registered by the content at start.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Register(string path, Template template) => templates[path] = template;

    /// <summary>The template under the path, or null when there is none.</summary>
    public Template? Load(string path) => templates.TryGetValue(path, out Template? t) ? t : null;

    public bool Contains(string path) => templates.ContainsKey(path);

    public IEnumerable<string> Paths => templates.Keys;
}
