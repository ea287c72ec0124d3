/*
 * Resamples a texture into a new one through bilinear sampling; the shorter overloads end in the
 * longest one, which computes only the requested window of the scaled image.
 */
using Engine.Rendering;

namespace Game.Foundation;

/// <summary>Readable copies of textures, optionally scaled (bilinear).</summary>
public static class ImageDecompressor
{
    public static ITexture Decompress(ITexture source) => DecompressDownscaled(source, source.Width, source.Height);

    public static ITexture DecompressDownscaled(ITexture source, int newWidth, int newHeight) =>
        DecompressDownscaled(source, newWidth, newHeight, 0, 0, newWidth, newHeight);

    /// <summary>The whole source scaled to newWidth × newHeight, and the part at (x, y, width, height) of it read back.</summary>
    public static ITexture DecompressDownscaled(ITexture source, int newWidth, int newHeight, int x, int y, int width, int height)
    {
        var result = ImageHelpers.CreateTexture(width, height);
        float sx = (float)source.Width / newWidth, sy = (float)source.Height / newHeight;
        for (int px = 0; px < width; px++)
        for (int py = 0; py < height; py++)
        {
            // Maps pixel centres, not corners, so the picture does not shift. Halving a width of 4
            // gives sx = 2, so px 0 reads u = 0.5, an even blend of source columns 0 and 1.
            float u = (x + px + 0.5f) * sx - 0.5f, v = (y + py + 0.5f) * sy - 0.5f;
            result.SetPixel(px, py, Sample(source, u, v));
        }
        result.Apply();
        return result;
    }

    private static Color Sample(ITexture t, float u, float v)
    {
        // Outside the source the edge pixel repeats: u = -0.25 gives x0 = 0 and fx = 0, so column
        // 0 is used alone.
        int x0 = Math.Clamp((int)MathF.Floor(u), 0, t.Width - 1), y0 = Math.Clamp((int)MathF.Floor(v), 0, t.Height - 1);
        int x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
        float fx = Math.Clamp(u - x0, 0, 1), fy = Math.Clamp(v - y0, 0, 1);
        var top = Color.Lerp(t.GetPixel(x0, y0), t.GetPixel(x1, y0), fx);
        var bottom = Color.Lerp(t.GetPixel(x0, y1), t.GetPixel(x1, y1), fx);
        return Color.Lerp(top, bottom, fy);
    }
}
