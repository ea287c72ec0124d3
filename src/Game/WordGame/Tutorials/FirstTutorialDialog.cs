using System.Numerics;
using Engine.Localization;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;
using Game.Competitive;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Tutorials;

/// <summary>
/// The first-launch tutorial (screen FIRST_TUTORIAL): the player builds the localized start word from its letters
/// and goes on to the game; the same letters in another order are not the word. The back key cannot leave it; a language selector switches the texts
/// and the word data.
/// </summary>
public class FirstTutorialDialog : Dialog
{
    public const float BottomMessageDelay = 6.5f;
    public const float StartWordDelayAfterLanguageChange = 0.1f;

    private bool _subscribed;

    public FirstTutorialDialog() : base("FirstTutorialDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();

        LanguageSelector = Content.Add(new Dropdown("LanguageSelector", LocalizationService.SupportedLanguages.Select(l => l.NativeName))
            { CornerRadius = Theme.PillRadius });
        LanguageSelector.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(168, Theme.ChipHeight), new Vector2(1, 0));
        LanguageSelector.ItemSelected += (index, _) => OnLanguageChanged(index);

        var icon = Content.Add(new IconView("StarIcon", IconKind.Star));
        icon.Place(new Vector2(0.5f, 0), new Vector2(0, 132), new Vector2(88, 88), new Vector2(0.5f, 0));

        TitleLabel = Content.Add(Theme.TitleLabel("Title", "", Theme.TextOnDark));
        TitleLabel.StretchTop(44, 236, Theme.MarginLarge, Theme.MarginLarge);
        HintLabel = Content.Add(Theme.BodyLabel("Hint", "", Theme.TextOnDark.Fade(0.8f)));
        HintLabel.StretchTop(52, 284, Theme.MarginLarge + 16, Theme.MarginLarge + 16);

        var wordPanel = Content.Add(new Panel("WordPanel", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius, RaycastTarget = false });
        wordPanel.Place(new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(360, 88), new Vector2(0.5f, 0));
        ActualWord = wordPanel.Add(new Label("ActualWord", "", Theme.BigWord, Theme.TextOnDark) { Bold = true, BestFit = true, MinFontSize = 22 });
        ActualWord.Stretch(Theme.MarginSmall, 0, Theme.MarginSmall, 0);
        Placeholder = wordPanel.Add(new Label("Placeholder", "", Theme.BigWord, Theme.TextOnDark.Fade(0.3f)) { Bold = true });
        Placeholder.Stretch(Theme.MarginSmall, 0, Theme.MarginSmall, 0);

        StartWord = Content.Add(new WordPickable("StartWord"));
        StartWord.Place(new Vector2(0.5f, 0), new Vector2(0, 480), new Vector2(Theme.PlayFieldWidth, Theme.LetterRowHeight), new Vector2(0.5f, 0));

        BottomHelpMessage = Content.Add(new Panel("BottomHelpMessage", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius, RaycastTarget = false });
        BottomHelpMessage.StretchBottom(88, 96, Theme.MarginLarge, Theme.MarginLarge);
        var helpIcon = BottomHelpMessage.Add(new IconView("HelpIcon", IconKind.Bulb));
        helpIcon.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        BottomHelpText = BottomHelpMessage.Add(Theme.BodyLabel("BottomHelpText", "", Theme.TextOnDark));
        BottomHelpText.Align = TextAlign.Left;
        BottomHelpText.Stretch(68, 8, Theme.MarginSmall, 8);
        BottomHelpMessage.Active = false;

