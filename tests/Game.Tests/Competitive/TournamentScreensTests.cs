/*
 * Opens the tournament details and list screens through TournamentHarness and checks what they
 * show, charge and ask of the server. _t.Answer supplies the server's replies, _t.Calls records
 * the requests, and stepping or settling the screens lets replies and transitions take effect
 * before anything is read. Some tests use a part by itself, such as the leaderboard, a tile or the
 * daily reward. The result test goes through FirebaseEventsManager, from the arriving record to
 * the payment. Coins, lists, clocks and hooks are shared by the whole process, so each test sets
 * the ones it depends on.
 */
using System.Text.Json.Nodes;
using Engine.Storage;
using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Events;
using Game.Online.Profile;
using Game.Online.Time;

namespace Game.Tests.Competitive;

/// <summary>The details and list screens and the result event: what an attempt costs, the daily coins, a result paid once.</summary>
[Collection(TournamentTest.Name)]
public sealed class TournamentScreensTests : GameTest, IDisposable
{
    private readonly TournamentHarness _t;

    public TournamentScreensTests() => _t = new TournamentHarness();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns the details screen even when another screen has ended up above it, as with an
    /// unknown id or an empty nickname. Callers that care what is on top check TopDialogType
    /// themselves.
    /// </summary>
    private TournamentDetailsDialog Details(string tid = "t1")
    {
        _t.Manager.Show(DialogType.TOURNAMENT_DETAILS, 0, false, new DialogDataBundle().Add("tid", tid));
        _t.Screens.Settle();
        return _t.Screen<TournamentDetailsDialog>(DialogType.TOURNAMENT_DETAILS);
    }

    [Fact]
    public void TheNextAttemptIsSoldAtItsPriceAndChargedOnlyOnceTheServerAccepts()
    {
        // The price is found by attempt number, and numbers past the end take the last entry:
        // attempt 0 is free, 1 costs 10 and 4 costs 20.
        _t.Tournament(r => r["attempt_prices"] = new JsonArray(0, 10, 20));
        var cases = new (int Attempt, string Text, bool Coin)[] { (0, "Play", false), (1, "Play for 10", true), (4, "Play for 20", true) };
        foreach (var (attempt, text, coin) in cases)
        {
            // The reply has to be set before the screen opens, because the screen asks for the
            // attempt number while it loads.
            _t.Answer = name => name == "requestNextAttemptNumberRequest" ? $"{{\"canPlay\":true,\"attemptNumber\":{attempt}}}" : "OK";
            var details = Details();
            Assert.Equal(text, details.RulesWidget.PlayButtonText.Text);
            Assert.Equal(coin, details.RulesWidget.PlayButtonCoin.Active);
            // A first attempt has nothing to report, so the text is empty rather than "Attempts
            // used: 0".
            Assert.Equal(attempt >= 1 ? $"Attempts used: {attempt}" : "", details.LeaderboardPlayedText.Text);
        }

        // Attempt 4 costs 20: too few coins open the shop and ask the server nothing.
        var shown = Details();
        // 15 is less than the price of 20, while the 25 used further down covers it and leaves 5.
        _t.Data.SetCoins(15, "test");
        // Cleared so that the check below sees only the calls made by this start.
        _t.Calls.Clear();
        shown.StartTournament();
        _t.Screens.Settle();
        Assert.Equal(DialogType.SHOP, _t.Manager.TopDialogType);
        Assert.DoesNotContain(_t.Calls, c => c.Name == "playTournamentRequest");

        // A refusal charges nothing; an acceptance opens the round and then charges the price.
        shown = Details();
        _t.Data.SetCoins(25, "test");
        // A null reply to playTournamentRequest is the refusal; the attempt number is still
        // answered, so the screen itself loads as usual.
        _t.Answer = name => name == "requestNextAttemptNumberRequest" ? "{\"canPlay\":true,\"attemptNumber\":4}" : null;
        shown.StartTournament();
        Assert.Equal(25, _t.Data.Coins);
        _t.Answer = name => name == "requestNextAttemptNumberRequest" ? "{\"canPlay\":true,\"attemptNumber\":4}" : "OK";
        // The screen is opened again, so that the new start is made from a freshly loaded attempt.
        shown = Details();
        shown.StartTournament();
        _t.Screens.Settle();
        Assert.Equal(DialogType.TOURNAMENT_GAME, _t.Manager.TopDialogType);
        // 25 - 20 = 5, so the price was taken exactly once across the refused and the accepted
        // start.
        Assert.Equal(5, _t.Data.Coins);
        // The refused start recorded a play call as well, so the last one is taken.
        var play = _t.Calls.Last(c => c.Name == "playTournamentRequest").Fields;
        Assert.Equal(("t1", "4", "20"), (play["tid"], play["attempt"], play["price"]));
    }

