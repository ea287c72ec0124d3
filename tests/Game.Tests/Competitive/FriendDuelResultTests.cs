/*
 * Checks how a friend duel is settled and what its result screen does afterwards. A typical test
 * builds a world, lets FriendRoom start a duel and enter words for both sides, opens the screen
 * with ShowResult, then steps frames and reads scores, sounds, buttons or logged calls. The fake
 * session and the advert list reach the dialog through static hooks, set in the constructor and
 * reset in Dispose. The session's LocalSessionScores is shared with the dialog, which adds the win
 * to it on opening, so tests set it before ShowResult.
 */
using Game.Competitive;
using Game.Competitive.Result;
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.Online.Auth;
using Game.Online.Profile;
using Game.Tests.Screens;
using Match.Protocol;

namespace Game.Tests.Competitive;

/// <summary>The end of a friend duel: the server's record settles the result, and the result screen's session score, rematch and leaving.</summary>
[Collection(ScreensCollection.Name)]
public sealed class FriendDuelResultTests : GameTest, IDisposable
{
    /// <summary>
    /// Me has to match the ID that DuelWorld gives the signed-in player, because the session scores
    /// are keyed by player ID.
    /// </summary>
    private const string Me = "me-uid", FriendId = "friend-uid";
    private static readonly UserInfo Friend = new(FriendId, "5678", "Friend", null, 0, 12, 0, null);

    /// <summary>
    /// Logs the dialog's requests in call order, so tests can check both what was asked and what
    /// was not. SetFriendInfo is kept in Friend and leaves no entry in Calls.
    /// </summary>
    private sealed class FakeSession : IDuelSessionClient
    {
        public Dictionary<string, uint> LocalSessionScores { get; set; } = new();
        public readonly List<string> Calls = new();
        public UserInfo? Friend;
        public void RequestReturnToWaiting() => Calls.Add("waiting");
        public void SetFriendInfo(UserInfo friend) => Friend = friend;
        public void RequestCreateMatchAndInvite(string friendAuid) => Calls.Add("invite " + friendAuid);
        public void ClearSession()
        {
            Calls.Add("clear");
            // A new dictionary replaces the old one, so a reference taken earlier keeps its
            // entries.
            LocalSessionScores = new Dictionary<string, uint>();
        }
    }

    private readonly FakeSession _session = new();
    private readonly List<string> _ads = new();

    public FriendDuelResultTests()
    {
        // xUnit builds a new instance for each case, so the session and the advert list start
        // empty; the hook hands out the session of the running case.
        DuelResultDialog.SessionClient = () => _session;
        DuelResultDialog.AskInterstitial = _ads.Add;
    }

    public void Dispose()
    {
        // The hooks are static and outlive this instance, so they are reset after each case.
        CompetitiveModule.ResetHooks();
    }

    /// <summary>
    /// A 6 s round with a 2 s intrigue lets a duel run to its end in few frames; DuelWorld lays
    /// these values over the remote defaults. The result dialog is the real one, while the screens
    /// it can lead to are trace dialogs, enough to see which one is on top.
    /// </summary>
    private static DuelWorld World(int adsInterval = 2) => new(remote: new Dictionary<string, object>
    {
        ["duel_round_time"] = 6.0, ["intrigue_length"] = 2.0, ["friend_matches_ads_interval"] = adsInterval,
    }, register: m =>
    {
        m.Register(DialogType.DUEL_RESULT, new DuelResultDialog());
        m.Register(DialogType.ENERGY_SHOP, new TraceDialog("EnergyShop"));
        m.Register(DialogType.SELECT_MULTIPLAYER, new TraceDialog("SelectMultiplayer"));
        m.Register(DialogType.MULTIPLAYER_DETAILS, new TraceDialog("Details"));
    });

