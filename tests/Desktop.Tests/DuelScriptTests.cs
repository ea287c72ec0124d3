using System.Text.RegularExpressions;
using Engine.Storage;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile whose backend shortens the round to 30 s: the committed script
/// passes two levels, starts a duel from the menu with the extra-letter booster, types words, presses the key
/// and plays to the result, then comes back to the menu.
/// </summary>
public class DuelScriptTests
{
    private const string RoundConfig =
        "{\"parameters\":{\"duel_round_time\":\"30\",\"intrigue_length\":\"10\"},\"users\":{},\"fetchesPerHour\":0," +
        "\"customSettings\":{\"default\":{},\"countries\":{},\"languages\":{},\"users\":{}}}";

    private static int Score(string word) => word.Length switch { 2 => 2, 3 => 4, 4 => 7, 5 => 11, 6 => 15, 7 => 19, 8 => 23, var n => 4 * n - 9 };

    [Fact]
    public async Task ADuelFromTheMenuIsPlayedToItsResultAndSettled()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-duel-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            var backend = Directory.CreateDirectory(Path.Combine(profile, "backend")).FullName;
            File.WriteAllText(Path.Combine(backend, "remote-config.json"), RoundConfig);
            var (code, output) = await GameProcess.Run("dotnet",
                new[] { GameProcess.ProgramDll, "--headless", "--lang", "en", "--seed", "5", "--profile", profile, "--script", GameProcess.Script("duel_en.txt") },
                dir.FullName, timeoutSeconds: 240);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var shots = Path.Combine(profile, "shots");

            var search = Dump(shots, "duel_en_search.json");
            Assert.Equal("Looking for an opponent...", TextOf(search, "StartTitle"));
            Assert.NotNull(TextOf(search, "LetterBoosterViewName"));

            // The booster letter joins the duel word's letters.
            var found = Dump(shots, "duel_en_found.json");
            string tiles = string.Concat(Enumerable.Range(0, 12).Select(i => TextOf(found, "Tile" + i) ?? ""));
            Assert.Equal("HARMONICAD", tiles);
            Assert.False(string.IsNullOrEmpty(TextOf(found, "OpponentProfileViewNick")));

            var play = Dump(shots, "duel_en_play.json");
            var board = BoardWords(play);
            var mine = board.Where(w => !w.Contains('_')).ToList();
            Assert.Contains("hand", mine);
            Assert.Contains("chair", mine);
            Assert.Equal(mine.Sum(Score).ToString(), TextOf(play, "OppositionBarViewLeftScore"));
            // the key's word: two letters uncovered, the rest hidden; the opponent's words fully masked
            Assert.Contains(board, w => w.Count(c => c != '_') == 2 && w.Contains('_'));
            Assert.Contains(board, w => w.All(c => c == '_'));
            // 25 coins and 18 for each level; the first key press took the key a new player has, the second 3 coins
            Assert.Equal((25 + 2 * 18 - 3).ToString(), TextOf(play, "CoinsValue"));

            var intrigue = Dump(shots, "duel_en_intrigue.json");
            Assert.Equal("??", TextOf(intrigue, "OppositionBarViewRightScore"));
            Assert.Contains("monarch", BoardWords(intrigue));

            var result = Dump(shots, "duel_en_result.json");
            var message = Regex.Match(TextOf(result, "DefaultMessageText") ?? "", @"^(\d+) : (\d+)");
            Assert.True(message.Success, TextOf(result, "DefaultMessageText"));
            int my = int.Parse(message.Groups[1].Value), theirs = int.Parse(message.Groups[2].Value);
            Assert.Equal(my > theirs ? "You won!" : my < theirs ? "You lost" : "A draw", TextOf(result, "DefaultMessageTitle"));
            Assert.Equal(BoardWords(intrigue).Where(w => !w.Contains('_')).Sum(Score), my);

            var named = Analytics(profile).Where(r => r.Kind == "event").Select(r => r.Name).ToList();
            Assert.Single(named, n => n == "duel_started");
            Assert.Single(named, n => n == "duel_finished");

            using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
            Assert.Equal(1, prefs.GetInt("PLAYED_MLT_GAMES_NUMBER", -1));
            Assert.False(prefs.GetBool("MULTIPLAYER_GAME_STARTED", true));
            Assert.Equal(1, prefs.GetInt("LETTER_BOOSTERS", -1));
            Assert.Equal(0, prefs.GetInt("MULTIPLAYER_KEYS", -1));
            Assert.Equal("harmonica", prefs.GetString("LastPlayedMultiplayerWordsen", ""));
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