    [Fact]
    public void AVideoCreditsThePriceBeforeThePlayCallAndAnIdNotInTheListOpensNothing()
    {
        // With one price of 10 even attempt 0 costs coins, which gives the video something to pay
        // for.
        _t.Tournament(r => r["attempt_prices"] = new JsonArray(10));
        _t.Answer = name => name == "requestNextAttemptNumberRequest" ? "{\"canPlay\":true,\"attemptNumber\":0}" : "OK";
        Game.MetaGame.RewardView.VideoReady = _ => true;
        var details = Details();
        // The video button is checked only after a few frames, not straight after the screen has
        // settled.
        _t.Screens.Step(5);
        Assert.True(details.PlayForVideo.Showed);
        // With no coins the round can open only if the video's credit arrives before the charge.
        _t.Data.SetCoins(0, "test");
        // The click alone must not start the round; the play call follows when the completed
        // handler runs.
        details.PlayForVideo.OnClick();
        Assert.DoesNotContain(_t.Calls, c => c.Name == "playTournamentRequest");
        details.PlayForVideo.OnRewardedVideoCompletedHandler();
        _t.Screens.Settle();
        Assert.Equal(DialogType.TOURNAMENT_GAME, _t.Manager.TopDialogType);
        // The balance goes 0 + 10 - 10 = 0, so the credit and the charge cancel out.
        Assert.Equal(0, _t.Data.Coins);
        Assert.Single(_t.Calls, c => c.Name == "playTournamentRequest");

        // A link to a tournament the list does not hold: the list of the ones there are, nothing to buy, no crash.
        _t.Calls.Clear();
        var stray = Details("../users/x");
        Assert.Equal(DialogType.SELECT_TOURNAMENT, _t.Manager.TopDialogType);
        Assert.Equal(SelectTournamentDialog.DialogState.ActiveTournaments, _t.Screen<SelectTournamentDialog>(DialogType.SELECT_TOURNAMENT).State);
        Assert.False(stray.RulesWidget.Active);
        // Starting from the stray screen does nothing. The empty call list also proves that no
        // attempt number was requested for the unknown id.
        stray.StartTournament();
        Assert.Empty(_t.Calls);
    }

    [Fact]
    public void TheLeaderboardWaitsForItsAnswerAtMostSixteenSeconds()
    {
        var board = new LeaderboardItemsController();
        _t.Screens.Ui.Root.Add(board);
        Action<List<(int, Game.Online.Profile.UserInfo)>>? answer = null;
        board.LoadRoom = (_, ok, _, _) => answer = ok;
        // Each entry pairs a score with a user. The player shares 50 with Cid, which puts the tie
        // rule to the test.
        var room = new List<(int, Game.Online.Profile.UserInfo)>
        {
            (70, new Game.Online.Profile.UserInfo("b", "B", "Bob", null, 0, 12, 0, true)),
            (50, Game.Online.Profile.UserInfo.Me!),
            (50, new Game.Online.Profile.UserInfo("c", "C", "Cid", null, 0, 12, 0, true)),
        };
        bool heard = false;
        board.LoadLeaderboard("t1", () => heard = true, null);
        _t.Screens.Step(18);
        answer!(room);
        // Heard at once; the rows show at the look 1 s after the start.
        Assert.True(heard);
        Assert.Equal(LeaderboardItemsController.State.LOADING, board.ShowingState);
        // 18 + 40 = 58 frames, two short of the first second; the four that follow carry it past
        // 60.
        _t.Screens.Step(60 - 18 - 2);
        Assert.Equal(LeaderboardItemsController.State.LOADING, board.ShowingState);
        _t.Screens.Step(4);
        Assert.Equal(LeaderboardItemsController.State.ITEMS, board.ShowingState);
        Assert.Equal(new[] { "Bob", "Alice", "Cid" }, board.Rows.Select(r => r.NickName.Text));
        // Places count from zero, so second place is 1, and an id that is not in the room gives
        // -1.
        Assert.Equal((1, -1), (board.GetUserPlace("me"), board.GetUserPlace("nobody")));
        // The room's order: score first, the player ahead of an equal score, the rest as collected.
        Assert.Equal(new[] { "b", "me", "c", "d" },
            TournamentManager.Ordered(new[] { (50, "c"), (70, "b"), (50, "me"), (50, "d") }, id => id).Select(e => e.Entry));

        // No answer: loading for 16 s, then not played; an answer after that changes nothing.
        heard = false;
        board.LoadLeaderboard("t1", () => heard = true, null);
        // 958 frames are two short of 16 s, and four more reach 962, past the 960 at which waiting
        // ends.
        _t.Screens.Step(16 * 60 - 2);
        Assert.Equal(LeaderboardItemsController.State.LOADING, board.ShowingState);
        _t.Screens.Step(4);
        Assert.Equal(LeaderboardItemsController.State.NOT_PLAYED, board.ShowingState);
        // The second load replaced the stored callback, so this answers the request that has
        // already timed out. Neither the listener nor the shown state may react to it.
        answer!(room);
        Assert.False(heard);
    }

