using Engine.Core;
using Game.Foundation;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Profile;
using Game.Online.Server;
using Services;
using Services.Auth;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Auth;

/// <summary>
/// The sign-in core. A fresh installation creates an anonymous e-mail account; later launches sign in with its
/// saved e-mail and password; once a permanent token was issued, with a custom token from "getLoginToken".
/// Every path ends with the profile record loaded into <see cref="UserInfo.Me"/>; only then is the player
/// <see cref="Authenticated"/>. No credential is ever logged.
/// </summary>
public static class AuthenticateManager
{
    public const string GameCenterProviderId = "gc.apple.com";
    public const string GoogleProviderId = GoogleAuthProvider.ProviderId;
    public const string FacebookProviderId = "facebook.com";

    private static AuthClient? _auth;
    private static AuthUser? _user;

    static AuthenticateManager()
    {
        OnlineServices.Started += _ => SetUp();
    }

    /// <summary>True once a sign-in path has ended with the profile loaded; false again when the account signs out.</summary>
    public static bool Authenticated { get; set; }

    /// <summary>The signed-in account while <see cref="Authenticated"/>, else null.</summary>
    public static AuthUser? User => Authenticated ? Auth?.CurrentUser : null;

    /// <summary>The signed-in account's id; empty while nobody is signed in.</summary>
    public static string UserId => User?.UserId ?? "";

    /// <summary>Linked outside identities (Game Center, Google, Facebook); the anonymous account's own provider does not count.</summary>
    public static int LinkedProvidersCount
    {
        get
        {
            if (!Authenticated || User is not { } user) return 0;
            return user.ProviderData.Count(p => p.ProviderId is GameCenterProviderId or GoogleProviderId or FacebookProviderId);
        }
    }

    /// <summary>Raised at a profile step with the previous profile's id, before it is replaced: its listeners go.</summary>
    public static event Action<string> OnPreviousProfileReleased = delegate { };

    /// <summary>Raised at a profile step with the new profile's id, once <see cref="Authenticated"/> is set.</summary>
    public static event Action<string> OnProfileSignedIn = delegate { };

    internal static AuthClient? Auth
    {
        get
        {
            if (!ReferenceEquals(_auth, OnlineServices.Current?.Auth)) SetUp();
            return _auth;
        }
    }

    private static void SetUp()
    {
        try
        {
            Trace.Log("Setting up Firebase Auth");
            if (_auth != null) _auth.StateChanged -= OnClientStateChanged;
            _auth = OnlineServices.Current?.Auth;
            if (_auth == null) return;
            _auth.StateChanged += OnClientStateChanged;
            AuthStateChanged(_auth, EventArgs.Empty);
        }
        catch (Exception e)
        {
            FirebaseCrashlytics.LogExceptionAsync(e);
        }
    }

    private static void OnClientStateChanged(AuthUser? user) => AuthStateChanged(_auth, EventArgs.Empty);

    /// <summary>The account service's sign-in state changed.</summary>
    public static void AuthStateChanged(object? sender, EventArgs args)
    {
        var current = _auth?.CurrentUser;
        if (current?.UserId == _user?.UserId) return;
        bool signedIn = current != null;
        if (!signedIn && _user != null)
        {
            Log.Info("Signed out " + _user.UserId);
            Authenticated = false;
        }
        _user = current;
        if (signedIn) Log.Info("Signed in " + current!.UserId);
    }

    /// <summary>Starts a sign-in by the path the stored account values select; one callback follows on a later frame.</summary>
    public static void Authenticate(Action? onSuccess, Action<string>? onError)
    {
        var auth = Auth;
        if (auth == null)
        {
            MainThread.Dispatcher.Enqueue(() => onError?.Invoke("Online services are not started"));
            return;
        }
        if (DataManager.TokenRegistered) SignInWithCustomToken(auth, onSuccess, onError);
        else if (Store.AnonymousUserRegistered) SignInAnonymous(auth, onSuccess, onError);
        else if (auth.CurrentUser is { } saved) ResumeSaved(saved, onSuccess, onError);
        else CreateAnonymous(auth, onSuccess, onError);
    }

