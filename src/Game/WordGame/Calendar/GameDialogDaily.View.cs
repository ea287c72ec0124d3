using System.Numerics;
using Engine.Input;
using Engine.Mathx;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Calendar;

/// <summary>The daily screen's widgets, built in code, and the keyboard.</summary>
public sealed partial class GameDialogDaily
{
    private const float ToolGap = 14;

    public GameDialogDaily() : base("GameDialogDaily")
    {
        Stretch();
        View = Add(new ScreenRoot(this));
        View.Stretch();
        View.GradientTop = Theme.BackgroundTop;
        View.GradientBottom = Theme.BackgroundBottom;

        MenuDropdown = View.Add(new Dropdown("MenuDropdown", null, Term("Menu")) { ShowSelected = false, CornerRadius = Theme.ButtonRadius, ListWidth = 260 });
        MenuDropdown.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), new Vector2(96, Theme.ChipHeight));
        MenuDropdown.ItemSelected += (_, label) => OnDropdownItemSelected(label);

        LevelTitle = View.Add(new Label("LevelTitle", "", Theme.Title, Theme.TextOnDark) { Bold = true, BestFit = true, MinFontSize = Theme.Body, MaxFontSize = Theme.Title });
        LevelTitle.StretchTop(44, 16, 120, 128);

        CoinsChip = View.Add(new CoinChip(onAdd: OnShopClicked));
        CoinsChip.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));

        // The day's candies: collected over the day's share.
        CandyCounter = View.Add(new Panel("CandyCounter", Theme.PanelOnDark) { CornerRadius = Theme.PillRadius, RaycastTarget = false });
        CandyCounter.Place(new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(148, 44), new Vector2(0.5f, 0));
        CandyIcon = CandyCounter.Add(new CandyView("CandyCounterImage"));
        CandyIcon.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(52, 34), new Vector2(0, 0.5f));
        CandyCountText = CandyCounter.Add(new Label("CandyCount", "", Theme.ButtonText, Theme.TextOnDark) { Bold = true, Align = TextAlign.Left });
        CandyCountText.Stretch(72, 0, 8, 0);

        var boardPanel = View.Add(new Panel("BoardPanel", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        boardPanel.Place(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(Theme.PlayFieldWidth + 8, 344), new Vector2(0.5f, 0));
        ActualWordsBoard = boardPanel.Add(new WordsBoard("WordsBoard"));
        ActualWordsBoard.Stretch(4, 8, 4, 8);

        ActualWord = View.Add(new ActualWord("ActualWord"));
        ActualWord.Place(new Vector2(0.5f, 0), new Vector2(0, 486), new Vector2(Theme.PlayFieldWidth, Theme.CurrentWordHeight), new Vector2(0.5f, 0));
        ActualWord.SubmitPressed += OnSubmitPressed;

        ActualWordPickable = View.Add(new WordPickable("WordPickable"));
        ActualWordPickable.Place(new Vector2(0.5f, 0), new Vector2(0, 588), new Vector2(Theme.PlayFieldWidth, Theme.LetterRowHeight), new Vector2(0.5f, 0));

        var tools = Row("Tools", 56, 744, 2);
        tools.Add(0, new Button("CancelLastButton", Term("Undo"), Theme.Secondary, Theme.SecondaryPressed)).Clicked += OnCancelLastPressed;
        tools.Add(1, new Button("ResetWordButton", Term("Clear"), Theme.Secondary, Theme.SecondaryPressed)).Clicked += OnResetWordPressed;

        var helps = Row("Helps", 64, 816, 3);
        var hint = helps.Add(0, new Button("HintButton", Term("Hint"), Theme.Primary, Theme.PrimaryPressed));
        hint.Clicked += OnHintClicked;
        HintPrice = PriceChip.On(hint);
        var keyButton = new Button("KeyButton", Term("Key"), Theme.Primary, Theme.PrimaryPressed) { CornerRadius = Theme.ButtonRadius };
        keyButton.Clicked += OnKeyClicked;
        KeyCooldownButton = helps.Add(1, new CooldownButton(keyButton, "KeyCooldownButton"));
        KeyPrice = PriceChip.On(keyButton);
        helps.Add(2, new Button("HelpButton", Term("Help"), Theme.Primary, Theme.PrimaryPressed)).Clicked += OnHelpClicked;

        RewardView = View.Add(new RewardView("RewardView"));
        RewardView.Place(new Vector2(1, 0), new Vector2(-16, 72), new Vector2(96, 48));

        ShowMessage = ShowOnManager;
        OpenScreen = OpenOnManager;
        CandyOnChar = new CandyOnChar(ActualWordPickable, View, () => CandyIcon) { Random = Draws };
        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == DialogType.GAME_DAILY && !IsHiding;
        Game.Foundation.Screens.DialogAnimations.AddFullScreen(this, View);
    }

    /// <summary>A row of equal buttons across the play field.</summary>
    private ButtonRow Row(string name, float height, float top, int count)
    {
        var row = View.Add(new Widget(name));
        row.StretchTop(height, top, 16, 16);
        return new ButtonRow(row, height, count);
    }

    private readonly record struct ButtonRow(Widget Parent, float Height, int Count)
    {
        public T Add<T>(int index, T w) where T : Widget
        {
            if (w is Button b) b.CornerRadius = Theme.ButtonRadius;
            float width = (Theme.PlayFieldWidth - (Count - 1) * ToolGap) / Count;
            Parent.Add(w).Place(Vector2.Zero, new Vector2(index * (width + ToolGap), 0), new Vector2(width, Height), Vector2.Zero);
            return w;
        }
    }

    public Image View { get; }
    public Dropdown MenuDropdown { get; }
    public WordsBoard ActualWordsBoard { get; }
    public WordPickable ActualWordPickable { get; }
    public CandyOnChar CandyOnChar { get; }
    public ActualWord ActualWord { get; }
    public CoinChip CoinsChip { get; }
    public Label CoinsValue => CoinsChip.Value;
    public Label LevelTitle { get; }
    public PriceChip HintPrice { get; }
    public PriceChip KeyPrice { get; }
    public CooldownButton KeyCooldownButton { get; }
    public RewardView RewardView { get; }
    public Panel CandyCounter { get; }
    public CandyView CandyIcon { get; }
    public Label CandyCountText { get; }
    public Rng Random { get; set; } = Draws;

    /// <summary>Where new daily screens draw candy places and key words from; a script's seed makes them repeat.</summary>
    public static Rng Draws { get; set; } = Rng.Shared;

    /// <summary>
    /// The keyboard on a computer, as on the classic screen: letters and Backspace go to the letter row, Enter is
    /// the player's submit. Only while this screen is on top and no text field has the focus.
    /// </summary>
    public void HandleKeyboard(InputState input)
    {
        ActualWordPickable.TakeKeyboard(input);
        if (input.IsKeyPressed(Key.Enter)) OnSubmitPressed();
    }

    public Func<bool> KeyboardAllowed { get; set; }

    private void OnFrame()
    {
        EnteringWordsTimeObserver.Update();
        var ui = UiSystem.Current;
        if (ui != null && ui.Events.Focused == null && KeyboardAllowed()) HandleKeyboard(ui.Input);
    }

    private sealed class ScreenRoot : Image
    {
        private readonly GameDialogDaily _owner;
        public ScreenRoot(GameDialogDaily owner) : base("GameView") => _owner = owner;
        protected override void OnUpdate(UiFrame frame) => _owner.OnFrame();
    }
}
