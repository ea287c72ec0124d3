using System.Text.RegularExpressions;
using Engine.Storage;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile whose backend shortens the round to 30 s: a committed script
/// passes two levels, goes from the menu's duel tile through the mode, details and search screens into a duel,
/// types words, presses the key twice and plays through the rank screen to the result, then back to the menu.
/// </summary>
internal static class DuelScript
{
    public sealed record Language(string Code, string Word, string Tiles, string Searching, string LateWord, string Play, string Locked,
        string WinMessage, string MinRankMessage, string DrawMessage);

    public static int Score(string word) => word.Length switch { 2 => 2, 3 => 4, 4 => 7, 5 => 11, 6 => 15, 7 => 19, 8 => 23, var n => 4 * n - 9 };

    public static async Task PlayToTheResult(Language lang)
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-duel-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            GameProcess.WriteRemoteParameters(profile, "{\"duel_round_time\":\"30\",\"intrigue_length\":\"10\",\"duel_lock_letters\":\"false\"}");
            var (code, output) = await GameProcess.Run("dotnet",
                new[] { GameProcess.ProgramDll, "--headless", "--lang", lang.Code, "--seed", "5", "--profile", profile,
                    "--script", GameProcess.Script($"duel_{lang.Code}.txt") },
                dir.FullName, timeoutSeconds: 240);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var shots = Path.Combine(profile, "shots");
            string Shot(string name) => $"duel_{lang.Code}_{name}.json";

            // Before the first duel every booster is locked; the play button names the energy price. The card
            // carries the nickname the profile asked for first.
            var details = Dump(shots, Shot("details"));
            Assert.Equal("Duelist", TextOf(details, "UserProfileViewNick"));
            Assert.Equal(lang.Play, TextOf(details, "PlayButtonText"));
            Assert.Equal(lang.Locked, TextOf(details, "Locked"));

            var search = Dump(shots, Shot("search"));
            Assert.Equal(lang.Searching, TextOf(search, "Title"));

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
            Assert.Contains(lang.LateWord, BoardWords(intrigue));
            Assert.Contains(BoardWords(intrigue), w => w.All(c => c == '_'));
            var myWords = BoardWords(intrigue).Where(w => !w.Contains('_')).ToList();

            // The rank screen settled the duel: a win is a diploma, a loss at the start rank changes nothing.
            var rank = Dump(shots, Shot("rank"));
            var result = Dump(shots, Shot("result"));
            int my = int.Parse(Regex.Match(TextOf(result, "MyScore") ?? "", @"^\d+").Value);
            int theirs = int.Parse(Regex.Match(TextOf(result, "OpponentScore") ?? "", @"^\d+").Value);
            Assert.Equal(myWords.Sum(Score), my);
            Assert.Equal(my > theirs ? lang.WinMessage : my < theirs ? lang.MinRankMessage : lang.DrawMessage, TextOf(rank, "RankInfoText"));
            var listed = Enumerable.Range(0, 40).Select(i => TextOf(result, "MyWord" + i)?.Trim()).OfType<string>().ToList();
            Assert.Equal(myWords.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));

            var named = Analytics(profile).Where(r => r.Kind == "event").Select(r => r.Name).ToList();
            Assert.Single(named, n => n == "duel_started");
            Assert.Single(named, n => n == "duel_finished");
            Assert.Single(named, n => n == "mlt_played");

            using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
            Assert.Equal(1, prefs.GetInt("PLAYED_MLT_GAMES_NUMBER", -1));
            Assert.False(prefs.GetBool("MULTIPLAYER_GAME_STARTED", true));
            Assert.Equal((my > theirs ? 1 : 0, 12), (prefs.GetInt("DIPLOMAS", -1), prefs.GetInt("RANK", 12)));
            Assert.Equal(my > theirs ? 1 : 0, prefs.GetInt("MLT_WINNING_STREAK_IN_SEASON", -1));
            Assert.Equal(2, prefs.GetInt("LETTER_BOOSTERS", 2));
            Assert.Equal(0, prefs.GetInt("MULTIPLAYER_KEYS", -1));
            Assert.NotEqual("", prefs.GetString("LastMatchEndedTime", ""));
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
        "en", "harmonica", "HARMONICA", "Looking for an opponent...", "monarch", "Play for 2", "Opens later",
        "A win: one more diploma!", "There is no lower rank. The next duel is yours!", "A draw. Your diplomas stay."));
}

/// <summary>A Russian duel word of 11 letters: the tiles in two lines.</summary>
public class RussianDuelScriptTests
{
    [Fact]
    public Task ARussianDuelInTwoLinesOfTilesIsPlayedToItsResult() => DuelScript.PlayToTheResult(new DuelScript.Language(
        "ru", "уверенность", "УВЕРЕННОСТЬ", "Ищем соперника...", "верность", "Играть за 2", "Откроется позже",
        "Победа: плюс диплом!", "Ниже ранга нет. Следующая дуэль будет твоей!", "Ничья. Дипломы остаются при тебе."));
}
