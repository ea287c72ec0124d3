/*
 * Pins the rules for which slot a word takes and how its record changes afterwards. BoardLayout is
 * tested alone for slot order, width and placeholders; WordsBoard is tested without a host or
 * frames, so timed showing moves only when a test calls AdvanceTimedShowing. A record goes in
 * through ShowWord or ShowAll, HintOneMoreChar opens its letters, and the result is read from the
 * slots or from ShowedWordDatas.
 */
using Engine.Mathx;
using Game.WordGame;
using Game.WordGame.Board;
using static Game.WordGame.Board.BoardWord;

namespace Game.Tests.Classic;

public class BoardTests : GameTest
{
    private static BoardWordData Found(string w) => new(BoardWordType.Default, w);

    /// <summary>
    /// A slot is a column, with 0 in the middle, and a child index within it. Filling starts at
    /// perColumn / 2 and alternates outwards: an odd count steps to the higher index first (2, 3,
    /// 1), an even count to the lower (3, 2, 4). Whole columns then follow in the order 0, -1, 1,
    /// -2, so with six per column position 6 opens column -1 and position 12 column 1.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 2, 3, 1, 4, 0 })]
    [InlineData(6, new[] { 3, 2, 4, 1, 5, 0 })]
    [InlineData(7, new[] { 3, 4, 2, 5, 1, 6, 0 })]
    public void MiddleColumnFillsFromItsCentreOutwards(int perColumn, int[] children)
    {
        var layout = new BoardLayout();
        layout.Init(perColumn);
        for (int i = 0; i < perColumn; i++) Assert.Equal(new BoardSlot(0, children[i]), layout.SlotOf(i));
        Assert.Equal(new BoardSlot(-1, children[0]), layout.SlotOf(perColumn));
        Assert.Equal(new BoardSlot(1, children[0]), layout.SlotOf(2 * perColumn));
        Assert.Equal(new BoardSlot(-2, children[0]), layout.SlotOf(3 * perColumn));
    }

    [Fact]
    public void SeventhWordOpensTheSideColumnsTogether()
    {
        var layout = new BoardLayout();
        // Without Init a column holds six. Columns are 110 wide and are added in pairs to keep the
        // middle one central: 1 to 6 words give 110, 7 to 18 give 330, and the 19th gives 550.
        for (int i = 0; i < 6; i++) Assert.False(layout.Place(Found("w" + i)).Widened);
        Assert.Equal(110f, layout.Width);
        var seventh = layout.Place(Found("w6"));
        Assert.True(seventh.Widened);
        Assert.Equal(330f, layout.Width);
        Assert.Equal(new BoardSlot(-1, 3), layout.SlotOf(seventh.Position));
        for (int i = 7; i < 18; i++) layout.Place(Found("w" + i));
        Assert.Equal(330f, layout.Width);
        layout.Place(Found("w18"));
        Assert.Equal(550f, layout.Width);
    }

    [Fact]
    public void FoundWordTakesTheFirstPlaceholderSlot()
    {
        var layout = new BoardLayout();
        foreach (var w in new[] { "a", "b", "c" }) layout.Place(Found(w));
        layout.Place(new BoardWordData(BoardWordType.Empty, ""));
        layout.Place(new BoardWordData(BoardWordType.Empty, ""));
        // Positions 3 and 4 are placeholders, so "d" takes 3 and leaves one. A further placeholder
        // does not reuse anything and goes to the end, at 5.
        Assert.Equal(3, layout.Place(Found("d")).Position);
        Assert.Single(layout.EmptyWordDatas);
        Assert.Equal(5, layout.Place(new BoardWordData(BoardWordType.Empty, "")).Position);
    }

    [Fact]
    public void SameWordIsUpdatedInItsSlot()
    {
        var board = new WordsBoard();
        board.ShowWord(Found("cat"));
        board.ShowWord(new BoardWordData(BoardWordType.Hinted, "dog"));
        board.HintOneMoreChar("dog");
        var slot = board.Slot(1);
        Assert.Equal("d__", slot.Text);
        Assert.Equal(BoardWord.HintedBackground, slot.Background.Color);

        board.ShowWord(new BoardWordData(BoardWordType.HintedOpponent, "dog"));
        // The new record carries only the word and no mask, yet the letter already opened stays
        // open; only the type changes.
        Assert.Equal("d__", slot.Text);
        Assert.Equal(BoardWordType.HintedOpponent, slot.WordData.Type);

        board.ShowWord(Found("dog"));
        Assert.Equal("dog", slot.Text);
        Assert.Equal(Engine.Rendering.Color.White, slot.Background.Color);
        Assert.Equal(BoardWord.BlackBoardWordTextColor, slot.Word.Color);
        Assert.Equal(2, board.ShowedWordDatas.Count);
        Assert.Equal(BoardWordType.Default, board.ShowedWordDatas[1].Type);
    }

