using System.Threading.Channels;

namespace Backend.Database;

/// <summary>One open event stream on a path (or a query of it); events are queued ready to send.</summary>
internal sealed class Listener
{
    public Listener(string[] path, QuerySpec? query, DateTimeOffset expires)
    {
        Path = path;
        Query = query;
        Expires = expires;
    }

    public string[] Path { get; }
    public QuerySpec? Query { get; }
    public DateTimeOffset Expires { get; }
    public byte[]? LastQueryResult { get; set; }
    public bool Closed { get; private set; }
    public Channel<byte[]> Queue { get; } = Channel.CreateUnbounded<byte[]>();

    /// <summary>Events waiting; a stream that falls this far behind is closed and the client starts over.</summary>
    public const int MaxBacklog = 20_000;

    public void Send(byte[] evt)
    {
        if (Closed) return;
        if (Queue.Reader.Count >= MaxBacklog)
        {
            Close();
            return;
        }
        Queue.Writer.TryWrite(evt);
    }

    public void Close(byte[]? last = null)
    {
        if (Closed) return;
        Closed = true;
        if (last != null) Queue.Writer.TryWrite(last);
        Queue.Writer.TryComplete();
    }
}
