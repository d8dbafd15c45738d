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
        World.Tweens.Scale(t, t.LocalScale with { Y = 1f }, openTime).SetEase(Ease.OutCirc).SetTarget(t);
    }

    public void OpenLit(float delay) => StartCoroutine(After(delay, true));

    public void CloseLit()
    {
        if (openTime >= World.Time.Time - lastOpenTime || lit is null)
            return;
        Transform t = lit.Transform;
        if (t.LocalScale.Y != 1f)
            return;
        World.Tweens.Kill(t);
        World.Tweens.Scale(t, t.LocalScale with { Y = 0f }, openTime).SetEase(Ease.OutCirc).SetTarget(t);
    }

    public void CloseLit(float delay) => StartCoroutine(After(delay, false));

    private IEnumerator After(float delay, bool open)
    {
        yield return Yielders.Get(delay);
        if (open)
            OpenLit();
        else
            CloseLit();
    }
}
