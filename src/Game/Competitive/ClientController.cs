using Game.Competitive.Friends;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.RemoteConfig;
using Match.Protocol;

namespace Game.Competitive;

/// <summary>
/// Keeps the one connection to the match server while the player has an accepted friend: where to connect and
/// whom to trust, the identity after each connection, retries, and the duel's start and words. Its timers run on
/// <see cref="Tick"/>, which the networking object calls every frame; the connection's calls come back through
/// the dispatcher, so everything here runs on the main thread.
/// </summary>
public sealed class ClientController
{
    public const string FingerprintKey = "mirror_server_fingerprint";
    public const float ReconnectSeconds = 5f, FriendChangeDelay = 1f, FocusDelay = 0.1f;
    public const float StartScreenDelay = 0.3f;
    public const string MatchWordKey = "matchWord";

    public static ClientController? Instance { get; private set; }
    public static event Action OnConnected = delegate { };
    public static event Action OnDisconnected = delegate { };

    /// <summary>A word of the friend, relayed during a friend duel.</summary>
    public event Action<string> OnEnemyWordAdded = delegate { };

    /// <summary>The server's record of the match that just ended, with this player's slot in it.</summary>
    public event Action<MatchRecord, byte> OnMatchRecord = delegate { };

    public MatchMessagesController Messages { get; }
    public bool IsInitialized { get; private set; }
    public bool IsReconnecting => _reconnectIn != null;
    /// <summary>The member slot of the running match, 0 outside one.</summary>
    public byte MatchSlot { get; private set; }
    /// <summary>The id of the running match, as the server gave it at the start; empty outside one.</summary>
    public Guid RunningMatch { get; private set; }

    private readonly Func<string> _auid;
    private readonly Func<Task<string>> _idToken;
    private readonly Action<Action> _dispatch;
    private readonly Func<(Uri? Server, MatchPin? Pin)> _endpoint;
    private readonly Func<bool> _hasAcceptedFriend;
    private MatchConnection? _connection;
    private float? _friendCheckIn, _reconnectIn, _startScreenIn;
    private string _startWord = "";
    private bool _active;

    public ClientController(MatchMessagesController messages, Func<string> auid, Func<Task<string>> idToken, Action<Action> dispatch,
        Func<(Uri?, MatchPin?)>? endpoint = null, Func<bool>? hasAcceptedFriend = null)
    {
        _hasAcceptedFriend = hasAcceptedFriend ?? (() => FriendshipManager.Instance?.WithStatus(FriendshipManager.ACCEPTED).Any() == true);
        Messages = messages;
        _auid = auid;
        _idToken = idToken;
        _dispatch = dispatch;
        _endpoint = endpoint ?? RemoteEndpoint;
    }

    /// <summary>The server from the remote keys; the pin is the fingerprint itself or the path of the fingerprint file.</summary>
    public static (Uri?, MatchPin?) RemoteEndpoint()
    {
        var server = MatchConnection.Address(RCManager.GetString(RCManager.MIRROR_SERVER_URL), RCManager.GetString(RCManager.MIRROR_SERVER_PORT));
        var pin = RCManager.GetString(FingerprintKey);
        return (server, MatchPin.Parse(pin) ?? (pin.Length > 0 ? MatchPin.FromFile(pin) : null));
    }

    public void Activate()
    {
        if (_active) return;
        _active = true;
        Instance = this;
        MatchMessagesController.SetInstance(Messages);
        FriendsLinks.MatchClient = Messages;
        Messages.OnMatchStarted += StartGame;
        Messages.OnMatchTerminated += Messages.ClearSession;
        FriendshipManager.OnFriendsListInitialized += InitializeAndConnectIfNeeded;
        FriendshipManager.OnFriendStatusChanged += InitializeIfNeededOnFriendStatusChanged;
    }

    public void Deactivate()
    {
        if (!_active) return;
        _active = false;
        MatchSlot = 0;
        RunningMatch = Guid.Empty;
        Messages.OnMatchStarted -= StartGame;
        Messages.OnMatchTerminated -= Messages.ClearSession;
        FriendshipManager.OnFriendsListInitialized -= InitializeAndConnectIfNeeded;
        FriendshipManager.OnFriendStatusChanged -= InitializeIfNeededOnFriendStatusChanged;
        _reconnectIn = _friendCheckIn = _startScreenIn = null;
        if (ReferenceEquals(FriendsLinks.MatchClient, Messages)) FriendsLinks.MatchClient = null;
        if (Instance == this) Instance = null;
    }

    /// <summary>A burst of friend changes leads to one check, a second after the last.</summary>
    public void InitializeIfNeededOnFriendStatusChanged() => _friendCheckIn = FriendChangeDelay;

    public void InitializeAndConnectIfNeeded()
    {
        if (_hasAcceptedFriend() && _connection is not { IsConnected: true }) InitializeAndConnect();
    }

    public void InitializeAndConnect()
    {
        IsInitialized = true;
        ConnectClient();
    }

