/*
 * Runs the game's generic pop-up: one reused screen object holds all layouts, builds them hidden
 * in the constructor, and each Show activates exactly one and fills it from the bundle.
 * DialogManager calls Show and Hide; the buttons call the handlers at the end of the class, most
 * of which do their work through ScreenServices and then go to OnBackPressed, which asks the
 * manager to take the pop-up off the stack. Handlers get their input from fields that Show read
 * from the bundle, or from ShowBundle itself, so they depend on a completed Show. Music is turned
 * down in Show and up again in Hide.
 */
using Engine.Core;
using Engine.UI;
using Game.Foundation.Audio;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// The one generic pop-up (screen MESSAGE): a plain title and text, or one of the pre-built layouts chosen by
/// "PreSavedMessage", into which the bundle puts a title, a text, a button caption and a picture.
/// </summary>
public class MessageDialog : Dialog
{
    /// <summary>Layout indices that have names.</summary>
    public enum MessageType
    {
        /// <summary>
        /// The same value Show uses when the bundle names no layout, so it selects the plain
        /// message without a warning.
        /// </summary>
        DEFAULT = -1,
        /// <summary>
        /// From here on the values are indices into the array filled by BuildLayouts, so a number
        /// changed here must change there too. Layouts 0, 1, 3, 5, 7, 8 and 12 are used by bare
        /// number; the first-launch message, for example, passes 12.
        /// </summary>
        IMAGE_MESSAGE_ONE_BUTTON = 13,
        IMAGE_MESSAGE_TWO_BUTTONS = 14,
        TEXT_MESSAGE_ONE_BUTTON = 15,
        TEXT_MESSAGE_TWO_BUTTONS = 16,
        GO_STORE = 17,
        RESET_PLAY_DATA = 18,
        REQUEST_GDPR_CONSENT = 19,
        RESET_LEVEL_DATA = 20,
        SYNC_CHOISE = 21,
    }

    public const string MESSAGE_TYPE = "PreSavedMessage";
    /// <summary>
    /// One more than the highest index in use, 21. A layout stored at index 22 without raising this
    /// would throw in the constructor.
    /// </summary>
    public const int LayoutCount = 22;

    private string? _targetUrl;
    private string _source = "unknown";
    /// <summary>
    /// Level that the reset button acts on; -1 when the bundle carries no "level".
    /// </summary>
    private int _levelInt = -1;

    /// <summary>
    /// The confirm button of the paid-hint and paid-help confirmations (layouts 0 and 1): the screen that opened
    /// the confirmation answers it, with the layout index and the confirmation's bundle.
    /// </summary>
    public static event Action<int, DialogDataBundle?>? ConfirmClicked;

    /// <summary>
    /// Captions are translated here, once, so a built pop-up keeps the language it was built in.
    /// DialogManager.ForgetClosedScreens drops it when closed, and the next use runs this
    /// constructor again.
    /// </summary>
    public MessageDialog() : base("MessageDialog")
    {
        DefaultMessage = (MessageLayout.Build(this, "DefaultMessage", null, false, true, null, false,
            new MessageLayout.ButtonSpec("OkButton", T("OK"), d => d.OnPlayClicked())));
        PreSavedMessages = BuildLayouts();
        DefaultMessage.Active = false;
        foreach (var l in PreSavedMessages) if (l != null) l.Active = false;
    }

    public MessageLayout DefaultMessage { get; }
    /// <summary>The pre-built layouts by index; indices no caller opens are absent.</summary>
    public IReadOnlyList<MessageLayout?> PreSavedMessages { get; }
    /// <summary>The layout shown now.</summary>
    public MessageLayout? CurrentLayout { get; private set; }
    /// <summary>
    /// Null until the first Show has picked a layout.
    /// </summary>
    public Label? Title => CurrentLayout?.TitleLabel;
    /// <summary>
    /// Tied to the plain layout, even while a pre-built one is on screen.
    /// </summary>
    public Label? Message => DefaultMessage.TextSlot;
    public bool ShowAdsAfterClose { get; private set; }
    public string Source => _source;
    public string? TargetUrl => _targetUrl;
    public int LevelInt => _levelInt;
    /// <summary>Set by the start-up code: the busy overlay a language change shows, when the screen has one.</summary>
    public bool HasOwnOverlay { get; set; }

