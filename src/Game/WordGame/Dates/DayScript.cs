using System.Globalization;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.Dates;

/// <summary>One day cell of the date picker's month grid: the day number on a background that marks the pick.</summary>
public sealed class DayScript : Widget
{
    public DayScript(string name) : base(name)
    {
        var button = Add(new Button(name + "Button", "", Theme.PanelOnDark) { CornerRadius = 10, DisabledColor = Theme.PanelOnDark.WithAlpha(0.35f) });
        button.Stretch();
        Button = button;
        Bg = button;
        DayText = button.Label!;
        DayText.Color = Theme.TextOnDark;
    }

    public Label DayText { get; }
    public Button Bg { get; }
    public Button Button { get; }
    public Color SelectedColor { get; set; } = Theme.Primary;
    public Color NormalColor { get; set; } = Theme.PanelOnDark;
    public bool Selected { get; private set; }

    /// <summary>The day the cell stands for while it is interactable.</summary>
    public DateTime Date { get; private set; }

    public void Setup(DateTime date, bool selected)
    {
        Date = date.Date;
        DayText.Text = date.Day.ToString(CultureInfo.InvariantCulture);
        SetSelected(selected);
    }

    public void SetSelected(bool selected)
    {
        Selected = selected;
        Bg.Color = selected ? SelectedColor : NormalColor;
    }
}
