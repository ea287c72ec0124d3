/*
 * Checks that a long list keeps cells only for the rows in view, and that wheel and flick
 * scrolling stay within the content. The list gets cells from CellFactory and has BindCell fill
 * them for an index, so one cell serves many rows as the offset moves. The tests step a frame
 * after each change, before they read the visible cells.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RecyclingListTests
{
    [Fact]
    public void OnlyVisibleCellsAreAliveWhileScrollingAThousandItems()
    {
        using var h = new UiHarness();
        var list = h.Root.Add(new RecyclingList("Levels") { ItemSize = 90, ItemSpacing = 10 });
        list.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(540, 500));
        // Holds the index each cell was last bound to. A reused cell overwrites its entry, so a
        // row showing another row's content fails the comparison below.
        var bound = new Dictionary<Widget, int>();
        list.CellFactory = () => new Button("Cell", "");
        list.BindCell = (cell, i) => { bound[cell] = i; ((Button)cell).Text = $"Level {i + 1}"; };
        list.ItemCount = 1000;
        h.Step(2);

        // 500 high, 100 a row: 5 rows, a 6th when a row is cut at both edges
        Assert.Equal(5, list.VisibleCount);
        Assert.Equal(Enumerable.Range(0, 5), list.VisibleIndices);
        // The last row has no gap after it, hence 99990 and not 100000.
        Assert.Equal(100 * 1000 - 10, list.ContentSize.Y);

        int maxAlive = 0;
        // 400 moves of 250 add up to 100000, more than the largest offset of 99990 - 500 = 99490,
        // so the list ends held at its bottom.
        for (int step = 0; step < 400; step++)
        {
            list.ScrollOffset += new Vector2(0, 250);
            h.Step();
            maxAlive = Math.Max(maxAlive, list.VisibleCount);
            foreach (var i in list.VisibleIndices)
            {
                var cell = list.GetCell(i)!;
                Assert.Equal(i, bound[cell]);
                var r = cell.Rect;
                // Strict on both sides: a cell that only touches the view's edge counts as out of
                // view.
                Assert.True(r.Bottom > list.Rect.Top && r.Top < list.Rect.Bottom, $"cell {i} at {r} is out of view");
            }
        }
        Assert.Equal(list.MaxOffset.Y, list.ScrollOffset.Y);
        Assert.Contains(999, list.VisibleIndices);
        Assert.True(maxAlive <= 6);
        Assert.True(list.CellsCreated <= 6, $"{list.CellsCreated} cells made");

        list.JumpTo(500, viewportPosition: 0.7f, cellPosition: 0.5f);
        h.Step();
        var c = list.GetCell(500)!;
        // The middle of cell 500 sits 70% down the view, at 100 + 0.7 * 500 = 450.
        Assert.Equal(list.Rect.Y + 0.7f * 500, c.Rect.Center.Y, 1);

        // Three rows are 290 high, less than the view's 500, so the far offset has to fall back to
        // 0.
        list.ItemCount = 3;
        h.Step();
        Assert.Equal(new[] { 0, 1, 2 }, list.VisibleIndices);
        Assert.Equal(0, list.ScrollOffset.Y);
    }

    [Fact]
    public void WheelAndInertiaScrollWithinBounds()
    {
        using var h = new UiHarness();
        var list = h.Root.Add(new RecyclingList("List") { ItemSize = 100 });
        list.Stretch();
        list.CellFactory = () => new Image("Cell");
        list.ItemCount = 100;
        h.Step();
        h.Input.QueuePointerMoveLogical(new Vector2(270, 480));
        // The pointer already rests over the list. A negative turn scrolls towards the end, one
        // WheelStep per unit.
        h.Input.QueueWheel(-2);
        h.Step(3);
        Assert.Equal(2 * list.WheelStep, list.ScrollOffset.Y);

        // a quick flick keeps going after release and slows down
        h.Drag(new Vector2(270, 800), new Vector2(270, 300), steps: 5);
        float released = list.ScrollOffset.Y;
        h.Step(30);
        Assert.True(list.ScrollOffset.Y > released + 50, $"{released} -> {list.ScrollOffset.Y}");
        h.Step(600);
        // The velocity has to become exactly zero, not just small, so the list really comes to
        // rest.
        Assert.Equal(Vector2.Zero, list.Velocity);
        Assert.InRange(list.ScrollOffset.Y, 0, list.MaxOffset.Y);
    }
}
