using Engine.Storage;

namespace Game.Competitive;

/// <summary>The simulated duel opponent: its games counter and the rank it should have by games played.</summary>
public class FakePlayer
{
    public static int BotMappingGamesNumber
    {
        get => Prefs.GetInt("BotMappingGamesNumber", 0);
        set => Prefs.SetInt("BotMappingGamesNumber", value);
    }

    /// <summary>Games count to rank, in this order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<int, int>> ShouldHaveRankMap = new KeyValuePair<int, int>[]
    {
        new(555, 3), new(395, 4), new(270, 5), new(175, 6), new(108, 7),
        new(62, 8), new(32, 9), new(14, 10), new(4, 11), new(0, 12),
    };
}
