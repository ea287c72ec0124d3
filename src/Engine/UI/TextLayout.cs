/*
 * Turns a string into positioned lines of runs that share a style. Build drives the steps in a
 * fixed order: Parse splits the text into styled spans, Tokenize cuts those into measured words,
 * spaces and line breaks, Break fills the lines, and Place sets their vertical positions and the
 * total size. Ellipsize, when asked for, drops or shortens lines and calls Place again, because
 * the totals have changed. The steps from Break onwards share _lines, which holds at least one
 * line once Break has run.
 */
using System.Globalization;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text broken into lines of styled runs, in unscaled units. Supports a small rich-text subset:
/// &lt;b&gt;..&lt;/b&gt;, &lt;color=#RRGGBB&gt;..&lt;/color&gt; and &lt;size=N&gt;..&lt;/size&gt;; anything else stays literal text.
/// </summary>
public sealed class TextLayout
{
    public const string EllipsisText = "\u2026";

    public sealed class Run
    {
        public Run(string text, float x, float width, float height, float size, FontWeight weight, Color? color)
        {
            Text = text;
            X = x;
            Width = width;
            Height = height;
            Size = size;
            Weight = weight;
            Color = color;
        }

        public string Text { get; internal set; }
        /// <summary>
        /// Distance from the start of its line; alignment is not included.
        /// </summary>
        public float X { get; }
        public float Width { get; internal set; }
        public float Height { get; }
        public float Size { get; }
        public FontWeight Weight { get; }
        /// <summary>A colour from a colour tag; null uses the label's colour.</summary>
        public Color? Color { get; }
    }

    public sealed class Line
    {
        internal readonly List<Run> RunList = new();
        public IReadOnlyList<Run> Runs => RunList;
        /// <summary>
        /// Leaves out trailing spaces, so it can be less than the sum of the run widths.
        /// </summary>
        public float Width { get; internal set; }
        public float Height { get; internal set; }
        public float Y { get; internal set; }
    }

    /// <summary>
    /// SizeScale is a factor on the size given to Build, 1 outside size tags.
    /// </summary>
    private readonly record struct Span(string Text, bool Bold, Color? Color, float SizeScale);

    /// <summary>
    /// A part of a span with its size already measured, so Break can add up widths and measures
    /// again only when it splits a word.
    /// </summary>
    private readonly record struct Piece(string Text, bool Bold, Color? Color, float SizeScale, float Width, float Height, PieceKind Kind);

    private enum PieceKind { Word, Space, NewLine }

    private readonly List<Line> _lines = new();

    public IReadOnlyList<Line> Lines => _lines;
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float FontSize { get; private set; }
    /// <summary>A word had to be split because it was wider than the line.</summary>
    public bool BrokeWord { get; private set; }
    /// <summary>Text was cut to fit (lines dropped or shortened).</summary>
    public bool Truncated { get; private set; }

