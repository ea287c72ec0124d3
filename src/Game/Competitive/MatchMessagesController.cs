/*
 * Holds the client's state of friend duels and translates between method calls and match protocol
 * messages. OnStartClient attaches it to a connection and OnStopClient detaches it; in between,
 * the request methods send through Send, and OnClientMatchMessage turns incoming messages into
 * state changes and events. LocalPlayerMatch is the match this player opened, LocalJoinedMatch the
 * one last invited to, and _invitations keeps one match id per inviter. A received invitation
 * waits for a suitable screen, is then checked with the server, and is shown only if the answer is
 * Actual and the invitation is still recorded.
 */
using Game.Competitive.Friends;
using Game.Competitive.Result;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Analytics;
using Game.Online.Events;
using Game.Online.Profile;
using Match.Protocol;

namespace Game.Competitive;

/// <summary>
/// The game's side of the match protocol: the invitations this player made and received, the win counts of the
/// current run of duels with one friend, the requests, and the server's notices turned into events. Everything
/// runs on the main thread; the connection's calls reach it through <see cref="ClientController"/>.
/// </summary>
public class MatchMessagesController : IFriendMatchClient, IDuelSessionClient
{
    public static Dictionary<string, string> PlayerToMatch { get; } = new();
    public static HashSet<string> OpenMatches { get; } = new();
    public static Dictionary<string, List<int>> MatchToConnections { get; } = new();
    public static Dictionary<string, object> PlayerInfos { get; } = new();

    /// <summary>Start-up hook: empties the four tables.</summary>
    public static void ResetStatics()
    {
        // InitializeData calls this as well, so the tables are also emptied whenever a client
        // starts or stops.
        PlayerToMatch.Clear();
        OpenMatches.Clear();
        MatchToConnections.Clear();
        PlayerInfos.Clear();
    }

    /// <summary>The screens on which a received invitation may be shown.</summary>
    public static readonly DialogType[] InvitationScreens =
        [DialogType.MAIN, DialogType.GAME, DialogType.SELECT_MULTIPLAYER, DialogType.DUEL_RESULT, DialogType.MULTIPLAYER_DETAILS];

    public static MatchMessagesController? Instance { get; private set; }

    /// <summary>
    /// Win counts keyed by auid. A received invitation replaces them with the inviter's counts, and
    /// inviting a friend who is not among the keys starts them again from zero.
    /// </summary>
    public Dictionary<string, uint> LocalSessionScores { get; set; } = new();
    /// <summary>
    /// Guid.Empty means no match. The id is set only when the server confirms with FriendInvited,
    /// not when the request is sent.
    /// </summary>
    public Guid LocalPlayerMatch { get; private set; }
    /// <summary>
    /// Set as soon as an invitation arrives, before the player answers, and overwritten by the next
    /// one; answers to a particular inviter therefore use _invitations.
    /// </summary>
    public Guid LocalJoinedMatch { get; private set; }
    public string Auid { get; set; } = "";

    /// <summary>The friend of the current or last invitation.</summary>
    public UserInfo? FriendInfo { get; private set; }

    /// <summary>
    /// The empty delegates let these events be raised without a null check, even with no subscriber
    /// left.
    /// </summary>
    public event Action<string> OnFriendInvited = delegate { };
    public event Action<string, string?> OnMatchStarted = delegate { };
    public event Action OnPlayerDeparted = delegate { };
    public event Action OnMatchTerminated = delegate { };
    public event Action<IReadOnlyList<string>> OnPlayersListReceived = delegate { };

    /// <summary>
    /// Forwards to ClientController, so subscribers do not depend on which connection this
    /// controller currently holds.
    /// </summary>
    event Action IFriendMatchClient.OnDisconnected
    {
        add => ClientController.OnDisconnected += value;
        remove => ClientController.OnDisconnected -= value;
    }

    /// <summary>
    /// Checks waiting for the next ActualMatchResult, which empties the whole list whatever its
    /// answer is.
    /// </summary>
    private Action _onActualMatchResultReceived = delegate { };

    /// <summary>The duel word of a new invitation.</summary>
    public Func<string?> PickWord { get; set; } = () => MultiplayerManager.NewRandomWord?.Word;

    /// <summary>Holds an invitation's check until a screen that may show it is on top.</summary>
    public Action<Action> QueueInvitation { get; set; } = action =>
        FirebaseEventsManager.AddAndLoadEventArgs(new CustomActionEventArgs("", InvitationScreens, action));

    /// <summary>Shows an invitation that is still open, from this inviter.</summary>
    public Action<string> ShowInvitation { get; set; } = ShowInvitationOnScreen;

