using System.Numerics;
using Engine.Mathx;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Board;

/// <summary>
/// The play field's list of words, laid out in columns that fill from the middle outwards and open in pairs as
/// needed. A saved board is shown at once or one word every <see cref="TIME_TO_SHOW"/> seconds. The board always
/// shows whole pills: the words are shared evenly over the open columns, the columns narrow to fit, and when even
/// narrowed they do not fit the board scrolls by whole columns with a chevron on each side that has more.
/// </summary>
public class WordsBoard : Widget
{
    public const float TIME_TO_SHOW = 0.06f;
    public const float BETWEEN_WORD_COLUMNS_SPACE = BoardLayout.BETWEEN_WORD_COLUMNS_SPACE;

    /// <summary>Raised when a timed or immediate <see cref="ShowAll"/> has shown its last record.</summary>
    public static event Action OnAllWordsShowed = delegate { };

    private readonly BoardLayout _layout = new();
    private readonly Dictionary<int, BoardWord> _slots = new();
    private List<BoardWordData>? _toShowDatas;
    private bool _timedShowing;
    private float _showClock;
    private bool _showWordDescription;
    private float _verticalSpacing = 8;
    private BoardGeometry _geometry = new(1, BoardGeometry.NaturalColumnWidth, BoardWord.SlotWidth, 1);
    private (int Column, int Row, int Rows)[] _cells = Array.Empty<(int, int, int)>();
    private int _cellCount;

    public const float CueWidth = 24f;

    public WordsBoard(string? name = null) : base(name ?? "WordsBoard")
    {
        CustomScrollRect = Add(new ScrollView("BoardScroll", vertical: false, horizontal: true));
        CustomScrollRect.Stretch();
        CustomScrollRect.ClipChildren = true;
        Groups = CustomScrollRect.SetContent(new Widget("Groups"));
        LeftCue = Cue("BoardScrollLeft", "\u2039", new Vector2(0, 0.5f), -1);
        RightCue = Cue("BoardScrollRight", "\u203A", new Vector2(1, 0.5f), 1);
        InitBoard(6, 30);
    }

    private Button Cue(string name, string text, Vector2 anchor, int direction)
    {
        var cue = Add(new Button(name, text, Theme.PanelOnDark, Theme.Secondary) { CornerRadius = Theme.PillRadius, Active = false });
        cue.Place(anchor, Vector2.Zero, new Vector2(CueWidth - 2, 64), anchor);
        cue.Clicked += () => ScrollColumns(direction * _geometry.VisibleColumns);
        return cue;
    }

    /// <summary>Shown while whole columns are hidden on the left / on the right; a tap scrolls a view's width.</summary>
    public Button LeftCue { get; }
    public Button RightCue { get; }

    /// <summary>How the open columns take the board's width now.</summary>
    public BoardGeometry Geometry => _geometry;

    public ScrollView CustomScrollRect { get; }
    /// <summary>The widget holding every slot; as wide as the open columns.</summary>
    public Widget Groups { get; }
    public BoardLayout Layout => _layout;
    public Rng Random { get; set; } = Rng.Shared;

    public List<BoardWordData> ShowedWordDatas => _layout.ShowedWordDatas;
    public List<BoardWordData> EmptyWordDatas => _layout.EmptyWordDatas;
    public List<BoardWordData> ToShowDatas => _toShowDatas ??= new List<BoardWordData>();
    public bool IsShowingTimed => _timedShowing;

    /// <summary>
    /// Slots per column (5, 6 or 7) and the scene's vertical spacing between them; the board's rows keep to its
    /// own height, so the spacing only scales the gap.
    /// </summary>
    public void InitBoard(int wordsInGroup, float verticalSpacing)
    {
        _layout.Init(wordsInGroup);
        _verticalSpacing = verticalSpacing >= 30 ? 8 : 4;
        foreach (var slot in _slots.Values) slot.Hide();
        ApplyWidth();
        CustomScrollRect.ScrollOffset = Vector2.Zero;
        foreach (var slot in _slots.Values) slot.SetShowWordDescriptions(_showWordDescription);
    }

    public void ResetBoard()
    {
        foreach (var slot in _slots.Values) slot.Hide();
        _layout.Reset();
        _toShowDatas?.Clear();
        _toShowDatas = null;
        _timedShowing = false;
        ApplyWidth();
    }

    public void ShowWord(BoardWordData wordData, bool dontScroll = false, bool animated = true)
    {
        var placement = _layout.Place(wordData);
        var slot = Slot(placement.Position);
        ApplyWidth(onlyMoved: true);
        if (placement.UpdatedInPlace) slot.UpdateWord(wordData);
        else slot.Show(wordData, animated);
        if (!dontScroll) ScrollTo(placement.Position);
    }