    /// <summary>
    /// The preferences name no account (they were reset or lost) while the account service still holds a saved
    /// account: that account is the player's, so it is resumed and the anonymous account values are written back.
    /// </summary>
    private static void ResumeSaved(AuthUser saved, Action? onSuccess, Action<string>? onError)
    {
        Log.Warning("Sign-in: the preferences name no account; resuming the saved account " + saved.UserId);
        Store.RestoreAnonymousAccount(saved.Email);
        LoadUserInfo(saved, onSuccess, onError);
    }

    /// <summary>
    /// The backend no longer has the stored account (its database was lost): the next sign-in makes a new anonymous
    /// account. The internal user id, the device id and all progress stay. A sign-in that already succeeded was
    /// made against the new database, so its account is kept.
    /// </summary>
    public static void ForgetLostAccount()
    {
        if (Authenticated) return;
        DataManager.PermanentToken = "";
        DataManager.TokenRegistered = false;
        Store.AnonymousUserRegistered = false;
        // The saved session names the lost account too; left in place, sign-in would resume it.
        Auth?.SignOut();
    }

    private static void CreateAnonymous(AuthClient auth, Action? onSuccess, Action<string>? onError)
    {
        var store = Store;
        store.RefreshUserAnonymousEmail();
        var password = store.UserAnonymousPassword;
        Credentials.Register(password);
        auth.CreateUserWithEmailAndPassword(store.UserAnonymousEmail, password, r =>
        {
            if (r.Cancelled)
            {
                Log.Error("CreateUserWithEmailAndPasswordAsync was canceled.");
                onError?.Invoke("CreateAnonymous canceled");
                return;
            }
            if (!r.Ok)
            {
                var description = Describe(r.Error);
                Log.Error("CreateUserWithEmailAndPasswordAsync encountered an error: " + description);
                onError?.Invoke("CreateAnonymous faulted: " + description);
                return;
            }
            var user = r.Value!;
            Store.AnonymousUserRegistered = true;
            FirebaseDBManager.PushString(CX.DataManager.UserID, "users/" + user.UserId + "/" + UserInfo.InternalIdKey, null);
            LoadUserInfo(user, onSuccess, onError);
        });
    }

    private static void SignInAnonymous(AuthClient auth, Action? onSuccess, Action<string>? onError)
    {
        var store = Store;
        var password = store.UserAnonymousPassword;
        Credentials.Register(password);
        auth.SignInWithEmailAndPassword(store.UserAnonymousEmail, password, r =>
        {
            if (r.Cancelled)
            {
                Log.Error("SignInWithEmailAndPasswordAsync was canceled.");
                onError?.Invoke("AuthenticateAnonymous canceled");
                return;
            }
            if (!r.Ok)
            {
                var description = Describe(r.Error);
                Log.Error("SignInWithEmailAndPasswordAsync encountered an error: " + description);
                if (IsGone(r.Error))
                {
                    // Retrying the same e-mail and password would fail on every launch; progress stays and goes to the new account.
                    Log.Warning("Sign-in: the backend no longer has this installation's anonymous account; making a new one");
                    store.AnonymousUserRegistered = false;
                    auth.SignOut();
                    CreateAnonymous(auth, onSuccess, onError);
                    return;
                }
                onError?.Invoke("AuthenticateAnonymous faulted: " + description);
                return;
            }
            LoadUserInfo(r.Value!, onSuccess, onError);
        });
    }

    private static void SignInWithCustomToken(AuthClient auth, Action? onSuccess, Action<string>? onError)
    {
        Trace.Log("Signin  - start to get custom token ");
        var permanent = DataManager.PermanentToken;
        Credentials.Register(permanent);
        var fields = new Dictionary<string, string>
        {
            ["uid"] = DataManager.ExternalUserID,
            ["duid"] = DataManager.DeviceUserID,
            ["p_token"] = permanent,
        };
        ServerManager.CallAsync("getLoginToken", fields, token =>
        {
            Credentials.Register(token);
            auth.SignInWithCustomToken(token.Trim(), r =>
            {
                if (r.Cancelled)
                {
                    const string text = "SignInWithCustomTokenAsync was canceled.";
                    Log.Error(text);
                    onError?.Invoke(text);
                    return;
                }
                if (!r.Ok)
                {
                    var text = "SignInWithCustomTokenAsync encountered an error: " + Describe(r.Error);
                    Log.Error(text);
                    onError?.Invoke(text);
                    return;
                }
                LoadUserInfo(r.Value!, onSuccess, onError);
            });
        }, error =>
        {
            Trace.Log("Something gone wrong by getting custom token becose " + error);
            if (!IsRefusal(error))
            {
                onError?.Invoke(error);
                return;
            }
            // The server answered and will never take this token again (its account was deleted on another device, or
            // the token retired): without it the installation would stay signed out on every launch.
            Log.Warning("Sign-in: the server refused this installation's permanent token; signing in without it");
            DataManager.PermanentToken = "";
            DataManager.TokenRegistered = false;
            auth.SignOut();
            Authenticate(onSuccess, onError);
        });
    }

