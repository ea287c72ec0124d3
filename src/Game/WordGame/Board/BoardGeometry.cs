namespace Game.WordGame.Board;

/// <summary>
/// How the open columns of a board take the width it has. Columns keep their natural width while they fit;
/// then they narrow, with narrower pills, down to <see cref="MinColumnWidth"/>; past that the board scrolls by
/// whole columns, as many as fit whole in the view (<see cref="VisibleColumns"/>), so it always rests on whole pills.
/// </summary>
public readonly record struct BoardGeometry(int Columns, float ColumnWidth, float SlotWidth, int VisibleColumns)
{
    public const float NaturalColumnWidth = BoardLayout.BETWEEN_WORD_COLUMNS_SPACE;
    public const float MinColumnWidth = 68f;
    public const float PillGap = 6f;

    public bool Scrolls => Columns > VisibleColumns;
    public float ContentWidth => Columns * ColumnWidth;

    public static BoardGeometry Fit(int columns, float viewport, float naturalSlotWidth)
    {
        columns = Math.Max(1, columns);
        if (viewport <= 0) return new BoardGeometry(columns, NaturalColumnWidth, naturalSlotWidth, columns);
        if (columns * NaturalColumnWidth <= viewport) return new BoardGeometry(columns, NaturalColumnWidth, naturalSlotWidth, columns);
        float narrowed = viewport / columns;
        if (narrowed >= MinColumnWidth) return new BoardGeometry(columns, narrowed, Math.Min(naturalSlotWidth, narrowed - PillGap), columns);
        int visible = Math.Max(1, (int)(viewport / NaturalColumnWidth));
        float width = viewport / visible;
        return new BoardGeometry(columns, width, Math.Min(naturalSlotWidth, width - PillGap), visible);
    }

    /// <summary>The scroll offset that rests on whole columns and shows <paramref name="column"/>, starting from <paramref name="offset"/>.</summary>
    public float OffsetShowing(int column, float offset)
    {
        int first = FirstColumnAt(offset);
        if (column < first) first = column;
        else if (column >= first + VisibleColumns) first = column - VisibleColumns + 1;
        return Math.Clamp(first, 0, Math.Max(0, Columns - VisibleColumns)) * ColumnWidth;
    }

    /// <summary>The nearest offset that rests on whole columns.</summary>
    public float Rest(float offset) => FirstColumnAt(offset) * ColumnWidth;

    private int FirstColumnAt(float offset) =>
        Math.Clamp((int)MathF.Round(offset / ColumnWidth), 0, Math.Max(0, Columns - VisibleColumns));
}
