/*
 * Checks the geometry and command reuse of RaylibRenderer by comparing what it produces instead of
 * looking at pixels. The geometry tests record a frame, replay it and collect the flushed vertices
 * through BatchSink. A renderer that has already drawn frames must then give the same vertices as
 * a new one. The snapshot test stops at recording: it compares two command lists and expects the
 * length of their common start.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;

namespace Desktop.Tests;

public class RendererGeometryTests
{
    /// <summary>
    /// Nine commands mixing whole and fractional positions. Only the first rounded rectangle and
    /// the circle use the accent, so a colour change affects some kept geometry and leaves the rest
    /// reusable.
    /// </summary>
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
        // Set anew for each frame, so a renderer used repeatedly writes to this call's list and
        // not to an earlier one.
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
        // Ensures there is real geometry to compare; two empty lists would also be equal.
        Assert.True(first.Count > 100);
        Assert.Equal(first, Frame(warm, 1, Vector2.Zero, blue));
        // At least 8 of the 9 commands must have been kept; otherwise the equality above could
        // come from tessellating everything again.
        Assert.True(warm.KeptGeometryCount >= 8, $"{warm.KeptGeometryCount} commands kept");

        // Another transform or colour must not reuse what was kept for the old ones.
        foreach (var (scale, offset, accent) in new[] { (1.5f, Vector2.Zero, blue), (1.5f, new Vector2(0, 40), blue), (1.5f, new Vector2(0, 40), new Color(255, 120, 30)), (1f, Vector2.Zero, blue) })
            Assert.Equal(Frame(new RaylibRenderer(), scale, offset, accent), Frame(warm, scale, offset, accent));
    }

    [Fact]
    public void RectanglesOnThePixelGridTakeTwoTrianglesAndOthersKeepTheirFeatheredEdge()
    {
        // Counts the vertices flushed for one rectangle, using a new renderer each time so that
        // nothing kept from another case affects the number.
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
        // Two triangles of three vertices make 6. The edges fall on 20, 30, 120 and 70, all whole
        // pixels.
        Assert.Equal(6, Vertices(new RectF(20, 30, 100, 40), 1));
        // The grid test applies after scaling: doubled, this is the same pixel rectangle as in the
        // case above.
        Assert.Equal(6, Vertices(new RectF(10, 15, 50, 20), 2));
        Assert.True(Vertices(new RectF(20.5f, 30, 100, 40), 1) > 6);
        // Whole canvas coordinates are not enough: 10 × 1.25 = 12.5 and 15 × 1.25 = 18.75 fall
        // between pixels.
        Assert.True(Vertices(new RectF(10, 15, 50, 20), 1.25f) > 6);
    }

    /// <summary>
    /// The start of a frame is copied from the kept picture only as far as it repeats the commands the picture was
    /// drawn from: any change ends the common start there. A NaN argument repeats as itself; a picture whose pixels
    /// are not on the GPU as drawn (here never uploaded) never repeats.
    /// </summary>
    [Theory]
    [InlineData("none", 7)]
    [InlineData("colour", 1)]
    [InlineData("text", 2)]
    [InlineData("point", 3)]
    [InlineData("clip", 4)]
    public void TheKeptStartEndsAtTheFirstChangedCommand(string change, int expected)
    {
        // Shared by both recordings, so the texture command does not differ merely because it
        // holds another object.
        var picture = new RaylibTexture(2, 2);
        void Frame(RaylibRenderer r, bool changed)
        {
            // The commands are numbered from 0 in call order: fill 0, rounded rectangle 1, text 2,
            // triangles 3, clip 4, circle 5, clip end 6, texture 7. The expected value is the
            // index of the first one that fails to repeat, so "none" gives 7, where the texture
            // stops it.
            r.BeginRecording();
            r.FillRect(new RectF(0, 0, 540, 960), new Color(10, 20, 30));
            r.FillRoundedRect(new RectF(10, 10, 100, 40), 8, changed && change == "colour" ? new Color(1, 2, 4) : new Color(1, 2, 3));
            r.DrawText(changed && change == "text" ? "Level 2" : "Level 1", new Vector2(20, 20), 18, FontWeight.Bold, new Color(255, 255, 255));
            var tip = changed && change == "point" ? new Vector2(41, 60) : new Vector2(40, 60);
            // The point array is created anew on each call, so a match has to come from the
            // coordinates and not from the array's identity.
            r.FillTriangles(new[] { new Vector2(10, 60), tip, new Vector2(25, 90) }, new Color(200, 0, 0));
            r.PushClip(changed && change == "clip" ? new RectF(0, 0, 10, 10) : new RectF(0, 0, 20, 20));
            // NaN is not equal to itself under ==, so a plain comparison would end the common
            // start at 5 instead of going on to 7.
            r.FillCircle(new Vector2(5, 5), float.NaN, new Color(0, 0, 0));
            r.PopClip();
            r.DrawTexture(picture, new RectF(0, 0, 2, 2), new RectF(100, 100, 20, 20), new Color(255, 255, 255));
            r.EndRecording(out _);
        }
        var renderer = new RaylibRenderer();
        Frame(renderer, false);
        var kept = new RaylibRenderer.Snapshot();
        kept.Take(renderer.RecordedCommands, renderer.RecordedPoints, renderer.RecordedCommands.Count);
        // Drops the first recording before the second begins, so the snapshot has to hold its
        // contents independently of the renderer's current lists.
        renderer.Discard();
        Frame(renderer, true);
        Assert.Equal(expected, kept.CommonStart(renderer.RecordedCommands, renderer.RecordedPoints));
    }
}