    [Fact]
    public void EachTabListsTheTournamentsItsRulesAllow()
    {
        var now = TournamentHarness.Now;
        long Ms(DateTime t) => new DateTimeOffset(t).ToUnixTimeMilliseconds();
        // Records go through the same JSON parsing as server data, so the rules are tested on
        // parsed values.
        TournamentInfo Info(string id, Action<JsonObject> edit) => TournamentInfo.FromDataSnapshot(id, TournamentRecordTests.Record(edit).ToJsonString());
        // Each record but the first changes one field, so its name tells which rule decides its
        // tab. "other-ended-10min" has the same dates as an entered one and appears in neither
        // list, because the player did not take part.
        var records = new[]
        {
            Info("running", _ => { }),
            Info("upcoming", r => r["start_date"] = Ms(now.AddHours(1))),
            Info("german", r => r["lang"] = "de"),
            Info("version3", r => r["version"] = 3),
            Info("not-visible-yet", r => r["visible_from_date"] = Ms(now.AddHours(1))),
            Info("entered-ended-10min", r => r["end_date"] = Ms(now.AddMinutes(-10))),
            Info("other-ended-10min", r => r["end_date"] = Ms(now.AddMinutes(-10))),
            Info("entered-ended-1h", r => r["end_date"] = Ms(now.AddHours(-1))),
            Info("entered-ended-received", r => r["end_date"] = Ms(now.AddMinutes(-5))),
        };
        TournamentManager.SetListForTests(records, participant: new[] { "entered-ended-10min", "entered-ended-1h", "entered-ended-received" });
        // The received result moves this one to the previous tab after only 5 minutes, while the
        // entered one that ended 10 minutes ago without a result stays among the active ones.
        TournamentManager.ResultReceived("entered-ended-received");
        // The list is filtered by language, so it is fixed here; the German record drops out
        // because of it.
        SelectTournamentDialog.Language = () => "en";
        _t.Manager.Show(DialogType.SELECT_TOURNAMENT, 0, false, new DialogDataBundle().Add(SelectTournamentDialog.ShowActiveKey, true));
        _t.Screens.Settle();
        var list = _t.Screen<SelectTournamentDialog>(DialogType.SELECT_TOURNAMENT);
        // Running and visible ones, and the entered one whose results are still being worked out.
        Assert.Equal(new[] { "entered-ended-10min", "running", "upcoming" }, list.Tiles.Select(t => t.Info!.ID).Order());
        list.SwitchToPreviousTournaments();
        // An entered tournament comes here in one of two ways: its result has arrived, or, as with
        // the one ended an hour ago, enough time has gone by without it.
        Assert.Equal(new[] { "entered-ended-1h", "entered-ended-received" }, list.Tiles.Select(t => t.Info!.ID).Order());
        // A tap on a tile before its start does nothing; a started one opens its details.
        list.SwitchToActiveTournaments();
        list.Tiles.Single(t => t.Info!.ID == "upcoming").Open();
        _t.Screens.Settle();
        Assert.Equal(DialogType.SELECT_TOURNAMENT, _t.Manager.TopDialogType);
        list.Tiles.Single(t => t.Info!.ID == "running").Open();
        _t.Screens.Settle();
        Assert.Equal(DialogType.TOURNAMENT_DETAILS, _t.Manager.TopDialogType);
    }

