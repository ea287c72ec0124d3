namespace Match.Protocol;

/// <summary>The answer carried by RequestAnswer and ActualMatchResult notices. One byte on the wire.</summary>
public enum RequestAnswer : byte
{
    Rejected = 0,
    InGame = 1,
    Offline = 2,
    Actual = 3,
    NonActual = 4,
}
