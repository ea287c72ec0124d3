namespace Match.Protocol;

/// <summary>The hub path and the names of the calls both sides make on the connection.</summary>
public static class MatchHubMethods
{
    public const string Path = "/match";

    // Client to server.
    public const string ServerMatch = "ServerMatch";
    public const string ServerInfo = "ServerInfo";
    public const string MakePlay = "CmdMakePlay";
    public const string RequestExitGame = "CmdRequestExitGame";

    // Server to client.
    public const string ClientMatch = "ClientMatch";
    /// <summary>The <see cref="MatchSeat"/> of this client in the match that just started.</summary>
    public const string PlayerSpawned = "PlayerSpawned";
    public const string ReceiveWord = "RpcReceiveWord";
    public const string ExitGame = "RpcExitGame";
    public const string FakeTerminateConnection = "RpcFakeTerminateConnection";
}
