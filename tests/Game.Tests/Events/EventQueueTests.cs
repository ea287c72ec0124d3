/*
 * Exercises the event queue of FirebaseEventsManager, from a record or local action being added to
 * its run, recording and payment. EventsFixture supplies the screens and the store, and stepping
 * time triggers the queue's tick once a second. An event runs only over a screen it allows; one
 * that opens a screen is recorded and paid after that screen has closed. Recorded ids are kept in
 * Prefs, so a repeated record is refused even after Clear. The queue and its hooks are static, so
 * the class sits in the shared screens collection.
 */
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Crash;
using Game.Online.Events;
using Game.Tests.Screens;
using Game.WordGame.Board;

namespace Game.Tests.Events;

[Collection(ScreensCollection.Name)]
public sealed class EventQueueTests : GameTest
{
    /// <summary>
    /// Builds a message record. The reward is written as a string, and only when it is not zero;
    /// extra is inserted as it stands, so it has to begin with a comma.
    /// </summary>
    private static string Message(string title, int reward = 0, string type = "USER_MESSAGE", string extra = "") =>
        $$"""{"type":"{{type}}","title":"{{title}}","message":"Text of {{title}}","button":"OK"{{(reward != 0 ? $",\"reward\":\"{reward}\"" : "")}}{{extra}}}""";

    private static string ShownTitle(EventsFixture f) => f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!.Title!.Text;

    [Fact]
    public void EventsRunOneASecondAndWaitWhileAnotherEventsScreenIsOnTop()
    {
        using var f = new EventsFixture();
        FirebaseEventsManager.HandleNewEventArgs(EventsFixture.Record("m1", Message("First", reward: 30)));
        FirebaseEventsManager.HandleNewEventArgs(EventsFixture.Record("m2", Message("Second")));
        int coins = f.Store.Coins;

        // 57 frames fall short of the first tick, and the three after them complete the 60 of one
        // second.
        f.Screens.Step(57);
        Assert.Equal(DialogType.MAIN, f.Top);
        f.Screens.Step(3);
        f.Screens.Settle();
        Assert.Equal(DialogType.MESSAGE, f.Top);
        Assert.Equal("First", ShownTitle(f));

        // The first message's screen holds the second back, and nothing is recorded or paid while it shows.
        f.Seconds(5);
        Assert.Equal("First", ShownTitle(f));
        Assert.False(FirebaseEventsManager.WasProcessed("m1"));
        Assert.Equal(coins, f.Store.Coins);

        // Closing the screen does not pay by itself. The next tick records and pays the first
        // message and, in that same second, opens the second.
        f.CloseTop();
        f.Seconds(1);
        f.Screens.Settle();
        Assert.True(FirebaseEventsManager.WasProcessed("m1"));
        Assert.Equal(coins + 30, f.Store.Coins);
        Assert.Equal("Second", ShownTitle(f));
        // The dialog carries the id of the event that opened it, which ties the screen to its
        // record.
        Assert.Equal("m2", f.Manager.TopDialogInvokerID);

        // The same record heard again (a renewed subscription) is refused and pays nothing.
        f.CloseTop();
        // The id is already recorded, so the record is refused on arrival and never enters the
        // queue.
        FirebaseEventsManager.HandleNewEventArgs(EventsFixture.Record("m1", Message("First", reward: 30)));
        f.Seconds(3);
        Assert.Equal(DialogType.MAIN, f.Top);
        Assert.Equal(coins + 30, f.Store.Coins);
        Assert.Empty(FirebaseEventsManager.Pending);
    }

    [Fact]
    public void AnEventThatThrowsDoesNotStopTheNextWhichRunsInTheSameTick()
    {
        using var f = new EventsFixture();
        var broken = new ProbeEvent("broken") { Fail = true };
        var next = new ProbeEvent("next");
        FirebaseEventsManager.AddAndLoadEventArgs(broken);
        FirebaseEventsManager.AddAndLoadEventArgs(next);
        f.Seconds(1.05f);
        // A failed run does not use up the tick: the broken event throws, and the one behind it
        // still gets its turn.
        Assert.Equal((1, 1), (broken.Runs, next.Runs));
        Assert.Equal(1, next.Recorded);
        // The report wraps the original exception and names the event in its message, so the
        // failing id can be read from it.
        var report = Assert.Single(FirebaseCrashlytics.RecordedExceptions);
        Assert.Equal("Exception while process event: broken", report.Message);
        Assert.IsType<InvalidOperationException>(report.InnerException);

        f.Seconds(1);
        // The broken event was never recorded, so it stays queued and is tried again a second
        // later. The other one was recorded and is not repeated.
        Assert.Equal((2, 1), (broken.Runs, next.Runs));
        Assert.Equal(0, broken.Recorded);
        Assert.False(FirebaseEventsManager.WasProcessed("broken"));
    }

