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

    public void ReturnCollectible(Collectible? collectible)
    {
        if (collectible is null || collectible.IsDestroyed)
            return;
        collectible.GameObject.SetActive(false);
        if (!availableCollectible.TryGetValue(collectible.Parameters, out Stack<Collectible>? stack))
        {
            stack = new Stack<Collectible>();
            availableCollectible.Add(collectible.Parameters, stack);
        }
        if (!stack.Contains(collectible))
            stack.Push(collectible);
    }
}
