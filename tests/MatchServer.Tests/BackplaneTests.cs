using Match.Protocol;

namespace MatchServer.Tests;

/// <summary>Two nodes joined through Redis serve as one: players on different nodes find and duel each other.</summary>
public class BackplaneTests
{
    [Fact]
    public async Task PlayersOnTwoNodesInviteEachOtherAndRelayWords()
    {
        using var redis = await RedisProcess.StartAsync();
        await using var w = await MatchWorld.StartAsync(nodes: 2, redis: redis.Configuration);
        var a = await w.PlayerAsync(node: 0);
        var b = await w.PlayerAsync(node: 1);
        await w.MakeFriendsAsync(a.Uid, b.Uid);
        await a.ExpectOnlineAsync([b.Uid], [b.Uid]);
        await b.ExpectOnlineAsync([a.Uid], [a.Uid]);
        await MatchServerTests.PlayDuelAsync(a, b);
        // And back the other way, from the second node.
        await a.SendAsync(ServerMatchOperation.ReturnToWaiting);
        await b.SendAsync(ServerMatchOperation.ReturnToWaiting);
        // The answers mark both returns handled before the invitation goes out.
        await a.ExpectOnlineAsync([], []);
        await b.ExpectOnlineAsync([], []);
        await b.SendAsync(ServerMatchOperation.Invite, auid: a.Uid, word: "garden");
        var invited = await b.NoticeAsync(ClientMatchOperation.FriendInvited);
        Assert.Equal(invited.MatchId, (await a.NoticeAsync(ClientMatchOperation.InviteReceived)).MatchId);
        await a.SendAsync(ServerMatchOperation.Leave, invited.MatchId);
        await a.NoticeAsync(ClientMatchOperation.Departed);
        Assert.Equal(RequestAnswer.Rejected, (await b.NoticeAsync(ClientMatchOperation.RequestAnswer)).RequestAnswer);

        // A node started now takes over the tables of the running ones: it sees a and b and their duel.
        await a.SendAsync(ServerMatchOperation.Invite, auid: b.Uid, word: "planet");
        var open = (await a.NoticeAsync(ClientMatchOperation.FriendInvited)).MatchId;
        await b.NoticeAsync(ClientMatchOperation.InviteReceived);
        await w.AddNodeAsync();
        var c = await w.PlayerAsync(node: 2);
        await w.MakeFriendsAsync(c.Uid, a.Uid);
        await w.MakeFriendsAsync(c.Uid, b.Uid);
        await c.ExpectOnlineAsync([a.Uid, b.Uid], [a.Uid, b.Uid]);
        await c.SendAsync(ServerMatchOperation.Invite, auid: b.Uid, word: "planet");
        Assert.Equal(RequestAnswer.InGame, (await c.NoticeAsync(ClientMatchOperation.RequestAnswer)).RequestAnswer);
        await c.SendAsync(ServerMatchOperation.ActualMatchRequest, open);
        Assert.Equal(RequestAnswer.Actual, (await c.NoticeAsync(ClientMatchOperation.ActualMatchResult)).RequestAnswer);
        await b.SendAsync(ServerMatchOperation.Leave, open);
        await b.NoticeAsync(ClientMatchOperation.Departed);
        await a.NoticeAsync(ClientMatchOperation.RequestAnswer);

        // A player whose node drops out is gone for the other node too.
        await a.Connection.StopAsync();
        await b.ExpectOnlineAsyncEventually([a.Uid], []);
    }

    [Fact]
    public async Task PlayersOfANodeThatDiesAreDroppedByTheOthers()
    {
        using var redis = await RedisProcess.StartAsync();
        await using var w = await MatchWorld.StartAsync(nodes: 2, redis: redis.Configuration);
        var a = await w.PlayerAsync(node: 0);
        var b = await w.PlayerAsync(node: 1);
        await w.MakeFriendsAsync(a.Uid, b.Uid);
        await MatchServerTests.StartDuelAsync(a, b);
        await w.Nodes[1].CrashAsync();
        w.Nodes.RemoveAt(1);
        // Still listed while the dead node could be only slow; gone once it has been silent too long.
        await a.ExpectOnlineAsync([b.Uid], [b.Uid]);
        w.Time.Advance(TimeSpan.FromMilliseconds(MatchRules.NodeTimeoutMs + 1000));
        Assert.Equal("terminated", await a.NextAsync<string>());
        Assert.True((await a.NextAsync<MatchRecord>()).Terminated);
        await a.ExpectOnlineAsync([b.Uid], []);
    }
}