    /// <summary>Shows the invited friend's answer ("rejected", "inGame", "offline" or empty) to the inviter.</summary>
    public Action<string, string> ShowAnswer { get; set; } = ShowAnswerOnScreen;

    private readonly Func<string, string> _iuidOf;
    // Each inviter's open invitation, so an answer goes to that invitation and no other.
    private readonly Dictionary<string, Guid> _invitations = new();
    /// <summary>
    /// Null while stopped, which makes IsRunning false and turns requests and notices into no-ops.
    /// </summary>
    private MatchConnection? _connection;

    public MatchMessagesController(Func<string, string>? iuidOf = null)
    {
        // With no lookup given, the friendship manager is asked; if there is none, or it returns
        // null, the id is an empty string.
        _iuidOf = iuidOf ?? (auid => FriendshipManager.Instance?.GetIuidWithAuid(auid) ?? "");
    }

    public static void SetInstance(MatchMessagesController? controller) => Instance = controller;

    /// <summary>Running: a connection exists and is started or starting.</summary>
    public bool IsRunning => _connection is { IsRunning: true };

    /// <summary>Connected, and the identity has gone out.</summary>
    public bool IsConnected => _connection is { IsConnected: true } && IsReady;

    /// <summary>
    /// Set from outside once the identity has gone out; until then IsConnected stays false even on
    /// an open connection.
    /// </summary>
    internal bool IsReady { get; set; }

    internal void OnStartClient(MatchConnection connection)
    {
        // Old ids and invitations go before the handlers are attached, so the first notice of the
        // new connection meets an empty state.
        InitializeData();
        _connection = connection;
        connection.ClientMatchReceived += OnClientMatchMessage;
        connection.ConnectionTerminated += OnConnectionTerminated;
        connection.MatchEnded += record => OnMatchEnded(record.MatchId);
    }

    internal void OnStopClient()
    {
        InitializeData();
        _connection = null;
        IsReady = false;
    }

    /// <summary>
    /// Forgets matches and invitations but leaves LocalSessionScores alone; ClearSession resets
    /// those.
    /// </summary>
    public void InitializeData()
    {
        LocalPlayerMatch = Guid.Empty;
        LocalJoinedMatch = Guid.Empty;
        _invitations.Clear();
        ResetStatics();
    }

    public void ClearSession()
    {
        // Works only while running, so it has to be called before OnStopClient. A new dictionary
        // is assigned instead of clearing the old one, so a reference taken earlier keeps its
        // counts.
        if (IsRunning) LocalSessionScores = new Dictionary<string, uint>();
    }

    // Only the ids naming the ended match are cleared: an earlier match can end after the next one has begun.
    private void OnMatchEnded(Guid match)
    {
        // Guid.Empty stands for "no match" in both ids, so it is never treated as a match that
        // ended.
        if (!IsRunning || match == Guid.Empty) return;
        if (LocalPlayerMatch == match) LocalPlayerMatch = Guid.Empty;
        if (LocalJoinedMatch == match) LocalJoinedMatch = Guid.Empty;
        ForgetInvitationsTo(match);
    }

    private void ForgetInvitationsTo(Guid match)
    {
        // Iterates over a copy, because entries are removed from the dictionary inside the loop.
        foreach (var (inviter, id) in _invitations.ToList())
            if (id == match) _invitations.Remove(inviter);
    }

    private void OnConnectionTerminated()
    {
        // The match ids are not touched here; InitializeData clears them at the next stop or
        // start.
        if (!IsRunning) return;
        ClearSession();
        OnMatchTerminated();
    }

    // Requests: nothing at all goes out while no client runs.

    public void RequestCreateMatchAndInvite(string friendAuid)
    {
        if (!IsRunning) return;
        // Running but not yet connected and identified: the player is told that the server is not
        // available, whereas with no client at all the call is silent.
        if (!IsConnected)
        {
            if (DialogManager.Instance is { } manager) FriendTile.ServerNotAvailable(manager);
            return;
        }
        // The run continues only with the same friend. With counts of 2 and 1 against friend A, a
        // new invitation to A sends 2 and 1, while one to friend B sends 0 and 0.
        if (!LocalSessionScores.ContainsKey(friendAuid)) LocalSessionScores = new Dictionary<string, uint> { [Auid] = 0, [friendAuid] = 0 };
        Send(new ServerMatchMessage
        {
            ServerMatchOperation = ServerMatchOperation.Invite, Auid = friendAuid, MatchWord = PickWord() ?? "",
            SessionScoresJson = MatchJson.WriteSessionScores(LocalSessionScores),
        });
        AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_sent", UserInfo.Me?.InternalID ?? "", _iuidOf(friendAuid));
        // Removing before adding keeps a single subscription even if an earlier invitation never
        // got its FriendInvited; removing a handler that is not attached does nothing.
        OnFriendInvited -= ShowInviteFriendPopup;
        OnFriendInvited += ShowInviteFriendPopup;
    }

