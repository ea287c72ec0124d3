/*
 * Pushes deep links as query strings into DeepLinkManager, steps frames until the event queue has
 * ticked, then reads the top screen and CachedDeepLink to see what became of the link. A link that
 * was acted on leaves the cache empty, while one that must wait or can't be opened stays in it.
 * The scene tests begin with an EventsFixture, which resets the static link, message and event
 * state, so the order is fixture, screens, link, then time. The final theory needs no scene and
 * checks the key rule for database paths alone.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Crash;
using Game.Online.Events;
using Game.Online.Links;
using Game.Online.Messaging;
using Game.Tests.Screens;

namespace Game.Tests.Events;

/// <summary>
/// Test classes in one xUnit collection don't run in parallel, which matters because the managers
/// reset and read here are static.
/// </summary>
[Collection(ScreensCollection.Name)]
public sealed class LinkTests : GameTest
{
    /// <summary>
    /// DUEL_GAME is no link target in these tests; it is registered so that a row can put it on top
    /// and hold a link back.
    /// </summary>
    private static readonly DialogType[] Screens = { DialogType.DAILY_TASKS, DialogType.TOURNAMENT_DETAILS, DialogType.DAILY_CALENDAR, DialogType.DUEL_GAME };

    /// <summary>
    /// The expected text is the top screen's enum name plus the detail built below. A tournament
    /// link with no tid, or with one holding path characters such as "T1/../x", opens nothing and
    /// stays cached, just as an unknown type does.
    /// </summary>
    [Theory]
    [InlineData("type=daily_tasks", DialogType.MAIN, MessageType.DEEPLINK_BACKGROUND, "DAILY_TASKS", false)]
    [InlineData("type=daily_tasks", DialogType.MAIN, MessageType.FCM_BACKGROUND, "DAILY_TASKS", false)]
    [InlineData("type=daily_tasks", DialogType.DUEL_GAME, MessageType.DEEPLINK_BACKGROUND, "DUEL_GAME", true)]
    [InlineData("type=daily_tasks", DialogType.MAIN, MessageType.FCM_FOREGROUND, "MAIN", true)]
    [InlineData("type=daily_tasks", DialogType.MAIN, MessageType.DEEPLINK_NOTRUNNING, "MAIN", true)]
    [InlineData("type=tournament_details&tid=T1", DialogType.MAIN, MessageType.DEEPLINK_BACKGROUND, "TOURNAMENT_DETAILS tid=T1", false)]
    [InlineData("type=tournament_details", DialogType.MAIN, MessageType.DEEPLINK_BACKGROUND, "MAIN", true)]
    [InlineData("type=tournament_details&tid=T1/../x", DialogType.MAIN, MessageType.DEEPLINK_BACKGROUND, "MAIN", true)]
    [InlineData("type=calendar_dialog", DialogType.MAIN, MessageType.DEEPLINK_BACKGROUND, "DAILY_CALENDAR FROM_MENU_SHOW_ANIMATION", false)]
    [InlineData("type=no_such_screen", DialogType.MAIN, MessageType.DEEPLINK_BACKGROUND, "MAIN", true)]
    public void ALinkOpensTheScreenItNamesOverTheMenuOrWaits(string query, DialogType top, MessageType kind, string expected, bool stillCached)
    {
        using var f = new EventsFixture(Screens);
        // The fixture already shows MAIN, so another screen is opened only for rows that need one
        // above it.
        if (top != DialogType.MAIN) f.Manager.Show(top, 0, false);
        f.Screens.Settle();
        DeepLinkManager.PushDeepLink(query, kind);
        // 1.05 s is 63 frames: enough for the queue's tick after one second, too short for a
        // second tick.
        f.Seconds(1.05f);
        f.Screens.Settle();
        var shown = f.Top!.Value;
        var bundle = f.Manager.DialogsStack[0].Object.ShowBundle;
        // Two screens have a bundle value worth checking; the others add nothing. A tournament
        // link with tid=T1 therefore gives "TOURNAMENT_DETAILS tid=T1".
        string detail = shown switch
        {
            DialogType.TOURNAMENT_DETAILS => " tid=" + bundle?.GetString(DeepLinkManager.TOURNAMENT_ID),
            DialogType.DAILY_CALENDAR => " " + bundle?.GetString(AnimatableUI.ANIMATION),
            _ => "",
        };
        Assert.Equal(expected, shown + detail);
        Assert.Equal(stillCached, DeepLinkManager.CachedDeepLink != null);
        // The calendar takes the menu's place in the stack instead of lying over it.
        if (shown == DialogType.DAILY_CALENDAR) Assert.False(f.Manager.IsInStack(DialogType.MAIN));
    }

    [Fact]
    public void ALinkThatCameBeforeTheGameRanOpensItsScreenAtTheMainScenesStart()
    {
        using var f = new EventsFixture(Screens);
        DeepLinkManager.PushDeepLink("type=daily_tasks", MessageType.DEEPLINK_NOTRUNNING);
        // Two seconds of queue ticks must leave this kind of link alone; it waits for the explicit
        // call below.
        f.Seconds(2);
        Assert.Equal(DialogType.MAIN, f.Top);

        // Asking for NOTRUNNING accepts a link that was pushed as DEEPLINK_NOTRUNNING.
        Assert.True(DeepLinkManager.ProcessCachedDeepLink(MessageType.NOTRUNNING));
        // Read before another frame is stepped, so the bundle must be in place when
        // ProcessCachedDeepLink returns.
        Assert.Equal(AnimatableUI.NO_ANIMATION, f.Manager.DialogsStack[0].Object.ShowBundle?.GetString(AnimatableUI.ANIMATION));
        f.Seconds(1);
        f.Screens.Settle();
        Assert.Equal(DialogType.DAILY_TASKS, f.Top);
        Assert.Null(DeepLinkManager.CachedDeepLink);
    }

    [Fact]
    public void ALinkWhileAnotherScreenIsOnTopRestartsThroughTheLoadingSceneIntoTheMenu()
    {
        using var f = new EventsFixture(DialogType.SETTINGS);
        f.Manager.Show(DialogType.SETTINGS, 0, false);
        f.Screens.Settle();
        TraceDialog? tasks = null;
        // Stands for the loading scene and builds a second DialogManager with its own screens. The
        // variable tasks stays null until this callback runs, so a value in it proves that the
        // restart took place.
        SceneManager.Register(CXSettings.DefaultLoadingSceneName, _ =>
        {
            var manager = new GameObject("DialogManager").AddComponent<DialogManager>();
            manager.eventSystem = f.Screens.Ui.Events;
            manager.Layer = f.Screens.Ui.Root.Add(new Widget("ScreensAfterRestart"));
            manager.Register(DialogType.MAIN, new TraceDialog("MainAfterRestart"));
            manager.Register(DialogType.DAILY_TASKS, tasks = new TraceDialog("TasksAfterRestart"));
        });
        DeepLinkManager.PushDeepLink("type=daily_tasks", MessageType.DEEPLINK_BACKGROUND);
        f.Seconds(2);
        f.Screens.Settle();
        Assert.NotNull(tasks);
        // The restart made a new manager, so the current one is read from DialogManager.Instance
        // and not from the fixture.
        Assert.Equal(DialogType.DAILY_TASKS, DialogManager.Instance!.TopDialogType);
        Assert.True(DialogManager.Instance.IsInStack(DialogType.MAIN));
    }

    [Theory]
    [InlineData("type=select_tournament", "Tournaments")]
    [InlineData("type=select_multiplayer", "Duels")]
    public void ALinkToAScreenNotBuiltYetSaysItIsComing(string query, string titleTerm)
    {
        using var f = new EventsFixture();
        DeepLinkManager.PushDeepLink(query, MessageType.DEEPLINK_BACKGROUND);
        f.Seconds(1.05f);
        f.Screens.Settle();
        var message = f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!;
        Assert.Equal(DialogType.MESSAGE, f.Top);
        Assert.Equal(ScriptLocalization.Get(titleTerm), message.Title!.Text);
        Assert.Equal(ScriptLocalization.Get(ShortMessage.ComingSoonTerm), message.Message!.Text);
    }

    [Fact]
    public void AnUnreadableLinkIsReportedAndKeepsTheOneBefore()
    {
        using var f = new EventsFixture(Screens);
        FirebaseCrashlytics.EnsureInstance();
        DeepLinkManager.CacheDeepLink("type=daily_tasks");
        // The three inputs are a text without a key and value, a repeated key and an empty text.
        // None may replace the daily_tasks link cached before them.
        foreach (var bad in new[] { "garbage", "type=a&type=b", "" })
            DeepLinkManager.CacheDeepLink(bad);
        Assert.Equal("daily_tasks", DeepLinkManager.CachedDeepLink!["type"]);
        // Crashlytics becomes ready after the bad links came, so a report made earlier has to be
        // kept until the frames stepped next.
        FirebaseCrashlytics.Ready = true;
        f.Seconds(0.2f);
        Assert.Contains(FirebaseCrashlytics.RecordedExceptions, e => e.Message == "Wrong data: garbage: ");
    }

    /// <summary>
    /// Letters, digits, minus and underscore pass. Empty or blank keys, control characters and the
    /// signs / . # $ [ ] fail; "a/b", for one, would name two path levels instead of one key.
    /// </summary>
    [Theory]
    [InlineData("T1", true)]
    [InlineData("-Nx_9Ab", true)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("a.b", false)]
    [InlineData("a#b", false)]
    [InlineData("$uid", false)]
    [InlineData("a[0]", false)]
    [InlineData("a\nb", false)]
    public void KeysFromOutsideAreCheckedBeforeTheyBecomeDatabasePaths(string key, bool safe) =>
        Assert.Equal(safe, DatabaseKey.IsSafe(key));
}
