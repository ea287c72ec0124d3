using Game.Online.Time;
using Shared.Tournaments;

namespace Game.Competitive.Tournaments;

/// <summary>
/// One tournament, as the server describes it under tournaments/info_list/{tid}; never changed once made.
/// "Now" in every rule is the server clock.
/// </summary>
public sealed class TournamentInfo
{
    public const int SUPPORTED_TOURNAMENT_VERSION = 2;

    public TournamentInfo(string id, TournamentType type, int version, string lang, string title, string shortDescription,
        string longDescription, string imageUrl, long startMilliseconds, long endMilliseconds, long visibleFromMilliseconds,
        int maxAttempts, int participantsNumber, int[] attemptPrice, int[] placeReward, GameInfo gameInfo)
    {
        ID = id;
        Type = type;
        Version = version;
        Lang = lang;
        Title = title;
        ShortDescription = shortDescription;
        LongDescription = longDescription;
        ImageUrl = imageUrl;
        StartDate = DateTime.UnixEpoch.AddMilliseconds(startMilliseconds);
        EndDate = DateTime.UnixEpoch.AddMilliseconds(endMilliseconds);
        VisibleFromDate = DateTime.UnixEpoch.AddMilliseconds(visibleFromMilliseconds);
        MaxAttempts = maxAttempts;
        ParticipantsNumber = participantsNumber;
        AttemptPrice = attemptPrice;
        PlaceReward = placeReward;
        GameInfo = gameInfo;
    }

    public string ID { get; }
    public int Version { get; }
    public string Title { get; }
    public string Lang { get; }
    public string ShortDescription { get; }
    public string LongDescription { get; }
    public string ImageUrl { get; }
    public TournamentType Type { get; }
    public GameInfo GameInfo { get; }
    public DateTime VisibleFromDate { get; }
    public DateTime StartDate { get; }
    public DateTime EndDate { get; }
    public int[] PlaceReward { get; }
    public int MaxAttempts { get; }
    public int ParticipantsNumber { get; }
    public int[] AttemptPrice { get; }

    /// <summary>Reads one record; <see cref="FormatException"/> when it is malformed. Bad key letters go to <paramref name="reports"/>.</summary>
    public static TournamentInfo FromDataSnapshot(string id, string json, ICollection<string>? reports = null)
    {
        var r = TournamentRecordParser.Parse(id, json, reports);
        return new TournamentInfo(r.Id, (TournamentType)r.Kind, r.Version, r.Lang, r.Title, r.ShortDescription, r.LongDescription,
            r.ImageUrl, r.StartMillis, r.EndMillis, r.VisibleFromMillis, r.MaxAttempts, r.RoomSize, r.AttemptPrices, r.PlaceRewards,
            GameInfo.From(r));
    }

    private static DateTime Now => FirebaseSyncer.ServerUtcNow;

    public bool VersionSupported => Version <= SUPPORTED_TOURNAMENT_VERSION;
    public bool Active => StartDate <= Now && Now <= EndDate;
    public bool IsOver => Now > EndDate;

    public int GetRewardForPlace(int place) => place >= 0 && place < PlaceReward.Length ? PlaceReward[place] : 0;

    /// <summary>The attempt's price; the last price holds for every further attempt. Null when the record has no prices.</summary>
    public int? GetAttemptPrice(int attempt) =>
        AttemptPrice.Length == 0 ? null : AttemptPrice[Math.Clamp(attempt, 0, AttemptPrice.Length - 1)];

    /// <summary>The score of one accepted word by this tournament's rule; missing letter scores or key letters go to <paramref name="problems"/>.</summary>
    public int ScoreWord(int attempt, string lowerWord, ICollection<string>? problems = null) =>
        TournamentScoring.Score((int)Type, lowerWord, GameInfo.GetScoreMap(attempt), GameInfo.KeyLetter(attempt), GameInfo.KeyLetterMultiplier, problems);

    public bool IsSurvive => TournamentScoring.IsSurvive((int)Type);

    public static double SurviveSecondsPerWord => TournamentScoring.SurviveSecondsPerWord;
}
