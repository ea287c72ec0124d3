/*
 * Builds the duel screen's widget tree once, in the constructor, and then drives the screen's work
 * frame by frame. Widget events are wired to handlers elsewhere in the class, while the properties
 * give the rest of the class the widgets whose text, visibility and contents it changes during a
 * duel. The root widget passes each of its updates to OnFrame, which refreshes the start
 * countdown, settles an ended round once there is a connection, and lets the keyboard through when
 * nothing else claims it. Typed letters go to the letter row, whose change event copies the word
 * to the display above it.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Game.Competitive.Widgets;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Boosters;
using Game.MetaGame.Profile;
using Game.Online.Time;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;
using Timer = Game.Competitive.Widgets.Timer;

namespace Game.Competitive.Duel;

/// <summary>The screen's widgets, built in code, and the keyboard.</summary>
public sealed partial class DuelDialog
{
    /// <summary>
    /// Distances from the top of the view, chosen with the heights used below so that the bands do
    /// not overlap: the cards end at 62 + 80 = 142 before the bar at 150, the bar ends at 194
    /// before the board at 200, and the board ends at 450 before the word at 458. Changing one
    /// height means rechecking the next offset.
    /// </summary>
    private const float TopBar = 8, Cards = 62, Bar = 150, BoardTop = 200, BoardHeight = 250, WordTop = 458, RowTop = 552, ToolsTop = 700;

    /// <summary>
    /// The widget properties have no setter, so they must be assigned here. Order matters where one
    /// widget holds another: BoosterButton, for instance, adds to BoostersRow and needs it to
    /// exist.
    /// </summary>
    public DuelDialog() : base("DuelDialog")
    {
        Add(Theme.Background());
        View = Add(new ScreenRoot(this));
        View.Stretch();

        MenuDropdown = View.Add(new Dropdown("MenuDropdown", null, Term("Menu")) { ShowSelected = false, CornerRadius = Theme.ButtonRadius, ListWidth = 260 });
        MenuDropdown.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, TopBar), new Vector2(96, Theme.ChipHeight));
        // The handler gets the label, not the index, and compares it with translated terms, so the
        // menu's items must be filled with the same Term texts to be recognised.
        MenuDropdown.ItemSelected += (_, label) => OnDropdownItemSelected(label);

        Timer = View.Add(new Timer("DuelTimer"));
        Timer.Place(new Vector2(0.5f, 0), new Vector2(0, TopBar + 4), new Vector2(220, 40), new Vector2(0.5f, 0));

        CoinsChip = View.Add(new CoinChip(onAdd: OnShopClicked));
        CoinsChip.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, TopBar), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));

        MyProfileView = View.Add(new UserProfileView("MyProfileView") { Interactable = false });
        MyProfileView.Place(new Vector2(0, 0), new Vector2(16, Cards), new Vector2(250, 80));
        OpponentProfileView = View.Add(new UserProfileView("OpponentProfileView") { Interactable = false });
        OpponentProfileView.Place(new Vector2(1, 0), new Vector2(-16, Cards), new Vector2(250, 80), new Vector2(1, 0));
        // the cards are narrower here than on the profile screen: the texts go right of the avatar
        foreach (var card in new[] { MyProfileView, OpponentProfileView })
        {
            // The left inset of 96 is also where the diplomas start, which keeps both texts and
            // the images in one column beside the avatar.
            card.NickNameText.StretchTop(28, 8, 96, 8);
            card.CustomText.StretchTop(20, 34, 96, 8);
            // Images 20 wide sit 24 apart, so index 2 starts at 96 + 48 = 144. Six fit in the
            // card's width of 250; a seventh would end at 260.
            for (int i = 0; i < card.DiplomaImages.Count; i++)
                card.DiplomaImages[i].Place(new Vector2(0, 1), new Vector2(96 + i * 24, -6), new Vector2(20, 20), new Vector2(0, 1));
        }

        OppositionBarView = View.Add(new OppositionBarView("OppositionBarView"));
        OppositionBarView.Place(new Vector2(0.5f, 0), new Vector2(0, Bar), new Vector2(Theme.PlayFieldWidth, 44), new Vector2(0.5f, 0));

        var boardPanel = View.Add(new Panel("BoardPanel", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        boardPanel.Place(new Vector2(0.5f, 0), new Vector2(0, BoardTop), new Vector2(Theme.PlayFieldWidth + 8, BoardHeight), new Vector2(0.5f, 0));
        ActualWordsBoard = boardPanel.Add(new WordsBoard("WordsBoard"));
        ActualWordsBoard.Stretch(4, 8, 4, 8);

        ActualWord = View.Add(new ActualWord("ActualWord"));
        ActualWord.Place(new Vector2(0.5f, 0), new Vector2(0, WordTop), new Vector2(Theme.PlayFieldWidth, Theme.CurrentWordHeight), new Vector2(0.5f, 0));
        ActualWord.SubmitPressed += OnSubmitPressed;

        // Duel letters run to 12 with the booster letter: the row lays them out in two lines of six.
        ActualWordPickable = View.Add(new WordPickable("WordPickable"));
        ActualWordPickable.Place(new Vector2(0.5f, 0), new Vector2(0, RowTop), new Vector2(Theme.PlayFieldWidth, Theme.LetterRowHeight), new Vector2(0.5f, 0));
        // The copy runs one way: the row holds the word and the display follows it, so picks,
        // undo, clearing and typing need to change only the row.
        ActualWordPickable.OnWordChanged += (_, word) => ActualWord.text = word;

        var tools = View.Add(new Widget("Tools"));
        tools.StretchTop(64, ToolsTop, 16, 16);
        var undo = ToolButton(tools, "CancelLastButton", Term("Undo"), 0, Theme.Secondary, Theme.SecondaryPressed);
        undo.Clicked += OnCancelLastPressed;
        var reset = ToolButton(tools, "ResetWordButton", Term("Clear"), 1, Theme.Secondary, Theme.SecondaryPressed);
        reset.Clicked += OnResetWordPressed;
        var keyButton = new Button("KeyButton", Term("Key"), Theme.Primary, Theme.PrimaryPressed) { CornerRadius = Theme.ButtonRadius };
        keyButton.Clicked += OnKeyClicked;
        // The cooldown widget wraps the key button, so it is the wrapper that gets placed among
        // the tools, while clicks, price and stock stay attached to the inner button.
        KeyCooldownButton = tools.Add(new CooldownButton(keyButton, "KeyCooldownButton"));
        PlaceTool(KeyCooldownButton, 2);
        KeyPrice = PriceChip.On(keyButton);
        // Shares the button with the price chip. UpdatePrices shows exactly one of the two: the
        // stock while keys are owned, otherwise the price.
        KeyStock = keyButton.Add(new Label("KeyStock", "", Theme.Caption, Theme.TextOnAction) { Bold = true, Active = false });
        KeyStock.Place(new Vector2(1, 0), new Vector2(-6, 2), new Vector2(40, 20), new Vector2(1, 0));
        KeyTip = View.Add(new Label("KeyTip", Term("Key tip"), Theme.Caption, Theme.TextOnDark) { Wrap = true, Active = false });
        KeyTip.Place(new Vector2(0.5f, 0), new Vector2(0, ToolsTop + 72), new Vector2(Theme.PlayFieldWidth, 40), new Vector2(0.5f, 0));
        StatsButton = View.Add(new Button("StatsButton", Term("Stats"), Theme.Secondary, Theme.SecondaryPressed) { CornerRadius = Theme.ButtonRadius });
        StatsButton.Place(new Vector2(0.5f, 0), new Vector2(0, ToolsTop + 124), new Vector2(220, 48), new Vector2(0.5f, 0));
        StatsButton.Clicked += OnStatsClicked;

        // Takes the same offset and size as the board panel, so the two must be moved or resized
        // together. It is a raycast target, so it takes the pointer itself while it lies over the
        // board.
        StartContainer = View.Add(new Panel("StartContainer", Theme.DarkOverlay) { CornerRadius = Theme.PanelRadius, RaycastTarget = true });
        StartContainer.Place(new Vector2(0.5f, 0), new Vector2(0, BoardTop), new Vector2(Theme.PlayFieldWidth + 8, BoardHeight), new Vector2(0.5f, 0));
        StartTitle = StartContainer.Add(new Label("StartTitle", "", Theme.Title, Theme.TextOnDark) { Bold = true, Wrap = true });
        StartTitle.StretchTop(44, 16, Theme.MarginSmall, Theme.MarginSmall);
        StartCountdown = StartContainer.Add(new Label("StartCountdown", "", Theme.BigNumber, Theme.Gold) { Bold = true });
        StartCountdown.StretchTop(80, 70, Theme.MarginSmall, Theme.MarginSmall);
        BoostersRow = StartContainer.Add(new Widget("BoostersRow"));
        BoostersRow.StretchBottom(120, 12, 12, 12);
        var boostersCaption = BoostersRow.Add(new Label("BoostersCaption", Term("Take a booster"), Theme.Caption, Theme.TextOnDark) { Wrap = true });
        boostersCaption.StretchTop(30, 0);
        LetterBoosterView = BoosterButton(ResourceItem.LetterBooster, "Letter booster", 0);
        HalfWordBoosterView = BoosterButton(ResourceItem.HalfWordBooster, "Half word booster", 1);
        ImmuneBoosterView = BoosterButton(ResourceItem.ImmuneBooster, "Immunity booster", 2);

        ConnectionHandlerView = View.Add(new ConnectionHandlerView("ConnectionHandlerView"));

        // The && binds before the ||: without a manager the keyboard is allowed, and with one the
        // duel must be the top dialog and not be on its way out. It has to be set before the first
        // frame, because OnFrame calls it without a null check.
        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == DialogType.DUEL_GAME && !IsHiding;
        DialogAnimations.AddFullScreen(this, View);
    }

    private ResourceItemView BoosterButton(ResourceItem item, string term, int index)
    {
        var view = BoostersRow.Add(new ResourceItemView(item, term));
        const float width = 150, gap = 12;
        // Counting from the middle button centres the group: indexes 0, 1 and 2 land at -162, 0
        // and 162.
        view.Place(new Vector2(0.5f, 1), new Vector2((index - 1) * (width + gap), 0), new Vector2(width, 80), new Vector2(0.5f, 1));
        return view;
    }

    /// <summary>
    /// Adds and places a button but attaches no handler; the caller subscribes to Clicked on the
    /// returned button.
    /// </summary>
    private static Button ToolButton(Widget parent, string name, string text, int index, Engine.Rendering.Color color, Engine.Rendering.Color pressed)
    {
        var b = parent.Add(new Button(name, text, color, pressed) { CornerRadius = Theme.ButtonRadius });
        PlaceTool(b, index);
        return b;
    }

    /// <summary>The three tools share the play field's width evenly.</summary>
    private static void PlaceTool(Widget w, int index)
    {
        const float row = Theme.PlayFieldWidth, gap = 14, height = 60;
        // Two gaps separate three tools. A row of 448, for example, would give (448 - 28) / 3 =
        // 140 for each, starting at 0, 154 and 308.
        float width = (row - 2 * gap) / 3;
        w.Place(Vector2.Zero, new Vector2(index * (width + gap), 0), new Vector2(width, height), Vector2.Zero);
    }

    public Widget View { get; }
    public Dropdown MenuDropdown { get; }
    public Timer Timer { get; }
    public CoinChip CoinsChip { get; }
    public UserProfileView MyProfileView { get; }
    public UserProfileView OpponentProfileView { get; }
    public OppositionBarView OppositionBarView { get; }
    public WordsBoard ActualWordsBoard { get; }
    public ActualWord ActualWord { get; }
    public WordPickable ActualWordPickable { get; }
    /// <summary>
    /// Its cooldown starts when the key uncovers a word's last letter, and ResetKeyState stops it.
    /// </summary>
    public CooldownButton KeyCooldownButton { get; }
    public PriceChip KeyPrice { get; }
    /// <summary>The keys owned, on the key button while there are any.</summary>
    public Label KeyStock { get; }
    public Label KeyTip { get; }
    public Button StatsButton { get; }
    /// <summary>Covers the board until play starts: the search, the chosen boosters, the count to the start.</summary>
    public Panel StartContainer { get; }
    public Label StartTitle { get; }
    public Label StartCountdown { get; }
    public Widget BoostersRow { get; }
    public ResourceItemView LetterBoosterView { get; }
    public ResourceItemView HalfWordBoosterView { get; }
    public ResourceItemView ImmuneBoosterView { get; }
    public ConnectionHandlerView ConnectionHandlerView { get; }

    /// <summary>
    /// A term without a translation is shown as it stands, so a missing entry gives readable text
    /// instead of null.
    /// </summary>
    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;

    /// <summary>Whether the screen takes keyboard letters now: only while it is the top screen of its stack.</summary>
    public Func<bool> KeyboardAllowed { get; set; }

    /// <summary>
    /// The keyboard on a computer, as on the level screens: letters and Backspace go to the letter row, Enter
    /// submits. Only while this screen is on top and no text field has the focus.
    /// </summary>
    public void HandleKeyboard(InputState input)
    {
        // Letters are taken before Enter is checked, so a letter arriving in the same frame as
        // Enter is already in the row when the word is submitted.
        ActualWordPickable.TakeKeyboard(input);
        if (input.IsKeyPressed(Key.Enter)) OnSubmitPressed();
    }

    private void OnFrame()
    {
        UpdateStartCountdown();
        // A round that ends while offline waits here and is tried again each frame until the
        // connection is back; the processed flag keeps a settled round from being settled twice.
        if (_gameEnded && !_roundFinishProcessed && FirebaseSyncer.Connected) ProcessRoundFinish();
        var ui = UiSystem.Current;
        // A focused widget keeps the keys to itself, so typing in a text field does not also pick
        // letters.
        if (ui != null && ui.Events.Focused == null && KeyboardAllowed()) HandleKeyboard(ui.Input);
    }

    /// <summary>
    /// Nested so that it can reach the dialog's private OnFrame.
    /// </summary>
    private sealed class ScreenRoot : Widget
    {
        private readonly DuelDialog _owner;
        /// <summary>
        /// Runs while the dialog's own constructor is still at work, before the other widgets
        /// exist, so it may only store the owner.
        /// </summary>
        public ScreenRoot(DuelDialog owner) : base("DuelView") => _owner = owner;
        protected override void OnUpdate(UiFrame frame) => _owner.OnFrame();
    }
}