    /// <summary>A friend duel in play with these words found on each side.</summary>
    private static DuelRoom FriendRoom(DuelWorld w, string[] mine, string[] theirs, ClientController? client = null)
    {
        // Words count only while the room accepts them, hence the wait. Mine enter with their
        // score as the duel screen would pass it, the friend's through the InternetPlayer; "wave",
        // "vein" and "wing" are worth 7 each. Without a client no server record can be expected.
        var room = MultiplayerManager.PlayFriendDuel("weaving", Friend, client);
        w.StepUntil("play starts", () => room.AcceptsWords, 5);
        foreach (var word in mine) room.OnWordEntered(room.Me!, word, DuelRoom.CalculateWordScore(word));
        foreach (var word in theirs) ((InternetPlayer)room.Opponent!).AddWord(word);
        return room;
    }

    private static DuelResultDialog ShowResult(DuelWorld w, bool settle = true)
    {
        // With settle false the screen is returned just after Show, for tests that measure a delay
        // from its opening.
        w.Manager.Show(DialogType.DUEL_RESULT, 1, false, new DialogDataBundle().Add(DuelResultDialog.MULTIPLAYER_MODE, 1));
        if (settle) w.Screens.Settle();
        return (DuelResultDialog)w.Manager.GetDialog(DialogType.DUEL_RESULT)!;
    }

    /// <summary>
    /// The argument order becomes the server's order: the play at position i gets number i and time
    /// i * 1000, so the second one has 1 and 1000. The slot tells the two players apart, and
    /// ApplyRecord is told which slot is this device's.
    /// </summary>
    private static MatchRecord Record(params (byte Slot, string Word)[] plays) =>
        new(Guid.NewGuid(), "weaving", plays.Select((p, i) => new WordPlay(p.Slot, p.Word, i, i * 1000L)).ToList(), false);

    /// <summary>
    /// A controller without a network: its delegates answer on the spot, and actions handed over
    /// for dispatch run at once on the caller's stack.
    /// </summary>
    private static ClientController Offline() =>
        new(new MatchMessagesController(_ => ""), () => Me, () => Task.FromResult(""), a => a(), () => (null, null), () => true);

    // The friend's "wing" never reached this device; the record has it, and it turns a draw into a loss.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDuelScreenSettlesAFriendDuelFromTheServersRecordOrAfterABoundedWaitFromItsOwnCount(bool recordComes)
    {
        using var w = World();
        EnergyManager.EnergyNumber = 10;
        var room = FriendRoom(w, ["wave"], ["vein"], Offline());
        w.Manager.Show(DialogType.DUEL_GAME, 0, false);
        // Both are awaited because the room and the screen each keep their own end state; 10 s
        // covers the start and the 6 s round.
        w.StepUntil("the duel ends", () => room.Phase == DuelPhase.Ended && w.Screen.GameEnded, 10);
        w.Step(1);
        // A second after the end nothing is reported yet: the duel is held open for the record.
        Assert.Empty(w.Finished);
        Assert.False(room.IsResultFinal);

        // Slot 1 is this device. The friend's "vein" and "wing" make 14 against 7 for "wave",
        // where the device's own count stands at 7:7.
        var record = Record((1, "wave"), (2, "vein"), (2, "wing"));
        if (recordComes)
        {
            ((MultiplayerDuelRoom)room).ApplyRecord(record, 1);
            w.Step(0.05);
            var result = Assert.Single(w.Finished);
            Assert.Equal((7, 14, DuelOutcome.Lose), (result.MyScore, result.OpponentScore, result.Outcome));
            Assert.Equal(new[] { "vein", "wing" }, result.OpponentWords);
            return;
        }
        // With the second above this makes 2.8 s without a result; the next 0.4 s brings it to 3.2
        // s, so the wait has to end between the two.
        w.Step(1.8);
        Assert.Empty(w.Finished);
        w.Step(0.4);
        var own = Assert.Single(w.Finished);
        Assert.Equal((7, 7, DuelOutcome.Draw), (own.MyScore, own.OpponentScore, own.Outcome));
        // Too late: the rank screen has settled the duel already, so the result screen must name the same.
        ((MultiplayerDuelRoom)room).ApplyRecord(record, 1);
        // The late record would say 7:14, but the scores stay as they were reported.
        Assert.Equal((7, 7), (room.MyScore, room.OpponentScore));
    }

