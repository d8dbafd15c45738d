using System.Text.Json.Serialization;
using Outgrow.Game.Core;

namespace Outgrow.Game.Characters;

/// <summary>The player's stat upgrade levels; stored as {"speed":..,"atkSpeed":..,"size":..}.</summary>
public sealed class Stats
{
    public const float SpeedIncreasePerLevel = 0.05f;
    public const float AtkSpeedIncreasePerLevel = 0.0025f;
    public const float SizeIncreasePerLevel = 0.005f;

    /// <summary>
    /// Highest level of each upgrade: far beyond any player's reach (the next price would be tens of thousands of
    /// coins), and low enough that prices and bonuses stay ordinary numbers.
    /// </summary>
    public const int MaxLevel = 1000;

    public enum Type
    {
        Speed = 0,
        AtkSpeed = 1,
        Size = 2,
    }

    public int speed;
    public int atkSpeed;
    public int size;

    [JsonIgnore]
    public int Speed { get => speed; set => speed = value; }
    [JsonIgnore]
    public int AtkSpeed { get => atkSpeed; set => atkSpeed = value; }
    [JsonIgnore]
    public int Size { get => size; set => size = value; }

    /// <summary>Raised after a size upgrade so the level's player grows at once.</summary>
    public static event Action<float>? SizeUpgraded;

    public int GetStat(Type type) => type switch
    {
        Type.Speed => speed,
        Type.AtkSpeed => atkSpeed,
        Type.Size => size,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public float GetValue(Type type) => type switch
    {
        Type.Speed => SpeedIncreasePerLevel * speed,
        Type.AtkSpeed => AtkSpeedIncreasePerLevel * atkSpeed,
        Type.Size => SizeIncreasePerLevel * size,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public bool IsMaxed(Type type) => GetStat(type) >= MaxLevel;

    /// <summary>One level more of <paramref name="type"/>, and stored; at <see cref="MaxLevel"/> nothing changes.</summary>
    public void Upgrade(Type type)
    {
        if (IsMaxed(type))
            return;
        switch (type)
        {
            case Type.Size:
                size++;
                SizeUpgraded?.Invoke(SizeIncreasePerLevel);
                break;
            case Type.AtkSpeed:
                atkSpeed++;
                break;
            case Type.Speed:
                speed++;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type));
        }
        Save();
    }

    public void Save() => GameManager.Instance?.PlayerDataManager.SetStats(this);
}