        DialogAnimations.AddFullScreen(this, Content);
    }

    public Widget Content { get; }
    /// <summary>The busy overlay a language change shows, when there is one.</summary>
    public SplashScreen? SplashScreen => SplashScreen.Instance;
    public WordPickable StartWord { get; }
    public Panel BottomHelpMessage { get; }
    public Label BottomHelpText { get; }
    /// <summary>The picked letters.</summary>
    public Label ActualWord { get; }
    /// <summary>Dots for the letters still to pick.</summary>
    public Label Placeholder { get; }
    public Label TitleLabel { get; }
    public Label HintLabel { get; }
    public Dropdown LanguageSelector { get; }

    /// <summary>The start word as the term gives it, upper-cased for the tiles.</summary>
    public static string StartWordText => ScriptLocalization.Start_word.ToUpperInvariant();

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        BottomHelpMessage.Active = false;
        Delays.Start(nameof(ShowBottomMessage), BottomMessageDelay, ShowBottomMessage);
        RefreshTexts();
        UpdateStartWord();
        if (!_subscribed)
        {
            _subscribed = true;
            StartWord.OnWordChanged += OnWordChanged;
        }
    }

    public override void Hide(DialogDataBundle? bundle) => base.Hide(bundle);

    /// <summary>The back key cannot leave the first tutorial.</summary>
    public override void OnBackPressed() { }

    /// <summary>Closes this screen and lets the one below carry on, without marking the tutorial done.</summary>
    public void OnPlayClicked() =>
        Manager?.Hide(1, false, new DialogDataBundle().Add("messageDialogClose", "true"), null, true);

    /// <summary>The language selector switched the language (it does so itself; the index is not used).</summary>
    public void OnLanguageChanged(int index)
    {
        var language = LocalizationService.SupportedLanguages.ElementAtOrDefault(index);
        if (language != null) LocalizationService.Current.SetLanguage(language.Code);
        RefreshTexts();
        Delays.Start(nameof(UpdateStartWord), StartWordDelayAfterLanguageChange, UpdateStartWord);
        if (Manager == null) return;
        Manager.StartRoutine(WordsLogic.LoadCurrentLangDataCoroutine(SplashScreen != null, false, false));
        Manager.StartRoutine(MultiplayerManager.InitializeCoroutine());
    }

    public void UpdateStartWord()
    {
        StartWord.ResetSelected();
        StartWord.SetText(StartWordText);
        ShowPicked("");
    }

    public void ShowBottomMessage()
    {
        if (!Active || isHided) return;
        BottomHelpMessage.Active = true;
        BottomHelpMessage.Alpha = 0;
        Tweens.Float(() => BottomHelpMessage.Alpha, a => BottomHelpMessage.Alpha = a, 1f, Theme.ScreenEnter, BottomHelpMessage);
    }

    /// <summary>Seconds a wrong full pick stays shown, shaking, before the row clears for another try.</summary>
    public const float WrongPickClearDelay = 0.6f;

    /// <summary>Only the start word itself completes the tutorial; its letters in another order shake and clear.</summary>
    public void OnWordChanged(string oldWord, string newWord)
    {
        ShowPicked(newWord);
        if (isHided || newWord.Length < StartWordText.Length || StartWordText.Length == 0) return;
        if (!string.Equals(newWord, StartWordText, StringComparison.Ordinal))
        {
            RejectPick(newWord);
            return;
        }
        DataManager.FirstTutorialCompleted = true;
        Manager?.Show(WordGameModule.MainMenuType(Manager), 1, false);
    }

    private void RejectPick(string picked)
    {
        ActualWord.Color = Theme.Negative;
        Tweens.Kill(ActualWord, complete: true);
        ActualWord.Shake(new Vector2(12, 0), Theme.Shake, Theme.ShakeCycles);
        void Clear()
        {
            if (StartWord.GetPickedText() == picked) StartWord.ResetSelected();
        }
        Delays.Start(nameof(RejectPick), WrongPickClearDelay, Clear);
    }

    private void ShowPicked(string picked)
    {
        ActualWord.Text = picked;
        if (picked.Length < StartWordText.Length) ActualWord.Color = Theme.TextOnDark;
        int missing = Math.Max(0, StartWordText.Length - picked.Length);
        Placeholder.Text = picked.Length == 0 ? string.Join(" ", Enumerable.Repeat("\u2022", missing)) : "";
    }

    private void RefreshTexts()
    {
        TitleLabel.Text = ScriptLocalization.Get("First tutorial screen title") ?? "";
        HintLabel.Text = ScriptLocalization.Get("First tutorial screen hint") ?? "";
        BottomHelpText.Text = ScriptLocalization.Get("First tutorial bottom help") ?? "";
        var languages = LocalizationService.SupportedLanguages;
        int current = -1;
        for (int i = 0; i < languages.Count; i++)
            if (languages[i].Code == GameLanguage.Code) current = i;
        if (current >= 0) LanguageSelector.SelectedIndex = current;
    }

    /// <summary>Letters typed on a computer pick tiles; Backspace takes the last back.</summary>
    protected override void OnUpdate(UiFrame frame)
    {
        base.OnUpdate(frame);
        if (isHided || Manager?.TopDialogType != DialogType.FIRST_TUTORIAL) return;
        var ui = UiSystem.Current;
        if (ui == null || ui.Events.Focused != null) return;
        StartWord.TakeKeyboard(ui.Input);
    }
}
