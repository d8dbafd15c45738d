/*
 * Checks the sound file writer by writing a clip to memory, reading the header fields back at
 * fixed offsets and comparing each stored sample with its source. A second test calls the sample
 * conversion directly with values at and past its limits, NaN included.
 */
using System.Buffers.Binary;
using System.Text;
using Outgrow.Engine.Audio;

namespace Outgrow.Engine.Tests.Audio;

public class WavFileTests
{
    [Theory]
    [InlineData(22050, 5)]
    [InlineData(44100, 1)]
    [InlineData(8000, 3001)]
    public void WritesAMono16BitPcmHeaderAndTheSamples(int rate, int count)
    {
        var samples = new float[count];
        for (int i = 0; i < count; i++)
            samples[i] = MathF.Sin(i * 0.7f) * 0.9f;
        var clip = new AudioClip("tone", rate, samples);
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        byte[] b = stream.ToArray();

        // Two bytes per sample follow a 44-byte header: 5 samples give 10 data bytes, a 54-byte
        // file and 46 in the RIFF size field, which leaves out the first 8 bytes.
        int data = count * 2;
        Assert.Equal(44 + data, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(36 + data, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(data, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        for (int i = 0; i < count; i++)
        {
            short pcm = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + (2 * i)));
            // Half a 16-bit step is the largest error that rounding to nearest can leave, so a
            // writer that truncated would fail here.
            Assert.InRange(MathF.Abs(samples[i] - (pcm / 32767f)), 0f, 0.5f / 32767f);
        }
    }

    /// <summary>
    /// The scale is symmetric: -1 maps to -32767, and -3 clamps to that same value rather than to
    /// -32768.
    /// </summary>
    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void OutOfRangeSamplesClampInsteadOfWrapping(float sample, short expected) =>
        Assert.Equal(expected, WavFile.ToPcm16(sample));
}
