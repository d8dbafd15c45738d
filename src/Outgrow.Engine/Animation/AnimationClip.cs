namespace Outgrow.Engine.Animation;

/// <summary>
/// A procedural animation: for a normalised time of one pass it writes local placements of the bones it moves
/// into a pose. Clips hold no per-figure state, so one clip serves every figure that plays it.
/// </summary>
public abstract class AnimationClip
{
    protected AnimationClip(string name, float length, bool isLooping)
    {
        if (!(length > 0f))
            throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts longer than 0 s.");
        Name = name;
        Length = length;
        IsLooping = isLooping;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    /// <summary>Whether states playing the clip repeat by default.</summary>
    public bool IsLooping { get; }

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> (0..1 within the pass). Must not allocate.</summary>
    public abstract void Sample(float normalizedTime, Pose pose);

    public override string ToString() => Name;
}

public delegate void PoseSampler(float normalizedTime, Pose pose);

/// <summary>A clip whose pose comes from a delegate; handy for small clips and tests.</summary>
public sealed class DelegateClip(string name, float length, bool isLooping, PoseSampler sampler) : AnimationClip(name, length, isLooping)
{
    public override void Sample(float normalizedTime, Pose pose) => sampler(normalizedTime, pose);
}
