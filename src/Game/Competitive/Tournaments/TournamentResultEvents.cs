/*
 * Carries each event through two static lists. The ChildAdded handler parses a new child and
 * passes it to Receive, which puts unprocessed results in Loaded; Tick moves one to Showing when
 * the top screen accepts it, and a later Tick, finding its banner gone, hands it to Record. Record
 * stores the id and pays in one device transaction, then marks the server node. Subscribe has to
 * run first, because it sets the uid under which that mark is written.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Storage;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Database;
using Game.Online.Server;
using Game.WordGame;
using Services.Database;

namespace Game.Competitive.Tournaments;

/// <summary>
/// Brings the player's tournament result events from events/users/{uid}/new into play, once a second over a
/// screen they may show on: one event at a time; after its banner has gone it pays and is recorded as processed
/// on the device ("PROCESSED_EVENT_IDS") and on the server, so a result read again after a restart pays nothing.
/// </summary>
public static class TournamentResultEvents
{
    public const string ProcessedIdsKey = "PROCESSED_EVENT_IDS";
    public const int MaxSavedProcessedIds = 1000;
    public const string EventType = "TOURNAMENT_RESULT";

    private static readonly List<TournamentResultEventArgs> Loaded = new();
    private static readonly List<TournamentResultEventArgs> Showing = new();
    /// <summary>
    /// Read from the device on first use. Record appends here without trimming, so within one
    /// process it can hold more ids than the saved list.
    /// </summary>
    private static List<string>? _processed;
    private static string? _uid;

    public static IReadOnlyList<TournamentResultEventArgs> Waiting => Loaded;

    private static List<string> Processed => _processed ??=
        Prefs.GetString(ProcessedIdsKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    public static bool WasProcessed(string id) => Processed.Contains(id);

    private static DatabaseReference Node(string uid) => FirebaseDBManager.DB.GetReference($"events/users/{uid}/new");

    public static void Subscribe(string uid)
    {
        if (!AuthenticateManager.Authenticated || string.IsNullOrEmpty(uid)) return;
        if (_uid != null && _uid != uid) Unsubscribe(_uid);
        var node = Node(uid);
        // Detaching first keeps a repeated call for the same player from attaching the handler
        // twice.
        node.ChildAdded -= OnEventAdded;
        node.ChildAdded += OnEventAdded;
        _uid = uid;
    }

    public static void Unsubscribe(string uid)
    {
        if (OnlineServices.Current == null || string.IsNullOrEmpty(uid)) return;
        Node(uid).ChildAdded -= OnEventAdded;
        if (_uid == uid) _uid = null;
    }

    private static void OnEventAdded(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            Log.Error(e.DatabaseError.Message);
            return;
        }
        // The id later becomes a path segment and an entry in a comma-joined list; this check
        // admits neither slash nor comma.
        if (e.Snapshot is not { Key: { } id } snapshot || !TournamentManager.IsTournamentId(id)) return;
        if (JsonNode.Parse(snapshot.GetRawJsonValue() ?? "null") is JsonObject record) Receive(id, record);
    }

    /// <summary>One record of the player's event node: a tournament result not processed before is loaded and waits for its screen.</summary>
    internal static void Receive(string id, JsonObject record)
    {
        if (record["type"] is not JsonValue t || !t.TryGetValue<string>(out var type) || type != EventType) return;
        var evt = new TournamentResultEventArgs(id, record);
        bool markedOnServer = record["processed"] is JsonValue p && p.TryGetValue<bool>(out bool done) && done;
        // Only a JSON boolean true counts as the server's mark. If just the device knows the id,
        // the mark is written again and nothing is paid.
        if (WasProcessed(id) || markedOnServer)
        {
            if (!markedOnServer) MarkOnServer(id);
            return;
        }
        // An id already waiting or on screen is ignored, so one result cannot queue twice.
        if (Loaded.Concat(Showing).Any(x => x.ID == id)) return;
        evt.Load(LoadRemoteTitle);
        Loaded.Add(evt);
    }

    private static void LoadRemoteTitle(string key, Action<string?> done)
    {
        if (!TournamentManager.IsTournamentId(key))
        {
            done(null);
            return;
        }
        // A failed read or a value that is not a string yields null.
        FirebaseDBManager.DB.GetReference($"localization/{key}/{WordGameServices.CurrentLanguage()}").GetValue(r => done(r.Ok ? r.Value?.Value as string : null));
    }

    /// <summary>The once-a-second pass: record events whose banner has gone, then show at most one new one.</summary>
    public static void Tick(DialogManager? screens)
    {
        // ToList takes a copy, since the loop removes from Showing.
        foreach (var e in Showing.Where(e => !e.InProcess).ToList())
        {
            Showing.Remove(e);
            Record(e);
        }
        // Failed loads leave without Record: no payment, no processed mark.
        Loaded.RemoveAll(e => e.LoadFailed);
        if (Showing.Count > 0) return;
        // Takes the earliest event that suits the screen; with no screen manager the top dialog is
        // null and none qualifies.
        var next = Loaded.FirstOrDefault(e => e.CanBeProcessed(screens?.TopDialogType));
        if (next == null) return;
        Loaded.Remove(next);
        try
        {
            next.Process();
            Showing.Add(next);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("Exception while process event: " + next.ID + " " + ex.Message);
            // Back at the end of the queue, so other events go first before it is tried again.
            Loaded.Add(next);
        }
    }

    private static void Record(TournamentResultEventArgs e)
    {
        if (WasProcessed(e.ID)) return;
        var saved = Prefs.GetString(ProcessedIdsKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        saved.Insert(0, e.ID);
        // Newest ids stand first, so the 1001st entry pushes out the oldest.
        if (saved.Count > MaxSavedProcessedIds) saved.RemoveAt(saved.Count - 1);
        // The id and the coins belong in the same transaction: apart, an interruption could pay
        // twice or not at all.
        Prefs.Atomically(() =>
        {
            Prefs.SetString(ProcessedIdsKey, string.Join(",", saved));
            Processed.Add(e.ID);
            e.OnProcessed();
        });
        MarkOnServer(e.ID);
    }

    private static void MarkOnServer(string id)
    {
        if (_uid == null || OnlineServices.Current == null) return;
        Node(_uid).Child(id).Child("processed").SetValue(true);
    }

    internal static void ResetForTests()
    {
        Loaded.Clear();
        Showing.Clear();
        _processed = null;
        _uid = null;
    }
}
