using Match.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace MatchServer;

/// <summary>
/// The hub the games connect to. Every message passes the connection's rate budget and the codec; a message
/// that fails either closes this connection and nothing else. Match requests count only once the connection's
/// identity is verified.
/// </summary>
internal sealed class MatchHub(MatchNode node, IdTokenVerifier tokens, IFriendsDirectory friends) : Hub
{
    private const string AuidKey = "auid";
    private const string GuardKey = "guard";

    public override Task OnConnectedAsync()
    {
        var o = node.Options;
        Context.Items[GuardKey] = new ConnectionGuard(o.Time, o.MessagesPerSecond, o.MessageBurst);
        // A node out of step with the others serves nobody; the client connects again later, as to a lost server.
        if (!node.Hold(Context))
        {
            Context.Abort();
            return Task.CompletedTask;
        }
        return node.PublishAsync(MatchCommandKind.Connected, Context.ConnectionId);
    }

    public override Task OnDisconnectedAsync(Exception? exception) => node.ReleaseAsync(Context.ConnectionId);

    [HubMethodName(MatchHubMethods.ServerInfo)]
    public async Task ServerInfo(byte[]? payload)
    {
        if (!Admit() || Decode(payload, MatchCodec.DecodeServerInfo) is not { } m) return;
        if (m.InfoType != InfoType.Auid || !AccountIds.IsValid(m.Auid)) return;
        // A token that does not verify leaves the connection as it was, unanswered.
        if (!await tokens.VerifyAsync(m.IdToken, m.Auid, Context.ConnectionAborted)) return;
        Context.Items[AuidKey] = m.Auid;
        await node.PublishAsync(MatchCommandKind.Bind, Context.ConnectionId, c => c with { Auid = m.Auid });
    }

    [HubMethodName(MatchHubMethods.ServerMatch)]
    public async Task ServerMatch(byte[]? payload)
    {
        if (!Admit() || Decode(payload, MatchCodec.DecodeServerMatch) is not { } m) return;
        if (Me is not { } me) return;
        Func<MatchCommand, MatchCommand> fill = c => c with { Message = m };
        switch (m.ServerMatchOperation)
        {
            case > ServerMatchOperation.ActualMatchRequest:
                return;
            case ServerMatchOperation.Invite:
                bool friend = AccountIds.IsValid(m.Auid) && (await friends.FriendsAmongAsync(me, [m.Auid!], Context.ConnectionAborted)).Count == 1;
                fill = c => c with { Message = m, TargetIsFriend = friend, NewMatchId = Guid.NewGuid() };
                break;
            case ServerMatchOperation.OnlinePlayersRequest:
                var asked = MatchJson.ReadIdList(m.OnlineRequestListJson);
                var allowed = (await friends.FriendsAmongAsync(me, asked.Distinct().ToList(), Context.ConnectionAborted)).ToHashSet();
                var ids = asked.Where(allowed.Contains).ToList();
                // The ids travel in the command; the text itself is not needed past this point.
                fill = c => c with { Message = m with { OnlineRequestListJson = null }, FriendIds = ids };
                break;
        }
        await node.PublishAsync(MatchCommandKind.Request, Context.ConnectionId, fill);
    }

    [HubMethodName(MatchHubMethods.MakePlay)]
    public Task CmdMakePlay(string? word)
    {
        if (!Admit()) return Task.CompletedTask;
        if (word == null || word.Length > MatchLimits.MaxWordChars)
        {
            Context.Abort();
            return Task.CompletedTask;
        }
        if (Me == null) return Task.CompletedTask;
        return node.PublishAsync(MatchCommandKind.Play, Context.ConnectionId, c => c with { Word = word });
    }

    [HubMethodName(MatchHubMethods.RequestExitGame)]
    public Task CmdRequestExitGame()
    {
        if (!Admit() || Me == null) return Task.CompletedTask;
        return node.PublishAsync(MatchCommandKind.Exit, Context.ConnectionId);
    }

    private string? Me => Context.Items.TryGetValue(AuidKey, out var v) ? v as string : null;

    private bool Admit()
    {
        if (Context.Items.TryGetValue(GuardKey, out var g) && g is ConnectionGuard guard && guard.TryTake()) return true;
        Context.Abort();
        return false;
    }

    private T? Decode<T>(byte[]? payload, Func<ReadOnlyMemory<byte>, T> decode) where T : class
    {
        try
        {
            if (payload != null) return decode(payload);
        }
        catch (MatchCodecException) { }
        Context.Abort();
        return null;
    }
}
