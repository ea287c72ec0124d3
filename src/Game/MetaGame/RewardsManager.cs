using Game.Foundation;
using Engine.Storage;
using Game.Foundation.Parse;
using Game.Foundation.UI;
using Engine.Tweens;
using Engine.UI;

namespace Game.MetaGame;

/// <summary>
/// The rank and season reward tables, read from the CSV resources "rank_rewards" and "season_rewards": per rank
/// the amounts of coins, brain charges, keys and the three boosters. Duel seasons are calendar months of the
/// server clock; the main menu settles the month before the current one once, paying by the season's best rank.
/// A rank without a row pays nothing.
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
    /// Credits the whole amount at once, with <paramref name="purpose"/>, and flies it from
    /// <paramref name="fromPosition"/> to the coin counter. The credit is immediate so that a caller committing
    /// the reward's paid mark in the same store transaction can never leave one without the other.
    /// </summary>
    public static void RewardCoinsAnimated(System.Numerics.Vector2 fromPosition, int coinsNumber, string purpose)
    {
        if (coinsNumber <= 0) return;
        DataManager.Instance?.IncCoins(coinsNumber, purpose);
        CoinsFlying(fromPosition, coinsNumber);
    }

    /// <summary>Draws the amount flying to the counter on screen; no effect on the balance.</summary>
    public static Action<System.Numerics.Vector2, int> CoinsFlying { get; set; } = FlyToCounterOnScreen;

    public static void ResetHooks()
    {
        CoinsFlying = FlyToCounterOnScreen;
        ShowSeasonRewardNotification = QueueSeasonBanner;
        CoinCounters.Clear();
        _receiver = null;
        _receiverHide = null;
    }

    // The coin counters of the screens that pay rewards, each drawn on its screen's root; the last added wins.
    private static readonly List<(Widget Host, CoinChip Chip)> CoinCounters = new();

    /// <summary>Rewards paid while <paramref name="host"/> shows fly into <paramref name="chip"/>; adding it again moves it to the front.</summary>
    public static void AddCoinsCounter(Widget host, CoinChip chip)
    {
        RemoveCoinsCounter(chip);
        CoinCounters.Add((host, chip));
    }

    public static void RemoveCoinsCounter(CoinChip chip) => CoinCounters.RemoveAll(c => c.Chip == chip);

    /// <summary>The counter a reward paid now flies into: the last added whose screen shows; none when no such screen is up.</summary>
    public static CoinChip? CoinsCounterOnScreen => CounterOnScreen()?.Chip;

    private static (Widget Host, CoinChip Chip)? CounterOnScreen()
    {
        for (int i = CoinCounters.Count - 1; i >= 0; i--)
            if (CoinCounters[i].Host.ActiveInHierarchy && CoinCounters[i].Chip.ActiveInHierarchy) return CoinCounters[i];
        return null;
    }

    private static void FlyToCounterOnScreen(System.Numerics.Vector2 from, int coins)
    {
        int balance = DataManager.Instance?.Coins ?? coins;
        if (CounterOnScreen() is var (host, chip))
        {
            chip.Await(coins, balance);
            CoinFlight.Fly(host, chip, from, coins);
            return;
        }
        if (OwnReceiver(balance - coins) is not { } receiver) return;
        receiver.Await(coins, balance);
        CoinFlight.Fly(receiver.Parent!, receiver, from, coins);
        HideReceiverAfter(receiver, CoinFlight.Duration(coins) + ReceiverHoldSeconds);
    }

    public const string ReceiverName = "CoinsReceiver";
    public const float ReceiverHoldSeconds = 0.8f;
    private static CoinChip? _receiver;
    private static Engine.Tweens.Tween? _receiverHide;

    /// <summary>The counter that comes in over a screen without one of its own while its coins fly; null while none shows.</summary>
    public static CoinChip? CoinsReceiver => _receiver is { IsDestroyed: false } r ? r : null;

    // A screen with no coin counter still shows where its coins go: a counter of the manager's own, top right.
    private static CoinChip? OwnReceiver(int shown)
    {
        if (CoinsReceiver is { } showing)
        {
            showing.Alpha = 1;
            return showing;
        }
        var root = UiSystem.Current?.Root;
        if (root == null) return null;
        var chip = root.Add(new CoinChip(ReceiverName) { Lift = 90, RaycastTarget = false });
        chip.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-Theme.MarginSmall, Theme.MarginSmall),
            new System.Numerics.Vector2(CoinChip.Width, Theme.ChipHeight), new System.Numerics.Vector2(1, 0));
        chip.Show(shown);
        _receiver = chip;
        return chip;
    }

    private static void HideReceiverAfter(CoinChip chip, float seconds)
    {
        _receiverHide?.Kill();
        var seq = chip.Tweens.Sequence(chip);
        seq.AppendInterval(seconds);
        seq.Append(chip.FadeTo(0, Theme.ScreenLeave));
        seq.OnComplete(chip.Destroy);
        _receiverHide = seq;
    }

    public const string RANK_REWARDS = "rank_rewards", SEASON_REWARDS = "season_rewards";
    public const string LastSeasonKey = "LastSeasonIndexRewardReceived";

    /// <summary>The rank's new-best reward: only the resources with an amount above 0, in column order; empty without a row.</summary>
    public static Dictionary<ResourceItem, int> GetNewRankRewards(int rank) => Row(RankRewards, rank);

    /// <summary>The season reward for a best rank, as <see cref="GetNewRankRewards"/>.</summary>
    public static Dictionary<ResourceItem, int> GetSeasonRewards(int rank) => Row(SeasonRewards, rank);

    private static Dictionary<ResourceItem, int> Row(IReadOnlyDictionary<int, IReadOnlyDictionary<ResourceItem, int>> table, int rank)
    {
        var row = new Dictionary<ResourceItem, int>();
        if (!table.TryGetValue(rank, out var amounts)) return row;
        foreach (var item in Columns)
            if (amounts.TryGetValue(item, out int n) && n > 0) row[item] = n;
        return row;
    }

    /// <summary>Months since January of year 1 on the server clock (the device clock before the first sync).</summary>
    public static int SeasonIndex(DateTime serverNow) => (serverNow.Year - 1) * 12 + serverNow.Month - 1;

    /// <summary>Shows the season banner with what was paid; the menu's banner queue sets this.</summary>
    public static Action<IReadOnlyDictionary<ResourceItem, int>> ShowSeasonRewardNotification { get; set; } = QueueSeasonBanner;

    /// <summary>
    /// Settles the last played season once per month of the server clock. With enough duels played its best rank
    /// is paid and the rank set back towards the start; in every case the season's counters restart and the month
    /// is marked. Only a synced server clock moves the month, so a device clock set forward settles nothing, and a
    /// month already marked is never paid again.
    /// </summary>
    /// <returns>The rewards paid; empty when nothing was.</returns>
    public static Dictionary<ResourceItem, int> RewardForLastPlayedSeason()
    {
        if (RankRewards.Count == 0 || SeasonRewards.Count == 0) LoadRewards();
        if (!Game.Online.Time.FirebaseSyncer.TimeSynced) return new();
        int current = SeasonIndex(Game.Online.Time.FirebaseSyncer.ServerNow);
        if (Prefs.GetInt(LastSeasonKey, -1) >= current) return new();
        var rewards = new Dictionary<ResourceItem, int>();
        if (DataManager.PlayedMltGamesNumberInSeason >= Game.Online.RemoteConfig.RCManager.GetInt(Game.Online.RemoteConfig.RCManager.MULTIPLAYER_GAMES_FOR_SEASON_REWARD, 3))
        {
            rewards = GetSeasonRewards(DataManager.MaxSeasonRank);
            if (rewards.Count > 0) DataManager.ChangeQuantity(rewards, "season_reward");
            ResetRankForNewSeason();
            if (rewards.Count > 0) ShowSeasonRewardNotification(rewards);
            DataManager.PlayedMltGamesNumberInSeason = 0;
        }
        DataManager.ImmuneBoosterBoughtNumberInSeason = 0;
        Prefs.SetInt(LastSeasonKey, current);
        DataManager.MltWinningStreakInSeason = 0;
        return rewards;
    }

    /// <summary>The rank a season starts from: the best ranks fall back to 8, the lowest stay near 12.</summary>
    public static int NewSeasonRank(int rank) => (int)(12f + 0.49f - 0.4f * (12 - rank));

    public static void ResetRankForNewSeason()
    {
        int rank = NewSeasonRank(DataManager.Rank);
        DataManager.Rank = rank;
        DataManager.Diplomas = 0;
        DataManager.MaxSeasonRank = rank;
    }

    private static void QueueSeasonBanner(IReadOnlyDictionary<ResourceItem, int> rewards) =>
        Game.Foundation.Screens.NotificationsManager.Instance?.ShowRankRewardNotification(StringUtils.RandomString("abcdefghijklmnopqrstuvwxyz0123456789", 10), "chest_simple",
            Game.Foundation.Localization.ScriptLocalization.Get("Multiplayer rank reward notification title") ?? "",
            string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Game.Foundation.Localization.ScriptLocalization.Get("Multiplayer rank reward notification") ?? "{0}",
                RewardsText(rewards, t => Game.Foundation.Localization.ScriptLocalization.Get(t) ?? t)), "");

    private static readonly Dictionary<ResourceItem, string> NameTerms = new()
    {
        [ResourceItem.BrainCharge] = "Brain charge", [ResourceItem.MultiplayerKey] = "Key", [ResourceItem.LetterBooster] = "Letter booster",
        [ResourceItem.HalfWordBooster] = "Half word booster", [ResourceItem.ImmuneBooster] = "Immunity booster",
    };

    /// <summary>The rewards in words, in column order: "200 coins, Key ×3, ...".</summary>
    public static string RewardsText(IReadOnlyDictionary<ResourceItem, int> rewards, Func<string, string> term) =>
        string.Join(", ", Columns.Where(c => rewards.TryGetValue(c, out int n) && n > 0).Select(c => c == ResourceItem.Coin
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, term("Coins amount"), rewards[c])
            : term(NameTerms[c]) + " \u00D7" + rewards[c].ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Reads both tables; a missing resource gives an empty table.</summary>
    public static void LoadRewards(string rankTable = RANK_REWARDS, string seasonTable = SEASON_REWARDS)
    {
        RankRewards = Table(rankTable);
        SeasonRewards = Table(seasonTable);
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
