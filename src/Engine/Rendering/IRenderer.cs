using System.Numerics;

namespace Engine.Rendering;

public enum FontWeight { Regular, Bold }

/// <summary>
/// What widgets draw through. Coordinates are logical canvas units; the renderer maps them to the window.
/// The window renderer lives in Engine.Raylib; the null renderer draws nothing but measures text with the same
/// font metrics, so headless layouts match the window's.
/// </summary>
public interface IRenderer
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Framebuffer pixels per window unit: above 1 on high-density screens, 1 where unknown.</summary>
    float PixelRatio => 1f;
    /// <summary>Logical canvas to screen: scale and offset (the letterbox).</summary>
    void SetCanvasTransform(float scale, Vector2 offset);

    void Clear(Color color);
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    /// <summary>Vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, optionally rounded.</summary>
    void FillGradient(RectF rect, float radius, Color top, Color bottom);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>A ring or pie slice; angles in degrees, clockwise from 12 o'clock (radial fills).</summary>
    void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color);
    /// <summary>Triangles as consecutive triples of points.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> points, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);

    void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint, float rotationDeg = 0);
    /// <summary>Nine-slice: <paramref name="border"/> (left, top, right, bottom) in source pixels stays unscaled.</summary>
    void DrawTextureNineSlice(ITexture texture, Vector4 border, RectF dest, Color tint);

    /// <summary>Draws one line of text with its top-left at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, FontWeight weight, Color color);
    /// <summary>Width and line height of one line of text.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontWeight weight);

    /// <summary>Clips to the intersection with the current clip until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();

    ITexture CreateTexture(int width, int height);
    /// <summary>Decodes a PNG or JPEG; null when the bytes are not a picture.</summary>
    ITexture? LoadTexture(byte[] encoded);

    /// <summary>
    /// A soft drop shadow under a rounded rectangle: <paramref name="color"/> fades to nothing over
    /// <paramref name="blur"/> units around the edge (offset the rectangle for a cast shadow).
    /// </summary>
    void FillShadow(RectF rect, float radius, float blur, Color color)
    {
        const int steps = 4;
        for (int i = steps; i >= 1; i--)
        {
            float spread = blur * i / (2f * steps);
            FillRoundedRect(rect.Inset(-spread), radius + spread, color.Fade(1f / (steps + 1)));
        }
    }

    /// <summary>
    /// Draws <paramref name="draw"/> into an off-screen picture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels (canvas units map 1:1 to its pixels) and returns it with its pixels read back.
    /// </summary>
    ITexture RenderToTexture(int width, int height, Action<IRenderer> draw) => CreateTexture(width, height);

    /// <summary>Writes the frame drawn so far to a PNG file; false where there is no window or the write failed.</summary>
    bool SaveScreenshot(string path) => false;
}
