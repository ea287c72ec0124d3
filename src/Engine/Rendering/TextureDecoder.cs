using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// Decodes pictures without a window. PNG is decoded fully; a JPEG, which only the window build decodes,
/// becomes a neutral grey picture of its real size so layouts that depend on it still work headless.
/// </summary>
public static class TextureDecoder
{
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] data)
    {
        if (PngCodec.IsPng(data)) return PngCodec.Decode(data);
        if (IsJpeg(data) && JpegSize(data) is { } size)
        {
            var rgba = new byte[size.Width * size.Height * 4];
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 0x9A; rgba[i + 3] = 255; }
            return (size.Width, size.Height, rgba);
        }
        return null;
    }

    /// <summary>Size from the first start-of-frame marker; null when the stream is malformed.</summary>
    public static (int Width, int Height)? JpegSize(ReadOnlySpan<byte> d)
    {
        int p = 2;
        while (p + 4 <= d.Length)
        {
            if (d[p] != 0xFF) return null;
            byte marker = d[p + 1];
            if (marker == 0xFF) { p++; continue; }
            if (marker is 0xD8 or (>= 0xD0 and <= 0xD7) or 0x01) { p += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[(p + 2)..]);
            if (len < 2) return null;
            bool sof = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (sof)
            {
                if (p + 9 > d.Length) return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(d[(p + 5)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(d[(p + 7)..]);
                return w > 0 && h > 0 && (long)w * h <= 1 << 26 ? (w, h) : null;
            }
            p += 2 + len;
        }
        return null;
    }
}
