/*
 * Measures how long leaderboard reads take while players push tournament attempts at a backend
 * started just for the run. Run parses the options and blocks on RunAsync, which starts the
 * server, uploads a tournament from Record, signs the players up, and then runs the pushes and the
 * reader tasks against one shared HttpClient. Player 0 must play and push before the readers
 * start, because the leaderboard path needs the room id stored for that player. The exit code is 0
 * when the final leaderboard matches the expected score and the read p99 is under 20 ms.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bench;

/// <summary>
/// The backend under a tournament: players (default 200) in one room push attempts through the functions while
/// members read the room's leaderboard; the read's latency is measured during the load (target p99 under
/// 20 ms). It first proves the answers: every player is in the room with the best score the server gave.
/// Options: --players N (default 200), --attempts N per player (default 3), --readers N (default 4).
/// </summary>
public sealed class TournamentBench : IBenchmark
{
    public string Name => "tournament";
    public string Description => "players pushing attempts to one room while its leaderboard is read: read p99 (--players --attempts --readers)";

    private const string Tid = "bench_cup";
    // danger 12, grade 8, range 8: each attempt pushes one more word than the one before.
    private static readonly string[] Words = ["danger", "grade", "range"];

    public int Run(string[] args)
    {
        // A missing flag, a flag with nothing after it, or a value that is not an integer gives
        // the fallback; a parsed value is clamped, so "--readers 100" means 64.
        int Option(string name, int fallback, int min, int max)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;
        }
        // The upper limit of 3 attempts equals the length of Words. WordsOf could not add a fourth
        // word, so a fourth attempt would break the expected score computed in RunAsync.
        int players = Option("--players", 200, 2, 2000), attempts = Option("--attempts", 3, 1, 3), readers = Option("--readers", 4, 1, 64);
        Console.WriteLine($"{players} players, {attempts} attempts each, {readers} leaderboard readers");
        return RunAsync(players, attempts, readers).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Builds the tournament so that room_size equals the player count, which lets one room hold
    /// everybody, and max_attempts equals the number of word entries.
    /// </summary>
    private static JsonObject Record(int players, int attempts)
    {
        // The dates are taken around this moment: open since a minute ago, so play can begin at
        // once, and closing in an hour, well after the load.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var words = new JsonArray();
        // A JsonNode can have one parent, so every pass creates its own "garden" object; adding a
        // shared instance twice would throw.
        for (int i = 0; i < attempts; i++) words.Add(new JsonObject { ["garden"] = new JsonObject { ["g"] = 1, ["a"] = 1, ["r"] = 1, ["d"] = 1, ["e"] = 1, ["n"] = 1 } });
        return new JsonObject
        {
            ["type"] = "WORD_TIME", ["version"] = 2, ["lang"] = "en", ["title"] = "Bench cup",
            ["start_date"] = now - 60_000, ["end_date"] = now + 3_600_000, ["visible_from_date"] = now - 60_000,
            ["max_attempts"] = attempts, ["room_size"] = players, ["attempt_prices"] = new JsonArray(0),
            ["game_info"] = new JsonObject { ["words"] = words, ["key_letter_multiplier"] = 1, ["time"] = 90 },
        };
    }

    private static async Task<int> RunAsync(int players, int attempts, int readerCount)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ww-tournament-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The backend receives this random key at start, and the PUT below presents the same key
        // in its X-Operator-Key header.
        var key = Guid.NewGuid().ToString("N");
        using var server = await BackendTrial.BackendProcess.StartAsync(dir, key, TimeSpan.FromSeconds(60));
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        using (var put = new HttpRequestMessage(HttpMethod.Put, $"admin/v1/tournament/{Tid}") { Content = new StringContent(Record(players, attempts).ToJsonString(), Encoding.UTF8, "application/json") })
        {
            put.Headers.Add("X-Operator-Key", key);
            using var resp = await http.SendAsync(put);
            if (!resp.IsSuccessStatusCode) throw new InvalidOperationException("the tournament was refused: " + await resp.Content.ReadAsStringAsync());
        }
        var accounts = new (string Uid, string Token)[players];
        // Eight sign-ups run at a time. Each callback writes its own index, so the array needs no
        // lock and accounts[i] stays matched to player i.
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            accounts[i] = await SignUpAsync(http, $"player{i}@players.test"));

        // Each player's first attempt places them; the room then exists for the readers.
        await Call(http, accounts[0].Token, "playTournamentRequest", ("tid", Tid));
        await Call(http, accounts[0].Token, "pushTournamentAttemptRequest", ("tid", Tid), ("words", WordsOf(1)));
        var room = JsonNode.Parse(await http.GetStringAsync($"db/tournaments/participants/{accounts[0].Uid}/tournaments/{Tid}/roomid.json?auth={Uri.EscapeDataString(accounts[0].Token)}"))!.GetValue<string>();
        // Ends in "auth=" so that each reader, and the final check, can append a token of its own.
        var leaderboard = $"db/tournaments/results/{Tid}/rooms/{room}/users.json?auth=";

        using var stop = new CancellationTokenSource();
        // One list per reader avoids locking during the measurement; the lists are merged after
        // all readers have finished.
        var latencies = new List<double>[readerCount];
        var readers = Enumerable.Range(0, readerCount).Select(r => Task.Run(async () =>
        {
            var list = latencies[r] = new List<double>(4096);
            // The modulo allows more readers than players: with 2 players, readers 0 to 3 use
            // tokens 0, 1, 0, 1.
            var url = leaderboard + Uri.EscapeDataString(accounts[r % players].Token);
            // Cancellation is checked between reads, so a read already under way completes and is
            // recorded.
            while (!stop.IsCancellationRequested)
            {
                var sw = Stopwatch.StartNew();
                using var resp = await http.GetAsync(url);
                await resp.Content.ReadAsByteArrayAsync();
                list.Add(sw.Elapsed.TotalMilliseconds);
            }
        })).ToArray();

        var load = Stopwatch.StartNew();
        int pushes = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            // Player 0 made attempt 0 before the readers started and begins at 1; starting at 0
            // would exceed max_attempts.
            for (int a = i == 0 ? 1 : 0; a < attempts; a++)
            {
                await Call(http, accounts[i].Token, "playTournamentRequest", ("tid", Tid));
                await Call(http, accounts[i].Token, "pushTournamentAttemptRequest", ("tid", Tid), ("words", WordsOf(a + 1)));
                Interlocked.Increment(ref pushes);
            }
        });
        load.Stop();
        // The readers loop until this signal, so awaiting them first would hang.
        stop.Cancel();
        await Task.WhenAll(readers);

        // The answers first: every player in the one room, with the server's score of their best attempt.
        var users = JsonNode.Parse(await http.GetStringAsync(leaderboard + Uri.EscapeDataString(accounts[0].Token)))!.AsObject();
        // The last attempt holds the most words and is therefore the best: 12 for the first word
        // plus 8 for each further one, so 3 attempts give 12 + 8 + 8 = 28.
        int expected = Enumerable.Range(0, attempts).Sum(i => i == 0 ? 12 : 8);
        // A player missing from the room yields null, which differs from expected and so counts as
        // wrong.
        var wrong = accounts.Where(a => users[a.Uid]?["best_score"]?.GetValue<int>() != expected).ToList();
        if (users.Count != players || wrong.Count > 0)
        {
            Console.WriteLine($"FAIL: {users.Count} members of {players}, {wrong.Count} with a best score other than {expected}");
            return 1;
        }
        var all = latencies.SelectMany(l => l).OrderBy(v => v).ToArray();
        // Takes the sample at the truncated index q * n, capped at the last: with 200 reads, p50
        // is all[100]. Without any reads it is NaN, and since NaN < 20 is false the run then
        // returns 1.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine($"{pushes + 1} attempts pushed in {load.Elapsed.TotalSeconds:F1} s ({(pushes + 1) / load.Elapsed.TotalSeconds:F0}/s), answers checked");
        Console.WriteLine($"leaderboard reads of {players} members during the load: {all.Length}, p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms (target p99 < 20 ms)");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return P(0.99) < 20 ? 0 : 1;
    }

    /// <summary>
    /// A count of 2 gives {"garden":["danger","grade"]}.
    /// </summary>
    private static string WordsOf(int count) => new JsonObject { ["garden"] = new JsonArray(Words.Take(count).Select(w => (JsonNode)w).ToArray()) }.ToJsonString();

    /// <summary>
    /// The bearer token travels as a form field named Authorization, not as a header. Any
    /// non-success status throws, which ends the benchmark instead of skewing its figures.
    /// </summary>
    private static async Task Call(HttpClient http, string token, string name, params (string, string)[] fields)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).Append(new("Authorization", "Bearer " + token));
        using var resp = await http.PostAsync("functions/" + name, new FormUrlEncodedContent(form));
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"{name}: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
    }

    private static async Task<(string Uid, string Token)> SignUpAsync(HttpClient http, string email)
    {
        using var signUp = await http.PostAsJsonAsync("auth/v1/accounts:signUp", new { email, password = "bench-pw" });
        using var session = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        // GetProperty throws when the reply lacks either field, so a run does not go on with an
        // account that has no id or token.
        return (session.RootElement.GetProperty("localId").GetString()!, session.RootElement.GetProperty("idToken").GetString()!);
    }
}
