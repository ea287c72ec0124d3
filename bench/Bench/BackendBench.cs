using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Backend;

namespace Bench;

/// <summary>
/// 200 listeners on one database node and 1,000 writes a second to it, all on loopback: latency from the
/// start of a write to each listener hearing it (targets p50 under 2 ms, p99 under 20 ms), measured after a
/// warm-up at the same load.
/// </summary>
public sealed class BackendBench : IBenchmark
{
    public string Name => "backend";
    public string Description => "200 listeners, 1,000 writes/s on loopback: write-to-listener latency";

    public int Run(string[] args)
    {
        int listeners = args.Length > 1 && int.TryParse(args[1], out var n) ? Math.Clamp(n, 0, 1000) : 200;
        int rate = 1000;
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 1, 30) : 5;
        return RunAsync(listeners, rate, seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int listenerCount, int rate, double seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ww-backend-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataDir = dir, PasswordIterations = 1000 });
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = server.BaseUrl, Timeout = Timeout.InfiniteTimeSpan };
        var signUp = await http.PostAsJsonAsync("auth/v1/accounts:signUp", new { email = "bench@players.test", password = "bench-pw" });
        using var session = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        var uid = session.RootElement.GetProperty("localId").GetString()!;
        var token = session.RootElement.GetProperty("idToken").GetString()!;
        var node = $"db/saves/{uid}/bench.json?auth={Uri.EscapeDataString(token)}";

        // Only writes sent after this count; the warm-up writes before it are heard and dropped.
        long measureFrom = long.MaxValue;
        long warmHeard = 0;
        var latencies = new ConcurrentQueue<double>();
        using var stop = new CancellationTokenSource();
        int ready = 0;
        var streams = Enumerable.Range(0, listenerCount).Select(_ => Task.Run(async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, node);
            req.Headers.Accept.ParseAdd("text/event-stream");
            using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(stop.Token), Encoding.UTF8);
            bool first = true;
            try
            {
                while (await reader.ReadLineAsync(stop.Token) is { } line)
                {
                    if (!line.StartsWith("data: {\"path\":\"/\",\"data\":", StringComparison.Ordinal)) continue;
                    long now = Stopwatch.GetTimestamp();
                    if (first) { first = false; Interlocked.Increment(ref ready); continue; }
                    var num = line.AsSpan(25, line.Length - 26);
                    if (!long.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out var sent)) continue;
                    if (sent >= Volatile.Read(ref measureFrom)) latencies.Enqueue(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                    else Interlocked.Increment(ref warmHeard);
                }
            }
            catch (OperationCanceledException) { }
        })).ToArray();
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref ready) < listenerCount && wait.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
        Console.WriteLine($"listeners open: {ready}/{listenerCount} in {wait.ElapsedMilliseconds} ms");

        // Three seconds of the same load first, so the run measures the server at work rather than its code
        // being compiled and tuned on the first few thousand events.
        int warmWrites = 3 * rate;
        Console.WriteLine($"warm-up: {warmWrites} writes (not counted)");
        await WriteAsync(http, node, warmWrites, rate, null);
        var settle = Stopwatch.StartNew();
        while (Interlocked.Read(ref warmHeard) < (long)warmWrites * listenerCount && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Volatile.Write(ref measureFrom, Stopwatch.GetTimestamp());

        int total = (int)(rate * seconds);
        var writeTimes = new ConcurrentQueue<double>();
        var elapsed = await WriteAsync(http, node, total, rate, writeTimes);
        settle.Restart();
        long expected = (long)total * listenerCount;
        while (latencies.Count < expected && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        stop.Cancel();
        try { await Task.WhenAll(streams); } catch (Exception) { }

        var l = latencies.ToArray();
        Array.Sort(l);
        var w = writeTimes.ToArray();
        Array.Sort(w);
        double P(double[] a, double p) => a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(p * a.Length))];
        Console.WriteLine($"writes: {total} in {elapsed:F2} s ({total / elapsed:F0}/s); write round trip p50 {P(w, 0.5):F2} ms, p99 {P(w, 0.99):F2} ms");
        Console.WriteLine($"events heard: {l.Length}/{expected}");
        Console.WriteLine($"write-to-listener latency: p50 {P(l, 0.5):F2} ms, p90 {P(l, 0.9):F2} ms, p99 {P(l, 0.99):F2} ms, max {(l.Length > 0 ? l[^1] : double.NaN):F2} ms");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        bool ok = l.Length >= expected * 0.99 && P(l, 0.5) < 2 && P(l, 0.99) < 20;
        Console.WriteLine(ok ? "targets met (p50 < 2 ms, p99 < 20 ms)" : "targets missed (p50 < 2 ms, p99 < 20 ms)");
        return ok ? 0 : 1;
    }

    /// <summary>Writes <paramref name="total"/> values at <paramref name="rate"/> a second from 16 writers; returns the seconds taken.</summary>
    private static async Task<double> WriteAsync(HttpClient http, string node, int total, int rate, ConcurrentQueue<double>? roundTrips)
    {
        const int writers = 16;
        var clock = Stopwatch.StartNew();
        int next = 0;
        var writerTasks = Enumerable.Range(0, writers).Select(_ => Task.Run(async () =>
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next) - 1;
                if (i >= total) return;
                var due = TimeSpan.FromSeconds(i / (double)rate);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.FromMilliseconds(1)) await Task.Delay(ahead);
                else while (clock.Elapsed < due) Thread.SpinWait(50);
                long start = Stopwatch.GetTimestamp();
                using var content = new StringContent(start.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json");
                using var resp = await http.PutAsync(node, content);
                roundTrips?.Enqueue(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })).ToArray();
        await Task.WhenAll(writerTasks);
        return clock.Elapsed.TotalSeconds;
    }
}
