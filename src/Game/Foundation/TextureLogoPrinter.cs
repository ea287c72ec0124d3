/*
 * Blends a logo into a texture pixel by pixel, then applies the texture once at the end.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.Foundation;

public static class TextureLogoPrinter
{
    /// <summary>Stamps the logo at the texture's bottom-right corner (premultiplied "over").</summary>
    public static void PrintLogo(ITexture texture, ITexture logo)
    {
        int offsetX = texture.Width - logo.Width;
        for (int x = 0; x < logo.Width; x++)
        for (int y = 0; y < logo.Height; y++)
        {
            int tx = offsetX + x;
            // Crops a logo larger than the texture: widths 100 and 120 give offsetX -20, so logo
            // columns 0 to 19 are skipped.
            if (tx < 0 || tx >= texture.Width || y >= texture.Height) continue;
            var l = ImageHelpers.Get(logo, x, y);
            var t = ImageHelpers.Get(texture, tx, y);
            var s = l * l.W;
            ImageHelpers.Set(texture, tx, y, s + t * (1 - s.W));
        }
        texture.Apply();
    }
}
