/*
 * Shows the stock of one item as a button and turns a tap into a purchase, a choice or both.
 * Stock, coins and prices are read from DataManager and RCManager on demand; the view itself keeps
 * only its state. ActualizeView derives that state from the stock and SetState switches the child
 * widgets to match. OnClick buys first when the stock is empty, then toggles the choice. Being
 * shown clears an earlier choice, and only the multiplayer key's view follows its stock through an
 * event, so a booster's view needs ActualizeView called after its stock changes elsewhere.
 */
using System.Globalization;
using System.Numerics;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Menu;
using Game.Online.RemoteConfig;

namespace Game.MetaGame.Boosters;

/// <summary>
/// The button of one stockable item (a duel booster or the multiplayer key): the count owned, or the coin price
/// when none is left. A tap buys one with coins when needed (the coin shop opens when they are short) and
/// toggles the item as chosen for the coming duel; it never spends an item. Locked buttons ignore taps.
/// </summary>
public sealed class ResourceItemView : Button
{
    public enum ViewState
    {
        /// <summary>
        /// The starting state, and the one unlocking passes through; ActualizeView replaces it with
        /// Available or NotAvailable.
        /// </summary>
        None = 0,
        /// <summary>
        /// Chosen for the duel: the tick shows and the count is hidden, so a change of stock needs
        /// no new text while some are left.
        /// </summary>
        Activated = 1,
        Available = 2,
        NotAvailable = 3,
        Locked = 4,
    }

    /// <summary>Stands for "no coin price": the key is never bought here.</summary>
    public const int NoPrice = int.MaxValue;

    /// <summary>
    /// When true, a tap never marks the item as chosen: it buys one if none is left and then only
    /// refreshes the view.
    /// </summary>
    private readonly bool _useAtOnce;
    private readonly ResourceItem _resourceItem;
    private ViewState _state;
    /// <summary>
    /// True while OnQuantityChanged is attached to the static key event, so showing twice does not
    /// subscribe twice and hiding or destroying detaches once.
    /// </summary>
    private bool _keySubscribed;

    public ResourceItemView(ResourceItem item, string termOfName, bool useAtOnce = false, string? name = null)
        : base(name ?? item + "View", null, Theme.PanelOnDark, Theme.Secondary)
    {
        _resourceItem = item;
        _useAtOnce = useAtOnce;
        CornerRadius = Theme.ButtonRadius;
        SizeDelta = new Vector2(150, 72);
        _availableContainer = Add(new Widget("Available"));
        _availableContainer.Stretch();
        NameText = _availableContainer.Add(new Label(Name + "Name", ScriptLocalization.Get(termOfName) ?? "", Theme.Caption, Theme.TextOnDark)
            { Bold = true, Wrap = true, BestFit = true, MinFontSize = 11, MaxFontSize = Theme.Caption });
        NameText.Stretch(8, 6, 8, 30);
        _quantityContainer = _availableContainer.Add(new Widget("Quantity"));
        _quantityContainer.StretchBottom(26, 4, 8, 8);
        _quantityText = _quantityContainer.Add(new Label(Name + "Quantity", "", Theme.Body, Theme.TextOnDark) { Bold = true });
        _quantityText.Stretch();
        _priceContainer = _availableContainer.Add(new PriceChip(Name + "Price"));
        _priceContainer.Place(new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(PriceChip.Width + 12, PriceChip.Height), new Vector2(0.5f, 1));
        _activatedContainer = Add(new Image("Activated", Theme.Positive) { CornerRadius = Theme.PillRadius, Active = false });
        _activatedContainer.Place(new Vector2(1, 0), new Vector2(-4, 4), new Vector2(22, 22), new Vector2(1, 0));
        _activatedContainer.Add(new Label("Check", "\u221A", Theme.Caption, Theme.TextOnAction) { Bold = true }).Stretch();
        _lockedContainer = Add(new Label("Locked", ScriptLocalization.Get("Booster locked") ?? "", Theme.Caption, Theme.TextMuted) { Wrap = true, Active = false });
        _lockedContainer.Stretch(8, 6, 8, 6);
        Clicked += OnClick;
    }

    private readonly Widget _availableContainer;
    private readonly Widget _lockedContainer;
    private readonly Widget _activatedContainer;
    private readonly PriceChip _priceContainer;
    private readonly Widget _quantityContainer;
    private readonly Label _quantityText;

    public Label NameText { get; }
    public PriceChip PriceText => _priceContainer;
    public Label QuantityText => _quantityText;
    public Widget ActivatedMark => _activatedContainer;
    public ResourceItem Item => _resourceItem;
    public ViewState State => _state;

    /// <summary>
    /// Unlocking goes through None because ActualizeView returns early while the state is Locked.
    /// It also drops a choice, so setting false on an unlocked, chosen item deselects it.
    /// </summary>
    public bool Locked
    {
        set
        {
            if (value) SetState(ViewState.Locked);
            else
            {
                SetState(ViewState.None);
                ActualizeView(false);
            }
        }
    }

    /// <summary>
    /// Reads the live stock on each call. An item not listed counts as 0, and since PriceOf gives
    /// it NoPrice, a tap on it leads to the coin shop.
    /// </summary>
    public int GetQuantity() => _resourceItem switch
    {
        ResourceItem.MultiplayerKey => DataManager.MltKeys,
        ResourceItem.LetterBooster => DataManager.LetterBoosters,
        ResourceItem.HalfWordBooster => DataManager.HalfWordBoosters,
        ResourceItem.ImmuneBooster => DataManager.ImmuneBoosters,
        _ => 0,
    };

