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
    private static string AssetsDir([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", "assets", "en"));

    [Fact]
    public void LevelOneOfTheEnglishDataIsTheOneTheScriptPlays()
    {
        var h = new WordEngineHarness { Language = "en" };
        string Read(string name, bool scrambled)
        {
            var file = Path.Combine(AssetsDir(), name + ".txt");
            return scrambled ? Game.Foundation.Utils.Unzip(File.ReadAllBytes(file)) : File.ReadAllText(file);
        }
        h.WithFiles("en", Read("levels_v2", false), Read("levels_calendar", false), Read("descriptions", true),
            Read("frequencies", true), Read("mlt_words", false));
        h.Load();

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
