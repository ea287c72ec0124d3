using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Backend;

namespace Bench;

/// <summary>
/// Listeners on one database node and writes to it at a fixed rate, all on loopback: latency from the start of
/// a write to each listener hearing it (targets p50 under 2 ms, p99 under 20 ms), measured after a warm-up at
/// the same load. Writers send on schedule without waiting for replies, so the offered rate holds whatever
/// the answers take. Options: --rate N (writes/s, default 1000), --listeners N (default 2000), --writers N
/// (default 16), --seconds S (default 5).
/// </summary>
public sealed class BackendBench : IBenchmark
{
    public string Name => "backend";
    public string Description => "listeners and writes/s on loopback: write-to-listener latency, cores used (--rate --listeners --writers --seconds)";

    /// <summary>Listeners opened per player, inside the backend's per-player limit.</summary>
    private const int ListenersPerPlayer = 50;

    public int Run(string[] args)
    {
        double Option(string name, double fallback, double min, double max)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;
        }
        int listeners = (int)Option("--listeners", 2000, 0, 10_000);
        int rate = (int)Option("--rate", 1000, 1, 20_000);
        int writers = (int)Option("--writers", 16, 1, 256);
        double seconds = Option("--seconds", 5, 1, 30);
        Console.WriteLine($"{listeners} listeners, {rate} writes/s from {writers} writers, {seconds:F0} s measured");
        return RunAsync(listeners, rate, writers, seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int listenerCount, int rate, int writers, double seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ww-backend-bench-" + Guid.NewGuid().ToString("N"));
        // The server runs as its own host program, so its threads and CPU time are its own and not the clients'.
        Directory.CreateDirectory(dir);
        using var server = await BackendTrial.BackendProcess.StartAsync(dir, Guid.NewGuid().ToString("N"), TimeSpan.FromSeconds(60));
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = server.BaseUrl, Timeout = Timeout.InfiniteTimeSpan };
        var (uid, token) = await SignUpAsync(http, "bench@players.test");
        // A profile field the player may write and any signed-in player may read.
        var path = $"db/users/{uid}/rank.json?auth=";
        var node = path + Uri.EscapeDataString(token);
        // Any signed-in player may read a profile: the listeners belong to players of their own.
        var listenerUrls = new List<string>();
        for (int p = 0; p * ListenersPerPlayer < listenerCount; p++)
            listenerUrls.Add(path + Uri.EscapeDataString((await SignUpAsync(http, $"listener{p}@players.test")).Token));

        // Only writes sent after this count; the warm-up writes before it are heard and dropped.
        long measureFrom = long.MaxValue;
        // Each listener keeps its own tallies: millions of events a second through one shared queue would
        // make the clients, not the server, the thing measured.
        var warmHeard = new long[listenerCount];
        var latencies = Enumerable.Range(0, listenerCount).Select(_ => new List<double>(1024)).ToArray();
        var measured = new int[listenerCount];
        using var stop = new CancellationTokenSource();
        int ready = 0;
        // Listeners read the raw stream off a socket and pick out the data lines, so the clients' own decoding
        // costs little of the machine the server is measured on.
        var streams = Enumerable.Range(0, listenerCount).Select(i => Task.Run(async () =>
        {
            using var socket = new System.Net.Sockets.TcpClient();
            await socket.ConnectAsync(server.BaseUrl.Host, server.BaseUrl.Port, stop.Token);
            var stream = socket.GetStream();
            var request = $"GET /{listenerUrls[i / ListenersPerPlayer]} HTTP/1.1\r\nHost: {server.BaseUrl.Authority}\r\nAccept: text/event-stream\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request), stop.Token);
            var prefix = "data: {\"path\":\"/\",\"data\":"u8.ToArray();
            var buffer = new byte[64 * 1024];
            var body = new ChunkedBody();
            int kept = 0;
            bool first = true;
            try
            {
                while (true)
                {
                    int n = await stream.ReadAsync(body.Room, stop.Token);
                    if (n == 0) break;
                    long now = Stopwatch.GetTimestamp();
                    if (buffer.Length - kept < n) Array.Resize(ref buffer, kept + n);
                    int end = kept + body.Take(n, buffer.AsSpan(kept)), start = 0, nl;
                    while ((nl = Array.IndexOf(buffer, (byte)'\n', start, end - start)) >= 0)
                    {
                        var line = buffer.AsSpan(start, nl - start);
                        start = nl + 1;
                        if (!line.StartsWith(prefix)) continue;
                        if (first) { first = false; Interlocked.Increment(ref ready); continue; }
                        var num = line[prefix.Length..^1];
                        if (!System.Buffers.Text.Utf8Parser.TryParse(num, out long sent, out int used) || used != num.Length) continue;
                        if (sent >= Volatile.Read(ref measureFrom))
                        {
                            latencies[i].Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                            Volatile.Write(ref measured[i], latencies[i].Count);
                        }
                        else Volatile.Write(ref warmHeard[i], warmHeard[i] + 1);
                    }
                    kept = end - start;
                    buffer.AsSpan(start, kept).CopyTo(buffer);
                }
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
        })).ToArray();
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref ready) < listenerCount && wait.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
        Console.WriteLine($"listeners open: {ready}/{listenerCount} in {wait.ElapsedMilliseconds} ms");

