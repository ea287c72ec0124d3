/*
 * Builds the coin shop's widgets and ties their events to the handlers in the other part of the
 * class. The constructor calls BuildLayout once, before anything can read the widget properties.
 * Positions and sizes set here are the starting state: Show calls RefreshTiles, which decides on
 * the rate tile and stacks the list anew.
 */
using System.Numerics;
using Engine.UI;
using Game.Ads;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Counters;

namespace Game.Shop;

public sealed partial class ShopDialog
{
    /// <summary>
    /// ListTop is where the first tile starts inside the scrolled content, and RefreshTiles uses it
    /// too; ListY is where the list itself starts below the heading.
    /// </summary>
    private const float ListTop = 4, ListY = 96;

    /// <summary>
    /// The null! initial values here and below are replaced in BuildLayout, so a widget must not be
    /// used before its line there has run.
    /// </summary>
    public Widget Content { get; private set; } = null!;
    public Label TitleLabel { get; private set; } = null!;
    public CoinsText Coins { get; private set; } = null!;
    public ScrollView List { get; private set; } = null!;
    public ShopTile VideoTile { get; private set; } = null!;
    /// <summary>The tile holding the video button.</summary>
    public ShopTile ShowVideoForCoinsTile => VideoTile;
    public RewardedVideoButton VideoButton { get; private set; } = null!;
    public ShopTile RateTile { get; private set; } = null!;
    public Label RateTileTitle => RateTile.Title;
    public IReadOnlyList<(CoinPack Pack, ShopTile Tile)> PackTiles { get; private set; } = null!;
    public TestPurchasePopup Purchase { get; private set; } = null!;

    private void BuildLayout()
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        Content.Add(new BackChevron(OnBackClicked));
        TitleLabel = Content.Add(Theme.TitleLabel("Title", "", Theme.TextOnDark));
        TitleLabel.StretchTop(Theme.MinTouchTarget, Theme.MarginSmall, 80, 130);
        Coins = Content.Add(new CoinsText("ShopCoins"));
        Coins.Place(new Vector2(1, 0), new Vector2(-Theme.MarginLarge, Theme.MarginSmall + 2), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));

        List = Content.Add(new ScrollView("ShopList"));
        List.Stretch(Theme.MarginSmall, ListY, Theme.MarginSmall, Theme.MarginSmall);
        float y = ListTop;
        // Creation order sets the order down the list, as y moves on with each tile. RefreshTiles
        // lists video, rate and packs in the same order, so keep the two in step.
        VideoTile = ShopTiles.Video(List.Content, "ShowVideoForCoinsTile", VideoPlacement, IconKind.Coin, ref y);
        VideoButton = (RewardedVideoButton)VideoTile.Action;
        VideoButton.WatchStarting += OnCoins1Clicked;
        VideoButton.OnRewardedVideoCompleted += OnRewardedAdCompletedHandler;
        VideoButton.OnRewardedVideoInterrupted += OnRewardedAdInterruptedHandler;
        RateTile = ShopTiles.Place(List.Content, new ShopTile("RateTile", IconKind.Star, Theme.SecondaryButton("RateButton", "")), ref y);
        RateTile.Action.Clicked += OnCoins0Clicked;
        PackTiles = ShopTiles.Packs(List.Content, OnPackClicked, ref y);
        // The extra 8 equals the 2 * ListTop that RefreshTiles adds when it sizes the list again.
        List.SetContentSize(0, y + 8);

        DialogAnimations.AddFullScreen(this, Content);
        // A child of the dialog and not of Content, added last so that it lies over the page.
        Purchase = Add(new TestPurchasePopup());
    }
}
