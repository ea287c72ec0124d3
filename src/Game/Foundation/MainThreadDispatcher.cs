using Engine.Core;

namespace Game.Foundation;

/// <summary>
/// The one place where callbacks from other threads hand work to the main thread: queued actions run at the
/// start of a later frame, in queue order. Built on the engine's dispatcher, which the host drains every frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private static MainThreadDispatcher? _instance;

    private readonly Engine.Core.MainThreadDispatcher _engine;

    private MainThreadDispatcher(Engine.Core.MainThreadDispatcher engine) => _engine = engine;

    /// <summary>Start-up hook: creates the process-long dispatcher unless one exists.</summary>
    public static void Initialize()
    {
        _instance ??= new MainThreadDispatcher(EngineHost.Current?.Dispatcher ?? Engine.Core.MainThreadDispatcher.Main);
    }

    public static bool Exists => _instance != null;

    public static MainThreadDispatcher Instance
    {
        get
        {
            if (_instance != null) return _instance;
            const string message = "The MainThreadDispatcher object could not be found. Please ensure the MainThreadDispatcher has been added to the scene.";
            Log.Error(message);
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _engine.Enqueue(action);
    }

    /// <summary>Queues an action and completes with true once it has run, or fails with what it threw.</summary>
    public Task<bool> EnqueueAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _engine.Enqueue(() =>
        {
            try
            {
                action();
                tcs.TrySetResult(true);
            }
            catch (Exception e)
            {
                tcs.TrySetException(e);
            }
        });
        return tcs.Task;
    }

    /// <summary>Drops the process-long dispatcher (tests).</summary>
    public static void ResetForTests() => _instance = null;
}
