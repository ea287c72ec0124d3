/*
 * Plays the hub scenario end to end and judges it by what the runs leave behind. An English and a
 * Russian run go side by side, and their scripts dump screens as JSON node trees into each
 * profile's shots folder. Once both have ended, the test reads those dumps and opens each
 * profile's preferences store. Last, the English profile is started again to see what it kept.
 * Nodes flattens a dump into a list, which Str and Text search by property and by name.
 */
using System.Text.Json;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on new profiles in English and Russian with seeded daily tasks: the main menu comes
/// first, a level played from it completes a task whose banner pays it once, and the settings switch the sounds
/// and the language to German; a second start keeps German and the sound switches.
/// </summary>
public class HubScriptTests
{
    /// <summary>
    /// The expected balance is 25 + 18 + 10 = 53, on the screen and in the store; a task paid twice
    /// would give 63 and fail.
    /// </summary>
    private const int StartCoins = 25, StarCoins = 18, TaskCoins = 10;

    [Fact]
    public async Task TheHubPlaysALevelClaimsATaskAndKeepsTheSettingsInEnglishAndRussian()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-hub-");
        try
        {
            var work = Directory.CreateDirectory(Path.Combine(dir.FullName, "work")).FullName;
            var en = Path.Combine(dir.FullName, "en");
            var ru = Path.Combine(dir.FullName, "ru");
            // Separate profiles keep the stores and dumps of the two runs apart. WhenAll returns
            // results in argument order, so runs[0] is the English run.
            var runs = await Task.WhenAll(
                GameProcess.RunHeadless(new[] { "--lang", "en", "--seed", "8", "--profile", en, "--script", GameProcess.Script("hub_en.txt") }, work),
                GameProcess.RunHeadless(new[] { "--lang", "ru", "--seed", "8", "--profile", ru, "--script", GameProcess.Script("hub_ru.txt") }, work));
            Assert.True(runs[0].Code == 0, $"en run, exit code {runs[0].Code}: {runs[0].Output}");
            Assert.True(runs[1].Code == 0, $"ru run, exit code {runs[1].Code}: {runs[1].Output}");

            foreach (var (profile, prefix, lang, taskText) in new[] { (en, "hub_", "en", "Earn 2 level stars"), (ru, "hub_ru_", "ru", "Собери 2 звезды в уровнях") })
            {
                var shots = Path.Combine(profile, "shots");
                var menu = Nodes(shots, prefix + "menu_first.json");
                Assert.Contains(menu, n => Str(n, "name") == "MainDialog");
                Assert.DoesNotContain(menu, n => Str(n, "name") == "SelectLevelDialog");

                var tasks = Nodes(shots, prefix + "tasks_first.json");
                Assert.Equal(taskText, Text(tasks, "DailyTask0Text"));
                Assert.Contains(tasks, n => Str(n, "name") == "DailyTask0Change");

                // The banner paid the task once (nine drawn, eight stored at the end): three stars and the task, and the tile is gone with nothing to claim.
                Assert.Equal((StartCoins + StarCoins + TaskCoins).ToString(), Text(Nodes(shots, prefix + "level_claimed.json"), "CoinsValue"));
                var after = Nodes(shots, prefix + "tasks_after_claim.json");
                // Without this check the two absence checks below would also pass on a dump that
                // shows no tasks at all.
                Assert.NotEmpty(Tiles(after));
                Assert.DoesNotContain(after, n => Str(n, "text") == taskText);
                Assert.DoesNotContain(after, n => (Str(n, "name") ?? "").EndsWith("PickUp", StringComparison.Ordinal));

                var menuDe = Nodes(shots, prefix + "menu_de.json");
                Assert.Equal("Spielen", Text(menuDe, "PlayButtonText"));
                Assert.Equal("Tagesaufgaben", Text(menuDe, "DailyTasksButtonCaption"));
                var levelDe = Nodes(shots, prefix + "level_de.json");
                // The tile texts are joined in tree order, so this checks the letters and their
                // order together.
                Assert.Equal("KLEID", string.Concat(levelDe.Where(n => Str(n, "type") == "CharTile").Select(n => Str(n, "text"))));
                Assert.Equal("Tipp", Text(levelDe, "HintButtonText"));

                using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
                // The fallback of -1 makes a missing key fail. The switches below work the same
                // way: each fallback is the opposite of the expected value.
                Assert.Equal(StartCoins + StarCoins + TaskCoins, prefs.GetInt("COINS", -1));
                Assert.Equal("de", prefs.GetString("LocalizationLanguage", ""));
                Assert.False(prefs.GetBool("MuteMusic", true));
                Assert.True(prefs.GetBool("MuteSounds", false));
                Assert.True(prefs.GetBool("ManuallySwitched", false));
                // The key carries the language the run started in, although the profile is German
                // by now. A missing key gives "{}", and GetProperty then throws.
                using var stored = JsonDocument.Parse(prefs.GetString(lang + "_DailyTaskData", "{}"));
                Assert.Equal(8, stored.RootElement.GetProperty("_dailyTasks").GetArrayLength());
            }

            // No --lang is passed, so the German title below can only come from what the profile
            // kept.
            var (code, output) = await GameProcess.RunHeadless(new[] { "--profile", en, "--script", GameProcess.Script("hub_restart.txt") }, work);
            Assert.True(code == 0, $"restart, exit code {code}: {output}");
            var settings = Nodes(Path.Combine(en, "shots"), "hub_restart_settings.json");
            Assert.Equal("Einstellungen", Text(settings, "SettingsTitle"));
            // The check marks mean sound on: music shows one because MuteMusic is false, sounds
            // show none because MuteSounds is true.
            Assert.Contains(settings, n => Str(n, "name") == "MusicToggleCheck");
            Assert.DoesNotContain(settings, n => Str(n, "name") == "SoundsToggleCheck");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static List<JsonElement> Tiles(List<JsonElement> nodes) =>
        nodes.Where(n => Str(n, "type") == "DailyTaskTile").ToList();

    private static List<JsonElement> Nodes(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(File.Exists(path), $"the script wrote no {name}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The clone outlives the document, which is disposed on return; elements of the document
        // itself could not be read after that.
        return Walk(doc.RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Yields a node before its children and the children in their order, which the joined tile
    /// texts and the first match in Text rely on.
    /// </summary>
    private static IEnumerable<JsonElement> Walk(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
            foreach (var n in Walk(c))
                yield return n;
    }

    /// <summary>
    /// Gives null for a missing property and for one that is not a string, so callers can compare
    /// without asking first.
    /// </summary>
    private static string? Str(JsonElement n, string property) =>
        n.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Takes the first node of that name in tree order; null means no such node, or one without a
    /// text.
    /// </summary>
    private static string? Text(List<JsonElement> nodes, string name) =>
        nodes.Where(n => Str(n, "name") == name).Select(n => Str(n, "text")).FirstOrDefault();
}
