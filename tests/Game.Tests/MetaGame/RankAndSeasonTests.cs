/*
 * Checks how a finished duel moves rank, diplomas and winning streak, and how a change of month on
 * the server clock closes a season. The standing, the reward tables and the clock are static
 * state, so tests that depend on them begin with Fresh, which resets the world before it sets the
 * starting values. The season tests then choose the month with ServerClock and put the syncer back
 * in a finally block. The last test is about layout: it shows the reward banner in each shipped
 * language and compares the text rectangles.
 */
using Engine.Localization;
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame;
using Game.MetaGame.Ranks;
using Game.Online.Time;
using Game.Tests.Foundation;

namespace Game.Tests.MetaGame;

[Collection(FoundationWorld.Name)]
public sealed class RankAndSeasonTests : GameTest
{
    /// <summary>
    /// Subtracting DateTime values ignores their Kind, so the dates given to ServerClock have to be
    /// UTC like this one.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The reset has to come first, or it would wipe the values set here. Rank is set before
    /// Diplomas because the Diplomas setter can itself move the rank. The season's best starts
    /// equal to the rank, so the first promotion counts as a new best.
    /// </summary>
    private static DataManager Fresh(int rank, int diplomas, int streak)
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        DataManager.Rank = rank;
        DataManager.MaxSeasonRank = rank;
        DataManager.Diplomas = diplomas;
        DataManager.MltWinningStreakInSeason = streak;
        RewardsManager.LoadRewards();
        return store;
    }

    // before (rank, diplomas, streak), immunity, scores -> after (rank, diplomas, streak), the replayed steps
    // (T take, L lose, R rank change) and the closing message's term
    [Theory]
    [InlineData(12, 0, 0, false, 0, 5, 12, 0, 0, "", "Multiplayer min rank")]
    [InlineData(12, 1, 0, false, 0, 5, 12, 0, 0, "L", "Multiplayer simple lose message")]
    [InlineData(1, 3, 0, false, 5, 0, 1, 3, 1, "", "Multiplayer max rank")]
    [InlineData(1, 2, 2, false, 5, 0, 1, 3, 3, "T", "Multiplayer max rank")]
    [InlineData(5, 3, 0, false, 5, 0, 4, 1, 1, "RT", "Multiplayer rank gift")]
    [InlineData(5, 0, 0, false, 0, 5, 6, 2, 0, "RL", "Multiplayer simple lose message")]
    [InlineData(7, 1, 2, true, 0, 5, 7, 1, 0, "", "Multiplayer used immune booster")]
    [InlineData(7, 1, 2, false, 5, 5, 7, 1, 0, "", "Multiplayer draw")]
    [InlineData(7, 1, 0, false, 5, 0, 7, 2, 1, "T", "Multiplayer simple win message")]
    [InlineData(7, 1, 2, false, 5, 0, 7, 3, 3, "TT", RankChange.StreakBonusTerm)]
    [InlineData(7, 2, 2, false, 5, 0, 6, 1, 3, "TRT", "Multiplayer rank gift")]
    [InlineData(7, 2, 5, false, 5, 0, 6, 1, 6, "TRT", "Multiplayer rank gift")]
    public void ADuelMovesDiplomasStreakAndRank(int rank, int diplomas, int streak, bool immune, int mine, int theirs,
        int rankAfter, int diplomasAfter, int streakAfter, string steps, string term)
    {
        // Example: rank 7 with two diplomas after two wins. The third win in a row earns two
        // diplomas: the first fills the rank at three (T), the rank becomes 6 with none (R), and
        // the second is taken there (T), which leaves one.
        Fresh(rank, diplomas, streak);
        var change = RankSettlement.Settle(mine, theirs, immune);
        Assert.Equal((rankAfter, diplomasAfter, streakAfter), (DataManager.Rank, DataManager.Diplomas, DataManager.MltWinningStreakInSeason));
        // The returned change has to agree with the stored standing, because the steps and the
        // message are taken from it.
        Assert.Equal((rankAfter, diplomasAfter), (change.Rank, change.Diplomas));
        // Joining the first letters checks the order of the steps as well as the totals: a win at
        // a full rank changes rank before it takes ("RT"), and a loss at zero diplomas changes
        // rank before it loses ("RL").
        Assert.Equal(steps, string.Concat(change.Sequence.Select(s => s.ToString()[0])));
        Assert.Equal(term, change.MessageTerm);
    }

    [Fact]
    public void AStreakPromotionTellsTheNewRankAndTheExtraDiploma()
    {
        // This start brings both parts of the message at once: the win fills rank 7 and is also
        // the third in a row.
        Fresh(7, 2, 2);
        // Only the English column is filled. The row "Rank name 6" is needed because the promotion
        // text takes the new rank's name in place of {0}.
        Assert.True(LocalizationService.Current.LoadFromText("key,category,ru,en,de,pt,es-ES\n" +
            "Multiplayer rank gift,,,New rank: {0}!,,,\nRank name 6,,,Scholar,,,\n" + RankChange.StreakBonusTerm + ",,,An extra diploma!,,,\n"));
        var change = RankSettlement.Settle(5, 0, false);
        Assert.Equal("New rank: Scholar! An extra diploma!", RankSettlement.Message(change, t => LocalizationService.Current.Get(t)));
    }

    [Fact]
    public void ANewSeasonBestRankPaysItsRowOnceAndAMissingRowPaysNothing()
    {
        var store = Fresh(5, 3, 0);
        int coins = store.Coins, keys = DataManager.MltKeys;
        RankSettlement.Settle(5, 0, false);
        Assert.Equal(4, DataManager.MaxSeasonRank);
        // Rank 4's row is worth 120 coins and 3 keys, and reaching it as a new best pays them at
        // once.
        Assert.Equal((coins + 120, keys + 3), (store.Coins, DataManager.MltKeys));
        // down to 5 and back up to 4: rank 4 is no new best of this season
        DataManager.Diplomas = -1;
        // Three diplomas fill rank 5, so the next win promotes to 4 again. It is only the second
        // win in a row, so no extra diploma comes in.
        DataManager.Diplomas = 3;
        RankSettlement.Settle(5, 0, false);
        Assert.Equal((4, coins + 120), (DataManager.Rank, store.Coins));

        Fresh(5, 3, 0);
        // Unknown table names leave no rows. The promotion still counts as a new season best, but
        // the coins stay as they were.
        RewardsManager.LoadRewards("no_such_table", "no_such_table");
        int before = DataManager.Instance!.Coins;
        var change = RankSettlement.Settle(5, 0, false);
        Assert.True(change.NewSeasonBest);
        Assert.Equal(before, DataManager.Instance.Coins);
        // A rank without a row gives an empty result, not null or an exception.
        Assert.Empty(RewardsManager.GetSeasonRewards(13));
    }

    [Fact]
    public void EveryRankHasARowInBothTablesAndRewardsGrowWithTheRank()
    {
        // Called here for the reward tables it loads; the standing plays no part.
        Fresh(12, 0, 0);
        foreach (var table in new[] { RewardsManager.RankRewards, RewardsManager.SeasonRewards })
        {
            Assert.Equal(Enumerable.Range(1, 12), table.Keys.Order());
            // Each rank is compared with the one below it, so the loop ends at 11. Rank 1 is the
            // best: coins must rise strictly towards it, while the sum of all resources may stay
            // equal.
            for (int r = 1; r < 12; r++)
            {
                Assert.True(table[r][ResourceItem.Coin] > table[r + 1][ResourceItem.Coin], $"coins of rank {r}");
                Assert.True(table[r].Values.Sum() >= table[r + 1].Values.Sum(), $"rank {r}");
            }
        }
    }

    [Fact]
    public void ANewSeasonSetsTheRankBackByTheTable()
    {
        // Position 0 stands for rank 1, so ranks 1 to 3 restart at 8, rank 4 at 9, and ranks 11
        // and 12 at 12.
        int[] after = { 8, 8, 8, 9, 9, 10, 10, 10, 11, 11, 12, 12 };
        Assert.Equal(after, Enumerable.Range(1, 12).Select(RewardsManager.NewSeasonRank));
    }

    /// <summary>
    /// Sets the server time in milliseconds since 1970, after dropping what an earlier call left in
    /// the syncer.
    /// </summary>
    private static void ServerClock(DateTime at)
    {
        FirebaseSyncer.ResetForTests();
        FirebaseSyncer.ApplyServerTime((long)(at - Epoch).TotalMilliseconds, 0);
    }

    [Fact]
    public void ASeasonIsSettledOnceByTheServerClock()
    {
        var store = Fresh(4, 2, 2);
        var banners = new List<IReadOnlyDictionary<ResourceItem, int>>();
        // Collects the notifications, so the test can tell that one payment shows one banner.
        RewardsManager.ShowSeasonRewardNotification = banners.Add;
        // One hour before the month ends in UTC, so adding two hours lands in July.
        var june = new DateTime(2026, 6, 30, 23, 0, 0, DateTimeKind.Utc);
        try
        {
            // first start: the month is marked, nothing paid
            ServerClock(june);
            Assert.Empty(RewardsManager.RewardForLastPlayedSeason());
            // Three duels are enough for a payment; the next test shows that two are not.
            DataManager.PlayedMltGamesNumberInSeason = 3;
            int coins = store.Coins;

            // the device clock moved into July settles nothing while the server clock still says June
            DeviceClock.Set(() => june.AddDays(3));
            Assert.Empty(RewardsManager.RewardForLastPlayedSeason());
            // With no synced time the device clock, now in July, must not be used in its place.
            FirebaseSyncer.TimeSynced = false;
            Assert.Empty(RewardsManager.RewardForLastPlayedSeason());
            Assert.Equal((4, coins, 3), (DataManager.Rank, store.Coins, DataManager.PlayedMltGamesNumberInSeason));

            // July on the server clock pays the best rank's row once
            ServerClock(june.AddHours(2));
            var paid = RewardsManager.RewardForLastPlayedSeason();
            Assert.Equal(200, paid[ResourceItem.Coin]);
            Assert.Equal(coins + 200, store.Coins);
            // Rank 4 restarts at 9 by the table. The season's best follows the new rank, so later
            // promotions are measured from there, and diplomas, duels and streak go to zero.
            Assert.Equal((9, 0, 9, 0, 0), (DataManager.Rank, DataManager.Diplomas, DataManager.MaxSeasonRank,
                DataManager.PlayedMltGamesNumberInSeason, DataManager.MltWinningStreakInSeason));
            Assert.Single(banners);
            // A second call in the same month finds the season already settled.
            Assert.Empty(RewardsManager.RewardForLastPlayedSeason());
            Assert.Equal(coins + 200, store.Coins);
        }
        finally
        {
            // The synced time is static and would otherwise reach the tests that run after this
            // one.
            FirebaseSyncer.ResetForTests();
        }
    }

    [Fact]
    public void ASeasonWithTooFewDuelsPaysNothingAndCarriesTheRankOver()
    {
        var store = Fresh(4, 2, 1);
        var may = new DateTime(2026, 5, 20, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            ServerClock(may);
            // This first call only marks May. Without it the call in June would be a first start
            // and would prove nothing about the number of duels.
            RewardsManager.RewardForLastPlayedSeason();
            DataManager.PlayedMltGamesNumberInSeason = 2;
            int coins = store.Coins;
            ServerClock(may.AddMonths(1));
            Assert.Empty(RewardsManager.RewardForLastPlayedSeason());
            // Only the streak is cleared. Rank, diplomas and the two duels carry over into June.
            Assert.Equal((4, 2, 2, 0, coins), (DataManager.Rank, DataManager.Diplomas, DataManager.PlayedMltGamesNumberInSeason,
                DataManager.MltWinningStreakInSeason, store.Coins));
            // The month is marked as settled although nothing was paid. The default of -1 makes a
            // missing key fail the comparison.
            Assert.Equal(RewardsManager.SeasonIndex(may.AddMonths(1)), Prefs.GetInt(RewardsManager.LastSeasonKey, -1));
            // a third duel in June brings nothing before July
            DataManager.PlayedMltGamesNumberInSeason = 3;
            // June is already marked, so reaching three duels now does not reopen May.
            Assert.Empty(RewardsManager.RewardForLastPlayedSeason());
        }
        finally
        {
            FirebaseSyncer.ResetForTests();
        }
    }

    [Fact]
    public void TheSeasonBannerFitsAllSixRewardsBelowItsTitleInEveryLanguage()
    {
        // Six kinds of reward at once give the subtitle its longest list.
        var rewards = new Dictionary<ResourceItem, int>
        {
            [ResourceItem.Coin] = 400, [ResourceItem.BrainCharge] = 4, [ResourceItem.MultiplayerKey] = 5,
            [ResourceItem.LetterBooster] = 4, [ResourceItem.HalfWordBooster] = 3, [ResourceItem.ImmuneBooster] = 3,
        };
        foreach (var language in ShippedTerms.Table.Languages)
        {
            // A term missing in a language falls back to its key, so the layout is still measured
            // with some text.
            string Term(string key) => ShippedTerms.Table.TryGetText(key, language, out var t) ? t : key;
            var root = new Engine.UI.UiRoot(canvasSize: new System.Numerics.Vector2(540, 960));
            var banner = root.Add(new SeasonRewardNotificationView());
            banner.Show("season", null, Term("Multiplayer rank reward notification title"), string.Format(
                System.Globalization.CultureInfo.InvariantCulture, Term("Multiplayer rank reward notification"), RewardsManager.RewardsText(rewards, Term)), "");
            var title = ShippedTerms.TextRect(banner.TitleText!);
            var text = ShippedTerms.TextRect(banner.SubtitleText!);
            // The subtitle is checked in both directions: it may not touch the title, and it has
            // to stay within the card. The language in the message tells which translation is too
            // long.
            Assert.False(text.Overlaps(title), $"{language}: {text} over the title {title}");
            Assert.True(ShippedTerms.Inside(text, banner.Card.Rect), $"{language}: {text} out of {banner.Card.Rect}");
            Assert.False(banner.ActionButton.ActiveInHierarchy, language);
        }
    }
}
