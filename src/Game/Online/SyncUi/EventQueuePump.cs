using Engine.Scenes;
using Game.Foundation.Screens;
using Game.Online.Events;

namespace Game.Online.SyncUi;

/// <summary>
/// Runs the queued work that waits for a screen (the sync question) once a second, when its screen is on top.
/// The event queue has no pass of its own in this build; this pump stands in for it.
/// </summary>
public sealed class EventQueuePump : Behaviour
{
    public const float Period = 1f;
    private static EventQueuePump? _instance;

    /// <summary>Start-up hook: the process-long pump.</summary>
    public static void Launch()
    {
        if (EngineObject.IsAlive(_instance)) return;
        var go = new GameObject("eventQueuePump");
        _instance = go.AddComponent<EventQueuePump>();
        EngineObject.DontDestroyOnLoad(go);
        _instance.InvokeRepeating(nameof(Tick), Period, Period);
    }

    public void Tick()
    {
        if (DialogManager.Instance is { } screens) FirebaseEventsManager.ProcessFor(screens.TopDialogType);
    }
}
