using System.Globalization;
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Levels;

namespace Outgrow.Game.UI;

/// <summary>The lobby between levels: play (with the network test), settings, the gift box, the level and the keys held.</summary>
public sealed class UiMainLobby : UICanvas
{
    public const string GiftPlacement = "video_reward_gift_box";
    public const float GiftInterval = 600f;

    public UiButton? btnHide;
    public UiButton? btnSetting;
    public UiButton? btnGift;
    public UiButton? btnLuckySpin;
    public UiButton? btnSkin;

    /// <summary>Badges: a free spin is ready; something in the shop can be bought now.</summary>
    public GameObject? objBadgeSpin;
    public GameObject? objBadgeShop;
    public List<UiImage> listImgKeys = [];
    public UiText? txtCurentLevel;
    public GameObject? imgBonusTime;
    public bool isFistOpen;

    /// <summary>Flies gift coins to the top bar; optional.</summary>
    public CoinFlight? coinFlight;

    public UiButton? BtnPlay => btnHide;

    protected override void OnCreate()
    {
        if (btnHide is not null)
            btnHide.Clicked += OnClickBtnPlay;
        if (btnSetting is not null)
            btnSetting.Clicked += OnClickBtnSetting;
        if (btnGift is not null)
            btnGift.Clicked += OnClickBtnGift;
        if (btnLuckySpin is not null)
            btnLuckySpin.Clicked += OnClickBtnSpin;
        if (btnSkin is not null)
            btnSkin.Clicked += OnClickShopSkin;
    }

    public void OnClickBtnSpin()
    {
        GameManager.Instance?.ShowInterAds("open spin");
        Show(false, true);
        UiController.Instance?.LuckyWheel?.Show(true, true);
    }

    public void OnClickShopSkin()
    {
        GameManager.Instance?.ShowInterAds("open shop skin");
        Show(false, true);
        UiController.Instance?.ShopCharacter?.Show(true, true);
    }

    /// <summary>Shows the shop and wheel badges as the store stands now.</summary>
    public void SetBadges()
    {
        if (GameManager.Instance is not { } game || UiController.Instance is not { } ui)
            return;
        objBadgeSpin?.SetActive(ui.LuckyWheel is { HasFreeSpin: true });
        objBadgeShop?.SetActive(ui.dataShopSkin is { } shop && Shop.ShopCharacter.HasAffordable(game.PlayerDataManager, shop));
    }

    public override void Show(bool isShown, bool isHideMain)
    {
        base.Show(isShown, isHideMain);
        if (isShow && isShown)
        {
            Init();
            btnGift?.GameObject.SetActive(IsShowGift());
        }
    }

    public void Init()
    {
        SetLayoutKey();
        SetBadges();
        if (GameManager.Instance is not { } game)
            return;
        DataLevel record = game.DataLevel;
        txtCurentLevel?.SetNumber("LEVEL {0}", record.displayLevel);
        imgBonusTime?.SetActive(record.levelType == LevelType.Bonus);
    }

    public void SetLayoutKey() => KeyRow.Show(listImgKeys, GameManager.Instance?.Profile.GetKey() ?? 0);

    public void OnClickBtnPlay()
    {
        if (GameManager.Instance is not { } game || !game.HasLevel || !game.IsHaveInternet())
            return;
        Show(false, true);
        game.StartCurrentLevel();
    }

    public void OnClickBtnSetting() => UiController.Instance?.UISetting?.Open();

    public void OnClickBtnGift() => RewardedVideoForms.Waiting(this, GiftPlacement, _ => OnRewardGift(), btnGift);

    public void OnRewardGift()
    {
        if (GameManager.Instance is not { } game)
            return;
        // The opening time and the prize are one change: a crash between them gives no second gift, loses no prize.
        using (game.PlayerDataManager.Store.BeginChange())
            GiveGift(game);
    }

    private void GiveGift(GameManager game)
    {
        PlayerDataManager data = game.PlayerDataManager;
        data.SetTimeLoginOpenGift(World.Clock.Now.ToString("o", CultureInfo.InvariantCulture));
        btnGift?.GameObject.SetActive(false);
        if (isFistOpen)
        {
            isFistOpen = false;
            if (GiveItem(game))
                return;
        }
        else if (World.Random.Next(0, 100) >= 80 && GiveItem(game))
        {
            return;
        }
        int coins = World.Random.Next(200, 1000);
        if (btnGift?.GetComponent<UiElement>() is { } from)
            coinFlight?.Launch(from, coins);
        game.Profile.AddGold(coins, "gift_box");
        UiServices.Sounds.PlayReward();
    }

