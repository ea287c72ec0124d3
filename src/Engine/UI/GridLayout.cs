/*
 * Sizes and places layout items in equal cells, row by row. ContentSize measures the grid and
 * ArrangeChildren positions it; both take the column count from ColumnsFor, cap it at the item
 * count and round rows up, so they must change together for measured and placed grids to agree.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Children in rows of equal cells, left to right, top to bottom.</summary>
public class GridLayout : LayoutGroup
{
    public GridLayout(string? name = null) : base(name) { }

    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gap between columns.</summary>
    public float ColumnSpacing { get; set; }
    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    public int ColumnsFor(float innerWidth)
    {
        if (Columns > 0) return Columns;
        // With unlimited width, as when fitting width, everything goes in one row; the minimum of
        // 1 keeps later divisions by the column count valid.
        if (float.IsInfinity(innerWidth) || CellSize.X <= 0) return Math.Max(1, LayoutItems().Count);
        // The last column has no gap after it, so one gap is added to the width first: 320 wide,
        // cells 100, gap 10 gives 330 / 110 = 3.
        return Math.Max(1, (int)MathF.Floor((innerWidth + ColumnSpacing) / (CellSize.X + ColumnSpacing)));
    }

    protected override Vector2 ContentSize(float innerWidth)
    {
        int n = LayoutItems().Count;
        int cols = Math.Min(ColumnsFor(innerWidth), Math.Max(1, n));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float w = cols * CellSize.X + (cols - 1) * ColumnSpacing;
        float h = rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing;
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    protected override void ArrangeChildren()
    {
        var items = LayoutItems();
        if (items.Count == 0) return;
        var rect = LocalRectRaw;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        int cols = Math.Min(ColumnsFor(innerW), items.Count);
        int rows = (items.Count + cols - 1) / cols;
        float usedW = cols * CellSize.X + (cols - 1) * ColumnSpacing;
        float usedH = rows * CellSize.Y + (rows - 1) * Spacing;
        // Alignment shares out only leftover space; a grid too wide for the rectangle starts at
        // the left padding.
        float x0 = Padding.Left + MathF.Max(0, innerW - usedW) * AlignX(ChildAlignment);
        float y0 = Padding.Top + MathF.Max(0, innerH - usedH) * AlignY(ChildAlignment);
        for (int i = 0; i < items.Count; i++)
        {
            int c = i % cols, row = i / cols;
            Place(items[i], x0 + c * (CellSize.X + ColumnSpacing), y0 + row * (CellSize.Y + Spacing), CellSize.X, CellSize.Y);
        }
    }
}
