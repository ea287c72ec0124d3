/*
 * Rasterises the star on the CPU, one texture for each look, drawn at the first read of Lit or
 * Unlit and then shared by later readers. Draw builds a larger and a smaller star outline with
 * Polygon and tests sample points against both with Inside.
 */
using Engine.Rendering;

namespace Game.WordGame.Classic;

/// <summary>A five-pointed star drawn in code: gold with a lighter top half and a darker outline, or grey when unlit.</summary>
public static class StarTexture
{
    private static MemoryTexture? _lit, _unlit;

    public static MemoryTexture Lit => _lit ??= Draw(Color.Hex("#FFD35C"), Color.Hex("#FFC531"), Color.Hex("#C98A0C"));
    public static MemoryTexture Unlit => _unlit ??= Draw(Color.Hex("#5A6482"), Color.Hex("#4A5372"), Color.Hex("#343B55"));

    private static MemoryTexture Draw(Color top, Color bottom, Color outline, int size = 64)
    {
        var tex = new MemoryTexture(size, size);
        var outer = Polygon(size / 2f, size / 2f + 2, size * 0.48f, size * 0.2f);
        var inner = Polygon(size / 2f, size / 2f + 2, size * 0.40f, size * 0.165f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int inO = 0, inI = 0;
            for (int s = 0; s < 4; s++)
            {
                // Four samples per pixel, at offsets 0.25 and 0.75 on each axis, smooth the edges:
                // two of four inside the outer star give alpha 0.5.
                float px = x + 0.25f + 0.5f * (s % 2), py = y + 0.25f + 0.5f * (s / 2);
                if (Inside(outer, px, py)) inO++;
                if (Inside(inner, px, py)) inI++;
            }
            if (inO == 0) continue;
            var face = y < size / 2 ? top : bottom;
            var c = inI == 4 ? face : Color.Lerp(outline, face, inI / 4f);
            tex.SetPixel(x, y, c.WithAlpha(inO / 4f));
        }
        tex.Apply();
        return tex;
    }

    private static (float X, float Y)[] Polygon(float cx, float cy, float r1, float r2)
    {
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the smallest y and turns 36 degrees a step, alternating tip and notch
            // radius.
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? r1 : r2;
            pts[i] = (cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return pts;
    }

    private static bool Inside((float X, float Y)[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Counts edges crossed to the right of the point; an odd count means inside. The first
            // test excludes horizontal edges, so the division never meets zero.
            if ((poly[i].Y > y) != (poly[j].Y > y)
                && x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
