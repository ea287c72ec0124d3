using System.Buffers;
using System.IO.Pipelines;

namespace Backend.Database;

/// <summary>
/// One open event stream on a path (or a query of it). Frames are shared by every listener they go to: each
/// keeps only references to them in its backlog, and copies a slice at a time into its response pipe on the
/// thread that delivers them. A slow reader therefore costs its own small pipe and a hold on frames that exist
/// once, never a copy of each frame per listener, and never a blocked deliverer.
/// </summary>
internal sealed class Listener
{
    /// <summary>Bytes of frames waiting; a stream that falls this far behind is dropped and the client starts over.</summary>
    public const int MaxBacklogBytes = 4 * TreeNode.MaxWriteBytes;

    /// <summary>Bytes copied into the response pipe per flush.</summary>
    public const int SliceBytes = 16 * 1024;

    private readonly object _gate = new();
    private readonly Action<Listener>? _resume;
    private readonly Queue<byte[]> _waiting = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private PipeWriter? _out;
    private int _headOffset;
    private long _waitingBytes;
    private bool _flushing;
    private volatile bool _closing;

    /// <param name="resume">
    /// Called when a flush that was still going out has finished and frames wait: the delivery thread then writes
    /// them, so the thread pool that serves requests is not the one that feeds the streams. Without it the
    /// waiting frames are written at once.
    /// </param>
    public Listener(string[] path, QuerySpec? query, DateTimeOffset expires, int shard = 0, string? owner = null, Action<Listener>? resume = null)
    {
        _resume = resume;
        Path = path;
        Query = query;
        Expires = expires;
        Shard = shard;
        Owner = owner;
    }

    public string[] Path { get; }
    public QuerySpec? Query { get; }
    public DateTimeOffset Expires { get; }

    /// <summary>Which delivery thread serves this listener.</summary>
    public int Shard { get; }

    /// <summary>Whose listener limit this one counts against (signed out is ""); null for the server's own.</summary>
    public string? Owner { get; }

    /// <summary>Last query answer sent (query listeners only): set when it opens, then only by the database writer.</summary>
    public byte[]? LastQueryResult { get; set; }

    /// <summary>No more frames are taken.</summary>
    public bool Closed => _closing;

    /// <summary>Completes once the stream is over and nothing is being written to its pipe any more.</summary>
    public Task Ended => _ended.Task;

    /// <summary>Bytes waiting for the pipe (before it is attached, or behind a flush in flight).</summary>
    public long BacklogBytes
    {
        get { lock (_gate) return _waitingBytes; }
    }

    public void Send(byte[] frame)
    {
        if (Queue(frame)) Pump();
    }

    /// <summary>
    /// Adds a frame to the backlog without writing it yet; true when the stream is ready for <see cref="Pump"/>.
    /// A deliverer queues all it has for a listener and then pumps once, so a busy stream gets one flush for
    /// many frames.
    /// </summary>
    public bool Queue(byte[] frame)
    {
        if (_closing) return false;
        lock (_gate)
        {
            if (_closing) return false;
            if (_waitingBytes + frame.Length > MaxBacklogBytes)
            {
                Stop();
                return false;
            }
            _waiting.Enqueue(frame);
            _waitingBytes += frame.Length;
            return _out != null && !_flushing;
        }
    }

    /// <summary>Writes what waits into the response unless a flush is already under way.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            if (_out != null && !_flushing && _waiting.Count > 0) WriteWaiting();
        }
    }

    /// <summary>Starts writing to the response; frames sent before this go out first, in order.</summary>
    public void Attach(PipeWriter output)
    {
        lock (_gate)
        {
            if (_out != null) throw new InvalidOperationException("listener already attached");
            _out = output;
            if (_waiting.Count > 0) WriteWaiting();
            else if (_closing) _ended.TrySetResult();
        }
    }

    /// <summary>Takes no more frames; the stream ends after what is queued and <paramref name="last"/> have gone out.</summary>
    public void Close(byte[]? last = null)
    {
        lock (_gate)
        {
            if (_closing) return;
            if (last != null && Queue(last)) WriteWaiting();
            _closing = true;
            if (_out != null && !_flushing && _waiting.Count == 0) _ended.TrySetResult();
        }
    }

    /// <summary>Ends at once: what is queued is dropped and a flush in flight is cut short.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _closing = true;
            _waiting.Clear();
            _waitingBytes = 0;
            _headOffset = 0;
            if (_flushing) _out!.CancelPendingFlush();
            else _ended.TrySetResult();
        }
    }

    // Copies at most a slice of what waits into the pipe and flushes; goes on while flushes finish at once.
    private void WriteWaiting()
    {
        while (_waiting.Count > 0)
        {
            int room = SliceBytes;
            while (room > 0 && _waiting.Count > 0)
            {
                var head = _waiting.Peek();
                int n = Math.Min(room, head.Length - _headOffset);
                _out!.Write(head.AsSpan(_headOffset, n));
                room -= n;
                _headOffset += n;
                _waitingBytes -= n;
                if (_headOffset == head.Length)
                {
                    _waiting.Dequeue();
                    _headOffset = 0;
                }
            }
            if (!Flush()) return;
        }
        if (_closing) _ended.TrySetResult();
    }

    /// <summary>True when the flush finished at once and the stream goes on.</summary>
    private bool Flush()
    {
        ValueTask<FlushResult> flush;
        try
        {
            flush = _out!.FlushAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            Stop();
            return false;
        }
        if (flush.IsCompletedSuccessfully)
        {
            var r = flush.Result;
            if (!r.IsCompleted && !r.IsCanceled) return true;
            Stop();
            return false;
        }
        _flushing = true;
        _ = AwaitFlushAsync(flush);
        return false;
    }

    private async Task AwaitFlushAsync(ValueTask<FlushResult> flush)
    {
        bool gone;
        try
        {
            var r = await flush.ConfigureAwait(false);
            gone = r.IsCompleted || r.IsCanceled;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
        {
            gone = true;
        }
        bool resume = false;
        lock (_gate)
        {
            _flushing = false;
            if (gone) Stop();
            else if (_waiting.Count > 0)
            {
                if (_resume == null) WriteWaiting();
                else resume = true;
            }
            else if (_closing) _ended.TrySetResult();
        }
        if (resume) _resume!(this);
    }
}