    /// <summary>The text without rich-text tags.</summary>
    public static string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        // The base size of 1 is arbitrary here, since only the text of the spans is used.
        foreach (var s in Parse(text, true, 1)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="size"/>. With <paramref name="wrap"/> lines break at
    /// <paramref name="maxWidth"/>; with <paramref name="maxHeight"/> &gt; 0 and <paramref name="ellipsis"/>, text
    /// that does not fit is cut and ends in an ellipsis. Sizes in size tags scale with <paramref name="size"/>
    /// relative to <paramref name="baseSize"/>.
    /// </summary>
    public static TextLayout Build(IRenderer measurer, string text, float size, float baseSize, FontWeight weight, bool rich,
        bool wrap, float maxWidth, float maxHeight, bool ellipsis, float lineSpacing = 1f)
    {
        var layout = new TextLayout { FontSize = size };
        // Null text is laid out as empty, and a base size of 0 or less becomes 1 because Parse
        // divides by it.
        var pieces = Tokenize(measurer, Parse(text ?? "", rich, baseSize <= 0 ? 1 : baseSize), size, weight);
        float emptyHeight = measurer.MeasureText(" ", size, weight).Y;
        // Without wrapping the width is infinite, so only line breaks in the text start new lines.
        layout.Break(measurer, pieces, wrap ? maxWidth : float.PositiveInfinity, emptyHeight, weight, size);
        layout.Place(lineSpacing);
        if (ellipsis) layout.Ellipsize(measurer, weight, size, maxWidth, maxHeight, lineSpacing);
        return layout;
    }

    private static List<Span> Parse(string text, bool rich, float baseSize)
    {
        var spans = new List<Span>();
        if (!rich || text.IndexOf('<') < 0)
        {
            spans.Add(new Span(text, false, null, 1));
            return spans;
        }
        // Each stack holds the values to return to, so closing an inner colour restores the outer
        // one. Separate stacks let tags of different kinds overlap without closing each other.
        var bold = new Stack<bool>();
        var colors = new Stack<Color?>();
        var sizes = new Stack<float>();
        bool b = false;
        Color? c = null;
        float sc = 1;
        var sb = new StringBuilder();
        // Has to run before a style changes, because the text collected so far belongs to the old
        // style.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new Span(sb.ToString(), b, c, sc));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // A bracket that opens no known tag falls through and is added as one character.
                // Scanning resumes right after it, so in "a < b <b>" the first bracket stays text
                // and the tag still works.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.SequenceEqual("b")) { Flush(); bold.Push(b); b = true; i = close + 1; continue; }
                    if (tag.SequenceEqual("/b") && bold.Count > 0) { Flush(); b = bold.Pop(); i = close + 1; continue; }
                    if (tag.StartsWith("color=") && TryColor(tag[6..], out var col)) { Flush(); colors.Push(c); c = col; i = close + 1; continue; }
                    if (tag.SequenceEqual("/color") && colors.Count > 0) { Flush(); c = colors.Pop(); i = close + 1; continue; }
                    // Dividing by the base size makes the tag follow the real size: 30 with a base
                    // of 20 gives 1.5, which is 15 when laid out at 10. Values outside 0 to 1000,
                    // or not numbers, leave the tag as text.
                    if (tag.StartsWith("size=") && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && n < 1000)
                    { Flush(); sizes.Push(sc); sc = n / baseSize; i = close + 1; continue; }
                    if (tag.SequenceEqual("/size") && sizes.Count > 0) { Flush(); sc = sizes.Pop(); i = close + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        // One pair of quotes around the value is accepted; the length check keeps a lone quote
        // from being sliced as a pair.
        if (s.Length > 0 && s[0] == '"' && s[^1] == '"' && s.Length >= 2) s = s[1..^1];
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        // Checked before Color.Hex is called, so a malformed colour leaves its tag as plain text.
        foreach (var ch in s[1..]) if (!char.IsAsciiHexDigit(ch)) return false;
        color = Color.Hex(s.ToString());
        return true;
    }

    private static List<Piece> Tokenize(IRenderer m, List<Span> spans, float size, FontWeight baseWeight)
    {
        var pieces = new List<Piece>();
        foreach (var s in spans)
        {
            var w = s.Bold ? FontWeight.Bold : baseWeight;
            float sz = size * s.SizeScale;
            var t = s.Text;
            int i = 0;
            while (i < t.Length)
            {
                char ch = t[i];
                if (ch == '\n')
                {
                    pieces.Add(new Piece("\n", s.Bold, s.Color, s.SizeScale, 0, m.MeasureText(" ", sz, w).Y, PieceKind.NewLine));
                    i++;
                    continue;
                }
                // Carriage returns are skipped, so a CR LF pair counts as one line break.
                if (ch == '\r') { i++; continue; }
                bool space = ch == ' ' || ch == '\t';
                int j = i + 1;
                while (j < t.Length && t[j] != '\n' && t[j] != '\r' && (t[j] == ' ' || t[j] == '\t') == space) j++;
                var part = t.Substring(i, j - i);
                // Each tab becomes one space before measuring, so the width matches the text
                // stored in the run.
                if (space) part = part.Replace('\t', ' ');
                var size2 = m.MeasureText(part, sz, w);
                pieces.Add(new Piece(part, s.Bold, s.Color, s.SizeScale, size2.X, size2.Y, space ? PieceKind.Space : PieceKind.Word));
                i = j;
            }
        }
        return pieces;
    }

    private void Break(IRenderer m, List<Piece> pieces, float maxWidth, float emptyHeight, FontWeight baseWeight, float size)
    {
        var line = new List<Piece>();
        float x = 0;
        // Tells whether the current line was started by wrapping or by a line break, which decides
        // if its leading spaces are kept.
        bool wrapped = false;
        void Finish(bool byWrap)
        {
            // Spaces at a wrap point are removed. Before a real line break they stay in the runs,
            // and AddLine leaves them out of the width.
            if (byWrap)
                while (line.Count > 0 && line[^1].Kind == PieceKind.Space) { x -= line[^1].Width; line.RemoveAt(line.Count - 1); }
            AddLine(line, emptyHeight, baseWeight, size);
            line.Clear();
            x = 0;
            wrapped = byWrap;
        }
        foreach (var p in pieces)
        {
            if (p.Kind == PieceKind.NewLine)
            {
                Finish(false);
                continue;
            }
            if (p.Kind == PieceKind.Space)
            {
                // Drops spaces that would open a wrapped line; at the start of the text or after a
                // line break they stay as indentation.
                if (line.Count == 0 && wrapped) continue;
                line.Add(p);
                x += p.Width;
                continue;
            }
            // Wraps only if the line already holds a word, so no blank line appears before a word
            // that is too wide. With a limit of 100, 80 used and a word of 30, the word moves
            // down. The 0.01 absorbs rounding in the summed widths.
            if (x + p.Width > maxWidth + 0.01f && line.Exists(q => q.Kind == PieceKind.Word))
                Finish(true);
            else if (x + p.Width > maxWidth + 0.01f && line.Count > 0 && x > 0)
            {
                // only spaces before it: drop them and retry on this line
                line.Clear();
                x = 0;
            }
            // Wider than a whole line, so the word is cut into pieces that fit.
            if (p.Width > maxWidth + 0.01f)
            {
                BrokeWord = true;
                var w = p.Bold ? FontWeight.Bold : baseWeight;
                float sz = size * p.SizeScale;
                int start = 0;
                var text = p.Text;
                while (start < text.Length)
                {
                    int take = FitChars(m, text.AsSpan(start), sz, w, maxWidth - x);
                    // Takes one character even if it does not fit; otherwise a width narrower than
                    // a character would keep this loop running forever.
                    if (take == 0 && line.Count == 0) take = 1;
                    if (take == 0) { Finish(true); continue; }
                    var chunk = text.Substring(start, take);
                    var cs = m.MeasureText(chunk, sz, w);
                    line.Add(p with { Text = chunk, Width = cs.X, Height = cs.Y });
                    x += cs.X;
                    start += take;
                    // The last piece leaves its line open, so the text that follows continues
                    // beside it.
                    if (start < text.Length) Finish(true);
                }
                continue;
            }
            line.Add(p);
            x += p.Width;
        }
        // Runs even with nothing pending, so empty text gives one empty line and a final line
        // break gives an empty last line. Ellipsize relies on there being a last line.
        Finish(false);
    }

    /// <summary>
    /// Binary search for the longest prefix that fits the room, which assumes that longer text is
    /// not narrower. Returns 0 if not even one character fits.
    /// </summary>
    private static int FitChars(IRenderer m, ReadOnlySpan<char> text, float size, FontWeight w, float room)
    {
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            // Rounds up so the search ends: with lo 2 and hi 3, rounding down would try 2 again
            // and again.
            int mid = (lo + hi + 1) / 2;
            if (m.MeasureText(text[..mid], size, w).X <= room + 0.01f) lo = mid;
            else hi = mid - 1;
        }
        // keep surrogate pairs whole
        if (lo > 0 && lo < text.Length && char.IsHighSurrogate(text[lo - 1])) lo--;
        return lo;
    }

    private void AddLine(List<Piece> pieces, float emptyHeight, FontWeight baseWeight, float size)
    {
        var line = new Line();
        float x = 0, h = 0;
        foreach (var p in pieces)
        {
            var w = p.Bold ? FontWeight.Bold : baseWeight;
            float sz = size * p.SizeScale;
            h = MathF.Max(h, p.Height);
            var last = line.RunList.Count > 0 ? line.RunList[^1] : null;
            // Neighbouring pieces of the same style join into one run, so "ab", a space and "cd"
            // become "ab cd" with their widths added.
            if (last != null && last.Weight == w && last.Size == sz && last.Color == p.Color)
            {
                last.Text += p.Text;
                last.Width += p.Width;
            }
            else
            {
                line.RunList.Add(new Run(p.Text, x, p.Width, p.Height, sz, w, p.Color));
            }
            x += p.Width;
        }
        // trailing spaces do not count towards alignment
        float width = x;
        for (int i = pieces.Count - 1; i >= 0 && pieces[i].Kind == PieceKind.Space; i--) width -= pieces[i].Width;
        line.Width = MathF.Max(0, width);
        // A line without pieces gets the height of a space, so blank lines still take up room.
        line.Height = h > 0 ? h : emptyHeight;
        _lines.Add(line);
    }

    private void Place(float lineSpacing)
    {
        float y = 0, w = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            l.Y = y;
            // Spacing applies between lines but not below the last: three lines of 20 with spacing
            // 1.5 start at 0, 30 and 60 and give a height of 80.
            y += l.Height * (i < _lines.Count - 1 ? lineSpacing : 1);
            w = MathF.Max(w, l.Width);
        }
        Width = w;
        Height = y;
    }

