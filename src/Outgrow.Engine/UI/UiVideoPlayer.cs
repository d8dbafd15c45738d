using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.UI;

/// <summary>
/// Where video creatives come from. We decode no video files: a source address resolves to a frame sequence
/// (a still is a sequence of one frame) that the content or a download has put into the sprite atlas.
/// </summary>
public interface IVideoSource
{
    /// <summary>The frames for an address, or null with a reason when there is nothing to play.</summary>
    FrameSequence? Resolve(string url, out string error);
}

/// <summary>Addresses registered by hand: the shipped creatives, and tests.</summary>
public sealed class VideoLibrary : IVideoSource
{
    private readonly Dictionary<string, FrameSequence> clips = new(StringComparer.Ordinal);

    public VideoLibrary Add(string url, FrameSequence frames)
    {
        clips[url] = frames;
        return this;
    }

    public FrameSequence? Resolve(string url, out string error)
    {
        if (clips.TryGetValue(url, out FrameSequence? frames))
        {
            error = "";
            return frames;
        }
        error = $"no video at '{url}'";
        return null;
    }

    /// <summary>The world's library, made on first use.</summary>
    public static VideoLibrary Of(World world)
    {
        if (world.GetService<VideoLibrary>() is { } library)
            return library;
        library = new VideoLibrary();
        world.SetService(library);
        world.SetService<IVideoSource>(library);
        return library;
    }
}

/// <summary>
/// A video player for panels: prepare an address, hear back a frame later (as a real decoder would, never in
/// the same call), then play it into a <see cref="UiImage"/>. Runs on unscaled time, so it keeps playing on a
/// paused game. Looping is on by default; a pass that ends raises <see cref="LoopPointReached"/>.
/// </summary>
public sealed class UiVideoPlayer : Component, IUpdatable
{
    private FrameSequence? clip;
    private bool preparing;
    private float frameTime;

    /// <summary>The address to prepare.</summary>
    public string? Url { get; set; }

    public bool IsLooping { get; set; } = true;

    /// <summary>Where the picture goes; the image on the same object when not set.</summary>
    public UiImage? Target { get; set; }

    public bool IsPrepared => clip is not null && !preparing;
    public bool IsPlaying { get; private set; }
    public int Frame { get; private set; }

    /// <summary>The sprite now showing: the video's picture.</summary>
    public string? Picture => IsPrepared ? clip!.Frames[Frame].Sprite : null;

    public event Action<UiVideoPlayer>? PrepareCompleted;
    public event Action<UiVideoPlayer, string>? ErrorReceived;
    public event Action<UiVideoPlayer>? LoopPointReached;

    /// <summary>Starts preparing <see cref="Url"/>; the answer comes on the next update.</summary>
    public void Prepare()
    {
        Stop();
        clip = null;
        preparing = true;
    }

    public void Play()
    {
        if (!IsPrepared)
        {
            // As with real players, playing an unprepared video prepares it first and starts when ready.
            if (!preparing)
                Prepare();
            playWhenReady = true;
            return;
        }
        IsPlaying = true;
        Show();
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        playWhenReady = false;
        Frame = 0;
        frameTime = 0f;
    }

    private bool playWhenReady;

    public void OnUpdate()
    {
        if (preparing)
        {
            FinishPreparing();
            return;
        }
        if (!IsPlaying || clip is null)
            return;
        frameTime += World.Time.UnscaledDeltaTime;
        bool changed = false;
        // A long frame skips as many pictures as its time covers.
        while (frameTime >= clip.Frames[Frame].Duration)
        {
            frameTime -= clip.Frames[Frame].Duration;
            changed = true;
            if (Frame + 1 < clip.Frames.Count)
            {
                Frame++;
                continue;
            }
            LoopPointReached?.Invoke(this);
            if (!IsLooping || !IsPlaying)
            {
                IsPlaying = false;
                frameTime = 0f;
                break;
            }
            Frame = 0;
        }
        if (changed)
            Show();
    }

    private void FinishPreparing()
    {
        preparing = false;
        IVideoSource? source = World.GetService<IVideoSource>();
        string error = "no video source";
        FrameSequence? frames = string.IsNullOrEmpty(Url) ? null : source?.Resolve(Url, out error);
        if (string.IsNullOrEmpty(Url))
            error = "no address to prepare";
        if (frames is null)
        {
            playWhenReady = false;
            ErrorReceived?.Invoke(this, error);
            return;
        }
        clip = frames;
        Frame = 0;
        frameTime = 0f;
        PrepareCompleted?.Invoke(this);
        if (playWhenReady)
        {
            playWhenReady = false;
            Play();
        }
    }

    private void Show()
    {
        UiImage? image = Target ?? GetComponent<UiImage>();
        if (image is not null && Picture is { } sprite)
            image.Sprite = sprite;
    }
}
