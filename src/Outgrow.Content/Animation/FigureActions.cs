/*
 * Builds the figure's animation clips as code: a factory method creates a clip, then chains Track,
 * Arms and Legs calls that key one bone channel, or a pair of limbs, over normalised time from 0
 * to 1. Attack factories wrap the clip in an AttackMove, whose State names the controller state
 * and whose HitTime places the OnAttackFrame event. HitTime is typed by hand, so moving the strike
 * keys means moving it too. Motion too quick to key comfortably lives in the nested clip classes,
 * which compute it from sine waves. FigureAnimations creates the attacks once for its Attacks list
 * and calls the other factories on each Build.
 */
using Outgrow.Engine.Tweens;
using static Outgrow.Content.Animation.FigureBones;

namespace Outgrow.Content.Animation;

/// <summary>An attack: its clip and the normalised moment the blow lands.</summary>
public sealed record AttackMove(string State, FigureClip Clip, float HitTime);

/// <summary>
/// The figure's keyed clips. Attacks wind up (eased out), strike fast (eased in), hold a beat and recover
/// (eased in and out); the hand mount's +Z is where a held weapon points, so aiming moves keep it level.
/// </summary>
public static class FigureActions
{
    /// <summary>
    /// Shorthand for a key, which keeps the long tracks readable. The time is a fraction of the
    /// clip, so 0.45 in the 0.6 long Slash falls at 0.27. The value's meaning follows the channel:
    /// turns are in degrees (the spin in Victory runs to 360), Squash rests at 1 and Blink at 0.
    /// The ease shapes the approach to this key from the one before it, which is why strike keys
    /// carry InQuad or InCubic. Changing the default would reshape every key that names no ease.
    /// </summary>
    private static Key K(float t, float v, Ease into = Ease.InOutSine) => new(t, v, into);

