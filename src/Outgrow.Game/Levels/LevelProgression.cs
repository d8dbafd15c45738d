using Outgrow.Engine.Diagnostics;
using Outgrow.Game.Core;
using Outgrow.Game.Data;

namespace Outgrow.Game.Levels;

/// <summary>
/// The rules of the level sequence: initialising a fresh record, advancing after a win (normal levels in order,
/// a bonus level every few wins, then shuffled replays), and storing the record each time it changes.
/// </summary>
public sealed class LevelProgression(GameManager gm)
{
    /// <summary>
    /// Initialises a record read at start; an initialised record passes unchanged unless it points at no
    /// scene of its kind (stored by a build with more levels, or damaged), which is brought back in range.
    /// </summary>
    public DataLevel UpdateDataLevel(DataLevel record)
    {
        bool initialise = record.levelCountToBonus < 0;
        if (initialise)
        {
            record.bonusStepInterstitialIndex = 0;
            record.levelType = record.displayLevel == 1 ? LevelType.Tutorial : LevelType.NormalLevel;
            record.levelCountToBonus = gm.bonusStepInterstitial[0];
            record.level = Math.Min(record.level, gm.NormalLevelCount);
        }
        bool repaired = Repair(record);
        if (initialise || repaired)
            gm.PlayerDataManager.SetDataLevel(record);
        return record;
    }

    /// <summary>
    /// Loading a level past the last scene of its kind fails, and a bonus number or spacing index out of range
    /// fails at a later win; such a record is brought back in range so that the game always starts.
    /// </summary>
    private bool Repair(DataLevel record)
    {
        int bonusCount = gm.tutorialStartIndex - gm.bonusStartIndex;
        int lastOfKind = record.levelType switch
        {
            LevelType.Bonus => bonusCount,
            LevelType.Tutorial => gm.levelStartIndex - gm.tutorialStartIndex,
            _ => gm.NormalLevelCount,
        };
        bool levelInRange = record.level >= 1 && record.level <= lastOfKind;
        bool bonusInRange = record.bonusLevelIndex >= 0 && record.bonusLevelIndex <= bonusCount;
        bool spacingInRange = record.bonusStepInterstitialIndex >= 0 && record.bonusStepInterstitialIndex < gm.bonusStepInterstitial.Length;
        // A count far above every spacing would hold back the next bonus level for ever.
        bool countInRange = record.levelCountToBonus <= MaxSpacing();
        if (levelInRange && bonusInRange && spacingInRange && countInRange)
            return false;

        string before = record.ToString();
        if (!levelInRange)
            record.level = record.levelType == LevelType.NormalLevel ? Math.Clamp(record.level, 1, lastOfKind) : 1;
        if (!bonusInRange || (!levelInRange && record.levelType == LevelType.Bonus))
            record.bonusLevelIndex = record.levelType == LevelType.Bonus ? record.level : 0;
        if (!spacingInRange)
            record.bonusStepInterstitialIndex = Math.Clamp(record.bonusStepInterstitialIndex, 0, gm.bonusStepInterstitial.Length - 1);
        if (!countInRange)
            record.levelCountToBonus = gm.bonusStepInterstitial[record.bonusStepInterstitialIndex];
        string message = $"Stored level record ({before}) points outside the game's levels; playing {record} instead.";
        DebugLog.LogWarning(message);
        Outgrow.Engine.Diagnostics.CrashReport.Log(message);
        return true;
    }

    private int MaxSpacing()
    {
        int max = 0;
        foreach (int spacing in gm.bonusStepInterstitial)
            max = Math.Max(max, spacing);
        return max;
    }

    /// <summary>Advances the record after a won level and stores it.</summary>
    public DataLevel IncreaseLevel(DataLevel record)
    {
        switch (record.levelType)
        {
            case LevelType.NormalLevel:
                record.levelCountToBonus--;
                if (record.levelCountToBonus <= 0)
                {
                    record.level = record.bonusLevelIndex + 1;
                    record.levelType = LevelType.Bonus;
                    if (gm.GetCurrentLevelBuildIndex(record) == gm.tutorialStartIndex)
                        record.level = gm.bonusStartIndex;
                    record.bonusLevelIndex = record.level;
                }
                else
                {
                    record.level = gm.GetNextNormalLevel();
                }
                break;
            case LevelType.Tutorial:
                if (gm.GetCurrentLevelBuildIndex(record) + 1 == gm.levelStartIndex)
                {
                    record.level = 1;
                    record.levelType = LevelType.NormalLevel;
                    record.levelCountToBonus--;
                }
                else
                {
                    record.level++;
                }
                break;
            case LevelType.Bonus:
                record.bonusStepInterstitialIndex = Math.Min(record.bonusStepInterstitialIndex + 1, gm.bonusStepInterstitial.Length - 1);
                record.levelCountToBonus = gm.bonusStepInterstitial[record.bonusStepInterstitialIndex];
                record.level = gm.GetNextNormalLevel();
                record.levelType = LevelType.NormalLevel;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(record), record.levelType, "Unknown level type.");
        }
        record.isKeyCollected = false;
        record.displayLevel = Saturating.Add(record.displayLevel, 1);
        gm.PlayerDataManager.SetDataLevel(record);
        return record;
    }

    /// <summary>Normal levels in order first, then every level from the replay minimum once per shuffled cycle.</summary>
    public int GetNextNormalLevel(List<int> bag)
    {
        int count = gm.NormalLevelCount;
        // The stored maximum may be anything up to the top of the range; past the last level it only means "all played".
        int candidate = Math.Min(gm.PlayerDataManager.GetMaxLevelReached(), count) + 1;
        if (candidate <= count)
            return candidate;
        if (bag.Count == 0)
        {
            for (int level = gm.loopLevelMin; level <= count; level++)
                bag.Add(level);
        }
        int index = gm.World.Random.Next(0, bag.Count);
        int v = bag[index];
        bag.RemoveAt(index);
        return v + 1 > count ? gm.loopLevelMin : v + 1;
    }
}
