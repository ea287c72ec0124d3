/*
 * Checks the match rules as a plain state machine, without network or real clock. Helpers build a
 * command, apply it to the shared rules object and return the calls it would send; the tests then
 * compare those calls and the player records left behind. A connection has to be joined before its
 * requests count, and a duel is built from two joins, an invitation and a Ready from each side.
 * The test framework makes a new instance for each test case, so rules, time and id counter start
 * afresh.
 */
using Match.Protocol;

namespace MatchServer.Tests;

/// <summary>The server's rules, driven command by command with hand-set times.</summary>
public class MatchRulesTests
{
    private readonly MatchRules _rules = new();
    /// <summary>
    /// Goes into each command as its time and stands still unless a test moves it. A duel from
    /// StartDuel therefore begins at 1,000,000, and play times are measured from there.
    /// </summary>
    private long _now = 1_000_000;
    /// <summary>
    /// Makes new match ids predictable and distinct: 1, 2, 3 and so on, one used up by each
    /// request, invitation or not.
    /// </summary>
    private int _ids;

    /// <summary>
    /// Drops the warnings. Tests that check them call Apply directly.
    /// </summary>
    private List<Outgoing> Do(MatchCommand c) => _rules.Apply(c).Calls;

    /// <summary>
    /// Fills in what all commands share; callers add the rest using "with". The node is "n" unless
    /// replaced.
    /// </summary>
    private MatchCommand Cmd(MatchCommandKind kind, string conn) => new() { Kind = kind, Node = "n", Conn = conn, AtMs = _now };

    /// <summary>
    /// Connected has to come first: a Bind for an unknown connection changes nothing and yields
    /// just a warning.
    /// </summary>
    private void Join(string conn, string auid, string node = "n")
    {
        Do(Cmd(MatchCommandKind.Connected, conn) with { Node = node });
        Do(Cmd(MatchCommandKind.Bind, conn) with { Node = node, Auid = auid });
    }

    /// <summary>
    /// The rules look up neither friendship nor new ids; both arrive in the command, so a test
    /// decides them here. The word is sent with invitations alone, and the scores text is fixed so
    /// that a test can recognise it on the other side.
    /// </summary>
    private List<Outgoing> Req(string conn, ServerMatchOperation op, Guid match = default, bool friend = true, string? auid = null, string word = "planet") =>
        Do(Cmd(MatchCommandKind.Request, conn) with
        {
            Message = new ServerMatchMessage { ServerMatchOperation = op, MatchId = match, Auid = auid, MatchWord = op == ServerMatchOperation.Invite ? word : null, SessionScoresJson = "{\"a\":1,\"b\":0}" },
            TargetIsFriend = friend,
            NewMatchId = new Guid(++_ids, 0, 0, new byte[8]),
        });

    /// <summary>
    /// Fails on no match as well as on two, but ignores other calls in the list. Calls without a
    /// notice, such as seats and plays, compare as unequal and are passed over.
    /// </summary>
    private static ClientMatchMessage Only(List<Outgoing> calls, string conn, ClientMatchOperation op) =>
        Assert.Single(calls, o => o.Conn == conn && o.Notice?.ClientMatchOperation == op).Notice!;

    /// <summary>
    /// The sender is named by connection but the target by account id. The match id is read from
    /// the inviter's notice, so calling this also asserts that the invitation was made.
    /// </summary>
    private Guid Invite(string from = "c1", string to = "b")
    {
        var calls = Req(from, ServerMatchOperation.Invite, auid: to);
        return Only(calls, from, ClientMatchOperation.FriendInvited).MatchId;
    }

    /// <summary>
    /// Leaves c1 (account a) in seat 1 and c2 (account b) in seat 2, with "planet" as the word.
    /// Callers rely on these names.
    /// </summary>
    private Guid StartDuel()
    {
        Join("c1", "a");
        Join("c2", "b");
        var id = Invite();
        Req("c1", ServerMatchOperation.Ready, id);
        var calls = Req("c2", ServerMatchOperation.Ready, id);
        Assert.Equal(2, calls.Count(o => o.Notice?.ClientMatchOperation == ClientMatchOperation.Started));
        return id;
    }

