using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;

namespace Outgrow.Game.Characters;

/// <summary>
/// What a figure has picked up: one stack of processors per distinct resource value, newest on top. Each step it
/// takes the nearest pick-up within reach; other code asks it how much of a kind the figure holds now.
/// </summary>
public class Collector
{
    /// <summary>Reach beyond the figure's own radius (scaled with its size) within which a pick-up is taken.</summary>
    public const float PickupReach = 1f;

    // Sized ahead: a figure is made at level load, its first pick-ups come during play.
    private readonly Dictionary<CollectibleResource, Stack<CollectibleResourceProcessor>> collectibles = new(8);

    // Stacks emptied by Reset or by a figure going away, kept for later pick-ups (per thread, like the processors).
    [ThreadStatic]
    private static List<Stack<CollectibleResourceProcessor>>? spareStacks;

    // Where each pick-up of the level stood when last looked at, by its place in the level's list: every figure
    // looks each step, most pick-ups lie far off and few move, and the transform's version tells which did.
    private Sighting[] sightings = [];
    private List<Collectible>? sightingsOf;

    public Collector(Character owner) => Owner = owner;

    public Character Owner { get; }

    public Character Character => Owner;

    /// <summary>One pick-up attempt: the nearest living pick-up of the level, when it is close enough and allowed.</summary>
    public virtual void Collect()
    {
        if (LevelManager.Of(Owner.World) is not { } level)
            return;
        Vector3 at = Owner.Transform.Position;
        float reach = PickupReach + (Owner.CapsuleRadius * Owner.ScaleRatio);
        Collectible? nearest = FindNearestWithin(level.collectibles, at, reach);
        // A nearer player-only pick-up keeps an opponent from taking anything this step.
        if (nearest is null || (nearest.Parameters.IsOnlyPlayer && !Owner.IsPlayer))
            return;
        if (Vector3.Distance(nearest.Transform.Position, at) > reach)
            return;
        IReadOnlyList<CollectibleResource> resources = nearest.Parameters.Resources;
        for (int i = 0; i < resources.Count; i++)
            AddResource(resources[i]);
        nearest.GetCollected(this);
    }

