using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Tweens;

namespace Outgrow.Content.Animation;

/// <summary>The figure's posable parts as the animator's bone indices, in the rig's order.</summary>
public static class FigureBones
{
    public const int Body = 0, Head = 1, EyeL = 2, EyeR = 3, ArmL = 4, ArmR = 5, LegL = 6, LegR = 7, HandMount = 8, HeadMount = 9;
    public const int Count = 10;

    public static IReadOnlyList<string> Names { get; } =
    [
        FigureRig.Body, FigureRig.Head, FigureRig.EyeL, FigureRig.EyeR, FigureRig.ArmL, FigureRig.ArmR,
        FigureRig.LegL, FigureRig.LegR, FigureRig.HandMount, FigureRig.HeadMount,
    ];
}

/// <summary>
/// Offsets from the rest pose that a figure clip builds up for one sample: turns in degrees about each part's own
/// axes, moves in metres, and scale factors. Directions in the part's frame (the figure faces +Z, right hand on +X):
/// body and head +X lean forward (nod), +Y turn right, +Z tip left; an arm or leg -X swings forward.
/// </summary>
public ref struct FigureMotion
{
    private readonly Span<Vector3> turns;
    private readonly Span<Vector3> moves;
    private readonly Span<Vector3> scales;
    private readonly Span<byte> touched;

    internal const byte Turned = 1, Moved = 2, Scaled = 4;

    internal FigureMotion(Span<Vector3> turns, Span<Vector3> moves, Span<Vector3> scales, Span<byte> touched)
    {
        this.turns = turns;
        this.moves = moves;
        this.scales = scales;
        this.touched = touched;
    }

    public readonly void Turn(int bone, float x, float y, float z)
    {
        turns[bone] += new Vector3(x, y, z);
        touched[bone] |= Turned;
    }

    public readonly void Move(int bone, float x, float y, float z)
    {
        moves[bone] += new Vector3(x, y, z);
        touched[bone] |= Moved;
    }

    public readonly void Scale(int bone, float x, float y, float z)
    {
        scales[bone] *= new Vector3(x, y, z);
        touched[bone] |= Scaled;
    }

    /// <summary>Squash (below 1) or stretch (above 1) along Y, keeping the volume roughly the same.</summary>
    public readonly void Squash(int bone, float y)
    {
        float side = 1f / MathF.Sqrt(MathF.Max(y, 0.1f));
        Scale(bone, side, y, side);
    }

    /// <summary>
    /// Swings an arm: <paramref name="forward"/> degrees to the front (180 is straight up), <paramref name="outward"/>
    /// degrees away from the body (negative: across it), <paramref name="twist"/> about its length.
    /// </summary>
    public readonly void Arm(int arm, float forward, float outward, float twist = 0f) =>
        Turn(arm, -forward, twist, arm == FigureBones.ArmR ? outward : -outward);

    /// <summary>Swings a leg from the hip, like <see cref="Arm"/>.</summary>
    public readonly void Leg(int leg, float forward, float outward = 0f) =>
        Turn(leg, -forward, 0f, leg == FigureBones.LegR ? outward : -outward);

    /// <summary>Closes both eyes by <paramref name="amount"/> (1 shut), as a blink or a happy squint.</summary>
    public readonly void Blink(float amount)
    {
        float y = 1f - 0.9f * Mathf.Clamp01(amount);
        Scale(FigureBones.EyeL, 1f, y, 1f);
        Scale(FigureBones.EyeR, 1f, y, 1f);
    }

    internal readonly void WriteTo(Pose pose)
    {
        for (int i = 0; i < touched.Length; i++)
        {
            byte t = touched[i];
            if ((t & Turned) != 0)
                pose.RotateFromRest(i, Mathf.Euler(turns[i]));
            if ((t & Moved) != 0)
                pose.MoveFromRest(i, moves[i]);
            if ((t & Scaled) != 0)
                pose.ScaleFromRest(i, scales[i]);
        }
    }
}

/// <summary>
/// A clip of the figure written as offsets from its rest pose. The offsets are worked out once, 60 times per
/// second of the clip, on first use; playing blends the two nearest samples. Every figure plays the same few
/// clips every frame, and the curves, waves and Euler turns cost far more than a blend.
/// </summary>
public abstract class FigureClip(string name, float length, bool isLooping) : AnimationClip(name, length, isLooping)
{
    public const float BakeRate = 60f;

