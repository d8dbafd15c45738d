namespace Outgrow.Game.Core;

/// <summary>
/// Tells <see cref="Singleton{T}"/> where to load the object from when the scene has none (<see cref="Name"/>,
/// a resource path) and whether the instance survives scene unloads.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SingletonAttribute : Attribute
{
    public SingletonAttribute(string name)
        : this(name, false)
    {
    }

    public SingletonAttribute(string name, bool isDontDestroy)
    {
        Name = name;
        IsDontDestroy = isDontDestroy;
    }

    public string Name { get; }

    public bool IsDontDestroy { get; }
}
