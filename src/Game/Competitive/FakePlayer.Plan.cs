using System.Globalization;
using Game.Foundation;
using Game.Online.Profile;
using Game.WordGame;
using Trace = Game.Foundation.Debugging.Console;

namespace Game.Competitive;

/// <summary>The opponent's plan: how many words, which, and when.</summary>
public partial class FakePlayer
{
    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>The word count of the difficulty model; <paramref name="need"/> is the count before truncation.</summary>
    private int CountWords(string levelWord, int rank, out double need)
    {
        var rng = Random;
        float s = _longWordsStriving;
        float striving = 1 - 0.3f * Clamp01(s);
        float t = Clamp01((12 - rank) / 11f);
        float plus = WordsNumberPlus, avg = WordsNumberPerSecondAvg, rf = WordsNumberRankFactor, rt = RoundTime;
        float wordsPerRound = plus + rt * (avg / rf + t * (avg * rf - avg / rf));
        float randomRange = rng.Range(0.75f, 1.33333f);
        int possible = WordsLogic.getPartsOfWord(levelWord.ToLowerInvariant()).Count;
        float b = randomRange * striving * wordsPerRound * PossibleWordsFactor(possible);

        int shouldHaveRank = ShouldHaveRank(BotMappingGamesNumber);
        int myRank = UserInfo.Me?.Rank ?? DataManager.Rank;
        float adaptation = AdaptationFactor((float)Math.Clamp(shouldHaveRank - myRank + 3, 0, 6) / 6f, AdaptationToPlayerPercent);
        b *= adaptation;
        if (myRank == 12) b *= MinRankFactor;
        int played = DataManager.PlayedMltGamesNumber;
        if (played == 0) b *= FirstGameFactor;
        else if (played == 1) b *= SecondGameFactor;
        need = Math.Min(b, rt / 1.5725 * 0.65);

        Trace.Log(string.Format(CultureInfo.InvariantCulture,
            "FakePlayer: \nRank:{0}, \nmyRank:{1}, \nshouldHaveRank:{2}, \npossibleWordsNumber:{3}, ", rank, myRank, shouldHaveRank, possible)
            + string.Format(CultureInfo.InvariantCulture, "\nstrivingFactor:{0}, \nadaptationFactor:{1}, \nwordsPerRound:{2}, \nwordsNumber:{3}, ",
                striving, adaptation, wordsPerRound, b)
            + string.Format(CultureInfo.InvariantCulture, "\nrandomRange{0}, \nBotMappingGamesNumber: {1}, \nPlayedMltGamesNumberInSeason: {2}",
                randomRange, BotMappingGamesNumber, DataManager.PlayedMltGamesNumberInSeason));
        return (int)need;
    }

    /// <summary>
    /// How the duel word's findable words scale the count: 1 at 60, down to 0.3 with none, up to 1.3 from 120 on.
    /// </summary>
    public static float PossibleWordsFactor(int possible)
    {
        float o = Clamp01(Math.Abs(LowWordsNumberThreshold - possible) / LowWordsNumberThreshold);
        float v = possible < LowWordsNumberThreshold ? 0.3f : 1.3f;
        return 1 + (v - 1) * o;
    }

    /// <summary>1/AD for a = 0, 1 for a = 0.5, AD for a = 1: how far the opponent follows a player ranked above expectation.</summary>
    public static float AdaptationFactor(float a, float ad)
    {
        if (a < 0.5f) return 1 / ad + (1 - 1 / ad) * Clamp01(2 * a);
        return 1 + (ad - 1) * Clamp01(2 * a - 1);
    }

    /// <summary>Seconds a word of that length needs to be typed: 0.214 × length^1.5.</summary>
    public static float CalculateMinTimeToEnter(int wordLength) => (float)(0.214 * Math.Pow(wordLength, 1.5));

    private SortedList<float, string> PlanWords(string levelWord, int count)
    {
        var showed = new SortedList<float, string>();
        string duelWord = levelWord.ToLowerInvariant();
        var parts = WordsLogic.getPartsOfWord(duelWord);
        for (int i = 0; i < count; i++)
        {
            var candidates = parts.Where(w => !showed.ContainsValue(w) && w.Length < duelWord.Length - 2 && w != duelWord).ToList();
            if (candidates.Count == 0) break;
            string word = OrderPartsByHintPriority(candidates)[0];
            if (ChooseTime(showed, word) is { } time) showed.TryAdd(time, word);
        }
        return showed;
    }

    /// <summary>
    /// The candidates in choice order: frequent words first, shifted by the opponent's taste for long or short
    /// words, with a little noise. Equal keys keep the list order.
    /// </summary>
    public List<string> OrderPartsByHintPriority(IReadOnlyList<string> parts)
    {
        var rng = Random;
        int n = parts.Count;
        if (n == 0) return new List<string>();
        float l = parts.Max(p => p.Length) - 1;
        float taste = 1.1f * Clamp01(_longWordsStriving) - 0.8f;
        var keyed = new List<(float Key, int Index, string Word)>(n);
        for (int j = 0; j < n; j++)
        {
            float p = 1 - (float)j / n;
            float r = rng.Range(1.2f, 1.9f);
            float x = 1 / (2 - r) / 10;
            float a = rng.Range(-x, x);
            keyed.Add((a * l + p * l + taste * Math.Min(parts[j].Length, l), j, parts[j]));
        }
        return keyed.OrderByDescending(k => k.Key).ThenBy(k => k.Index).Select(k => k.Word).ToList();
    }

    /// <summary>An entry time in seconds after arrival that leaves every planned word its typing time; null after 1000 tries.</summary>
    public float? ChooseTime(SortedList<float, string> showed, string word)
    {
        var rng = Random;
        float rt = RoundTime;
        float own = CalculateMinTimeToEnter(word.Length);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            float c = MultiplayerManager.curve(rng.Range(0f, 1f));
            float s = (rt - StartAnimationSeconds - 0.1f) * c;
            s = Math.Max(s + StartAnimationSeconds, own + 4.3f);
            bool clash = false;
            foreach (var (a, w) in showed)
            {
                if ((a < s && s - a < own) || (a >= s && a - s < CalculateMinTimeToEnter(w.Length)))
                {
                    clash = true;
                    break;
                }
            }
            if (!clash) return s;
        }
        return null;
    }
}
