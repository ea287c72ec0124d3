using System.Globalization;
using Game.Foundation;
using Game.Online.RemoteConfig;

namespace Game.MetaGame.Ranks;

/// <summary>One diploma animation step of the rank screen.</summary>
public enum RankStep { Take, Lose, RankChange }

/// <summary>What settling one duel did: the values before and after, the steps to replay, and the closing message.</summary>
public sealed record RankChange(
    bool Won, bool Draw, bool Immune, int Steps, bool StreakBonus,
    int PreviousRank, int PreviousDiplomas, int PreviousMaxSeasonRank,
    int Rank, int Diplomas, bool AtTop, bool AtBottom, IReadOnlyList<RankStep> Sequence)
{
    public bool RankImproved => Rank < PreviousRank;
    public bool NewSeasonBest => Rank < PreviousMaxSeasonRank;
    public string NewMaxRankPurpose => "new_max_rank_" + Rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>The term of the closing message, tested in the screen's order.</summary>
    public string MessageTerm =>
        RankImproved ? "Multiplayer rank gift"
        : !StreakBonus || AtTop
            ? Draw ? "Multiplayer draw"
            : !Won && Immune ? "Multiplayer used immune booster"
            : AtTop ? "Multiplayer max rank"
            : AtBottom ? "Multiplayer min rank"
            : !Won ? "Multiplayer simple lose message"
            : "Multiplayer simple win message"
        : StreakBonusTerm;

    public const string StreakBonusTerm = "Multiplayer additional diploma for winning streak";
}

/// <summary>
/// Settles a finished duel on the stored rank: a win adds a diploma (two from the streak threshold on), a loss
/// takes one unless immunity was on, a draw changes nothing; any non-win ends the streak. The store's diploma
/// rule promotes and demotes. A new best rank of the season pays that rank's reward.
/// </summary>
public static class RankSettlement
{
    public const int MaxDiplomas = 3;

    public static RankChange Settle(int myScore, int opponentScore, bool immune)
    {
        int prevRank = DataManager.Rank, prevMax = DataManager.MaxSeasonRank, prevDiplomas = DataManager.Diplomas;
        bool won = myScore > opponentScore, draw = myScore == opponentScore;
        int threshold = RCManager.GetInt(RCManager.MULTIPLAYER_WINNING_STREAK, 3);
        int steps;
        if (won)
        {
            DataManager.MltWinningStreakInSeason += 1;
            steps = DataManager.MltWinningStreakInSeason >= threshold ? 2 : 1;
            DataManager.Diplomas = prevDiplomas + steps;
        }
        else
        {
            steps = draw || immune ? 0 : 1;
            DataManager.MltWinningStreakInSeason = 0;
            if (!draw) DataManager.Diplomas = prevDiplomas - steps;
        }
        bool streakBonus = won && DataManager.MltWinningStreakInSeason >= threshold;
        var (sequence, atTop, atBottom) = Replay(won, steps, prevRank, prevDiplomas);
        var change = new RankChange(won, draw, immune, steps, streakBonus, prevRank, prevDiplomas, prevMax,
            DataManager.Rank, DataManager.Diplomas, atTop, atBottom, sequence);
        if (change.NewSeasonBest)
        {
            var rewards = RewardsManager.GetNewRankRewards(change.Rank);
            if (rewards.Count > 0) DataManager.ChangeQuantity(rewards, change.NewMaxRankPurpose);
        }
        return change;
    }

    /// <summary>The diploma steps the screen plays from the previous state, and whether they stopped at a bound.</summary>
    public static (List<RankStep> Steps, bool AtTop, bool AtBottom) Replay(bool won, int steps, int previousRank, int previousDiplomas)
    {
        var list = new List<RankStep>();
        int shown = previousDiplomas;
        bool atTop = false, atBottom = false;
        while (steps > 0)
        {
            while ((won ? shown < MaxDiplomas : shown > 0) && steps > 0)
            {
                list.Add(won ? RankStep.Take : RankStep.Lose);
                shown += won ? 1 : -1;
                steps--;
            }
            atTop = previousRank == 1 && shown == MaxDiplomas && steps > 0;
            atBottom = previousRank == 12 && shown == 0 && steps > 0;
            if (atTop || atBottom) break;
            if (steps > 0)
            {
                shown = won ? 0 : MaxDiplomas;
                list.Add(RankStep.RankChange);
            }
        }
        return (list, atTop, atBottom);
    }

    /// <summary>The closing message in the current language.</summary>
    public static string Message(RankChange change, Func<string, string> term)
    {
        string text = term(change.MessageTerm);
        if (change.RankImproved)
        {
            text = string.Format(CultureInfo.InvariantCulture, text, Profile.UserProfileView.RankName(RankSOData.Default.Find(change.Rank)));
            if (change.StreakBonus) text += " " + term(RankChange.StreakBonusTerm);
        }
        return text;
    }
}
