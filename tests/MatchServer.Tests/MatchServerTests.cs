/*
 * Plays whole matches through real client connections to a started server and checks what each
 * side receives. Two shared helpers carry the normal course: one takes a pair from invitation to
 * seats, the other goes on through words and exit to the final record, and both read each expected
 * message in turn. The tests around them check who counts as a friend, which tokens bind a
 * connection to an account, that no token reaches the log, and that a client accepts just the
 * certificate it has pinned.
 */
using Match.Protocol;

namespace MatchServer.Tests;

/// <summary>The match server over real TLS connections, beside a real backend.</summary>
public class MatchServerTests
{
    /// <summary>A invites B, both get ready, words go both ways, and both end with the same record.</summary>
    internal static async Task PlayDuelAsync(Probe a, Probe b)
    {
        var match = await StartDuelAsync(a, b);

        // Each word is heard by both, the sender's own client included, before the other member plays.
        await a.Connection.MakePlayAsync("plan");
        foreach (var p in new[] { a, b }) Assert.Equal((1, "plan", 0), Pick(await p.NextAsync<WordPlay>()));
        // This word cannot be spelled from "planet" and gets no reply. The next play heard is
        // "lane" with sequence 1, which shows that a refused word uses up no number.
        await b.Connection.MakePlayAsync("zzz");
        await b.Connection.MakePlayAsync("lane");
        foreach (var p in new[] { a, b }) Assert.Equal((2, "lane", 1), Pick(await p.NextAsync<WordPlay>()));
        await a.Connection.RequestExitGameAsync();
        await b.Connection.RequestExitGameAsync();
        var ra = await a.NextAsync<MatchRecord>();
        var rb = await b.NextAsync<MatchRecord>();
        // The two records were decoded on separate connections, so this compares their contents
        // and not one shared object.
        Assert.Equal(ra, rb);
        Assert.Equal(match, ra.MatchId);
        Assert.Equal(["plan", "lane"], ra.Plays.Select(x => x.Word));
        Assert.False(ra.Terminated);
    }

    /// <summary>Starts a duel of A and B; each is told its seat in it. Returns the match id.</summary>
    internal static async Task<Guid> StartDuelAsync(Probe a, Probe b)
    {
        await a.SendAsync(ServerMatchOperation.Invite, auid: b.Uid, word: "planet");
        var invited = await a.NoticeAsync(ClientMatchOperation.FriendInvited);
        Assert.Equal(b.Uid, invited.FriendAuid);
        var received = await b.NoticeAsync(ClientMatchOperation.InviteReceived);
        Assert.Equal(invited.MatchId, received.MatchId);
        Assert.Equal(a.Uid, received.PlayerInfos![0].Auid);
        // Asks whether the invitation still stands before accepting. The answer must be read here,
        // or it would stay pending and upset later checks.
        await b.SendAsync(ServerMatchOperation.ActualMatchRequest, received.MatchId);
        Assert.Equal(RequestAnswer.Actual, (await b.NoticeAsync(ClientMatchOperation.ActualMatchResult)).RequestAnswer);

        // The two messages travel on separate connections and may arrive in either order. The
        // seats expected below are still 1 for the inviter and 2 for the invited player.
        await a.SendAsync(ServerMatchOperation.Ready, invited.MatchId);
        await b.SendAsync(ServerMatchOperation.Ready, received.MatchId);
        foreach (var (p, slot) in new[] { (a, (byte)1), (b, (byte)2) })
        {
            Assert.Equal("planet", (await p.NoticeAsync(ClientMatchOperation.Started)).MatchWord);
            Assert.Equal(new MatchSeat(invited.MatchId, slot), await p.NextAsync<MatchSeat>());
        }
        return invited.MatchId;
    }

    /// <summary>
    /// Leaves out the time of the play, which cannot be predicted on a running server.
    /// </summary>
    private static (int, string, int) Pick(WordPlay p) => (p.Player, p.Word, p.Sequence);

    [Fact]
    public async Task FriendsInviteEachOtherAndRelayWords()
    {
        await using var w = await MatchWorld.StartAsync();
        var a = await w.PlayerAsync();
        var b = await w.PlayerAsync();
        await w.MakeFriendsAsync(a.Uid, b.Uid);
        // The first list is what is asked, the second what must come back: the unknown id is
        // dropped, and the repeated friend is kept twice.
        await a.ExpectOnlineAsync([b.Uid, "nobody", b.Uid], [b.Uid, b.Uid]);
        await PlayDuelAsync(a, b);
        // One exit request was enough; the second one ended nothing more.
        await a.ExpectOnlineAsync([], []);
        Assert.False(a.HasPending);
    }

