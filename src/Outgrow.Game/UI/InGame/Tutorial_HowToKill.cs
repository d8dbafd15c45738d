using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.UI;

/// <summary>
/// The how-to-kill hint: a text and a hand that fades in, sweeps across and fades out again, repeating while
/// the player plays. Runs as an action of the in-game state for as long as the hint exists.
/// </summary>
public sealed class Tutorial_HowToKill : Component
{
    public UiElement? handRectTransform;
    public UiImage? handImg;
    public GameObject? text;

    /// <summary>One hint in the HUD serves every tutorial level; it stays quiet in the others.</summary>
    public bool tutorialLevelsOnly;

    private readonly InGameAttachment<ShowHowToKillAction> attachment = new();

    public ShowHowToKillAction? action => attachment.Action;

    protected override void OnEnable() => Attach();

    // The screens are built before the game manager; by the first frame its state machine exists.
    protected override void Start() => Attach();

    public void Attach() => attachment.TryAttach(state => new ShowHowToKillAction(state, this));

    protected override void OnDestroy() => attachment.Detach(a => a.OnExit());

    /// <summary>Whether the hint belongs to the level being played.</summary>
    public bool AppliesToCurrentLevel() =>
        !tutorialLevelsOnly || GameManager.Instance is { } game && game.DataLevel.levelType == LevelType.Tutorial;
}

/// <summary>
/// Plays the hand's pass (2.7 s) and waits <see cref="delayEachTime"/> before the next, until the player
/// releases a touch: the pass under way then finishes and no new one starts. The pass is evaluated from its
/// own clock each frame, so repeating it allocates nothing.
/// </summary>
public sealed class ShowHowToKillAction : FSMAction
{
    public const float delayFirstTime = 0.2f;
    public const float delayEachTime = 2f;

    public const float StartX = -200f, EndX = 200f, HiddenScale = 3f;
    private const float AppearEnd = 0.7f, SweepStart = 1f, SweepEnd = 2f, VanishEnd = 2.7f;

    /// <summary>Length of one pass of the hand.</summary>
    public const float SequenceDuration = VanishEnd;

    public readonly Tutorial_HowToKill tutorialHowToKill;

    private bool running;
    private bool stopRequested;
    private float clock;

    public ShowHowToKillAction(FSMState owner, Tutorial_HowToKill tutorial) : base(owner) => tutorialHowToKill = tutorial;

    /// <summary>Whether passes are still being played.</summary>
    public bool IsRunning => running;

    /// <summary>Time into the current pass and its pause, 0 to 4.7 s.</summary>
    public float Clock => clock;

    public void Reset()
    {
        if (tutorialHowToKill.handRectTransform is { } hand)
        {
            hand.AnchoredPosition = new Vector2(StartX, hand.AnchoredPosition.Y);
            hand.Transform.LocalScale = new Vector3(HiddenScale, HiddenScale, 1f);
        }
        if (tutorialHowToKill.handImg is { } img)
            img.Color = new Vector4(1f, 1f, 1f, 0f);
    }

    public override void OnEnter()
    {
        if (tutorialHowToKill.IsDestroyed || !tutorialHowToKill.AppliesToCurrentLevel())
            return;
        Reset();
        UiController.Instance?.ActiveTutHand(false);
        tutorialHowToKill.text?.SetActive(true);
        ShowTutorial();
    }

    /// <summary>Starts the repeating passes from the beginning.</summary>
    public void ShowTutorial()
    {
        running = true;
        stopRequested = false;
        clock = 0f;
        Apply(0f);
    }

    public override void OnUpdate()
    {
        if (!running || tutorialHowToKill.IsDestroyed)
            return;
        if (tutorialHowToKill.World.Input.PointerReleasedThisFrame)
            stopRequested = true;
        clock += tutorialHowToKill.World.Time.DeltaTime;
        float period = SequenceDuration + delayEachTime;
        if (clock >= period)
        {
            if (stopRequested)
            {
                running = false;
                Reset();
                return;
            }
            clock %= period;
        }
        Apply(clock);
    }

    public override void OnExit()
    {
        running = false;
        if (tutorialHowToKill.IsDestroyed)
            return;
        tutorialHowToKill.text?.SetActive(false);
        Reset();
    }

    /// <summary>The hand at a time of the pass: grows in and fades in, holds, sweeps right, swells and fades out.</summary>
    private void Apply(float t)
    {
        float x = StartX, scale = HiddenScale, alpha = 0f;
        if (t < AppearEnd)
        {
            float e = Easing.Evaluate(Ease.InCubic, t / AppearEnd);
            scale = HiddenScale + ((1f - HiddenScale) * e);
            alpha = e;
        }
        else if (t < SweepEnd)
        {
            scale = 1f;
            alpha = 1f;
            if (t > SweepStart)
                x = StartX + ((EndX - StartX) * Easing.Evaluate(Ease.InOutQuad, (t - SweepStart) / (SweepEnd - SweepStart)));
        }
        else if (t < VanishEnd)
        {
            float e = Easing.Evaluate(Ease.OutCubic, (t - SweepEnd) / (VanishEnd - SweepEnd));
            x = EndX;
            scale = 1f + ((HiddenScale - 1f) * e);
            alpha = 1f - e;
        }
        if (tutorialHowToKill.handRectTransform is { } hand)
        {
            hand.AnchoredPosition = new Vector2(x, hand.AnchoredPosition.Y);
            hand.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (tutorialHowToKill.handImg is { } img)
            img.Color = new Vector4(1f, 1f, 1f, alpha);
    }
}
