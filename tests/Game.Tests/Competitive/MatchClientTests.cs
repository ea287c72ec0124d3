/*
 * Runs the friend-match client end to end against an in-process backend and match server, then
 * checks its connection policy and its duel room alone on hand-driven time. The end-to-end tests
 * sign players up, make them friends, connect them, and alternate between calls on a client and
 * Until, which drains every player's queue so that posted callbacks run on the test thread. What a
 * client reports lands in its Player's lists, and the assertions read those. The two later classes
 * give the client no server address and run posted actions inline, so nothing there waits on a
 * network. The three classes touch static state such as the device clock and share one collection,
 * which keeps xUnit from running them in parallel.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Backend;
using Engine.Core;
using Game.Competitive;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Tests.Foundation;
using Match.Protocol;
using MatchServer;

namespace Game.Tests.Competitive;

/// <summary>Two game clients, each with its own main thread queue, against a backend and a match server in the test process.</summary>
[Collection(FoundationWorld.Name)]
public sealed class MatchClientTests : GameTest, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own directory,
    /// servers and accounts.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ww-match-client-").FullName;
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private BackendServer _backend = null!;
    private MatchServerHost _server = null!;
    private readonly List<Player> _players = new();

    /// <summary>
    /// One simulated player: its account, its client, and a record of what that client reported.
    /// The lists only grow, so tests wait on their counts and index into them.
    /// </summary>
    private sealed class Player
    {
        public required string Uid;
        public required string Token;
        /// <summary>
        /// Actions the client posts wait here until Until drains them, so an assertion made right
        /// after a call does not yet see their effects.
        /// </summary>
        public readonly MainThreadDispatcher Main = new();
        public ClientController Client = null!;
        /// <summary>
        /// Invitations are held here instead of being run, which lets a test choose the moment at
        /// which a screen would allow one.
        /// </summary>
        public readonly List<Action> Queued = new();
        public readonly List<string> Shown = new();
        public readonly List<IReadOnlyList<string>> Online = new();
        public readonly List<string> Started = new();
        public readonly List<string> Heard = new();
        public MatchMessagesController Messages => Client.Messages;
    }

    public async Task InitializeAsync()
    {
        // The shared world is reset before anything starts. The backend must come up before the
        // match server, whose options take the backend's address and operator key.
        FoundationWorld.Reset();
        FoundationWorld.RegisterRemoteDefaults();
        _backend = await BackendServer.StartAsync(new BackendOptions { DataDir = Path.Combine(_dir, "backend"), PasswordIterations = 1000 });
        // Port 0 lets the system pick a free port, so clients must read the real address from the
        // running server's BaseUrl.
        _server = await MatchServerHost.StartAsync(new MatchServerOptions
        {
            DataDir = Path.Combine(_dir, "match"), Url = "https://127.0.0.1:0", BackendUrl = _backend.BaseUrl,
            OperatorKey = _backend.OperatorKey, MessagesPerSecond = 200, MessageBurst = 400,
        });
    }

    /// <summary>
    /// Shuts down in reverse order of dependence: clients first, then the match server, then the
    /// backend that it calls.
    /// </summary>
    public async Task DisposeAsync()
    {
        // The clock and the current user are static and would carry over into the next test of the
        // collection.
        DeviceClock.Reset();
        UserInfo.Me = null;
        foreach (var p in _players) await p.Client.StopAsync();
        await _server.DisposeAsync();
        await _backend.DisposeAsync();
        _http.Dispose();
        // A directory that can't be deleted because of an I/O error is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Creates an account over HTTP and a client wired to record into the returned Player. The name
    /// becomes the e-mail address, so it has to be unique within a test. Passing a fingerprint
    /// replaces the server's own one as the pin, which lets a test use a mismatch.
    /// </summary>
    private async Task<Player> SignUpAsync(string name, string? fingerprint = null)
    {
        using var resp = await _http.PostAsJsonAsync(new Uri(_backend.BaseUrl, "auth/v1/accounts:signUp"), new { email = name + "@players.test", password = "secret-password" });
        resp.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        var p = new Player { Uid = doc.RootElement.GetProperty("localId").GetString()!, Token = doc.RootElement.GetProperty("idToken").GetString()! };
        // The lambdas capture p, so the Player has to exist before its controller, and its Client
        // is filled in last. PickWord is fixed so that both sides' started words can be compared
        // with a known value.
        var messages = new MatchMessagesController(_ => "")
        {
            PickWord = () => "weaving",
            QueueInvitation = a => p.Queued.Add(a),
            ShowInvitation = inviter => p.Shown.Add(inviter),
        };
        var pin = MatchPin.Parse(fingerprint ?? _server.Fingerprint);
        // Posting goes to the player's own queue, so two clients in one process never run their
        // posted callbacks on each other's queue. The address is handed over as a delegate and is
        // read when the client calls it.
        p.Client = new ClientController(messages, () => p.Uid, () => Task.FromResult(p.Token), p.Main.Enqueue,
            () => (_server.BaseUrl, pin), () => true);
        messages.OnPlayersListReceived += l => p.Online.Add(l);
        messages.OnMatchStarted += (word, _) => p.Started.Add(word);
        p.Client.OnEnemyWordAdded += w => p.Heard.Add(w);
        // Being in this list is what gets the player's queue drained by Until and its client
        // stopped at the end of the test.
        _players.Add(p);
        return p;
    }

    /// <summary>
    /// Friendship is stored once under each user, so two records are written: b under a's active
    /// friends, and a under b's.
    /// </summary>
    private async Task MakeFriendsAsync(Player a, Player b)
    {
        foreach (var (of, other) in new[] { (a, b), (b, a) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Put, new Uri(_backend.BaseUrl, $"admin/v1/db/friends/{of.Uid}/active/{other.Uid}.json"))
            {
                Content = JsonContent.Create(new { status = "accepted" }),
            };
            // The admin route is called with the operator key and not with a player's token, so
            // neither player has to send or accept a request.
            req.Headers.Add("X-Operator-Key", _backend.OperatorKey);
            using var resp = await _http.SendAsync(req);
            resp.EnsureSuccessStatusCode();
        }
    }

    /// <summary>Runs every player's main thread until the condition holds; network answers take real time.</summary>
    private void Until(string what, Func<bool> done, Action? again = null)
    {
        // Real time is used on purpose here: a test may freeze DeviceClock, and the wait must
        // still run out after 15 seconds. The condition is tested before the deadline and before
        // any draining, so one that already holds returns at once, without running posted actions
        // or the repeated request.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        var nextAgain = DateTime.UtcNow;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting until " + what);
            // The first repeat is due immediately, then one follows at most every 200 ms, while
            // the queues are drained about every 5 ms.
            if (again != null && DateTime.UtcNow >= nextAgain)
            {
                again();
                nextAgain = DateTime.UtcNow.AddMilliseconds(200);
            }
            // All players are drained, not just the one waited for, because one side's progress
            // often depends on the other side's callbacks.
            foreach (var p in _players) p.Main.Drain();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Starts every client before waiting, so the connections are made side by side under a single
    /// deadline.
    /// </summary>
    private void Connect(params Player[] players)
    {
        foreach (var p in players) p.Client.InitializeAndConnect();
        Until("both are connected and known", () => players.All(p => p.Messages.IsConnected));
    }

    [Fact]
    public async Task AFriendSeesTheOtherOnlineInvitesAndBothPlayTheSameDuel()
    {
        var a = await SignUpAsync("ann");
        var b = await SignUpAsync("ben");
        await MakeFriendsAsync(a, b);
        Connect(a, b);

        // The identity is bound a moment after it is sent; the panel asks again, as it does every few seconds.
        Until("A sees B online", () => a.Online.Any(l => l.Contains(b.Uid)), () => a.Messages.RequestOnlineList([b.Uid]));

        a.Messages.InviteFriend(new UserInfo(b.Uid, "iBen", "Ben", null, 0, 1, 0, null));
        Until("B is invited and A holds its own match", () => b.Queued.Count == 1 && a.Messages.LocalPlayerMatch != Guid.Empty);
        // The same match id sits under two properties: the inviter holds it as its own match, the
        // invited player as the one it joined.
        Assert.Equal(a.Messages.LocalPlayerMatch, b.Messages.LocalJoinedMatch);
        Assert.Equal(new Dictionary<string, uint> { [a.Uid] = 0, [b.Uid] = 0 }, b.Messages.LocalSessionScores);
        // The invitation has arrived but its queued action has not been run, so nothing may be
        // shown yet.
        Assert.Empty(b.Shown);

        // Shown only once a screen allows it and the server confirms the invitation is still open.
        b.Queued[0]();
        Until("B's invitation shows", () => b.Shown.Count == 1);
        Assert.Equal(a.Uid, b.Shown[0]);

        b.Messages.AcceptInvitation(b.Shown[0], "iAnn");
        Until("both get the match", () => a.Started.Count == 1 && b.Started.Count == 1);
        Assert.Equal(["weaving"], a.Started);
        Assert.Equal(["weaving"], b.Started);
        // The inviter gets slot 1 and the invited player slot 2. Slot 0 means no match, which is
        // what the end of the duel waits for below.
        Until("both are told their slots", () => a.Client.MatchSlot == 1 && b.Client.MatchSlot == 2);

        // Both play the friend duel; each side's words reach the other through the server, which drops a wrong one.
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock reads the local variable through the closure, so changing it moves time for
        // both rooms at once. It is set before the rooms are built, so that they start on this
        // time.
        DeviceClock.Set(() => now, TimeZoneInfo.Utc);
        UserInfo.Me = new UserInfo("me", "iMe", "Me", null, 0, 1, 0, null);
        // UserInfo.Me is shared by both rooms, so what tells the sides apart is the opponent
        // passed in and the client each room sends through.
        var roomA = new MultiplayerDuelRoom("weaving", "", new UserInfo(b.Uid, "iBen", "Ben", null, 0, 1, 0, null), a.Client);
        var roomB = new MultiplayerDuelRoom("weaving", "", new UserInfo(a.Uid, "iAnn", "Ann", null, 0, 1, 0, null), b.Client);
        // Advances time once and then updates each room five times, because a room takes only one
        // timeline step per update even when several are due.
        void Frames(double seconds)
        {
            now = now.AddSeconds(seconds);
            for (int i = 0; i < 5; i++)
            {
                roomA.Update();
                roomB.Update();
            }
        }
        Frames(0.1);
        Assert.True(roomA.IsFull && roomB.IsFull);
        // Four seconds after the room fills the countdown is over and words are accepted.
        Frames(4);
        Assert.True(roomA.AcceptsWords && roomB.AcceptsWords);
        // "weaving" has no z, so the server drops "zzz", but A's room has already counted it
        // locally. "wave" and "vein" can both be spelled from the level word and get through.
        roomA.OnWordEntered(roomA.Me!, "zzz", DuelRoom.CalculateWordScore("zzz"));
        roomA.OnWordEntered(roomA.Me!, "wave", DuelRoom.CalculateWordScore("wave"));
        roomB.OnWordEntered(roomB.Me!, "vein", DuelRoom.CalculateWordScore("vein"));
        Until("each sees the other's word", () => roomA.OpponentWords.Count == 1 && roomB.OpponentWords.Count == 1);
        Assert.Equal(["vein"], roomA.OpponentWords);
        Assert.Equal(["wave"], roomB.OpponentWords);
        // A's own total is too high by the score of "zzz", since B never received that word.
        // Taking it off makes the two views mirror each other.
        Assert.Equal((roomA.MyScore - DuelRoom.CalculateWordScore("zzz"), roomA.OpponentScore), (roomB.OpponentScore, roomB.MyScore));

        // A's room counts the dropped "zzz" and not "wing", which the server took from A: the record decides for both.
        a.Client.MakePlay("wing");
        // The word was sent through the client directly, so B's room hears it while A's own list
        // stays at "zzz" and "wave".
        Until("B counts it", () => roomB.OpponentWords.Count == 2);
        Assert.Equal(["zzz", "wave"], roomA.MyWords);

        // Jumps past the end of the round, so that the rest of the timeline becomes due and is
        // used up by the five updates.
        Frames(121);
        Until("the server ends the match for both", () => a.Client.MatchSlot == 0 && b.Client.MatchSlot == 0);
        Assert.Equal(0, roomA.PendingActions);
        Until("both rooms take the server's record", () => roomA.SettledFromRecord && roomB.SettledFromRecord);
        // The record replaces A's local list: "zzz" disappears and "wing" appears, and A's score
        // becomes the sum of "wave" and "wing".
        Assert.Equal(["wave", "wing"], roomA.MyWords);
        Assert.Equal(roomA.MyWords, roomB.OpponentWords);
        Assert.Equal(roomA.OpponentWords, roomB.MyWords);
        Assert.Equal((roomA.MyScore, roomA.OpponentScore), (roomB.OpponentScore, roomB.MyScore));
        Assert.Equal(DuelRoom.CalculateWordScore("wave") + DuelRoom.CalculateWordScore("wing"), roomA.MyScore);
    }

    /// <summary>
    /// Two duels overlap at their edges: the first is ended by the server only when the second
    /// starts. What arrives late about the first must not overwrite the slot or match ids of the
    /// second.
    /// </summary>
    [Fact]
    public async Task AnEarlierMatchThatTheNextOneEndsLeavesTheNextOnesSlotIdsAndRecordAlone()
    {
        var a = await SignUpAsync("amos");
        var b = await SignUpAsync("bess");
        await MakeFriendsAsync(a, b);
        Connect(a, b);
        // Each entry keeps the match id with the slot the event reported, so a record delivered
        // with the wrong duel's slot would show up.
        var records = new Dictionary<string, List<(Guid Match, byte Slot)>> { ["a"] = new(), ["b"] = new() };
        a.Client.OnMatchRecord += (r, slot) => records["a"].Add((r.MatchId, slot));
        b.Client.OnMatchRecord += (r, slot) => records["b"].Add((r.MatchId, slot));
        Until("A sees B online", () => a.Online.Any(l => l.Contains(b.Uid)), () => a.Messages.RequestOnlineList([b.Uid]));

        // Plays one invitation through to a running duel. The number is the total of started
        // matches expected on both sides, so calls must count up from 1. The count taken before
        // inviting is the index of the new invitation; it is 0 in both calls because the roles
        // swap and each player is invited once.
        void Duel(Player inviter, Player invited, int number)
        {
            int queued = invited.Queued.Count;
            inviter.Messages.InviteFriend(new UserInfo(invited.Uid, "i" + invited.Uid, "F", null, 0, 1, 0, null));
            Until($"invitation {number} is queued", () => invited.Queued.Count > queued && inviter.Messages.LocalPlayerMatch != Guid.Empty);
            invited.Queued[queued]();
            Until($"invitation {number} shows", () => invited.Shown.Count > queued);
            invited.Messages.AcceptInvitation(inviter.Uid, "i" + inviter.Uid);
            Until($"duel {number} starts for both", () => inviter.Started.Count == number && invited.Started.Count == number &&
                inviter.Client.MatchSlot == 1 && invited.Client.MatchSlot == 2);
        }

        // The first duel is never ended by an exit request: both players went back to waiting without one.
        Duel(a, b, 1);
        var first = a.Messages.LocalPlayerMatch;
        Assert.Equal((first, first), (a.Client.RunningMatch, b.Client.RunningMatch));
        a.Messages.RequestReturnToWaiting();
        b.Messages.RequestReturnToWaiting();
        // The server ends the first duel only as the second starts, after it has told B, its first member, the new slot.
        int asked = a.Online.Count;
        // The list request is sent after the return, so an answer beyond the earlier count serves
        // as the sign that the server has seen the return.
        Until("A's return has reached the server", () => a.Online.Count > asked, () => a.Messages.RequestOnlineList([b.Uid]));
        Duel(b, a, 2);
        var second = a.Client.RunningMatch;
        Assert.NotEqual(first, second);
        Assert.Equal(second, a.Messages.LocalJoinedMatch);

        // A word of A reaches B after the first duel's record did, so B has heard that record by then.
        a.Client.MakePlay("wave");
        Until("B hears A's word in the second duel", () => b.Heard.Contains("wave"));
        Assert.Equal((1, second, second), (b.Client.MatchSlot, b.Client.RunningMatch, b.Messages.LocalPlayerMatch));
        // A's own match was the first duel, which is over.
        Assert.Equal((second, Guid.Empty), (a.Messages.LocalJoinedMatch, a.Messages.LocalPlayerMatch));
        // A receives the first duel's record with slot 1, the slot it held there, although it now
        // holds slot 2. B had already been moved to the second duel, and its client raises no
        // event for the first one.
        Assert.Equal([(first, (byte)1)], records["a"]);
        Assert.Empty(records["b"]);

        // One player's exit ends the duel for both, and each record carries the receiver's own
        // slot: 2 for A, who was invited, and 1 for B.
        a.Client.RequestExitGame();
        Until("the second duel ends for both", () => a.Client.MatchSlot == 0 && b.Client.MatchSlot == 0);
        Until("both have its record", () => records["a"].Count == 2 && records["b"].Count == 1);
        Assert.Equal([(first, (byte)1), (second, (byte)2)], records["a"]);
        Assert.Equal([(second, (byte)1)], records["b"]);
        Assert.Equal((Guid.Empty, Guid.Empty, Guid.Empty, Guid.Empty),
            (a.Messages.LocalPlayerMatch, a.Messages.LocalJoinedMatch, b.Messages.LocalPlayerMatch, b.Messages.LocalJoinedMatch));
    }

    /// <summary>
    /// Covers an invitation that goes stale between arriving and being shown, and an answer
    /// addressed to an inviter other than the current one.
    /// </summary>
    [Fact]
    public async Task AnInvitationWithdrawnWhileQueuedIsNeverShownAndALeaveAnswersOnlyItsInviter()
    {
        var a = await SignUpAsync("ada");
        var b = await SignUpAsync("bob");
        var c = await SignUpAsync("cat");
        await MakeFriendsAsync(a, b);
        await MakeFriendsAsync(c, b);
        Connect(a, b, c);
        Until("B is bound", () => a.Online.Any(l => l.Contains(b.Uid)), () => a.Messages.RequestOnlineList([b.Uid]));

        a.Messages.InviteFriend(new UserInfo(b.Uid, "iBob", "Bob", null, 0, 1, 0, null));
        Until("B is invited", () => b.Queued.Count == 1 && a.Messages.LocalPlayerMatch != Guid.Empty);
        a.Messages.RequestCancelMatch("iBob");
        Until("A's own match is cleared", () => a.Messages.LocalPlayerMatch == Guid.Empty);
        // Runs the withdrawn invitation's action after the cancel. It must add nothing to Shown,
        // which the exact comparison with C's id below confirms.
        b.Queued[0]();
        // C's invitation after the cancel is the one B answers; the stale one must not show or take the answer.
        Until("B is free again", () => c.Online.Any(l => l.Contains(b.Uid)), () => c.Messages.RequestOnlineList([b.Uid]));
        c.Messages.InviteFriend(new UserInfo(b.Uid, "iBob", "Bob", null, 0, 1, 0, null));
        Until("C's invitation reaches B", () => b.Queued.Count == 2);
        // This answer names A while B's open invitation is C's. If it were applied to whatever
        // match is open, C's invitation could no longer show.
        b.Messages.DeclineInvitation(a.Uid);
        b.Queued[1]();
        Until("C's invitation shows", () => b.Shown.Count == 1);
        Assert.Equal([c.Uid], b.Shown);

        b.Messages.DeclineInvitation(c.Uid);
        Until("B's joined match is cleared", () => b.Messages.LocalJoinedMatch == Guid.Empty);
        Assert.Empty(a.Started.Concat(b.Started).Concat(c.Started));
    }

    [Fact]
    public async Task ClosingARejectedAnswerSendsCancelWhichTheServerIgnoresAndClosingAnOfflineOrInGameOneSendsNothing()
    {
        var a = await SignUpAsync("amy");
        var b = await SignUpAsync("bea");
        var c = await SignUpAsync("cyd");
        var d = await SignUpAsync("dot");
        await MakeFriendsAsync(a, b);
        await MakeFriendsAsync(a, c);
        await MakeFriendsAsync(d, b);
        var answers = new List<(string Friend, string Type)>();
        // Set before connecting, so that no answer can arrive ahead of the recorder.
        a.Messages.ShowAnswer = (friend, type) => answers.Add((friend, type));
        // C is signed up and a friend but is left out here, which is what makes the answer to A's
        // first invitation "offline".
        Connect(a, b, d);
        Until("B is bound", () => a.Online.Any(l => l.Contains(b.Uid)), () => a.Messages.RequestOnlineList([b.Uid]));
        Until("B is bound for D too", () => d.Online.Any(l => l.Contains(b.Uid)), () => d.Messages.RequestOnlineList([b.Uid]));
        // The analytics event is the visible trace of a cancel. Recorded events are static, so
        // they are cleared before counting.
        int Cancels() => AndroidIosFirebaseAnalyticsManager.RecordedEvents.Count(e => e.Name == "game_request_cancelled_sender");
        AndroidIosFirebaseAnalyticsManager.ClearRecorded();

        // Offline (C is a friend who is not connected) and InGame (D invited B first): no match is made for A,
        // so there is nothing to cancel.
        a.Messages.InviteFriend(new UserInfo(c.Uid, "iCyd", "Cyd", null, 0, 1, 0, null));
        Until("A hears that C is offline", () => answers.Count == 1);
        Assert.Equal((c.Uid, "offline"), answers[0]);
        a.Messages.RequestCancelMatch("iCyd");
        d.Messages.InviteFriend(new UserInfo(b.Uid, "iBea", "Bea", null, 0, 1, 0, null));
        Until("D's invitation reaches B", () => b.Queued.Count == 1);
        a.Messages.InviteFriend(new UserInfo(b.Uid, "iBea", "Bea", null, 0, 1, 0, null));
        Until("A hears that B is busy", () => answers.Count == 2);
        Assert.Equal((b.Uid, "inGame"), answers[1]);
        a.Messages.RequestCancelMatch("iBea");
        Assert.Equal(0, Cancels());

        // B has to be released from D's invitation first, or A would be told "inGame" again.
        b.Messages.DeclineInvitation(d.Uid);
        Until("B is free again", () => b.Messages.LocalJoinedMatch == Guid.Empty);
        a.Messages.InviteFriend(new UserInfo(b.Uid, "iBea", "Bea", null, 0, 1, 0, null));
        // The count goes from 1 to 2: D's invitation and this one. The attempt answered with
        // "inGame" never reached B's queue.
        Until("A's invitation reaches B", () => b.Queued.Count == 2 && a.Messages.LocalPlayerMatch != Guid.Empty);
        b.Messages.DeclineInvitation(a.Uid);
        Until("A hears that B declined", () => answers.Count == 3);
        Assert.Equal((b.Uid, "rejected"), answers[2]);
        a.Messages.RequestCancelMatch("iBea");
        Assert.Equal(1, Cancels());
        // The server had dropped that match already; it goes on serving both.
        a.Messages.InviteFriend(new UserInfo(b.Uid, "iBea", "Bea", null, 0, 1, 0, null));
        Until("B is invited again", () => b.Queued.Count == 3);
    }

    [Fact]
    public async Task AWrongPinNeverConnects()
    {
        var a = await SignUpAsync("eve", fingerprint: new string('0', 64));
        a.Client.InitializeAndConnect();
        // The wait matters because IsConnected is also false while an attempt is still under way.
        Until("the attempt ends", () => !a.Messages.IsRunning);
        Assert.False(a.Messages.IsConnected);
    }
}

/// <summary>When the connection manager tries to connect, on the hand-driven timers.</summary>
[Collection(FoundationWorld.Name)]
public sealed class ConnectionPolicyTests : GameTest
{
    /// <summary>
    /// Builds a client whose address delegate counts its calls and returns no server, so each
    /// request for an address counts as one attempt and none can succeed. The count is returned as
    /// a function because a plain int in the tuple would stay at 0.
    /// </summary>
    private static (ClientController Client, Func<int> Attempts) Make(Func<bool> hasFriend)
    {
        int attempts = 0;
        var client = new ClientController(new MatchMessagesController(_ => ""), () => "me", () => Task.FromResult(""), a => a(),
            () => { attempts++; return (null, null); }, hasFriend);
        return (client, () => attempts);
    }

    [Fact]
    public void FriendChangesLeadToOneCheckASecondAfterTheLastAndOnlyWithAnAcceptedFriend()
    {
        bool friend = false;
        var (client, attempts) = Make(() => friend);
        client.InitializeAndConnectIfNeeded();
        Assert.Equal(0, attempts());

        friend = true;
        // Each change restarts the one-second wait. After the loop 2.5 s have passed in total but
        // only 0.5 s since the last change; 0.4 s more makes 0.9 and still no attempt, and a
        // further 0.2 makes 1.1 and brings one.
        for (int i = 0; i < 5; i++)
        {
            client.InitializeIfNeededOnFriendStatusChanged();
            client.Tick(0.5f);
        }
        Assert.Equal(0, attempts());
        client.Tick(0.4f);
        Assert.Equal(0, attempts());
        client.Tick(0.2f);
        Assert.Equal(1, attempts());
        client.Tick(10f);
        // A failed first attempt starts no retries.
        Assert.Equal(1, attempts());
        Assert.False(client.IsReconnecting);
    }

    [Fact]
    public void ReturningWithoutAConnectionTellsOnceAndRetriesEveryFiveSeconds()
    {
        var (client, attempts) = Make(() => true);
        int lost = 0;
        Action onLost = () => lost++;
        // The event is static, so the handler is removed in the finally block; otherwise later
        // tests would still call it.
        ClientController.OnDisconnected += onLost;
        try
        {
            // Gaining focus before any connection was asked for does not count as losing one.
            client.OnApplicationFocus(true);
            Assert.Equal(0, lost);

            client.InitializeAndConnect();
            client.OnApplicationFocus(false);
            client.OnApplicationFocus(true);
            Assert.Equal(1, lost);
            // The explicit connect was attempt 1, and attempt 2 has been made by the end of this
            // tick. The next 4.9 s bring none, and the 0.1 s after that completes the five-second
            // interval for attempt 3.
            client.Tick(0.1f);
            Assert.Equal(2, attempts());
            client.Tick(4.9f);
            Assert.Equal(2, attempts());
            client.Tick(0.1f);
            Assert.Equal(3, attempts());
            Assert.True(client.IsReconnecting);
        }
        finally
        {
            ClientController.OnDisconnected -= onLost;
        }
    }
}

/// <summary>The friend duel's timeline on the hand-driven clock, without a server.</summary>
[Collection(FoundationWorld.Name)]
public sealed class FriendDuelRoomTests : GameTest
{
    [Fact]
    public void TheTimelineRunsOneStepAFrameAndALostConnectionStopsItForGood()
    {
        FoundationWorld.Reset();
        FoundationWorld.RegisterRemoteDefaults();
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Set(() => now, TimeZoneInfo.Utc);
        UserInfo.Me = new UserInfo("me", "iMe", "Me", null, 0, 1, 0, null);
        var client = new ClientController(new MatchMessagesController(_ => ""), () => "me", () => Task.FromResult(""), a => a(), () => (null, null), () => true);
        try
        {
            var room = new MultiplayerDuelRoom("weaving", "", new UserInfo("ann", "iAnn", "Ann", null, 0, 1, 0, null), client);
            now = now.AddSeconds(0.1);
            // Both the opponent's arrival and the filling of the room are due by now, yet the
            // first update does only the arrival and the second fills the room.
            room.Update();
            Assert.Equal((false, "ann"), (room.IsFull, room.Opponent?.Info.ID));
            room.Update();
            Assert.True(room.IsFull);
            now = now.AddSeconds(4);
            room.Update();
            Assert.Equal(DuelPhase.Playing, room.Phase);

            // The focus check raises the lost connection; the room stops and takes no more steps.
            client.InitializeAndConnect();
            client.OnApplicationFocus(true);
            now = now.AddSeconds(200);
            // By now the round would be long over, and ten updates would be enough to take the
            // remaining steps. The phase stays at Playing and the 4 pending actions stay in place,
            // so stopping freezes the timeline and does not clear it.
            for (int i = 0; i < 10; i++) room.Update();
            Assert.True(room.IsTimerStopped);
            Assert.Equal(DuelPhase.Playing, room.Phase);
            Assert.Equal(4, room.PendingActions);
        }
        finally
        {
            // Static state is restored even when an assertion fails.
            DeviceClock.Reset();
            UserInfo.Me = null;
        }
    }
}