    [Fact]
    public void InviteTellsBothSidesWithTheInviterFirst()
    {
        Join("c1", "a");
        Join("c2", "b");
        var calls = Req("c1", ServerMatchOperation.Invite, auid: "b");
        var invited = Only(calls, "c1", ClientMatchOperation.FriendInvited);
        Assert.Equal("b", invited.FriendAuid);
        var received = Only(calls, "c2", ClientMatchOperation.InviteReceived);
        Assert.Equal(invited.MatchId, received.MatchId);
        Assert.Equal(["a", "b"], received.PlayerInfos!.Select(p => p.Auid));
        Assert.Equal("{\"a\":1,\"b\":0}", received.SessionScoresJson);
        // The invited side's record already holds the match id before it has answered, which is
        // what makes it count as taken for the next inviter.
        Assert.Equal(new PlayerInfo(PlayerState.Invited, invited.MatchId, "b"), _rules.RecordOf("c2"));
        // One open match per creator: a second invite is not answered at all.
        Join("c3", "c");
        Assert.Empty(Req("c1", ServerMatchOperation.Invite, auid: "c"));
    }

    /// <summary>
    /// Three different obstacles give the same Offline answer, so the asker cannot tell a stranger
    /// from an absent friend. InGame is kept for a friend who is connected but taken.
    /// </summary>
    [Theory]
    [InlineData("not a friend", false, "b", RequestAnswer.Offline)]
    [InlineData("friend not connected", true, "z", RequestAnswer.Offline)]
    [InlineData("oneself", true, "a", RequestAnswer.Offline)]
    [InlineData("friend already invited", true, "b", RequestAnswer.InGame)]
    public void InviteThatCannotBeMadeIsAnswered(string name, bool friend, string target, RequestAnswer answer)
    {
        Join("c1", "a");
        Join("c2", "b");
        // Just the InGame case needs a third player, whose earlier invitation takes b before a
        // asks.
        if (answer == RequestAnswer.InGame)
        {
            Join("c3", "c");
            Invite("c3", "b");
        }
        var calls = Req("c1", ServerMatchOperation.Invite, friend: friend, auid: target);
        var n = Assert.Single(calls).Notice!;
        Assert.True(n.ClientMatchOperation == ClientMatchOperation.RequestAnswer && n.RequestAnswer == answer && n.FriendAuid == target, name);
        // A refused invitation must leave the sender Waiting; otherwise it would be stuck in a
        // match that does not exist.
        Assert.Equal(PlayerState.Waiting, _rules.RecordOf("c1")!.PlayerState);
    }

    [Fact]
    public void InviteReachesTheEarlierOfTwoConnectionsAndAPlayerWithAnOpenMatch()
    {
        Join("c1", "a");
        Join("c2", "b");
        Join("c3", "b");
        Join("c4", "c");
        // Gives b's first connection an open match of its own. Having created one does not block
        // being invited, unlike having been invited by someone else, which is answered InGame.
        Invite("c2", "c");
        var calls = Req("c1", ServerMatchOperation.Invite, auid: "b");
        Only(calls, "c2", ClientMatchOperation.InviteReceived);
        Assert.DoesNotContain(calls, o => o.Conn == "c3");
    }

    [Fact]
    public void CancelTellsEveryMemberAndFreesBoth()
    {
        Join("c1", "a");
        Join("c2", "b");
        var id = Invite();
        // Cancel carries no match id: the rules find the match through its creator, which works
        // because a creator has one open match at most.
        var calls = Req("c1", ServerMatchOperation.Cancel);
        // Both notices name the creator, even the one sent to the creator itself.
        Assert.Equal("a", Only(calls, "c1", ClientMatchOperation.Cancelled).FriendAuid);
        Assert.Equal("a", Only(calls, "c2", ClientMatchOperation.Cancelled).FriendAuid);
        // The id stays usable for asking after the match is gone; the answer is then NonActual
        // instead of silence.
        Assert.Equal(RequestAnswer.NonActual, Only(Req("c2", ServerMatchOperation.ActualMatchRequest, id), "c2", ClientMatchOperation.ActualMatchResult).RequestAnswer);
        Assert.Empty(Req("c1", ServerMatchOperation.Cancel));
        Assert.Equal(0, _rules.OpenMatchCount);
    }

