using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Classic;

/// <summary>The screen's widgets, built in code, and the keyboard.</summary>
public partial class GameDialogWords
{
    private readonly Image[] _stars = new Image[3];
    private readonly IconView[] _starIcons = new IconView[3];
    private ParticleEmitter[] _starBursts = Array.Empty<ParticleEmitter>();
    private readonly ParticleEmitter _coinBurst;
    private long _shownCoins = -1;

    public GameDialogWords() : base("GameDialogWords")
    {
        Stretch();
        View = Add(new ScreenRoot(this));
        View.Stretch();
        View.GradientTop = UiTheme.BackgroundTop;
        View.GradientBottom = UiTheme.BackgroundBottom;

        MenuDropdown = View.Add(new Dropdown("MenuDropdown", null, Term("Menu")) { ShowSelected = false, CornerRadius = UiTheme.ButtonRadius, ListWidth = 260 });
        MenuDropdown.Place(Vector2.Zero, new Vector2(16, 16), new Vector2(96, 44));
        MenuDropdown.ItemSelected += (_, label) => OnDropdownItemSelected(label);

        LevelTitle = View.Add(new Label("LevelTitle", "", UiTheme.Title, UiTheme.TextOnDark) { Bold = true });
        LevelTitle.StretchTop(44, 16, 120, 120);

        var coins = View.Add(new Panel("CoinsChip", UiTheme.PanelOnDark) { CornerRadius = UiTheme.PillRadius });
        coins.Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(104, 44));
        var disc = coins.Add(new Image("CoinIcon", UiTheme.Gold) { CornerRadius = UiTheme.PillRadius, OutlineColor = UiTheme.GoldOutline });
        disc.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(26, 26), new Vector2(0, 0.5f));
        CoinsValue = coins.Add(new Label("CoinsValue", "", UiTheme.Body, UiTheme.TextOnDark) { Bold = true, Align = TextAlign.Left, BestFit = true, MinFontSize = 12, MaxFontSize = UiTheme.Body });
        CoinsValue.Stretch(38, 0, 34, 0); // clear of the shop button; three digits and more shrink to fit
        CoinsChip = coins;
        _coinBurst = coins.Add(new ParticleEmitter("CoinBurst") { Colors = new[] { UiTheme.Gold, UiTheme.Hint, Color.White }, Shape = ParticleShape.Circle, StartSize = 10 });
        _coinBurst.Place(new Vector2(0, 0.5f), new Vector2(21, 0), new Vector2(10, 10));
        var shop = coins.Add(new Button("ShopButton", "+", UiTheme.Primary, UiTheme.PrimaryPressed) { CornerRadius = UiTheme.PillRadius });
        shop.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(26, 26), new Vector2(1, 0.5f));
        shop.Clicked += OnShopClicked;

        var starsRow = StarsRow = View.Add(new Widget("Stars"));
        starsRow.StretchTop(48, 68);
        var bursts = new List<ParticleEmitter>();
        for (int i = 0; i < 3; i++)
        {
            var star = starsRow.Add(new Image("Star" + (i + 1), Color.Transparent) { DrawBody = false });
            star.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 56, 0), new Vector2(44, 44));
            _stars[i] = star;
            var icon = star.Add(new IconView("StarIcon", SpritesManager.DisabledStar));
            icon.Stretch();
            _starIcons[i] = icon;
            var burst = star.Add(new ParticleEmitter("StarBurst" + (i + 1)));
            burst.Stretch();
            bursts.Add(burst);
        }
        _starBursts = bursts.ToArray();

        ActualLevelWidget = View.Add(new LevelWidget("LevelWidget"));
        ActualLevelWidget.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(508, 60), new Vector2(0.5f, 0));
        ActualLevelWidget.NextLevelButton.Clicked += OnNextLevelClicked;
        ActualLevelWidget.PrevLevelButton.Clicked += OnPrevLevelClicked;
        ActualLevelWidget.LastAvailableWidget.Clicked += OnLastLevelClicked;
        ActualLevelWidget.LastUnavailableWidget.Clicked += OnLastLevelLockedClicked;

        var boardPanel = View.Add(new Panel("BoardPanel", UiTheme.PanelOnDark) { CornerRadius = UiTheme.PanelRadius });
        boardPanel.Place(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(516, 276), new Vector2(0.5f, 0));
        ActualWordsBoard = boardPanel.Add(new WordsBoard("WordsBoard"));
        ActualWordsBoard.Stretch(4, 8, 4, 8);

        ActualWord = View.Add(new ActualWord("ActualWord"));
        ActualWord.Place(new Vector2(0.5f, 0), new Vector2(0, 486), new Vector2(508, 96), new Vector2(0.5f, 0));
        ActualWord.SubmitPressed += OnSubmitPressed;

        ActualWordPickable = View.Add(new WordPickable("WordPickable"));
        ActualWordPickable.Place(new Vector2(0.5f, 0), new Vector2(0, 588), new Vector2(508, 140), new Vector2(0.5f, 0));
        ActualWordPickable.OnWordChanged += OnWordChanged;

        var tools = View.Add(new Widget("Tools"));
        tools.StretchTop(56, 744, 16, 16);
        var undo = ToolButton(tools, "CancelLastButton", Term("Undo"), 0, UiTheme.Secondary, UiTheme.SecondaryPressed, 56, 2);
        undo.Clicked += OnCancelLastPressed;
        var reset = ToolButton(tools, "ResetWordButton", Term("Clear"), 1, UiTheme.Secondary, UiTheme.SecondaryPressed, 56, 2);
        reset.Clicked += OnResetWordPressed;

        var helps = HelpsRow = View.Add(new Widget("Helps"));
        helps.StretchTop(64, 816, 16, 16);
        var hint = ToolButton(helps, "HintButton", Term("Hint"), 0, UiTheme.Primary, UiTheme.PrimaryPressed, 64);
        hint.Clicked += OnHintClicked;
        HintPrice = PriceChip(hint);
        var keyButton = new Button("KeyButton", Term("Key"), UiTheme.Primary, UiTheme.PrimaryPressed) { CornerRadius = UiTheme.ButtonRadius };
        keyButton.Clicked += OnKeyClicked;
        KeyCooldownButton = helps.Add(new CooldownButton(keyButton, "KeyCooldownButton"));
        PlaceTool(KeyCooldownButton, 1, 64);
        KeyPrice = PriceChip(keyButton);
        var help = ToolButton(helps, "HelpButton", Term("Help"), 2, UiTheme.Primary, UiTheme.PrimaryPressed, 64);
        help.Clicked += OnHelpClicked;

        RewardView = View.Add(new RewardView("RewardView"));
        RewardView.Place(new Vector2(1, 0), new Vector2(-16, 128), new Vector2(96, 48));

        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == Game.Foundation.DialogType.GAME && !IsHiding;
        DataManager.OnCoinsChanged += ShowCoins;
        ShowCoins(DataManager.Instance?.Coins ?? 0);
        RewardsManager.CoinsFlying = FlyCoins;
        Game.Foundation.Screens.DialogAnimations.AddFullScreen(this, View);
    }

    private static Button ToolButton(Widget parent, string name, string text, int index, Color color, Color pressed, float height = 56, int perRow = 3)
    {
        var b = parent.Add(new Button(name, text, color, pressed) { CornerRadius = UiTheme.ButtonRadius });
        PlaceTool(b, index, height, perRow);
        return b;
    }

    /// <summary>Buttons share the 508-unit row evenly.</summary>
    private static void PlaceTool(Widget w, int index, float height, int perRow = 3)
    {
        const float row = 508, gap = 14;
        float width = (row - (perRow - 1) * gap) / perRow;
        w.Place(new Vector2(0, 0), new Vector2(index * (width + gap), 0), new Vector2(width, height), Vector2.Zero);
    }

    private static Label PriceChip(Widget button)
    {
        var chip = button.Add(new Image("PriceChip", UiTheme.Gold) { CornerRadius = UiTheme.PillRadius, OutlineColor = UiTheme.GoldOutline });
        chip.Place(new Vector2(1, 0), new Vector2(6, -6), new Vector2(34, 24), new Vector2(1, 0));
        var label = chip.Add(new Label("Price", "", UiTheme.Caption, UiTheme.TextOnPanel) { Bold = true });
        label.Stretch();
        return label;
    }

    /// <summary>The screen's widget tree.</summary>
    public Image View { get; }
    public Dropdown MenuDropdown { get; }
    public WordsBoard ActualWordsBoard { get; }
    public WordPickable ActualWordPickable { get; }
    public LevelWidget ActualLevelWidget { get; }
    public ActualWord ActualWord { get; }
    public Label CoinsValue { get; }
    public Panel CoinsChip { get; }
    public Label LevelTitle { get; }
    public Label HintPrice { get; }
    public Label KeyPrice { get; }
    public CooldownButton KeyCooldownButton { get; }
    public Image Star1 => _stars[0];
    public Image Star2 => _stars[1];
    public Image Star3 => _stars[2];
    public RewardView RewardView { get; }
    public Widget StarsRow { get; }
    public Widget HelpsRow { get; }

    /// <summary>The controls each in-game tutorial step lifts: the pick, the stars and next level, the paid helps.</summary>
    public IEnumerable<Widget> TutorialTargets(int step) => step switch
    {
        1 => new Widget[] { ActualWord.UseSubmitButton ? ActualWord.SubmitContainer : ActualWord.AloneText, ActualWordPickable },
        2 => new Widget[] { StarsRow, ActualLevelWidget },
        3 => new Widget[] { HelpsRow },
        _ => Array.Empty<Widget>(),
    };

    /// <summary>A gain counts up with a small burst on the counter; a spend shows at once.</summary>
    private void ShowCoins(int coins)
    {
        CoinsValue.Tweens.Kill(CoinsValue);
        long from = _shownCoins;
        _shownCoins = coins;
        if (coins <= from || from < 0 || !ActiveInHierarchy)
        {
            CoinsValue.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        CoinsValue.CountTo(from, coins, UiTheme.CountUpDuration);
        _coinBurst.Burst(6);
        CoinsChip.Punch(0.12f, 0.25f);
    }

    /// <summary>Gold discs fly from a reward to the coin counter, the last landing as the coins are credited.</summary>
    private void FlyCoins(Vector2 from, int count)
    {
        if (!ActiveInHierarchy) return;
        var origin = View.Rect.Position;
        var to = CoinsChip.Rect.Position + new Vector2(21, CoinsChip.Rect.Height / 2);
        float land = count * 0.1f;
        for (int i = 0; i < count; i++)
        {
            var coin = View.Add(new Image("FlyingCoin", UiTheme.Gold) { CornerRadius = UiTheme.PillRadius, OutlineColor = UiTheme.GoldOutline });
            coin.Place(Vector2.Zero, from - origin, new Vector2(22, 22), new Vector2(0.5f));
            coin.Alpha = 0;
            float delay = i * 0.05f;
            var spread = new Vector2((i % 2 == 0 ? -1 : 1) * (10 + 6 * i), -20 - 4 * i);
            coin.Tweens.Custom(Math.Max(0.2f, land - delay), p =>
            {
                coin.Alpha = 1;
                // out to the side first, then in to the counter
                var mid = from + spread * 2;
                var a = Vector2.Lerp(from, mid, p);
                var b = Vector2.Lerp(mid, to, p);
                coin.AnchoredPosition = Vector2.Lerp(a, b, p) - origin;
                coin.Scale = new Vector2(1 - 0.3f * p);
            }, null, coin).SetEase(Ease.InOutQuad).SetDelay(delay).OnComplete(coin.Destroy).OnKill(coin.Destroy);
        }
    }

    /// <summary>A right word flies from the current-word row into its board slot, which appears as it lands.</summary>
    private void FlyWordToBoard(string word)
    {
        if (!ActualWordsBoard.Layout.ShowedWordsIndexes.TryGetValue(word, out var position) || !ActiveInHierarchy) return;
        var slot = ActualWordsBoard.Slot(position);
        var source = (ActualWord.UseSubmitButton ? ActualWord.SubmitContainer : ActualWord.AloneText).Rect;
        var origin = View.Rect.Position;
        var flyer = View.Add(new Image("FlyingWord", UiTheme.Positive) { CornerRadius = UiTheme.PillRadius });
        flyer.Place(Vector2.Zero, source.Center - origin, source.Size, new Vector2(0.5f));
        var text = flyer.Add(new Label("FlyingWordText", word, UiTheme.BigWord, UiTheme.ButtonText) { Bold = true, BestFit = true, MinFontSize = 10, MaxFontSize = UiTheme.BigWord });
        text.Stretch(8, 0, 8, 0);
        slot.Alpha = 0;
        void Land()
        {
            flyer.Destroy();
            if (slot.IsDestroyed) return;
            slot.Alpha = 1;
            if (slot.IsShown) slot.Punch(0.15f, 0.2f);
        }
        flyer.Tweens.Custom(UiTheme.WordFlyDuration, p =>
        {
            var target = slot.Rect;
            flyer.AnchoredPosition = Vector2.Lerp(source.Center, target.Center, p) - origin;
            flyer.SizeDelta = Vector2.Lerp(source.Size, new Vector2(BoardWord.SlotWidth, BoardWord.SlotHeight), p);
            flyer.Color = Color.Lerp(UiTheme.Positive, Color.White, p);
            text.Color = Color.Lerp(UiTheme.ButtonText, BoardWord.BlackBoardWordTextColor, p);
            text.MaxFontSize = UiTheme.BigWord + (UiTheme.Body - UiTheme.BigWord) * p;
        }, null, flyer).SetEase(Ease.InOutQuad).OnComplete(Land).OnKill(Land);
    }

    private void SetStarImage(int index, bool lit) => _starIcons[index].Kind = lit ? SpritesManager.EnabledStar : SpritesManager.DisabledStar;

    /// <summary>Whether star <paramref name="index"/> shows lit.</summary>
    public bool StarShownLit(int index) => _starIcons[index].Kind == SpritesManager.EnabledStar;

    private Vector2 StarPosition(int index) => _stars[index].Rect.Center;

    private void StarBurst(int index)
    {
        var star = _stars[index];
        star.Punch(0.25f, 0.4f);
        _starBursts[index].Burst(10);
    }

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
        EnteringWordsTimeObserver.Update();
        var ui = UiSystem.Current;
        if (ui != null && ui.Events.Focused == null && KeyboardAllowed()) HandleKeyboard(ui.Input);
    }

    private sealed class ScreenRoot : Image
    {
        private readonly GameDialogWords _owner;
        public ScreenRoot(GameDialogWords owner) : base("GameView") => _owner = owner;
        protected override void OnUpdate(UiFrame frame) => _owner.OnFrame(frame);
    }
}
