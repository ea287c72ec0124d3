using System.Globalization;
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Online.RemoteConfig;

namespace Game.Shop;

/// <summary>
/// The coin shop (SHOP). A video watched to its end pays 10 coins: they are staged as a pending delivery when the
/// video starts, so that a game ended meanwhile still pays them at the next main menu, and dropped when the video
/// is closed early. The rate tile shows for a player on a playing streak past a level who never rated; its coins
/// come once per player, ever (the rate-pressed flag is set with the wait for them and kept), and any later
/// press only opens the store page. Coin packs go through the test store, each confirmed by the player.
/// </summary>
public sealed partial class ShopDialog : Dialog
{
    public const int VideoCoins = 10;
    public const string VideoPurpose = "video_ads_reward", VideoPlacement = "shop_coins", UpdateTilesVisibility = "UpdateTilesVisibility";
    private const string RefreshDelay = "refresh tiles", RateRewardDelay = "rate reward";
    public const float RefreshSeconds = 0.5f, RateRewardSeconds = 1f;

    public ShopDialog() : base("ShopDialog") => BuildLayout();

    public static int RateCoins => RCManager.GetInt(RCManager.RATE_MOTIVATION_COINS_NUMBER, 30);

    public override void Show(DialogDataBundle? bundle)
    {
        RefreshTiles();
        base.Show(bundle);
        if (isHiding) return;
        SoundManager.instance?.TurnDownMusic();
        ApplyTexts();
        Coins.StartFollowing();
        VideoButton.UpdateView();
    }

    public override void Hide(DialogDataBundle? bundle)
    {
        Coins.StopFollowing();
        Purchase.Close();
        base.Hide(bundle);
        SoundManager.instance?.TurnUpMusic();
    }

    public override void UpdateData(DialogDataBundle? bundle)
    {
        Delays.Start(RefreshDelay, RefreshSeconds, RefreshTiles);
        base.UpdateData(bundle);
    }

    public override void OnBackPressed()
    {
        if (Purchase.Active)
        {
            Purchase.Close();
            return;
        }
        base.OnBackPressed();
    }

    /// <summary>Offered while remote "rate_motivation_allowed" holds, the streak and the level reach their marks, and the player never rated.</summary>
    public static bool RateTileOffered =>
        RCManager.GetBool(RCManager.RATE_MOTIVATION_ALLOWED)
        && DataManager.DaysPlayedSequence >= RCManager.GetInt(RCManager.RATE_MOTIVATION_DAYS_PLAYED_SEQUENCE, 3)
        && (DataManager.Instance?.GetLastAvailableLevel() ?? 0) >= RCManager.GetInt(RCManager.RATE_MOTIVATION_SOLVED_LEVELS_NUMBER, 10)
        && DataManager.Instance is { RateWasPressed: false };

    public void RefreshTiles()
    {
        RateTile.Active = RateTileOffered;
        var tiles = new List<Engine.UI.Widget> { VideoTile, RateTile };
        tiles.AddRange(PackTiles.Select(p => p.Tile));
        List.SetContentSize(0, ShopTiles.Stack(tiles, ListTop) + 2 * ListTop);
    }

    public void OnCoins0Clicked()
    {
        PlayButtonClickSound();
        var store = DataManager.Instance;
        if (store == null) return;
        if (!store.RateWasPressed)
            Prefs.Atomically(() =>
            {
                store.RateWasPressed = true;
                DataManager.UserWaitForGiftCoins = true;
            });
        ShopLinks.RateGame("shop");
        // Paid a second later, and by the next main menu if the game ends first: the wait flag stays until then.
        Delays.Start(RateRewardDelay, RateRewardSeconds, () =>
        {
            RefreshTiles();
            DataManager.RewardUserIfNeeded();
        }, unscaled: true, survivesHide: true);
    }

    public void OnCoins1Clicked() => DataManager.SetItemPendingDelivery(ResourceItem.Coin, VideoCoins, VideoPurpose);

    public void OnRewardedAdCompletedHandler()
    {
        DataManager.DeliverAllPendingItems();
        Manager?.Update(DialogType.SHOP, new DialogDataBundle().Add(UpdateTilesVisibility, true));
    }

    public void OnRewardedAdInterruptedHandler() => DataManager.ResetItemPendingDelivery(ResourceItem.Coin);

    public void OnBackClicked() => OnBackPressed();

    public void OnPackClicked(CoinPack pack)
    {
        PlayButtonClickSound();
        Purchase.Open(pack);
    }

    private void ApplyTexts()
    {
        TitleLabel.Text = T("Shop");
        VideoTile.Title.Text = string.Format(CultureInfo.InvariantCulture, T("Coins for ads message"), VideoCoins);
        VideoTile.Caption.Text = T("Shop video caption");
        RateTileTitle.Text = string.Format(CultureInfo.InvariantCulture, T("Just N coins"), RateCoins);
        RateTile.Caption.Text = T("Shop rate caption");
        RateTile.Action.Text = T("Shop rate button");
        foreach (var (pack, tile) in PackTiles) ShopTiles.ApplyPackTexts(pack, tile);
    }

    private static string T(string term) => ScriptLocalization.Get(term) ?? "";
}
