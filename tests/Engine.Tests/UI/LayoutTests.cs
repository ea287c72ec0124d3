/*
 * Checks where widgets end up, from the fit of the canvas in the window down to cells in a grid.
 * The scaler test steps frames through a UiHarness because it also reads the renderer and sends a
 * tap; the others use a bare UiRoot and read Rect right after setting properties. Expected
 * rectangles rest on a canvas of 540 x 960 with its origin at the top left and y growing
 * downwards.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of w / 540 and h / 960, and the space left over is split evenly.
    /// For 1280 x 720 it is 0.75, which makes the canvas 405 wide and leaves (1280 - 405) / 2 =
    /// 437.5 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1, 0, 0)]
    [InlineData(1080, 1920, 2, 0, 0)]
    [InlineData(1280, 720, 0.75, 437.5, 0)] // landscape: bars left and right
    [InlineData(540, 1200, 1, 0, 120)]      // taller phone: bars top and bottom
    public void CanvasScalerFitsAndCentresTheCanvas(float w, float h, float scale, float ox, float oy)
    {
        using var ui = new UiHarness(new Vector2(w, h));
        ui.Step();
        Assert.Equal(scale, ui.Ui.Scaler.Scale, 3);
        // The offset is a whole pixel: 437.5 becomes 438, as MathF.Round takes halves to the even
        // number.
        Assert.Equal(MathF.Round(ox), ui.Ui.Scaler.Offset.X, 1);
        Assert.Equal(oy, ui.Ui.Scaler.Offset.Y, 1);
        Assert.Equal(scale, ui.Renderer.Scale, 3);
        Assert.Equal(ui.Ui.Scaler.Offset, ui.Renderer.Offset);

        // a tap at the window's centre lands at the canvas centre whatever the window
        var centre = ui.Root.Add(new Button("Centre") { SizeDelta = new Vector2(20, 20) });
        int clicks = 0;
        centre.Clicked += () => clicks++;
        // The point is in window pixels and has to be mapped back to the canvas: at 1080 x 1920,
        // (540, 960) becomes (270, 480).
        ui.Input.QueueTap(new Vector2(w / 2, h / 2));
        ui.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AnchorsPivotAndScalePlaceRectangles()
    {
        var root = new UiRoot();
        var panel = root.Add(new Panel("Panel"));
        // The insets come off both sides: 540 - 32 = 508 wide and 960 - 48 = 912 high.
        panel.Stretch(16, 24, 16, 24);
        Assert.Equal(new RectF(16, 24, 508, 912), panel.Rect);

        var corner = panel.Add(new Widget("Corner"));
        // The anchor serves as the pivot too: the panel's bottom-right corner is (524, 936), and
        // the widget's own bottom-right corner lands 10 units inside it.
        corner.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        Assert.Equal(new RectF(524 - 110, 936 - 60, 100, 50), corner.Rect);

        var bar = panel.Add(new Widget("Bar"));
        // Height, top inset, then the side insets, measured from the panel: x = 16 + 12, y = 24 +
        // 8, width = 508 - 24.
        bar.StretchTop(56, 8, 12, 12);
        Assert.Equal(new RectF(28, 32, 484, 56), bar.Rect);

        // scaling about the centre pivot keeps the centre, and children scale with it
        var box = root.Add(new Widget("Box") { SizeDelta = new Vector2(100, 100) });
        var child = box.Add(new Widget("Child"));
        child.Stretch(10, 10, 10, 10);
        // About the centre (270, 480) the box shrinks to 50, so it starts at 245. The child's
        // inset of 10 shrinks to 5, which puts it at 250 with a width of 40.
        box.Scale = new Vector2(0.5f);
        Assert.Equal(new RectF(245, 455, 50, 50), box.Rect);
        Assert.Equal(new RectF(250, 460, 40, 40), child.Rect);

        // changing the root's safe area moves a safe-area panel
        var safe = root.Add(new SafeAreaPanel("Safe"));
        root.SafeArea = new RectF(0, 40, 540, 900);
        Assert.Equal(new RectF(0, 40, 540, 900), safe.Rect);
    }

    [Fact]
    public void VerticalLayoutStacksAndFitsItsContent()
    {
        var root = new UiRoot();
        var list = root.Add(new VerticalLayout("List") { Spacing = 8, Padding = new Padding(10, 20, 10, 5), FitHeight = true, ControlCrossSize = true });
        list.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(300, 0));
        var a = list.Add(new Widget("A") { SizeDelta = new Vector2(50, 40) });
        var hidden = list.Add(new Widget("Hidden") { SizeDelta = new Vector2(50, 1000), Active = false });
        var b = list.Add(new Widget("B") { SizeDelta = new Vector2(50, 60) });
        // The inactive widget adds neither its height nor a gap, so B starts at 20 + 40 + 8 = 68.
        // ControlCrossSize replaces the children's width of 50 by 300 - 10 - 10 = 280.
        Assert.Equal(20 + 40 + 8 + 60 + 5, list.Rect.Height);
        Assert.Equal(new RectF(10, 20, 280, 40), a.Rect);
        Assert.Equal(new RectF(10, 68, 280, 60), b.Rect);

        var row = root.Add(new HorizontalLayout("Row") { Spacing = 10, ChildAlignment = Alignment.MiddleCenter });
        row.Place(Vector2.Zero, new Vector2(0, 500), new Vector2(300, 100));
        var x = row.Add(new Widget("X") { SizeDelta = new Vector2(40, 20) });
        row.Add(new Widget("Y") { SizeDelta = new Vector2(60, 40) });
        // The children and their gap take 40 + 10 + 60 = 110, so X starts at (300 - 110) / 2 = 95.
        // Its height is centred as well: 500 + (100 - 20) / 2 = 540.
        Assert.Equal(new RectF(95, 540, 40, 20), x.Rect);

        var grid = root.Add(new GridLayout("Grid") { CellSize = new Vector2(100, 50), Spacing = 10, ColumnSpacing = 20, FitHeight = true });
        grid.Place(Vector2.Zero, new Vector2(0, 700), new Vector2(340, 0));
        for (int i = 0; i < 7; i++) grid.Add(new Widget("Cell" + i));
        // Three cells and two column gaps of 20 fill the 340 exactly, so seven cells need three
        // rows. Cell 4 is in the second column and second row: x = 100 + 20, y = 700 + 50 + 10.
        Assert.Equal(3 * 50 + 2 * 10, grid.Rect.Height);
        Assert.Equal(new RectF(120, 760, 100, 50), grid.Children[4].Rect);
        _ = hidden;
    }
}
