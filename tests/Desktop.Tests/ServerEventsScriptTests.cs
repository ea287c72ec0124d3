/*
 * Runs two game sessions on one profile against a backend hosted in the test process, and posts to
 * the player while a session is running. Until is the meeting point: a dump written by the script
 * shows how far the game has got, and the next post goes out only then. The data directory links
 * the helpers, since Post passes it to the backend command and Read finds the server's address and
 * key in it. The contents of the dumps are compared after the session that wrote them has exited.
 */
using System.Text.Json;
using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a backend started by the test: the operator's posts (the backend program's
/// "post" command) reach the running game. A personal server message with coins shows over the menu and pays
/// once, also when posted again; a start through a link opens the daily tasks, and so do a push message with
/// the same query and the link itself sent to the running game.
/// </summary>
public class ServerEventsScriptTests
{
    /// <summary>
    /// Gift repeats the reward inside GiftEvent and must change with it; the expected balance after
    /// the message is 25 + 25 = 50.
    /// </summary>
    private const int StartCoins = 25, Gift = 25;
    private const string GiftEvent = """{"type":"USER_MESSAGE","title":"A gift for you","message":"Thank you for playing: here are 25 coins.","button":"Thanks","reward":"25"}""";

    [Fact]
    public async Task OperatorPostsReachTheRunningGameAndAMessagePaysOnce()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-events-");
        var data = Path.Combine(dir.FullName, "backend");
        var (url, backend) = await Backend.EmbeddedBackend.StartAsync(data);
        try
        {
            var profile = Path.Combine(dir.FullName, "p1");
            var shots = Path.Combine(profile, "shots");
            var common = new[] { "--lang", "en", "--seed", "8", "--profile", profile, "--backend", url.ToString() };

            var first = GameProcess.RunHeadless(common.Concat(new[] { "--script", GameProcess.Script("events_first.txt") }).ToArray(), dir.FullName);
            await Until(first, () => File.Exists(Path.Combine(shots, "events_menu.json")), "the menu after the tutorial");
            // The player id exists only once the game has signed in, so it is looked up on the
            // backend after the menu dump appears.
            var uid = await OnlyPlayer(data);
            Assert.Equal(0, await Post(data, "event", "--uid", uid, "--id", "gift1", GiftEvent));
            await Until(first, () => File.Exists(Path.Combine(shots, "events_paid.json")), "the message closed");
            // The repost waits until the handled message is gone from the backend, so that it
            // arrives as a new node whose id was already paid, not as an overwrite of a pending
            // one.
            await Until(first, () => Read(data, $"events/users/{uid}/new/gift1") == "null", "the backend dropping the handled message");
            Assert.Equal(0, await Post(data, "event", "--uid", uid, "--id", "gift1", GiftEvent));
            var (code, output) = await first;
            Assert.True(code == 0, $"first run, exit code {code}: {output}");

            var message = Nodes(shots, "events_message.json");
            Assert.Equal("A gift for you", Text(message, "ImageOneButtonTitle") ?? Text(message, "TextOneButtonTitle"));
            Assert.Equal((StartCoins + Gift).ToString(), Text(Nodes(shots, "events_paid.json"), "CoinsValue"));
            // Two signs of a second delivery are ruled out: a balance above 50 and the message
            // title on screen.
            var after = Nodes(shots, "events_after_repost.json");
            Assert.Equal((StartCoins + Gift).ToString(), Text(after, "CoinsValue"));
            Assert.DoesNotContain(after, n => Str(n, "text") == "A gift for you");

            // The same profile keeps the same player, so the uid found during the first session
            // still addresses this one.
            var second = GameProcess.RunHeadless(common.Concat(new[] { "--link", "https://wordweave.example/open?type=daily_tasks", "--script", GameProcess.Script("events_second.txt") }).ToArray(), dir.FullName);
            await Until(second, () => File.Exists(Path.Combine(shots, "events_menu_again.json")), "the menu after the linked screen");
            // Read gives the text null for an absent node, so this checks that the game's token is
            // stored before a push message is posted to it.
            Assert.NotEqual("null", Read(data, $"FCMTokens/{uid}/token"));
            Assert.Equal(0, await Post(data, "message", "--uid", uid, """{"body":"type=daily_tasks"}"""));
            await Until(second, () => File.Exists(Path.Combine(shots, "events_menu_third.json")), "the menu after the pushed screen");
            // Posted only after the third menu dump, so that task tiles in
            // events_link_running.json come from this link and not from the pushed screen before
            // it.
            Assert.Equal(0, await Post(data, "link", "--uid", uid, "https://wordweave.example/open?type=daily_tasks"));
            (code, output) = await second;
            Assert.True(code == 0, $"second run, exit code {code}: {output}");
            Assert.Contains(Nodes(shots, "events_link_tasks.json"), n => Str(n, "type") == "DailyTaskTile");
            // The menu dumps in between must hold no task tile; otherwise one tasks screen left
            // open would satisfy all three positive checks.
            Assert.DoesNotContain(Nodes(shots, "events_menu_again.json"), n => Str(n, "type") == "DailyTaskTile");
            Assert.Contains(Nodes(shots, "events_push_tasks.json"), n => Str(n, "type") == "DailyTaskTile");
            Assert.DoesNotContain(Nodes(shots, "events_menu_third.json"), n => Str(n, "type") == "DailyTaskTile");
            Assert.Contains(Nodes(shots, "events_link_running.json"), n => Str(n, "type") == "DailyTaskTile");
        }
        finally
        {
            // The backend stops first because its data lies inside the directory deleted next.
            await backend.DisposeAsync();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The backend program's operator command, as an operator runs it.</summary>
    private static async Task<int> Post(string data, params string[] args)
    {
        var saved = Console.Out;
        try
        {
            // Console.Out belongs to the whole process and the command runs inside it, so the
            // output is silenced for this call only and put back even when the command throws.
            Console.SetOut(TextWriter.Null);
            return await Backend.Program.Main(new[] { "post", "--data", data }.Concat(args).ToArray());
        }
        finally
        {
            Console.SetOut(saved);
        }
    }

    /// <summary>A node as the server holds it, read through the operator's database route.</summary>
    private static string Read(string data, string path)
    {
        // Both backend.url and operator.key are read from the data directory, so the backend must
        // have written them before this is called. Trim drops a trailing line break, which a
        // header value may not contain.
        var baseUrl = File.ReadAllText(Path.Combine(data, "backend.url")).Trim();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(10) };
        using var req = new HttpRequestMessage(HttpMethod.Get, "admin/v1/db/" + path + ".json");
        req.Headers.Add("X-Operator-Key", File.ReadAllText(Path.Combine(data, "operator.key")).Trim());
        using var resp = http.Send(req);
        return new StreamReader(resp.Content.ReadAsStream()).ReadToEnd();
    }

