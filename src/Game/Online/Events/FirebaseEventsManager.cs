using System.Collections;
using Engine.Core;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Server;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Events;

/// <summary>
/// The one queue of work that waits for a suitable screen: server events from the common and the player's own
/// event nodes, and events made in the game. An accepted event loads, waits until the screen on top suits it,
/// is processed at most one a second (no event in bulk after a long absence), and once its screen has gone it is recorded:
/// its id is kept so that it never runs again, its reward is paid in the same store transaction, and a personal
/// event is marked on the server, which then drops it, so that no other device or reinstall pays it again.
/// The queues are static and outlive scene reloads; the ticks belong to the manager object.
/// </summary>
public class FirebaseEventsManager : FirebasePart
{
    public const int MAX_SAVED_PROCESSED_IDS = 1000;
    public const string ProcessedIdsKey = "PROCESSED_EVENT_IDS";
    public const string CommonEventsPath = "events/common/actual";
    public const string UserEventsPathFormat = "events/users/{0}/new";

    private static readonly Queue<IEnumerator> LoadingQueue = new();
    private static readonly List<FirebaseEventArgs> EventArgs = new();
    private static readonly List<FirebaseEventArgs> LoadedEventArgs = new();
    private static readonly List<FirebaseEventArgs> ProcessedEventArgs = new();
    private static List<string>? _processedIds;

    private static readonly Dictionary<string, Func<DataSnapshot, FirebaseEventArgs?>> Kinds = new(StringComparer.Ordinal)
    {
        ["COMMON_MESSAGE"] = r => new MessageEventArgs(r),
        ["USER_MESSAGE"] = r => new MessageEventArgs(r),
        ["FREE_OFFER"] = r => new RCFilteredFreeOfferEventArgs(r),
    };

    public static FirebaseEventsManager? Instance { get; private set; }

    private static string? _subscribedUser;

    /// <summary>Every event the queue holds, loading, waiting or showing.</summary>
    public static IReadOnlyList<FirebaseEventArgs> Pending => EventArgs.Concat(LoadedEventArgs).Concat(ProcessedEventArgs).ToList();

    private static List<string> ProcessedIds => _processedIds ??= StoredIds();

