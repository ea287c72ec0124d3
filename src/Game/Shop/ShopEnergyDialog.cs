using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.Counters;

namespace Game.Shop;

/// <summary>
/// The energy shop (ENERGY_SHOP), opened by a duel that needs more energy than is left ("ENERGY_PRICE"). A video
/// watched to its end adds one unit, staged as a pending delivery like the coin shop's, and closes the screen
/// once the duel can be paid; a brain charge fills the energy up to its maximum. The charge button is disabled
/// while no charge is held or the energy is full.
/// </summary>
public sealed class ShopEnergyDialog : Dialog
{
    public const string ENERGY_PRICE = "ENERGY_PRICE";
    public const string Purpose = "shop_energy", VideoPlacement = "shop_energy";
    private const float ListTop = 168;

    private int _energyPrice;

    public ShopEnergyDialog() : base("ShopEnergyDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        TitleLabel = Theme.ScreenHeader(Content, OnBackPressed);
        Energy = Content.Add(new IntellectualEnergyView("ShopEnergy"));
        Energy.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(170, Theme.ChipHeight), new Vector2(0.5f, 0));
        var list = Content.Add(new Widget("EnergyList"));
        list.Stretch(Theme.MarginSmall, ListTop, Theme.MarginSmall, Theme.MarginSmall);
        float y = 0;
        VideoTile = ShopTiles.Video(list, "EnergyVideoTile", VideoPlacement, IconKind.Lightning, ref y);
        VideoButton = (RewardedVideoButton)VideoTile.Action;
        VideoButton.WatchStarting += OnRewardedVideoPressed;
        VideoButton.OnRewardedVideoCompleted += OnRewardedVideoCompletedHandler;
        VideoButton.OnRewardedVideoInterrupted += OnRewardedVideoInterruptedHandler;
        BrainChargeTile = ShopTiles.Place(list, new ShopTile("BrainChargeTile", IconKind.Bulb, Theme.SecondaryButton("BrainChargeButton", "")), ref y);
        BrainChargeTile.Action.Clicked += OnBrainChargePressed;
        DialogAnimations.AddFullScreen(this, Content);
    }

    public Widget Content { get; }
    public Label TitleLabel { get; }
    public IntellectualEnergyView Energy { get; }
    public ShopTile VideoTile { get; }
    public RewardedVideoButton VideoButton { get; }
    public ShopTile BrainChargeTile { get; }
    /// <summary>The brain charges held, on the charge tile.</summary>
    public Label BrainChargeNumber => BrainChargeTile.Caption;
    public int EnergyPrice => _energyPrice;

    /// <summary>Opens the energy shop over the current screen for a duel costing <paramref name="price"/>.</summary>
    public static void Open(DialogManager manager, int price) =>
        manager.Show(DialogType.ENERGY_SHOP, 0, false, new DialogDataBundle().Add(ENERGY_PRICE, price));

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        _energyPrice = bundle?.GetInt(ENERGY_PRICE, 0) ?? 0;
        TitleLabel.Text = T("Energy shop");
        VideoTile.Title.Text = T("Energy shop video title");
        VideoTile.Caption.Text = T("Shop video caption");
        BrainChargeTile.Title.Text = T("Energy shop brain charge title");
        BrainChargeTile.Action.Text = T("Energy shop brain charge button");
        Refresh();
        VideoButton.UpdateView();
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        Refresh();
        base.OnResume(bundle);
    }

    private void Refresh()
    {
        BrainChargeNumber.Text = string.Format(CultureInfo.InvariantCulture, T("Energy shop brain charge number"), DataManager.BrainCharges);
        BrainChargeTile.Action.Interactable = DataManager.BrainCharges > 0 && EnergyManager.EnergyNumber < EnergyManager.MaxNumber;
        Energy.UpdateTexts();
    }

    public void OnRewardedVideoPressed() => DataManager.SetItemPendingDelivery(ResourceItem.IntellectualEnergy, 1, Purpose);

    public void OnRewardedVideoCompletedHandler()
    {
        DataManager.DeliverAllPendingItems();
        Refresh();
        if (EnergyManager.EnergyNumber >= _energyPrice && !IsHided) OnBackPressed();
    }

    public void OnRewardedVideoInterruptedHandler() => DataManager.ResetItemPendingDelivery(ResourceItem.IntellectualEnergy);

    /// <summary>Fills the energy to its maximum for one brain charge; nothing when it is full or no charge is left.</summary>
    public void OnBrainChargePressed()
    {
        int missing = EnergyManager.MaxNumber - EnergyManager.EnergyNumber;
        if (missing <= 0 || DataManager.BrainCharges < 1) return;
        PlayButtonClickSound();
        Engine.Storage.Prefs.Atomically(() =>
        {
            EnergyManager.ChangeQuantity(missing, Purpose);
            DataManager.ChangeQuantity(ResourceItem.BrainCharge, -1, Purpose);
        });
        Manager?.Hide(1, false, null, null);
    }

    private static string T(string term) => ScriptLocalization.Get(term) ?? "";
}
