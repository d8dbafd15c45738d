/*
 * Builds the header and samples in one in-memory buffer, then hands it to the stream in a single
 * write. The path overload creates or overwrites the file and delegates to the stream overload,
 * which converts each sample through ToPcm16.
 */
using System.Buffers.Binary;

namespace Outgrow.Engine.Audio;

/// <summary>
/// Writes clips as mono 16-bit PCM WAV, the form every audio tool reads (float WAV is refused by many).
/// Samples beyond ±1 are clamped, not wrapped.
/// </summary>
public static class WavFile
{
    public const int HeaderSize = 44;
    public const short BitsPerSample = 16;

    public static void Write(string path, AudioClip clip)
    {
        using FileStream stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = clip.SampleCount * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        Span<byte> h = bytes;
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data, so 100
        // samples give 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        // Bytes per second: one channel of 2 bytes, so 44100 Hz gives 88200. This, the block size
        // of 2 below and dataBytes must change together with the sample format.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], BitsPerSample);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        ReadOnlySpan<float> samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(h[(HeaderSize + (2 * i))..], ToPcm16(samples[i]));
        // The stream stays open; the caller owns it.
        stream.Write(bytes);
    }

    public static short ToPcm16(float sample)
    {
        // Clamp passes NaN through, so it becomes silence here before the integer cast.
        if (float.IsNaN(sample))
            return 0;
        // Scaling by 32767 keeps both sides symmetric: -1 gives -32767, and 0.5 gives 16383.5,
        // rounded to the even 16384.
        return (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
    }
}