    /// <summary>A wide horizontal sweep for sword-like weapons.</summary>
    public static AttackMove Slash() => new("AttackSlash", new KeyedClip("slash", 0.6f, false)
        .Track(Body, Channel.TurnY, K(0f, 0f), K(0.3f, 35f, Ease.OutCubic), K(0.45f, -40f, Ease.InQuad), K(0.62f, -30f, Ease.OutQuad), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.3f, -6f, Ease.OutCubic), K(0.45f, 14f, Ease.InQuad), K(0.62f, 9f), K(1f, 0f))
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.3f, 0.02f), K(0.45f, -0.035f, Ease.InQuad), K(1f, 0f))
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.3f, 75f, Ease.OutCubic), K(0.45f, 85f, Ease.InQuad), K(0.62f, 60f), K(1f, 0f))
        .Track(ArmR, Channel.Outward, K(0f, 0f), K(0.3f, 70f, Ease.OutCubic), K(0.45f, -25f, Ease.InQuad), K(0.62f, -20f), K(1f, 0f))
        .Track(HandMount, Channel.TurnX, K(0f, 0f), K(0.3f, 45f), K(0.45f, 75f, Ease.InQuad), K(0.62f, 60f), K(1f, 0f))
        .Track(ArmL, Channel.Forward, K(0f, 0f), K(0.3f, -25f), K(0.45f, 30f, Ease.InQuad), K(0.62f, 20f), K(1f, 0f))
        .Track(ArmL, Channel.Outward, K(0f, 0f), K(0.3f, 20f), K(0.45f, 15f), K(1f, 0f))
        .Track(Head, Channel.TurnY, K(0f, 0f), K(0.3f, -18f), K(0.45f, 20f, Ease.InQuad), K(0.62f, 15f), K(1f, 0f))
        .Track(LegR, Channel.Forward, K(0f, 0f), K(0.3f, -8f), K(0.45f, 22f, Ease.InQuad), K(0.62f, 18f), K(1f, 0f))
        .Track(LegL, Channel.Forward, K(0f, 0f), K(0.45f, -12f, Ease.InQuad), K(0.62f, -10f), K(1f, 0f)),
        0.42f);

    /// <summary>A quick pull back and thrust for the knife, driving the shoulder in with a lunge.</summary>
    public static AttackMove Stab() => new("AttackStab", new KeyedClip("stab", 0.5f, false)
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.3f, -30f, Ease.OutCubic), K(0.42f, 95f, Ease.InQuad), K(0.6f, 88f), K(1f, 0f))
        .Track(HandMount, Channel.TurnX, K(0f, 0f), K(0.3f, -30f, Ease.OutCubic), K(0.42f, 95f, Ease.InQuad), K(0.6f, 88f), K(1f, 0f))
        .Track(ArmR, Channel.Outward, K(0f, 0f), K(0.3f, 15f), K(0.42f, -5f), K(1f, 0f))
        .Track(Body, Channel.TurnY, K(0f, 0f), K(0.3f, 18f, Ease.OutCubic), K(0.42f, -22f, Ease.InQuad), K(0.6f, -18f), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.3f, -5f), K(0.42f, 16f, Ease.InQuad), K(0.6f, 12f), K(1f, 0f))
        .Track(Body, Channel.MoveZ, K(0f, 0f), K(0.3f, -0.03f), K(0.42f, 0.1f, Ease.InQuad), K(0.6f, 0.08f), K(1f, 0f))
        .Track(ArmL, Channel.Forward, K(0f, 0f), K(0.3f, 25f), K(0.42f, -35f, Ease.InQuad), K(0.6f, -30f), K(1f, 0f))
        .Track(LegR, Channel.Forward, K(0f, 0f), K(0.42f, 28f, Ease.InQuad), K(0.6f, 25f), K(1f, 0f))
        .Track(LegL, Channel.Forward, K(0f, 0f), K(0.42f, -16f, Ease.InQuad), K(0.6f, -14f), K(1f, 0f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.3f, -4f), K(0.42f, -8f), K(1f, 0f)),
        0.4f);

    /// <summary>Aim with both hands, fire, and take the kick up and back.</summary>
    public static AttackMove Shoot() => new("AttackShoot", new KeyedClip("shoot", 0.5f, false)
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.22f, 88f, Ease.OutCubic), K(0.3f, 88f), K(0.38f, 112f, Ease.OutQuad), K(0.55f, 90f), K(0.75f, 88f), K(1f, 0f))
        .Track(HandMount, Channel.TurnX, K(0f, 0f), K(0.22f, 88f, Ease.OutCubic), K(0.3f, 88f), K(0.38f, 64f, Ease.OutQuad), K(0.55f, 86f), K(0.75f, 88f), K(1f, 0f))
        .Track(ArmL, Channel.Forward, K(0f, 0f), K(0.22f, 72f, Ease.OutCubic), K(0.3f, 72f), K(0.38f, 90f, Ease.OutQuad), K(0.55f, 74f), K(0.75f, 72f), K(1f, 0f))
        .Track(ArmL, Channel.Outward, K(0f, 0f), K(0.22f, -28f, Ease.OutCubic), K(0.75f, -28f), K(1f, 0f))
        .Track(Body, Channel.TurnY, K(0f, 0f), K(0.22f, -10f), K(0.75f, -10f), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.22f, 4f), K(0.3f, 4f), K(0.38f, -9f, Ease.OutQuad), K(0.6f, 3f), K(1f, 0f))
        .Track(Body, Channel.MoveZ, K(0f, 0f), K(0.3f, 0f), K(0.38f, -0.06f, Ease.OutQuad), K(0.6f, 0f), K(1f, 0f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.3f, 0f), K(0.38f, -8f, Ease.OutQuad), K(0.6f, 0f))
        .Track(Body, Channel.Blink, K(0f, 0f), K(0.3f, 0f), K(0.36f, 0.6f, Ease.OutQuad), K(0.5f, 0f)),
        0.3f);

    /// <summary>A heavy launcher: crouch to brace, fire, and get shoved back with a big kick.</summary>
    public static AttackMove Blast() => new("AttackBlast", new KeyedClip("blast", 0.7f, false)
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.3f, -0.04f), K(0.4f, -0.04f), K(0.5f, 0.02f, Ease.OutQuad), K(0.7f, 0f))
        .Track(Body, Channel.MoveZ, K(0f, 0f), K(0.4f, 0f), K(0.5f, -0.12f, Ease.OutQuad), K(0.8f, -0.02f), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.3f, 6f), K(0.4f, 6f), K(0.5f, -18f, Ease.OutQuad), K(0.75f, 2f), K(1f, 0f))
        .Track(Body, Channel.Squash, K(0f, 1f), K(0.3f, 0.95f), K(0.4f, 0.95f), K(0.5f, 1.05f, Ease.OutQuad), K(0.7f, 1f))
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.3f, 75f, Ease.OutCubic), K(0.4f, 75f), K(0.5f, 105f, Ease.OutQuad), K(0.75f, 78f), K(1f, 0f))
        .Track(ArmR, Channel.Outward, K(0f, 0f), K(0.3f, -10f), K(0.75f, -10f), K(1f, 0f))
        .Track(HandMount, Channel.TurnX, K(0f, 0f), K(0.3f, 75f, Ease.OutCubic), K(0.4f, 75f), K(0.5f, 60f, Ease.OutQuad), K(0.75f, 75f), K(1f, 0f))
        .Track(ArmL, Channel.Forward, K(0f, 0f), K(0.3f, 60f), K(0.4f, 60f), K(0.5f, 85f, Ease.OutQuad), K(0.75f, 62f), K(1f, 0f))
        .Track(ArmL, Channel.Outward, K(0f, 0f), K(0.3f, -32f), K(0.75f, -32f), K(1f, 0f))
        .Track(LegL, Channel.Forward, K(0f, 0f), K(0.3f, -14f), K(0.75f, -14f), K(1f, 0f))
        .Track(LegR, Channel.Forward, K(0f, 0f), K(0.3f, 10f), K(0.75f, 10f), K(1f, 0f))
        .Track(Head, Channel.TurnX, K(0.4f, 0f), K(0.5f, -12f, Ease.OutQuad), K(0.75f, 0f))
        .Track(Body, Channel.Blink, K(0.4f, 0f), K(0.46f, 0.8f, Ease.OutQuad), K(0.6f, 0f)),
        0.4f);

    /// <summary>The hammer: a slow rise up on the toes with both hands over the head, then a slam that squashes the figure.</summary>
    public static AttackMove Smash() => new("AttackSmash", new KeyedClip("smash", 0.8f, false)
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.42f, 195f, Ease.OutCubic), K(0.5f, 200f), K(0.56f, 72f, Ease.InCubic), K(0.72f, 70f), K(1f, 0f))
        .Track(ArmL, Channel.Forward, K(0f, 0f), K(0.42f, 185f, Ease.OutCubic), K(0.5f, 190f), K(0.56f, 66f, Ease.InCubic), K(0.72f, 64f), K(1f, 0f))
        // Spread a little at the top so the raised arms show past the big head.
        .Track(ArmR, Channel.Outward, K(0f, 0f), K(0.42f, 28f), K(0.5f, 28f), K(0.56f, -18f, Ease.InCubic), K(1f, 0f))
        .Track(ArmL, Channel.Outward, K(0f, 0f), K(0.42f, 24f), K(0.5f, 24f), K(0.56f, -22f, Ease.InCubic), K(1f, 0f))
        .Track(HandMount, Channel.TurnX, K(0f, 0f), K(0.56f, 20f, Ease.InCubic), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.42f, -16f, Ease.OutCubic), K(0.5f, -18f), K(0.56f, 26f, Ease.InCubic), K(0.72f, 22f), K(1f, 0f))
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.15f, -0.04f), K(0.42f, 0.07f, Ease.OutQuad), K(0.5f, 0.08f), K(0.56f, -0.08f, Ease.InCubic), K(0.72f, -0.06f), K(1f, 0f))
        .Track(Body, Channel.Squash, K(0f, 1f), K(0.15f, 0.94f), K(0.42f, 1.07f, Ease.OutQuad), K(0.5f, 1.07f), K(0.57f, 0.88f, Ease.InCubic), K(0.66f, 1.02f, Ease.OutQuad), K(0.8f, 1f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.42f, -12f), K(0.56f, 12f, Ease.InCubic), K(0.72f, 8f), K(1f, 0f))
        .Legs(Channel.Forward, K(0f, 0f), K(0.42f, -12f), K(0.56f, 24f, Ease.InCubic), K(0.72f, 20f), K(1f, 0f))
        .Legs(Channel.Outward, K(0f, 0f), K(0.5f, 0f), K(0.56f, 12f, Ease.InCubic), K(0.8f, 10f), K(1f, 0f))
        .Track(Body, Channel.Blink, K(0.5f, 0f), K(0.56f, 0.7f), K(0.7f, 0f)),
        0.55f);

    /// <summary>Arms thrown wide, then a lunge into a squeeze with a happy wiggle.</summary>
    public static AttackMove Hug() => new("AttackHug", new HugClip()
        .Arms(Channel.Outward, K(0f, 0f), K(0.32f, 85f, Ease.OutBack), K(0.5f, -28f, Ease.InQuad), K(0.75f, -24f), K(1f, 0f))
        .Arms(Channel.Forward, K(0f, 0f), K(0.32f, 35f), K(0.5f, 75f, Ease.InQuad), K(0.75f, 72f), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.32f, -8f), K(0.5f, 18f, Ease.InQuad), K(0.75f, 15f), K(1f, 0f))
        .Track(Body, Channel.MoveZ, K(0f, 0f), K(0.32f, -0.02f), K(0.5f, 0.12f, Ease.InQuad), K(0.75f, 0.1f), K(1f, 0f))
        .Track(Body, Channel.Squash, K(0f, 1f), K(0.32f, 1.05f), K(0.5f, 0.94f, Ease.InQuad), K(0.75f, 0.96f), K(1f, 1f))
        .Legs(Channel.Forward, K(0f, 0f), K(0.32f, -8f), K(0.5f, 16f, Ease.InQuad), K(0.75f, 14f), K(1f, 0f))
        .Track(Head, Channel.TurnZ, K(0f, 0f), K(0.45f, 0f), K(0.55f, 14f), K(0.75f, 14f), K(1f, 0f))
        .Track(Body, Channel.Blink, K(0f, 0f), K(0.45f, 0f), K(0.52f, 0.85f), K(0.74f, 0.85f), K(0.85f, 0f)),
        0.5f);

    /// <summary>A backhand from far out at the side, the whole body turning through it.</summary>
    public static AttackMove Slap() => new("AttackSlap", new KeyedClip("slap", 0.55f, false)
        .Track(Body, Channel.TurnY, K(0f, 0f), K(0.32f, 38f, Ease.OutCubic), K(0.45f, -48f, Ease.InQuad), K(0.6f, -42f), K(1f, 0f))
        .Track(Body, Channel.TurnZ, K(0f, 0f), K(0.32f, -6f), K(0.45f, 8f, Ease.InQuad), K(1f, 0f))
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.32f, 0.03f), K(0.45f, -0.03f, Ease.InQuad), K(1f, 0f))
        .Track(ArmR, Channel.Outward, K(0f, 0f), K(0.32f, 100f, Ease.OutCubic), K(0.45f, -5f, Ease.InQuad), K(0.6f, -10f), K(1f, 0f))
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.32f, 25f), K(0.45f, 88f, Ease.InQuad), K(0.6f, 70f), K(1f, 0f))
        .Track(ArmL, Channel.Outward, K(0f, 0f), K(0.32f, 30f), K(0.45f, 10f), K(1f, 0f))
        .Track(ArmL, Channel.Forward, K(0f, 0f), K(0.32f, -20f), K(0.45f, 25f, Ease.InQuad), K(1f, 0f))
        .Track(Head, Channel.TurnY, K(0f, 0f), K(0.32f, 10f), K(0.45f, -25f, Ease.InQuad), K(0.6f, -22f), K(1f, 0f))
        .Track(Head, Channel.TurnZ, K(0.3f, 0f), K(0.45f, -8f), K(0.7f, 0f))
        .Track(LegR, Channel.Forward, K(0f, 0f), K(0.45f, 15f, Ease.InQuad), K(0.6f, 12f), K(1f, 0f))
        .Track(Body, Channel.Blink, K(0.38f, 0f), K(0.45f, 0.7f), K(0.6f, 0f)),
        0.42f);

    /// <summary>Crouch, leap forward with the big head thrown back, and come down jaws first.</summary>
    public static AttackMove Chomp() => new("AttackChomp", new KeyedClip("chomp", 0.75f, false)
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.25f, -0.08f, Ease.OutQuad), K(0.45f, 0.32f, Ease.OutQuad), K(0.56f, -0.04f, Ease.InQuad), K(0.7f, 0f, Ease.OutQuad))
        .Track(Body, Channel.MoveZ, K(0f, 0f), K(0.25f, -0.03f), K(0.45f, 0.16f, Ease.OutQuad), K(0.56f, 0.22f, Ease.InQuad), K(0.7f, 0.2f), K(1f, 0f))
        .Track(Body, Channel.Squash, K(0f, 1f), K(0.25f, 0.85f, Ease.OutQuad), K(0.32f, 1.12f, Ease.OutQuad), K(0.45f, 1.05f), K(0.56f, 0.84f, Ease.InQuad), K(0.68f, 1.04f, Ease.OutQuad), K(0.8f, 1f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.25f, 10f), K(0.45f, -10f, Ease.OutQuad), K(0.56f, 22f, Ease.InQuad), K(0.7f, 10f), K(1f, 0f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.3f, -10f), K(0.47f, -32f, Ease.OutQuad), K(0.55f, 26f, Ease.InQuad), K(0.68f, 10f), K(1f, 0f))
        .Track(Head, Channel.Squash, K(0.45f, 1f), K(0.55f, 0.82f, Ease.InQuad), K(0.65f, 1.06f, Ease.OutBack), K(0.8f, 1f))
        .Arms(Channel.Outward, K(0f, 0f), K(0.25f, 15f), K(0.45f, 65f, Ease.OutQuad), K(0.56f, 25f, Ease.InQuad), K(1f, 0f))
        .Arms(Channel.Forward, K(0f, 0f), K(0.25f, -25f), K(0.45f, 50f, Ease.OutQuad), K(0.56f, 30f), K(1f, 0f))
        .Legs(Channel.Forward, K(0f, 0f), K(0.25f, -10f), K(0.45f, 40f, Ease.OutQuad), K(0.56f, -5f, Ease.InQuad), K(0.7f, 0f))
        .Track(Body, Channel.Blink, K(0.5f, 0f), K(0.55f, 0.9f), K(0.65f, 0f)),
        0.55f);

    /// <summary>Swing back and lob the trap out in front.</summary>
    public static AttackMove Throw() => new("AttackThrow", new KeyedClip("throw", 0.6f, false)
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.35f, -60f, Ease.OutCubic), K(0.5f, 125f, Ease.InQuad), K(0.65f, 105f), K(1f, 0f))
        .Track(ArmR, Channel.Outward, K(0f, 0f), K(0.35f, 20f), K(0.5f, 5f), K(1f, 0f))
        .Track(HandMount, Channel.TurnX, K(0f, 0f), K(0.35f, -40f), K(0.5f, 60f, Ease.InQuad), K(1f, 0f))
        .Track(ArmL, Channel.Forward, K(0f, 0f), K(0.35f, 35f), K(0.5f, -25f, Ease.InQuad), K(1f, 0f))
        .Track(Body, Channel.TurnY, K(0f, 0f), K(0.35f, 22f, Ease.OutCubic), K(0.5f, -18f, Ease.InQuad), K(0.65f, -14f), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.35f, -7f), K(0.5f, 12f, Ease.InQuad), K(0.65f, 9f), K(1f, 0f))
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.35f, -0.03f), K(0.5f, 0.02f, Ease.InQuad), K(1f, 0f))
        .Track(LegR, Channel.Forward, K(0f, 0f), K(0.35f, -10f), K(0.5f, 16f, Ease.InQuad), K(1f, 0f))
        .Track(Head, Channel.TurnX, K(0.3f, 0f), K(0.5f, -8f), K(0.8f, 0f)),
        0.5f);

    /// <summary>
    /// Celebrations, looping, chosen by "RandomValue" when "Victory" fires: 0 jump and cheer, 1 fist pump, 2 spin,
    /// 3 wave, 4 dance, 5 clap overhead, 6 double hop. All squint with joy.
    /// </summary>
    public static KeyedClip Victory(int pose) => pose switch
    {
        1 => new KeyedClip("victory1", 0.8f, true)
            .Track(ArmR, Channel.Forward, K(0f, 125f), K(0.25f, 160f, Ease.OutQuad), K(0.5f, 125f, Ease.InQuad), K(0.75f, 160f, Ease.OutQuad), K(1f, 125f, Ease.InQuad))
            .Track(ArmR, Channel.Outward, K(0f, 45f))
            .Track(ArmL, Channel.Forward, K(0f, -15f))
            .Track(ArmL, Channel.Outward, K(0f, 38f))
            .Track(Body, Channel.MoveY, K(0f, 0f), K(0.25f, 0.05f, Ease.OutQuad), K(0.5f, 0f, Ease.InQuad), K(0.75f, 0.05f, Ease.OutQuad), K(1f, 0f, Ease.InQuad))
            .Track(Body, Channel.TurnZ, K(0f, -4f), K(0.5f, 4f), K(1f, -4f))
            .Track(Head, Channel.TurnX, K(0f, -10f))
            .Track(Head, Channel.TurnZ, K(0f, -6f), K(0.5f, 6f), K(1f, -6f))
            .Track(Body, Channel.Blink, K(0f, 0.5f)),
        2 => new KeyedClip("victory2", 1.2f, true)
            .Track(Body, Channel.TurnY, K(0f, 0f), K(0.1f, -15f, Ease.OutQuad), K(0.6f, 360f, Ease.InOutCubic), K(1f, 360f))
            .Track(Body, Channel.MoveY, K(0f, 0f), K(0.1f, -0.03f), K(0.35f, 0.2f, Ease.OutQuad), K(0.6f, 0f, Ease.InQuad), K(0.7f, -0.03f), K(1f, 0f))
            .Arms(Channel.Outward, K(0f, 30f), K(0.1f, 20f), K(0.35f, 85f, Ease.OutQuad), K(0.6f, 40f), K(1f, 30f))
            .Arms(Channel.Forward, K(0f, 20f))
            .Track(Body, Channel.Blink, K(0f, 0.5f)),
        3 => new KeyedClip("victory3", 1f, true)
            .Track(ArmR, Channel.Forward, K(0f, 30f))
            .Track(ArmR, Channel.Outward, K(0f, 150f), K(0.25f, 125f), K(0.5f, 150f), K(0.75f, 125f), K(1f, 150f))
            .Track(ArmL, Channel.Forward, K(0f, 10f))
            .Track(ArmL, Channel.Outward, K(0f, 12f))
            .Track(Body, Channel.TurnZ, K(0f, 0f), K(0.25f, 5f), K(0.5f, 0f), K(0.75f, 5f), K(1f, 0f))
            .Track(Body, Channel.MoveY, K(0f, 0f), K(0.5f, 0.03f), K(1f, 0f))
            .Track(Head, Channel.TurnZ, K(0f, 6f), K(0.5f, 10f), K(1f, 6f))
            .Track(Head, Channel.TurnY, K(0f, -8f))
            .Track(Body, Channel.Blink, K(0f, 0.5f)),
        4 => new KeyedClip("victory4", 1f, true)
            .Track(Body, Channel.TurnZ, K(0f, -9f), K(0.5f, 9f), K(1f, -9f))
            .Track(Body, Channel.MoveX, K(0f, 0.04f), K(0.5f, -0.04f), K(1f, 0.04f))
            .Track(Body, Channel.MoveY, K(0f, 0f), K(0.25f, 0.04f, Ease.OutQuad), K(0.5f, 0f, Ease.InQuad), K(0.75f, 0.04f, Ease.OutQuad), K(1f, 0f, Ease.InQuad))
            .Track(ArmL, Channel.Forward, K(0f, 150f), K(0.5f, 20f), K(1f, 150f))
            .Track(ArmR, Channel.Forward, K(0f, 20f), K(0.5f, 150f), K(1f, 20f))
            .Arms(Channel.Outward, K(0f, 42f))
            .Track(Head, Channel.TurnZ, K(0f, 6f), K(0.5f, -6f), K(1f, 6f))
            .Track(LegL, Channel.Outward, K(0f, 0f), K(0.25f, 14f), K(0.5f, 0f), K(1f, 0f))
            .Track(LegR, Channel.Outward, K(0f, 0f), K(0.5f, 0f), K(0.75f, 14f), K(1f, 0f))
            .Track(Body, Channel.Blink, K(0f, 0.5f)),
        5 => new KeyedClip("victory5", 0.8f, true)
            // Claps out in front of the chest, where the camera above can see the hands meet.
            .Arms(Channel.Forward, K(0f, 85f), K(0.25f, 95f, Ease.InQuad), K(0.5f, 85f, Ease.OutQuad), K(0.75f, 95f, Ease.InQuad), K(1f, 85f, Ease.OutQuad))
            .Arms(Channel.Outward, K(0f, 40f), K(0.25f, -22f, Ease.InQuad), K(0.5f, 40f, Ease.OutQuad), K(0.75f, -22f, Ease.InQuad), K(1f, 40f, Ease.OutQuad))
            .Track(Body, Channel.MoveY, K(0f, 0.04f), K(0.25f, 0f, Ease.InQuad), K(0.5f, 0.04f, Ease.OutQuad), K(0.75f, 0f, Ease.InQuad), K(1f, 0.04f, Ease.OutQuad))
            .Track(Body, Channel.Squash, K(0f, 1.03f), K(0.25f, 0.96f), K(0.5f, 1.03f), K(0.75f, 0.96f), K(1f, 1.03f))
            .Track(Head, Channel.TurnX, K(0f, -8f))
            .Track(Body, Channel.Blink, K(0f, 0.6f)),
        6 => new KeyedClip("victory6", 1.2f, true)
            .Track(Body, Channel.MoveY, K(0f, 0f), K(0.12f, -0.04f), K(0.25f, 0.18f, Ease.OutQuad), K(0.38f, 0f, Ease.InQuad), K(0.5f, -0.04f, Ease.OutQuad),
                K(0.62f, 0.18f, Ease.OutQuad), K(0.75f, 0f, Ease.InQuad), K(0.85f, -0.03f), K(1f, 0f))
            .Track(Body, Channel.Squash, K(0f, 1f), K(0.12f, 0.9f), K(0.25f, 1.08f), K(0.38f, 0.9f), K(0.5f, 0.92f), K(0.62f, 1.08f), K(0.75f, 0.9f), K(0.88f, 1f))
            .Arms(Channel.Forward, K(0f, 0f), K(0.12f, -35f), K(0.25f, 120f, Ease.OutQuad), K(0.38f, 30f), K(0.5f, -35f), K(0.62f, 120f, Ease.OutQuad), K(0.75f, 30f), K(1f, 0f))
            .Arms(Channel.Outward, K(0f, 25f), K(0.25f, 50f), K(0.38f, 25f), K(0.62f, 50f), K(0.75f, 25f))
            .Legs(Channel.Forward, K(0f, 0f), K(0.2f, 0f), K(0.25f, 20f), K(0.38f, 0f), K(0.6f, 0f), K(0.62f, 20f), K(0.75f, 0f))
            .Track(Body, Channel.Blink, K(0f, 0.5f)),
        _ => new KeyedClip("victory", 1f, true)
            .Track(Body, Channel.MoveY, K(0f, 0f), K(0.18f, -0.06f, Ease.OutQuad), K(0.45f, 0.34f, Ease.OutQuad), K(0.72f, 0f, Ease.InQuad), K(0.82f, -0.04f, Ease.OutQuad), K(1f, 0f))
            .Track(Body, Channel.Squash, K(0f, 1f), K(0.18f, 0.86f, Ease.OutQuad), K(0.3f, 1.1f, Ease.OutQuad), K(0.6f, 1.02f), K(0.72f, 0.88f, Ease.InQuad), K(0.85f, 1.02f, Ease.OutQuad), K(1f, 1f))
            // A wide V, so the cheer reads past the big head from above.
            .Arms(Channel.Forward, K(0f, 130f), K(0.18f, 105f), K(0.45f, 150f, Ease.OutQuad), K(0.72f, 140f), K(1f, 130f))
            .Arms(Channel.Outward, K(0f, 45f), K(0.18f, 35f), K(0.45f, 60f, Ease.OutQuad), K(0.72f, 50f), K(1f, 45f))
            .Track(Head, Channel.TurnX, K(0f, -8f), K(0.18f, 0f), K(0.45f, -18f, Ease.OutQuad), K(0.72f, -6f), K(1f, -8f))
            .Legs(Channel.Forward, K(0f, 0f), K(0.3f, 0f), K(0.45f, 25f, Ease.OutQuad), K(0.7f, 0f, Ease.InQuad))
            .Track(Body, Channel.Blink, K(0f, 0.55f)),
    };

    /// <summary>Cowering with arms up in front and a fast frightened shake.</summary>
    public static KeyedClip Tremble() => new ShakeClip("tremble", 1f)
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.12f, -0.05f, Ease.OutQuad), K(0.85f, -0.05f), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.12f, -7f), K(0.85f, -7f), K(1f, 0f))
        .Track(Body, Channel.Squash, K(0f, 1f), K(0.12f, 0.93f), K(0.85f, 0.93f), K(1f, 1f))
        .Arms(Channel.Forward, K(0f, 0f), K(0.12f, 65f, Ease.OutBack), K(0.85f, 60f), K(1f, 0f))
        .Arms(Channel.Outward, K(0f, 0f), K(0.12f, -22f), K(0.85f, -22f), K(1f, 0f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.12f, 14f), K(0.85f, 14f), K(1f, 0f));

    /// <summary>Crouch and spring, arms up and legs tucked; holds the tuck while the body is in the air.</summary>
    public static KeyedClip Jump() => new KeyedClip("jump", 0.5f, false)
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.45f, -0.08f, Ease.OutQuad), K(0.7f, 0.04f, Ease.OutQuad), K(1f, 0.02f))
        .Track(Body, Channel.Squash, K(0f, 1f), K(0.45f, 0.84f, Ease.OutQuad), K(0.65f, 1.14f, Ease.OutQuad), K(1f, 1.02f))
        .Arms(Channel.Forward, K(0f, 0f), K(0.45f, -40f, Ease.OutQuad), K(0.7f, 150f, Ease.OutQuad), K(1f, 135f))
        .Arms(Channel.Outward, K(0f, 10f), K(0.7f, 35f), K(1f, 30f))
        .Legs(Channel.Forward, K(0f, 0f), K(0.55f, 0f), K(0.8f, 30f, Ease.OutQuad), K(1f, 26f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.45f, 10f), K(0.7f, -12f), K(1f, -8f));

    /// <summary>Knocked back, falls over on its back with a little bounce, limbs flopping to the floor, eyes shut.</summary>
    public static KeyedClip Die() => new KeyedClip("die", 1.2f, false)
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.1f, -12f, Ease.OutQuad), K(0.5f, -86f, Ease.InQuad), K(0.62f, -74f, Ease.OutQuad), K(0.74f, -84f, Ease.InQuad))
        // Lying back, the big head touches the floor when the hips are this much lower than standing.
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.1f, 0.02f), K(0.5f, -0.05f, Ease.InQuad), K(0.62f, -0.02f, Ease.OutQuad), K(0.74f, -0.05f, Ease.InQuad))
        .Legs(Channel.Forward, K(0f, 0f), K(0.1f, 10f), K(0.5f, -30f, Ease.InQuad), K(0.62f, -10f, Ease.OutQuad), K(0.74f, -55f, Ease.InQuad))
        .Legs(Channel.Outward, K(0f, 0f), K(0.5f, 15f), K(1f, 18f))
        .Arms(Channel.Outward, K(0f, 0f), K(0.1f, 55f, Ease.OutQuad), K(0.5f, 80f), K(0.74f, 75f), K(1f, 78f))
        .Arms(Channel.Forward, K(0f, 0f), K(0.1f, 30f), K(0.5f, -10f), K(0.74f, -40f), K(1f, -38f))
        .Track(Head, Channel.TurnZ, K(0f, 0f), K(0.5f, 0f), K(0.74f, 22f), K(1f, 20f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.1f, -15f), K(0.5f, 5f), K(1f, 0f))
        .Track(Body, Channel.Blink, K(0f, 0f), K(0.1f, 0.5f), K(0.5f, 0.9f), K(1f, 0.92f));

    /// <summary>Hands on hips, leaning back with a bouncing laugh.</summary>
    public static KeyedClip Taunt() => new LaughClip()
        .Arms(Channel.Forward, K(0f, 0f), K(0.15f, -22f), K(0.85f, -22f), K(1f, 0f))
        .Arms(Channel.Outward, K(0f, 0f), K(0.15f, 48f, Ease.OutBack), K(0.85f, 48f), K(1f, 0f))
        .Track(Body, Channel.TurnX, K(0f, 0f), K(0.15f, -10f), K(0.85f, -10f), K(1f, 0f))
        .Track(Head, Channel.TurnX, K(0f, 0f), K(0.15f, -16f), K(0.85f, -16f), K(1f, 0f));

    /// <summary>A hop and a wave hello.</summary>
    public static KeyedClip Hello() => new KeyedClip("hello", 0.9f, false)
        .Track(ArmR, Channel.Outward, K(0f, 0f), K(0.15f, 140f, Ease.OutBack), K(0.3f, 115f), K(0.45f, 140f), K(0.6f, 115f), K(0.75f, 140f), K(1f, 0f))
        .Track(ArmR, Channel.Forward, K(0f, 0f), K(0.15f, 25f), K(0.75f, 25f), K(1f, 0f))
        .Track(Body, Channel.MoveY, K(0f, 0f), K(0.1f, -0.03f), K(0.22f, 0.08f, Ease.OutQuad), K(0.34f, 0f, Ease.InQuad))
        .Track(Body, Channel.Squash, K(0f, 1f), K(0.1f, 0.92f), K(0.22f, 1.06f), K(0.34f, 0.96f), K(0.45f, 1f))
        .Track(Head, Channel.TurnZ, K(0f, 0f), K(0.2f, 10f), K(0.8f, 10f), K(1f, 0f))
        .Track(Body, Channel.Blink, K(0f, 0f), K(0.2f, 0.5f), K(0.8f, 0.5f), K(1f, 0f));

    /// <summary>Arms only: both hands out front on the extinguisher, shaking with the pressure. For the upper layer.</summary>
    public static FigureClip Spray() => new SprayClip();

    /// <summary>
    /// Fades a procedural motion in and out by taking the smallest of a rising ramp, a falling ramp
    /// and 1. With attack 0.1 and release 0.15, t = 0.05 gives 0.5, anything from 0.1 to 0.85 gives
    /// 1, and t = 0.925 gives 0.075 / 0.15 = 0.5. Both ends come out at 0, so the motion joins the
    /// keyed pose without a jump. It needs t within 0 to 1, since only the top is clamped, and both
    /// ramp lengths above zero because they are divisors. If the two add up to more than 1, the
    /// result never reaches 1.
    /// </summary>
    private static float Envelope(float t, float attack, float release) => MathF.Min(1f, MathF.Min(t / attack, (1f - t) / release));

    /// <summary>
    /// Hug's keyed tracks are chained on by the factory; this class only fixes the name, length and
    /// no looping, and adds the wiggle. Three full swings inside 0.28 of the clip have six
    /// extremes, which would be tedious to key and retime by hand.
    /// </summary>
    private sealed class HugClip() : KeyedClip("hug", 0.8f, false)
    {
        /// <summary>
        /// The wiggle begins at 0.5, the moment the arm keys reach their closed pose and also Hug's
        /// HitTime, and ends at 0.78, just after the arms start to open at 0.75. The sine runs
        /// three whole cycles over that 0.28, so it is zero at both edges and the roll starts and
        /// stops without a snap. At t = 0.57 it is 0.75 of a cycle in, giving -7 degrees before
        /// Bump scales it. The window, the 0.28 divisor and Bump's 0.64 and 0.14 (0.64 - 0.14 =
        /// 0.5, 0.64 + 0.14 = 0.78) describe the same span and must change together.
        /// </summary>
        protected override void Extra(float t, ref FigureMotion m)
        {
            // A happy side-to-side squeeze while the arms are closed.
            if (t is > 0.5f and < 0.78f)
                m.Turn(Body, 0f, 0f, 7f * MathF.Sin(2f * MathF.PI * 3f * (t - 0.5f) / 0.28f) * Bump(t, 0.64f, 0.14f));
        }
    }

    /// <summary>
    /// Used by Tremble, which passes the name and length and then keys the cowering pose that the
    /// shake plays over. The clip does not loop. All its timing is in fractions of the clip, so a
    /// longer length slows the shaking as well as the fades rather than adding more shakes.
    /// </summary>
    private sealed class ShakeClip(string name, float length) : KeyedClip(name, length, false)
    {
        /// <summary>
        /// Shakes body, head and arms by separate waves under one common envelope. Body and head
        /// are moved only on axes that Tremble's tracks leave alone: the tracks key the body's
        /// TurnX and MoveY and the head's TurnX, while this uses body roll, sideways movement and
        /// head yaw. The arms are the exception, as their forward swing is keyed as well.
        /// </summary>
        protected override void Extra(float t, ref FigureMotion m)
        {
            // The shake is at full strength from 0.1 to 0.85, which closely follows the keyed
            // cower that is reached at 0.12 and released from 0.85. Retiming those keys means
            // retiming these two ramps. The controller starts leaving the state at 0.95, when the
            // shake has dropped to 0.05 / 0.15, about a third, and the crossfade covers the rest.
            // A running figure may leave from 0.5, at full shake, and then relies on the crossfade
            // alone.
            float shake = Envelope(t, 0.1f, 0.15f);
            // Rolls the body by a swing of 4 degrees scaled by the envelope, so at t = 0.05 the
            // factor is only 2. Each part passes Wave a different second number (14, 17, 11, and
            // 13 for the arms), so the parts drift against each other and the figure does not rock
            // as one stiff block.
            m.Turn(Body, 0f, 0f, 4f * shake * Wave(t, 14f));
            // A sideways jitter in the same units as the Move channels, small beside the 0.05
            // crouch that Tremble keys. The height argument stays 0 because the crouch belongs to
            // the MoveY track.
            m.Move(Body, 0.012f * shake * Wave(t, 17f), 0f, 0f);
            // Shakes the head from side to side, while its 14 degree downward tilt comes from the
            // keyed TurnX track. The extra 0.3 shifts this wave so that the head does not start
            // its swing together with the body.
            m.Turn(Head, 0f, 5f * shake * Wave(t, 11f, 0.3f), 0f);
            // Varies the forward swing only; the outward argument is 0, which leaves the hands
            // held inwards by the keyed -22. Six degrees is small against the keyed 60 to 65, so
            // the arms stay raised in front throughout the hold.
            m.Arm(ArmL, 6f * shake * Wave(t, 13f), 0f);
            // The same size and second number as the left arm, but shifted by 0.5 so the two arms
            // do not swing in step. Without the shift they would move as a rigid pair.
            m.Arm(ArmR, 6f * shake * Wave(t, 13f, 0.5f), 0f);
        }
    }

    /// <summary>
    /// Taunt keys the steady part, hands on hips and the lean back, and this class adds the laugh
    /// on top. It plays once over 1.2; the controller returns to rest near its end and does not
    /// loop it.
    /// </summary>
    private sealed class LaughClip() : KeyedClip("taunt", 1.2f, false)
    {
        /// <summary>
        /// Drives bounce, head roll and squint from one envelope so that they swell and die away
        /// together. It leaves the arms alone, since the hands have to stay on the hips while the
        /// body bobs. The values here use body height, head roll and blink, none of which Taunt's
        /// tracks key.
        /// </summary>
        protected override void Extra(float t, ref FigureMotion m)
        {
            // The ramps mirror Taunt's keys, which reach the pose at 0.15 and leave it at 0.85, so
            // the laugh is at full strength exactly while the pose is held. Over a length of 1.2
            // each ramp lasts 0.18. If the pose keys move, these numbers have to follow.
            float laugh = Envelope(t, 0.15f, 0.15f);
            // Taking the absolute value folds the wave's downward halves up, so each full cycle
            // gives two hops and the body never sinks below its standing height. A plain wave
            // would push the feet under the floor on every other half. The hop is at most 0.025
            // times the height of the wave.
            m.Move(Body, 0f, 0.025f * laugh * MathF.Abs(Wave(t, 4f)), 0f);
            // Rocks the head to both sides, so this wave keeps its sign, unlike the bounce. Its
            // second number is half the bounce's, and its roll is separate from the backward tilt
            // that Taunt keys on TurnX.
            m.Turn(Head, 0f, 0f, 5f * laugh * Wave(t, 2f));
            // Follows the envelope and not the wave, so the eyes narrow once and stay narrowed
            // instead of flickering with each hop. It reaches 0.7 during the hold and passes 0.35
            // halfway up the ramp, at t = 0.075. Taunt has no Blink track, so the squint comes
            // from here alone.
            m.Blink(0.7f * laugh);
        }
    }

    /// <summary>
    /// Derives from FigureClip directly because it has no keyed tracks, only a computed pose. It
    /// loops every 0.4 and stays up for as long as the controller's IsUsingFireExtinguisher flag
    /// holds the Spray state.
    /// </summary>
    private sealed class SprayClip() : FigureClip("spray", 0.4f, true)
    {
        /// <summary>
        /// Sets only the two arms and the hand mount, so the upper layer can play this over a base
        /// clip that moves the body and legs; posing other bones here would interfere with that.
        /// There is no envelope, because it would drop the arms to zero at each loop seam. Raising
        /// and lowering them is left to the 0.2 transitions between Empty and Spray.
        /// </summary>
        protected override void Pose(float t, ref FigureMotion m)
        {
            // Holds the right arm 62 degrees forward with a 2 degree tremor for the pressure. The
            // negative outward angle brings the hand in towards the middle, in front of the body.
            m.Arm(ArmR, 62f + 2f * Wave(t, 4f), -8f);
            // The left arm reaches further across, -30 against the right arm's -8, so that both
            // hands meet on the extinguisher. Its tremor has the same size and second number but
            // is shifted by 0.25, which makes the hands jostle a little instead of moving as one.
            m.Arm(ArmL, 55f + 2f * Wave(t, 4f, 0.25f), -30f);
            // Matches the middle of the right arm's forward angle, the same pairing Stab (95 and
            // 95) and Shoot (88 and 88) use at full reach to keep the held item level. It leaves
            // out the tremor, so the nozzle rocks slightly with the arm. If the arm's 62 changes,
            // this has to change with it or the spray will point up or down.
            m.Turn(HandMount, 62f, 0f, 0f);
        }
    }
}
