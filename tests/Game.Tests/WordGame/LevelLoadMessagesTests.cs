/*
 * Tests two pure helpers: one picks which message, if any, the bank shows for a given load count,
 * language and rating state, and the other orders board words by length.
 */
using Game.WordGame.Bank;
using Game.WordGame.Board;

namespace Game.Tests.WordGame;

public class LevelLoadMessagesTests : GameTest
{
    /// <summary>
    /// Load 3 introduces hints in English and Russian but not in German, while the help messages at
    /// 6 and 20 appear in German too. Loads 4 and 116 ask for a review and their neighbours 5 and
    /// 117 do not; once rated, load 26 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(3, "en", false, BankLoadMessage.HintIntro)]
    [InlineData(3, "ru", false, BankLoadMessage.HintIntro)]
    [InlineData(3, "de", false, BankLoadMessage.None)]
    [InlineData(6, "de", false, BankLoadMessage.HelpIntro)]
    [InlineData(20, "de", false, BankLoadMessage.SecondHelpIntro)]
    [InlineData(4, "en", false, BankLoadMessage.Review)]
    [InlineData(116, "ru", false, BankLoadMessage.Review)]
    [InlineData(26, "en", true, BankLoadMessage.None)]
    [InlineData(5, "en", false, BankLoadMessage.None)]
    [InlineData(117, "en", false, BankLoadMessage.None)]
    public void Load_count_picks_one_message(int count, string language, bool rated, BankLoadMessage expected)
    {
        Assert.Equal(expected, LevelLoadMessages.ForBank(count, language, rated));
    }

    [Fact]
    public void Shortest_words_come_first_and_equal_lengths_follow_their_masked_text()
    {
        // The input puts "house" first and "hue" before "hoe", so keeping the given order cannot
        // pass.
        var words = new[] { "house", "hue", "shoe", "hoe", "use" }
            .Select(w => new BoardWord.BoardWordData(BoardWord.BoardWordType.Default, w, w));
        Assert.Equal(new[] { "hoe", "hue", "use", "shoe", "house" },
            LevelLoadMessages.ShortestFirst(words).Select(w => w.MaskedText));
    }
}
