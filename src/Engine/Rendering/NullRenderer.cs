/*
 * Lets drawing code run with no visible output: draw calls have empty bodies, while calls whose
 * results matter still answer. Text is measured through FontMetrics, textures are MemoryTexture
 * objects, and encoded images go through TextureDecoder. The state kept is the screen size, the
 * last canvas transform and the clip depth, which PushClip raises and PopClip lowers.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws nothing; measures text with the bundled font's metrics, exactly as the window renderer does.</summary>
public sealed class NullRenderer : IRenderer
{
    private int _clipDepth;

    public Vector2 ScreenSize { get; set; } = new(540, 960);
    public float CanvasScale { get; private set; } = 1f;
    public Vector2 CanvasOffset { get; private set; }

    public void SetCanvasTransform(float scale, Vector2 offset)
    {
        CanvasScale = scale;
        CanvasOffset = offset;
    }

    public void Clear(Color color) { }
    public void FillRect(RectF rect, Color color) { }
    public void FillRoundedRect(RectF rect, float radius, Color color) { }
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { }
    public void FillGradient(RectF rect, float radius, Color top, Color bottom) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) { }
    public void FillTriangles(ReadOnlySpan<Vector2> points, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint, float rotationDeg = 0) { }
    public void DrawTextureNineSlice(ITexture texture, Vector4 border, RectF dest, Color tint) { }
    public void DrawText(string text, Vector2 position, float size, FontWeight weight, Color color) { }
    public void FillShadow(RectF rect, float radius, float blur, Color color) { }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontWeight weight) => FontMetrics.For(weight).Measure(text, size);

    /// <summary>Clip pushes and pops still have to pair up, so a widget that forgets a pop fails headless too.</summary>
    public void PushClip(RectF rect) => _clipDepth++;

    public void PopClip()
    {
        // Throwing before the decrement keeps the depth from going negative. A push left open
        // raises no error here and shows only as a ClipDepth above zero.
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clipDepth--;
    }

    public int ClipDepth => _clipDepth;

    public ITexture CreateTexture(int width, int height) => new MemoryTexture(width, height);

    /// <summary>
    /// Undecodable bytes give null; otherwise the decoded array becomes the texture's own storage
    /// without another copy.
    /// </summary>
    public ITexture? LoadTexture(byte[] encoded) => TextureDecoder.Decode(encoded) is { } d ? new MemoryTexture(d.Width, d.Height, d.Rgba) : null;

    public ITexture RenderToTexture(int width, int height, Action<IRenderer> draw)
    {
        // The callback runs on this same instance, so its clip pushes and pops count in the same
        // depth. The texture returned is blank, with every byte zero.
        draw(this);
        return new MemoryTexture(width, height);
    }

    public bool SaveScreenshot(string path) => false;
}