    // One FriendInvited opens one waiting screen.
    private void ShowInviteFriendPopup(string auid)
    {
        // Unsubscribes first, so a further FriendInvited opens nothing until another invitation is
        // requested.
        OnFriendInvited -= ShowInviteFriendPopup;
        ClientController.ShowInviteFriendPopup(auid);
    }

    public void RequestCancelMatch(string friendIuid)
    {
        // Nothing is sent before the server has confirmed the invitation, since the id is still
        // empty then. The id is not cleared here; a Cancelled notice or the end of the match does
        // that.
        if (!IsRunning || LocalPlayerMatch == Guid.Empty) return;
        AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_cancelled_sender", CX.DataManager.UserID, friendIuid);
        Send(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Cancel });
    }

    public void RequestLeaveMatch() => Leave(LocalJoinedMatch);

    private void Leave(Guid match)
    {
        if (!IsRunning || match == Guid.Empty) return;
        Send(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Leave, MatchId = match });
    }

    /// <summary>
    /// The player's own match takes precedence over a joined one; if both ids are empty, Ready
    /// returns without sending.
    /// </summary>
    public void RequestReadyChange(string friendIuid) => Ready(LocalPlayerMatch != Guid.Empty ? LocalPlayerMatch : LocalJoinedMatch, friendIuid);

    private void Ready(Guid match, string friendIuid)
    {
        // Returns before the analytics call too, so an acceptance that was not sent is not logged.
        if (!IsRunning || match == Guid.Empty) return;
        Send(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Ready, MatchId = match });
        AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_accept_receiver", friendIuid, CX.DataManager.UserID);
    }

    /// <summary>
    /// The answer arrives later as OnlinePlayersResult and is raised through OnPlayersListReceived.
    /// </summary>
    public void RequestOnlineList(IReadOnlyList<string> friendsAuids)
    {
        if (!IsRunning) return;
        Send(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.OnlinePlayersRequest, OnlineRequestListJson = MatchJson.WriteIdList(friendsAuids) });
    }

    public void RequestReturnToWaiting()
    {
        if (IsRunning) Send(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.ReturnToWaiting });
    }

    public void RequestMatchActualState(Guid match)
    {
        if (IsRunning) Send(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.ActualMatchRequest, MatchId = match });
    }

    // What the friends screens ask.

    public void SetFriendInfo(UserInfo friend) => FriendInfo = friend;

    public void InviteFriend(UserInfo friend)
    {
        // Stored before the request, so FriendInfo is already set when the server's reply opens
        // the waiting screen.
        SetFriendInfo(friend);
        RequestCreateMatchAndInvite(friend.ID);
    }

    public void AcceptInvitation(string inviterAuid, string inviterIuid)
    {
        // Looks the match up by inviter. If A invites to match 1 and then B to match 2,
        // LocalJoinedMatch is 2, but accepting A still readies match 1. An inviter with no
        // recorded invitation is ignored.
        if (_invitations.TryGetValue(inviterAuid, out var match)) Ready(match, inviterIuid);
    }

    public void DeclineInvitation(string inviterAuid)
    {
        if (_invitations.TryGetValue(inviterAuid, out var match)) Leave(match);
    }

    private void Send(ServerMatchMessage message)
    {
        var connection = _connection;
        if (connection == null) return;
        // Callers do not wait for the send, so a failure shows up only in the log. The
        // continuation runs on the default scheduler, not the main thread, and must not touch game
        // state.
        connection.SendAsync(message).ContinueWith(t => Game.Foundation.Debugging.Console.LogError("Match request failed: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    internal void OnClientMatchMessage(ClientMatchMessage msg)
    {
        if (!IsRunning) return;
        switch (msg.ClientMatchOperation)
        {
            case ClientMatchOperation.None:
                Game.Foundation.Debugging.Console.Log("Missing ClientMatchOperation");
                break;
            case ClientMatchOperation.Cancelled:
                // The state changes before the event is raised, so subscribers already see the
                // match as gone. The null check is needed because a dictionary throws on a null
                // key.
                LocalPlayerMatch = Guid.Empty;
                if (msg.FriendAuid != null) _invitations.Remove(msg.FriendAuid);
                OnPlayerDeparted();
                AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_cancelled_receiver", _iuidOf(msg.FriendAuid ?? ""), CX.DataManager.UserID);
                break;
            case ClientMatchOperation.InviteReceived:
                InviteReceived(msg);
                break;
            case ClientMatchOperation.Departed:
                // Must come before the id is cleared; afterwards the comparison would be with
                // Guid.Empty and the invitation would stay recorded.
                ForgetInvitationsTo(LocalJoinedMatch);
                LocalJoinedMatch = Guid.Empty;
                OnPlayerDeparted();
                break;
            case ClientMatchOperation.Started:
                OnMatchStarted(msg.MatchWord ?? "", msg.BoosterLetters);
                break;
            case ClientMatchOperation.FriendInvited:
                // Set before the event, so the waiting screen it opens can withdraw the invitation
                // at once.
                LocalPlayerMatch = msg.MatchId;
                OnFriendInvited(msg.FriendAuid ?? "");
                break;
            case ClientMatchOperation.RequestAnswer:
                RequestAnswered(msg);
                break;
            case ClientMatchOperation.OnlinePlayersResult:
                OnPlayersListReceived(MatchJson.ReadIdList(msg.OnlineFriendsList));
                break;
            case ClientMatchOperation.ActualMatchResult:
                // The list is taken and emptied before it runs, so a check added by one of these
                // continuations waits for the next answer. Any answer other than Actual drops them
                // unrun.
                var continuations = _onActualMatchResultReceived;
                _onActualMatchResultReceived = delegate { };
                if (msg.RequestAnswer == RequestAnswer.Actual) continuations();
                break;
        }
    }

    private void InviteReceived(ClientMatchMessage msg)
    {
        var id = msg.MatchId;
        LocalJoinedMatch = id;
        LocalSessionScores = MatchJson.ReadSessionScores(msg.SessionScoresJson) ?? new Dictionary<string, uint>();
        // The first player listed counts as the inviter. With no list, an empty one or a null id,
        // the invitation is neither recorded nor shown, though its match id and scores have been
        // taken over.
        var inviter = msg.PlayerInfos is { Count: > 0 } infos ? infos[0].Auid ?? "" : "";
        if (inviter.Length == 0) return;
        // A newer invitation from the same inviter replaces the older one.
        _invitations[inviter] = id;
        AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_received", _iuidOf(inviter), CX.DataManager.UserID);
        QueueInvitation(() =>
        {
            // Shown only if the invitation is still open once a suitable screen is on top.
            _onActualMatchResultReceived += () =>
            {
                // The id is compared as well as the inviter: if match 1 was replaced by match 2
                // while waiting, the check queued for match 1 shows nothing.
                if (_invitations.TryGetValue(inviter, out var open) && open == id) ShowInvitation(inviter);
            };
            // Sent after the continuation is registered, so the answer cannot arrive before there
            // is something to run.
            RequestMatchActualState(id);
        });
    }

    private void RequestAnswered(ClientMatchMessage msg)
    {
        // These words must equal the request type constants of MultiplayerMessageDialog, which
        // picks its texts by them; any other answer becomes an empty string and takes that
        // dialog's default branch.
        string type = msg.RequestAnswer switch
        {
            RequestAnswer.Rejected => "rejected",
            RequestAnswer.InGame => "inGame",
            RequestAnswer.Offline => "offline",
            _ => "",
        };
        var friend = msg.FriendAuid ?? "";
        if (msg.RequestAnswer == RequestAnswer.Rejected)
            AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_declined_sender", CX.DataManager.UserID, _iuidOf(friend));
        ShowAnswer(friend, type);
    }

    private static void ShowAnswerOnScreen(string friend, string type) =>
        DialogManager.Instance?.Show(DialogType.MULTIPLAYER_MATCH_MESSAGE, 0, false, new DialogDataBundle()
            .Add("auid", friend).Add("messageType", "requested").Add("requestType", type));

    private static void ShowInvitationOnScreen(string inviter)
    {
        // Without a dialog manager nothing is shown, but the invitation stays recorded in
        // _invitations.
        if (DialogManager.Instance is not { } manager) return;
        // During a classic level the banner asks without taking the level away.
        if (manager.TopDialogType == DialogType.GAME)
            NotificationsManager.Instance?.ShowPendingInGameNotification(inviter, MultiplayerCustomNotificationView.InGamePrefix + inviter, "", "", "", "");
        else
            manager.Show(DialogType.MULTIPLAYER_MATCH_MESSAGE, 0, false, new DialogDataBundle().Add("auid", inviter).Add("messageType", "pendingInMenu"));
    }
}
