/*
 * Runs the program three times against one backend hosted in the test process: A, then B, then A
 * again. Each run leaves dumps in its profile's shots folder, which Dump and TextOf read, while
 * the preferences databases show what was really stored. The order is essential: B can only pull
 * what A has already uploaded, and A's last run needs B's link in place. The password search comes
 * last so that it covers the output and files of all three runs.
 */
using System.Text.Json;
using Engine.Storage;
using Game.Foundation;

namespace Desktop.Tests;

/// <summary>
/// Two players' programs, headless, each on its own profile and one shared backend: A plays three levels and links
/// an identity through the sync screen's account choice; B links the same identity, is asked which progress to
/// keep, takes the cloud's and then has A's coins, levels and stars; A's next sync asks A. The password typed in
/// the choice shows in no dump, log line or profile file.
/// </summary>
public class TwoProfilesScriptTests
{
    private const string Password = "two-pass-1";
    /// <summary>
    /// What A holds after its levels, and what B must hold after the pull in place of its own 25.
    /// </summary>
    private const int Coins = 79;

    [Fact]
    public async Task OneAccountsProgressGoesFromTheFirstProfileToTheSecondThroughLinkSyncAndPull()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-two-");
        var (url, backend) = await Backend.EmbeddedBackend.StartAsync(Path.Combine(dir.FullName, "backend"));
        try
        {
            string a = Path.Combine(dir.FullName, "a"), b = Path.Combine(dir.FullName, "b");
            var work = Directory.CreateDirectory(Path.Combine(dir.FullName, "work")).FullName;
            var output = "";
            // Collects the text of each run in output, so that the password search at the end sees
            // all of them.
            async Task Play(string profile, string script)
            {
                var (code, text) = await GameProcess.RunHeadless(new[] { "--lang", "en", "--seed", "8", "--backend", url.ToString(), "--profile", profile,
                    "--script", GameProcess.Script(script) }, work);
                Assert.True(code == 0, $"{script}: exit code {code}: {text}");
                output += text;
            }

            await Play(a, "two_profiles_a.txt");
            Assert.Equal(Coins.ToString(), TextOf(Dump(a, "two_a_after_levels.json"), "CoinsValue"));
            var linked = Dump(a, "two_a_linked.json");
            Assert.Equal("Unlink Google", TextOf(linked, "GoogleSyncButton"));
            Assert.StartsWith("Last sync: ", TextOf(linked, "SyncTimeText"));
            // The prefix check alone would also accept a dash in place of a time, so that text is
            // excluded here.
            Assert.NotEqual("Last sync: -", TextOf(linked, "SyncTimeText"));
            // One bullet per character: the field received the whole password and shows none of
            // it.
            Assert.Equal(new string('\u2022', Password.Length), TextOf(Dump(a, "two_a_choice.json"), "PasswordField"));

            await Play(b, "two_profiles_b.txt");
            Assert.Equal("25", TextOf(Dump(b, "two_b_before.json"), "CoinsValue"));
            Assert.NotNull(TextOf(Dump(b, "two_b_question.json"), "PullButton"));
            var pulled = Dump(b, "two_b_pulled.json");
            // Three completed levels make the fourth the next to play. The store counts from zero,
            // so the same state appears below as 3, with progress kept for levels 0 to 2.
            Assert.Equal((Coins.ToString(), "Level 4"), (TextOf(pulled, "CoinsValue"), TextOf(pulled, "PlayLevel")));
            Assert.Equal("3", TextOf(Dump(b, "two_b_levels.json"), "CompletedLevelsAmount"));
            // Both programs have exited by now, and the block closes the databases before A starts
            // again.
            using (var prefsA = SqlitePreferencesStore.Open(new ProfileFolder(a).PreferencesPath))
            using (var prefsB = SqlitePreferencesStore.Open(new ProfileFolder(b).PreferencesPath))
            {
                Assert.Equal((Coins, 3), (prefsB.GetInt("COINS", -1), prefsB.GetInt("LastAvailableLevelen", -1)));
                // Two boosters a new player has and the one A's daily task paid.
                Assert.Equal((3, 3), (prefsA.GetInt("IMMUNE_BOOSTERS", -1), prefsB.GetInt("IMMUNE_BOOSTERS", -1)));
                for (int level = 0; level < 3; level++)
                {
                    // A missing entry falls back to an empty object, and GetProperty then throws,
                    // so a level that was not pulled fails the test.
                    using var progress = JsonDocument.Parse(prefsB.GetString("Level_progress_data_en_" + level, "{}"));
                    Assert.Equal("111", progress.RootElement.GetProperty("Stars").GetString());
                    Assert.True(progress.RootElement.GetProperty("IsExternal").GetBoolean());
                }
                // Pulling the progress must not give B the device id of A.
                Assert.NotEqual(prefsA.GetString("DeviceUserID", "a"), prefsB.GetString("DeviceUserID", "b"));
            }

            await Play(a, "two_profiles_a_again.txt");
            // TextOf gives null for an absent node, so this shows that the question with its push
            // choice was on screen.
            Assert.NotNull(TextOf(Dump(a, "two_a_question.json"), "PushButton"));

            Assert.DoesNotContain(Password, output);
            // Paths containing "backend" are left out, so the search covers the profiles and the
            // work folder. Latin1 maps each byte to one character, so binary files such as the
            // database can be searched too, and an ASCII password would show up unchanged.
            foreach (var file in Directory.EnumerateFiles(dir.FullName, "*", SearchOption.AllDirectories).Where(f => !f.Contains("backend")))
                Assert.DoesNotContain(Password, File.ReadAllText(file, System.Text.Encoding.Latin1));
        }
        finally
        {
            // The backend is stopped before its data directory is deleted with the rest.
            await backend.DisposeAsync();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The document is not disposed here, so the returned element stays readable for the caller.
    /// </summary>
    private static JsonElement Dump(string profile, string name) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "shots", name))).RootElement;

    private static IEnumerable<JsonElement> Nodes(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
                foreach (var n in Nodes(c))
                    yield return n;
    }

    /// <summary>
    /// Takes the first match in the parent-first order of Nodes, and gives null both when no node
    /// has the name and when that node has no text.
    /// </summary>
    private static string? TextOf(JsonElement root, string name) =>
        Nodes(root).Where(n => n.TryGetProperty("name", out var v) && v.GetString() == name)
            .Select(n => n.TryGetProperty("text", out var t) ? t.GetString() : null).FirstOrDefault();
}