    [Fact]
    public void LeaveAnswersRejectedToTheInviterByTheLeaver()
    {
        Join("c1", "a");
        Join("c2", "b");
        var id = Invite();
        Assert.Equal(RequestAnswer.Actual, Only(Req("c2", ServerMatchOperation.ActualMatchRequest, id), "c2", ClientMatchOperation.ActualMatchResult).RequestAnswer);
        // The leaver gets Departed, while the inviter hears of it as a rejection naming b.
        var calls = Req("c2", ServerMatchOperation.Leave, id);
        Only(calls, "c2", ClientMatchOperation.Departed);
        var answer = Only(calls, "c1", ClientMatchOperation.RequestAnswer);
        Assert.Equal((RequestAnswer.Rejected, "b"), (answer.RequestAnswer, answer.FriendAuid));
        // The creator entry is gone: the inviter can invite again, and a late cancel finds nothing.
        Assert.Empty(Req("c1", ServerMatchOperation.Cancel));
        // This is itself a check: the helper fails unless the inviter gets a new FriendInvited
        // notice.
        Invite();
    }

    [Fact]
    public void ReadyForAnotherMatchOrFromAStrangerStartsNothing()
    {
        Join("c1", "a");
        Join("c2", "b");
        Join("c3", "c");
        var id = Invite();
        // A Ready needs both a known match and membership in it. Here c3 has the right id but is
        // no member, and below c2 is a member of a match but sends an unknown id; neither is
        // answered.
        Assert.Empty(Req("c3", ServerMatchOperation.Ready, id));
        // A stranger's Leave may be answered to the stranger, but no member may hear of it.
        Assert.DoesNotContain(Req("c3", ServerMatchOperation.Leave, id), o => o.Conn != "c3");
        Assert.Empty(Req("c2", ServerMatchOperation.Ready, Guid.NewGuid()));
        Assert.Equal(1, _rules.OpenMatchCount);
    }

    [Fact]
    public void BothReadyStartsTheMatchWithTheWordAndSlots()
    {
        Join("c1", "a");
        Join("c2", "b");
        var id = Invite();
        // The first Ready is stored without telling anyone; the second one triggers the start.
        Assert.Empty(Req("c1", ServerMatchOperation.Ready, id));
        var calls = Req("c2", ServerMatchOperation.Ready, id);
        foreach (var c in new[] { "c1", "c2" })
        {
            var started = Only(calls, c, ClientMatchOperation.Started);
            // The Started notice has an empty match id. Players learn the id from the seat message
            // that goes with it, so a client needs both.
            Assert.Equal(("planet", Guid.Empty, (string?)null), (started.MatchWord, started.MatchId, started.BoosterLetters));
            Assert.Equal(PlayerState.InGame, _rules.RecordOf(c)!.PlayerState);
        }
        // The inviter takes seat 1 and the invited player seat 2, and these numbers later mark who
        // played a word.
        Assert.Equal([new MatchSeat(id, 1), new MatchSeat(id, 2)], calls.Where(o => o.Method == MatchHubMethods.PlayerSpawned).Select(o => o.Seat));
        Assert.Equal((0, 1), (_rules.OpenMatchCount, _rules.RunningMatchCount));
    }

    [Fact]
    public void ALateReadyKeepsAPlayerInGame()
    {
        Join("c1", "a");
        Join("c2", "b");
        Join("c3", "c");
        var id = Invite();
        // Here the invited player is ready first, so the start must not depend on the inviter's
        // Ready coming before the other.
        Req("c2", ServerMatchOperation.Ready, id);
        Req("c1", ServerMatchOperation.Ready, id);
        Assert.Equal(1, _rules.RunningMatchCount);
        // The id now belongs to a running match. If this Ready set the state back, c1 would look
        // free and the invitation from c3 below would go through.
        Req("c1", ServerMatchOperation.Ready, id);
        Assert.Equal(PlayerState.InGame, _rules.RecordOf("c1")!.PlayerState);
        Assert.Equal(RequestAnswer.InGame, Only(Req("c3", ServerMatchOperation.Invite, auid: "a"), "c3", ClientMatchOperation.RequestAnswer).RequestAnswer);
    }

