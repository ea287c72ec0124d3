/*
 * Asks the player to confirm a coin pack before it is credited. Open stores the pack, fills in the
 * texts and shows the widget; the cancel button only closes it. Confirming closes it, passes the
 * pack to TestStore and then raises Purchased, so listeners run after the purchase call.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Shop;

/// <summary>
/// The confirmation of a test purchase, over the shop that asked: it says that no money changes hands, and
/// credits the pack only when the player confirms.
/// </summary>
public sealed class TestPurchasePopup : Widget
{
    /// <summary>
    /// The pack awaiting an answer, set by Open and cleared by Close; null means there is nothing
    /// to buy.
    /// </summary>
    private CoinPack? _pack;

    public TestPurchasePopup() : base("TestPurchasePopup")
    {
        Stretch();
        Add(Theme.Dim("TestPurchaseDim"));
        Card = Add(Theme.Card("TestPurchaseCard", Theme.PopupWidth, 360));
        Icon = Card.Add(new IconView("TestPurchaseIcon", IconKind.Coin));
        Icon.Place(new Vector2(0.5f, 0), new Vector2(0, Theme.MarginLarge), new Vector2(64, 64), new Vector2(0.5f, 0));
        Title = Card.Add(Theme.TitleLabel("TestPurchaseTitle", ""));
        Title.StretchTop(40, 100, Theme.MarginLarge, Theme.MarginLarge);
        Message = Card.Add(Theme.BodyLabel("TestPurchaseMessage", ""));
        // Starts 8 below the title, which ends at 100 + 40 = 140, and runs to 148 + 110 = 258.
        Message.StretchTop(110, 148, Theme.MarginLarge, Theme.MarginLarge);
        CancelButton = Card.Add(Theme.QuietButton("TestPurchaseCancel", ""));
        CancelButton.Place(new Vector2(0, 1), new Vector2(Theme.MarginLarge, -Theme.MarginLarge), new Vector2(190, Theme.PrimaryButtonHeight), new Vector2(0, 1));
        CancelButton.Clicked += Close;
        ConfirmButton = Card.Add(Theme.PrimaryButton("TestPurchaseConfirm", ""));
        ConfirmButton.Place(new Vector2(1, 1), new Vector2(-Theme.MarginLarge, -Theme.MarginLarge), new Vector2(190, Theme.PrimaryButtonHeight), new Vector2(1, 1));
        ConfirmButton.Clicked += Confirm;
        Active = false;
    }

    public Panel Card { get; }
    public IconView Icon { get; }
    public Label Title { get; }
    public Label Message { get; }
    public Button CancelButton { get; }
    public Button ConfirmButton { get; }

    /// <summary>A pack was bought (after the confirmation).</summary>
    public event Action<CoinPack>? Purchased;

    /// <summary>
    /// Texts are looked up again on each opening; a later call replaces the waiting pack.
    /// </summary>
    public void Open(CoinPack pack)
    {
        _pack = pack;
        Title.Text = T("Test purchase title");
        Message.Text = string.Format(CultureInfo.InvariantCulture, T("Test purchase message"), pack.Coins);
        CancelButton.Text = T("Cancel");
        ConfirmButton.Text = T("Test purchase confirm");
        Active = true;
        BringToFront();
    }

    public void Close()
    {
        _pack = null;
        Active = false;
    }

    private void Confirm()
    {
        // Copied first because Close clears the field. A second click then finds null and credits
        // nothing.
        var pack = _pack;
        Close();
        if (pack == null) return;
        TestStore.Purchase(pack);
        Purchased?.Invoke(pack);
    }

    /// <summary>
    /// A missing term gives an empty text, since string.Format throws on a null format.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? "";
}
