/*
 * Keeps a process-wide copy of the signed-in player's friend entries in step with the database and
 * announces its changes. InitializeFriendsList reads the node, Attach follows its children, and
 * Read or Add creates entries whose profile records arrive later through AddUserInfoToPlayersList.
 * Once no entry lacks its record, FinishIfComplete raises OnFriendsListInitialized and sets
 * IsInitialized; OnFriendStatusChanged announces later changes. ChangeChildStatus and RemoveChild
 * write to the database and leave FriendsList alone, so their effect comes back through the child
 * handlers. ReloadList starts over, and _generation lets a read or retry from before it be
 * ignored.
 */
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Analytics;
using Game.Online.Database;
using Game.Online.Events;
using Game.Online.Profile;
using Game.Online.Server;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Competitive.Friends;

/// <summary>
/// The player's friends list, kept for the process: whom the player asked, who asked the player, and friends,
/// each with its profile record. It mirrors friends/{me}/active, read once and then followed child by child; the
/// player writes only their own children (accept, drop), and the backend writes the rest.
/// </summary>
public class FriendshipManager : Behaviour
{
    public const string REQUESTED = "requested", PENDING = "pending", ACCEPTED = "accepted";
    public const string ObjectName = "FriendshipManager";
    public const float RetrySeconds = 5f;
    /// <summary>
    /// The banner id is this prefix plus the other player's uid. It must not begin with
    /// MultiplayerCustomNotificationView.InGamePrefix, or the banner would treat the friend request
    /// as a duel invitation.
    /// </summary>
    public const string PendingBannerPrefix = "pending_in_friends_list_";

    private static readonly DialogType[] BannerScreens =
        { DialogType.MAIN, DialogType.GAME, DialogType.SELECT_MULTIPLAYER, DialogType.DUEL_RESULT, DialogType.MULTIPLAYER_DETAILS };

    public static FriendshipManager? Instance { get; private set; }

    public static event Action OnFriendsListInitialized = delegate { };
    public static event Action OnFriendStatusChanged = delegate { };
    public static event Action OnFriendRequestSent = delegate { };
    public static event Action<string> OnFriendRequestFailed = delegate { };

    /// <summary>The list by the other player's database user id, in the order entries were added.</summary>
    public Dictionary<string, MultiplayerFriend> FriendsList { get; } = new();

    /// <summary>
    /// Stays false until a read has finished and the entries all have their records; ReloadList
    /// clears it again.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Loads the profile record of users/{uid}, then the record or the failure's text; the list leaves an entry without one.</summary>
    internal static Action<string, Action<UserInfo>, Action<string>?> LoadUserInfo { get; set; } = DefaultLoadUserInfo;

    private static void DefaultLoadUserInfo(string uid, Action<UserInfo> onSuccess, Action<string>? onFailed) => FirebaseDBManager.LoadUserInfo(uid, onSuccess, onFailed);
    /// <summary>
    /// True from sending the read until its answer, so that a second InitializeFriendsList call in
    /// between does not send another.
    /// </summary>
    private bool _reading;
    /// <summary>
    /// Detaches the child handlers from the node they were attached to; null while nothing is
    /// followed.
    /// </summary>
    private Action? _unsubscribeReferenceAction;
    /// <summary>
    /// Raised by ReloadList. A delayed callback keeps the value it started with and does nothing if
    /// the two differ.
    /// </summary>
    private int _generation;

    /// <summary>Start-up hook: the process-long object that holds the store.</summary>
    public static FriendshipManager StartFriendshipManager()
    {
        // Repeated calls return the living instance, so callers need not check first. Creating the
        // object reads nothing; the caller still has to run InitializeFriendsList.
        if (EngineObject.IsAlive(Instance)) return Instance!;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<FriendshipManager>();
    }

