/*
 * Runs three popups that trade a rewarded video, coins or keys for something: a role for the
 * coming level, a stat upgrade, or the contents of a chest. Each popup owns row or chest
 * components and links them back to itself, so a tap goes to the component, then to the popup,
 * which holds the state they share. Videos go through RewardedVideoForms and answer later in a
 * callback, so the callbacks look again at the current state before acting. Coins, keys, stats and
 * unlocks live in the profile and stats behind GameManager.Instance, and the labels and buttons
 * are redrawn from there after a change. Items must get their Init before they show or accept
 * anything useful.
 */
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Levels;

namespace Outgrow.Game.UI;

/// <summary>Before a level: a few random roles (never those of the last offer) to play with for a video.</summary>
public sealed class PopupChooseRole : UICanvas
{
    public const string Placement = "video_reward_choose_role";

    public RoleChooserItem[] roleChooserItems = [];
    public UiButton? btNoThanks;
    public RoleChooserItem? roleChosenItem;

    protected override void OnCreate()
    {
        // The back link lets a tapped item report itself; without it the tap only plays its sound.
        foreach (RoleChooserItem item in roleChooserItems)
            item.popupChooseRole = this;
        if (btNoThanks is not null)
            btNoThanks.Clicked += OnClickBtnNoThanks;
    }

    public override void Show(bool isShown, bool isHideMain)
    {
        base.Show(isShown, isHideMain);
        // isShow is read after the base call, so roles are dealt only if the popup really ended up
        // shown. Each such showing replaces the stored last offer.
        if (isShown && isShow)
            Offer();
    }

    /// <summary>Deals roles to the chooser items, each from the roles not offered last time.</summary>
    public void Offer()
    {
        if (GameManager.Instance is not { } game)
            return;
        PlayerDataManager data = game.PlayerDataManager;
        Role[]? last = data.GetLastLevelRoles();
        var candidates = new List<Role>();
        foreach (Role r in Enum.GetValues<Role>())
        {
            if (last is null || Array.IndexOf(last, r) < 0)
                candidates.Add(r);
        }
        // The smaller count wins: with 3 items and 2 candidates only two items are dealt, and the
        // third keeps what it had. It also keeps the random pick below from running on an empty
        // list.
        var offered = new Role[Math.Min(roleChooserItems.Length, candidates.Count)];
        for (int j = 0; j < offered.Length; j++)
        {
            int pick = World.Random.Next(0, candidates.Count);
            offered[j] = candidates[pick];
            roleChooserItems[j].Init(candidates[pick]);
            // Removes the dealt role by moving the last one into its slot, so no role appears
            // twice in one offer. From [A, B, C, D] with pick 1, B is dealt, D takes its place and
            // the list becomes [A, D, C].
            candidates[pick] = candidates[^1];
            candidates.RemoveAt(candidates.Count - 1);
        }
        // Only this offer is remembered, so a role left out now can return in the next one.
        data.SetLastLevelRoles(offered);
    }

    /// <summary>
    /// The reward callback reads this field when the video answers, so the item tapped last is the
    /// one that counts.
    /// </summary>
    public void OnRoleChosen(RoleChooserItem item) => roleChosenItem = item;

    public void ShowAd() => RewardedVideoForms.Direct(Placement, OnVideoReward);

    /// <summary>
    /// The amount is ignored, since the answer itself is the reward. The popup closes first, even
    /// when the checks after it then leave the level untouched.
    /// </summary>
    public void OnVideoReward(int _)
    {
        OnBackPressed();
        if (GameManager.Instance is not { } game || game.IsLevelLoading || roleChosenItem is null)
            return;
        if (game.CurrentLevelManager is { } level)
        {
            // The override is written before the state change, so it is already in place when
            // SHOW_ROLE begins.
            level.isForcePlayerRole = true;
            level.playerRole = roleChosenItem.Role;
            level.playerWeaponIndex = roleChosenItem.WeaponIndex;
        }
        game.GameStateController.ChangeState(GameState.SHOW_ROLE);
    }

