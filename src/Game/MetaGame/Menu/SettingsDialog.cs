/*
 * Builds the settings popup and carries each choice to the service that owns it. The constructor
 * stacks the controls down the card with a running y and wires their events; Show then copies the
 * current audio state and language into them. The switches write to AudioManager, while a language
 * choice passes through OnLanguageChanged, which switches the language, refreshes the texts and
 * starts the data reload on the dialog manager. The account buttons open the sync screen at a
 * given page, and the two legal buttons open a web page after checking its address.
 */
using System.Collections;
using System.Numerics;
using Engine.Localization;
using Engine.UI;
using Game.Competitive;
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.WordGame;

namespace Game.MetaGame.Menu;

/// <summary>
/// The settings (SETTINGS), over the main menu: music and sound switches, the language, the account pages of the
/// sync screen, and the privacy policy and terms of use. A new language reloads the word data and then the duel
/// data, one after the other, so nothing reads word data of the old language.
/// </summary>
public sealed class SettingsDialog : Dialog
{
    public const string PrivacyTerm = "Privacy policy", TermsTerm = "Terms of use";
    /// <summary>
    /// The height is fixed and nothing compares it with the y the constructor reaches, so adding a
    /// row means checking that the last button still fits.
    /// </summary>
    private const float CardWidth = Theme.PopupWidth, CardHeight = 560;