    // The match server ending the match mid-duel: a friend duel can no longer end, so the overlay counts down to a
    // restart with the clock and the room stopped; a duel against the simulated opponent plays on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATerminatedMatchStopsAFriendDuelAndRestartsButLeavesASimulatedDuelPlaying(bool friend)
    {
        using var w = World();
        EnergyManager.EnergyNumber = 10;
        int restarts = 0;
        Game.Competitive.Widgets.ConnectionHandlerView.RestartApp = () => restarts++;
        var client = Offline();
        // The instance is process-wide, so the finally block clears it even when an assertion
        // fails.
        MatchMessagesController.SetInstance(client.Messages);
        try
        {
            DuelRoom room;
            if (friend)
            {
                // Opened by hand, since StartPlaying would start a duel against the simulated
                // opponent.
                room = MultiplayerManager.PlayFriendDuel("weaving", Friend, client);
                w.Manager.Show(DialogType.DUEL_GAME, 0, false);
                w.StepUntil("play starts", () => w.Screen.GameStarted, 6);
            }
            else
            {
                w.StartPlaying();
                room = w.Room;
            }
            var screen = w.Screen;
            w.Step(0.5);
            // Makes sure the clock was running, so that a stopped timer below is the work of the
            // termination.
            Assert.False(screen.Timer.IsStopped);

            // The server's terminate message reaches the client as this event (only the match connection raises it).
            var terminated = (Action)typeof(MatchMessagesController)
                .GetField(nameof(MatchMessagesController.OnMatchTerminated), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .GetValue(client.Messages)!;
            // Only the declaring class can raise an event, so its backing delegate is called
            // instead. Delegates are immutable, so the value read holds the handlers subscribed at
            // that moment; the read has to come after the screen has opened.
            terminated();
            w.Frame();
            // Comparing with friend checks both cases at once: overlay, timer and room all stop
            // for a friend duel, and none of them does for a simulated one.
            Assert.Equal(friend, screen.ConnectionHandlerView.Active && screen.ConnectionHandlerView.IsForced);
            Assert.Equal(friend, screen.Timer.IsStopped);
            Assert.Equal(friend, room.IsTimerStopped);

            // Just over the overlay's 15 s countdown.
            w.Step(15.5);
            Assert.Equal(friend ? 1 : 0, restarts);
        }
        finally
        {
            MatchMessagesController.SetInstance(null);
        }
    }

    [Fact]
    public void ARecordThatComesBeforeThisDevicesEndTakesNoMoreOfItsWords()
    {
        using var w = World();
        var room = (MultiplayerDuelRoom)FriendRoom(w, ["wave"], [], Offline());
        // The friend's device ended the match first; the record is all the server accepted, in its order.
        room.ApplyRecord(Record((2, "vein"), (1, "wave"), (1, "wing")), 1);
        // A record applied during play makes the result final and closes the room to words at the
        // same time.
        Assert.True(room.IsResultFinal);
        Assert.False(room.AcceptsWords);
        room.OnWordEntered(room.Me!, "gave", DuelRoom.CalculateWordScore("gave"));
        ((InternetPlayer)room.Opponent!).AddWord("van");
        // "wing" was never entered here but stands in the record under slot 1, so it counts as
        // mine: 2 * 7 = 14. "gave" and "van" come after the record and change nothing.
        Assert.Equal(new[] { "wave", "wing" }, room.MyWords);
        Assert.Equal(new[] { "vein" }, room.OpponentWords);
        Assert.Equal((14, 7), (room.MyScore, room.OpponentScore));
    }

    // my words, the friend's words -> the crown that falls a second after the screen opens, and its sound
    [Theory]
    [InlineData("wave", "", "MyCrown", "sounds/my_crown_falling.wav")]
    [InlineData("", "wave", "OpponentCrown", "sounds/opponent_crown_falling.wav")]
    [InlineData("wave", "vein", null, null)]
    public void TheWinnersCrownFallsWithItsOwnSoundAndADrawHasNone(string mine, string theirs, string? crown, string? sound)
    {
        using var w = World();
        FriendRoom(w, mine.Split(' ', StringSplitOptions.RemoveEmptyEntries), theirs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A live log: the checks below read it again after more frames have run.
        var effects = w.Screens.Audio.PlayedEffects;
        List<string> CrownSounds() => effects.Where(e => e.Contains("crown", StringComparison.Ordinal)).ToList();
        var result = ShowResult(w, settle: false);
        // Counted after the opening, so a click made by opening the screen does not count against
        // the crown.
        int clicks = effects.Count(e => e == AudioManager.Instance!.buttonClick);
        // No crown at 0.9 s and the winner's crown at 1.5 s put the fall between them.
        w.Step(0.9);
        Assert.False(result.MyCrown.Active || result.OpponentCrown.Active);
        w.Step(0.6);
        Assert.Equal((crown == "MyCrown", crown == "OpponentCrown"), (result.MyCrown.Active, result.OpponentCrown.Active));
        // Exactly one crown sound, or none for a draw; a second play would fail here too.
        Assert.Equal(sound == null ? [] : [sound], CrownSounds());
        // The crown is no button: it makes no click.
        Assert.Equal(clicks, effects.Count(e => e == AudioManager.Instance!.buttonClick));
        if (sound != null) Assert.True(File.Exists(Path.Combine(Engine.Resources.PackageFiles.Root, sound)));
    }

    // my words, the friend's words -> the session score shown (mine:friend), from 1:2 before the duel
    [Theory]
    [InlineData("wave", "", "2:2")]
    [InlineData("", "wave", "1:3")]
    [InlineData("wave", "vein", "1:2")]
    public void TheWinnerOfAFriendDuelGainsOneInTheSessionScore(string mine, string theirs, string shown)
    {
        using var w = World();
        FriendRoom(w, mine.Split(' ', StringSplitOptions.RemoveEmptyEntries), theirs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        _session.LocalSessionScores = new Dictionary<string, uint> { [Me] = 1, [FriendId] = 2 };
        var result = ShowResult(w);
        Assert.True(result.IsFriendDuel);
        Assert.True(result.SessionScoreContainer.Active);
        Assert.Equal(shown, result.SessionScore.Text);
        var parts = shown.Split(':').Select(uint.Parse).ToArray();
        // The new score has to be stored in the session as well as shown, so that the next duel of
        // the run goes on from it.
        Assert.Equal(new Dictionary<string, uint> { [Me] = parts[0], [FriendId] = parts[1] }, _session.LocalSessionScores);
        // Opening the result sends the client back to waiting, once, and invites nobody.
        Assert.Equal(new[] { "waiting" }, _session.Calls);
        Assert.True(result.OneMoreTimeButton.Active);
        Assert.False(result.NextDuelButton.Active);
        Assert.Equal(DialogBridge.Term("one_more_time") + " " + EnergyManager.DuelEnergyPrice, result.OneMoreTimeText.Text);
    }

    // friend_matches_ads_interval, session score before (mine:friend), the duel's outcome -> an interstitial asked
    [Theory]
    [InlineData(2, "0:0", DuelOutcome.Win, true)]
    [InlineData(2, "1:0", DuelOutcome.Lose, false)]
    [InlineData(2, "2:0", DuelOutcome.Win, true)]
    [InlineData(2, "2:1", DuelOutcome.Draw, true)]
    [InlineData(2, "1:1", DuelOutcome.Draw, false)]
    [InlineData(0, "0:0", DuelOutcome.Lose, true)]
    [InlineData(0, "2:0", DuelOutcome.Win, false)]
    [InlineData(0, "1:0", DuelOutcome.Draw, true)]
    [InlineData(-1, "0:0", DuelOutcome.Win, false)]
    [InlineData(3, "2:1", DuelOutcome.Win, true)]
    [InlineData(3, "1:1", DuelOutcome.Win, false)]
    public void AnInterstitialIsAskedHalfASecondAfterEveryKthDecidedFriendDuel(int k, string before, DuelOutcome outcome, bool asked)
    {
        // The cases fit one rule. Let n be the sum of the session score after the duel, a draw
        // adding nothing; an advert is asked when n - 1 is a multiple of k. With k = 3, a win from
        // 2:1 gives n = 4 and asks, a win from 1:1 gives 3 and does not. With k = 0 it is asked at
        // n = 1 but not at 3, and k = -1 does not ask even at 1.
        using var w = World(k);
        string[] win = ["wave"], none = [];
        // The loser gets no words; in a draw both sides hold "wave" and so have equal points.
        FriendRoom(w, outcome == DuelOutcome.Lose ? none : win, outcome == DuelOutcome.Win ? none : win);
        var s = before.Split(':').Select(uint.Parse).ToArray();
        _session.LocalSessionScores = new Dictionary<string, uint> { [Me] = s[0], [FriendId] = s[1] };
        ShowResult(w, settle: false);
        // Nothing at 0.4 s, and the answer by 0.6 s.
        w.Step(0.4);
        Assert.Empty(_ads);
        w.Step(0.2);
        Assert.Equal(asked ? new[] { "mlt_friend_duel" } : Array.Empty<string>(), _ads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARematchChecksTheEnergyThenInvitesTheFriendWithTheRunsScore(bool enoughEnergy)
    {
        using var w = World();
        FriendRoom(w, ["wave"], []);
        // My win turns 0:3 into 1:3 when the screen opens, and this is the score the rematch has
        // to carry.
        _session.LocalSessionScores = new Dictionary<string, uint> { [Me] = 0, [FriendId] = 3 };
        var result = ShowResult(w);
        // Meanwhile the client's run was replaced, as an invitation from someone else would.
        _session.LocalSessionScores = new Dictionary<string, uint> { ["someone"] = 0, [Me] = 0 };
        int price = EnergyManager.DuelEnergyPrice;
        // The boundary: exactly the price is enough, one less is not.
        EnergyManager.EnergyNumber = enoughEnergy ? price : price - 1;
        result.OnOneMoreTimePressed();
        w.Screens.Settle();
        if (!enoughEnergy)
        {
            Assert.Equal(DialogType.ENERGY_SHOP, w.Manager.TopDialogType);
            // The shop is told the price, and no invitation has gone out.
            Assert.Equal(price, w.Manager.GetDialog(DialogType.ENERGY_SHOP)!.ShowBundle!.GetInt("ENERGY_PRICE"));
            Assert.Equal(new[] { "waiting" }, _session.Calls);
            return;
        }
        Assert.Equal(new[] { "waiting", "invite " + FriendId }, _session.Calls);
        // The dialog puts back the score it held, 1:3, and the entry for "someone" is gone.
        // Reading the session again at the press would have sent the wrong run.
        Assert.Equal(new Dictionary<string, uint> { [Me] = 1, [FriendId] = 3 }, _session.LocalSessionScores);
        Assert.Equal(FriendId, _session.Friend?.ID);
        // The result screen stays on top after the invitation is sent.
        Assert.Equal(DialogType.DUEL_RESULT, w.Manager.TopDialogType);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingEndsTheRunAndAFriendDuelGoesBackToTheDuelMenus(bool friendDuel)
    {
        using var w = World();
        AuthenticateManager.Authenticated = true;
        w.Data.SetLastAvailableLevel(3);
        // Answers the version check at once, so leaving does not depend on a network reply.
        DialogBridge.CheckVersion = (reply, _) => reply("{\"version\":3}");
        if (friendDuel)
        {
            FriendRoom(w, ["wave"], []);
            _session.LocalSessionScores = new Dictionary<string, uint> { [Me] = 0, [FriendId] = 0 };
        }
        else Assert.True(MultiplayerManager.PlayRandomDuel(null));
        var task = MetaGame.DailyTaskWorld.Task(DailyTaskType.PlayWithFriend, 3, 0);
        // In place before the result opens, because the opening is what counts the friend duel
        // towards the task.
        DailyTaskManager.DailyTasks = [task];
        var result = ShowResult(w);
        Assert.Equal(friendDuel ? 1 : 0, task.CurrentNumber);
        Assert.Equal(friendDuel, result.IsFriendDuel);
        Assert.Equal(friendDuel, result.SessionScoreContainer.Active);
        Assert.Equal(friendDuel, result.OneMoreTimeButton.Active);
        // The two buttons exclude each other: a rematch for a friend duel, the next duel
        // otherwise.
        Assert.Equal(!friendDuel, result.NextDuelButton.Active);

        result.OnBackPressed();
        // Leaving passes through a preparing phase, so the wait needs both its end and another
        // screen on top.
        w.StepUntil("the next screen", () => !DialogBridge.Preparing && w.Manager.TopDialogType != DialogType.DUEL_RESULT, 5);
        w.Screens.Settle();
        // The run is cleared in both cases, as the last call made; the two differ in the screen
        // they lead to.
        Assert.Equal("clear", _session.Calls.Last());
        Assert.Empty(_session.LocalSessionScores);
        Assert.Equal(friendDuel ? DialogType.SELECT_MULTIPLAYER : DialogType.MULTIPLAYER_DETAILS, w.Manager.TopDialogType);
    }

    // The result lists write the words as the duel board does: German nouns with their capital, the stored word unchanged.
    [Theory]
    [InlineData("de", "taschenuhr", "tasche", "uhr", "Tasche", "Uhr")]
    [InlineData("en", "weaving", "wave", "vein", "wave", "vein")]
    [InlineData("ru", "верность", "сорт", "вера", "сорт", "вера")]
    public void ResultListsShowTheWordsAsTheBoardWritesThem(string lang, string levelWord, string mine, string theirs, string mineShown, string theirsShown)
    {
        // World() keeps the default language, so this test builds its own with the word data of
        // the case.
        using var w = new DuelWorld(lang, remote: new Dictionary<string, object> { ["duel_round_time"] = 6.0, ["intrigue_length"] = 2.0 },
            register: m => m.Register(DialogType.DUEL_RESULT, new DuelResultDialog()));
        var room = MultiplayerManager.PlayFriendDuel(levelWord, Friend, null);
        // The opponent is then given both words, which makes mine a word that both sides found.
        w.StepUntil("play starts", () => room.AcceptsWords, 5);
        room.OnWordEntered(room.Me!, mine, DuelRoom.CalculateWordScore(mine));
        ((InternetPlayer)room.Opponent!).AddWord(theirs);
        ((InternetPlayer)room.Opponent!).AddWord(mine);
        var result = ShowResult(w);

        string Shown(ResultWordView v) => v.Text.Trim();
        var my = Assert.Single(result.MyWords);
        Assert.Equal((mine, mineShown), (my.Word, Shown(my)));
        // A word both sides found is written in the muted colour in my list.
        Assert.Equal(Game.Foundation.UI.Theme.TextMuted, my.TextColor);
        // Looked up by the stored word, since the opponent's list holds two entries and the shown
        // text may differ in its capital.
        var other = result.OpponentWords.Single(v => v.Word == theirs);
        Assert.Equal(theirsShown, Shown(other));
        Assert.NotEmpty(result.AllWords);
        // Works both ways: the German words must start with a capital, and the English and Russian
        // ones must not.
        Assert.All(result.AllWords, v => Assert.Equal(lang == "de", char.IsUpper(Shown(v)[0])));
    }
}