    [Fact]
    public void WordsAreCheckedStampedAndRelayedToBoth()
    {
        StartDuel();
        // Rows depend on those before them: the third is refused because c1 played "plan" in the
        // first. The last is refused although its one letter is in the word.
        var table = new (string Conn, string Word, bool Relayed)[]
        {
            ("c1", "plan", true),
            ("c2", "PLAN", true),     // the other member may find the same word
            ("c1", "plan", false),    // but nobody counts a word twice
            ("c1", "planets", false), // longer than the match word
            ("c1", "pool", false),    // a letter the word lacks
            ("c2", "tee", false),     // e stands once in the word
            ("c2", "lane", true),
            ("c1", "p", false),
        };
        int seq = 0;
        foreach (var (conn, word, relayed) in table)
        {
            // Time moves on refused rows too, but the sequence does not. "plan" gets sequence 0 at
            // 250 ms, "PLAN" 1 at 500 ms, and "lane" in the seventh row 2 at 1750 ms.
            _now += 250;
            var calls = Do(Cmd(MatchCommandKind.Play, conn) with { Word = word });
            if (!relayed)
            {
                Assert.True(calls.Count == 0, word);
                continue;
            }
            // Seat order, whoever played: the sender gets its own word back as confirmation.
            Assert.Equal(["c1", "c2"], calls.Select(o => o.Conn));
            var play = calls[0].Play!;
            // Words are compared and relayed in lower case, so "PLAN" goes out as "plan".
            Assert.Equal(new WordPlay(conn == "c1" ? (byte)1 : (byte)2, word.ToLowerInvariant(), seq++, _now - 1_000_000), play);
            Assert.Same(play, calls[1].Play);
        }
    }

    [Fact]
    public void ExitFromBothEndsTheMatchOnceWithOneRecord()
    {
        StartDuel();
        Do(Cmd(MatchCommandKind.Play, "c1") with { Word = "plan" });
        // One exit is enough to end the match for both, and both calls carry the same record
        // object.
        var calls = Do(Cmd(MatchCommandKind.Exit, "c1"));
        var records = calls.Where(o => o.Method == MatchHubMethods.ExitGame).ToList();
        Assert.Equal(["c1", "c2"], records.Select(o => o.Conn));
        Assert.Same(records[0].Record, records[1].Record);
        Assert.Equal("plan", Assert.Single(records[0].Record!.Plays).Word);
        // The match is already over, so the second exit must not send another record, nor may a
        // late word be counted.
        Assert.Empty(Do(Cmd(MatchCommandKind.Exit, "c2")));
        Assert.Empty(Do(Cmd(MatchCommandKind.Play, "c2") with { Word = "lane" }));
        // Both stay in game until their result screens ask to return.
        Assert.Equal(PlayerState.InGame, _rules.RecordOf("c2")!.PlayerState);
        // After a normal end the player is not free until it asks; until then others see it as in
        // game.
        Req("c2", ServerMatchOperation.ReturnToWaiting);
        Assert.Equal(new PlayerInfo(PlayerState.Waiting, Guid.Empty, "b"), _rules.RecordOf("c2"));
    }

    /// <summary>
    /// Run once for each seat, since the outcome must not depend on whether the inviter or the
    /// invited player drops out.
    /// </summary>
    [Theory]
    [InlineData("c1", "c2")]
    [InlineData("c2", "c1")]
    public void DisconnectDuringAMatchTerminatesItForTheOther(string gone, string other)
    {
        StartDuel();
        var calls = Do(Cmd(MatchCommandKind.Disconnected, gone));
        // Order matters to the client: it is told of the termination first and gets the record
        // after it. Nothing is sent to the connection that is gone.
        Assert.Equal([MatchHubMethods.FakeTerminateConnection, MatchHubMethods.ExitGame], calls.Select(o => o.Method));
        Assert.All(calls, o => Assert.Equal(other, o.Conn));
        Assert.True(calls[1].Record!.Terminated);
        // Unlike after a normal exit, the one left behind is set to Waiting at once, without a
        // ReturnToWaiting.
        Assert.Equal(PlayerState.Waiting, _rules.RecordOf(other)!.PlayerState);
        Assert.Null(_rules.RecordOf(gone));
        Assert.Equal(0, _rules.RunningMatchCount);
    }

