using System.Text.Json;
using Engine.Storage;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile whose backend's remote configuration picks the bank-of-letters
/// screen: the committed script plays level 1 on the keyboard, buys a confirmed hint on level 2 and goes back.
/// </summary>
public class BankLevelScriptTests
{
    private const int StartCoins = 25, StarCoins = 6, HintPrice = 3;
    private static readonly string[] Level1Words = { "hue", "shoe", "use", "hoe" };

    [Fact]
    public async Task TheRemoteValueOpensTheBankScreenWhereWordsFillTheBankAndStarsPayOnce()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-bank-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            GameProcess.WriteRemoteParameters(profile, "{\"ab_dialog_game\":\"game_bank\"}");

            var (code, output) = await GameProcess.RunHeadless(
                new[] { "--lang", "en", "--profile", profile, "--script", GameProcess.Script("bank_level.txt") }, dir.FullName);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var shots = Path.Combine(profile, "shots");

            // The wrong word was rejected: only the first word is on the board, in the bank, and its star paid once.
            var wrong = Dump(shots, "bank_wrong.json");
            Assert.Equal(new[] { "hue" }, BoardWords(wrong));
            Assert.Equal("3", TextOf(wrong, "BankValue"));
            Assert.Equal((StartCoins + StarCoins).ToString(), TextOf(wrong, "CoinsValue"));
            Assert.Null(TextOf(wrong, "KeyButton"));

            var level1 = Dump(shots, "bank_level_1.json");
            Assert.Equal(Level1Words.Order(), BoardWords(level1).Order());
            Assert.Equal("13", TextOf(level1, "BankValue"));
            Assert.Equal((StartCoins + 3 * StarCoins).ToString(), TextOf(level1, "CoinsValue"));

            // The statistics card counts the words found on this screen.
            var stats = Dump(shots, "bank_stats.json");
            Assert.Equal(("3", "3", "4"), (TextOf(stats, "StatsWidget3A"), TextOf(stats, "StatsWidget3F"), TextOf(stats, "StatsWidgetAllA")));

            // Level 2: the confirmed hint cost its price, "row" lit the star of its first letter.
            var level2 = Dump(shots, "bank_level_2.json");
            Assert.Equal(new[] { "row" }, BoardWords(level2));
            Assert.Equal("16", TextOf(level2, "BankValue"));
            int coins = StartCoins + 4 * StarCoins - HintPrice;
            Assert.Equal(coins.ToString(), TextOf(level2, "CoinsValue"));

            using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
            // Going back to level 1 and its three stars paid nothing more.
            Assert.Equal(coins, prefs.GetInt("COINS", -1));
            Assert.Equal(16, prefs.GetInt("CURRENT_SCOREen", -1));
            Assert.Equal(1, prefs.GetInt("LastAvailableLevelen", -1));
            Assert.Equal(0, prefs.GetInt("tutorial1", 0));
            using var progress = JsonDocument.Parse(prefs.GetString("Level_progress_data_en_0", "{}"));
            Assert.Equal("111", progress.RootElement.GetProperty("Stars").GetString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
