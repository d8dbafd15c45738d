/*
 * Connects the game flow to the screens through nullable references that are assigned from
 * outside; a call whose screen is missing is mostly skipped instead of failing. Awake publishes
 * this object and three shared popups through static Instance members, so those popup references
 * have to be set before Awake runs. The Show and Open methods turn a request into visibility
 * changes and then hand the screen its data. Separately, OnUpdate polls the keyboard and lets
 * PrimaryButton decide, by a fixed priority, which button Space or Enter presses.
 */
using Outgrow.Engine.Input;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Game.UI;

/// <summary>
/// OpenPopupReward hands this unchanged to the reward popup's Init, together with the reward.
/// </summary>
public enum TypeDialogReward
{
    LUCKY_WHEEL = 0,
    END_GAME = 1,
}

/// <summary>
/// The one registry through which the game flow reaches the screens. The content's screen builder creates
/// every screen and sets these references; the game manager calls the <see cref="IGameScreens"/> side.
/// </summary>
public sealed class UiController : Component, IGameScreens, IUpdatable
{
    public UiMainLobby? UiMainLobby;
    public UiLose? UiLose;
    public UiWin? UiWin;
    public UiTimeCountdown? UiTimeCountdown;
    public UiShowRole? UiShowRole;
    public UiTop? UiTop;
    public PopupRewardEndGame? PopupRewardEndGame;
    public PopupChestKey? PopupChestKey;
    public PopupChooseRole? PopupChooseRole;
    public PopupShowRewards? PopupShowRewards;
    public UIUpgrade? UIUpgrade;
    public UISetting? UISetting;
    public GameObject? Loading;
    public GameObject? ObjTutHand;
    public UILevelInfo? LevelInfoDisplay;
    public Congratulation? Congratulation;
    public Tutorial_HowToKill? TutorialHowToKill;
    public PopupDialogCanvas? Dialog;
    public WaitingCanvas? Waiting;
    public PopupRateGame? RateGame;
    public Shop.ShopCharacter? ShopCharacter;
    public Shop.LuckyWheel? LuckyWheel;

    // Tables and settings the screens read.
    public DataTexture? dataTexture;
    public DataRewardEndGame? dataRewardEndGame;
    public DataShopSkin? dataShopSkin;
    public DataRewardLeaderBoard? dataRewardLeaderBoard;

    /// <summary>Remote setting: the displayed level from which the rate prompt may show.</summary>
    public int configShowRateGame = 1000;

    /// <summary>Remote setting: closing the end-of-level reward without the video moves the track on.</summary>
    public bool nextRewardEndGameUserLoseIt = true;

    /// <summary>
    /// Set in Awake and null again once the current holder is destroyed, so readers must allow for
    /// null.
    /// </summary>
    public static UiController? Instance { get; private set; }

    /// <summary>
    /// Without a table the track is empty rather than null, so callers test Count before indexing.
    /// </summary>
    public IReadOnlyList<RewardEndGame> RewardTrack => dataRewardEndGame?.Datas ?? [];

    protected override void Awake()
    {
        Instance = this;
        // Each popup is published only when assigned, so a missing reference leaves an Instance
        // set elsewhere untouched.
        if (Dialog is not null)
            PopupDialogCanvas.Instance = Dialog;
        if (Waiting is not null)
            WaitingCanvas.Instance = Waiting;
        if (RateGame is not null)
            PopupRateGame.Instance = RateGame;
    }

