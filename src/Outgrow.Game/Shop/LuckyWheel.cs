using System.Globalization;
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Services.Notifications;
using Outgrow.Game.UI;

namespace Outgrow.Game.Shop;

/// <summary>One slot's display on the wheel: its icon and its coin number, kept upright while the wheel turns.</summary>
public sealed class RewardLuckyWheel
{
    public UiImage? iconReward;
    public UiText? txtNumberCoin;
}

/// <summary>One milestone on the bar under the wheel.</summary>
public sealed class ItemFreeReward
{
    public UiImage? icon;
    public UiText? txtNumberSpin;
    public UiImage? imgBg;
}

/// <summary>
/// The lucky wheel screen: eight prizes round a wheel that turns five times and eases to a stop on the drawn one,
/// a free spin with its wait clock, video spins left today, and the milestone bar. The prize is stored when the
/// spin starts (see <see cref="LuckyWheelRules"/>); the popup and the coin sound come when the wheel stops.
/// </summary>
public sealed class LuckyWheel : UICanvas, IUpdatable
{
    public const string VideoPlacement = "video_reward_lucky_wheel";

    public UiElement? wheel;
    public UiButton? btnFreeSpin;
    public UiButton? btnVideoSpin;
    public UiButton? btnClose;
    public List<RewardLuckyWheel> listItemRewards = [];
    public List<ItemFreeReward> listItemFreeSpin = [];
    public UiText? txtNumberDaily;
    public UiElement? rectPointNumberWatchVideoSpin;
    public UiText? txtNumberWatchVideo;
    public UiImage? imgBarProcessWatchVideo;
    public GameObject? objClockFreeSpin;
    public UiText? txtClockFreeSpin;
    public float WidthBar = 700f;
    public DataLuckyWheel? dataLuckyWheel;
    public DataTexture? dataTexture;

    private LuckyWheelRules? rules;
    private WheelSpin? spinning;
    private float angle;
    private float _time;

    public int slotWheel { get; private set; } = -1;

    public Vector3 angleTarget { get; private set; }

    public bool IsSpinning => spinning is not null;

    /// <summary>The wheel's present turn in degrees (counterclockwise positive, as the screen draws it).</summary>
    public float Angle => angle;

    public LuckyWheelRules? Rules
    {
        get
        {
            if (rules is null && GameManager.Instance is { } game && dataLuckyWheel is not null)
                rules = new LuckyWheelRules(game.PlayerDataManager, dataLuckyWheel, World.Clock);
            return rules;
        }
    }

    protected override void OnCreate()
    {
        if (btnFreeSpin is not null)
            btnFreeSpin.Clicked += OnClickBtnFreeSpin;
        if (btnVideoSpin is not null)
            btnVideoSpin.Clicked += OnClickBtnVideoSpin;
        if (btnClose is not null)
            btnClose.Clicked += OnBackPressed;
    }

    public override void Show(bool isShown, bool isHideMain)
    {
        bool was = isShow;
        base.Show(isShown, isHideMain);
        if (isShown && !was)
            Init();
    }

    public override void OnBackPressed()
    {
        if (IsSpinning)
            return;
        Show(false, true);
        UiController.Instance?.ShowMainLobby();
    }

    public void Init()
    {
        if (Rules is not { } r)
            return;
        IReadOnlyList<DataRewardLuckyWheel> slots = r.Table.ListDataRewrds;
        for (int k = 0; k < listItemRewards.Count && k < slots.Count; k++)
            InitSlot(listItemRewards[k], slots[k]);
        SetupFreeRewards();
        SetupTimeWaitFreeSpin();
        SetLayoutBtnVideoSpin();
    }