    private void Ellipsize(IRenderer m, FontWeight weight, float size, float maxWidth, float maxHeight, float lineSpacing)
    {
        bool cut = false;
        if (maxHeight > 0 && Height > maxHeight + 0.5f && _lines.Count > 1)
        {
            // The first line stays even if it is too tall. With lines of 20 and a limit of 50, the
            // second ends at 40 and stays, and the third ends at 60 and goes.
            int keep = 1;
            while (keep < _lines.Count && _lines[keep].Y + _lines[keep].Height <= maxHeight + 0.5f) keep++;
            if (keep < _lines.Count)
            {
                _lines.RemoveRange(keep, _lines.Count - keep);
                cut = true;
            }
        }
        var last = _lines[^1];
        // Nothing was dropped and no line is too wide, so the text stays as it is and Truncated
        // stays false.
        if (!cut && !(maxWidth > 0 && last.Width > maxWidth + 0.5f) && !_lines.Exists(l => maxWidth > 0 && l.Width > maxWidth + 0.5f))
        {
            Place(lineSpacing);
            return;
        }
        foreach (var l in _lines)
            if (l != last && maxWidth > 0 && l.Width > maxWidth + 0.5f) Shorten(m, l, maxWidth, weight, size);
        // Forced after lines were dropped, because the last remaining line needs the ellipsis even
        // when it is short enough itself.
        Shorten(m, last, maxWidth > 0 ? maxWidth : float.PositiveInfinity, weight, size, force: cut);
        Truncated = true;
        Place(lineSpacing);
    }

