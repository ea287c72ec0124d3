/*
 * Lays out one video tile and the coin packs in a card whose height follows the number of packs,
 * using the ShopTiles helpers and the amounts of ShopDialog. Events of the video button drive the
 * pending coin delivery in DataManager, while a press on a pack only opens the purchase pop-up.
 * Show fills in the texts and lowers the music; Hide closes the pop-up and raises the music again.
 */
using System.Globalization;
using Engine.UI;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.Shop;

/// <summary>
/// The shop over a running duel or tournament round (INGAME_SHOP): a pop-up with the coin video and the coin
/// packs, so the player gets coins without leaving the game below. The video pays as in the coin shop.
/// </summary>
public sealed class IngameShopDialog : Dialog
{
    public const string VideoPlacement = "ingame_shop";

    public IngameShopDialog() : base("IngameShopDialog")
    {
        var dim = Add(Theme.Dim());
        // One row for the video plus one for each pack, between 96 for the heading and a bottom
        // margin. With three packs that makes four rows of tile height and gap.
        float height = 96 + (1 + TestStore.Packs.Count) * (ShopTile.Height + Theme.GapLarge) + Theme.MarginLarge;
        Card = Add(Theme.Card("IngameShopCard", Theme.PopupWidth + 48, height));
        Card.Color = Theme.BackgroundTop;
        TitleLabel = Card.Add(Theme.TitleLabel("Title", "", Theme.TextOnDark));
        TitleLabel.StretchTop(Theme.MinTouchTarget, Theme.MarginSmall, 64, 64);
        Card.Add(new BackChevron(OnBackClicked, "CloseButton"));
        // The tile helpers take y by reference and move it on, so the video must be placed before
        // the packs to stand above them.
        float y = 80;
        VideoTile = ShopTiles.Video(Card, "IngameVideoTile", VideoPlacement, IconKind.Coin, ref y);
        VideoButton = (RewardedVideoButton)VideoTile.Action;
        // The coins are staged before the video plays; completion delivers whatever is pending,
        // and an interruption clears the coin entry so that nothing is paid for it.
        VideoButton.WatchStarting += () => DataManager.SetItemPendingDelivery(ResourceItem.Coin, ShopDialog.VideoCoins, ShopDialog.VideoPurpose);
        VideoButton.OnRewardedVideoCompleted += DataManager.DeliverAllPendingItems;
        VideoButton.OnRewardedVideoInterrupted += () => DataManager.ResetItemPendingDelivery(ResourceItem.Coin);
        PackTiles = ShopTiles.Packs(Card, OnPackClicked, ref y);
        DialogAnimations.AddPopup(this, Card, dim);
        Purchase = Add(new TestPurchasePopup());
    }

    public Panel Card { get; }
    public Label TitleLabel { get; }
    public ShopTile VideoTile { get; }
    public RewardedVideoButton VideoButton { get; }
    public IReadOnlyList<(CoinPack Pack, ShopTile Tile)> PackTiles { get; }
    public TestPurchasePopup Purchase { get; }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        Foundation.Audio.SoundManager.instance?.TurnDownMusic();
        // Texts are set on every show, not in the constructor, so they follow the language in use
        // at that moment.
        TitleLabel.Text = T("Shop");
        VideoTile.Title.Text = string.Format(CultureInfo.InvariantCulture, T("Coins for ads message"), ShopDialog.VideoCoins);
        VideoTile.Caption.Text = T("Shop video caption");
        foreach (var (pack, tile) in PackTiles) ShopTiles.ApplyPackTexts(pack, tile);
        VideoButton.UpdateView();
    }

    public override void Hide(DialogDataBundle? bundle)
    {
        // An open purchase pop-up is closed with the shop, so it does not reappear at the next
        // show.
        Purchase.Close();
        base.Hide(bundle);
        Foundation.Audio.SoundManager.instance?.TurnUpMusic();
    }

    public void OnBackClicked() => OnBackPressed();

    private void OnPackClicked(CoinPack pack)
    {
        PlayButtonClickSound();
        // Nothing is sold here: the press only hands the pack to the pop-up, which takes the
        // purchase on.
        Purchase.Open(pack);
    }

    /// <summary>
    /// A missing term gives "" and not null, because string.Format in Show would throw on a null
    /// format.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? "";
}
