/*
 * Tests the calendar picker: building a date from typed parts, the day grid, month and year
 * navigation, and confirming a choice. Each test makes its own picker on a fixed clock and drives
 * it through the handlers and buttons a player would use. Two dates are kept apart throughout: the
 * reference date, which decides the month shown, and the selected date, which changes only by
 * picking or confirming a day.
 */
using Game.WordGame.Dates;

namespace Game.Tests.WordGame;

public class DatePickerTests : GameTest
{
    /// <summary>
    /// The time of day is deliberately not midnight, so the tests also show that the picker cuts it
    /// off.
    /// </summary>
    private static readonly DateTime Today = new(2027, 3, 10, 15, 30, 0);

    private static DatePicker Picker(bool forwardOnly = false) => new("Picker", forwardOnly, () => Today);

    /// <summary>
    /// The February rows follow the Gregorian rule: 2000 is a leap year because 400 divides it,
    /// 1900 and 2100 are not. Parts out of range give null and no exception.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 29, 0, 0, true)]
    [InlineData(2023, 2, 29, 0, 0, false)]
    [InlineData(2000, 2, 29, 12, 0, true)]
    [InlineData(1900, 2, 29, 12, 0, false)]
    [InlineData(2100, 2, 29, 12, 0, false)]
    [InlineData(2027, 2, 31, 0, 0, false)]
    [InlineData(2027, 4, 31, 0, 0, false)]
    [InlineData(2027, 4, 30, 23, 59, true)]
    [InlineData(2027, 12, 31, 0, 0, true)]
    [InlineData(2027, 1, 0, 0, 0, false)]
    [InlineData(2027, 13, 1, 0, 0, false)]
    [InlineData(2027, 5, 5, 24, 0, false)]
    [InlineData(2027, 5, 5, -1, 0, false)]
    [InlineData(2027, 5, 5, 10, 60, false)]
    public void ComposeRefusesTimesAndDaysOutOfRange(int y, int m, int d, int hh, int mm, bool valid)
    {
        var date = DatePicker.Compose(y, m, d, hh, mm);
        Assert.Equal(valid, date != null);
        if (valid) Assert.Equal(new DateTime(y, m, d, hh, mm, 0), date);
    }

    [Fact]
    public void GridStartsOnTheMonthsWeekdayAndEndsAfterItsLastDay()
    {
        // September 2027 starts on a Wednesday and has 30 days.
        var picker = Picker();
        picker.OnDaySelected(new DateTime(2027, 9, 14));
        var cells = picker.DayList;
        // The grid's weeks start on Sunday, so a month starting on Wednesday leaves cells 0 to 2
        // empty and day n sits in cell 3 + n - 1: day 30 in cell 32, day 14 in cell 16.
        Assert.All(cells.Take(3), c => Assert.False(c.Button.Interactable));
        Assert.True(cells[3].Button.Interactable);
        Assert.Equal("1", cells[3].DayText.Text);
        Assert.Equal("30", cells[32].DayText.Text);
        Assert.False(cells[33].Button.Interactable);
        Assert.Equal("", cells[33].DayText.Text);
        Assert.Equal(new[] { 16 }, cells.Select((c, i) => (c, i)).Where(x => x.c.Selected).Select(x => x.i));
        Assert.Equal("September", picker.CurrentMonth.Text);
        Assert.Equal("2027", picker.CurrentYear.Text);
    }

    [Fact]
    public void LeapDaysShowOnlyInLeapFebruaries()
    {
        var picker = Picker();
        picker.OnDaySelected(new DateTime(2028, 2, 29));
        Assert.Equal(29, picker.DayList.Count(c => c.Button.Interactable));
        picker.OnYearInc();
        // 29 February does not exist in 2029, so the day is cut to the last one of that month.
        Assert.Equal(new DateTime(2029, 2, 28), picker.ReferenceDate);
        Assert.Equal(28, picker.DayList.Count(c => c.Button.Interactable));
    }

