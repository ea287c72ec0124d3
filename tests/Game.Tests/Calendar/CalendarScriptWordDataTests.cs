using System.Runtime.CompilerServices;
using Game.Tests.WordGame;
using Game.WordGame;
using Game.WordGame.Calendar;

namespace Game.Tests.Calendar;

/// <summary>
/// The calendar scripts (tests/Desktop.Tests/Scripts/calendar_*.txt) type every findable word of a fixed day;
/// this pins them to the shipped word data, so regenerated files that change the day's word or its words fail here
/// with a clear message rather than as a script that waits for a message that never comes.
/// </summary>
[Collection(WordEngineCollection.Name)]
public sealed class CalendarScriptWordDataTests : GameTest
{
    private static string RepoDir([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    [Theory]
    [InlineData("en", "2026-12-05", "sundial")]
    [InlineData("ru", "2026-12-15", "скрижаль")]
    public void TheScriptTypesEveryFindableWordOfItsDay(string lang, string day, string word)
    {
        new WordEngineHarness { Language = lang }.WithShippedFiles(lang).Load();

        int index = CalendarClock.DayIndex(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(word, WordsLogic.GetCalendarWord(index));
        var lines = File.ReadAllLines(Path.Combine(RepoDir(), "tests", "Desktop.Tests", "Scripts", $"calendar_{lang}.txt"));
        // The day's words: from its play button on the calendar to the button that closes its done message.
        int start = Array.FindIndex(lines, Array.FindIndex(lines, l => l == "tap CalendarButton"), l => l == "tap PlayButton");
        int end = Array.FindIndex(lines, start, l => l == "tap OkButton");
        var typed = lines[start..end].Where(l => l.StartsWith("type ", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        Assert.Equal(WordsLogic.getCalendarPartsOfWord(index, word).Order(), typed.Order());
    }
}
