using Engine.Rendering;

namespace Game.WordGame.Calendar;

/// <summary>A month's look on the calendar: its term key and its colour.</summary>
public readonly record struct MonthParameters(Months MonthEnum, Color MonthColor)
{
    /// <summary>One entry per month, January first: cool winter blues through spring greens and summer golds to autumn reds.</summary>
    public static readonly MonthParameters[] All =
    {
        new(Months.JANUARY, Color.Hex("#5B8DEF")), new(Months.FEBRUARY, Color.Hex("#7A7FE8")),
        new(Months.MARCH, Color.Hex("#3CC68A")), new(Months.APRIL, Color.Hex("#4CB8A8")),
        new(Months.MAY, Color.Hex("#8BC34A")), new(Months.JUNE, Color.Hex("#F2B134")),
        new(Months.JULY, Color.Hex("#FF8A3D")), new(Months.AUGUST, Color.Hex("#F06B4F")),
        new(Months.SEPTEMBER, Color.Hex("#C9733A")), new(Months.OCTOBER, Color.Hex("#B35C44")),
        new(Months.NOVEMBER, Color.Hex("#8C6BB1")), new(Months.DECEMBER, Color.Hex("#2FA4C9")),
    };

    public static MonthParameters Of(int month) => All[month - 1];
}
