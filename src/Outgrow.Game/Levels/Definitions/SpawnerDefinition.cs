using System.Numerics;

namespace Outgrow.Game.Levels.Definitions;

public enum SpawnerKind
{
    /// <summary><see cref="SpawnerDefinition.Amount"/> pick-ups at random points of a disc of <see cref="SpawnerDefinition.Radius"/>.</summary>
    Circle,

    /// <summary><see cref="SpawnerDefinition.Amount"/> pick-ups at random points of a <see cref="SpawnerDefinition.Size"/>.X by .Z rectangle.</summary>
    Rectangle,

    /// <summary>One pick-up at the spawner's own position.</summary>
    Direct,
}

/// <summary>
/// A collectible spawner placed in the level. Random points are taken in the spawner's own frame, so
/// <see cref="Rotation"/> (yaw degrees, as <see cref="PlaneGeometry"/> defines it) turns a rectangle spawner's area.
/// </summary>
public sealed record SpawnerDefinition(
    SpawnerKind Kind,
    string Name,
    Vector3 Position,
    float Rotation,
    int Amount,
    float Radius,
    Vector3 Size,
    CollectibleParameter Collectible)
{
    public const float DefaultRadius = 10f;
    public const int DefaultRectangleAmount = 1;
    public static readonly Vector3 DefaultSize = new(10f, 0f, 10f);

    /// <summary>How many pick-ups the spawner makes each time it spawns.</summary>
    public int PickUpCount => Kind == SpawnerKind.Direct ? 1 : Amount;
}