    private BakedFigureClip? baked;

    /// <summary>Steps between the baked samples over one pass (one more sample than steps).</summary>
    public int BakeIntervals => Math.Clamp((int)MathF.Ceiling(Length * BakeRate), 8, 1200);

    public sealed override void Sample(float normalizedTime, Pose pose)
    {
        // Two first uses at once bake the same table twice; either copy will do.
        BakedFigureClip table = baked ??= BakedFigureClip.Bake(this);
        table.WriteTo(normalizedTime, pose);
    }

    /// <summary>The pose worked out directly at <paramref name="normalizedTime"/>, without the baked table.</summary>
    public void SampleExact(float normalizedTime, Pose pose)
    {
        Span<Vector3> turns = stackalloc Vector3[FigureBones.Count];
        Span<Vector3> moves = stackalloc Vector3[FigureBones.Count];
        Span<Vector3> scales = stackalloc Vector3[FigureBones.Count];
        Span<byte> touched = stackalloc byte[FigureBones.Count];
        Evaluate(normalizedTime, turns, moves, scales, touched);
        new FigureMotion(turns, moves, scales, touched).WriteTo(pose);
    }

    internal void Evaluate(float t, Span<Vector3> turns, Span<Vector3> moves, Span<Vector3> scales, Span<byte> touched)
    {
        turns.Clear();
        moves.Clear();
        scales.Fill(Vector3.One);
        touched.Clear();
        var motion = new FigureMotion(turns, moves, scales, touched);
        Pose(t, ref motion);
    }

    /// <summary>Adds this clip's offsets at <paramref name="t"/> (0..1 of a pass).</summary>
    protected abstract void Pose(float t, ref FigureMotion m);

    /// <summary>A wave of <paramref name="cycles"/> whole periods per pass, so looping clips join up.</summary>
    protected static float Wave(float t, float cycles, float phase = 0f) => MathF.Sin(2f * MathF.PI * (cycles * t + phase));

    /// <summary>0 away from <paramref name="at"/>, rising smoothly to 1 there and back within <paramref name="halfWidth"/>.</summary>
    protected static float Bump(float t, float at, float halfWidth)
    {
        float d = MathF.Abs(t - at) / halfWidth;
        return d >= 1f ? 0f : 1f - d * d * (3f - 2f * d);
    }
}

/// <summary>One key of a curve: the value reached at a time, eased in from the key before.</summary>
public readonly record struct Key(float Time, float Value, Ease Into = Ease.InOutSine);

/// <summary>A value over a pass of a clip, through keys in time order; flat before the first and after the last.</summary>
public sealed class Curve
{
    private readonly Key[] keys;

    public Curve(params Key[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs a key.", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("Keys must be in time order.", nameof(keys));
        }
        this.keys = keys;
    }

