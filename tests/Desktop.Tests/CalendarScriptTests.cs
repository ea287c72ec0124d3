using System.Globalization;
using System.Text.Json;
using Engine.Storage;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile whose backend offers the calendar from the start and pays the
/// month bar's first point at one candy: the committed script plays a fixed day's word to the end on the keyboard
/// and opens a past day; a second start finds the day done, the words kept and the point not paid again.
/// </summary>
public class CalendarScriptTests
{
    private const int StartCoins = 25, FirstPointCoins = 40;
    private static readonly DateTime Day = new(2026, 12, 5), PastDay = new(2026, 12, 1);
    private static readonly string[] DayWords =
        { "land", "island", "sin", "lad", "nail", "sand", "aid", "sail", "dial", "lid", "snail", "nil", "din", "dais", "ulna" };

    private static int DayIndex(DateTime d) => (d - DateTime.MinValue).Days;

    private static bool Shows(JsonDocument dump, string cell, string child) =>
        Nodes(dump.RootElement).Where(n => Str(n, "name") == cell).SelectMany(Nodes).Any(n => Str(n, "name") == child);

    [Fact]
    public async Task ADayPlayedToTheEndStaysDoneAndItsCoinsPaidOnceAfterARestart()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-calendar-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            const string Remote = "{\"calendar_available_after_level\":\"0\",\"first_candies_month_point\":\"1\"}";
            GameProcess.WriteRemoteParameters(profile, Remote);
            string[] Args(string script) =>
                new[] { "--lang", "en", "--seed", "8", "--today", "2026-12-05", "--profile", profile, "--script", GameProcess.Script(script) };

            // The Russian road runs beside it on a profile of its own: the day's key carries no language code.
            var ru = Path.Combine(dir.FullName, "ru");
            GameProcess.WriteRemoteParameters(ru, Remote);
            var runs = await Task.WhenAll(
                GameProcess.RunHeadless(Args("calendar_en.txt"), dir.FullName),
                GameProcess.RunHeadless(new[] { "--lang", "ru", "--seed", "8", "--today", "2026-12-15", "--profile", ru,
                    "--script", GameProcess.Script("calendar_ru.txt") }, dir.FullName));
            var (code, output) = runs[0];
            Assert.True(code == 0, $"first run, exit code {code}: {output}");
            Assert.True(runs[1].Code == 0, $"Russian run, exit code {runs[1].Code}: {runs[1].Output}");
            Assert.Equal("1/31", TextOf(Dump(Path.Combine(ru, "shots"), "calendar_ru_after.json"), "StarsCountText"));
            using (var ruPrefs = SqlitePreferencesStore.Open(new ProfileFolder(ru).PreferencesPath))
                Assert.True(ruPrefs.GetBool("DateLeveCompleted" + DayIndex(new DateTime(2026, 12, 15)), false));
            var shots = Path.Combine(profile, "shots");

            var first = Dump(shots, "calendar_first.json");
            Assert.Equal("December 2026", TextOf(first, "MonthText"));
            Assert.Equal("0/31", TextOf(first, "StarsCountText"));
            Assert.Equal("5", TextOf(first, "BannerLevelDate"));
            Assert.Equal(StartCoins.ToString(CultureInfo.InvariantCulture), TextOf(first, "CoinsValue"));

            Assert.Equal(DayWords.Take(7).Order(), BoardWords(Dump(shots, "daily_half.json")).Order());

            // Back on the calendar: the 5th (cell 6 after two blank cells) is done, and the bar paid its first point.
            var after = Dump(shots, "calendar_after.json");
            Assert.Equal("1/31", TextOf(after, "StarsCountText"));
            Assert.True(Shows(after, "Day6", "CompletedStar"));
            Assert.Equal((StartCoins + FirstPointCoins).ToString(CultureInfo.InvariantCulture), TextOf(after, "CoinsValue"));
            Assert.Equal(new[] { "stop" }, BoardWords(Dump(shots, "daily_past.json")));

            (code, output) = await GameProcess.RunHeadless(Args("calendar_restart.txt"), dir.FullName);
            Assert.True(code == 0, $"second run, exit code {code}: {output}");
            var again = Dump(shots, "calendar_restart.json");
            Assert.Equal("1/31", TextOf(again, "StarsCountText"));
            Assert.True(Shows(again, "Day6", "CompletedStar"));
            Assert.Equal((StartCoins + FirstPointCoins).ToString(CultureInfo.InvariantCulture), TextOf(again, "CoinsValue"));
            Assert.Equal(new[] { "stop" }, BoardWords(Dump(shots, "daily_restart_past.json")));

            using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
            Assert.Equal(StartCoins + FirstPointCoins, prefs.GetInt("COINS", -1));
            Assert.True(prefs.GetBool("DateLeveCompleteden" + DayIndex(Day), false));
            Assert.False(prefs.GetBool("DateLeveCompleteden" + DayIndex(PastDay), false));
            Assert.True(prefs.GetInt("DailyCandyCount2026_12_5", 0) > 0);
            Assert.True(prefs.GetBool("coins_collected_from_1_date_" + new DateTime(2026, 12, 1).Ticks, false));
            Assert.False(prefs.GetBool("coins_collected_from_2_date_" + new DateTime(2026, 12, 1).Ticks, false));
            using var saved = JsonDocument.Parse(prefs.GetString($"SavedCalendarLevel_{DayIndex(Day)}_en_sundial", "{}"));
            Assert.Equal(DayWords.Order(), saved.RootElement.GetProperty("datas").EnumerateArray()
                .Select(d => d.GetProperty("UnmaskedText").GetString()).Order());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
