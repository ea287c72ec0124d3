namespace Match.Protocol;

/// <summary>A match request from a client. One byte on the wire.</summary>
public enum ServerMatchOperation : byte
{
    None = 0,
    Cancel = 1,
    Start = 2,
    Leave = 3,
    Invite = 4,
    Reject = 5,
    Ready = 6,
    ReturnToWaiting = 7,
    OnlinePlayersRequest = 8,
    ActualMatchRequest = 9,
}
