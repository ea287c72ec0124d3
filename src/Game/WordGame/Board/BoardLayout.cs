using Engine.Mathx;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Board;

/// <summary>
/// The board's bookkeeping without widgets: which slot each fill position takes, which records are shown, which
/// are placeholders, how many columns are open and how wide the board is. Columns open in pairs around the middle
/// one, so the board has no fixed capacity.
/// </summary>
public sealed class BoardLayout
{
    public const float BETWEEN_WORD_COLUMNS_SPACE = 110f;

    /// <summary>Per slots-per-column count, the child each fill position of a column takes (counted from the top).</summary>
    public static readonly IReadOnlyDictionary<int, int[]> showingWordsOrderMapping = new Dictionary<int, int[]>
    {
        [5] = new[] { 2, 3, 1, 4, 0 },
        [6] = new[] { 3, 2, 4, 1, 5, 0 },
        [7] = new[] { 3, 4, 2, 5, 1, 6, 0 },
    };

    private readonly List<BoardWordData> _showed = new();
    private readonly List<BoardWordData> _empty = new();
    private readonly Dictionary<string, int> _indexes = new(StringComparer.Ordinal);
    private int[] _order = showingWordsOrderMapping[6];

    public BoardLayout() => Init(6);

    public int WordsInGroup { get; private set; } = 6;

    /// <summary>Column pairs opened on each side of the middle column.</summary>
    public int OpenPairs { get; private set; }

    public float Width => OpenPairs * 2 * BETWEEN_WORD_COLUMNS_SPACE + BETWEEN_WORD_COLUMNS_SPACE;

    /// <summary>Records shown, in the order they were first shown.</summary>
    public List<BoardWordData> ShowedWordDatas => _showed;

    /// <summary>Placeholder records on the board.</summary>
    public List<BoardWordData> EmptyWordDatas => _empty;

    /// <summary>Word text to fill position; the empty text names the last placeholder.</summary>
    public IReadOnlyDictionary<string, int> ShowedWordsIndexes => _indexes;

    public void Init(int wordsInGroup)
    {
        if (!showingWordsOrderMapping.TryGetValue(wordsInGroup, out var order))
            throw new ArgumentOutOfRangeException(nameof(wordsInGroup), wordsInGroup, "5, 6 or 7 slots per column");
        WordsInGroup = wordsInGroup;
        _order = order;
        OpenPairs = 0;
    }

    public void Reset()
    {
        _showed.Clear();
        _empty.Clear();
        _indexes.Clear();
        OpenPairs = 0;
    }

    /// <summary>The slot of a fill position: middle column first, then k to the left and k to the right for k = 1, 2, ...</summary>
    public BoardSlot SlotOf(int fillPosition)
    {
        int group = fillPosition / WordsInGroup;
        int column = group == 0 ? 0 : (group % 2 == 1 ? -(group + 1) / 2 : group / 2);
        return new BoardSlot(column, _order[fillPosition % WordsInGroup]);
    }

    /// <summary>Index of a slot in visual order (columns from the left, each from the top), relative to other slots only.</summary>
    private long VisualKey(int fillPosition)
    {
        var s = SlotOf(fillPosition);
        return (long)s.Column * WordsInGroup + s.Child;
    }

    /// <summary>Columns open: the middle one and the pairs around it.</summary>
    public int ColumnCount => 2 * OpenPairs + 1;

    /// <summary>
    /// Where each occupied fill position is drawn: the records in reading order (the slots' visual order) shared
    /// out evenly over the open columns, left to right, so no column holds a lone pill while another is full.
    /// Index: fill position; value: column from the left, row from the top, and the rows of that column.
    /// </summary>
    public (int Column, int Row, int Rows)[] VisualCells()
    {
        var cells = Array.Empty<(int, int, int)>();
        int n = VisualCells(ref cells);
        return cells.Length == n ? cells : cells[..n];
    }

    private int[] _grid = Array.Empty<int>();

