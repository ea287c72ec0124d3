namespace Match.Protocol;

/// <summary>A notice from the server. One byte on the wire.</summary>
public enum ClientMatchOperation : byte
{
    None = 0,
    Cancelled = 1,
    InviteReceived = 2,
    Departed = 3,
    Started = 4,
    FriendInvited = 5,
    RequestAnswer = 6,
    OnlinePlayersResult = 7,
    ActualMatchResult = 8,
}
