namespace Game.WordGame.Calendar;

/// <summary>
/// The calendar's rules without its widgets: the four-month window ending with today's month, the month grid of
/// 6 rows of 7, the monthly candies shared out over the days, and each day's state.
/// </summary>
public static class CalendarDays
{
    public const int Cells = 42, WindowMonths = 4;

    public static MonthSaveStruct CurrentMonth(DateTime today) => new(today);

    /// <summary>The first month of the window: the current month and the three before it.</summary>
    public static MonthSaveStruct MinimalMonth(DateTime today) => CurrentMonth(today).AddMonths(-(WindowMonths - 1));

    /// <summary>
    /// A step of the month arrows: the month it lands on, kept inside the window, and whether each arrow can step on
    /// from the unclamped target.
    /// </summary>
    public static (MonthSaveStruct Opened, bool PrevEnabled, bool NextEnabled) Switch(MonthSaveStruct opened, int skip, DateTime today)
    {
        var target = opened.ToDateTime().AddMonths(skip);
        var first = MinimalMonth(today).ToDateTime();
        var current = CurrentMonth(today).ToDateTime();
        var month = target < first ? new MonthSaveStruct(first) : target > current ? new MonthSaveStruct(current) : new MonthSaveStruct(target);
        return (month, target.AddMonths(-1) >= first, target.AddMonths(1) <= current);
    }

    /// <summary>Blank cells before the month's first day: weeks start on Sunday or on Monday.</summary>
    public static int Lead(MonthSaveStruct month, bool firstSunday)
    {
        int lead = (int)month.ToDateTime().DayOfWeek - (firstSunday ? 0 : 1);
        return lead < 0 ? lead + 7 : lead;
    }

    /// <summary>
    /// The candies of each day of a month, entry d-1 for day d: the monthly total split evenly, the first days taking
    /// one more each until the remainder is used up, so the month always adds up to the total.
    /// </summary>
    public static int[] CandyAllotment(MonthSaveStruct month, int total)
    {
        int n = month.DaysInMonth;
        total = Math.Max(0, total);
        int share = total / n, rest = total % n;
        var days = new int[n];
        for (int d = 0; d < n; d++) days[d] = share + (d < rest ? 1 : 0);
        return days;
    }

    /// <summary>A day after today is locked; a day is done when its candies are all collected or its words all found.</summary>
    public static DayState StateOf(DateTime day, DateTime today, int collected, int allotment, bool wordsAllFound)
    {
        if (day.Date > today.Date) return DayState.Locked;
        if (wordsAllFound || allotment > 0 && collected >= allotment) return DayState.Completed;
        return collected > 0 ? DayState.Started : DayState.Open;
    }

    /// <summary>Share of the day's candies collected, 0 for a day without candies.</summary>
    public static float Progress(int collected, int allotment) => allotment <= 0 ? 0f : (float)collected / allotment;
}