    public SettingsDialog() : base("SettingsDialog")
    {
        var dim = Add(Theme.Dim());
        Card = Add(Theme.Card("SettingsCard", CardWidth, CardHeight));
        TitleLabel = Card.Add(Theme.TitleLabel("SettingsTitle", ""));
        TitleLabel.StretchTop(40, 24, 64, 64);
        CloseButton = Card.Add(Theme.QuietButton("CloseButton", "×"));
        CloseButton.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget), new Vector2(1, 0));
        // The close button and the back key share one path, so both close the dialog in the same
        // way.
        CloseButton.Clicked += OnBackPressed;

        // The distance from the card's top to the next row, moved on by Row and ActionRow. The
        // title ends at 64 (24 + 40), which leaves 24 before the first switch.
        float y = 88;
        musicSourceToggle = Row(new Toggle("MusicToggle"), ref y);
        // The event's value is ignored, because the handler reads IsOn from the switch itself.
        musicSourceToggle.ValueChanged += _ => OnMusicSourceToggle();
        soundsSourceToggle = Row(new Toggle("SoundsToggle"), ref y);
        soundsSourceToggle.ValueChanged += _ => OnSoundsSourceToggle();
        foreach (var t in new[] { musicSourceToggle, soundsSourceToggle }) t.Label.Color = Theme.TextOnPanel;

        LanguageLabel = Card.Add(new Label("LanguageLabel", "", Theme.Body, Theme.TextOnPanel) { Align = TextAlign.Left });
        // The label and the selector share one row: both are placed at the same y, which is moved
        // on by hand afterwards because neither goes through Row.
        LanguageLabel.StretchTop(Theme.MinTouchTarget, y, Theme.MarginLarge, 220);
        // The entries keep the order of SupportedLanguages. OnLanguageChanged and RefreshTexts
        // both rely on that to turn an index into a language and back, so sorting or filtering
        // here alone would select the wrong one.
        LanguageSelector = Card.Add(new Dropdown("LanguageSelector", LocalizationService.SupportedLanguages.Select(l => l.NativeName)) { CornerRadius = Theme.PillRadius, ListWidth = 200, OutlineColor = Theme.Disabled });
        LanguageSelector.Place(new Vector2(1, 0), new Vector2(-Theme.MarginLarge, y), new Vector2(200, Theme.SecondaryButtonHeight), new Vector2(1, 0));
        LanguageSelector.ItemSelected += (index, _) => OnLanguageChanged(index);
        y += Theme.MinTouchTarget + Theme.GapLarge * 2;

        SyncButton = ActionRow(Theme.SecondaryButton("SyncButton", ""), ref y);
        SyncButton.Clicked += OnSyncButtonClicked;
        // Its place is fixed here, so when Show hides the button the two below stay put and a gap
        // remains.
        _deleteProfileButton = ActionRow(Theme.QuietButton("DeleteProfileButton", ""), ref y);
        _deleteProfileButton.Clicked += OnDeleteProfileClicked;
        PrivacyButton = ActionRow(Theme.QuietButton("PrivacyButton", ""), ref y);
        PrivacyButton.Clicked += OnPrivacyClicked;
        TermsButton = ActionRow(Theme.QuietButton("TermsButton", ""), ref y);
        TermsButton.Clicked += OnTermsClicked;
        DialogAnimations.AddPopup(this, Card, dim);
    }

    public Panel Card { get; }
    public Label TitleLabel { get; }
    public Button CloseButton { get; }
    public Toggle musicSourceToggle { get; }
    public Toggle soundsSourceToggle { get; }
    public Label LanguageLabel { get; }
    public Dropdown LanguageSelector { get; }
    public Button SyncButton { get; }
    public Button _deleteProfileButton { get; }
    public Button PrivacyButton { get; }
    public Button TermsButton { get; }

    /// <summary>The reload after the last language change, while it runs.</summary>
    public Engine.Routines.Routine? Reload { get; private set; }

    /// <summary>
    /// Adds a full-width row at y, moves y past it and returns the widget with its own type, so the
    /// constructor can assign it directly to a Toggle property.
    /// </summary>
    private T Row<T>(T widget, ref float y) where T : Widget
    {
        Card.Add(widget).StretchTop(Theme.MinTouchTarget, y, Theme.MarginLarge, Theme.MarginLarge);
        y += Theme.MinTouchTarget + Theme.GapSmall;
        return widget;
    }

    /// <summary>
    /// The counterpart of Row for buttons, with the button height and a wider gap.
    /// </summary>
    private Button ActionRow(Button button, ref float y)
    {
        Card.Add(button).StretchTop(Theme.SecondaryButtonHeight, y, Theme.MarginLarge, Theme.MarginLarge);
        y += Theme.SecondaryButtonHeight + Theme.GapLarge;
        return button;
    }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // When the dialog is hiding after the base call, the controls are left as they were.
        if (isHiding) return;
        if (AudioManager.Instance is { } audio)
        {
            // The stored flag means muted and the switch means audible, hence the negation.
            // Setting it without notifying matters: otherwise opening the settings could run the
            // toggle handler and mark the sound as switched by hand.
            musicSourceToggle.SetIsOnWithoutNotify(!audio.MuteMusic);
            soundsSourceToggle.SetIsOnWithoutNotify(!audio.MuteSounds);
        }
        // Account deletion is offered everywhere but on Android, whose store handles it outside the game.
        _deleteProfileButton.Active = !AppPlatform.IsAndroid;
        RefreshTexts();
    }

    /// <summary>
    /// Runs on each show and after a language change; it also brings the selector in line with the
    /// language in use.
    /// </summary>
    public void RefreshTexts()
    {
        TitleLabel.Text = T("Settings");
        musicSourceToggle.Label.Text = T("Music");
        soundsSourceToggle.Label.Text = T("Sounds");
        LanguageLabel.Text = T("Language");
        SyncButton.Text = T("Sync progress");
        _deleteProfileButton.Text = T("Delete profile");
        PrivacyButton.Text = T(PrivacyTerm);
        TermsButton.Text = T(TermsTerm);
        // FindIndex gives -1 when the current language is not in the list, and the selector then
        // keeps its previous entry.
        int index = LocalizationService.SupportedLanguages.ToList().FindIndex(l => l.Code == LocalizationService.Current.CurrentLanguage);
        if (index >= 0) LanguageSelector.SelectedIndex = index;
    }

    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    public void OnMusicSourceToggle()
    {
        // Without an audio manager the switch still moves, but nothing is stored, and the next
        // Show with a manager sets it back to the real state.
        if (AudioManager.Instance is not { } audio) return;
        audio.MuteMusic = !musicSourceToggle.IsOn;
        // Set only in the two toggle handlers, after a change made on the switch, never when Show
        // fills in the state.
        audio.ManuallySwitched = true;
    }

    public void OnSoundsSourceToggle()
    {
        if (AudioManager.Instance is not { } audio) return;
        audio.MuteSounds = !soundsSourceToggle.IsOn;
        audio.ManuallySwitched = true;
    }

    /// <summary>The selector chose a language: it is switched, the screen's texts follow, and the data reloads.</summary>
    public void OnLanguageChanged(int index)
    {
        // An index outside the list gives null and ends the method, as does a SetLanguage that
        // returns false; in both cases no text changes and no reload starts.
        var language = LocalizationService.SupportedLanguages.ElementAtOrDefault(index);
        if (language == null || !LocalizationService.Current.SetLanguage(language.Code)) return;
        // Has to follow SetLanguage, since the texts are looked up in the current language.
        RefreshTexts();
        MetaGameModule.RebuildClosedScreens();
        // The manager runs the reload, so closing the settings does not cut it short.
        Reload = Manager?.StartRoutine(ReloadLanguageData(SplashScreen.Instance != null));
    }

    /// <summary>
    /// The second routine is not even created until the first has finished and this iterator is
    /// resumed. The caller passes true when a splash screen exists at the moment of the choice.
    /// </summary>
    public static IEnumerator ReloadLanguageData(bool useSplashScreen)
    {
        yield return WordsLogic.LoadCurrentLangDataCoroutine(useSplashScreen, false, false);
        yield return MultiplayerManager.InitializeCoroutine();
    }

    public void OnSyncButtonClicked() => OpenSync(0, "Sync progress");

    public void OnDeleteProfileClicked() => OpenSync(1, "Delete profile");

    /// <summary>
    /// The page number travels in the bundle, 0 for syncing and 1 for deleting the profile. The
    /// title term is used only when no SYNC dialog is registered, as the heading of the coming-soon
    /// message.
    /// </summary>
    private void OpenSync(int page, string titleTerm)
    {
        PlayButtonClickSound();
        ComingScreens.Open(Manager, DialogType.SYNC, 1, new DialogDataBundle().Add("page", page), titleTerm);
    }

    public void OnPrivacyClicked() => OpenPage(CXSettings.Instance.privacyPolicyUrl);

    public void OnTermsClicked() => OpenPage(CXSettings.Instance.termsOfUseUrl);

    /// <summary>
    /// Opens only absolute http or https addresses: null or a relative path fails to parse, and a
    /// mailto address parses but is turned away by its scheme. The click sounds either way; a
    /// refused address only leaves a warning in the log.
    /// </summary>
    private void OpenPage(string url)
    {
        PlayButtonClickSound();
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            ScreenServices.OpenUrl(url);
        else Engine.Core.Log.Warning($"settings: the page address '{url}' is not a web address");
    }
}
