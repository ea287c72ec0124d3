/*
 * Checks the rules that choose words: a project's own lists, public blocklists, the allow list and
 * the preference for concrete nouns on early levels. Some tests run the whole Generator on the
 * small English fixture and compare the tables of two runs, while others call AddOwnData or the
 * PublicLists parsers on hand-made input. Files the tests write go under _dir, which Dispose
 * removes.
 */
using WordGen;
using WordGen.Sources;

namespace Tools.Tests;

/// <summary>What keeps a word out of the files or off the levels, and when a built hint is trusted.</summary>
public sealed class WordChoiceTests : IDisposable
{
    /// <summary>
    /// Limits small enough for the fixture's vocabulary to fill. ConcreteLevels is 0, so the
    /// preference for tangible words is off unless a test turns it on.
    /// </summary>
    private static readonly TableShape Small = new()
    {
        MinDictionary = 75, MaxDictionary = 200, CommonWords = 200, Levels = 6, FindableFirst = 3, FindableLast = 12,
        PassFirst = 2, PassLast = 5, Task2First = 2, Task2Last = 6, Task3First = 1, Task3Last = 2, LevelWordMaxLengthFirst = 5,
        LevelWordMaxLengthLast = 7, CalendarDays = 1, CalendarMinFindable = 4, CalendarMaxFindable = 60, CalendarMinLength = 5,
        DuelWords = 1, DuelMinFindable = 3, DuelMaxFindable = 60, DuelMinLength = 5, Nicknames = 300, DescribedLevels = 2,
        DescribedDays = 1, ConcreteLevels = 0,
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordchoice-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only parse text never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static string Fixture => Path.Combine(AppContext.BaseDirectory, "Fixture");

    /// <summary>
    /// Writes the given lists, keyed by file name, into the "en" data folder and runs the generator
    /// on the fixture with them. Lists from an earlier call in the same test stay in place unless a
    /// later call writes the same name.
    /// </summary>
    private GeneratedTables Run(Dictionary<string, string> ownLists)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "en"));
        foreach (var (name, text) in ownLists) File.WriteAllText(Path.Combine(data, "en", name), text);
        var o = new GenOptions
        {
            OutDir = Path.Combine(_dir, "out"), CacheDir = Path.Combine(_dir, "cache"), FixtureDir = Fixture, DataDir = data, Shape = Small,
        };
        return Generator.Run("en", o, new StringWriter());
    }

    /// <summary>
    /// The words that head a puzzle, as opposed to those merely found inside one. Levels come
    /// first, so the first item is the word of level 0.
    /// </summary>
    private static IEnumerable<string> Leaders(GeneratedTables t) =>
        t.Levels.Select(l => l.Word).Concat(t.Calendar).Concat(t.Duels.Select(d => d.Word));

    [Fact]
    public void OwnListsBlockWordsOrKeepThemFindableButOffTheLevels()
    {
        // A run without lists supplies the words to ban, so the test does not depend on which
        // words the fixture happens to put first.
        var plain = Run([]);
        string first = plain.Levels[0].Word;
        string found = plain.FindableOf(first)[0];

        var t = Run(new()
        {
            ["notlevel.txt"] = "# comment\n" + first + "\n",
            ["notnoun.txt"] = found + "\n",
        });
        // "notlevel.txt" only takes a word out of the leading role and leaves it in the
        // dictionary, while "notnoun.txt" removes it from the dictionary and records the reason.
        Assert.DoesNotContain(first, Leaders(t));
        Assert.Contains(first, t.Dictionary);
        Assert.DoesNotContain(found, t.Dictionary);
        Assert.Contains(t.RemovedBy, r => r.Word == found && r.Reason.Contains("no everyday nouns"));
        Assert.Contains(t.NotLevel, r => r.Word == first);
    }

    [Fact]
    public void ReviewKeepsAWordAPublicListBlocksButNotOneOfOurOwn()
    {
        var lex = new Lexicon("en");
        // Both words are blocked by a public list and both are in "allow.txt". Only "tit" is also
        // in the project's own "blocklist.txt", and that entry outweighs the allowance, so just
        // "cock" is released and reported in KeptAgainstLists.
        lex.Block("cock", "npm some-list 1.0");
        lex.Block("tit", "npm some-list 1.0");
        string data = Path.Combine(_dir, "review");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "blocklist.txt"), "tit\n");
        File.WriteAllText(Path.Combine(data, "allow.txt"), "cock\ntit\n");
        Generator.AddOwnData(lex, data);
        Assert.Null(lex.BlockReason("cock"));
        Assert.NotNull(lex.BlockReason("tit"));
        Assert.Equal(["cock"], lex.KeptAgainstLists);
    }

    [Fact]
    public void FirstLevelsTakeATangibleWordOverAMoreFittingAbstractOne()
    {
        // Loads the fixture afresh on each call, so the build that finds the usual first word
        // shares no lexicon with the builds that follow.
        Lexicon Load()
        {
            var lex = new Lexicon("en");
            Generator.LoadFrequencyList(lex, new GenOptions { FixtureDir = Fixture }, TextWriter.Null);
            FixtureSource.Build(Path.Combine(Fixture, "en"), lex);
            return lex;
        }
        var tangible = new WordNet.Synset(1, 6, ["thing"], []);
        var idea = new WordNet.Synset(2, 9, ["idea"], []);
        string abstractFirst = Generator.Build(Load(), Small, TextWriter.Null).Levels[0].Word;

        var lex = Load();
        // Only the word that won level 0 gets the abstract sense; every other noun gets the
        // tangible one. With one concrete level the former winner has to give way, and with none
        // it leads again although the senses are unchanged.
        foreach (var (w, info) in lex.Nouns) info.Sense = w == abstractFirst ? idea : tangible;
        var t = Generator.Build(lex, Small with { ConcreteLevels = 1 }, TextWriter.Null);
        Assert.NotEqual(abstractFirst, t.Levels[0].Word);
        // Past the first levels the abstract word may lead again.
        Assert.Contains(abstractFirst, Leaders(Generator.Build(lex, Small, TextWriter.Null)).Take(1));
    }

    /// <summary>
    /// Words are taken from the bracketed block after the language's own key, so "schlecht" does
    /// not leak into "en". Escaped quotes keep their backslashes, and a language that is not in the
    /// map gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("\"en\",\n[\n\"bad\",\n\"two words\"\n],\n\"de\",\n[\n\"schlecht\"\n]", "en", "bad|two words")]
    [InlineData("\"en\",\n[\n\"bad\"\n],\n\"de\",\n[\n\"schlecht\",\n\"\\\"quoted\\\"\"\n]", "de", "schlecht|\\\"quoted\\\"")]
    [InlineData("\"en\",\n[\n\"bad\"\n]", "ru", "")]
    public void PublicMapListGivesTheWordsOfOneLanguage(string js, string lang, string expected) =>
        Assert.Equal(expected, string.Join("|", PublicLists.ToadWords(js.Split('\n'), lang)));

    [Fact]
    public void PublicRatedListKeepsTheWordsRatedHighEnough()
    {
        // With a minimum of 1, the ratings 2, 1 and 2 pass and "bobo" with 0 is dropped. Keys
        // count with or without quotes, and the order of the file is kept.
        string js = "export const cuss = {\n  'Filha da puta': 2,\n  anus: 1,\n  bobo: 0,\n  burro: 2,\n}";
        Assert.Equal(["Filha da puta", "anus", "burro"], PublicLists.CussWords(js.Split('\n'), 1));
    }
}
