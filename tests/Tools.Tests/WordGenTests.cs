/*
 * Runs the word generator end to end on the English fixture and checks both the returned tables
 * and the files it writes. Generate builds its options from Options, runs "en" and hands back the
 * tables with the log text. Several tests then rebuild a FindableIndex from the generated
 * dictionary, so that levels and duels are judged by what can be found and not by the generator's
 * own figures. Output and cache live under _out, which Dispose deletes after each test case.
 */
using Game.Foundation;
using WordGen;

namespace Tools.Tests;

public sealed class WordGenTests : IDisposable
{
    /// <summary>
    /// Six levels and a dictionary of 75 to 200 words are within the fixture's reach. Tests that
    /// need other limits copy this record using "with", so the shared instance stays unchanged.
    /// </summary>
    private static readonly TableShape Small = new()
    {
        MinDictionary = 75, MaxDictionary = 200, CommonWords = 200, Levels = 6, FindableFirst = 3, FindableLast = 12,
        PassFirst = 2, PassLast = 5, Task2First = 2, Task2Last = 6, Task3First = 1, Task3Last = 2, LevelWordMaxLengthFirst = 5,
        LevelWordMaxLengthLast = 7, CalendarDays = 1, CalendarMinFindable = 4, CalendarMaxFindable = 60, CalendarMinLength = 5,
        DuelWords = 1, DuelMinFindable = 3, DuelMaxFindable = 60, DuelMinLength = 5, Nicknames = 300, DescribedLevels = 2, DescribedDays = 1,
    };