    /// <summary>
    /// The level's nearest living pick-up (the first of equals in the list's order) when it lies within about
    /// <paramref name="reach"/>, else null. Only such a one can be taken, and it is the nearest of all, so the answer is
    /// the level's nearest pick-up whenever that one is in reach; the slack keeps the squared comparison from ever
    /// passing over one that the caller's distance test would accept.
    /// </summary>
    private Collectible? FindNearestWithin(List<Collectible> list, Vector3 at, float reach)
    {
        if (sightings.Length < list.Count)
        {
            // Grown like the list itself, so a level that keeps dropping pick-ups seldom reallocates; figures are
            // pooled, so later levels reuse it.
            sightings = new Sighting[Math.Max(list.Capacity, 64)];
            sightingsOf = list;
        }
        else if (!ReferenceEquals(list, sightingsOf))
        {
            Array.Clear(sightings);
            sightingsOf = list;
        }
        float slack = (reach * 1.001f) + 0.001f;
        float within = slack * slack;
        Collectible? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            Collectible? c = list[i];
            ref Sighting seen = ref sightings[i];
            if (c is null || (seen.IsOf(c) && Vector3.DistanceSquared(at, seen.Position) > within))
                continue;
            if (c.IsDestroyed)
                continue;
            Transform t = c.Transform;
            Vector3 position = t.Position;
            seen = new Sighting(c, t, position);
            float d = Vector3.DistanceSquared(at, position);
            if (d > within || !c.IsAlive)
                continue;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Adds one processor for the resource. Its immediate effect (coins, keys, growth) happens whatever the stack
    /// holds; a full stack loses its newest entry to the new one, and refuses it only when it stays full.
    /// </summary>
    public bool AddResource(CollectibleResource resource)
    {
        CollectibleResourceProcessor processor = CollectibleResourceProcessorFactory.GetProcessor(resource, this);
        Stack<CollectibleResourceProcessor> stack = GetProcessors(resource);
        if (IsFullStack(resource, stack))
            Drop(stack.Pop());
        if (IsFullStack(resource, stack))
        {
            CollectibleResourceProcessorFactory.Release(processor);
            return false;
        }
        stack.Push(processor);
        return true;
    }

    /// <summary>
    /// The total of a kind held now. Only each stack's top decides: while the newest pick-up lasts, every older one
    /// in its stack counts too. Expired tops are popped here.
    /// </summary>
    public float GetResource(CollectibleType type)
    {
        float total = 0f;
        foreach (KeyValuePair<CollectibleResource, Stack<CollectibleResourceProcessor>> entry in collectibles)
        {
            if (entry.Key.CollectibleType != type)
                continue;
            Stack<CollectibleResourceProcessor> stack = entry.Value;
            while (stack.Count > 0 && stack.Peek().GetResource() is null)
                Drop(stack.Pop());
            if (stack.Count > 0)
                total += entry.Key.Amount * stack.Count;
        }
        return total;
    }

    public bool IsFullStack(CollectibleResource resource) => IsFullStack(resource, GetProcessors(resource));

    public static bool IsFullStack(CollectibleResource resource, Stack<CollectibleResourceProcessor> stack) =>
        resource.MaxStack > 0 && stack.Count >= resource.MaxStack;

    /// <summary>The stack for a resource, made empty on first use.</summary>
    public Stack<CollectibleResourceProcessor> GetProcessors(CollectibleResource resource)
    {
        if (!collectibles.TryGetValue(resource, out Stack<CollectibleResourceProcessor>? stack))
        {
            if (spareStacks is { Count: > 0 } spares)
            {
                stack = spares[^1];
                spares.RemoveAt(spares.Count - 1);
            }
            else
            {
                stack = new Stack<CollectibleResourceProcessor>();
            }
            collectibles.Add(resource, stack);
        }
        return stack;
    }

    /// <summary>Ends and drops every processor of the resource; false when it was never held.</summary>
    public bool RemoveResource(CollectibleResource resource)
    {
        if (!collectibles.TryGetValue(resource, out Stack<CollectibleResourceProcessor>? stack))
            return false;
        while (stack.Count > 0)
            Drop(stack.Pop());
        return true;
    }

    public bool RemoveResource(CollectibleType type)
    {
        foreach (KeyValuePair<CollectibleResource, Stack<CollectibleResourceProcessor>> entry in collectibles)
        {
            if (entry.Key.CollectibleType != type)
                continue;
            while (entry.Value.Count > 0)
                Drop(entry.Value.Pop());
        }
        return true;
    }

    public virtual void Reset()
    {
        foreach (Stack<CollectibleResourceProcessor> stack in collectibles.Values)
        {
            while (stack.Count > 0)
                Drop(stack.Pop());
            (spareStacks ??= []).Add(stack);
        }
        collectibles.Clear();
    }

    /// <summary>
    /// Hands the plain processors (coins, keys, growth, counts) of a figure that is going away back to the spares,
    /// with their stacks. They have no effect to end; a figure holding any other kind keeps everything.
    /// </summary>
    public void ReturnSpares()
    {
        foreach (Stack<CollectibleResourceProcessor> stack in collectibles.Values)
        {
            foreach (CollectibleResourceProcessor p in stack)
            {
                if (!CollectibleResourceProcessorFactory.IsSpareKind(p))
                    return;
            }
        }
        foreach (Stack<CollectibleResourceProcessor> stack in collectibles.Values)
        {
            while (stack.Count > 0)
                CollectibleResourceProcessorFactory.Release(stack.Pop());
            (spareStacks ??= []).Add(stack);
        }
        collectibles.Clear();
    }

    /// <summary>
    /// Makes empty stacks ahead, at level load, until <paramref name="count"/> wait for the figures' first pick-ups,
    /// each with room for <paramref name="room"/> records so a figure taking many coins never grows one in play.
    /// </summary>
    public static void PrewarmStacks(int count, int room)
    {
        List<Stack<CollectibleResourceProcessor>> spares = spareStacks ??= new(count);
        while (spares.Count < count)
            spares.Add(new Stack<CollectibleResourceProcessor>(room));
        foreach (Stack<CollectibleResourceProcessor> spare in spares)
            spare.EnsureCapacity(room);
    }

    /// <summary>
    /// Makes the record of where the level's pick-ups stood as long as <paramref name="list"/> can grow without a copy,
    /// so drops listed in play never outgrow it. A figure reused from a smaller level had it sized for that one.
    /// </summary>
    public void ReserveSightings(List<Collectible> list)
    {
        if (sightings.Length >= list.Capacity)
            return;
        // Copied, not cleared: while it still serves the same list what it holds stays true, and for another list the
        // next look clears it, as it always did.
        var room = new Sighting[list.Capacity];
        Array.Copy(sightings, room, sightings.Length);
        sightings = room;
    }

    /// <summary>Gives every stack the figure holds room for <paramref name="room"/> records.</summary>
    public void EnsureStackRoom(int room)
    {
        foreach (Stack<CollectibleResourceProcessor> stack in collectibles.Values)
            stack.EnsureCapacity(room);
    }

    /// <summary>Ends a processor its stack let go of and hands it back for the next pick-up.</summary>
    private static void Drop(CollectibleResourceProcessor processor)
    {
        processor.Clear();
        CollectibleResourceProcessorFactory.Release(processor);
    }
}

/// <summary>A pick-up's position as last read, valid while its transform's version is unchanged.</summary>
internal readonly struct Sighting(Collectible collectible, Transform transform, Vector3 position)
{
    private readonly Collectible? collectible = collectible;
    private readonly Transform? transform = transform;
    private readonly int version = transform.Version;

    public Vector3 Position { get; } = position;

    public bool IsOf(Collectible c) => ReferenceEquals(collectible, c) && transform is not null && transform.Version == version;
}
