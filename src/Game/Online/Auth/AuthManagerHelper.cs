using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Crash;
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
        GoogleSignInManager.OnGoogleLinkChanged -= OnGoogleLinkChanged;
        GoogleSignInManager.OnGoogleLinkChanged += OnGoogleLinkChanged;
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

    public static void AuthWithPermanentToken(Action onFinished)
    {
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
                if (DataSyncManager.Instance is { } sync) sync.SyncData(null, onFinished);
                else onFinished();
            }, _ => onFinished());
        }, error =>
        {
            Trace.Log("Something gone wrong by getting permanent token becose " + error);
            onFinished();
        });
    }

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
        if (Instance != null) GoogleSignInManager.OnGoogleLinkChanged -= Instance.OnGoogleLinkChanged;
        Instance = null;
    }
}
