using System.Globalization;
using System.Text.Json;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.Online.RemoteConfig;
using Game.WordGame.Classic;

namespace Game.WordGame.Calendar;

/// <summary>
/// The daily calendar (DAILY_CALENDAR): the current month and the three before it as grids of days, each day
/// locked (after today), open, begun (some of its candies collected) or done; today is ringed and selected on
/// every show. A day's level opens from its cell through the banner's play button, unless its words are all
/// found. Under the grid the month bar pays its points' coins once per month.
/// </summary>
public sealed partial class CalendarDialog : Dialog
{
    public const string LAST_OPEN_MONTH = "last_open_month";
    public const string FIRST_DAY_IN_WEEK_SUNDAY = "first_day_in_week_sunday";
    public const string Source = "daily_meta";

    private DateObjectController? _selectedDate;
    private int _collectedCandiesThisMonth;
    private int _completedDays;

    /// <summary>The player-data store this screen works on.</summary>
    private static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");

    private static string Term(string term) => WordGameServices.Term(term);

    public static DateTime Today => CalendarClock.Today;

    public static MonthSaveStruct CurrentMonth => CalendarDays.CurrentMonth(Today);

    public static MonthSaveStruct MinimalCalendarDate => CalendarDays.MinimalMonth(Today);

    public static bool FirstSunday
    {
        get => Prefs.GetBool(FIRST_DAY_IN_WEEK_SUNDAY, false);
        set => Prefs.SetBool(FIRST_DAY_IN_WEEK_SUNDAY, value);
    }

    /// <summary>The month on screen; a stored text that does not read as a month in the window reads as today's month.</summary>
    public static MonthSaveStruct OpenedMonth
    {
        get
        {
            try
            {
                var stored = JsonSerializer.Deserialize<StoredMonth>(Prefs.GetString(LAST_OPEN_MONTH, ""));
                if (stored is { Month: >= 1 and <= 12, Year: >= 1 and <= 9999 }) return new MonthSaveStruct(stored.Month, stored.Year);
            }
            catch (JsonException) { }
            return CurrentMonth;
        }
        set => Prefs.SetString(LAST_OPEN_MONTH, JsonSerializer.Serialize(new StoredMonth { Month = value.Month, Year = value.Year }));
    }

    private sealed class StoredMonth
    {
        public int Month { get; set; }
        public int Year { get; set; }
    }

    public int CollectedCandiesThisMonth => _collectedCandiesThisMonth;
    public int CompletedDays => _completedDays;
    public DateObjectController? SelectedDate => _selectedDate;

    // ---- the day allotments ----

    /// <summary>The candies of each day of the month of <paramref name="date"/>, entry d-1 for day d.</summary>
    public static int[] CalculateCandyInMonth(DateTime date) =>
        CalendarDays.CandyAllotment(new MonthSaveStruct(date), RCManager.GetInt(RCManager.MAX_CANDIES_ON_MONTH, 0));

    public static int CandyInDay(DateTime date) => CalculateCandyInMonth(date)[date.Day - 1];

    /// <summary>Whether a calendar day's words are all found in the current language.</summary>
    public static bool WordsAllFound(DateTime date) => Data.GetCalendarLevelCompleted(CalendarClock.DayIndex(date));