    private bool GiveItem(GameManager game)
    {
        foreach (TypeEquipment type in (ReadOnlySpan<TypeEquipment>)[TypeEquipment.SKIN, TypeEquipment.HAT])
        {
            int id = GetGiftableId(type);
            if (id == -1)
                continue;
            UiController.Instance?.OpenPopupReward(new RewardEndGame(type, id, 0, 0), TypeDialogReward.LUCKY_WHEEL);
            game.PlayerDataManager.SetUnlockSkin(type, id);
            return true;
        }
        return false;
    }

    /// <summary>A random shop item of the kind that is not owned and not a wheel prize; -1 when there is none.</summary>
    public int GetGiftableId(TypeEquipment type)
    {
        DataShopSkin? shop = UiController.Instance?.dataShopSkin;
        PlayerDataManager? data = GameManager.Instance?.PlayerDataManager;
        if (shop is null || data is null)
            return -1;
        var ids = new List<int>();
        foreach (DataShop item in shop.GetList(type))
        {
            if (!data.GetUnlockSkin(type, item.idSkin) && (item.typeUnlock & TypeUnlockSkin.SPIN) == 0)
                ids.Add(item.idSkin);
        }
        return ids.Count == 0 ? -1 : ids[World.Random.Next(0, ids.Count)];
    }

    public int GetIdSkin() => GetGiftableId(TypeEquipment.SKIN);

    public int GetIdHat() => GetGiftableId(TypeEquipment.HAT);

    /// <summary>The first gift is always available (and an item); later ones once 600 s have passed.</summary>
    public bool IsShowGift()
    {
        if (GameManager.Instance is not { } game)
            return false;
        string stored = game.PlayerDataManager.GetTimeLoginOpenGift();
        if (string.IsNullOrEmpty(stored))
        {
            isFistOpen = true;
            return true;
        }
        if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime then))
            return true;
        DateTime now = World.Clock.Now;
        if ((now - then).TotalSeconds >= GiftInterval)
        {
            game.PlayerDataManager.SetTimeLoginOpenGift(now.ToString("o", CultureInfo.InvariantCulture));
            return true;
        }
        return false;
    }
}

/// <summary>The row of key images: the first min(keys, images) show the held key.</summary>
public static class KeyRow
{
    public static void Show(List<UiImage> images, int keys)
    {
        DataTexture? icons = UiController.Instance?.dataTexture;
        string on = icons?.GetIconKey(true) ?? UiSpriteNames.KeyOn;
        string off = icons?.GetIconKey(false) ?? UiSpriteNames.KeyOff;
        int active = Math.Min(Math.Max(keys, 0), 3);
        for (int i = 0; i < images.Count; i++)
            images[i].Sprite = i < active ? on : off;
    }
}

/// <summary>The coin and key bar over the lobby and end screens; follows every change made through the profile.</summary>
public sealed class UiTop : Component, IUpdatable
{
    public const float CountDuration = 0.3f;

    public UiText? txtGold;
    public UiButton? btnSetting;
    public UiElement? transCoin;
    public List<UiImage> listImgKeys = [];
    public UiElement? objKey;

    /// <summary>The coin counter and its surroundings, hidden during play.</summary>
    public GameObject? objBar;

    /// <summary>Where the key panel rests and where it slides to when a key is picked up (canvas y, downward).</summary>
    public float keyRestY;
    public float keyShownY = 185f;

    /// <summary>Where it slides to in play, with the coin counter away: above the level bar, not over it.</summary>
    public float keyShownInPlayY = 185f;

    public int tmpCoin;
    private int countFrom, countTo;
    private float countTime = -1f;
    private PlayerDataManager? subscribed;

    /// <summary>The value the coin counter shows now.</summary>
    public int ShownCoins => tmpCoin;

    public bool IsCounting => countTime >= 0f;

