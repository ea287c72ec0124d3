using System.Text.Json;
using Engine.Storage;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile: the committed script plays the first-launch tutorial and level 1
/// on the keyboard; a second start on the same profile finds the words, stars and coins where they were.
/// </summary>
public class ClassicLevelScriptTests
{
    private const int StartCoins = 25, StarCoins = 6;
    private static readonly string[] Level1Words = { "hue", "shoe", "use", "hoe" };

    [Fact]
    public async Task NewPlayerPlaysLevelOneOnTheKeyboardAndKeepsItAfterARestart()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-classic-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            var work = Directory.CreateDirectory(Path.Combine(dir.FullName, "work")).FullName;

            var (code, output) = await GameProcess.RunHeadless(
                new[] { "--lang", "en", "--profile", profile, "--script", GameProcess.Script("classic_level.txt") }, work);
            Assert.True(code == 0, $"first run, exit code {code}: {output}");

            // Dumps with a relative name land in the profile's shots folder, not where the run started.
            Assert.Empty(Directory.EnumerateFileSystemEntries(work));
            var shots = Path.Combine(profile, "shots");

            // The wrong word was rejected: only the first word is on the board, and its star paid once.
            var wrong = Dump(shots, "classic_wrong.json");
            Assert.Equal(new[] { "hue" }, BoardWords(wrong));
            Assert.Equal((StartCoins + StarCoins).ToString(), TextOf(wrong, "CoinsValue"));

            var level1 = Dump(shots, "classic_level_1.json");
            Assert.Equal(Level1Words.Order(), BoardWords(level1).Order());
            Assert.Equal((StartCoins + 3 * StarCoins).ToString(), TextOf(level1, "CoinsValue"));
            Assert.Equal("Level 1", TextOf(level1, "LevelTitle"));

            var level2 = Dump(shots, "classic_level_2.json");
            Assert.Equal("Level 2", TextOf(level2, "LevelTitle"));
            Assert.Empty(BoardWords(level2));

            // Screens reach analytics as screen hits, not as events; the level screen's first start reports the run.
            var analytics = Analytics(profile);
            Assert.Contains(("screen", "GAME"), analytics.Select(r => (r.Kind, r.Name)));
            Assert.DoesNotContain(analytics, r => r.Kind == "event" && r.Name == "screen_view");
            Assert.Equal(new[] { "{\"game_started_0001\":1}" }, analytics.Where(r => r.Name == "main_menu_data").Select(r => r.Params));

            var named = Path.Combine(dir.FullName, "named");
            (code, output) = await GameProcess.RunHeadless(
                new[] { "--lang", "en", "--profile", profile, "--script", GameProcess.Script("classic_level_restart.txt"), "--out", named }, work);
            Assert.True(code == 0, $"second run, exit code {code}: {output}");
            Assert.False(File.Exists(Path.Combine(shots, "restart_level_1.json")));
            var again = Dump(named, "restart_level_1.json");
            Assert.Equal(new[] { "{\"game_started_0001\":1}", "{\"game_started_0002\":2}" },
                Analytics(profile).Where(r => r.Name == "main_menu_data").Select(r => r.Params));
            Assert.Equal(Level1Words.Order(), BoardWords(again).Order());
            Assert.Equal((StartCoins + 3 * StarCoins).ToString(), TextOf(again, "CoinsValue"));

            using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
            Assert.Equal(StartCoins + 3 * StarCoins, prefs.GetInt("COINS", -1));
            Assert.Equal(Level1Words.Sum(w => w.Length), prefs.GetInt("CURRENT_SCOREen", -1));
            Assert.Equal(1, prefs.GetInt("LastAvailableLevelen", -1));
            Assert.True(prefs.GetBool("FirstTutorialCompleted", false));
            for (int i = 1; i <= 3; i++) Assert.Equal(1, prefs.GetInt("tutorial" + i, 0));

            using var progress = JsonDocument.Parse(prefs.GetString("Level_progress_data_en_0", "{}"));
            Assert.Equal("111", progress.RootElement.GetProperty("Stars").GetString());
            using var saved = JsonDocument.Parse(prefs.GetString("saved_level_word_words_enhouse", "{}"));
            var savedWords = saved.RootElement.GetProperty("datas").EnumerateArray()
                .Select(d => d.GetProperty("UnmaskedText").GetString()).ToList();
            Assert.Equal(Level1Words.Order(), savedWords.Order());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