    private static List<string> StoredIds() =>
        Prefs.GetString(ProcessedIdsKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Lets another subsystem make its own kind of server event from records whose "type" is <paramref name="type"/>.</summary>
    public static void RegisterKind(string type, Func<DataSnapshot, FirebaseEventArgs?> make) => Kinds[type] = make;

    protected override void Start()
    {
        Instance = this;
        InvokeRepeating(ProcessEventArgs, 1f, 1f);
        InvokeRepeating(CheckLoadingQueue, 1f, 1f);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        AuthenticateManager.OnPreviousProfileReleased -= UnsubscribeToNewUserEvents;
        AuthenticateManager.OnProfileSignedIn -= OnSignedIn;
    }

    public override void Initialize(DependencyStatus status)
    {
        AuthenticateManager.OnPreviousProfileReleased -= UnsubscribeToNewUserEvents;
        AuthenticateManager.OnPreviousProfileReleased += UnsubscribeToNewUserEvents;
        AuthenticateManager.OnProfileSignedIn -= OnSignedIn;
        AuthenticateManager.OnProfileSignedIn += OnSignedIn;
        SubscribeToCommonEvents();
        if (AuthenticateManager.Authenticated) SubscribeToNewUserEvents(AuthenticateManager.UserId);
    }

    // The common node is readable only when signed in: each sign-in listens to it again.
    private static void OnSignedIn(string userId)
    {
        SubscribeToCommonEvents();
        SubscribeToNewUserEvents(userId);
    }

    public static void SubscribeToCommonEvents()
    {
        // Before sign-in the node refuses readers; the sign-in handler subscribes again.
        if (!AuthenticateManager.Authenticated || OnlineServices.Current == null) return;
        var node = FirebaseDBManager.DB.GetReference(CommonEventsPath);
        node.ChildAdded -= HandleEventAdd;
        node.ChildAdded += HandleEventAdd;
    }

    public static void SubscribeToNewUserEvents(string userId)
    {
        if (!AuthenticateManager.Authenticated || OnlineServices.Current == null || !DatabaseKey.IsSafe(userId)) return;
        if (_subscribedUser != null && _subscribedUser != userId) UnsubscribeToNewUserEvents(_subscribedUser);
        var node = FirebaseDBManager.DB.GetReference(string.Format(UserEventsPathFormat, userId));
        node.ChildAdded -= HandleEventAdd;
        node.ChildAdded += HandleEventAdd;
        _subscribedUser = userId;
    }

    public static void UnsubscribeToNewUserEvents(string userId)
    {
        if (OnlineServices.Current == null || !DatabaseKey.IsSafe(userId)) return;
        FirebaseDBManager.DB.GetReference(string.Format(UserEventsPathFormat, userId)).ChildAdded -= HandleEventAdd;
        if (_subscribedUser == userId) _subscribedUser = null;
    }

    /// <summary>The single entry for every event; false when its id was processed or is queued already.</summary>
    public static bool AddAndLoadEventArgs(FirebaseEventArgs eventArgs)
    {
        if (WasProcessed(eventArgs.ID) || InProcess(eventArgs.ID)) return false;
        eventArgs.Load();
        EventArgs.Add(eventArgs);
        Log.Debug($"event queued: {eventArgs.GetType().Name} '{eventArgs.ID}'");
        return true;
    }

    public static void AddToLoadingQueue(IEnumerator routine) => LoadingQueue.Enqueue(routine);

    public static bool WasProcessed(string id) => ProcessedIds.Contains(id);

    public static bool InProcess(string id) =>
        EventArgs.Any(e => e.ID == id) || LoadedEventArgs.Any(e => e.ID == id) || ProcessedEventArgs.Any(e => e.ID == id);

    public static void HandleEventAdd(object? sender, ChildChangedEventArgs args)
    {
        if (args.DatabaseError != null)
        {
            Log.Error(args.DatabaseError.Message);
            return;
        }
        HandleNewEventArgs(args.Snapshot);
    }

    public static void HandleNewEventArgs(DataSnapshot? record)
    {
        if (record == null) return;
        var e = FromDataSnapshot(record);
        if (e == null) return;
        if (AddAndLoadEventArgs(e)) return;
        if (e.IsCommon) return;
        // Seen again after it was recorded (a renewed subscription): only the server mark is written again.
        if (WasProcessed(e.ID)) SendProcessed(e);
    }

    /// <summary>The event a record describes, by its "type"; null for a record of no known kind.</summary>
    public static FirebaseEventArgs? FromDataSnapshot(DataSnapshot record)
    {
        if (!record.HasChild("type") || record.Child("type").Value is not string type) return null;
        if (!DatabaseKey.IsSafe(record.Key)) return null;
        // A record already marked was handled on some device.
        if (record.HasChild("processed")) return null;
        try
        {
            return Kinds.TryGetValue(type, out var make) ? make(record) : null;
        }
        catch (Exception e)
        {
            Log.Warning($"event '{record.Key}' of type {type} is unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>One tick: move loaded events on, process at most one, record those whose screen has gone.</summary>
    public static void ProcessEventArgs()
    {
        foreach (var e in EventArgs) if (e.LoadSucceeded) LoadedEventArgs.Add(e);
        EventArgs.RemoveAll(LoadedEventArgs.Contains);

        if (LoadedEventArgs.Any(e => e.InProcess)) return;

        var top = DialogManager.Instance?.TopDialogType;
        foreach (var e in LoadedEventArgs.ToList())
        {
            bool can;
            try
            {
                can = e.CanBeProcessed(top);
                if (!can) continue;
                e.Process();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "event " + e.ID);
                FirebaseCrashlytics.LogException(new ArgumentException("Exception while process event: " + e.ID, ex));
                continue;
            }
            ProcessedEventArgs.Add(e);
            break;
        }
        LoadedEventArgs.RemoveAll(ProcessedEventArgs.Contains);

        foreach (var e in ProcessedEventArgs.ToList())
        {
            if (e.InProcess) continue;
            try
            {
                SendProcessed(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "recording event " + e.ID);
            }
        }
        ProcessedEventArgs.RemoveAll(e => !e.InProcess);
    }

    /// <summary>Records the event as processed (its reward in the same transaction) and marks a personal one on the server.</summary>
    public static void SendProcessed(FirebaseEventArgs e)
    {
        if (!WasProcessed(e.ID))
        {
            Prefs.Atomically(() =>
            {
                var stored = StoredIds();
                stored.Insert(0, e.ID);
                if (stored.Count > MAX_SAVED_PROCESSED_IDS) stored.RemoveAt(stored.Count - 1);
                Prefs.SetString(ProcessedIdsKey, string.Join(",", stored));
                ProcessedIds.Add(e.ID);
                try
                {
                    e.OnProcessed();
                }
                catch
                {
                    ProcessedIds.Remove(e.ID);
                    throw;
                }
            });
        }
        if (e.IsCommon || !AuthenticateManager.Authenticated || OnlineServices.Current == null) return;
        var uid = AuthenticateManager.UserId;
        if (!DatabaseKey.IsSafe(uid) || !DatabaseKey.IsSafe(e.ID)) return;
        FirebaseDBManager.DB.GetReference($"{string.Format(UserEventsPathFormat, uid)}/{e.ID}")
            .UpdateChildren(new Dictionary<string, object?> { ["processed"] = true },
                r => Trace.Log(r.Ok ? $"event {e.ID} marked processed" : $"event {e.ID} not marked processed: {r.Error?.Message}"));
    }

    /// <summary>Starts the oldest waiting picture download: at most one a second.</summary>
    public static void CheckLoadingQueue()
    {
        if (LoadingQueue.Count == 0 || Instance == null) return;
        Instance.StartRoutine(LoadingQueue.Dequeue());
    }

    /// <summary>Forgets the queues and the processed ids read (tests, a new profile).</summary>
    public static void Clear()
    {
        LoadingQueue.Clear();
        EventArgs.Clear();
        LoadedEventArgs.Clear();
        ProcessedEventArgs.Clear();
        _processedIds = null;
        _subscribedUser = null;
    }
}
