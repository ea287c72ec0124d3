/*
 * Sets abusive connections against a running server and checks that well-behaved players on it are
 * still served. The first test starts a duel between two friends, then opens hostile connections
 * one after another; each sends 99 odd messages, ends with a broken one and must be closed by the
 * server before the next opens. Duel words are played between batches, and the final record shows
 * whether anything hostile got into the match. The second test starts a server with a low message
 * rate and floods it from one connection while another stays quiet.
 */
using Match.Protocol;

namespace MatchServer.Tests;

/// <summary>A client that sends garbage and abuse; the server closes only its connection and serves the rest.</summary>
public class HostileClientTests
{
    [Fact]
    public async Task TenThousandHostileMessagesLeaveOtherMatchesServed()
    {
        // The rate is set far above what the loop can send, so a close must come from the broken
        // last message and not from the flood limit.
        await using var w = await MatchWorld.StartAsync(messagesPerSecond: 1_000_000, burst: 1_000_000);
        var a = await w.PlayerAsync();
        var b = await w.PlayerAsync();
        await w.MakeFriendsAsync(a.Uid, b.Uid);
        var (hUid, hToken) = await w.SignUpAsync();
        await w.MakeFriendsAsync(hUid, a.Uid);

        await a.SendAsync(ServerMatchOperation.Invite, auid: b.Uid, word: "planet");
        var match = (await a.NoticeAsync(ClientMatchOperation.FriendInvited)).MatchId;
        await b.NoticeAsync(ClientMatchOperation.InviteReceived);
        await a.SendAsync(ServerMatchOperation.Ready, match);
        await b.SendAsync(ServerMatchOperation.Ready, match);
        // Both messages are taken off here so that the later reads find word plays next and the
        // closing check for pending messages can be empty.
        foreach (var p in new[] { a, b })
        {
            await p.NoticeAsync(ClientMatchOperation.Started);
            await p.NextAsync<MatchSeat>();
        }

        var rnd = new Random(29);
        const int batches = 100, perBatch = 100;
        int sent = 0, closed = 0;
        // All ten can be spelled from "planet" with each letter used once, so the duel accepts
        // them. The hostile client plays words from the same list; if one counted, the final
        // record would no longer equal this list.
        var words = new[] { "plan", "lane", "leap", "tape", "pale", "late", "pant", "neat", "plate", "petal" };
        for (int batch = 0; batch < batches; batch++)
        {
            var h = await w.ConnectAsync();
            // Even batches bind as the real friend of a, so their invitations get past the friend
            // check. Odd batches claim a's id with a token issued to someone else.
            if (batch % 2 == 0) await h.Connection.SendIdentityAsync(hUid, hToken);
            else await h.Connection.SendIdentityAsync(a.Uid, hToken);
            // Ninety-nine messages here and one broken one below make 100 a batch, so 100 batches
            // give the 10,000 asserted at the end.
            for (int i = 0; i < perBatch - 1; i++, sent++)
            {
                var c = h.Connection;
                // Next(9) gives 0 to 8, so the last arm stands for 8. Arm 0 uses operation numbers
                // 10 to 255, outside the defined range, and arm 3 uses 1 to 9 with the id of the
                // real duel, to which the sender does not belong.
                await (rnd.Next(9) switch
                {
                    0 => h.SendAsync((ServerMatchOperation)rnd.Next(10, 256), match),
                    1 => h.SendAsync(ServerMatchOperation.Invite, auid: a.Uid, word: "planet"),
                    2 => h.SendAsync(ServerMatchOperation.Invite, auid: "../" + b.Uid, word: "x/y"),
                    3 => h.SendAsync((ServerMatchOperation)rnd.Next(1, 10), match, list: "[\"" + a.Uid + "\"]"),
                    4 => c.MakePlayAsync(words[rnd.Next(words.Length)]),
                    5 => c.RequestExitGameAsync(),
                    6 => c.SendRawAsync(MatchHubMethods.ServerInfo, MatchCodec.Encode(new ServerInfoMessage { InfoType = (InfoType)rnd.Next(256), Auid = b.Uid, IdToken = "e30.e30.AAAA" })),
                    7 => h.SendAsync(ServerMatchOperation.Leave, Guid.NewGuid()),
                    _ => c.SendRawAsync(MatchHubMethods.ServerMatch, MatchCodec.Encode(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.OnlinePlayersRequest, OnlineRequestListJson = "[" + new string('[', 2000) })),
                });
            }
            // The last message of each connection is broken: random bytes, an oversized record, a too-long word,
            // a method the hub lacks, or arguments of the wrong type or number.
            await ((batch % 6) switch
            {
                0 => h.Connection.SendRawAsync(MatchHubMethods.ServerMatch, RandomBytes(rnd, rnd.Next(0, 40))),
                1 => h.Connection.SendRawAsync(MatchHubMethods.ServerInfo, new byte[MatchLimits.MaxMessageBytes + 100]),
                2 => h.Connection.MakePlayAsync(new string('a', 500)),
                3 => h.Connection.SendRawAsync("NoSuchMethod", 1, "two"),
                4 => h.Connection.SendRawAsync(MatchHubMethods.ServerMatch, "not bytes"),
                _ => h.Connection.SendRawAsync(MatchHubMethods.MakePlay, "plan", "extra"),
            });
            sent++;
            // The wait comes before the dispose, so the close seen here is the server's doing and
            // not the client's own. A connection left open fails the test after 15 seconds.
            await h.Closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
            closed++;
            await h.Connection.DisposeAsync();

            // The duel goes on between every batch.
            if (batch % 10 == 0 && batch / 10 < words.Length)
            {
                // Batches 0, 10, up to 90 play words 0 to 9. Player a takes batches 0, 20, 40 and
                // so on, b the ones between: batch 30 is "tape" from b.
                var word = words[batch / 10];
                await (batch % 20 == 0 ? a : b).Connection.MakePlayAsync(word);
                foreach (var p in new[] { a, b }) Assert.Equal(word, (await p.NextAsync<WordPlay>()).Word);
            }
        }
        Assert.Equal(10_000, sent);
        Assert.Equal(batches, closed);
        Assert.False(a.Closed.Task.IsCompleted || b.Closed.Task.IsCompleted);

