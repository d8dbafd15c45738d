using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Levels;

[Collection(ProcessWideCollection.Name)]
public class ProgressionTests : RestartableGame
{
    // Scene layout of the flow fixture: main 0, bonus 1 and 2, tutorial 3, normal levels from 4.
    private const int FirstNormalScene = 4;

    /// <summary>Plays the loaded level from the lobby to its end and loads whatever the record points at next.</summary>
    private static void Play(FlowFixture f, LevelResult result)
    {
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        f.Level.EndGame(result);
        f.StepUntilState(GameState.END_GAME);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);
    }

    private static int LoadedScene(FlowFixture f) => f.World.Scenes.GetSceneAt(1).BuildIndex;

    private static (LevelType Type, int Level) Where(FlowFixture f) => (f.Game.DataLevel.levelType, f.Game.DataLevel.level);

    /// <summary>Wins until the record has pointed at <paramref name="count"/> normal levels; returns them in order.</summary>
    private static List<int> WinThroughNormalLevels(FlowFixture f, int count)
    {
        var levels = new List<int>();
        while (levels.Count < count)
        {
            Play(f, LevelResult.Win);
            if (f.Game.DataLevel.levelType == LevelType.NormalLevel)
                levels.Add(f.Game.DataLevel.level);
        }
        return levels;
    }

    [Fact]
    public void WinsWalkTutorialNormalAndBonusLevelsAndLossesChangeNothing()
    {
        const int n = 10;
        FlowFixture f = Start(normalLevels: n);

        // (type, level or 0 for "some replayed level", levelCountToBonus, bonusLevelIndex) after each win,
        // starting from the initialised record. bonusStepInterstitialIndex stays 0 with a single spacing.
        (LevelType Type, int Level, int Count, int BonusIndex)[] expected =
        [
            (LevelType.Tutorial, 1, 5, 0),
            (LevelType.NormalLevel, 1, 4, 0),
            (LevelType.NormalLevel, 2, 3, 0),
            (LevelType.NormalLevel, 3, 2, 0),
            (LevelType.NormalLevel, 4, 1, 0),
            (LevelType.Bonus, 1, 0, 1),
            (LevelType.NormalLevel, 5, 5, 1),
            (LevelType.NormalLevel, 6, 4, 1),
            (LevelType.NormalLevel, 7, 3, 1),
            (LevelType.NormalLevel, 8, 2, 1),
            (LevelType.NormalLevel, 9, 1, 1),
            (LevelType.Bonus, 2, 0, 2),
            (LevelType.NormalLevel, 10, 5, 2),
            (LevelType.NormalLevel, 0, 4, 2),
            (LevelType.NormalLevel, 0, 3, 2),
            (LevelType.NormalLevel, 0, 2, 2),
            (LevelType.NormalLevel, 0, 1, 2),
            // The number after bonus 2 would be the tutorial's scene, so bonus 1 comes again.
            (LevelType.Bonus, 1, 0, 1),
            (LevelType.NormalLevel, 0, 5, 1),
        ];

        int maxReached = 1;
        for (int win = 0; win < expected.Length; win++)
        {
            var (type, level, count, bonusIndex) = expected[win];
            DataLevel record = f.Game.DataLevel;
            string at = $"after {win} wins: {record}";
            Assert.True(type == record.levelType, at);
            if (level > 0)
                Assert.True(level == record.level, at);
            else
                Assert.True(record.level is >= 5 and <= n, at);
            Assert.True(count == record.levelCountToBonus, at);
            Assert.True(bonusIndex == record.bonusLevelIndex, at);
            Assert.True(record.bonusStepInterstitialIndex == 0, at);
            Assert.True(record.displayLevel == win + 1, at);
            Assert.False(record.isKeyCollected, at);

            int start = type switch { LevelType.Bonus => 1, LevelType.Tutorial => 3, _ => FirstNormalScene };
            Assert.True(record.level + start - 1 == LoadedScene(f), at);
            Assert.Equal(2, f.World.Scenes.SceneCount);

            // The stored maximum follows normal levels and never drops for a bonus or replayed level.
            maxReached = Math.Max(maxReached, record.level);
            Assert.True(maxReached == f.Game.PlayerDataManager.GetMaxLevelReached(), at);

            // A loss with the key taken, twice: nothing moves, the flag survives, the same scene comes back.
            f.Game.StartCurrentLevel();
            f.StepUntilState(GameState.IN_GAME);
            f.Game.OnKeyCollected();
            string stored = f.Store.GetString(PlayerDataManager.KeyDataLevel);
            string text = f.Game.DataLevel.ToString();
            f.Level.EndGame(LevelResult.Lose);
            f.StepUntilState(GameState.END_GAME);
            f.Game.LoadLevel();
            f.StepUntilState(GameState.LOBBY);
            Play(f, LevelResult.Lose);
            Assert.True(stored == f.Store.GetString(PlayerDataManager.KeyDataLevel), at);
            Assert.True(text == f.Game.DataLevel.ToString(), at);
            Assert.True(f.Game.DataLevel.isKeyCollected, at);
            Assert.True(maxReached == f.Game.PlayerDataManager.GetMaxLevelReached(), at);
            Assert.True(record.level + start - 1 == LoadedScene(f), at);

            Play(f, LevelResult.Win);
        }
    }

    [Fact]
    public void BonusGapsFollowTheSpacingTableAndStayOnItsLastEntry()
    {
        FlowFixture f = Start(normalLevels: 12, bonusSteps: [3, 5, 8]);
        Assert.Equal(3, f.Game.DataLevel.levelCountToBonus);

        var gaps = new List<int>();
        var bonuses = new List<(int Level, int SpacingIndex)>();
        int normals = 0;
        while (bonuses.Count < 5)
        {
            Play(f, LevelResult.Win);
            DataLevel record = f.Game.DataLevel;
            if (record.levelType == LevelType.Bonus)
            {
                gaps.Add(normals);
                bonuses.Add((record.level, record.bonusStepInterstitialIndex));
                Assert.Equal(record.level, LoadedScene(f));
                normals = 0;
            }
            else
            {
                normals++;
            }
        }

        // The first gap is 3 less the tutorial's win, which counts toward it.
        Assert.Equal([2, 5, 8, 8, 8], gaps);
        // The spacing index moves on after each bonus win, so it reads one behind while the bonus is played.
        Assert.Equal([(1, 0), (2, 1), (1, 2), (2, 2), (1, 2)], bonuses);
    }

    [Fact]
    public void AfterTheLastNormalLevelEveryLevelFromFiveComesBackOncePerShuffledCycle()
    {
        const int n = 8;
        FlowFixture f = Start(normalLevels: n);

        List<int> levels = WinThroughNormalLevels(f, n + 4 * 6);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], levels.Take(n));
        int[][] cycles = [.. levels.Skip(n).Chunk(n - 4).Take(6)];
        foreach (int[] cycle in cycles)
            Assert.Equal([5, 6, 7, 8], cycle.Order());
        // Shuffled: the cycles do not all come in one order.
        Assert.True(cycles.Select(c => string.Join(",", c)).Distinct().Count() > 1, string.Join(" | ", cycles.Select(c => string.Join(",", c))));
        Assert.Equal(n, f.Game.PlayerDataManager.GetMaxLevelReached());
    }

    [Fact]
    public void ARestartDuringReplaysBeginsAFreshCycle()
    {
        const int n = 9;
        var store = new MemorySettingsStore();
        FlowFixture f = Start(store, normalLevels: n, bonusSteps: [100]);
        // Normal 1..9, then three of the five replays of the first cycle.
        List<int> levels = WinThroughNormalLevels(f, n + 3);
        Assert.Equal(3, levels.Skip(n).Distinct().Count());
        Assert.Equal(n - 4 - 3, f.Game.ListLvlToLoops.Count);

        f = Start(store, normalLevels: n, bonusSteps: [100]);
        Assert.Empty(f.Game.ListLvlToLoops);
        Assert.Equal(LevelType.NormalLevel, f.Game.DataLevel.levelType);
        Assert.Equal(f.Game.DataLevel.level + FirstNormalScene - 1, LoadedScene(f));

        levels = WinThroughNormalLevels(f, n - 4);
        Assert.Equal([5, 6, 7, 8, 9], levels.Order());
        Assert.Empty(f.Game.ListLvlToLoops);
    }

    [Fact]
    public void ReplayOrderIsFixedBySeed()
    {
        string Run(int seed) => string.Join(",", WinThroughNormalLevels(Start(normalLevels: 7, seed: seed), 30));

        string first = Run(3);
        Assert.Equal(first, Run(3));
        Assert.NotEqual(first, Run(4));
    }

    public static TheoryData<string, string, LevelType, int, int> StoredRecords => new()
    {
        // name, stored record, then what the first start makes of it: type, level, scene.
        { "nothing stored", "", LevelType.Tutorial, 1, 3 },
        { "uninitialised, first level", Record(1, 2, -1, -1, 0, 1), LevelType.Tutorial, 1, 3 },
        { "uninitialised, past the last level", Record(40, 1, -1, -1, 0, 52), LevelType.NormalLevel, 6, 9 },
        { "initialised bonus", Record(2, 0, 0, 0, 2, 17), LevelType.Bonus, 2, 2 },
        { "initialised normal", Record(5, 2, 2, 0, 1, 9), LevelType.NormalLevel, 5, 8 },
        { "normal level past the last scene", Record(40, 2, 2, 0, 1, 52), LevelType.NormalLevel, 6, 9 },
        { "bonus level past the bonus scenes", Record(3, 0, 0, 0, 3, 20), LevelType.Bonus, 1, 1 },
        { "tutorial level past the tutorial scenes", Record(9, 1, 5, 0, 0, 1), LevelType.Tutorial, 1, 3 },
        { "bonus number past the bonus scenes", Record(4, 2, 1, 0, 7, 9), LevelType.NormalLevel, 4, 7 },
        { "negative spacing index", Record(1, 0, 0, -4, 1, 9), LevelType.Bonus, 1, 1 },
        { "broken text", """{"level":5,"levelType":""", LevelType.Tutorial, 1, 3 },
        // One bad field is repaired on its own: past the first level a lost kind is a normal level, the rest is kept.
        { "unknown level type", Record(2, 7, 2, 0, 1, 9), LevelType.NormalLevel, 2, 5 },
        { "spacing index past the spacings", Record(3, 2, 2, int.MaxValue, 1, 9), LevelType.NormalLevel, 3, 6 },
        { "count to bonus far above every spacing", Record(3, 2, int.MaxValue, 0, 1, 9), LevelType.NormalLevel, 3, 6 },
        { "display level out of range", """{"level":3,"levelType":2,"levelCountToBonus":2,"bonusStepInterstitialIndex":0,"bonusLevelIndex":1,"displayLevel":1e30}""", LevelType.NormalLevel, 3, 6 },
    };

    [Fact]
    public void WinsAtTheTopOfEveryStoredNumberStayThere()
    {
        var store = new MemorySettingsStore();
        store.SetString(PlayerDataManager.KeyDataLevel, Record(3, 2, 2, 0, 1, int.MaxValue));
        store.SetInt(PlayerDataManager.KeyMaxLevel, int.MaxValue);
        FlowFixture f = Start(store, normalLevels: 6);
        for (int i = 0; i < 4; i++)
        {
            Play(f, LevelResult.Win);
            Assert.Equal(int.MaxValue, f.Game.DataLevel.displayLevel);
            // Every level played is a real scene of its kind: all normal levels count as played, so wins replay.
            int level = f.Game.DataLevel.level;
            Assert.InRange(level, 1, f.Game.DataLevel.levelType == LevelType.Bonus ? 2 : 6);
            Assert.Equal(f.Game.CurrentSceneIndex, LoadedScene(f));
        }
        Assert.Equal(int.MaxValue, f.Game.PlayerDataManager.GetMaxLevelReached());
    }

    private static string Record(int level, int type, int countToBonus, int spacingIndex, int bonusIndex, int display) =>
        $$"""{"level":{{level}},"levelType":{{type}},"levelCountToBonus":{{countToBonus}},"bonusStepInterstitialIndex":{{spacingIndex}},"bonusLevelIndex":{{bonusIndex}},"displayLevel":{{display}},"isKeyCollected":false}""";

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void FirstStartLoadsAPlayableSceneForAnyStoredRecord(string name, string stored, LevelType type, int level, int scene)
    {
        var store = new MemorySettingsStore();
        if (stored.Length > 0)
            store.SetString(PlayerDataManager.KeyDataLevel, stored);
        FlowFixture f = Start(store, normalLevels: 6);
        Assert.True((type, level) == Where(f), $"{name}: {f.Game.DataLevel}");
        Assert.Equal(scene, LoadedScene(f));
        Assert.True(f.Game.DataLevel.levelCountToBonus >= 0, name);
        // The record the game plays is the one stored for the next start.
        Assert.Equal(f.Game.DataLevel.ToString(), new PlayerDataManager(store).GetDataLevel().ToString());

        // The following wins stay on scenes of the record's own kind.
        for (int win = 0; win < 3; win++)
        {
            Play(f, LevelResult.Win);
            (int first, int last) = f.Game.DataLevel.levelType switch
            {
                LevelType.Bonus => (1, 2),
                LevelType.Tutorial => (3, 3),
                _ => (FirstNormalScene, 9),
            };
            Assert.InRange(LoadedScene(f), first, last);
        }
    }
}
