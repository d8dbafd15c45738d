/*
 * Covers the stretch between the end of a level and the next load: the win and lose screens, the
 * reward track with its prize popup, and the rating prompt. On a win, UiWin.Init calls
 * RewardTrackView.Step, which saves the win count and, once an entry is complete, asks
 * UiController a second later to open the prize popup; claiming there pays out and moves the saved
 * index on through SetupNextReward. Video grants and delayed calls can arrive after a screen has
 * changed, so UiWin, UiLose and PopupRewardEndGame each latch a flag (leaving, reviving, claimed)
 * that is cleared when the screen is set up again.
 */
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Services;
using Outgrow.Game.Services.RemoteConfig;

namespace Outgrow.Game.UI;

/// <summary>
/// The end-of-level reward track as the win screen and <see cref="PopupShowRewards"/> show it: counts one win
/// towards the current entry, fills the progress bar and percent label, and offers the item when the entry is
/// complete. The index moves on only through the reward popup or the chest popup.
/// </summary>
public sealed class RewardTrackView
{
    public UiImage? iconRewardBg;
    public UiImage? iconReward;
    public UiImage? imgProcessReward;
    public UiText? txtProcessReward;
    public UiText? txtCoinReward;
    public int percentReward;
    /// <summary>
    /// The percentage the label shows right now. It outlives a Step, so the next count starts from
    /// it: on a three-win entry the second win counts from 33 to 66.
    /// </summary>
    public int tmpPercent;
    private Tween? tweenCoin;

    /// <summary>Counts one win; returns whether the entry is now complete (its popup opens 1 s later).</summary>
    public bool Step(Component owner, bool showRatePrompt)
    {
        // Without a game, a UI controller or any track entries the win is not counted: this
        // returns before a saved value changes.
        if (GameManager.Instance is not { } game || UiController.Instance is not { } ui || ui.RewardTrack.Count == 0)
            return false;
        PlayerDataManager data = game.PlayerDataManager;
        IReadOnlyList<RewardEndGame> track = ui.RewardTrack;
        txtCoinReward?.GameObject.SetActive(false);
        int index = data.GetCurrentIndexRewardEndGame();
        if (index >= track.Count || index < 0)
        {
            // A saved index outside the track starts it over. SetupNextReward adds one without
            // looking at the track's length, so the wrap happens here: with 4 entries, index 3
            // becomes 4 there and 0 on the next win.
            index = 0;
            data.SetCurrentIndexRewardEndGame(0);
        }
        RewardEndGame entry = track[index];
        bool owned = data.GetUnlockSkin(entry.Type, entry.Id);
        string? icon = ui.RewardIcon(entry, owned);
        // An item the player already has is paid out in coins, so the amount is shown next to the
        // icon.
        if (owned && txtCoinReward is not null)
        {
            txtCoinReward.SetNumber("+{0}", entry.NumberCoinReplace);
            txtCoinReward.GameObject.SetActive(true);
        }
        SetIcon(iconReward, icon);
        SetIcon(iconRewardBg, icon);

        // The addition saturates, so a huge saved count cannot overflow into a negative one and
        // leave the entry incomplete.
        int wins = Saturating.Add(data.GetProcessReceiveRewardEndGame(), 1);
        data.SetProcessReceiveRewardEndGame(wins);
        bool complete = wins >= entry.NumberWin;
        if (!complete)
        {
            // The rate rule runs only while the entry is incomplete, which keeps its prompt from
            // coming up together with the prize popup.
            ApplyRateRule(owner, game, ui, showRatePrompt);
        }
        else
        {
            // The saved count restarts now, before the popup opens, while the local wins keeps its
            // value so that the bar below still fills to the end. The index stays on this entry
            // until the popup moves it.
            data.SetProcessReceiveRewardEndGame(0);
            owner.World.Tweens.DelayedCall(1f, () => UiController.Instance?.OpenPopupReward(entry, TypeDialogReward.END_GAME));
        }

        // Share of the entry reached: 2 wins of 5 give 0.4. A requirement of zero or less counts
        // as full, which also avoids dividing by zero.
        float progress = entry.NumberWin <= 0 ? 1f : Math.Min(1f, (float)wins / entry.NumberWin);
        TweenManager tweens = owner.World.Tweens;
        foreach (UiImage? fill in (ReadOnlySpan<UiImage?>)[imgProcessReward, iconReward])
        {
            if (fill is null)
                continue;
            // A fill still running from an earlier Step would go on writing FillAmount against the
            // new one, so it is stopped before the reset to 0.
            tweens.Kill(fill);
            fill.FillAmount = 0f;
            tweens.Fill(fill, progress, 1f).SetEase(Ease.OutQuad);
        }
        // The cast cuts the fraction off: 2 wins of 3 show 66, not 67.
        percentReward = (int)(progress * 100f);
        // Stopping the old count leaves tmpPercent at the number last shown, and the new count
        // takes that as its start.
        tweenCoin?.Kill();
        int from = tmpPercent, to = percentReward;
        tweenCoin = tweens.Value(from, to, 1f, v =>
        {
            tmpPercent = (int)v;
            txtProcessReward?.SetNumber("{0}%", tmpPercent);
        }).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Pins label and field to the exact target, so the next count starts from a true value
            // rather than from the last tween step.
            tmpPercent = to;
            txtProcessReward?.SetNumber("{0}%", to);
        });
        return complete;
    }

    private static void ApplyRateRule(Component owner, GameManager game, UiController ui, bool showPrompt)
    {
        PlayerDataManager data = game.PlayerDataManager;
        // Goes on only if the flag was never set and the displayed level has reached the
        // configured one. With a setting of 5, level 4 does nothing and level 5 sets the flag.
        if (data.Store.GetInt(PopupRateGame.KeyShowRate, 0) != 0 || game.DataLevel.displayLevel < CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, ui.configShowRateGame))
            return;
        // Saved before the prompt is shown, so leaving the game during the half-second delay does
        // not bring the question back.
        data.Store.SetInt(PopupRateGame.KeyShowRate, 1);
        if (showPrompt)
            owner.World.Tweens.DelayedCall(0.5f, () => PopupRateGame.Instance?.Show());
    }

    private static void SetIcon(UiImage? image, string? sprite)
    {
        if (image is null)
            return;
        image.Sprite = sprite;
        image.PreserveAspect = true;
    }
}

