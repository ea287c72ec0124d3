/*
 * Builds the widget tree in the constructor and routes its events to the handlers in the rest of
 * the class: level arrows to browsing, the letter row to word checking, the coin chip to the shop.
 * After that, the store's coin event drives the coin label, and the root's frame callback polls
 * the keyboard while KeyboardAllowed permits. It also animates an accepted word from the
 * current-word row to its board slot. That flight is only visual, since the word is already on the
 * board and saved when it starts.
 */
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
        // OnFrame is virtual, so a variant's override is what the root receives.
        View = PlayLayout.Root(this, OnFrame);
        MenuDropdown = PlayLayout.Menu(View, Term("Menu"), OnDropdownItemSelected);

        LevelTitle = View.Add(new Label("LevelTitle", "", Theme.Title, Theme.TextOnDark) { Bold = true });
        LevelTitle.StretchTop(44, 16, 120, 120);

        CoinsChip = PlayLayout.Coins(View, OnShopClicked);

        StarsRow = View.Add(new StarRow(bursts: true));
        StarsRow.Place(new Vector2(0.5f, 0), new Vector2(0, 70), StarsRow.SizeDelta, new Vector2(0.5f, 0));

        ActualLevelWidget = View.Add(new LevelWidget("LevelWidget"));
        ActualLevelWidget.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(Theme.PlayFieldWidth, 60), new Vector2(0.5f, 0));
        // Both arrows update title, stars and level widget at once; the level itself loads after
        // WaitingSelectingLevelTime, 0.4 seconds.
        ActualLevelWidget.NextLevelButton.Clicked += OnNextLevelClicked;
        ActualLevelWidget.PrevLevelButton.Clicked += OnPrevLevelClicked;
        ActualLevelWidget.LastAvailableWidget.Clicked += OnLastLevelClicked;
        ActualLevelWidget.LastUnavailableWidget.Clicked += OnLastLevelLockedClicked;

        ActualWordsBoard = PlayLayout.Board(View, 196, 276);
        ActualWord = PlayLayout.CurrentWord(View, OnSubmitPressed);
        ActualWordPickable = PlayLayout.LetterRow(View);
        // Each change of the picked letters goes through PlayRules.WordChanged, which is handed
        // SubmitWord as its way to test the word.
        ActualWordPickable.OnWordChanged += OnWordChanged;
        PlayLayout.Tools(View, Term, OnCancelLastPressed, OnResetWordPressed);
        HelpsRow = PlayLayout.HelpsRow(View);

        // && binds tighter than ||: without a Manager typing is allowed, otherwise GAME must be
        // the top dialog and this screen must not be hiding.
        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == Game.Foundation.DialogType.GAME && !IsHiding;
        // The event belongs to the store class and would keep this screen reachable, so
        // OnDestroyed removes the handler. CoinsChip must exist by now, because UpdateCoins writes
        // to it.
        DataManager.OnCoinsChanged += UpdateCoins;
        // The event reports only later changes, so the first value is read here, with 0 when the
        // store is not started.
        UpdateCoins(DataManager.Instance?.Coins ?? 0);
        Game.Foundation.Screens.DialogAnimations.AddFullScreen(this, View);
    }

    /// <summary>Height of the paid-help buttons in <see cref="HelpsRow"/>.</summary>
    protected const float HelpHeight = PlayLayout.HelpHeight;

    /// <summary>
    /// The button gets an empty click action, so the caller has to attach its own handler.
    /// </summary>
    protected static Button ToolButton(Widget parent, string name, string text, int index, Color color, Color pressed, float height = 56, int perRow = 3) =>
        parent.Add(PlayLayout.Place(PlayLayout.Button(name, text, color, pressed, () => { }), index, height, perRow));

    /// <summary>Buttons share the play field's width evenly.</summary>
    protected static void PlaceTool(Widget w, int index, float height, int perRow = 3) => PlayLayout.Place(w, index, height, perRow);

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
        // AddAndSaveWord runs first so that the word can have a position here. A word with no
        // shown position, or an inactive screen, gets no flight and its slot is left untouched.
        if (!ActualWordsBoard.Layout.ShowedWordsIndexes.TryGetValue(word, out var position) || !ActiveInHierarchy) return;
        var slot = ActualWordsBoard.Slot(position);
        // The flight starts from whichever widget currently shows the word, which depends on the
        // submit-button mode.
        var source = (ActualWord.UseSubmitButton ? ActualWord.SubmitContainer : ActualWord.AloneText).Rect;
        // Rects share one coordinate space while the flyer is placed relative to View, so View's
        // position is subtracted from each centre.
        var origin = View.Rect.Position;
        var flyer = View.Add(new Image("FlyingWord", Theme.Positive) { CornerRadius = Theme.PillRadius });
        flyer.Place(Vector2.Zero, source.Center - origin, source.Size, new Vector2(0.5f));
        var text = flyer.Add(new Label("FlyingWordText", word, Theme.BigWord, Theme.TextOnAction) { Bold = true, BestFit = true, MinFontSize = 10, MaxFontSize = Theme.BigWord });
        text.Stretch(8, 0, 8, 0);
        // Hidden until Land restores it; any path that ends the flight must therefore reach Land.
        slot.Alpha = 0;
        // Runs on completion and on kill alike, so an interrupted flight does not leave the slot
        // invisible. The slot may have been destroyed meanwhile, for example by a board reset,
        // hence the check.
        void Land()
        {
            flyer.Destroy();
            if (slot.IsDestroyed) return;
            slot.Alpha = 1;
            if (slot.IsShown) slot.Punch(0.15f, 0.2f);
        }
        flyer.Tweens.Custom(Theme.WordFly, p =>
        {
            // Read again on every step, so the flight still ends on the slot if the board moves
            // it.
            var target = slot.Rect;
            flyer.AnchoredPosition = Vector2.Lerp(source.Center, target.Center, p) - origin;
            flyer.SizeDelta = Vector2.Lerp(source.Size, new Vector2(BoardWord.SlotWidth, BoardWord.SlotHeight), p);
            flyer.Color = Color.Lerp(Theme.Positive, Color.White, p);
            text.Color = Color.Lerp(Theme.TextOnAction, BoardWord.BlackBoardWordTextColor, p);
            // The size cap goes linearly from BigWord at p = 0 to Body at p = 1; at p = 0.5 it is
            // their average.
            text.MaxFontSize = Theme.BigWord + (Theme.Body - Theme.BigWord) * p;
        }, null, flyer).SetEase(Ease.InOutQuad).OnComplete(Land).OnKill(Land);
    }

    /// <summary>Whether star <paramref name="index"/> shows lit.</summary>
    public bool StarShownLit(int index) => StarsRow.IsEarned(index);

    /// <summary>
    /// Called by UpdateMenuDropdown on each opening and after the submit mode is switched, since
    /// that item's label changes with the mode.
    /// </summary>
    private void SetMenuOptions(IReadOnlyList<string> options) => MenuDropdown.SetOptions(options);

    private void CloseMenu() => MenuDropdown.Close();

    /// <summary>The keyboard on a computer, as on every level screen; only while this screen is on top.</summary>
    public void HandleKeyboard(InputState input) => PlayLayout.TakeKeyboard(input, ActualWordPickable, OnSubmitPressed);

    /// <summary>Whether the screen takes keyboard letters now: only while it is the top screen of its stack.</summary>
    public Func<bool> KeyboardAllowed { get; set; }

    /// <summary>Per frame while shown.</summary>
    protected virtual void OnFrame() => PlayLayout.Frame(KeyboardAllowed, HandleKeyboard, ObservesTyping);
}
