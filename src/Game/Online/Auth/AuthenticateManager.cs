using Engine.Core;

namespace Game.Online.Auth;

/// <summary>
/// The sign-in core. This build has no account service yet: <see cref="Authenticate"/> records the request and
/// never answers, so callers meet their own time-outs; the account, its tokens and linking come with the online
/// services.
/// </summary>
public static class AuthenticateManager
{
    public static bool Authenticated { get; private set; }

    /// <summary>The signed-in account's id; empty while nobody is signed in.</summary>
    public static string UserId { get; private set; } = "";

    public static int LinkedProvidersCount { get; private set; }

    /// <summary>Sign-in requests made in this process.</summary>
    public static int AuthenticateCalls { get; private set; }

    public static void Authenticate(Action onSuccess, Action<string> onError)
    {
        AuthenticateCalls++;
        Log.Info("sign-in requested; no account service in this build, no answer will come");
    }

    /// <summary>Resets the process state (tests).</summary>
    public static void ResetForTests()
    {
        Authenticated = false;
        UserId = "";
        LinkedProvidersCount = 0;
        AuthenticateCalls = 0;
    }
}