/// <summary>The win screen: collect the level's coins, or multiply them with a video, and step the reward track.</summary>
public sealed class UiWin : UICanvas
{
    public const string X3Placement = "video_x3_gold_end_game";

    public UiButton? btnCollectGold;
    public UiButton? btnX3Coin;
    public UiText? txtCoin;
    public UiText? txtCoinBonus;
    public GameObject? objFx;
    public RewardTrackView track = new();

    /// <summary>Flies the paid coins to the top bar; optional (without it the bar simply counts).</summary>
    public CoinFlight? coinFlight;
    public int ratioBonus = 3;
    private int _gold;
    /// <summary>
    /// Set by Leave once the coins are paid and cleared by Init. Both payout paths check it, so one
    /// win pays once.
    /// </summary>
    private bool leaving;

    public int Gold => _gold;

    protected override void OnCreate()
    {
        if (btnCollectGold is not null)
            btnCollectGold.Clicked += OnClickBtnNoThank;
        if (btnX3Coin is not null)
        {
            // The click handler plays the button sound itself; with the built-in one on as well it
            // would sound twice.
            btnX3Coin.PlaysClickSound = false;
            btnX3Coin.Clicked += OnClickBtnX3Coin;
        }
    }

    public override void Show(bool isShown, bool isHideMain)
    {
        // The caller's isHideMain is dropped and false is passed on. The base call comes first
        // because the check below reads isShow.
        base.Show(isShown, false);
        if (isShown && isShow)
            UiController.Instance?.UiTop?.ShowOnTop();
    }

    public void Init(int gold)
    {
        _gold = gold;
        leaving = false;
        // Special levels multiply by 5 and others by 3: 40 coins offer 200 or 120. Both the label
        // and the payout use this field, so it has to be set before either.
        ratioBonus = GameManager.Instance?.CurrentLevelManager is { IsSpecialLevel: true } ? 5 : 3;
        objFx?.SetActive(false);
        txtCoin?.SetNumber("COLLECT {0}", gold);
        txtCoinBonus?.SetNumber("+{0}", gold * ratioBonus);
        btnX3Coin?.GameObject.SetActive(true);
        if (btnCollectGold is not null)
            btnCollectGold.Interactable = true;
        // Each call counts a win towards the track, so Init must run once per won level.
        track.Step(this, showRatePrompt: true);
        World.Tweens.DelayedCall(0.5f, () => objFx?.SetActive(true));
    }

    public void OnClickBtnNoThank()
    {
        if (leaving || GameManager.Instance is not { } game)
            return;
        FlyCoins(btnCollectGold, _gold);
        game.Profile.AddGold(_gold, "end_game");
        if (btnCollectGold is not null)
            btnCollectGold.Interactable = false;
        UiServices.Sounds.PlayReward();
        Leave(withInterstitial: true);
    }