    /// <summary>
    /// Set while coins fly to the bar: balance changes then wait for them, and the flight counts up as each lands.
    /// </summary>
    public bool CoinsInFlight { get; set; }

    protected override void Awake()
    {
        if (btnSetting is not null)
            btnSetting.Clicked += () => UiController.Instance?.UISetting?.Open();
    }

    // The bar is built before the game manager exists: the first subscription waits for Start.
    protected override void Start() => Subscribe();

    protected override void OnEnable()
    {
        if (subscribed is null)
            Subscribe();
    }

    private void Subscribe()
    {
        if (GameManager.Instance is not { } game || game.World != World || subscribed is not null)
            return;
        subscribed = game.PlayerDataManager;
        subscribed.actionUITop += UpdateUi;
        MakeKeySlideAhead();
        if (!IsCounting)
            txtGold?.SetNumber("{0}", game.Profile.GetGold());
        UpdateLayoutKey(false);
    }

    protected override void OnDisable()
    {
        if (subscribed is not null)
            subscribed.actionUITop -= UpdateUi;
        subscribed = null;
    }

    public void SetVisible(bool visible)
    {
        objBar?.SetActive(visible);
        if (visible)
            txtGold?.SetNumber("{0}", tmpCoin);
    }

    /// <summary>Shows the coin bar over the screen opened last (the end screens), where paid coins fly to it.</summary>
    public void ShowOnTop()
    {
        SetVisible(true);
        Transform.SetAsLastSibling();
    }

    public void UpdateUi(TypeItem item)
    {
        if (GameManager.Instance is not { } game)
            return;
        if (item == TypeItem.Key)
        {
            UpdateLayoutKey(true);
            return;
        }
        if (CoinsInFlight)
            return;
        SetTextCoin(game.Profile.GetGold());
        // Coins picked up in play change the balance while the bar is hidden: nothing to see, so no pop.
        if (transCoin is { GameObject.ActiveInHierarchy: true })
            PlayAnimationScale(transCoin);
    }

    public void UpdateLayoutKey(bool isAni)
    {
        KeyRow.Show(listImgKeys, GameManager.Instance?.Profile.GetKey() ?? 0);
        if (!isAni || objKey is null)
            return;
        UiElement panel = objKey;
        float shownY = objBar is { ActiveSelf: false } ? keyShownInPlayY : keyShownY;
        World.Tweens.Kill(panel);
        // Every key taken in play slides the panel: its timeline, moves and setter are made once and handed back.
        keySlide = World.Tweens.Sequence(keySlide);
        setKeyPanelY ??= SetKeyPanelY;
        keySlideIn = World.Tweens.Value(panel.AnchoredPosition.Y, shownY, 1f, setKeyPanelY, keySlideIn);
        keySlideOut = World.Tweens.Value(shownY, keyRestY, 1f, setKeyPanelY, keySlideOut);
        keySlide.Append(keySlideIn)
            .AppendInterval(1f)
            .Append(keySlideOut)
            .SetTarget(panel);
    }

    private Sequence? keySlide;
    private Tween? keySlideIn;
    private Tween? keySlideOut;
    private Action<float>? setKeyPanelY;

    // Made ended with the bar, so the first key taken in play makes nothing either.
    private void MakeKeySlideAhead()
    {
        if (keySlide is not null)
            return;
        setKeyPanelY ??= SetKeyPanelY;
        keySlideIn = World.Tweens.Value(0f, 0f, 0f, setKeyPanelY);
        keySlideOut = World.Tweens.Value(0f, 0f, 0f, setKeyPanelY);
        keySlide = World.Tweens.Sequence().Append(keySlideIn).Append(keySlideOut);
        keySlide.Kill();
    }

