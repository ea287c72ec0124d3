using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Backend;

namespace Bench;

/// <summary>
/// Listeners on one database node and writes to it at a fixed rate, all on loopback: latency from the start of
/// a write to each listener hearing it (targets p50 under 2 ms, p99 under 20 ms), measured after a warm-up at
/// the same load. Writers send on schedule without waiting for replies, so the offered rate holds whatever
/// the answers take. Options: --rate N (writes/s, default 1000), --listeners N (default 2000), --writers N
/// (default 16), --seconds S (default 5), --listener-processes N (default 1: the listeners run in N processes of
/// their own, apart from the writers; 0 puts them in the writers' process).
/// </summary>
public sealed class BackendBench : IBenchmark
{
    public string Name => "backend";
    public string Description => "listeners and writes/s on loopback: write-to-listener latency, cores used (--rate --listeners --writers --seconds --listener-processes)";
    public bool StartsChildPrograms => true;

    /// <summary>Listeners opened per player, inside the backend's per-player limit.</summary>
    private const int ListenersPerPlayer = 50;

    public int Run(string[] args)
    {
        if (args.Length == 1 && args[0] == ChildFlag) return ChildFleet.Serve();
        double Option(string name, double fallback, double min, double max)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;
        }
        int listeners = (int)Option("--listeners", 2000, 0, 10_000);
        int rate = (int)Option("--rate", 1000, 1, 20_000);
        int writers = (int)Option("--writers", 16, 1, 256);
        double seconds = Option("--seconds", 5, 1, 30);
        int processes = (int)Option("--listener-processes", 1, 0, 16);
        Console.WriteLine($"{listeners} listeners, {rate} writes/s from {writers} writers, {seconds:F0} s measured");
        return RunAsync(listeners, rate, writers, seconds, processes).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int listenerCount, int rate, int writers, double seconds, int listenerProcesses)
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

        // Listeners in processes of their own show whether the clients, sharing one thread pool with the
        // writers, are what the latency measures.
        var parts = new List<IListeners>();
        int total = (int)(rate * seconds);
        if (listenerProcesses == 0) parts.Add(new Fleet(server.BaseUrl, listenerUrls, 0, listenerCount, total));
        else
            for (int k = 0; k < listenerProcesses; k++)
            {
                int from = listenerCount * k / listenerProcesses, to = listenerCount * (k + 1) / listenerProcesses;
                parts.Add(ChildFleet.Start(server.BaseUrl, listenerUrls, from, to - from, total));
            }
        try
        {
            var wait = Stopwatch.StartNew();
            int ready = (await Task.WhenAll(parts.Select(f => f.OpenAsync()))).Sum();
            Console.WriteLine($"listeners open: {ready}/{listenerCount} in {wait.ElapsedMilliseconds} ms" +
                (listenerProcesses > 0 ? $", in {listenerProcesses} processes of their own" : ""));

            // Three seconds of the same load first, so the run measures the server at work rather than its code
            // being compiled and tuned on the first few thousand events.
            int warmWrites = 3 * rate;
            Console.WriteLine($"warm-up: {warmWrites} writes (not counted)");
            int refused = 0;
            await WriteAsync(http, node, warmWrites, rate, writers, null, () => Interlocked.Increment(ref refused));
            async Task<long> Heard(bool measuredOnes) => (await Task.WhenAll(parts.Select(f => f.HeardAsync(measuredOnes)))).Sum();
            var settle = Stopwatch.StartNew();
            while (await Heard(false) < (long)warmWrites * listenerCount && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
            // Only writes sent after this count; Stopwatch is the machine's monotonic clock, the same in every process.
            long measureFrom = Stopwatch.GetTimestamp();
            await Task.WhenAll(parts.Select(f => f.MeasureFromAsync(measureFrom)));

            var writeTimes = new ConcurrentQueue<double>();
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var listenerCpuBefore = parts.Select(f => f.ChildCpu).ToArray();
            var serverCpuBefore = server.CpuTime();
            var wall = Stopwatch.StartNew();
            var elapsed = await WriteAsync(http, node, total, rate, writers, writeTimes, () => Interlocked.Increment(ref refused));
            settle.Restart();
            long expected = (long)total * listenerCount;
            while (await Heard(true) < expected && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
            var cores = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
            var listenerCores = parts.Select((f, k) => (f.ChildCpu - listenerCpuBefore[k]).TotalSeconds).Sum() / wall.Elapsed.TotalSeconds;
            var serverCores = (server.CpuTime() - serverCpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
            var outcomes = await Task.WhenAll(parts.Select(f => f.FinishAsync(total, dir)));

            var l = outcomes.SelectMany(o => o.Latencies).ToArray();
            Array.Sort(l);
            var w = writeTimes.ToArray();
            Array.Sort(w);
            double P(float[] a, double p) => a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(p * a.Length))];
            float[] wf = Array.ConvertAll(w, v => (float)v);
            Console.WriteLine($"writes: {total} in {elapsed:F2} s ({total / elapsed:F0}/s); write round trip p50 {P(wf, 0.5):F2} ms, p99 {P(wf, 0.99):F2} ms");
            if (refused > 0) Console.WriteLine($"writes refused: {refused}");
            Console.WriteLine($"events heard: {l.Length}/{expected}");
            var shortBy = outcomes.SelectMany(o => o.ShortBy).ToArray();
            if (shortBy.Length > 0)
                Console.WriteLine($"listeners that missed events: {shortBy.Length}, missing {shortBy.Min()}..{shortBy.Max()} each; streams ended early: {outcomes.Sum(o => o.EndedEarly)}");
            Console.WriteLine(listenerProcesses == 0
                ? $"cores used (process CPU time / wall time): server {serverCores:F2}, writing and listening clients {cores:F2}, of {Environment.ProcessorCount}"
                : $"cores used (process CPU time / wall time): server {serverCores:F2}, writers {cores:F2}, listeners {listenerCores:F2}, of {Environment.ProcessorCount}");
            Console.WriteLine($"write-to-listener latency: p50 {P(l, 0.5):F2} ms, p90 {P(l, 0.9):F2} ms, p99 {P(l, 0.99):F2} ms, max {(l.Length > 0 ? l[^1] : double.NaN):F2} ms");
            bool ok = refused == 0 && l.Length >= expected * 0.99 && P(l, 0.5) < 2 && P(l, 0.99) < 20;
            Console.WriteLine(ok ? "targets met (p50 < 2 ms, p99 < 20 ms)" : "targets missed (p50 < 2 ms, p99 < 20 ms)");
            return ok ? 0 : 1;
        }
        finally
        {
            foreach (var f in parts) f.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private readonly record struct Outcome(float[] Latencies, int[] ShortBy, int EndedEarly);

    /// <summary>Some of the listeners, in this process or in one of their own.</summary>
    private interface IListeners : IDisposable
    {
        /// <summary>Opens the streams; returns how many heard their first event in time.</summary>
        Task<int> OpenAsync();

        /// <summary>Events heard so far: measured ones, or the warm-up ones.</summary>
        Task<long> HeardAsync(bool measured);

        Task MeasureFromAsync(long timestamp);

        Task<Outcome> FinishAsync(int total, string dir);

        /// <summary>CPU time of the process the listeners have to themselves; zero when they share this one.</summary>
        TimeSpan ChildCpu { get; }
    }

    /// <summary>
    /// Listeners that read the raw stream off a socket and pick out the data lines, so the clients' own decoding
    /// costs little of the machine the server is measured on.
    /// </summary>
    private sealed class Fleet : IListeners
    {
        private readonly Uri _server;
        private readonly List<string> _urls;
        private readonly int _first, _count;
        private readonly CancellationTokenSource _stop = new();
        // Each listener keeps its own tallies: millions of events a second through one shared queue would
        // make the clients, not the server, the thing measured.
        private readonly long[] _warmHeard;
        // Room for every measured event from the start: a collection while measuring would pause the listeners
        // and show as the server's latency.
        private readonly float[][] _latencies;
        private readonly int[] _measured;
        private long _measureFrom = long.MaxValue;
        private int _ready;
        private Task[] _streams = Array.Empty<Task>();

        /// <param name="urls">The stream URL of each player; listener i of the whole run belongs to player i / 50.</param>
        public Fleet(Uri server, List<string> urls, int first, int count, int events)
        {
            _server = server;
            _urls = urls;
            _first = first;
            _count = count;
            _warmHeard = new long[count];
            _measured = new int[count];
            _latencies = Enumerable.Range(0, count).Select(_ => new float[events]).ToArray();
        }

        public TimeSpan ChildCpu => TimeSpan.Zero;

        public async Task<int> OpenAsync()
        {
            if (Epoll.Usable) await OpenPolledAsync();
            else _streams = Enumerable.Range(0, _count).Select(i => Task.Run(() => ListenAsync(i))).ToArray();
            var wait = Stopwatch.StartNew();
            while (Volatile.Read(ref _ready) < _count && wait.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
            return Volatile.Read(ref _ready);
        }

        public Task<long> HeardAsync(bool measured) => Task.FromResult(measured ? _measured.Sum(n => (long)n) : _warmHeard.Sum());

        public Task MeasureFromAsync(long timestamp)
        {
            Volatile.Write(ref _measureFrom, timestamp);
            return Task.CompletedTask;
        }

        public async Task<Outcome> FinishAsync(int total, string dir)
        {
            int endedEarly = _streams.Count(t => t.IsCompleted) + _readers.Count(r => r.Ended);
            _stop.Cancel();
            try { await Task.WhenAll(_streams); } catch (Exception) { }
            foreach (var t in _pollers) t.Join();
            foreach (var r in _readers) r.Socket?.Dispose();
            var l = _latencies.SelectMany((x, i) => x.Take(_measured[i])).ToArray();
            return new Outcome(l, _measured.Where(n => n < total).Select(n => total - n).ToArray(), endedEarly);
        }

        /// <summary>One stream's bytes on their way to events: the chunk framing taken out, then whole lines.</summary>
        private sealed class Reader
        {
            public readonly ChunkedBody Body = new();
            public byte[] Buffer = new byte[64 * 1024];
            public int Kept;
            public bool First = true;
            public bool Ended;
            public System.Net.Sockets.Socket? Socket;
        }

        private Reader[] _readers = Array.Empty<Reader>();
        private readonly List<Thread> _pollers = new();

        private static readonly byte[] Prefix = "data: {\"path\":\"/\",\"data\":"u8.ToArray();

        private string Request(int i) =>
            $"GET /{_urls[(_first + i) / ListenersPerPlayer]} HTTP/1.1\r\nHost: {_server.Authority}\r\nAccept: text/event-stream\r\n\r\n";

        /// <summary>Takes <paramref name="n"/> bytes just read into the reader's room, heard at <paramref name="now"/>.</summary>
        private void Took(int i, Reader r, int n, long now)
        {
            if (r.Buffer.Length - r.Kept < n) Array.Resize(ref r.Buffer, r.Kept + n);
            var buffer = r.Buffer;
            int end = r.Kept + r.Body.Take(n, buffer.AsSpan(r.Kept)), start = 0, nl;
            while ((nl = Array.IndexOf(buffer, (byte)'\n', start, end - start)) >= 0)
            {
                var line = buffer.AsSpan(start, nl - start);
                start = nl + 1;
                if (!line.StartsWith(Prefix)) continue;
                if (r.First) { r.First = false; Interlocked.Increment(ref _ready); continue; }
                var num = line[Prefix.Length..^1];
                if (!System.Buffers.Text.Utf8Parser.TryParse(num, out long sent, out int used) || used != num.Length) continue;
                if (sent >= Volatile.Read(ref _measureFrom))
                {
                    int k = _measured[i];
                    if (k < _latencies[i].Length) _latencies[i][k] = (float)Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds;
                    Volatile.Write(ref _measured[i], k + 1);
                }
                else Volatile.Write(ref _warmHeard[i], _warmHeard[i] + 1);
            }
            r.Kept = end - start;
            buffer.AsSpan(start, r.Kept).CopyTo(buffer);
        }

        private async Task ListenAsync(int i)
        {
            var ct = _stop.Token;
            using var socket = new System.Net.Sockets.TcpClient();
            await socket.ConnectAsync(_server.Host, _server.Port, ct);
            var stream = socket.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(Request(i)), ct);
            var r = new Reader();
            try
            {
                while (true)
                {
                    int n = await stream.ReadAsync(r.Body.Room, ct);
                    if (n == 0) break;
                    Took(i, r, n, Stopwatch.GetTimestamp());
                }
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
        }

        /// <summary>Threads a stream handed to a thread-pool continuation per read cost more of the machine than the server's own sends.</summary>
        private const int Pollers = 4;

        /// <summary>
        /// The streams read by a few threads of their own waiting on epoll, each read a plain system call: the
        /// listeners then cost the machine a fraction of what one async read loop per stream does, so the figures
        /// are the server's rather than the clients'.
        /// </summary>
        private async Task OpenPolledAsync()
        {
            _readers = Enumerable.Range(0, _count).Select(_ => new Reader()).ToArray();
            // Plain blocking calls: a socket that ever took an async call is watched by the runtime's own
            // epoll thread too, which would then wake for every frame as well.
            await Task.Run(() => Parallel.For(0, _count, new ParallelOptions { MaxDegreeOfParallelism = Pollers }, i =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                _readers[i].Socket = socket;
                socket.Connect(_server.Host, _server.Port);
                socket.Send(Encoding.ASCII.GetBytes(Request(i)));
                socket.Blocking = false;
            }));
            for (int t = 0; t < Pollers; t++)
            {
                int shard = t;
                var thread = new Thread(() => Poll(shard)) { IsBackground = true, Name = $"listener poll {t}" };
                _pollers.Add(thread);
            }
            foreach (var t in _pollers) t.Start();
        }

        private unsafe void Poll(int shard)
        {
            int ep = Epoll.Create();
            try
            {
                for (int i = shard; i < _count; i += Pollers) Epoll.Add(ep, (int)_readers[i].Socket!.Handle, i);
                var events = stackalloc Epoll.Event[256];
                while (!_stop.IsCancellationRequested)
                {
                    int n = Epoll.Wait(ep, events, 256, 50);
                    for (int e = 0; e < n; e++)
                    {
                        int i = (int)events[e].Data;
                        var r = _readers[i];
                        int fd = (int)r.Socket!.Handle;
                        try
                        {
                            // Level-triggered: read until the socket has nothing more.
                            while (true)
                            {
                                var room = r.Body.Room.Span;
                                long got;
                                fixed (byte* p = room) got = Epoll.Receive(fd, p, room.Length);
                                if (got > 0) Took(i, r, (int)got, Stopwatch.GetTimestamp());
                                else
                                {
                                    if (got == 0 || !Epoll.WouldBlock()) throw new IOException("stream ended");
                                    break;
                                }
                            }
                        }
                        catch (IOException)
                        {
                            r.Ended = true;
                            Epoll.Remove(ep, fd);
                        }
                    }
                }
            }
            finally
            {
                Epoll.Close(ep);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _stop.Dispose();
        }
    }

    /// <summary>
    /// A <see cref="Fleet"/> in a child process, driven over its standard input and output one line at a time;
    /// the latencies come back in a file of floats.
    /// </summary>
    private sealed class ChildFleet : IListeners
    {
        private readonly Process _process;
        private readonly SemaphoreSlim _turn = new(1);

        private ChildFleet(Process process) => _process = process;

        public static ChildFleet Start(Uri server, List<string> urls, int first, int count, int events)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(BackendBench).Assembly.Location, "backend", ChildFlag }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a listener process");
            // The tokens go through the pipe, not the command line, which every local user can read.
            p.StandardInput.WriteLine(server.ToString());
            p.StandardInput.WriteLine($"{first} {count} {urls.Count} {events}");
            foreach (var u in urls) p.StandardInput.WriteLine(u);
            p.StandardInput.Flush();
            return new ChildFleet(p);
        }

        public TimeSpan ChildCpu
        {
            get
            {
                _process.Refresh();
                return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;
            }
        }

        private async Task<string[]> AskAsync(string command)
        {
            await _turn.WaitAsync();
            try
            {
                await _process.StandardInput.WriteLineAsync(command);
                await _process.StandardInput.FlushAsync();
                // The benchmark runner prints a heading of its own first.
                string answer;
                do answer = await _process.StandardOutput.ReadLineAsync() ?? throw new IOException("the listener process ended");
                while (!answer.StartsWith(ReplyPrefix, StringComparison.Ordinal));
                return answer[ReplyPrefix.Length..].Split(' ');
            }
            finally
            {
                _turn.Release();
            }
        }

        public async Task<int> OpenAsync() => int.Parse((await AskAsync("open"))[0], CultureInfo.InvariantCulture);

        public async Task<long> HeardAsync(bool measured) => long.Parse((await AskAsync(measured ? "measured" : "warm"))[0], CultureInfo.InvariantCulture);

        public Task MeasureFromAsync(long timestamp) => AskAsync("measure " + timestamp.ToString(CultureInfo.InvariantCulture));

        public async Task<Outcome> FinishAsync(int total, string dir)
        {
            var file = Path.Combine(dir, $"latencies-{_process.Id}.bin");
            var a = await AskAsync($"finish {total} {file}");
            var bytes = await File.ReadAllBytesAsync(file);
            var l = new float[bytes.Length / sizeof(float)];
            Buffer.BlockCopy(bytes, 0, l, 0, l.Length * sizeof(float));
            var shortBy = a.Length > 1 && a[1].Length > 0 ? a[1].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray() : Array.Empty<int>();
            return new Outcome(l, shortBy, int.Parse(a[0], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000)) _process.Kill();
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }

        /// <summary>The child's side: reads its listeners from standard input, then answers one command a line.</summary>
        public static int Serve()
        {
            var input = Console.In;
            var server = new Uri(input.ReadLine() ?? "");
            var head = (input.ReadLine() ?? "").Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var urls = Enumerable.Range(0, head[2]).Select(_ => input.ReadLine() ?? "").ToList();
            using var fleet = new Fleet(server, urls, head[0], head[1], head[3]);
            string? line;
            while ((line = input.ReadLine()) != null)
            {
                var c = line.Split(' ');
                string answer = c[0] switch
                {
                    "open" => fleet.OpenAsync().GetAwaiter().GetResult().ToString(CultureInfo.InvariantCulture),
                    "warm" or "measured" => fleet.HeardAsync(c[0] == "measured").GetAwaiter().GetResult().ToString(CultureInfo.InvariantCulture),
                    "measure" => Ok(fleet.MeasureFromAsync(long.Parse(c[1], CultureInfo.InvariantCulture))),
                    "finish" => Finish(fleet, int.Parse(c[1], CultureInfo.InvariantCulture), c[2]),
                    _ => "?",
                };
                Console.Out.WriteLine(ReplyPrefix + answer);
                Console.Out.Flush();
            }
            return 0;

            static string Ok(Task _) => "ok";

            static string Finish(Fleet fleet, int total, string file)
            {
                var o = fleet.FinishAsync(total, "").GetAwaiter().GetResult();
                var bytes = new byte[o.Latencies.Length * sizeof(float)];
                Buffer.BlockCopy(o.Latencies, 0, bytes, 0, bytes.Length);
                File.WriteAllBytes(file, bytes);
                return $"{o.EndedEarly.ToString(CultureInfo.InvariantCulture)} {string.Join(',', o.ShortBy.Select(v => v.ToString(CultureInfo.InvariantCulture)))}";
            }
        }
    }

    /// <summary>The few epoll calls the polled listeners need (Linux on x64, where the event is packed).</summary>
    private static unsafe class Epoll
    {
        [StructLayout(LayoutKind.Sequential, Pack = 1)]
        public struct Event
        {
            public uint Events;
            public ulong Data;
        }

        private const int In = 0x001, CtlAdd = 1, CtlDel = 2, DontWait = 0x40, EAgain = 11, EIntr = 4;

        public static bool Usable => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

        [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
        [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, Event* ev);
        [DllImport("libc", SetLastError = true)] private static extern int epoll_wait(int epfd, Event* events, int max, int timeout);
        [DllImport("libc", SetLastError = true)] private static extern nint recv(int fd, byte* buf, nint len, int flags);
        [DllImport("libc")] private static extern int close(int fd);

        public static int Create() => epoll_create1(0) is var ep and >= 0 ? ep : throw new IOException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");

        public static void Add(int ep, int fd, int data)
        {
            var ev = new Event { Events = In, Data = (ulong)data };
            if (epoll_ctl(ep, CtlAdd, fd, &ev) != 0) throw new IOException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
        }

        public static void Remove(int ep, int fd) => epoll_ctl(ep, CtlDel, fd, null);

        public static int Wait(int ep, Event* events, int max, int timeoutMs)
        {
            int n = epoll_wait(ep, events, max, timeoutMs);
            return n >= 0 ? n : Marshal.GetLastPInvokeError() == EIntr ? 0 : throw new IOException($"epoll_wait failed ({Marshal.GetLastPInvokeError()})");
        }

        public static long Receive(int fd, byte* buffer, int length) => recv(fd, buffer, length, DontWait);

        public static bool WouldBlock() => Marshal.GetLastPInvokeError() is EAgain or EIntr;

        public static void Close(int ep) => close(ep);
    }

    private const string ChildFlag = "--listener-process";
    private const string ReplyPrefix = "listeners: ";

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