    public void ConnectClient()
    {
        if (_connection is { IsRunning: true })
        {
            Game.Foundation.Debugging.Console.Log("Match client is already running");
            return;
        }
        var (server, pin) = _endpoint();
        if (server == null || pin == null)
        {
            // Never trust any certificate: without a pin there is no connection at all.
            Game.Foundation.Debugging.Console.LogError(server == null ? "Match server address is missing" : "Match server fingerprint is missing");
            return;
        }
        var connection = new MatchConnection(server, pin, _dispatch);
        _connection = connection;
        Messages.Auid = _auid();
        Messages.OnStartClient(connection);
        connection.PlayerSpawned += seat =>
        {
            MatchSlot = seat.Slot;
            RunningMatch = seat.MatchId;
        };
        connection.MatchEnded += ReceiveMatchRecord;
        // The server echoes every word to both members; the own ones are already counted.
        connection.WordReceived += play =>
        {
            if (MatchSlot > 0 && play.Player != MatchSlot) OnEnemyWordAdded(play.Word);
        };
        connection.ConnectionTerminated += () => MatchSlot = 0;
        connection.ConnectAsync().ContinueWith(t => _dispatch(() =>
        {
            if (_connection != connection) return;
            if (t.IsCompletedSuccessfully) OnClientConnected(connection);
            else
            {
                Game.Foundation.Debugging.Console.Log("Match server connection failed: " + t.Exception?.GetBaseException().Message);
                Drop(connection);
            }
        }), TaskScheduler.Default);
    }

    internal void ReceiveMatchRecord(MatchRecord record)
    {
        // The server ends a member's earlier match when the next one starts, after telling it the new seat.
        if (record.MatchId != RunningMatch)
        {
            Game.Foundation.Debugging.Console.Log("Match record of an earlier match; the running one goes on");
            return;
        }
        byte slot = MatchSlot;
        MatchSlot = 0;
        RunningMatch = Guid.Empty;
        if (slot > 0) OnMatchRecord(record, slot);
    }

    private void OnClientConnected(MatchConnection connection)
    {
        OnConnected();
        _reconnectIn = null;
        connection.Closed += _ =>
        {
            if (_connection != connection) return;
            Drop(connection);
            OnDisconnected();
            _reconnectIn = ReconnectSeconds;
        };
        PushAuidToServer();
    }

    private void Drop(MatchConnection connection)
    {
        _connection = null;
        MatchSlot = 0;
        RunningMatch = Guid.Empty;
        Messages.OnStopClient();
        _ = connection.DisposeAsync().AsTask();
    }

    /// <summary>Sends the identity with the account's current ID token; the token itself is never logged.</summary>
    public void PushAuidToServer()
    {
        var connection = _connection;
        if (connection is not { IsRunning: true }) return;
        _idToken().ContinueWith(t =>
        {
            var token = t.IsCompletedSuccessfully ? t.Result ?? "" : "";
            connection.SendIdentityAsync(Messages.Auid, token).ContinueWith(s => _dispatch(() =>
            {
                if (_connection == connection && s.IsCompletedSuccessfully) Messages.IsReady = true;
            }), TaskScheduler.Default);
        }, TaskScheduler.Default);
    }

    /// <summary>After a data sync: a new signed-in account binds to the same connection.</summary>
    public void SendNewAuidIfNeeded()
    {
        var auid = _auid();
        if (auid == Messages.Auid) return;
        Messages.Auid = auid;
        if (_connection is { IsConnected: true }) PushAuidToServer();
    }

    public void OnApplicationFocus(bool focused)
    {
        if (!focused || !IsInitialized) return;
        _dispatch(() =>
        {
            if (_connection is { IsConnected: true }) return;
            OnDisconnected();
            _reconnectIn = FocusDelay;
        });
    }

    public void Tick(float seconds)
    {
        if (Step(ref _friendCheckIn, seconds)) InitializeAndConnectIfNeeded();
        if (Step(ref _reconnectIn, seconds))
        {
            _reconnectIn = ReconnectSeconds;
            ConnectClient();
        }
        if (Step(ref _startScreenIn, seconds)) OpenDuelSearch();
    }

    private static bool Step(ref float? left, float seconds)
    {
        if (left is not { } l) return false;
        left = l - seconds;
        if (left > 0) return false;
        left = null;
        return true;
    }

    private void StartGame(string matchWord, string? boosterLetters)
    {
        _startWord = matchWord;
        _startScreenIn = StartScreenDelay;
    }

    private void OpenDuelSearch()
    {
        if (DialogManager.Instance is not { } manager || !manager.HasDialog(DialogType.MULTIPLAYER_SEARCH)) return;
        manager.Show(DialogType.MULTIPLAYER_SEARCH, 1, false, new DialogDataBundle()
            .Add("IMMUNITY_ENABLED", false).Add("CHOSEN_BOOSTER", 0)
            .Add(MatchWordKey, _startWord));
    }

    /// <summary>Sends a word of the signed-in player to the friend, only during a friend duel.</summary>
    public static void MakePlayIfNeeded(string word) => Instance?.MakePlay(word);

    public void MakePlay(string word)
    {
        if (_connection is { IsConnected: true } c && MatchSlot > 0) _ = c.MakePlayAsync(word);
    }

    /// <summary>Asks the server to end the running match; it ends once, whoever asks first.</summary>
    public void RequestExitGame()
    {
        if (_connection is { IsConnected: true } c && MatchSlot > 0) _ = c.RequestExitGameAsync();
    }

    /// <summary>The inviter's waiting screen.</summary>
    public static void ShowInviteFriendPopup(string auid)
    {
        if (DialogManager.Instance is not { } manager) return;
        manager.Show(DialogType.MULTIPLAYER_MATCH_MESSAGE, 0, false, new DialogDataBundle()
            .Add("messageType", "requested").Add("auid", auid).Add("requestType", "invited"));
    }

    public async Task StopAsync()
    {
        var c = _connection;
        _connection = null;
        Messages.OnStopClient();
        if (c != null) await c.DisposeAsync();
    }
}
