using Engine.Core;
using Game.Foundation.Screens;

namespace Game.Online.Auth;

/// <summary>
/// The backend inside the game found some of its files unreadable at start, set them aside and started afresh.
/// It is logged and the player is told once. When its database went, so did the accounts it held: the account
/// values stored here name one that no longer exists, so they are forgotten and the next sign-in makes a new
/// anonymous account; progress on this computer stays and goes to it with the next push.
/// </summary>
public static class EmbeddedBackendRecovery
{
    public const string TitleTerm = "Online data reset title";
    public const string MessageTerm = "Online data reset message";
    public const string DatabaseFile = "backend.db";

    /// <summary>Called from any thread with the new names of the files set aside.</summary>
    public static void Report(IReadOnlyList<string> setAside, MainThreadDispatcher? dispatcher = null)
    {
        if (setAside.Count == 0) return;
        Log.Error($"the embedded backend could not read some of its files; set aside as {string.Join(", ", setAside)}, started afresh");
        bool accountsLost = setAside.Any(name => name.StartsWith(DatabaseFile + ".", StringComparison.Ordinal));
        (dispatcher ?? EngineHost.Current?.Dispatcher ?? MainThreadDispatcher.Main).Enqueue(() =>
        {
            if (accountsLost) AuthenticateManager.ForgetLostAccount();
            StartupMessages.Post(TitleTerm, MessageTerm);
        });
    }
}
