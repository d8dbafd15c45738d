using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Animation;

public readonly record struct SpriteFrame(string Sprite, float Duration);

/// <summary>A named run of sprites, each shown for its own time.</summary>
public sealed class FrameSequence
{
    public FrameSequence(string name, IReadOnlyList<SpriteFrame> frames, bool loop = false)
    {
        if (frames.Count == 0)
            throw new ArgumentException($"Sequence '{name}' has no frames.", nameof(frames));
        float total = 0f;
        foreach (SpriteFrame f in frames)
        {
            if (!(f.Duration > 0f))
                throw new ArgumentException($"Frame '{f.Sprite}' of '{name}' must last longer than 0 s.", nameof(frames));
            total += f.Duration;
        }
        Name = name;
        Frames = [.. frames];
        Loop = loop;
        Duration = total;
    }

    public string Name { get; }
    public IReadOnlyList<SpriteFrame> Frames { get; }
    public bool Loop { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; }
}

/// <summary>
/// Plays sprite sequences on a screen marker: the current sprite is <see cref="CurrentSprite"/>, and a
/// <see cref="UiImage"/> on the same object shows it. Runs on the world's scaled frame time.
/// A sequence that does not loop stops on its last frame and keeps showing it.
/// </summary>
public sealed class FrameAnimation : Component, IUpdatable
{
    private readonly Dictionary<string, FrameSequence> sequences = new(StringComparer.Ordinal);
    private FrameSequence? current;
    private bool loop;
    private float frameTime;
    private UiImage? image;

    /// <summary>Raised when a sequence that does not loop reaches its end.</summary>
    public event Action<FrameAnimation>? Completed;

    public float Speed { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public FrameSequence? Current => current;
    public int FrameIndex { get; private set; }
    public string? CurrentSprite => current?.Frames[FrameIndex].Sprite;

    public FrameAnimation Add(FrameSequence sequence)
    {
        sequences[sequence.Name] = sequence;
        return this;
    }

    public bool Has(string name) => sequences.ContainsKey(name);

    /// <summary>Starts a sequence from its first frame; <paramref name="loop"/> overrides the sequence's own looping.</summary>
    public void Play(string name, bool? loop = null)
    {
        if (!sequences.TryGetValue(name, out FrameSequence? sequence))
            throw new ArgumentException($"No sequence '{name}' on '{Name}'.", nameof(name));
        current = sequence;
        this.loop = loop ?? sequence.Loop;
        FrameIndex = 0;
        frameTime = 0f;
        IsPlaying = true;
        Show();
    }

    /// <summary>Stops where it is; the current frame stays shown.</summary>
    public void Stop() => IsPlaying = false;

    public void OnUpdate() => Advance(World.Time.DeltaTime);

    /// <summary>Moves the playhead by <paramref name="deltaTime"/> seconds times <see cref="Speed"/>.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsPlaying || current is null)
            return;
        float step = deltaTime * Speed;
        if (!(step > 0f))
            return;
        frameTime += step;
        IReadOnlyList<SpriteFrame> frames = current.Frames;
        int before = FrameIndex;
        while (frameTime >= frames[FrameIndex].Duration)
        {
            frameTime -= frames[FrameIndex].Duration;
            if (FrameIndex + 1 < frames.Count)
            {
                FrameIndex++;
            }
            else if (loop)
            {
                FrameIndex = 0;
                // A very long frame would wrap many times; only where it lands matters.
                frameTime %= current.Duration;
            }
            else
            {
                frameTime = 0f;
                IsPlaying = false;
                Show();
                Completed?.Invoke(this);
                return;
            }
        }
        if (FrameIndex != before)
            Show();
    }

    private void Show()
    {
        image ??= GameObject is null ? null : GetComponent<UiImage>();
        if (image is not null)
            image.Sprite = CurrentSprite;
    }
}
