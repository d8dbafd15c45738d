using System.Collections;
using System.Numerics;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Network;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Scenes;
using Outgrow.Game.Characters;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Core;

/// <summary>
/// The session object of the main scene: loads each level as an additional scene, drives the game flow
/// while a level is loaded, ends, revives, pauses and resumes, and holds the player's level record.
/// </summary>
public sealed class GameManager : Component, IUpdatable, ILateUpdatable, IFixedUpdatable
{
    public static GameManager? Instance { get; private set; }

    // Scene references, set by the main scene's builder.
    public IGameScreens uiController = new PlaceholderScreens();
    public ICameraDirector mainCamera = new StillCamera();
    public PlayerDataManager playerDataManager = null!;
    public Template[] characterPrefabs = [];
    public CollectiblePrefab[] collectiblePrefabs = [];
    public Template? fxWinPrefab;

    // Designer settings.
    public int coinInitial = 50;
    public int coinIncrease = 50;
    public int[] bonusStepInterstitial = [5];
    public int bonusStartIndex = 1;
    public int tutorialStartIndex = 3;
    public int levelStartIndex = 4;
    public int loopLevelMin = 5;
    public int randomScaleLevelMin = 20;

    private LevelManager? currentLevelManager;
    private readonly List<int> listLvlToLoops = [];
    /// <summary>An authored win effect to restart in place instead of copying the template per win.</summary>
    public GameObject? objFxWin;
    private LevelProgression progression = null!;

    public event Action<LevelResult>? OnLevelEnd;
    public event Action? OnRevive;

    public bool IsLevelLoading { get; private set; }
    public DataLevel DataLevel { get; private set; } = new();
    public GameFSM GameStateController { get; private set; } = null!;
    public Profile Profile { get; private set; } = null!;
    public CharactersContainer CharacterPool { get; private set; } = null!;
    public CollectibleContainer CollectiblePool { get; private set; } = null!;
    public static Stats Stats { get; private set; } = new();

    public int CurrentLevel => DataLevel.level;
    public bool IsRandomScaleLevel => DataLevel.displayLevel >= randomScaleLevelMin;
    public int CoinInitial => coinInitial;
    public int CoinIncrease => coinIncrease;
    public PlayerDataManager PlayerDataManager => playerDataManager;
    public ICameraDirector MainCamera => mainCamera;
    public IGameScreens UiController => uiController;
    public Template[] CharacterPrefabs => characterPrefabs;
    public CollectiblePrefab[] CollectiblePrefabs => collectiblePrefabs;

    /// <summary>The bag of normal levels still to replay in this cycle; in memory only.</summary>
    public IReadOnlyList<int> ListLvlToLoops => listLvlToLoops;

    /// <summary>Number of normal level scenes in the build.</summary>
    public int NormalLevelCount => World.Scenes.SceneCountInBuildSettings - levelStartIndex;

    public LevelManager? CurrentLevelManager
    {
        get
        {
            if (currentLevelManager is null)
            {
                string message = $"Level {DataLevel.level} does not have a LevelManager or Level has not been loaded!";
                DebugLog.LogError(message);
                CrashReport.Log(message);
            }
            return currentLevelManager;
        }
        set => currentLevelManager = value;
    }

    /// <summary>True while a level is loaded and the flow is driven.</summary>
    public bool HasLevel => currentLevelManager is not null;

    protected override void Awake()
    {
        Instance = this;
        SoundId.Prepare();
        CharacterPool = new CharactersContainer(this);
        CollectiblePool = new CollectibleContainer(this);
        GameStateController = new GameFSM(this);
        playerDataManager.RefreshPlayer ??= SkinCharaterController.RefreshPlayer;
        Profile = new Profile(this).Init();
        Stats = playerDataManager.GetStats();
        progression = new LevelProgression(this);
        DataLevel = UpdateDataLevel(playerDataManager.GetDataLevel());
        // The debug log is for development; diagnostics that matter go to the crash report. It goes quiet only
        // after the stored data has been read, so every repair made at start is on it too.
        DebugLog.Enabled = false;
    }

