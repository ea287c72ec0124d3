namespace Shared.Tournaments;

// Compiled into both the backend and the client services: the server's official score and the round screen's
// own score must come from one formula.

/// <summary>
/// The scores of tournament words. The low bit of a kind's value tells the clock (0 fixed, 1 survive); the value
/// with the low bit cleared names the scoring family (0 word length, 2 letter scores, 4 key letter).
/// </summary>
internal static class TournamentScoring
{
    public const int WordFamily = 0, LetterScoreFamily = 2, KeyLetterFamily = 4;
    public const int KindCount = 6;

    /// <summary>Seconds every found word adds to a survive round.</summary>
    public const double SurviveSecondsPerWord = 4;

    public static bool IsSurvive(int kind) => (kind & 1) == 1;

    public static int Family(int kind) => kind & ~1;

    /// <summary>n + round(max(n - 3, 0) ^ 1.64), halves to even: lengths 1..15 give 1, 2, 3, 5, 8, 12, 17, 22, ...</summary>
    public static int LengthScore(int length) =>
        length + (int)Math.Round(Math.Pow(Math.Max(length - 3, 0), 1.64), MidpointRounding.ToEven);

    /// <summary>
    /// The score of one accepted word. A letter the score map lacks counts 0 and a missing key letter ('\0')
    /// multiplies nothing; both are named in <paramref name="problems"/> so the caller can report them.
    /// </summary>
    public static int Score(int kind, string word, IReadOnlyDictionary<string, int>? letterScores, char keyLetter,
        double keyLetterMultiplier, ICollection<string>? problems = null)
    {
        switch (Family(kind))
        {
            case LetterScoreFamily:
                int sum = 0;
                foreach (char c in word)
                {
                    if (letterScores != null && letterScores.TryGetValue(c.ToString(), out int s)) sum += s;
                    else problems?.Add($"no score for the letter '{c}'");
                }
                return sum;
            case KeyLetterFamily:
                int length = LengthScore(word.Length);
                if (keyLetter == '\0')
                {
                    problems?.Add("no key letter");
                    return length;
                }
                return word.Contains(keyLetter) ? (int)Math.Truncate(keyLetterMultiplier * length) : length;
            default:
                return LengthScore(word.Length);
        }
    }
}
