using System.Globalization;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.MetaGame.Counters;

/// <summary>
/// The coin counter: the balance plus the coins still in flight toward it (<see cref="Debt"/>), counted up when it
/// grows. Flying coins add to the debt as they land and the last one repays it to the store in one change; a
/// counter hidden before that credits what it collected with the purpose "coin_text_debt".
/// </summary>
public sealed class CoinsText : Widget
{
    public const string HiddenPurpose = "coin_text_debt";
    private bool _following;

    /// <param name="localizationKey">A term used as a format with the count as its argument; empty shows the digits.</param>
    public CoinsText(string name = "CoinsText", string localizationKey = "") : base(name)
    {
        LocalizationKey = localizationKey;
        SizeDelta = new System.Numerics.Vector2(CoinChip.Width, Theme.ChipHeight);
        Chip = Add(new CoinChip(name + "Chip"));
        Chip.Stretch();
    }

    public string LocalizationKey { get; }
    public CoinChip Chip { get; }
    public int Debt { get; private set; }

    /// <summary>What the counter shows now (the end of a running count).</summary>
    public string Text => Chip.Value.Text;

    public void RefreshCoins(int coins)
    {
        int total = coins + Debt;
        Chip.Show(total);
        if (!string.IsNullOrEmpty(LocalizationKey))
            Chip.Value.Text = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get(LocalizationKey) ?? "{0}", total);
    }

    public void IncreaseDebt(int coins)
    {
        Debt += coins;
        RefreshCoins(DataManager.Instance?.Coins ?? 0);
    }

    public void RepayDebt(string purpose)
    {
        int debt = Debt;
        Debt = 0;
        if (debt != 0) DataManager.Instance?.IncCoins(debt, purpose);
    }

    protected override void OnActiveChanged()
    {
        if (Active) StartFollowing();
        else StopFollowing();
    }

    /// <summary>Shows the balance and follows it; a counter shown before the store started keeps its text.</summary>
    public void StartFollowing()
    {
        if (_following || !DataManager.Initialized) return;
        _following = true;
        RefreshCoins(DataManager.Instance?.Coins ?? 0);
        DataManager.OnCoinsChanged += RefreshCoins;
    }

    public void StopFollowing()
    {
        if (!_following) return;
        _following = false;
        RepayDebt(HiddenPurpose);
        DataManager.OnCoinsChanged -= RefreshCoins;
    }

    protected override void OnDestroyed() => StopFollowing();
}
