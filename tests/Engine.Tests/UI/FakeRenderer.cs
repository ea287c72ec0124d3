/*
 * Lets UI tests run without a graphics device: no pixels are made, and text sizes come from a
 * fixed formula, so expected layouts can be worked out by hand. Drawing calls only raise a shared
 * counter, drawn strings are also kept for tests to search, and the canvas transform is stored for
 * reading back. Clip pushes and pops share one depth counter that may not go below zero.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.UI;

/// <summary>Measures text as chars x size x 0.5 wide and size high, and counts what is drawn.</summary>
public sealed class FakeRenderer : IRenderer
{
    public Vector2 ScreenSize { get; set; } = new(540, 960);
    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }
    public int Calls { get; private set; }
    public int ClipDepth { get; private set; }
    public List<string> Texts { get; } = new();

    public void SetCanvasTransform(float scale, Vector2 offset) { Scale = scale; Offset = offset; }
    /// <summary>
    /// Texts starts afresh at each Clear while Calls keeps growing, so Texts holds what was drawn
    /// since the last Clear.
    /// </summary>
    public void Clear(Color color) { Calls++; Texts.Clear(); }
    public void FillRect(RectF rect, Color color) => Calls++;
    public void FillRoundedRect(RectF rect, float radius, Color color) => Calls++;
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Calls++;
    public void FillGradient(RectF rect, float radius, Color top, Color bottom) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) => Calls++;
    public void FillTriangles(ReadOnlySpan<Vector2> points, Color color) => Calls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls++;
    public void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint, float rotationDeg = 0) => Calls++;
    public void DrawTextureNineSlice(ITexture texture, Vector4 border, RectF dest, Color tint) => Calls++;
    public void FillShadow(RectF rect, float radius, float blur, Color color) => Calls++;

    public void DrawText(string text, Vector2 position, float size, FontWeight weight, Color color)
    {
        Calls++;
        Texts.Add(text);
    }

    /// <summary>
    /// Spaces count like any other char: 12 chars at size 10 give 12 * 10 * 0.5 = 60 wide and 10
    /// high. Empty text is 0 wide but keeps its height.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontWeight weight) => new(text.Length * size * 0.5f, size);

    public void PushClip(RectF rect) => ClipDepth++;

    public void PopClip()
    {
        // A pop with no open push throws at once; a push left open only shows as a ClipDepth above
        // 0.
        if (ClipDepth == 0) throw new InvalidOperationException("unbalanced clip");
        ClipDepth--;
    }

    public ITexture CreateTexture(int width, int height) => new MemoryTexture(width, height);
    public ITexture? LoadTexture(byte[] encoded) => null;
}
