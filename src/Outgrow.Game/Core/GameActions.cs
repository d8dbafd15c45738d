/*
 * Carries out the work of each game-flow state, from the lobby through role choice, countdown and
 * play to the end screen and a revive. GameFSM builds one action per state, and GameManager drives
 * the machine only while a level is loaded. Timers here move the role display to the countdown and
 * the countdown, first or after a revive, into play; the other changes are started by GameManager.
 * The countdown actions raise the characters' barriers and block dying, and IngameAction's entry
 * undoes both, so a countdown state has to come before play.
 */
using Common.FSM;
using Outgrow.Game.Characters;
using Outgrow.Game.Levels;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Devices;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Core;

/// <summary>Base of the game flow's actions: each knows the game manager and reaches the level through it.</summary>
public abstract class GameAction(FSMState owner, GameManager gameManager) : FSMAction(owner)
{
    protected readonly GameManager gameManager = gameManager;

    /// <summary>
    /// With no level loaded, the manager's getter logs an error and a crash-report line before
    /// returning null, so methods that need the level several times read it once into a local.
    /// </summary>
    protected LevelManager? Level => gameManager.CurrentLevelManager;

    /// <summary>Role action of every character other than the player, then the update of every live pick-up.</summary>
    protected void StepOthersAndCollectibles(bool onlyAlive)
    {
        LevelManager? level = Level;
        if (level is null)
            return;
        Character[] characters = level.characters;
        for (int i = 0; i < characters.Length; i++)
        {
            Character? c = characters[i];
            // The player is left out because PlayerRoleAction steps it from the frame update. With
            // onlyAlive false, dead characters still get their role action; the end screen passes
            // true and leaves them still.
            if (c is null || c.IsDestroyed || c.IsPlayer || (onlyAlive && !c.IsAlive))
                continue;
            c.DoRoleAction();
        }
        List<Collectible> collectibles = level.collectibles;
        // Count is read again on each pass, so a pick-up that changes the list in OnUpdate doesn't
        // break the loop as it would a foreach. After a removal at or before i, the next pick-up
        // is passed over until the following call.
        for (int i = 0; i < collectibles.Count; i++)
        {
            Collectible? pickup = collectibles[i];
            if (pickup is not null && !pickup.IsDestroyed && pickup.IsAlive)
                pickup.OnUpdate();
        }
    }

    protected void PlayerRoleAction()
    {
        Character? player = Level?.player;
        if (player is not null && !player.IsDestroyed)
            player.DoRoleAction();
    }

    /// <summary>Shields every counted living figure until play begins, except on tutorial levels.</summary>
    protected void ShieldCharacters(bool idle)
    {
        LevelManager? level = Level;
        if (level is null)
            return;
        // The barrier is always the opposite of CanDie: a tutorial level gives CanDie true and no
        // barrier, any other level CanDie false and a barrier.
        bool canDie = gameManager.DataLevel.levelType == LevelType.Tutorial;
        foreach (Character? c in level.characters)
        {
            // Outsiders keep whatever CanDie and barrier they had; IngameAction skips them by the
            // same test.
            if (c is null || c.IsDestroyed || !c.IsAlive || c.IsOutsider)
                continue;
            if (idle)
                c.PlayIdle();
            c.CanDie = canDie;
            c.ShowBarrier(!canDie);
        }
    }
}

public sealed class LobbyAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    public override void OnEnter()
    {
        FlowServices.Sound.PlayFxSound(GameSound.Lobby);
        if (Level is { } level)
            gameManager.MainCamera.SetupCameraInLobby(level, null);
        // Three keys are enough to open the chest popup, and two are not. The test runs at every
        // lobby entry.
        if (gameManager.Profile.GetKey() > 2)
            ShowChestKey();
    }

    public override void OnExit() => FlowServices.Sound.StopSound(GameSound.Lobby);

    public void ShowChestKey()
    {
        int index = gameManager.PlayerDataManager.GetCurrentIndexRewardEndGame();
        int last = gameManager.PlayerDataManager.RewardTrackLength - 1;
        // Keeps the index inside the reward track: with 5 rewards, 7 becomes 4 and -1 becomes 0.
        // An empty track makes last -1, which the outer Max lifts to 0.
        gameManager.UiController.OpenPopupChestKey(Math.Max(0, Math.Min(index, last)));
    }
}

public sealed class ChooseRoleAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    public override void OnEnter() => gameManager.UiController.OpenPopupChooseRole();
}

