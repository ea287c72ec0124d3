using Engine.Core;
using Game.Foundation;
using Game.Online.Messaging;
using Game.Online.Server;
using Services.Messaging;

namespace Game.Online.Links;

/// <summary>
/// Links that open the game at a screen: the one it was started with (<c>--link</c>) and those the backend sends
/// to the running game. Hands on each link's query, saying whether the game was already running.
/// </summary>
public class DynamicLinksManager : FirebasePart
{
    /// <summary>Raised with a link's query (without the leading "?") and when it arrived.</summary>
    public static event Action<string, MessageType> OnDynamicLinkProcessed = delegate { };

    /// <summary>The link the game was started with; handed on once.</summary>
    public static string? LaunchLink { get; set; }

    public static DynamicLinksManager? Instance { get; private set; }
    public static DependencyStatus? Status { get; private set; }

    private LinksClient? _links;
    private MessagingClient? _channel;
    private string _link = "";
    private MessageType _messageType;
    private bool _isInitialized;

    public string LastLink => _link;
    public MessageType LastMessageType => _messageType;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (_links != null) _links.LinkReceived -= OnLinkReceived;
        if (Instance == this) Instance = null;
    }

    public override void Initialize(DependencyStatus status)
    {
        Status = status;
        var channel = OnlineServices.Current?.Messaging;
        if (_links == null || !ReferenceEquals(channel, _channel))
        {
            if (_links != null) _links.LinkReceived -= OnLinkReceived;
            _links = new LinksClient(channel);
            _links.LinkReceived += OnLinkReceived;
            _channel = channel;
        }
        OnlineServices.Current?.Messaging.Start();
        Invoke(() => _isInitialized = true, 1f);
    }

    /// <summary>Hands on the start-up link, as one that arrived before the game ran.</summary>
    public static void DeliverLaunchLink()
    {
        var link = LaunchLink;
        LaunchLink = null;
        if (string.IsNullOrWhiteSpace(link)) return;
        Receive(link, MessageType.DEEPLINK_NOTRUNNING, null);
    }

    private void OnLinkReceived(string url, string query) =>
        Receive(url, _isInitialized ? MessageType.DEEPLINK_BACKGROUND : MessageType.DEEPLINK_NOTRUNNING, this);

    private static void Receive(string url, MessageType kind, DynamicLinksManager? manager)
    {
        var q = LinksClient.QueryOf(url);
        Foundation.Debugging.Console.Log("Received dynamic link " + q);
        if (string.IsNullOrEmpty(q)) return;
        q = q.TrimStart('?');
        if (manager != null)
        {
            manager._link = q;
            manager._messageType = kind;
        }
        OnDynamicLinkProcessed(q, kind);
    }

    public static void ResetForTests()
    {
        OnDynamicLinkProcessed = delegate { };
        LaunchLink = null;
        Status = null;
    }
}
