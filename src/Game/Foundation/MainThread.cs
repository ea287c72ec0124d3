using Engine.Core;

namespace Game.Foundation;

/// <summary>
/// The one hand-off from other threads to the main thread: the running host's queue, drained at the start of
/// every frame (the engine's process-wide queue when no host runs).
/// </summary>
public static class MainThread
{
    public static MainThreadDispatcher Dispatcher => EngineHost.Current?.Dispatcher ?? MainThreadDispatcher.Main;

    public static void Post(Action action) => Dispatcher.Enqueue(action);
}