    [Fact]
    public void DisconnectOfEitherSideOfAnInvitationFreesThePartner()
    {
        Join("c1", "a");
        Join("c2", "b");
        Invite();
        // Losing the invited player looks to the inviter exactly like a refusal.
        var calls = Do(Cmd(MatchCommandKind.Disconnected, "c2"));
        var answer = Only(calls, "c1", ClientMatchOperation.RequestAnswer);
        Assert.Equal((RequestAnswer.Rejected, "b"), (answer.RequestAnswer, answer.FriendAuid));
        Assert.Single(calls);

        // Account b returns on a new connection. That c1 can invite again shows the first
        // invitation was fully cleared.
        Join("c3", "b");
        Invite("c1", "b");
        // In the other direction the invited player hears Departed and is free again.
        calls = Do(Cmd(MatchCommandKind.Disconnected, "c1"));
        Only(calls, "c3", ClientMatchOperation.Departed);
        Assert.Single(calls);
        Assert.Equal(PlayerState.Waiting, _rules.RecordOf("c3")!.PlayerState);
        Assert.Equal(0, _rules.OpenMatchCount);
    }

    [Fact]
    public void UnboundConnectionsAreIgnored()
    {
        // Connected but never bound, so the connection has no account; its requests are dropped
        // without even a refusal.
        Do(Cmd(MatchCommandKind.Connected, "c1"));
        Join("c2", "b");
        Assert.Empty(Req("c1", ServerMatchOperation.Invite, auid: "b"));
        Assert.Empty(Req("c1", ServerMatchOperation.OnlinePlayersRequest));
        Assert.Equal(PlayerState.Waiting, _rules.RecordOf("c2")!.PlayerState);
        // An identity for a connection that never became ready binds nothing.
        var (calls, warnings) = _rules.Apply(Cmd(MatchCommandKind.Bind, "c9") with { Auid = "x" });
        Assert.Empty(calls);
        Assert.Equal(["No player with such conn"], warnings);
    }

