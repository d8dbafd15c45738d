using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Levels;

[Collection(ProcessWideCollection.Name)]
public class LevelResultTests
{
    // Time level, who dies in order ("p" the player, "o" an opponent, "x" an outsider) → result, figures left counted.
    // A level whose result never comes (nobody can reach anybody; a timer too long to fire) is ended by the safety net.
    [Theory]
    [InlineData(false, 0f, LevelResult.Lose, 300.0)]
    [InlineData(true, 1e30f, LevelResult.Win, 360.0)]
    public void AStalledLevelIsEndedAndLoggedAsAnError(bool timeLevel, float levelTime, LevelResult result, double after)
    {
        using var f = new FlowFixture(opponents: 1, configure: l => { l.isTimeLevel = timeLevel; l.levelTime = levelTime; });
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        foreach (Character c in f.Level.characters)
            c.CanKill = false;
        int errors = Outgrow.Engine.Diagnostics.DebugLog.ErrorCount;
        using var log = new LogCapture();

        f.StepUntilState(GameState.PRE_GAME_OVER, maxFrames: (int)((after + 5) * 60));
        Assert.Equal(result, f.Level.Result);
        Assert.InRange(f.Level.PlaySeconds, after, after + 0.1);
        Assert.Equal(errors + 1, Outgrow.Engine.Diagnostics.DebugLog.ErrorCount);
        Assert.Contains(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("no result", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "p", LevelResult.Lose, 4)]
    [InlineData(false, "po", LevelResult.Lose, 3)] // later deaths change nothing
    [InlineData(false, "ooo", LevelResult.Win, 1)]
    [InlineData(false, "oop", LevelResult.Lose, 2)]
    [InlineData(true, "ooo", LevelResult.NotDecided, 1)] // on a time level the timer decides
    [InlineData(false, "xxo", LevelResult.NotDecided, 3)] // outsiders are not counted
    public void TheLevelIsLostWhenThePlayerDiesAndWonWhenTheLastCountedOpponentDies(bool timeLevel, string deaths, LevelResult result, int left)
    {
        using var f = new FlowFixture(opponents: 3);
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        f.Level.isTimeLevel = timeLevel;
        var opponents = new Queue<Character>(f.Level.characters.Where(c => !c.IsPlayer));
        foreach (char who in deaths)
        {
            Character victim = who switch
            {
                'p' => f.Level.player!,
                'o' => opponents.Dequeue(),
                _ => Outsider(f),
            };
            victim.Die(null);
        }
        Assert.Equal(result, f.Level.Result);
        Assert.Equal(left, f.Level.CharacterAliveCount);
    }

    // On a 5-second timed level: who dies a second into play ("p" the player, "o" every opponent, "" nobody) →
    // the result just before the clock runs out and just after it.
    [Theory]
    [InlineData("", LevelResult.NotDecided, LevelResult.Win)]
    [InlineData("o", LevelResult.NotDecided, LevelResult.Win)] // the last opponent down does not end a timed level
    [InlineData("p", LevelResult.Lose, LevelResult.Lose)] // the clock leaves a loss alone
    public void ATimedLevelIsWonWhenItsClockRunsOut(string deaths, LevelResult beforeClock, LevelResult afterClock)
    {
        const float levelTime = 5f;
        using FlowFixture f = OneSecondIntoATimedLevel(levelTime, out double start);
        foreach (char who in deaths)
        {
            foreach (Character c in f.Level.characters.Where(c => c.IsPlayer == (who == 'p')))
            {
                c.CanDie = true;
                c.Die(null);
            }
        }

        f.StepUntil(() => f.World.Time.Time - start >= levelTime - 0.1f);
        Assert.Equal(beforeClock, f.Level.Result);
        f.StepUntil(() => f.World.Time.Time - start >= levelTime + 0.1f);
        Assert.Equal(afterClock, f.Level.Result);
        if (afterClock == LevelResult.Win)
            Assert.Contains(f.State, new GameState?[] { GameState.PRE_GAME_OVER, GameState.END_GAME });
    }

    // Play entered again while the level's clock runs (a revive) starts a second clock beside it: it must not stop
    // the first, must itself run out and end nothing already decided, and is made at set-up rather than in play.
    [Fact]
    public void ASecondClockStartedWhileTheFirstRunsIsMadeAtSetUpAndLeavesTheFirstToDecide()
    {
        const float levelTime = 5f;
        using FlowFixture f = OneSecondIntoATimedLevel(levelTime, out double start);

        int running = f.World.Coroutines.ActiveCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Level.EndGameAfter(levelTime);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(running + 1, f.World.Coroutines.ActiveCount);
        Assert.Equal(0, bytes);

        f.StepUntil(() => f.World.Time.Time - start >= levelTime + 0.1f);
        Assert.Equal(LevelResult.Win, f.Level.Result);
        // The second clock runs out a second later and leaves the result as it was.
        f.StepUntil(() => f.World.Time.Time - start >= levelTime + 1.1f);
        Assert.Equal(LevelResult.Win, f.Level.Result);
        Assert.Equal(running - 1, f.World.Coroutines.ActiveCount);
    }

    // A timed level of two opponents one second into its play, where nobody dies but those a test kills.
    private static FlowFixture OneSecondIntoATimedLevel(float levelTime, out double start)
    {
        var f = new FlowFixture(opponents: 2, configure: l =>
        {
            l.isTimeLevel = true;
            l.levelTime = levelTime;
        });
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        double begun = f.World.Time.Time;
        foreach (Character c in f.Level.characters)
            c.CanDie = false;
        f.StepUntil(() => f.World.Time.Time - begun >= 1f);
        start = begun;
        return f;
    }

    private static Character Outsider(FlowFixture f)
    {
        // A figure of the level's own content, as hiding figures are.
        var go = new GameObject(f.World, "Outsider", f.Level.Transform);
        var alive = new GameObject(f.World, "Alive", go.Transform);
        var c = go.AddComponent(new Character { aliveCharacter = alive });
        Assert.True(c.IsOutsider);
        return c;
    }

    [Fact]
    public void TheFirstDisplayLevelTurnsOpponentsIntoDollBotsAndEveryFigureHoldsAWeapon()
    {
        using var f = new FlowFixture(opponents: 4);
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        Character[] figures = f.Level.characters;
        Assert.Equal(3, figures.Count(c => c.IsDoll && !c.IsPlayer));
        Assert.All(figures.Where(c => c.IsDoll), c => Assert.Equal(Role.Hugger, c.Role));
        Assert.All(figures, c => Assert.NotNull(c.Weapon));
        Assert.True(f.Level.player!.CanKill);
        Assert.Equal(5, figures.Distinct().Count());
    }
}
