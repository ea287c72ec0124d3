/*
 * Tests which dictionary words the word game finds in the letters of a level word, plus the cached
 * lists, lookups by index and descriptions around that search. WordsLogic is queried through
 * static members, so a test first fills it by calling Load on a WordEngineHarness and may then
 * drop the harness. Naive applies the same rule by plain letter counting and supplies the expected
 * lists for fixture words, packaged dictionaries and LetterCountIndex on its own. Tests that
 * change the static LetterCountIndex.MaxVectorBits set it back to 256 afterwards.
 */
using Game.WordGame;

namespace Game.Tests.WordGame;

/// <summary>
/// Sharing one xUnit collection keeps these classes from running in parallel, which matters because
/// they load and query the same static state.
/// </summary>
[Collection(WordEngineCollection.Name)]
public class WordsLogicQueryTests : GameTest
{
    /// <summary>
    /// Language and word sources are set before Load, which reads them into WordsLogic. The harness
    /// is returned for tests that load again or inspect its reports.
    /// </summary>
    private static WordEngineHarness Loaded(string lang = "ru")
    {
        var h = new WordEngineHarness().WithFixture(lang);
        h.Language = lang;
        h.RemoteWords[lang] = "{}";
        h.Load();
        return h;
    }

    [Fact]
    public void FindableWordsAreMostFrequentFirstWithoutTheLevelWord()
    {
        Loaded();
        var parts = WordsLogic.getPartsOfWord("апельсин");

        // Frequencies: лес 90, лиса 80, спаниель 20... ties keep file order; no frequency sorts after every positive one.
        Assert.Equal(["лес", "лиса", "пила", "сани", "ель", "спаниель", "пена", "сила", "пес", "лень"], parts);
        // The level word fits its own letters, so it has to be left out explicitly, not by the
        // letter count.
        Assert.DoesNotContain("апельсин", parts);
        // "лиана" needs two "а" and "апельсин" has one, so having the right letters is not enough.
        Assert.DoesNotContain("лиана", parts);
    }

    /// <summary>
    /// "кок" is accepted because "кошка" holds two "к"; "апельсин" is refused as a part of itself.
    /// </summary>
    [Theory]
    [InlineData("апельсин", "спаниель", true)]
    [InlineData("АПЕЛЬСИН", "Лиса", true)]
    [InlineData("апельсин", "ЛИАНА", false)]
    [InlineData("апельсин", "апельсин", false)]
    [InlineData("кошка", "кок", true)]
    [InlineData("кошка", "ока", true)]
    [InlineData("кошка", "лиса", false)]
    public void AcceptanceIgnoresCase(string word, string part, bool accepted) =>
        Assert.Equal(accepted, WordsLogicQueryTestsHelper.Accept(word, part));

    [Fact]
    public void CachedListsAreSharedUntilTheNextLoad()
    {
        var h = Loaded();
        var a = WordsLogic.getPartsOfWord("апельсин");
        Assert.Same(a, WordsLogic.getPartsOfWord("апельсин"));
        Assert.NotSame(a, WordsLogic.getAllWordsOfWord("апельсин"));

        // The daily screen trims its calendar list in place and relies on seeing it trimmed.
        var day12 = WordsLogic.getCalendarPartsOfWord(12, "апельсин");
        // Removing from the returned list changes the cached one for day 12 only. Day 13 and the
        // plain list must be separate copies, or the trim would leak into them.
        day12.Remove("лес");
        Assert.DoesNotContain("лес", WordsLogic.getCalendarPartsOfWord(12, "апельсин"));
        Assert.Contains("лес", WordsLogic.getCalendarPartsOfWord(13, "апельсин"));
        Assert.Contains("лес", WordsLogic.getPartsOfWord("апельсин"));

        // A forced load drops the cached lists, so day 12 gets its trimmed word back.
        h.Load(force: true);
        Assert.NotSame(a, WordsLogic.getPartsOfWord("апельсин"));
        Assert.Contains("лес", WordsLogic.getCalendarPartsOfWord(12, "апельсин"));
    }

    [Fact]
    public void WordsByIndex()
    {
        Loaded();
        Assert.Equal("ракета", WordsLogic.getWord(2));
        // LevelCount is the first index past the end and yields null, whereas the calendar lookup
        // below still returns a word for an index beyond its count.
        Assert.Null(WordsLogic.getWord(WordsLogic.LevelCount));
        Assert.Equal("апельсин", WordsLogic.GetCalendarWord(WordsLogic.CalendarWordCount + 2));
        Assert.Equal(10, WordsLogic.getPartsAmount(0));
        // The maximum score is one point per letter, summed over the findable words.
        Assert.Equal(WordsLogic.getPartsOfWord("кошка").Sum(w => w.Length), WordsLogic.getMaxScore(1));
    }

