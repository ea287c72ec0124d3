using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Storage;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Database;
using Game.Online.Server;
using Services.Messaging;

namespace Game.Online.Messaging;

/// <summary>
/// Push messages: from the second launch on, hears the messages the backend sends this installation, says when
/// each arrived (<see cref="MessageType"/>) and hands on the query in its "body"; and stores this installation's
/// messaging token for the signed-in player. The token itself is never logged.
/// </summary>
public class FCMManager : FirebasePart
{
    public const string FCM_FIRST_LOAD_CHECK = "fcm_first_load";
    public const float TokenCheckSeconds = 0.2f;

    /// <summary>Raised with a message's query and when it arrived.</summary>
    public static event Action<string, MessageType> OnMessageProcessed = delegate { };

    public static FCMManager? Instance { get; private set; }
    public static DependencyStatus? Status { get; private set; }

    private MessagingClient? _client;
    private string _pushToken = "";
    private string _message = "";
    private MessageType _messageType;
    private bool _isInitialized;

    public string LastMessage => _message;
    public MessageType LastMessageType => _messageType;
    public bool IsInitialized => _isInitialized;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        Unbind();
        if (Instance == this) Instance = null;
    }

    public override void Initialize(DependencyStatus status)
    {
        Status = status;
        if (!Prefs.HasKey(FCM_FIRST_LOAD_CHECK))
        {
            // The very first launch hears no push messages and stores no token.
            Prefs.SetInt(FCM_FIRST_LOAD_CHECK, 1);
            OnlineServices.Current?.Messaging.Start();
            return;
        }
        Unbind();
        _client = OnlineServices.Current?.Messaging;
        if (_client != null)
        {
            _client.TokenReceived += OnTokenReceived;
            _client.MessageReceived += OnMessageReceived;
            _client.Start();
        }
        Invoke(() => _isInitialized = true, 1f);
        if (CXSettings.Instance.UseFirebaseRTDB) GetToken();
    }

    private void Unbind()
    {
        if (_client == null) return;
        _client.TokenReceived -= OnTokenReceived;
        _client.MessageReceived -= OnMessageReceived;
        _client = null;
    }

    public void GetToken()
    {
        _client?.GetToken(r =>
        {
            if (!r.Ok || r.Value == null)
            {
                Log.Warning($"no messaging token: {r.Error?.Message}");
                return;
            }
            _pushToken = r.Value;
            StartRoutine(TryToPushToken());
        });
    }

    /// <summary>Waits for the database and a signed-in player, then stores the token once.</summary>
    public IEnumerator TryToPushToken()
    {
        while (!(FirebaseDBManager.Inited && AuthenticateManager.Authenticated)) yield return new WaitForSeconds(TokenCheckSeconds);
        FirebaseDBManager.SetUserPushToken(_pushToken);
    }

    /// <summary>Nothing in the game subscribes to topics; the backend sends to installations and players.</summary>
    public void SubscribeTopic(string topic) => Log.Info("push topic subscription is not offered: " + topic);

    private void OnTokenReceived(string token) => Log.Info("Received Registration Token: ");

    private void OnMessageReceived(PushMessage message) => Receive(message.Data, message.Notification != null);

    /// <summary>A message: its kind by when it came and whether it has a notification part; its query is its "body".</summary>
    public void Receive(IReadOnlyDictionary<string, string> data, bool hasNotification)
    {
        var kind = !_isInitialized ? MessageType.FCM_NOTRUNNING : hasNotification ? MessageType.FCM_FOREGROUND : MessageType.FCM_BACKGROUND;
        var query = data.TryGetValue("body", out var body) ? body : "";
        _message = query;
        _messageType = kind;
        OnMessageProcessed(query, kind);
    }

    public static void ResetForTests()
    {
        OnMessageProcessed = delegate { };
        Status = null;
    }
}
