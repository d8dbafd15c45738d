using Outgrow.Engine.Tweens;
using static Outgrow.Content.Animation.FigureBones;

namespace Outgrow.Content.Animation;

/// <summary>
/// Standing idles: a slow breath and a blink under everything, and six variants on top, chosen by "RandomValue"
/// (1 look around, 2 bounce, 3 sway, 4 swing the arms, 5 tap a foot, 6 stretch and yawn; anything else is plain).
/// </summary>
public sealed class IdleClip : FigureClip
{
    public const int Variants = 6;

    private static readonly float[] Lengths = [2.4f, 3.2f, 1.2f, 2.4f, 1.6f, 1.2f, 3.6f];

    private static readonly Curve LookAround = new(
        new Key(0f, 0f), new Key(0.12f, 0f), new Key(0.25f, 38f), new Key(0.45f, 38f),
        new Key(0.6f, -38f), new Key(0.8f, -38f), new Key(0.95f, 0f), new Key(1f, 0f));

    private static readonly Curve Stretch = new(
        new Key(0f, 0f), new Key(0.15f, 0f), new Key(0.4f, 1f, Ease.InOutCubic), new Key(0.62f, 1f),
        new Key(0.85f, 0f), new Key(1f, 0f));

    private readonly int variant;

    public IdleClip(int variant) : base(variant == 0 ? "idle" : $"idle{variant}", Lengths[Math.Clamp(variant, 0, Variants)], true) =>
        this.variant = Math.Clamp(variant, 0, Variants);

    protected override void Pose(float t, ref FigureMotion m)
    {
        float breath = Wave(t, 1f);
        m.Move(Body, 0f, 0.012f * breath, 0f);
        m.Squash(Body, 1f + 0.02f * breath);
        m.Turn(Head, 2f * Wave(t, 1f, 0.15f), 0f, 0f);
        float sway = 3f * Wave(t, 1f, 0.1f);
        m.Arm(ArmL, sway, 5f + 3f * breath);
        m.Arm(ArmR, sway, 5f + 3f * breath);
        // One quick blink a pass, about 0.15 s whatever the pass length.
        m.Blink(Bump(t, 0.7f, 0.075f / Length));

        switch (variant)
        {
            case 1:
                {
                    float look = LookAround.At(t);
                    m.Turn(Head, 0f, look, -0.1f * look);
                    m.Turn(EyeL, 0f, 0.3f * look, 0f);
                    m.Turn(EyeR, 0f, 0.3f * look, 0f);
                    m.Turn(Body, 0f, 0.2f * look, 0f);
                    break;
                }
            case 2:
                {
                    float up = 0.5f - 0.5f * MathF.Cos(4f * MathF.PI * t);
                    m.Move(Body, 0f, 0.05f * up, 0f);
                    m.Squash(Body, 0.95f + 0.08f * up);
                    m.Arm(ArmL, 0f, 6f + 14f * up);
                    m.Arm(ArmR, 0f, 6f + 14f * up);
                    m.Turn(Head, 5f * Wave(t, 2f, -0.1f), 0f, 0f);
                    break;
                }
            case 3:
                {
                    float side = Wave(t, 1f);
                    m.Turn(Body, 0f, 0f, 7f * side);
                    m.Move(Body, -0.02f * side, 0f, 0f);
                    m.Turn(Head, 0f, 0f, -5f * Wave(t, 1f, -0.08f));
                    m.Arm(ArmL, 0f, 6f + 6f * side);
                    m.Arm(ArmR, 0f, 6f - 6f * side);
                    break;
                }
            case 4:
                {
                    float swing = Wave(t, 1f);
                    m.Arm(ArmL, 35f * swing, 4f);
                    m.Arm(ArmR, -35f * swing, 4f);
                    m.Turn(Body, 0f, -7f * swing, 0f);
                    m.Turn(Head, 0f, 5f * swing, 0f);
                    m.Move(Body, 0f, 0.015f * (0.5f - 0.5f * MathF.Cos(4f * MathF.PI * t)), 0f);
                    break;
                }
            case 5:
                {
                    float tap = Bump(t, 0.25f, 0.12f) + Bump(t, 0.75f, 0.12f);
                    m.Leg(LegR, 16f * tap);
                    m.Turn(Head, 6f * tap, 0f, 0f);
                    m.Turn(Body, 0f, 0f, 3f * tap);
                    m.Arm(ArmR, 0f, 6f * tap);
                    break;
                }
            case 6:
                {
                    float s = Stretch.At(t);
                    m.Arm(ArmL, 160f * s, 35f * s);
                    m.Arm(ArmR, 160f * s, 35f * s);
                    m.Turn(Body, -8f * s, 0f, 2f * s * Wave(t, 6f));
                    m.Squash(Body, 1f + 0.06f * s);
                    m.Turn(Head, -14f * s, 0f, 0f);
                    m.Blink(0.85f * s);
                    break;
                }
        }
    }
}

/// <summary>
/// The run cycle, two strides a pass: legs and arms swing in opposition, the body leans into the run, bobs at each
/// stride and twists with the shoulders while the head stays on the way ahead. The legs-only version runs on the
/// leg layer under an attack.
/// </summary>
public sealed class RunClip(bool legsOnly = false) : FigureClip(legsOnly ? "runLegs" : "run", 0.5f, true)
{
    private const float Lean = 16f;

    protected override void Pose(float t, ref FigureMotion m)
    {
        float stride = Wave(t, 1f);
        float bounce = MathF.Cos(4f * MathF.PI * t); // 1 with the legs together, -1 at full stride
        // Under a leaning body the legs swing forward by the lean, so the feet stay under the figure.
        float under = legsOnly ? 0f : Lean;
        m.Leg(LegL, 45f * stride + under);
        m.Leg(LegR, -45f * stride + under);
        if (legsOnly)
            return;

        m.Arm(ArmL, -55f * stride + 5f, 14f);
        m.Arm(ArmR, 55f * stride + 5f, 14f);
        m.Turn(Body, Lean, -9f * stride, 3f * stride);
        m.Move(Body, 0f, 0.06f * (0.5f + 0.5f * bounce) - 0.015f, 0f);
        m.Squash(Body, 1f + 0.05f * bounce);
        m.Turn(Head, -10f + 4f * bounce, 8f * stride, 0f);
    }
}
