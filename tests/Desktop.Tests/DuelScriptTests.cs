using System.Text.RegularExpressions;
using Engine.Storage;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile whose backend shortens the round to 30 s: a committed script
/// passes two levels, starts a duel from the menu with the extra-letter booster, types words, presses the key
/// twice and plays to the result, then comes back to the menu.
/// </summary>
internal static class DuelScript
{
    public sealed record Language(string Code, string Word, string Tiles, string Searching, string[] LateWords, string Won, string Lost, string Draw);

    private static int Score(string word) => word.Length switch { 2 => 2, 3 => 4, 4 => 7, 5 => 11, 6 => 15, 7 => 19, 8 => 23, var n => 4 * n - 9 };

    public static async Task PlayToTheResult(Language lang)
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-duel-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            GameProcess.WriteRemoteParameters(profile, "{\"duel_round_time\":\"30\",\"intrigue_length\":\"10\"}");
            var (code, output) = await GameProcess.Run("dotnet",
                new[] { GameProcess.ProgramDll, "--headless", "--lang", lang.Code, "--seed", "5", "--profile", profile,
                    "--script", GameProcess.Script($"duel_{lang.Code}.txt") },
                dir.FullName, timeoutSeconds: 240);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var shots = Path.Combine(profile, "shots");
            string Shot(string name) => $"duel_{lang.Code}_{name}.json";

            var search = Dump(shots, Shot("search"));
            Assert.Equal(lang.Searching, TextOf(search, "StartTitle"));
            Assert.NotNull(TextOf(search, "LetterBoosterViewName"));

            // The booster letter joins the duel word's letters.
            var found = Dump(shots, Shot("found"));
            Assert.Equal(lang.Tiles, string.Concat(Enumerable.Range(0, 16).Select(i => TextOf(found, "Tile" + i) ?? "")));
            Assert.False(string.IsNullOrEmpty(TextOf(found, "OpponentProfileViewNick")));

            // The player's words show in full and make the left score; the opponent's come masked.
            var play = Dump(shots, Shot("play"));
            var mine = BoardWords(play).Where(w => !w.Contains('_')).ToList();
            Assert.True(mine.Count >= 3, string.Join(", ", BoardWords(play)));
            Assert.Equal(mine.Sum(Score).ToString(), TextOf(play, "OppositionBarViewLeftScore"));
            // 25 coins and 18 for each level; the first key press took the key a new player has, the second 3 coins
            Assert.Equal((25 + 2 * 18 - 3).ToString(), TextOf(play, "CoinsValue"));

            var intrigue = Dump(shots, Shot("intrigue"));
            Assert.Equal("??", TextOf(intrigue, "OppositionBarViewRightScore"));
            Assert.Contains(BoardWords(intrigue), lang.LateWords.Contains);
            Assert.Contains(BoardWords(intrigue), w => w.All(c => c == '_'));

            var result = Dump(shots, Shot("result"));
            var message = Regex.Match(TextOf(result, "DefaultMessageText") ?? "", @"^(\d+) : (\d+)");
            Assert.True(message.Success, TextOf(result, "DefaultMessageText"));
            int my = int.Parse(message.Groups[1].Value), theirs = int.Parse(message.Groups[2].Value);
            Assert.Equal(my > theirs ? lang.Won : my < theirs ? lang.Lost : lang.Draw, TextOf(result, "DefaultMessageTitle"));
            Assert.Equal(BoardWords(intrigue).Where(w => !w.Contains('_')).Sum(Score), my);

            var named = Analytics(profile).Where(r => r.Kind == "event").Select(r => r.Name).ToList();
            Assert.Single(named, n => n == "duel_started");
            Assert.Single(named, n => n == "duel_finished");

            using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
            Assert.Equal(1, prefs.GetInt("PLAYED_MLT_GAMES_NUMBER", -1));
            Assert.False(prefs.GetBool("MULTIPLAYER_GAME_STARTED", true));
            Assert.Equal(1, prefs.GetInt("LETTER_BOOSTERS", -1));
            Assert.Equal(0, prefs.GetInt("MULTIPLAYER_KEYS", -1));
            Assert.Equal(lang.Word, prefs.GetString("LastPlayedMultiplayerWords" + lang.Code, ""));
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}

public class DuelScriptTests
{
    [Fact]
    public Task AnEnglishDuelFromTheMenuIsPlayedToItsResultAndSettled() => DuelScript.PlayToTheResult(new DuelScript.Language(
        "en", "harmonica", "HARMONICAD", "Looking for an opponent...", new[] { "radio", "inch", "cord" }, "You won!", "You lost", "A draw"));
}

/// <summary>A Russian duel word of 11 letters with the booster letter: 12 tiles in two lines.</summary>
public class RussianDuelScriptTests
{
    [Fact]
    public Task ARussianDuelWithTwelveTilesIsPlayedToItsResult() => DuelScript.PlayToTheResult(new DuelScript.Language(
        "ru", "уверенность", "УВЕРЕННОСТЬИ", "Ищем соперника...", new[] { "сувенир", "нос", "тон" }, "Ты победил!", "Ты проиграл", "Ничья"));
}
