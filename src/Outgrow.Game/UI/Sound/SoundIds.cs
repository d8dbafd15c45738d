using Outgrow.Engine.Objects;

namespace Outgrow.Game.UI;

/// <summary>Sounds of level objects that are neither attacks nor breaking props.</summary>
public enum Other
{
    MineExplode = 0,
    FireExtinguished = 1,
    ObjectExploded = 2,

    /// <summary>A body struck by the lightning power-up crackling where it lies.</summary>
    LightningScorch = 3,

    /// <summary>The extinguisher's hiss, looped on its spray.</summary>
    ExtinguisherSpray = 4,
}

/// <summary>What a breakable prop is made of; picks its breaking sound.</summary>
public enum BreakableObjectSound
{
    Metal = 0,
    Wood = 1,
    Rock = 2,
}

/// <summary>The sound a pick-up plays for the player; values above 0 index the collect clips from 1.</summary>
public enum TypeSoundIngame
{
    NONE = 0,
    PICK_COIN = 1,
    COLLECT_SPEED = 2,
}

/// <summary>The kill banner's words for one kill in a frame.</summary>
public enum SingleKill
{
    GOOD = 0,
    GREAT = 1,
    PERFECT = 2,
    TOTAL = 3,
}

/// <summary>The kill banner's words for several kills in one frame.</summary>
public enum MultiKill
{
    DOUBLE_KILL = 0,
    MULTI_KILL = 1,
    ULTRA_KILL = 2,
}

/// <summary>Marks the objects of a level that carry their own effect sources.</summary>
public sealed class SoundFxIngame : Component
{
}