    /// <summary>Test hook: the events lose every listener.</summary>
    public static void ResetHooks()
    {
        OnFriendsListInitialized = delegate { };
        OnFriendStatusChanged = delegate { };
        OnFriendRequestSent = delegate { };
        OnFriendRequestFailed = delegate { };
        // The profile loader goes back to the database one as well, while Instance and its entries
        // stay as they are.
        LoadUserInfo = DefaultLoadUserInfo;
    }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(Instance) && Instance != this)
        {
            // A second component gives way to the living one. Its own OnDestroy then finds that
            // Instance is another object and returns, leaving the store in use untouched.
            EngineObject.Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDisable()
    {
        // The profile records follow their own database nodes, separately from the child handlers,
        // which stay attached until OnDestroy or ReloadList.
        foreach (var f in FriendsList.Values) f.UnsubscribeOnDataChanges();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        _unsubscribeReferenceAction?.Invoke();
        _unsubscribeReferenceAction = null;
        Instance = null;
    }

    private static DatabaseReference Node(string me) => FirebaseDBManager.DB.GetReference("friends/" + me + "/active");

    /// <summary>
    /// The query is lazy and runs over the live dictionary, so it shows the statuses at the time it
    /// is enumerated. Copy the result before doing anything that adds entries.
    /// </summary>
    public IEnumerable<KeyValuePair<string, MultiplayerFriend>> WithStatus(string status) => FriendsList.Where(p => p.Value.Status == status);

    public void InitializeFriendsList()
    {
        // Does nothing once the list is complete or while a read is under way, so it may be called
        // repeatedly.
        if (IsInitialized || _reading) return;
        var me = DataManager.ExternalUserID;
        // The player's id becomes part of the node path, so without services or a valid id the
        // read is put off by RetrySeconds rather than attempted.
        if (OnlineServices.Current == null || !FriendIds.IsValid(me))
        {
            Log.Warning("GetFriendsList: not signed in yet");
            RetryLater();
            return;
        }
        _reading = true;
        int generation = _generation;
        Node(me).GetValue(r =>
        {
            // The answer may arrive after ReloadList or after this object is destroyed; it must
            // then neither fill the list nor clear the _reading flag of a newer read.
            if (generation != _generation || !EngineObject.IsAlive(this)) return;
            _reading = false;
            if (!r.Ok)
            {
                Trace.LogError("Error while GetFriendsList! " + r.Error?.Message);
                RetryLater();
                return;
            }
            // The child handlers are attached before the entries are built, so a change made after
            // this read is not missed.
            Attach(me);
            Read(r.Value!);
        });
    }

    private void RetryLater()
    {
        int generation = _generation;
        // The check matters if the list is reloaded during the wait: the old retry then does
        // nothing and the reload's own read goes on alone.
        Invoke(() => { if (generation == _generation) InitializeFriendsList(); }, RetrySeconds);
    }

    private void Attach(string me)
    {
        // Handlers from an earlier attach go first; otherwise one database change would be handled
        // twice.
        _unsubscribeReferenceAction?.Invoke();
        var node = Node(me);
        // The typed locals select the event-handler overloads of the two methods, and the closure
        // below removes these same delegates from the same node object.
        EventHandler<ChildChangedEventArgs> changed = ChildChanged, removed = ChildRemoved;
        node.ChildChanged += changed;
        // Additions can share the handler for changes, because ChildChanged(uid, status) creates
        // an unknown entry and merely updates the status of a known one.
        node.ChildAdded += changed;
        node.ChildRemoved += removed;
        node.ChildMoved += removed;
        _unsubscribeReferenceAction = () =>
        {
            node.ChildChanged -= changed;
            node.ChildAdded -= changed;
            node.ChildRemoved -= removed;
            node.ChildMoved -= removed;
        };
    }

    private void Read(DataSnapshot node) =>
        Read(node.Children.Select(c => (c.Key ?? "", c.Child("status").Value as string)));

    /// <summary>The first read: requested, then pending, then accepted entries, each group in the order read.</summary>
    internal void Read(IEnumerable<(string Uid, string? Status)> children)
    {
        var byStatus = new Dictionary<string, List<string>> { [REQUESTED] = new(), [PENDING] = new(), [ACCEPTED] = new() };
        foreach (var (uid, status) in children)
        {
            // Children with an unusable id, no status or a status outside the three groups are
            // skipped. For example, a child with the status "blocked" gets no entry and cannot
            // hold back completion.
            if (!FriendIds.IsValid(uid) || status == null || !byStatus.TryGetValue(status, out var group)) continue;
            group.Add(uid);
        }
        // With nothing to list, no profile answer will come to complete the list, so it is
        // completed here.
        if (byStatus.Values.All(g => g.Count == 0))
        {
            FinishIfComplete();
            return;
        }
        // Every entry is listed before any profile is asked for, so the list is complete only with all of them.
        var added = new List<string>();
        foreach (var status in new[] { REQUESTED, PENDING, ACCEPTED })
            foreach (var uid in byStatus[status])
            {
                FriendsList[uid] = new MultiplayerFriend(status);
                if (status == PENDING) SendPendingNotification(uid);
                added.Add(uid);
            }
        // A loader that answers at once would complete the list after the first record if this ran
        // inside the loop above. The failure callback is null, so a failed load leaves its entry
        // without a record.
        foreach (var uid in added) LoadUserInfo(uid, AddUserInfoToPlayersList, null);
    }

    /// <summary>
    /// Used for an entry that appears after the first read; its row and any completion wait for the
    /// profile record.
    /// </summary>
    private void Add(string uid, string status)
    {
        FriendsList[uid] = new MultiplayerFriend(status);
        if (status == PENDING) SendPendingNotification(uid);
        LoadUserInfo(uid, AddUserInfoToPlayersList, null);
    }

    public void AddUserInfoToPlayersList(UserInfo user)
    {
        // The entry may have been removed while its profile was loading; the late record is then
        // dropped.
        if (!FriendsList.TryGetValue(user.ID, out var entry)) return;
        entry.SetUserInfo(user);
        FinishIfComplete();
        // During the first load, listeners are spared a half-filled list. With three entries, the
        // first two records raise nothing; the third raises OnFriendsListInitialized and then
        // OnFriendStatusChanged.
        if (IsInitialized) OnFriendStatusChanged();
    }

    private void FinishIfComplete()
    {
        // One entry without a record holds completion back. This also runs for records that arrive
        // later, so OnFriendsListInitialized can be raised more than once and listeners must allow
        // for that.
        if (FriendsList.Values.Any(f => !f.IsInitialized)) return;
        // Listeners run before the flag is set, so on the first completion they still read
        // IsInitialized as false.
        OnFriendsListInitialized();
        IsInitialized = true;
    }

    private void ChildChanged(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError != null || e.Snapshot == null) Log.Warning("Friend child event without data: " + e.DatabaseError?.Message);
        // An event without a snapshot passes nulls on: no entry changes, but OnFriendStatusChanged
        // is still raised.
        ChildChanged(e.Snapshot?.Key, e.Snapshot?.Child("status").Value as string);
    }

    internal void ChildChanged(string? uid, string? status)
    {
        if (FriendIds.IsValid(uid) && status != null)
        {
            // A known entry takes the new status and keeps its record, so an accepted request
            // needs no new profile load. The pending banner is sent for new entries, not for a
            // status change.
            if (FriendsList.TryGetValue(uid!, out var entry)) entry.SetStatus(status);
            else if (status is REQUESTED or PENDING or ACCEPTED) Add(uid!, status);
        }
        OnFriendStatusChanged();
    }

    private void ChildRemoved(object? sender, ChildChangedEventArgs e) => ChildRemoved(e.Snapshot?.Key);

    internal void ChildRemoved(string? uid)
    {
        // The removed entry's record must stop following its database node, since nothing in the
        // list refers to it any more.
        if (uid != null && FriendsList.Remove(uid, out var entry)) entry.UnsubscribeOnDataChanges();
        OnFriendStatusChanged();
    }

    /// <summary>Asks the backend to send a friend request to the player with this internal id, as typed.</summary>
    public void RequestFriendship(string iuid)
    {
        // The sender's id comes before the receiver's; the banner's analytics calls keep the same
        // order with the roles swapped.
        AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("friend_request_sent", CX.DataManager.UserID, iuid);
        ServerManager.CallAsync("addFriendRequest", new[] { new KeyValuePair<string, string>("iuid", iuid) },
            _ => OnFriendRequestSent(), error => OnFriendRequestFailed(error));
    }

    /// <summary>
    /// Writes the status field of the player's own child. FriendsList is not changed here, so a
    /// failed write is logged and leaves the entry as it was.
    /// </summary>
    public void ChangeChildStatus(string uid, string status)
    {
        if (!OwnChild(uid, out var child)) return;
        child.Child("status").SetValue(status, r =>
        {
            if (r.Ok) Trace.Log("Status is changed to " + status + "!");
            else Trace.LogError("Status change failed: " + r.Error?.Message);
        });
    }

    public void RemoveChild(string uid)
    {
        if (!OwnChild(uid, out var child)) return;
        child.RemoveValue(r =>
        {
            if (r.Ok) Trace.Log("Player " + uid + " removed");
            else Trace.LogError("Removing player " + uid + " failed: " + r.Error?.Message);
        });
    }

    /// <summary>The player's own child for uid; an id that could step out of its key is refused.</summary>
    private static bool OwnChild(string uid, out DatabaseReference child)
    {
        // The reference is usable when the method returns true; callers must return on false
        // without touching it.
        child = null!;
        var me = DataManager.ExternalUserID;
        if (OnlineServices.Current == null || !FriendIds.IsValid(uid) || !FriendIds.IsValid(me))
        {
            Log.Warning("Friend id refused: " + uid);
            return false;
        }
        child = Node(me).Child(uid);
        return true;
    }

    /// <summary>
    /// An unknown player and an entry whose record has not loaded give the same result, so callers
    /// cannot tell the two apart.
    /// </summary>
    public string GetIuidWithAuid(string uid) =>
        FriendsList.TryGetValue(uid, out var f) && f.UserInfo != null ? f.UserInfo.InternalID : "";

    public void SendPendingNotification(string uid)
    {
        var id = PendingBannerPrefix + uid;
        // The banner is queued as an action, and NotificationsManager.Instance is looked up when
        // that action runs, not now.
        FirebaseEventsManager.AddAndLoadEventArgs(new CustomActionEventArgs(id, BannerScreens,
            () => NotificationsManager.Instance?.ShowPendingInFriendsListNotification(uid, id, "", "", "", "")));
    }

    public void ReloadList()
    {
        // Raised first, so that a read or retry already under way counts as outdated before the
        // new read starts.
        _generation++;
        _reading = false;
        CancelInvoke();
        // The records must stop following their nodes before Clear drops the references to them.
        foreach (var f in FriendsList.Values) f.UnsubscribeOnDataChanges();
        FriendsList.Clear();
        _unsubscribeReferenceAction?.Invoke();
        _unsubscribeReferenceAction = null;
        IsInitialized = false;
        InitializeFriendsList();
    }
}