    public void OnClickBtnX3Coin()
    {
        if (leaving)
            return;
        UiServices.Sounds.PlayButton();
        // Nothing is latched while the video is requested, so the plain collect button still
        // works. Whichever payout comes first sets leaving, and the other then returns early.
        RewardedVideoForms.Direct(X3Placement, OnRewardVideo, btnX3Coin);
    }

    public void OnRewardVideo(int _)
    {
        if (leaving || GameManager.Instance is not { } game)
            return;
        FlyCoins(btnX3Coin, _gold * ratioBonus);
        btnX3Coin?.GameObject.SetActive(false);
        if (btnCollectGold is not null)
            btnCollectGold.Interactable = false;
        game.Profile.AddGold(_gold * ratioBonus, "video_reward_end_game");
        UiServices.Sounds.PlayReward();
        // The player has just watched a video for these coins, so no interstitial follows.
        Leave(withInterstitial: false);
    }

    // Before the coins are added: the bar then counts as they land, after this screen has gone.
    private void FlyCoins(UiButton? from, int amount)
    {
        if (from?.GetComponent<UiElement>() is { } element)
            coinFlight?.Launch(element, amount);
    }

    /// <summary>
    /// Latches at once, then closes the screen and loads the level half a second later, which gives
    /// the coin flight and sound time to start. The manager is looked up again after the wait;
    /// without one the screen just closes.
    /// </summary>
    private void Leave(bool withInterstitial)
    {
        leaving = true;
        World.Tweens.DelayedCall(0.5f, () =>
        {
            OnBackPressed();
            if (GameManager.Instance is not { } game)
                return;
            if (withInterstitial)
                game.ShowInterAdsEndGame("end_game_win");
            game.LoadLevel();
        });
    }
}

/// <summary>The lose screen: a revive for a video while the 10 s ring fills, and retry.</summary>
public sealed class UiLose : UICanvas
{
    public const string RevivePlacement = "video_reward_revive";
    public const float ReviveWindow = 10f;

    public UiButton? btnRetry;
    public UiButton? btnSkipLevel;
    public UiImage? imgSkipLevelBg;
    public UiText? txtCountdown;
    private Tween? tween;
    private bool reviving;

    /// <summary>
    /// The ring doubles as the clock: a fill of 1 means the window is over. Without a ring image no
    /// revive is offered at all.
    /// </summary>
    public bool CanRevive => imgSkipLevelBg is not null && imgSkipLevelBg.FillAmount < 1f && !reviving;

    protected override void OnCreate()
    {
        if (btnRetry is not null)
        {
            btnRetry.PlaysClickSound = false;
            btnRetry.Clicked += OnClickBtnRetry;
        }
        if (btnSkipLevel is not null)
            btnSkipLevel.Clicked += OnClickBtnRevive;
    }

    public override void Show(bool isShown, bool isHideMain)
    {
        base.Show(isShown, false);
        if (!isShown || !isShow)
            return;
        UiController.Instance?.UiTop?.ShowOnTop();
        reviving = false;
        // A ring left from an earlier showing would hide the revive button when it completed, so
        // it is stopped before the button is shown again.
        tween?.Kill();
        btnSkipLevel?.GameObject.SetActive(true);
        if (imgSkipLevelBg is null)
            return;
        imgSkipLevelBg.FillAmount = 0f;
        UiImage ring = imgSkipLevelBg;
        // The fill grows evenly from 0 to 1 over the window and the label is worked out from it,
        // rounded up: at 0.25 there are 7.5 seconds left and it reads 8. It reaches 0 only when
        // the ring is full.
        tween = World.Tweens.Fill(ring, 1f, ReviveWindow).SetEase(Ease.Linear)
            .OnUpdate(() => txtCountdown?.SetNumber("{0}", (int)MathF.Ceiling(ReviveWindow * (1f - ring.FillAmount))))
            .OnComplete(() => btnSkipLevel?.GameObject.SetActive(false));
    }

    public void OnClickBtnRevive()
    {
        if (!CanRevive)
            return;
        // CanRevive is checked when the button is clicked, not when the grant arrives, so a video
        // that outlasts the ring still earns its revive as long as this screen is showing.
        RewardedVideoForms.Direct(RevivePlacement, _ =>
        {
            // Granted after a retry closed this screen, or once more: nothing to revive.
            if (reviving || !isShow)
                return;
            // From here retry is blocked, and the ring is stopped so that it cannot hide the
            // button during the short wait.
            reviving = true;
            tween?.Kill();
            World.Tweens.DelayedCall(0.2f, () =>
            {
                // The screen may have been closed during the 0.2 seconds, so this is checked again
                // before reviving.
                if (!isShow)
                    return;
                GameManager.Instance?.Revive();
                UiController.Instance?.UiTop?.SetVisible(false);   // back to play
                OnBackPressed();
            });
        });
    }