    /// <summary>
    /// While a level is loading this returns before OnBackPressed, so the popup stays open and the
    /// button can be pressed again.
    /// </summary>
    public void OnClickBtnNoThanks()
    {
        if (GameManager.Instance is not { } game || game.IsLevelLoading)
            return;
        if (game.CurrentLevelManager is { } level)
            level.isForcePlayerRole = false;
        game.GameStateController.ChangeState(GameState.SHOW_ROLE);
        OnBackPressed();
    }
}

/// <summary>One offered role: its colour, name and the icon of the weapon it comes with; a tap asks for the video.</summary>
public sealed class RoleChooserItem : Component
{
    public UiButton? button;
    public UiImage? imageRole;
    public UiImage? imageWeapon;

    /// <summary>Parent of the effect shown behind a weapon that has a special one.</summary>
    public Transform? transParentFx;
    public UiText? textMesh;
    public PopupChooseRole? popupChooseRole;

    /// <summary>The weapon effect now shown, if any.</summary>
    public GameObject? fxWeapon;

    public Role Role { get; private set; }
    public int WeaponIndex { get; private set; } = -1;

    /// <summary>The type of the offered weapon model, -1 when the role has none.</summary>
    public int WeaponType { get; private set; } = -1;

    protected override void Awake()
    {
        if (button is not null)
        {
            // The handler plays the click itself, so the button's own sound is turned off to avoid
            // hearing it twice.
            button.PlaysClickSound = false;
            button.Clicked += () =>
            {
                UiServices.Sounds.PlayButton();
                // The choice must be recorded before the video is asked for, because the reward
                // callback gives up when no item is chosen.
                popupChooseRole?.OnRoleChosen(this);
                popupChooseRole?.ShowAd();
            };
        }
    }

    public void Init(Role role)
    {
        Role = role;
        RoleData data = RoleTable.Of(World)[role];
        if (button is not null)
            button.SetNormalColor(data.Color.WithAlpha(1f).ToVector4());
        if (textMesh is not null)
            textMesh.Text = RoleNames.Plain(role);
        WeaponIndex = data.GetIndexWeapon();
        // An index outside the role's weapon list becomes type -1. That value then selects the
        // role icon instead of a weapon icon and stops ShowWeaponFx from creating an effect.
        WeaponType = WeaponIndex >= 0 && WeaponIndex < data.weapons.Length ? (int)data.weapons[WeaponIndex] : -1;
        if (imageWeapon is not null)
            imageWeapon.Sprite = WeaponType >= 0 ? UiSpriteNames.WeaponIcon((int)RoleTable.SkillOf((Outgrow.Game.Core.WeaponType)WeaponType)) : UiSpriteNames.RoleIcon(role);
        ShowWeaponFx();
    }

    private void ShowWeaponFx()
    {
        // The same item is dealt again on later offers, so the old effect goes first; otherwise
        // effects would pile up, or one would stay behind a weapon that has none.
        if (fxWeapon is not null)
            World.Destroy(fxWeapon);
        fxWeapon = null;
        Dictionary<Outgrow.Game.Core.WeaponType, Template>? special = PrefabStorage.Instance?.SpecialWeaponsFX;
        if (special is null || WeaponType < 0 || !special.TryGetValue((Outgrow.Game.Core.WeaponType)WeaponType, out Template? fx))
            return;
        fxWeapon = fx.Instantiate(World, transParentFx ?? Transform);
        fxWeapon.SetActive(true);
    }
}

