namespace Game.WordGame.Calendar;

/// <summary>The calendar months; a member's name after "MONTH_" or "Date_" is the key of its term.</summary>
public enum Months
{
    JANUARY = 1,
    FEBRUARY = 2,
    MARCH = 3,
    APRIL = 4,
    MAY = 5,
    JUNE = 6,
    JULY = 7,
    AUGUST = 8,
    SEPTEMBER = 9,
    OCTOBER = 10,
    NOVEMBER = 11,
    DECEMBER = 12,
}
