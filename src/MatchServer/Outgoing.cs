using Match.Protocol;

namespace MatchServer;

/// <summary>A call the rules make on one connection; exactly one of the payloads is set.</summary>
internal sealed record Outgoing(string Conn, string Method, ClientMatchMessage? Notice = null, WordPlay? Play = null,
    MatchRecord? Record = null, MatchSeat? Seat = null)
{
    public static Outgoing Of(string conn, ClientMatchMessage notice) => new(conn, MatchHubMethods.ClientMatch, Notice: notice);
}
