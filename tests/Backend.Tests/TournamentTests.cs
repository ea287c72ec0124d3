/*
 * Plays tournaments over HTTP against a running backend, as the operator and as signed-in players.
 * Started sets the stage: it starts the backend, stores a Record under Tid and signs up one
 * player. A player then opens an attempt with playTournamentRequest and closes it with
 * pushTournamentAttemptRequest, and the test reads the outcome from the database through the
 * operator's route. Times are counted from the fixture's clock, which tests move by hand, and the
 * ID token's life runs on that clock too.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>
/// The server's side of tournaments: only the operator writes records, and only playable ones; an attempt is
/// opened in the time window and within the limit, pushed once, and scored by the server from the dictionary.
/// </summary>
public sealed class TournamentTests
{
    /// <summary>
    /// Serves as route segment, form field and database key at once, so it has to be a plain key
    /// without a slash.
    /// </summary>
    private const string Tid = "t1";

    /// <summary>
    /// Minutes count from the fixture's clock and not the real one; a negative number lies in the
    /// past, so -1 gives a time 60,000 ms ago.
    /// </summary>
    private static long Ms(BackendFixture f, double minutes) => f.Time.GetUtcNow().AddMinutes(minutes).ToUnixTimeMilliseconds();

    /// <summary>An English tournament on "garden", running from now for an hour; <paramref name="edit"/> changes it.</summary>
    private static JsonObject Record(BackendFixture f, string type = "WORD_TIME", Action<JsonObject>? edit = null)
    {
        // The lists go by attempt number: attempt 0 uses the first word, key letter g and price 0,
        // attempt 1 the second word, d and price 10. With max_attempts at 2, each list needs two
        // entries. Rewards go by place in the same way.
        var r = new JsonObject
        {
            ["type"] = type, ["version"] = 2, ["lang"] = "en", ["title"] = "Garden cup",
            ["start_date"] = Ms(f, -1), ["end_date"] = Ms(f, 60), ["visible_from_date"] = Ms(f, -10),
            ["max_attempts"] = 2, ["room_size"] = 2, ["attempt_prices"] = new JsonArray(0, 10), ["place_rewards"] = new JsonArray(500, 300),
            ["game_info"] = new JsonObject
            {
                ["words"] = new JsonArray(
                    new JsonObject { ["garden"] = new JsonObject { ["g"] = 3, ["a"] = 1, ["r"] = 1, ["d"] = 2, ["e"] = 1, ["n"] = 1 } },
                    new JsonObject { ["garden"] = new JsonObject { ["g"] = 3, ["a"] = 1, ["r"] = 1, ["d"] = 2, ["e"] = 1, ["n"] = 1 } }),
                ["key_letter"] = new JsonArray("g", "d"), ["key_letter_multiplier"] = 2, ["time"] = 90,
            },
        };
        // Runs last, so an edit can replace or remove any field set above.
        edit?.Invoke(r);
        return r;
    }

    /// <summary>
    /// Sends a request with the operator key and hands back status and body without throwing, so
    /// refusals can be checked like successes. The route is relative to admin/v1/.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> Operator(BackendFixture f, HttpMethod method, string route, string body = "{}")
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(method, new Uri(f.Server.BaseUrl, "admin/v1/" + route)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        req.Headers.Add("X-Operator-Key", f.Server.OperatorKey);
        var resp = await http.SendAsync(req);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Calls a server function as a player. The token travels as a form field named Authorization,
    /// next to the caller's fields, and not as a request header.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> Call(BackendFixture f, string token, string name, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        var form = fields.Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2)).Append(new("Authorization", "Bearer " + token));
        var resp = await http.PostAsync(f.Endpoints.FunctionUrl(name), new FormUrlEncodedContent(form));
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Builds the pushed words under their base word: Words("red", "end") gives
    /// {"garden":["red","end"]}.
    /// </summary>
    private static string Words(params string[] words) => new JsonObject { ["garden"] = new JsonArray(words.Select(w => (JsonNode)w).ToArray()) }.ToJsonString();

    /// <summary>
    /// Reads with the operator key, so it does not depend on what a player may see. A path without
    /// a value answers the JSON text null, which parses to a C# null; the Assert.Null check on
    /// tournaments_win relies on that.
    /// </summary>
    private static JsonNode? Read(BackendFixture f, string path) =>
        JsonNode.Parse(Operator(f, HttpMethod.Get, "db/" + path + ".json").GetAwaiter().GetResult().Body);

    /// <summary>
    /// The caller takes over the fixture and has to dispose it. The edit also receives the fixture,
    /// so it can work out times with Ms before the record is stored.
    /// </summary>
    private static async Task<(BackendFixture F, string Token, string Uid, Services.Auth.AuthClient Auth)> Started(string type = "WORD_TIME", Action<BackendFixture, JsonObject>? edit = null)
    {
        var f = await BackendFixture.StartAsync();
        var record = Record(f, type, r => edit?.Invoke(f, r));
        // Checked here so that a record the server refuses fails at once and not as a puzzling
        // refusal later in the test.
        Assert.Equal(HttpStatusCode.OK, (await Operator(f, HttpMethod.Put, "tournament/" + Tid, record.ToJsonString())).Status);
        var auth = f.Auth();
        var me = f.SignUp(auth);
        return (f, f.IdToken(auth), me.UserId, auth);
    }

    [Fact]
    public async Task TheTournamentVersionIsToldToSignedInPlayersOnly()
    {
        await using var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        f.SignUp(auth);
        // No tournament has been stored in this test, so the answer does not depend on one.
        var answer = await Call(f, f.IdToken(auth), "checkServerTournamentVersionRequest", ("supported_version", "2"));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // The app plays tournaments up to version 2 and asks for an update above it.
        Assert.Equal(2, JsonNode.Parse(answer.Body)!["version"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(f, "not.a.token", "checkServerTournamentVersionRequest", ("supported_version", "2"))).Status);
    }

    [Fact]
    public async Task OnlyPlayableRecordsAreWrittenAndOnlyByTheOperator()
    {
        await using var f = await BackendFixture.StartAsync();
        // Each refused record spoils one thing in a record that is otherwise good for its kind:
        // three attempts against two words, a key letter of two characters, a missing score for n,
        // a score written as "3".
        var cases = new (string What, JsonObject Record, bool Written)[]
        {
            ("playable", Record(f), true),
            ("no version", Record(f, edit: r => r.Remove("version")), false),
            ("no prices", Record(f, edit: r => r["attempt_prices"] = new JsonArray()), false),
            ("fewer words than attempts", Record(f, edit: r => r["max_attempts"] = 3), false),
            ("key kind without a key letter", Record(f, "KEY_LETTER_TIME", r => r["game_info"]!["key_letter"] = new JsonArray("g", "dd")), false),
            ("letter kind missing a letter score", Record(f, "LETTERS_SCORE_TIME", r => r["game_info"]!["words"]![0]!["garden"]!.AsObject().Remove("n")), false),
            ("score as a text", Record(f, edit: r => r["game_info"]!["words"]![0]!["garden"]!["g"] = "3"), false),
        };
        foreach (var (what, record, written) in cases)
        {
            var answer = await Operator(f, HttpMethod.Put, "tournament/" + Tid, record.ToJsonString());
            // The message names the case, since all of them run inside one test.
            Assert.True(written == (answer.Status == HttpStatusCode.OK), $"{what}: {answer.Status} {answer.Body}");
        }
        // %2F is an encoded slash, so the id would hold a path separator; it is refused although
        // the record itself is playable.
        Assert.Equal(HttpStatusCode.BadRequest, (await Operator(f, HttpMethod.Put, "tournament/a%2Fb", Record(f).ToJsonString())).Status);

        // A player cannot write a record of their own, nor the attempts the server keeps.
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var db = f.Database(auth);
        // This goes through the player's own database connection, where a refusal comes back as a
        // result with Ok false and not as an exception.
        var forged = f.Await<Services.ServiceResult>(cb => db.GetReference("tournaments/info_list/mine").SetRawJsonValue(Record(f).ToJsonString(), cb));
        Assert.False(forged.Ok);
        // The path lies under the player's own id and is refused all the same.
        var attempts = f.Await<Services.ServiceResult>(cb => db.GetReference($"tournament_attempts/{Tid}/{me.UserId}/next").SetValue(0, cb));
        Assert.False(attempts.Ok);
    }

    [Fact]
    public async Task TheServerScoresThePushedWordsItselfAndKeepsTheBest()
    {
        var (f, token, uid, _) = await Started("KEY_LETTER_TIME");
        // Here the underscore is a real variable that disposes the fixture when the test ends,
        // unlike the underscore in the line above, which drops a value.
        await using var _ = f;
        // The word is good, but no attempt has been opened yet, so there is nothing to push to.
        Assert.Equal(HttpStatusCode.Forbidden, (await Call(f, token, "pushTournamentAttemptRequest", ("tid", Tid), ("words", Words("danger")))).Status);
        var next = JsonNode.Parse((await Call(f, token, "requestNextAttemptNumberRequest", ("tid", Tid))).Body)!;
        Assert.True(next["canPlay"]!.GetValue<bool>());
        Assert.Equal(0, next["attemptNumber"]!.GetValue<int>());
        // Attempt numbers start at 0 and must match the server's own count: asking for 1 while 0
        // is next is a conflict, and it leaves attempt 0 free to be opened below.
        Assert.Equal(HttpStatusCode.Conflict, (await Call(f, token, "playTournamentRequest", ("tid", Tid), ("attempt", "1"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Call(f, token, "playTournamentRequest", ("tid", Tid), ("attempt", "0"), ("price", "0"))).Status);

        // danger: 6 letters with the key letter g: 12 x 2 = 24; end: 3; "end" twice, "gardens" (no second s),
        // "xyz" (no such letters), "nadger" (not a word) and a client "score" field count nothing.
        var pushed = await Call(f, token, "pushTournamentAttemptRequest", ("tid", Tid), ("score", "9999"),
            ("words", Words("Danger", "end", "end", "gardens", "xyz", "nadger")));
        Assert.Equal(HttpStatusCode.OK, pushed.Status);
        // 24 + 3 = 27. "Danger" counts in spite of its capital, so letter case does not matter.
        Assert.Equal(27, JsonNode.Parse(pushed.Body)!["score"]!.GetValue<int>());
        // The room is found first through the player's own entry, because results are kept by room
        // and not directly by player.
        var room = Read(f, $"tournaments/participants/{uid}/tournaments/{Tid}/roomid")!.GetValue<string>();
        Assert.Equal(27, Read(f, $"tournaments/results/{Tid}/rooms/{room}/users/{uid}/best_score")!.GetValue<int>());
        // The attempt is closed: pushing it again is refused.
        Assert.Equal(HttpStatusCode.Forbidden, (await Call(f, token, "pushTournamentAttemptRequest", ("tid", Tid), ("words", Words("danger", "grade")))).Status);

        // The second attempt (key letter d) scores less; the best stays. Then the limit of two is reached.
        Assert.Equal(HttpStatusCode.OK, (await Call(f, token, "playTournamentRequest", ("tid", Tid), ("price", "10"))).Status);
        // "red" holds the key letter d, so its 3 points double to 6, which is below 27.
        Assert.Equal(HttpStatusCode.OK, (await Call(f, token, "pushTournamentAttemptRequest", ("tid", Tid), ("words", Words("red")))).Status);
        Assert.Equal(27, Read(f, $"tournaments/results/{Tid}/rooms/{room}/users/{uid}/best_score")!.GetValue<int>());
        // After two attempts the question and the action must agree: canPlay is false and opening
        // a third is refused.
        next = JsonNode.Parse((await Call(f, token, "requestNextAttemptNumberRequest", ("tid", Tid))).Body)!;
        Assert.False(next["canPlay"]!.GetValue<bool>());
        Assert.Equal(HttpStatusCode.Forbidden, (await Call(f, token, "playTournamentRequest", ("tid", Tid))).Status);
    }

    [Fact]
    public async Task AttemptsOutsideTheirTimeAreRefused()
    {
        // The edit moves just the start, so the end stays at 60 minutes.
        var (f, token, uid, auth) = await Started(edit: (fx, r) => r["start_date"] = Ms(fx, 5));
        // The record runs from 5 to 60 minutes after the clock's start; the ID token lives an hour.
        await using var _ = f;
        // Before the start nobody plays.
        Assert.Equal(HttpStatusCode.Forbidden, (await Call(f, token, "playTournamentRequest", ("tid", Tid))).Status);
        // Six minutes in, one minute after the start.
        f.Time.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.OK, (await Call(f, token, "playTournamentRequest", ("tid", Tid))).Status);
        // A 90 s round pushed ten minutes later is too late, and it closes the attempt.
        f.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(HttpStatusCode.Forbidden, (await Call(f, token, "pushTournamentAttemptRequest", ("tid", Tid), ("words", Words("danger")))).Status);
        var room = Read(f, $"tournaments/participants/{uid}/tournaments/{Tid}/roomid")!.GetValue<string>();
        // The late words earn nothing, though opening the attempt had already given the player a
        // room and a result of 0.
        Assert.Equal(0, Read(f, $"tournaments/results/{Tid}/rooms/{room}/users/{uid}/best_score")!.GetValue<int>());
        // After the end nobody plays either.
        f.Time.Advance(TimeSpan.FromMinutes(50));
        // The clock now stands at 6 + 10 + 50 = 66 minutes, past the token's hour as well as the
        // tournament's end. A fresh token makes sure that the refusal is 403 for the tournament
        // and not 401 for the sign-in.
        token = f.IdToken(auth, force: true);
        Assert.Equal(HttpStatusCode.Forbidden, (await Call(f, token, "playTournamentRequest", ("tid", Tid))).Status);
        // One of the two attempts is still unused, so it is the time that says no here.
        Assert.False(JsonNode.Parse((await Call(f, token, "requestNextAttemptNumberRequest", ("tid", Tid))).Body)!["canPlay"]!.GetValue<bool>());
    }

    [Fact]
    public async Task RoomsFillToTheirSizeAndFinishingPaysEachPlaceOnce()
    {
        var (f, token, uid, _) = await Started();
        await using var _ = f;
        // The order of this list is the order in which the players enter rooms, and the checks
        // below go by its indexes.
        var players = new List<(string Token, string Uid)> { (token, uid) };
        for (int i = 0; i < 3; i++)
        {
            var auth = f.Auth();
            var p = f.SignUp(auth);
            players.Add((f.IdToken(auth), p.UserId));
        }
        // Rooms of two: the first two players (3 and 12), then the last two (3 and 3, a tie).
        var scores = new[] { Words("end"), Words("danger"), Words("red"), Words("end") };
        // Each player opens and pushes before the next one begins, so players 0 and 1 fill the
        // first room, and players 2 and 3 have to get another.
        for (int i = 0; i < players.Count; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Call(f, players[i].Token, "playTournamentRequest", ("tid", Tid))).Status);
            Assert.Equal(HttpStatusCode.OK, (await Call(f, players[i].Token, "pushTournamentAttemptRequest", ("tid", Tid), ("words", scores[i]))).Status);
        }
        string RoomOf(string u) => Read(f, $"tournaments/participants/{u}/tournaments/{Tid}/roomid")!.GetValue<string>();
        Assert.Equal(RoomOf(players[0].Uid), RoomOf(players[1].Uid));
        Assert.NotEqual(RoomOf(players[0].Uid), RoomOf(players[2].Uid));

        // Finishing is repeated on purpose: the first call creates four events, one for each
        // player, and the second must create none, or rewards would be paid twice.
        for (int round = 0; round < 2; round++)
        {
            var finished = await Operator(f, HttpMethod.Post, $"tournament/{Tid}/finish");
            Assert.Equal(HttpStatusCode.OK, finished.Status);
            Assert.Equal(round == 0 ? 4 : 0, JsonNode.Parse(finished.Body)!["events"]!.GetValue<int>());
        }
        JsonNode Event(string u) => Read(f, $"events/users/{u}/new/trnm_{Tid}")!;
        // Places count from 0 and pick the reward by index: 12 points beat 3, so player 1 has
        // place 0 and 500, and player 0 has place 1 and 300.
        Assert.Equal((0, 500), (Event(players[1].Uid)["place"]!.GetValue<int>(), Event(players[1].Uid)["reward"]!.GetValue<int>()));
        Assert.Equal((1, 300), (Event(players[0].Uid)["place"]!.GetValue<int>(), Event(players[0].Uid)["reward"]!.GetValue<int>()));
        // Equal scores share the first place and its reward.
        Assert.Equal((0, 500), (Event(players[2].Uid)["place"]!.GetValue<int>(), Event(players[2].Uid)["reward"]!.GetValue<int>()));
        Assert.Equal((0, 500), (Event(players[3].Uid)["place"]!.GetValue<int>(), Event(players[3].Uid)["reward"]!.GetValue<int>()));
        Assert.Equal(RoomOf(players[2].Uid), RoomOf(players[3].Uid));
        Assert.Equal("TOURNAMENT_RESULT", Event(players[2].Uid)["type"]!.GetValue<string>());
        // First place adds one win to the player's record; second place leaves no value at all,
        // not a zero.
        Assert.Equal(1, Read(f, $"users/{players[1].Uid}/tournaments_win")!.GetValue<int>());
        Assert.Null(Read(f, $"users/{players[0].Uid}/tournaments_win"));
        // Finished means over: no more attempts.
        Assert.Equal(HttpStatusCode.Forbidden, (await Call(f, players[0].Token, "playTournamentRequest", ("tid", Tid))).Status);
    }
}