    [Fact]
    public void NavigationStepsMonthsAndYearsAndTodayReturns()
    {
        var picker = Picker();
        picker.OnDaySelected(new DateTime(2027, 1, 31));
        picker.OnMonthInc();
        Assert.Equal(new DateTime(2027, 2, 28), picker.ReferenceDate);
        picker.OnMonthDec();
        picker.OnMonthDec();
        // The shortened day sticks: 31 January becomes 28 February, and going back two months
        // gives 28 December, not the 31st.
        Assert.Equal(new DateTime(2026, 12, 28), picker.ReferenceDate);
        picker.OnYearDec();
        Assert.Equal("2025", picker.CurrentYear.Text);
        // Navigation has moved only the reference date; the day picked at the start is still
        // selected.
        Assert.Equal(new DateTime(2027, 1, 31), picker.GetSelectedDate());
        picker.OnToday();
        Assert.Equal(Today.Date, picker.ReferenceDate);
        Assert.Equal("March", picker.CurrentMonth.Text);
    }

    [Fact]
    public void ForwardPickOnlyLocksPastDaysButNotNavigation()
    {
        var picker = Picker(forwardOnly: true);
        // March 2027 starts on a Monday: cell 1 + day - 1.
        Assert.False(picker.DayList[1 + 9 - 1].Button.Interactable);
        // Today itself stays open although the clock already reads 15:30, so days are compared
        // without their time.
        Assert.True(picker.DayList[1 + 10 - 1].Button.Interactable);
        picker.OnMonthDec();
        Assert.Equal(new DateTime(2027, 2, 10), picker.ReferenceDate);
        // All of February is past, so the month can be viewed but none of its days picked.
        Assert.DoesNotContain(picker.DayList, c => c.Button.Interactable);
    }

    [Fact]
    public void TappingADayPicksItAndOkConfirmsTheTypedTime()
    {
        var picker = Picker();
        var chosen = new List<DateTime>();
        picker.OnDateChosen += chosen.Add;
        picker.DayList[1 + 20 - 1].Button.Click();
        Assert.Equal(new DateTime(2027, 3, 20), picker.GetSelectedDate());
        Assert.Equal("20-03-2027", picker.SelectedDateText.Text);

        Assert.True(picker.ChooseCurrent());
        // With the time fields untouched, the chosen date is midnight of the picked day.
        Assert.Equal(new DateTime(2027, 3, 20, 0, 0, 0), chosen.Single());

        picker.HHField.Text = "7";
        picker.MMField.Text = "05";
        Assert.True(picker.ChooseCurrent());
        Assert.Equal(new DateTime(2027, 3, 20, 7, 5, 0), chosen[^1]);
        // Confirming also writes the typed time into the selection, which until then held only the
        // day.
        Assert.Equal(chosen[^1], picker.GetSelectedDate());
    }

    [Theory]
    [InlineData("24", "00")]
    [InlineData("12", "60")]
    [InlineData("-1", "0")]
    [InlineData("ab", "")]
    [InlineData("", "1.5")]
    public void OkRefusesATimeOutOfRange(string hh, string mm)
    {
        var picker = Picker();
        int raised = 0;
        picker.OnDateChosen += _ => raised++;
        picker.HHField.Text = hh;
        picker.MMField.Text = mm;
        // A refused time has no side effect: no event is raised and the selection stays on today.
        Assert.False(picker.ChooseCurrent());
        Assert.Equal(0, raised);
        Assert.Equal(Today.Date, picker.GetSelectedDate());
    }

    /// <summary>
    /// Numbers outside 1 to 12 fall back to January.
    /// </summary>
    [Theory]
    [InlineData(6, "Jun")]
    [InlineData(5, "May")]
    [InlineData(12, "December")]
    [InlineData(0, "January")]
    [InlineData(13, "January")]
    public void MonthNames(int month, string name) => Assert.Equal(name, DatePicker.GetMonth(month));
}
