/*
 * Checks the calendar's date rules without a screen: when the day turns, which months can be
 * opened, how cells and candies are laid out, and what state a day is in. Only the first test
 * needs a running host, because it replaces the device clock, applies a server time and steps
 * frames to move that time forward. The others call CalendarDays, MonthSaveStruct and
 * CalendarClock directly with fixed dates.
 */
using Engine.Core;
using Game.Foundation;
using Game.Online.Time;
using Game.Tests.Foundation;
using Game.WordGame.Calendar;

namespace Game.Tests.Calendar;

[Collection(FoundationWorld.Name)]
public sealed class CalendarDaysTests : GameTest
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void TheDayAndTheMonthChangeAtThreeOnTheServerClockWhateverTheDeviceSays()
    {
        FirebaseSyncer.ResetForTests();
        CalendarClock.DayShift = 0;
        // A fixed two-hour offset with no daylight saving, so local time is UTC plus 2.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+2", TimeSpan.FromHours(2), "UTC+2", "UTC+2");
        // The device runs ten days ahead; before a sync its clock is all there is.
        var device = new DateTime(2024, 3, 11, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Set(() => device, zone);
        using var host = FoundationWorld.Host();
        try
        {
            Assert.Equal(new DateTime(2024, 3, 11), CalendarClock.Today);
            FirebaseSyncer.EnsureInstance();
            host.StepFrames(1);

            // The server says 02:59:30 local time on 1 March: still 29 February, and so for 29 s of frames.
            var server = new DateTime(2024, 3, 1, 0, 59, 30, DateTimeKind.Utc);
            FirebaseSyncer.ApplyServerTime((long)(server - Epoch).TotalMilliseconds, 0);
            Assert.Equal(new DateTime(2024, 2, 29), CalendarClock.Today);
            // 1740 frames of 1/60 s make 29 s, which brings the clock to 02:59:59, just short of
            // the change.
            host.StepFrames(29 * 60, 1f / 60f);
            Assert.Equal(new DateTime(2024, 2, 29), CalendarClock.Today);
            // The window is the current month and the three before it: February 2024 back to
            // November 2023.
            Assert.Equal((MonthSaveStruct.Of(2024, 2), MonthSaveStruct.Of(2023, 11)),
                (CalendarDays.CurrentMonth(CalendarClock.Today), CalendarDays.MinimalMonth(CalendarClock.Today)));

            // Two seconds on it is 03:00:01: a new day, a new month, and the window moves on by one month.
            host.StepFrames(2 * 60, 1f / 60f);
            Assert.Equal(new DateTime(2024, 3, 1), CalendarClock.Today);
            Assert.Equal((MonthSaveStruct.Of(2024, 3), MonthSaveStruct.Of(2023, 12)),
                (CalendarDays.CurrentMonth(CalendarClock.Today), CalendarDays.MinimalMonth(CalendarClock.Today)));
            Assert.Equal(DateHelper.BorderedDayNumber(CalendarClock.LocalNow), (CalendarClock.Today - new DateTime(1970, 1, 1)).Days);
        }
        finally
        {
            // The synced time and the device clock are static, so they are reset even when an
            // assertion fails.
            FirebaseSyncer.ResetForTests();
            DeviceClock.Reset();
        }
    }

    [Theory]
    [InlineData("2024-03-10", 0, "2024-03", true, false)]
    [InlineData("2024-03-10", -1, "2024-02", true, true)]
    [InlineData("2024-03-10", -3, "2023-12", false, true)]
    [InlineData("2024-03-10", -7, "2023-12", false, true)]
    [InlineData("2024-03-10", 5, "2024-03", true, false)]
    [InlineData("2024-01-31", -1, "2023-12", true, true)]
    public void MonthStepsStayInTheFourMonthWindow(string today, int skip, string lands, bool prev, bool next)
    {
        var day = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture);
        // A target outside the window is clamped to its nearest edge: 7 months back from March
        // 2024 lands on December 2023, as 3 back does. The year is crossed too, from January 2024
        // to December 2023.
        var (month, prevEnabled, nextEnabled) = CalendarDays.Switch(CalendarDays.CurrentMonth(day), skip, day);
        Assert.Equal(lands, $"{month.Year:D4}-{month.Month:D2}");
        // The arrows follow the unclamped target: a step past the window leaves them as at its edge.
        if (skip is >= -3 and <= 0)
        {
            Assert.Equal(prev, prevEnabled);
            Assert.Equal(next, nextEnabled);
        }
    }

    /// <summary>
    /// 1 March 2024 is a Friday: four blanks when weeks start on Monday, five when on Sunday. 1
    /// September 2024 is a Sunday, which gives the extremes, 6 and 0.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, false, 4)]
    [InlineData(2024, 3, true, 5)]
    [InlineData(2024, 9, false, 6)]
    [InlineData(2024, 9, true, 0)]
    [InlineData(2024, 4, false, 0)]
    public void BlankCellsLeadTheMonthByTheWeekStart(int year, int month, bool firstSunday, int lead) =>
        Assert.Equal(lead, CalendarDays.Lead(MonthSaveStruct.Of(year, month), firstSunday));

    /// <summary>
    /// The total is divided by the days, and the first days take one more each until the remainder
    /// is used up. For 450 over 31 days that is 14 with 16 left over: 16 days of 15 and 15 days of
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 450, 15, 16, 14)]
    [InlineData(2024, 4, 450, 15, 30, 15)]
    [InlineData(2023, 2, 450, 17, 2, 16)]
    [InlineData(2024, 2, 450, 16, 15, 15)]
    [InlineData(2024, 3, 20, 1, 20, 0)]
    [InlineData(2024, 3, 0, 0, 0, 0)]
    public void AMonthsCandiesAreSharedOutOverItsDays(int year, int month, int total, int first, int lastOfFirst, int rest)
    {
        var days = CalendarDays.CandyAllotment(MonthSaveStruct.Of(year, month), total);
        Assert.Equal(DateTime.DaysInMonth(year, month), days.Length);
        Assert.Equal(total, days.Sum());
        Assert.Equal(first, days[0]);
        if (lastOfFirst > 0) Assert.Equal(first, days[lastOfFirst - 1]);
        // Skipped when the split is even, as in April with 15 on all 30 days, where this index
        // would be past the end.
        if (lastOfFirst < days.Length) Assert.Equal(rest, days[lastOfFirst]);
        Assert.Equal(rest, days[^1]);
    }

    /// <summary>
    /// A day after today is locked. Finding the words completes a day even at 3 of 15 candies,
    /// while a day with no allotment stays open although 0 of 0 are collected.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 15, false, DayState.Locked)]
    [InlineData(0, 0, 15, false, DayState.Open)]
    [InlineData(0, 7, 15, false, DayState.Started)]
    [InlineData(0, 15, 15, false, DayState.Completed)]
    [InlineData(-40, 3, 15, true, DayState.Completed)]
    [InlineData(0, 0, 0, false, DayState.Open)]
    public void ADaysStateComesFromTodayItsCandiesAndItsWords(int fromToday, int collected, int allotment, bool wordsFound, DayState state)
    {
        var today = new DateTime(2024, 3, 10);
        Assert.Equal(state, CalendarDays.StateOf(today.AddDays(fromToday), today, collected, allotment, wordsFound));
    }

    [Fact]
    public void MonthsNameTheirKeysAndDaysCountFromTheFirstYear()
    {
        Assert.Equal("2024_5", MonthSaveStruct.Of(2024, 5).ToString());
        Assert.Equal(MonthSaveStruct.Of(2023, 12), MonthSaveStruct.Of(2024, 1).AddMonths(-1));
        Assert.Equal(1, CalendarClock.DayIndex(new DateTime(1, 1, 2)));
        // The index ignores the time of day: 23:00 on the 11th is still one day after the 10th.
        Assert.Equal(CalendarClock.DayIndex(new DateTime(2024, 3, 10)) + 1, CalendarClock.DayIndex(new DateTime(2024, 3, 11, 23, 0, 0)));
    }
}