    public void OnClickBtnRetry()
    {
        // A revive already granted is under way; reloading now would start the level in the revive countdown.
        if (reviving)
            return;
        // Stops the ring before the screen goes, so its callbacks no longer touch the label and
        // button.
        tween?.Kill();
        OnBackPressed();
        if (GameManager.Instance is { } game)
        {
            game.ShowInterAdsEndGame("end_game_lose");
            game.LoadLevel();
        }
        UiServices.Sounds.PlayButton();
    }
}

/// <summary>Offers a reward-track item (or a wheel or gift prize): take it with a video, or close.</summary>
public sealed class PopupRewardEndGame : UICanvas
{
    public const string Placement = "video_reward_end_game";

    public UiImage? imgIcon;
    public UiButton? btnVideo;
    public UiButton? btnClose;
    public UiButton? btnClaim;
    public UiText? txtCoinReplace;
    public GameObject? objParentRewards;
    private RewardEndGame? _reward;
    private TypeDialogReward _type;
    private bool claimed;

    public RewardEndGame? Reward => _reward;

    /// <summary>Who opened the popup: only the end-of-level track's own popup moves the track on.</summary>
    public TypeDialogReward Type => _type;

    protected override void OnCreate()
    {
        if (btnVideo is not null)
            btnVideo.Clicked += OnClickBtnVideo;
        // Close and claim share one handler; the popup's type decides there whether the track
        // moves. That handler plays the sound, so the built-in click is off.
        foreach (UiButton? b in (ReadOnlySpan<UiButton?>)[btnClose, btnClaim])
        {
            if (b is null)
                continue;
            b.PlaysClickSound = false;
            b.Clicked += OnClickBtnClose;
        }
    }

    public void Init(RewardEndGame reward, TypeDialogReward type)
    {
        _reward = reward;
        _type = type;
        claimed = false;
        objParentRewards?.SetActive(false);
        txtCoinReplace?.GameObject.SetActive(false);
        bool owned = GameManager.Instance?.PlayerDataManager.GetUnlockSkin(reward.Type, reward.Id) ?? false;
        if (owned && txtCoinReplace is not null)
        {
            txtCoinReplace.SetNumber("+{0}", reward.NumberCoinReplace);
            txtCoinReplace.GameObject.SetActive(true);
        }
        if (imgIcon is not null)
        {
            imgIcon.Sprite = UiController.Instance?.RewardIcon(reward, owned);
            imgIcon.PreserveAspect = true;
        }
        bool endGame = type == TypeDialogReward.END_GAME;
        // A track prize is still to be earned, so it offers video or close. Other prizes show only
        // the claim button, and their replacement amount is hidden again below even if the item is
        // owned.
        btnClaim?.GameObject.SetActive(!endGame);
        btnVideo?.GameObject.SetActive(endGame);
        btnClose?.GameObject.SetActive(endGame);
        if (!endGame)
            txtCoinReplace?.GameObject.SetActive(false);
        // Runs on unscaled time, so the prize still appears if the game is slowed or paused.
        // ActiveReward checks isShow in case the popup was closed meanwhile.
        World.Tweens.DelayedCall(0.3f, ActiveReward, ignoreTimeScale: true);
    }

    /// <summary>Reveals the prize once the popup has popped in.</summary>
    public void ActiveReward()
    {
        if (!isShow)
            return;
        objParentRewards?.SetActive(true);
        UiServices.Sounds.PlayReward();
    }

    public void OnClickBtnVideo() => RewardedVideoForms.Direct(Placement, OnRewardedVideo, btnVideo);

    public void OnRewardedVideo(int _)
    {
        // One claim per opening: a second grant would pay the replacement coins and skip an entry.
        if (_reward is null || claimed || GameManager.Instance is not { } game)
            return;
        claimed = true;
        PlayerDataManager data = game.PlayerDataManager;
        // The payout and the step to the next entry belong to one change. SetupNextReward opens
        // its own change inside this one, so BeginChange has to allow nesting.
        using (data.Store.BeginChange())
        {
            if (data.GetUnlockSkin(_reward.Type, _reward.Id))
                game.Profile.AddGold(_reward.NumberCoinReplace, "video_reward_end_game");
            else
                data.SetUnlockSkin(_reward.Type, _reward.Id);
            if (_type == TypeDialogReward.END_GAME)
                SetupNextReward();
        }
        OnBackPressed();
    }