    public float At(float t)
    {
        if (t <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            Key b = keys[i];
            if (t < b.Time)
            {
                Key a = keys[i - 1];
                float u = (t - a.Time) / (b.Time - a.Time);
                return a.Value + (b.Value - a.Value) * Easing.Evaluate(b.Into, u);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>What a keyed track drives.</summary>
public enum Channel
{
    TurnX, TurnY, TurnZ,
    MoveX, MoveY, MoveZ,

    /// <summary>Squash and stretch along Y (1 = rest).</summary>
    Squash,

    /// <summary>An arm or leg swung forward (degrees).</summary>
    Forward,

    /// <summary>An arm or leg swung away from the body (degrees).</summary>
    Outward,

    /// <summary>Eyes closing (0 open, 1 shut); the bone is ignored.</summary>
    Blink,
}

/// <summary>A figure clip made of keyed tracks, with room for procedural touches on top.</summary>
public class KeyedClip(string name, float length, bool isLooping) : FigureClip(name, length, isLooping)
{
    private readonly List<(int Bone, Channel Channel, Curve Curve)> tracks = [];

    public KeyedClip Track(int bone, Channel channel, params Key[] keys)
    {
        tracks.Add((bone, channel, new Curve(keys)));
        return this;
    }

    /// <summary>The same track on both arms (outward mirrors, so both open or both close).</summary>
    public KeyedClip Arms(Channel channel, params Key[] keys) => Track(FigureBones.ArmL, channel, keys).Track(FigureBones.ArmR, channel, keys);

    public KeyedClip Legs(Channel channel, params Key[] keys) => Track(FigureBones.LegL, channel, keys).Track(FigureBones.LegR, channel, keys);

    protected override void Pose(float t, ref FigureMotion m)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            (int bone, Channel channel, Curve curve) = tracks[i];
            float v = curve.At(t);
            switch (channel)
            {
                case Channel.TurnX: m.Turn(bone, v, 0f, 0f); break;
                case Channel.TurnY: m.Turn(bone, 0f, v, 0f); break;
                case Channel.TurnZ: m.Turn(bone, 0f, 0f, v); break;
                case Channel.MoveX: m.Move(bone, v, 0f, 0f); break;
                case Channel.MoveY: m.Move(bone, 0f, v, 0f); break;
                case Channel.MoveZ: m.Move(bone, 0f, 0f, v); break;
                case Channel.Squash: m.Squash(bone, v); break;
                case Channel.Forward:
                    if (bone is FigureBones.LegL or FigureBones.LegR)
                        m.Leg(bone, v);
                    else
                        m.Arm(bone, v, 0f);
                    break;
                case Channel.Outward:
                    if (bone is FigureBones.LegL or FigureBones.LegR)
                        m.Leg(bone, 0f, v);
                    else
                        m.Arm(bone, 0f, v);
                    break;
                default: m.Blink(v); break;
            }
        }
        Extra(t, ref m);
    }

    /// <summary>Procedural motion added over the keyed tracks (shakes, breathing).</summary>
    protected virtual void Extra(float t, ref FigureMotion m) { }
}

/// <summary>A figure clip's offsets at evenly spaced times over one pass, blended when played.</summary>
internal sealed class BakedFigureClip
{
    private const int Bones = FigureBones.Count;

    private readonly int intervals;
    private readonly Quaternion[] turns;
    private readonly Vector3[] moves;
    private readonly Vector3[] scales;
    private readonly byte[] touched;

    private BakedFigureClip(int intervals)
    {
        this.intervals = intervals;
        int n = (intervals + 1) * Bones;
        turns = new Quaternion[n];
        moves = new Vector3[n];
        scales = new Vector3[n];
        touched = new byte[n];
    }

    public static BakedFigureClip Bake(FigureClip clip)
    {
        int intervals = clip.BakeIntervals;
        var table = new BakedFigureClip(intervals);
        Span<Vector3> turn = stackalloc Vector3[Bones];
        Span<Vector3> move = stackalloc Vector3[Bones];
        Span<Vector3> scale = stackalloc Vector3[Bones];
        Span<byte> marks = stackalloc byte[Bones];
        for (int k = 0; k <= intervals; k++)
        {
            clip.Evaluate((float)k / intervals, turn, move, scale, marks);
            for (int b = 0; b < Bones; b++)
            {
                int i = (k * Bones) + b;
                table.turns[i] = Mathf.Euler(turn[b]);
                table.moves[i] = move[b];
                table.scales[i] = scale[b];
                table.touched[i] = marks[b];
            }
        }
        return table;
    }

    public void WriteTo(float normalizedTime, Pose pose)
    {
        float at = Math.Clamp(normalizedTime, 0f, 1f) * intervals;
        int k = Math.Min((int)at, intervals - 1);
        float u = at - k;
        int a = k * Bones, b = a + Bones;
        for (int bone = 0; bone < Bones; bone++, a++, b++)
        {
            // A part either sample moves is written; the other sample holds its rest values there.
            int marks = touched[a] | touched[b];
            if (marks == 0)
                continue;
            if ((marks & FigureMotion.Turned) != 0)
                pose.RotateFromRest(bone, Blend(turns[a], turns[b], u));
            if ((marks & FigureMotion.Moved) != 0)
                pose.MoveFromRest(bone, Vector3.Lerp(moves[a], moves[b], u));
            if ((marks & FigureMotion.Scaled) != 0)
                pose.ScaleFromRest(bone, Vector3.Lerp(scales[a], scales[b], u));
        }
    }

    // Samples a sixtieth of a second apart turn little, so the normalised blend (shorter way round) does for a slerp.
    private static Quaternion Blend(Quaternion a, Quaternion b, float u) => Quaternion.Lerp(a, b, u);
}
