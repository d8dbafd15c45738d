using Outgrow.Game.Core;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>What one pick-up gives. Equal by all four fields: a collector keeps one stack per distinct resource.</summary>
public sealed record CollectibleResource(CollectibleType CollectibleType, float Amount, float TimeEffective, int MaxStack)
{
    public const float DefaultAmount = 1f;

    /// <summary>Below 0: the resource counts for ever.</summary>
    public const float DefaultEffectiveTime = -1f;

    /// <summary>0 or less: no limit.</summary>
    public const int DefaultMaxStack = 0;
}

/// <summary>
/// One kind of pick-up, as the collectible table names it. Equality follows the pick-up pool's rule: first spawn
/// delay, respawn settings and the resources in order; the name and <see cref="IsOnlyPlayer"/> take no part.
/// </summary>
public sealed class CollectibleParameter : IEquatable<CollectibleParameter>
{
    public const float DefaultRespawnTime = 5f;

    /// <summary>A parameter with no resources, for pick-ups not yet given their kind.</summary>
    public static readonly CollectibleParameter None = new("None", []);

    public CollectibleParameter(
        string name,
        IReadOnlyList<CollectibleResource> resources,
        float delayFirstSpawnTime = 0f,
        bool canRespawn = false,
        float respawnTime = DefaultRespawnTime,
        bool isOnlyPlayer = false,
        bool flees = false)
    {
        Flees = flees;
        Name = name;
        Resources = resources;
        DelayFirstSpawnTime = delayFirstSpawnTime;
        CanRespawn = canRespawn;
        RespawnTime = respawnTime;
        IsOnlyPlayer = isOnlyPlayer;
    }

    public string Name { get; }

    /// <summary>What one pick-up gives, in order (the table's <c>containedResourses</c>).</summary>
    public IReadOnlyList<CollectibleResource> Resources { get; }

    /// <summary>When above 0, the pick-up first shows up this long after the level starts.</summary>
    public float DelayFirstSpawnTime { get; }

    public bool CanRespawn { get; }

    /// <summary>Seconds the pick-up stays away after being taken, when it respawns.</summary>
    public float RespawnTime { get; }

    public bool IsOnlyPlayer { get; }

    /// <summary>The pick-up runs away from figures (its template carries a body of its own); not compared by the pool.</summary>
    public bool Flees { get; }

    // These run on every drop and pick-up, so they walk the list by index: its enumerator would be boxed.
    public bool IsKeyCollectible()
    {
        for (int i = 0; i < Resources.Count; i++)
        {
            if (Resources[i].CollectibleType == CollectibleType.Key)
                return true;
        }
        return false;
    }

    public bool Equals(CollectibleParameter? other) =>
        other is not null
        && DelayFirstSpawnTime.Equals(other.DelayFirstSpawnTime)
        && CanRespawn == other.CanRespawn
        && RespawnTime.Equals(other.RespawnTime)
        && SameResources(Resources, other.Resources);

    private static bool SameResources(IReadOnlyList<CollectibleResource> a, IReadOnlyList<CollectibleResource> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (!Equals(a[i], b[i]))
                return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as CollectibleParameter);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(DelayFirstSpawnTime);
        hash.Add(CanRespawn);
        hash.Add(RespawnTime);
        for (int i = 0; i < Resources.Count; i++)
            hash.Add(Resources[i]);
        return hash.ToHashCode();
    }

    public override string ToString() => Name;
}

/// <summary>The collectible parameters of the game by name, in the order the table lists them.</summary>
public sealed class CollectibleTable
{
    private readonly Dictionary<string, CollectibleParameter> byName;

    public CollectibleTable(IReadOnlyList<CollectibleParameter> parameters)
    {
        Parameters = parameters;
        byName = new Dictionary<string, CollectibleParameter>(StringComparer.Ordinal);
        foreach (CollectibleParameter p in parameters)
            byName.TryAdd(p.Name, p);
    }

    public static CollectibleTable Empty { get; } = new([]);

    public IReadOnlyList<CollectibleParameter> Parameters { get; }

    public bool TryGet(string name, out CollectibleParameter parameter) => byName.TryGetValue(name, out parameter!);

    public CollectibleParameter this[string name] =>
        byName.TryGetValue(name, out CollectibleParameter? p) ? p : throw new KeyNotFoundException($"No collectible parameter named \"{name}\".");
}
