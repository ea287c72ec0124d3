/*
 * Checks the preparation that stands before the tournament screens: sign-in, server version, clock
 * sync, list load and fresh extra words. World replaces the outer calls of DialogBridge with
 * scripted answers, a test starts one of the two entries, and Decide steps frames until the
 * preparation has ended and a new dialog is on top. The tests then compare that dialog, the
 * waiting overlay, the crash reports and the number of loads. PassEveryStep is the short way
 * through the same steps for other test classes.
 */
using Game.Competitive;
using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Time;
using Game.Tests.Screens;
using Game.Tests.WordGame;
using Game.WordGame;

namespace Game.Tests.Competitive;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they
/// overwrite static delegates and flags.
/// </summary>
[Collection(ScreensCollection.Name)]
public sealed class TournamentPreparationTests : GameTest
{
    /// <summary>
    /// Every step of the tournament preparation passes at once: signed in, the server's version, the clock on the
    /// device's, a list load that brings what the list already holds, fresh extra words.
    /// </summary>
    internal static void PassEveryStep()
    {
        // These are static settings that stay after the call; a caller clears the word state with
        // WordsLogic.ResetProcessState when it is done.
        AuthenticateManager.Authenticated = true;
        DialogBridge.CheckTournamentVersion = (reply, _) => reply("{\"version\":2}");
        DialogBridge.LoadTournamentList = (ok, _) => ok();
        // Takes the server time from the device clock in milliseconds since 1970, so a test that
        // pins the clock must do it before this call.
        FirebaseSyncer.ApplyServerTime((long)(DeviceClock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds, 0);
        WordGameServices.AdditionalWords = new InstantWords();
        // InstantWords answers inside the call, so the words are already loaded when the next line
        // checks them, with no frame stepped.
        WordsLogic.LoadRemoteAdditionalWordsAsync(() => { }, () => { }, false);
        Assert.True(WordsLogic.AdditionalWordsLoaded);
    }

    private sealed class InstantWords : IAdditionalWordsSource
    {
        /// <summary>
        /// Calls onValue before returning, with an empty JSON object as the word data; the fault
        /// and cancel callbacks are never used.
        /// </summary>
        public bool TryRead(string path, Action<string?> onValue, Action<string> onFaulted, Action onCanceled)
        {
            onValue("{}");
            return true;
        }
    }

    /// <summary>
    /// How the sign-in behaves. Signed needs no request, Answers and Fails reply through the
    /// dispatcher after the call has returned, and Silent never replies, which leaves the
    /// preparation to its own time limit.
    /// </summary>
    public enum SignIn { Signed, Answers, Fails, Silent }
    public enum Server { Version2, Version3, Error, Silent }
    /// <summary>
    /// Empty reports success without adding a record, unlike Error, which reports a failure. The
    /// two entries treat it differently: the list shows a message, a single tournament still opens
    /// its details.
    /// </summary>
    public enum List { Loads, Empty, Error, Silent }

    /// <summary>
    /// A duel world whose word engine runs on the frames (its extra words answered at once, fresh), with the
    /// tournament screens as stand-ins and a player past the tournament levels.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly DuelWorld W;
        public int ListLoads;

        public World(SignIn signIn = SignIn.Signed, Server server = Server.Version2, List list = List.Loads)
        {
            W = new DuelWorld(files: Fixture(), register: m =>
            {
                m.Register(DialogType.SELECT_TOURNAMENT, new TraceDialog("List"));
                m.Register(DialogType.TOURNAMENT_DETAILS, new TraceDialog("Details"));
            });
            // Ties the word engine to the frames: its clock advances by the unscaled frame time
            // and waiting answers are delivered. Without this a read of the extra words would get
            // no answer while a test steps.
            W.Screens.Host.FrameEnded += clock =>
            {
                W.Words.Now += clock.UnscaledDeltaTime;
                W.Words.DeliverAnswers();
            };
            // The remote words must be there before Load, which reads them; the assertion below
            // confirms that a World starts with fresh words.
            W.Words.RemoteWords["en"] = "{}";
            W.Words.Load(force: true);
            Assert.True(WordsLogic.AdditionalWordsLoaded);
            W.Data.SetLastAvailableLevel(5);
            TournamentManager.ResetForTests();
            // Drops reports left by earlier tests, since the assertions count the reports of one
            // preparation.
            FirebaseCrashlytics.ClearRecorded();

            AuthenticateManager.Authenticated = signIn == SignIn.Signed;
            DialogBridge.StartSignIn = (ok, error) =>
            {
                // Queued and not called directly, so the caller sees the answer arrive later, as
                // from a real service. Signed and Silent fall through and call nothing.
                if (signIn == SignIn.Answers) W.Screens.Host.Dispatcher.Enqueue(() => { AuthenticateManager.Authenticated = true; ok(); });
                else if (signIn == SignIn.Fails) W.Screens.Host.Dispatcher.Enqueue(() => error("no account service"));
            };
            DialogBridge.CheckTournamentVersion = (reply, error) =>
            {
                // Server.Silent has no case, so neither callback runs and the version step has to
                // time out.
                switch (server)
                {
                    case Server.Version2: reply("{\"version\":2}"); break;
                    case Server.Version3: reply("{\"version\":3}"); break;
                    case Server.Error: error("checkServerTournamentVersionRequest Exception! 500"); break;
                }
            };
            DialogBridge.LoadTournamentList = (ok, error) =>
            {
                // Counted before the answer is chosen, so loads that fail or stay silent count
                // too. The main theory uses this to show that a failed sign-in or version check
                // never reaches the load.
                ListLoads++;
                switch (list)
                {
                    case List.Loads:
                        TournamentManager.SetListForTests(new[] { TournamentInfo.FromDataSnapshot("t1", TournamentRecordTests.Record().ToJsonString()) });
                        ok();
                        break;
                    case List.Empty: ok(); break;
                    case List.Error: error("Error while GetTournamentsInfoList"); break;
                }
            };
            // Taken at the end of the set-up, when the menu is on top; Decide waits for a dialog
            // that differs from it.
            _menu = Manager.TopDialogType;
        }

        /// <summary>
        /// Maps each text file of the English fixture from its name without extension to its
        /// content.
        /// </summary>
        private static Dictionary<string, string> Fixture() =>
            Directory.GetFiles(Path.Combine(WordEngineHarness.FixtureDir, "en"), "*.txt")
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllText);

