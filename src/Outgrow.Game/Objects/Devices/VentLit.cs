using System.Collections;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Core;

namespace Outgrow.Game.Objects.Devices;

/// <summary>
/// A vent lid that hiding figures open and close. Unlike a teleport hole's lid, a close asked for while the lid is
/// still opening is dropped, and a lid closes only from fully open.
/// </summary>
public sealed class VentLit : Component
{
    public GameObject? lit;
    public float openTime = 0.5f;

    private double lastOpenTime = double.NegativeInfinity;
    private Tween? lidTween;

    public float OpenTime => openTime;

    public bool IsOpenning() => World.Time.Time - lastOpenTime <= openTime;

    public void OpenLit()
    {
        double previous = lastOpenTime;
        lastOpenTime = World.Time.Time;
        if (openTime >= lastOpenTime - previous || lit is null)
            return;
        Transform t = lit.Transform;
        World.Tweens.Kill(t);
        lidTween = World.Tweens.Scale(t, t.LocalScale with { Y = 1f }, openTime, lidTween).SetEase(Ease.OutCirc).SetTarget(t);
    }

    public void OpenLit(float delay) => After(delay, true);

    public void CloseLit()
    {
        if (openTime >= World.Time.Time - lastOpenTime || lit is null)
            return;
        Transform t = lit.Transform;
        if (t.LocalScale.Y != 1f)
            return;
        World.Tweens.Kill(t);
        lidTween = World.Tweens.Scale(t, t.LocalScale with { Y = 0f }, openTime, lidTween).SetEase(Ease.OutCirc).SetTarget(t);
    }

    public void CloseLit(float delay) => After(delay, false);

    // Hiding figures ask for delayed opens and closes on every move. One sequence per lid, started with it, serves
    // them all in the frame pass where a sequence per request used to, in the order asked, with the same shared
    // rounding of the wait: a request is a slot, not a new sequence.
    private readonly List<Pending> pending = new(8);

    private void After(float delay, bool open)
    {
        if (!IsActiveAndEnabled)
            return;
        double wait = Yielders.Rounded(delay);
        pending.Add(new Pending(World.Time.Time + wait, World.Time.FrameCount, open));
    }

    protected override void OnEnable()
    {
        StartCoroutine(ServePending());
        // The lid's tween is made now, ended, so its first open in play takes it back like every later one.
        if (lidTween is null && lit is not null)
        {
            lidTween = World.Tweens.Scale(lit.Transform, lit.Transform.LocalScale, 0f);
            lidTween.Kill();
        }
    }

    protected override void OnDisable() => pending.Clear();

    private IEnumerator ServePending()
    {
        while (true)
        {
            yield return null;
            for (int i = 0; i < pending.Count; i++)
            {
                Pending p = pending[i];
                if (World.Time.FrameCount <= p.AskedFrame || World.Time.Time < p.At)
                    continue;
                pending.RemoveAt(i--);
                if (p.Open)
                    OpenLit();
                else
                    CloseLit();
            }
        }
    }

    private readonly record struct Pending(double At, int AskedFrame, bool Open);
}
