using System.Text.Json;
using Engine.Storage;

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

    private static JsonDocument Dump(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(File.Exists(path), $"the script wrote no {name}");
        return JsonDocument.Parse(File.ReadAllText(path));
    }

    private static List<(string Kind, string Name, string Params)> Analytics(string profile) =>
        File.ReadAllLines(Path.Combine(profile, "telemetry", "analytics.jsonl")).Select(line =>
        {
            using var r = JsonDocument.Parse(line);
            var p = r.RootElement.TryGetProperty("params", out var v) ? v.GetRawText() : "";
            return (Str(r.RootElement, "kind") ?? "", Str(r.RootElement, "name") ?? "", p);
        }).ToList();

    private static IEnumerable<JsonElement> Nodes(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
            foreach (var n in Nodes(c))
                yield return n;
    }

    private static string? Str(JsonElement n, string property) =>
        n.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The words shown on the board; slots kept for later words show no text.</summary>
    private static List<string> BoardWords(JsonDocument dump) =>
        Nodes(dump.RootElement).Where(n => Str(n, "type") == "BoardWord").Select(n => Str(n, "text"))
            .Where(t => !string.IsNullOrEmpty(t)).Select(t => t!).ToList();

    private static string? TextOf(JsonDocument dump, string name) =>
        Nodes(dump.RootElement).Where(n => Str(n, "name") == name).Select(n => Str(n, "text")).FirstOrDefault();
}
