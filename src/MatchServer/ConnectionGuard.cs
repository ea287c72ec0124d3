namespace MatchServer;

/// <summary>The message budget of one connection: a bucket that refills at a steady rate.</summary>
internal sealed class ConnectionGuard(TimeProvider time, double perSecond, double burst)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _last = time.GetTimestamp();
    private readonly object _gate = new();

    /// <summary>Takes one message from the budget; false once the connection sends faster than it may.</summary>
    public bool TryTake()
    {
        lock (_gate)
        {
            var now = time.GetTimestamp();
            _tokens = Math.Min(_burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * perSecond);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
