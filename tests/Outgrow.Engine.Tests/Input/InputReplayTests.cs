/*
 * Records a short scripted input session to bytes and plays it back, to show that an input system
 * gets the same pointer, keys, stick, screen size and frame time on each frame. Record turns
 * Script into a finished replay file, which the tests parse, cut short, damage or replay. Further
 * checks hold that broken files raise ReplayFormatException and that neither recording nor
 * playback allocates per frame.
 */
using System.Numerics;
using Outgrow.Engine.Input;

namespace Outgrow.Engine.Tests.Input;

public class InputReplayTests
{
    // One frame of a host: the feeds it made, then the size, stick and frame time it closed the frame with.
    private sealed record Frame(float Dt, Vector2 Screen, Vector2 Pad, (Vector2 Pointer, bool Down, Key[] Keys)[] Feeds);

    /// <summary>
    /// Six frames. The damage test spells that number out, so adding a frame here means changing
    /// its expected text.
    /// </summary>
    private static readonly Frame[] Script =
    [
        new(1f / 60, new(540, 960), Vector2.Zero, [(new(10, 20), false, [])]),
        new(1f / 60, new(540, 960), Vector2.Zero, [(new(10, 20), true, [Key.W, Key.Space])]),
        // A window's clock: odd frame times, a resize and a gamepad's stick.
        new(0.0213f, new(800, 600), new(0.3f, -0.7f), [(new(400, 300), true, [Key.W])]),
        // No feed this frame: the keys' edges must not move.
        new(0.0171f, new(800, 600), new(0.3f, -0.7f), []),
        // Two feeds in one frame (a press and its release between updates).
        new(1f / 30, new(800, 600), Vector2.Zero, [(new(5, 5), true, []), (new(5, 5), false, [Key.Escape, Key.Right])]),
        new(1f / 60, new(800, 600), Vector2.Zero, [(new(-3.5f, 1e6f), false, [])]),
    ];

    /// <summary>
    /// Plays the host's part: feeds reach the recorder through the input system it is attached to,
    /// and EndFrame closes the frame with size, stick and time, so those are set before it. Finish
    /// comes before the bytes are taken, because a file that lacks its end is refused.
    /// </summary>
    private static byte[] Record(int seed)
    {
        using var world = new World();
        var stream = new MemoryStream();
        using var recorder = new InputRecorder(stream, seed, ReplayFormat.HostRoutesUi);
        world.Input.Recorder = recorder;
        foreach (Frame f in Script)
        {
            foreach ((Vector2 pointer, bool down, Key[] keys) in f.Feeds)
                world.Input.Feed(pointer, down, keys);
            world.Input.ScreenSize = f.Screen;
            world.Input.PadAxes = f.Pad;
            recorder.EndFrame(f.Dt, world.Input);
        }
        recorder.Finish();
        return stream.ToArray();
    }

    [Fact]
    public void PlaybackFeedsTheInputSystemWhatItReceivedFrameByFrame()
    {
        byte[] file = Record(-77);
        InputReplay replay = InputReplay.Parse(file, "t");
        Assert.Equal(-77, replay.Seed);
        Assert.True(replay.RoutesUi);
        Assert.Equal(Script.Length, replay.Frames);

        using var world = new World();
        InputState input = world.Input;
        foreach (Frame f in Script)
        {
            bool keysBefore = input.GetKey(Key.W);
            Assert.True(replay.Next(input, out float dt));
            // Compared without tolerance: the file has to keep the floats exact, 0.0213 as well as
            // 1/60.
            Assert.Equal(f.Dt, dt);
            Assert.Equal(f.Screen, input.ScreenSize);
            Assert.Equal(f.Pad, input.PadAxes);
            if (f.Feeds.Length == 0)
            {
                Assert.Equal(keysBefore, input.GetKey(Key.W));
                continue;
            }
            (Vector2 pointer, bool down, Key[] keys) = f.Feeds[^1];
            // The last feed of a frame decides the state left behind: in the fifth frame the press
            // is already over and the pointer is up.
            Assert.Equal(pointer, input.PointerPosition);
            Assert.Equal(down, input.PointerDown);
            for (Key k = Key.W; k < Key.Count; k++)
                Assert.Equal(keys.Contains(k), input.GetKey(k));
        }
        Assert.False(replay.Next(input, out _));
    }

    [Fact]
    public void AFileCutShortAnywhereOrDamagedIsRefusedWithOneLine()
    {
        byte[] file = Record(1);
        // Every prefix of the file is cut short: none may load.
        for (int length = 0; length < file.Length; length++)
        {
            var e = Assert.Throws<ReplayFormatException>(() => InputReplay.Parse(file[..length], "cut.ogr"));
            Assert.DoesNotContain('\n', e.Message);
            Assert.Contains("cut.ogr", e.Message);
        }

        (string Why, Action<byte[]> Damage, string Expect)[] cases =
        [
            ("magic", b => b[0] = (byte)'X', "not a replay file"),
            ("version", b => b[4] = 9, "version 9"),
            ("frame count", b => b[^4]++, "says 7 frames but holds 6"),
            ("reserved bit in a frame", b => b[ReplayFormat.HeaderSize] |= 0x08, "damaged"),
        ];
        foreach ((string why, Action<byte[]> damage, string expect) in cases)
        {
            // A fresh copy per case keeps one damage from hiding the next. The last four bytes
            // hold the frame count, low byte first, so adding one to b[^4] makes 6 read as 7.
            byte[] copy = (byte[])file.Clone();
            damage(copy);
            var e = Assert.Throws<ReplayFormatException>(() => InputReplay.Parse(copy, "bad.ogr"));
            Assert.True(e.Message.Contains(expect, StringComparison.Ordinal), $"{why}: {e.Message}");
        }
        // One byte too many is refused as well, and a missing file gives the same exception type
        // as a damaged one.
        Assert.Throws<ReplayFormatException>(() => InputReplay.Parse([.. file, 0], "long.ogr"));
        Assert.Throws<ReplayFormatException>(() => InputReplay.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"))));
    }

    [Fact]
    public void RecordingAndPlaybackAllocateNothingPerFrame()
    {
        using var world = new World();
        // Stream.Null drops what is written, so no growing buffer shows up in the byte count.
        using var recorder = new InputRecorder(Stream.Null, 0, 0);
        world.Input.Recorder = recorder;
        Key[] keys = [Key.A, Key.Space];
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Moving pointer and odd frame times: the largest records, crossing several chunk writes.
                world.Input.Feed(new Vector2(i, i * 2), (i & 1) == 0, keys);
                recorder.EndFrame(0.01f + (i % 7 * 0.001f), world.Input);
            }
        }
        // A warm-up run keeps first-time costs out of the measurement.
        Frames(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        InputReplay replay = InputReplay.Parse(Record(0), "t");
        // The first frame is played before counting for the same reason, which leaves five of the
        // six to be measured.
        replay.Next(world.Input, out _);
        before = GC.GetAllocatedBytesForCurrentThread();
        while (replay.Next(world.Input, out _))
        {
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
