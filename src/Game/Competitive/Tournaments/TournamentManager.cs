using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Links;
using Game.Online.Server;
using Game.Online.Time;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The one access point to tournament data: the list of records (held six hours), the tournaments the player
/// entered, the results that have arrived, and the three server calls of an attempt. The room leaderboards are
/// in the Leaderboard part. Its state lives for the process; the object only runs the timed waits.
/// </summary>
public sealed partial class TournamentManager : Behaviour
{
    public const int SUPPORTED_TOURNAMENT_VERSION = TournamentInfo.SUPPORTED_TOURNAMENT_VERSION;
    public const int EXPIRATION_SECONDS = 21600;
    public const int MAX_SAVED_RESULT_TIDS = 50;
    /// <summary>The largest gap between two frames, in real seconds, before the game restarts.</summary>
    public const int RELOAD_SECONDS = 300;
    public const string SavedResultTidsKey = "SAVED_RESULT_TIDS";
    public const string ObjectName = "TournamentManager";
    private const int ParticipantLimit = 20;

    public static TournamentManager? Instance { get; private set; }

    private static List<TournamentInfo> _tournamentsInfo = new();
    private static DateTime _expirationDate = FirebaseSyncer.ServerUtcNow.AddSeconds(EXPIRATION_SECONDS);
    private static List<string>? _tournamentsParticipant;
    private static readonly Dictionary<string, int> _cachedScores = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _cachedPlaces = new(StringComparer.Ordinal);
    private static List<string>? _cachedTournamentResultsReceived;
    private static string? _subscribedUid;

    private double lastUpdate;

