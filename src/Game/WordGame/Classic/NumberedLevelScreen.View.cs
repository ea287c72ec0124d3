using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Classic;

/// <summary>The widgets both variants share, built in code, and the keyboard.</summary>
public abstract partial class NumberedLevelScreen
{
    protected NumberedLevelScreen(string name) : base(name)
    {
        Stretch();
        View = Add(new ScreenRoot(this));
        View.Stretch();
        View.GradientTop = Theme.BackgroundTop;
        View.GradientBottom = Theme.BackgroundBottom;

        MenuDropdown = View.Add(new Dropdown("MenuDropdown", null, Term("Menu")) { ShowSelected = false, CornerRadius = Theme.ButtonRadius, ListWidth = 260 });
        MenuDropdown.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), new Vector2(96, Theme.ChipHeight));
        MenuDropdown.ItemSelected += (_, label) => OnDropdownItemSelected(label);

        LevelTitle = View.Add(new Label("LevelTitle", "", Theme.Title, Theme.TextOnDark) { Bold = true });
        LevelTitle.StretchTop(44, 16, 120, 120);

        CoinsChip = View.Add(new CoinChip(onAdd: OnShopClicked));
        CoinsChip.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));

        StarsRow = View.Add(new StarRow(bursts: true));
        StarsRow.Place(new Vector2(0.5f, 0), new Vector2(0, 70), StarsRow.SizeDelta, new Vector2(0.5f, 0));

        ActualLevelWidget = View.Add(new LevelWidget("LevelWidget"));
        ActualLevelWidget.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(Theme.PlayFieldWidth, 60), new Vector2(0.5f, 0));
        ActualLevelWidget.NextLevelButton.Clicked += OnNextLevelClicked;
        ActualLevelWidget.PrevLevelButton.Clicked += OnPrevLevelClicked;
        ActualLevelWidget.LastAvailableWidget.Clicked += OnLastLevelClicked;
        ActualLevelWidget.LastUnavailableWidget.Clicked += OnLastLevelLockedClicked;

        var boardPanel = View.Add(new Panel("BoardPanel", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        boardPanel.Place(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(Theme.PlayFieldWidth + 8, 276), new Vector2(0.5f, 0));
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
        var undo = ToolButton(tools, "CancelLastButton", Term("Undo"), 0, Theme.Secondary, Theme.SecondaryPressed, 56, 2);
        undo.Clicked += OnCancelLastPressed;
        var reset = ToolButton(tools, "ResetWordButton", Term("Clear"), 1, Theme.Secondary, Theme.SecondaryPressed, 56, 2);
        reset.Clicked += OnResetWordPressed;

        HelpsRow = View.Add(new Widget("Helps"));
        HelpsRow.StretchTop(HelpHeight, 816, 16, 16);

        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == Game.Foundation.DialogType.GAME && !IsHiding;
        DataManager.OnCoinsChanged += UpdateCoins;
        UpdateCoins(DataManager.Instance?.Coins ?? 0);
        Game.Foundation.Screens.DialogAnimations.AddFullScreen(this, View);
    }

    /// <summary>Height of the paid-help buttons in <see cref="HelpsRow"/>.</summary>
    protected const float HelpHeight = 64;

    protected static Button ToolButton(Widget parent, string name, string text, int index, Color color, Color pressed, float height = 56, int perRow = 3)
    {
        var b = parent.Add(new Button(name, text, color, pressed) { CornerRadius = Theme.ButtonRadius });
        PlaceTool(b, index, height, perRow);
        return b;
    }

    /// <summary>Buttons share the play field's width evenly.</summary>
    protected static void PlaceTool(Widget w, int index, float height, int perRow = 3)
    {
        const float row = Theme.PlayFieldWidth, gap = 14;
        float width = (row - (perRow - 1) * gap) / perRow;
        w.Place(new Vector2(0, 0), new Vector2(index * (width + gap), 0), new Vector2(width, height), Vector2.Zero);
    }

    /// <summary>The screen's widget tree.</summary>
    public Image View { get; }
    public Dropdown MenuDropdown { get; }
    public WordsBoard ActualWordsBoard { get; }
    public WordPickable ActualWordPickable { get; }
    public LevelWidget ActualLevelWidget { get; }
    public ActualWord ActualWord { get; }
    public Label CoinsValue => CoinsChip.Value;
    public CoinChip CoinsChip { get; }
    public Label LevelTitle { get; }
    public StarRow StarsRow { get; }
    /// <summary>The row of paid helps; each variant puts its own buttons in it.</summary>
    public Widget HelpsRow { get; }

    /// <summary>The coin label follows the store's balance.</summary>
    public void UpdateCoins(int coins) => CoinsChip.Show(coins);

    /// <summary>A right word flies from the current-word row into its board slot, which appears as it lands.</summary>
    private void FlyWordToBoard(string word)
    {
        if (!ActualWordsBoard.Layout.ShowedWordsIndexes.TryGetValue(word, out var position) || !ActiveInHierarchy) return;
        var slot = ActualWordsBoard.Slot(position);
        var source = (ActualWord.UseSubmitButton ? ActualWord.SubmitContainer : ActualWord.AloneText).Rect;
        var origin = View.Rect.Position;
        var flyer = View.Add(new Image("FlyingWord", Theme.Positive) { CornerRadius = Theme.PillRadius });
        flyer.Place(Vector2.Zero, source.Center - origin, source.Size, new Vector2(0.5f));
        var text = flyer.Add(new Label("FlyingWordText", word, Theme.BigWord, Theme.TextOnAction) { Bold = true, BestFit = true, MinFontSize = 10, MaxFontSize = Theme.BigWord });
        text.Stretch(8, 0, 8, 0);
        slot.Alpha = 0;
        void Land()
        {
            flyer.Destroy();
            if (slot.IsDestroyed) return;
            slot.Alpha = 1;
            if (slot.IsShown) slot.Punch(0.15f, 0.2f);
        }
        flyer.Tweens.Custom(Theme.WordFly, p =>
        {
            var target = slot.Rect;
            flyer.AnchoredPosition = Vector2.Lerp(source.Center, target.Center, p) - origin;
            flyer.SizeDelta = Vector2.Lerp(source.Size, new Vector2(BoardWord.SlotWidth, BoardWord.SlotHeight), p);
            flyer.Color = Color.Lerp(Theme.Positive, Color.White, p);
            text.Color = Color.Lerp(Theme.TextOnAction, BoardWord.BlackBoardWordTextColor, p);
            text.MaxFontSize = Theme.BigWord + (Theme.Body - Theme.BigWord) * p;
        }, null, flyer).SetEase(Ease.InOutQuad).OnComplete(Land).OnKill(Land);
    }

    /// <summary>Whether star <paramref name="index"/> shows lit.</summary>
    public bool StarShownLit(int index) => StarsRow.IsEarned(index);

    private void SetMenuOptions(IReadOnlyList<string> options) => MenuDropdown.SetOptions(options);

    private void CloseMenu() => MenuDropdown.Close();

    /// <summary>
    /// The keyboard on a computer: letters and Backspace go to the letter row; Enter is always the player's submit,
    /// in either submit mode, so a wrong word gets its answer. Only while this screen is on top and no text field
    /// has the focus.
    /// </summary>
    public void HandleKeyboard(InputState input)
    {
        ActualWordPickable.TakeKeyboard(input);
        if (input.IsKeyPressed(Key.Enter)) OnSubmitPressed();
    }

    /// <summary>Whether the screen takes keyboard letters now: only while it is the top screen of its stack.</summary>
    public Func<bool> KeyboardAllowed { get; set; }

    /// <summary>Per frame while shown.</summary>
    protected virtual void OnFrame(UiFrame frame)
    {
        if (ObservesTyping) EnteringWordsTimeObserver.Update();
        var ui = UiSystem.Current;
        if (ui != null && ui.Events.Focused == null && KeyboardAllowed()) HandleKeyboard(ui.Input);
    }

    private sealed class ScreenRoot : Image
    {
        private readonly NumberedLevelScreen _owner;
        public ScreenRoot(NumberedLevelScreen owner) : base("GameView") => _owner = owner;
        protected override void OnUpdate(UiFrame frame) => _owner.OnFrame(frame);
    }
}
