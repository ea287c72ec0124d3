/*
 * Keeps three provider records and a dictionary of accounts in static state, filled by Load and
 * written back after changes. Launch makes the object and its Start calls Load, which also sets
 * the paths that saving needs. A link runs as a timed routine and ends in one of three ways: the
 * current account takes a free provider, a conflict is reported, or the run switches to the
 * provider's account and answers through onAccountLoaded. Tokens travel apart from the JSON files,
 * through DataManager.Secrets under one key per account id.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Debugging;

namespace Game.Online.Auth;

/// <summary>
/// A developer's stand-in for provider linking (Google, Game Center, Facebook) and the switch to a linked
/// account, with no sign-in service behind it: simulated accounts and provider records live in small JSON files
/// in the profile folder and answer after artificial delays. Only a run with the developer tools has it. The
/// accounts' permanent tokens go to the owner-only secrets file, never to the accounts file.
/// </summary>
public sealed class EditorFirebaseAccount : Behaviour
{
    /// <summary>
    /// Seconds of artificial delay: Step before each stage, AccountStep for each account listed
    /// during a switch. Linking a free provider through Link waits three steps, 4.2 s; a switch
    /// with two accounts waits five steps and two account steps, 7.8 s.
    /// </summary>
    public const float Step = 1.4f, AccountStep = 0.4f;
    /// <summary>
    /// The account id is appended to form the secret's key; with another prefix, tokens already
    /// stored would no longer be found.
    /// </summary>
    private const string TokenKeyPrefix = "editor_account_token_";
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The simulated switch to a linked account: its id, device id and permanent token.</summary>
    public static event Action<string, string, string> onAccountLoaded = delegate { };

    public static EditorFirebaseAccount? Instance { get; private set; }
    public static string GoogleProviderPath { get; private set; } = "";
    public static string GameCenterProviderPath { get; private set; } = "";
    public static string FacebookProviderPath { get; private set; } = "";
    public static string AccountsPath { get; private set; } = "";
    /// <summary>
    /// These start without a path, so a change made before Load stays in memory. Load puts new
    /// objects in their place, so a reference kept from earlier goes stale.
    /// </summary>
    public static EditorFirebaseProvider GoogleAuthProvider { get; private set; } = new(GoogleSignInManager.PROVIDERID, "");
    public static EditorFirebaseProvider GameCenterAuthProvider { get; private set; } = new(AuthenticateManager.GameCenterProviderId, "");
    public static EditorFirebaseProvider FacebookAuthProvider { get; private set; } = new(AuthenticateManager.FacebookProviderId, "");
    public static Dictionary<string, EditorFirebaseID> Accounts { get; private set; } = new();

    /// <summary>Start-up hook: the simulator, with its page in the debug menu, in a run with the developer tools.</summary>
    public static void Launch()
    {
        if (!DebugTools.Enabled || EngineObject.IsAlive(Instance)) return;
        var go = new GameObject("EditorFirebaseAccount");
        go.AddComponent<EditorFirebaseAccount>();
        EngineObject.DontDestroyOnLoad(go);
        SDKDebugMenuPagesManager.AddStandingPage("Accounts", () => new EditorAccountsPage());
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Only the current instance clears the reference; the end of an older object leaves a
        // newer one in place.
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Load(Helper.DataFolder);

    /// <summary>Reads the provider records and the accounts from <paramref name="folder"/>, making the missing files.</summary>
    public static void Load(string folder)
    {
        GoogleProviderPath = Path.Combine(folder, "googleProvider.txt");
        GameCenterProviderPath = Path.Combine(folder, "gameCenterProvider.txt");
        FacebookProviderPath = Path.Combine(folder, "facebookProvider.txt");
        AccountsPath = Path.Combine(folder, "accounts.txt");
        GoogleAuthProvider = LoadProvider(GoogleSignInManager.PROVIDERID, GoogleProviderPath);
        GameCenterAuthProvider = LoadProvider(AuthenticateManager.GameCenterProviderId, GameCenterProviderPath);
        FacebookAuthProvider = LoadProvider(AuthenticateManager.FacebookProviderId, FacebookProviderPath);
        Accounts = ReadOrNull<Dictionary<string, EditorFirebaseID>>(AccountsPath) ?? new();
        var keep = CX.DataManager.UserID;
        // Accounts with no linked provider are dropped together with their secret, except the one
        // under the kept id. The ids are collected first so that the loop does not change the
        // dictionary it is reading.
        foreach (var id in Accounts.Where(a => a.Key != keep && a.Value.linkedProviders.Count == 0).Select(a => a.Key).ToList())
        {
            Accounts.Remove(id);
            DataManager.Secrets.Delete(TokenKeyPrefix + id);
        }
        // The dictionary key decides the ID, and the token comes from the secrets, empty when
        // there is none. This must come before SaveAccounts, which deletes the secret of an
        // account whose token is empty.
        foreach (var (id, account) in Accounts)
        {
            account.ID = id;
            account.PermanentToken = DataManager.Secrets.Get(TokenKeyPrefix + id) ?? "";
        }
        SaveAccounts();
    }

    private static EditorFirebaseProvider LoadProvider(string providerId, string path)
    {
        // A readable record for a different provider is rejected too, and a blank one is written
        // over it at once.
        if (ReadOrNull<EditorFirebaseProvider>(path) is { } saved && saved.ProviderId == providerId)
        {
            saved.Path = path;
            return saved;
        }
        var made = new EditorFirebaseProvider(providerId, "") { Path = path };
        SaveObjectToPath(made, path);
        return made;
    }

    /// <summary>A file that is missing or not the record it should be counts as none: the simulator starts it anew.</summary>
    private static T? ReadOrNull<T>(string path) where T : class
    {
        try
        {
            // A file that holds just the JSON text null also gives null here, without an error in
            // the log.
            return File.Exists(path) ? JsonSerializer.Deserialize<T>(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"account simulator: {Path.GetFileName(path)} unreadable ({e.Message}); starting it anew");
            return null;
        }
    }

    public static string CurrentAccountId => AuthenticateManager.UserId;

    public static List<string> GetCurrentAccountProviders
    {
        get
        {
            if (Accounts.Count == 0) return new List<string>();
            Log.Error("Current account is " + CurrentAccountId);
            // A known account gives its own live list, so changing the result changes the account;
            // an unknown one gives a new empty list.
            return Accounts.TryGetValue(CurrentAccountId, out var a) ? a.linkedProviders : new List<string>();
        }
    }

    /// <summary>
    /// An id that matches no record gives null; Link then ends without calling any callback, and
    /// Unlink does nothing.
    /// </summary>
    private static EditorFirebaseProvider? ProviderOf(string providerID) =>
        providerID == GoogleAuthProvider.ProviderId ? GoogleAuthProvider
        : providerID == GameCenterAuthProvider.ProviderId ? GameCenterAuthProvider
        : providerID == FacebookAuthProvider.ProviderId ? FacebookAuthProvider
        : null;

    public void Link(string providerID, Action<string, List<string>>? onCredentialConflict, Action? onSuccess, Action? onFail) =>
        StartRoutine(LinkSteps(providerID, onCredentialConflict, onSuccess, onFail));

    private IEnumerator LinkSteps(string providerID, Action<string, List<string>>? onCredentialConflict, Action? onSuccess, Action? onFail)
    {
        yield return new WaitForSeconds(Step);
        Log.Error("3 Editor Sign in manager Start Sync Editor mode!");
        // The record is looked up after the wait, so a Load in the meantime cannot leave the link
        // working on a replaced object.
        if (ProviderOf(providerID) is { } provider) yield return LinkProviderSteps(provider, onCredentialConflict, onSuccess, onFail);
    }

    public void LinkProvider(EditorFirebaseProvider provider, Action<string, List<string>>? onCredentialConflict, Action? onSuccess, Action? onFail) =>
        StartRoutine(LinkProviderSteps(provider, onCredentialConflict, onSuccess, onFail));

    private IEnumerator LinkProviderSteps(EditorFirebaseProvider provider, Action<string, List<string>>? onCredentialConflict, Action? onSuccess, Action? onFail)
    {
        yield return new WaitForSeconds(Step);
        Log.Error("4 Google Sign in manager Start Link Provider!");
        // Read once, before the later waits: the link goes to the account signed in now, even if
        // the sign-in changes before the stage ends.
        var current = CurrentAccountId;
        // An empty UserId means the provider is free. With "u1" signed in and Facebook free,
        // account "u1" is made if missing, the record's UserId becomes "u1" and "facebook.com"
        // joins the account's list once; both files are saved before success is reported.
        if (provider.UserId.Length == 0)
        {
            Log.Error("5 Editor Sign in manager Link to new account!");
            yield return new WaitForSeconds(Step);
            if (!Accounts.TryGetValue(current, out var account)) Accounts[current] = account = new EditorFirebaseID { ID = current };
            provider.UserId = current;
            if (!account.linkedProviders.Contains(provider.ProviderId)) account.linkedProviders.Add(provider.ProviderId);
            SaveObjectToPath(provider, provider.Path);
            SaveAccounts();
            onSuccess?.Invoke();
        }
        else if (AuthenticateManager.LinkedProvidersCount > 0)
        {
            // The provider has an owner and the signed-in account already has an outside identity.
            // That count comes from the account service's provider data, not from the simulated
            // lists.
            Log.Error("6 Editor Sign in manager CONFLICT!");
            yield return new WaitForSeconds(Step);
            // Both callbacks run, failure first, so a caller that handles both ends with the
            // conflict.
            onFail?.Invoke();
            onCredentialConflict?.Invoke(provider.ProviderId, Accounts.TryGetValue(current, out var a) ? a.linkedProviders : new List<string>());
        }
        else
        {
            // With no outside identity on the signed-in account, the run switches to the
            // provider's owner. None of the three callbacks is called; onAccountLoaded carries the
            // answer.
            Log.Error("7 Editor Sign in manager SIGN IN WITH CREDENTIAL!");
            yield return new WaitForSeconds(Step);
            yield return SignInSteps(provider);
        }
    }

    /// <summary>The switch to the provider's account; <paramref name="onSuccess"/> is not called, the account event answers.</summary>
    public void SignInWithAccount(EditorFirebaseProvider provider, Action? onSuccess) => StartRoutine(SignInSteps(provider));

    private IEnumerator SignInSteps(EditorFirebaseProvider provider)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "8 Accounts count - {0}", Accounts.Count));
        yield return new WaitForSeconds(Step);
        // The loop waits between accounts, and one may be added meanwhile; the copied keys keep
        // that from breaking the enumeration.
        foreach (var id in Accounts.Keys.ToList())
        {
            yield return new WaitForSeconds(AccountStep);
            Log.Error("9 Account id - " + id + ", Provider id - " + provider.UserId);
        }
        Log.Error("OnAccountLoaded!!");
        yield return new WaitForSeconds(Step);
        // Looked up after the waits, so it reflects the accounts as they are now. An owner missing
        // from the dictionary still raises the event, with an empty device id and token.
        var owner = Accounts.GetValueOrDefault(provider.UserId);
        onAccountLoaded(provider.UserId, owner?.Duid ?? "", owner?.PermanentToken ?? "");
    }

    public static void Unlink(string providerID)
    {
        if (ProviderOf(providerID) is { } provider) UnlinkProvider(provider);
    }

    public static void UnlinkProvider(EditorFirebaseProvider provider)
    {
        // An empty id marks the provider as free, so the next link takes the first branch of
        // LinkProviderSteps.
        provider.UserId = "";
        if (Accounts.TryGetValue(CurrentAccountId, out var account)) account.linkedProviders.Remove(provider.ProviderId);
        SaveObjectToPath(provider, provider.Path);
        SaveAccounts();
    }

    public static void SetPermanentTokenAndDuid(string userId, string duId, string token)
    {
        // An unknown id is ignored rather than added; AddNewAccount has to come first.
        if (!Accounts.TryGetValue(userId, out var account)) return;
        account.SetInformation(duId, token);
        SaveAccounts();
    }

    public static void AddNewAccount(string userId)
    {
        // An existing entry under this id is replaced, not merged, so its list of linked providers
        // goes with it.
        Accounts[userId] = new EditorFirebaseID { ID = userId };
        SaveAccounts();
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Account with id {0} saved, accounts count - {1}", userId, Accounts.Count));
    }

    private static void SaveAccounts()
    {
        // The secrets follow the accounts in memory: a token is stored, an empty one removes its
        // secret. Call this only once the tokens have been read in.
        foreach (var (id, account) in Accounts)
        {
            if (account.PermanentToken.Length > 0) DataManager.Secrets.Set(TokenKeyPrefix + id, account.PermanentToken);
            else DataManager.Secrets.Delete(TokenKeyPrefix + id);
        }
        SaveObjectToPath(Accounts, AccountsPath);
    }

    public static void SaveObjectToPath(object obj, string path)
    {
        // No path means Load has not run yet, and nothing is written.
        if (path.Length == 0) return;
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(obj, obj.GetType(), Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged; the change stays in memory, and a later save of the
            // same object tries again.
            Log.Error($"account simulator: {Path.GetFileName(path)} not written ({e.Message})");
        }
    }

    public static void ResetForTests()
    {
        Instance = null;
        Accounts = new();
        onAccountLoaded = delegate { };
        // Empty paths keep later changes off the disk until Load sets them again.
        GoogleProviderPath = GameCenterProviderPath = FacebookProviderPath = AccountsPath = "";
        GoogleAuthProvider = new(GoogleSignInManager.PROVIDERID, "");
        GameCenterAuthProvider = new(AuthenticateManager.GameCenterProviderId, "");
        FacebookAuthProvider = new(AuthenticateManager.FacebookProviderId, "");
    }
}