    private readonly string _out = Path.Combine(Path.GetTempPath(), "wordgen-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The generator creates this folder, so a test that never runs it, such as the folding
        // one, has nothing to delete.
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    private GenOptions Options() => new()
    {
        OutDir = _out,
        CacheDir = Path.Combine(_out, "cache"),
        FixtureDir = Path.Combine(AppContext.BaseDirectory, "Fixture"),
        // The shipped lists and hints would override the fixture's own; the fixture runs stand alone.
        DataDir = Path.Combine(_out, "no-own-data"),
        Shape = Small,
    };

    /// <summary>
    /// The log is returned because it holds the run's report, which one test reads and also shows
    /// when the run is not Ok.
    /// </summary>
    private GeneratedTables Generate(out string log)
    {
        var o = Options();
        o.Languages.Add("en");
        var sw = new StringWriter();
        var t = Generator.Run("en", o, sw);
        log = sw.ToString();
        return t;
    }

    [Fact]
    public void FixtureSourceGivesFilesThatReadBackWithoutProblems()
    {
        var t = Generate(out var log);
        Assert.True(t.Ok, log);
        // Verify returns a list of problems, so an empty one means that the files on disk could be
        // read back under the same limits they were made with.
        Assert.Empty(WordFiles.Verify(Path.Combine(_out, "en"), "en", Small));
        foreach (var name in WordFiles.Names) Assert.True(File.Exists(Path.Combine(_out, "en", name + ".txt")), name);
        Assert.Contains("== en ==", log);
        Assert.Contains("file check: passed", log);
    }

    [Fact]
    public void LevelsRiseAndEveryTaskCanBeMet()
    {
        var t = Generate(out _);
        var index = new FindableIndex("en", t.Dictionary);
        Assert.Equal(Small.Levels, t.Levels.Count);
        // No word may head two levels.
        Assert.Equal(t.Levels.Count, t.Levels.Select(l => l.Word).Distinct().Count());
        for (int i = 0; i < t.Levels.Count; i++)
        {
            var l = t.Levels[i];
            var found = index.Findable(l.Word);
            // A level's own word does not count as found in itself; otherwise each upper bound
            // below would be one too high.
            Assert.DoesNotContain(l.Word, found);
            Assert.InRange(l.Pass, 1, found.Count);
            Assert.InRange(l.Task2, 1, found.Count);
            // The third task asks for words beginning with one letter, so its limit is the number
            // of findable words with that first letter, not all of them.
            Assert.InRange(l.Task3, 1, found.Count(w => w[0] == l.Task3Letter));
            // Progress runs from 0 at the first level to 1 at the last: with six levels, i = 1
            // gives 1 / 5 = 0.2. The division needs at least two levels in the shape.
            Assert.Equal(Utils.calculateFactor((float)i / (Small.Levels - 1), Small.PassFirst, Small.PassLast, 0, 4, 1), l.Pass);
            if (i > 0) Assert.True(l.Pass >= t.Levels[i - 1].Pass);
        }
    }

    [Fact]
    public void DictionaryDropsBlockedWordsAndAddsUnambiguousFormsToCounts()
    {
        // The expected count is read from the fixture's own "freq.txt", whose lines are a word, a
        // space and a number, so editing the count of "ear" there does not break the test. Single
        // also demands that the word is listed exactly once.
        var t = Generate(out _);
        Assert.DoesNotContain("badword", t.Dictionary);
        // "ears" is a form of "ear" alone, so its 50 join the count of "ear"; a noun the list lacks counts 0.
        long own = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Fixture", "en", "freq.txt"))
            .Select(l => l.Split(' ')).Where(f => f[0] == "ear").Select(f => long.Parse(f[1])).Single();
        Assert.Equal(own + 50, t.Frequencies["ear"]);
        Assert.Equal(0, t.Frequencies["cats"]);
        // Hints must come out without markup brackets and without a closing full stop.
        Assert.All(t.Descriptions.Values, d => Assert.False(d.EndsWith('.') || d.Contains('<') || d.Contains('>')));
    }

    [Fact]
    public void CorpusCountsGiveUnlistedWordsACountBelowEveryListedWord()
    {
        var t = Generate(out _);
        long smallest = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Fixture", "en", "freq.txt"))
            .Select(l => long.Parse(l.Split(' ')[1])).Min();
        // "chest" gets its count from the corpus. It must be at least 1, to differ from a word
        // nobody counted, yet below the smallest listed count, so the order of listed words is not
        // disturbed.
        Assert.InRange(t.Frequencies["chest"], 1, smallest - 1);
        // "ear" is listed: the corpus count does not add to it.
        long own = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Fixture", "en", "freq.txt"))
            .Select(l => l.Split(' ')).Where(f => f[0] == "ear").Select(f => long.Parse(f[1])).Single();
        Assert.Equal(own + 50, t.Frequencies["ear"]);
    }

    /// <summary>
    /// In the first case no word has 1000 findable words, so only the wide window of 3 to 60 can
    /// supply any. In the second the usual maximum length of 4 lies below DuelMinLength, which is
    /// 5, so only the longer limit of 9 leaves room.
    /// </summary>
    [Theory]
    // The usual window admits no word: the wide one supplies them.
    [InlineData(1000, 1001, 3, 60, 9, 9)]
    // No word is as short as the usual length: longer words supply them.
    [InlineData(3, 60, 3, 60, 4, 9)]
    public void DuelWordsWidenTheWindowAndTheLengthWhenTheUsualOnesRunOut(int min, int max, int wideMin, int wideMax, int len, int longLen)
    {
        var o = Options();
        o.Shape = Small with
        {
            DuelWords = 3, DuelMinFindable = min, DuelMaxFindable = max, DuelMinFindableWide = wideMin, DuelMaxFindableWide = wideMax,
            DuelMaxLength = len, DuelMaxLengthLong = longLen,
        };
        var t = Generator.Run("en", o, new StringWriter());
        // Three duels are asked for, but the test requires only that the fallback yields some;
        // each one is then held to the wide limits.
        Assert.NotEmpty(t.Duels);
        var index = new FindableIndex("en", t.Dictionary);
        foreach (var d in t.Duels)
        {
            Assert.InRange(index.Findable(d.Word).Count, wideMin, wideMax);
            Assert.InRange(d.Word.Length, Small.DuelMinLength, longLen);
            Assert.NotEmpty(d.Letters);
            // A duel word needs a real count: nouns that entered the dictionary with 0 are not
            // accepted.
            Assert.True(t.Frequencies[d.Word] > 0, d.Word);
        }
    }

    [Fact]
    public void ScrambledFilesAreWrittenWithTheGameKeyAndRunsAreDeterministic()
    {
        Generate(out _);
        string dir = Path.Combine(_out, "en");
        // The bytes are read before the second run, which writes to the same paths.
        var first = WordFiles.Names.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(dir, n + ".txt")));
        // The file is not plain text, so it is decoded with the game's own Utils.Unzip. Each line
        // is a word, followed by a space and its hint if it has one.
        string text = Utils.Unzip(File.ReadAllBytes(Path.Combine(dir, "descriptions.txt")));
        Assert.StartsWith("the\n", text);
        Assert.Contains("\ncat a small pet animal\n", text);
        Generate(out _);
        foreach (var (n, bytes) in first) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, n + ".txt")));
    }

    [Fact]
    public void VerifyReportsLinesTheGameCannotRead()
    {
        Generate(out _);
        string dir = Path.Combine(_out, "en");
        // Starting from valid output, each bad line is meant to raise its own message: a letter
        // outside the alphabet's slots, "x" where a number belongs, and below a booster word
        // without its letters.
        File.AppendAllText(Path.Combine(dir, "levels_v2.txt"), "Über, 3, 4, 1 c\nheart, x, 4, 1 h\n");
        File.WriteAllText(Path.Combine(dir, "mlt_words.txt"), "teacher\n");
        var problems = WordFiles.Verify(dir, "en", Small);
        Assert.Contains(problems, p => p.Contains("\"Über\" has a character without a letter slot"));
        Assert.Contains(problems, p => p.Contains("malformed number"));
        Assert.Contains(problems, p => p.Contains("\"teacher\" has no booster letters"));
    }

    /// <summary>
    /// Letters either turn into ones that have a slot, as "ä" into "ae" and "ß" into "ss", or the
    /// whole word is refused with null. Spanish "ñ" is refused and not flattened to "n", though "ó"
    /// does lose its accent, so the result depends on the language and not just on the character.
    /// </summary>
    [Theory]
    [InlineData("de", "Mädchen", "maedchen")]
    [InlineData("de", "Straße", "strasse")]
    [InlineData("pt", "coração", "coracao")]
    [InlineData("es-ES", "canción", "cancion")]
    [InlineData("es-ES", "niño", null)]
    [InlineData("ru", "ёлка", "елка")]
    [InlineData("en", "e-mail", null)]
    public void FoldingKeepsOnlyLettersWithASlot(string lang, string raw, string? folded) =>
        Assert.Equal(folded, Folding.Fold(lang, raw));
}
