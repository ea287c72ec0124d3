namespace Game.Competitive;

/// <summary>The duel match tables; the match protocol that fills them comes with competitive play.</summary>
public class MatchMessagesController
{
    public static Dictionary<string, string> PlayerToMatch { get; } = new();
    public static HashSet<string> OpenMatches { get; } = new();
    public static Dictionary<string, List<int>> MatchToConnections { get; } = new();
    public static Dictionary<string, object> PlayerInfos { get; } = new();

    /// <summary>Start-up hook: empties the four tables.</summary>
    public static void ResetStatics()
    {
        PlayerToMatch.Clear();
        OpenMatches.Clear();
        MatchToConnections.Clear();
        PlayerInfos.Clear();
    }
}
