/*
 * Sends writes that have to fail, over HTTP to a running backend and in one test straight to the
 * database class, then checks what was answered, stored and shown to listeners. The HTTP tests get
 * fixture, client and token from StartAsync, build addresses with Url and send raw bytes with
 * SendAsync. Most end by reading the node back, because a refusal that left something stored would
 * still be wrong. The last test kills a backend while it is writing and counts what it had
 * acknowledged.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Database;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>What a write must never do: be seen before it is stored, slip past the limits on some path, or break the server with bad bytes.</summary>
public sealed class WriteSafetyTests
{
    /// <summary>
    /// The caller has to dispose both the fixture and the HTTP client. The token belongs to the
    /// returned uid, whose saves/{uid} node the tests write to.
    /// </summary>
    private static async Task<(BackendFixture F, HttpClient Http, string Uid, string Token)> StartAsync()
    {
        var f = await BackendFixture.StartAsync();
        var auth = f.Auth();
        var me = f.SignUp(auth);
        var http = new HttpClient { BaseAddress = f.Server.BaseUrl };
        return (f, http, me.UserId, f.IdToken(auth));
    }

    /// <summary>
    /// The token is escaped for the query, but the path goes in as it is. An empty path gives
    /// db/.json, the root of the tree.
    /// </summary>
    private static string Url(string path, string token) => $"db/{path}.json?auth={Uri.EscapeDataString(token)}";

    /// <summary>
    /// Takes the body as bytes so that tests can send text that is not valid UTF-8, which a string
    /// could not carry.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient http, string method, string url, byte[] body, string contentType = "application/json")
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), url) { Content = new ByteArrayContent(body) };
        // Parsed from text so that a multipart type can bring its boundary along.
        req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var resp = await http.SendAsync(req);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    private static Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient http, string method, string url, string json)
        => SendAsync(http, method, url, Encoding.UTF8.GetBytes(json));

    [Fact]
    public async Task AWriteTheDiskRefusesIsAnsweredAsAnErrorAndSeenByNobody()
    {
        var (f, http, uid, token) = await StartAsync();
        await using var _ = f;
        using var __ = http;
        var save = $"saves/{uid}";
        // Filled by the listening task and read by the test, so both sides take its lock.
        var heard = new List<string>();
        // One limit of 30 seconds for the stream and the waits on it, so an event that does not
        // come ends the test instead of hanging it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var opened = new TaskCompletionSource();
        var listening = Task.Run(async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, Url(save, token));
            req.Headers.Accept.ParseAdd("text/event-stream");
            // Returns as soon as the headers arrive; waiting for the whole body would block, as an
            // event stream stays open.
            using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(cts.Token));
            while (await reader.ReadLineAsync(cts.Token) is { } line)
            {
                // Lines that do not carry a JSON object, such as event names and blank lines, are
                // not counted.
                if (!line.StartsWith("data: {", StringComparison.Ordinal)) continue;
                lock (heard) heard.Add(line);
                // The first data line shows that the listener is attached. Later lines call this
                // again without effect.
                opened.TrySetResult();
                if (line.Contains("/after", StringComparison.Ordinal)) return;
            }
        });
        // Writing before the listener is attached could fold "ok" into the opening state and upset
        // the count of three below.
        await opened.Task.WaitAsync(cts.Token);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, "PUT", Url($"{save}/ok", token), "1")).Status);

        // A real refusal from the store itself: a trigger that aborts any row written under "refused".
        await using (var conn = new SqliteConnection($"Data Source={Path.Combine(f.DataDir, "backend.db")};Pooling=False"))
        {
            conn.Open();
            using var c = conn.CreateCommand();
            // The pattern matches anywhere in the path, so it also catches the POST, whose value
            // lands under a new key below "refused". ABORT undoes the statement and gives the
            // server an error.
            c.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON leaves WHEN NEW.path LIKE '%refused%' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            c.ExecuteNonQuery();
        }
        foreach (var (method, path, body) in new[]
        {
            ("PUT", $"{save}/refused", "2"),
            ("PATCH", save, "{\"also\":3,\"refused\":4}"),
            ("POST", $"{save}/refused", "5"),
        })
        {
            // The PATCH pairs a good key with a refused one, so the update must fail as a whole,
            // "also" included.
            var (status, text) = await SendAsync(http, method, Url(path, token), body);
            Assert.Equal(HttpStatusCode.InternalServerError, status);
            Assert.Contains("could not be stored", text);
        }
        // Shows that the server still takes writes after three failures, and ends the listening
        // task. An event let out by a failed write would have been heard before this one.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, "PUT", Url($"{save}/after", token), "6")).Status);
        await listening.WaitAsync(cts.Token);

        using var read = await http.GetAsync(Url(save, token));
        Assert.Equal("{\"after\":6,\"ok\":1}", await read.Content.ReadAsStringAsync());
        lock (heard)
        {
            // The opening state, "ok" and "after". The ":5" below looks for the POST's value,
            // whose key the server makes up.
            Assert.Equal(3, heard.Count);
            Assert.DoesNotContain(heard, h => h.Contains("refused", StringComparison.Ordinal) || h.Contains("also", StringComparison.Ordinal) || h.Contains(":5", StringComparison.Ordinal));
        }
        // After a restart the answer comes from the disk, so memory and store must have agreed.
        // The address is read again for the new client.
        await f.RestartAsync();
        using var http2 = new HttpClient { BaseAddress = f.Server.BaseUrl };
        using var again = await http2.GetAsync(Url(save, token));
        Assert.Equal("{\"after\":6,\"ok\":1}", await again.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Nested(2) gives {"n":{"n":1}}, so the leaf sits as many keys down as levels says.
    /// </summary>
    private static string Nested(int levels, string leaf = "1")
    {
        var s = new StringBuilder();
        for (int i = 0; i < levels; i++) s.Append("{\"n\":");
        s.Append(leaf);
        s.Append('}', levels);
        return s.ToString();
    }

    /// <summary>
    /// Keys(3) gives k/k/k, a path of that many keys.
    /// </summary>
    private static string Keys(int count) => string.Join('/', Enumerable.Repeat("k", count));

    [Fact]
    public async Task EveryWritePathKeepsTheSameDepthSizeAndKeyRules()
    {
        var (f, http, uid, token) = await StartAsync();
        await using var _ = f;
        using var __ = http;
        var save = $"saves/{uid}";
        // The two quotes put this just over the limit, since the text alone already fills it.
        var big = "\"" + new string('x', TreeNode.MaxWriteBytes) + "\"";
        // One half stays under the limit and two together go over it, so a PATCH must be measured
        // as a whole and not child by child.
        var half = "\"" + new string('x', TreeNode.MaxWriteBytes / 2 + 10) + "\"";
        // saves/{uid} is two keys deep: 30 more is the deepest a value may sit.
        foreach (var (method, path, body, expected) in new (string, string, string, HttpStatusCode)[]
        {
            ("PUT", $"{save}/{Keys(20)}", Nested(11), HttpStatusCode.BadRequest),
            ("POST", $"{save}/{Keys(20)}", Nested(10), HttpStatusCode.BadRequest),
            ("PATCH", save, $"{{\"{Keys(25)}\":{Nested(6)}}}", HttpStatusCode.BadRequest),
            ("PATCH", $"{save}/{Keys(10)}", $"{{\"{Keys(15)}\":{Nested(6)}}}", HttpStatusCode.BadRequest),
            ("PATCH", "", $"{{\"{save}/{Keys(29)}\":{Nested(2)}}}", HttpStatusCode.BadRequest),
            ("PUT", $"{save}/big", big, HttpStatusCode.RequestEntityTooLarge),
            ("POST", $"{save}/big", big, HttpStatusCode.RequestEntityTooLarge),
            ("PATCH", save, $"{{\"a\":{half},\"b\":{half}}}", HttpStatusCode.RequestEntityTooLarge),
            ("PATCH", save, "{\"a/b.c\":1}", HttpStatusCode.BadRequest),
            ("PUT", $"{save}/x", "{\"a$\":1}", HttpStatusCode.BadRequest),
            ("POST", save, "{\"a#\":1}", HttpStatusCode.BadRequest),
        })
        {
            // Each depth case comes to 33 keys, one more than the 32 allowed. The PUT has 2 + 20 +
            // 11; the POST has 2 + 20 + 10 and the key the server adds; the updates have 2 + 25 +
            // 6, 2 + 10 + 15 + 6 and, from the root, 2 + 29 + 2. Keys inside an update's paths
            // count like those in the address.
            var (status, text) = await SendAsync(http, method, Url(path, token), body);
            Assert.True(expected == status, $"{method} {path[..Math.Min(path.Length, 60)]}: {status} {text[..Math.Min(text.Length, 200)]}");
        }
        // None of the refused writes may leave a part behind, so the save is still empty.
        using (var read = await http.GetAsync(Url(save, token)))
            Assert.Equal("null", await read.Content.ReadAsStringAsync());

        // The deepest allowed, on each path.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, "PUT", Url($"{save}/{Keys(20)}", token), Nested(10))).Status);
        // 2 + 25 + 5 = 32 keys, exactly the limit; the root update below reaches it with 2 + 29 +
        // 1.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, "PATCH", Url(save, token), $"{{\"{Keys(25)}\":{Nested(5)}}}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, "PATCH", Url("", token), $"{{\"{save}/{Keys(29)}\":{Nested(1)}}}")).Status);
    }

    [Fact]
    public async Task MalformedInputIsAnswered400WithAShortReason()
    {
        var (f, http, uid, token) = await StartAsync();
        await using var _ = f;
        using var __ = http;
        // The database cases share this node, so one read at the end shows whether any of them
        // stored something.
        var node = Url($"saves/{uid}/n", token);
        byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
        // Puts raw bytes between two pieces of valid text, which places the broken sequence inside
        // a key or a value of otherwise good JSON.
        byte[] With(string before, byte[] raw, string after) => Bytes(before).Concat(raw).Concat(Bytes(after)).ToArray();
        // The boundary must match the --XyZ in the bodies below, so that it is the missing end or
        // parts that break them.
        const string multipart = "multipart/form-data; boundary=XyZ";
        foreach (var (name, method, url, body, type) in new (string, string, string, byte[], string)[]
        {
            ("bad UTF-8 in a value", "PUT", node, With("\"a", new byte[] { 0xFF, 0xFE }, "\""), "application/json"),
            ("bad UTF-8 in a key", "PUT", node, With("{\"k", new byte[] { 0xC3 }, "\":1}"), "application/json"),
            ("bad UTF-8 in an update key", "PATCH", node, With("{\"k", new byte[] { 0xE2, 0x82 }, "\":1}"), "application/json"),
            ("lone surrogate in a key", "PUT", node, Bytes("{\"k\\ud800\":1}"), "application/json"),
            ("lone surrogate in an update key", "PATCH", node, Bytes("{\"k\\udc00\":1}"), "application/json"),
            ("lone surrogate in a value", "PUT", node, Bytes("\"a\\ud800b\""), "application/json"),
            ("lone surrogate deep in a value", "POST", node, Bytes("{\"a\":[\"ok\",\"\\udfff\"]}"), "application/json"),
            ("broken multipart function call", "POST", "functions/getTime", Bytes("--XyZ\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nvalue-without-end"), multipart),
            ("multipart without parts", "POST", "functions/getLoginToken", Bytes("garbage"), multipart),
            ("broken multipart token refresh", "POST", "auth/v1/token", Bytes("--XyZ\r\nContent-Disposition: form-data; name=\"grant_type\"\r\n\r\nrefresh_token"), multipart),
        })
        {
            // The lone surrogates are sent as JSON escapes, so those bodies are valid UTF-8 and go
            // wrong only when the escape is turned into text.
            var (status, text) = await SendAsync(http, method, url, body, type);
            Assert.True(HttpStatusCode.BadRequest == status, $"{name}: {(int)status} {text}");
            // " at " is how the lines of a .NET stack trace begin, so an answer holding one would
            // show the server's insides.
            Assert.True(text.Length < 300 && !text.Contains(" at ", StringComparison.Ordinal), $"{name}: {text}");
        }
        using var read = await http.GetAsync(node);
        Assert.Equal("null", await read.Content.ReadAsStringAsync());
        // A well-formed pair is still a text like any other.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, "PUT", node, "\"\\ud83d\\ude00\"")).Status);
    }

    [Fact]
    public void APlayerMayHoldOnlySoManyListenersAndGetsOneBackWhenOneCloses()
    {
        var dir = BackendFixture.NewDir();
        try
        {
            // Declared inside the try, so the database is closed before the finally block deletes
            // its directory.
            using var db = new RealtimeDatabase(Path.Combine(dir, "backend.db"), AccessRules.LoadDefault(), TimeProvider.System);
            var me = Caller.User("me");
            var path = DbPath.Parse("users/me");
            // ToList makes the lazy Select run at once; without it no listener would be open when
            // the next one is tried.
            var mine = Enumerable.Range(0, RealtimeDatabase.MaxListenersPerAccount).Select(_ => db.Listen(me, path, null, DateTimeOffset.MaxValue)).ToList();
            var refused = Assert.Throws<DataException>(() => db.Listen(me, path, null, DateTimeOffset.MaxValue));
            Assert.Equal(429, refused.Status);
            // Another player, and the server, are not held back by this one.
            db.Listen(Caller.User("other"), path, null, DateTimeOffset.MaxValue);
            db.Listen(Caller.Server, path, null, DateTimeOffset.MaxValue);

            db.Unlisten(mine[0]);
            // Closing the same listener twice must give back one place and not two: the next
            // Listen takes that place, and the one after it is refused again.
            db.Unlisten(mine[0]);
            db.Listen(me, path, null, DateTimeOffset.MaxValue);
            Assert.Throws<DataException>(() => db.Listen(me, path, null, DateTimeOffset.MaxValue));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task BackendKilledDuringWritesLosesNoAcknowledgedWriteAndShowedNoneItLost()
    {
        var dir = BackendFixture.NewDir();
        try
        {
            var outcome = await BackendTrial.KillTrial.RunAsync(dir, trials: 3, seed: 11, minKillMs: 100, maxKillMs: 500);
            Assert.True(outcome.Clean, outcome + "\n" + string.Join('\n', outcome.Faults.Take(5)));
            // Guards against an empty success: a run with hardly any acknowledged writes would
            // have nothing to lose.
            Assert.True(outcome.AcknowledgedWrites > 100, outcome.ToString());
        }
        finally
        {
            // A file that is still held makes the delete fail; ignoring that keeps the cleanup
            // from hiding the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
