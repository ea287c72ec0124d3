using System.Runtime.CompilerServices;
using Game.Tests.WordGame;
using Game.WordGame;

namespace Game.Tests.Classic;

/// <summary>
/// The desktop script tests/Desktop.Tests/Scripts/classic_level.txt types real English words; this pins them to the
/// shipped word data, so regenerated files that would change level 1 fail here with a clear message.
/// </summary>
[Collection(WordEngineCollection.Name)]
public class ScriptWordDataTests : GameTest
{
    [Fact]
    public void LevelOneOfTheEnglishDataIsTheOneTheScriptPlays()
    {
        new WordEngineHarness { Language = "en" }.WithShippedFiles("en").Load();

        Assert.Equal("house", WordsLogic.getWord(0));
        Assert.Equal("world", WordsLogic.getWord(1));
        var parts = WordsLogic.getPartsOfWord("house");
        foreach (var w in new[] { "hue", "shoe", "use", "hoe" }) Assert.Contains(w, parts);
        Assert.DoesNotContain("hos", parts);
        Assert.False(WordsLogic.isPartOfWord("house", "hos"));

        // three words pass the level; the stars: the pass, four words, a word with "h" first
        Assert.Equal(3, LevelManager.getWordsToComplete(0));
        var tasks = TaskManager.getInstance();
        Assert.Equal(4, tasks.GetTask(0, 1)!.Value1);
        Assert.Equal('h', tasks.GetTask(0, 2)!.Value2);
    }
}

/// <summary>
/// The five-level scripts tests/Desktop.Tests/Scripts/play_levels_*.txt type real words of each language; this pins
/// them to the shipped word data: each level's word, its four words findable (typed letters folded as the row folds
/// them) and the wrong word at its end not.
/// </summary>
[Collection(WordEngineCollection.Name)]
public class PlayScriptWordDataTests : GameTest
{
    private static string RepoDir([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("de")]
    public void EveryWordTheFiveLevelScriptTypesIsRightOrWrongAsItExpects(string lang)
    {
        new WordEngineHarness { Language = lang }.WithShippedFiles(lang).Load();

        var lines = File.ReadAllLines(Path.Combine(RepoDir(), "tests", "Desktop.Tests", "Scripts", $"play_levels_{lang}.txt"));
        int levels = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("# level ", StringComparison.Ordinal)) continue;
            int level = int.Parse(lines[i]["# level ".Length..lines[i].IndexOf(':')]) - 1;
            string word = lines[i][(lines[i].IndexOf(':') + 2)..];
            Assert.Equal(word, WordsLogic.getWord(level));
            var typed = lines.Skip(i + 1).TakeWhile(l => !l.StartsWith("# level ", StringComparison.Ordinal))
                .Where(l => l.StartsWith("type ", StringComparison.Ordinal))
                .Select(l => LetterFolding.Fold(lang, l[5..])!).ToList();
            Assert.Equal(5, typed.Count);
            foreach (var w in typed.Take(4)) Assert.True(WordsLogic.isPartOfWord(word, w), $"{lang} level {level + 1}: {w} is not a word of {word}");
            Assert.False(WordsLogic.isPartOfWord(word, typed[4]), $"{lang} level {level + 1}: {typed[4]} is a word of {word}");
            levels++;
        }
        Assert.Equal(5, levels);
    }
}
