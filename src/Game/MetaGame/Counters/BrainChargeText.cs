/*
 * Displays the brain-charge stock on a chip and keeps it current through a static DataManager
 * event. Activation reads the stock once and subscribes; deactivation or destruction goes through
 * StopFollowing, which unsubscribes.
 */
using System.Globalization;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.MetaGame.Counters;

/// <summary>The brain-charge counter: the bulb and the stock, following the store while it is active.</summary>
public sealed class BrainChargeText : Panel
{
    /// <summary>
    /// True exactly while the handler is attached; it keeps repeated activations from subscribing
    /// twice.
    /// </summary>
    private bool _following;

    public BrainChargeText(string name = "BrainChargeText", string localizationKey = "") : base(name, Theme.PanelOnDark)
    {
        LocalizationKey = localizationKey;
        CornerRadius = Theme.PillRadius;
        Shadow = false;
        SizeDelta = new System.Numerics.Vector2(CoinChip.Width, Theme.ChipHeight);
        Add(new IconView(name + "Icon", IconKind.Bulb)).Place(new(0, 0.5f), new(8, 0), new(26, 26), new(0, 0.5f));
        Value = Add(new Label(name + "Value", "", Theme.Body, Theme.TextOnDark) { Bold = true, RichText = false });
        Value.Stretch(40, 0, 8, 0);
    }

    /// <summary>
    /// A term whose text serves as a format with the count as {0}; when empty, the bare digits
    /// show.
    /// </summary>
    public string LocalizationKey { get; }
    public Label Value { get; }

    /// <summary>Shows a stock; the store keeps it at 0 or more, and so does the counter.</summary>
    public void RefreshBrainChargeNumber(int number)
    {
        number = Math.Max(0, number);
        // A term reading "x{0}" turns 7 into "x7"; a term without a translation falls back to the
        // digits.
        Value.Text = string.IsNullOrEmpty(LocalizationKey)
            ? number.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get(LocalizationKey) ?? "{0}", number);
    }

    protected override void OnActiveChanged()
    {
        if (Active && !_following)
        {
            _following = true;
            // The event reports only later changes, so the current stock is read here.
            RefreshBrainChargeNumber(DataManager.BrainCharges);
            DataManager.OnBrainChargeChanged += RefreshBrainChargeNumber;
        }
        else if (!Active) StopFollowing();
    }

    private void StopFollowing()
    {
        // Hiding and then destroying both lead here; the second call does nothing.
        if (!_following) return;
        _following = false;
        DataManager.OnBrainChargeChanged -= RefreshBrainChargeNumber;
    }

    protected override void OnDestroyed() => StopFollowing();
}
