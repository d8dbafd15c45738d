using Outgrow.Game.Core;

namespace Outgrow.Game.Characters;

/// <summary>
/// The resources a figure holds, by kind. Picking up and the resources' effects belong to the pick-up code;
/// this is the part the figure itself reads (extra speed, invisibility) and resets between levels.
/// </summary>
public class Collector
{
    private readonly float[] resources = new float[Enum.GetValues<CollectibleType>().Length];

    public Collector(Character owner) => Owner = owner;

    public Character Owner { get; }

    public float GetResource(CollectibleType type) => resources[(int)type];

    public void SetResource(CollectibleType type, float value) => resources[(int)type] = value;

    public void AddResource(CollectibleType type, float amount) => resources[(int)type] += amount;

    public virtual void Reset() => Array.Clear(resources);

    /// <summary>One step of collecting: the pick-up code overrides it; a bare collector holds what it was given.</summary>
    public virtual void Collect() { }
}
