using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;

namespace Outgrow.Game.Levels;

/// <summary>The pool of pick-ups, one stack per kind, so kinds never mix.</summary>
public sealed class CollectibleContainer(GameManager gameManager)
{
    private readonly Dictionary<CollectibleParameter, Stack<Collectible>> availableCollectible = [];

    public int AvailableCount(CollectibleParameter parameter) =>
        availableCollectible.TryGetValue(parameter, out Stack<Collectible>? stack) ? stack.Count : 0;

    /// <summary>An idle pick-up of this kind, or a new one; null when no template makes this kind.</summary>
    public Collectible? GetCollectible(CollectibleParameter parameter, bool isActive)
    {
        Collectible? c = null;
        if (availableCollectible.TryGetValue(parameter, out Stack<Collectible>? stack))
        {
            while (stack.Count > 0 && c is null)
            {
                Collectible candidate = stack.Pop();
                if (!candidate.IsDestroyed)
                    c = candidate;
            }
        }
        c ??= SpawnCollectible(parameter);
        c?.GameObject.SetActive(isActive);
        return c;
    }

    public Collectible? SpawnCollectible(CollectibleParameter parameter)
    {
        foreach (CollectiblePrefab prefab in gameManager.collectiblePrefabs)
        {
            if (!prefab.Parameter.Equals(parameter))
                continue;
            Transform storage = PrefabStorage.HolderOf(gameManager.World);
            GameObject go = prefab.Template.Instantiate(gameManager.World, storage);
            go.SetActive(false);
            Collectible collectible = go.GetComponent<Collectible>()
                ?? throw new InvalidOperationException($"Collectible template for {parameter} has no Collectible component.");
            collectible.parameter = parameter;
            return collectible;
        }
        string message = "Collectible prefab not found! " + parameter;
        DebugLog.LogError(message);
        return null;
    }

    /// <summary>
    /// Makes idle pick-ups of a kind ahead (while a level loads) until <paramref name="count"/> wait. The new ones go
    /// under those already waiting, so pick-ups given back are still handed out first and a new one only where a new
    /// one used to be made.
    /// </summary>
    public void Prewarm(CollectibleParameter parameter, int count)
    {
        Stack<Collectible> stack = StackOf(parameter);
        if (stack.Count >= count)
            return;
        Collectible[] waiting = stack.ToArray();
        stack.Clear();
        var made = new List<Collectible>(count - waiting.Length);
        while (made.Count < count - waiting.Length && SpawnCollectible(parameter) is { } c)
            made.Add(c);
        // The last made is handed out last, as a new one made on demand after all of these would be.
        for (int i = made.Count - 1; i >= 0; i--)
            stack.Push(made[i]);
        for (int i = waiting.Length - 1; i >= 0; i--)
            stack.Push(waiting[i]);
    }

    /// <summary>An idle pick-up of the kind, left waiting, or null when none waits.</summary>
    public Collectible? PeekIdle(CollectibleParameter parameter)
    {
        if (!availableCollectible.TryGetValue(parameter, out Stack<Collectible>? stack))
            return null;
        foreach (Collectible c in stack)
        {
            if (!c.IsDestroyed)
                return c;
        }
        return null;
    }

    private Stack<Collectible> StackOf(CollectibleParameter parameter)
    {
        if (!availableCollectible.TryGetValue(parameter, out Stack<Collectible>? stack))
        {
            stack = new Stack<Collectible>();
            availableCollectible.Add(parameter, stack);
        }
        return stack;
    }

    public void ReturnCollectible(Collectible? collectible)
    {
        if (collectible is null || collectible.IsDestroyed)
            return;
        collectible.GameObject.SetActive(false);
        Stack<Collectible> stack = StackOf(collectible.Parameters);
        if (!stack.Contains(collectible))
            stack.Push(collectible);
    }
}