    private void InitSlot(RewardLuckyWheel display, DataRewardLuckyWheel slot)
    {
        PlayerDataManager? data = GameManager.Instance?.PlayerDataManager;
        TypeEquipment? kind = LuckyWheelRules.ItemKind(slot.Type);
        bool owned = kind is { } k && data is not null && ShopRules.IsOwned(data, k, slot.IdType);
        if (kind is { } item && !owned)
        {
            display.iconReward!.Sprite = dataTexture?.GetIcon(item, slot.IdType);
            display.txtNumberCoin?.GameObject.SetActive(false);
            return;
        }
        display.iconReward!.Sprite = dataTexture?.IconCoinLuckyWheel ?? UiSpriteNames.Coin;
        display.txtNumberCoin?.GameObject.SetActive(true);
        if (display.txtNumberCoin is not null)
            display.txtNumberCoin.Text = (kind is null ? slot.Amount : slot.NumberCoinReplace).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Milestones: reached ones are given (popup and unlock), the bar and marker show the spins made.</summary>
    public void SetupFreeRewards()
    {
        if (Rules is not { } r || GameManager.Instance is not { } game)
            return;
        foreach (RewardEndGame m in r.ClaimMilestones())
            UiController.Instance?.OpenPopupReward(m, TypeDialogReward.LUCKY_WHEEL);
        IReadOnlyList<RewardEndGame> list = r.Table.ListDataReceiveFrees;
        for (int k = 0; k < listItemFreeSpin.Count && k < list.Count; k++)
        {
            ItemFreeReward d = listItemFreeSpin[k];
            RewardEndGame m = list[k];
            if (d.txtNumberSpin is not null)
                d.txtNumberSpin.Text = m.NumberWin.ToString(CultureInfo.InvariantCulture);
            bool done = ShopRules.IsOwned(game.PlayerDataManager, m.Type, m.Id);
            if (d.imgBg is not null)
                d.imgBg.Color = done ? new Vector4(0.72f, 0.95f, 0.48f, 1f) : new Vector4(0.9f, 0.93f, 1f, 1f);
            if (d.icon is not null)
                d.icon.Sprite = dataTexture?.GetIcon(m.Type, m.Id);
        }
        int s = r.TotalSpins;
        if (txtNumberWatchVideo is not null)
            txtNumberWatchVideo.Text = s.ToString(CultureInfo.InvariantCulture);
        if (imgBarProcessWatchVideo is not null)
            imgBarProcessWatchVideo.FillAmount = r.MilestoneProgress;
        if (rectPointNumberWatchVideoSpin is not null)
            rectPointNumberWatchVideoSpin.AnchoredPosition = new Vector2((WidthBar * r.MilestoneProgress) - (WidthBar / 2f), rectPointNumberWatchVideoSpin.AnchoredPosition.Y);
    }

    public void SetupTimeWaitFreeSpin()
    {
        if (Rules is not { } r)
            return;
        double left = r.SecondsUntilFreeSpin;
        bool ready = left <= 0;
        if (btnFreeSpin is not null)
            btnFreeSpin.Interactable = ready && !IsSpinning;
        objClockFreeSpin?.SetActive(!ready);
        if (!ready && txtClockFreeSpin is not null)
            txtClockFreeSpin.Text = LuckyWheelRules.ClockText(left);
    }

    public void SetLayoutBtnVideoSpin()
    {
        if (Rules is not { } r)
            return;
        int left = r.VideoSpinsLeft;
        if (txtNumberDaily is not null)
            txtNumberDaily.Text = left.ToString(CultureInfo.InvariantCulture);
        if (btnVideoSpin is not null)
            btnVideoSpin.Interactable = left > 0 && !IsSpinning;
    }

    public void OnClickBtnFreeSpin()
    {
        if (!IsSpinning)
            StartRotateWheel(true);
    }

    public void OnClickBtnVideoSpin()
    {
        if (!IsSpinning && Rules is { VideoSpinsLeft: > 0 })
            RewardedVideoForms.Waiting(this, VideoPlacement, _ => StartRotateWheel(false));
    }

    /// <summary>Draws and stores the spin, then turns the wheel to it over 3 s.</summary>
    public bool StartRotateWheel(bool isFree)
    {
        if (Rules is not { } r || IsSpinning || r.Spin(isFree, World.Random) is not { } spin)
            return false;
        // The free-spin reminder goes out a day after every free spin.
        if (isFree)
            World.Objects.FindObjectOfType<NotificationManager>()?.SendNotiLuckyWheel();
        spinning = spin;
        slotWheel = spin.Slot;
        angleTarget = spin.AngleTarget;
        UiServices.Sounds.PlayButton();
        if (btnFreeSpin is not null)
            btnFreeSpin.Interactable = false;
        if (btnVideoSpin is not null)
            btnVideoSpin.Interactable = false;
        // Each spin starts from the wheel's resting angle within one turn, so it always runs the full five turns.
        float from = ((angle % 360f) + 360f) % 360f;
        SetAngle(from);
        World.Tweens.Value(from, angleTarget.Z, LuckyWheelRules.TIME_ROTATE, SetAngle)
            .SetEase(Ease.InOutCubic)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(OnCompleteRotate);
        return true;
    }

    private void SetAngle(float degrees)
    {
        angle = degrees;
        if (wheel is not null)
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // Icons and numbers stay upright while the wheel turns.
        Quaternion upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathF.PI / 180f);
        foreach (RewardLuckyWheel d in listItemRewards)
        {
            if (d.iconReward is not null)
                d.iconReward.Transform.LocalRotation = upright;
        }
    }

    public void OnCompleteRotate()
    {
        WheelSpin? spin = spinning;
        spinning = null;
        if (spin is null)
            return;
        if (spin.Item is { } item)
            UiController.Instance?.OpenPopupReward(item, TypeDialogReward.LUCKY_WHEEL);
        else if (spin.Coins > 0)
            UiServices.Sounds.PlayReward();
        Init();
    }

    /// <summary>The wait clock ticks once a second while the screen is open.</summary>
    public void OnUpdate()
    {
        if (!isShow || IsSpinning)
            return;
        _time += World.Time.UnscaledDeltaTime;
        if (_time < 1f)
            return;
        _time = 0f;
        SetupTimeWaitFreeSpin();
    }

    /// <summary>Whether the lobby's wheel button shows its badge: a free spin is ready.</summary>
    public bool HasFreeSpin => Rules is { IsFreeSpinReady: true };
}
