using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;

namespace Desktop.Tests;

public class RendererGeometryTests
{
    private static void Draw(IRenderer r, Color accent)
    {
        r.FillRoundedRect(new RectF(10.3f, 20.7f, 200, 80), 14, accent);
        r.FillGradient(new RectF(0, 0, 540, 960), 0, new Color(10, 20, 40), new Color(40, 60, 90));
        r.FillRect(new RectF(20, 30, 100, 40), new Color(200, 10, 10));
        r.FillRect(new RectF(20.5f, 300.25f, 100, 40), new Color(10, 200, 10));
        r.StrokeRoundedRect(new RectF(50, 400, 120, 60), 12, 3, new Color(255, 255, 255, 180));
        r.FillShadow(new RectF(50, 500, 120, 60), 12, 8, new Color(0, 0, 0, 90));
        r.FillCircle(new Vector2(300, 300), 24, accent);
        r.FillArc(new Vector2(300, 600), 10, 30, 20, 250, new Color(90, 90, 255));
        r.DrawLine(new Vector2(5, 5), new Vector2(400, 90), 2.5f, new Color(0, 0, 0));
    }

    private static List<RaylibRenderer.FlushedVertex> Frame(RaylibRenderer renderer, float scale, Vector2 offset, Color accent)
    {
        var flushed = new List<RaylibRenderer.FlushedVertex>();
        renderer.BatchSink = batch => flushed.AddRange(batch);
        renderer.BeginRecording();
        renderer.SetCanvasTransform(scale, offset);
        Draw(renderer, accent);
        renderer.EndRecording(out _);
        renderer.Replay();
        return flushed;
    }

    [Fact]
    public void TrianglesKeptFromTheLastFrameMatchFreshTessellation()
    {
        var warm = new RaylibRenderer();
        var blue = new Color(30, 120, 255);
        var first = Frame(warm, 1, Vector2.Zero, blue);
        Assert.True(first.Count > 100);
        Assert.Equal(first, Frame(warm, 1, Vector2.Zero, blue));
        Assert.True(warm.KeptGeometryCount >= 8, $"{warm.KeptGeometryCount} commands kept");

        // Another transform or colour must not reuse what was kept for the old ones.
        foreach (var (scale, offset, accent) in new[] { (1.5f, Vector2.Zero, blue), (1.5f, new Vector2(0, 40), blue), (1.5f, new Vector2(0, 40), new Color(255, 120, 30)), (1f, Vector2.Zero, blue) })
            Assert.Equal(Frame(new RaylibRenderer(), scale, offset, accent), Frame(warm, scale, offset, accent));
    }

    [Fact]
    public void RectanglesOnThePixelGridTakeTwoTrianglesAndOthersKeepTheirFeatheredEdge()
    {
        int Vertices(RectF rect, float scale)
        {
            var flushed = new List<RaylibRenderer.FlushedVertex>();
            var r = new RaylibRenderer { BatchSink = batch => flushed.AddRange(batch) };
            r.BeginRecording();
            r.SetCanvasTransform(scale, Vector2.Zero);
            r.FillRect(rect, new Color(200, 10, 10));
            r.EndRecording(out _);
            r.Replay();
            return flushed.Count;
        }
        Assert.Equal(6, Vertices(new RectF(20, 30, 100, 40), 1));
        Assert.Equal(6, Vertices(new RectF(10, 15, 50, 20), 2));
        Assert.True(Vertices(new RectF(20.5f, 30, 100, 40), 1) > 6);
        Assert.True(Vertices(new RectF(10, 15, 50, 20), 1.25f) > 6);
    }
}
