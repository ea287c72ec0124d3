namespace Game.WordGame;

/// <summary>
/// One read of the remote extra words of a language from the realtime database. Answers arrive on the main
/// thread, never inside <see cref="TryRead"/> itself.
/// </summary>
public interface IAdditionalWordsSource
{
    /// <summary>
    /// Starts a read of <paramref name="path"/>. Exactly one callback follows: the node's JSON text (null when the
    /// node is absent), a fault with its cause, or a cancellation. False when the read cannot start at all.
    /// </summary>
    bool TryRead(string path, Action<string?> onValue, Action<string> onFaulted, Action onCanceled);
}
