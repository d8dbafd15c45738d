using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>A filled image that eases to a new fill amount, or jumps there.</summary>
public sealed class UIImageFill : Component
{
    public UiImage? image;
    public Tween? tween;
    private Tween? lastFill;

    /// <summary>Fills to <paramref name="percent"/> (0..1) over <paramref name="valueChangeTime"/> seconds; 0 sets it at once.</summary>
    public void SetValue(float percent, float valueChangeTime)
    {
        // A bad ratio (a division by zero upstream) reads as empty rather than poisoning the image.
        percent = float.IsNaN(percent) ? 0f : Math.Clamp(percent, 0f, 1f);
        tween?.Kill();
        tween = null;
        if (image is null)
            return;
        if (valueChangeTime != 0f && float.IsFinite(valueChangeTime))
        {
            if (float.IsNaN(image.FillAmount))
                image.FillAmount = percent;
            // The last fill is handed back: bars move with every death.
            tween = lastFill = World.Tweens.Fill(image, percent, valueChangeTime, lastFill).SetEase(Ease.InOutCubic);
            return;
        }
        image.FillAmount = percent;
    }
}

/// <summary>Turns its object steadily, for glows and rings that keep moving.</summary>
public sealed class Spinner : Component, IUpdatable
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 rotationSpeed = new(0f, 120f, 0f);
    public Vector3 lastEulerAngles;

    // Accumulating the angles ourselves keeps the turn exact; reading them back from the rotation would wrap and drift.
    protected override void OnEnable() => lastEulerAngles = Transform.EulerAngles;

    public void OnUpdate()
    {
        lastEulerAngles += rotationSpeed * World.Time.DeltaTime;
        Transform.EulerAngles = lastEulerAngles;
    }
}

/// <summary>A big mm:ss clock for the last seconds of a timed level; each new second under five pops it red with a tick.</summary>
public sealed class UiRemainTimeToPlay : Component
{
    public const float OverTimeBelow = 5f;
    public static readonly Vector4 OverTimeColor = new(1f, 0.2f, 0.2f, 1f);

    public UiText? txtTime;
    public UiImage? imgTimeRunner;
    public float timeRemain;

    public void ActiveUI(bool active)
    {
        GameObject.SetActive(active);
        if (txtTime is null)
            return;
        World.Tweens.Kill(txtTime.Transform, complete: true);
        txtTime.Color = Vector4.One;
    }

    public void SetLayout(float time)
    {
        timeRemain = float.IsNaN(time) ? 0f : MathF.Max(0f, time);
        if (txtTime is null)
            return;
        string text = TimeText.MinutesSeconds((int)MathF.Min(MathF.Round(timeRemain), int.MaxValue / 2));
        if (timeRemain < OverTimeBelow && text != txtTime.Text)
            RunFxOverTime();
        txtTime.Text = text;
    }

    // Kept and handed back: the clock punches every second of the last ones.
    private Tween? punch;

    /// <summary>Makes the punch ahead, ended, so the first second of the last ones makes nothing in play.</summary>
    public void MakeFxAhead()
    {
        if (punch is not null || txtTime is null)
            return;
        punch = World.Tweens.PunchScale(txtTime.Transform, Vector3.Zero, 0f, 5, 1f);
        punch.Kill();
    }

    public void RunFxOverTime()
    {
        if (txtTime is not null)
        {
            txtTime.Color = OverTimeColor;
            Transform t = txtTime.Transform;
            // Finishing the last punch first puts the label back at its rest size before the next one.
            World.Tweens.Kill(t, complete: true);
            punch = World.Tweens.PunchScale(t, new Vector3(1.2f, 1.2f, 0f), 0.2f, 5, 1f, punch);
        }
        UiServices.Sounds.PlayOverTime();
    }
}

/// <summary>
/// Shows the big remaining-time clock over the last seconds of a timed level's play, fed from the level bar's clock.
/// Sits on an object that stays active, since the clock it drives hides itself.
/// </summary>
public sealed class LastSecondsClock : Component, IUpdatable
{
    public UIKillCounter? counter;
    public UiRemainTimeToPlay? clock;
    public float showBelow = 10f;
    private bool shown;

    // The clock's own object is hidden until the last seconds, so its first show comes in play.
    protected override void Awake() => clock?.MakeFxAhead();

    protected override void OnEnable() => Hide();

    protected override void OnDisable() => Hide();

    public void OnUpdate()
    {
        bool inGame = GameManager.Instance?.GameStateController.Current == GameState.IN_GAME;
        if (clock is null || counter is not { IsTimed: true } || !inGame || counter.RemainingTime > showBelow)
        {
            Hide();
            return;
        }
        if (!shown)
        {
            clock.ActiveUI(true);
            shown = true;
        }
        clock.SetLayout(counter.RemainingTime);
    }

    private void Hide()
    {
        if (clock is not null && (shown || clock.GameObject.ActiveSelf))
            clock.ActiveUI(false);
        shown = false;
    }
}

/// <summary>One figure's mark on a kill tally: a cross pops over it when the figure dies.</summary>
public sealed class UIKillCounterItem : Component
{
    public UiImage? imgDead;

    // Kept and handed back: every death pops a cross. Made ended with the mark, so the first death of a run makes none.
    private Tween? pop;

    protected override void Awake()
    {
        if (imgDead is null)
            return;
        pop = World.Tweens.PunchScale(imgDead.Transform, Vector3.Zero, 0f, 1, 1f);
        pop.Kill();
    }

    public void SetAlive(bool alive)
    {
        if (imgDead is null)
            return;
        Transform t = imgDead.Transform;
        World.Tweens.Kill(t, complete: true);
        imgDead.GameObject.SetActive(!alive);
        if (!alive)
            pop = World.Tweens.PunchScale(t, new Vector3(1.3f, 1.3f, 0f), 0.5f, 5, 1f, pop);
    }
}
