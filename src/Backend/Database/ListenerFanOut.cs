namespace Backend.Database;

/// <summary>
/// Hands frames to listeners on a few threads of its own, each serving a fixed share of the listeners, so
/// writers only queue a frame and never wait on the streams. Each thread delivers in the order frames were
/// posted, which keeps every listener's events in write order.
/// </summary>
internal sealed class ListenerFanOut : IDisposable
{
    private readonly Shard[] _shards;
    private readonly TimeProvider _time;
    private int _next;

    public ListenerFanOut(TimeProvider time, int shards)
    {
        _time = time;
        _shards = new Shard[Math.Max(1, shards)];
        for (int i = 0; i < _shards.Length; i++) _shards[i] = new Shard(this, i);
    }

    /// <summary>A fair share of the machine: delivery is mostly pipe writes, and the sockets have threads of their own.</summary>
    public static int DefaultShards => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public int ShardCount => _shards.Length;

    /// <summary>The shard for a new listener, taken in turn.</summary>
    public int NextShard() => (int)((uint)Interlocked.Increment(ref _next) % (uint)_shards.Length);

    /// <summary>Queues one frame for every plain listener of the group.</summary>
    public void Post(ListenerGroup group, byte[] frame)
    {
        for (int i = 0; i < _shards.Length; i++)
        {
            var targets = group.InShard(i);
            if (targets.Length > 0) _shards[i].Enqueue(new Delivery(targets, null, frame));
        }
    }

    /// <summary>Queues a frame for one listener.</summary>
    public void Post(Listener target, byte[] frame) => _shards[target.Shard].Enqueue(new Delivery(null, target, frame));

    /// <summary>Has the listener's delivery thread write out what waits for it (its last flush has finished).</summary>
    public void Resume(Listener target) => _shards[target.Shard].Enqueue(new Delivery(null, target, null));

    // Everything queued since the last round is added to the listeners' backlogs first and written out after,
    // one flush per listener per round: under load a round carries many frames, when idle only one.
    /// <summary>Streams written in one round past which the next round waits <see cref="CoalesceFor"/>.</summary>
    private const int CoalesceFrom = 256;

    private static readonly TimeSpan CoalesceFor = TimeSpan.FromMilliseconds(4);

    /// <summary>Returns how many streams were written to.</summary>
    private int Deliver(List<Delivery> batch, HashSet<Listener> ready)
    {
        var now = _time.GetUtcNow();
        for (int i = 0; i < batch.Count; i++)
        {
            var d = batch[i];
            if (d.Frame == null)
            {
                if (!d.One!.Closed) ready.Add(d.One);
            }
            else if (d.One != null) Queue(d.One, d.Frame, now, ready);
            else
            {
                // Frames in a row for the same listeners are joined once and go to each of them as one piece: one
                // backlog entry and one copy per listener for the round, not one per frame.
                int end = i + 1;
                while (end < batch.Count && batch[end].Many == d.Many && batch[end].Frame != null) end++;
                var frame = end == i + 1 ? d.Frame : Joined(batch, i, end);
                foreach (var l in d.Many!) Queue(l, frame, now, ready);
                i = end - 1;
            }
        }
        foreach (var l in ready)
        {
            try
            {
                l.Pump();
            }
            catch (Exception e)
            {
                Drop(l, e);
            }
        }
        int pumped = ready.Count;
        ready.Clear();
        return pumped;
    }

    private static byte[] Joined(List<Delivery> batch, int from, int to)
    {
        int length = 0;
        for (int i = from; i < to; i++) length += batch[i].Frame!.Length;
        var joined = new byte[length];
        for (int i = from, at = 0; i < to; i++)
        {
            batch[i].Frame!.CopyTo(joined, at);
            at += batch[i].Frame!.Length;
        }
        return joined;
    }

    private static void Queue(Listener l, byte[] frame, DateTimeOffset now, HashSet<Listener> ready)
    {
        if (l.Closed) return;
        try
        {
            if (now >= l.Expires) l.Close(ServerEvents.AuthRevoked);
            else if (l.Queue(frame)) ready.Add(l);
        }
        catch (Exception e)
        {
            Drop(l, e);
        }
    }

    private static void Drop(Listener l, Exception e)
    {
        // One broken stream must not hold up the others.
        Console.Error.WriteLine($"listener delivery failed: {e.Message}");
        l.Stop();
    }

    public void Dispose()
    {
        foreach (var s in _shards) s.Stop();
    }

    /// <summary>A frame for some listeners, or (without a frame) one listener to write out again.</summary>
    private readonly record struct Delivery(Listener[]? Many, Listener? One, byte[]? Frame);

    private sealed class Shard
    {
        private readonly ListenerFanOut _owner;
        private readonly int _index;
        private readonly object _gate = new();
        private List<Delivery> _queue = new();
        private List<Delivery> _spare = new();
        private Thread? _thread;
        private bool _stopping;

        public Shard(ListenerFanOut owner, int index)
        {
            _owner = owner;
            _index = index;
        }

        public void Enqueue(Delivery d)
        {
            lock (_gate)
            {
                if (_stopping) return;
                _queue.Add(d);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = $"listener delivery {_index}" };
                    _thread.Start();
                }
                else if (_queue.Count == 1) Monitor.Pulse(_gate);
            }
        }

        public void Stop()
        {
            Thread? t;
            lock (_gate)
            {
                _stopping = true;
                _queue.Clear();
                Monitor.Pulse(_gate);
                t = _thread;
            }
            if (t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
        }

        private void Run()
        {
            var ready = new HashSet<Listener>(ReferenceEqualityComparer.Instance);
            while (true)
            {
                List<Delivery> batch;
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                    if (_stopping) return;
                    batch = _queue;
                    _queue = _spare;
                }
                int pumped = _owner.Deliver(batch, ready);
                batch.Clear();
                lock (_gate) _spare = batch;
                // A round that wrote to many streams costs a socket send each; letting the next frames gather for
                // a moment sends them together, which keeps the sockets' own work from crowding out the requests.
                if (pumped >= CoalesceFrom) Thread.Sleep(CoalesceFor);
            }
        }
    }
}
