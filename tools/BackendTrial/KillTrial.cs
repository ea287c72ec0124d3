/*
 * Tests that what the backend acknowledged or showed survives a SIGKILL. RunAsync keeps one host
 * at a time; in each trial the writers, a poller and an event-stream listener work on a node of
 * that trial's own until the host is killed. Once those tasks have ended and the host is back on
 * the same folder, Check compares the node read back with what the tasks recorded in their shared
 * Run. Each writer counts up from 0, so comparing sequence numbers is enough to tell a lost value
 * from one that a later write replaced.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace BackendTrial;

/// <summary>
/// The backend killed with SIGKILL while players write: each trial starts the host over the same folder, runs
/// writers (plain sets and multi-path updates), a listener and a polling reader, kills the host at a random
/// moment, starts it again and checks that every acknowledged write and every value any reader was shown is
/// still there, and that each multi-path update is whole.
/// </summary>
public sealed class KillTrial
{
    private const int Writers = 4;

    /// <summary>
    /// LostAcknowledged adds up gaps in sequence numbers and missing log entries, while
    /// ShownThenLost and TornUpdates count single values and updates. Faults holds a line of text
    /// for each finding, and also for a read-back that failed.
    /// </summary>
    public sealed record Outcome(int Trials, long AcknowledgedWrites, long LostAcknowledged, long ShownThenLost, long TornUpdates, IReadOnlyList<string> Faults)
    {
        /// <summary>
        /// AcknowledgedWrites plays no part here, so a run in which nothing was acknowledged can
        /// also be clean.
        /// </summary>
        public bool Clean => LostAcknowledged == 0 && ShownThenLost == 0 && TornUpdates == 0 && Faults.Count == 0;

        public override string ToString()
            => $"trials {Trials}, acknowledged writes {AcknowledgedWrites}, acknowledged then lost {LostAcknowledged}, " +
               $"shown to a reader then lost {ShownThenLost}, torn updates {TornUpdates}, other faults {Faults.Count}";
    }

    /// <summary>Runs <paramref name="trials"/> kills; each kill lands between <paramref name="minKillMs"/> and <paramref name="maxKillMs"/> after the writers start.</summary>
    public static async Task<Outcome> RunAsync(string dataDir, int trials, int seed, int minKillMs = 50, int maxKillMs = 1200, TextWriter? log = null)
    {
        // The seed repeats the sequence of kill delays, not the exact interleaving of requests
        // with the kill.
        var random = new Random(seed);
        var key = Convert.ToHexString(Guid.NewGuid().ToByteArray());
        var faults = new List<string>();
        long acked = 0, lost = 0, shownLost = 0, torn = 0;
        var patience = TimeSpan.FromSeconds(60);
        var backend = await BackendProcess.StartAsync(dataDir, key, patience);
        try
        {
            for (int t = 0; t < trials; t++)
            {
                using var http = NewClient(backend.BaseUrl);
                var me = await Session.SignUpOrInAsync(http, "trial@players.test", "trial-password");
                var node = $"saves/{me.Uid}/t{t}";
                var run = new Run();
                using var stop = new CancellationTokenSource();
                var listening = ListenAsync(http, me.Url(node), run, stop.Token);
                // The writers start only after the listener has its first event, so the stream is
                // live while they write. If no event comes within 20 seconds, the TimeoutException
                // ends the whole run.
                await run.Open.Task.WaitAsync(TimeSpan.FromSeconds(20));
                var writers = Enumerable.Range(0, Writers).Select(k => WriteAsync(http, me, node, k, run, stop.Token)).ToArray();
                var polling = PollAsync(http, me, node, run, stop.Token);
                // The upper bound of Next is exclusive, and maxKillMs must not be below minKillMs.
                await Task.Delay(random.Next(minKillMs, maxKillMs));
                backend.Kill();
                // Cancelling after the kill stops loops that have not yet run into the dead
                // connection; cancelling first would let the writers wind down before the kill and
                // leave no write in flight.
                stop.Cancel();
                // All tasks must have ended before Check reads the Run they fill. Broken
                // connections and cancellation are the expected ends here; a TimeoutException is
                // not caught and ends the run.
                try { await Task.WhenAll(writers.Append(polling).Append(listening)).WaitAsync(TimeSpan.FromSeconds(20)); }
                catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException) { }

                // The restarted host gets the same folder, key and port as the killed one.
                backend = await BackendProcess.StartAsync(dataDir, key, patience, backend.BaseUrl.Port);
                using var check = NewClient(backend.BaseUrl);
                var again = await Session.SignUpOrInAsync(check, "trial@players.test", "trial-password");
                using var stored = await check.GetAsync(again.Url(node));
                if (!stored.IsSuccessStatusCode)
                {
                    // A failed read-back becomes a fault, so the outcome is not clean, but the
                    // trial's acknowledged writes are left out of the total.
                    faults.Add($"trial {t}: reading back answered {(int)stored.StatusCode}");
                    continue;
                }
                using var doc = JsonDocument.Parse(await stored.Content.ReadAsStringAsync());
                var (l, s, tr) = Check(doc.RootElement, run, t, faults);
                lost += l;
                shownLost += s;
                torn += tr;
                acked += run.AckedCount;
                log?.WriteLine($"trial {t + 1}/{trials}: {run.AckedCount} acknowledged, {run.Shown.Count} values shown; lost {l}, shown then lost {s}, torn {tr}");
                using var _ = await check.DeleteAsync(again.Url(node));
            }
        }
        finally
        {
            // Also reached when a restart threw and backend still refers to the killed process;
            // Kill accepts a process that has exited.
            backend.Kill();
        }
        return new Outcome(trials, acked, lost, shownLost, torn, faults);
    }

    private static HttpClient NewClient(Uri baseUrl)
        => new(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 64 }) { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(20) };

    private sealed class Run
    {
        /// <summary>
        /// One slot per writer, written only by that writer. -1 means nothing acknowledged yet,
        /// which is below the first sequence number, 0.
        /// </summary>
        public readonly long[] LastAcked = Enumerable.Repeat(-1L, Writers).ToArray();
        public readonly ConcurrentBag<long>[] AckedUpdates = Enumerable.Range(0, Writers).Select(_ => new ConcurrentBag<long>()).ToArray();
        public readonly ConcurrentBag<(int Writer, long Seq)> Shown = new();
        /// <summary>
        /// TrySetResult is called from the listener's read loop; with this option the waiting
        /// RunAsync resumes elsewhere and not inside that loop.
        /// </summary>
        public readonly TaskCompletionSource Open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long AckedCount;
    }

    // Writer k counts up: even numbers are plain sets of w{k}; odd ones one update that sets w{k} and log{k}/{seq}.
    private static async Task WriteAsync(HttpClient http, Session me, string node, int k, Run run, CancellationToken ct)
    {
        // Each write is awaited before the next is sent, so a writer has at most one write in
        // flight and its acknowledgements come in order.
        for (long seq = 0; !ct.IsCancellationRequested; seq++)
        {
            HttpResponseMessage r;
            // Writer 2 sends the plain value 2 to w2, then for sequence number 3 the update
            // {"w2":3,"log2/3":true}.
            if (seq % 2 == 0) r = await http.PutAsync(me.Url($"{node}/w{k}"), Json(seq.ToString(System.Globalization.CultureInfo.InvariantCulture)), ct);
            else r = await http.PatchAsync(me.Url(node), Json($"{{\"w{k}\":{seq},\"log{k}/{seq}\":true}}"), ct);
            using (r)
            {
                // A refused write ends this writer without a fault; only fewer acknowledged writes
                // show it.
                if (!r.IsSuccessStatusCode) return;
                // Recorded only after a success answer. A write cut off by the kill may or may not
                // be stored, and neither counts as a loss.
                Volatile.Write(ref run.LastAcked[k], seq);
                if (seq % 2 == 1) run.AckedUpdates[k].Add(seq);
                Interlocked.Increment(ref run.AckedCount);
            }
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    private static async Task PollAsync(HttpClient http, Session me, string node, Run run, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            // GetAsync buffers the whole body, so an answer cut off by the kill throws and is not
            // recorded as shown.
            using var r = await http.GetAsync(me.Url(node), ct);
            if (!r.IsSuccessStatusCode) return;
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct));
            Collect(doc.RootElement, "", run);
        }
    }

    private static async Task ListenAsync(HttpClient http, string url, Run run, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        req.Headers.Accept.ParseAdd("text/event-stream");
        // With ResponseHeadersRead the client's 20 second timeout covers only the wait for the
        // headers, so the stream may stay open longer.
        using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct);
        resp.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(ct));
        while (await reader.ReadLineAsync(ct) is { } line)
        {
            if (!line.StartsWith("data: {", StringComparison.Ordinal)) continue;
            // The prefix "data: " is six characters long, so the slice starts at the opening brace
            // that the check above required.
            using var doc = JsonDocument.Parse(line[6..]);
            if (!doc.RootElement.TryGetProperty("path", out var path)) continue;
            // Every event with a path gets here, but only the first completes Open; later calls do
            // nothing.
            run.Open.TrySetResult();
            Collect(doc.RootElement.GetProperty("data"), path.GetString()!.Trim('/'), run);
        }
    }

    // Every w{k} value below the trial node that a reader was shown, whether whole, as a patch or as a single put.
    private static void Collect(JsonElement data, string at, Run run)
    {
        // An empty path means the data is the node itself or a patch on it. A path such as w2
        // carries that writer's value alone, and one such as log2/3 is ignored.
        if (at.Length > 0)
        {
            if (TryWriter(at, out int k) && data.ValueKind == JsonValueKind.Number) run.Shown.Add((k, data.GetInt64()));
            return;
        }
        if (data.ValueKind != JsonValueKind.Object) return;
        foreach (var p in data.EnumerateObject())
            if (TryWriter(p.Name, out int k) && p.Value.ValueKind == JsonValueKind.Number) run.Shown.Add((k, p.Value.GetInt64()));
    }

    private static bool TryWriter(string name, out int k)
    {
        // k means something only when the result is true: w3 gives 3, while w, w4 and log1 are
        // rejected.
        k = -1;
        return name.Length > 1 && name[0] == 'w' && int.TryParse(name.AsSpan(1), out k) && k >= 0 && k < Writers;
    }

    private static (long Lost, long ShownLost, long Torn) Check(JsonElement stored, Run run, int trial, List<string> faults)
    {
        long lost = 0, shownLost = 0, torn = 0;
        var final = new long[Writers];
        for (int k = 0; k < Writers; k++)
        {
            // A missing or non-numeric w{k}, or a root that is not an object, counts as -1, the
            // same value as nothing acknowledged.
            final[k] = stored.ValueKind == JsonValueKind.Object && stored.TryGetProperty($"w{k}", out var w) && w.ValueKind == JsonValueKind.Number ? w.GetInt64() : -1;
            // A higher stored value is fine, as the last write may be stored without its answer
            // arriving. With 7 acknowledged and 4 stored, lost grows by 3.
            if (final[k] < run.LastAcked[k])
            {
                lost += run.LastAcked[k] - final[k];
                faults.Add($"trial {trial}: writer {k} acknowledged {run.LastAcked[k]} but {final[k]} is stored");
            }
            bool hasLog = stored.ValueKind == JsonValueKind.Object && stored.TryGetProperty($"log{k}", out var logK);
            // w{k} holds only the newest number, so a gap further back shows only in the log
            // entries, which are checked one by one.
            foreach (var seq in run.AckedUpdates[k])
            {
                if (!hasLog || !stored.GetProperty($"log{k}").TryGetProperty(seq.ToString(System.Globalization.CultureInfo.InvariantCulture), out _))
                {
                    lost++;
                    faults.Add($"trial {trial}: writer {k}'s acknowledged update {seq} is missing");
                }
            }
            if (hasLog)
            {
                foreach (var entry in stored.GetProperty($"log{k}").EnumerateObject())
                {
                    // An update writes w{k} and its log entry together, and w{k} only grows, so a
                    // whole update leaves w{k} at its number or above. Entry 9 beside w{k} = 8
                    // means that only the log half was kept.
                    if (long.TryParse(entry.Name, out var seq) && seq > final[k])
                    {
                        torn++;
                        faults.Add($"trial {trial}: writer {k}'s update {seq} is stored only in part");
                    }
                }
            }
        }
        // Poller and listener often see the same value, so Distinct makes a lost one count once.
        // Values that were shown but never acknowledged are checked too.
        foreach (var (k, seq) in run.Shown.Distinct())
        {
            if (seq > final[k])
            {
                shownLost++;
                faults.Add($"trial {trial}: a reader was shown writer {k} = {seq}, but {final[k]} is stored");
            }
        }
        return (lost, shownLost, torn);
    }
}
