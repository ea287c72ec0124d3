/*
 * Drives the account page and the account choice through their own buttons against a backend
 * running in the test process. The constructor registers both dialogs with a screen fixture, signs
 * in and shows the main screen, so a test starts with an account that has no Google link. Answers
 * arrive over later frames, so after a click the tests step the host until a condition holds and
 * only then read labels. The link state, the chooser and the sync stamp are static and shared with
 * the game code, which is why the tests check them beside the widgets.
 */
using Engine.Localization;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Server;
using Game.Online.Sync;
using Game.Online.SyncUi;
using Game.Tests.Foundation;
using Game.Tests.Screens;

namespace Game.Tests.Online;

/// <summary>The account page and the account choice, driven by their buttons against a backend in the test process.</summary>
[Collection(FoundationWorld.Name)]
public sealed class SyncScreenTests : BackendInProcessTest
{
    private const string Email = "ann@mail.test", Password = "anns-pass-1";
    private readonly ScreenFixture _f;
    private readonly SyncDialog _sync;
    private readonly AccountChoiceDialog _choice;
    private readonly MessageDialog _message = new();
    private DataManager _store = null!;

    public SyncScreenTests() : base("ww-syncui-")
    {
        // The dialogs are made before the fixture because its register callback hands these same
        // instances to the manager, and the tests later click and read them directly.
        _sync = new SyncDialog();
        _choice = new AccountChoiceDialog();
        _f = new ScreenFixture(host: _host, register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.SYNC, _sync);
            m.Register(DialogType.ACCOUNT_CHOICE, _choice);
            m.Register(DialogType.MESSAGE, _message);
        });
        SignIn();
        _f.Manager.Show(DialogType.MAIN);
        _f.Settle();
    }

    private void SignIn()
    {
        OnlineServices.Start(_url, Path.Combine(_root, "a"), _host.Dispatcher);
        FoundationWorld.RegisterRemoteDefaults();
        // Null means no answer yet. Either callback ends the wait, and the assertion after it
        // tells success from failure, so a refused sign-in fails at once instead of running until
        // the wait gives up.
        bool? ok = null;
        AuthenticateManager.Authenticate(() => ok = true, _ => ok = false);
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null);
        Assert.True(ok);
        SubsystemLinks.LevelAmount = () => 10;
        SubsystemLinks.LevelWord = level => "word" + level;
        _store = FoundationWorld.Store();
        DataSyncManager.CreateDetached();
        AuthManagerHelper.CreateDetached();
        GoogleSignInManager.WebClientId = "wordweave-local-web-client";
        // With this chooser in place, a Google sign-in asks through the account choice screen that
        // is registered above, so a test can answer it with clicks.
        GoogleSignInManager.Chooser = new AccountChoiceScreen();
    }

    /// <summary>
    /// The page number travels in the dialog's data bundle, so one registered dialog serves both
    /// the sync page and the delete page. Settling before the return lets callers read the widgets
    /// straight away.
    /// </summary>
    private void Open(int page)
    {
        _f.Manager.Show(DialogType.SYNC, 0, true, new DialogDataBundle().Add(SyncDialog.PAGE, page));
        _f.Settle();
    }

    /// <summary>
    /// Read from the provider list on each call, so a wait condition that uses it sees a link or
    /// unlink as soon as the list changes.
    /// </summary>
    private static bool Linked => FirebaseSignInManager.GetFirebaseProviders.Contains(GoogleSignInManager.PROVIDERID);

    /// <summary>
    /// Needs the choice on top and the email already filled in, by the test or by a used identity's
    /// button. The wait ends on a refusal as well as on success, so the caller must check which one
    /// it got.
    /// </summary>
    private void SignInOnChoice(string password)
    {
        Assert.Equal(DialogType.ACCOUNT_CHOICE, _f.Manager.TopDialogType);
        _choice.PasswordField.Text = password;
        _choice.SignInButton.Click();
        OnlineWorld.StepUntil(_host, "the sign-in answers", () => !_choice.Busy);
    }

    /// <summary>
    /// The provider appears in the list before all the work that follows a link has to be over. The
    /// wait therefore also asks for a registered token, a finished sync, no sender holding the busy
    /// overlay and the account page back on top; the labels are read only after that.
    /// </summary>
    private void WaitForLinkAndSync() =>
        OnlineWorld.StepUntil(_host, "the link and its sync end", () => Linked && DataManager.TokenRegistered
            && DataSyncManager.Instance!.SyncFinished && SplashScreen.ActiveSenders.Count == 0 && _f.Manager.TopDialogType == DialogType.SYNC);

    [Fact]
    public void TheSyncPageLinksThroughTheChoiceShowsTheSyncAndUnlinks()
    {
        Open(SyncDialog.SYNC_PAGE);
        Assert.True(_sync._syncDialog.Active);
        Assert.False(_sync._deleteAccountDialog.Active);
        Assert.Equal("Link Google", _sync._googleSyncText.Text);
        // The button's action is compared by method name, so LinkGoogle and UnlinkGoogle must be
        // assigned as methods themselves; a lambda around them would carry another name and fail
        // here.
        Assert.Equal(nameof(SyncDialog.LinkGoogle), _sync.GoogleAction!.Method.Name);
        Assert.False(_sync._syncButtonGo.Active);
        Assert.Equal("ID: " + CX.DataManager.UserID, _sync._idText.Text);
        _sync.OnIDButtonClicked();
        Assert.Equal(CX.DataManager.UserID, ((MemoryClipboard)_f.Ui.Events.Clipboard!).Text);

        // The choice is a screen under the busy overlay: the overlay waits for a choice, and a cancel leaves all as it was.
        _sync._googleSync.Click();
        _f.Settle();
        Assert.Equal(DialogType.ACCOUNT_CHOICE, _f.Manager.TopDialogType);
        Assert.Empty(SplashScreen.ActiveSenders);
        // No identity has been used yet in this test, so there is nothing to offer.
        Assert.All(_choice.UsedButtons, b => Assert.False(b.Active));
        _choice.CancelButton.Click();
        _f.Settle();
        Assert.Equal(DialogType.SYNC, _f.Manager.TopDialogType);
        Assert.Empty(SplashScreen.ActiveSenders);
        Assert.Equal("Link Google", _sync._googleSyncText.Text);

        _sync._googleSync.Click();
        _f.Settle();
        _choice.EmailField.Text = Email;
        SignInOnChoice(Password);
        WaitForLinkAndSync();
        Assert.Equal("Unlink Google", _sync._googleSyncText.Text);
        Assert.Equal(nameof(SyncDialog.UnlinkGoogle), _sync.GoogleAction!.Method.Name);
        Assert.True(_sync._syncButtonGo.Active);
        // Zero is the stamp of an account that has not synced, shown as a dash, so both the stamp
        // and the label must have moved away from it.
        Assert.NotEqual(0, DataManager.SyncTimeStamp);
        Assert.NotEqual("Last sync: -", _sync._syncText.Text);
        Assert.StartsWith("Last sync: ", _sync._syncText.Text);

        // A pull while the page is open brings the account's id and the cloud's time to its labels.
        var id = CX.DataManager.UserID;
        // The local id and time are overwritten and drawn first. The old values can then come back
        // to the labels only through the pull, not by having stayed there.
        CX.DataManager.UserID = "LOCAL0ONLY";
        _sync.RenewIDText();
        DataManager.SyncTimeStamp = 0;
        _sync.ResetSyncTimeText();
        Assert.Equal("Last sync: -", _sync._syncText.Text);
        bool pulled = false;
        ScreenServices.PullProgress(() => { }, () => pulled = true);
        // The pull's callback alone is not enough to wait for, as the id label follows from a
        // profile reload that may end later.
        OnlineWorld.StepUntil(_host, "the pull and its profile reload end", () => pulled && _sync._idText.Text == "ID: " + id);
        Assert.NotEqual("Last sync: -", _sync._syncText.Text);

        // The same button now carries the unlink action, so this click goes the other way and
        // opens no choice.
        _sync._googleSync.Click();
        OnlineWorld.StepUntil(_host, "the unlink ends", () => !Linked && SplashScreen.ActiveSenders.Count == 0);
        Assert.Equal("Link Google", _sync._googleSyncText.Text);
        Assert.False(_sync._syncButtonGo.Active);
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("pt")]
    [InlineData("es-ES")]
    public void TheLastSyncTimeUsesOnlyPlainSpaces(string lang)
    {
        // Some cultures put a narrow no-break space before "AM"; the game's font has no glyph for it.
        LocalizationService.Current.SetLanguage(lang);
        Open(SyncDialog.SYNC_PAGE);
        DataManager.SyncTimeStamp = new DateTimeOffset(2026, 12, 28, 5, 4, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        _sync.ResetSyncTimeText();
        var text = _sync._syncText.Text;
        // Finding the year proves that a real date is shown and not the dash. The 28th of December
        // lies far enough from New Year that no time zone moves it out of 2026.
        Assert.Contains("2026", text);
        Assert.All(text.Where(char.IsWhiteSpace), c => Assert.Equal(' ', c));
    }

    [Fact]
    public void LinkingWhileSignedOutSignsInFirstAndThenLinks()
    {
        // As after a start with the backend out of reach: no account is signed in when the page opens.
        OnlineServices.Current!.Auth.SignOut();
        // The game's own view of the sign-in follows the service over later frames, so the page is
        // opened only once that view has changed.
        OnlineWorld.StepUntil(_host, "the sign-out is seen", () => !AuthenticateManager.Authenticated);
        Open(SyncDialog.SYNC_PAGE);
        _sync._googleSync.Click();
        OnlineWorld.StepUntil(_host, "the choice opens", () => _f.Manager.TopDialogType == DialogType.ACCOUNT_CHOICE);
        // The choice must not open before the game account is signed in, because the Google
        // identity is linked to that account.
        Assert.True(AuthenticateManager.Authenticated);
        _choice.EmailField.Text = Email;
        SignInOnChoice(Password);
        WaitForLinkAndSync();
        Assert.Equal("Unlink Google", _sync._googleSyncText.Text);
    }

    [Fact]
    public void LinkingWhileTheBackendIsOutOfReachSaysSo()
    {
        OnlineServices.Current!.Auth.SignOut();
        OnlineWorld.StepUntil(_host, "the sign-out is seen", () => !AuthenticateManager.Authenticated);
        // The running services are disposed before new ones start on the same data folder, this
        // time with a backend URL that gives no answer.
        OnlineServices.Current.Dispose();
        OnlineServices.Start(new Uri("http://127.0.0.1:9/"), Path.Combine(_root, "a"), _host.Dispatcher);
        Open(SyncDialog.SYNC_PAGE);
        _sync._googleSync.Click();
        OnlineWorld.StepUntil(_host, "the sign-in gives up", () => _f.Manager.TopDialogType == DialogType.MESSAGE);
        Assert.Empty(SplashScreen.ActiveSenders);
        Assert.Equal("Check your internet connection and try again.", _message.Message?.Text);
    }

    [Fact]
    public void TheChoiceOffersUsedIdentitiesAndStaysOpenOnAWrongPasswordUntilTheRightOne()
    {
        Open(SyncDialog.SYNC_PAGE);
        _sync._googleSync.Click();
        _f.Settle();
        _choice.EmailField.Text = Email;
        SignInOnChoice(Password);
        WaitForLinkAndSync();
        // The link is made and undone only to leave a used identity behind, which the next choice
        // can offer.
        _sync._googleSync.Click();
        OnlineWorld.StepUntil(_host, "the unlink ends", () => !Linked && SplashScreen.ActiveSenders.Count == 0);

        int answers = 0;
        var wrapped = GoogleSignInManager.Chooser!;
        // Wrapped only after the first link, so the count covers the second choice alone. The real
        // chooser still does the work.
        GoogleSignInManager.Chooser = new CountingChooser(wrapped, () => answers++);
        _sync._googleSync.Click();
        _f.Settle();
        Assert.True(_choice.UsedButtons[0].Active);
        Assert.Equal(Email, _choice.UsedButtons[0].Text);
        _choice.UsedButtons[0].Click();
        Assert.Equal(Email, _choice.EmailField.Text);
        // A used identity fills in the email, and only the password is left to type, so the focus
        // belongs there.
        Assert.Same(_choice.PasswordField, _f.Ui.Events.Focused);

        SignInOnChoice("not-" + Password);
        Assert.Equal(DialogType.ACCOUNT_CHOICE, _f.Manager.TopDialogType);
        Assert.True(_choice.ErrorLabel.Active);
        Assert.Equal("Wrong password", _choice.ErrorLabel.Text);
        Assert.Equal("", _choice.PasswordField.Text);
        // A wrong password stays inside the dialog: the game gets no answer, so its pending link
        // goes on waiting.
        Assert.Equal(0, answers);

        SignInOnChoice(Password);
        WaitForLinkAndSync();
        // Two attempts were made, but only the accepted one may reach the game.
        Assert.Equal(1, answers);
        Assert.Equal("Unlink Google", _sync._googleSyncText.Text);
    }

    [Fact]
    public void TheDeletePageAloneIsShownAndItsConfirmationMakesANewAccountAndOpensTheMenu()
    {
        Open(SyncDialog.SYNC_PAGE);
        // The account page is closed first, so that the same dialog instance is shown afresh with
        // the other page's number.
        _f.Manager.Hide(1, false, null, null);
        _f.Settle();
        Open(SyncDialog.REMOVE_USER_PAGE);
        Assert.True(_sync._deleteAccountDialog.Active);
        Assert.False(_sync._syncDialog.Active);
        Assert.Equal("Delete profile", _sync.Title.Text);

        // Both ids are taken before the click: the sign-in's id tells the wait that a new account
        // is in place, and the game's own id is compared at the end.
        var old = (AuthenticateManager.UserId, CX.DataManager.UserID);
        _sync._removeAccountButton.Click();
        OnlineWorld.StepUntil(_host, "the new account is signed in", () => AuthenticateManager.Authenticated
            && AuthenticateManager.UserId != old.Item1 && SplashScreen.ActiveSenders.Count == 0);
        _f.Settle();
        Assert.Equal(DialogType.MAIN, _f.Manager.TopDialogType);
        Assert.NotEqual(old.Item2, CX.DataManager.UserID);
    }

    /// <summary>Counts the answers the game gets from the chooser it wraps.</summary>
    private sealed class CountingChooser(Services.Auth.IAccountChooser inner, Action counted) : Services.Auth.IAccountChooser
    {
        /// <summary>
        /// The count goes up before the answer is passed on, so it is already right when the game's
        /// callback runs. A choice that never answers is not counted.
        /// </summary>
        public void Choose(string webClientId, Action<Services.Auth.AccountChoice> done) =>
            inner.Choose(webClientId, choice => { counted(); done(choice); });
    }
}
