namespace Engine.Core;

/// <summary>
/// Actions queued from any thread, run on the main thread by the next <see cref="Drain"/>.
/// An action queued while draining waits for the following frame, so nothing runs inside the call that queued it.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();
    private bool _draining;

    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>The dispatcher the host drains every frame.</summary>
    public static MainThreadDispatcher Main { get; set; } = new();

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Binds the dispatcher to the calling thread (the host does this at start).</summary>
    public void BindToCurrentThread() => MainThreadId = Environment.CurrentManagedThreadId;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _pending.Add(action);
    }

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>
    /// Runs every action queued before this call; an action that throws is logged and the rest still run.
    /// A drain from inside a running action does nothing: its actions wait for the next frame, and the batch
    /// being run is not swapped out from under the outer drain.
    /// </summary>
    public void Drain()
    {
        if (_draining) return;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        _draining = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                try { _running[i](); }
                catch (Exception e) { Log.Exception(e, "main-thread action"); }
            }
        }
        finally
        {
            _running.Clear();
            _draining = false;
        }
    }
}
