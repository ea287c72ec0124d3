using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Fits the logical canvas into the window: one uniform scale, as large as fits, centred, with bars
/// (the letterbox) on the two sides that are left over.
/// </summary>
public sealed class CanvasScaler
{
    public CanvasScaler(Vector2 referenceSize) => ReferenceSize = referenceSize;

    public Vector2 ReferenceSize { get; }
    public Vector2 ScreenSize { get; private set; }
    public float Scale { get; private set; } = 1f;
    public Vector2 Offset { get; private set; }

    /// <summary>Where the canvas lies in the window, in pixels.</summary>
    public RectF CanvasOnScreen => new(Offset.X, Offset.Y, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);

    /// <summary>Recomputes for a window of <paramref name="screenSize"/> pixels; returns whether anything changed.</summary>
    public bool Update(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) screenSize = ReferenceSize;
        float scale = MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y);
        var offset = new Vector2(MathF.Round((screenSize.X - ReferenceSize.X * scale) / 2), MathF.Round((screenSize.Y - ReferenceSize.Y * scale) / 2));
        bool changed = scale != Scale || offset != Offset || screenSize != ScreenSize;
        ScreenSize = screenSize;
        Scale = scale;
        Offset = offset;
        return changed;
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - Offset) / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + Offset;
}
