using System.Numerics;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// A scrolling list of <see cref="ItemCount"/> equal cells that keeps only the visible ones alive: cells that
/// scroll out are unbound and reused for the ones that scroll in. The list asks <see cref="CellFactory"/> for a
/// new cell only when none is free, and <see cref="BindCell"/> to show item <c>i</c> in a cell.
/// </summary>
public class RecyclingList : ScrollView
{
    private readonly Dictionary<int, Widget> _visible = new();
    private readonly Stack<Widget> _pool = new();
    private readonly List<int> _drop = new();
    private int _itemCount;
    private bool _rebindAll;

    public RecyclingList(string? name = null, bool vertical = true) : base(name, vertical, !vertical) { }

    /// <summary>Makes a new, unbound cell.</summary>
    public Func<Widget>? CellFactory { get; set; }
    /// <summary>Shows item <c>index</c> in the cell.</summary>
    public Action<Widget, int>? BindCell { get; set; }
    /// <summary>Raised when a cell starts showing an item.</summary>
    public event Action<int, Widget>? CellShown;
    /// <summary>Raised when a cell stops showing an item (scrolled out, list reloaded).</summary>
    public event Action<int, Widget>? CellHidden;

    /// <summary>Length of one cell along the scrolling axis.</summary>
    public float ItemSize { get; set; } = 80;
    /// <summary>Gap between cells along the scrolling axis (and between columns).</summary>
    public float ItemSpacing { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }
    /// <summary>Cells side by side across the scrolling axis.</summary>
    public int Columns { get; set; } = 1;
    /// <summary>Extra rows kept alive beyond each edge of the viewport.</summary>
    public int OverscanRows { get; set; }

    /// <summary>Cells made by the factory so far.</summary>
    public int CellsCreated { get; private set; }
    public int VisibleCount => _visible.Count;
    public IEnumerable<int> VisibleIndices => _visible.Keys.Order();

    public int ItemCount
    {
        get => _itemCount;
        set
        {
            value = Math.Max(0, value);
            if (_itemCount == value) return;
            _itemCount = value;
            _rebindAll = true;
            MarkLayoutDirty();
        }
    }

    private bool IsVertical => Vertical;
    private float Stride => ItemSize + ItemSpacing;
    private int Rows => Columns <= 1 ? _itemCount : (_itemCount + Columns - 1) / Columns;

    private float ContentLength()
    {
        int rows = Rows;
        return rows == 0 ? PaddingStart + PaddingEnd : PaddingStart + rows * ItemSize + (rows - 1) * ItemSpacing + PaddingEnd;
    }

    /// <summary>The cell showing <paramref name="index"/>, when it is visible.</summary>
    public Widget? GetCell(int index) => _visible.TryGetValue(index, out var c) ? c : null;

    public bool IsVisible(int index) => _visible.ContainsKey(index);

    /// <summary>Binds every visible cell again (the items changed).</summary>
    public void Reload()
    {
        _rebindAll = true;
        MarkLayoutDirty();
    }

    /// <summary>
    /// Scrolls so that the point <paramref name="cellPosition"/> (0 start .. 1 end) of item <paramref name="index"/>
    /// lies at <paramref name="viewportPosition"/> (0 start .. 1 end) of the viewport.
    /// </summary>
    public void JumpTo(int index, float viewportPosition = 0f, float cellPosition = 0f, float duration = 0, Ease ease = Ease.OutQuad)
    {
        if (_itemCount == 0) return;
        index = Math.Clamp(index, 0, _itemCount - 1);
        int row = Columns <= 1 ? index : index / Columns;
        EnsureLayout();
        float view = IsVertical ? LocalRect.Height : LocalRect.Width;
        float at = PaddingStart + row * Stride + ItemSize * cellPosition - view * viewportPosition;
        ScrollTo(IsVertical ? new Vector2(0, at) : new Vector2(at, 0), duration, ease);
    }

    protected override void ArrangeChildren()
    {
        float length = ContentLength();
        Content.SetLayoutSize(IsVertical ? new Vector2(0, length) : new Vector2(length, 0));
        base.ArrangeChildren();
        UpdateCells();
    }

    private void UpdateCells()
    {
        var view = LocalRectRaw.Size;
        float viewLength = IsVertical ? view.Y : view.X;
        float across = IsVertical ? view.X : view.Y;
        float offset = IsVertical ? ScrollOffset.Y : ScrollOffset.X;
        int first = 0, last = -1;
        if (_itemCount > 0 && viewLength > 0 && Stride > 0)
        {
            // double: at thousands of rows a float loses the edge of the last cell
            double stride = Stride;
            int firstRow = (int)Math.Floor(((double)offset - PaddingStart) / stride) - OverscanRows;
            int lastRow = (int)Math.Floor(((double)offset + viewLength - PaddingStart - 0.01) / stride) + OverscanRows;
            // a row that only shows its trailing gap is not visible
            if (OverscanRows == 0 && firstRow >= 0 && firstRow * stride + ItemSize <= offset - PaddingStart + 0.01) firstRow++;
            firstRow = Math.Max(0, firstRow);
            lastRow = Math.Min(Rows - 1, lastRow);
            int cols = Math.Max(1, Columns);
            first = firstRow * cols;
            last = Math.Min(_itemCount - 1, lastRow * cols + cols - 1);
        }

        _drop.Clear();
        foreach (var kv in _visible)
            if (_rebindAll || kv.Key < first || kv.Key > last) _drop.Add(kv.Key);
        foreach (int i in _drop)
        {
            var cell = _visible[i];
            _visible.Remove(i);
            cell.Active = false;
            _pool.Push(cell);
            CellHidden?.Invoke(i, cell);
        }
        _rebindAll = false;

        int columns = Math.Max(1, Columns);
        float cellAcross = (across - (columns - 1) * ItemSpacing) / columns;
        for (int i = first; i <= last; i++)
        {
            if (!_visible.TryGetValue(i, out var cell))
            {
                cell = Obtain();
                if (cell == null) return;
                _visible[i] = cell;
                cell.Tag = i;
                BindCell?.Invoke(cell, i);
                CellShown?.Invoke(i, cell);
            }
            int row = i / columns, col = i % columns;
            float main = PaddingStart + row * Stride;
            float cross = col * (cellAcross + ItemSpacing);
            if (IsVertical) cell.SetLayoutPlacement(Vector2.Zero, Vector2.Zero, new Vector2(cross, main), new Vector2(cellAcross, ItemSize));
            else cell.SetLayoutPlacement(Vector2.Zero, Vector2.Zero, new Vector2(main, cross), new Vector2(ItemSize, cellAcross));
        }
    }

    private Widget? Obtain()
    {
        if (_pool.Count > 0)
        {
            var c = _pool.Pop();
            c.Active = true;
            return c;
        }
        if (CellFactory == null) return null;
        var cell = CellFactory();
        CellsCreated++;
        Content.Add(cell);
        return cell;
    }
}
