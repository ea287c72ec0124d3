/*
 * Checks the word choice rules in ClassicHints by direct calls, without a screen or stored data.
 * The functions get all they need as arguments, including a seeded Rng, so a given seed repeats
 * its result. Config supplies the auto hint settings, and tests change single values of it using
 * "with".
 */
using Engine.Mathx;
using Game.WordGame.Classic;

namespace Game.Tests.Classic;

public class HintChoiceTests : GameTest
{
    /// <summary>
    /// After the level range, 4 and 60 are the levels between which the shares move. The pairs that
    /// follow are percentages at those two ends: 51 to 16 of the words, 58 to 29 of the letters in
    /// the first word, 29 to 18 in the last.
    /// </summary>
    private static AutoHintsConfig Config(bool enabled = true) =>
        new(enabled, 0, 9999999, 4, 60, 51, 16, 58, 29, 29, 18, 2, 4);

    [Fact]
    public void CandidatesSkipBoardWordsAndUndescribedWordsWhenAsked()
    {
        var parts = new[] { "tea", "eat", "ate", "eta" };
        var described = new HashSet<string> { "tea", "ate" };
        // "tea" is on the board and "eat" and "eta" have no description, which leaves "ate".
        // Without the description rule the input order is kept.
        Assert.Equal(new[] { "ate" }, ClassicHints.CandidateWords(parts, new[] { "tea" }, true, described.Contains));
        Assert.Equal(new[] { "eat", "ate", "eta" }, ClassicHints.CandidateWords(parts, new[] { "tea" }, false, described.Contains));
    }

    [Fact]
    public void RevealedListStartsOverOnceEveryCandidateWasShown()
    {
        var (first, list) = ClassicHints.ChooseNext(new[] { "a1", "a2" }, new List<string>());
        Assert.Equal("a1", first);
        // The caller has to pass the returned list into the next call, as it is the only memory of
        // what was shown. Once it holds both words, the next choice starts a new list with "a1"
        // alone.
        var (second, list2) = ClassicHints.ChooseNext(new[] { "a1", "a2" }, list);
        Assert.Equal("a2", second);
        var (third, list3) = ClassicHints.ChooseNext(new[] { "a1", "a2" }, list2);
        Assert.Equal("a1", third);
        Assert.Equal(new[] { "a1" }, list3);
    }

    [Fact]
    public void HintPriorityPrefersFrequentAndLongWordsWithinTheSpread()
    {
        var parts = new[] { "ab", "abcdef", "abc", "abcd" };
        // The order is partly random, so twenty seeds are tried. The longest word must come first
        // in all of them, and no word may be lost or doubled.
        for (int seed = 0; seed < 20; seed++)
        {
            var order = ClassicHints.OrderPartsByHintPriority(parts, new Rng(seed));
            Assert.Equal("abcdef", order[0]);
            Assert.Equal(parts.Length, order.Distinct().Count());
        }
    }

    [Fact]
    public void HalfwordPriorityDropsLongWordsButCountsThemInTheSpread()
    {
        var order = ClassicHints.OrderPartsByHalfwordsPriority(new[] { "abcde", "ab", "abc", "abcdef" }, 3, 4, new Rng(1));
        // Compared as a set because the order depends on the Rng; only the words of up to three
        // letters are left.
        Assert.Equal(new HashSet<string> { "ab", "abc" }, order.ToHashSet());
    }

    [Fact]
    public void AutoHintsTakeWhatFitsWhenTooFewWordsAreShortEnough()
    {
        // Pass number 10 at level 4 (h = 0): round(0.51 * 10) = 5 half words asked, only 3 are short enough.
        var findable = new[] { "able", "bale", "lab", "ale", "tab", "table" };
        var plan = ClassicHints.PlanAutoHints(4, "tables", findable, 10, Config() with { WordLengthRestriction = 3 }, new Rng(3));
        Assert.Equal(3, plan.Count);
        Assert.All(plan, p => Assert.Equal(3, p.Word.Length));
        // 58% of 3 letters for the first word, 29% for the last: 2 and 1 (rounded half to even).
        Assert.Equal(2, plan[0].Letters);
        // 0.58 * 3 = 1.74 gives 2 letters and 0.29 * 3 = 0.87 gives 1.
        Assert.Equal(1, plan[^1].Letters);
    }

    [Theory]
    [InlineData(false, 10, 0)]
    [InlineData(true, 10, 1)]
    public void AutoHintsOnlyWhenEnabledAndInRange(bool enabled, int level, int expected)
    {
        var config = Config(enabled) with { LevelEnd = 11, MinWords = 1 };
        var plan = ClassicHints.PlanAutoHints(level, "tables", new[] { "lab", "ale" }, 3, config, new Rng(0));
        Assert.Equal(expected, plan.Count);
        // LevelEnd is exclusive: with 11 as the end, level 10 can get a plan and level 11 gets
        // none.
        Assert.Empty(ClassicHints.PlanAutoHints(11, "tables", new[] { "lab" }, 3, config, new Rng(0)));
    }

    [Fact]
    public void SharesMoveFromMinToMaxAcrossTheLevelRange()
    {
        // At level 60 (h = 1): round(0.16 * 25) = 4 words, first opens 29%, last 18%.
        var findable = new[] { "abcd", "bcda", "cdab", "dabc", "abdc" };
        var plan = ClassicHints.PlanAutoHints(60, "abcdefgh", findable, 25, Config(), new Rng(5));
        Assert.Equal(4, plan.Count);
        Assert.Equal(1, plan[0].Letters);
        // Even the smallest share opens a letter: 18% of 4 is 0.72, which rounds to 1.
        Assert.All(plan, p => Assert.True(p.Letters >= 1));
    }

    [Fact]
    public void HelpTextAddsTheDescriptionOnlyWhenThereIsOne()
    {
        Assert.Equal("Try OWL. A bird.", ClassicHints.HelpText("Try {0}", "OWL", "A bird.", "No description"));
        Assert.Equal("Try OWL", ClassicHints.HelpText("Try {0}", "OWL", "No description", "No description"));
        // The description is added after the template is filled in. As part of the format string,
        // its braces would be taken for a placeholder.
        Assert.Equal("Try OWL. Uses {braces}", ClassicHints.HelpText("Try {0}", "OWL", "Uses {braces}", "x"));
    }
}
