using Engine.Mathx;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Tests.WordGame;
using Game.WordGame;
using Game.WordGame.Calendar;

namespace Game.Tests.Calendar;

[Collection(WordEngineCollection.Name)]
public sealed class DailyLevelTests : GameTest
{
    /// <summary>The first day from 10 March 2024 on whose word is "tables" (the calendar has three words).</summary>
    private static DateTime TablesDay()
    {
        var day = new DateTime(2024, 3, 10);
        while (CalendarClock.DayIndex(day) % 3 != 0) day = day.AddDays(1);
        return day;
    }

    [Fact]
    public void TheDaysLastWordCompletesItAndTheCalendarThenShowsItDone()
    {
        var today = TablesDay();
        using var h = new CalendarHarness(today);
        h.OpenCalendar();
        h.Play(today);
        Assert.Equal(DialogType.GAME_DAILY, h.Top);
        var daily = h.Daily;
        int index = CalendarClock.DayIndex(today);
        // A day index hundreds of thousands past the three-word list wraps onto it.
        Assert.True(index > 700_000);
        Assert.Equal("tables", daily.LoadedLevelWord);
        Assert.Equal("TABLES", daily.ActualWordPickable.Text);
        Assert.Equal($"March {today.Day}", daily.LevelTitle.Text);
        Assert.Equal(index, LevelManager.CurrentLevelNumber);
        Assert.Equal(15, daily.CandyCountInThisDay);

        foreach (var w in CalendarHarness.TablesWords.SkipLast(1)) h.Submit(w);
        Assert.False(h.Data.GetCalendarLevelCompleted(index));
        Assert.Equal(CalendarHarness.TablesWords.SkipLast(1).Order(), h.Data.GetCalendarLevelWords(index, "tables").Select(r => r.UnmaskedText).Order());
        h.Submit("bales");

        var done = h.DailyMessages[^1].Bundle;
        Assert.Equal("Day completed!", done.GetString("title"));
        Assert.Equal("daily_meta", done.GetString("source"));
        Assert.True(h.Data.GetCalendarLevelCompleted(index));
        Assert.Equal(CalendarHarness.TablesWords.Sum(w => w.Length), h.Data.CurrentScore);

        // Closing the message opens the calendar in place of the day, which is done there; its play button only says so.
        h.Manager.Hide(1, false, null, null);
        h.Settle();
        Assert.Equal(DialogType.DAILY_CALENDAR, h.Top);
        Assert.False(h.Manager.IsInStack(DialogType.GAME_DAILY));
        Assert.Equal(DayState.Completed, h.Cell(today).State);
        h.Play(today);
        Assert.Equal(DialogType.MESSAGE, h.Top);
        Assert.Equal("Day completed!", h.Manager.GetDialog(DialogType.MESSAGE)!.ShowBundle!.GetString("title"));
        Assert.True(h.Manager.IsInStack(DialogType.DAILY_CALENDAR));

        // Stored progress is per language: the same day is still to play in German.
        GameLanguage.Code = "de";
        Assert.False(h.Data.GetCalendarLevelCompleted(index));
        GameLanguage.Code = "en";
        Assert.True(h.Data.GetCalendarLevelCompleted(index));
    }