    /// <summary>The process-long manager object; made on first use.</summary>
    public static TournamentManager EnsureInstance()
    {
        if (EngineObject.IsAlive(Instance)) return Instance!;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<TournamentManager>();
    }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        lastUpdate = RealTime;
        if (AuthenticateManager.Authenticated) SendUnsentAttempt();
    }

    // Real time runs on in the background: coming back after a long absence starts the game afresh.
    protected override void Update()
    {
        double now = RealTime;
        double gap = now - lastUpdate;
        lastUpdate = now;
        if (gap <= RELOAD_SECONDS) return;
        Trace.Log($"TournamentManager: frame at {now:F1} s came {gap:F1} s after the previous one");
        // A round on screen goes with the scenes: what it found is kept and pushed, as when a round is left.
        bool roundLeft = RoundRunning;
        RoundRunning = false;
        DeepLinkManager.RestartThroughLoadingScene("long pause");
        if (roundLeft && AuthenticateManager.Authenticated) SendUnsentAttempt();
    }

    private static double RealTime => SceneSystem.Current?.Clock.RealtimeSinceStartup ?? 0;

    /// <summary>Start-up hook: the process-long manager object.</summary>
    public static void StartTournamentManager() => EnsureInstance();

    private static DateTime Now => FirebaseSyncer.ServerUtcNow;

    /// <summary>Tournament ids come from links, events and the database: only plain short keys become paths.</summary>
    public static bool IsTournamentId(string? tid) =>
        !string.IsNullOrEmpty(tid) && tid.Length <= 64 && tid.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    // ---- the list ----

    public static bool TournamentsLoaded => _tournamentsInfo.Count > 0;
    public static bool Expired => _expirationDate < Now;
    public static IReadOnlyList<TournamentInfo> TournamentsInfo => _tournamentsInfo;

    public static void ResetIfNeeded()
    {
        if (Expired) _tournamentsInfo = new List<TournamentInfo>();
    }

    /// <summary>The reports of the last list load: records skipped as malformed and key letters that were unreadable.</summary>
    public static IReadOnlyList<string> LastLoadReports { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Reads tournaments/info_list once and replaces the list. A malformed record is skipped and reported, so one
    /// bad record never keeps the others from loading; a failed read keeps the old list.
    /// </summary>
    public static void LoadTournamentsInfoList(Action? onSuccess, Action<string>? onFailed)
    {
        if (OnlineServices.Current == null)
        {
            onFailed?.Invoke("Error while GetTournamentsInfoList");
            return;
        }
        FirebaseDBManager.DB.GetReference("tournaments/info_list").GetValue(r =>
        {
            if (r.Cancelled || !r.Ok)
            {
                var text = r.Cancelled ? "GetTournamentsInfoList canceled" : "Error while GetTournamentsInfoList";
                Log.Error(text);
                onFailed?.Invoke(text);
                return;
            }
            var reports = new List<string>();
            var list = ParseList(r.Value!.Children.Select(c => (c.Key ?? "", c.GetRawJsonValue() ?? "null")), reports);
            foreach (var report in reports)
            {
                Log.Error(report);
                FirebaseCrashlytics.LogException(new InvalidDataException(report));
            }
            LastLoadReports = reports;
            _tournamentsInfo = list;
            _expirationDate = Now.AddSeconds(EXPIRATION_SECONDS);
            onSuccess?.Invoke();
        });
    }

    /// <summary>Every record that reads; each one that does not is named in <paramref name="reports"/> and left out.</summary>
    public static List<TournamentInfo> ParseList(IEnumerable<(string Key, string Json)> children, List<string> reports)
    {
        var list = new List<TournamentInfo>();
        foreach (var (key, json) in children)
        {
            try
            {
                list.Add(TournamentInfo.FromDataSnapshot(key, json, reports));
            }
            catch (FormatException e)
            {
                reports.Add("Parse GetTournamentsInfoList Exception:\n" + e.Message);
            }
        }
        return list;
    }

    /// <summary>
    /// The records not yet over, and the over ones the player entered; not started first, then started, each
    /// group latest first (by start for the first, by end for the second), ties in list order.
    /// </summary>
    public static List<TournamentInfo> TournamentsInfoUnstable
    {
        get
        {
            var now = Now;
            var kept = _tournamentsInfo.Where(t => now < t.EndDate || ITakePartIn(t.ID)).ToList();
            return kept.Select((t, i) => (t, i))
                .OrderBy(p => now >= p.t.StartDate)
                .ThenByDescending(p => now >= p.t.StartDate ? p.t.EndDate : p.t.StartDate)
                .ThenBy(p => p.i)
                .Select(p => p.t).ToList();
        }
    }

    public static TournamentInfo? GetTournamentInfo(string? tid) =>
        tid == null ? null : _tournamentsInfo.FirstOrDefault(t => t.ID == tid);

    // ---- the tournaments the player entered ----

    public static bool ITakePartIn(string tid) => _tournamentsParticipant?.Contains(tid) ?? false;

    public static IReadOnlyList<string>? TournamentsParticipant => _tournamentsParticipant;

    private static DatabaseQuery ParticipantQuery(string uid) =>
        FirebaseDBManager.DB.GetReference($"tournaments/participants/{uid}/tournaments").OrderByChild("entry_date").LimitToLast(ParticipantLimit);

    public static void SubscribeToTournamentsParticipantList(string myUserID)
    {
        if (!AuthenticateManager.Authenticated || string.IsNullOrEmpty(myUserID)) return;
        var query = ParticipantQuery(myUserID);
        query.ValueChanged -= HandleTournamentsParticipantListChanged;
        query.ValueChanged += HandleTournamentsParticipantListChanged;
        _subscribedUid = myUserID;
    }

    public static void UnsubscribeToTournamentsParticipantList(string myUserID)
    {
        if (string.IsNullOrEmpty(myUserID) || OnlineServices.Current == null) return;
        ParticipantQuery(myUserID).ValueChanged -= HandleTournamentsParticipantListChanged;
        if (_subscribedUid == myUserID) _subscribedUid = null;
    }

    private static void HandleTournamentsParticipantListChanged(object? sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            Log.Error(e.DatabaseError.Message);
            return;
        }
        var keys = e.Snapshot?.Children.Select(c => c.Key ?? "").Where(k => k.Length > 0).ToList() ?? new List<string>();
        keys.Reverse();
        _tournamentsParticipant = keys;
    }

    /// <summary>Follows the signed-in player's entries: each sign-in swaps the subscription to the new account.</summary>
    internal static void FollowSignIns()
    {
        AuthenticateManager.OnPreviousProfileReleased -= UnsubscribeToTournamentsParticipantList;
        AuthenticateManager.OnPreviousProfileReleased += UnsubscribeToTournamentsParticipantList;
        AuthenticateManager.OnProfileSignedIn -= OnSignedIn;
        AuthenticateManager.OnProfileSignedIn += OnSignedIn;
    }

    private static void OnSignedIn(string uid)
    {
        if (_subscribedUid != null && _subscribedUid != uid) UnsubscribeToTournamentsParticipantList(_subscribedUid);
        SubscribeToTournamentsParticipantList(uid);
        if (EngineObject.IsAlive(Instance)) Instance!.SendUnsentAttempt();
    }

    // ---- received results ----

    public static List<string> CachedTournamentResultsReceived => _cachedTournamentResultsReceived ??= ReadSavedResultTids();

    private static List<string> ReadSavedResultTids() =>
        Prefs.GetString(SavedResultTidsKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    public static bool IsResultReceived(string tid) => CachedTournamentResultsReceived.Contains(tid);

    public static void ResultReceived(string tid)
    {
        if (IsResultReceived(tid)) return;
        var saved = ReadSavedResultTids();
        saved.Insert(0, tid);
        if (saved.Count > MAX_SAVED_RESULT_TIDS) saved.RemoveAt(saved.Count - 1);
        Prefs.SetString(SavedResultTidsKey, string.Join(",", saved));
        CachedTournamentResultsReceived.Add(tid);
    }

    public static bool ResultShouldBeReceived(string tid) =>
        GetTournamentInfo(tid) is { } info && Now > info.EndDate.AddMinutes(15);

    // ---- the server calls of an attempt ----

    private static KeyValuePair<string, string> Field(string name, string value) => new(name, value);

    /// <summary>How a cloud function is called; the game's server manager unless a test listens in.</summary>
    internal static Action<string, KeyValuePair<string, string>[], Action<string>?, Action<string>?> CallFunction { get; set; } = CallServer;

    private static void CallServer(string name, KeyValuePair<string, string>[] fields, Action<string>? onSuccess, Action<string>? onFail) =>
        ServerManager.CallAsync(name, fields, onSuccess, onFail);

    /// <summary>Opens the attempt on the server; the attempt number and its price go along so that a stale screen is refused.</summary>
    public void PlayTournament(string tournamentId, int attempt, int price, Action? onSuccess, Action? onFail) =>
        CallFunction("playTournamentRequest",
            new[] { Field("tid", tournamentId), Field("attempt", attempt.ToString(CultureInfo.InvariantCulture)), Field("price", price.ToString(CultureInfo.InvariantCulture)) },
            _ => onSuccess?.Invoke(), _ => onFail?.Invoke());

    public void GetNextAttemptNumber(string tournamentId, Action<int?>? onSuccess, Action? onFail) =>
        CallFunction("requestNextAttemptNumberRequest", new[] { Field("tid", tournamentId) }, text =>
        {
            if (TryReadNextAttempt(text, out var attempt)) onSuccess?.Invoke(attempt);
            else
            {
                Log.Error("Malformed requestNextAttemptNumberRequest answer: " + text);
                onFail?.Invoke();
            }
        }, _ => onFail?.Invoke());

    /// <summary>{"canPlay": true/"True", "attemptNumber": 2 or "2"}: the number when play is allowed, null when not; false when malformed.</summary>
    public static bool TryReadNextAttempt(string text, out int? attempt)
    {
        attempt = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("canPlay", out var can)) return false;
            bool canPlay;
            if (can.ValueKind is JsonValueKind.True or JsonValueKind.False) canPlay = can.GetBoolean();
            else if (can.ValueKind != JsonValueKind.String || !bool.TryParse(can.GetString(), out canPlay)) return false;
            if (!canPlay) return true;
            if (!root.TryGetProperty("attemptNumber", out var n)) return false;
            string digits = n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : n.GetRawText();
            if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return false;
            attempt = v;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static readonly JsonSerializerOptions WordsJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The "words" field: {source word: [found words]} as JSON, quotes and backslashes escaped, letters as they are.</summary>
    public static string WordsField(IReadOnlyDictionary<string, string[]> words) => JsonSerializer.Serialize(words, WordsJson);

    /// <summary>Sends the found words; the server scores them. The device's own score is kept for the player's row meanwhile.</summary>
    public void PushTournamentAttempt(string tournamentId, int attempt, IReadOnlyDictionary<string, string[]> words, int scoreForCache, Action? onSuccess, Action? onFail)
    {
        _cachedScores[tournamentId] = scoreForCache;
        Prefs.DeleteKey(UnsentAttemptKey);
        CallFunction("pushTournamentAttemptRequest",
            new[] { Field("tid", tournamentId), Field("attempt", attempt.ToString(CultureInfo.InvariantCulture)), Field("words", WordsField(words)) },
            _ => onSuccess?.Invoke(), error =>
            {
                Trace.Log("pushTournamentAttemptRequest failed: " + error);
                onFail?.Invoke();
            });
    }

    public bool HasCachedScore(string tid) => _cachedScores.ContainsKey(tid);

    public const string UnsentAttemptKey = "TournamentUnsentAttempt";

    /// <summary>A round of this process is being played: its attempt is sent by the round itself.</summary>
    public static bool RoundRunning { get; internal set; }

    /// <summary>
    /// Keeps the running round's words on the device, so that a round the game did not live to finish is still
    /// sent at the next sign-in (the server takes it while the attempt's time allows, and closes it either way).
    /// </summary>
    internal static void KeepUnsentAttempt(string tid, int attempt, IReadOnlyDictionary<string, string[]> words, int score) =>
        Prefs.SetString(UnsentAttemptKey, JsonSerializer.Serialize(new UnsentAttempt(tid, attempt, words.ToDictionary(p => p.Key, p => p.Value), score), WordsJson));

    private sealed record UnsentAttempt(string Tid, int Attempt, Dictionary<string, string[]> Words, int Score);

    /// <summary>Sends a round kept by <see cref="KeepUnsentAttempt"/> that never reached its push; an unreadable one is dropped.</summary>
    public void SendUnsentAttempt()
    {
        if (RoundRunning || !Prefs.HasKey(UnsentAttemptKey)) return;
        var text = Prefs.GetString(UnsentAttemptKey, "");
        Prefs.DeleteKey(UnsentAttemptKey);
        UnsentAttempt? kept = null;
        try
        {
            kept = JsonSerializer.Deserialize<UnsentAttempt>(text, WordsJson);
        }
        catch (JsonException e)
        {
            Log.Error("unreadable unsent tournament attempt: " + e.Message);
        }
        if (kept == null || !IsTournamentId(kept.Tid) || kept.Words == null) return;
        Log.Info($"sending the unsent attempt {kept.Attempt} of tournament {kept.Tid}");
        PushTournamentAttempt(kept.Tid, kept.Attempt, kept.Words, kept.Score, null, null);
    }

    /// <summary>Process state back to its start (tests).</summary>
    internal static void ResetForTests()
    {
        _tournamentsInfo = new List<TournamentInfo>();
        _expirationDate = Now.AddSeconds(EXPIRATION_SECONDS);
        _tournamentsParticipant = null;
        _cachedScores.Clear();
        _cachedPlaces.Clear();
        _cachedTournamentResultsReceived = null;
        _subscribedUid = null;
        LastLoadReports = Array.Empty<string>();
        RoundRunning = false;
        ResetHooks();
    }

    public static void ResetHooks() => CallFunction = CallServer;

    /// <summary>Puts records in the list as a load would (tests and the list's own checks).</summary>
    internal static void SetListForTests(IEnumerable<TournamentInfo> list, IEnumerable<string>? participant = null)
    {
        _tournamentsInfo = list.ToList();
        _tournamentsParticipant = participant?.ToList();
    }
}
