using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.LevelSelect;

/// <summary>
/// Feeds the level list: one row per level, sized from the list's width, rows recycled as they scroll; keeps the
/// rows now on screen by level so the selection highlight and the jump can reach them.
/// </summary>
public sealed class LevelItemsController
{
    public readonly Dictionary<int, SelectLevelItem> ActiveLevelItems = new(10);
    private float _scrollerWidth = -1;

    public LevelItemsController(RecyclingList scroller, Action<int> onItemSelected)
    {
        vScroller = scroller;
        ItemSelected = onItemSelected;
        vScroller.CellFactory = () => new SelectLevelItem(level => ItemSelected(level));
        vScroller.BindCell = (cell, index) => GetCellView((SelectLevelItem)cell, index);
        vScroller.CellShown += (index, cell) => CellViewVisibilityChanged((SelectLevelItem)cell, index, true);
        vScroller.CellHidden += (index, cell) => CellViewVisibilityChanged((SelectLevelItem)cell, index, false);
    }

    public Color DisabledLevelColor { get; set; } = Color.White.WithAlpha(0.14f);
    public Color DisabledLevelTextColor { get; set; } = Color.Hex("#AEB6CB");
    public Color EnabledLevelTextColor { get; set; } = Theme.TextOnPanel;
    public Color HighlightedLevelColor { get; set; } = Color.Hex("#FFD9B0");

    public RecyclingList vScroller { get; }
    public Ease vScrollerTweenType { get; set; } = Ease.OutCubic;
    public float vScrollerTweenTime { get; set; } = 0.6f;

    /// <summary>Called with the level of a tapped row.</summary>
    public Action<int> ItemSelected { get; set; }

    public int PrevSelectedLevel { get; private set; } = -1;
    public int SelectedLevel { get; private set; } = -1;

    public int GetNumberOfCells() => LevelManager.getLevelAmount();

    /// <summary>One row's height: a fixed share of the list's width, measured once.</summary>
    public float GetCellViewSize()
    {
        if (_scrollerWidth < 0)
        {
            vScroller.EnsureLayout();
            float w = vScroller.LocalRect.Width;
            if (w <= 0) return vScroller.ItemSize;
            _scrollerWidth = w;
        }
        return LevelSelectionModel.CellSize(_scrollerWidth);
    }

    /// <summary>Rebuilds the list from the store: count, row size and every visible row.</summary>
    public void ReloadData()
    {
        vScroller.ItemSize = GetCellViewSize();
        vScroller.ItemCount = GetNumberOfCells();
        vScroller.Reload();
        vScroller.EnsureLayout();
    }

    private void GetCellView(SelectLevelItem item, int index)
    {
        item.Name = "Level" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        item.Show(LevelSelectionModel.GetRow(index, SelectedLevel), this);
    }

    private void CellViewVisibilityChanged(SelectLevelItem item, int index, bool visible)
    {
        if (visible) ActiveLevelItems[index] = item;
        else if (ActiveLevelItems.TryGetValue(index, out var known) && known == item) ActiveLevelItems.Remove(index);
    }

    /// <summary>Moves the highlight to <paramref name="level"/>; rows out of view pick it up when they scroll in.</summary>
    public void SelectLevel(int level)
    {
        PrevSelectedLevel = SelectedLevel;
        SelectedLevel = level;
        if (PrevSelectedLevel != level && ActiveLevelItems.TryGetValue(PrevSelectedLevel, out var prev))
            prev.Background.Color = IsLocked(PrevSelectedLevel) ? DisabledLevelColor : Color.White;
        if (ActiveLevelItems.TryGetValue(level, out var item)) item.Background.Color = HighlightedLevelColor;
    }

    private static bool IsLocked(int level) => level > WordGameServices.Progress.GetLastAvailableLevel();

    /// <summary>
    /// Brings a level into view unless its row already shows: a level further down lands at 0.7 of the list's height,
    /// one further up at 0.3, so the rows next to it show as well.
    /// </summary>
    public void JumpTo(int jumpDataIndex)
    {
        int first = ActiveLevelItems.Count > 0 ? ActiveLevelItems.Keys.Min() : 0;
        if (LevelSelectionModel.JumpAnchor(jumpDataIndex, ActiveLevelItems.Keys, first) is not { } anchor) return;
        vScroller.JumpTo(jumpDataIndex, anchor, 0.5f, vScrollerTweenTime, vScrollerTweenType);
    }
}
