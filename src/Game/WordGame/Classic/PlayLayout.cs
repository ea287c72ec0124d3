using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Classic;

/// <summary>
/// The widgets every level screen is built of, in their places: the menu, the coin chip, the board panel, the
/// current word, the letter row, the undo and clear row and the paid helps row; and the keyboard on the row.
/// </summary>
public static class PlayLayout
{
    public const float CurrentWordTop = 486, LetterRowTop = 588, ToolsTop = 744, HelpsTop = 816;
    private const float ToolGap = 14;

    /// <summary>The screen's gradient root, which runs <paramref name="onFrame"/> every frame while shown.</summary>
    public static Image Root(Widget screen, Action onFrame)
    {
        var root = screen.Add(new FrameRoot(onFrame));
        root.Stretch();
        root.GradientTop = Theme.BackgroundTop;
        root.GradientBottom = Theme.BackgroundBottom;
        return root;
    }

    public static Dropdown Menu(Widget view, string caption, Action<string> onSelected)
    {
        var menu = view.Add(new Dropdown("MenuDropdown", null, caption) { ShowSelected = false, CornerRadius = Theme.ButtonRadius, ListWidth = 260 });
        menu.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), new Vector2(96, Theme.ChipHeight));
        menu.ItemSelected += (_, label) => onSelected(label);
        return menu;
    }

    public static CoinChip Coins(Widget view, Action onShop)
    {
        var chip = view.Add(new CoinChip(onAdd: onShop));
        chip.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));
        return chip;
    }

    /// <summary>The board on its panel, across the play field from <paramref name="top"/>.</summary>
    public static WordsBoard Board(Widget view, float top, float height)
    {
        var panel = view.Add(new Panel("BoardPanel", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        panel.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(Theme.PlayFieldWidth + 8, height), new Vector2(0.5f, 0));
        var board = panel.Add(new WordsBoard("WordsBoard"));
        board.Stretch(4, 8, 4, 8);
        return board;
    }

    public static ActualWord CurrentWord(Widget view, Action onSubmit)
    {
        var word = view.Add(new ActualWord("ActualWord"));
        word.Place(new Vector2(0.5f, 0), new Vector2(0, CurrentWordTop), new Vector2(Theme.PlayFieldWidth, Theme.CurrentWordHeight), new Vector2(0.5f, 0));
        word.SubmitPressed += onSubmit;
        return word;
    }

    public static WordPickable LetterRow(Widget view)
    {
        var row = view.Add(new WordPickable("WordPickable"));
        row.Place(new Vector2(0.5f, 0), new Vector2(0, LetterRowTop), new Vector2(Theme.PlayFieldWidth, Theme.LetterRowHeight), new Vector2(0.5f, 0));
        return row;
    }

    /// <summary>Undo and clear, side by side under the letter row.</summary>
    public static void Tools(Widget view, Func<string, string> term, Action onUndo, Action onClear)
    {
        var tools = view.Add(new Widget("Tools"));
        tools.StretchTop(56, ToolsTop, 16, 16);
        Place(tools.Add(Button("CancelLastButton", term("Undo"), Theme.Secondary, Theme.SecondaryPressed, onUndo)), 0, 56, 2);
        Place(tools.Add(Button("ResetWordButton", term("Clear"), Theme.Secondary, Theme.SecondaryPressed, onClear)), 1, 56, 2);
    }

    public const float HelpHeight = 64;

    /// <summary>The row the paid helps go in.</summary>
    public static Widget HelpsRow(Widget view)
    {
        var helps = view.Add(new Widget("Helps"));
        helps.StretchTop(HelpHeight, HelpsTop, 16, 16);
        return helps;
    }

    /// <summary>The paid helps: hint and key with their prices, the key behind its cooldown, and help.</summary>
    public sealed record HelpButtons(PriceChip HintPrice, CooldownButton Key, PriceChip KeyPrice);

    public static HelpButtons Helps(Widget helps, Func<string, string> term, Action onHint, Action onKey, Action onHelp)
    {
        var hint = Place(helps.Add(Button("HintButton", term("Hint"), Theme.Primary, Theme.PrimaryPressed, onHint)), 0, 64);
        var keyButton = Button("KeyButton", term("Key"), Theme.Primary, Theme.PrimaryPressed, onKey);
        var key = Place(helps.Add(new CooldownButton(keyButton, "KeyCooldownButton")), 1, 64);
        Place(helps.Add(Button("HelpButton", term("Help"), Theme.Primary, Theme.PrimaryPressed, onHelp)), 2, 64);
        return new HelpButtons(PriceChip.On(hint), key, PriceChip.On(keyButton));
    }

    public static Button Button(string name, string text, Color color, Color pressed, Action onClick)
    {
        var b = new Button(name, text, color, pressed) { CornerRadius = Theme.ButtonRadius };
        b.Clicked += onClick;
        return b;
    }

    /// <summary>Buttons share the play field's width evenly.</summary>
    public static T Place<T>(T w, int index, float height, int perRow = 3) where T : Widget
    {
        float width = (Theme.PlayFieldWidth - (perRow - 1) * ToolGap) / perRow;
        w.Place(new Vector2(0, 0), new Vector2(index * (width + ToolGap), 0), new Vector2(width, height), Vector2.Zero);
        return w;
    }

    /// <summary>The watch-a-video-for-coins button of a level screen, shown 20 s in with the remote duration, interval and coins.</summary>
    public static void ShowRewardButton(MetaGame.RewardView view) => view.ShowCoinOfferDelayed(20f);

    /// <summary>
    /// The keyboard on a computer: letters and Backspace go to the letter row; Enter is always the player's submit,
    /// in either submit mode, so a wrong word gets its answer.
    /// </summary>
    public static void TakeKeyboard(InputState input, WordPickable row, Action submit)
    {
        row.TakeKeyboard(input);
        if (input.IsKeyPressed(Key.Enter)) submit();
    }

    /// <summary>Per frame: the typing-time observer, and the keyboard while the screen may take it and no text field has the focus.</summary>
    public static void Frame(Func<bool> keyboardAllowed, Action<InputState> handleKeyboard, bool observesTyping = true)
    {
        if (observesTyping) EnteringWordsTimeObserver.Update();
        var ui = UiSystem.Current;
        if (ui != null && ui.Events.Focused == null && keyboardAllowed()) handleKeyboard(ui.Input);
    }

    private sealed class FrameRoot : Image
    {
        private readonly Action _onFrame;
        public FrameRoot(Action onFrame) : base("GameView") => _onFrame = onFrame;
        protected override void OnUpdate(UiFrame frame) => _onFrame();
    }
}
