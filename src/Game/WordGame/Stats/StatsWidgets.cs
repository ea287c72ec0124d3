/*
 * Draws a level's statistics table and its three star tasks as widgets for the level cards. Both
 * build fixed labels once in their constructors and afterwards only change texts and visibility.
 * An update asks LevelStats for the level's rows or task lines and copies them by index, so label
 * order must match the order LevelStats returns. When LevelStats has nothing for the level, the
 * table shows zeros and the task lines go blank.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;
using Game.WordGame.LevelSelect;

namespace Game.WordGame.Stats;

/// <summary>The statistics table of a level: per word length 2 to 8 and in total, found, findable and percent.</summary>
public sealed class StatsWidget : Widget
{
    public const float RowHeight = 34, Width = 440;
    /// <summary>
    /// One row per length plus the total: 8 - 2 + 2 = 8 rows, each with found, findable and
    /// percent. The header row is not stored here.
    /// </summary>
    private readonly Label[,] _cells = new Label[LevelStats.LongestWord - LevelStats.ShortestWord + 2, 3];

    public StatsWidget(string name = "StatsWidget") : base(name)
    {
        int rows = _cells.GetLength(0);
        // The header adds one row: 9 * 34 = 306 high.
        SizeDelta = new Vector2(Width, (rows + 1) * RowHeight);
        Header(0, "Word length");
        Header(1, "Found");
        Header(2, "Findable");
        Header(3, "%");
        for (int r = 0; r < rows; r++)
        {
            bool total = r == rows - 1;
            // Grid row 0 is the header, so data row r goes to r + 1. The total's caption stays
            // empty until UpdateStats translates it.
            var first = Cell($"{name}Length{r}", 0, r + 1, total ? "" : (r + LevelStats.ShortestWord).ToString(CultureInfo.InvariantCulture));
            first.Bold = total;
            for (int c = 0; c < 3; c++)
            {
                // Names combine the length or "All" with a column letter, such as StatsWidget2A or
                // StatsWidgetAllP.
                _cells[r, c] = Cell($"{name}{(total ? "All" : (r + LevelStats.ShortestWord).ToString(CultureInfo.InvariantCulture))}{"AFP"[c]}", c + 1, r + 1, "0");
                _cells[r, c].Bold = total;
            }
        }
        // The name must follow the pattern used in the loop, or the lookup finds nothing; with 8
        // rows it ends in Length7.
        _totalLabel = Find<Label>($"{name}Length{rows - 1}")!;
    }

    private readonly Label _totalLabel;
    /// <summary>
    /// Keeps each header's term so UpdateStats can translate it again. The initializer runs before
    /// the constructor body, which already fills the list through Header.
    /// </summary>
    private readonly List<(Label Label, string Term)> _headers = new();

    public void UpdateStats(int level)
    {
        _totalLabel.Text = WordGameServices.Term("Total");
        foreach (var (label, term) in _headers) label.Text = term == "%" ? term : WordGameServices.Term(term);
        var rows = LevelStats.Rows(level);
        for (int r = 0; r < _cells.GetLength(0); r++)
        {
            // A missing row becomes the default one, whose zero Count also makes Percent 0.
            var row = r < rows.Count ? rows[r] : default;
            _cells[r, 0].Text = row.Found.ToString(CultureInfo.InvariantCulture);
            _cells[r, 1].Text = row.Count.ToString(CultureInfo.InvariantCulture);
            _cells[r, 2].Text = row.Percent.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Header(int column, string text)
    {
        var label = Cell(Name + "Header" + column, column, 0, text);
        label.Color = Theme.TextMuted;
        label.BestFit = true;
        label.MinFontSize = 12;
        label.MaxFontSize = Theme.Body;
        _headers.Add((label, text));
    }

    private Label Cell(string name, int column, int row, string text)
    {
        // Four equal columns of 110.
        float w = Width / 4;
        var label = Add(new Label(name, text, Theme.Body, Theme.TextOnPanel) { Wrap = false });
        label.Place(Vector2.Zero, new Vector2(column * w, row * RowHeight), new Vector2(w, RowHeight), Vector2.Zero);
        return label;
    }
}

/// <summary>The level's three stars, each beside its task's text and, for an unmet counted task, its progress.</summary>
public sealed class TasksWidget : Widget, ILevelInfoView
{
    public const float LineHeight = 64, Width = 440;
    private readonly StarRow[] _stars = new StarRow[3];
    private readonly Label[] _texts = new Label[3];
    private readonly Label[] _progress = new Label[3];
    /// <summary>
    /// Kept across updates: once a level with external progress is shown, this widget uses short
    /// texts from then on.
    /// </summary>
    private bool _canBeFullText = true;

    /// <param name="lineHeight">Height of one task line; a short line keeps each text on one line, shrunk to fit.</param>
    public TasksWidget(string name = "TasksWidget", float lineHeight = LineHeight, float width = Width, float starSize = 40) : base(name)
    {
        // Any height below the default 64 switches to single-line texts that shrink down to size
        // 12.
        bool oneLine = lineHeight < LineHeight;
        SizeDelta = new Vector2(width, 3 * lineHeight);
        for (int i = 0; i < 3; i++)
        {
            float y = i * lineHeight;
            float textLeft = starSize + 12;
            _stars[i] = Add(new StarRow($"Star{i + 1}", count: 1, starSize: starSize));
            _stars[i].Place(Vector2.Zero, new Vector2(0, y + (lineHeight - _stars[i].SizeDelta.Y) / 2), _stars[i].SizeDelta, Vector2.Zero);
            _texts[i] = Add(new Label($"mTask{i + 1}Text", "", Theme.Body, Theme.TextOnPanel) { Wrap = !oneLine, Align = TextAlign.Left });
            if (oneLine)
            {
                _texts[i].BestFit = true;
                _texts[i].MinFontSize = 12;
                _texts[i].MaxFontSize = Theme.Body;
            }
            // The text lies between the star and the 70-wide progress column: by default 440 - 52
            // - 70 = 318 wide.
            _texts[i].Place(Vector2.Zero, new Vector2(textLeft, y), new Vector2(width - textLeft - 70, lineHeight), Vector2.Zero);
            _progress[i] = Add(new Label($"mTask{i + 1}ProgressText", "", Theme.Body, Theme.Primary) { Wrap = false, Bold = true, Align = TextAlign.Right });
            _progress[i].Place(Vector2.Zero, new Vector2(width - 70, y), new Vector2(70, lineHeight), Vector2.Zero);
        }
    }

    public void ShowLevel(int level) => UpdateTasks(level);

    public void UpdateTasks(int level)
    {
        // This call may turn the flag false, so it must come before the flag is read for the
        // progress labels below.
        var lines = LevelStats.Tasks(level, ref _canBeFullText);
        for (int i = 0; i < 3; i++)
        {
            bool has = i < lines.Count;
            _stars[i].Active = has;
            _stars[i].Show(has && lines[i].Star);
            _texts[i].Text = has ? lines[i].Text : "";
            _progress[i].Text = has ? lines[i].Progress ?? "" : "";
            // The full task texts carry the progress themselves; the short ones get it beside them.
            _progress[i].Active = has && lines[i].Progress != null && !_canBeFullText;
        }
    }
}