        // Three seconds of the same load first, so the run measures the server at work rather than its code
        // being compiled and tuned on the first few thousand events.
        int warmWrites = 3 * rate;
        Console.WriteLine($"warm-up: {warmWrites} writes (not counted)");
        int refused = 0;
        await WriteAsync(http, node, warmWrites, rate, writers, null, () => Interlocked.Increment(ref refused));
        var settle = Stopwatch.StartNew();
        while (warmHeard.Sum() < (long)warmWrites * listenerCount && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Volatile.Write(ref measureFrom, Stopwatch.GetTimestamp());

        int total = (int)(rate * seconds);
        var writeTimes = new ConcurrentQueue<double>();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var serverCpuBefore = server.CpuTime();
        var wall = Stopwatch.StartNew();
        var elapsed = await WriteAsync(http, node, total, rate, writers, writeTimes, () => Interlocked.Increment(ref refused));
        settle.Restart();
        long expected = (long)total * listenerCount;
        while (measured.Sum(n => (long)n) < expected && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        var cores = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        var serverCores = (server.CpuTime() - serverCpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        int endedEarly = streams.Count(t => t.IsCompleted);
        stop.Cancel();
        try { await Task.WhenAll(streams); } catch (Exception) { }

        var l = latencies.SelectMany(x => x).ToArray();
        Array.Sort(l);
        var w = writeTimes.ToArray();
        Array.Sort(w);
        double P(double[] a, double p) => a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(p * a.Length))];
        Console.WriteLine($"writes: {total} in {elapsed:F2} s ({total / elapsed:F0}/s); write round trip p50 {P(w, 0.5):F2} ms, p99 {P(w, 0.99):F2} ms");
        if (refused > 0) Console.WriteLine($"writes refused: {refused}");
        Console.WriteLine($"events heard: {l.Length}/{expected}");
        var shortBy = measured.Where(n => n < total).Select(n => total - n).ToArray();
        if (shortBy.Length > 0) Console.WriteLine($"listeners that missed events: {shortBy.Length}, missing {shortBy.Min()}..{shortBy.Max()} each; streams ended early: {endedEarly}");
        Console.WriteLine($"cores used (process CPU time / wall time): server {serverCores:F2}, writing and listening clients {cores:F2}, of {Environment.ProcessorCount}");
        Console.WriteLine($"write-to-listener latency: p50 {P(l, 0.5):F2} ms, p90 {P(l, 0.9):F2} ms, p99 {P(l, 0.99):F2} ms, max {(l.Length > 0 ? l[^1] : double.NaN):F2} ms");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        bool ok = refused == 0 && l.Length >= expected * 0.99 && P(l, 0.5) < 2 && P(l, 0.99) < 20;
        Console.WriteLine(ok ? "targets met (p50 < 2 ms, p99 < 20 ms)" : "targets missed (p50 < 2 ms, p99 < 20 ms)");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The body of a chunked HTTP/1.1 response read off a raw socket: the headers and the chunk sizes are taken
    /// out, since a flush can end a chunk in the middle of an event line.
    /// </summary>
    private sealed class ChunkedBody
    {
        private readonly byte[] _raw = new byte[64 * 1024];
        private int _rawKept;
        private bool _inHeaders = true;
        private long _chunkLeft;

        /// <summary>Where the next read from the socket goes.</summary>
        public Memory<byte> Room => _raw.AsMemory(_rawKept);

        /// <summary>Takes <paramref name="n"/> bytes just read into <see cref="Room"/>; returns how many body bytes went to <paramref name="into"/>.</summary>
        public int Take(int n, Span<byte> into)
        {
            int end = _rawKept + n, pos = 0, written = 0;
            while (pos < end)
            {
                var rest = _raw.AsSpan(pos, end - pos);
                if (_inHeaders)
                {
                    int h = rest.IndexOf("\r\n\r\n"u8);
                    if (h < 0) break;
                    pos += h + 4;
                    _inHeaders = false;
                }
                else if (_chunkLeft > 0)
                {
                    int take = (int)Math.Min(_chunkLeft, rest.Length);
                    rest[..take].CopyTo(into[written..]);
                    written += take;
                    pos += take;
                    _chunkLeft -= take;
                }
                else
                {
                    // The line break that closes a chunk, then the next chunk's size in hex.
                    int skip = 0;
                    while (skip < rest.Length && rest[skip] is (byte)'\r' or (byte)'\n') skip++;
                    int nl = rest[skip..].IndexOf((byte)'\n');
                    if (nl < 0) break;
                    var size = rest.Slice(skip, nl).TrimEnd((byte)'\r');
                    if (!System.Buffers.Text.Utf8Parser.TryParse(size, out long len, out int used, 'x') || used != size.Length)
                        throw new IOException("malformed chunk size");
                    if (len == 0) throw new IOException("stream ended");
                    _chunkLeft = len;
                    pos += skip + nl + 1;
                }
            }
            _rawKept = end - pos;
            _raw.AsSpan(pos, _rawKept).CopyTo(_raw);
            if (_rawKept == _raw.Length) throw new IOException("header or chunk size line too long");
            return written;
        }
    }

    private static async Task<(string Uid, string Token)> SignUpAsync(HttpClient http, string email)
    {
        using var signUp = await http.PostAsJsonAsync("auth/v1/accounts:signUp", new { email, password = "bench-pw" });
        using var session = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        return (session.RootElement.GetProperty("localId").GetString()!, session.RootElement.GetProperty("idToken").GetString()!);
    }

    /// <summary>
    /// Writes <paramref name="total"/> values at <paramref name="rate"/> a second; each writer sends its share on
    /// schedule and does not wait for a reply before the next. Returns the seconds taken until every reply came.
    /// </summary>
    private static async Task<double> WriteAsync(HttpClient http, string node, int total, int rate, int writers, ConcurrentQueue<double>? roundTrips, Action refused)
    {
        // A bound on writes in flight, so a server that stops answering cannot pile up requests without end.
        using var inFlight = new SemaphoreSlim(4096);
        var clock = Stopwatch.StartNew();
        var sends = new ConcurrentBag<Task>();
        var writerTasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            for (int i = w; i < total; i += writers)
            {
                var due = TimeSpan.FromSeconds(i / (double)rate);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.FromMilliseconds(1)) await Task.Delay(ahead);
                else while (clock.Elapsed < due) Thread.SpinWait(50);
                await inFlight.WaitAsync();
                sends.Add(SendAsync());
            }
        })).ToArray();
        await Task.WhenAll(writerTasks);
        await Task.WhenAll(sends);
        return clock.Elapsed.TotalSeconds;

        async Task SendAsync()
        {
            try
            {
                long start = Stopwatch.GetTimestamp();
                using var content = new StringContent(start.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json");
                using var resp = await http.PutAsync(node, content);
                roundTrips?.Enqueue(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!resp.IsSuccessStatusCode) refused();
            }
            finally
            {
                inFlight.Release();
            }
        }
    }
}
