/*
 * Gives layout tests the real terms and the geometry to check them with. Table reads and parses
 * the CSV from the repository on first use and keeps it; All goes through it for one key in each
 * language; TextRect and Inside then tell whether the laid-out text stays within a given area.
 */
using System.Runtime.CompilerServices;
using Engine.Localization;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests;

/// <summary>The terms table the game ships, and where a label's text lands, for layout checks in every language.</summary>
public static class ShippedTerms
{
    private static TermsTable? _table;

    public static TermsTable Table
    {
        get
        {
            if (_table != null) return _table;
            var csv = File.ReadAllText(Path.Combine(RepoDir(), "assets", "localization", "terms.csv"));
            // A parse error fails the calling test with the parser's message, and nothing is
            // cached until parsing has succeeded.
            Assert.True(TermsTable.TryParse(csv, out var table, out var error), error);
            return _table = table;
        }
    }

    /// <summary>The term's text in every language the table has.</summary>
    public static IEnumerable<(string Language, string Text)> All(string key) =>
        Table.Languages.Select(l => (l, Table.TryGetText(key, l, out var t) ? t : throw new KeyNotFoundException($"{key} in {l}")));

    /// <summary>The rectangle the label's laid-out text covers, in canvas space.</summary>
    public static RectF TextRect(Label label)
    {
        // Alignment places the text inside the label. With X 100, width 200 and text 80 wide, left
        // gives 100, right 220 and centre 160. Text wider than the label is not clipped here, so
        // the overflow shows in the result.
        var rect = label.Rect;
        var layout = label.CurrentLayout;
        float x = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - layout.Width,
            _ => rect.X + (rect.Width - layout.Width) / 2,
        };
        float y = label.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - layout.Height,
            _ => rect.Y + (rect.Height - layout.Height) / 2,
        };
        return new RectF(x, y, layout.Width, layout.Height);
    }

    /// <summary>
    /// Allows half a unit on each side, so rounding in the layout does not count as overflow.
    /// </summary>
    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// The compiler fills in this source file's path, and two levels above its folder is the
    /// repository root. Moving the file to another depth breaks the lookup.
    /// </summary>
    private static string RepoDir([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", ".."));
}