/// <summary>The three stat upgrades, bought with coins or a video.</summary>
public sealed class UIUpgrade : UICanvasPopup
{
    public UIUpgradeItem[] items = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (UIUpgradeItem item in items)
            item.UIUpgrade = this;
    }

    /// <summary>Seconds the panel takes to shrink and fade away when closed; 0 closes at once.</summary>
    public float closeDuration = 0.2f;

    private bool closing;

    /// <summary>True while the panel eases out; it is still shown until that ends.</summary>
    public bool IsClosing => closing;

    /// <summary>
    /// Closing a visible panel only starts the ease and returns; the base class hides it when the
    /// ease completes. If there is nothing to animate, the duration is 0 or the object is inactive,
    /// the base call closes it at once.
    /// </summary>
    public override void Show(bool isShown, bool isHideMain)
    {
        if (!isShown && isShow && popIn is not null && closeDuration > 0f && GameObject.ActiveInHierarchy)
        {
            EaseOut(isHideMain);
            return;
        }
        if (isShown && closing)
        {
            // Opened again while easing out: stop the close and pop in afresh.
            StopClosing();
            PlayOpenMotion();
            if (isAutoSetSortingLayer)
                BringToFront();
            InitAll();
            return;
        }
        StopClosing();
        base.Show(isShown, isHideMain);
        if (isShown && isShow)
            InitAll();
    }

    private void EaseOut(bool isHideMain)
    {
        // A second close request during the ease lands here and is dropped, so the running
        // animation is not restarted.
        if (closing)
            return;
        closing = true;
        Engine.Tweens.TweenManager tweens = World.Tweens;
        if (fadeGroup is not null)
        {
            // Nothing on a leaving panel takes a press.
            fadeGroup.Interactable = false;
            // An opening fade may still be running on this group; it is killed so that two tweens
            // do not write the same alpha.
            tweens.Kill(fadeGroup);
            tweens.Fade(fadeGroup, 0f, closeDuration).SetEase(Engine.Tweens.Ease.InQuad).SetUpdate(true);
        }
        // popIn is known to be set here, because Show checks it before calling this method.
        tweens.Kill(popIn!.Transform);
        tweens.Scale(popIn.Transform, new System.Numerics.Vector3(0.6f, 0.6f, 1f), closeDuration)
            .SetEase(Engine.Tweens.Ease.InBack).SetUpdate(true)
            .OnComplete(() =>
            {
                // StopClosing clears the flag, so a completion that comes after a reopening must
                // not hide the panel.
                if (!closing)
                    return;
                closing = false;
                // Calls the base version directly: the override would see a panel still shown and
                // start easing again. The look is restored only after hiding, so the panel is not
                // seen jumping back to full size.
                base.Show(false, isHideMain);
                RestoreLook();
            });
    }

    /// <summary>
    /// Does nothing unless an ease is under way. The tweens are killed before the look is restored,
    /// or they would shrink and fade it again on their next step.
    /// </summary>
    private void StopClosing()
    {
        if (!closing)
            return;
        closing = false;
        if (popIn is not null)
            World.Tweens.Kill(popIn.Transform);
        if (fadeGroup is not null)
            World.Tweens.Kill(fadeGroup);
        RestoreLook();
    }

    private void RestoreLook()
    {
        if (popIn is not null)
            popIn.Transform.LocalScale = System.Numerics.Vector3.One;
        if (fadeGroup is not null)
        {
            fadeGroup.Alpha = 1f;
            fadeGroup.Interactable = true;
        }
    }

    public void InitAll()
    {
        foreach (UIUpgradeItem item in items)
            item.Init();
    }
}

/// <summary>One stat row: level label, price (coinInitial + level × coinIncrease), buy or watch a video.</summary>
public sealed class UIUpgradeItem : Component
{
    public const string Placement = "video_reward_upgrade";

    public Stats.Type statsType;
    public string spriteEnable = UiSpriteNames.Button;
    public string spriteDisable = UiSpriteNames.Button;
    public UiImage? imgIcon;

    /// <summary>Sparks played over the row after each upgrade; optional.</summary>
    public UiBurst? upgradeFX;
    public UiButton? btnWatchVideo;
    public UiButton? btnAction;
    public UiText? txtPrice;
    public UiText? txtLevel;
    public int coinInitial = 50;
    public int coinIncrease = 50;
    /// <summary>
    /// Price as of the last Init. It is 0 before that, so Init must run before CanBuy or a purchase
    /// means anything.
    /// </summary>
    public int currentPrice;
    public bool isInit;
    public UIUpgrade? UIUpgrade;

