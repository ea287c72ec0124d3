namespace Match.Protocol;

/// <summary>Client to server: the identity sent after every connection.</summary>
public sealed record ServerInfoMessage
{
    public InfoType InfoType { get; init; }
    public string? Auid { get; init; }
    /// <summary>The sign-in ID token; never logged.</summary>
    public string? IdToken { get; init; }

    // Keeps the token out of logs that print the record.
    public override string ToString() => $"ServerInfoMessage {{ InfoType = {InfoType}, Auid = {Auid}, IdToken = {(IdToken == null ? "absent" : "(hidden)")} }}";
}
