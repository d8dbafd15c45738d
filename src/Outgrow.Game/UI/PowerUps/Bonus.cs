using Common.FSM;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.UI.PowerUps;

/// <summary>
/// A power-up button of the in-level screen. It waits off the right edge, slides in before play (and at revive),
/// slides out at the end of the level or once used. The first use of each power-up is free; later ones cost a
/// rewarded video, and a video that cannot play applies nothing.
/// </summary>
public abstract class Bonus : Component
{
    public const string Placement = "video_reward_booster";
    public const float SlideTime = 0.3f;

    public UiButton? button;

    /// <summary>The video icon, shown while the power-up is no longer free.</summary>
    public GameObject? objIcon;
    public UiElement? rectTransform;

    private bool actionsAdded;

    /// <summary>Raised after any power-up took effect (the run report counts them).</summary>
    public static event Action<Bonus>? Applied;

    /// <summary>The level the power-up acts on: the game's current one.</summary>
    protected static LevelManager? Level => GameManager.Instance?.CurrentLevelManager;

    protected static Engine.Storage.ISettingsStore? Store => GameManager.Instance?.PlayerDataManager.Store;

    private float Width => rectTransform?.SizeDelta.X ?? 0f;

    protected override void Start()
    {
        if (rectTransform is not null)
        {
            rectTransform.Pivot = new System.Numerics.Vector2(1f, rectTransform.Pivot.Y);
            rectTransform.AnchoredPosition += new System.Numerics.Vector2(Width, 0f);
        }
        if (button is not null)
            button.Clicked += OnClickBtn;
        AddAction();
    }

    /// <summary>Slides in at pre-start and revive, out at the end; the button outlives every level, so once is enough.</summary>
    public void AddAction()
    {
        if (actionsAdded || GameManager.Instance is not { } game)
            return;
        actionsAdded = true;
        GameFSM fsm = game.GameStateController;
        FSMState preStart = fsm.GetState(GameState.PRE_START_GAME);
        preStart.AddAction(new BonusPreStart(preStart, this));
        FSMState revive = fsm.GetState(GameState.REVIVE);
        revive.AddAction(new BonusPreStart(revive, this));
        FSMState end = fsm.GetState(GameState.END_GAME);
        end.AddAction(new BonusEndGame(end, this));
    }

    public virtual bool IsFree() => false;

    public virtual void OnStart() => Show();

    public virtual void OnEnd() => Hide();

    /// <summary>The effect; each power-up then hides its button, stores its first use and plays its sound.</summary>
    public abstract void Apply();

    /// <summary>Hides the button, stores that the free use is spent, and tells the run report.</summary>
    protected void Used(string freeKey)
    {
        Hide();
        Store?.SetInt(freeKey, 1);
        Applied?.Invoke(this);
    }

    public void OnClickBtn()
    {
        UiServices.Sounds.PlayButton();
        if (IsFree())
            Apply();
        else
            RewardedVideoForms.Direct(Placement, _ => Apply());
    }

    public void Show()
    {
        if (rectTransform is not { } rect)
            return;
        objIcon?.SetActive(!IsFree());
        World.Tweens.Kill(rect);
        World.Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = new System.Numerics.Vector2(x, rect.AnchoredPosition.Y), 0f, SlideTime)
            .SetEase(Ease.OutBack).SetTarget(rect);
    }

    public void Hide()
    {
        if (rectTransform is not { } rect)
            return;
        World.Tweens.Kill(rect);
        World.Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = new System.Numerics.Vector2(x, rect.AnchoredPosition.Y), Width, SlideTime)
            .SetEase(Ease.InBack).SetTarget(rect);
    }

    /// <summary>Whether the button sits on screen (not slid out).</summary>
    public bool IsShown => rectTransform is null || rectTransform.AnchoredPosition.X < Width / 2f;

    public sealed class BonusPreStart(FSMState owner, Bonus bonus) : FSMAction(owner)
    {
        public Bonus Bonus { get; } = bonus;

        public override void OnEnter() => Bonus.OnStart();
    }

    public sealed class BonusEndGame(FSMState owner, Bonus bonus) : FSMAction(owner)
    {
        public Bonus Bonus { get; } = bonus;

        public override void OnEnter() => Bonus.OnEnd();
    }
}
