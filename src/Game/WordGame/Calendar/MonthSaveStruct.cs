using System.Globalization;

namespace Game.WordGame.Calendar;

/// <summary>A calendar month: the month on screen, and the month part of the month bar's keys ("2024_5").</summary>
public readonly record struct MonthSaveStruct(int Month, int Year)
{
    public MonthSaveStruct(DateTime date) : this(date.Month, date.Year) { }

    public static MonthSaveStruct Of(int year, int month) => new(month, year);

    public MonthSaveStruct AddMonths(int n) => new(ToDateTime().AddMonths(n));

    /// <summary>The first day of the month, midnight.</summary>
    public DateTime ToDateTime() => new(Year, Month, 1);

    public int DaysInMonth => DateTime.DaysInMonth(Year, Month);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", Year, Month);
}
