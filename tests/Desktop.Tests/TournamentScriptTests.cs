/*
 * Hosts one server in the test process and takes a tournament through its life. Operator creates
 * it, Play runs Alice and then Bob, ForgedPush joins as a client without the game, Operator
 * finishes it, and Play starts Alice again for her reward. Rows and TextOf read scores and coins
 * from the dumps. The order matters: the scores have to be in before the finish call, since the
 * final places, and with them Alice's 50 coins, follow from them.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Services;
using Services.Auth;
using Services.Functions;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// Two players of the real program on one shared backend: the operator makes a tournament, each player pays
/// the free attempt and plays a round, and both end up in one room leaderboard with the scores the server
/// worked out; a client that sends a score of its own gets the server's; after the operator finishes the
/// tournament the first player's result banner pays its coins once.
/// </summary>
public class TournamentScriptTests
{
    private const string Tid = "garden_cup";

    private static JsonObject Record()
    {
        // Dates are Unix milliseconds: the tournament opened a minute ago and ends in an hour, so
        // it is already running when the first player arrives.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // How often each letter occurs in "garden". The object serves as a template and is cloned
        // for each entry below, because a JsonNode can have only one parent and adding it twice
        // would throw.
        var letters = new JsonObject { ["g"] = 1, ["a"] = 1, ["r"] = 1, ["d"] = 1, ["e"] = 1, ["n"] = 1 };
        return new JsonObject
        {
            ["type"] = "WORD_TIME", ["version"] = 2, ["lang"] = "en", ["title"] = "Garden cup",
            ["short_description"] = "Words from GARDEN, 6 seconds a round.", ["long_description"] = "Find as many words as you can in GARDEN.",
            ["start_date"] = now - 60_000, ["end_date"] = now + 3_600_000, ["visible_from_date"] = now - 60_000,
            ["max_attempts"] = 3, ["room_size"] = 10, ["attempt_prices"] = new JsonArray(0, 10), ["place_rewards"] = new JsonArray(100, 50, 20),
            ["game_info"] = new JsonObject
            {
                ["words"] = new JsonArray(new JsonObject { ["garden"] = letters.DeepClone() }, new JsonObject { ["garden"] = letters.DeepClone() },
                    new JsonObject { ["garden"] = letters.DeepClone() }),
                ["key_letter"] = new JsonArray("g", "d", "r"), ["key_letter_multiplier"] = 2, ["time"] = 6,
            },
        };
    }

    /// <summary>
    /// Sends one operator request with the server's own key. A failure status fails the test at
    /// once with the reply text, so callers can ignore the result.
    /// </summary>
    private static async Task<string> Operator(Backend.BackendServer server, HttpMethod method, string route, string body = "{}")
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(method, new Uri(server.BaseUrl, "admin/v1/" + route)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        req.Headers.Add("X-Operator-Key", server.OperatorKey);
        var resp = await http.SendAsync(req);
        var text = await resp.Content.ReadAsStringAsync();
        Assert.True(resp.IsSuccessStatusCode, $"{route}: {text}");
        return text;
    }

    /// <summary>Tournaments open past the fifth level: the new player's profile has five levels passed before its first start.</summary>
    private static void PassFiveLevels(string profile)
    {
        // Disposed on return, so the database is closed before the game opens the profile.
        using var prefs = Engine.Storage.SqlitePreferencesStore.Open(new Engine.Storage.ProfileFolder(profile).PreferencesPath);
        prefs.SetInt("LastAvailableLevelen", 5);
    }

    /// <summary>
    /// Takes the script as a full path, because Bob's script is generated in the temporary
    /// directory while the others come from GameProcess.Script.
    /// </summary>
    private static async Task Play(string dir, string profile, string script, Uri backend)
    {
        var (code, output) = await GameProcess.RunHeadless(new[] { "--lang", "en", "--profile", profile, "--backend", backend.ToString(), "--script", script }, dir);
        Assert.True(code == 0, $"{Path.GetFileName(script)}, exit code {code}: {output}");
    }

    /// <summary>(nickname, score) of every row of the room leaderboard in a dump.</summary>
    private static List<(string Nick, string Score)> Rows(JsonDocument dump) =>
        Nodes(dump.RootElement).Where(n => Str(n, "type") == "LeaderboardItem")
            .Select(row => (Nodes(row).Where(c => Str(c, "name") == "NickName").Select(c => Str(c, "text")).First() ?? "",
                Nodes(row).Where(c => Str(c, "name") == "Score").Select(c => Str(c, "text")).First() ?? "")).ToList();

    [Fact]
    public async Task TwoPlayersMeetInOneRoomWithTheServersScoresAndTheResultPaysOnce()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-tournament-").FullName;
        try
        {
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes the directory holding its data.
            await using var server = await Backend.BackendServer.StartAsync(new Backend.BackendOptions { DataDir = Path.Combine(dir, "backend") });
            await Operator(server, HttpMethod.Put, "tournament/" + Tid, Record().ToJsonString());

            var alice = Path.Combine(dir, "alice");
            PassFiveLevels(alice);
            await Play(dir, alice, GameProcess.Script("tournament_round.txt"), server.BaseUrl);
            var shots = Path.Combine(alice, "shots");
            Assert.Contains("18 points", TextOf(Dump(shots, "tournament_finished.json"), "Message"));
            Assert.Equal(new[] { ("Alice", "18") }, Rows(Dump(shots, "tournament_leaderboard.json")));

            // The second player: the same round with other words (grade 8, range 8, red 3).
            var bobScript = Path.Combine(dir, "bob.txt");
            // Only whole lines that match exactly are replaced; the rest of Alice's script stays
            // the same, so both players go through the same steps.
            var lines = (await File.ReadAllLinesAsync(GameProcess.Script("tournament_round.txt")))
                .Select(l => l switch { "type Alice" => "type Bob", "type danger" => "type grade", "type end" => "type range", _ => l });
            await File.WriteAllLinesAsync(bobScript, lines);
            var bob = Path.Combine(dir, "bob");
            PassFiveLevels(bob);
            await Play(dir, bob, bobScript, server.BaseUrl);
            // Rows keeps the order of the tree, so this also checks the ranking: 8 + 8 + 3 = 19
            // puts Bob above Alice's 18.
            Assert.Equal(new[] { ("Bob", "19"), ("Alice", "18") }, Rows(Dump(Path.Combine(bob, "shots"), "tournament_leaderboard.json")));

            // Comes before the finish so that this player is in the final room. Its 12 stays below
            // 18 and leaves Alice in second place.
            Assert.Equal(12, await ForgedPush(server.BaseUrl, Path.Combine(dir, "forger")));

            await Operator(server, HttpMethod.Post, $"tournament/{Tid}/finish");
            await Play(dir, alice, GameProcess.Script("tournament_result.txt"), server.BaseUrl);
            var banner = Dump(shots, "tournament_result_banner.json");
            // The balance is taken from the dump made before the payment, so the check does not
            // depend on what Alice had earlier. The 50 is the second entry of place_rewards.
            int before = int.Parse(TextOf(banner, "CoinsValue")!);
            Assert.Equal(before + 50, int.Parse(TextOf(Dump(shots, "tournament_result_paid.json"), "CoinsValue")!));
            // The forger is in the room too, with no nickname and the server's 12.
            Assert.Equal(new[] { ("Bob", "19"), ("Alice", "18"), ("", "12") }, Rows(Dump(shots, "tournament_room.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A client of its own that claims 9999 for a round of "danger" and made-up words; the server's answer.</summary>
    private static async Task<int> ForgedPush(Uri backend, string profile)
    {
        // The clients report through callbacks handed to this dispatcher. No game loop runs here,
        // so Await has to drain it.
        var dispatcher = new MainThreadDispatcher();
        var endpoints = new ServiceEndpoints(backend);
        var auth = new AuthClient(endpoints, profile, TimeProvider.System, dispatcher);
        // Turns a callback call into a blocking one: it starts the call, then drains the
        // dispatcher every 2 ms on this thread until the callback has run. Without an answer in 10
        // s the test fails, so the result is returned only when it was set.
        T Await<T>(Action<Action<T>> call)
        {
            T? result = default;
            bool done = false;
            call(r => { result = r; done = true; });
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done && DateTime.UtcNow < deadline)
            {
                dispatcher.Drain();
                Thread.Sleep(2);
            }
            Assert.True(done, "the backend did not answer");
            return result!;
        }
        // The functions client is built on this signed-in auth client, so the account has to be
        // created before the calls below.
        Assert.True(Await<ServiceResult<AuthUser>>(cb => auth.CreateUserWithEmailAndPassword("forger@players.test", "secret-1", cb)).Ok);
        var functions = new FunctionsClient(endpoints, auth, dispatcher);
        // The attempt is opened first, as a game would do, and the push then reports the words for
        // it.
        var play = Await<ServiceResult<string>>(cb => functions.Call("playTournamentRequest", new Dictionary<string, string> { ["tid"] = Tid }, cb));
        Assert.True(play.Ok, play.Error?.Message);
        // The words travel as JSON text inside a string parameter. Besides "danger" the list holds
        // a word not made from the letters of "garden", one with an extra x and one containing
        // quote characters; the expected 12 leaves no points for these three or for the claimed
        // score.
        var push = Await<ServiceResult<string>>(cb => functions.Call("pushTournamentAttemptRequest", new Dictionary<string, string>
        {
            ["tid"] = Tid, ["score"] = "9999", ["words"] = "{\"garden\":[\"danger\",\"zzz\",\"gardenx\",\"\\\"quoted\\\"\"]}",
        }, cb));
        Assert.True(push.Ok, push.Error?.Message);
        // The reply must carry the score as a JSON number; GetValue throws for a string.
        return JsonNode.Parse(push.Value!)!["score"]!.GetValue<int>();
    }
}
