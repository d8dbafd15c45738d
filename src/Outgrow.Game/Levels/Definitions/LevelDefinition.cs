using Outgrow.Game.Core;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>Everything a level file authors: read once, never changed while the level is played.</summary>
public sealed record LevelDefinition(
    string Name,
    LevelType LevelType,
    LevelManagerSettings Manager,
    MapDefinition Map,
    IReadOnlyList<SpawnerDefinition> Spawners,
    IReadOnlyList<LevelObjectDefinition> Props,
    IReadOnlyList<LevelObjectDefinition> Devices,
    IReadOnlyList<LevelObjectDefinition> Vents,
    IReadOnlyList<LevelObjectDefinition> Markers)
{
    /// <summary>Whether a spawner of the level makes a key pick-up.</summary>
    public bool HasKey => Spawners.Any(s => s.Collectible.IsKeyCollectible());
}
