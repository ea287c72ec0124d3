/*
 * Turns drawing calls in canvas units into triangles in window units and keeps the state they
 * share: canvas transform, clip stack, glyph atlases and render-target mode. Each Do method drops
 * input that would not show, maps its geometry through S and emits vertices, with outlined shapes
 * first building scratch paths for FillConvex, FillBand or Band. BeginFrame has to run before a
 * frame's drawing, because it refreshes the pixel ratio and the frame number that atlas eviction
 * compares. Vertices are batched, so clip changes, target switches and atlas eviction call
 * FlushBatch before altering what queued vertices depend on. RenderToTexture borrows the same
 * state for an off-screen target and puts it back afterwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the canvas into the window. Shapes are tessellated here in window pixels with a one-pixel feathered
/// edge, so corners stay smooth at any scale even without multisampling. Text is placed by the same font
/// metrics the null renderer measures with, from glyph atlases rasterised at the exact on-screen size.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>The logical canvas the game lays out on.</summary>
    public static readonly Vector2 CanvasSize = new(540, 960);

    /// <summary>
    /// A soft limit: Atlas evicts only an entry not used in the current frame, so a frame needing
    /// more sizes than this grows past it.
    /// </summary>
    private const int MaxAtlases = 48;
    /// <summary>
    /// Text that would need a taller atlas reuses the one of this height, and DoDrawText enlarges
    /// its glyphs through the factor k.
    /// </summary>
    private const int MaxAtlasPixelHeight = 256;

    /// <summary>
    /// Keyed by weight and rounded, clamped pixel height, so nearby text sizes that round to the
    /// same height share one atlas.
    /// </summary>
    private readonly Dictionary<(FontWeight, int), GlyphAtlas> _atlases = new();
    private readonly Dictionary<FontWeight, int[]> _codepoints = new();
    private readonly List<RectF> _clips = new();
    /// <summary>
    /// Scratch outlines reused between calls to avoid allocating. A shape overwrites them, so
    /// nothing may rely on their contents after another draw call.
    /// </summary>
    private readonly List<Vector2> _path = new();
    private readonly List<Vector2> _path2 = new();
    private readonly List<(int Codepoint, float X)> _layout = new();
    /// <summary>
    /// Window units per canvas unit. Together with _offset it defines the mapping done by S.
    /// </summary>
    private float _scale = 1f;
    private Vector2 _offset;
    private float _pixelRatio = 1f;
    private bool _inTextureMode;
    /// <summary>
    /// Stamped on atlases when they are used, so eviction can tell which ones the current frame
    /// still needs.
    /// </summary>
    private long _frame;

    /// <summary>
    /// Inside RenderToTexture this reports the target's size, so a draw callback that lays out by
    /// it fits the picture and not the window.
    /// </summary>
    public Vector2 ScreenSize => _inTextureMode ? _targetSize : new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
    private Vector2 _targetSize;

    public float CanvasScale => _scale;
    public Vector2 CanvasOffset => _offset;
    /// <summary>Framebuffer pixels per window unit (above 1 on high-density screens).</summary>
    public float PixelRatio => _pixelRatio;
    public int CachedAtlasCount => _atlases.Count;

    /// <summary>
    /// While recording, the change is stored as a command so that it keeps its place among the
    /// recorded draws. CanvasScale and CanvasOffset therefore still return the old values right
    /// after such a call.
    /// </summary>
    public void SetCanvasTransform(float scale, Vector2 offset)
    {
        // Zero, negative, NaN and infinite scales all become 1, because a bad factor would
        // collapse or mirror every shape mapped through S.
        scale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
        if (Recording) Record(new Command { Op = Op.Transform, V = new Vector4(scale, offset.X, offset.Y, 0) });
        else
        {
            _scale = scale;
            _offset = offset;
        }
    }

    /// <summary>Called by the platform at the start of each frame.</summary>
    public void BeginFrame(long frame)
    {
        _frame = frame;
        _gpuBuffersUsed = 0;
        // A window reporting zero width counts as 1 so the next line cannot divide by zero. A
        // framebuffer 2160 wide behind a window 1080 wide gives a ratio of 2.
        int sw = Math.Max(1, Rl.GetScreenWidth());
        _pixelRatio = Math.Max(1f, (float)Rl.GetRenderWidth() / sw);
        // An unbalanced PushClip would otherwise go on cutting the next frame's drawing, so
        // leftovers are logged and dropped here.
        if (_clips.Count > 0)
        {
            Log.Warning($"{_clips.Count} clip(s) left pushed at the end of a frame");
            _clips.Clear();
            Rl.EndScissorMode();
        }
    }

    /// <summary>
    /// Canvas to window units: with scale 2 and offset (10, 20), the point (5, 5) lands on (20,
    /// 30). Rectangles scale their size but do not add the offset to it.
    /// </summary>
    private Vector2 S(Vector2 p) => p * _scale + _offset;
    private Vector2 S(float x, float y) => new(x * _scale + _offset.X, y * _scale + _offset.Y);
    private RectF S(RectF r) => new(r.X * _scale + _offset.X, r.Y * _scale + _offset.Y, r.Width * _scale, r.Height * _scale);
    private static RlColor C(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Whole window in the darkened colour (the letterbox), then the canvas in the colour itself.</summary>
    private void DoClear(Color color)
    {
        // ClearBackground acts at once, so vertices queued earlier must be submitted first or they
        // would appear on top of the cleared window.
        FlushBatch();
        Rl.ClearBackground(C(Darken(color)));
        var canvas = S(new RectF(0, 0, CanvasSize.X, CanvasSize.Y));
        BeginShapes();
        PlainRect(canvas.X, canvas.Y, canvas.Width, canvas.Height, C(color));
    }

    /// <summary>
    /// Scales each channel to 55 percent, truncating, so 100 becomes 55. The result is opaque
    /// whatever alpha came in.
    /// </summary>
    public static Color Darken(Color c) => new((byte)(c.R * 0.55f), (byte)(c.G * 0.55f), (byte)(c.B * 0.55f), 255);

    private void DoFillRect(RectF rect, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = S(rect);
        // The grid-aligned path costs 6 vertices, while the feathered one costs 36: for each of
        // four sides, 3 for the fan and 6 for the edge.
        if (OnPixelGrid(r))
        {
            SharpRect(r, color);
            return;
        }
        _path.Clear();
        _path.Add(new(r.Left, r.Top)); _path.Add(new(r.Right, r.Top)); _path.Add(new(r.Right, r.Bottom)); _path.Add(new(r.Left, r.Bottom));
        FillConvex(_path, color, color, r.Top, r.Bottom, 1f);
    }


    private void DoFillGradient(RectF rect, float radius, Color top, Color bottom)
    {
        // One visible end is enough to show a ramp, so the call is dropped only when both colours
        // are fully transparent.
        if ((top.A == 0 && bottom.A == 0) || rect.Width <= 0 || rect.Height <= 0) return;
        var r = S(rect);
        // A ramp is left to the fan: its rounded centre colour is part of how the ramp looks.
        if (radius <= 0 && top == bottom && OnPixelGrid(r))
        {
            SharpRect(r, top);
            return;
        }
        RoundedPath(r, radius * _scale, Segments(radius * _scale), _path);
        FillConvex(_path, top, bottom, r.Top, r.Bottom, 1f);
    }

    /// <summary>
    /// True when every side of <paramref name="r"/> lies on a pixel boundary. Pixel centres are then half a pixel
    /// from each side, where the feathered edge is fully opaque inside and fully clear outside, so the edge adds
    /// nothing and two triangles draw the same pixels.
    /// </summary>
    private bool OnPixelGrid(RectF r)
    {
        // The small tolerance absorbs float error from scaling, so a side at 10.0004 pixels still
        // counts as on the grid.
        static bool On(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;
        float k = _pixelRatio;
        return On(r.Left * k) && On(r.Right * k) && On(r.Top * k) && On(r.Bottom * k);
    }

    /// <summary>A rectangle of one colour on the pixel grid, without a feathered edge.</summary>
    private void SharpRect(RectF r, Color color)
    {
        var c = C(color);
        BeginShapes();
        Quad(new(r.Left, r.Top), new(r.Left, r.Bottom), new(r.Right, r.Bottom), new(r.Right, r.Top), c, c, c, c);
    }

    /// <summary>
    /// The stroke is centred on the rectangle's edge, half its thickness outside and half inside.
    /// Radius 10 with thickness 4 at scale 1 gives an outer outline of radius 12 and an inner one
    /// of radius 8.
    /// </summary>
    private void DoStrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = S(rect);
        float t = thickness * _scale, rad = radius * _scale;
        // One count, taken from the larger outer radius, serves both outlines because FillBand
        // pairs their points by index.
        int seg = Segments(rad + t / 2);
        RoundedPath(r.Inset(-t / 2), rad + t / 2, seg, _path);
        // A stroke thicker than twice the radius leaves no inner curve, so the inner corners
        // become square.
        RoundedPath(r.Inset(t / 2), Math.Max(0, rad - t / 2), seg, _path2);
        FillBand(_path, _path2, color);
    }

    private void DoFillShadow(RectF rect, float radius, float blur, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = S(rect);
        // A blur of zero still gets one window unit, so the bands below keep some width.
        float b = Math.Max(1f, blur * _scale), rad = radius * _scale;
        // The fall-off hides a coarser outline than a sharp edge would.
        int seg = Segments(rad + b, ShadowTolerancePixels);
        // Three bands approximate a Gaussian fall-off from the fully shadowed core outwards.
        float[] at = { -0.5f, 0f, 0.5f, 1f };
        // Each entry belongs to the outline offset at the same index above. A blur of 8 window
        // units puts outlines at -4, 0, 4 and 8 from the edge, faded by 1, 0.62, 0.22 and 0.
        float[] alpha = { 1f, 0.62f, 0.22f, 0f };
        RoundedPath(r.Inset(b * 0.5f), Math.Max(0, rad - b * 0.5f), seg, _path);
        // The core has no feather because the first band starts exactly on its outline. With equal
        // colours FillConvex ignores the ramp bounds, so 0 and 1 have no effect.
        FillConvex(_path, color, color, 0, 1, 0f);
        for (int i = 0; i < 3; i++)
        {
            // Neighbouring bands meet on the same outline with the same colour, so the fall-off
            // has no step between them. The shared segment count keeps their points paired.
            RoundedPath(r.Inset(-b * at[i]), Math.Max(0, rad + b * at[i]), seg, _path2);
            RoundedPath(r.Inset(-b * at[i + 1]), Math.Max(0, rad + b * at[i + 1]), seg, _path);
            Band(_path, _path2, color.Fade(alpha[i + 1]), color.Fade(alpha[i]));
        }
    }

    private void DoFillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        var c = S(center);
        float r = radius * _scale;
        // As many sides as the rounded corners get for the same radius, so circles and corners are equally smooth.
        int n = Math.Max(12, 4 * Segments(r));
        // Growing angles run clockwise on screen because y points down, which is the direction
        // Normal needs for its normals to point outwards.
        _path.Clear();
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            _path.Add(c + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        FillConvex(_path, color, color, 0, 1, 1f);
    }

    /// <summary>
    /// Draws a ring sector, or a pie slice when the inner radius is zero. The arcs are feathered by
    /// half a window unit on each side, while the straight ends are left hard.
    /// </summary>
    private void DoFillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color)
    {
        if (color.A == 0 || outerRadius <= 0) return;
        // The two angles may come in either order: 90 to 0 draws the same quarter as 0 to 90.
        if (endDeg < startDeg) (startDeg, endDeg) = (endDeg, startDeg);
        float sweep = Math.Min(360f, endDeg - startDeg);
        if (sweep <= 0) return;
        var c = S(center);
        float ro = outerRadius * _scale, ri = Math.Clamp(innerRadius * _scale, 0, ro);
        // Aims at chords about three window units long on the outer arc. An outer radius of 30
        // gives 63 steps for a full turn and 16 for a quarter.
        int n = Math.Clamp((int)MathF.Ceiling(ro * MathF.Tau / 3f * sweep / 360f), 2, 256);
        bool full = sweep >= 359.99f;
        _path.Clear();
        _path2.Clear();
        // There is one more point than there are steps, so each step has both its ends. After a
        // full turn the last point falls on the first.
        for (int i = 0; i <= n; i++)
        {
            // 0 degrees is 12 o'clock and angles grow clockwise; on screen y grows downwards.
            float a = (startDeg + sweep * i / n - 90f) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _path.Add(c + dir * ro);
            _path2.Add(c + dir * ri);
        }
        // A complete disc goes through the convex fill. That fill closes the outline itself, so
        // the repeated last point is removed first.
        if (full && ri <= 0)
        {
            _path.RemoveAt(_path.Count - 1);
            FillConvex(_path, color, color, 0, 1, 1f);
            return;
        }
        var rc = C(color);
        var clear = C(color.WithAlpha(0));
        BeginShapes();
        for (int i = 0; i < n; i++)
        {
            Vector2 o0 = _path[i], o1 = _path[i + 1], i0 = _path2[i], i1 = _path2[i + 1];
            // Directions are taken from the outer points, since the inner ones coincide with the
            // centre when the inner radius is zero and could not be normalised.
            Vector2 d0 = Vector2.Normalize(o0 - c), d1 = Vector2.Normalize(o1 - c);
            float h = 0.5f;
            Vector2 oi0 = o0 - d0 * h, oi1 = o1 - d1 * h;
            // Without a hole the inner corners collapse to the centre, the quad becomes a
            // triangle, and the inner feather below is skipped.
            Vector2 ii0 = ri > 0 ? i0 + d0 * h : c, ii1 = ri > 0 ? i1 + d1 * h : c;
            Quad(ii0, oi0, oi1, ii1, rc, rc, rc, rc);
            Quad(oi0, o0 + d0 * h, o1 + d1 * h, oi1, rc, clear, clear, rc);
            if (ri > 0) Quad(i0 - d0 * h, ii0, ii1, i1 - d1 * h, clear, rc, rc, clear);
        }
    }

    /// <summary>
    /// Takes points in groups of three and draws them as given, without a feathered edge.
    /// </summary>
    private void DoFillTriangles(ReadOnlySpan<Vector2> points, Color color)
    {
        if (color.A == 0 || points.Length < 3) return;
        var rc = C(color);
        // Integer division drops an incomplete last triangle: 8 points draw 6.
        int count = points.Length / 3 * 3;
        BeginShapes();
        for (int i = 0; i < count; i++) Vertex(S(points[i]), rc);
    }

    private void DoDrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0) return;
        Vector2 sa = S(a), sb = S(b);
        var d = sb - sa;
        // A line with almost no length has no direction, and normalising it would yield NaN
        // coordinates, so it draws nothing.
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector2.Normalize(d);
        var n = new Vector2(-d.Y, d.X) * (thickness * _scale / 2);
        _path.Clear();
        _path.Add(sa + n); _path.Add(sb + n); _path.Add(sb - n); _path.Add(sa - n);
        FillConvex(_path, color, color, 0, 1, 1f);
    }

    private void DoDrawTexture(ITexture texture, RectF source, RectF dest, Color tint, float rotationDeg)
    {
        if (tint.A == 0 || Gpu(texture) is not { } tex) return;
        var d = S(dest);
        // Turned about its centre, as the library's own picture drawing does.
        var centre = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
        float a = rotationDeg * MathF.PI / 180f;
        // Half-width and half-height vectors of the turned rectangle; adding and subtracting them
        // from the centre gives its corners. Positive angles turn clockwise on screen: at 90
        // degrees ax points straight down.
        Vector2 ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (d.Width / 2), ay = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (d.Height / 2);
        // A negative source side mirrors the picture within the same texels.
        var src = new Rectangle(source.Width < 0 ? source.X - source.Width : source.X, source.Height < 0 ? source.Y - source.Height : source.Y, source.Width, source.Height);
        BeginTriangles(tex.Id);
        TexturedQuad(tex, src, centre - ax - ay, centre - ax + ay, centre + ax + ay, centre + ax - ay, C(tint));
    }

    private void DoDrawTextureNineSlice(ITexture texture, Vector4 border, RectF dest, Color tint)
    {
        if (tint.A == 0 || Gpu(texture) is not { } tex) return;
        var d = S(dest);
        float w = texture.Width, h = texture.Height;
        // Left and top are clamped first, and right and bottom get at most what remains, so source
        // slices cannot overlap. On a texture 10 wide, borders of 8 and 6 become 8 and 2.
        float l = Math.Clamp(border.X, 0, w), t = Math.Clamp(border.Y, 0, h), r = Math.Clamp(border.Z, 0, w - l), b = Math.Clamp(border.W, 0, h - t);
        // Borders keep their size in canvas units; a destination smaller than both borders squeezes them evenly.
        float dl = l * _scale, dr = r * _scale, dt = t * _scale, db = b * _scale;
        // Two borders of 20 in a width of 30 give k = 0.75, so each shrinks to 15 and the middle
        // column vanishes.
        if (dl + dr > d.Width && dl + dr > 0) { float k = d.Width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > d.Height && dt + db > 0) { float k = d.Height / (dt + db); dt *= k; db *= k; }
        // Four cut positions per axis in the texture, with the matching four in the window below.
        // Cell (i, j) lies between cuts i and i + 1 across and j and j + 1 down.
        float[] sx = { 0, l, w - r, w }, sy = { 0, t, h - b, h };
        float[] dx = { d.X, d.X + dl, d.Right - dr, d.Right }, dy = { d.Y, d.Y + dt, d.Bottom - db, d.Bottom };
        var rc = C(tint);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            // Slices with no area are skipped, such as those of a zero border or of a middle
            // squeezed away.
            if (sx[i + 1] <= sx[i] || sy[j + 1] <= sy[j] || dx[i + 1] <= dx[i] || dy[j + 1] <= dy[j]) continue;
            BeginTriangles(tex.Id);
            TexturedQuad(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                new(dx[i], dy[j]), new(dx[i], dy[j + 1]), new(dx[i + 1], dy[j + 1]), new(dx[i + 1], dy[j]), rc);
        }
    }

    /// <summary>
    /// Only a RaylibTexture can supply a GPU texture here. For another kind of ITexture this logs a
    /// warning and returns null, and the callers then draw nothing.
    /// </summary>
    private static Texture2D? Gpu(ITexture texture)
    {
        if (texture is RaylibTexture rt) return rt.Gpu();
        Log.Warning($"cannot draw a {texture.GetType().Name} in the window");
        return null;
    }

    /// <summary>
    /// Lays the text out in canvas units, then places each glyph from its atlas box. The atlas is
    /// null for a fallback font or when building one failed; then only the hollow boxes for missing
    /// glyphs can appear.
    /// </summary>
    private void DoDrawText(string text, Vector2 position, float size, FontWeight weight, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        var metrics = FontMetrics.For(weight);
        var atlas = metrics.IsFallback ? null : Atlas(metrics, weight, size * _scale * _pixelRatio);
        float unitPx = size * _scale / metrics.UnitsPerEm; // window units per font unit
        metrics.Layout(text, size, _layout);
        var origin = S(position);
        // The baseline is snapped once for the whole string, so its glyphs share one pixel row
        // instead of rounding separately.
        float baseline = Snap(origin.Y + metrics.Ascender * unitPx);
        var rc = C(color);
        _textAtlas = atlas;
        if (atlas != null) BeginGlyphs(atlas);
        foreach (var (cp, x) in _layout)
        {
            // Control characters, space and no-break space have nothing to draw. Their widths are
            // already part of the x positions from Layout.
            if (cp <= 0x20 || cp is >= 0x7F and < 0xA0 || cp == 0xA0) continue;
            float penX = Snap(origin.X + x * _scale);
            if (atlas != null && atlas.TryGet(cp, out var rec, out var info))
            {
                // Glyph boxes come in atlas pixels; k maps them to window units (about 1/pixelRatio).
                float k = unitPx / atlas.PixelsPerUnit;
                // The source box grows by the padding on each side, and the offsets below subtract
                // the same padding, so the glyph itself does not move.
                float pad = atlas.Font.GlyphPadding;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                float gx = penX + (info.OffsetX - pad) * k;
                float gy = baseline + (info.OffsetY - atlas.AscentPixels - pad) * k;
                Glyph(atlas.Font.Texture, src, Snap(gx), Snap(gy), src.Width * k, src.Height * k, rc);
            }
            else if (!metrics.HasGlyph(cp))
            {
                // A hollow box where the font has no glyph.
                float adv = metrics.Advance(cp, size) * _scale;
                float bw = adv * 0.7f, bh = metrics.Ascender * unitPx * 0.7f, lw = Math.Max(1f, size * _scale / 14f);
                float bx = penX + adv * 0.15f, by = baseline - bh;
                BeginShapes();
                PlainRect(bx, by, bw, lw, rc);
                PlainRect(bx, by + bh - lw, bw, lw, rc);
                PlainRect(bx, by + lw, lw, bh - 2 * lw, rc);
                PlainRect(bx + bw - lw, by + lw, lw, bh - 2 * lw, rc);
                // The box switched the batch to plain shapes, so glyph drawing has to be selected
                // again for the characters that follow.
                if (atlas != null) BeginGlyphs(atlas);
            }
        }
    }

    /// <summary>
    /// Rounds to the nearest framebuffer pixel, not window unit: at ratio 2, 10.3 becomes 10.5.
    /// </summary>
    private float Snap(float v) => MathF.Round(v * _pixelRatio) / _pixelRatio;

    /// <summary>
    /// The result is in the unit of the given size and does not depend on the canvas transform.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontWeight weight) => FontMetrics.For(weight).Measure(text, size);

    /// <summary>
    /// Finds or builds the atlas for a weight and size, evicting the least recently used one when
    /// the cache is full.
    /// </summary>
    private GlyphAtlas? Atlas(FontMetrics metrics, FontWeight weight, float emPixels)
    {
        // Converts em size to the height from ascender to descender. With 1000 units per em,
        // ascender 900 and descender -300, an em of 20 pixels gives 24.
        int pixelHeight = (int)MathF.Round(emPixels * (metrics.Ascender - metrics.Descender) / metrics.UnitsPerEm);
        pixelHeight = Math.Clamp(pixelHeight, 4, MaxAtlasPixelHeight);
        var key = (weight, pixelHeight);
        if (_atlases.TryGetValue(key, out var atlas))
        {
            atlas.LastUsedFrame = _frame;
            return atlas;
        }
        if (_atlases.Count >= MaxAtlases)
        {
            var oldest = _atlases.MinBy(kv => kv.Value.LastUsedFrame);
            // An atlas stamped with this frame may still be needed by text already laid down, so
            // it is kept even if that exceeds the limit.
            if (oldest.Value.LastUsedFrame < _frame)
            {
                // Queued glyphs may still refer to this atlas, so they are submitted and the
                // references dropped before its texture is freed.
                FlushBatch();
                if (_batchAtlas == oldest.Value) _batchAtlas = null;
                ForgetGeometry();
                oldest.Value.Dispose();
                _atlases.Remove(oldest.Key);
            }
        }
        // A failed build is logged but not cached, so the next text of this size tries again.
        try
        {
            atlas = new GlyphAtlas(metrics, pixelHeight, Codepoints(metrics, weight)) { LastUsedFrame = _frame };
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
        _atlases[key] = atlas;
        return atlas;
    }

    /// <summary>Latin, Latin-1, Latin Extended-A, Cyrillic, and the punctuation and symbols texts use.</summary>
    public static bool InTextRange(int cp) =>
        cp is >= 0x20 and <= 0x17F or >= 0x400 and <= 0x45F or >= 0x2010 and <= 0x205F or >= 0x20A0 and <= 0x20CF
            or 0x2116 or 0x2122 or 0x2190 or 0x2191 or 0x2192 or 0x2193 or 0x2212 or 0x221A or 0x25CF or 0x2605 or 0x2713 or 0x2714;

    /// <summary>
    /// The filtered list is computed once per weight and shared by its atlases of all heights.
    /// Space is left out because DoDrawText does not draw it.
    /// </summary>
    private int[] Codepoints(FontMetrics metrics, FontWeight weight)
    {
        if (!_codepoints.TryGetValue(weight, out var cps))
            _codepoints[weight] = cps = metrics.Codepoints.Where(cp => InTextRange(cp) && cp > 0x20).ToArray();
        return cps;
    }

    /// <summary>
    /// Stores the clip in window units, already cut to its parent. A nested clip can therefore only
    /// narrow the visible area, and a later transform change does not move it.
    /// </summary>
    private void DoPushClip(RectF rect)
    {
        var r = S(rect);
        if (_clips.Count > 0) r = _clips[^1].Intersect(r);
        _clips.Add(r);
        if (_lazyScissor) return;
        // Vertices queued so far belong to the previous clip and must be submitted before the
        // scissor changes.
        FlushBatch();
        ApplyScissor(r);
    }

    private void DoPopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        // The entry below was intersected with its own parents when pushed, so it can be applied
        // again as it is.
        _clips.RemoveAt(_clips.Count - 1);
        if (_lazyScissor) return;
        FlushBatch();
        if (_clips.Count > 0) ApplyScissor(_clips[^1]);
        else Rl.EndScissorMode();
    }

    // While a frame is replayed the scissor follows the clip stack only when something is drawn: each change
    // flushes the batch, and most clips are pushed and popped around widgets that draw nothing outside them.
    private bool _lazyScissor;
    /// <summary>
    /// The box SyncScissor last applied, or null when it left the scissor off.
    /// </summary>
    private (int X, int Y, int W, int H)? _appliedScissor;

    /// <summary>
    /// Brings the scissor in line with the top of the clip stack. It compares whole-pixel boxes, so
    /// clips that round to the same box cost no flush.
    /// </summary>
    private void SyncScissor()
    {
        (int, int, int, int)? want = _clips.Count > 0 ? PixelBox(_clips[^1]) : null;
        if (want == _appliedScissor) return;
        _appliedScissor = want;
        FlushBatch();
        if (want is not var (x, y, w, h)) Rl.EndScissorMode();
        else if (_drawingLayer)
        {
            // The picture's rows run top down like the window's, so its scissor box is in window units as they are.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        else Rl.BeginScissorMode(x, y, w, h);
    }

    /// <summary>
    /// Rounds outwards so partly covered edge pixels stay visible: a span from 10.2 to 20.5 becomes
    /// x 10, width 11. An inverted rectangle gets size zero, not a negative one.
    /// </summary>
    private static (int X, int Y, int W, int H) PixelBox(RectF r)
    {
        int x0 = (int)MathF.Floor(r.Left), y0 = (int)MathF.Floor(r.Top);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void ApplyScissor(RectF r)
    {
        var (x, y, w, h) = PixelBox(r);
        Rl.BeginScissorMode(x, y, w, h);
    }

    public ITexture CreateTexture(int width, int height) => new RaylibTexture(width, height);

    /// <summary>
    /// Chooses the decoder from the bytes themselves. Empty input and undecodable data return null;
    /// a JPEG the native loader rejects still goes to TextureDecoder.
    /// </summary>
    public ITexture? LoadTexture(byte[] encoded)
    {
        if (encoded == null || encoded.Length == 0) return null;
        if (PngCodec.IsPng(encoded)) return PngCodec.Decode(encoded) is { } png ? new RaylibTexture(png.Width, png.Height, png.Rgba) : null;
        if (TextureDecoder.IsJpeg(encoded))
        {
            var image = Rl.LoadImageFromMemory(".jpg", encoded);
            if (image.Data != null && image.Width > 0)
            {
                // The copy below reads four bytes per pixel, so the image must be in this format
                // before its length is computed.
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                var tex = new RaylibTexture(image.Width, image.Height, rgba);
                Rl.UnloadImage(image);
                return tex;
            }
        }
        return TextureDecoder.Decode(encoded) is { } d ? new RaylibTexture(d.Width, d.Height, d.Rgba) : null;
    }

    /// <summary>
    /// Runs the callback against an off-screen target, reads the pixels back into managed memory
    /// and returns a new texture built from them. The render target itself is released before
    /// returning.
    /// </summary>
    public ITexture RenderToTexture(int width, int height, Action<IRenderer> draw)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "target sides must be positive");
        if (_inTextureMode) throw new InvalidOperationException("render targets do not nest");
        var target = Rl.LoadRenderTexture(width, height);
        var savedClips = _clips.ToArray();
        float savedScale = _scale, savedRatio = _pixelRatio;
        var savedOffset = _offset;
        // Geometry queued for the window has to be submitted before the target is bound, or it
        // would end up in the picture.
        FlushBatch();
        if (_clips.Count > 0) Rl.EndScissorMode();
        _clips.Clear();
        Rl.BeginTextureMode(target);
        _inTextureMode = true;
        bool wasRecording = _recording;
        // Recording is suspended so that the callback's calls draw now, while the target is bound,
        // instead of being stored for later.
        _recording = false;
        _targetSize = new Vector2(width, height);
        byte[] rgba;
        try
        {
            Rl.ClearBackground(new RlColor(0, 0, 0, 0));
            // With an identity transform and ratio 1, one unit in the callback is one pixel of the
            // picture.
            _scale = 1f; _offset = Vector2.Zero; _pixelRatio = 1f;
            draw(this);
            while (_clips.Count > 0) DoPopClip();
        }
        finally
        {
            // The last shapes must reach the target before it is unbound. This block also runs
            // when the callback throws, so the window state and the native target are released
            // either way.
            FlushBatch();
            Rl.EndTextureMode();
            _inTextureMode = false;
            _recording = wasRecording;
            _scale = savedScale; _offset = savedOffset; _pixelRatio = savedRatio;
            _clips.AddRange(savedClips);
            if (_clips.Count > 0) ApplyScissor(_clips[^1]);
            var image = Rl.LoadImageFromTexture(target.Texture);
            // Render texture rows are read back bottom first, while the returned texture expects
            // the top row first.
            Rl.ImageFlipVertical(ref image);
            rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            Rl.UnloadImage(image);
            Rl.UnloadRenderTexture(target);
        }
        return new RaylibTexture(width, height, rgba);
    }

    /// <summary>Writes what has been drawn so far this frame (call before the frame is presented).</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            // This renderer's batch is submitted first and then the library's own, so both are in
            // the framebuffer before its pixels are read.
            FlushBatch();
            Rlgl.DrawRenderBatchActive();
            int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
            byte* pixels = Rlgl.ReadScreenPixels(w, h);
            byte[] png;
            // The pixel buffer is native memory, so it is released even when encoding throws.
            try { png = PngCodec.Encode(w, h, new ReadOnlySpan<byte>(pixels, w * h * 4)); }
            finally { Rl.MemFree(pixels); }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Exception(e, $"screenshot to {path}");
            return false;
        }
    }

    /// <summary>
    /// Pending vertices are submitted first, while the atlas textures they may use still exist.
    /// </summary>
    public void Dispose()
    {
        FlushBatch();
        DisposeBatch();
        ForgetGeometry();
        DisposeLayer();
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }

    // ---- tessellation, in window units ----

    /// <summary>
    /// Segments of a quarter circle so that no chord strays more than a fifth of a pixel from the arc: finer would
    /// not show under the feathered edge, and every vertex costs a software renderer on the main thread.
    /// </summary>
    private int Segments(float radiusPx, float tolerance = ArcTolerancePixels)
    {
        // Tolerance is measured in framebuffer pixels, so dense screens get more segments. Radius
        // 10 at ratio 1 gives a step of about 0.40 radians and 4 segments; the shadow tolerance
        // gives 3.
        float r = radiusPx * _pixelRatio;
        if (r <= tolerance) return 1;
        float step = 2 * MathF.Acos(1 - tolerance / r);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 1, 64);
    }

    private const float ArcTolerancePixels = 0.2f;
    private const float ShadowTolerancePixels = 0.6f;

    /// <summary>Clockwise outline of a rounded rectangle, the same number of points for any radius.</summary>
    private static void RoundedPath(RectF r, float radius, int segments, List<Vector2> into)
    {
        into.Clear();
        // The radius is limited to half the shorter side, so a 100 by 20 rectangle with radius 30
        // uses 10 and becomes a pill.
        float rad = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        Span<Vector2> centers = stackalloc Vector2[4]
        {
            new(r.Left + rad, r.Top + rad), new(r.Right - rad, r.Top + rad),
            new(r.Right - rad, r.Bottom - rad), new(r.Left + rad, r.Bottom - rad),
        };
        // Corners run top left, top right, bottom right, bottom left, each starting a quarter turn
        // after the last. Both ends of each arc are added, giving 4 * (segments + 1) points even
        // at radius 0, where they coincide.
        for (int corner = 0; corner < 4; corner++)
        {
            float a0 = MathF.PI + corner * MathF.PI / 2;
            for (int i = 0; i <= segments; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / segments;
                into.Add(centers[corner] + rad * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
    }

    /// <summary>Outward unit normals scaled for a constant-width offset, with the mitre capped at corners.</summary>
    private static Vector2 Normal(List<Vector2> p, int i)
    {
        int n = p.Count;
        Vector2 prev = p[(i + n - 1) % n], cur = p[i], next = p[(i + 1) % n];
        Vector2 e0 = cur - prev, e1 = next - cur;
        // Coincident points have no edge between them, so the other edge's direction is used. If
        // both edges vanish, as within a corner of radius 0, the point is not offset at all.
        if (e0.LengthSquared() < 1e-8f) e0 = e1;
        if (e1.LengthSquared() < 1e-8f) e1 = e0;
        if (e0.LengthSquared() < 1e-8f) return Vector2.Zero;
        Vector2 n0 = Vector2.Normalize(new Vector2(e0.Y, -e0.X)), n1 = Vector2.Normalize(new Vector2(e1.Y, -e1.X));
        var m = n0 + n1;
        if (m.LengthSquared() < 1e-6f) return n0;
        m = Vector2.Normalize(m);
        float cos = Vector2.Dot(m, n0);
        // Dividing by the cosine keeps the offset edges at constant distance: a right angle gives
        // length 1.41. The floor of 0.5 limits spikes at sharp corners to length 2.
        return m / Math.Max(cos, 0.5f);
    }

    /// <summary>A convex polygon with a vertical colour ramp and a feathered edge of <paramref name="feather"/> pixels.</summary>
    private void FillConvex(List<Vector2> p, Color top, Color bottom, float y0, float y1, float feather)
    {
        int n = p.Count;
        if (n < 3) return;
        // Half the feather in window units. The opaque fan ends this far inside the outline and
        // the clear rim lies this far outside, so the shape keeps its apparent size.
        float h = feather / _pixelRatio / 2;
        float span = Math.Max(1e-3f, y1 - y0);
        RlColor Col(Vector2 v, bool clear)
        {
            var c = top == bottom ? top : Color.Lerp(top, bottom, (v.Y - y0) / span);
            return clear ? C(c.WithAlpha(0)) : C(c);
        }
        // The mean of the points lies inside a convex outline, so the fan's triangles do not
        // overlap. A concave outline would break this.
        Vector2 center = Vector2.Zero;
        foreach (var v in p) center += v;
        center /= n;
        BeginShapes();
        Vector2 prevIn = default, prevOut = default;
        // Runs one step past the last point to join it to the first. The first pass only fills
        // prevIn and prevOut.
        for (int i = 0; i <= n; i++)
        {
            int k = i % n;
            var nrm = h > 0 ? Normal(p, k) : Vector2.Zero;
            Vector2 vin = p[k] - nrm * h, vout = p[k] + nrm * h;
            if (i > 0)
            {
                Vertex(center, Col(center, false));
                Vertex(prevIn, Col(prevIn, false));
                Vertex(vin, Col(vin, false));
                if (h > 0) Quad(prevIn, prevOut, vout, vin, Col(prevIn, false), Col(prevOut, true), Col(vout, true), Col(vin, false));
            }
            prevIn = vin;
            prevOut = vout;
        }
    }

    /// <summary>The ring between two outlines of equal point count, feathered on both sides.</summary>
    private void FillBand(List<Vector2> outer, List<Vector2> inner, Color color)
    {
        int n = outer.Count;
        float h = 0.5f / _pixelRatio;
        var rc = C(color);
        var clear = C(color.WithAlpha(0));
        BeginShapes();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector2 no0 = Normal(outer, i), no1 = Normal(outer, j), ni0 = Normal(inner, i), ni1 = Normal(inner, j);
            // Both edges of the solid ring are pulled half a pixel into it; the two feather quads
            // then fade across the true outlines to clear.
            Vector2 oi0 = outer[i] - no0 * h, oi1 = outer[j] - no1 * h, ii0 = inner[i] + ni0 * h, ii1 = inner[j] + ni1 * h;
            Quad(ii0, oi0, oi1, ii1, rc, rc, rc, rc);
            Quad(oi0, outer[i] + no0 * h, outer[j] + no1 * h, oi1, rc, clear, clear, rc);
            Quad(inner[i] - ni0 * h, ii0, ii1, inner[j] - ni1 * h, clear, rc, rc, clear);
        }
    }

    /// <summary>The ring between two outlines with a colour from one to the other, unfeathered.</summary>
    private void Band(List<Vector2> outer, List<Vector2> inner, Color outerColor, Color innerColor)
    {
        int n = outer.Count;
        RlColor co = C(outerColor), ci = C(innerColor);
        BeginShapes();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(inner[i], outer[i], outer[j], inner[j], ci, co, co, ci);
        }
    }

    /// <summary>
    /// Splits the quad along the diagonal from a to c, so the corners must be given in order around
    /// its outline.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor ca, RlColor cb, RlColor cc, RlColor cd)
    {
        Vertex(a, ca); Vertex(b, cb); Vertex(c, cc);
        Vertex(a, ca); Vertex(c, cc); Vertex(d, cd);
    }

    /// <summary>An axis-aligned rectangle of flat colour with hard edges, as the library's own rectangle drawing makes it.</summary>
    private void PlainRect(float x, float y, float w, float h, RlColor c)
    {
        // Thin boxes can leave a side with no length, such as the uprights of a missing-glyph box,
        // and those are skipped.
        if (w <= 0 || h <= 0) return;
        Quad(new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), c, c, c, c);
    }
}