    public void ShowAll(List<BoardWordData>? toShow, bool immediate)
    {
        if (!immediate)
        {
            _toShowDatas = toShow;
            _timedShowing = true;
            _showClock = 0;
            ShowNextTimed();
            return;
        }
        if (toShow != null)
            for (int i = toShow.Count - 1; i >= 0; i--) ShowWord(toShow[i], dontScroll: true, animated: false);
        OnAllWordsShowed();
    }

    /// <summary>Runs the timed showing by <paramref name="delta"/> seconds (the board's frame update does this).</summary>
    public void AdvanceTimedShowing(float delta)
    {
        if (!_timedShowing) return;
        _showClock += delta;
        while (_timedShowing && _showClock >= TIME_TO_SHOW - 1e-5f)
        {
            _showClock -= TIME_TO_SHOW;
            ShowNextTimed();
        }
    }

    private void ShowNextTimed()
    {
        if (_toShowDatas == null || _toShowDatas.Count == 0)
        {
            _timedShowing = false;
            OnAllWordsShowed();
            return;
        }
        var last = _toShowDatas[^1];
        _toShowDatas.RemoveAt(_toShowDatas.Count - 1);
        ShowWord(last, dontScroll: true, animated: true);
    }

    protected override void OnUpdate(UiFrame frame)
    {
        AdvanceTimedShowing(frame.DeltaTime);
        // A word placed while the screen's layout was pending used the board's size from before it.
        if (LocalRect != _placedWith.Board || CustomScrollRect.LocalRect != _placedWith.View) ApplyWidth();
        RestOnWholeColumns();
    }

    /// <summary>Once a drag or a fling has stopped, the board settles on whole columns.</summary>
    private void RestOnWholeColumns()
    {
        var scroll = CustomScrollRect;
        if (_geometry.Scrolls && !scroll.IsDragging && scroll.Velocity == Vector2.Zero && !scroll.IsScrollAnimating)
        {
            float rest = _geometry.Rest(scroll.ScrollOffset.X);
            if (MathF.Abs(rest - scroll.ScrollOffset.X) > 0.5f) scroll.ScrollTo(new Vector2(rest, 0), 0.15f);
        }
        UpdateCues();
    }

    private void UpdateCues()
    {
        float x = CustomScrollRect.ScrollOffset.X, max = CustomScrollRect.MaxOffset.X;
        LeftCue.Active = _geometry.Scrolls && x > 0.5f;
        RightCue.Active = _geometry.Scrolls && x < max - 0.5f;
    }

    private void ScrollColumns(int columns)
    {
        float target = _geometry.Rest(CustomScrollRect.ScrollOffset.X) + columns * _geometry.ColumnWidth;
        CustomScrollRect.ScrollTo(new Vector2(_geometry.Rest(target), 0), 0.2f);
    }

    public List<BoardWordData> SortByBoardMagic(IReadOnlyList<BoardWordData> toShow) => _layout.SortByBoardMagic(toShow);

    public void HighlightWord(string word)
    {
        if (!_layout.ShowedWordsIndexes.TryGetValue(word, out var position)) return;
        if (_layout.IndexOfShowed(word) < 0) return;
        var slot = Slot(position);
        slot.Highlight();
        ScrollTo(position);
    }

    /// <summary>Opens one hidden letter of a shown word; true when no hidden letter remains.</summary>
    public bool HintOneMoreChar(string unmaskedText)
    {
        var opened = _layout.OpenOneChar(unmaskedText, Random);
        if (opened == null) return true;
        var (record, position, last, hiddenBefore) = opened.Value;
        var slot = Slot(position);
        slot.SetRecord(record);
        if (hiddenBefore > 1) ScrollTo(position);
        return last;
    }

    public List<BoardWordData> GetShowedWords() => _layout.ShowedWordDatas;
    public List<BoardWordData> GetWordsToShow() => _toShowDatas ?? new List<BoardWordData>();

    /// <summary>The shown record of a word, found by its text rather than by a look through the board.</summary>
    public BoardWordData? ShowedRecord(string unmaskedText) =>
        _layout.IndexOfShowed(unmaskedText) is var i and >= 0 ? ShowedWordDatas[i] : null;

    // A record shows a word's own text only once every letter is open, and then it is that word's record.
    public bool IsWordShowed(string word) => ShowedRecord(word)?.MaskedText == word;

    public bool IsWordShowedOrWillBe(string word) => IsWordShowed(word) || (_toShowDatas?.Any(d => d.MaskedText == word) ?? false);

    public bool IsWordShowedWithType(string word, BoardWordType type) =>
        ShowedWordDatas.Any(d => d.Type == type && d.UnmaskedText == word);

    public List<BoardWordData> HintedWordDatas =>
        ShowedWordDatas.Where(d => d.Type is BoardWordType.Hinted or BoardWordType.HintedOpponent).ToList();