public sealed class ShowRoleAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    public const float timeShowRole = 2.0f;
    public float time;

    public override void OnEnter()
    {
        time = 0f;
        Level?.StartLevel();
        gameManager.UiController.ShowRoleBanner(true);
    }

    public override void OnUpdate()
    {
        time += gameManager.World.Time.DeltaTime;
        // The limit itself doesn't count: in steps of 0.5 s the fourth update reaches 2.0 and
        // stays, and the fifth, at 2.5, moves on.
        if (time > timeShowRole)
        {
            time = 0f;
            gameManager.GameStateController.ChangeState(GameState.PRE_START_GAME);
        }
    }

    public override void OnExit() => gameManager.UiController.ShowRoleBanner(false);
}

public sealed class PreStartAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    public const float timeCountDown = 3.0f;
    public float timeCountDownLeft;

    public override void OnEnter()
    {
        timeCountDownLeft = timeCountDown;
        // Without a level the reservations below are skipped, while the camera, screens and sound
        // are still set up.
        LevelManager? level = Level;
        level?.PrewarmAttackEffects();
        if (level is not null)
            DiePoser.ReservePhysics(level.World, level.characters.Length);
        level?.PrewarmCollectors();
        if (level is not null)
            Puddle.ReserveFootprints(level);
        // Matches only when the screens object is a UiController whose tracker action exists; with
        // PlaceholderScreens nothing is reserved.
        if (level is not null && gameManager.UiController is UiController { UITracker.trackerAction: { } trackers })
            trackers.Reserve(level.characters.Length);
        if (level is not null && gameManager.UiController is UiController { LevelInfoDisplay: { } info }
            && info.GetComponentInChildren<InGameLeaderboardFeed>(true) is { } board)
            board.Reserve(level.characters.Length);
        Services.Analytics.Analytics.PrepareLevel(gameManager.CurrentLevel);
        gameManager.PrepareKeyCollected();
        gameManager.MainCamera.SetTargetFollow(level?.player);
        gameManager.MainCamera.RunAnimationWhenPlay();
        gameManager.UiController.ActiveTutHand(true);
        gameManager.UiController.ShowLevelInfo(true);
        gameManager.UiController.SetupCountdown(timeCountDown);
        // The firefighter music is considered only on a special level; every other level gets the
        // normal track.
        if (level is not null && level.IsSpecialLevel)
            FlowServices.Sound.PlayFxSound(level.IsFirefighterLevel ? GameSound.BGM_BONUS_2 : GameSound.BGM_BONUS);
        else
            FlowServices.Sound.PlayFxSound(GameSound.BGM);
        gameManager.SetMovementJoystick(true);
        ShieldCharacters(idle: false);
        gameManager.LoadBannerAds();
        BoosterSetup?.Invoke();
    }

    /// <summary>Offers the power-up buttons; the booster bar hooks in here.</summary>
    public static event Action? BoosterSetup;

    public override void OnUpdate()
    {
        timeCountDownLeft -= gameManager.World.Time.DeltaTime;
        // Exactly zero still counts as countdown. PlayerRoleAction below runs even in the update
        // that asks for the change.
        if (timeCountDownLeft < 0f)
            gameManager.GameStateController.ChangeState(GameState.IN_GAME);
        PlayerRoleAction();
    }

    public override void OnFixedUpdate() => StepOthersAndCollectibles(onlyAlive: false);
}

public sealed class IngameAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    // The player keeps its start barrier for the level's start grace, so nobody kills it before it could move.
    private Character? shielded;
    /// <summary>
    /// Seconds of grace left; it has meaning only while shielded is set.
    /// </summary>
    private float graceLeft;

    /// <summary>The player still shielded by the start grace, if any.</summary>
    public Character? Shielded => shielded;

    public override void OnEnter()
    {
        LevelManager? level = Level;
        if (level is null)
            return;
        // Play is entered again after a revive, and the full levelTime is then passed once more.
        if (level.isTimeLevel)
            level.EndGameAfter(level.levelTime);
        foreach (Character? c in level.characters)
        {
            if (c is null || c.IsDestroyed || !c.IsAlive || c.IsOutsider)
                continue;
            // The grace needs a positive startGrace, a level where the AI may attack and no
            // tutorial. Failing any of these, the player loses its barrier at once like the
            // others.
            if (c.IsPlayer && level.startGrace > 0f && level.canAIAttack && gameManager.DataLevel.levelType != LevelType.Tutorial)
            {
                shielded = c;
                graceLeft = level.startGrace;
                // CanDie is already switched on and StartShielded alone carries the grace, so
                // EndGrace needs to clear only that flag and leaves CanDie as it finds it.
                c.CanDie = true;
                c.StartShielded = true;
                c.ShowBarrier(true);
                continue;
            }
            c.CanDie = true;
            c.ShowBarrier(false);
        }
        gameManager.LoadBannerAds();
    }

    public override void OnUpdate()
    {
        PlayerRoleAction();
        Level?.AdvancePlayTime(gameManager.World.Time.DeltaTime);
        if (shielded is null)
            return;
        graceLeft -= gameManager.World.Time.DeltaTime;
        // Zero ends the grace: a startGrace of 1.5 in steps of 0.5 s lasts until the third update.
        if (graceLeft <= 0f)
            EndGrace();
    }

    public override void OnFixedUpdate() => StepOthersAndCollectibles(onlyAlive: false);

    public override void OnExit()
    {
        // Leaving play early must also end the grace, or StartShielded would stay set in the next
        // state. With nobody shielded this does nothing.
        EndGrace();
        FlowServices.Sound.StopSound(GameSound.BGM);
    }

    private void EndGrace()
    {
        // What was set during the grace holds: an invisibility taken meanwhile keeps the player untouchable.
        if (shielded is { IsDestroyed: false } player)
        {
            player.StartShielded = false;
            if (player.IsAlive)
                player.ShowBarrier(false);
        }
        shielded = null;
    }
}