    [Fact]
    public void OnlineListKeepsOrderAndRepeatsOfConnectedFriends()
    {
        Join("c1", "me");
        Join("c2", "a");
        // The friend list comes with the command, and the rules filter it by who is connected.
        // From a, b, a the unconnected b drops out and both a entries stay, in order.
        var calls = Do(Cmd(MatchCommandKind.Request, "c1") with
        {
            Message = new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.OnlinePlayersRequest },
            FriendIds = ["a", "b", "a"],
        });
        Assert.Equal("[\"a\",\"a\"]", Only(calls, "c1", ClientMatchOperation.OnlinePlayersResult).OnlineFriendsList);
    }

    [Fact]
    public void MissingAndOutOfRangeOperationsAreRefused()
    {
        Join("c1", "a");
        // A message without an operation gives a warning, while the undefined value 10 below is
        // dropped without one. Neither sends a call.
        var (calls, warnings) = _rules.Apply(Cmd(MatchCommandKind.Request, "c1") with { Message = new ServerMatchMessage() });
        Assert.Empty(calls);
        Assert.Equal(["Missing ServerMatchOperation"], warnings);
        (calls, warnings) = _rules.Apply(Cmd(MatchCommandKind.Request, "c1") with { Message = new ServerMatchMessage { ServerMatchOperation = (ServerMatchOperation)10 } });
        Assert.Empty(calls);
        Assert.Empty(warnings);
    }

    [Fact]
    public void ANewAccountOnTheConnectionDropsItsMatchState()
    {
        Join("c1", "a");
        Join("c2", "b");
        Invite();
        // Binding another account resets the record of c2 to a free player with the new id,
        // although the connection stays the same.
        Do(Cmd(MatchCommandKind.Bind, "c2") with { Auid = "b2" });
        Assert.Equal(new PlayerInfo(PlayerState.Waiting, Guid.Empty, "b2"), _rules.RecordOf("c2"));
        // The inviter is Ready from the moment it invites, without having sent a Ready, and its
        // match stays open when the invited account changes.
        Assert.Equal(PlayerState.Ready, _rules.RecordOf("c1")!.PlayerState);
        Assert.Equal(1, _rules.OpenMatchCount);
    }

    [Fact]
    public void ACopyOfTheTablesGoesOnExactlyAsTheOriginal()
    {
        StartDuel();
        Do(Cmd(MatchCommandKind.Play, "c1") with { Word = "plan" });
        Join("c3", "c");
        Join("c4", "d");
        Invite("c3", "d");
        // The state to copy holds a running duel with one word played and an open invitation, so
        // both kinds of match go through Export and Load.
        var copy = new MatchRules();
        copy.Load(_rules.Export());
        // The commands are built once and given to both tables. Time and new ids are part of a
        // command, so equal tables must give equal results. They need the copied history: the
        // first is a repeat of "plan" by c1, the second the same word from c2, who has not used
        // it.
        var next = new[]
        {
            Cmd(MatchCommandKind.Play, "c1") with { Word = "plan" },
            Cmd(MatchCommandKind.Play, "c2") with { Word = "plan" },
            Cmd(MatchCommandKind.Request, "c4") with { Message = new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Leave, MatchId = _rules.RecordOf("c4")!.MatchId } },
            Cmd(MatchCommandKind.Request, "c3") with { Message = new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Invite, Auid = "a", MatchWord = "word" }, TargetIsFriend = true, NewMatchId = Guid.NewGuid() },
            Cmd(MatchCommandKind.Disconnected, "c2"),
        };
        foreach (var c in next)
        {
            var (mine, theirs) = (_rules.Apply(c).Calls, copy.Apply(c).Calls);
            // Of a record just the number of plays is compared; the other parts are compared by
            // value.
            Assert.Equal(mine.Select(o => (o.Conn, o.Method, o.Notice, o.Play, o.Record?.Plays.Count)), theirs.Select(o => (o.Conn, o.Method, o.Notice, o.Play, o.Record?.Plays.Count)));
        }
        // Catches differences in stored state that none of the five commands brought to light.
        Assert.Equal(_rules.Export(), copy.Export());
    }

    [Fact]
    public void ANodeThatLeavesTakesItsConnectionsAndTheirMatchesWithIt()
    {
        Join("c1", "a");
        // The node given on joining is the one that counts. Later requests from c2 carry "n", yet
        // it goes when "m" leaves.
        Join("c2", "b", node: "m");
        var duel = Invite();
        Req("c1", ServerMatchOperation.Ready, duel);
        Req("c2", ServerMatchOperation.Ready, duel);
        Join("c3", "c", node: "m");
        Join("c4", "d");
        Invite("c3", "d");

        // Takes no connection, just the node. Two matches span both nodes: the duel loses its
        // invited player, the open invitation its creator.
        var calls = Do(Cmd(MatchCommandKind.NodeLeft, "") with { Node = "m" });
        // The partner in the duel is terminated with the shared record; the invited player hears its creator left.
        Assert.Equal([("c1", MatchHubMethods.FakeTerminateConnection), ("c1", MatchHubMethods.ExitGame), ("c4", MatchHubMethods.ClientMatch)],
            calls.Select(o => (o.Conn, o.Method)));
        Assert.True(calls[1].Record!.Terminated);
        Assert.Equal(ClientMatchOperation.Departed, calls[2].Notice!.ClientMatchOperation);
        // Of four players c1 and c4 remain, and neither table may keep a match with a missing
        // member.
        Assert.Equal((2, 0, 0), (_rules.PlayerCount, _rules.OpenMatchCount, _rules.RunningMatchCount));
        Assert.Equal(new PlayerInfo(PlayerState.Waiting, Guid.Empty, "a"), _rules.RecordOf("c1"));
        Assert.Equal(new PlayerInfo(PlayerState.Waiting, Guid.Empty, "d"), _rules.RecordOf("c4"));
        // Said twice, it takes nothing more.
        Assert.Empty(Do(Cmd(MatchCommandKind.NodeLeft, "") with { Node = "m" }));
        Assert.Equal(2, _rules.PlayerCount);
    }
}
