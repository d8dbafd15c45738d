using System.Buffers.Binary;
using System.Numerics;

namespace Outgrow.Engine.Input;

/// <summary>
/// The replay file's layout, version 1 (little-endian):
/// header "OGRP", u16 version, i32 seed, u8 host flags (bit 0: the host routed the pointer to the UI each frame);
/// then one record per frame: a flag byte (bit 0: a new frame time follows as f32, bit 1: a new screen size as two f32,
/// bit 2: new pad axes as two f32, bits 4 to 7: the number of feeds), then each feed: a flag byte (bit 0: pointer down,
/// bit 1: a new pointer position as two f32, bit 2: the keys held as a u16 mask); the file ends with the byte 0x08
/// and the frame count as i32. Values left out repeat the previous frame's (at first: 1/60 s, 540×960, no pad).
/// </summary>
public static class ReplayFormat
{
    public const ushort Version = 1;
    public static ReadOnlySpan<byte> Magic => "OGRP"u8;
    public const int HeaderSize = 11;
    public const byte EndMarker = 0x08;
    public const int MaxFeedsPerFrame = 15;
    public const float DefaultFrameTime = 1f / 60f;
    public static readonly Vector2 DefaultScreen = new(540, 960);

    internal const byte HasTime = 1, HasScreen = 2, HasPad = 4;
    internal const byte FeedDown = 1, FeedPointer = 2, FeedKeys = 4;

    /// <summary>Host flag: the host passed the pointer to the UI before each update, as the window does.</summary>
    public const byte HostRoutesUi = 1;
}

/// <summary>
/// Writes what the input system received each frame — every feed of pointer and keys, the pad's stick, the screen
/// size and the frame time — so a run can be played back exactly. Frames go into a buffer written in chunks, so
/// recording allocates nothing per frame.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private const int MaxFrameBytes = 1 + 20 + (ReplayFormat.MaxFeedsPerFrame * 11);

    private readonly Stream stream;
    private readonly byte[] buffer = new byte[ChunkSize + MaxFrameBytes];
    private readonly byte[] feeds = new byte[ReplayFormat.MaxFeedsPerFrame * 11];
    private int used;
    private int feedBytes;
    private int feedCount;
    private bool tooManyFeeds;
    private Vector2 lastPointer;
    private float lastTime = ReplayFormat.DefaultFrameTime;
    private Vector2 lastScreen = ReplayFormat.DefaultScreen;
    private Vector2 lastPad;
    private bool finished;

    public InputRecorder(Stream stream, int seed, byte hostFlags)
    {
        this.stream = stream;
        Span<byte> header = stackalloc byte[ReplayFormat.HeaderSize];
        ReplayFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], ReplayFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[6..], seed);
        header[10] = hostFlags;
        stream.Write(header);
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    internal void OnFeed(Vector2 pointer, bool down, ReadOnlySpan<Key> keys)
    {
        if (feedCount == ReplayFormat.MaxFeedsPerFrame)
        {
            tooManyFeeds = true;
            return;
        }
        int mask = 0;
        foreach (Key k in keys)
        {
            if (k > Key.None && k < Key.Count)
                mask |= 1 << (int)k;
        }
        Span<byte> o = feeds.AsSpan(feedBytes);
        int n = 1;
        byte flags = down ? ReplayFormat.FeedDown : (byte)0;
        if (pointer != lastPointer)
        {
            flags |= ReplayFormat.FeedPointer;
            BinaryPrimitives.WriteSingleLittleEndian(o[n..], pointer.X);
            BinaryPrimitives.WriteSingleLittleEndian(o[(n + 4)..], pointer.Y);
            n += 8;
            lastPointer = pointer;
        }
        if (mask != 0)
        {
            flags |= ReplayFormat.FeedKeys;
            BinaryPrimitives.WriteUInt16LittleEndian(o[n..], (ushort)mask);
            n += 2;
        }
        o[0] = flags;
        feedBytes += n;
        feedCount++;
    }

    /// <summary>Closes the frame: call after the frame's input was fed and before the world updates with <paramref name="deltaTime"/>.</summary>
    public void EndFrame(float deltaTime, InputState input)
    {
        if (tooManyFeeds)
            throw new InvalidOperationException($"more than {ReplayFormat.MaxFeedsPerFrame} input feeds in one frame cannot be recorded");
        Span<byte> o = buffer.AsSpan(used);
        int n = 1;
        byte flags = (byte)(feedCount << 4);
        if (BitConverter.SingleToInt32Bits(deltaTime) != BitConverter.SingleToInt32Bits(lastTime))
        {
            flags |= ReplayFormat.HasTime;
            BinaryPrimitives.WriteSingleLittleEndian(o[n..], deltaTime);
            n += 4;
            lastTime = deltaTime;
        }
        if (input.ScreenSize != lastScreen)
        {
            flags |= ReplayFormat.HasScreen;
            BinaryPrimitives.WriteSingleLittleEndian(o[n..], input.ScreenSize.X);
            BinaryPrimitives.WriteSingleLittleEndian(o[(n + 4)..], input.ScreenSize.Y);
            n += 8;
            lastScreen = input.ScreenSize;
        }
        if (input.PadAxes != lastPad)
        {
            flags |= ReplayFormat.HasPad;
            BinaryPrimitives.WriteSingleLittleEndian(o[n..], input.PadAxes.X);
            BinaryPrimitives.WriteSingleLittleEndian(o[(n + 4)..], input.PadAxes.Y);
            n += 8;
            lastPad = input.PadAxes;
        }
        o[0] = flags;
        feeds.AsSpan(0, feedBytes).CopyTo(o[n..]);
        used += n + feedBytes;
        feedBytes = 0;
        feedCount = 0;
        Frames++;
        if (used >= ChunkSize)
            Flush();
    }

    /// <summary>Writes the end marker and the frame count: a file without them was cut short.</summary>
    public void Finish()
    {
        if (finished)
            return;
        finished = true;
        buffer[used] = ReplayFormat.EndMarker;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(used + 1), Frames);
        used += 5;
        Flush();
        stream.Flush();
    }

    private void Flush()
    {
        stream.Write(buffer, 0, used);
        used = 0;
    }

    public void Dispose()
    {
        Finish();
        stream.Dispose();
    }
}

