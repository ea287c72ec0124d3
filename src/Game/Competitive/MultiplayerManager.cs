using System.Collections;
using Engine.Core;
using Engine.Mathx;
using Engine.Scenes;
using Engine.Storage;
using Game.Foundation;
using Game.Online.Profile;
using Game.WordGame;

namespace Game.Competitive;

/// <summary>
/// The duel manager: owns the one current duel room and drives it every frame, chooses the duel word and its
/// booster letter away from the words played lately, and keeps the simulated opponents' nickname lists of the
/// current language and their timing curve.
/// </summary>
public sealed class MultiplayerManager : Behaviour
{
    public const int SUPPORTED_MULTIPLAYER_VERSION = 3;
    public const string ObjectName = "MultiplayerManager";
    private const string LastPlayedWordsKey = "LastPlayedMultiplayerWords";
    private const int WordPicks = 100;

    public static MultiplayerManager? Instance { get; private set; }

    public static List<string> MaleNicknames { get; private set; } = new();
    public static List<string> FemaleNicknames { get; private set; } = new();

    /// <summary>
    /// When in the round the simulated opponent's words come, as a share of the round for a uniform draw:
    /// a little ahead of an even spread, as a person finds the easy words first.
    /// </summary>
    public static Func<float, float> curve { get; set; } = DefaultCurve;

    public static float DefaultCurve(float x) => 1 - MathF.Pow(1 - Math.Clamp(x, 0f, 1f), 1.3f);

    /// <summary>The random source of every duel draw; a script's seed replaces it so that a run repeats.</summary>
    public static Rng Random { get; set; } = Rng.Shared;

    private static MultiplayerRoom? _room;
    private static bool _isFriendMatch;

    public static MultiplayerRoom? Room => _room;
    public static bool IsFriendMatch => _isFriendMatch;

    /// <summary>Raised once a duel's end has been settled on the duel screen, with its scores and words.</summary>
    public static event Action<DuelResult> OnDuelFinished = delegate { };

    internal static void RaiseDuelFinished(DuelResult result) => OnDuelFinished(result);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Makes the manager object in the current scene unless one is alive.</summary>
    public static MultiplayerManager EnsureInstance()
    {
        if (EngineObject.IsAlive(Instance)) return Instance;
        var manager = new GameObject(ObjectName).AddComponent<MultiplayerManager>();
        Instance = manager;
        return manager;
    }

    protected override void Update() => _room?.Update();

    protected override void OnDisable() => _room?.OnDisable();

    public void StopTimer() => _room?.StopTimer();

    /// <summary>Forgets the current room.</summary>
    public static void Disconnect() => _room = null;

    // ---- nicknames ----

    /// <summary>Loads "male_nicknames" then "female_nicknames" of the current language; ends one frame after the second.</summary>
    public static IEnumerator InitializeCoroutine()
    {
        string? male = null, female = null;
        yield return FileLoader.LoadFileAsync("male_nicknames", t => male = t, false, false);
        yield return FileLoader.LoadFileAsync("female_nicknames", t => female = t, false, false);
        MaleNicknames = Split(male);
        FemaleNicknames = Split(female);
        yield return null;
    }

    internal static List<string> Split(string? text) =>
        string.IsNullOrEmpty(text) ? new List<string>() : text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Puts the lists in place (tests, tools).</summary>
    public static void SetNicknames(IEnumerable<string> male, IEnumerable<string> female)
    {
        MaleNicknames = male.ToList();
        FemaleNicknames = female.ToList();
    }

    // ---- the duel word ----

    /// <summary>The duel words played lately in the current language, oldest first.</summary>
    public static List<string> LastPlayedMultiplayerWords
    {
        get => Prefs.GetString(LastPlayedWordsKey + GameLanguage.Code, "")!.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        set => Prefs.SetString(LastPlayedWordsKey + GameLanguage.Code, string.Join(",", value));
    }

    /// <summary>
    /// A duel word and one of its booster letters: up to 100 picks until one was not played lately (the last pick
    /// stands otherwise). A word the dictionary finds no words in is never chosen; null when the list has none.
    /// </summary>
    public static (string Word, string Letter)? NewRandomWord
    {
        get
        {
            var words = WordsLogic.MltWords;
            if (words.Count == 0) return null;
            var recent = LastPlayedMultiplayerWords;
            KeyValuePair<string, string>? chosen = null;
            string letter = "";
            for (int i = 0; i < WordPicks; i++)
            {
                var pair = words[Random.Range(0, words.Count)];
                string drawn = pair.Value.Length > 0 ? pair.Value[Random.Range(0, pair.Value.Length)].ToString() : "";
                if (!Playable(pair.Key)) continue;
                chosen = pair;
                letter = drawn;
                if (!recent.Contains(pair.Key)) break;
            }
            if (chosen == null)
            {
                var first = words.FirstOrDefault(p => Playable(p.Key));
                if (first.Key == null) return null;
                chosen = first;
                letter = first.Value.Length > 0 ? first.Value[..1] : "";
            }
            return (chosen.Value.Key, letter);
        }
    }

    private static bool Playable(string word) => WordsLogic.getPartsOfWord(word.ToLowerInvariant()).Count > 0;

    // ---- the room ----

    /// <summary>
    /// Makes a duel against the simulated opponent current and hands it to <paramref name="onSuccess"/>: a new
    /// duel word, an opponent of the player's rank or one either side. False when no duel word can be had.
    /// </summary>
    public static bool PlayRandomDuel(Action<DuelRoom>? onSuccess)
    {
        if (NewRandomWord is not { } pick) return false;
        var recent = LastPlayedMultiplayerWords;
        int myRank = UserInfo.Me?.Rank ?? DataManager.Rank;
        int rank = Math.Clamp(myRank + Random.Range(-1, 2), 1, 12);
        var room = new FakeDuelRoom(pick.Word, pick.Letter, rank);
        _room = room;
        _isFriendMatch = false;
        Log.Info($"duel: new room against the simulated opponent of rank {rank}");
        onSuccess?.Invoke(room);
        RememberPlayed(recent, pick.Word);
        return true;
    }

    /// <summary>Keeps the last third of the duel words' count of played words, this one the newest.</summary>
    private static void RememberPlayed(List<string> recent, string word)
    {
        recent.Add(word);
        int keep = WordsLogic.MltWords.Count / 3;
        LastPlayedMultiplayerWords = keep > 0 ? recent.Skip(Math.Max(0, recent.Count - keep)).ToList() : new List<string>();
    }

    /// <summary>Makes the duel against a friend, started by the match server with this word, current.</summary>
    public static DuelRoom PlayFriendDuel(string matchWord, UserInfo friend, ClientController? client)
    {
        var recent = LastPlayedMultiplayerWords;
        var room = new MultiplayerDuelRoom(matchWord, "", friend, client);
        _room = room;
        _isFriendMatch = true;
        Log.Info("duel: new room against a friend");
        // the next random duel should not deal the word just played with the friend
        RememberPlayed(recent, matchWord);
        return room;
    }

    /// <summary>Forgets the room and the hooks (tests).</summary>
    public static void ResetForTests()
    {
        _room = null;
        _isFriendMatch = false;
        Random = Rng.Shared;
        curve = DefaultCurve;
        OnDuelFinished = delegate { };
        MaleNicknames = new();
        FemaleNicknames = new();
        Instance = null;
    }
}
