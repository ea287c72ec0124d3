/*
 * Passes server-sent event frames from senders to the open streams of each messaging token.
 * Connect registers a channel that the caller drains and must hand back to Disconnect; Send writes
 * to a token's channels or, when there are none, queues the frame for the next Connect. One lock
 * guards both dictionaries, so a frame cannot slip between the check for a stream and the queue.
 */
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Backend.Messaging;

/// <summary>
/// The channel to running games, per messaging token: push messages and links. Deliveries to a game that
/// is not connected wait (at most <see cref="MaxPending"/>) until it connects.
/// </summary>
internal sealed class DeviceHub
{
    public const int MaxPending = 100;
    private readonly object _gate = new();
    /// <summary>
    /// A token is present only while it has at least one channel, which Broadcast relies on for its
    /// count.
    /// </summary>
    private readonly Dictionary<string, List<Channel<byte[]>>> _streams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<byte[]>> _pending = new(StringComparer.Ordinal);

    public static readonly byte[] KeepAlive = Encoding.UTF8.GetBytes("event: keep-alive\ndata: null\n\n");

    public Channel<byte[]> Connect(string token)
    {
        // Unbounded, so TryWrite neither waits nor drops a frame while the lock is held.
        var ch = Channel.CreateUnbounded<byte[]>();
        lock (_gate)
        {
            if (!_streams.TryGetValue(token, out var list)) _streams[token] = list = new List<Channel<byte[]>>();
            list.Add(ch);
            // Replayed inside the lock, so waiting frames come before newer ones. The first stream
            // to connect takes the whole queue.
            if (_pending.Remove(token, out var queue))
                foreach (var evt in queue) ch.Writer.TryWrite(evt);
        }
        return ch;
    }

    public void Disconnect(string token, Channel<byte[]> ch)
    {
        lock (_gate)
        {
            if (_streams.TryGetValue(token, out var list))
            {
                list.Remove(ch);
                if (list.Count == 0) _streams.Remove(token);
            }
        }
        // Harmless after CloseAll, as completing a channel twice does nothing.
        ch.Writer.TryComplete();
    }

    public void CloseAll()
    {
        lock (_gate)
        {
            foreach (var list in _streams.Values)
                foreach (var ch in list) ch.Writer.TryComplete();
            _streams.Clear();
        }
    }

    /// <summary>
    /// The blank line ends the event. Serialized JSON escapes line breaks, so the payload stays on
    /// one data line.
    /// </summary>
    private static byte[] Frame(string kind, object payload)
        => Encoding.UTF8.GetBytes("event: " + kind + "\ndata: " + JsonSerializer.Serialize(payload) + "\n\n");

    /// <summary>Delivers to one installation; returns whether a running game received it now.</summary>
    public bool Send(string token, string kind, object payload)
    {
        var evt = Frame(kind, payload);
        lock (_gate)
        {
            if (_streams.TryGetValue(token, out var list) && list.Count > 0)
            {
                foreach (var ch in list) ch.Writer.TryWrite(evt);
                return true;
            }
            if (!_pending.TryGetValue(token, out var q)) _pending[token] = q = new Queue<byte[]>();
            // With 100 frames waiting, the next one pushes out the oldest.
            if (q.Count >= MaxPending) q.Dequeue();
            q.Enqueue(evt);
            return false;
        }
    }

    /// <summary>Delivers to every connected game; returns how many installations received it.</summary>
    public int Broadcast(string kind, object payload)
    {
        var evt = Frame(kind, payload);
        lock (_gate)
        {
            foreach (var list in _streams.Values)
                foreach (var ch in list) ch.Writer.TryWrite(evt);
            // Counts tokens, not streams: two streams on one token and one on another give 2.
            // Tokens without a stream get nothing queued.
            return _streams.Count;
        }
    }
}
