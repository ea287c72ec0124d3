using Match.Protocol;

namespace MatchServer.Tests;

/// <summary>Two nodes joined through Redis serve as one: players on different nodes find and duel each other.</summary>
public class BackplaneTests
{
    /// <summary>A redis-server, two nodes of one service, and a friend on each; the second node reaches Redis
    /// through a pass-through that a test can cut.</summary>
    private sealed class TwoNodes : IAsyncDisposable
    {
        public required RedisProcess Redis { get; init; }
        public required TcpRelay Relay { get; init; }
        public required MatchWorld World { get; init; }
        public required Probe A { get; init; }
        public required Probe B { get; init; }

        public static async Task<TwoNodes> StartAsync()
        {
            var redis = await RedisProcess.StartAsync();
            var relay = new TcpRelay(redis.Port);
            MatchWorld? w = null;
            try
            {
                w = await MatchWorld.StartAsync(nodes: 1, redis: redis.Configuration);
                await w.AddNodeAsync(relay.Configuration);
                var a = await w.PlayerAsync(node: 0);
                var b = await w.PlayerAsync(node: 1);
                await w.MakeFriendsAsync(a.Uid, b.Uid);
                return new TwoNodes { Redis = redis, Relay = relay, World = w, A = a, B = b };
            }
            catch
            {
                if (w != null) await w.DisposeAsync();
                relay.Dispose();
                redis.Dispose();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            await World.DisposeAsync();
            Relay.Dispose();
            Redis.Dispose();
        }
    }

    [Fact]
    public async Task PlayersOnTwoNodesInviteEachOtherAndRelayWords()
    {
        await using var t = await TwoNodes.StartAsync();
        var (w, a, b) = (t.World, t.A, t.B);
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
        await using var t = await TwoNodes.StartAsync();
        var (w, a, b) = (t.World, t.A, t.B);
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

    [Fact]
    public async Task ANodeCutOffFromRedisComesBackInStepWithTheOthers()
    {
        await using var t = await TwoNodes.StartAsync();
        var (w, a, b) = (t.World, t.A, t.B);
        await MatchServerTests.StartDuelAsync(a, b);

        t.Relay.Cut();
        // The cut-off node's players lose their connection, as to a server that went away.
        await b.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The service goes on without it: a player comes online that node 1 never hears of.
        var c = await w.PlayerAsync(node: 0);
        await w.MakeFriendsAsync(b.Uid, c.Uid);
        t.Relay.Mend();

        // The clock stands still, so it is the returning node, not the heartbeat timeout, that ends the old duel.
        Assert.Equal("terminated", await a.NextAsync<string>());
        Assert.True((await a.NextAsync<MatchRecord>()).Terminated);
        var b2 = await w.ReconnectAsync(b, node: 1);
        await b2.ExpectOnlineAsync([a.Uid, c.Uid], [a.Uid, c.Uid]);
        await a.ExpectOnlineAsync([b.Uid], [b.Uid]);

        // Invitations across the nodes reach the new connection, and the players the returning node missed.
        await a.SendAsync(ServerMatchOperation.Invite, auid: b.Uid, word: "planet");
        var open = (await a.NoticeAsync(ClientMatchOperation.FriendInvited)).MatchId;
        Assert.Equal(open, (await b2.NoticeAsync(ClientMatchOperation.InviteReceived)).MatchId);
        await b2.SendAsync(ServerMatchOperation.Leave, open);
        await b2.NoticeAsync(ClientMatchOperation.Departed);
        Assert.Equal(RequestAnswer.Rejected, (await a.NoticeAsync(ClientMatchOperation.RequestAnswer)).RequestAnswer);
        await b2.SendAsync(ServerMatchOperation.Invite, auid: c.Uid, word: "garden");
        var toC = (await b2.NoticeAsync(ClientMatchOperation.FriendInvited)).MatchId;
        Assert.Equal(toC, (await c.NoticeAsync(ClientMatchOperation.InviteReceived)).MatchId);

        // No ghost of the old connection is left: once the player goes, it is offline everywhere.
        await b2.Connection.StopAsync();
        Assert.Equal(ClientMatchOperation.Departed, (await c.NextAsync<ClientMatchMessage>()).ClientMatchOperation);
        await a.ExpectOnlineAsyncEventually([b.Uid], []);
    }

    [Fact]
    public async Task AfterRedisRestartsEveryNodeStartsAfreshAndTheyAgree()
    {
        await using var t = await TwoNodes.StartAsync();
        var (w, a, b) = (t.World, t.A, t.B);
        await a.SendAsync(ServerMatchOperation.Invite, auid: b.Uid, word: "planet");
        var old = (await a.NoticeAsync(ClientMatchOperation.FriendInvited)).MatchId;
        await b.NoticeAsync(ClientMatchOperation.InviteReceived);

        await t.Redis.RestartAsync();
        await Task.WhenAll(a.Closed.Task, b.Closed.Task).WaitAsync(TimeSpan.FromSeconds(10));
        var b2 = await w.ReconnectAsync(b, node: 1);
        var a2 = await w.ReconnectAsync(a, node: 0);
        await b2.ExpectOnlineAsyncEventually([a.Uid], [a.Uid]);
        // The invitation went with the lost connections; a new one works across the nodes.
        await b2.SendAsync(ServerMatchOperation.ActualMatchRequest, old);
        Assert.Equal(RequestAnswer.NonActual, (await b2.NoticeAsync(ClientMatchOperation.ActualMatchResult)).RequestAnswer);
        await MatchServerTests.StartDuelAsync(b2, a2);
        await a2.Connection.StopAsync();
        Assert.Equal("terminated", await b2.NextAsync<string>());
    }
}