    /// <summary>
    /// None of the three cases is accepted on both sides. One accepted side is not enough, whether
    /// the other is pending or has no record.
    /// </summary>
    [Theory]
    [InlineData("requested", "pending")]
    [InlineData("accepted", "pending")]
    [InlineData("accepted", null)]
    public async Task OnlyFriendsInTheBackendRecordsAreSeenOrInvited(string aSide, string? bSide)
    {
        await using var w = await MatchWorld.StartAsync();
        var a = await w.PlayerAsync();
        var b = await w.PlayerAsync();
        await w.SetFriendStatusAsync(a.Uid, b.Uid, aSide);
        if (bSide != null) await w.SetFriendStatusAsync(b.Uid, a.Uid, bSide);
        await a.ExpectOnlineAsync([b.Uid], []);
        await a.SendAsync(ServerMatchOperation.Invite, auid: b.Uid, word: "planet");
        var answer = await a.NoticeAsync(ClientMatchOperation.RequestAnswer);
        // Player b is connected, yet the answer is the one for an absent friend, so a learns
        // nothing about b.
        Assert.Equal((RequestAnswer.Offline, b.Uid), (answer.RequestAnswer, answer.FriendAuid));
        // By now a has its answer, and b makes a round trip of its own; an invitation passed on to
        // b would be waiting here.
        await b.ExpectOnlineAsync([], []);
        Assert.False(b.HasPending);
    }

    [Fact]
    public async Task WrongSubjectAndExpiredTokensBindNothing()
    {
        await using var w = await MatchWorld.StartAsync();
        var b = await w.PlayerAsync();
        var (aUid, aToken) = await w.SignUpAsync();
        await w.MakeFriendsAsync(aUid, b.Uid);
        var a = await w.ConnectAsync();
        // This connection starts without an identity, so the probe is given its account id by
        // hand.
        a.Uid = aUid;

        // Three bad identities in turn: a valid token of another account, an empty one, and a's
        // own with the last four characters of its signature replaced. The request after them must
        // go unanswered.
        await a.Connection.SendIdentityAsync(aUid, b.Token);
        await a.Connection.SendIdentityAsync(aUid, "");
        await a.Connection.SendIdentityAsync(aUid, aToken[..^4] + "AAAA");
        await a.SendAsync(ServerMatchOperation.OnlinePlayersRequest, list: "[]");
        // The token is good for an hour of the backend's clock, which the server reads too.
        w.Time.Advance(TimeSpan.FromMinutes(61));
        // The same genuine token, now 61 minutes old, must fail on its expiry alone.
        await a.Connection.SendIdentityAsync(aUid, aToken);
        await a.SendAsync(ServerMatchOperation.OnlinePlayersRequest, list: "[]");
        await b.SendAsync(ServerMatchOperation.Invite, auid: aUid, word: "planet");
        // Offline shows from b's side that a was never bound. Player b is still served although
        // its own token has aged as much: the token is needed for binding, not for staying bound.
        Assert.Equal(RequestAnswer.Offline, (await b.NoticeAsync(ClientMatchOperation.RequestAnswer)).RequestAnswer);

        // A fresh token binds; only the request after it is answered.
        var fresh = await w.FreshTokenAsync(aUid);
        await a.Connection.SendIdentityAsync(aUid, fresh);
        await a.ExpectOnlineAsync([b.Uid], [b.Uid]);
        Assert.False(a.HasPending);

        // Every level of every node's log, the framework's own included: not one token in it.
        await a.SendAsync(ServerMatchOperation.None);
        await a.ExpectOnlineAsync([], []);
        Assert.Contains(w.Log.Lines, l => l.Contains("Missing ServerMatchOperation"));
        Assert.Contains(w.Log.Lines, l => l.Contains("Microsoft.AspNetCore.SignalR") && l.StartsWith("Trace"));
        foreach (var token in new[] { aToken, b.Token, fresh })
        {
            Assert.DoesNotContain(w.Log.Lines, l => l.Contains(token));
            // Looks for the signature, the third dot-separated part, on its own too, in case a
            // line holds just a piece of the token.
            Assert.DoesNotContain(w.Log.Lines, l => l.Contains(token.Split('.')[2]));
        }
    }

    [Fact]
    public async Task ACertificateOtherThanThePinnedOneIsRefused()
    {
        await using var w = await MatchWorld.StartAsync();
        // Sixty-four hex digits are a well-formed fingerprint, so Parse accepts it and the refusal
        // happens while connecting. Text that is not hex gives null instead.
        var wrong = MatchPin.Parse(new string('A', 64))!;
        await using var c = new MatchConnection(w.Nodes[0].BaseUrl, wrong);
        await Assert.ThrowsAnyAsync<Exception>(() => c.ConnectAsync());
        Assert.False(c.IsConnected);
        Assert.Null(MatchPin.Parse("not hex"));
        var file = Path.Combine(w.MatchDataDir, "tls", "fingerprint.sha256");
        // The pin from the server's own file, or the same text with colons and in lower case, connects.
        var spaced = string.Join(":", w.Nodes[0].Fingerprint.Chunk(2).Select(c => new string(c))).ToLowerInvariant();
        // Both forms must name the same certificate: a fingerprint beginning AB12 is written ab:12
        // in the second.
        foreach (var pin in new[] { MatchPin.FromFile(file)!, MatchPin.Parse(spaced)! })
        {
            await using var ok = new MatchConnection(w.Nodes[0].BaseUrl, pin);
            await ok.ConnectAsync();
            Assert.True(ok.IsConnected);
        }
        // Unix file modes do not exist on Windows and reading them there throws. Elsewhere the
        // private key must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(w.MatchDataDir, "tls", "key.pem")));
        Assert.Equal(w.Nodes[0].Fingerprint, File.ReadAllText(Path.Combine(w.MatchDataDir, "tls", "fingerprint.sha256")).Trim());
    }
}
