using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>One face rasterised at one pixel size: the atlas texture and where each glyph sits in it.</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = new();

    public Font Font { get; }
    /// <summary>Pixels per font unit the glyphs were rasterised at.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>The rasteriser's whole-pixel ascent, which its vertical glyph offsets include.</summary>
    public int AscentPixels { get; }
    public long LastUsedFrame { get; set; }

    public GlyphAtlas(FontMetrics metrics, int pixelHeight, int[] codepoints)
    {
        // The rasteriser scales so that ascender minus descender spans pixelHeight.
        PixelsPerUnit = (float)pixelHeight / (metrics.Ascender - metrics.Descender);
        AscentPixels = (int)(metrics.Ascender * PixelsPerUnit);
        // Tall accented capitals overflow the nominal size; the atlas packs them anyway, so the warning is noise.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { Font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", metrics.FontData, pixelHeight, codepoints, codepoints.Length); }
        finally { Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (Font.GlyphCount <= 0 || Font.Glyphs == null) throw new InvalidOperationException($"font rasterisation at {pixelHeight}px failed");
        Raylib_cs.Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < Font.GlyphCount; i++) _index[Font.Glyphs[i].Value] = i;
        AddWhite();
    }

    /// <summary>True when the atlas holds an opaque white texel at (<see cref="WhiteU"/>, <see cref="WhiteV"/>) for shapes.</summary>
    public bool HasWhite { get; private set; }
    public float WhiteU { get; private set; }
    public float WhiteV { get; private set; }

    /// <summary>
    /// Paints a 3x3 white block where no glyph is sampled, so bilinear sampling at its centre gives pure white;
    /// glyphs are drawn with their padding and a texel of filtering around them, which the block keeps clear of.
    /// </summary>
    private void AddWhite()
    {
        var tex = Font.Texture;
        int bytes = tex.Format switch { PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedR8G8B8A8 => 4, _ => 0 };
        if (bytes == 0 || tex.Width < 3 || tex.Height < 3) return;
        int keep = Font.GlyphPadding + 2;
        bool Free(int x, int y)
        {
            for (int i = 0; i < Font.GlyphCount; i++)
            {
                var r = Font.Recs[i];
                if (x + 3 > r.X - keep && x < r.X + r.Width + keep && y + 3 > r.Y - keep && y < r.Y + r.Height + keep) return false;
            }
            return true;
        }
        // Glyphs are packed in rows from the top left, so the free space is at the end of the last row and below it.
        int tries = 0;
        for (int y = tex.Height - 3; y >= 0; y -= 3)
            for (int x = tex.Width - 3; x >= 0; x -= 3)
            {
                if (++tries > 4096) return;
                if (!Free(x, y)) continue;
                var white = stackalloc byte[9 * bytes];
                new Span<byte>(white, 9 * bytes).Fill(255);
                Raylib_cs.Raylib.UpdateTextureRec(tex, new Rectangle(x, y, 3, 3), white);
                WhiteU = (x + 1.5f) / tex.Width;
                WhiteV = (y + 1.5f) / tex.Height;
                HasWhite = true;
                return;
            }
    }

    public bool TryGet(int codepoint, out Rectangle rec, out GlyphInfo info)
    {
        if (_index.TryGetValue(codepoint, out int i))
        {
            rec = Font.Recs[i];
            info = Font.Glyphs[i];
            return rec.Width > 0 && rec.Height > 0;
        }
        rec = default;
        info = default;
        return false;
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadFont(Font);
}
