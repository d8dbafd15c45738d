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
    protected readonly Collector collector;
    protected readonly CollectibleResource resource;
    protected readonly double timeCollected;

    public CollectibleResourceProcessor(CollectibleResource resource, Collector collector)
    {
        this.resource = resource;
        this.collector = collector;
        timeCollected = collector.Owner.World.Time.Time;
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

/// <summary>Chooses the processor for a resource by its kind.</summary>
public static class CollectibleResourceProcessorFactory
{
    public static CollectibleResourceProcessor GetProcessor(CollectibleResource resource, Collector collector) => resource.CollectibleType switch
    {
        CollectibleType.Gold or CollectibleType.Key => new PlayerResourceProcessor(resource, collector),
        CollectibleType.Invisible => new InvisibleResourceProcessor(resource, collector),
        CollectibleType.Stealth => new StealthResourseProcessor(resource, collector),
        CollectibleType.ScaleUp => new ScaleUpResourceProcessor(resource, collector),
        _ => new CollectibleResourceProcessor(resource, collector),
    };
}

/// <summary>Coins and keys: credited to the profile at once, and only when the player takes them.</summary>
public sealed class PlayerResourceProcessor : CollectibleResourceProcessor
{
    public PlayerResourceProcessor(CollectibleResource resource, Collector collector) : base(resource, collector)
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
}
