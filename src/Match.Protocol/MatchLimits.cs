namespace Match.Protocol;

/// <summary>Bounds both sides hold the match messages to.</summary>
public static class MatchLimits
{
    /// <summary>Largest hub message the server reads; a larger one closes the connection.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Longest text field of any record.</summary>
    public const int MaxFieldChars = 8 * 1024;

    public const int MaxAuidChars = 128;
    public const int MaxWordChars = 32;
    public const int MaxPlayerInfos = 8;
    public const int MaxOnlineRequestIds = 200;
}
