namespace Backend.Database;

/// <summary>
/// Gives memory back to the system once a burst of listener traffic is over: after heavy fan-out the heap has
/// grown to hold the frames in flight, and an idle server runs no collection that would shrink it again.
/// </summary>
internal sealed class MemoryTrim : IDisposable
{
    /// <summary>Fan-out bytes since the last trim that make one worth its pause.</summary>
    public const long Threshold = 64L << 20;

    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    private readonly Timer _timer;
    private long _bytes;

    public MemoryTrim() => _timer = new Timer(_ => Trim(), null, Timeout.Infinite, Timeout.Infinite);

    /// <summary>Frames of this many bytes in all were handed to listeners.</summary>
    public void Posted(long bytes) => Interlocked.Add(ref _bytes, bytes);

    /// <summary>A listener closed: trim once closing has been quiet for a moment, when enough went through.</summary>
    public void ListenerClosed()
    {
        if (Interlocked.Read(ref _bytes) >= Threshold) _timer.Change(Quiet, Timeout.InfiniteTimeSpan);
    }

    private void Trim()
    {
        Interlocked.Exchange(ref _bytes, 0);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public void Dispose() => _timer.Dispose();
}
