/*
 * Builds the daily screen's widget tree in one constructor, largely from PlayLayout pieces, and
 * exposes the widgets through properties that the rest of the class fills and reads. Input
 * handlers are wired as the pieces are made, while the day's content comes later through Open and
 * ChangeLevel. ShowMessage, OpenScreen and KeyboardAllowed are replaceable delegates that get
 * their defaults here. Per frame, OnFrame hands the keyboard rule and HandleKeyboard to
 * PlayLayout.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathx;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.WordGame.Board;
using Game.WordGame.Classic;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Calendar;

/// <summary>The daily screen's widgets, built in code, and the keyboard.</summary>
public sealed partial class GameDialogDaily
{
    public GameDialogDaily() : base("GameDialogDaily")
    {
        Stretch();
        View = PlayLayout.Root(this, OnFrame);
        MenuDropdown = PlayLayout.Menu(View, Term("Menu"), OnDropdownItemSelected);

        LevelTitle = View.Add(new Label("LevelTitle", "", Theme.Title, Theme.TextOnDark) { Bold = true, BestFit = true, MinFontSize = Theme.Body, MaxFontSize = Theme.Title });
        LevelTitle.StretchTop(44, 16, 120, 128);

        CoinsChip = PlayLayout.Coins(View, OnShopClicked);

        // The day's candies: collected over the day's share.
        CandyCounter = View.Add(new Panel("CandyCounter", Theme.PanelOnDark) { CornerRadius = Theme.PillRadius, RaycastTarget = false });
        CandyCounter.Place(new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(148, 44), new Vector2(0.5f, 0));
        // Flying candies head for the centre of this icon, not of the whole counter panel.
        CandyIcon = CandyCounter.Add(new CandyView("CandyCounterImage"));
        CandyIcon.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(52, 34), new Vector2(0, 0.5f));
        CandyCountText = CandyCounter.Add(new Label("CandyCount", "", Theme.ButtonText, Theme.TextOnDark) { Bold = true, Align = TextAlign.Left });
        // The icon ends at 12 + 52 = 64, so a left inset of 72 leaves a gap of 8 before the text.
        CandyCountText.Stretch(72, 0, 8, 0);

        // No stars and no level browsing here: the board takes their room.
        ActualWordsBoard = PlayLayout.Board(View, 128, 344);
        ActualWord = PlayLayout.CurrentWord(View, OnSubmitPressed);
        ActualWordPickable = PlayLayout.LetterRow(View);
        PlayLayout.Tools(View, Term, OnCancelLastPressed, OnResetWordPressed);
        var helps = PlayLayout.Helps(PlayLayout.HelpsRow(View), Term, OnHintClicked, OnKeyClicked, OnHelpClicked);
        (HintPrice, KeyCooldownButton, KeyPrice) = (helps.HintPrice, helps.Key, helps.KeyPrice);

        RewardView = View.Add(new RewardView("RewardView"));
        RewardView.Place(new Vector2(1, 0), new Vector2(-16, 72), new Vector2(96, 48));

        // Both defaults do nothing while Manager is null.
        ShowMessage = ShowOnManager;
        OpenScreen = OpenOnManager;
        // Has to come after the letter row is built, because the CandyOnChar constructor adds a
        // candy view to each tile it finds there. View is the layer the candies fly across.
        CandyOnChar = new CandyOnChar(ActualWordPickable, View, () => CandyIcon) { Random = Draws };
        // && binds before ||: without a manager the keyboard is allowed, and with one the daily
        // screen must be on top and not hiding.
        KeyboardAllowed = () => Manager == null || Manager.TopDialogType == DialogType.GAME_DAILY && !IsHiding;
        Game.Foundation.Screens.DialogAnimations.AddFullScreen(this, View);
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
    /// <summary>
    /// Takes Draws once, at construction, as CandyOnChar does. Seed Draws before creating the
    /// screen; setting Random later changes the choice of letters and key words, but not which tile
    /// CandyOnChar picks.
    /// </summary>
    public Rng Random { get; set; } = Draws;

    /// <summary>Where new daily screens draw candy places and key words from; a script's seed makes them repeat.</summary>
    public static Rng Draws { get; set; } = Rng.Shared;

    /// <summary>The keyboard on a computer, as on every level screen; only while this screen is on top.</summary>
    public void HandleKeyboard(InputState input) => PlayLayout.TakeKeyboard(input, ActualWordPickable, OnSubmitPressed);

    public Func<bool> KeyboardAllowed { get; set; }

    /// <summary>
    /// Reads KeyboardAllowed anew on each call, so a replaced rule applies from the next frame.
    /// </summary>
    private void OnFrame() => PlayLayout.Frame(KeyboardAllowed, HandleKeyboard);
}