        // One exit ends the match for both, so b gets its record without asking.
        await a.Connection.RequestExitGameAsync();
        var record = await a.NextAsync<MatchRecord>();
        Assert.Equal(record, await b.NextAsync<MatchRecord>());
        Assert.Equal(words, record.Plays.Select(p => p.Word));
        // The hostile friend's invitations to a busy player were answered, but nothing else reached the duel.
        Assert.False(a.HasPending || b.HasPending);
        // Every closed connection's record goes with it (the server may hear of the last close a moment later).
        var until = DateTime.UtcNow.AddSeconds(10);
        while (w.Nodes[0].Node.Rules.PlayerCount != 2 && DateTime.UtcNow < until) await Task.Delay(10);
        // The two left are a and b. The poll above gives up quietly after ten seconds, so this is
        // the line that reports a leaked record.
        Assert.Equal(2, w.Nodes[0].Node.Rules.PlayerCount);
    }

    private static byte[] RandomBytes(Random rnd, int n)
    {
        // With n of 0 the array stays empty and there is no first byte to overwrite; the caller's
        // Next(0, 40) can ask for that.
        var b = new byte[n];
        rnd.NextBytes(b);
        // Whatever else they are, they must not be a well-formed record.
        if (n > 0) b[0] = 0xc1;
        return b;
    }

    [Fact]
    public async Task AConnectionThatSendsTooFastIsClosedAlone()
    {
        // Sixty messages are three times the burst of 20. At 5 a second the other 40 would need
        // about 8 seconds, far longer than a quick loop takes.
        await using var w = await MatchWorld.StartAsync(messagesPerSecond: 5, burst: 20);
        var a = await w.PlayerAsync();
        var h = await w.PlayerAsync();
        for (int i = 0; i < 60 && !h.Closed.Task.IsCompleted; i++)
        {
            // The server may close between the loop's check and the send, which then throws. That
            // just ends the loop; the wait below decides whether the close really happened.
            try { await h.SendAsync(ServerMatchOperation.ReturnToWaiting); }
            catch (Exception) { break; }
        }
        await h.Closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        // A full request and answer shows that a is still served, which an open connection alone
        // would not.
        await a.ExpectOnlineAsync([], []);
        Assert.False(a.Closed.Task.IsCompleted);
    }
}
