using System.Globalization;
using Engine.Core;
using Engine.Mathx;
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame.Avatars;
using Game.Online.Crash;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Time;
using Game.WordGame;
using Trace = Game.Foundation.Debugging.Console;

namespace Game.Competitive;

/// <summary>
/// The simulated opponent. On arrival it decides, once, how many words it will find (its rank, a temperament,
/// how many words the duel word allows, how the player's rank compares with the rank expected after the duels
/// played this season, and the player's first two duels), which words, and at which second each is entered; then
/// it only replays that plan on the server clock, and waits while the connection is lost or stale.
/// </summary>
public partial class FakePlayer : Player
{
    public const float StartAnimationSeconds = 4.0f;
    public const float LowWordsNumberThreshold = 60.0f;
    public const string IdPrefix = "bot_";

    private readonly ActionTimeline _actions = new();
    private readonly float _longWordsStriving;

    public FakePlayer(string levelWord, int rank) : base(CreateFakeUserInfo(rank))
    {
        var rng = Random;
        _longWordsStriving = rng.Range(0f, 1f);
        WordsCount = CountWords(levelWord, rank, out double need);
        var showed = PlanWords(levelWord, WordsCount);
        foreach (var (time, word) in showed)
        {
            Trace.Log(string.Format(CultureInfo.InvariantCulture, "FakePlayer word: {0}, time {1}", word, time));
            AddWord(time, word);
        }
        if (showed.Count < WordsCount)
        {
            string warning = string.Format(CultureInfo.InvariantCulture, "Not all words were generated. W: {0} R:{1} Need:{2} Added:{3}",
                levelWord, rank, need, showed.Count);
            Log.Warning(warning);
            FirebaseCrashlytics.LogAsync(warning);
        }
        Plan = showed.Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>The duels' one random source.</summary>
    private static Rng Random => MultiplayerManager.Random;

    /// <summary>How many words the opponent meant to enter.</summary>
    public int WordsCount { get; }

    /// <summary>The planned words with their entry times in seconds after the opponent's arrival, earliest first.</summary>
    public IReadOnlyList<(float Seconds, string Word)> Plan { get; }

    /// <summary>Words of the plan still to be entered.</summary>
    public int PendingWords => _actions.Count;

    public float LongWordsStriving => _longWordsStriving;

    // ---- tunables ----

    public static float WordsNumberPlus => RCManager.GetFloat(RCManager.DUEL_WORDS_NUMBER_PLUS);
    public static float WordsNumberPerSecondAvg => RCManager.GetFloat(RCManager.DUEL_WORDS_NUMBER_AVG) / 120f;
    public static float WordsNumberRankFactor => RCManager.GetFloat(RCManager.DUEL_WORDS_NUMBER_RANK_FACTOR);
    public static float MinRankFactor => RCManager.GetFloat(RCManager.DIFFICULTY_MIN_RANK_FACTOR);
    public static float FirstGameFactor => RCManager.GetFloat(RCManager.DIFFICULTY_FIRST_GAME_FACTOR);
    public static float SecondGameFactor => RCManager.GetFloat(RCManager.DIFFICULTY_SECOND_GAME_FACTOR);
    public static float AdaptationToPlayerPercent => RCManager.GetFloat(RCManager.ADAPTATION_TO_PLAYER_PERCENT);
    public static float RoundTime => RCManager.GetFloat(RCManager.DUEL_ROUND_TIME);

    /// <summary>The games count that indexes <see cref="ShouldHaveRankMap"/>; the player-data store keeps it in step.</summary>
    public static int BotMappingGamesNumber
    {
        get => Prefs.GetInt("BotMappingGamesNumber", 0);
        set => Prefs.SetInt("BotMappingGamesNumber", value);
    }

    /// <summary>Games played to the rank a player should have by then, latest first.</summary>
    public static readonly IReadOnlyList<KeyValuePair<int, int>> ShouldHaveRankMap = new KeyValuePair<int, int>[]
    {
        new(555, 3), new(395, 4), new(270, 5), new(175, 6), new(108, 7),
        new(62, 8), new(32, 9), new(14, 10), new(4, 11), new(0, 12),
    };

    /// <summary>The rank of the entry with the largest games count not above <paramref name="games"/>; 0 when none.</summary>
    public static int ShouldHaveRank(int games)
    {
        foreach (var (count, rank) in ShouldHaveRankMap)
            if (count <= games) return rank;
        return 0;
    }

    // ---- identity ----

    /// <summary>The opponent's profile record, in memory only: gender, nickname, avatar, id, wins and diplomas.</summary>
    public static UserInfo CreateFakeUserInfo(int rank)
    {
        var rng = Random;
        bool male = rng.Range(0f, 1f) < 0.25f;
        var list = male ? MultiplayerManager.MaleNicknames : MultiplayerManager.FemaleNicknames;
        string nick;
        if (list.Count == 0) nick = GameLanguage.Term("Opponent");
        else
        {
            nick = list[rng.Range(0, list.Count)];
            if (nick == UserInfo.Me?.NickName) nick = list[rng.Range(0, list.Count)];
        }
        var avatars = AvatarsManager.Instance;
        string avatar = avatars.RandomAvatarId(male, avatars.Random);
        string id = IdPrefix + Base60((long)(DeviceClock.Now - new DateTime(2010, 1, 1)).TotalMilliseconds) + Utils.RandomString(6);
        int wins = (int)(rng.Range(0f, 10f) * (13 - rank));
        int diplomas = rng.Range(0, 3);
        return new UserInfo(id, "", nick, avatar, wins, rank, diplomas, male);
    }

    /// <summary>A count written in base 60 with the id alphabet, most significant digit first; 0 is "A".</summary>
    public static string Base60(long value)
    {
        const string digits = Utils.IdAlphabet;
        if (value <= 0) return digits[0].ToString();
        var chars = new Stack<char>();
        while (value > 0)
        {
            chars.Push(digits[(int)(value % 60)]);
            value /= 60;
        }
        return new string(chars.ToArray());
    }

    // ---- the per-frame step ----

    /// <summary>Schedules a word <paramref name="seconds"/> of server time from now.</summary>
    public void AddWord(double seconds, string word) =>
        _actions.Add(FirebaseSyncer.ServerNow.AddSeconds(seconds), () => RaiseWordEntered(word, DuelRoom.CalculateWordScore(word)));

    /// <summary>Enters at most one due word a frame, and none while the connection is lost or its last check is stale.</summary>
    public override void Update()
    {
        if (_actions.Count == 0 || !FirebaseSyncer.Connected) return;
        if (FirebaseSyncer.ConnectedMillis > FirebaseSyncer.PingInterval * 1000 * 1.3) return;
        _actions.RunDue(FirebaseSyncer.ServerNow);
    }
}
