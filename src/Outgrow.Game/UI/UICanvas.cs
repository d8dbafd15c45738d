using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>
/// Base of every screen: shown or hidden, how it leaves (deactivated or destroyed), brought to the front when
/// shown, and one-shot callbacks stacked for the next openings and closings (one runs per transition, the last
/// pushed first). The screen's object starts inactive; it binds its buttons in <see cref="OnCreate"/>, which
/// runs when the object first becomes active.
/// </summary>
public class UICanvas : Component
{
    public bool isDestroyWhenClosed;
    public bool isDisableWhenClosed = true;
    public bool isAutoSetSortingLayer = true;

    /// <summary>Screens are 0 and popups 1: bringing a screen to the front never lifts it over a popup already open.</summary>
    public int sortingLayer;

    protected bool isShow;

    private Stack<Action>? _actionOpen;
    private Stack<Action>? _actionClose;
    private UiElement? _rect;

    /// <summary>The part that pops in with an overshoot when the screen opens (a popup's panel); optional.</summary>
    public UiElement? popIn;

    /// <summary>Faded in when the screen opens; optional.</summary>
    public UiGroup? fadeGroup;

    public bool IsShow => isShow;

    public UiElement? Rect => _rect ??= GetComponent<UiElement>();

    protected override void Awake() => OnCreate();

    /// <summary>Runs once, when the screen's object is first active.</summary>
    protected virtual void OnCreate() { }

    public virtual void Show(bool isShown, bool isHideMain)
    {
        if (isShown == isShow)
        {
            if (isShow && isAutoSetSortingLayer)
                BringToFront();
            return;
        }
        isShow = isShown;
        if (isShown)
        {
            if (isAutoSetSortingLayer)
                BringToFront();
            GameObject.SetActive(true);
            PlayOpenMotion();
            if (_actionOpen is { Count: > 0 })
                _actionOpen.Pop()();
            return;
        }
        if (_actionClose is { Count: > 0 })
            _actionClose.Pop()();
        if (isDisableWhenClosed)
            GameObject.SetActive(false);
        else if (isDestroyWhenClosed)
            World.Destroy(GameObject);
        else
            GameObject.SetActive(false);
    }

    public virtual void OnBackPressed() => Show(false, true);

    /// <summary>Last among its siblings, but below the first screen of a higher layer.</summary>
    public void BringToFront()
    {
        Transform? parent = Transform.Parent;
        if (parent is null)
            return;
        Transform.SetAsLastSibling();
        for (int i = 0; i < parent.ChildCount - 1; i++)
        {
            if (parent.GetChild(i).GameObject.GetComponent<UICanvas>() is { } other && other.sortingLayer > sortingLayer)
            {
                Transform.SetSiblingIndex(i);
                return;
            }
        }
    }

    public void SetActionOpen(Action? action)
    {
        if (action is not null)
            (_actionOpen ??= new Stack<Action>()).Push(action);
    }

    public void SetActionClose(Action? action)
    {
        if (action is not null)
            (_actionClose ??= new Stack<Action>()).Push(action);
    }

    protected void PlayOpenMotion()
    {
        TweenManager tweens = World.Tweens;
        if (popIn is not null)
        {
            tweens.Kill(popIn.Transform);
            popIn.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            tweens.Scale(popIn.Transform, Vector3.One, 0.32f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        if (fadeGroup is not null)
        {
            tweens.Kill(fadeGroup);
            fadeGroup.Alpha = 0f;
            tweens.Fade(fadeGroup, 1f, 0.22f).SetEase(Ease.OutQuad).SetUpdate(true);
        }
    }
}

/// <summary>A popup whose full-screen background closes it when tapped.</summary>
public class UICanvasPopup : UICanvas
{
    public UiButton? btnBG;

    public UICanvasPopup() => sortingLayer = 1;

    protected override void OnCreate()
    {
        if (btnBG is not null)
        {
            btnBG.PlaysClickSound = false;
            btnBG.Clicked += () => Show(false, true);
        }
    }
}

/// <summary>The one-line message box over every screen ("No Video!", "No Internet!").</summary>
public sealed class PopupDialogCanvas : Singleton<PopupDialogCanvas>
{
    public bool isShow;
    public UiText? text;
    public UiButton? btnClose;

    public void Show(string message)
    {
        isShow = true;
        if (text is not null)
            text.Text = message;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Hide()
    {
        if (IsDestroyed)
            return;
        GameObject.SetActive(false);
        isShow = false;
        UiServices.Sounds.PlayButton();
    }

    protected override void OnAwake()
    {
        if (isDestroy)
            return;
        if (!isShow)
            Hide();
        if (btnClose is not null)
        {
            btnClose.PlaysClickSound = false;
            btnClose.Clicked += Hide;
        }
    }
}

/// <summary>A busy cover with a time-out: it never stays longer than the time given to <see cref="Show"/>.</summary>
public sealed class WaitingCanvas : Singleton<WaitingCanvas>
{
    public const float DefaultTimeout = 15f;

    public bool isShow;
    public UiText? text;
    private Tween? timeOutDisposable;

    public void Show(string txt, Action? timeoutAction, float timeout)
    {
        isShow = true;
        timeOutDisposable?.Kill();
        if (text is not null)
            text.Text = txt;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        timeOutDisposable = World.Tweens.DelayedCall(timeout, () =>
        {
            Hide();
            timeoutAction?.Invoke();
        }, ignoreTimeScale: true);
    }

    public void Hide()
    {
        if (IsDestroyed)
            return;
        GameObject.SetActive(false);
        isShow = false;
        timeOutDisposable?.Kill();
        timeOutDisposable = null;
    }

    protected override void OnAwake()
    {
        if (!isDestroy && !isShow)
            Hide();
    }
}
