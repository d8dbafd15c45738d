using System.Collections;
using Common.FSM;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Objects.Props;

namespace Outgrow.Game.Objects;

/// <summary>
/// A marker standing in a level that turns to the camera and plays "appear" whenever it is switched on. Switched on
/// by itself it hides after <see cref="duration"/>; <see cref="ShowFor"/> keeps it for three passes of the
/// animation instead (3.5 s, whatever time is asked for).
/// </summary>
public sealed class Indicator : Component, IUpdatable
{
    public const string AppearState = "appear";

    /// <summary>One pass of "appear"; <see cref="ShowFor"/> plays it three more times, one pass apart.</summary>
    public const float AppearLength = 1.167f;

    private static readonly int AppearHash = Animator.StringToHash(AppearState);
    private static readonly WaitForSeconds Pass = new(AppearLength);

    /// <summary>Seconds shown after being switched on.</summary>
    public float duration = 2f;

    public Animator? animation;

    public Camera? mainCamera;

    /// <summary>When it was switched on; −1 while it hides only at the end of <see cref="ShowFor"/>.</summary>
    public double timeStart = -1;

    /// <summary>How many times "appear" has started.</summary>
    public int AppearCount { get; private set; }

    /// <summary>How many times the marker came on (the run report counts them).</summary>
    public int ShownCount { get; private set; }

    private Camera? Camera => mainCamera ??= (GameManager.Instance is { } gm && gm.World == World ? gm.MainCamera as CameraController : null)?.Camera;

    protected override void OnEnable()
    {
        ShownCount++;
        RunAnimation();
        timeStart = World.Time.Time;
    }

    public void OnUpdate()
    {
        if (Camera is { } camera)
            Transform.LookAt(camera.Position);
        if (timeStart != -1 && World.Time.Time - timeStart >= duration)
            GameObject.SetActive(false);
    }

    /// <summary>Restarts "appear" from its first frame and drops any timed replays.</summary>
    public void RunAnimation()
    {
        StopAllCoroutines();
        Play();
    }

    /// <summary>Shown for three more passes of "appear", then hidden; <paramref name="time"/> is not used.</summary>
    public void ShowFor(float time)
    {
        _ = time;
        if (GameObject.ActiveSelf)
            GameObject.SetActive(false);
        GameObject.SetActive(true);
        timeStart = -1;
        KeptRoutines<ReplaySteps> kept = Replays;
        kept.Start(kept.Take().Restart());
    }

    // The three replays, started again at every flare; made with the level's trigger, ahead of play. Two of them:
    // switching the marker off and on stops the running one, which its scheduler's pass still holds, so a flare in
    // that frame starts the other.
    private KeptRoutines<ReplaySteps>? replays;

    private KeptRoutines<ReplaySteps> Replays => replays?.Owner == this ? replays : replays = new(this, () => new ReplaySteps(this));

    internal void PrepareReplays() => Replays.Reserve(2);

    protected override void OnCloned(Component source) => replays = null;

    /// <summary>Waits a pass and plays, three times, then hides the marker.</summary>
    private sealed class ReplaySteps(Indicator marker) : IEnumerator
    {
        private int step;

        public object? Current => step <= 3 ? Pass : null;

        public ReplaySteps Restart()
        {
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (step > 0 && step <= 3)
                marker.Play();
            step++;
            if (step <= 3)
                return true;
            if (step == 4)
                marker.GameObject.SetActive(false);
            return false;
        }

        public void Reset() => step = 0;
    }

    private void Play()
    {
        AppearCount++;
        if (animation is null || animation.IsDestroyed)
            return;
        if (!animation.IsBound)
            animation.Rebind();
        animation.Speed = 1f;
        animation.Play(AppearHash, 0, 0f);
    }
}

/// <summary>What switches a level's marker on.</summary>
public enum IndicatorCue
{
    /// <summary>Once, as play begins; it hides after its duration.</summary>
    Start,

    /// <summary>Each time a fire of its burning prop flares up, for three passes of "appear".</summary>
    Fire,
}

/// <summary>
/// Ties a level's marker to what it points at: play starting, or a fire of a burning prop flaring up. Lives on an
/// object that stays on while the marker below it comes and goes; its in-game action leaves with it.
/// </summary>
public sealed class IndicatorTrigger : Component
{
    public Indicator? indicator;
    public IndicatorCue cue;

    /// <summary>The prop watched by <see cref="IndicatorCue.Fire"/>.</summary>
    public BurnableObject? burnable;

    private CueAction? action;

    protected override void Awake()
    {
        if (GameManager.Instance is { } game && game.World == World)
            Watch(game.GameStateController.inGameState);
        // The marker's animation binds to its bones now, while the level loads, not when the cue first shows it.
        if (indicator?.animation is { IsDestroyed: false, IsBound: false } animation)
            animation.Rebind();
        indicator?.PrepareReplays();
    }

    /// <summary>Adds the watcher to a game state; set-up does it with the in-game state.</summary>
    public void Watch(FSMState inGameState)
    {
        Unwatch();
        action = new CueAction(inGameState, this);
        inGameState.AddAction(action);
    }

    protected override void OnDestroy() => Unwatch();

    private void Unwatch()
    {
        action?.GetOwner().RemoveAction(action);
        action = null;
    }

    private int BurningCount()
    {
        int n = 0;
        if (burnable is { IsDestroyed: false } b)
        {
            foreach (Fire fire in b.internalFires)
            {
                if (fire.IsBurning())
                    n++;
            }
        }
        return n;
    }

    private sealed class CueAction(FSMState owner, IndicatorTrigger trigger) : FSMAction(owner)
    {
        private int burning;

        public override void OnEnter()
        {
            burning = trigger.BurningCount();
            if (trigger.cue == IndicatorCue.Start && trigger.indicator is { IsDestroyed: false } marker)
                marker.GameObject.SetActive(true);
            else if (trigger.cue == IndicatorCue.Fire && burning > 0)
                trigger.indicator?.ShowFor(0f);
        }

        public override void OnUpdate()
        {
            if (trigger.cue != IndicatorCue.Fire || trigger.indicator is not { IsDestroyed: false } marker)
                return;
            int now = trigger.BurningCount();
            if (now > burning)
                marker.ShowFor(0f);
            burning = now;
        }

        public override void OnExit()
        {
            if (trigger.indicator is { IsDestroyed: false } marker)
                marker.GameObject.SetActive(false);
        }
    }
}