    /// <summary>
    /// The users node is not an object until someone signs in, so it is polled every 100 ms for up
    /// to 30 s. Assert.Single then demands exactly one player, whose property name is the id.
    /// </summary>
    private static async Task<string> OnlyPlayer(string data)
    {
        for (var deadline = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < deadline; await Task.Delay(100))
        {
            using var doc = JsonDocument.Parse(Read(data, "users"));
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return Assert.Single(doc.RootElement.EnumerateObject()).Name;
        }
        Assert.Fail("no player signed in on the backend");
        // Assert.Fail throws, so this return only satisfies the compiler.
        return "";
    }

    /// <summary>Waits, while the game runs, until the condition holds; a game that ended first fails the test.</summary>
    private static async Task Until(Task<(int Code, string Output)> game, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!condition())
        {
            // The condition is tested before this, so a game that has already met it and exited
            // still passes.
            if (game.IsCompleted)
            {
                // The task is complete here, so the await returns at once, or rethrows if starting
                // or running the game failed.
                var (code, output) = await game;
                Assert.Fail($"the game ended (exit code {code}) before {what}: {output}");
            }
            if (DateTime.UtcNow > deadline) Assert.Fail($"no {what} within 90 s");
            await Task.Delay(100);
        }
    }

    private static List<JsonElement> Nodes(string dir, string name)
    {
        using var dump = RunOutput.Dump(dir, name);
        // Clone detaches the tree from the document, which is disposed on return; without it the
        // listed elements would throw when read.
        return RunOutput.Nodes(dump.RootElement.Clone()).ToList();
    }

    private static string? Text(List<JsonElement> nodes, string name) =>
        nodes.Where(n => Str(n, "name") == name).Select(n => Str(n, "text")).FirstOrDefault();
}
