/*
 * Plays whole rounds of the game through FlowFixture, which steps frames until a wanted state is
 * reached, and checks the order and length of the states, the stored DataLevel record, the loaded
 * scene and the breadcrumbs. A round goes from LOBBY through StartCurrentLevel to IN_GAME, ends by
 * EndGame or a death, and is stepped on to END_GAME before LoadLevel or Revive is called. Each
 * test builds its own fixture, but the breadcrumbs and custom keys they read are static in
 * CrashReport.
 */
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Serialization;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Flow;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, so another class
/// of this collection cannot write to the static CrashReport while a test here reads it.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class GameFlowTests
{
    /// <summary>Breadcrumbs carry a time stamp before the line.</summary>
    private static bool Crumb(string line) => CrashReport.Breadcrumbs.Any(l => l.EndsWith(" " + line, StringComparison.Ordinal));

    [Fact]
    public void FreshStartLoadsTheTutorialAndStoresTheInitialisedRecord()
    {
        using var f = new FlowFixture();
        f.StepUntilState(GameState.LOBBY);
        Assert.Equal(3, f.Game.CurrentSceneIndex);
        // Two scenes are loaded at once and the level is the second, so GetSceneAt(1) is where the
        // tests look for it.
        Assert.Equal(2, f.World.Scenes.SceneCount);
        Assert.Equal(3, f.World.Scenes.GetSceneAt(1).BuildIndex);
        // The whole text is compared, so renaming, reordering or adding a field of the record
        // breaks this test, as it would change what is stored on a player's device.
        Assert.Equal("""{"level":1,"levelType":1,"levelCountToBonus":5,"bonusStepInterstitialIndex":0,"bonusLevelIndex":0,"displayLevel":1,"isKeyCollected":false}""",
            f.Store.GetString("DataLevel"));
        // The two spaces are right: on the first change the previous state prints as empty text.
        Assert.True(Crumb("Change from state  to LOBBY"), "breadcrumb Change from state  to LOBBY");
        // The crash key writes the level type by name, while the stored record holds it as the
        // number 1.
        Assert.Equal("level: 1, levelType: Tutorial, levelCountToBonus: 5, bonusStepInterstitialIndex: 0, bonusLevelIndex: 0, displayLevel: 1, isKeyCollected: False",
            CrashReport.CustomKeys["level"]);
    }

    [Fact]
    public void AWonLevelWalksEveryStateWithItsTimingAndLoadsTheNextLevel()
    {
        using var f = new FlowFixture();
        f.StepUntilState(GameState.LOBBY);
        var entered = new List<(GameState State, int Frame)>();
        // Subscribed only once the lobby is reached, so the list starts with the state that
        // StartCurrentLevel enters and holds no LOBBY entry.
        f.Game.GameStateController.StateChanged += s => entered.Add((s, f.World.Time.FrameCount));

        f.Game.StartCurrentLevel();
        // One role entry: straight to SHOW_ROLE, without the role choice.
        Assert.Equal(GameState.SHOW_ROLE, f.State);
        // No frame has been stepped since StartCurrentLevel, so this is the frame on which
        // SHOW_ROLE began.
        int showRole = f.World.Time.FrameCount;
        f.StepUntilState(GameState.IN_GAME);
        Assert.True(f.Level.player!.CanDie, "the tutorial lets figures die during the countdown");

        f.Level.EndGame(LevelResult.Win);
        Assert.Equal(GameState.PRE_GAME_OVER, f.State);
        f.StepUntilState(GameState.END_GAME);

        var states = entered.Select(e => e.State).ToArray();
        Assert.Equal([GameState.SHOW_ROLE, GameState.PRE_START_GAME, GameState.IN_GAME, GameState.PRE_GAME_OVER, GameState.END_GAME], states);
        // SHOW_ROLE lasts just over 2 s, PRE_START_GAME just over 3 s, PRE_GAME_OVER 0.5 s (frames of 1/60 s).
        int Frames(GameState s) => entered[Array.IndexOf(states, s) + 1].Frame - (s == GameState.SHOW_ROLE ? showRole : entered[Array.IndexOf(states, s)].Frame);
        // Two seconds are 120 frames of 1/60 s. The state ends only after more than that, so on
        // frame 121, or 122 when the summed frame times round down. The 3 s state gives 181 or 182
        // in the same way.
        Assert.InRange(Frames(GameState.SHOW_ROLE), 121, 122);
        Assert.InRange(Frames(GameState.PRE_START_GAME), 181, 182);
        Assert.InRange(Frames(GameState.PRE_GAME_OVER), 30, 31);

        Assert.Contains("OpenUiWin 100", f.Screens.Calls);
        // The win has already moved the record and the scene index on to the next level. The scene
        // itself is swapped only by LoadLevel below.
        Assert.Equal(LevelType.NormalLevel, f.Game.DataLevel.levelType);
        Assert.Equal(4, f.Game.CurrentSceneIndex);
        Assert.True(Crumb("Level started"), "breadcrumb Level started");
        Assert.True(Crumb("Game ended"), "breadcrumb Game ended");

        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);
        Assert.Equal(4, f.World.Scenes.GetSceneAt(1).BuildIndex);
        // Still two scenes, so the tutorial was unloaded and not left beside the new level.
        Assert.Equal(2, f.World.Scenes.SceneCount);
    }

    /// <summary>A fresh game past the tutorial, in the lobby of its first normal level (the grace skips the tutorial).</summary>
    private static FlowFixture InTheLobbyOfANormalLevel()
    {
        // The caller owns the returned fixture and must dispose it.
        var f = new FlowFixture();
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        f.Level.EndGame(LevelResult.Win);
        f.StepUntilState(GameState.END_GAME);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);
        Assert.Equal(LevelType.NormalLevel, f.Game.DataLevel.levelType);
        return f;
    }

    [Fact]
    public void OnANormalLevelThePlayerCannotBeKilledInTheFirstSecondsOfPlayNorAfterARevive()
    {
        using FlowFixture f = InTheLobbyOfANormalLevel();

        // Round 0 enters play from the lobby and round 1 by a revive. The death that ends round 0
        // is what makes the revive possible, so the order matters.
        for (int round = 0; round < 2; round++)
        {
            if (round == 0)
                f.Game.StartCurrentLevel();
            else
                f.Game.Revive();
            f.StepUntilState(GameState.IN_GAME);
            int start = f.World.Time.FrameCount;
            // Die is called on the very frame play begins, and must change neither the player nor
            // the state.
            f.Level.player!.Die();
            Assert.True(f.Level.player.IsAlive, "killed the moment play began");
            Assert.Equal(GameState.IN_GAME, f.State);
            // Leaving a stealth box or passing a hole sets CanDie again; the grace still holds.
            f.Step(30);
            f.Level.player.CanDie = true;
            f.Level.player.Die();
            Assert.True(f.Level.player.IsAlive, "killed inside the start grace");
            // CanDie was set to true just above, so this wait measures the grace only because the
            // property reads false until the grace is over. Were it to read true at once, the
            // measured time would be about 0.5 s, the 30 frames stepped so far.
            f.StepUntil(() => f.Level.player.CanDie);
            float grace = (f.World.Time.FrameCount - start) * FlowFixture.Frame;
            // The tolerance of 0.05 s is three frames of 1/60 s.
            Assert.InRange(grace, f.Level.startGrace - 0.05f, f.Level.startGrace + 0.05f);
            f.Level.player.Die();
            Assert.False(f.Level.player.IsAlive);
            Assert.Equal(GameState.PRE_GAME_OVER, f.State);
            // The round is played out to END_GAME so that the next one can revive from there.
            f.StepUntilState(GameState.END_GAME);
        }
    }

    [Fact]
    public void AnInvisibilityTakenInTheStartGraceStillHoldsWhenTheGraceEnds()
    {
        using FlowFixture f = InTheLobbyOfANormalLevel();
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        var player = f.Level.player!;
        f.Step(30);
        Outgrow.Game.UI.PowerUps.InvisibleBonusUI.Cloak(player);
        // Counted from 30 frames into play, the full grace plus 10 frames ends well past the end
        // of the grace.
        f.Step((int)(f.Level.startGrace / FlowFixture.Frame) + 10);
        // With the start shield shown to be gone, only the invisibility can be what keeps the
        // player alive below.
        Assert.False(player.StartShielded);
        player.Die();
        Assert.True(player.IsAlive, "the grace's end undid the invisibility");
    }

    [Fact]
    public void ALossOffersReviveBackToPlayAndARetryReloadsTheSameLevel()
    {
        using var f = new FlowFixture();
        f.StepUntilState(GameState.LOBBY);
        // The record as stored before play; a loss must leave this text unchanged, both right
        // after it and after the retry.
        string before = f.Store.GetString("DataLevel");
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);

        f.Level.player!.Die();
        Assert.Equal(GameState.PRE_GAME_OVER, f.State);
        f.StepUntilState(GameState.END_GAME);
        Assert.Contains("OpenUiLose", f.Screens.Calls);
        Assert.Equal(before, f.Store.GetString("DataLevel"));

        f.Game.Revive();
        Assert.Equal(GameState.REVIVE, f.State);
        Assert.True(f.Level.player.IsAlive);
        // The result is reset by the revive, so the level can be decided a second time.
        Assert.Equal(LevelResult.NotDecided, f.Level.Result);
        Assert.True(Crumb("Revived"), "breadcrumb Revived");
        int frames = f.StepUntilState(GameState.IN_GAME);
        // The way back into play takes 3 s, which is 180 frames, with up to two more for rounding.
        Assert.InRange(frames, 180, 182);

        // One call is enough here, straight after the revive, because the tutorial has no start
        // grace.
        f.Level.player.Die();
        f.StepUntilState(GameState.END_GAME);
        f.Game.LoadLevel();
        f.StepUntilState(GameState.LOBBY);
        // Scene 3 again: after a loss LoadLevel loads the same level and not the next.
        Assert.Equal(3, f.World.Scenes.GetSceneAt(1).BuildIndex);
        Assert.Equal(before, f.Store.GetString("DataLevel"));
    }

    [Fact]
    public void LastOpponentDyingWinsAndPlayerDeathAfterwardsChangesNothing()
    {
        using var f = new FlowFixture(opponents: 2);
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        var opponents = f.Level.characters.Where(c => !c.IsPlayer).ToArray();
        opponents[0].Die();
        // One opponent is still alive, so the level goes on.
        Assert.Equal(GameState.IN_GAME, f.State);
        opponents[1].Die();
        Assert.Equal(LevelResult.Win, f.Level.Result);
        // The player dies after the win is decided but before END_GAME; the first result has to
        // stand.
        f.Level.player!.Die();
        Assert.Equal(LevelResult.Win, f.Level.Result);
        // Counting the line catches a level that ends twice even when the result stays Win.
        Assert.Equal(1, CrashReport.Breadcrumbs.Count(l => l.EndsWith(" Game ended", StringComparison.Ordinal)));
    }

    [Fact]
    public void PauseStopsScaledTimeAndResumeKeepsTheStickOffInTheLobby()
    {
        using var f = new FlowFixture();
        f.StepUntilState(GameState.LOBBY);
        f.Game.Pause();
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Game.Resume();
        Assert.Equal(1f, f.World.Time.TimeScale);
        // Resume brings time back but must not switch the stick on, since the lobby has no play to
        // steer. In IN_GAME, below, the same call does switch it on.
        Assert.False(f.World.Input.GetJoystick(InputNames.Movement)!.Enabled);

        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        f.Game.Pause();
        Assert.False(f.World.Input.GetJoystick(InputNames.Movement)!.Enabled);
        f.Game.Resume();
        Assert.True(f.World.Input.GetJoystick(InputNames.Movement)!.Enabled);
    }

    [Fact]
    public void StoredRecordAndKeysSurviveAReopenedStore()
    {
        // A fresh directory for each run, so no earlier store can be picked up.
        string dir = Path.Combine(Path.GetTempPath(), "outgrow-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = SqliteSettingsStore.Open(dir))
            {
                // Declared inside the store's block, so the game is disposed first, while its
                // store is still open.
                using var f = new FlowFixture(store);
                f.StepUntilState(GameState.LOBBY);
                f.Game.Profile.AddGold(250, "test");
                f.Game.Profile.AddKey(2, "test");
                f.Game.StartCurrentLevel();
                f.StepUntilState(GameState.IN_GAME);
                f.Level.EndGame(LevelResult.Win);
                f.StepUntilState(GameState.END_GAME);
            }
            using (var reopened = SqliteSettingsStore.Open(dir))
            {
                Assert.Equal(250, reopened.GetInt("GOLD"));
                Assert.Equal(2, reopened.GetInt("KEY"));
                Assert.True(JsonRecord.TryDeserialize(reopened.GetString("DataLevel"), out DataLevel? record, out _));
                // Winning the tutorial changes the type and raises the display number from 1 to 2,
                // while level stays at 1.
                Assert.Equal((1, LevelType.NormalLevel, 2), (record!.level, record.levelType, record.displayLevel));
                using var f = new FlowFixture(reopened);
                f.StepUntilState(GameState.LOBBY);
                // The second start takes its level from the stored record: scene 4, not the
                // tutorial's scene 3.
                Assert.Equal(4, f.World.Scenes.GetSceneAt(1).BuildIndex);
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are closed, and on
            // Windows that would make the delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