    // ---- the screen stack ----

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        Follow();
        var today = Today;
        DataManager.CalendarWasShownEarly = true;
        DataManager.LastEnteredDateInCalendar = today;
        Data.SelectedCalendarDate = today;
        OpenedMonth = CurrentMonth;
        FirstSunday = GameLanguage.Code == "en";
        InitWeekOrder();
        SwitchCalendarMonth(0, true);
        CandiesProgressBar.InitProgressBarPoints();
        CandiesProgressBar.InitProgressBar(OpenedMonth);
    }

    public override void OnShowed() => UpdateProgressBar();

    public override void OnHided()
    {
        Unfollow();
        base.OnHided();
    }

    public override void OnBackPressed()
    {
        ClassicSounds.ButtonClick();
        Manager?.Show(WordGameModule.MainMenuType(Manager), 1, false, null,
            new DialogDataBundle().Add(AnimatableUI.ANIMATION, DialogAnimations.HIDE_TO_MENU_ANIMATION));
    }

    // ---- months and days ----

    public void SwitchCalendarMonth(int muchMonthsSkip) => SwitchCalendarMonth(muchMonthsSkip, false);

    public void SwitchCalendarMonth(int skip, bool initial)
    {
        var (month, prev, next) = CalendarDays.Switch(OpenedMonth, skip, Today);
        OpenedMonth = month;
        PrevMonthButton.Interactable = prev;
        NextMonthButton.Interactable = next;
        PrevMonthButton.Alpha = prev ? 1f : 0.35f;
        NextMonthButton.Alpha = next ? 1f : 0.35f;
        UpdateCalendarView(month);
        if (!initial) UpdateProgressBar();
    }

    private void UpdateProgressBar() => CandiesProgressBar.UpdateProgressBar(_collectedCandiesThisMonth, OpenedMonth);

    /// <summary>Fills the grid for a month: blanks around it, future days locked, the others with their candies.</summary>
    public void UpdateCalendarView(MonthSaveStruct month)
    {
        CandiesProgressBar.ResetProgressBar();
        UpdateCalendarInfo(month);
        var today = Today;
        int lead = CalendarDays.Lead(month, FirstSunday);
        int days = month.DaysInMonth;
        var allot = CalculateCandyInMonth(month.ToDateTime());
        bool thisMonth = month == CurrentMonth;
        _collectedCandiesThisMonth = 0;
        _completedDays = 0;
        _selectedDate = null;
        for (int i = 0; i < CalendarDays.Cells; i++)
        {
            var cell = DateObjects[i];
            cell.ResetInfo();
            if (i < lead || i >= lead + days) continue;
            var date = month.ToDateTime().AddDays(i - lead);
            if (thisMonth && date > today)
            {
                cell.InitLocked(date);
                continue;
            }
            cell.InitDate(date, today, allot[date.Day - 1], Data.GetDailyCandiesCount(date), WordsAllFound(date));
            _collectedCandiesThisMonth += cell.CurrentCandyValue;
            if (cell.State == DayState.Completed) _completedDays++;
        }
        if (thisMonth) SelectDate(DateObjects[lead + today.Day - 1]);
        else if (new MonthSaveStruct(Data.SelectedCalendarDate) != month) SelectDate(DateObjects[lead + days - 1]);
        else if (DateObjects.FirstOrDefault(c => c.State != DayState.Blank && c.CurrentDate == Data.SelectedCalendarDate.Date) is { } kept)
            SelectDate(kept);
        StarsCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _completedDays, days);
    }

    public void SelectDate(DateObjectController cell)
    {
        _selectedDate?.Deselect();
        _selectedDate = cell;
        cell.Select();
        Data.SelectedCalendarDate = cell.CurrentDate;
        UpdateLevelBannerView(cell, MonthParameters.Of(OpenedMonth.Month));
    }

    /// <summary>
    /// The banner's play button: the day's level, or the done message when its words are all found. A day after
    /// today never opens, even when the grid was drawn before the clock was synced.
    /// </summary>
    public void StartSelectedDateLevel()
    {
        if (_selectedDate == null) return;
        var day = Data.SelectedCalendarDate.Date;
        if (day > Today)
        {
            SwitchCalendarMonth(0, true);
            return;
        }
        if (Data.GetCalendarLevelCompleted(CalendarClock.DayIndex(day)))
        {
            OpenMessage(Term("Daily level complete"), Term("All words on level entered"));
            return;
        }
        Manager?.Show(DialogType.GAME_DAILY, 1, false, new DialogDataBundle()
            .Add("startFromCalendarMenu", true).Add("startLevel", 0).Add("defaultCandyCount", _selectedDate.StartCandyValue));
    }

    private void OpenMessage(string title, string message) =>
        Manager?.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add("ShowAdsAfterClose", false).Add("source", Source).Add("title", title).Add("message", message));

    // ---- coins of the month bar ----

    private void PayPoint(int point, System.Numerics.Vector2 from, int coins) =>
        MonthBar.Pay(point, OpenedMonth, coins, c => RewardsManager.RewardCoinsAnimated(from, c, MonthBar.Purpose));
}