    /// <summary>The function answered that it refuses the call (HTTP 403), as opposed to a network or server failure.</summary>
    private static bool IsRefusal(string error) => error.Contains("HTTP/1.1 403 ", StringComparison.Ordinal);

    /// <summary>The backend has no account for the stored anonymous e-mail and password any more.</summary>
    private static bool IsGone(ServiceError? error) =>
        error?.Code is (int)AuthErrorCode.WrongPassword or (int)AuthErrorCode.UserNotFound;

    /// <summary>A plain e-mail sign-in without the profile step.</summary>
    public static void Authenticate(string email, string password, Action? onSuccess, Action? onError)
    {
        var auth = Auth;
        if (auth == null)
        {
            MainThread.Dispatcher.Enqueue(() => onError?.Invoke());
            return;
        }
        Credentials.Register(password);
        auth.SignInWithEmailAndPassword(email, password, r =>
        {
            if (r.Cancelled)
            {
                Log.Error("SignInWithEmailAndPasswordAsync was canceled.");
                onError?.Invoke();
                return;
            }
            if (!r.Ok)
            {
                Log.Error("SignInWithEmailAndPasswordAsync encountered an error: " + Describe(r.Error));
                onError?.Invoke();
                return;
            }
            var user = r.Value!;
            Log.Info(string.Format("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
            Authenticated = true;
            onSuccess?.Invoke();
        });
    }

    /// <summary>The profile step: loads users/{uid} into <see cref="UserInfo.Me"/> and moves its listeners.</summary>
    internal static void LoadUserInfo(AuthUser user, Action? onSuccess, Action<string>? onError)
    {
        Trace.Log("Firebase user initialized successfully: " + user.DisplayName + " (" + user.UserId + ")");
        UserInfo.Load(user.UserId, profile =>
        {
            if (UserInfo.Me is { } old)
            {
                old.UnsubscribeOnDataChanges();
                OnPreviousProfileReleased(old.ID);
            }
            UserInfo.Me = profile;
            profile.SubscribeOnDataChanges();
            Authenticated = true;
            // Remembers the signed-in id for the custom-token path of later launches.
            _ = DataManager.ExternalUserID;
            OnProfileSignedIn(profile.ID);
            onSuccess?.Invoke();
        }, onError);
    }

    /// <summary>The signed-in account's ID token; empty when nobody is signed in. Never logged.</summary>
    public static Task<string> GetTokenIfAuthorized()
    {
        if (!Authenticated || Auth is not { } auth)
        {
            Trace.Log("Signin - TokenIsNull");
            return Task.FromResult("");
        }
        Trace.Log("Signin - AWAITING TOKEN");
        var tcs = new TaskCompletionSource<string>();
        auth.GetIdToken(false, r =>
        {
            if (r.Ok)
            {
                Credentials.Register(r.Value);
                tcs.TrySetResult(r.Value!);
            }
            else if (r.Cancelled) tcs.TrySetCanceled();
            else tcs.TrySetException(new AuthException(r.Error!));
        });
        return tcs.Task;
    }

    private static string Describe(ServiceError? error) => Credentials.Scrub(error?.Message ?? "unknown error");

    /// <summary>The account values of the player-data store (they need no live store object).</summary>
    private static DataManager Store => DataManager.Instance ?? (_detachedStore ??= new DataManager());
    private static DataManager? _detachedStore;

    /// <summary>Forgets the process state (tests).</summary>
    public static void ResetForTests()
    {
        if (_auth != null) _auth.StateChanged -= OnClientStateChanged;
        _auth = null;
        _user = null;
        Authenticated = false;
        UserInfo.Me = null;
        OnPreviousProfileReleased = delegate { };
        OnProfileSignedIn = delegate { };
    }
}
