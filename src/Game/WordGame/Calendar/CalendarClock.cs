using Game.Foundation;
using Game.Online.Time;

namespace Game.WordGame.Calendar;

/// <summary>
/// Which calendar day it is: the local date with the game's day boundary at 03:00 (as every day counter has it),
/// read from the server clock once it is synced, so a device clock set ahead opens no future day.
/// </summary>
public static class CalendarClock
{
    /// <summary>Whole days the calendar is moved by (a script's fixed day); 0 in play.</summary>
    public static int DayShift { get; set; }

    /// <summary>The server's present (the device's until the first sync) on the device's wall clock.</summary>
    public static DateTime LocalNow =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(FirebaseSyncer.ServerUtcNow, DateTimeKind.Utc), DeviceClock.Zone);

    public static DateTime Today => DateHelper.BorderedDate(LocalNow).AddDays(DayShift);

    /// <summary>Whole days from 0001-01-01: a calendar day's level number.</summary>
    public static int DayIndex(DateTime date) => (int)Math.Round((date.Date - DateTime.MinValue).TotalDays);

    /// <summary>Moves the calendar so that today reads <paramref name="day"/> (scripts that play a known day's word).</summary>
    public static void ShiftTo(DateTime day)
    {
        DayShift = 0;
        DayShift = (int)Math.Round((day.Date - Today).TotalDays);
    }
}
