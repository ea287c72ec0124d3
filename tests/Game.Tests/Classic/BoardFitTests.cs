/*
 * Checks where WordsBoard puts its pills, using a real UI system on a host with a null platform. A
 * board is placed at a fixed rectangle, filled without animation or scrolling, then stepped for a
 * few frames before its geometry is read. The tests cover word counts that fit, a board that has
 * to scroll, and word-by-word placement against a full new placement. The test that gets a host
 * also disposes it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.WordGame.Board;
using Game.WordGame;
using static Game.WordGame.Board.BoardWord;

namespace Game.Tests.Classic;

/// <summary>The board on the level screen's panel always shows whole pills, however many words it holds.</summary>
[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class BoardFitTests : GameTest
{
    /// <summary>
    /// Returns the host too, because the caller goes on stepping frames and must dispose it. The
    /// board has its rectangle and one frame before InitBoard, and two frames follow the last word
    /// so that the positions read are current.
    /// </summary>
    private static (EngineHost Host, WordsBoard Board) Board(int words)
    {
        var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true));
        var ui = UiSystem.Install(host);
        var board = ui.Root.Add(new WordsBoard());
        board.Place(Vector2.Zero, new Vector2(16, 200), new Vector2(508, 260));
        host.StepFrames(1);
        board.InitBoard(6, 30);
        for (int i = 0; i < words; i++) board.ShowWord(new BoardWordData(BoardWordType.Default, "word" + i), dontScroll: true, animated: false);
        host.StepFrames(2);
        return (host, board);
    }

    private static List<BoardWord> Shown(WordsBoard board) => board.ShownSlotsInVisualOrder().ToList();

    /// <summary>
    /// Half a unit of slack per side absorbs float rounding: a pill ending at 524.4 in a view
    /// ending at 524 still counts as whole.
    /// </summary>
    private static bool Whole(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Y >= outer.Y - 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private static bool Outside(RectF a, RectF view) => a.Right <= view.X + 0.5f || a.X >= view.Right - 0.5f;

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(13)]
    [InlineData(40)]
    public void EveryPillIsWholeOnTheBoardAndNoColumnHoldsALonePill(int words)
    {
        var (host, board) = Board(words);
        using var _ = host;
        var view = board.CustomScrollRect.Rect;
        var pills = Shown(board);
        Assert.Equal(words, pills.Count);
        Assert.All(pills, p => Assert.True(Whole(p.Rect, view), $"{p.Text} at {p.Rect} outside {view}"));
        Assert.False(board.Geometry.Scrolls);
        Assert.False(board.RightCue.Active);

        // words share the columns evenly: column heights differ by one at most
        var perColumn = pills.GroupBy(p => MathF.Round(p.Rect.Center.X)).Select(g => g.Count()).ToList();
        // This also rules out the lone pill: seven words stacked as 6 and 1 would differ by 5,
        // while 4 and 3 pass. Centres are rounded before grouping so that float noise cannot split
        // one column into two.
        Assert.True(perColumn.Max() - perColumn.Min() <= 1, string.Join(",", perColumn));
        // and no two pills overlap
        for (int i = 0; i < pills.Count; i++)
            for (int j = i + 1; j < pills.Count; j++)
                Assert.False(pills[i].Rect.Overlaps(pills[j].Rect), $"{pills[i].Text} overlaps {pills[j].Text}");
    }

    [Fact]
    public void ABoardTooFullToFitScrollsWithACueAndRestsOnWholeColumns()
    {
        var (host, board) = Board(80);
        using var _ = host;
        Assert.True(board.Geometry.Scrolls);
        Assert.True(board.RightCue.Active);
        Assert.False(board.LeftCue.Active);

        // a fling that stops between columns settles on whole columns
        board.CustomScrollRect.ScrollOffset = new Vector2(board.Geometry.ColumnWidth * 1.4f, 0);
        host.StepFrames(30);
        var view = board.CustomScrollRect.Rect;
        // The offset was set to 1.4 columns, which is nearer to 1 than to 2, so the board must
        // come to rest one column in, compared to one decimal.
        Assert.Equal(board.Geometry.ColumnWidth, board.CustomScrollRect.ScrollOffset.X, 1);
        Assert.True(board.LeftCue.Active);
        Assert.All(Shown(board), p => Assert.True(Whole(p.Rect, view) || Outside(p.Rect, view), $"{p.Text} cut at {p.Rect} in {view}"));

        board.RightCue.Click();
        host.StepFrames(30);
        // The cue moves by a full view: from column 1 it goes VisibleColumns further, so no column
        // is skipped.
        Assert.Equal(board.Geometry.ColumnWidth * (1 + board.Geometry.VisibleColumns), board.CustomScrollRect.ScrollOffset.X, 1);
    }

    // A found word moves only the pills whose cell changed; the board must end where placing every pill anew puts it.
    [Theory]
    [InlineData(5, 0)]
    [InlineData(13, 4)]
    [InlineData(40, 9)]
    [InlineData(120, 30)]
    public void PillsPlacedWordByWordStandWhereAFreshPlacementPutsThem(int words, int placeholders)
    {
        var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true));
        using var _ = host;
        var board = UiSystem.Install(host).Root.Add(new WordsBoard());
        board.Place(Vector2.Zero, new Vector2(16, 200), new Vector2(508, 260));
        host.StepFrames(1);
        board.InitBoard(6, 30);
        // Placeholders go in first, so that found words take over their slots before new ones
        // open; all four cases have more words than placeholders.
        for (int i = 0; i < placeholders; i++) board.ShowWord(new BoardWordData(BoardWordType.Empty, ""), dontScroll: true, animated: false);
        for (int i = 0; i < words; i++)
        {
            board.ShowWord(new BoardWordData(BoardWordType.Default, "word" + i), dontScroll: true, animated: false);
            // an opened letter updates a record in place
            if (i % 7 == 3) board.ShowWord(new BoardWordData(BoardWordType.Hinted, "word" + (i / 2), "w***"), dontScroll: true, animated: false);
        }
        host.StepFrames(2);
        var incremental = board.ShownSlotsInVisualOrder().Select(p => (p.Text, p.AnchoredPosition, p.SizeDelta)).ToList();

        // a change of the board's size places every pill again; back at its size they must stand as before
        board.Place(Vector2.Zero, new Vector2(16, 200), new Vector2(300, 260));
        // The narrow size gets frames of its own, so that the board is laid out at it before the
        // old size returns.
        host.StepFrames(2);
        board.Place(Vector2.Zero, new Vector2(16, 200), new Vector2(508, 260));
        host.StepFrames(2);
        var fresh = board.ShownSlotsInVisualOrder().Select(p => (p.Text, p.AnchoredPosition, p.SizeDelta)).ToList();
        // Text, position and size are compared in visual order without tolerance, so both ways of
        // placing must arrive at identical floats.
        Assert.Equal(fresh, incremental);
    }
}
