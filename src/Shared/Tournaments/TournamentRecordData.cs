namespace Shared.Tournaments;

/// <summary>
/// One tournament record as stored under tournaments/info_list/{tid}, read by <see cref="TournamentRecordParser"/>.
/// <see cref="Words"/> has one entry per attempt: the words of that attempt in record order (the first is the
/// attempt's word), each with its letter scores; <see cref="KeyLetters"/> holds '\0' where an element was unreadable.
/// </summary>
internal sealed record TournamentRecordData(
    string Id, int Kind, int Version, string Lang, string Title, string ShortDescription, string LongDescription,
    string ImageUrl, long StartMillis, long EndMillis, long VisibleFromMillis, int MaxAttempts, int RoomSize,
    int[] AttemptPrices, int[] PlaceRewards, IReadOnlyList<IReadOnlyList<KeyValuePair<string, Dictionary<string, int>>>> Words,
    char[] KeyLetters, double KeyLetterMultiplier, double RoundTime)
{
    public string WordForAttempt(int attempt) =>
        attempt >= 0 && attempt < Words.Count && Words[attempt].Count > 0 ? Words[attempt][0].Key : "";

    public Dictionary<string, int>? ScoreMap(int attempt) =>
        attempt >= 0 && attempt < Words.Count && Words[attempt].Count > 0 ? Words[attempt][0].Value : null;

    public char KeyLetter(int attempt) => attempt >= 0 && attempt < KeyLetters.Length ? KeyLetters[attempt] : '\0';
}
