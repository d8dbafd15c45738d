using System.Globalization;
using System.Text.Json.Serialization;
using Outgrow.Game.Core;

namespace Outgrow.Game.Levels;

/// <summary>
/// The player's place in the endless level sequence. Field order is the order of the stored JSON text.
/// A record with a negative <see cref="levelCountToBonus"/> has not been initialised yet.
/// </summary>
public sealed class DataLevel
{
    public int level = 1;
    public LevelType levelType = LevelType.Tutorial;
    public int levelCountToBonus = -1;
    public int bonusStepInterstitialIndex = -1;
    public int bonusLevelIndex;
    public int displayLevel = 1;
    public bool isKeyCollected;

    [JsonIgnore]
    public int Level { get => level; set => level = value; }
    [JsonIgnore]
    public LevelType LevelType { get => levelType; set => levelType = value; }
    [JsonIgnore]
    public int LevelCountToBonus { get => levelCountToBonus; set => levelCountToBonus = value; }
    [JsonIgnore]
    public int BonusStepInterstitialIndex { get => bonusStepInterstitialIndex; set => bonusStepInterstitialIndex = value; }
    [JsonIgnore]
    public int BonusLevelIndex { get => bonusLevelIndex; set => bonusLevelIndex = value; }
    [JsonIgnore]
    public int DisplayLevel { get => displayLevel; set => displayLevel = value; }
    [JsonIgnore]
    public bool IsKeyCollected { get => isKeyCollected; set => isKeyCollected = value; }

    public DataLevel Clone() => (DataLevel)MemberwiseClone();

    /// <summary>Every stored field equal: the two are written as the same text.</summary>
    public bool SameFields(DataLevel other) =>
        level == other.level && levelType == other.levelType && levelCountToBonus == other.levelCountToBonus
        && bonusStepInterstitialIndex == other.bonusStepInterstitialIndex && bonusLevelIndex == other.bonusLevelIndex
        && displayLevel == other.displayLevel && isKeyCollected == other.isKeyCollected;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level: {level}, levelType: {levelType}, levelCountToBonus: {levelCountToBonus}, bonusStepInterstitialIndex: {bonusStepInterstitialIndex}, bonusLevelIndex: {bonusLevelIndex}, displayLevel: {displayLevel}, isKeyCollected: {(isKeyCollected ? "True" : "False")}");
}
