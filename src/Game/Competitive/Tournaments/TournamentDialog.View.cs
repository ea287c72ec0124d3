/*
 * Builds the tournament round's screen and feeds it frames and keys. The constructor creates the
 * widgets once, connects their events to the dialog's handlers and leaves most captions blank;
 * RefreshTexts fills them in. ScreenRoot, the widget holding everything else, passes each of its
 * updates to OnFrame, which runs Tick and then, if the round is on and the keyboard is free,
 * HandleKeyboard. On-screen submit and the Enter key meet in OnSubmitPressed.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;

namespace Game.Competitive.Tournaments;

/// <summary>The round screen's widgets, built in code from the word game's board and letter row, and the keyboard.</summary>
public sealed partial class TournamentDialog
{
    public TournamentDialog() : base("TournamentDialog")
    {
        Stretch();
        // Everything visible hangs under this widget, and its update also drives the dialog's
        // frame.
        View = Add(new ScreenRoot(this));
        View.Stretch();
        View.GradientTop = Theme.BackgroundTop;
        View.GradientBottom = Theme.BackgroundBottom;

        MenuDropdown = View.Add(new Dropdown("MenuDropdown", null, ScriptLocalization.Get("Menu") ?? "Menu") { ShowSelected = false, CornerRadius = Theme.ButtonRadius, ListWidth = 260 });
        MenuDropdown.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), new Vector2(96, Theme.ChipHeight));
        // The index is dropped and the label passed on, so the handler tells entries apart by
        // their text, not by their order.
        MenuDropdown.ItemSelected += (_, label) => OnDropdownItemSelected(label);

        Timer = View.Add(new Widgets.Timer("Timer"));
        Timer.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 40), new Vector2(0.5f, 0));

        CoinsChip = View.Add(new CoinChip());
        CoinsChip.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));

        TitleText = View.Add(new Label("TournamentTitle", "", Theme.Body, Theme.TextOnDark) { BestFit = true, MinFontSize = 12, MaxFontSize = Theme.Body });
        TitleText.StretchTop(28, 72, 24, 24);
        ScoreCaption = View.Add(new Label("ScoreCaption", "", Theme.Body, Theme.TextOnDark));
        ScoreCaption.Place(new Vector2(0.5f, 0), new Vector2(-40, 104), new Vector2(200, 40), new Vector2(0.5f, 0));
        BankValue = View.Add(new Label("BankValue", "0", Theme.Title, Theme.Gold) { Bold = true });
        BankValue.Place(new Vector2(0.5f, 0), new Vector2(90, 104), new Vector2(80, 40), new Vector2(0.5f, 0));

        var boardPanel = View.Add(new Panel("BoardPanel", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        // The extra 8 units of width are the board's two side margins of 4, so the board itself is
        // exactly as wide as the play field, like the word and letter rows below it.
        boardPanel.Place(new Vector2(0.5f, 0), new Vector2(0, 156), new Vector2(Theme.PlayFieldWidth + 8, 316), new Vector2(0.5f, 0));
        ActualWordsBoard = boardPanel.Add(new WordsBoard("WordsBoard"));
        ActualWordsBoard.Stretch(4, 8, 4, 8);

        ActualWord = View.Add(new ActualWord("ActualWord"));
        ActualWord.Place(new Vector2(0.5f, 0), new Vector2(0, 486), new Vector2(Theme.PlayFieldWidth, Theme.CurrentWordHeight), new Vector2(0.5f, 0));
        ActualWord.SubmitPressed += OnSubmitPressed;

        ActualWordPickable = View.Add(new WordPickable("WordPickable"));
        ActualWordPickable.Place(new Vector2(0.5f, 0), new Vector2(0, 588), new Vector2(Theme.PlayFieldWidth, Theme.LetterRowHeight), new Vector2(0.5f, 0));
        ActualWordPickable.OnWordChanged += OnWordChanged;

        var tools = View.Add(new Widget("Tools"));
        tools.StretchTop(56, 744, 16, 16);
        var undo = tools.Add(new Button("CancelLastButton", "", Theme.Secondary, Theme.SecondaryPressed) { CornerRadius = Theme.ButtonRadius });
        PlaceTool(undo, 0, 56);
        undo.Clicked += OnCancelLastPressed;
        var reset = tools.Add(new Button("ResetWordButton", "", Theme.Secondary, Theme.SecondaryPressed) { CornerRadius = Theme.ButtonRadius });
        PlaceTool(reset, 1, 56);
        reset.Clicked += OnResetWordPressed;
        var keyButton = new Button("KeyButton", "", Theme.Primary, Theme.PrimaryPressed) { CornerRadius = Theme.ButtonRadius };
        keyButton.Clicked += OnKeyClicked;
        // The key button goes into the row inside its cooldown wrapper, so the wrapper is what
        // gets placed, while the click handler and the price chip sit on the button within.
        KeyCooldownButton = tools.Add(new CooldownButton(keyButton, "KeyCooldownButton"));
        PlaceTool(KeyCooldownButton, 2, 56);
        KeyPrice = PriceChip.On(keyButton);
        _undo = undo;
        _reset = reset;
        _key = keyButton;

        KeyTip = View.Add(new Label("KeyTip", "", Theme.Caption, Theme.TextOnDark) { Wrap = true });
        KeyTip.StretchTop(40, 812, 24, 24);
        KeyTip.Active = false;

        StatsButton = View.Add(new Button("StatsButton", "", Theme.Secondary, Theme.SecondaryPressed) { CornerRadius = Theme.ButtonRadius });
        StatsButton.Place(new Vector2(0.5f, 0), new Vector2(0, 868), new Vector2(220, 48), new Vector2(0.5f, 0));
        StatsButton.Clicked += OnStatsClicked;

        // The && binds first: with no manager the keyboard is allowed, otherwise this dialog must
        // be on top and not hiding. It keeps keys typed over a popup from reaching the word.
        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == DialogType.TOURNAMENT_GAME && !IsHiding;
        DialogAnimations.AddFullScreen(this, View);
    }

    /// <summary>
    /// Kept so that RefreshTexts can caption the three tools after construction.
    /// </summary>
    private readonly Button _undo, _reset, _key;

    /// <summary>Buttons share the play field's width evenly.</summary>
    private static void PlaceTool(Widget w, int index, float height)
    {
        const float row = Theme.PlayFieldWidth, gap = 14;
        // Three buttons and two gaps fill the row. If the row were 328, each button would be (328
        // - 28) / 3 = 100 wide, starting at 0, 114 and 228, and the last would end at 328.
        float width = (row - 2 * gap) / 3;
        w.Place(new Vector2(0, 0), new Vector2(index * (width + gap), 0), new Vector2(width, height), Vector2.Zero);
    }

    /// <summary>
    /// Button captions fall back to English words when a translation is missing, the score caption
    /// and key tip to blank. The title is read from the tournament record, so that has to be set
    /// before this call; without it the title is empty.
    /// </summary>
    private void RefreshTexts()
    {
        _undo.Text = ScriptLocalization.Get("Undo") ?? "Undo";
        _reset.Text = ScriptLocalization.Get("Clear") ?? "Clear";
        _key.Text = ScriptLocalization.Get("Key") ?? "Key";
        StatsButton.Text = ScriptLocalization.Get("Stats") ?? "Stats";
        ScoreCaption.Text = ScriptLocalization.Get("Tournament score") ?? "";
        KeyTip.Text = ScriptLocalization.Get("Tournament key tip") ?? "";
        TitleText.Text = _tournamentInfo?.Title ?? "";
        ActualWord.RefreshTexts();
    }

    public Image View { get; }
    public Dropdown MenuDropdown { get; }
    /// <summary>The round's countdown on the server clock, shared with the duel.</summary>
    public Widgets.Timer Timer { get; }
    public CoinChip CoinsChip { get; }
    public Label CoinsValue => CoinsChip.Value;
    public Label TitleText { get; }
    public Label ScoreCaption { get; }
    public Label BankValue { get; }
    public WordsBoard ActualWordsBoard { get; }
    public ActualWord ActualWord { get; }
    public WordPickable ActualWordPickable { get; }
    public CooldownButton KeyCooldownButton { get; }
    public PriceChip KeyPrice { get; }
    public Label KeyTip { get; }
    public Button StatsButton { get; }

    /// <summary>
    /// The keyboard as on the level screens: letters and Backspace go to the letter row, Enter submits. Only while
    /// this screen is on top and no text field has the focus.
    /// </summary>
    public void HandleKeyboard(InputState input)
    {
        // Letters are taken before Enter is checked, so a letter and Enter arriving in the same
        // frame submit the word with that letter in it.
        ActualWordPickable.TakeKeyboard(input);
        if (input.IsKeyPressed(Key.Enter)) OnSubmitPressed();
    }

    /// <summary>
    /// Settable, so the rule for when keys count can be replaced without touching OnFrame. It is
    /// called on frames where the round is on and no field has the focus, and must not be null.
    /// </summary>
    public Func<bool> KeyboardAllowed { get; set; }

    private void OnFrame()
    {
        // Tick comes first, so if it ends the round, the check below already sees that and the
        // same frame's keys are ignored.
        Tick();
        var ui = UiSystem.Current;
        // A focused text field keeps its typing to itself; without a current UI system there is no
        // input to read.
        if (!_roundFinished && ui != null && ui.Events.Focused == null && KeyboardAllowed()) HandleKeyboard(ui.Input);
    }

    /// <summary>
    /// Being nested, it can call the dialog's private OnFrame, which ties the round's tick to the
    /// updates of the widget tree.
    /// </summary>
    private sealed class ScreenRoot : Image
    {
        private readonly TournamentDialog _owner;
        public ScreenRoot(TournamentDialog owner) : base("TournamentView") => _owner = owner;
        protected override void OnUpdate(UiFrame frame) => _owner.OnFrame();
    }
}
