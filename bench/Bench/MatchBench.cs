/*
 * Measures relay latency end to end. Run reads the options and blocks on RunAsync, which starts
 * the backend, Redis when there are two nodes, and then the nodes, because each node is given the
 * addresses of the others at its start. It then connects two members per match, makes them
 * friends, starts the matches and lets timed senders run. Senders and word handlers meet in each
 * member's Sent table: a send stores its time there and the partner's handler takes it out. What
 * was taken out gives the latencies, what stays is counted as lost, and both decide the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Backend;
using Match.Protocol;

namespace Bench;

/// <summary>
/// Friend duels relaying words on loopback: N running matches (default 1,000), each member sending words on
/// a fixed schedule; the latency is from one member's send to the other member hearing the relayed word.
/// Target: p99 under 5 ms on one node. With --nodes 2 the members of each match sit on different nodes joined
/// by a redis-server of the benchmark's own, and the figure is printed without a target. The nodes run as the
/// match-server program in child processes, so their threads and CPU are their own and not the clients'.
/// The backend runs in this process: it only signs the players up and answers the friends checks. Options: --matches N,
/// --rate W (words a second per member, default 1), --seconds S (default 5), --nodes 1|2.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "friend duels relaying words: send-to-partner latency (--matches --rate --seconds --nodes 1|2)";
    public bool StartsChildPrograms => true;

    public int Run(string[] args)
    {
        // Falls back when the flag is absent, is the last argument or has an unreadable value; a
        // readable value is clamped instead of refused, so "--matches 9000" runs 5000.
        double Option(string name, double fallback, double min, double max)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;
        }
        int matches = (int)Option("--matches", 1000, 1, 5000);
        double rate = Option("--rate", 1, 0.1, 10);
        double seconds = Option("--seconds", 5, 1, 60);
        int nodes = (int)Option("--nodes", 1, 1, 2);
        Console.WriteLine($"{matches} matches on {nodes} node(s), {rate:F1} words/s per member, {seconds:F0} s measured");
        return RunAsync(matches, rate, seconds, nodes).GetAwaiter().GetResult();
    }

    /// <summary>
    /// All letters differ, so bit b of a word's number stands for exactly one letter. The same
    /// string goes out as the match word in the invitation, which is why WordOf must draw from it.
    /// </summary>
    private const string MatchWord = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>The k-th word: the letters whose bits are set in k, each once, so every word is new and fits the match word.</summary>
    private static string WordOf(int k)
    {
        // For example 3 (bits 0 and 1) gives "ab" and 5 (bits 0 and 2) gives "ac". Bits from 26 up
        // are ignored, so words are distinct only for k below 2^26.
        var chars = new List<char>();
        for (int b = 0; b < 26; b++)
            if ((k & (1 << b)) != 0) chars.Add(MatchWord[b]);
        return new string(chars.ToArray());
    }

    /// <summary>
    /// One player's side of a match. The connection's event handlers fill it in while the set-up
    /// steps wait on its completion sources; these run continuations asynchronously so that waiting
    /// code does not run inside a handler.
    /// </summary>
    private sealed class Member
    {
        public required MatchConnection Connection { get; init; }
        public required string Uid { get; init; }
        public required string Token { get; init; }
        /// <summary>
        /// Null until the pairing step; words heard before that are ignored.
        /// </summary>
        public Member? Partner { get; set; }
        /// <summary>
        /// Set when the player spawns, and compared with a word's sender to tell an echo from the
        /// partner's word.
        /// </summary>
        public byte Slot { get; set; }
        public TaskCompletionSource<ClientMatchMessage> Invited { get; set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Bound { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>Send times of this member's words, by word.</summary>
        public ConcurrentDictionary<string, long> Sent { get; } = new();
    }

    /// <summary>
    /// Returns 0 or 1 for the measured result. A set-up step that times out throws instead, and the
    /// finally block still cleans up.
    /// </summary>
    private static async Task<int> RunAsync(int matchCount, double rate, double seconds, int nodeCount)
    {
        var dir = Directory.CreateTempSubdirectory("ww-match-bench-").FullName;
        Process? redis = null;
        var hosts = new List<NodeProcess>();
        var members = new List<Member>();
        try
        {
            // Scoped to the try block, so the backend is disposed before the finally block stops
            // the nodes and deletes the directory.
            await using var backend = await BackendServer.StartAsync(new BackendOptions { DataDir = Path.Combine(dir, "backend"), PasswordIterations = 1000 });
            string? redisConfig = null;
            if (nodeCount > 1) (redis, redisConfig) = await StartRedisAsync();
            // Started one after the other: the first makes the certificate that every node of the service shares.
            for (int n = 0; n < nodeCount; n++)
                hosts.Add(await NodeProcess.StartAsync(Path.Combine(dir, "match"), backend.BaseUrl, backend.OperatorKey, redisConfig));
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 256 }) { BaseAddress = backend.BaseUrl };

            var sw = Stopwatch.StartNew();
            var latencies = new ConcurrentBag<double>();
            // No send time reaches this value, so nothing is measured until the warm-up ends and
            // sets it.
            long measureFrom = long.MaxValue;
            // Shared by both set-up phases: at most 64 players connect at once, and later at most
            // 64 matches start at once.
            using var gate = new SemaphoreSlim(64);
            // WhenAll keeps the input order whatever order the players finish in. Pairing relies
            // on it: with two nodes, players 6 and 7 form match 3 and sit on nodes 0 and 1.
            var made = await Task.WhenAll(Enumerable.Range(0, matchCount * 2).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    using var resp = await http.PostAsJsonAsync("auth/v1/accounts:signUp", new { email = $"m{i}@bench.test", password = "bench-password" });
                    using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
                    var host = hosts[i % nodeCount];
                    var m = new Member
                    {
                        Connection = new MatchConnection(host.BaseUrl, MatchPin.Parse(host.Fingerprint)!),
                        Uid = doc.RootElement.GetProperty("localId").GetString()!, Token = doc.RootElement.GetProperty("idToken").GetString()!,
                    };
                    // Handlers are attached before ConnectAsync, so no early message is missed.
                    m.Connection.ClientMatchReceived += msg =>
                    {
                        switch (msg.ClientMatchOperation)
                        {
                            case ClientMatchOperation.OnlinePlayersResult: m.Bound.TrySetResult(); break;
                            // Both invitation operations complete the same source, so the pairing
                            // step can wait in one way on either member.
                            case ClientMatchOperation.InviteReceived: m.Invited.TrySetResult(msg); break;
                            case ClientMatchOperation.FriendInvited: m.Invited.TrySetResult(msg); break;
                            case ClientMatchOperation.Started: m.Started.TrySetResult(); break;
                        }
                    };
                    m.Connection.PlayerSpawned += s => m.Slot = s.Slot;
                    // Taking the word out of the partner's table makes a second delivery count for
                    // nothing.
                    m.Connection.WordReceived += p =>
                    {
                        // Only the partner's words count; the echo of one's own is dropped as the game drops it.
                        if (p.Player == m.Slot || m.Partner == null || !m.Partner.Sent.TryRemove(p.Word, out var at)) return;
                        // Both members live in this process, so send and arrival are read from the
                        // same clock. A word sent during the warm-up is still removed, and so not
                        // lost, but adds no latency.
                        if (at >= Interlocked.Read(ref measureFrom)) latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                    };
                    await m.Connection.ConnectAsync();
                    await m.Connection.SendIdentityAsync(m.Uid, m.Token);
                    // The empty list asks about nobody; the request is sent for its reply, which
                    // completes Bound.
                    await m.Connection.SendAsync(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.OnlinePlayersRequest, OnlineRequestListJson = "[]" });
                    await m.Bound.Task.WaitAsync(TimeSpan.FromSeconds(30));
                    return m;
                }
                finally
                {
                    gate.Release();
                }
            }));
            members.AddRange(made);
            Console.WriteLine($"{members.Count} players signed up, connected and bound in {sw.Elapsed.TotalSeconds:F1} s");

            sw.Restart();
            await Task.WhenAll(Enumerable.Range(0, matchCount).Select(async k =>
            {
                await gate.WaitAsync();
                try
                {
                    // Neighbours in the list sit on different nodes when there are two.
                    Member a = members[2 * k], b = members[2 * k + 1];
                    // Must be set before the senders start, since a word that arrives without a
                    // partner stays in the table and counts as lost.
                    a.Partner = b;
                    b.Partner = a;
                    // Friendship is two records, one under each player, and both must be written
                    // before the invitation.
                    foreach (var (x, y) in new[] { (a, b), (b, a) })
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Put, $"admin/v1/db/friends/{x.Uid}/active/{y.Uid}.json") { Content = JsonContent.Create(new { status = "accepted" }) };
                        req.Headers.Add("X-Operator-Key", backend.OperatorKey);
                        (await http.SendAsync(req)).EnsureSuccessStatusCode();
                    }
                    await a.Connection.SendAsync(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Invite, Auid = b.Uid, MatchWord = MatchWord, SessionScoresJson = "{}" });
                    // The match id comes from the inviter's own message and is used in the Ready
                    // of both members.
                    var id = (await a.Invited.Task.WaitAsync(TimeSpan.FromSeconds(30))).MatchId;
                    // Neither member reports Ready before both have heard of the match.
                    await b.Invited.Task.WaitAsync(TimeSpan.FromSeconds(30));
                    await a.Connection.SendAsync(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Ready, MatchId = id });
                    await b.Connection.SendAsync(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Ready, MatchId = id });
                    await Task.WhenAll(a.Started.Task, b.Started.Task).WaitAsync(TimeSpan.FromSeconds(30));
                }
                finally
                {
                    gate.Release();
                }
            }));
            Console.WriteLine($"{matchCount} matches started in {sw.Elapsed.TotalSeconds:F1} s");

            // Each member sends on its own schedule, spread over the period, without waiting for the relay.
            var period = TimeSpan.FromSeconds(1 / rate);
            // Words flow for these two seconds without being measured; with the default 5 s the
            // senders run for 7 s in all.
            var warmup = TimeSpan.FromSeconds(2);
            var total = warmup + TimeSpan.FromSeconds(seconds);
            var start = Stopwatch.GetTimestamp();
            int sent = 0;
            var senders = members.Select((m, i) => Task.Run(async () =>
            {
                // Even members count from 3 and odd ones from 1,000,003, so partners never send
                // the same word. At most about 620 words per member (62 s at 10 a second) keep the
                // ranges apart.
                int k = 3 + i % 2 * 1_000_000;
                // With 2000 members and a period of 1 s, member 500 first sends at 0.25 s.
                var next = period * (i / (double)members.Count);
                while (true)
                {
                    // The schedule is kept as offsets from the common start, so a late send does
                    // not push back the following ones; an overdue word goes out at once.
                    var wait = next - Stopwatch.GetElapsedTime(start);
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    // Checked after the delay, so no word is sent past the end. At a rate of 0.1 a
                    // member whose first offset is 8 s sends nothing in a 7 s run.
                    if (Stopwatch.GetElapsedTime(start) >= total) return;
                    while (System.Numerics.BitOperations.PopCount((uint)k) < 2) k++;
                    // Numbers with fewer than two bits were skipped, so each word has two letters
                    // or more: after 3 comes 5, not 4.
                    var word = WordOf(k++);
                    // Stored before the send, because the partner may hear the word before
                    // MakePlayAsync returns.
                    m.Sent[word] = Stopwatch.GetTimestamp();
                    await m.Connection.MakePlayAsync(word);
                    // Includes warm-up words, so the total exceeds the measured relays even when
                    // none is lost.
                    Interlocked.Increment(ref sent);
                    next += period;
                }
            })).ToList();
            await Task.Delay(warmup);
            Interlocked.Exchange(ref measureFrom, Stopwatch.GetTimestamp());
            await Task.WhenAll(senders);
            // The last words get a moment to arrive.
            await Task.Delay(500);

            var sorted = latencies.ToArray();
            Array.Sort(sorted);
            // The percentiles and the maximum below index into the array and need at least one
            // value.
            if (sorted.Length == 0)
            {
                Console.WriteLine("no word was relayed");
                return 1;
            }
            // With 1000 values P(0.99) reads index 990; the cap keeps the index inside the array.
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            // Covers warm-up words too; on one node a single lost word misses the target, however
            // low the latency.
            int lost = members.Sum(m => m.Sent.Count);
            Console.WriteLine($"{sent} words sent, {sorted.Length} measured relays, {lost} not heard back");
            Console.WriteLine($"relay latency: p50 {P(0.5):F2} ms, p90 {P(0.9):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms");
            if (nodeCount > 1)
            {
                Console.WriteLine("two nodes through the Redis backplane (no target)");
                return 0;
            }
            bool ok = P(0.99) < 5 && lost == 0;
            Console.WriteLine($"p99 {P(0.99):F2} ms (target < 5 ms): {(ok ? "met" : "MISSED")}");
            return ok ? 0 : 1;
        }
        finally
        {
            // Clients go first, then the nodes they use, then Redis, and last the directory the
            // nodes write to.
            foreach (var m in members) await m.Connection.DisposeAsync();
            foreach (var h in hosts) h.Dispose();
            if (redis != null)
            {
                if (!redis.HasExited) redis.Kill();
                redis.WaitForExit(5000);
                redis.Dispose();
            }
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener is closed on return so that the child process
    /// can bind the port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>One node as the match-server program in a child process.</summary>
    private sealed class NodeProcess : IDisposable
    {
        private readonly Process _process;
        public Uri BaseUrl { get; }
        public string Fingerprint { get; }

        /// <summary>
        /// Private, so a node exists only after StartAsync has seen it listen and read its
        /// fingerprint.
        /// </summary>
        private NodeProcess(Process p, Uri url, string fingerprint)
        {
            _process = p;
            BaseUrl = url;
            Fingerprint = fingerprint;
        }

        public static async Task<NodeProcess> StartAsync(string dataDir, Uri backend, string operatorKey, string? redis)
        {
            int port = FreePort();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MatchServer.dll"), "--urls", $"https://127.0.0.1:{port}", "--data", dataDir, "--backend", backend.ToString() })
                psi.ArgumentList.Add(a);
            if (redis != null)
            {
                psi.ArgumentList.Add("--redis");
                psi.ArgumentList.Add(redis);
            }
            psi.Environment["WORDWEAVE_OPERATOR_KEY"] = operatorKey;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the match server");
            var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Readiness is recognised by this text alone: if the server's wording changes, the
            // start times out after 60 s.
            p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("match server listening", StringComparison.Ordinal) == true) listening.TrySetResult(); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[match {p.Id}] {e.Data}"); };
            // Redirected output must be drained, or a full pipe would block the child.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // Read only once the server listens; clients pin their connections to this value.
            var fingerprint = File.ReadAllText(Path.Combine(dataDir, "tls", "fingerprint.sha256")).Trim();
            return new NodeProcess(p, new Uri($"https://127.0.0.1:{port}/"), fingerprint);
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill();
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    private static async Task<(Process, string)> StartRedisAsync()
    {
        int port = FreePort();
        var p = Process.Start(new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
            RedirectStandardOutput = true, UseShellExecute = false,
        }) ?? throw new InvalidOperationException("redis-server did not start");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        // Polls until a connection succeeds, pausing 20 ms after each refusal, so about 10 s in
        // pauses before giving up.
        for (int i = 0; i < 500; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return (p, $"127.0.0.1:{port}");
            }
            catch (SocketException) { await Task.Delay(20); }
        }
        // The caller never receives this process, so it has to be stopped here.
        p.Kill();
        throw new InvalidOperationException("redis-server did not listen");
    }
}