    [Fact]
    public void DescriptionsAndTheirAbsence()
    {
        var h = Loaded();
        WordGameServices.Term = term => term == "Description error message" ? "Нет описания" : term;
        Assert.Equal("Порода собак.", WordsLogic.getDescription("спаниель"));
        Assert.Equal("Нет описания", WordsLogic.getDescription("сила"));
        Assert.False(WordsLogic.hasDescription("сила"));
        // A word can be in the dictionary and still have no description, so the two checks must
        // not be merged.
        Assert.True(WordsLogic.hasWord("сила"));
        Assert.Equal("Нет описания", WordsLogic.getDescription("нечто"));
        Assert.False(WordsLogic.hasDescription("нечто"));
    }

    [Fact]
    public void AQueryWithALetterOutsideTheAlphabetIsReportedAndFindsNothing()
    {
        var h = Loaded();
        // Cleared so that the single report counted below can only come from the query.
        h.Reports.Clear();
        // The capital "А" is not folded here, unlike in isPartOfWord, which accepts "АПЕЛЬСИН".
        Assert.Empty(WordsLogic.getPartsOfWord("Апельсин"));
        Assert.Single(h.Reports);
        Assert.Null(WordsLogic.getCharFrequency("ab"));
    }

    [Fact]
    public void LatinLanguagesCountFromLatinA()
    {
        Loaded("en");
        Assert.Equal(["ear", "rag", "range", "anger", "organ", "groan", "gone"], WordsLogic.getPartsOfWord("orange"));
        Assert.Equal(["mono"], WordsLogic.getPartsOfWord("moon"));
        var v = WordsLogic.getCharFrequency("moon")!;
        Assert.Equal(2, v['o' - 'a']);
        // The first argument is the supply and the second the need. "mono" needs m1 o2 n1, which
        // "moon" has; swapped in below, "moon" needs two "o" and "mon" offers one.
        Assert.True(WordsLogic.calculateIsPartOfWord(v, WordsLogic.getCharFrequency("mono")!));
        Assert.False(WordsLogic.calculateIsPartOfWord(WordsLogic.getCharFrequency("mon")!, v));
    }

    [Fact]
    public void DictionaryListsOtherThanTheDictionaryKeepTheirOrder()
    {
        Loaded();
        // "лиана" lacks a second "а", "апельсин" is the word itself and "сон" needs an "о". The
        // rest stay in list order, although "ель" precedes "сила" when sorted by frequency.
        var list = new List<string> { "сила", "лиана", "апельсин", "сон", "ель" };
        Assert.Equal(["сила", "ель"], WordsLogic.getPartsFromDictionary("апельсин", list));
        Assert.Equal(
            WordsLogic.mOnlyParts.Where(w => w != "апельсин" && Naive.Fits(w, "апельсин")),
            WordsLogic.getPartsFromDictionary("апельсин", WordsLogic.mOnlyParts));
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    public void EveryLevelMatchesAPlainCount(string lang)
    {
        Loaded(lang);
        // Dictionary words are used as queries too, which covers short words and those that are
        // not levels.
        foreach (var word in WordsLogic.getWords().Concat(WordsLogic.mOnlyParts))
            Assert.Equal(Naive.Parts(word, WordsLogic.mOnlyParts, WordsLogic.GetFrequency), WordsLogic.getPartsOfWord(word));
    }
}

[Collection(WordEngineCollection.Name)]
public class PackageWordQueryTests : GameTest
{
    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("pt")]
    [InlineData("es-ES")]
    public void EveryPackageLevelFindsWhatThePlainRuleFindsAtEveryVectorWidth(string lang)
    {
        // The hooks start from their defaults, which read the package's own files.
        var packageFiles = WordGameServices.LoadPackageFile;
        // The loader is saved before the harness is created and put back before Load, so the words
        // come from the package and not from a fixture.
        var h = new WordEngineHarness { Language = lang };
        WordGameServices.LoadPackageFile = packageFiles;
        h.RemoteWords[lang] = "{}";
        h.Load();
        var levels = WordsLogic.getWords();
        // Guards against a pass on little data: with no levels loaded, the comparisons below would
        // have nothing to check.
        Assert.True(levels.Count >= 100, $"{lang}: {levels.Count} levels in the package");
        var plain = new Naive.Counted(WordsLogic.mOnlyParts);
        var expected = levels.Select(w => plain.Parts(w, WordsLogic.GetFrequency)).ToList();
        Assert.Contains(expected, e => e.Count > 20);
        try
        {
            foreach (int bits in new[] { 256, 128, 0 })
            {
                // The width is static and read by the search, so it is set before the queries.
                // getPartsOfWord would not do here, as it would return the list cached at the
                // first width.
                LetterCountIndex.MaxVectorBits = bits;
                for (int i = 0; i < levels.Count; i++)
                    Assert.True(expected[i].SequenceEqual(WordsLogic.getPartsSortedByFrequencies(levels[i])), $"{lang} '{levels[i]}' at {bits} bits");
            }
        }
        finally
        {
            // Runs on failure too, so a failed comparison does not leave later tests at a narrower
            // width.
            LetterCountIndex.MaxVectorBits = 256;
        }
    }
}