    /// <summary>Cuts a line so that it and an ellipsis fit <paramref name="maxWidth"/>.</summary>
    private static void Shorten(IRenderer m, Line line, float maxWidth, FontWeight weight, float size, bool force = false)
    {
        var runs = line.RunList;
        // Remembered before runs are removed, so a lone ellipsis can still take the style of the
        // line's end.
        var style = runs.Count > 0 ? runs[^1] : null;
        var ew = style != null ? m.MeasureText(EllipsisText, style.Size, style.Weight) : m.MeasureText(EllipsisText, size, weight);
        if (!force && line.Width <= maxWidth) return;
        // Room left for text once the ellipsis has its share. With a limit of 100 and an ellipsis
        // of 10 it is 90: a run starting at 95 is removed, and one starting at 40 may keep 50.
        float room = maxWidth - ew.X;
        while (runs.Count > 0)
        {
            var r = runs[^1];
            if (r.X >= room) { runs.RemoveAt(runs.Count - 1); continue; }
            int take = FitChars(m, r.Text.AsSpan(), r.Size, r.Weight, room - r.X);
            // Trimmed so the ellipsis follows a character and not a gap; a run with nothing left
            // is removed and the one before it is tried.
            var t = r.Text[..take].TrimEnd();
            if (t.Length == 0) { runs.RemoveAt(runs.Count - 1); continue; }
            r.Text = t + EllipsisText;
            r.Width = m.MeasureText(r.Text, r.Size, r.Weight).X;
            line.Width = r.X + r.Width;
            return;
        }
        // No run had room for any text, so the line becomes just the ellipsis, even if that is
        // wider than the limit.
        var e = new Run(EllipsisText, 0, ew.X, ew.Y, style?.Size ?? size, style?.Weight ?? weight, style?.Color);
        runs.Add(e);
        line.Width = ew.X;
    }
}
