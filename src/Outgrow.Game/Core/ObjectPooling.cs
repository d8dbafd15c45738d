namespace Outgrow.Game.Core;

/// <summary>A plain stack of reusable objects: the last one stored is the first one handed out.</summary>
public class ObjectPooling<T> where T : class
{
    private readonly Stack<T> m_objectStack = new();

    public int Count => m_objectStack.Count;

    /// <summary>A stored object, or null when none is left.</summary>
    public T? New() => m_objectStack.TryPop(out T? obj) ? obj : null;

    public void Store(T obj) => m_objectStack.Push(obj);

    public void RemovePool() => m_objectStack.Clear();

    /// <summary>
    /// True when the stack holds at least one object, so <see cref="New"/> hands one out. Despite its name, the query
    /// asks whether the pool has something to give.
    /// </summary>
    public bool IsStackPoolNull() => m_objectStack.Count > 0;
}