    protected override void Start()
    {
        FlowServices.Ads.Init();
        LoadBannerAds();
        LoadLevel();
        uiController.Init();
        mainCamera.Init();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void OnUpdate()
    {
        if (currentLevelManager is not null)
            GameStateController.Update();
    }

    public void OnLateUpdate()
    {
        if (currentLevelManager is not null)
            GameStateController.LateUpdate();
    }

    public void OnFixedUpdate()
    {
        if (currentLevelManager is not null)
            GameStateController.FixedUpdate();
    }

    /// <summary>Unloads the previous level and starts loading the one the record points at.</summary>
    public void LoadLevel()
    {
        IsLevelLoading = true;
        SceneManager scenes = World.Scenes;
        if (DataLevel.level != 0 && scenes.SceneCount > 1)
            scenes.UnloadSceneAsync(scenes.GetSceneAt(1));
        currentLevelManager = null;
        CrashReport.SetCustomKey("level", DataLevel.ToString());
        scenes.LoadSceneAdditiveAsync(GetCurrentLevelBuildIndex(DataLevel));
        uiController.OpenLoading(true);
    }

    public int GetCurrentLevelBuildIndex(DataLevel d)
    {
        int start = d.levelType switch
        {
            LevelType.Bonus => bonusStartIndex,
            LevelType.Tutorial => tutorialStartIndex,
            LevelType.NormalLevel => levelStartIndex,
            _ => throw new ArgumentOutOfRangeException(nameof(d), d.levelType, "Unknown level type."),
        };
        return d.level + start - 1;
    }

    public void OnLevelFinishedLoading(LevelManager levelManager)
    {
        currentLevelManager = levelManager;
        GameStateController.ChangeState(GameState.LOBBY);
        uiController.OpenLoading(false);
        IsLevelLoading = false;
        uiController.ShowMainLobby();
    }

    public void StartCurrentLevel()
    {
        FlowServices.Analytics.LogTapToPlay();
        LevelManager? level = CurrentLevelManager;
        bool showRole = level is null || level.characterProperty.Length < 2 || level.isForcePlayerRole;
        GameStateController.ChangeState(showRole ? GameState.SHOW_ROLE : GameState.CHOOSE_ROLE);
        CrashReport.Log("Level started");
    }

    public void EndCurrentLevel()
    {
        CrashReport.Log("Game ended");
        GameStateController.ChangeState(GameState.PRE_GAME_OVER);
    }

    public void DelayedEndgame(LevelResult result) => StartCoroutine(DelayedEndgameRoutine(result));

    private IEnumerator DelayedEndgameRoutine(LevelResult result)
    {
        bool timeLevel = currentLevelManager is { isTimeLevel: true };
        yield return Yielders.Get(timeLevel ? 0f : 0.5f);
        GameStateController.ChangeState(GameState.END_GAME);
        OnLevelEnd?.Invoke(result);
        if (result == LevelResult.Win)
            IncreaseLevel();
    }

    /// <summary>
    /// Brings the player back after a lost level. Only then: a revive granted late (after a retry reloaded the level,
    /// or a second time) would put a level that is not over into the revive countdown.
    /// </summary>
    public void Revive()
    {
        if (!CanRevive)
        {
            CrashReport.Log($"Revive refused in {GameStateController.Current?.ToString() ?? "no state"}");
            return;
        }
        CurrentLevelManager?.Revive();
        GameStateController.ChangeState(GameState.REVIVE);
        OnRevive?.Invoke();
        CrashReport.Log("Revived");
        FlowServices.Sound.PlaySoundRevive();
    }

    /// <summary>True while the lose screen of a loaded level stands: the only moment a revive may happen.</summary>
    public bool CanRevive =>
        GameStateController.Current == GameState.END_GAME && currentLevelManager is { Result: LevelResult.Lose };

    public void Pause()
    {
        World.Time.TimeScale = 0f;
        SetMovementJoystick(false);
    }

    public void Resume()
    {
        World.Time.TimeScale = 1f;
        if (GameStateController.currentState is null)
            return;
        var state = (GameState)GameStateController.currentState.id;
        if (state != GameState.LOBBY && state != GameState.END_GAME)
            SetMovementJoystick(true);
    }

    /// <summary>Switches the "Movement" stick on or off (it reads zero while off).</summary>
    public void SetMovementJoystick(bool enabled)
    {
        Outgrow.Engine.Input.Joystick stick = World.Input.AddJoystick(InputNames.Movement);
        stick.Enabled = enabled;
    }

    public void ToggleMusic(bool on) => playerDataManager.SetMusicSetting(on);

    public void ToggleSound(bool on) => playerDataManager.SetSoundSetting(on);

    /// <summary>Writes ahead the level record as the key's taking will store it, so the taking in play makes no text.</summary>
    public void PrepareKeyCollected()
    {
        DataLevel record = playerDataManager.GetDataLevel();
        if (record.isKeyCollected)
            return;
        DataLevel taken = record.Clone();
        taken.isKeyCollected = true;
        playerDataManager.PrepareDataLevel(taken);
    }

    public void OnKeyCollected()
    {
        DataLevel record = playerDataManager.GetDataLevel();
        record.isKeyCollected = true;
        playerDataManager.SetDataLevel(record);
    }

    public void LoadBannerAds() => FlowServices.Ads.ShowBanner(true);

    public void ShowInterAds(string placement) => FlowServices.Ads.ShowInterstitial(placement, true);

    public void ShowInterAdsEndGame(string placement) => FlowServices.Ads.ShowInterstitial(placement, true);

    /// <summary>Shows the win effect above and behind the player; a kept effect restarts in place.</summary>
    public void SpawnEffWin(Vector3 playerPosition)
    {
        Vector3 at = playerPosition + new Vector3(0, 8, 8);
        if (objFxWin is not null && !objFxWin.IsDestroyed)
        {
            objFxWin.SetActive(false);
            objFxWin.Transform.Position = at;
            objFxWin.SetActive(true);
            return;
        }
        if (fxWinPrefab is null || currentLevelManager is null)
            return;
        World.Instantiate(fxWinPrefab, at, Quaternion.Identity, currentLevelManager.Transform.Root);
    }

    public bool IsHaveInternet()
    {
        if (NetworkReachability.IsReachable)
            return true;
        uiController.ShowDialog("No Internet Connection!");
        return false;
    }

    public DataLevel UpdateDataLevel(DataLevel record) => progression.UpdateDataLevel(record);

    public void IncreaseLevel() => DataLevel = progression.IncreaseLevel(DataLevel);

    public int GetNextNormalLevel() => progression.GetNextNormalLevel(listLvlToLoops);

    /// <summary>Scene index of a level record, for tests and the run report.</summary>
    public int CurrentSceneIndex => GetCurrentLevelBuildIndex(DataLevel);
}

/// <summary>A pick-up template with the kind it makes, so the pool can find the template for a parameter.</summary>
public sealed record CollectiblePrefab(CollectibleParameter Parameter, Template Template);

/// <summary>Names of the on-screen controls.</summary>
public static class InputNames
{
    public const string Movement = "Movement";
}