    /// <summary>
    /// A missing term gives an empty caption instead of a null one.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? "";

    private MessageLayout?[] BuildLayouts()
    {
        var l = new MessageLayout?[LayoutCount];
        // Ok, Cancel and Close all end in OnBackPressed and leave the same marker in the bundle,
        // so the screen below cannot tell which was pressed. Only Confirm reports a choice,
        // through ConfirmClicked.
        MessageLayout.ButtonSpec Ok(string term = "OK") => new("OkButton", T(term), d => d.OnPlayClicked());
        MessageLayout.ButtonSpec Cancel() => new("CancelButton", T("Cancel"), d => d.OnBackPressed(), Primary: false);
        MessageLayout.ButtonSpec Close() => new("CloseButton", T("Close"), d => d.OnBackPressed(), Primary: false);
        MessageLayout.ButtonSpec Confirm() => new("ConfirmButton", T("OK"), d => d.OnConfirmClicked());

        l[0] = MessageLayout.Build(this, "HintConfirm", IconKind.Bulb, false, true, null, false, Cancel(), Confirm());
        l[1] = MessageLayout.Build(this, "HelpConfirm", IconKind.Lightning, false, true, null, false, Cancel(), Confirm());
        l[3] = MessageLayout.Build(this, "LevelLocked", IconKind.Key, false, true, null, false, Ok());
        l[5] = MessageLayout.Build(this, "NewRecord", IconKind.Crown, false, true, null, false,
            new MessageLayout.ButtonSpec("ShareButton", T("Share button"), d => d.OnShareRecordClicked(), Primary: false), Ok());
        l[7] = MessageLayout.Build(this, "HintIntro", IconKind.Bulb, false, true, null, false, Ok("Got it"));
        l[8] = MessageLayout.Build(this, "HelpIntro", IconKind.Lightning, false, true, null, false, Ok("Got it"));
        // The only layout given its body text at build time; the first-launch bundle supplies just
        // a title.
        l[12] = MessageLayout.Build(this, "FirstLaunch", IconKind.Star, false, false, T("First tutorial message"), false,
            new MessageLayout.ButtonSpec("PlayButton", T("Lets play"), d => d.OnPlayClicked()));
        // The caption starts empty because it belongs to the caller: Show writes the bundle's
        // "button" entry into the layout's ButtonSlot.
        l[13] = MessageLayout.Build(this, "ImageOneButton", null, true, true, null, false,
            new MessageLayout.ButtonSpec("ActionButton", "", d => d.OnPlayClicked(), IsCaptionSlot: true));
        l[14] = MessageLayout.Build(this, "ImageTwoButtons", null, true, true, null, false, Close(),
            new MessageLayout.ButtonSpec("OpenButton", "", d => d.OpenUrl(), IsCaptionSlot: true));
        l[15] = MessageLayout.Build(this, "TextOneButton", IconKind.Info, false, true, null, false,
            new MessageLayout.ButtonSpec("ActionButton", "", d => d.OnPlayClicked(), IsCaptionSlot: true));
        l[16] = MessageLayout.Build(this, "TextTwoButtons", IconKind.Info, false, true, null, false, Close(),
            new MessageLayout.ButtonSpec("OpenButton", "", d => d.OpenUrl(), IsCaptionSlot: true));
        l[17] = MessageLayout.Build(this, "GoStore", IconKind.Info, false, true, null, false,
            new MessageLayout.ButtonSpec("UpdateButton", T("Update"), d => d.OpenStore()));
        l[18] = MessageLayout.Build(this, "ResetPlayData", null, false, true, null, false, Cancel(),
            new MessageLayout.ButtonSpec("ReplayButton", T("Replay"), d => d.OnResetDataClicked()));
        l[19] = MessageLayout.Build(this, "RequestConsent", IconKind.Info, false, true, null, false,
            new MessageLayout.ButtonSpec("DeclineButton", T("Decline"), d => d.OnGDPRConsent(false), Primary: false),
            new MessageLayout.ButtonSpec("AcceptButton", T("Accept"), d => d.OnGDPRConsent(true), IsCaptionSlot: true));
        l[20] = MessageLayout.Build(this, "ResetLevelData", null, false, true, null, false, Cancel(),
            new MessageLayout.ButtonSpec("ReplayButton", T("Replay"), d => d.OnResetLevelClicked()));
        l[21] = MessageLayout.Build(this, "SyncChoice", null, false, true, null, true,
            new MessageLayout.ButtonSpec("PullButton", T("Sync pull button"), d => d.OnSyncPullClicked()),
            new MessageLayout.ButtonSpec("PushButton", T("Sync push button"), d => d.OnSyncPushClicked(), Primary: false));
        return l;
    }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // While the pop-up still counts as hiding, the fields, texts and music are left as they
        // were.
        if (isHiding) return;
        // Each value is reset to its default when the bundle lacks it, so nothing carries over
        // from the message shown before on this same object.
        _targetUrl = bundle?.GetString("url");
        _source = bundle?.GetString("source", "unknown") ?? "unknown";
        _levelInt = bundle?.GetInt("level", -1) ?? -1;
        ShowAdsAfterClose = bundle?.GetBool("ShowAdsAfterClose", false) ?? false;

