using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;

namespace Outgrow.Game.UI;

/// <summary>
/// A burst of sparks on a screen: the sparks fly out from the centre along their directions and fade. Stop freezes
/// it, Clear hides it, Play starts it afresh from the centre.
/// </summary>
public sealed class UiBurst : Component
{
    /// <summary>Fades every spark at once.</summary>
    public UiGroup? group;
    public List<UiImage> sparks = [];
    public float radius = 180f;
    public float duration = 0.6f;

    private Tween? tween;
    private Action<float>? setter;
    private Vector2[] directions = [];

    public bool IsPlaying => tween is { IsActive: true };

    public void Stop()
    {
        tween?.Kill();
        tween = null;
    }

    public void Clear()
    {
        if (group is not null)
            group.Alpha = 0f;
    }

    public void Play()
    {
        Stop();
        if (directions.Length != sparks.Count)
        {
            // Evenly spread, every other spark a little shorter, so the burst reads as a star.
            directions = new Vector2[sparks.Count];
            for (int i = 0; i < directions.Length; i++)
            {
                float a = i * MathF.Tau / directions.Length;
                directions[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 1f : 0.7f);
            }
        }
        setter ??= Apply;
        Apply(0f);
        tween = World.Tweens.Value(0f, 1f, duration, setter).SetTarget(this);
    }

    private void Apply(float t)
    {
        float reach = 1f - ((1f - t) * (1f - t) * (1f - t));
        for (int i = 0; i < sparks.Count; i++)
        {
            UiImage spark = sparks[i];
            spark.AnchoredPosition = directions[i] * (radius * reach);
            spark.Transform.LocalScale = new Vector3(1.2f - (0.7f * t));
        }
        if (group is not null)
            group.Alpha = 1f - (t * t);
    }
}