    protected override void OnDestroy()
    {
        // If another controller has taken over Instance in the meantime, destroying this one must
        // not clear it.
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The sprite of a reward's item, or the coin when the player already owns it.</summary>
    public string? RewardIcon(RewardEndGame reward, bool owned) =>
        owned ? dataTexture?.IconCoin ?? UiSpriteNames.Coin : dataTexture?.GetIcon(reward.Type, reward.Id);

    public void Init() => GameManager.Instance?.SetMovementJoystick(false);

    public void OpenLoading(bool open) => Loading?.SetActive(open);

    public void ShowMainLobby()
    {
        UiTop?.SetVisible(true);
        UiMainLobby?.Show(true, true);
    }

    public void OpenPopupChooseRole()
    {
        if (PopupChooseRole is null)
        {
            // With no popup to choose in, the flow moves straight on to SHOW_ROLE; otherwise it
            // would wait for a choice nobody can make.
            GameManager.Instance?.GameStateController.ChangeState(GameState.SHOW_ROLE);
            return;
        }
        PopupChooseRole.Show(true, true);
    }

    public void ShowRoleBanner(bool show)
    {
        if (show)
        {
            // Only showing the banner touches the top bar and lobby. Hiding it does not bring them
            // back; ShowMainLobby does that.
            UiTop?.SetVisible(false);
            UiMainLobby?.Show(false, true);
        }
        UiShowRole?.Show(show, true);
    }

    public void SetupCountdown(float seconds) => UiTimeCountdown?.Setup();

    public void ShowLevelInfo(bool show)
    {
        if (LevelInfoDisplay is null)
            return;
        // The object is activated before Init runs, and hiding it skips Init.
        LevelInfoDisplay.GameObject.SetActive(show);
        if (show)
            LevelInfoDisplay.Init();
    }

    public void ActiveTutHand(bool show) => ObjTutHand?.SetActive(show);

    public void OpenUiWin(int coins)
    {
        // Leaves before the top bar is changed, so a missing win screen has no partial effect.
        if (UiWin is null)
            return;
        UiTop?.SetVisible(true);
        UiWin.Show(true, true);
        UiWin.Init(coins);
    }

    public void OpenUiLose() => UiLose?.Show(true, true);

    public void OpenPopupChestKey(int rewardIndex)
    {
        IReadOnlyList<RewardEndGame> track = RewardTrack;
        // The empty track must be caught here: Math.Clamp below would get an upper bound of -1 and
        // throw.
        if (PopupChestKey is null || track.Count == 0)
            return;
        UiMainLobby?.Show(false, true);
        PopupChestKey.Show(true, true);
        // An index outside the track shows the nearest end: with 5 rewards, 7 becomes 4 and -1
        // becomes 0.
        PopupChestKey.Init(track[Math.Clamp(rewardIndex, 0, track.Count - 1)]);
    }

    public void OpenPopupReward(RewardEndGame reward, TypeDialogReward type)
    {
        // A request made while the popup is already showing is dropped, so the reward on display
        // is not replaced.
        if (PopupRewardEndGame is null || PopupRewardEndGame.IsShow)
            return;
        PopupRewardEndGame.Show(true, true);
        PopupRewardEndGame.Init(reward, type);
    }

    public void ShowDialog(string text) => Dialog?.Show(text);

    /// <summary>Escape opens the settings (pausing the game) or closes them again.</summary>
    public void OnUpdate()
    {
        InputState input = World.Input;
        // Runs ahead of the advert check because PrimaryButton handles adverts itself; this is how
        // Space or Enter can close one.
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
            PrimaryButton()?.Click();
        // An advert on screen takes every key: nothing under it reacts.
        if (AdvertScreen.Instance is { IsShowing: true })
            return;
        if (UISetting is null || !input.GetKeyDown(Key.Escape))
            return;
        if (UISetting.IsShow)
            UISetting.Close();
        else
            UISetting.Open();
    }

    /// <summary>The one clear action of the topmost screen, which Space and Enter press.</summary>
    public UiButton? PrimaryButton()
    {
        // The order of these checks is the priority, and the first visible screen decides even
        // when its answer is null. A rewarded advert that can close but is not yet earned gives
        // null, so the key press does not fall through to a screen beneath.
        if (AdvertScreen.Instance is { IsShowing: true } advert)
            return advert.CanClose && (!advert.IsRewarded || advert.Earned) ? advert.btnClose : null;
        if (Dialog is { isShow: true })
            return Dialog.btnClose;
        if (UISetting is { IsShow: true })
            return UISetting.btnClose;
        // The claim button counts only while its object is active; if it is hidden or unassigned,
        // the close button takes its place.
        if (PopupRewardEndGame is { IsShow: true } reward)
            return reward.btnClaim is { GameObject.ActiveSelf: true } ? reward.btnClaim : reward.btnClose;
        // A free spin is preferred while its button accepts clicks; otherwise the key closes the
        // wheel.
        if (LuckyWheel is { IsShow: true } wheel)
            return wheel.btnFreeSpin is { Interactable: true } free ? free : wheel.btnClose;
        if (ShopCharacter is { IsShow: true } shop)
            return shop.btnClose;
        if (PopupChestKey is { IsShow: true } chest)
            return chest.btnDone is { GameObject.ActiveSelf: true } ? chest.btnDone : chest.btnClose;
        if (PopupChooseRole is { IsShow: true } choose)
            return choose.btNoThanks;
        if (UIUpgrade is { IsShow: true } upgrade)
            return upgrade.btnBG;
        if (UiWin is { IsShow: true } win)
            return win.btnCollectGold;
        if (UiLose is { IsShow: true } lose)
            return lose.btnRetry;
        // The lobby comes last, so Play is pressed only when none of the screens above is showing.
        if (UiMainLobby is { IsShow: true } lobby)
            return lobby.BtnPlay;
        return null;
    }
}