    [Theory]
    [InlineData("de", BoardWordType.Default, "tee", "Tee")]
    [InlineData("de", BoardWordType.Hinted, "tee", "T _ _")]
    [InlineData("en", BoardWordType.Default, "tea", "tea")]
    [InlineData("ru", BoardWordType.Default, "чай", "чай")]
    public void GermanWordsAreShownWithACapitalWhileTheStoredWordStaysLowerCase(string lang, BoardWordType type, string word, string shown)
    {
        WordGameServices.CurrentLanguage = () => lang;
        var board = new WordsBoard();
        board.ShowWord(new BoardWordData(type, word));
        if (type == BoardWordType.Hinted) board.HintOneMoreChar(word);
        var slot = board.Slot(0);
        // Word.Text carries markup tags, which are stripped before comparing. The capital exists
        // only in this displayed text; slot.Text keeps the stored lower case.
        Assert.Equal(shown, System.Text.RegularExpressions.Regex.Replace(slot.Word.Text, "<[^>]*>", ""));
        Assert.Equal(word[0], slot.Text[0]);
    }

    [Fact]
    public void HintOneMoreCharOpensFirstLetterThenTheRest()
    {
        var board = new WordsBoard { Random = new Rng(7) };
        board.ShowWord(new BoardWordData(BoardWordType.Hinted, "bird"));
        // The return value is true only for the call that opens the last letter, here the fourth
        // for four letters. Until then IsWordShowed is false, and afterwards it is true although
        // the type is still Hinted. Which middle letter opens first is random, so only the first
        // mask is checked.
        Assert.False(board.HintOneMoreChar("bird"));
        Assert.Equal("b___", board.ShowedWordDatas[0].MaskedText);
        Assert.False(board.IsWordShowed("bird"));
        Assert.False(board.HintOneMoreChar("bird"));
        Assert.False(board.HintOneMoreChar("bird"));
        Assert.True(board.HintOneMoreChar("bird"));
        Assert.Equal("bird", board.ShowedWordDatas[0].MaskedText);
        Assert.True(board.IsWordShowed("bird"));
        Assert.True(board.IsWordShowedWithType("bird", BoardWordType.Hinted));
    }

    [Fact]
    public void TimedShowingStartsWithTheLastRecordAndRaisesTheEventOnce()
    {
        var board = new WordsBoard();
        int raised = 0;
        void Count() => raised++;
        // The event is static, so the handler must come off in the finally block or boards in
        // later tests would go on calling it.
        WordsBoard.OnAllWordsShowed += Count;
        try
        {
            board.ShowAll(new List<BoardWordData>(), immediate: false);
            Assert.Equal(1, raised);

            board.ShowAll(new List<BoardWordData> { Found("one"), Found("two"), Found("three") }, immediate: false);
            Assert.Equal("three", board.ShowedWordDatas.Single().UnmaskedText);
            // Words still waiting count for IsWordShowedOrWillBe but not for IsWordShowed.
            Assert.True(board.IsWordShowedOrWillBe("one"));
            Assert.False(board.IsWordShowed("one"));
            board.AdvanceTimedShowing(0.06f);
            board.AdvanceTimedShowing(0.06f);
            Assert.Equal(1, raised);
            board.AdvanceTimedShowing(0.06f);
            Assert.Equal(2, raised);
            Assert.Equal(new[] { "three", "two", "one" }, board.ShowedWords);
        }
        finally { WordsBoard.OnAllWordsShowed -= Count; }
    }

    [Fact]
    public void ResetCancelsAnUnfinishedTimedShowing()
    {
        var board = new WordsBoard();
        var list = new List<BoardWordData> { Found("a1"), Found("a2"), Found("a3") };
        board.ShowAll(list, immediate: false);
        board.ResetBoard();
        // ResetBoard empties the very list passed to ShowAll, so the board works on the caller's
        // list and not on a copy.
        Assert.Empty(list);
        board.AdvanceTimedShowing(1f);
        Assert.Empty(board.ShowedWordDatas);
        Assert.False(board.IsShowingTimed);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(20)]
    public void SortByBoardMagicMakesTheBoardReadInOrder(int n)
    {
        var board = new WordsBoard();
        var words = Enumerable.Range(0, n).Select(i => Found("w" + i.ToString("00"))).ToList();
        // Slots fill from the centre, so three words shown in plain order would put the first
        // between the other two. SortByBoardMagic returns the order of showing that cancels this
        // out.
        board.ShowAll(board.SortByBoardMagic(words), immediate: true);
        var read = board.ShownSlotsInVisualOrder().Select(s => s.Text).ToList();
        Assert.Equal(words.Select(w => w.UnmaskedText), read);
    }
}