/// <summary>A bad or cut-short replay file; the message says what is wrong in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>A replay file read and checked whole, played back one frame at a time with no allocation.</summary>
public sealed class InputReplay
{
    private readonly byte[] data;
    private readonly Key[] keys = new Key[(int)Key.Count];
    private int position = ReplayFormat.HeaderSize;
    private float time = ReplayFormat.DefaultFrameTime;
    private Vector2 screen = ReplayFormat.DefaultScreen;
    private Vector2 pad;
    private Vector2 pointer;

    private InputReplay(byte[] data, int seed, byte hostFlags, int frames)
    {
        this.data = data;
        Seed = seed;
        HostFlags = hostFlags;
        Frames = frames;
    }

    public int Seed { get; }
    public byte HostFlags { get; }
    public int Frames { get; }

    /// <summary>Frames played back so far.</summary>
    public int Played { get; private set; }

    public bool RoutesUi => (HostFlags & ReplayFormat.HostRoutesUi) != 0;

    public static InputReplay Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot read the replay '{path}': {e.Message}");
        }
        return Parse(data, path);
    }

    /// <summary>Checks every record of <paramref name="data"/>; <paramref name="name"/> goes into the messages.</summary>
    public static InputReplay Parse(byte[] data, string name)
    {
        if (data.Length < ReplayFormat.HeaderSize || !data.AsSpan(0, 4).SequenceEqual(ReplayFormat.Magic))
            throw new ReplayFormatException($"'{name}' is not a replay file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != ReplayFormat.Version)
            throw new ReplayFormatException($"the replay '{name}' has version {version}; this game reads version {ReplayFormat.Version}");
        int seed = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(6));
        byte host = data[10];
        int at = ReplayFormat.HeaderSize;
        int frames = 0;
        while (true)
        {
            if (at >= data.Length)
                throw new ReplayFormatException($"the replay '{name}' is cut short after {frames} frames");
            byte flags = data[at];
            if (flags == ReplayFormat.EndMarker)
            {
                if (data.Length - at != 5)
                    throw new ReplayFormatException($"the replay '{name}' is cut short after {frames} frames");
                int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 1));
                if (count != frames)
                    throw new ReplayFormatException($"the replay '{name}' says {count} frames but holds {frames}");
                if (frames == 0)
                    throw new ReplayFormatException($"the replay '{name}' holds no frames");
                return new InputReplay(data, seed, host, frames);
            }
            if ((flags & 0x08) != 0)
                throw new ReplayFormatException($"the replay '{name}' is damaged at byte {at}");
            int length = 1 + ((flags & ReplayFormat.HasTime) != 0 ? 4 : 0) + ((flags & ReplayFormat.HasScreen) != 0 ? 8 : 0)
                + ((flags & ReplayFormat.HasPad) != 0 ? 8 : 0);
            if (at + length > data.Length)
                throw new ReplayFormatException($"the replay '{name}' is cut short after {frames} frames");
            if ((flags & ReplayFormat.HasTime) != 0)
            {
                float dt = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at + 1));
                // A window stalled by the desktop can give any long frame; only a negative or non-number time is damage.
                if (!(dt >= 0f && float.IsFinite(dt)))
                    throw new ReplayFormatException($"the replay '{name}' has a frame time of {dt} s at byte {at}");
            }
            at += length;
            int feedCount = flags >> 4;
            for (int f = 0; f < feedCount; f++)
            {
                if (at >= data.Length)
                    throw new ReplayFormatException($"the replay '{name}' is cut short after {frames} frames");
                byte ff = data[at];
                if ((ff & ~7) != 0)
                    throw new ReplayFormatException($"the replay '{name}' is damaged at byte {at}");
                int feedLength = 1 + ((ff & ReplayFormat.FeedPointer) != 0 ? 8 : 0) + ((ff & ReplayFormat.FeedKeys) != 0 ? 2 : 0);
                if (at + feedLength > data.Length)
                    throw new ReplayFormatException($"the replay '{name}' is cut short after {frames} frames");
                at += feedLength;
            }
            frames++;
        }
    }

    /// <summary>Feeds the next frame's input into <paramref name="input"/> and gives its frame time; false at the end.</summary>
    public bool Next(InputState input, out float deltaTime)
    {
        deltaTime = 0f;
        if (Played >= Frames)
            return false;
        byte flags = data[position++];
        if ((flags & ReplayFormat.HasTime) != 0)
        {
            time = ReadSingle();
        }
        if ((flags & ReplayFormat.HasScreen) != 0)
            screen = new Vector2(ReadSingle(), ReadSingle());
        if ((flags & ReplayFormat.HasPad) != 0)
            pad = new Vector2(ReadSingle(), ReadSingle());
        // The frame's size and stick were set when the host closed the frame, after its feeds.
        input.ScreenSize = screen;
        input.PadAxes = pad;
        int feedCount = flags >> 4;
        for (int f = 0; f < feedCount; f++)
        {
            byte ff = data[position++];
            if ((ff & ReplayFormat.FeedPointer) != 0)
                pointer = new Vector2(ReadSingle(), ReadSingle());
            int count = 0;
            if ((ff & ReplayFormat.FeedKeys) != 0)
            {
                int mask = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
                position += 2;
                for (int k = 1; k < (int)Key.Count; k++)
                {
                    if ((mask & (1 << k)) != 0)
                        keys[count++] = (Key)k;
                }
            }
            input.Feed(pointer, (ff & ReplayFormat.FeedDown) != 0, keys.AsSpan(0, count));
        }
        deltaTime = time;
        Played++;
        return true;
    }

    private float ReadSingle()
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(position));
        position += 4;
        return v;
    }
}
