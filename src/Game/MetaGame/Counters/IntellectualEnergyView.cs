using System.Globalization;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.MetaGame.Counters;

/// <summary>
/// Duel energy as "n/max" with the lightning, and while it is not full the time to the next unit. The store is
/// read at most once per second of real time (and on the first frame), not every frame.
/// </summary>
public sealed class IntellectualEnergyView : Panel
{
    private int _updatedSecond = -1;

    public IntellectualEnergyView(string name = "IntellectualEnergyView") : base(name, Theme.PanelOnDark)
    {
        CornerRadius = Theme.PillRadius;
        Shadow = false;
        SizeDelta = new System.Numerics.Vector2(150, Theme.ChipHeight);
        Add(new IconView(name + "Icon", IconKind.Lightning)).Place(new(0, 0.5f), new(8, 0), new(26, 26), new(0, 0.5f));
        NumberText = Add(new Label(name + "Number", "", Theme.Body, Theme.TextOnDark) { Bold = true, RichText = false, Align = TextAlign.Left });
        NumberText.Stretch(40, 0, 70, 0);
        RemainingTimeText = Add(new Label(name + "Timer", "", Theme.Caption, Theme.TextOnDark) { RichText = false, Align = TextAlign.Right });
        RemainingTimeText.Stretch(80, 0, 10, 0);
    }

    public Label NumberText { get; }
    public Label RemainingTimeText { get; }

    protected override void OnUpdate(UiFrame frame)
    {
        int s = (int)frame.UnscaledTime;
        if (_updatedSecond >= s) return;
        _updatedSecond = s;
        UpdateTexts();
        if (RemainingTimeText.ActiveInHierarchy) UpdateRemainingTime();
    }

    public void UpdateTexts()
    {
        int n = EnergyManager.EnergyNumber, max = EnergyManager.MaxNumber;
        NumberText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", n, max);
        RemainingTimeText.Active = n < max;
    }

    public void UpdateRemainingTime()
    {
        int r = EnergyManager.RemainingTime;
        var format = ScriptLocalization.Get("Multiplayer mental energy timer");
        RemainingTimeText.Text = string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? "{0}:{1:00}" : format, r / 60, r % 60);
    }
}
