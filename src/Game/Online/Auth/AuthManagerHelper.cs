using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Server;
using Game.Online.Sync;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Auth;

/// <summary>
/// Reacts to link changes: a first link asks the server for this installation's permanent token and signs in
/// with it, then the progress is synced; the busy overlay "sync" is held meanwhile.
/// </summary>
public class AuthManagerHelper : Behaviour
{
    public static AuthManagerHelper? Instance { get; private set; }

    /// <summary>Start-up hook: an unnamed kept-alive object.</summary>
    public static void LoadAuthManagerHelper()
    {
        if (Instance != null) return;
        var go = new GameObject();
        Instance = go.AddComponent<AuthManagerHelper>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>A helper outside any scene (tests), subscribed like the scene one.</summary>
    public static AuthManagerHelper CreateDetached()
    {
        Instance = new AuthManagerHelper();
        Instance.OnEnable();
        return Instance;
    }

    protected override void OnEnable()
    {
        Unsubscribe();
        GoogleSignInManager.OnGoogleLinkChanged += OnGoogleLinkChanged;
        FirebaseSignInManager.OnLinkStateChanged += SyncDataIfFirstTimeLinked;
        FirebaseSignInManager.OnProfileLoaded += OnProfileLoaded;
    }

    private void Unsubscribe()
    {
        GoogleSignInManager.OnGoogleLinkChanged -= OnGoogleLinkChanged;
        FirebaseSignInManager.OnLinkStateChanged -= SyncDataIfFirstTimeLinked;
        FirebaseSignInManager.OnProfileLoaded -= OnProfileLoaded;
    }

    /// <summary>A first link asks for this installation's permanent token; any other link change releases the overlay.</summary>
    public void SyncDataIfFirstTimeLinked(bool state)
    {
        if (state)
        {
            if (!SplashScreen.ActiveSenders.Contains(SplashScreen.SYNC)) EnableSplashScreen();
            if (!DataManager.TokenRegistered)
            {
                AuthWithPermanentToken(DisableSplashScreen);
                return;
            }
        }
        DisableSplashScreen();
    }

    public void OnProfileLoaded() => _ = SaveIuidOnProfileLoaded();

    /// <summary>After a move to the identity's account this device takes that account's internal id, before any sync.</summary>
    public static async Task SaveIuidOnProfileLoaded()
    {
        if (!AuthenticateManager.Authenticated) return;
        try
        {
            var id = await FirebaseDBManager.PullString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "users/{0}/internal_user_id", AuthenticateManager.UserId));
            if (!string.IsNullOrEmpty(id)) CX.DataManager.UserID = id;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or OperationCanceledException)
        {
            Log.Warning("the account's internal id was not read: " + e.Message);
        }
    }

    public void OnGoogleLinkChanged(bool status)
    {
        if (!status)
        {
            DisableSplashScreen();
            return;
        }
        if (!SplashScreen.ActiveSenders.Contains(SplashScreen.SYNC)) EnableSplashScreen();
        if (DataManager.TokenRegistered) DataSyncManager.Instance?.SyncData(EnableSplashScreen, DisableSplashScreen);
        else AuthWithPermanentToken(DisableSplashScreen);
    }

    /// <summary>
    /// Asks for this installation's permanent token, signs in with it and syncs. A first link asks from two
    /// handlers at once; the second waits for the first request instead of making its own, so that no answer of a
    /// superseded request arrives after the one the device keeps.
    /// </summary>
    public static void AuthWithPermanentToken(Action onFinished)
    {
        if (_tokenWaiters != null)
        {
            _tokenWaiters.Add(onFinished);
            return;
        }
        var waiters = _tokenWaiters = new List<Action> { onFinished };
        void Finished()
        {
            if (_tokenWaiters == waiters) _tokenWaiters = null;
            foreach (var f in waiters) f();
        }
        Trace.Log("Sign - start to get permanent token");
        ServerManager.CallAsync("generatePermanentToken", new Dictionary<string, string>
        {
            ["uid"] = AuthenticateManager.UserId,
            ["duid"] = DataManager.DeviceUserID,
        }, token =>
        {
            Trace.Log("Sign - TokenIsGenerated: ");
            Credentials.Register(token);
            DataManager.PermanentToken = token;
            DataManager.TokenRegistered = true;
            AuthenticateManager.Authenticate(() =>
            {
                if (DataSyncManager.Instance is { } sync) sync.SyncData(null, Finished);
                else Finished();
            }, _ => Finished());
        }, error =>
        {
            Trace.Log("Something gone wrong by getting permanent token becose " + error);
            Finished();
        });
    }

    private static List<Action>? _tokenWaiters;

    /// <summary>
    /// Removes the account: the local account values go first, then the server unlinks and deletes the account,
    /// then a new anonymous account is made. Resources, counters and other languages' levels stay on the device;
    /// the old account's records on the server stay as they are.
    /// </summary>
    public static async Task RemoveAccount()
    {
        const string sender = "delete_account";
        SplashScreen.Activate(sender, SplashScreen.ThemeType.light);
        var store = DataManager.Instance ?? new DataManager();
        DataManager.PermanentToken = "";
        DataManager.TokenRegistered = false;
        DataManager.ResetDeviceUserID();
        DataManager.ResetUserID();
        DataManager.Instance?.ResetAllLevelData();
        store.AnonymousUserRegistered = false;
        try
        {
            await FirebaseSignInManager.RemoveAccount();
        }
        catch (Exception e)
        {
            Log.Error("Account removal failed: " + Credentials.Scrub(e.Message));
            SplashScreen.Deactivate(sender);
            return;
        }
        AuthenticateManager.Authenticate(() =>
        {
            DialogManager.Instance?.Show(Foundation.DialogType.MAIN, 0, false, null, null, null);
            SplashScreen.Deactivate(sender);
        }, _ => SplashScreen.Deactivate(sender));
    }

    public static void EnableSplashScreen() => SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.light);

    public static void DisableSplashScreen()
    {
        Log.Warning("Deactivate splash!");
        SplashScreen.Deactivate(SplashScreen.SYNC);
    }

    public static void ResetForTests()
    {
        Instance?.Unsubscribe();
        Instance = null;
        _tokenWaiters = null;
    }
}