    [Fact]
    public void LongTournamentTextsStayInsideTheirBoxes()
    {
        // The texts are far longer than the boxes can take at ease, so the layout has to fit them
        // by itself.
        _t.Tournament(r =>
        {
            r["title"] = "Большой новогодний турнир знатоков русского языка и литературы";
            r["short_description"] = "Составляйте слова из букв слова ПЕРЕВОДЧИК: каждое найденное слово добавляет четыре секунды, "
                + "а слова с ключевой буквой приносят вдвое больше очков.";
            r["long_description"] = "Длинное описание турнира, которое занимает несколько строк и проверяет, как текст переносится "
                + "на экране подробностей турнира, не наезжая на соседние элементы и кнопки, даже когда он очень длинный.";
        });
        SelectTournamentDialog.Language = () => "en";
        _t.Manager.Show(DialogType.SELECT_TOURNAMENT, 0, false, new DialogDataBundle().Add(SelectTournamentDialog.ShowActiveKey, true));
        _t.Screens.Settle();
        var tile = Assert.Single(_t.Screen<SelectTournamentDialog>(DialogType.SELECT_TOURNAMENT).Tiles);
        var details = Details();
        foreach (var label in new[] { tile.TitleText, tile.DescriptionText, details.RulesWidget.TitleText, details.RulesWidget.RulesText })
        {
            // The measured height is that of the text as laid out, which can differ from the box
            // it is drawn in; up to half a unit of excess is accepted.
            var shown = label.CurrentLayout;
            Assert.True(shown.Height <= label.Rect.Height + 0.5f, $"{label.Name}: {shown.Height} of text in {label.Rect.Height}");
        }
        // Titles must also stay on one line, which the height check alone would not show if two
        // small lines fitted the box.
        Assert.Single(tile.TitleText.CurrentLayout.Lines);
        Assert.Single(details.RulesWidget.TitleText.CurrentLayout.Lines);
    }

    [Fact]
    public void ARulesTipWaitingBehindTheProfileIsKeptForADetailsScreenThePlayerSees()
    {
        var info = _t.Tournament();
        // The key depends on the tournament's type, so a tip seen for one kind is remembered for
        // that kind.
        string tipKey = TournamentRulesWidget.TipKey(info.Type);
        // Without a nickname the details screen brings up the profile, which then covers the place
        // where the tip would show.
        UserInfo.Me!.NickName = "";
        Details();
        Assert.Equal(DialogType.PROFILE, _t.Manager.TopDialogType);

        // Leaving the profile by back returns to the list: the tip has not been seen and still waits.
        _t.Manager.Hide(1, false, new DialogDataBundle().Add("closable", false), null);
        _t.Screens.Settle();
        Assert.Equal(DialogType.SELECT_TOURNAMENT, _t.Manager.TopDialogType);
        Assert.False(Prefs.GetBool(tipKey, false));

        // Saving the profile closes it with no bundle: the details stay, and the tip opens there once.
        Details();
        // The name is set before the profile closes, as a save would leave it; otherwise the
        // details would still find it empty.
        UserInfo.Me.NickName = "Alice";
        _t.Manager.Hide(1, false, null, null);
        _t.Screens.Settle();
        var details = _t.Screen<TournamentDetailsDialog>(DialogType.TOURNAMENT_DETAILS);
        Assert.Equal(DialogType.TOURNAMENT_DETAILS, _t.Manager.TopDialogType);
        Assert.True(details.RulesWidget.RulesTip.Active);
        // The flag is written when the tip becomes visible, not when the details screen is first
        // created behind the profile.
        Assert.True(Prefs.GetBool(tipKey, false));
    }