    [Fact]
    public void EventsWaitForTheirScreenAndNothingRunsWithoutOne()
    {
        using var f = new EventsFixture(DialogType.SETTINGS);
        // Added first but bound to the settings, which are not on top. It keeps waiting without
        // blocking the action bound to the main menu.
        var overSettings = new CustomActionEventArgs("", new[] { DialogType.SETTINGS }, () => { });
        var ran = false;
        var overMain = new CustomActionEventArgs("", new[] { DialogType.MAIN }, () => ran = true);
        FirebaseEventsManager.AddAndLoadEventArgs(overSettings);
        FirebaseEventsManager.AddAndLoadEventArgs(overMain);
        // The local action without a screen of its own is recorded in the tick it runs.
        f.Seconds(1.05f);
        Assert.True(ran);
        Assert.True(FirebaseEventsManager.WasProcessed(overMain.ID));
        Assert.False(FirebaseEventsManager.WasProcessed(overSettings.ID));

        // Hiding the main menu leaves no screen at all, and an event cannot run then, whichever
        // screens it allows.
        f.Manager.Hide(1, false, null, null);
        f.Screens.Settle();
        Assert.Null(f.Top);
        f.Seconds(3);
        Assert.Contains(overSettings, FirebaseEventsManager.Pending);
    }

    [Fact]
    public void ProcessedIdsKeepTheNewestThousandAcrossRunsAndLocalIdsNeverRepeat()
    {
        using var f = new EventsFixture();
        // The ids are stored newest first and joined by commas. The list is already at its limit
        // of 1000, and Clear makes the manager read it again.
        Prefs.SetString(FirebaseEventsManager.ProcessedIdsKey, string.Join(",", Enumerable.Range(0, 1000).Select(i => "old" + i)));
        FirebaseEventsManager.Clear();
        Assert.True(FirebaseEventsManager.WasProcessed("old999"));
        Assert.False(FirebaseEventsManager.AddAndLoadEventArgs(new ProbeEvent("old999")));

        var first = new CustomActionEventArgs("", new[] { DialogType.MAIN }, () => { });
        var second = new CustomActionEventArgs("", new[] { DialogType.MAIN }, () => { });
        FirebaseEventsManager.AddAndLoadEventArgs(first);
        FirebaseEventsManager.AddAndLoadEventArgs(second);
        // An id that is still waiting in the queue is refused too, not only one that has been
        // recorded.
        Assert.False(FirebaseEventsManager.AddAndLoadEventArgs(new ProbeEvent(first.ID)));
        f.Seconds(1.05f);

        var stored = Prefs.GetString(FirebaseEventsManager.ProcessedIdsKey, "").Split(',');
        Assert.Equal(1000, stored.Length);
        // One tick ran just the first action. Its id went to the front and pushed old999 off the
        // end, so the count stays at 1000 and old998 is now last.
        Assert.Equal(first.ID, stored[0]);
        Assert.DoesNotContain("old999", stored);
        Assert.Equal("old998", stored[^1]);

        // A later run reads the stored ids and goes on counting.
        FirebaseEventsManager.Clear();
        Assert.True(FirebaseEventsManager.WasProcessed(first.ID));
        var later = new CustomActionEventArgs("", new[] { DialogType.MAIN }, () => { });
        // Only the number after the prefix is parsed, because its starting value depends on what
        // ran before in the process or the store.
        int n = int.Parse(first.ID["DialogEventArgs_AttemptNumber_".Length..]);
        // The second action was dropped from the queue by Clear without being recorded, yet its
        // number is not given out again: the later one gets n + 2.
        Assert.Equal(new[] { "DialogEventArgs_AttemptNumber_" + n, "DialogEventArgs_AttemptNumber_" + (n + 1), "DialogEventArgs_AttemptNumber_" + (n + 2) },
            new[] { first.ID, second.ID, later.ID });
    }

    /// <summary>
    /// A button text is required. A local key must name a known term, so "OK" passes and the
    /// unknown term does not. The remote key with "..", the unknown type, the record marked as
    /// processed and the picture with a file address each keep the message from showing.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"USER_MESSAGE","title":"T","message":"M"}""", false)]
    [InlineData("""{"type":"USER_MESSAGE","title":"T","message":"M","button_local_key":"No such term anywhere"}""", false)]
    [InlineData("""{"type":"USER_MESSAGE","title":"T","message":"M","button_local_key":"OK"}""", true)]
    [InlineData("""{"type":"USER_MESSAGE","title":"T","message":"M","button_remote_key":"a/../b"}""", false)]
    [InlineData("""{"type":"SOMETHING_ELSE","title":"T","message":"M","button":"B"}""", false)]
    [InlineData("""{"type":"USER_MESSAGE","title":"T","message":"M","button":"B","processed":true}""", false)]
    [InlineData("""{"type":"USER_MESSAGE","title":"T","message":"M","button":"B","image_url":"file:///etc/passwd"}""", false)]
    public void AMessageShowsOnlyWithItsTextsAndKind(string json, bool shown)
    {
        using var f = new EventsFixture();
        FirebaseEventsManager.HandleNewEventArgs(EventsFixture.Record("e1", json));
        // Picture downloads start at the first tick, the message may show at the next.
        f.Seconds(2.05f);
        f.Screens.Settle();
        Assert.Equal(shown ? DialogType.MESSAGE : DialogType.MAIN, f.Top);
    }