    public void OnClickBtnClose()
    {
        if (claimed)
            return;
        // Shares the latch with the video grant: after closing, a late grant pays nothing, and a
        // second click cannot skip another entry. With the setting off, the entry stays and is
        // earned again from zero, as Step has already cleared its wins.
        claimed = true;
        // Wheel and gift prizes (already given by their giver) leave the track's entry and counted wins alone.
        if (_type == TypeDialogReward.END_GAME && CorvanRemoteConfig.GetBoolConfig(RemoteKeys.NextRewardEndGameUserLoseIt, UiController.Instance?.nextRewardEndGameUserLoseIt ?? true))
            SetupNextReward();
        OnBackPressed();
        UiServices.Sounds.PlayButton();
    }

    public static void SetupNextReward()
    {
        if (GameManager.Instance is not { } game)
            return;
        PlayerDataManager data = game.PlayerDataManager;
        using (data.Store.BeginChange())
        {
            data.SetProcessReceiveRewardEndGame(0);
            // May step past the last entry; Step brings such an index back to 0 on the next win.
            data.SetCurrentIndexRewardEndGame(Saturating.Add(data.GetCurrentIndexRewardEndGame(), 1));
        }
    }
}

/// <summary>The reward track on its own; it never shows the rate prompt but marks it as asked, as the win screen would.</summary>
public sealed class PopupShowRewards : UICanvasPopup
{
    public RewardTrackView track = new();

    public override void Show(bool isShown, bool isHideMain)
    {
        base.Show(isShown, isHideMain);
        if (isShown && isShow)
            track.Step(this, showRatePrompt: false);
    }
}

/// <summary>The once-in-a-lifetime rating prompt: five stars and a confirm button.</summary>
public sealed class PopupRateGame : Singleton<PopupRateGame>
{
    /// <summary>
    /// Store key that holds 0 until the rate rule has been met; RewardTrackView reads and sets it,
    /// not this popup.
    /// </summary>
    public const string KeyShowRate = "showRate";

    public bool isShow;
    public UiButton? btnConfirm;
    public List<UiButton> listBtnStar = [];
    public List<UiImage> listImgStar = [];
    public string[] listSprStar = [UiSpriteNames.StarEmpty, UiSpriteNames.StarFull];
    public int star;

    protected override void OnAwake()
    {
        if (isDestroy)
            return;
        for (int i = 0; i < listBtnStar.Count; i++)
        {
            // Each handler needs its own copy: capturing i would hand every star the loop's final
            // value.
            int k = i + 1;
            listBtnStar[i].PlaysClickSound = false;
            listBtnStar[i].Clicked += () => OnClickStar(k);
        }
        if (btnConfirm is not null)
        {
            btnConfirm.PlaysClickSound = false;
            btnConfirm.Clicked += Hide;
        }
        star = 0;
        PaintStars();
    }

    public void Show()
    {
        isShow = true;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void OnClickStar(int index)
    {
        star = Math.Clamp(index, 0, listImgStar.Count);
        PaintStars();
        UiServices.Sounds.PlayButton();
    }

    public void Hide()
    {
        // Confirming without a star does nothing, so the popup stays open until one is picked.
        if (star == 0)
            return;
        if (star == 5)
        {
            GameServices.AppOpenAds.IsShowAds = false;
            WaitingCanvas.Instance?.Show("", null, WaitingCanvas.DefaultTimeout);
            // With five stars the popup stays until the review call reports back, and closes
            // whether or not it failed. Lower ratings close at once without a review request.
            UiServices.Review.RequestReview(error =>
            {
                if (error != 0)
                    Outgrow.Engine.Diagnostics.DebugLog.Log($"In-app review failed with code {error}.");
                WaitingCanvas.Instance?.Hide();
                Close();
            });
        }
        else
        {
            Close();
        }
        if (!IsDestroyed)
            UiServices.Sounds.PlayButton();
    }

    private void Close()
    {
        // The review can answer after the popup was destroyed, so the flag is cleared in any case
        // but the object is touched only while it exists.
        isShow = false;
        if (!IsDestroyed)
            GameObject.SetActive(false);
    }

    private void PaintStars()
    {
        // Entry 0 of listSprStar is the empty star and entry 1 the full one: with star at 3,
        // images 0 to 2 are full and the rest empty.
        for (int i = 0; i < listImgStar.Count; i++)
            listImgStar[i].Sprite = listSprStar[i < star ? 1 : 0];
    }
}