    /// <summary>
    /// The place shows if either condition holds: a result after 10 minutes is enough, and so are
    /// 20 minutes without one. After 10 minutes without a result the text below the tile is shown
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(false, 10, false)]
    [InlineData(true, 10, true)]
    [InlineData(false, 20, true)]
    public void AFinishedTilesPlaceShowsOnceItsResultHasArrivedOrIsDue(bool received, int minutesSinceEnd, bool placeShown)
    {
        long ended = new DateTimeOffset(TournamentHarness.Now.AddMinutes(-minutesSinceEnd)).ToUnixTimeMilliseconds();
        var info = _t.Tournament(r => r["end_date"] = ended);
        if (received) TournamentManager.ResultReceived(info.ID);
        var button = new TournamentButton();
        button.SetTournamentInfo(info);
        Assert.Equal(TournamentButton.ButtonState.AfterFinish, button.CurrentState);
        Assert.Equal(placeShown, button.TournamentPlaceText.Active);
        Assert.Equal(!placeShown, button.UnderText.Active);
    }

    [Fact]
    public void TheDailyCoinsFollowTheServerClockInAStreak()
    {
        // The dialog is never shown; the test calls the payment step directly to control the time
        // of every check.
        var list = new SelectTournamentDialog();
        // 04:00 UTC is one hour into a reward day, so adding two hours stays in that day and whole
        // days land in the following ones.
        var day0 = new DateTime(2030, 3, 10, 4, 0, 0, DateTimeKind.Utc);
        // Moves the server clock, runs the check and returns the change in coins, so zero means
        // that nothing was due.
        int Pay(DateTime serverUtc)
        {
            FirebaseSyncer.ApplyServerTime(new DateTimeOffset(serverUtc).ToUnixTimeMilliseconds(), 0);
            int before = _t.Data.Coins;
            list.PayDailyRewardIfDue();
            return _t.Data.Coins - before;
        }
        // Before the server clock is known, a device date moved ahead pays nothing.
        DeviceClock.Set(() => day0.AddDays(30));
        // The device is 30 days ahead and no server time has been applied yet, so the last
        // rewarded day must keep its value of -2.
        list.PayDailyRewardIfDue();
        Assert.Equal(-2, DataManager.LastDailyRewardedDay);
        // The streak pays 10, 20, 30 and then stays at 30. The step from day 3 to day 5 misses a
        // day, so the payment falls back to 10.
        var steps = new (DateTime At, int Coins)[]
        {
            // 02:00 UTC still belongs to the day before: a reward day starts at 03:00.
            (day0, 10), (day0.AddHours(2), 0), (day0.AddDays(1), 20), (day0.AddDays(2).AddHours(-2), 0),
            (day0.AddDays(2), 30), (day0.AddDays(3), 30), (day0.AddDays(5), 10),
        };
        foreach (var (at, coins) in steps) Assert.True(coins == Pay(at), $"at {at:O}");
        // The missed day started a new streak, and its first payment counts as 1.
        Assert.Equal(1, DataManager.DailyRewardedSequence);
    }

    [Fact]
    public void AResultEventMarksItsTournamentAndPaysOnceEvenWhenReadAgain()
    {
        _t.Tournament();
        FirebaseEventsManager.Clear();
        TournamentsModule.Install();
        // The place counts from zero, so 0 is announced as place 1 in the subtitle.
        var json = "{\"type\":\"TOURNAMENT_RESULT\",\"tid\":\"t1\",\"title\":\"Cup\",\"place\":0,\"reward\":100}";
        FirebaseEventsManager.HandleNewEventArgs(Events.EventsFixture.Record("trnm_t1", json, "events/users/me/new"));
        // The tournament is marked as soon as the record arrives, before the event is shown or
        // paid, so the tiles can already use the result.
        Assert.True(TournamentManager.IsResultReceived("t1"));
        var result = Assert.IsType<TournamentResultEventArgs>(Assert.Single(FirebaseEventsManager.Pending));
        Assert.Equal("You took place 1 in the tournament. 100 coins reward", result.Subtitle);
        int coins = _t.Data.Coins;

        // Over the round screen it waits; over the main menu it is shown, and pays once it is recorded.
        _t.Manager.Show(DialogType.TOURNAMENT_GAME, 0, false, new DialogDataBundle().Add("tid", "t1"));
        _t.Screens.Settle();
        // The queue is processed by direct calls here, so the outcome does not depend on a timed
        // tick.
        FirebaseEventsManager.ProcessEventArgs();
        Assert.Equal(coins, _t.Data.Coins);
        _t.Manager.Show(DialogType.MAIN, 1, false);
        _t.Screens.Settle();
        FirebaseEventsManager.ProcessEventArgs();
        Assert.Equal(coins + 100, _t.Data.Coins);
        Assert.Empty(FirebaseEventsManager.Pending);

        // The same record read again after a restart: refused, and nothing more is paid.
        FirebaseEventsManager.Clear();
        // Clear empties the queue in memory, but the recorded ids are kept in the device's store.
        // The id "trnm_t1" is found there and the record is turned away before it can pay.
        FirebaseEventsManager.HandleNewEventArgs(Events.EventsFixture.Record("trnm_t1", json, "events/users/me/new"));
        Assert.Empty(FirebaseEventsManager.Pending);
        FirebaseEventsManager.ProcessEventArgs();
        Assert.Equal(coins + 100, _t.Data.Coins);
        // The queue is static, so it is left empty for the test that runs next.
        FirebaseEventsManager.Clear();
    }
}