    [Theory]
    [InlineData("", "TextOneButton")]
    [InlineData(""","url":"https://wordweave.example/news" """, "TextTwoButtons")]
    public void AMessageWithALinkGetsTheTwoButtonLayout(string extra, string layout)
    {
        using var f = new EventsFixture();
        // The raw literal needs a space before its closing quotes, and TrimEnd removes it from the
        // record.
        FirebaseEventsManager.HandleNewEventArgs(EventsFixture.Record("e1", Message("News", extra: extra.TrimEnd())));
        f.Seconds(1.05f);
        f.Screens.Settle();
        Assert.Equal(layout, f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!.CurrentLayout!.Name);
    }

    /// <summary>
    /// The balance does not go below zero: 10 - 20 gives 0, while 10 + 30 gives 40. A reward of 0
    /// leaves the field out of the record.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 40)]
    [InlineData(10, -20, 0)]
    [InlineData(10, 0, 10)]
    public void AMessageRewardIsPaidWhenItsScreenCloses(int before, int reward, int after)
    {
        using var f = new EventsFixture();
        f.Store.SetCoins(before, "test");
        FirebaseEventsManager.HandleNewEventArgs(EventsFixture.Record("r1", Message("Gift", reward)));
        f.Seconds(1.05f);
        f.Screens.Settle();
        // The reward is settled in the tick after closing, so both steps are needed before the
        // balance is read.
        f.CloseTop();
        f.Seconds(1);
        Assert.True(FirebaseEventsManager.WasProcessed("r1"));
        Assert.Equal(after, f.Store.Coins);
        // The new balance must also be in the saved preferences, not just in memory.
        Assert.Equal(after, Prefs.GetInt("COINS", -1));
    }

    [Fact]
    public void TheConsentQuestionWaitsForATrackingStatusWithoutHoldingOthersBack()
    {
        using var f = new EventsFixture();
        var consent = new RequestGDPRConsentEventArgs();
        FirebaseEventsManager.AddAndLoadEventArgs(consent);
        var after = new ProbeEvent("after");
        FirebaseEventsManager.AddAndLoadEventArgs(after);
        // Three ticks pass with the consent question at the front of the queue, and the probe
        // behind it still runs exactly once.
        f.Seconds(3);
        Assert.Equal(1, after.Runs);
        Assert.Contains(consent, FirebaseEventsManager.Pending);

        // With the status set to denied, the next tick records the event without opening a screen,
        // so the main menu stays on top.
        CX.DataManager.ATTConsentStatus = CX.DataManager.ATTiOSConsentStatus.Denied;
        f.Seconds(1);
        f.Screens.Settle();
        Assert.Equal(DialogType.MAIN, f.Top);
        Assert.True(FirebaseEventsManager.WasProcessed(consent.ID));
        // The id is the same for every new instance, so one recorded answer keeps the question
        // from being queued again.
        Assert.Equal("RequestGDPRConsentEventArgs_1", new RequestGDPRConsentEventArgs().ID);
    }

    [Fact]
    public void AfterAnUpdateTheLevelConflictCheckRunsOnceTheMenuIsOnTop()
    {
        using var f = new EventsFixture(DialogType.SETTINGS);
        var words = new[] { "aa", "bb", "cc" };
        // Indexes outside the list give null, so the hook behaves as if just three levels existed.
        SubsystemLinks.LevelWord = l => l >= 0 && l < words.Length ? words[l] : null;
        SubsystemLinks.LevelAmount = () => words.Length;
        // The last available level is 0, while the words saved next belong to "bb" at index 1,
        // ahead of that level. These are the words the check clears.
        f.Store.SetLastAvailableLevel(0);
        f.Store.SaveLevelWords("bb", new[] { new BoardWord.BoardWordData(BoardWord.BoardWordType.Default, "b", "b") });
        f.Manager.Show(DialogType.SETTINGS, 0, false);
        f.Screens.Settle();

        // The older stored version has to be in place before Awake, which is what makes the new
        // manager treat this start as an update.
        Prefs.SetString("DataVersion", "6.0.0");
        DataManager.ResetForTests();
        var updated = new DataManager();
        updated.Awake();
        f.Seconds(3);
        // Three ticks have passed under the settings screen and the words are untouched, so the
        // check is waiting for its screen.
        Assert.NotEmpty(updated.GetLevelWords("bb"));

        f.CloseTop();
        // One tick over the main menu is enough for the waiting check to run.
        f.Seconds(1);
        Assert.Empty(updated.GetLevelWords("bb"));
    }
}
