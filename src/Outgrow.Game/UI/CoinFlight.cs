using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>
/// Paid coins as a burst of icons: they spring out of the pressed button, scatter, then fly one after another
/// along a curve to the top bar's coin icon, which punches and counts up as each lands. The icons are a pool
/// built once with the flight's own canvas, which outlives the screen that paid, so closing it never cuts the
/// flight short. Runs on unscaled time; the scatter and the curves come from the cosmetic random source.
/// </summary>
public sealed class CoinFlight : Component
{
    public const float BurstTime = 0.3f;
    public const float Stagger = 0.06f;
    public const float FlyTime = 0.55f;
    public const int MinCoins = 8;

    /// <summary>The icons, hidden while idle; built once, never grown.</summary>
    public List<UiImage> coins = [];

    public UiTop? top;

    /// <summary>Size of a flying icon in reference pixels.</summary>
    public float coinSize = 96f;

    private Flight[] flights = [];
    private int launched, landed;
    private int countFrom, countAmount;

    /// <summary>Raised as each icon reaches the coin icon, with the icon still where it landed.</summary>
    public event Action<UiImage>? Landed;

    public bool IsFlying => landed < launched;

    public int InFlight => launched - landed;

    private struct Flight
    {
        public Vector2 Start, Scatter, Bend;
    }

    /// <summary>
    /// Sends coins for <paramref name="amount"/> from <paramref name="source"/>; call it just before the coins are
    /// added, so the bar waits for them instead of counting at once. Returns false (and the bar counts as usual)
    /// when there is no visible bar to fly to.
    /// </summary>
    public bool Launch(UiElement source, int amount)
    {
        if (top is not { transCoin: { } icon } bar || !icon.GameObject.ActiveInHierarchy || coins.Count == 0 || amount <= 0
            || GameManager.Instance is not { } game || !GameObject.ActiveInHierarchy)
        {
            return false;
        }
        FinishNow();
        if (flights.Length != coins.Count)
            flights = new Flight[coins.Count];
        int n = Math.Clamp(MinCoins + (amount / 75), MinCoins, coins.Count);
        launched = n;
        landed = 0;
        countFrom = game.Profile.GetGold();
        countAmount = amount;
        bar.CoinsInFlight = true;

        Random random = World.CosmeticRandom;
        Vector2 start = ToOwnCanvas(source, source.DrawnRect.Center);
        Vector2 size = GetComponent<UiCanvas>()?.Size ?? UiCanvas.DefaultReferenceSize;
        TweenManager tweens = World.Tweens;
        for (int i = 0; i < n; i++)
        {
            float angle = random.NextSingle() * MathF.Tau;
            float reach = 140f + (random.NextSingle() * 150f);
            Vector2 scatter = start + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach);
            scatter = Vector2.Clamp(scatter, new Vector2(coinSize), size - new Vector2(coinSize));
            float bend = (120f + (random.NextSingle() * 200f)) * (random.Next(2) == 0 ? -1f : 1f);
            flights[i] = new Flight { Start = start, Scatter = scatter, Bend = new Vector2(bend, 0f) };

            UiImage coin = coins[i];
            coin.Place(Vector2.Zero, start, new Vector2(coinSize));
            coin.Transform.LocalScale = Vector3.Zero;
            coin.Hidden = false;
            int index = i;
            tweens.Sequence()
                .Append(tweens.Value(0f, 1f, BurstTime, v => Burst(index, v)).SetEase(Ease.OutCubic))
                .AppendInterval(index * Stagger)
                .Append(tweens.Value(0f, 1f, FlyTime, v => Fly(index, v)).SetEase(Ease.InQuad))
                .AppendCallback(() => Land(index))
                .SetUpdate(true)
                .SetTarget(this);
        }
        return true;
    }

    /// <summary>Lands what is still in the air at once: the bar shows the stored balance.</summary>
    public void FinishNow()
    {
        if (!IsFlying)
            return;
        World.Tweens.Kill(this);
        for (int i = 0; i < coins.Count; i++)
            coins[i].Hidden = true;
        landed = launched;
        Settle();
    }

    protected override void OnDisable() => FinishNow();

    private void Burst(int i, float t)
    {
        ref Flight f = ref flights[i];
        UiImage coin = coins[i];
        coin.AnchoredPosition = Vector2.Lerp(f.Start, f.Scatter, t);
        coin.Transform.LocalScale = new Vector3(t, t, 1f);
    }

    private void Fly(int i, float t)
    {
        ref Flight f = ref flights[i];
        Vector2 target = Target();
        // A quadratic curve bent sideways about the middle of the way.
        Vector2 control = ((f.Scatter + target) / 2f) + f.Bend;
        float u = 1f - t;
        UiImage coin = coins[i];
        coin.AnchoredPosition = (u * u * f.Scatter) + (2f * u * t * control) + (t * t * target);
        float s = 1f - (0.3f * t);
        coin.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void Land(int i)
    {
        UiImage coin = coins[i];
        coin.AnchoredPosition = Target();
        landed++;
        Landed?.Invoke(coin);
        coin.Hidden = true;
        if (top is not { } bar)
            return;
        if (landed >= launched)
        {
            Settle();
        }
        else
        {
            // Counts up in steps; a count that already finished on the whole balance is never turned back.
            int shown = countFrom + (int)((long)countAmount * landed / launched);
            if (shown > bar.ShownCoins)
                bar.SetTextCoin(shown);
        }
        bar.PlayAnimationScale(bar.transCoin);
    }

    private void Settle()
    {
        if (top is not { } bar)
            return;
        bar.CoinsInFlight = false;
        bar.SetTextCoin(GameManager.Instance?.Profile.GetGold() ?? countFrom + countAmount);
    }

    /// <summary>The coin icon's centre, followed live so a resized window still lands the coins on it.</summary>
    private Vector2 Target() => top?.transCoin is { } icon ? ToOwnCanvas(icon, icon.DrawnRect.Center) : Vector2.Zero;

    private Vector2 ToOwnCanvas(UiElement element, Vector2 point)
    {
        UiCanvas? from = element.Canvas;
        UiCanvas? own = GetComponent<UiCanvas>();
        return from is null || own is null || from == own ? point : own.FromScreen(from.ToScreen(point));
    }
}
