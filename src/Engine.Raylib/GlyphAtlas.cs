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