public sealed class PreGameOverAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    /// <summary>
    /// DelayedEndgame waits half a second, or no set time on a timed level, and then changes to
    /// END_GAME. This action has no update of its own, so characters get no role action from it
    /// meanwhile. A missing level counts as NotDecided, which doesn't advance the level record.
    /// </summary>
    public override void OnEnter() => gameManager.DelayedEndgame(Level?.Result ?? LevelResult.NotDecided);
}

public sealed class EndgameAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    public override void OnEnter()
    {
        gameManager.SetMovementJoystick(false);
        FlowServices.Sound.StopFootStep();
        gameManager.UiController.ActiveTutHand(false);
        gameManager.PlayerDataManager.ClearListIdSkin();
        LevelManager? level = Level;
        if (level is null)
            return;
        int coins = 0;
        if (level.Result == LevelResult.Win)
        {
            gameManager.MainCamera.SetupCameraEndGame(level, null);
            coins = 100;
        }
        // An undecided result opens neither screen, but the sound call at the end still receives
        // it.
        if (level.Result == LevelResult.Lose)
        {
            gameManager.UiController.OpenUiLose();
            FlowServices.Analytics.LogEndGameLose(gameManager.DataLevel.level);
        }
        else if (level.Result == LevelResult.Win)
        {
            gameManager.UiController.OpenUiWin(coins);
            // DelayedEndgameRoutine advances DataLevel only after its state change, so this is the
            // level just won and not the next one.
            FlowServices.Analytics.LogEndGameWin(gameManager.DataLevel.level);
            if (level.player is not null)
                gameManager.SpawnEffWin(level.player.Transform.Position);
        }
        FlowServices.Sound.PlayFxSound(level.Result);
    }

    public override void OnUpdate() => StepOthersAndCollectibles(onlyAlive: true);

    public override void OnExit()
    {
        gameManager.UiController.ShowLevelInfo(false);
        FlowServices.Sound.StopSound(GameSound.BGM);
    }
}

public sealed class ReviveAction(FSMState owner, GameManager gm) : GameAction(owner, gm)
{
    public const float timeCountDown = 3.0f;
    public float timeCountDownLeft;

    public override void OnEnter()
    {
        timeCountDownLeft = timeCountDown;
        // Turns back on what EndgameAction switched off: the hand, the level info and the movement
        // stick.
        gameManager.MainCamera.SetTargetFollow(Level?.player);
        gameManager.MainCamera.RunAnimationWhenPlay();
        gameManager.UiController.ActiveTutHand(true);
        gameManager.UiController.ShowLevelInfo(true);
        gameManager.UiController.SetupCountdown(timeCountDown);
        gameManager.SetMovementJoystick(true);
        // GameManager.Revive calls the level's Revive before this state is entered, so a player
        // who is alive again by then is shielded with the others.
        ShieldCharacters(idle: true);
    }

    public override void OnUpdate()
    {
        timeCountDownLeft -= gameManager.World.Time.DeltaTime;
        if (timeCountDownLeft < 0f)
            gameManager.GameStateController.ChangeState(GameState.IN_GAME);
        PlayerRoleAction();
    }

    public override void OnFixedUpdate() => StepOthersAndCollectibles(onlyAlive: false);

    /// <summary>
    /// The exits of play and of the end screen both stop this music, so it has to be started again
    /// as play resumes.
    /// </summary>
    public override void OnExit() => FlowServices.Sound.PlayFxSound(GameSound.BGM);
}
