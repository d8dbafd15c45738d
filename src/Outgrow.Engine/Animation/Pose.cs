using System.Numerics;

namespace Outgrow.Engine.Animation;

/// <summary>
/// Local placements of a controller's bones, each channel (rotation, position, scale) with a weight:
/// 1 where a clip wrote it, 0 where it did not, in between while blending. Bones nobody writes keep the rest pose.
/// </summary>
public sealed class Pose
{
    private readonly Quaternion[] rotations;
    private readonly Vector3[] positions;
    private readonly Vector3[] scales;
    private readonly float[] rotationWeights;
    private readonly float[] positionWeights;
    private readonly float[] scaleWeights;
    private readonly Pose? rest;

    /// <summary>A pose whose rest values clips read through <see cref="RestRotation"/> and friends.</summary>
    public Pose(Pose rest) : this(rest.BoneCount, rest) { }

    /// <summary>A rest pose: every bone at identity, origin and unit scale until set.</summary>
    public Pose(int boneCount) : this(boneCount, null) { }

    private Pose(int boneCount, Pose? rest)
    {
        BoneCount = boneCount;
        rotations = new Quaternion[boneCount];
        positions = new Vector3[boneCount];
        scales = new Vector3[boneCount];
        rotationWeights = new float[boneCount];
        positionWeights = new float[boneCount];
        scaleWeights = new float[boneCount];
        this.rest = rest;
        for (int i = 0; i < boneCount; i++)
        {
            rotations[i] = Quaternion.Identity;
            scales[i] = Vector3.One;
        }
    }

    public int BoneCount { get; }

    public Quaternion RestRotation(int bone) => rest is null ? rotations[bone] : rest.rotations[bone];
    public Vector3 RestPosition(int bone) => rest is null ? positions[bone] : rest.positions[bone];
    public Vector3 RestScale(int bone) => rest is null ? scales[bone] : rest.scales[bone];

    public Quaternion GetRotation(int bone) => rotations[bone];
    public Vector3 GetPosition(int bone) => positions[bone];
    public Vector3 GetScale(int bone) => scales[bone];
    public float RotationWeight(int bone) => rotationWeights[bone];
    public float PositionWeight(int bone) => positionWeights[bone];
    public float ScaleWeight(int bone) => scaleWeights[bone];

    public void SetRotation(int bone, Quaternion rotation)
    {
        if ((uint)bone >= (uint)BoneCount)
            return;
        rotations[bone] = rotation;
        rotationWeights[bone] = 1f;
    }

    public void SetPosition(int bone, Vector3 position)
    {
        if ((uint)bone >= (uint)BoneCount)
            return;
        positions[bone] = position;
        positionWeights[bone] = 1f;
    }

    public void SetScale(int bone, Vector3 scale)
    {
        if ((uint)bone >= (uint)BoneCount)
            return;
        scales[bone] = scale;
        scaleWeights[bone] = 1f;
    }

    /// <summary>The rest rotation turned further by <paramref name="delta"/> in the bone's own frame.</summary>
    public void RotateFromRest(int bone, Quaternion delta)
    {
        if ((uint)bone < (uint)BoneCount)
            SetRotation(bone, RestRotation(bone) * delta);
    }

    public void MoveFromRest(int bone, Vector3 offset)
    {
        if ((uint)bone < (uint)BoneCount)
            SetPosition(bone, RestPosition(bone) + offset);
    }

    public void ScaleFromRest(int bone, Vector3 factor)
    {
        if ((uint)bone < (uint)BoneCount)
            SetScale(bone, RestScale(bone) * factor);
    }

    /// <summary>Forgets every written channel.</summary>
    public void Clear()
    {
        Array.Clear(rotationWeights);
        Array.Clear(positionWeights);
        Array.Clear(scaleWeights);
    }

    /// <summary>Copies values and weights from another pose of the same size.</summary>
    public void CopyFrom(Pose other)
    {
        other.rotations.AsSpan(0, BoneCount).CopyTo(rotations);
        other.positions.AsSpan(0, BoneCount).CopyTo(positions);
        other.scales.AsSpan(0, BoneCount).CopyTo(scales);
        Array.Copy(other.rotationWeights, rotationWeights, BoneCount);
        Array.Copy(other.positionWeights, positionWeights, BoneCount);
        Array.Copy(other.scaleWeights, scaleWeights, BoneCount);
    }

    /// <summary>
    /// This pose becomes the crossfade from <paramref name="from"/> to <paramref name="to"/> at <paramref name="t"/> (0..1).
    /// A channel only one side wrote fades in or out with its weight, so it gives way to what lies under the layer.
    /// </summary>
    public void Crossfade(Pose from, Pose to, float t)
    {
        float s = 1f - t;
        for (int i = 0; i < BoneCount; i++)
        {
            float wa = from.rotationWeights[i] * s, wb = to.rotationWeights[i] * t;
            rotationWeights[i] = wa + wb;
            rotations[i] = wb <= 0f ? from.rotations[i] : wa <= 0f ? to.rotations[i]
                : Quaternion.Slerp(from.rotations[i], to.rotations[i], wb / (wa + wb));

            wa = from.positionWeights[i] * s;
            wb = to.positionWeights[i] * t;
            positionWeights[i] = wa + wb;
            positions[i] = wb <= 0f ? from.positions[i] : wa <= 0f ? to.positions[i]
                : Vector3.Lerp(from.positions[i], to.positions[i], wb / (wa + wb));

            wa = from.scaleWeights[i] * s;
            wb = to.scaleWeights[i] * t;
            scaleWeights[i] = wa + wb;
            scales[i] = wb <= 0f ? from.scales[i] : wa <= 0f ? to.scales[i]
                : Vector3.Lerp(from.scales[i], to.scales[i], wb / (wa + wb));
        }
    }

    /// <summary>Lays <paramref name="layer"/> over this pose by <paramref name="weight"/> times each channel's own weight.</summary>
    public void Overlay(Pose layer, float weight)
    {
        if (weight <= 0f)
            return;
        for (int i = 0; i < BoneCount; i++)
        {
            float w = layer.rotationWeights[i] * weight;
            if (w > 0f)
            {
                rotations[i] = w >= 1f ? layer.rotations[i] : Quaternion.Slerp(rotations[i], layer.rotations[i], w);
                rotationWeights[i] = MathF.Max(rotationWeights[i], MathF.Min(w, 1f));
            }
            w = layer.positionWeights[i] * weight;
            if (w > 0f)
            {
                positions[i] = Vector3.Lerp(positions[i], layer.positions[i], MathF.Min(w, 1f));
                positionWeights[i] = MathF.Max(positionWeights[i], MathF.Min(w, 1f));
            }
            w = layer.scaleWeights[i] * weight;
            if (w > 0f)
            {
                scales[i] = Vector3.Lerp(scales[i], layer.scales[i], MathF.Min(w, 1f));
                scaleWeights[i] = MathF.Max(scaleWeights[i], MathF.Min(w, 1f));
            }
        }
    }

    /// <summary>Resets every channel to the rest values with weight 0.</summary>
    internal void ResetToRest()
    {
        if (rest is null)
            return;
        // Span copies are plain block moves; Array.Copy pays type checks on every call, and this runs per figure per frame.
        rest.rotations.AsSpan(0, BoneCount).CopyTo(rotations);
        rest.positions.AsSpan(0, BoneCount).CopyTo(positions);
        rest.scales.AsSpan(0, BoneCount).CopyTo(scales);
        Clear();
    }
}
