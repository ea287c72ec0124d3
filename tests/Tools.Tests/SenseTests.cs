/*
 * Checks how WordNet senses decide a noun's hint and whether it may lead a level. The constructor
 * writes a tiny WordNet folder of three files, data.noun, index.noun and cntlist.rev, and loads it
 * into _wn. The tests then query _wn directly, through EnglishSource.Describe, or through
 * Senses.MarkSensitive on a small lexicon. xUnit builds a new instance for each test case, so each
 * has its own folder, which Dispose deletes.
 */
using WordGen;
using WordGen.Sources;

namespace Tools.Tests;

/// <summary>Hints and level bans drawn from word senses: used only where the tagged counts back the sense.</summary>
public sealed class SenseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wordnet-test-" + Guid.NewGuid().ToString("N"));
    private readonly WordNet _wn;

    public SenseTests()
    {
        Directory.CreateDirectory(_dir);
        // offset, lexicographer file, words, hypernym (@) or instance (@i) link.
        var synsets = new (int Off, int File, string[] Words, string Link, int Target)[]
        {
            (1, 3, ["entity"], "", 0),
            (2, 13, ["edible_fruit"], "@", 1),
            (3, 13, ["apple"], "@", 2),
            (4, 20, ["apple_tree", "apple"], "@", 1),
            (5, 21, ["money", "kale"], "@", 15),
            (6, 13, ["vegetable"], "@", 1),
            (7, 13, ["kale", "cole"], "@", 6),
            (8, 27, ["material"], "@", 1),
            (9, 17, ["rock", "stone"], "@", 8),
            (10, 6, ["drug_of_abuse"], "@", 1),
            (11, 6, ["heroin"], "@", 10),
            (12, 15, ["Kenya"], "@i", 1),
            (13, 15, ["Moon"], "@i", 1),
            (14, 17, ["moon"], "@", 1),
            (15, 21, ["medium_of_exchange"], "@", 1),
        };
        // Synset 3 becomes "00000003 13 n 01 apple 0 001 @ 00000002 n 0000 | gloss": offset, file,
        // word count in hex, each word with a 0 after it, then the number of links and the link
        // itself.
        File.WriteAllLines(Path.Combine(_dir, "data.noun"), synsets.Select(s =>
            $"{s.Off:D8} {s.File:D2} n {s.Words.Length:x2} {string.Join(" ", s.Words.Select(w => w + " 0"))} "
            + (s.Link == "" ? "000" : $"001 {s.Link} {s.Target:D8} n 0000") + " | gloss"));
        // The order of the offsets is the order of the senses. "kale" therefore has money (5) as
        // its first sense and the vegetable (7) second, and "moon" has the ordinary noun (14)
        // ahead of the named instance (13).
        var lemmas = new (string Lemma, int[] Offsets)[]
        {
            ("apple", [3, 4]), ("kale", [5, 7]), ("rock", [9]), ("heroin", [11]), ("kenya", [12]), ("moon", [14, 13]),
            ("edible_fruit", [2]), ("vegetable", [6]), ("material", [8]), ("entity", [1]),
        };
        File.WriteAllLines(Path.Combine(_dir, "index.noun"), lemmas.Select(l =>
            $"{l.Lemma} n {l.Offsets.Length} 1 @ {l.Offsets.Length} 1 {string.Join(" ", l.Offsets.Select(o => o.ToString("D8")))}"));
        // Sense counts: "apple" is mostly the fruit; "kale" was met once, as money; "rock" often.
        File.WriteAllLines(Path.Combine(_dir, "cntlist.rev"),
            ["apple%1:13:00:: 1 5", "apple%1:20:00:: 2 1", "kale%1:21:00:: 1 1", "rock%1:17:00:: 1 9", "heroin%1:06:00:: 1 3"]);
        _wn = WordNet.Load(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// "apple" has 5 counts for the fruit against 1 for the tree, and its hint is built from the
    /// hypernym "edible_fruit" with the underscore turned into a space. "kenya" has no line in the
    /// counts and only an instance link.
    /// </summary>
    [Theory]
    [InlineData("apple", "a kind of edible fruit")]
    // Met once, in a slang sense: not proof of the everyday sense.
    [InlineData("kale", null)]
    // A class too vague to help.
    [InlineData("rock", null)]
    [InlineData("kenya", null)]
    public void TemplateHintOnlyForAProvenSenseWithAClassThatSaysSomething(string lemma, string? hint) =>
        Assert.Equal(hint, EnglishSource.Describe(_wn, lemma));

    [Fact]
    public void ProvenSenseNeedsTwiceTheCountOfEveryOtherSense()
    {
        // With 3 against 2 the first sense falls short of twice the other, which would take 4. The
        // second assertion still sees 5 against 1, because _wn was loaded before the file was
        // overwritten.
        File.WriteAllLines(Path.Combine(_dir, "cntlist.rev"), ["apple%1:13:00:: 1 3", "apple%1:20:00:: 2 2"]);
        Assert.Null(WordNet.Load(_dir).ProvenFirstSense("apple"));
        Assert.NotNull(_wn.ProvenFirstSense("apple"));
    }

    [Fact]
    public void SensesMarkDrugsOffTheLevelsAndLeaveOutWordsThatAreOnlyNames()
    {
        // The nouns are German, but each gets its sense through an English lemma, as WordNet knows
        // only those.
        var lex = new Lexicon("de");
        foreach (var (w, en) in new[] { ("heroin", "heroin"), ("kenia", "kenya"), ("mond", "moon"), ("apfel", "apple") })
        {
            lex.AddNoun(w, w);
            lex.Nouns[w].Sense = _wn.FirstSense(en);
            lex.Nouns[w].SenseWord = en;
        }
        Senses.MarkSensitive(lex, _wn);
        // "heroin" is the one noun here whose hypernym is "drug_of_abuse". "kenya" has nothing but
        // an instance sense, so "kenia" is blocked altogether instead of only being kept off the
        // levels.
        Assert.Equal(["heroin"], lex.NotLevel.Keys);
        Assert.NotNull(lex.BlockReason("kenia"));
        // "Moon" is a name too, but the moon is an everyday thing.
        Assert.Null(lex.BlockReason("mond"));
        Assert.Null(lex.BlockReason("apfel"));
        Assert.True(Senses.IsConcrete(lex.Nouns["apfel"].Sense));
    }
}
