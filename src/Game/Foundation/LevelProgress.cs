namespace Game.Foundation;

/// <summary>A level's progress record: words found per length "2".."8" and the three task stars.</summary>
public sealed class LevelProgress
{
    public bool IsExternal { get; set; }
    public Dictionary<string, int> Progress { get; set; } = EmptyProgress();
    public string Stars { get; set; } = "000";

    public static Dictionary<string, int> EmptyProgress()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int len = 2; len <= 8; len++) d[len.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 0;
        return d;
    }

    public static LevelProgress Cleared() => new() { IsExternal = false, Progress = EmptyProgress(), Stars = "000" };
}