    [Fact]
    public void AWordCollectsTheCandiesOfItsTilesAndTheDaysLastCandyTellsSoOnce()
    {
        var today = TablesDay();
        using var h = new CalendarHarness(today);
        h.OpenCalendar();
        h.Play(today);
        var daily = h.Daily;
        // A load places one candy, on a letter that an unfound word still uses.
        Assert.Equal(1, daily.CandyOnChar.LettersWithCandy);

        h.Data.SetDailyCandiesCount(today, 13);
        daily.CandyOnChar.ResetAllCandies();
        Assert.True(daily.CandyOnChar.CreateCandy("t"));
        Assert.True(daily.CandyOnChar.CreateCandy("a"));
        Assert.False(daily.CandyOnChar.CreateCandy("t"));
        h.Submit("tab");
        Assert.Equal(15, h.Data.GetDailyCandiesCount(today));
        Assert.True(h.Data.GetDailyCandiesCollected(today));
        var all = h.DailyMessages.Where(m => m.Bundle.GetString("title") == "All the candies!").ToList();
        Assert.Single(all);
        h.Settle();
        Assert.Equal("15/15", daily.CandyCountText.Text);

        // The day's candies are all in: later words place none, and take none.
        Assert.Equal(0, daily.CandyOnChar.LettersWithCandy);
        h.Submit("bale");
        Assert.Equal(0, daily.CandyOnChar.LettersWithCandy);
        Assert.Equal(15, h.Data.GetDailyCandiesCount(today));
        Assert.Single(h.DailyMessages, m => m.Bundle.GetString("title") == "All the candies!");

        // Back on the calendar the day shows done by its candies, and its level still opens.
        h.Manager.Hide(1, false, null, null);
        h.OpenCalendar();
        Assert.Equal(DayState.Completed, h.Cell(today).State);
        h.Play(today);
        Assert.Equal(DialogType.GAME_DAILY, h.Top);
        Assert.Equal(new[] { "bale", "tab" }, h.Daily.ActualWordsBoard.GetShowedWords().Select(w => w.UnmaskedText).Order());
    }

    [Theory]
    [InlineData(20, 15, 1, 1)]
    [InlineData(20, 13, 1, 2)]
    [InlineData(20, 9, 2, 2)]
    public void MoreOfTheDaysWordsFoundMeansMoreCandiesAtOnce(int all, int left, int fewest, int most)
    {
        var rng = new Rng(7);
        var seen = Enumerable.Range(0, 64).Select(_ => GameDialogDaily.CandiesWanted(all, left, rng)).Distinct().Order().ToList();
        Assert.Equal(fewest, seen[0]);
        Assert.Equal(most, seen[^1]);
    }

    [Fact]
    public void HintAndKeyWorkOnTheDaysWordsAndAKeyWordFromAnEarlierVisitNeedsNoTyping()
    {
        var today = TablesDay();
        using var h = new CalendarHarness(today);
        h.OpenCalendar();
        h.Play(today);
        h.Data.IncCoins(100, "test");
        int coins = h.Data.Coins;
        // The hint reveals from the day's own list of revealed words, and the key opens a word of the day.
        h.Daily.OnHintClicked();
        var revealed = Assert.Single(h.Data.getWordsAlreadyUsedHintOrHelpInCalendar(CalendarClock.DayIndex(today), "tables"));
        Assert.Contains(revealed, CalendarHarness.TablesWords);
        Assert.Empty(h.Data.getWordsAlreadyUsedHintOrHelp("tables"));
        h.Daily.OnKeyClicked();
        Assert.Equal(coins - 3 - 2, h.Data.Coins);
        var keyWord = h.Daily.ActualWordsBoard.HintedWordDatas.Single().UnmaskedText;
        // In the visit in which the key opened it, the word is still to find.
        Assert.Contains(keyWord, h.Daily.PossibleWords);

        h.Manager.Show(DialogType.DAILY_CALENDAR, 1, false);
        h.Settle();
        h.Play(today);
        Assert.DoesNotContain(keyWord, h.Daily.PossibleWords);
        foreach (var w in CalendarHarness.TablesWords.Where(w => w != keyWord)) h.Submit(w);
        Assert.True(h.Data.GetCalendarLevelCompleted(CalendarClock.DayIndex(today)));
    }

    [Fact]
    public void WordDataWithoutCalendarWordsOpensAnEmptyDayWithoutFailing()
    {
        var today = new DateTime(2024, 3, 10);
        using var h = new CalendarHarness(today, calendar: "");
        h.OpenCalendar();
        h.Play(today);
        Assert.Equal(DialogType.GAME_DAILY, h.Top);
        Assert.Equal("", h.Daily.LoadedLevelWord);
        Assert.Empty(h.Daily.PossibleWords);
        Assert.Equal("wrong", h.Daily.SubmitWord("", "TAB", true));
        h.Daily.OnKeyClicked();
        Assert.Empty(h.Daily.ActualWordsBoard.GetShowedWords());
    }
}
