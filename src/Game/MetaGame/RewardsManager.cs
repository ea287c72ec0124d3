using Game.Foundation;
using Game.Foundation.Parse;

namespace Game.MetaGame;

/// <summary>
/// The rank and season reward tables, read from the CSV resources "rank_rewards" and "season_rewards": per rank
/// the amounts of coins, brain charges, keys and the three boosters. Paying them comes with the meta-game.
/// </summary>
public static class RewardsManager
{
    private static readonly ResourceItem[] Columns =
    {
        ResourceItem.Coin, ResourceItem.BrainCharge, ResourceItem.MultiplayerKey,
        ResourceItem.LetterBooster, ResourceItem.HalfWordBooster, ResourceItem.ImmuneBooster,
    };

    public static IReadOnlyDictionary<int, IReadOnlyDictionary<ResourceItem, int>> RankRewards { get; private set; } =
        new Dictionary<int, IReadOnlyDictionary<ResourceItem, int>>();

    public static IReadOnlyDictionary<int, IReadOnlyDictionary<ResourceItem, int>> SeasonRewards { get; private set; } =
        new Dictionary<int, IReadOnlyDictionary<ResourceItem, int>>();

    /// <summary>
    /// Credits the whole amount at once, with <paramref name="purpose"/>, then flies up to ten coins from
    /// <paramref name="fromPosition"/> to the coin counter. The credit is immediate so that a caller committing
    /// the reward's paid mark in the same store transaction can never leave one without the other.
    /// </summary>
    public static void RewardCoinsAnimated(System.Numerics.Vector2 fromPosition, int coinsNumber, string purpose)
    {
        if (coinsNumber <= 0) return;
        DataManager.Instance?.IncCoins(coinsNumber, purpose);
        CoinsFlying(fromPosition, Math.Min(coinsNumber, 10));
    }

    /// <summary>Draws the flying coins (the coin counter's owner sets this); no effect on the balance.</summary>
    public static Action<System.Numerics.Vector2, int> CoinsFlying { get; set; } = NoFlyingCoins;

    public static void ResetHooks() => CoinsFlying = NoFlyingCoins;

    private static void NoFlyingCoins(System.Numerics.Vector2 from, int coins) { }

    public static void LoadRewards()
    {
        RankRewards = Table("rank_rewards");
        SeasonRewards = Table("season_rewards");
    }

    private static Dictionary<int, IReadOnlyDictionary<ResourceItem, int>> Table(string name)
    {
        var table = new Dictionary<int, IReadOnlyDictionary<ResourceItem, int>>();
        foreach (var row in CSVReader.Read(name))
        {
            if (row.Length == 0 || row[0] is not int key) continue;
            var amounts = new Dictionary<ResourceItem, int>();
            for (int i = 0; i < Columns.Length; i++)
                amounts[Columns[i]] = i + 1 < row.Length ? AsInt(row[i + 1]) : 0;
            table[key] = amounts;
        }
        return table;
    }

    private static int AsInt(object? value) => value switch
    {
        int n => n,
        float f => (int)f,
        _ => 0,
    };
}
