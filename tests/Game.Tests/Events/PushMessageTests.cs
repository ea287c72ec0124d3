/*
 * Checks how FCMManager turns a push's data into a query and a MessageType, and how that query
 * then acts as a link. The first launch just leaves a mark in Prefs; from the second on, the kind
 * depends on the time since Initialize and on whether the push had a notification.
 */
using Engine.Scenes;
using Engine.Storage;
using Game.Foundation;
using Game.Online.Links;
using Game.Online.Messaging;
using Game.Tests.Screens;

namespace Game.Tests.Events;

[Collection(ScreensCollection.Name)]
public sealed class PushMessageTests : GameTest
{
    [Fact]
    public void PushMessagesAreHeardFromTheSecondLaunchAndClassifiedByWhenTheyCame()
    {
        using var f = new EventsFixture(DialogType.DAILY_TASKS);
        var heard = new List<(string, MessageType)>();
        FCMManager.OnMessageProcessed += (q, k) => heard.Add((q, k));
        // No DeepLinkManager component is added here, as this test reads the event's output
        // directly.
        var push = new GameObject("FirebaseManagers2").AddComponent<FCMManager>();

        push.Initialize(DependencyStatus.Available);
        f.Seconds(2);
        // The first call stores the key and leaves the manager uninitialized, so a second call on
        // the same object can play the next launch.
        Assert.True(Prefs.HasKey(FCMManager.FCM_FIRST_LOAD_CHECK));
        Assert.False(push.IsInitialized);

        // The next launch: arrivals in its first second started the game.
        push.Initialize(DependencyStatus.Available);
        var none = new Dictionary<string, string>();
        push.Receive(new Dictionary<string, string> { ["body"] = "type=daily_tasks" }, hasNotification: false);
        // Moves past the first second, after which the notification flag alone separates
        // foreground from background.
        f.Seconds(1.05f);
        push.Receive(new Dictionary<string, string> { ["body"] = "type=calendar_dialog" }, hasNotification: true);
        // A push without a body is still announced, with an empty query.
        push.Receive(none, hasNotification: false);
        Assert.Equal(new[] { ("type=daily_tasks", MessageType.FCM_NOTRUNNING), ("type=calendar_dialog", MessageType.FCM_FOREGROUND), ("", MessageType.FCM_BACKGROUND) }, heard);
    }

    [Fact]
    public void ALaterPushWithoutANotificationOpensItsScreenWhileOneWithANotificationWaits()
    {
        using var f = new EventsFixture(DialogType.DAILY_TASKS);
        var push = new GameObject("FirebaseManagers2").AddComponent<FCMManager>();
        new GameObject("Links").AddComponent<DeepLinkManager>();
        // Setting the mark beforehand makes the single Initialize call count as a later launch.
        Prefs.SetInt(FCMManager.FCM_FIRST_LOAD_CHECK, 1);
        push.Initialize(DependencyStatus.Available);
        f.Seconds(1.05f);

        push.Receive(new Dictionary<string, string> { ["body"] = "type=daily_tasks" }, hasNotification: true);
        // Two ticks pass, so the link is held back by its foreground kind and not by lack of time.
        f.Seconds(2);
        Assert.Equal(DialogType.MAIN, f.Top);
        Assert.NotNull(DeepLinkManager.CachedDeepLink);

        // The same body without a notification counts as background, which lets the queue open the
        // screen.
        push.Receive(new Dictionary<string, string> { ["body"] = "type=daily_tasks" }, hasNotification: false);
        f.Seconds(1.05f);
        f.Screens.Settle();
        Assert.Equal(DialogType.DAILY_TASKS, f.Top);
    }
}
