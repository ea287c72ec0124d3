using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;
using Game.WordGame.Classic;

namespace Game.WordGame.Bank;

/// <summary>The bank screen's own widgets: the bank of letters under the menu, and the hint and help buttons.</summary>
public partial class GameDialogBankOfLetters : NumberedLevelScreen
{
    private const float BankWidth = 150, BankHeight = 48;

    public GameDialogBankOfLetters() : base("GameDialogBankOfLetters")
    {
        var bank = View.Add(new Panel("Bank", Theme.PanelOnDark) { CornerRadius = Theme.ButtonRadius, Shadow = false });
        bank.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, 66), new Vector2(BankWidth, BankHeight));
        var title = bank.Add(new Label("BankTitle", Term("Bank of Letters"), Theme.Caption, Theme.TextOnDark) { BestFit = true, MinFontSize = 10, MaxFontSize = Theme.Caption });
        title.StretchTop(20, 2, 8, 8);
        BankValue = bank.Add(new Label("BankValue", "0", Theme.Body, Theme.TextOnDark) { Bold = true });
        BankValue.StretchTop(24, 22, 8, 8);

        var hint = ToolButton(HelpsRow, "HintButton", Term("Hint"), 0, Theme.Primary, Theme.PrimaryPressed, HelpHeight, 2);
        hint.Clicked += OnHintClicked;
        var help = ToolButton(HelpsRow, "HelpButton", Term("Help"), 1, Theme.Primary, Theme.PrimaryPressed, HelpHeight, 2);
        help.Clicked += OnHelpClicked;
    }

    /// <summary>The bank: the letters of every word the player found, in every level of this language.</summary>
    public Label BankValue { get; }
}