    private void SetKeyPanelY(float y)
    {
        if (objKey is { } panel)
            panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, y);
    }

    /// <summary>Counts from the shown value to <paramref name="coin"/> over 0.3 s.</summary>
    public void SetTextCoin(int coin)
    {
        countFrom = tmpCoin;
        countTo = coin;
        countTime = 0f;
    }

    public void OnUpdate()
    {
        if (countTime < 0f)
            return;
        countTime += World.Time.UnscaledDeltaTime;
        float t = Math.Clamp(countTime / CountDuration, 0f, 1f);
        tmpCoin = (int)MathF.Round(countFrom + ((countTo - countFrom) * Easing.Evaluate(Ease.OutQuad, t)));
        if (t >= 1f)
        {
            countTime = -1f;
            tmpCoin = GameManager.Instance?.Profile.GetGold() ?? countTo;
        }
        // A hidden counter is not written (each new number is a new text); showing the bar writes it.
        if (txtGold is { GameObject.ActiveInHierarchy: true })
            txtGold.SetNumber("{0}", tmpCoin);
    }

    public void PlayAnimationScale(UiElement? target)
    {
        if (target is null)
            return;
        Transform t = target.Transform;
        World.Tweens.Kill(t);
        // Unscaled: coins may land while the settings pause the game.
        World.Tweens.Sequence()
            .Append(World.Tweens.Scale(t, 1.4f, 0.1f))
            .Append(World.Tweens.Scale(t, 1f, 0.05f))
            .SetTarget(t)
            .SetUpdate(true);
    }
}

/// <summary>Music and sound switches (stored through the game manager) and the rate link; opening it pauses the game.</summary>
public sealed class UISetting : UICanvas
{
    public UiButton? btnMusic;
    public UiText? txtMusic;
    public UiButton? btnSound;
    public UiText? txtSound;
    public UiButton? btnRateUs;
    public UiButton? btnClose;

    /// <summary>The store page the rate button opens (a setting; only http and https addresses are opened).</summary>
    public string storePage = StorePageReview.StorePage;

    /// <summary>A switch's colour when on and when off, so its state reads by colour as well as by text.</summary>
    public System.Numerics.Vector4 switchOnColor = new(0.247f, 0.831f, 0.388f, 1f);
    public System.Numerics.Vector4 switchOffColor = new(0.6f, 0.62f, 0.68f, 1f);

    /// <summary>Applies the music switch to the playing music; the sound manager hooks in.</summary>
    public static Action<bool>? MusicApplied { get; set; }

    public static Action<bool>? SoundApplied { get; set; }

    protected override void OnCreate()
    {
        if (btnMusic is not null)
        {
            btnMusic.PlaysClickSound = false;
            btnMusic.Clicked += ToggleMusic;
        }
        if (btnSound is not null)
        {
            btnSound.PlaysClickSound = false;
            btnSound.Clicked += ToggleSound;
        }
        if (btnRateUs is not null)
            btnRateUs.Clicked += Rate;
        if (btnClose is not null)
        {
            btnClose.PlaysClickSound = false;
            btnClose.Clicked += Close;
        }
        Refresh();
    }

    public void Refresh()
    {
        if (GameManager.Instance is not { } game)
            return;
        ShowSwitch(btnMusic, txtMusic, game.PlayerDataManager.GetMusicSetting());
        ShowSwitch(btnSound, txtSound, game.PlayerDataManager.GetSoundSetting());
    }

    private void ShowSwitch(UiButton? button, UiText? text, bool on)
    {
        if (text is not null)
            text.Text = on ? "ON" : "OFF";
        if (button?.GetComponent<UiImage>() is { } face)
            face.Color = on ? switchOnColor : switchOffColor;
    }

    public void ToggleMusic()
    {
        if (GameManager.Instance is not { } game)
            return;
        bool on = game.PlayerDataManager.GetMusicSetting();
        ShowSwitch(btnMusic, txtMusic, !on);
        game.ToggleMusic(!on);
        UiServices.Sounds.PlayButton();
        MusicApplied?.Invoke(!on);
    }

    public void ToggleSound()
    {
        if (GameManager.Instance is not { } game)
            return;
        bool on = game.PlayerDataManager.GetSoundSetting();
        ShowSwitch(btnSound, txtSound, !on);
        game.ToggleSound(!on);
        UiServices.Sounds.PlayButton();
        SoundApplied?.Invoke(!on);
    }

    public void Rate() => SafeLinkOpener.TryOpen(storePage);

    public void Open()
    {
        Show(true, true);
        Refresh();
        GameManager.Instance?.Pause();
        UiServices.Sounds.PlayButton();
    }

    public void Close()
    {
        Show(false, true);
        GameManager.Instance?.Resume();
        UiServices.Sounds.PlayButton();
    }
}
