using Game.Foundation;
using Game.Online.Server;
using Game.WordGame;

namespace Game.Online.Database;

/// <summary>
/// The word engine's remote extra words, read once from the realtime database through the timed snapshot read.
/// The node is public, so it is read signed in or not. An absent node is an answer (no extra words), not an error.
/// </summary>
public sealed class AdditionalWordsDatabaseSource : IAdditionalWordsSource
{
    public bool TryRead(string path, Action<string?> onValue, Action<string> onFaulted, Action onCanceled)
    {
        if (OnlineServices.Current == null) return false;
        var dispatcher = MainThread.Dispatcher;
        var read = FirebaseDBManager.PullDataFromRTDB(path, requireSignIn: false);
        // The answer is handed back through the main-thread queue, so it never arrives inside this call.
        read.ContinueWith(t => dispatcher.Enqueue(() =>
        {
            if (t.IsCanceled) onCanceled();
            else if (t.IsFaulted) onFaulted(t.Exception!.GetBaseException().Message);
            else onValue(t.Result is { Exists: true } snapshot ? snapshot.GetRawJsonValue() : null);
        }), TaskScheduler.Default);
        return true;
    }
}