    protected override void Awake()
    {
        // The game manager's prices replace the field defaults, which stay in force only when
        // there is no manager.
        if (GameManager.Instance is { } game)
        {
            coinInitial = game.CoinInitial;
            coinIncrease = game.CoinIncrease;
        }
        if (btnAction is not null)
            btnAction.Clicked += UpgradeByGold;
        if (btnWatchVideo is not null)
            btnWatchVideo.Clicked += WatchVideo;
        isInit = true;
    }

    protected override void OnDestroy() => btnAction?.RemoveAllListeners();

    public int Level => GameManager.Stats.GetStat(statsType);

    /// <summary>
    /// The price grows in a straight line from a level that starts at 0. With 50 and 50, level 0
    /// costs 50 and level 3 costs 50 + 3 × 50 = 200.
    /// </summary>
    public static int Price(int coinInitial, int coinIncrease, int level) => coinInitial + (level * coinIncrease);

    public void Init()
    {
        int level = Level;
        // The stored level starts at 0 but the label starts at 1, so level 3 reads "LV4".
        txtLevel?.SetNumber("LV{0}", level + 1);
        currentPrice = Price(coinInitial, coinIncrease, level);
        txtPrice?.SetNumber("{0}", currentPrice);
        btnWatchVideo?.GameObject.SetActive(false);
        btnAction?.GameObject.SetActive(true);
        UpdateBuyableStatus();
    }

    /// <summary>
    /// False both when coins are short and when the stat is maxed. A missing game manager counts as
    /// no coins.
    /// </summary>
    public bool CanBuy() => (GameManager.Instance?.Profile.GetGold() ?? 0) >= currentPrice && !GameManager.Stats.IsMaxed(statsType);

    public void UpdateBuyableStatus()
    {
        bool can = CanBuy();
        if (imgIcon is not null)
            imgIcon.Sprite = can ? spriteEnable : spriteDisable;
        if (btnAction is not null)
            btnAction.Interactable = can;
        // The buy button stays visible but disabled when buying is impossible, and the video
        // button appears beside it.
        btnWatchVideo?.GameObject.SetActive(!can);
    }

    public void UpgradeByGold()
    {
        // Checked again at the press, because the balance may have changed since the button was
        // last drawn.
        if (!CanBuy() || GameManager.Instance is not { } game)
            return;
        // Paying and upgrading are one change: a crash between them must not take the coins and keep the level.
        using (game.PlayerDataManager.Store.BeginChange())
        {
            // The charge must come before Upgrade, which redraws the rows and so recalculates
            // currentPrice. In the other order a first upgrade priced at 50 would cost 100.
            game.Profile.AddGold(-currentPrice, Placement);
            Upgrade();
        }
    }

    public void WatchVideo() => RewardedVideoForms.Direct(Placement, reward =>
    {
        // A reward of 0, or an answer arriving after the row was hidden or disabled, grants
        // nothing.
        if (reward > 0 && IsActiveAndEnabled)
            Upgrade();
    }, btnWatchVideo);

    /// <summary>
    /// Takes no payment itself: callers must already have charged coins or received a video reward.
    /// </summary>
    public void Upgrade()
    {
        if (GameManager.Instance is null)
            return;
        // Raising the level also stores the record.
        GameManager.Stats.Upgrade(statsType);
        if (upgradeFX is not null)
        {
            // Stopped and cleared first, so quick repeated upgrades restart the sparks instead of
            // adding to those still in the air.
            upgradeFX.Stop();
            upgradeFX.Clear();
            upgradeFX.Play();
        }
        // All rows draw on the same coins, so one purchase can make another row unaffordable; the
        // whole panel is refreshed when there is one.
        if (UIUpgrade is not null)
            UIUpgrade.InitAll();
        else
            Init();
    }
}

/// <summary>
/// The chest popup in the lobby: each key opens a chest of coins; a video gives three more keys and, once per
/// visit, the next chest opened holds the reward-track item. Close forfeits the keys left; Done keeps them.
/// </summary>
public sealed class PopupChestKey : UICanvas
{
    public const string Placement = "video_reward_chest_key";
    public const string NotEnoughKey = "Not Enough Key";

