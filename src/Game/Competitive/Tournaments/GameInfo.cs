using Shared.Tournaments;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The game data of every attempt of one tournament: per attempt its words with their letter scores (the first
/// word is the attempt's word), its key letter ('\0' where the record's letter was unreadable), the key-letter
/// multiplier and the round length in seconds.
/// </summary>
public sealed class GameInfo
{
    public GameInfo(IReadOnlyList<IReadOnlyList<KeyValuePair<string, Dictionary<string, int>>>> scoreAttemptsMap, char[] keyLetterAttempts,
        double keyLetterMultiplier, double roundTime)
    {
        ScoreAttemptsMap = scoreAttemptsMap;
        KeyLetterAttempts = keyLetterAttempts;
        KeyLetterMultiplier = keyLetterMultiplier;
        RoundTime = roundTime;
    }

    public IReadOnlyList<IReadOnlyList<KeyValuePair<string, Dictionary<string, int>>>> ScoreAttemptsMap { get; }
    public char[] KeyLetterAttempts { get; }
    public double KeyLetterMultiplier { get; }
    public double RoundTime { get; }

    internal static GameInfo From(TournamentRecordData r) => new(r.Words, r.KeyLetters, r.KeyLetterMultiplier, r.RoundTime);

    public string GetWordForAttempt(int attempt) =>
        attempt >= 0 && attempt < ScoreAttemptsMap.Count && ScoreAttemptsMap[attempt].Count > 0 ? ScoreAttemptsMap[attempt][0].Key : "";

    public IReadOnlyDictionary<string, int>? GetScoreMap(int attempt) =>
        attempt >= 0 && attempt < ScoreAttemptsMap.Count && ScoreAttemptsMap[attempt].Count > 0 ? ScoreAttemptsMap[attempt][0].Value : null;

    public int GetSymbolScoreForAttempt(int attempt, char symbol) =>
        GetScoreMap(attempt) is { } map && map.TryGetValue(char.ToLowerInvariant(symbol).ToString(), out int s) ? s : 0;

    /// <summary>The attempt's key letter, or '\0' when the record has none for it.</summary>
    public char KeyLetter(int attempt) => attempt >= 0 && attempt < KeyLetterAttempts.Length ? KeyLetterAttempts[attempt] : '\0';
}