    public List<BoardWordData> HalfWordDatas =>
        ShowedWordDatas.Where(d => d.Type is BoardWordType.Halfword or BoardWordType.HalfwordOpponent).ToList();

    public List<string> ShowedWords => ShowedWordDatas.Select(d => d.MaskedText).ToList();
    public List<string> ToShow => (_toShowDatas ?? new List<BoardWordData>()).Select(d => d.MaskedText).ToList();

    public void SetShowWordDescriptions(bool show)
    {
        _showWordDescription = show;
        foreach (var slot in _slots.Values) slot.SetShowWordDescriptions(show);
    }

    /// <summary>The slot widget of a fill position, made when first needed.</summary>
    public BoardWord Slot(int position)
    {
        if (_slots.TryGetValue(position, out var slot)) return slot;
        slot = Groups.Add(new BoardWord("BoardWord" + position.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        slot.SetShowWordDescriptions(_showWordDescription);
        _slots[position] = slot;
        PlaceSlot(position, slot);
        return slot;
    }

    /// <summary>Shown slots in visual order, for reading the board top-left to bottom-right.</summary>
    public IEnumerable<BoardWord> ShownSlotsInVisualOrder() => _slots
        .Where(kv => kv.Value.IsShown && kv.Key < _cellCount)
        .OrderBy(kv => _cells[kv.Key].Column).ThenBy(kv => _cells[kv.Key].Row)
        .Select(kv => kv.Value);

    private void PlaceSlot(int position, BoardWord slot)
    {
        float rowHeight = BoardWord.SlotHeight + _verticalSpacing;
        int column, row, rows;
        if (position < _cellCount) (column, row, rows) = _cells[position];
        else
        {
            var s = _layout.SlotOf(position);
            (column, row, rows) = (s.Column + _layout.ColumnCount / 2, s.Child, _layout.WordsInGroup);
        }
        float columnsHeight = rows * rowHeight - _verticalSpacing;
        float top = Math.Max(0, (CustomScrollRect.LocalRect.Height - columnsHeight) / 2);
        float viewport = CustomScrollRect.LocalRect.Width;
        float left = _geometry.Scrolls ? 0 : Math.Max(0, (viewport - _geometry.ContentWidth) / 2);
        slot.Place(Vector2.Zero, new Vector2(left + (column + 0.5f) * _geometry.ColumnWidth, top + row * rowHeight),
            new Vector2(_geometry.SlotWidth, BoardWord.SlotHeight), new Vector2(0.5f, 0));
    }

    // What the slots were last placed with: a found word that changes none of it moves only the slots whose cell
    // changed, and the screen is not laid out again for it.
    private (BoardGeometry Geometry, RectF Board, RectF View, float Spacing) _placedWith;
    private (int Column, int Row, int Rows)[] _placedCells = Array.Empty<(int, int, int)>();
    private int _placedCount;

    /// <summary>Shares the words over the open columns and fits the columns to the board (or lets it scroll).</summary>
    private void ApplyWidth(bool onlyMoved = false)
    {
        float width = LocalRect.Width;
        var geometry = BoardGeometry.Fit(_layout.ColumnCount, width, BoardWord.SlotWidth);
        float inset = 0;
        if (geometry.Scrolls)
        {
            inset = CueWidth;
            geometry = BoardGeometry.Fit(_layout.ColumnCount, width - 2 * inset, BoardWord.SlotWidth);
        }
        bool same = onlyMoved && geometry == _placedWith.Geometry && LocalRect == _placedWith.Board
            && CustomScrollRect.LocalRect == _placedWith.View && _verticalSpacing == _placedWith.Spacing;
        _geometry = geometry;
        if (!same)
        {
            CustomScrollRect.Stretch(inset, 0, inset, 0);
            CustomScrollRect.EnsureLayout();
        }
        _cellCount = _layout.VisualCells(ref _cells);
        CustomScrollRect.SetContentSize(Math.Max(_geometry.ContentWidth, width - 2 * inset), LocalRect.Height);
        foreach (var (position, slot) in _slots)
        {
            bool moved = !same || position >= _cellCount || position >= _placedCount || _cells[position] != _placedCells[position];
            if (moved) PlaceSlot(position, slot);
        }
        if (_placedCells.Length < _cells.Length) _placedCells = new (int, int, int)[_cells.Length];
        Array.Copy(_cells, _placedCells, _cellCount);
        _placedCount = _cellCount;
        _placedWith = (_geometry, LocalRect, CustomScrollRect.LocalRect, _verticalSpacing);
        UpdateCues();
    }

    private void ScrollTo(int position)
    {
        if (!_geometry.Scrolls) return;
        if (position >= _cellCount) return;
        float target = _geometry.OffsetShowing(_cells[position].Column, CustomScrollRect.ScrollOffset.X);
        CustomScrollRect.ScrollTo(new Vector2(target, 0), 0.15f);
    }
}
