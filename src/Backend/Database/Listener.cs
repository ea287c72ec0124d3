using System.Buffers;
using System.IO.Pipelines;

namespace Backend.Database;

/// <summary>
/// One open event stream on a path (or a query of it). Frames go straight into the response pipe on the
/// thread that delivers them; frames that arrive while a flush is still going out wait and leave together
/// with the next flush, so a slow reader costs a backlog, never a blocked deliverer.
/// </summary>
internal sealed class Listener
{
    /// <summary>Frames waiting; a stream that falls this far behind is dropped and the client starts over.</summary>
    public const int MaxBacklog = 20_000;

    private readonly object _gate = new();
    private readonly List<byte[]> _waiting = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private PipeWriter? _out;
    private bool _flushing;
    private volatile bool _closing;

    public Listener(string[] path, QuerySpec? query, DateTimeOffset expires, int shard = 0)
    {
        Path = path;
        Query = query;
        Expires = expires;
        Shard = shard;
    }

    public string[] Path { get; }
    public QuerySpec? Query { get; }
    public DateTimeOffset Expires { get; }

    /// <summary>Which delivery thread serves this listener.</summary>
    public int Shard { get; }

    /// <summary>Last query answer sent (query listeners only; touched under the database gate).</summary>
    public byte[]? LastQueryResult { get; set; }

    /// <summary>No more frames are taken.</summary>
    public bool Closed => _closing;

    /// <summary>Completes once the stream is over and nothing is being written to its pipe any more.</summary>
    public Task Ended => _ended.Task;

    /// <summary>Frames waiting for the pipe (before it is attached, or behind a flush in flight).</summary>
    public int Backlog
    {
        get { lock (_gate) return _waiting.Count; }
    }

    public void Send(byte[] frame)
    {
        if (_closing) return;
        lock (_gate)
        {
            if (!_closing) Enqueue(frame);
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
            if (last != null) Enqueue(last);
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
            if (_flushing) _out!.CancelPendingFlush();
            else _ended.TrySetResult();
        }
    }

    private void Enqueue(byte[] frame)
    {
        if (_out == null || _flushing)
        {
            if (_waiting.Count >= MaxBacklog)
            {
                Stop();
                return;
            }
            _waiting.Add(frame);
            return;
        }
        _out.Write<byte>(frame);
        Flush();
    }

    private void WriteWaiting()
    {
        foreach (var f in _waiting) _out!.Write<byte>(f);
        _waiting.Clear();
        Flush();
    }

    private void Flush()
    {
        ValueTask<FlushResult> flush;
        try
        {
            flush = _out!.FlushAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            Stop();
            return;
        }
        if (flush.IsCompletedSuccessfully)
        {
            var r = flush.Result;
            if (r.IsCompleted || r.IsCanceled) Stop();
            else if (_closing) _ended.TrySetResult();
            return;
        }
        _flushing = true;
        _ = AwaitFlushAsync(flush);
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
        lock (_gate)
        {
            _flushing = false;
            if (gone) Stop();
            else if (_waiting.Count > 0) WriteWaiting();
            else if (_closing) _ended.TrySetResult();
        }
    }
}
