using System.Text.Json;
using Engine.Storage;
using Microsoft.Data.Sqlite;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a new profile whose backend asks 20 coins for an avatar change: the profile
/// opened from the main menu, a free first avatar, a second roll paid at the price once the save went through,
/// a nickname; a second start finds all of it in the profile record.
/// </summary>
public class ProfileScriptTests
{
    private const int StartCoins = 25, Price = 20;

    [Fact]
    public async Task NewPlayerSetsAnAvatarAndANicknameThatOutlastARestart()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-profile-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            GameProcess.WriteRemoteParameters(profile, "{\"change_avatar_price\":\"" + Price + "\"}");
            var backend = Path.Combine(profile, "backend");

            var (code, output) = await GameProcess.RunHeadless(
                new[] { "--lang", "en", "--profile", profile, "--script", GameProcess.Script("profile.txt") }, dir.FullName);
            Assert.True(code == 0, $"first run, exit code {code}: {output}");
            var shots = Path.Combine(profile, "shots");

            // The first avatar is free: the save button shows, the price does not.
            var first = Dump(shots, "profile_first.json");
            Assert.NotNull(Find(first, "SaveButton"));
            Assert.Null(Find(first, "PriceChip"));
            Assert.Equal(StartCoins.ToString(), TextOf(first, "CoinsValue"));

            var rolled = Dump(shots, "profile_rolled.json");
            Assert.Equal(Price.ToString(), TextOf(rolled, "Price"));
            Assert.Null(Find(rolled, "ResetAvatarButton"));

            var tooShort = Dump(shots, "profile_short.json");
            Assert.NotNull(Find(tooShort, "RestrictionMessage"));
            Assert.Equal(StartCoins.ToString(), TextOf(tooShort, "CoinsValue"));

            // Saved: the screen closed and the price was charged once.
            Assert.Null(Find(Dump(shots, "profile_saved.json"), "ProfileDialog"));
            using (var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath))
            {
                Assert.Equal(StartCoins - Price, prefs.GetInt("COINS", -1));
                var record = Record(backend);
                Assert.Equal("\"Wordy\"", record["nick"]);
                Assert.Equal("true", record["male"]);
                Assert.Equal("\"" + prefs.GetString("UserID", "") + "\"", record["internal_user_id"]);
                Assert.Matches("^\"([0-9]{3}-){16}[0-9]{3}\"$", record["avatar_id"]);
            }

            (code, output) = await GameProcess.RunHeadless(
                new[] { "--lang", "en", "--profile", profile, "--script", GameProcess.Script("profile_restart.txt") }, dir.FullName);
            Assert.True(code == 0, $"second run, exit code {code}: {output}");
            // The record came back: its nickname, and its avatar (no fresh roll, so no save button and no price).
            var again = Dump(shots, "profile_restart.json");
            Assert.Equal("Wordy", TextOf(again, "NicknameField"));
            Assert.Null(Find(again, "SaveButton"));
            Assert.Null(Find(again, "PriceChip"));
            Assert.Equal((StartCoins - Price).ToString(), TextOf(again, "CoinsValue"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static JsonElement? Find(JsonDocument dump, string name) =>
        Nodes(dump.RootElement).Where(n => Str(n, "name") == name).Select(n => (JsonElement?)n).FirstOrDefault();

    /// <summary>The player's profile record as the backend stored it, field by field (raw JSON values).</summary>
    private static Dictionary<string, string> Record(string backendDir)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(backendDir, "backend.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT path, raw FROM leaves WHERE path LIKE 'users/%'";
        var fields = new Dictionary<string, string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) fields[r.GetString(0).Split('/')[^1]] = r.GetString(1);
        return fields;
    }
}
