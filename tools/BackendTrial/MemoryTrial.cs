/*
 * Measures and logs what listeners and large writes cost the backend host; the figures are
 * printed, not judged. RunAsync goes through fixed phases: open the listeners, fan out large
 * values, close all listeners while a probe times reads, then send one write of many small keys. A
 * sampler task runs beside them, keeps the highest resident memory in peak and kills the host
 * above a limit. The phases share one client and one host, and each starts from the state the one
 * before left.
 */
using System.Diagnostics;
using System.Text;

namespace BackendTrial;

/// <summary>
/// What listeners and large writes cost the backend host: its resident memory with many listeners open, while
/// large values fan out to them, after they close, and around one large write of many small keys; and how long
/// another player's read waits while the listeners close.
/// </summary>
public static class MemoryTrial
{
    /// <summary>
    /// 6 GiB; the L suffix matters, since the shift would overflow an int.
    /// </summary>
    private const long MaxHostBytes = 6L << 30;

    /// <summary>
    /// Returns 1 only when one of the repeated large writes fails at the connection, otherwise 0,
    /// even if writes were refused or listeners did not open. writeBytes must be at least 3: two
    /// quotes and the character that changes.
    /// </summary>
    public static async Task<int> RunAsync(string dataDir, int listeners, int writes, int writeBytes, int manyKeysBytes, TextWriter log)
    {
        using var backend = await BackendProcess.StartAsync(dataDir, Convert.ToHexString(Guid.NewGuid().ToByteArray()), TimeSpan.FromSeconds(60));
        // An open listener occupies a connection, so a lower limit would make the writes and
        // probes queue behind the listeners.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromMinutes(5) };
        var writer = await Session.SignUpOrInAsync(http, "writer@players.test", "trial-password");
        // Listeners come from several players, each well inside a per-player listener limit.
        const int perPlayer = 50;
        var players = new List<Session>();
        // Rounds up: 120 listeners need three players, and listener 119 then uses players[119 /
        // 50], the third.
        for (int i = 0; i * perPlayer < listeners; i++) players.Add(await Session.SignUpOrInAsync(http, $"listener{i}@players.test", "trial-password"));
        double Mb(long b) => b / 1048576.0;
        log.WriteLine($"host rss at start: {Mb(backend.RssBytes()):F0} MB");

        long peak = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                // Sampled about every 50 ms, so a shorter spike can be missed.
                peak = Math.Max(peak, backend.RssBytes());
                if (peak > MaxHostBytes)
                {
                    // The trial must not take the machine down with it.
                    log.WriteLine($"host rss passed {Mb(MaxHostBytes):F0} MB: killed");
                    // Requests still running then fail, which the write loop reports as a failed
                    // write.
                    backend.Kill();
                    return;
                }
                try { await Task.Delay(50, sampling.Token); } catch (OperationCanceledException) { }
            }
        });

        using var close = new CancellationTokenSource();
        long received = 0;
        int open = 0;
        var streams = Enumerable.Range(0, listeners).Select(i => Task.Run(async () =>
        {
            var who = players[i / perPlayer];
            // A profile field: the writer may write it and every signed-in player may read it.
            using var req = new HttpRequestMessage(HttpMethod.Get, who.Url($"users/{writer.Uid}/diplomas"));
            req.Headers.Accept.ParseAdd("text/event-stream");
            try
            {
                using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, close.Token);
                // A refused listener is not counted in open, so the wait below runs to its 30
                // second limit and the expected volume covers only the streams that opened.
                if (!resp.IsSuccessStatusCode) return;
                Interlocked.Increment(ref open);
                using var body = await resp.Content.ReadAsStreamAsync(close.Token);
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, close.Token)) > 0) Interlocked.Add(ref received, n);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
        })).ToArray();
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref open) < listeners && wait.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
        await Task.Delay(500);
        log.WriteLine($"listeners open: {open}/{listeners}; host rss {Mb(backend.RssBytes()):F0} MB");

        // A JSON string of exactly writeBytes bytes, quotes included.
        var value = Encoding.UTF8.GetBytes("\"" + new string('v', writeBytes - 2) + "\"");
        var clock = Stopwatch.StartNew();
        int refused = 0;
        for (int i = 0; i < writes; i++)
        {
            // Changes the first character inside the quotes, so successive writes differ.
            // ByteArrayContent wraps this array without copying it, which is why each put must
            // finish before the next change.
            value[1] = (byte)('a' + i % 26);
            try
            {
                using var put = await http.PutAsync(writer.Url($"users/{writer.Uid}/diplomas"), new ByteArrayContent(value));
                if (!put.IsSuccessStatusCode) refused++;
            }
            catch (HttpRequestException e)
            {
                log.WriteLine($"write {i} failed: {e.Message}");
                return 1;
            }
        }
        log.WriteLine($"{writes} writes of {writeBytes} bytes in {clock.Elapsed.TotalSeconds:F1} s ({refused} refused); host rss {Mb(backend.RssBytes()):F0} MB, peak {Mb(peak):F0} MB");
        // Value bytes only, without event framing. 300 writes of 1,000,000 bytes to 1000 listeners
        // make 300 billion, hence the cast before multiplying.
        long expected = (long)writes * writeBytes * open;
        wait.Restart();
        while (Interlocked.Read(ref received) < expected && wait.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
        log.WriteLine($"listeners received {Mb(received):F0} of {Mb(expected):F0} MB in {wait.Elapsed.TotalSeconds:F1} s more; host rss {Mb(backend.RssBytes()):F0} MB, peak {Mb(peak):F0} MB");

        // Another player's reads while every listener closes at once.
        double worst = 0;
        using var probing = new CancellationTokenSource();
        var probe = Task.Run(async () =>
        {
            while (!probing.IsCancellationRequested)
            {
                var t = Stopwatch.StartNew();
                using var r = await http.GetAsync(writer.Url($"users/{writer.Uid}/nick"));
                // Keeps the slowest read since the probe began, including the 300 ms before the
                // listeners close.
                worst = Math.Max(worst, t.Elapsed.TotalMilliseconds);
                await Task.Delay(5);
            }
        });
        await Task.Delay(300);
        close.Cancel();
        // Completes normally, because each stream task catches its own cancellation.
        await Task.WhenAll(streams);
        // The probe keeps reading for 3 seconds more, so delays from the host's work after the
        // disconnects are measured too.
        await Task.Delay(3000);
        probing.Cancel();
        // worst is read only after the probe has ended; a probe read that threw surfaces here.
        await probe;
        log.WriteLine($"listeners closed: another player's slowest read meanwhile {worst:F0} ms; host rss {Mb(backend.RssBytes()):F0} MB");
        await Task.Delay(5000);
        log.WriteLine($"5 s later: host rss {Mb(backend.RssBytes()):F0} MB");

        var many = new StringBuilder("{");
        // Builds {"k0":1,"k1":1,...}. The 16 characters held back leave room for the last entry
        // and the closing brace, so the text stays within manyKeysBytes.
        for (int i = 0; many.Length < manyKeysBytes - 16; i++) many.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append("\":1");
        many.Append('}');
        // Restarts the peak from the current level, so the figure logged below belongs to this
        // write and not to the fan-out.
        peak = backend.RssBytes();
        long before = peak;
        clock.Restart();
        using (var put = await http.PutAsync(writer.Url($"users/{writer.Uid}/diplomas"), new StringContent(many.ToString(), Encoding.UTF8, "application/json")))
            log.WriteLine($"one write of {many.Length} bytes of small keys: answered {(int)put.StatusCode} in {clock.Elapsed.TotalSeconds:F1} s; host rss {Mb(before):F0} -> peak {Mb(peak):F0} MB, now {Mb(backend.RssBytes()):F0} MB");
        sampling.Cancel();
        await sampler;
        return 0;
    }
}
