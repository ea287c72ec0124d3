/*
 * Keeps two dates: SelectedDate, the last day clicked or confirmed, and ReferenceDate, the day
 * whose month the grid shows. Month and year steps and Today move only ReferenceDate, a click on a
 * day cell sets both, and OK joins ReferenceDate with the typed hour and minute, sets both and
 * raises the event. Each change of date ends in SetupVariables, which rewrites the labels and has
 * Generate refill the cells, so the display is always derived from the two dates.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;

namespace Game.WordGame.Dates;

/// <summary>
/// A date-and-time picker any layout can hold: a month grid (weeks start on Sunday), month and year steps,
/// today, hour and minute fields, and a confirm button that raises <see cref="OnDateChosen"/>.
/// </summary>
public sealed class DatePicker : Widget
{
    /// <summary>
    /// Six rows of seven hold any month: at worst 31 days starting on a Saturday, which is 6 blanks
    /// + 31 = 37 cells.
    /// </summary>
    public const int Cells = 42, Columns = 7;
    public const float CellSize = 56, CellGap = 6;

    private static readonly string[] Months =
    {
        "January", "February", "March", "April", "May", "Jun",
        "July", "August", "September", "October", "November", "December",
    };

    private readonly Func<DateTime> _today;
    private Action<DateTime>? _chosen;

    /// <param name="today">Where today comes from; the device clock by default.</param>
    public DatePicker(string name = "DatePicker", bool forwardPickOnly = false, Func<DateTime>? today = null) : base(name)
    {
        // Must be set before the dates below, because Today calls it.
        _today = today ?? (() => DeviceClock.Now);
        ForwardPickOnly = forwardPickOnly;
        SelectedDate = ReferenceDate = Today;
        float width = Columns * CellSize + (Columns - 1) * CellGap;
        SizeDelta = new Vector2(width, 540);

        SelectedDateText = Add(Theme.BodyLabel(name + "Selected", "", Theme.TextOnDark));
        SelectedDateText.StretchTop(30, 0);

        var yearDec = NavButton("YearDec", "«", 0, 40, OnYearDec);
        var monthDec = NavButton("MonthDec", "‹", 52, 40, OnMonthDec);
        CurrentMonth = Add(Theme.BodyLabel(name + "Month", "", Theme.TextOnDark));
        CurrentMonth.Bold = true;
        CurrentMonth.Place(new Vector2(0.5f, 0), new Vector2(-40, 36), new Vector2(150, 40), new Vector2(0.5f, 0));
        CurrentYear = Add(Theme.BodyLabel(name + "Year", "", Theme.TextOnDark));
        CurrentYear.Place(new Vector2(0.5f, 0), new Vector2(70, 36), new Vector2(70, 40), new Vector2(0.5f, 0));
        var monthInc = NavButton("MonthInc", "›", width - 92, 40, OnMonthInc);
        var yearInc = NavButton("YearInc", "»", width - 40, 40, OnYearInc);
        _ = yearDec; _ = monthDec; _ = monthInc; _ = yearInc;

        var days = new List<DayScript>(Cells);
        for (int k = 0; k < Cells; k++)
        {
            var cell = Add(new DayScript(name + "Day" + k));
            // Cell 9 is column 2, row 1, so with a pitch of 62 it sits at x 124, y 148.
            cell.Place(Vector2.Zero, new Vector2(k % Columns * (CellSize + CellGap), 86 + k / Columns * (CellSize + CellGap)), new Vector2(CellSize, CellSize), Vector2.Zero);
            // The cell variable is new in each pass, so each handler keeps its own cell, and its
            // Date is read at the click, after any refill.
            cell.Button.Clicked += () => OnDaySelected(cell.Date);
            days.Add(cell);
        }
        DayList = days;

        // Just below the six grid rows: 86 + 6 * 62 + 4 = 462.
        float fieldsY = 86 + 6 * (CellSize + CellGap) + 4;
        HHField = Add(new TextInput(name + "HH", "HH") { CharacterLimit = 2 });
        HHField.Place(Vector2.Zero, new Vector2(0, fieldsY), new Vector2(70, Theme.MinTouchTarget), Vector2.Zero);
        MMField = Add(new TextInput(name + "MM", "MM") { CharacterLimit = 2 });
        MMField.Place(Vector2.Zero, new Vector2(80, fieldsY), new Vector2(70, Theme.MinTouchTarget), Vector2.Zero);
        var todayButton = Add(Theme.SecondaryButton(name + "Today", "Today"));
        todayButton.Place(Vector2.Zero, new Vector2(160, fieldsY), new Vector2(100, Theme.MinTouchTarget), Vector2.Zero);
        todayButton.Clicked += OnToday;
        var ok = Add(Theme.PrimaryButton(name + "Choose", "OK"));
        ok.Place(Vector2.Zero, new Vector2(270, fieldsY), new Vector2(width - 270, Theme.MinTouchTarget), Vector2.Zero);
        ok.Clicked += () => ChooseCurrent();

        // Comes last because it writes to the labels and walks DayList, which must all exist by
        // now.
        SetupVariables();
    }

    public IReadOnlyList<DayScript> DayList { get; }
    public Label SelectedDateText { get; }
    public Label CurrentMonth { get; }
    public Label CurrentYear { get; }
    public TextInput HHField { get; }
    public TextInput MMField { get; }
    /// <summary>
    /// Setting this or ForwardPickOnly redraws nothing by itself; the new value shows at the next
    /// refresh.
    /// </summary>
    public string DateFormat { get; set; } = "dd-MM-yyyy";
    public bool ForwardPickOnly { get; set; }
    public DateTime SelectedDate { get; private set; }
    public DateTime ReferenceDate { get; private set; }

    public event Action<DateTime> OnDateChosen
    {
        add => _chosen += value;
        remove => _chosen -= value;
    }

    /// <summary>
    /// Asked afresh at each use and cut to midnight, so it compares directly with the grid's dates.
    /// </summary>
    private DateTime Today => _today().Date;

    public DateTime GetSelectedDate() => SelectedDate;

    public static string GetMonth(int n)
    {
        // Months count from 1; a number outside 1-12 is logged and answered with January instead
        // of throwing.
        if (n >= 1 && n <= 12) return Months[n - 1];
        Log.Error(" Error : Improbable month");
        return Months[0];
    }

    /// <summary>
    /// The date and time of these parts, or null when one is out of range: hour 0-23, minute 0-59, and a day the
    /// month has (no 31 April, no 29 February outside leap years), so a bad field never builds a wrong date.
    /// </summary>
    public static DateTime? Compose(int year, int month, int day, int hour, int minute)
    {
        // Year and month are checked first because DaysInMonth throws when either is out of range.
        if (year < 1 || year > 9999 || month < 1 || month > 12) return null;
        if (day < 1 || day > DateTime.DaysInMonth(year, month)) return null;
        if (hour < 0 || hour > 23 || minute < 0 || minute > 59) return null;
        return new DateTime(year, month, day, hour, minute, 0);
    }

    public void OnToday() => MoveTo(Today);
    /// <summary>
    /// The steps stop at years 1 and 9999, the limits of DateTime, beyond which AddYears and
    /// AddMonths would throw.
    /// </summary>
    public void OnYearInc() => Step(ReferenceDate.Year < 9999 ? ReferenceDate.AddYears(1) : ReferenceDate);
    public void OnYearDec() => Step(ReferenceDate.Year > 1 ? ReferenceDate.AddYears(-1) : ReferenceDate);
    /// <summary>
    /// AddMonths shortens the day to fit the month: 31 January steps to 28 or 29 February, and the
    /// next step gives 28 or 29 March, not 31.
    /// </summary>
    public void OnMonthInc() => Step(ReferenceDate.Year < 9999 || ReferenceDate.Month < 12 ? ReferenceDate.AddMonths(1) : ReferenceDate);
    public void OnMonthDec() => Step(ReferenceDate.Year > 1 || ReferenceDate.Month > 1 ? ReferenceDate.AddMonths(-1) : ReferenceDate);

    public void OnDaySelected(DateTime date)
    {
        // Moves the highlight and the reference day together but raises no event; listeners hear
        // of a choice only through ChooseCurrent.
        SelectedDate = ReferenceDate = date;
        SetupVariables();
    }

    /// <summary>
    /// Confirms the reference day at the typed time (an empty field is 0). A field that is not a whole hour
    /// 0-23 or minute 0-59 refuses the confirmation: nothing changes and no event is raised.
    /// </summary>
    public bool ChooseCurrent()
    {
        if (!TryField(HHField.Text, out int hour) || !TryField(MMField.Text, out int minute)) return false;
        // The day comes from ReferenceDate, so after a month step OK confirms the day stepped to,
        // even if another one was clicked earlier. Compose does the range check: "24" parses as an
        // hour but gives null here.
        var chosen = Compose(ReferenceDate.Year, ReferenceDate.Month, ReferenceDate.Day, hour, minute);
        if (chosen == null) return false;
        SelectedDate = ReferenceDate = chosen.Value;
        // Refreshes before the event, so a handler that reads the picker finds the confirmed date
        // and time.
        SetupVariables();
        _chosen?.Invoke(chosen.Value);
        return true;
    }

    private static bool TryField(string text, out int value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return true;
        // NumberStyles.None takes digits only, so "7" and "07" give 7 while "-1" and "1.5" fail;
        // outer spaces are trimmed beforehand.
        return int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private void Step(DateTime target)
    {
        // Navigation is free even before today; only picking is held back, so show today's month first.
        if (ForwardPickOnly && target.Date < Today) MoveTo(Today);
        MoveTo(target);
    }

    private void MoveTo(DateTime date)
    {
        // SelectedDate stays as it was, so its highlight disappears when another month is shown
        // and returns with its own month.
        ReferenceDate = date;
        SetupVariables();
    }

    private void SetupVariables()
    {
        SelectedDateText.Text = SelectedDate.ToString(DateFormat, CultureInfo.CurrentCulture);
        CurrentMonth.Text = GetMonth(ReferenceDate.Month);
        CurrentYear.Text = ReferenceDate.Year.ToString(CultureInfo.InvariantCulture);
        Generate();
    }

    private void Generate()
    {
        var firstDay = new DateTime(ReferenceDate.Year, ReferenceDate.Month, 1);
        // DayOfWeek is 0 for Sunday, so it equals the number of blank cells before day 1. A 30-day
        // month starting on Wednesday has first = 3 and fills cells 3 to 32.
        int first = (int)firstDay.DayOfWeek;
        int days = DateTime.DaysInMonth(firstDay.Year, firstDay.Month);
        // Read once, so the whole grid is judged against the same day even if midnight passes
        // during the loop.
        var today = Today;
        for (int k = 0; k < DayList.Count; k++)
        {
            var cell = DayList[k];
            if (k < first || k >= first + days)
            {
                cell.Button.Interactable = false;
                // Cells outside the month carry no number, so a stale day never shows.
                cell.DayText.Text = "";
                continue;
            }
            var date = firstDay.AddDays(k - first);
            // Strictly earlier days are disabled but keep their number; today itself stays
            // clickable.
            if (ForwardPickOnly && date < today)
            {
                cell.Button.Interactable = false;
                cell.Setup(date, false);
                continue;
            }
            cell.Button.Interactable = true;
            // SelectedDate carries a time after a confirmation while the cell dates are at
            // midnight, so only the date parts are compared.
            cell.Setup(date, date == SelectedDate.Date);
        }
    }

    private Button NavButton(string suffix, string text, float x, float width, Action onClick)
    {
        var button = Add(Theme.SecondaryButton(Name + suffix, text));
        button.Place(Vector2.Zero, new Vector2(x, 36), new Vector2(width, 40), Vector2.Zero);
        button.Clicked += onClick;
        return button;
    }
}
