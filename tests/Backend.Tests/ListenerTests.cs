/*
 * Checks that written values reach streaming listeners complete, in order and without one slow
 * reader holding up the rest. Some tests drive a Listener directly over a pipe, one attaches pipes
 * to a RealtimeDatabase, and others go through the whole server over HTTP. Frames sent before
 * Attach are kept, and after Close the queued ones still go out before Ended completes, whereas
 * Stop drops them. The tests own the pipes, so they complete a writer only after Ended. Each
 * stream opens with the node's current value, which the HTTP tests use as the sign that a listener
 * is in place.
 */
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Text;
using Backend.Database;

namespace Backend.Tests;

public sealed class ListenerTests
{
    /// <summary>
    /// Bounds the waits on pipes and listeners, so a delivery that hangs fails the test instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The text need not look like a stream event, because a Listener passes the bytes on as they
    /// are.
    /// </summary>
    private static byte[] Frame(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A pipe whose flushes stall as soon as a few bytes are unread, like a client that reads slowly.</summary>
    private static Pipe TightPipe() => new(new PipeOptions(pauseWriterThreshold: 16, resumeWriterThreshold: 8, useSynchronizationContext: false));

    /// <summary>
    /// Returns only once the writer has been completed, so the caller must do that or this waits
    /// forever. Each segment is decoded by itself, which suits the ASCII frames used here; a
    /// multi-byte character split between segments would be garbled.
    /// </summary>
    private static async Task<string> ReadAllAsync(PipeReader reader)
    {
        var text = new StringBuilder();
        while (true)
        {
            var r = await reader.ReadAsync();
            foreach (var seg in r.Buffer) text.Append(Encoding.UTF8.GetString(seg.Span));
            // Marking everything as consumed frees room in the pipe, which lets a stalled flush go
            // on.
            reader.AdvanceTo(r.Buffer.End);
            if (r.IsCompleted) return text.ToString();
        }
    }

    [Fact]
    public async Task FramesKeepTheirOrderThroughAttachStalledFlushesAndClose()
    {
        var pipe = TightPipe();
        var l = new Listener(new[] { "a" }, null, DateTimeOffset.MaxValue);
        // No writer is attached yet, so this frame has to be held and must come out ahead of those
        // sent later.
        l.Send(Frame("[first]"));
        l.Attach(pipe.Writer);
        var expected = new StringBuilder("[first]");
        for (int i = 0; i < 200; i++)
        {
            l.Send(Frame($"[{i}]"));
            expected.Append($"[{i}]");
        }
        // Nobody reads yet, and 16 unread bytes stall a flush: "[first]" takes 7 and "[0]" to
        // "[2]" another 9. The 200 frames come to 890 bytes, so a backlog must remain.
        Assert.True(l.BacklogBytes > 0, "the tight pipe should have stalled a flush");
        Assert.False(l.Ended.IsCompleted);
        // The closing frame joins the queue behind the backlog instead of jumping ahead, and
        // frames sent after it are dropped.
        l.Close(Frame("[last]"));
        l.Send(Frame("[after close]"));
        expected.Append("[last]");

        // Reading has to start before the wait on Ended, because the stalled flush can finish only
        // when someone empties the pipe.
        var read = ReadAllAsync(pipe.Reader);
        await l.Ended.WaitAsync(Patience);
        // Ended means the last frame has been written. Completing the writer earlier could cut off
        // the tail, and without it ReadAllAsync would not return.
        await pipe.Writer.CompleteAsync();
        Assert.Equal(expected.ToString(), await read.WaitAsync(Patience));
    }

    [Fact]
    public async Task AStalledStreamIsDroppedPastTheBacklogOrWhenStopped()
    {
        // The backlog is counted in bytes: a few large frames overflow it as surely as many small ones.
        var large = new byte[256 * 1024];
        // The first round overflows the backlog, which must close the listener by itself. The
        // second stays under the limit and closes it with Stop.
        foreach (bool overflow in new[] { true, false })
        {
            var pipe = TightPipe();
            var l = new Listener(new[] { "a" }, null, DateTimeOffset.MaxValue);
            l.Attach(pipe.Writer);
            // The division gives the whole frames that fit in the limit, and the two extra push
            // past it even if part of the data has already left for the pipe. The other round
            // sends 30 × 256 KiB = 7.5 MiB, which must stay within MaxBacklogBytes for the check
            // below to hold.
            int sends = overflow ? Listener.MaxBacklogBytes / large.Length + 2 : 30;
            for (int i = 0; i < sends; i++) l.Send(large);
            if (!overflow)
            {
                Assert.False(l.Closed);
                l.Stop();
            }
            Assert.True(l.Closed);
            // Nobody ever reads this pipe, so Ended can complete only if the stalled flush is
            // abandoned.
            await l.Ended.WaitAsync(Patience);
            Assert.Equal(0, l.BacklogBytes);
            // A closed listener must not start collecting again, or a dead stream would keep using
            // memory.
            l.Send(Frame("[ignored]"));
            Assert.Equal(0, l.BacklogBytes);
        }
    }

    [Fact]
    public async Task ListenersThatReadSlowlyHoldASliceOfALargeFrameNotACopyOfIt()
    {
        // One MiB of repeating a to z, with the same array sent to both listeners. The pattern
        // helps the final comparison notice slices that are out of place.
        var frame = Enumerable.Range(0, 1 << 20).Select(i => (byte)('a' + i % 26)).ToArray();
        var pipes = new[] { TightPipe(), TightPipe() };
        var listeners = pipes.Select(_ => new Listener(new[] { "a" }, null, DateTimeOffset.MaxValue)).ToArray();
        for (int i = 0; i < 2; i++)
        {
            listeners[i].Attach(pipes[i].Writer);
            listeners[i].Send(frame);
        }
        for (int i = 0; i < 2; i++)
        {
            // TryRead does not wait, so the first slice must already be in the pipe when Send
            // returns. Whatever is not in the pipe must be counted as backlog: with 4,096 bytes
            // unread, for example, 1,048,576 - 4,096 = 1,044,480 would remain.
            Assert.True(pipes[i].Reader.TryRead(out var unread));
            Assert.InRange(unread.Buffer.Length, 1, Listener.SliceBytes);
            Assert.Equal(frame.Length - unread.Buffer.Length, listeners[i].BacklogBytes);
            // Consumes nothing, so the bytes just looked at are read again below. Advancing to the
            // end would lose them from the final comparison.
            pipes[i].Reader.AdvanceTo(unread.Buffer.Start);
        }
        // Closing without a last frame still lets the rest of the large frame drain.
        foreach (var l in listeners) l.Close();
        for (int i = 0; i < 2; i++)
        {
            var read = ReadAllAsync(pipes[i].Reader);
            await listeners[i].Ended.WaitAsync(Patience);
            await pipes[i].Writer.CompleteAsync();
            Assert.Equal(Encoding.UTF8.GetString(frame), await read.WaitAsync(Patience));
        }
    }

    private static async Task<(string Uid, string Token)> SignUpAsync(BackendFixture f)
    {
        var auth = f.Auth();
        var me = f.SignUp(auth);
        return (me.UserId, f.IdToken(auth));
    }

    /// <summary>
    /// Writers and listeners share this one node, and the token is escaped because it goes into the
    /// query string.
    /// </summary>
    private static string NodeUrl(string uid, string token) => $"db/saves/{uid}/n.json?auth={Uri.EscapeDataString(token)}";

    /// <summary>Reads "event: …" / "data: …" pairs off a stream until <paramref name="count"/> put or patch events have come.</summary>
    private static async Task<List<string>> ReadEventsAsync(HttpClient http, string url, int count, TaskCompletionSource open, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        req.Headers.Accept.ParseAdd("text/event-stream");
        // Returns as soon as the headers are in. Waiting for the whole body would never end on a
        // stream that stays open.
        using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct);
        resp.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(ct));
        var events = new List<string>();
        string? kind = null;
        // Stops at the wanted count, or earlier with fewer events if the server ends the stream,
        // which the callers' comparisons then catch. Cancellation throws instead.
        while (events.Count < count && await reader.ReadLineAsync(ct) is { } line)
        {
            // The kind is remembered from the "event:" line until its "data:" line arrives, and
            // data belonging to other kinds is not counted.
            if (line.StartsWith("event: ", StringComparison.Ordinal)) kind = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal) && kind is "put" or "patch")
            {
                events.Add(kind + " " + line[6..]);
                // The first event is the node's current value, so from here on the listener is
                // registered and cannot miss a write.
                if (events.Count == 1) open.TrySetResult();
            }
        }
        return events;
    }

    [Fact]
    public async Task EveryListenerHearsEveryWriteInOrder()
    {
        await using var f = await BackendFixture.StartAsync();
        var (uid, token) = await SignUpAsync(f);
        using var http = new HttpClient { BaseAddress = f.Server.BaseUrl };
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        const int listeners = 12, writes = 60;
        var opens = Enumerable.Range(0, listeners).Select(_ => new TaskCompletionSource()).ToArray();
        // Each reader expects 62 events: the opening null, 60 puts and the final patch.
        var reads = opens.Select(o => ReadEventsAsync(http, NodeUrl(uid, token), writes + 2, o, cts.Token)).ToArray();
        // Writing before every stream is open would let a late listener start from a newer value
        // and miss the earlier events.
        await Task.WhenAll(opens.Select(o => o.Task)).WaitAsync(cts.Token);

        var expected = new List<string> { "put {\"path\":\"/\",\"data\":null}" };
        for (int i = 1; i <= writes; i++)
        {
            // Each put is awaited before the next is sent, which fixes the order that the
            // listeners must report.
            using var put = await http.PutAsync(NodeUrl(uid, token), new StringContent(i.ToString()), cts.Token);
            put.EnsureSuccessStatusCode();
            expected.Add($"put {{\"path\":\"/\",\"data\":{i}}}");
        }
        using var patch = await http.PatchAsync(NodeUrl(uid, token), new StringContent("{\"x\":1}"), cts.Token);
        patch.EnsureSuccessStatusCode();
        expected.Add("patch {\"path\":\"/\",\"data\":{\"x\":1}}");

        foreach (var r in reads) Assert.Equal(expected, await r);
    }

    [Fact]
    public async Task ConcurrentWritesReachEveryListenerOnceEachInOneSameOrder()
    {
        await using var f = await BackendFixture.StartAsync();
        var (uid, token) = await SignUpAsync(f);
        using var http = new HttpClient { BaseAddress = f.Server.BaseUrl };
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        const int listeners = 6, writes = 300;
        var opens = Enumerable.Range(0, listeners).Select(_ => new TaskCompletionSource()).ToArray();
        var reads = opens.Select(o => ReadEventsAsync(http, NodeUrl(uid, token), writes + 1, o, cts.Token)).ToArray();
        await Task.WhenAll(opens.Select(o => o.Task)).WaitAsync(cts.Token);

        // Sent all at once, the writes are stored in runs and their frames reach the delivery threads many at a time.
        var puts = Enumerable.Range(1, writes).Select(async i =>
        {
            using var put = await http.PutAsync(NodeUrl(uid, token), new StringContent(i.ToString()), cts.Token);
            put.EnsureSuccessStatusCode();
        });
        await Task.WhenAll(puts);

        var first = await reads[0];
        // Concurrent writes may be stored in any order, so both sides are sorted as text after the
        // opening event is skipped. This shows that each of the 300 values arrived once.
        Assert.Equal(Enumerable.Range(1, writes).Select(i => $"put {{\"path\":\"/\",\"data\":{i}}}").Order(), first.Skip(1).Order());
        // Compared unsorted: whichever order the first listener saw, the others must have seen the
        // same.
        foreach (var r in reads.Skip(1)) Assert.Equal(first, await r);
    }

    [Fact]
    public async Task AListenerThatStopsReadingHoldsUpNoOther()
    {
        await using var f = await BackendFixture.StartAsync();
        var (uid, token) = await SignUpAsync(f);
        using var http = new HttpClient { BaseAddress = f.Server.BaseUrl };
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        // A raw connection that asks for the stream and then never reads: its socket buffers fill up.
        using var stalled = new TcpClient();
        // Set before connecting, so that the small buffer applies from the start and the stream
        // stalls sooner.
        stalled.ReceiveBufferSize = 4096;
        await stalled.ConnectAsync(f.Server.BaseUrl.Host, f.Server.BaseUrl.Port, cts.Token);
        // Written by hand on a bare socket so that no HTTP client reads the answer in the
        // background.
        var request = $"GET /{NodeUrl(uid, token)} HTTP/1.1\r\nHost: {f.Server.BaseUrl.Authority}\r\nAccept: text/event-stream\r\n\r\n";
        await stalled.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request), cts.Token);

        // Listeners are spread over the delivery threads in turn: a few of these share the stalled one's thread.
        const int listeners = 8, writes = 150;
        var opens = Enumerable.Range(0, listeners).Select(_ => new TaskCompletionSource()).ToArray();
        var reads = opens.Select(o => ReadEventsAsync(http, NodeUrl(uid, token), writes + 1, o, cts.Token)).ToArray();
        await Task.WhenAll(opens.Select(o => o.Task)).WaitAsync(cts.Token);

        // 150 writes of just over 64 KiB come to more than 9 MiB for each listener, meant to
        // outgrow the socket buffers of the stalled one.
        var big = new string('w', 64 * 1024);
        for (int i = 0; i < writes; i++)
        {
            using var put = await http.PutAsync(NodeUrl(uid, token), new StringContent($"\"{i}{big}\""), cts.Token);
            put.EnsureSuccessStatusCode();
        }
        foreach (var r in reads)
        {
            var events = await r;
            Assert.Equal(writes + 1, events.Count);
            // The number in front of the filler identifies the write: the last event must begin
            // with 149.
            Assert.StartsWith($"put {{\"path\":\"/\",\"data\":\"{writes - 1}w", events[^1]);
        }
    }
    /// <summary>
    /// A listener at or above a written path hears the path relative to itself, and one below hears
    /// its own new value at "/". Setting g/a/b to 1 is "/g/a/b" for the root and "/a/b" for g,
    /// while g/a/b/c hears null and g/a/x hears nothing. Replacing the root reaches every listener,
    /// even g/z and h, whose value was null before and after.
    /// </summary>
    [Fact]
    public async Task AWriteReachesTheListenersAboveAndUnderItsPathOnceEachAndNoOthers()
    {
        var dir = BackendFixture.NewDir();
        try
        {
            using var db = new RealtimeDatabase(Path.Combine(dir, "backend.db"), AccessRules.LoadDefault(), TimeProvider.System);
            const string none = "put {\"path\":\"/\",\"data\":null}";
            // Every listener first hears the empty value and last the root being replaced.
            var expected = new Dictionary<string, string[]>
            {
                [""] = new[] { "put {\"path\":\"/g/a/b\",\"data\":1}", "patch {\"path\":\"/g\",\"data\":{\"a/b/c\":2,\"a/x\":3}}", "put {\"path\":\"/\",\"data\":{\"end\":1}}" },
                ["g"] = new[] { "put {\"path\":\"/a/b\",\"data\":1}", "patch {\"path\":\"/\",\"data\":{\"a/b/c\":2,\"a/x\":3}}", none },
                // Between the update's base and both of its paths: told once, with the whole new value.
                ["g/a"] = new[] { "put {\"path\":\"/b\",\"data\":1}", "put {\"path\":\"/\",\"data\":{\"b\":{\"c\":2},\"x\":3}}", none },
                ["g/a/b"] = new[] { "put {\"path\":\"/\",\"data\":1}", "put {\"path\":\"/\",\"data\":{\"c\":2}}", none },
                ["g/a/b/c"] = new[] { none, "put {\"path\":\"/\",\"data\":2}", none },
                ["g/a/x"] = new[] { "put {\"path\":\"/\",\"data\":3}", none },
                ["g/z"] = new[] { none },
                ["h"] = new[] { none },
            };
            var pipes = new List<(string At, Pipe Pipe)>();
            foreach (var at in expected.Keys)
            {
                var pipe = new Pipe();
                // Registered and attached before the first write, so each pipe starts with the
                // null of an empty database.
                db.Listen(Caller.Server, DbPath.Parse(at), null, DateTimeOffset.MaxValue).Attach(pipe.Writer);
                pipes.Add((at, pipe));
            }
            static System.Text.Json.JsonElement J(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement;
            await db.Set(Caller.Server, DbPath.Parse("g/a/b"), J("1"));
            // The update puts c beneath g/a/b, so the number 1 stored there gives way to {"c":2}.
            await db.Update(Caller.Server, DbPath.Parse("g"), J("{\"a/b/c\":2,\"a/x\":3}"));
            await db.Set(Caller.Server, Array.Empty<string>(), J("{\"end\":1}"));

            foreach (var (at, pipe) in pipes)
            {
                // Adds the opening null that every listener hears before the three writes.
                var want = expected[at].Prepend(none).ToList();
                var heard = await ReadFramesAsync(pipe.Reader, want.Count).WaitAsync(Patience);
                Assert.True(want.SequenceEqual(heard), $"listener at '{at}' heard:\n{string.Join('\n', heard)}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The first <paramref name="count"/> events of a stream as "kind data".</summary>
    private static async Task<List<string>> ReadFramesAsync(PipeReader reader, int count)
    {
        var text = new StringBuilder();
        while (true)
        {
            // The text must end in a blank line before frames are counted, so that a half-received
            // one is not taken as whole. Surplus frames that have already arrived are returned
            // too, which makes the caller's comparison fail. A frame "event: put\ndata: 1" comes
            // out as "put 1".
            var frames = text.ToString().Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
            if (text.ToString().EndsWith("\n\n", StringComparison.Ordinal) && frames.Length >= count)
                return frames.Select(f => f.Replace("event: ", "").Replace("\ndata: ", " ")).ToList();
            var r = await reader.ReadAsync();
            foreach (var seg in r.Buffer) text.Append(Encoding.UTF8.GetString(seg.Span));
            reader.AdvanceTo(r.Buffer.End);
        }
    }
}
