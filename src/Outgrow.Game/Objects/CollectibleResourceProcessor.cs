using System.Collections;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Services.Analytics;

namespace Outgrow.Game.Objects;

/// <summary>
/// One picked-up resource held in a collector's stack. The base only counts while its time lasts; kinds with an
/// effect of their own apply it when made (<see cref="CollectibleResourceProcessorFactory"/>).
/// </summary>
public class CollectibleResourceProcessor
{
    protected Collector collector;
    protected CollectibleResource resource;
    protected double timeCollected;

    public CollectibleResourceProcessor(CollectibleResource resource, Collector collector)
    {
        this.resource = resource;
        this.collector = collector;
        timeCollected = collector.Owner.World.Time.Time;
    }

    // A spare made ahead, bound to nothing until taken.
    internal CollectibleResourceProcessor()
    {
        resource = null!;
        collector = null!;
    }

    /// <summary>Makes a cleared processor from the spares stand for a new pick-up, as a new one would.</summary>
    private protected void Rebind(CollectibleResource resource, Collector collector)
    {
        this.resource = resource;
        this.collector = collector;
        timeCollected = collector.Owner.World.Time.Time;
    }

    /// <summary>Lets go of the figure and resource so a spare keeps no finished level alive.</summary>
    private protected void Unbind()
    {
        resource = null!;
        collector = null!;
    }

    public Collector Collector => collector;
    public CollectibleResource Resource => resource;
    public double TimeCollected => timeCollected;

    /// <summary>The resource while it lasts, otherwise null.</summary>
    public virtual CollectibleResource? GetResource() => IsAvailable() ? resource : null;

    public virtual bool IsAvailable() =>
        resource.TimeEffective < 0f || collector.Owner.World.Time.Time - timeCollected <= resource.TimeEffective;

    /// <summary>Ends the processor's effect; the base has none.</summary>
    public virtual void Clear() { }

    internal static CollectibleResourceProcessor Take(CollectibleResource resource, Collector collector)
    {
        if (!SpareProcessors<CollectibleResourceProcessor>.TryTake(out CollectibleResourceProcessor? p))
            return new CollectibleResourceProcessor(resource, collector);
        p.Rebind(resource, collector);
        return p;
    }

    /// <summary>Kinds that hold more than their resource (timers, looks, handlers) are left to the collector.</summary>
    internal virtual void ReleaseToSpares()
    {
        if (GetType() != typeof(CollectibleResourceProcessor) || collector is null)
            return;
        Unbind();
        SpareProcessors<CollectibleResourceProcessor>.Put(this);
    }

    /// <summary>Timed sequences of processors run on the game manager, or on the holder when no game runs (tools, tests).</summary>
    protected Coroutine StartRoutine(IEnumerator routine) => RoutineHost.StartCoroutine(routine);

    protected void StopRoutine(Coroutine? routine)
    {
        if (routine is not null)
            RoutineHost.StopCoroutine(routine);
    }

    private Component RoutineHost =>
        GameManager.Instance is { IsDestroyed: false } gm && gm.World == collector.Owner.World ? gm : collector.Owner;
}

/// <summary>
/// Chooses the processor for a resource by its kind. The kinds that hold nothing but their resource (coins, keys,
/// growth, plain counts) come from spares handed back once their stack let them go, so picking up allocates nothing.
/// </summary>
public static class CollectibleResourceProcessorFactory
{
    public static CollectibleResourceProcessor GetProcessor(CollectibleResource resource, Collector collector) => resource.CollectibleType switch
    {
        CollectibleType.Gold or CollectibleType.Key => PlayerResourceProcessor.Take(resource, collector),
        CollectibleType.Invisible => new InvisibleResourceProcessor(resource, collector),
        CollectibleType.Stealth => new StealthResourseProcessor(resource, collector),
        CollectibleType.ScaleUp => ScaleUpResourceProcessor.Take(resource, collector),
        _ => CollectibleResourceProcessor.Take(resource, collector),
    };

    /// <summary>
    /// Hands a processor that its stack has dropped (and cleared) back to the spares. Only the plain kinds are kept;
    /// the caller must hold no other reference to it.
    /// </summary>
    public static void Release(CollectibleResourceProcessor processor) => processor.ReleaseToSpares();

