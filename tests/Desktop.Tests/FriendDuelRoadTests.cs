using System.Text.Json;
using System.Text.RegularExpressions;
using Backend;
using MatchServer;
using MatchServer.Tests;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// Two players' programs in windows of their own (each on its own virtual display and profile) on one shared
/// backend and the match server its remote configuration names: the invitee "Bea" starts, the inviter "Alex"
/// finds her by the id her profile shows and asks, she accepts from the banner and opens a level; Alex invites
/// her from the friends list and waits on a message, she accepts the invitation's banner during the level, both play seed 5's word
/// "harmonica" with each side's words relayed to the other, and both result screens show the same scores, the
/// same winner and the run's score. The programs wait for each other through long script time-outs and signal files; the whole road
/// is bounded and every program and server is stopped on every path.
/// </summary>
internal static class FriendDuelRoad
{
    private static readonly string[] InviterWords = ["chair", "aroma", "monarch"], InviteeWords = ["iron", "moan"];
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(240);

    public static async Task PlayAsync(int nodes)
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-road-").FullName;
        var disposables = new Stack<object>();
        using var overall = new CancellationTokenSource(Bound);
        try
        {
            var backendData = Directory.CreateDirectory(Path.Combine(dir, "backend")).FullName;
            var backend = await BackendServer.StartAsync(new BackendOptions { DataDir = backendData, PasswordIterations = 1000 });
            disposables.Push(backend);
            RedisProcess? redis = null;
            if (nodes > 1) disposables.Push(redis = await RedisProcess.StartAsync());
            var hosts = new List<MatchServerHost>();
            var prefix = "road-" + Guid.NewGuid().ToString("N");
            for (int i = 0; i < nodes; i++)
            {
                var host = await MatchServerHost.StartAsync(new MatchServerOptions
                {
                    // Nodes behind one address share one certificate.
                    DataDir = Path.Combine(dir, "match"), Url = "https://127.0.0.1:0", BackendUrl = backend.BaseUrl,
                    OperatorKey = backend.OperatorKey, Redis = redis?.Configuration, RedisPrefix = prefix,
                });
                disposables.Push(host);
                hosts.Add(host);
            }
            NodeSplitter? splitter = null;
            if (nodes > 1) disposables.Push(splitter = new NodeSplitter(hosts.Select(h => h.BaseUrl.Port).ToArray()));
            int port = splitter?.Port ?? hosts[0].BaseUrl.Port;
            WriteRemoteConfig(backendData, port, hosts[0].Fingerprint);

            var displayA = await VirtualDisplay.StartAsync();
            disposables.Push(displayA);
            var displayB = await VirtualDisplay.StartAsync();
            disposables.Push(displayB);
            string a = Path.Combine(dir, "a"), b = Path.Combine(dir, "b");
            string shotsA = Path.Combine(a, "shots"), shotsB = Path.Combine(b, "shots");
            var work = Directory.CreateDirectory(Path.Combine(dir, "work")).FullName;
            string[] Args(string profile, string script) =>
                ["--lang", "en", "--seed", "5", "--backend", backend.BaseUrl.ToString(), "--profile", profile, "--script", script];

            var inviteeScript = Fill(work, "friend_duel_invitee.txt", ("FIRST_WORD", "word"), ("WORD_1", InviteeWords[0]), ("WORD_2", InviteeWords[1]),
                ("FRIEND_SHOTS", shotsA));
            var invitee = RunningGame.Start("invitee", displayB, work, Args(b, inviteeScript));
            disposables.Push(invitee);
            var games = new List<RunningGame> { invitee };

            var id = await FriendIdAsync(Path.Combine(shotsB, "friend_duel_b_profile.json"), invitee, overall.Token);
            var inviterScript = Fill(work, "friend_duel_inviter.txt", ("FIRST_WORD", "word"), ("FRIEND_ID", id),
                ("FRIEND_SHOTS", shotsB),
                ("WORD_1", InviterWords[0]), ("WORD_2", InviterWords[1]), ("WORD_3", InviterWords[2]));
            var inviter = RunningGame.Start("inviter", displayA, work, Args(a, inviterScript));
            disposables.Push(inviter);
            games.Add(inviter);
            await BothEndAsync(games, overall.Token);

            string Tails() => string.Join("\n", games.Select(g => g.Tail()));
            // The inviter saw the friend online in the list before it invited.
            using (var friends = Dump(shotsA, "friend_duel_a_friends.json"))
                Assert.Equal("Bea", TextOf(friends, "FriendTile0CardNick"));
            // The inviter waited on the message that names the friend.
            using (var waiting = Dump(shotsA, "friend_duel_a_waiting.json"))
                Assert.Equal("Bea", TextOf(waiting, "InviteProfileNick"));
            // The invitation came as the banner over the level.
            using (var invitation = Dump(shotsB, "friend_duel_b_invitation.json"))
            {
                Assert.Contains("Alex", TextOf(invitation, "GamePendingText") ?? "");
                Assert.Contains(Nodes(invitation.RootElement), n => (Str(n, "type") ?? "").StartsWith("GameDialog", StringComparison.Ordinal));
            }

            int scoreA = InviterWords.Sum(DuelScript.Score), scoreB = InviteeWords.Sum(DuelScript.Score);
            // During play each side's bar already counts the other's relayed words.
            using (var play = Dump(shotsA, "friend_duel_a_play.json"))
                Assert.Equal((scoreA.ToString(), scoreB.ToString()), (TextOf(play, "OppositionBarViewLeftScore"), TextOf(play, "OppositionBarViewRightScore")));
            using (var play = Dump(shotsB, "friend_duel_b_play.json"))
                Assert.Equal((scoreB.ToString(), scoreA.ToString()), (TextOf(play, "OppositionBarViewLeftScore"), TextOf(play, "OppositionBarViewRightScore")));

            using var resultA = Dump(shotsA, "friend_duel_a_result.json");
            using var resultB = Dump(shotsB, "friend_duel_b_result.json");
            Assert.Equal((scoreA, scoreB), (Points(resultA, "MyScore"), Points(resultA, "OpponentScore")));
            Assert.Equal((scoreB, scoreA), (Points(resultB, "MyScore"), Points(resultB, "OpponentScore")));
            Assert.Equal(InviterWords.Order(), Words(resultA, "MyWord").Order());
            Assert.Equal(InviteeWords.Order(), Words(resultA, "OpponentWord").Order());
            Assert.Equal(InviteeWords.Order(), Words(resultB, "MyWord").Order());
            Assert.Equal(InviterWords.Order(), Words(resultB, "OpponentWord").Order());
            // One winner, the same on both screens: the crown stands by the inviter on each.
            Assert.Equal((true, false), (Has(resultA, "MyCrown"), Has(resultA, "OpponentCrown")));
            Assert.Equal((false, true), (Has(resultB, "MyCrown"), Has(resultB, "OpponentCrown")));
            // The run of duels between the two, mine first.
            Assert.Equal(("1:0", "0:1"), (TextOf(resultA, "SessionScore"), TextOf(resultB, "SessionScore")));

            if (splitter != null)
                Assert.True(splitter.Counts.All(c => c > 0), $"connections per node: {string.Join(", ", splitter.Counts)}\n{Tails()}");
        }
        finally
        {
            while (disposables.Count > 0)
            {
                switch (disposables.Pop())
                {
                    case IAsyncDisposable d: await d.DisposeAsync(); break;
                    case IDisposable d: d.Dispose(); break;
                }
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void WriteRemoteConfig(string backendData, int port, string fingerprint)
    {
        var parameters = new Dictionary<string, string>
        {
            ["mirror_server_url"] = "127.0.0.1", ["mirror_server_port"] = port.ToString(), ["mirror_server_fingerprint"] = fingerprint,
            // A short round: 4 s to the start, 20 s of play, the last 8 of them hiding the friend's score.
            ["duel_round_time"] = "20", ["intrigue_length"] = "8", ["duel_lock_letters"] = "false",
        };
        File.WriteAllText(Path.Combine(backendData, "remote-config.json"), JsonSerializer.Serialize(new
        {
            parameters, users = new { }, fetchesPerHour = 0, customSettings = new { @default = new { }, countries = new { }, languages = new { }, users = new { } },
        }));
    }

    /// <summary>A committed script with its placeholders filled in, written to the work folder.</summary>
    private static string Fill(string work, string script, params (string Name, string Value)[] values)
    {
        var text = File.ReadAllText(GameProcess.Script(script));
        foreach (var (name, value) in values) text = text.Replace(name, value);
        var path = Path.Combine(work, script);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The id the invitee's profile screen shows, once its dump is there.</summary>
    private static async Task<string> FriendIdAsync(string dump, RunningGame invitee, CancellationToken ct)
    {
        while (true)
        {
            if (File.Exists(dump))
            {
                try
                {
                    using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(dump, ct));
                    var id = Regex.Match(TextOf(doc, "IDText") ?? "", @"[A-Za-z0-9]+$").Value;
                    Assert.True(id.Length > 0, "the invitee's profile shows no id");
                    return id;
                }
                catch (JsonException) { } // still being written
            }
            if (invitee.HasExited) Assert.Fail($"the invitee ended (code {await invitee.Exited}) before its profile was dumped\n{invitee.Tail()}");
            if (ct.IsCancellationRequested) Assert.Fail($"the invitee's profile was not dumped within {Bound.TotalSeconds} s\n{invitee.Tail()}");
            await Task.Delay(200, CancellationToken.None);
        }
    }

    /// <summary>Waits for both programs to end well; the first failure or the time bound ends the wait at once.</summary>
    private static async Task BothEndAsync(IReadOnlyList<RunningGame> games, CancellationToken ct)
    {
        var pending = games.ToList();
        var bound = Task.Delay(Timeout.Infinite, ct).ContinueWith(_ => { }, TaskScheduler.Default);
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending.Select(g => (Task)g.Exited).Append(bound));
            if (done == bound)
                Assert.Fail($"the road did not end within {Bound.TotalSeconds} s; still running: {string.Join(", ", pending.Select(g => g.Name))}\n" +
                    string.Join("\n", games.Select(g => g.Tail())));
            var game = pending.First(g => g.Exited == done);
            pending.Remove(game);
            int code = await game.Exited;
            if (code != 0) Assert.Fail($"the {game.Name} ended with code {code}\n" + string.Join("\n", games.Select(g => g.Tail())));
        }
    }

    private static int Points(JsonDocument dump, string name) => int.Parse(Regex.Match(TextOf(dump, name) ?? "", @"^\d+").Value);

    private static List<string> Words(JsonDocument dump, string prefix) =>
        Enumerable.Range(0, 40).Select(i => TextOf(dump, prefix + i)?.Trim()).OfType<string>().ToList();

    private static bool Has(JsonDocument dump, string name) => Nodes(dump.RootElement).Any(n => Str(n, "name") == name);
}

public class FriendDuelRoadTests
{
    [Fact]
    public Task TwoGamesBecomeFriendsAndDuelOverOneMatchServer() => FriendDuelRoad.PlayAsync(nodes: 1);
}

/// <summary>The same road with the two games on two match-server nodes behind one address, joined through Redis.</summary>
public class FriendDuelRoadOnTwoNodesTests
{
    [Fact]
    public Task TwoGamesOnTwoNodesBecomeFriendsAndDuel() => FriendDuelRoad.PlayAsync(nodes: 2);
}
