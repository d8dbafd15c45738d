/*
 * Turns PNG bytes into a SpriteImage of four bytes per pixel and writes such images back as PNG.
 * Decode walks the chunks, gathers the compressed data, inflates it to filtered rows, has Unfilter
 * restore the real bytes, then widens each colour type to RGBA. Encode goes the other way with
 * filter 0 on each row, and Chunk frames every part with its length and checksum. The only shared
 * state is two read-only tables, so calls don't affect each other. Bad input that Decode
 * recognises comes back as null with a reason in its error argument.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Outgrow.Engine.UI;

/// <summary>
/// Reads and writes PNG pictures as straight RGBA, in managed code (downloaded creatives are decoded without a
/// native codec). Reads 8-bit greyscale, grey with alpha, RGB, RGBA and palette pictures, not interlaced; refuses
/// anything larger than <see cref="MaxSide"/> on a side, so a small file cannot unpack into a huge one.
/// </summary>
public static class PngCodec
{
    /// <summary>
    /// Also keeps Decode's int arithmetic in range: at the limit, four channels need 4096 * 4096 *
    /// 4 = 67,108,864 bytes, plus one filter byte per row.
    /// </summary>
    public const int MaxSide = 4096;
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture, or null with a reason when the bytes are not a PNG this reader takes.</summary>
    public static SpriteImage? Decode(string name, ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        // 33 bytes is the signature (8) plus a whole IHDR chunk: length 4, type 4, body 13,
        // checksum 4.
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }
        // A colorType of -1 means no IHDR has been seen; the check after the loop relies on it.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        int at = 8;
        // 12 is what a chunk takes besides its body: length, type and checksum, four bytes each.
        while (at + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
            // The length is unsigned in the file, so one above int.MaxValue shows up here as
            // negative.
            if (length < 0 || at + 12 + length > data.Length)
            {
                error = "truncated chunk";
                return null;
            }
            ReadOnlySpan<byte> type = data.Slice(at + 4, 4);
            ReadOnlySpan<byte> body = data.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    error = $"picture of {width}x{height} is outside 1..{MaxSide}";
                    return null;
                }
                if (depth != 8 || body[12] != 0 || colorType is not (0 or 2 or 3 or 4 or 6))
                {
                    error = "only 8-bit, non-interlaced pictures are read";
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                paletteAlpha = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // A picture may be split over several IDAT chunks that form one zlib stream, so
                // they are joined before inflating.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        if (colorType < 0 || (colorType == 3 && palette is null))
        {
            error = "missing header or palette";
            return null;
        }
        // Bytes per pixel as stored: a palette picture holds one index, grey with alpha two bytes.
        // Unfilter needs this too, to find the pixel to the left.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        byte[] raw = new byte[(stride + 1) * height];
        try
        {
            // Writing left the position at the end; without the rewind the inflater would find
            // nothing.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int filled = 0;
            while (filled < raw.Length)
            {
                // Read may return fewer bytes than asked for, so it is repeated until the buffer
                // is full or the stream ends.
                int n = z.Read(raw, filled, raw.Length - filled);
                if (n == 0)
                    break;
                filled += n;
            }
            if (filled < raw.Length)
            {
                error = "picture data ends early";
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            error = "bad picture data: " + e.Message;
            return null;
        }
        byte[] pixels = new byte[stride * height];
        if (!Unfilter(raw, pixels, stride, height, channels))
        {
            error = "unknown row filter";
            return null;
        }
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < width * height; i++, o += 4)
        {
            switch (colorType)
            {
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i];
                    rgba[o + 3] = 255;
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i * 2];
                    rgba[o + 3] = pixels[(i * 2) + 1];
                    break;
                case 2:
                    rgba[o] = pixels[i * 3];
                    rgba[o + 1] = pixels[(i * 3) + 1];
                    rgba[o + 2] = pixels[(i * 3) + 2];
                    rgba[o + 3] = 255;
                    break;
                case 3:
                    int p = pixels[i];
                    // An index beyond the palette leaves the colour black instead of failing.
                    if (p * 3 + 2 < palette!.Length)
                    {
                        rgba[o] = palette[p * 3];
                        rgba[o + 1] = palette[(p * 3) + 1];
                        rgba[o + 2] = palette[(p * 3) + 2];
                    }
                    // tRNS may list fewer entries than the palette; the rest are opaque.
                    rgba[o + 3] = paletteAlpha is not null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                    break;
                default:
                    Array.Copy(pixels, i * 4, rgba, o, 4);
                    break;
            }
        }
        return new SpriteImage(name, width, height, rgba);
    }

    /// <summary>
    /// Undoes the row filters from top to bottom, left to right. The order matters, because each
    /// byte is rebuilt from neighbours already restored in pixels.
    /// </summary>
    private static bool Unfilter(byte[] raw, byte[] pixels, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = (y * (stride + 1)) + 1;
            int dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // a; outside the picture they count as 0.
                int a = x >= bpp ? pixels[dst + x - bpp] : 0;
                int b = y > 0 ? pixels[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
                // Sums wrap modulo 256, as the filters require: 250 + 10 gives 4.
                pixels[dst + x] = filter switch
                {
                    0 => (byte)v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + ((a + b) >> 1)),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => 0,
                };
                if (filter > 4)
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 10 the estimate is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>An RGBA picture as a PNG file (no filtering), for creatives the game makes and for tests.</summary>
    public static byte[] Encode(SpriteImage image)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        // Eight bits per channel, colour type 6 (RGBA); the zeros after it are compression, filter
        // method and no interlacing.
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        Chunk(output, "IHDR"u8, header);
        using var packed = new MemoryStream();
        // The inner block must end before packed is read, since disposing the compressor writes
        // out its last bytes.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = image.Width * 4;
            for (int y = 0; y < image.Height; y++)
            {
                z.WriteByte(0);
                z.Write(image.Rgba, y * stride, stride);
            }
        }
        Chunk(output, "IDAT"u8, packed.ToArray());
        Chunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length. Feeding the first result into the
        // second call treats both as one run of bytes; the inversion comes once, at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes eight bitwise CRC-32 steps for each byte value, low bit first. Entry 128 shifts
    /// down to 1 in seven steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
