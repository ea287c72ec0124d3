using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Crash;
using Game.Online.Events;
using Game.Online.Links;
using Game.Online.Messaging;
using Game.Online.Share;
using Game.Tests.Screens;
using Services.Database;

namespace Game.Tests.Events;

/// <summary>
/// A main scene on the hand-driven clock with the menu on top, the message screen, stand-ins for the screens
/// events and links open, the player-data store and the event queue's object.
/// </summary>
internal sealed class EventsFixture : IDisposable
{
    public const int FramesPerSecond = 60;
    public readonly ScreenFixture Screens;
    public readonly Dictionary<DialogType, TraceDialog> StandIns = new();
    public readonly DataManager Store;

    public EventsFixture(params DialogType[] standIns)
    {
        FirebaseEventsManager.Clear();
        DeepLinkManager.ResetForTests();
        FCMManager.ResetForTests();
        DynamicLinksManager.ResetForTests();
        CXShareManager.ResetForTests();
        FirebaseCrashlytics.ClearRecorded();
        Screens = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, StandIns[DialogType.MAIN] = new TraceDialog("Main"));
            m.Register(DialogType.MESSAGE, new MessageDialog());
            foreach (var t in standIns) m.Register(t, StandIns[t] = new TraceDialog(t.ToString()));
        });
        DataManager.ResetForTests();
        Store = new DataManager();
        Store.Awake();
        // The store's start queues its own checks; these tests queue their own events.
        FirebaseEventsManager.Clear();
        Screens.Settle();
        // The queue's ticks count from here: the first comes one second later.
        var managers = new GameObject("FirebaseManagers");
        managers.AddComponent<FirebaseEventsManager>();
        EngineObject.DontDestroyOnLoad(managers);
        Screens.Step(1);
    }

    public DialogManager Manager => Screens.Manager;
    public DialogType? Top => Manager.TopDialogType;

    /// <summary>Steps whole seconds of 1/60 s frames.</summary>
    public void Seconds(float seconds) => Screens.Step((int)Math.Round(seconds * FramesPerSecond));

    public void CloseTop()
    {
        Manager.DialogsStack[0].Object.OnBackPressed();
        Screens.Settle();
    }

    /// <summary>An event record as the database hands it over.</summary>
    public static DataSnapshot Record(string key, string json, string node = "events/common/actual") =>
        new(new DatabaseReference(null!, node + "/" + key), JsonNode.Parse(json), false);

    public void Dispose()
    {
        FirebaseEventsManager.Clear();
        Screens.Dispose();
    }
}

/// <summary>An event whose rule, work and failure the test sets.</summary>
internal sealed class ProbeEvent : FirebaseEventArgs
{
    public int Runs;
    public Func<DialogType?, bool> Rule = _ => true;
    public Action? Work;
    public bool Fail;
    public int Recorded;

    public ProbeEvent(string id) : base(id) { }

    public override bool InProcess => TopScreenIsMine;
    public override bool CanBeProcessed(DialogType? topDialog) => Rule(topDialog);

    public override void Process()
    {
        Runs++;
        if (Fail) throw new InvalidOperationException("broken event");
        Work?.Invoke();
    }

    public override void OnProcessed() => Recorded++;
}