    public List<GameObject> listObjKeys = [];
    public List<ItemChest> listChest = [];
    public UiImage? imgIconReward;
    public UiButton? btnVideo;
    public UiButton? btnClose;
    public UiButton? btnDone;
    public RewardEndGame? reward;
    /// <summary>
    /// Videos answered in this visit. At 0 chests give only coins, from 1 the prize can come out,
    /// and from 2 no further video is offered.
    /// </summary>
    public int NumberWatchVideo;
    /// <summary>
    /// Set once the prize has come out, which sends every later chest of the visit back to coins.
    /// </summary>
    public bool IsOpenPrize;

    protected override void OnCreate()
    {
        if (btnVideo is not null)
            btnVideo.Clicked += OnClickBtnVideo;
        if (btnClose is not null)
        {
            btnClose.PlaysClickSound = false;
            btnClose.Clicked += OnClickBtnClose;
        }
        if (btnDone is not null)
        {
            btnDone.PlaysClickSound = false;
            btnDone.Clicked += OnClickBtnDone;
        }
    }

    public override void Show(bool isShown, bool isHideMain)
    {
        base.Show(isShown, isHideMain);
        // The lobby returns only if the base call really left the popup hidden.
        if (!isShown && !isShow)
            UiController.Instance?.ShowMainLobby();
    }

    /// <summary>
    /// Starts a new visit and must run before chests are tapped, since a chest ignores presses
    /// until it has its popup and entry.
    /// </summary>
    public void Init(RewardEndGame entry)
    {
        UiServices.Sounds.PlayReward();
        IsOpenPrize = false;
        btnDone?.GameObject.SetActive(false);
        reward = entry;
        NumberWatchVideo = 0;
        btnVideo?.GameObject.SetActive(false);
        foreach (GameObject key in listObjKeys)
            key.SetActive(true);
        if (imgIconReward is not null)
            imgIconReward.Sprite = UiController.Instance?.RewardIcon(entry, IsOwned(entry));
        foreach (ItemChest chest in listChest)
            chest.Init(this, entry);
    }

    public static bool IsOwned(RewardEndGame entry) => GameManager.Instance?.PlayerDataManager.GetUnlockSkin(entry.Type, entry.Id) ?? false;

    /// <summary>
    /// Runs after each opened chest, once the key has been spent. With 2 keys left, icons 0 and 1
    /// stay lit and the rest go dark.
    /// </summary>
    public void SetLayoutKey()
    {
        int keys = GameManager.Instance?.Profile.GetKey() ?? 0;
        for (int i = 0; i < listObjKeys.Count; i++)
            listObjKeys[i].SetActive(i < keys);
        if (keys <= 0)
            btnVideo?.GameObject.SetActive(true);
        // Comes after the zero-key check so that it overrides it: after two videos Done replaces
        // the video button even with no keys left.
        if (NumberWatchVideo > 1)
        {
            btnDone?.GameObject.SetActive(true);
            btnVideo?.GameObject.SetActive(false);
        }
    }

    public void OnClickBtnVideo() => RewardedVideoForms.Direct(Placement, OnRewardedVideo, btnVideo);

    public void OnRewardedVideo(int _)
    {
        // The popup closed before the video answered: the keys belong to a visit that is over.
        if (!isShow)
            return;
        GameManager.Instance?.Profile.AddKey(3, Placement);
        foreach (GameObject key in listObjKeys)
            key.SetActive(true);
        NumberWatchVideo++;
        // Hidden until the new keys run out, when SetLayoutKey offers it again if fewer than two
        // videos were watched.
        btnVideo?.GameObject.SetActive(false);
    }

    public void OnClickBtnClose()
    {
        if (GameManager.Instance is { } game)
            game.Profile.AddKey(-game.Profile.GetKey());
        OnBackPressed();
        UiServices.Sounds.PlayButton();
    }

    public void OnClickBtnDone()
    {
        OnBackPressed();
        UiServices.Sounds.PlayButton();
    }
}

