using System.Globalization;
using Game.WordGame.Board;

namespace Game.WordGame.Bank;

/// <summary>The one message a level load may bring on the bank-of-letters screen, after any new-record message.</summary>
public enum BankLoadMessage { None, Review, HelpIntro, SecondHelpIntro, HintIntro }

/// <summary>Load-count rules shared by the level screens.</summary>
public static class LevelLoadMessages
{
    public static readonly int[] ReviewLoads = { 4, 14, 26, 36, 46, 56, 66, 76, 86, 96, 106, 116 };

    public static bool IsReviewLoad(int count) => Array.IndexOf(ReviewLoads, count) >= 0;

    /// <summary>A review load never brings an intro, even once the player has rated the game.</summary>
    public static BankLoadMessage ForBank(int count, string language, bool rateWasPressed)
    {
        if (IsReviewLoad(count)) return rateWasPressed ? BankLoadMessage.None : BankLoadMessage.Review;
        if (count == 6) return BankLoadMessage.HelpIntro;
        if (count == 20) return BankLoadMessage.SecondHelpIntro;
        // The hint intro's text only exists in English and Russian.
        if (count == 3 && (language == "en" || language == "ru")) return BankLoadMessage.HintIntro;
        return BankLoadMessage.None;
    }

    /// <summary>Shortest words first, equal lengths by their masked text.</summary>
    public static List<BoardWord.BoardWordData> ShortestFirst(IEnumerable<BoardWord.BoardWordData> words)
    {
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        return words.OrderBy(d => d.MaskedText.Length)
            .ThenBy(d => d.MaskedText, Comparer<string>.Create((a, b) => culture.Compare(a, b))).ToList();
    }
}