        foreach (var l in PreSavedMessages) if (l != null) l.Active = false;
        int index = bundle?.GetInt(MESSAGE_TYPE, -1) ?? -1;
        // Three cases: 12 finds its layout; -1 means none was asked for and gives the plain
        // message silently; 2 (a gap in the array) or 22 (past its end) also gives the plain
        // message, but with a warning.
        var layout = index >= 0 && index < PreSavedMessages.Count ? PreSavedMessages[index] : null;
        if (index >= 0 && layout == null) Log.Warning($"Message layout {index} does not exist; showing the plain message");
        string message = bundle?.GetString("message", "") ?? "";
        if (layout == null)
        {
            DefaultMessage.Active = true;
            CurrentLayout = DefaultMessage;
            DefaultMessage.TextSlot!.RichText = true;
            DefaultMessage.TextSlot.Text = message;
        }
        else
        {
            DefaultMessage.Active = false;
            layout.Active = true;
            CurrentLayout = layout;
            foreach (var label in layout.Labels()) label.RichText = true;
            if (layout.TextSlot != null) layout.TextSlot.Text = message;
            // Written even when the entry is missing, so a caption from an earlier message is
            // cleared.
            if (layout.ButtonSlot != null) layout.ButtonSlot.Text = bundle?.GetString("button", "") ?? "";
            string key = bundle?.GetString("sprite_key", "") ?? "";
            // The picture changes only if a key is given, the image is known and the layout has a
            // place for it.
            if (key.Length > 0 && SpritesManager.ContainsImage(key) && layout.ImageSlot != null)
            {
                layout.ImageSlot.Texture = SpritesManager.GetImage(key);
                layout.ImageSlot.Color = Engine.Rendering.Color.White;
            }
        }
        CurrentLayout.TitleLabel.Text = bundle?.GetString("title", "") ?? "";
        // Comes after title, text, caption and picture are set, so the layout is fitted to this
        // message's content.
        CurrentLayout.Fit();
        SoundManager.instance?.TurnDownMusic();
    }

    public override void Hide(DialogDataBundle? bundle)
    {
        SoundManager.instance?.TurnUpMusic();
        // The reward comes from the bundle the pop-up was shown with, not from the hide bundle,
        // and is paid whichever button or key closed it. "Coins" of 50 pays 50; zero, negative or
        // missing pays nothing.
        int coins = ShowBundle?.GetInt("Coins", -1) ?? -1;
        if (coins > 0) ScreenServices.IncCoins(coins, "coins_from_message_dialog");
        base.Hide(bundle);
    }

    public override void OnBackPressed()
    {
        // A second press during or after the closing would otherwise make the manager hide
        // whichever screen is on top by then.
        if (isHided || isHiding) return;
        // The bundle is created if absent so that the marker can be stored. It goes to the screen
        // below as its resume bundle, except when the pop-up's bundle chains another screen: the
        // manager then opens that one, as the first-launch message does with the tutorial, and
        // resumes nothing.
        var resume = (ShowBundle ??= new DialogDataBundle()).Add("messageDialogClose", "true");
        Manager?.Hide(1, false, resume, null);
        PlayButtonClickSound();
    }

    public override object? GetData(DialogDataBundle? bundle) => ShowBundle;

    // ---- handlers of the layouts ----

    public void OnPlayClicked() => OnBackPressed();

    public void OpenUrl()
    {
        // Any other non-empty address is refused with a warning that leaves the address out; an
        // empty one is passed over silently. The pop-up closes in every case.
        if (IsWebAddress(_targetUrl)) ScreenServices.OpenUrl(_targetUrl!);
        else if (!string.IsNullOrEmpty(_targetUrl)) Log.Warning("Message: not opening an address that is not http or https");
        OnBackPressed();
    }

    private void OpenStore()
    {
        // An address from the bundle wins if it is a web address; otherwise the settings decide,
        // the universal one only when the Android one is null. The result is checked again because
        // the settings may hold no usable address.
        var url = IsWebAddress(_targetUrl) ? _targetUrl : CXSettings.Instance.androidGameUrl ?? CXSettings.Instance.universalGameUrl;
        if (IsWebAddress(url)) ScreenServices.OpenUrl(url!);
        OnBackPressed();
    }

    /// <summary>Only web addresses leave the game; anything else from a server or a link is refused.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void OnConfirmClicked()
    {
        PlayButtonClickSound();
        int layout = ShowBundle?.GetInt(MESSAGE_TYPE, -1) ?? -1;
        var handlers = ConfirmClicked;
        // With no subscriber the button simply closes the pop-up. With one, the pop-up stays open,
        // and closing it is up to the subscriber.
        if (handlers == null) OnBackPressed();
        else handlers(layout, ShowBundle);
    }

    /// <summary>
    /// Both answers come here and both are stored, reported and passed to the SDKs before closing.
    /// Leaving with the back key skips all of this, so no answer is recorded.
    /// </summary>
    public void OnGDPRConsent(bool consent)
    {
        ScreenServices.SetGdprConsent(consent);
        ScreenServices.SendEventHit("data", "user_consent", consent ? "True" : "False", -1);
        ScreenServices.ApplyConsentToSdks(consent);
        OnBackPressed();
    }

    public void OnResetDataClicked()
    {
        ScreenServices.ResetPlayData();
        OnBackPressed();
    }

    public void OnResetLevelClicked()
    {
        ScreenServices.ResetLevelData(_levelInt);
        OnBackPressed();
    }

    public void OnSyncPushClicked()
    {
        ScreenServices.SendEvent("up_conflict_push_chosen");
        // The two callbacks put up and take down the busy overlay under the SYNC key; both must
        // use the same key.
        ScreenServices.PushProgress(() => SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.light),
            () => SplashScreen.Deactivate(SplashScreen.SYNC));
        OnBackPressed();
    }

    public void OnSyncPullClicked()
    {
        ScreenServices.SendEvent("up_conflict_pull_chosen");
        ScreenServices.PullProgress(() => SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.light),
            () => SplashScreen.Deactivate(SplashScreen.SYNC));
        ScreenServices.ReloadFriends();
        OnBackPressed();
    }

    /// <summary>
    /// Does not close the pop-up, so the player can still press OK after sharing.
    /// </summary>
    public virtual void OnShareRecordClicked()
    {
        PlayButtonClickSound();
        ScreenServices.ShareRecord();
    }

    public virtual void OnMainMenuPressed()
    {
        PlayButtonClickSound();
        // The 1 makes the manager take the top screen off the stack before MAIN goes on top; the
        // screen beneath is not resumed.
        Manager?.Show(DialogType.MAIN, 1, false, null, null, null);
    }

    public void OnLanguageChanged(string value) => ScreenServices.ReloadLanguageData(HasOwnOverlay);
}
