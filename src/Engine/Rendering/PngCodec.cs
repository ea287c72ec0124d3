/*
 * Converts between PNG bytes and plain RGBA rows. Decoding walks the chunks, joins and inflates
 * the IDAT data, then handles one pass, or seven for an interlaced image: each row is unfiltered
 * against the row above it and WritePixel expands its samples to four bytes. Helpers signal bad
 * data by throwing, and Decode turns the expected exception types into null. Encoding goes the
 * other way with one fixed format, and WriteChunk frames each chunk with its length and CRC. No
 * state changes between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// Reads and writes PNG without a window: headless textures, render-target read-backs and screenshot checks.
/// Reads 8- and 16-bit grey, RGB, palette and alpha images, interlaced or not.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>RGBA rows from the top; null when the bytes are not a readable PNG.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] data)
    {
        try { return DecodeOrThrow(data); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException or IOException)
        {
            return null;
        }
    }

    private static (int, int, byte[])? DecodeOrThrow(byte[] data)
    {
        if (!IsPng(data)) return null;
        int pos = 8, width = 0, height = 0, depth = 0, type = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos + 12 <= data.Length)
        {
            // A length above int.MaxValue overflows here, and one that runs past the data makes
            // the body slice throw; Decode reports both as null.
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos)));
            var kind = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (kind.SequenceEqual("IHDR"u8))
            {
                width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body));
                height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                depth = body[8]; type = body[9]; interlace = body[12];
            }
            else if (kind.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (kind.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (kind.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (kind.SequenceEqual("IEND"u8)) break;
            // The 12 covers the fields around the body: length, kind and CRC, four bytes each.
            pos += 12 + len;
        }
        // The product is taken as long so that it cannot wrap before the test. At the limit of
        // 67,108,864 pixels the RGBA buffer needs 268,435,456 bytes, which still fits an int.
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) return null;
        // Samples stored per pixel; a palette image (type 3) stores a single index. Zero marks an
        // unknown type, rejected next.
        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || (type == 3 && palette == null)) return null;
        if (depth < 8 && type is not (0 or 3)) return null;

        // Writing left the position at the end, so without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var rgba = new byte[width * height * 4];
        int bitsPerPixel = channels * depth;
        // Filters look back one whole pixel, but at least one byte when several pixels share a
        // byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        int offset = 0;

        // Decodes one sub-image whose pixels start at (x0, y0) and lie dx and dy apart. It
        // consumes src through the shared offset, so passes must run in stream order.
        void Pass(int x0, int y0, int dx, int dy)
        {
            // Rounds up: with x0 = 4 and dx = 8, a width of 5 gives (5 - 4 + 7) / 8 = 1 column and
            // a width of 4 gives 0. An empty pass has no bytes in the stream, hence the return.
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) return;
            int stride = (pw * bitsPerPixel + 7) / 8;
            // The first row of each pass is filtered against a row of zeros, so prev starts fresh
            // here.
            var prev = new byte[stride];
            var line = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                byte filter = src[offset];
                Array.Copy(src, offset + 1, line, 0, stride);
                offset += stride + 1;
                Unfilter(filter, line, prev, bpp);
                for (int x = 0; x < pw; x++)
                    WritePixel(line, x, type, depth, palette, trns, rgba, ((y0 + y * dy) * width + x0 + x * dx) * 4);
                (prev, line) = (line, prev);
            }
        }

        if (interlace == 0) Pass(0, 0, 1, 1);
        else
        {
            // The seven Adam7 passes, in the order the stream stores them.
            Pass(0, 0, 8, 8); Pass(4, 0, 8, 8); Pass(0, 4, 4, 8); Pass(2, 0, 4, 4);
            Pass(0, 2, 2, 4); Pass(1, 0, 2, 2); Pass(0, 1, 1, 2);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Restores the row in place, left to right, because a must already be a restored byte. prev
    /// has to hold the restored row above, which is why Pass swaps the two buffers after each row.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("bad PNG filter"),
            };
            // The sum keeps only its low eight bits: 200 + 100 = 300 is stored as 44.
            line[i] = (byte)(line[i] + add);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WritePixel(byte[] line, int x, int type, int depth, byte[]? palette, byte[]? trns, byte[] dst, int o)
    {
        int Sample(int index)
        {
            // Sixteen-bit samples are cut to their high byte. Smaller ones are packed from the
            // high bits down: at depth 2, index 5 is in byte 1 with shift 8 - 2 * 2 = 4.
            if (depth == 8) return line[index];
            if (depth == 16) return line[index * 2];
            int perByte = 8 / depth, shift = 8 - depth * (index % perByte + 1);
            return (line[index / perByte] >> shift) & ((1 << depth) - 1);
        }
        // Stretches small depths to the full range: at depth 2, the value 2 becomes 2 * 255 / 3 =
        // 170.
        int Scale(int v) => depth >= 8 ? v : v * 255 / ((1 << depth) - 1);
        switch (type)
        {
            case 0:
            {
                int raw = Sample(x);
                byte g = (byte)Scale(raw);
                // The transparent grey is matched against the stored value, before scaling and
                // with all 16 bits, so that near shades stay opaque.
                bool clear = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == (depth == 16 ? (line[x * 2] << 8 | line[x * 2 + 1]) : raw);
                dst[o] = dst[o + 1] = dst[o + 2] = g; dst[o + 3] = clear ? (byte)0 : (byte)255;
                break;
            }
            case 2:
                dst[o] = (byte)Sample(x * 3); dst[o + 1] = (byte)Sample(x * 3 + 1); dst[o + 2] = (byte)Sample(x * 3 + 2); dst[o + 3] = 255;
                break;
            case 3:
            {
                int i = Sample(x);
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                dst[o] = palette[i * 3]; dst[o + 1] = palette[i * 3 + 1]; dst[o + 2] = palette[i * 3 + 2];
                // The tRNS table may be shorter than the palette; entries beyond its end are
                // opaque.
                dst[o + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                break;
            }
            case 4:
                dst[o] = dst[o + 1] = dst[o + 2] = (byte)Sample(x * 2); dst[o + 3] = (byte)Sample(x * 2 + 1);
                break;
            default:
                // Only type 6 gets here, since DecodeOrThrow has rejected unknown types.
                dst[o] = (byte)Sample(x * 4); dst[o + 1] = (byte)Sample(x * 4 + 1); dst[o + 2] = (byte)Sample(x * 4 + 2); dst[o + 3] = (byte)Sample(x * 4 + 3);
                break;
        }
    }

    /// <summary>An 8-bit RGBA PNG of <paramref name="rgba"/> (rows from the top).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        // Eight bits per sample, colour type 6 (RGBA), standard compression and filtering, no
        // interlace.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        using (var packed = new MemoryStream())
        {
            // Disposing the compressor writes its final bytes, so this block must close before
            // packed is read; leaveOpen keeps packed usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            // GetBuffer can be longer than what was written, so the span is cut to Length.
            WriteChunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        s.Write(kind);
        s.Write(body);
        // The CRC covers kind and body but not the length. Passing the first result into the
        // second call treats both spans as one run, and the inversion comes only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, kind), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
