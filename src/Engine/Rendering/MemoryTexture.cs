/*
 * Keeps an image as one RGBA byte array and tracks whether it has changed. A new texture starts
 * dirty, pixel writes set the flag again, and Apply clears it. Apply and Dispose are virtual, so a
 * subclass can hook into them while it reads the shared Pixels array directly.
 */
namespace Engine.Rendering;

/// <summary>A texture that lives only in memory: headless runs, and the CPU side of window textures.</summary>
public class MemoryTexture : ITexture
{
    protected readonly byte[] Pixels;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels changed since the last <see cref="Apply"/>.</summary>
    public bool Dirty { get; protected set; }

    public MemoryTexture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sides must be positive");
        Width = width;
        Height = height;
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        // A supplied array is adopted without a copy, so later changes by the caller show up here;
        // GetPixels, in contrast, hands out a clone.
        Pixels = rgba ?? new byte[width * height * 4];
        Dirty = true;
    }

    public Color GetPixel(int x, int y)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison rejects
        // both ends: -1 becomes 4294967295.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Transparent;
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        Dirty = true;
    }

    public byte[] GetPixels() => (byte[])Pixels.Clone();

    /// <summary>Replaces every pixel at once (RGBA rows from the top).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        rgba.CopyTo(Pixels);
        Dirty = true;
    }

    public virtual void Apply() => Dirty = false;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
