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

/// <summary>
/// Sound identifiers boxed once, as the sound manager takes them. A play asked for in a level then boxes nothing,
/// and the table is made at start-up (<see cref="Prepare"/>), not by the first play of a sound in the middle of a level.
/// </summary>
public static class SoundId
{
    private static readonly Enum[] Others = Box<Other>();
    private static readonly Enum[] Breakables = Box<BreakableObjectSound>();
    private static readonly Enum[] Pickups = Box<TypeSoundIngame>();
    private static readonly Enum[] Roles = Box<Core.Role>();
    private static readonly Enum[] Game = Box<Services.GameSound>();

    /// <summary>Makes the table now; later calls do nothing.</summary>
    public static void Prepare() => _ = Others.Length;

    public static Enum Of(Other id) => Find(Others, (int)id) ?? id;

    public static Enum Of(BreakableObjectSound id) => Find(Breakables, (int)id) ?? id;

    public static Enum Of(TypeSoundIngame id) => Find(Pickups, (int)id) ?? id;

    public static Enum Of(Core.Role id) => Find(Roles, (int)id) ?? id;

    public static Enum Of(Services.GameSound id) => Find(Game, (int)id) ?? id;

    // A value outside the table (none is declared) is boxed as it comes.
    private static Enum? Find(Enum[] table, int index) => (uint)index < (uint)table.Length ? table[index] : null;

    private static Enum[] Box<T>() where T : struct, Enum
    {
        T[] values = Enum.GetValues<T>();
        int top = 0;
        foreach (T v in values)
            top = Math.Max(top, Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
        var table = new Enum[top + 1];
        foreach (T v in values)
        {
            int i = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            if (i >= 0)
                table[i] = v;
        }
        return table;
    }
}