    /// <summary>
    /// Evaluated anew at each call, so a changed remote price or season count shows at the next
    /// refresh.
    /// </summary>
    public int GetPrice() => PriceOf(_resourceItem);

    /// <summary>The coin price of one item; the immunity booster costs more with each bought this season.</summary>
    public static int PriceOf(ResourceItem item) => item switch
    {
        ResourceItem.LetterBooster => RCManager.GetInt(RCManager.LETTER_BOOSTER_PRICE, 50),
        ResourceItem.HalfWordBooster => RCManager.GetInt(RCManager.HALFWORD_BOOSTER_PRICE, 60),
        ResourceItem.ImmuneBooster => RCManager.GetInt(RCManager.IMMUNE_BOOSTER_PRICE, 120)
                                      + DataManager.ImmuneBoosterBoughtNumberInSeason * RCManager.GetInt(RCManager.IMMUNE_BOOSTER_PRICE_STEP, 60),
        _ => NoPrice,
    };

    /// <summary>
    /// Resets the widgets to a common base, then turns on what the state needs, so nothing of the
    /// previous state stays visible. It writes no text: ActualizeView fills in the count or the
    /// price.
    /// </summary>
    private void SetState(ViewState state)
    {
        _activatedContainer.Active = false;
        _availableContainer.Active = true;
        _lockedContainer.Active = false;
        _quantityContainer.Active = false;
        _priceContainer.Active = false;
        switch (state)
        {
            case ViewState.Activated: _activatedContainer.Active = true; break;
            case ViewState.Available: _quantityContainer.Active = true; break;
            case ViewState.NotAvailable: _priceContainer.Active = true; break;
            case ViewState.Locked:
                _availableContainer.Active = false;
                _lockedContainer.Active = true;
                break;
        }
        _state = state;
    }

    /// <summary>Recomputes the state from the stock; a chosen item stays chosen while some are left, unless reset.</summary>
    public void ActualizeView(bool resetActivated)
    {
        // A lock outlives refreshes and being shown again; only the Locked setter lifts it.
        if (_state == ViewState.Locked) return;
        int q = GetQuantity();
        // Keeps the choice when the stock merely changes, for example from 3 to 2; at 0 the choice
        // falls through to NotAvailable.
        if (q > 0 && _state == ViewState.Activated && !resetActivated) return;
        if (q != 0)
        {
            SetState(ViewState.Available);
            _quantityText.Text = q.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            SetState(ViewState.NotAvailable);
            _priceContainer.Price = GetPrice();
        }
    }

    /// <summary>
    /// Drops the choice and shows the count or price again; a locked view stays locked.
    /// </summary>
    public void Deactivate() => ActualizeView(true);

    public void OnClick()
    {
        if (_state == ViewState.Locked) return;
        AudioManager.Instance?.PlayButtonClick();
        if (GetQuantity() == 0)
        {
            // Taken once, before the purchase, because raising the season count below changes what
            // GetPrice returns.
            int price = GetPrice();
            var store = DataManager.Instance;
            // NoPrice is the largest int, so any smaller balance counts as short and the key takes
            // this branch instead of being bought. A missing store is treated the same way.
            if (store == null || store.Coins < price)
            {
                OpenCoinShop();
                return;
            }
            // Payment, item and season count change inside one Prefs.Atomically call, so that they
            // are stored together and not as a payment without its item.
            Prefs.Atomically(() =>
            {
                store.IncCoins(-price, "buy_" + _resourceItem);
                DataManager.ChangeQuantity(_resourceItem, 1, "buy_from_rv_" + price.ToString(CultureInfo.InvariantCulture));
                // Raises the next price: with the default values the first costs 120, the second
                // 180 and the third 240.
                if (_resourceItem == ResourceItem.ImmuneBooster) DataManager.ImmuneBoosterBoughtNumberInSeason += 1;
            });
        }
        // Runs after a purchase too, so one tap can buy and choose: with 80 coins, no letter
        // booster and a price of 50, it leaves 30 coins, one booster and the state Activated.
        if (_state == ViewState.Activated) ActualizeView(true);
        else if (!_useAtOnce) SetState(ViewState.Activated);
        else ActualizeView(false);
    }

    /// <summary>Where a short purse leads: the coin shop, hiding nothing (tests replace it).</summary>
    public Action OpenCoinShop { get; set; } = () =>
    {
        if (DialogManager.Instance is { } manager) ComingScreens.Open(manager, DialogType.SHOP, 0, null, "Shop");
    };

    /// <summary>
    /// Ignores the number passed in, as ActualizeView reads the stock again; a choice survives
    /// while keys are left.
    /// </summary>
    public void OnQuantityChanged(int quantity) => ActualizeView(false);

    protected override void OnActiveChanged()
    {
        base.OnActiveChanged();
        if (Active)
        {
            ActualizeView(true);
            if (_resourceItem == ResourceItem.MultiplayerKey && !_keySubscribed)
            {
                DataManager.OnMltKeysChanged += OnQuantityChanged;
                _keySubscribed = true;
            }
        }
        else if (_keySubscribed)
        {
            DataManager.OnMltKeysChanged -= OnQuantityChanged;
            _keySubscribed = false;
        }
    }

    protected override void OnDestroyed()
    {
        // The event is static and would keep a destroyed view reachable and call it, so the
        // handler is removed here as well.
        if (_keySubscribed) DataManager.OnMltKeysChanged -= OnQuantityChanged;
        _keySubscribed = false;
        base.OnDestroyed();
    }
}
