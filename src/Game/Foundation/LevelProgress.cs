namespace Game.Foundation;

/// <summary>
/// A level's progress record: words found per length "2".."8" and the three task stars, stored as marks such as
/// "101" (first and third earned).
/// </summary>
public sealed class LevelProgress
{
    public const int StarCount = 3;
    public const string NoStars = "000";

    public bool IsExternal { get; set; }
    public Dictionary<string, int> Progress { get; set; } = EmptyProgress();
    public string Stars { get; set; } = NoStars;

    /// <summary>Which of the three stars the marks earn; marks that are short, missing or not "1" earn nothing.</summary>
    public static bool[] StarFlags(string? marks)
    {
        var flags = new bool[StarCount];
        for (int i = 0; i < StarCount; i++) flags[i] = marks != null && i < marks.Length && marks[i] == '1';
        return flags;
    }

    /// <summary>The marks of the three stars, star <c>i</c> earned when <paramref name="earned"/> says so.</summary>
    public static string StarMarks(Func<int, bool> earned)
    {
        var marks = new char[StarCount];
        for (int i = 0; i < StarCount; i++) marks[i] = earned(i) ? '1' : '0';
        return new string(marks);
    }

    public static Dictionary<string, int> EmptyProgress()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int len = 2; len <= 8; len++) d[len.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 0;
        return d;
    }

    public static LevelProgress Cleared() => new() { IsExternal = false, Progress = EmptyProgress(), Stars = NoStars };
}
