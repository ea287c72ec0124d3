/*
 * Builds a day cell's widgets once in the constructor and afterwards only switches their texts,
 * colours and visibility, so the same cell can be refilled for another date. InitLocked and
 * InitDate both begin with ResetInfo, which clears the former day's look before the new one is
 * set. CalendarDays works out the state and the progress fraction; the cell only turns them into a
 * look. A tap raises Clicked with the cell itself and selects nothing, so the listener has to call
 * Select here and Deselect on the cell chosen before.
 */
using System.Globalization;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.Calendar;

/// <summary>
/// One day cell of the calendar grid: the day number, a thin bar of the day's candies while it is begun, a star
/// when it is done, a ring on today, and the selected look.
/// </summary>
public sealed class DateObjectController : Widget
{
    private static readonly Color Grey = new(128, 128, 128, 255);

    public DateObjectController(string name) : base(name)
    {
        ButtonToSelectDate = Add(new Button(name + "Button", "", Theme.Panel, Theme.Panel.WithAlpha(0.8f)) { CornerRadius = 12, DisabledColor = Theme.PanelOnDark });
        ButtonToSelectDate.Stretch();
        // The event is read at the tap, not here, so listeners added after construction are still
        // called.
        ButtonToSelectDate.Clicked += () => Clicked?.Invoke(this);
        // The ring covers the whole button, so it takes no raycasts; otherwise it would catch the
        // taps meant for the button.
        TodayRing = ButtonToSelectDate.Add(new Image("TodayRing", Color.Transparent) { CornerRadius = 12, OutlineColor = Theme.Gold, OutlineWidth = 3, RaycastTarget = false, Active = false });
        TodayRing.Stretch();
        // The day number is the button's own label, so hiding it for a completed day leaves the
        // button itself in place.
        DateText = ButtonToSelectDate.Label!;
        DateText.Bold = true;
        CompletedStar = ButtonToSelectDate.Add(new IconView("CompletedStar", IconKind.Star) { RaycastTarget = false, Active = false });
        CompletedStar.Stretch(12, 8, 12, 8);
        ProgressBar = ButtonToSelectDate.Add(new Image("DayProgress", Theme.Disabled.WithAlpha(0.5f)) { CornerRadius = 3, RaycastTarget = false, Active = false });
        ProgressBar.StretchBottom(6, 6, 10, 10);
        ProgressFillImage = ProgressBar.Add(new Image("DayProgressFill", CandyView.CandyColor) { CornerRadius = 3, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        ProgressFillImage.Stretch();
    }

    public event Action<DateObjectController>? Clicked;

    public Button ButtonToSelectDate { get; }
    public Label DateText { get; }
    public Image TodayRing { get; }
    public IconView CompletedStar { get; }
    public Image ProgressBar { get; }
    public Image ProgressFillImage { get; }

    /// <summary>
    /// Both candy values are written only by InitDate. ResetInfo and InitLocked leave them as they
    /// were, so they and Progress describe this cell's day only after InitDate.
    /// </summary>
    public int StartCandyValue { get; private set; }
    public int CurrentCandyValue { get; private set; }
    public DateTime CurrentDate { get; private set; }
    public DayState State { get; private set; } = DayState.Blank;
    public bool Selected { get; private set; }
    public float Progress => CalendarDays.Progress(CurrentCandyValue, StartCandyValue);

    /// <summary>Blank, grey and untappable until filled.</summary>
    public void ResetInfo()
    {
        State = DayState.Blank;
        Selected = false;
        DateText.Text = "";
        DateText.Color = Grey;
        // Needed on reuse: InitDate hides the number of a completed day, and no other line shows
        // it again.
        DateText.Active = true;
        ButtonToSelectDate.Interactable = false;
        ButtonToSelectDate.Visible = false;
        ButtonToSelectDate.Color = Theme.Panel;
        TodayRing.Active = false;
        CompletedStar.Active = false;
        ProgressBar.Active = false;
    }

    /// <summary>A day after today: its number in grey, not playable.</summary>
    public void InitLocked(DateTime date)
    {
        // ResetInfo also leaves the button not interactable, and nothing below turns that back on.
        ResetInfo();
        CurrentDate = date.Date;
        State = DayState.Locked;
        ButtonToSelectDate.Visible = true;
        ButtonToSelectDate.Color = Theme.PanelOnDark;
        DateText.Text = date.Day.ToString(CultureInfo.InvariantCulture);
        DateText.Color = Theme.TextOnDark.WithAlpha(0.45f);
    }

    /// <summary>A playable day with its allotment, its collected candies and whether its words are all found.</summary>
    public void InitDate(DateTime date, DateTime today, int startCandyValue, int collected, bool wordsAllFound)
    {
        ResetInfo();
        CurrentDate = date.Date;
        StartCandyValue = startCandyValue;
        CurrentCandyValue = collected;
        State = CalendarDays.StateOf(date, today, collected, startCandyValue, wordsAllFound);
        ButtonToSelectDate.Visible = true;
        ButtonToSelectDate.Interactable = true;
        DateText.Text = date.Day.ToString(CultureInfo.InvariantCulture);
        // Both sides are cut to the date, so a time of day in either argument doesn't matter.
        TodayRing.Active = date.Date == today.Date;
        if (State == DayState.Completed)
        {
            CompletedStar.Active = true;
            DateText.Active = false;
        }
        else if (State == DayState.Started)
        {
            ProgressBar.Active = true;
            // Holds the fill between empty and full: a progress of 1.2 fills the bar as 1.
            ProgressFillImage.FillAmount = Math.Clamp(Progress, 0f, 1f);
        }
        // Must follow the State assignment, since the panel colour depends on it; it also replaces
        // the grey that ResetInfo gave the number.
        Deselect();
    }

    public void Select()
    {
        Selected = true;
        ButtonToSelectDate.Color = State == DayState.Completed ? Theme.Positive : Theme.Primary;
        DateText.Color = Color.White;
    }

    /// <summary>
    /// Meant for playable days: on a locked cell it would overwrite the dark panel and the faded
    /// number.
    /// </summary>
    public void Deselect()
    {
        Selected = false;
        ButtonToSelectDate.Color = State == DayState.Completed ? Theme.Positive.WithAlpha(0.35f) : Theme.Panel;
        DateText.Color = Theme.TextOnPanel;
    }
}
