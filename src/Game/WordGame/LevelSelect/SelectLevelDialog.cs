/*
 * Shows the list of levels with a progress header above it and a footer that describes the
 * selected level and starts it. Show fills the header, reloads the rows, selects the opening level
 * and schedules a delayed scroll to it. A tapped row comes back from the list controller through
 * OnItemSelected, travels as a bundle to UpdateData and ends in SelectLevel, which brings the
 * footer, the play button and the row highlight into line. StartSelectedLevel then opens the game
 * screen, or asks for confirmation first. The selection is held both here and in the controller,
 * so changes have to go through SelectLevel.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.WordGame.LevelSelect;

/// <summary>
/// The level list (screen SELECT_LEVEL): every level with its word and stars, how far the player has come, and the
/// selected level with its play button. Progress that came from another device is replayed from scratch before
/// the level opens here.
/// </summary>
public class SelectLevelDialog : Dialog
{
    /// <summary>
    /// Flag that UpdateData requires; a bundle without it leaves the selection alone.
    /// </summary>
    public const string UPDATE_SELECTED_LEVEL = "updateSelectedLevel";
    public const string LEVEL_NUMBER = "levelNumber";
    public const string START_FROM_SELECT_LEVEL_MENU = "startFromSelectLevelMenu";
    public const string START_LEVEL = "startLevel";
    /// <summary>
    /// Seconds in unscaled time, so a changed game time scale does not stretch the wait before the
    /// scroll.
    /// </summary>
    public const float JumpDelay = 0.5f;

    // The footer: the selected level's title row, then its three tasks and its statistics in one line.
    private const float FooterRow = 96, TaskLine = 34, StatsLine = 28, FooterHeight = FooterRow + 3 * TaskLine + StatsLine + 12;
    /// <summary>
    /// The progress panel starts at 80 and is 104 high, so it ends at 184 and the list begins 16
    /// below it. The footer is 96 + 3 * 34 + 28 + 12 = 238 high, which makes the bottom inset 270;
    /// a taller footer moves the list with it.
    /// </summary>
    public const float ListTop = 200, ListBottom = FooterHeight + 32;

    public SelectLevelDialog() : base("SelectLevelDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();

        BackButton = Content.Add(new BackChevron(OnBackPressed));

        TitleLabel = Content.Add(new Label("Title", "", Theme.Title, Theme.TextOnDark) { Bold = true });
        TitleLabel.StretchTop(Theme.MinTouchTarget, Theme.MarginSmall, 80, 80);
        ProfileButton = Content.Add(new MetaGame.Profile.ProfileButton());
        ProfileButton.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), ProfileButton.SizeDelta, new Vector2(1, 0));

        var progress = Content.Add(new Panel("ProgressPanel", Theme.PanelOnDark) { Shadow = false, RaycastTarget = false });
        progress.StretchTop(104, 80, Theme.MarginSmall, Theme.MarginSmall);
        ProgressCaption = progress.Add(new Label("ProgressCaption", "", Theme.Body, Theme.TextOnDark) { Align = TextAlign.Left });
        ProgressCaption.StretchTop(32, Theme.MarginSmall, Theme.MarginLarge, 160);
        AllLevelsAmount = progress.Add(new Label("AllLevelsAmount", "", Theme.Body, Theme.TextOnDark.WithAlpha(0.7f)) { Bold = true, Align = TextAlign.Left });
        // The three amount labels are placed from the right edge inwards: the total is 64 wide,
        // the slash 16, and the passed count starts at 64 + 16 = 80. Changing one width means
        // changing the offsets of those to its left.
        AllLevelsAmount.Place(new Vector2(1, 0), new Vector2(-Theme.MarginLarge, Theme.MarginSmall), new Vector2(64, 32), new Vector2(1, 0));
        var slash = progress.Add(new Label("AmountSeparator", "/", Theme.Body, Theme.TextOnDark.WithAlpha(0.7f)) { Bold = true });
        slash.Place(new Vector2(1, 0), new Vector2(-(Theme.MarginLarge + 64), Theme.MarginSmall), new Vector2(16, 32), new Vector2(1, 0));
        CompletedLevelsAmount = progress.Add(new Label("CompletedLevelsAmount", "", Theme.ButtonText, Theme.Gold) { Bold = true, Align = TextAlign.Right });
        CompletedLevelsAmount.Place(new Vector2(1, 0), new Vector2(-(Theme.MarginLarge + 80), Theme.MarginSmall), new Vector2(80, 32), new Vector2(1, 0));
        CompletedLevelProgressBar = progress.Add(new ProgressBar("CompletedLevelProgressBar"));
        CompletedLevelProgressBar.StretchTop(32, 56, Theme.MarginLarge, Theme.MarginLarge);

        var list = Content.Add(new RecyclingList("LevelsList") { ItemSpacing = 0, PaddingStart = 4, PaddingEnd = 4 });
        list.Stretch(Theme.MarginSmall, ListTop, Theme.MarginSmall, ListBottom);
        // The controller installs its cell factory and binding on the list here, but no rows are
        // requested until Show calls ReloadData.
        LevelsController = new LevelItemsController(list, OnItemSelected);

        var footer = Content.Add(new Panel("SelectedLevelPanel") { RaycastTarget = true });
        footer.StretchBottom(FooterHeight, Theme.MarginSmall, Theme.MarginSmall, Theme.MarginSmall);
        SelectedLevelTitle = footer.Add(new Label("SelectedLevelTitle", "", Theme.Caption + 2, Theme.TextMuted) { Align = TextAlign.Left, Bold = true });
        SelectedLevelTitle.StretchTop(24, 16, Theme.MarginLarge, 200);
        SelectedLevelWord = footer.Add(new Label("SelectedLevelWord", "", Theme.Title, Theme.TextOnPanel)
        {
            Bold = true,
            Align = TextAlign.Left,
            Ellipsis = true,
            BestFit = true,
            MinFontSize = Theme.Body,
            MaxFontSize = Theme.Title,
        });
        // The right inset of 200 keeps long words clear of the 168 wide play button; within that
        // space the font shrinks to Theme.Body before an ellipsis is needed.
        SelectedLevelWord.StretchTop(36, 42, Theme.MarginLarge, 200);
        PlayButton = footer.Add(Theme.PrimaryButton("PlayButton", ""));
        PlayButton.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, FooterRow / 2), new Vector2(168, Theme.PrimaryButtonHeight), new Vector2(1, 0.5f));
        PlayButton.Clicked += StartSelectedLevel;
        float infoWidth = Theme.PlayFieldWidth - 2 * Theme.MarginLarge;
        var tasks = footer.Add(new Stats.TasksWidget("SelectedLevelTasks", TaskLine, infoWidth, 26));
        tasks.Place(Vector2.Zero, new Vector2(Theme.MarginLarge, FooterRow), tasks.SizeDelta, Vector2.Zero);
        TasksWidget = tasks;
        var stats = footer.Add(new Stats.LevelStatsLine("SelectedLevelStats"));
        // Sits under the three task lines: 96 + 102 + 4 = 202 from the footer's top, ending at 230
        // of 238.
        stats.StretchTop(StatsLine, FooterRow + 3 * TaskLine + 4, Theme.MarginLarge, Theme.MarginLarge);
        StatsWidget = stats;

        DialogAnimations.AddFullScreen(this, Content);
    }

    public LevelItemsController LevelsController { get; }
    public ProgressBar CompletedLevelProgressBar { get; }
    public Label CompletedLevelsAmount { get; }
    public Label AllLevelsAmount { get; }
    /// <summary>The selected level's tasks, when a tasks panel is attached.</summary>
    public ILevelInfoView? TasksWidget { get; set; }
    /// <summary>The selected level's statistics, when a statistics panel is attached.</summary>
    public ILevelInfoView? StatsWidget { get; set; }
    /// <summary>
    /// Zero-based. The controller keeps its own copy, which starts at -1, and SelectLevel writes
    /// both.
    /// </summary>
    public int SelectedLevel { get; private set; }

    public Widget Content { get; }
    public BackChevron BackButton { get; }
    public Button PlayButton { get; }
    public Button ProfileButton { get; }
    public Label TitleLabel { get; }
    public Label ProgressCaption { get; }
    public Label SelectedLevelTitle { get; }
    public Label SelectedLevelWord { get; }
    public RecyclingList List => LevelsController.vScroller;

    /// <summary>True between a show and its delayed jump to the selected level.</summary>
    public bool JumpPending => Delays.IsPending(nameof(JumpToSelectedLevel));

    /// <summary>
    /// A term without a translation gives an empty string, so labels and bundles never receive
    /// null.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? "";

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // When the dialog is still marked as hiding after the base call, nothing is filled in and
        // no jump is scheduled.
        if (isHiding) return;
        TitleLabel.Text = T("Levels");
        ProgressCaption.Text = T("Levels passed");
        PlayButton.Text = ScriptLocalization.Play;

        int last = WordGameServices.Progress.GetLastAvailableLevel();
        int count = LevelManager.getLevelAmount();
        // Rows are reloaded before the selection is set, so they first bind with the controller's
        // previous selection; SelectLevel then moves the highlight on the rows that are showing.
        LevelsController.ReloadData();
        SelectedLevel = LevelSelectionModel.InitialSelectedLevel();
        SelectLevel(SelectedLevel);
        CompletedLevelProgressBar.SetPercent(LevelSelectionModel.CompletedFraction());
        // Levels count from 0, so the index of the last open level equals the number of levels
        // before it: index 3 means 0, 1 and 2 are passed. A negative index shows as 0.
        CompletedLevelsAmount.Text = Math.Max(0, last).ToString(CultureInfo.InvariantCulture);
        AllLevelsAmount.Text = count.ToString(CultureInfo.InvariantCulture);
        // Started under the method's name, the key that JumpPending, Hide and ShowWordsUnavailable
        // use to find or cancel it.
        Delays.Start(nameof(JumpToSelectedLevel), JumpDelay, JumpToSelectedLevel, unscaled: true);
        // Has to follow the start of the delay, because it cancels that pending jump.
        if (WordsLogic.LevelFileProblem != null) ShowWordsUnavailable();
    }

    /// <summary>The language's word file failed its checks: no level can be played, and the player is told why.</summary>
    private void ShowWordsUnavailable()
    {
        Delays.Cancel(nameof(JumpToSelectedLevel));
        Manager?.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add("source", "words_unavailable").Add("title", T("Words unavailable")).Add("message", T("Words unavailable text")));
    }

    public override void Hide(DialogDataBundle? bundle)
    {
        // The jump ends when the hide starts, not when it has finished.
        Delays.Cancel(nameof(JumpToSelectedLevel));
        base.Hide(bundle);
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        // A level reset from the confirmation lost its stars; the rows on screen show that at once.
        LevelsController.ReloadData();
        // Selecting the same level again refreshes the tasks, the statistics and the play button,
        // which the row reload does not touch.
        SelectLevel(SelectedLevel);
        base.OnResume(bundle);
    }

    /// <summary>
    /// The one place where a selection takes effect. The level is not range checked: one without a
    /// word shows an empty word, and one above the last open level disables the play button.
    /// </summary>
    public void SelectLevel(int level)
    {
        SelectedLevel = level;
        TasksWidget?.ShowLevel(level);
        StatsWidget?.ShowLevel(level);
        LevelsController.SelectLevel(level);
        // Shown one-based, so level 0 reads as 1; Trim drops the leading space when the localized
        // word is empty.
        SelectedLevelTitle.Text = (ScriptLocalization.Level + " " + (level + 1).ToString(CultureInfo.InvariantCulture)).Trim();
        SelectedLevelWord.Text = (WordsLogic.getWord(level) ?? "").ToUpper(CultureInfo.CurrentCulture);
        PlayButton.Interactable = !IsLocked(level);
        bool unavailable = WordsLogic.LevelFileProblem != null;
        // Set in both directions, so the button returns once the word file loads without a
        // problem. The title is replaced last because the normal text was already written above.
        PlayButton.Active = !unavailable;
        if (unavailable) SelectedLevelTitle.Text = T("Words unavailable");
    }

    public override void UpdateData(DialogDataBundle? bundle)
    {
        if (bundle == null || !bundle.GetBool(UPDATE_SELECTED_LEVEL)) return;
        // A flagged bundle without a level number selects level 0.
        SelectLevel(bundle.GetInt(LEVEL_NUMBER, 0));
    }

    /// <summary>
    /// Reads the selection when the delay fires, so a row tapped during the wait becomes the
    /// target.
    /// </summary>
    public void JumpToSelectedLevel() => LevelsController.JumpTo(SelectedLevel);

    /// <summary>The play button: opens the selected level on the classic screen, asking first when its progress came from another device.</summary>
    public void StartSelectedLevel()
    {
        PlayButtonClickSound();
        int level = SelectedLevel;
        // Locked rows cannot be tapped, but a selection pushed in from outside may still name one.
        if (IsLocked(level) || level >= LevelManager.getLevelAmount()) return;
        // This call can change stored progress. For a level from another device it resets the data
        // and continues if that level is the last open one, and otherwise asks. With 20 levels all
        // passed, the last open index 20 is treated as 19, so level 19 is reset at once while
        // level 4 asks.
        if (LevelSelectionModel.PrepareStart(level) == LevelStartAction.AskForReset)
        {
            ShowResetLevelDialog(level);
            return;
        }
        var bundle = new DialogDataBundle().Add(START_FROM_SELECT_LEVEL_MENU, true).Add(START_LEVEL, level);
        ManagerOrInstance()?.Show(DialogType.GAME, 1, false, bundle, null, null);
    }

    /// <summary>
    /// Only opens the question and carries the level along; nothing is reset here, and OnResume
    /// redraws the rows afterwards.
    /// </summary>
    public void ShowResetLevelDialog(int level)
    {
        var bundle = new DialogDataBundle()
            .Add(MessageDialog.MESSAGE_TYPE, (int)MessageDialog.MessageType.RESET_LEVEL_DATA)
            .Add("title", T("Ask for replay"))
            .Add("message", T("reset level"))
            .Add("level", level);
        ManagerOrInstance()?.Show(DialogType.MESSAGE, 0, true, bundle, null, null);
    }

    public override void OnBackPressed()
    {
        PlayButtonClickSound();
        // Passed as the hide bundle, so it picks this dialog's closing animation and is not data
        // for the main screen.
        var hide = new DialogDataBundle().Add(ANIMATION, DialogAnimations.HIDE_TO_MENU_ANIMATION);
        ManagerOrInstance()?.Show(DialogType.MAIN, 1, false, null, hide, null);
    }

    private void OnItemSelected(int level)
    {
        var bundle = new DialogDataBundle().Add(UPDATE_SELECTED_LEVEL, true).Add(LEVEL_NUMBER, level);
        var manager = ManagerOrInstance();
        // With a manager the bundle is sent to the SELECT_LEVEL screen; without one it is applied
        // directly, so the selection works either way.
        if (manager != null) manager.Update(DialogType.SELECT_LEVEL, bundle);
        else UpdateData(bundle);
    }

    private DialogManager? ManagerOrInstance() => Manager ?? DialogManager.Instance;

    /// <summary>
    /// The last open level itself is not locked. Once all levels are passed that index can equal
    /// the level count, which is why StartSelectedLevel also checks the count.
    /// </summary>
    private static bool IsLocked(int level) => level > WordGameServices.Progress.GetLastAvailableLevel();
}
