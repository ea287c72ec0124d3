/*
 * Creates one persistent object that owns the match client and ties the client's working time to
 * the object's enabled state. Awake builds the client, OnEnable activates it and starts its ticks,
 * and OnDisable undoes both. A later duplicate destroys itself and keeps a null Client.
 */
using Engine.Scenes;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Sync;

namespace Game.Competitive;

/// <summary>The networking object kept for the process: it holds the match client and drives its timers.</summary>
public class MatchNetworkManager : Behaviour
{
    public const string TemplateName = "Prefabs/NetworkManager";
    private const float TickSeconds = 0.1f;

    private static MatchNetworkManager? _first;

    public ClientController? Client { get; private set; }

    public static void InitializeNetworkManager()
    {
        var go = Prefabs.Contains(TemplateName) ? Prefabs.Instantiate(TemplateName) : new GameObject("NetworkManager");
        // A second component on the same object would fail the check in Awake and destroy the
        // object they share.
        if (go.GetComponent<MatchNetworkManager>() == null) go.AddComponent<MatchNetworkManager>();
        EngineObject.DontDestroyOnLoad(go);
    }

    protected override void Awake()
    {
        if (_first != null && _first != this)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        _first = this;
        var messages = new MatchMessagesController();
        messages.InitializeData();
        // The ID is passed as a lambda, so it is read at each call, not fixed here.
        Client = new ClientController(messages, () => DataManager.ExternalUserID, AuthenticateManager.GetTokenIfAuthorized,
            MainThread.Dispatcher.Enqueue);
    }

    protected override void OnEnable()
    {
        if (Client == null) return;
        Client.Activate();
        DataSyncManager.OnDataSynced += Client.SendNewAuidIfNeeded;
        // Tick receives the nominal 0.1 s, not measured time.
        InvokeRepeating(() => Client.Tick(TickSeconds), TickSeconds, TickSeconds);
    }

    protected override void OnDisable()
    {
        if (Client == null) return;
        CancelInvoke();
        DataSyncManager.OnDataSynced -= Client.SendNewAuidIfNeeded;
        Client.Deactivate();
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the survivor's claim.
        if (_first == this) _first = null;
    }

    protected override void OnApplicationFocus(bool focused) => Client?.OnApplicationFocus(focused);
}