/// <summary>One chest: a tap spends a key and shows coins, or the track item when it holds the prize.</summary>
public sealed class ItemChest : Component
{
    public UiButton? btnChest;
    public UiImage? imgIconReward;
    public GameObject? objRewardCoin;
    public UiText? txtAmountCoin;
    public PopupChestKey? popupChestKey;
    private RewardEndGame? _reward;

    /// <summary>Coins this chest gave, 0 when it held the item or is still closed.</summary>
    public int CoinsGiven { get; private set; }

    public bool IsOpened { get; private set; }

    protected override void Awake()
    {
        if (btnChest is not null)
        {
            btnChest.PlaysClickSound = false;
            btnChest.Clicked += OnClickBtnChest;
        }
    }

    public void Init(PopupChestKey popup, RewardEndGame reward)
    {
        popupChestKey = popup;
        _reward = reward;
        CoinsGiven = 0;
        IsOpened = false;
        btnChest?.GameObject.SetActive(true);
        objRewardCoin?.SetActive(false);
        txtAmountCoin?.GameObject.SetActive(false);
        imgIconReward?.GameObject.SetActive(false);
        popup.IsOpenPrize = false;
    }

    public void OnClickBtnChest()
    {
        // An opened chest, or one not yet given its popup and reward, ignores the press.
        if (GameManager.Instance is not { } game || popupChestKey is not { } popup || _reward is null || IsOpened)
            return;
        if (game.Profile.GetKey() <= 0)
        {
            PopupDialogCanvas.Instance?.Show(PopupChestKey.NotEnoughKey);
            return;
        }
        UiServices.Sounds.PlayReward();
        btnChest?.GameObject.SetActive(false);
        // Marked before anything is paid, so another press on this chest cannot pay out twice.
        IsOpened = true;
        // The key spent and what the chest gives are one change: a crash between them loses or duplicates neither.
        using (game.PlayerDataManager.Store.BeginChange())
        {
            Open(game, popup, _reward);
            game.Profile.AddKey(-1);
        }
        // Must follow the key's deduction, or the popup would still light the spent key and miss
        // the moment the count reaches zero.
        popup.SetLayoutKey();
    }

    private void Open(GameManager game, PopupChestKey popup, RewardEndGame reward)
    {
        // Coins come before the first video and after the prize is out. So whichever chest is
        // opened first after that video holds the item, with no chance involved.
        if (popup.NumberWatchVideo < 1 || popup.IsOpenPrize)
        {
            // The upper bound is exclusive, so a chest gives 100 to 249 coins.
            CoinsGiven = World.Random.Next(100, 250);
            game.Profile.AddGold(CoinsGiven, PopupChestKey.Placement);
            objRewardCoin?.SetActive(true);
            txtAmountCoin?.SetNumber("+{0}", CoinsGiven);
            txtAmountCoin?.GameObject.SetActive(true);
            imgIconReward?.GameObject.SetActive(false);
        }
        else
        {
            popup.IsOpenPrize = true;
            // Read once before unlocking, so that icon and payout agree; asked again after
            // SetUnlockSkin, it could no longer tell a new item from an owned one.
            bool owned = PopupChestKey.IsOwned(reward);
            if (imgIconReward is not null)
            {
                imgIconReward.Sprite = UiController.Instance?.RewardIcon(reward, owned);
                imgIconReward.GameObject.SetActive(true);
            }
            if (owned)
            {
                // An item already owned is paid out in coins instead. CoinsGiven stays 0 here, as
                // it records only the random coins.
                txtAmountCoin?.SetNumber("+{0}", reward.NumberCoinReplace);
                txtAmountCoin?.GameObject.SetActive(true);
                game.Profile.AddGold(reward.NumberCoinReplace, PopupChestKey.Placement);
            }
            else
            {
                game.PlayerDataManager.SetUnlockSkin(reward.Type, reward.Id);
            }
            PlayerDataManager data = game.PlayerDataManager;
            // The reward track moves on by one in both cases, whether the item was unlocked or
            // replaced by coins.
            data.SetCurrentIndexRewardEndGame(Saturating.Add(data.GetCurrentIndexRewardEndGame(), 1));
        }
    }
}
