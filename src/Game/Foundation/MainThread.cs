using Engine.Core;

namespace Game.Foundation;

/// <summary>Hands continuations of background work to the running host's main-thread queue.</summary>
public static class MainThread
{
    public static void Post(Action action) =>
        (EngineHost.Current?.Dispatcher ?? Engine.Core.MainThreadDispatcher.Main).Enqueue(action);
}
