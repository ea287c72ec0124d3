/*
 * Checks the choice of word forms by number, and the conversion of Russian letters to Latin ones.
 * A text holds groups in triple brackets, whose rules name an exact number, a remainder or a
 * default; Declinate replaces each group with the chosen form, and FormatDeclinate also fills in
 * the number. The tests cover made-up rules as well as the shipped Russian texts.
 */
using Game.WordGame;

namespace Game.Tests.WordGame;

[Collection(WordEngineCollection.Name)]
public class WordsDeclinatorUtilTests : GameTest
{
    /// <summary>
    /// With only a mod10 rule, 12 leaves remainder 2 and takes "слова", while 11 matches neither 1
    /// nor the remainders and takes the default.
    /// </summary>
    private const string Words = "{0} (((1:слово;mod10=2,3,4:слова;default:слов)))";

    [Theory]
    [InlineData(1, "1 слово")]
    [InlineData(2, "2 слова")]
    [InlineData(4, "4 слова")]
    [InlineData(12, "12 слова")]
    [InlineData(22, "22 слова")]
    [InlineData(34, "34 слова")]
    [InlineData(5, "5 слов")]
    [InlineData(11, "11 слов")]
    [InlineData(25, "25 слов")]
    public void ExactModAndDefaultRules(int n, string expected) =>
        Assert.Equal(expected, WordsDeclinatorUtil.FormatDeclinate(Words, n));

    // Russian takes the form of 5 after 11 to 14, whatever their last digit says, and the form of 1 and 2 again
    // after 21 and 22: every shipped Russian text with word forms has to agree.
    [Theory]
    [InlineData(11, 5)]
    [InlineData(12, 5)]
    [InlineData(14, 5)]
    [InlineData(111, 5)]
    [InlineData(21, 1)]
    [InlineData(22, 2)]
    public void ShippedRussianTextsTakeTheFormOfTheirNumbersGroup(int n, int sameAs)
    {
        var table = ShippedTerms.Table;
        // Compares the text for n with the text for a number of the same group, before any number
        // is filled in, and gathers all differing keys so that one failure lists them all.
        var wrong = table.Keys
            .Where(k => table.TryGetText(k, "ru", out var t) && WordsDeclinatorUtil.HasSomethingToDeclinate(t))
            .Where(k => table.TryGetText(k, "ru", out var t) && WordsDeclinatorUtil.Declinate(t, n) != WordsDeclinatorUtil.Declinate(t, sameAs))
            .ToList();
        Assert.True(wrong.Count == 0, $"{n} reads unlike {sameAs} in: {string.Join(", ", wrong)}");
    }

    /// <summary>
    /// An exact rule beats a remainder wherever it stands, a remainder beats the default, and the
    /// last default wins. A group without a match vanishes, each group is chosen separately, and
    /// unbalanced brackets stay as they are.
    /// </summary>
    [Theory]
    [InlineData("(((mod10=1:mod;1:exact)))", 1, "exact")]
    [InlineData("(((1:exact;mod10=1:mod)))", 1, "exact")]
    [InlineData("(((mod10=1:mod;default:def)))", 11, "mod")]
    [InlineData("(((default:a;default:b)))", 3, "b")]
    [InlineData("(((mod0=7:seven)))", 7, "seven")]
    [InlineData("x(((1:one)))y", 2, "xy")]
    [InlineData("(((1:a)))-(((1:b;default:c)))", 1, "a-b")]
    [InlineData("(((1:a)))-(((1:b;default:c)))", 2, "-c")]
    [InlineData("no groups", 2, "no groups")]
    [InlineData(")))(((1:a", 1, ")))(((1:a")]
    public void ChoosingTheForm(string text, int n, string expected) =>
        Assert.Equal(expected, WordsDeclinatorUtil.Declinate(text, n));

    [Theory]
    [InlineData("(((x:a;default:b)))")]
    [InlineData("(((mod10 2:a)))")]
    [InlineData("(((1 a)))")]
    public void AMalformedGroupLeavesTheTextAndReportsIt(string text)
    {
        // The harness is created for its analytics hook, which receives the report. One bad rule
        // spoils its whole group, even beside a valid default.
        var h = new WordEngineHarness();
        Assert.Equal(text, WordsDeclinatorUtil.Declinate(text, 3));
        Assert.Equal(("error_data", "parce_declinate_str", text, -1L), Assert.Single(h.Hits));
    }
}

public class TransliteratorTests : GameTest
{
    /// <summary>
    /// Letter case is kept, the hard sign is dropped, and Latin letters, digits and punctuation
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("Щука и ёж", "Shuka i ezh")]
    [InlineData("ПОДЪЕЗД", "PODEZD")]
    [InlineData("Юля, Яна: 5!", "Ulya, Yana: 5!")]
    [InlineData("Hello", "Hello")]
    public void RussianLettersBecomeLatin(string text, string expected) =>
        Assert.Equal(expected, Transliterator.transliterate(text));
}
