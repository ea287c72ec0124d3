namespace Game.Foundation;

public static class ThreadExtensions
{
    /// <summary>The same as <see cref="MainThreadDispatcher.Enqueue(Action)"/>.</summary>
    public static void InvokeInMainThread(this Action action) => MainThreadDispatcher.Instance.Enqueue(action);
}
