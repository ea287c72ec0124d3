/*
 * Checks how single lines of the word files are parsed: levels, descriptions, frequencies and duel
 * letters, and how a text is cut into lines. The parsers work on the given string alone, so no
 * harness or shared collection is needed. Each theory pairs a line with the success flag or values
 * expected, including what is left in the out values after a failure.
 */
using Game.WordGame;

namespace Game.Tests.WordGame;

public class WordFileParserTests : GameTest
{
    /// <summary>
    /// A failed line still returns the fields it could read and leaves the rest at zero: "ten"
    /// gives 0 for the first number while 15, 3 and 'a' are kept. Of the text after the third
    /// number only the first letter is used, and further fields are ignored.
    /// </summary>
    [Theory]
    [InlineData("апельсин, 10, 15, 3 п", true, "апельсин", 10, 15, 3, 'п')]
    [InlineData("апельсин, 10, 15, 3 п, 99, x", true, "апельсин", 10, 15, 3, 'п')]
    [InlineData("  house ,  +4 , -2 ,  7   hat ", true, "house", 4, -2, 7, 'h')]
    [InlineData("word, 10, 15", false, "word", 10, 15, 0, '\0')]
    [InlineData("word, ten, 15, 3 a", false, "word", 0, 15, 3, 'a')]
    [InlineData("word, 1, 2, 3", false, "word", 1, 2, 3, '\0')]
    public void LevelLines(string line, bool ok, string word, int pass, int task2, int task3, char letter)
    {
        Assert.Equal(ok, WordFileParser.TryParseLevelLine(line, out var level));
        Assert.Equal(new LevelLine(word, pass, task2, task3, letter), level);
    }

    /// <summary>
    /// The word ends at the first run of blanks; blanks inside the description stay. Without a
    /// description the result is null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("лиса хитрый зверь", "лиса", "хитрый зверь")]
    [InlineData("  лиса \t  хитрый   зверь  ", "лиса", "хитрый   зверь")]
    [InlineData("сила", "сила", null)]
    [InlineData("сила   ", "сила", null)]
    public void DescriptionLines(string line, string word, string? description)
    {
        Assert.True(WordFileParser.TryParseDescriptionLine(line, out var w, out var d));
        Assert.Equal(word, w);
        Assert.Equal(description, d);
    }

    [Fact]
    public void BlankOnlyDescriptionLineIsSkipped() =>
        Assert.False(WordFileParser.TryParseDescriptionLine(" \t ", out _, out _));

    /// <summary>
    /// Only a tab separates the fields, and the word is not trimmed. A number that cannot be read
    /// becomes 0 and the line still succeeds.
    /// </summary>
    [Theory]
    [InlineData("лиса\t80", true, "лиса", 80)]
    [InlineData("лиса\t-3", true, "лиса", -3)]
    [InlineData("лиса\tmany", true, "лиса", 0)]
    [InlineData(" лиса\t5", true, " лиса", 5)]
    [InlineData("лиса 80", false, "", 0)]
    public void FrequencyLines(string line, bool ok, string word, int frequency)
    {
        Assert.Equal(ok, WordFileParser.TryParseFrequencyLine(line, out var w, out int f));
        Assert.Equal(word, w);
        Assert.Equal(frequency, f);
    }

    /// <summary>
    /// Either a tab or a space separates the fields here, and missing letters give an empty string.
    /// </summary>
    [Theory]
    [InlineData("апельсин\tпса", "апельсин", "пса")]
    [InlineData("ракета кар", "ракета", "кар")]
    [InlineData("кошка", "кошка", "")]
    public void DuelLines(string line, string word, string letters)
    {
        Assert.True(WordFileParser.TryParseMltLine(line, out var pair));
        Assert.Equal(new KeyValuePair<string, string>(word, letters), pair);
    }

    [Fact]
    public void LinesSplitOnEitherBreakWithoutEmptyOnes() =>
        Assert.Equal(["a", "b", "c"], WordFileParser.SplitLines("a\r\n\r\nb\rc\n"));
}
