namespace Game.WordGame;

/// <summary>No database to read from: every read fails to start, so a load goes on without extra words.</summary>
public sealed class NoAdditionalWordsSource : IAdditionalWordsSource
{
    public bool TryRead(string path, Action<string?> onValue, Action<string> onFaulted, Action onCanceled) => false;
}
