using System.Numerics;
using Engine.Rendering;

namespace Game.Foundation;

/// <summary>
/// Pixel operations that compose avatar pictures. Positions count rows from the bottom edge, as the avatar
/// parts are laid out; textures store rows from the top, so rows are mirrored on access.
/// </summary>
public static class ImageHelpers
{
    /// <summary>Makes new textures (the renderer's factory in a running game).</summary>
    public static Func<int, int, ITexture> CreateTexture { get; set; } = CreateMemoryTexture;

    public static void ResetHooks() => CreateTexture = CreateMemoryTexture;

    private static ITexture CreateMemoryTexture(int width, int height) => new MemoryTexture(width, height);

    internal static Vector4 Get(ITexture t, int x, int yFromBottom)
    {
        var c = t.GetPixel(x, t.Height - 1 - yFromBottom);
        return new Vector4(c.R, c.G, c.B, c.A) / 255f;
    }

    internal static void Set(ITexture t, int x, int yFromBottom, Vector4 v)
    {
        v = Vector4.Clamp(v, Vector4.Zero, Vector4.One) * 255f;
        t.SetPixel(x, t.Height - 1 - yFromBottom,
            new Color((byte)MathF.Round(v.X), (byte)MathF.Round(v.Y), (byte)MathF.Round(v.Z), (byte)MathF.Round(v.W)));
    }

    private static readonly Vector4 ClearWhite = new(1, 1, 1, 0);

    /// <summary>Puts the mask behind the texture, in place; rows below height × maskPercent keep the mask's alpha.</summary>
    public static ITexture Mask(ITexture texture, ITexture mask, bool showMask, float maskPercent)
    {
        if (texture.Width != mask.Width || texture.Height != mask.Height)
            throw new InvalidOperationException("Mask only works with two equal sized images");
        int limit = (int)(texture.Height * maskPercent);
        for (int x = 0; x < texture.Width; x++)
        for (int y = 0; y < texture.Height; y++)
        {
            var t = Get(texture, x, y);
            var m = Get(mask, x, y);
            float a = t.W, k = 1 - a, outA = a + k * m.W;
            if (outA < 0.01f)
            {
                Set(texture, x, y, ClearWhite);
                continue;
            }
            var rgb = (new Vector3(t.X, t.Y, t.Z) * a + k * new Vector3(m.X, m.Y, m.Z) * m.W) / outA;
            Set(texture, x, y, new Vector4(rgb, y < limit ? m.W : outA));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Blends top over bottom at (xPos, yPos), optionally tinting top first; changes bottom and returns it.</summary>
    public static ITexture AlphaBlend(ITexture bottom, ITexture top, int xPos, int yPos, Color? multiply = null)
    {
        var m = multiply is { } c ? new Vector4(c.R, c.G, c.B, c.A) / 255f : Vector4.One;
        for (int x = 0; x < top.Width; x++)
        for (int y = 0; y < top.Height; y++)
        {
            int bx = xPos + x, by = yPos + y;
            if (bx < 0 || by < 0 || bx >= bottom.Width || by >= bottom.Height) continue;
            var p = Get(top, x, y);
            var b = Get(bottom, bx, by);
            float a = p.W * m.W, k = 1 - a, outA = a + k * b.W;
            if (outA < 0.01f)
            {
                Set(bottom, bx, by, ClearWhite);
                continue;
            }
            var rgb = (new Vector3(p.X * m.X, p.Y * m.Y, p.Z * m.Z) * a + k * new Vector3(b.X, b.Y, b.Z) * b.W) / outA;
            Set(bottom, bx, by, new Vector4(rgb, outA));
        }
        bottom.Apply();
        return bottom;
    }

    /// <summary>A new texture with the colour's RGB and each source pixel's alpha.</summary>
    public static ITexture GetColored(ITexture texture, Color color)
    {
        var result = CreateTexture(texture.Width, texture.Height);
        for (int x = 0; x < texture.Width; x++)
        for (int y = 0; y < texture.Height; y++)
            result.SetPixel(x, y, color with { A = texture.GetPixel(x, y).A });
        result.Apply();
        return result;
    }

    /// <summary>A new texture padding pixels larger on every side, transparent around the source.</summary>
    public static ITexture AddPadding(ITexture texture, int padding)
    {
        var result = CreateTexture(texture.Width + 2 * padding, texture.Height + 2 * padding);
        for (int x = 0; x < result.Width; x++)
        for (int y = 0; y < result.Height; y++)
            result.SetPixel(x, y, Color.Transparent);
        for (int x = 0; x < texture.Width; x++)
        for (int y = 0; y < texture.Height; y++)
            result.SetPixel(x + padding, y + padding, texture.GetPixel(x, y));
        result.Apply();
        return result;
    }
}
