using System.Globalization;
using Engine.Core;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Sync;

namespace Game.Online.SyncUi;

/// <summary>
/// The player's account page (SYNC), opened by the settings on one of two pages. The sync page links or unlinks
/// a Google account, shows and copies the internal user id, and, once an identity is linked, shows the last sync
/// time of this language with a sync button. The delete page confirms the removal of the account. The screen
/// only wires: linking, syncing and removal belong to the sign-in and sync managers, and it follows their
/// link, sync and id-reload events while it is open.
/// </summary>
public sealed partial class SyncDialog : Dialog
{
    public const int SYNC_PAGE = 0, REMOVE_USER_PAGE = 1;
    public const string PAGE = "page";
    public const string Google = "Google";

    private Action? _googleAction;
    private bool _subscribed;

    public SyncDialog() : base("SyncDialog") => BuildLayout();

    /// <summary>The action the Google row runs now: <see cref="LinkGoogle"/> or <see cref="UnlinkGoogle"/>.</summary>
    public Action? GoogleAction => _googleAction;

    public override void Show(DialogDataBundle? bundle)
    {
        Subscribe();
        int page = bundle != null && bundle.HasInt(PAGE) ? bundle.GetInt(PAGE) : SYNC_PAGE;
        // Only the page asked for is shown: the two share the card and would overlap.
        _syncDialog.Active = false;
        _deleteAccountDialog.Active = false;
        if (page == REMOVE_USER_PAGE)
        {
            _deleteAccountDialog.Active = true;
            ApplyDeleteTexts();
        }
        else if (page == SYNC_PAGE) ShowSyncPage();
        base.Show(bundle);
    }

    private void ShowSyncPage()
    {
        _syncDialog.Active = true;
        ApplySyncTexts();
        RenewIDText();
        ResetUICredentials(false);
    }

    public override void OnHided()
    {
        Unsubscribe();
        base.OnHided();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        base.OnDestroyed();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        FirebaseSignInManager.OnLinkStateChanged += ResetUICredentials;
        GoogleSignInManager.OnGoogleLinkChanged += ResetUICredentials;
        DataSyncManager.OnDataSynced += ResetSyncTimeText;
        DataSyncManager.OnIuidIsChanged += RenewIDText;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        FirebaseSignInManager.OnLinkStateChanged -= ResetUICredentials;
        GoogleSignInManager.OnGoogleLinkChanged -= ResetUICredentials;
        DataSyncManager.OnDataSynced -= ResetSyncTimeText;
        DataSyncManager.OnIuidIsChanged -= RenewIDText;
    }

    /// <summary>The Google row and the sync button follow the account's linked identities; the flag is not used.</summary>
    public void ResetUICredentials(bool _)
    {
        bool linked = FirebaseSignInManager.GetFirebaseProviders.Contains(GoogleSignInManager.PROVIDERID);
        _googleSyncText.Text = Format(linked ? "Unlink credential" : "Link credential", Google);
        _googleCaption.Text = T(linked ? "Sync linked caption" : "Sync google caption");
        if (_googleAction != null) _googleSync.Clicked -= _googleAction;
        _googleAction = linked ? UnlinkGoogle : LinkGoogle;
        _googleSync.Clicked += _googleAction;
        _syncButtonGo.Active = linked;
        FitSyncCard(linked);
        if (linked) ResetSyncTimeText();
    }

    public void ResetSyncTimeText()
    {
        long t = DataManager.SyncTimeStamp;
        var time = t == 0 ? "-" : PlainSpaces(DateHelper.LocalFromTimestamp(t).ToString("g", TimeCulture()));
        _syncText.Text = Format("last sync utc", time);
    }

    /// <summary>Some cultures write narrow or thin no-break spaces in times, which the game's font has no glyph for.</summary>
    private static string PlainSpaces(string text) =>
        string.Create(text.Length, text, (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = char.IsWhiteSpace(s[i]) ? ' ' : s[i];
        });

    /// <summary>The date and time are written as the game's language writes them, which the player reads the screen in.</summary>
    private static CultureInfo TimeCulture()
    {
        try { return CultureInfo.GetCultureInfo(GameLanguage.Code); }
        catch (CultureNotFoundException) { return CultureInfo.CurrentCulture; }
    }

    public void RenewIDText() => _idCopy.UpdateIDText();

    public void OnSyncPressed()
    {
        PlayButtonClickSound();
        if (DataSyncManager.Instance is not { } sync)
        {
            Log.Warning("sync screen: no sync manager in this run");
            return;
        }
        sync.SyncData(AuthManagerHelper.EnableSplashScreen, () => SplashScreen.Deactivate(SplashScreen.SYNC));
    }

    /// <summary>
    /// The account choice is a screen of the game here, under the busy overlay, so the overlay starts only once an
    /// identity is chosen; a cancelled or failed choice or link releases it.
    /// </summary>
    public void LinkGoogle()
    {
        PlayButtonClickSound();
        if (AuthenticateManager.Authenticated)
        {
            StartGoogleLink();
            return;
        }
        // A start with the backend out of reach leaves no account to link to: sign in first, as the duels do.
        AuthManagerHelper.EnableSplashScreen();
        AuthenticateManager.Authenticate(() =>
        {
            SplashScreen.Deactivate(SplashScreen.SYNC);
            ResetUICredentials(false);
            if (!FirebaseSignInManager.GetFirebaseProviders.Contains(GoogleSignInManager.PROVIDERID)) StartGoogleLink();
        }, _ =>
        {
            SplashScreen.Deactivate(SplashScreen.SYNC);
            DialogManager.Instance?.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
                .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
                .Add("title", T("Error")).Add("message", T("Internet connection error message")));
        });
    }

    private static void StartGoogleLink() =>
        GoogleSignInManager.Instance.ProcessGoogleLink(() => SplashScreen.Deactivate(SplashScreen.SYNC), AuthManagerHelper.EnableSplashScreen);

    public void UnlinkGoogle()
    {
        PlayButtonClickSound();
        AuthManagerHelper.EnableSplashScreen();
        GoogleSignInManager.Instance.UnlinkGoogleAccount(() =>
        {
            Log.Warning("Hide splash sync");
            SplashScreen.Deactivate(SplashScreen.SYNC);
        });
    }

    /// <summary>Copies the internal user id to the system clipboard (the id button does it on a tap).</summary>
    public void OnIDButtonClicked() => _idCopy.CopyIDToClipboard();

    public void OnDeleteProfilePressed()
    {
        _ = AuthManagerHelper.RemoveAccount();
        OnBackPressed();
    }

    private static string Format(string term, string value)
    {
        var format = GameLanguage.Term(term);
        return string.Format(CultureInfo.InvariantCulture, format.Length > 0 ? format : "{0}", value);
    }

    private static string T(string term) => GameLanguage.Term(term) is { Length: > 0 } s ? s : term;
}