    /// <summary>
    /// Makes spares ahead, at level load, so that a level's pick-ups find one waiting: coins and keys up to
    /// <paramref name="coins"/>, growth and plain counts up to <paramref name="others"/> each.
    /// </summary>
    public static void Prewarm(int coins, int others)
    {
        while (SpareProcessors<PlayerResourceProcessor>.Count < coins)
            SpareProcessors<PlayerResourceProcessor>.Put(PlayerResourceProcessor.Spare());
        while (SpareProcessors<ScaleUpResourceProcessor>.Count < others)
            SpareProcessors<ScaleUpResourceProcessor>.Put(ScaleUpResourceProcessor.Spare());
        while (SpareProcessors<CollectibleResourceProcessor>.Count < others)
            SpareProcessors<CollectibleResourceProcessor>.Put(new CollectibleResourceProcessor());
    }

    /// <summary>Spares waiting of each kind (coins and keys, growth, plain counts).</summary>
    public static (int Coins, int Growth, int Plain) SpareCounts =>
        (SpareProcessors<PlayerResourceProcessor>.Count, SpareProcessors<ScaleUpResourceProcessor>.Count, SpareProcessors<CollectibleResourceProcessor>.Count);

    /// <summary>Whether the processor is of a kind the spares keep.</summary>
    public static bool IsSpareKind(CollectibleResourceProcessor processor) =>
        processor.GetType() == typeof(CollectibleResourceProcessor) || processor is PlayerResourceProcessor or ScaleUpResourceProcessor;
}

/// <summary>Spare processors of one exact kind, per thread: worlds on other threads never share one.</summary>
internal static class SpareProcessors<T> where T : CollectibleResourceProcessor
{
    [ThreadStatic]
    private static Stack<T>? spares;

    public static bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? processor)
    {
        processor = null;
        return spares is { Count: > 0 } s && s.TryPop(out processor);
    }

    public static void Put(T processor) => (spares ??= new Stack<T>(64)).Push(processor);

    public static int Count => spares?.Count ?? 0;
}

/// <summary>Coins and keys: credited to the profile at once, and only when the player takes them.</summary>
public sealed class PlayerResourceProcessor : CollectibleResourceProcessor
{
    public PlayerResourceProcessor(CollectibleResource resource, Collector collector) : base(resource, collector) => Credit();

    private PlayerResourceProcessor() { }

    internal static PlayerResourceProcessor Spare() => new();

    internal static new PlayerResourceProcessor Take(CollectibleResource resource, Collector collector)
    {
        if (!SpareProcessors<PlayerResourceProcessor>.TryTake(out PlayerResourceProcessor? p))
            return new PlayerResourceProcessor(resource, collector);
        p.Rebind(resource, collector);
        p.Credit();
        return p;
    }

    internal override void ReleaseToSpares()
    {
        if (collector is null)
            return;
        Unbind();
        SpareProcessors<PlayerResourceProcessor>.Put(this);
    }

    private void Credit()
    {
        Character holder = collector.Owner;
        if (!holder.IsPlayer || GameManager.Instance is not { } game || game.World != holder.World)
            return;
        int amount = (int)MathF.Round(resource.Amount, MidpointRounding.ToEven);
        LevelManager? level = LevelManager.Of(holder.World);
        if (resource.CollectibleType == CollectibleType.Gold)
        {
            game.Profile.AddGold(amount, "collect");
            if (level is not null)
                level.CoinsCollected += amount;
        }
        else
        {
            game.Profile.AddKey(amount, "collect");
            if (level is not null)
                level.KeysCollected += amount;
            Analytics.OnKeyCollected(game.CurrentLevel);
        }
    }
}

/// <summary>Growth: the holder grows by the amount at once (within the level's limit).</summary>
public sealed class ScaleUpResourceProcessor : CollectibleResourceProcessor
{
    public ScaleUpResourceProcessor(CollectibleResource resource, Collector collector) : base(resource, collector) =>
        collector.Owner.ScaleUp(resource.Amount);

    private ScaleUpResourceProcessor() { }

    internal static ScaleUpResourceProcessor Spare() => new();

    internal static new ScaleUpResourceProcessor Take(CollectibleResource resource, Collector collector)
    {
        if (!SpareProcessors<ScaleUpResourceProcessor>.TryTake(out ScaleUpResourceProcessor? p))
            return new ScaleUpResourceProcessor(resource, collector);
        p.Rebind(resource, collector);
        collector.Owner.ScaleUp(resource.Amount);
        return p;
    }

    internal override void ReleaseToSpares()
    {
        if (collector is null)
            return;
        Unbind();
        SpareProcessors<ScaleUpResourceProcessor>.Put(this);
    }
}