    /// <summary>
    /// <see cref="VisualCells()"/> into <paramref name="cells"/>, grown when too small and otherwise reused (the
    /// board asks on every word); gives the count of occupied fill positions.
    /// </summary>
    public int VisualCells(ref (int Column, int Row, int Rows)[] cells)
    {
        int n = _showed.Count + _empty.Count;
        if (cells.Length < n) cells = new (int, int, int)[Math.Max(n, cells.Length * 2)];
        if (n == 0) return 0;
        // Every slot has its own place in the grid of open columns, so the reading order is the grid read in order.
        int half = Math.Max(OpenPairs, ((n - 1) / WordsInGroup + 1) / 2), size = (2 * half + 1) * WordsInGroup;
        if (_grid.Length < size) _grid = new int[Math.Max(size, _grid.Length * 2)];
        var grid = _grid.AsSpan(0, size);
        grid.Fill(-1);
        for (int p = 0; p < n; p++)
        {
            var s = SlotOf(p);
            grid[(s.Column + half) * WordsInGroup + s.Child] = p;
        }
        int k = Math.Min(ColumnCount, n), c = 0, r = 0, rows = n / k + (0 < n % k ? 1 : 0);
        foreach (int p in grid)
        {
            if (p < 0) continue;
            cells[p] = (c + (ColumnCount - k) / 2, r, rows);
            if (++r == rows)
            {
                r = 0;
                c++;
                rows = n / k + (c < n % k ? 1 : 0);
            }
        }
        return n;
    }

    public int IndexOfShowed(string unmaskedText)
    {
        // A shown record's fill position is its index in the shown list (placeholders come after them all), and
        // every shown text has a position: a text without one is not shown.
        if (!_indexes.TryGetValue(unmaskedText, out int at)) return -1;
        if (at < _showed.Count && string.Equals(_showed[at].UnmaskedText, unmaskedText, StringComparison.Ordinal)) return at;
        for (int i = 0; i < _showed.Count; i++)
            if (string.Equals(_showed[i].UnmaskedText, unmaskedText, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Places one record and tells where it went; widening is applied before the record is placed.</summary>
    public BoardPlacement Place(BoardWordData record)
    {
        int pairs = (_showed.Count + _empty.Count + WordsInGroup) / (2 * WordsInGroup);
        bool widened = pairs > OpenPairs;
        if (widened) OpenPairs = pairs;

        bool isEmpty = record.Type == BoardWordType.Empty;
        int existing = isEmpty ? -1 : IndexOfShowed(record.UnmaskedText);
        if (existing >= 0)
        {
            _showed[existing] = record;
            return new BoardPlacement(_indexes[record.UnmaskedText], true, widened);
        }
        int position;
        if (_empty.Count > 0 && !isEmpty)
        {
            position = _showed.Count;
            _empty.RemoveAt(0);
            _showed.Add(record);
        }
        else
        {
            position = _showed.Count + _empty.Count;
            if (isEmpty) _empty.Add(record);
            else _showed.Add(record);
        }
        _indexes[record.UnmaskedText] = position;
        return new BoardPlacement(position, false, widened);
    }

    /// <summary>The list reordered so that, shown from its end, the board reads in the given order column by column.</summary>
    public List<BoardWordData> SortByBoardMagic(IReadOnlyList<BoardWordData> toShow)
    {
        int n = toShow.Count;
        var positions = Enumerable.Range(0, n).OrderBy(VisualKey).ToArray();
        var result = new BoardWordData[n];
        for (int i = 0; i < n; i++) result[positions[i]] = toShow[i];
        Array.Reverse(result);
        return result.ToList();
    }

    /// <summary>
    /// Opens one hidden letter of a shown word (its first letter while all are hidden, else a random hidden one) and
    /// returns the new record with the fill position, or null when the word is not shown or has nothing hidden.
    /// <paramref name="lastLetter"/> is true when at most one letter was hidden before.
    /// </summary>
    public (BoardWordData Record, int Position, bool LastLetter, int HiddenBefore)? OpenOneChar(string unmaskedText, Rng rng)
    {
        int i = IndexOfShowed(unmaskedText);
        if (i < 0) return null;
        var data = _showed[i];
        var hidden = MaskedIndexes(data.MaskedText);
        if (hidden.Count == 0) return (data, _indexes[unmaskedText], true, 0);
        int pick = hidden.Count == data.MaskedText.Length ? 0 : hidden[rng.Range(0, hidden.Count)];
        var chars = data.MaskedText.ToCharArray();
        if (pick < data.UnmaskedText.Length) chars[pick] = data.UnmaskedText[pick];
        var opened = new BoardWordData(data.Type, data.UnmaskedText, new string(chars));
        _showed[i] = opened;
        return (opened, _indexes[unmaskedText], hidden.Count <= 1, hidden.Count);
    }

    public static List<int> MaskedIndexes(string? masked)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(masked)) return list;
        for (int i = 0; i < masked.Length; i++) if (masked[i] == MASK_CHAR) list.Add(i);
        return list;
    }
}