internal static class WordsLogicQueryTestsHelper
{
    /// <summary>
    /// Loads afresh on each call and leaves Language unset, relying on the harness's starting
    /// value.
    /// </summary>
    public static bool Accept(string word, string part)
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.RemoteWords["ru"] = "{}";
        h.Load();
        return WordsLogic.isPartOfWord(word, part);
    }
}

/// <summary>The findable-word rule written the plain way, as a reference for the engine's result.</summary>
internal static class Naive
{
    /// <summary>
    /// Uses up one letter of the word per candidate letter: for "оно" in "он" the second "о" finds
    /// 0 left and fails. Comparison is case-sensitive, an empty candidate fits, and so does the
    /// word itself, which callers must exclude.
    /// </summary>
    public static bool Fits(string candidate, string word)
    {
        var counts = new Dictionary<char, int>();
        foreach (char c in word) counts[c] = counts.GetValueOrDefault(c) + 1;
        foreach (char c in candidate)
        {
            int n = counts.GetValueOrDefault(c);
            if (n == 0) return false;
            counts[c] = n - 1;
        }
        return true;
    }

    /// <summary>The same rule over a whole dictionary, each word's letters counted once.</summary>
    public sealed class Counted(IReadOnlyList<string> dictionary)
    {
        /// <summary>
        /// Entry i describes dictionary[i], so the dictionary must not change after construction.
        /// </summary>
        private readonly (char Letter, int Count)[][] _letters =
            dictionary.Select(w => w.GroupBy(c => c).Select(g => (g.Key, g.Count())).ToArray()).ToArray();

        public List<string> Parts(string word, Func<string, int> frequency)
        {
            var counts = word.GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
            // Works on indexes so that equal frequencies can fall back to dictionary order. The
            // empty word has no letters to check and passes.
            return Enumerable.Range(0, dictionary.Count)
                .Where(i => dictionary[i] != word && _letters[i].All(l => counts.GetValueOrDefault(l.Letter) >= l.Count))
                .OrderByDescending(i => frequency(dictionary[i])).ThenBy(i => i)
                .Select(i => dictionary[i]).ToList();
        }
    }

    /// <summary>
    /// Recounts the word for each candidate, which is fine for fixtures; Counted avoids that cost
    /// for whole packages.
    /// </summary>
    public static List<string> Parts(string word, IReadOnlyList<string> dictionary, Func<string, int> frequency) =>
        dictionary.Select((w, i) => (w, i))
            .Where(x => x.w != word && Fits(x.w, word))
            .OrderByDescending(x => frequency(x.w)).ThenBy(x => x.i)
            .Select(x => x.w).ToList();
}

[Collection(WordEngineCollection.Name)]
public class LetterCountIndexTests : GameTest
{
    [Fact]
    public void WordsOfOneOrTwoDistinctLettersAndTheEmptyWordAreFoundAtEveryVectorWidth()
    {
        // Enough words that every vector path runs over a full block, with repeated letters and rare ones.
        string[] dictionary =
        [
            "", "о", "оо", "ооо", "он", "но", "нон", "оно", "нонн", "кот", "ток", "кто", "коток", "щ", "щщ", "ъо",
            "ок", "ко", "око", "кок", "тот", "тон", "нот", "конт", "котон", "оннн", "ооон", "к", "т", "н", "тк", "нк",
        ];
        var index = new LetterCountIndex(4);
        // Words go in by array order because CollectFitting reports positions, which are compared
        // with indexes into this array.
        foreach (var w in dictionary) Assert.True(index.TryAdd(w, latin: false, out _, out _, out _), w);
        string[] queries = ["о", "оо", "он", "оно", "коток", "нонн", "щщ", "ъощ", "тонок", "ккк", "ааа"];
        try
        {
            foreach (int bits in new[] { 256, 128, 0 })
            {
                LetterCountIndex.MaxVectorBits = bits;
                foreach (var q in queries)
                {
                    var vector = new byte[LetterSlots.SlotCount];
                    Assert.True(LetterSlots.TryFill(q, false, vector, out _, out _, out _));
                    var found = new List<int>();
                    // The query text is passed beside its counts because counts alone cannot tell
                    // "он" from "но". For "он" the result is 0, 1, 5 and 29: the empty word, "о",
                    // "но" and "н", in ascending position.
                    index.CollectFitting(vector, q, found);
                    var expected = Enumerable.Range(0, dictionary.Length).Where(i => dictionary[i] != q && Naive.Fits(dictionary[i], q));
                    Assert.True(expected.SequenceEqual(found), $"'{q}' at {bits} bits: {string.Join(",", found.Select(i => dictionary[i]))}");
                }
            }
        }
        finally
        {
            LetterCountIndex.MaxVectorBits = 256;
        }
    }
}
