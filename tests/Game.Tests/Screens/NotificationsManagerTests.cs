/*
 * Checks the queue of in-game banners that NotificationsManager works through: one at a time, in
 * order, only over screens that allow it, and with repeated ids merged. Open sets up the manager,
 * its views and a recording FriendView; tests queue requests and let seconds pass with Seconds.
 * The queue moves on in ticks about a second apart, so waits such as 1.1 s are just long enough
 * for one more tick.
 */
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class NotificationsManagerTests : GameTest
{
    /// <summary>A banner view that remembers the friend it was shown for.</summary>
    private sealed class FriendView : CustomNotificationView
    {
        public readonly List<string?> ShownFor = new();
        public float LastShowingTime;
        public string? FriendAuid;
        public FriendView() : base("Friend") { }
        /// <summary>
        /// Show records this value, so ShownFor is right only when the manager applies a request's
        /// data before showing its banner.
        /// </summary>
        public override void ApplyData(NotificationsManager.NotificationData data) => FriendAuid = data.FriendAuid;
        public override void Show(string id, string? spriteKey, string? title, string? subtitle, string? button, float showingTime)
        {
            ShownFor.Add(FriendAuid);
            LastShowingTime = showingTime;
            base.Show(id, spriteKey, title, subtitle, button, showingTime);
        }
    }

    private static (ScreenFixture f, NotificationsManager n, FriendView friend) Open()
    {
        var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.MESSAGE, new MessageDialog());
        });
        var n = new Engine.Scenes.GameObject("Notifications").AddComponent<NotificationsManager>();
        var layer = f.Ui.Root.Add(new Widget("Banners"));
        var friend = new FriendView { RoutineHost = n };
        // The recording view is put in place before CreateViews runs, so friend banners go through
        // it.
        n._multiplayerCustomNotificationView = layer.Add(friend);
        n.CreateViews(layer);
        f.Settle();
        return (f, n, friend);
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second: 1.6 s is 96 frames.
    /// </summary>
    private static void Seconds(ScreenFixture f, float s) => f.Step((int)Math.Round(s * 60));

    [Fact]
    public void TwoRequestsOfOneIdShowOnceAndLeaveTogether()
    {
        var (f, n, _) = Open();
        using var _ = f;
        n.ShowInfoNotification("a", null, "A", "first", "OK");
        n.ShowInfoNotification("a", null, "A", "again", "OK");
        n.ShowInfoNotification("b", null, "B", "next", null);
        Seconds(f, 1.6f);
        var view = n._customNotificationView!;
        Assert.True(view.IsShowing);
        Assert.Equal("a", view.ID);
        Assert.True(n.NotificationInProcess("a"));
        double shownAt = f.Host.Clock.Time;
        // The banner leaves by itself; the range allows for the time it had already been up and
        // for its hide animation.
        f.StepUntil("the first banner leaves", () => !view.IsShowing, 10);
        Assert.InRange(f.Host.Clock.Time - shownAt, 5.6, 7.4);
        // The id stays in process after the banner has gone, until the next tick. Both requests
        // for "a" are then dropped together, so "b" comes next rather than "a" again.
        Assert.True(n.NotificationInProcess("a"));
        Seconds(f, 1.1f);
        Assert.False(n.NotificationInProcess("a"));
        Assert.Equal("b", view.ID);
        // An empty caption keeps the one the banner had.
        Assert.Equal("OK", view.ButtonText!.Text);
    }

    [Fact]
    public void ABannerWaitsForAnAllowedScreenAndHoldsTheOnesBehind()
    {
        var (f, n, _) = Open();
        using var _ = f;
        // MESSAGE on top holds the first banner back. The reward behind it uses a different view
        // but must wait as well, because the order of the queue is kept.
        f.Manager.Show(DialogType.MESSAGE, 0, false, new DialogDataBundle());
        n.ShowInfoNotification("a", null, "A", "", "");
        n.ShowRankRewardNotification("r", null, "R", "", "");
        Seconds(f, 3);
        Assert.False(n._customNotificationView!.IsShowing);
        Assert.False(n._seasonRewardNotificationView!.IsShowing);
        f.Settle();
        f.Manager.Hide(1, false, null, null);
        Seconds(f, 1.1f);
        Assert.True(n._customNotificationView.IsShowing);
    }

    [Fact]
    public void ATapHidesAtOnceAndTheNextShowsAtTheNextTick()
    {
        var (f, n, _) = Open();
        using var _ = f;
        n.ShowInfoNotification("a", null, "A", "", "");
        n.ShowRankRewardNotification("r", null, "R", "", "");
        Seconds(f, 1.6f);
        n._customNotificationView!.Card.Click();
        // No step lies between the tap and this check: the banner stops showing at once, while the
        // next one still waits for the tick.
        Assert.False(n._customNotificationView.IsShowing);
        Seconds(f, 1.05f);
        Assert.True(n._seasonRewardNotificationView!.IsShowing);
    }

    [Fact]
    public void EachBannerActsForTheFriendItWasQueuedWithAndInvitationsStay()
    {
        var (f, n, friend) = Open();
        using var _ = f;
        n.ShowPendingInGameNotification("friend-1", "i1", null, "Duel", "", "Play");
        n.ShowPendingInFriendsListNotification("friend-2", "r2", null, "Request", "", "Add");
        Seconds(f, 1.6f);
        Assert.Equal(new[] { "friend-1" }, friend.ShownFor);
        // Invitations are shown with the largest float as their time, so they stay until answered;
        // 30 s later the banner is still up.
        Assert.Equal(float.MaxValue, friend.LastShowingTime);
        Seconds(f, 30);
        Assert.True(friend.IsShowing);
        // Answering the first invitation frees the queue. The second banner must then carry
        // friend-2, showing that the friend is stored with each request and not overwritten when a
        // later one is queued.
        friend.OnButtonClick();
        Seconds(f, 1.1f);
        Assert.Equal(new[] { "friend-1", "friend-2" }, friend.ShownFor);
        Assert.Equal("friend-2", friend.FriendAuid);
    }

    [Fact]
    public void ABannerWithoutACaptionShowsItsOwnInTheLanguageOfTheMoment()
    {
        var (f, n, _) = Open();
        using var _ = f;
        Engine.Localization.LocalizationService.Current.SetLanguage("de");
        // The empty caption makes the banner use its own, "Teilen" in German; the last argument is
        // not shown on the button.
        n.ShowShareNotification("s", null, "Platz 2", "", "share me");
        n.ShowInfoNotification("i", null, "Info", "", "");
        Seconds(f, 1.6f);
        Assert.Equal("Teilen", n._shareNotificationView!.ButtonText!.Text);
        n._shareNotificationView.Card.Click();
        // The language changes after the info banner was queued but before it shows, so its
        // caption must be looked up at showing time. The expected text is in Cyrillic letters, not
        // a Latin "OK".
        Engine.Localization.LocalizationService.Current.SetLanguage("ru");
        Seconds(f, 1.05f);
        Assert.True(n._customNotificationView!.IsShowing);
        Assert.Equal("ОК", n._customNotificationView.ButtonText!.Text);
    }
}
