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
    public GameDialogWords() : base("GameDialogWords")
    {
        Stretch();
        View = PlayLayout.Root(this, () => OnFrame());
        MenuDropdown = PlayLayout.Menu(View, Term("Menu"), OnDropdownItemSelected);

        LevelTitle = View.Add(new Label("LevelTitle", "", Theme.Title, Theme.TextOnDark) { Bold = true });
        LevelTitle.StretchTop(44, 16, 120, 120);

        CoinsChip = PlayLayout.Coins(View, OnShopClicked);

        StarsRow = View.Add(new StarRow(bursts: true));
        StarsRow.Place(new Vector2(0.5f, 0), new Vector2(0, 70), StarsRow.SizeDelta, new Vector2(0.5f, 0));

        ActualLevelWidget = View.Add(new LevelWidget("LevelWidget"));
        ActualLevelWidget.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(Theme.PlayFieldWidth, 60), new Vector2(0.5f, 0));
        ActualLevelWidget.NextLevelButton.Clicked += OnNextLevelClicked;
        ActualLevelWidget.PrevLevelButton.Clicked += OnPrevLevelClicked;
        ActualLevelWidget.LastAvailableWidget.Clicked += OnLastLevelClicked;
        ActualLevelWidget.LastUnavailableWidget.Clicked += OnLastLevelLockedClicked;

        ActualWordsBoard = PlayLayout.Board(View, 196, 276);
        ActualWord = PlayLayout.CurrentWord(View, OnSubmitPressed);
        ActualWordPickable = PlayLayout.LetterRow(View);
        ActualWordPickable.OnWordChanged += OnWordChanged;
        PlayLayout.Tools(View, Term, OnCancelLastPressed, OnResetWordPressed);
        var helps = PlayLayout.Helps(View, Term, OnHintClicked, OnKeyClicked, OnHelpClicked);
        (HelpsRow, HintPrice, KeyCooldownButton, KeyPrice) = (helps.Row, helps.HintPrice, helps.Key, helps.KeyPrice);

        RewardView = View.Add(new RewardView("RewardView"));
        RewardView.Place(new Vector2(1, 0), new Vector2(-16, 128), new Vector2(96, 48));

        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == Game.Foundation.DialogType.GAME && !IsHiding;
        DataManager.OnCoinsChanged += CoinsChip.Show;
        CoinsChip.Show(DataManager.Instance?.Coins ?? 0);
        RewardsManager.CoinsFlying = FlyCoins;
        Game.Foundation.Screens.DialogAnimations.AddFullScreen(this, View);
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
    public PriceChip HintPrice { get; }
    public PriceChip KeyPrice { get; }
    public CooldownButton KeyCooldownButton { get; }
    public RewardView RewardView { get; }
    public StarRow StarsRow { get; }
    public Widget HelpsRow { get; }

    /// <summary>The controls each in-game tutorial step lifts: the pick, the stars and next level, the paid helps.</summary>
    public IEnumerable<Widget> TutorialTargets(int step) => step switch
    {
        1 => new Widget[] { ActualWord.UseSubmitButton ? ActualWord.SubmitContainer : ActualWord.AloneText, ActualWordPickable },
        2 => new Widget[] { StarsRow, ActualLevelWidget },
        3 => new Widget[] { HelpsRow },
        _ => Array.Empty<Widget>(),
    };

    /// <summary>Gold discs fly from a reward to the coin counter, the last landing as the coins are credited.</summary>
    private void FlyCoins(Vector2 from, int count)
    {
        if (!ActiveInHierarchy) return;
        var origin = View.Rect.Position;
        var to = CoinsChip.CoinCentre;
        float land = count * 0.1f;
        for (int i = 0; i < count; i++)
        {
            var coin = View.Add(new Image("FlyingCoin", Theme.Gold) { CornerRadius = Theme.PillRadius, OutlineColor = Theme.GoldOutline });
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

    /// <summary>The keyboard on a computer, as on every level screen; only while this screen is on top.</summary>
    public void HandleKeyboard(InputState input) => PlayLayout.TakeKeyboard(input, ActualWordPickable, OnSubmitPressed);

    /// <summary>Whether the screen takes keyboard letters now: only while it is the top screen of its stack.</summary>
    public Func<bool> KeyboardAllowed { get; set; }

    /// <summary>Per frame while shown.</summary>
    protected virtual void OnFrame() => PlayLayout.Frame(KeyboardAllowed, HandleKeyboard);
}
