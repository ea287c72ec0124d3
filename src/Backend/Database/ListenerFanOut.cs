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
    public static int DefaultShards => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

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

    private void Deliver(in Delivery d)
    {
        var now = _time.GetUtcNow();
        if (d.One != null) Deliver(d.One, d.Frame, now);
        else
            foreach (var l in d.Many!) Deliver(l, d.Frame, now);
    }

    private static void Deliver(Listener l, byte[] frame, DateTimeOffset now)
    {
        if (l.Closed) return;
        try
        {
            if (now >= l.Expires) l.Close(ServerEvents.AuthRevoked);
            else l.Send(frame);
        }
        catch (Exception e)
        {
            // One broken stream must not hold up the others.
            Console.Error.WriteLine($"listener delivery failed: {e.Message}");
            l.Stop();
        }
    }

    public void Dispose()
    {
        foreach (var s in _shards) s.Stop();
    }

    private readonly record struct Delivery(Listener[]? Many, Listener? One, byte[] Frame);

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
                foreach (var d in batch) _owner.Deliver(d);
                batch.Clear();
                lock (_gate) _spare = batch;
            }
        }
    }
}
