namespace Match.Protocol;

/// <summary>Where a connected player stands. One byte on the wire.</summary>
public enum PlayerState : byte
{
    Ready = 0,
    Waiting = 1,
    Invited = 2,
    InGame = 3,
}