        public DialogManager Manager => W.Manager;
        private readonly DialogType? _menu;

        /// <summary>Steps until the preparation has ended and a screen other than the menu is on top.</summary>
        public void Decide(double seconds)
        {
            // Both conditions are needed: the count is also zero before a preparation begins, and
            // a changed top dialog alone does not show that the preparation has finished.
            W.StepUntil("the preparation decides", () => DialogBridge.TournamentPreparations == 0 && Manager.TopDialogType != _menu, seconds);
            W.Screens.Settle();
        }

        /// <summary>
        /// The title is read from the label on the real message dialog, the message below from the
        /// bundle it was shown with.
        /// </summary>
        public string? Title => ((MessageDialog)Manager.GetDialog(DialogType.MESSAGE)!).Title?.Text;
        public string Message => Manager.GetDialog(DialogType.MESSAGE)!.ShowBundle!.GetString("message", "");

        public void Dispose()
        {
            TournamentManager.ResetForTests();
            W.Dispose();
            // The word state is static, so it is cleared last, after the world that uses it is
            // gone.
            WordsLogic.ResetProcessState();
        }
    }

    // sign-in, version answer, list load, entry (true: the list) -> the screen on top, the message title term (null:
    // none), the reason reported to the crash reporter (null: no report), the seconds the decision may take
    [Theory]
    [InlineData(SignIn.Signed, Server.Version2, List.Loads, true, DialogType.SELECT_TOURNAMENT, null, null, 1)]
    [InlineData(SignIn.Answers, Server.Version2, List.Loads, false, DialogType.TOURNAMENT_DETAILS, null, null, 1)]
    [InlineData(SignIn.Silent, Server.Version2, List.Loads, true, DialogType.MESSAGE, "Error", "Auth timeout", 15.3)]
    [InlineData(SignIn.Fails, Server.Version2, List.Loads, false, DialogType.MESSAGE, "Error", "Auth. no account service", 1)]
    [InlineData(SignIn.Signed, Server.Version3, List.Loads, true, DialogType.MESSAGE, "Need Update", "Check tournaments version. server version 3", 1)]
    [InlineData(SignIn.Signed, Server.Error, List.Loads, false, DialogType.MESSAGE, "Error", "Check tournaments version. checkServerTournamentVersionRequest Exception! 500", 1)]
    [InlineData(SignIn.Signed, Server.Silent, List.Loads, true, DialogType.MESSAGE, "Error", "Check tournaments version timeout", 10.3)]
    [InlineData(SignIn.Signed, Server.Version2, List.Error, true, DialogType.MESSAGE, "Error", "Loading tournaments. Error while GetTournamentsInfoList", 1)]
    [InlineData(SignIn.Signed, Server.Version2, List.Silent, false, DialogType.MESSAGE, "Error", "Loading tournaments timeout", 10.3)]
    [InlineData(SignIn.Signed, Server.Version2, List.Empty, true, DialogType.MESSAGE, "Error", null, 1)]
    [InlineData(SignIn.Signed, Server.Version2, List.Empty, false, DialogType.TOURNAMENT_DETAILS, null, null, 1)]
    public void TheTournamentScreensOpenOnlyWhenEveryStepPasses(SignIn signIn, Server server, List list, bool toList, DialogType top, string? title,
        string? reason, double seconds)
    {
        using var w = new World(signIn, server, list);
        if (toList) DialogBridge.ShowTournamentsDialog(w.Manager);
        else DialogBridge.ShowTournamentDetailsDialog(w.Manager, "t1");
        // Picks the rows that end by a time limit. For 10.3 the test steps 9.5 s and for 15.3 it
        // steps 14.5 s; the preparation must still be running then, with its overlay up.
        if (seconds > 2)
        {
            Assert.Contains(DialogBridge.TournamentSender, SplashScreen.ActiveSenders);
            // The last wait is still running a moment before the step gives up.
            w.W.Step(seconds - 0.8);
            Assert.Equal(1, DialogBridge.TournamentPreparations);
        }
        w.Decide(seconds);

        // The overlay has to be gone on success and on failure alike, or it would stay over the
        // screen.
        Assert.Empty(SplashScreen.ActiveSenders);
        Assert.Equal(top, w.Manager.TopDialogType);
        if (title != null) Assert.Equal(DialogBridge.Term(title), w.Title);
        if (title == "Need Update") Assert.Equal(DialogBridge.Term("Update the game to play tournaments"), w.Message);
        if (top == DialogType.SELECT_TOURNAMENT)
        {
            var bundle = w.Manager.GetDialog(top)!.ShowBundle!;
            // The list entry asks for the running tab and the menu's animation; both travel in the
            // bundle.
            Assert.True(bundle.GetBool(SelectTournamentDialog.ShowActiveKey, false));
            Assert.Equal("FROM_MENU_SHOW_ANIMATION", bundle.GetString(AnimatableUI.ANIMATION, ""));
        }
        if (top == DialogType.TOURNAMENT_DETAILS) Assert.Equal("t1", w.Manager.GetDialog(top)!.ShowBundle!.GetString("tid", ""));
        // Other code may record exceptions as well, so just the preparation's own reports are
        // kept.
        var reports = FirebaseCrashlytics.RecordedExceptions.Select(e => e.Message).Where(m => m.StartsWith("PrepareTournaments failed", StringComparison.Ordinal)).ToList();
        // A row with an empty list shows an error message but has a null reason: it is not
        // reported as a failure. For the other failures exactly one report is expected, and only
        // its beginning is compared.
        if (reason == null) Assert.Empty(reports);
        else Assert.StartsWith("PrepareTournaments failed. Reason: " + reason + ". \n", Assert.Single(reports));
        // A failure skips the steps after it.
        Assert.Equal(signIn is SignIn.Signed or SignIn.Answers && server == Server.Version2 ? 1 : 0, w.ListLoads);
    }

    [Fact]
    public void AServerClockThatCannotSyncStillOpensTheList()
    {
        using var w = new World();
        // Clears the synced flag and takes the world offline, so the preparation has to try a sync
        // that cannot succeed.
        FirebaseSyncer.TimeSynced = false;
        w.W.Online = false;
        DialogBridge.ShowTournamentsDialog(w.Manager);
        w.Decide(3.5);
        Assert.Equal(DialogType.SELECT_TOURNAMENT, w.Manager.TopDialogType);
        Assert.False(FirebaseSyncer.TimeSynced);
        // The failed sync leaves a log line and does not stop the preparation, unlike the other
        // steps.
        Assert.Contains("Time not syncronized with firebase", FirebaseCrashlytics.RecordedLogs);
        Assert.Empty(SplashScreen.ActiveSenders);
    }

    // hours since the extra words were read, the database answers -> read again, the list opens
    [Theory]
    [InlineData(5.9, true, false, true)]
    [InlineData(6.1, true, true, true)]
    [InlineData(6.1, false, true, false)]
    public void ExtraWordsOlderThanSixHoursAreReadAgainBeforeTheListOpens(double hours, bool answers, bool reread, bool opens)
    {
        using var w = new World();
        // World has already read the words once or more, so later reads are counted from here.
        int reads = w.W.Words.Reads.Count;
        // The word clock counts seconds: 5.9 hours add 21240 and 6.1 hours add 21960, on either
        // side of the 21600 of six hours. No frames are stepped for the jump.
        w.W.Words.Now += hours * 3600;
        // With the entry removed, the new read finds no answer to deliver and the preparation ends
        // in the message.
        if (!answers) w.W.Words.RemoteWords.Remove("en");
        DialogBridge.ShowTournamentsDialog(w.Manager);
        // the database read waits up to 10 s for its answer
        w.Decide(12);
        // The attempt counts even without an answer: the last row expects one more read although
        // the list stays closed.
        Assert.Equal(reread ? reads + 1 : reads, w.W.Words.Reads.Count);
        Assert.Equal(opens ? DialogType.SELECT_TOURNAMENT : DialogType.MESSAGE, w.Manager.TopDialogType);
        Assert.Equal(opens, WordsLogic.AdditionalWordsLoaded && !WordsLogic.Expired);
        Assert.Empty(SplashScreen.ActiveSenders);
    }

    [Fact]
    public void TwoPreparationsAtOnceKeepTheOverlayUntilBothEnd()
    {
        using var w = new World();
        var answers = new List<Action<string>>();
        // Holds the replies back, so the test decides when each preparation moves past the version
        // step.
        DialogBridge.CheckTournamentVersion = (reply, _) => answers.Add(reply);
        DialogBridge.ShowTournamentsDialog(w.Manager);
        DialogBridge.ShowTournamentDetailsDialog(w.Manager, "t1");
        w.W.Step(0.2);
        // Two held replies show that each preparation sends its own version request and both now
        // wait on it.
        Assert.Equal(2, answers.Count);

        answers[0]("{\"version\":2}");
        w.W.StepUntil("the first preparation ends", () => DialogBridge.TournamentPreparations == 1, 2);
        // The first one has ended, but the overlay is shared under one sender name and must stay
        // for the second.
        Assert.Contains(DialogBridge.TournamentSender, SplashScreen.ActiveSenders);

        answers[1]("{\"version\":2}");
        w.W.StepUntil("the second preparation ends", () => DialogBridge.TournamentPreparations == 0, 2);
        Assert.Empty(SplashScreen.ActiveSenders);
    }
}
