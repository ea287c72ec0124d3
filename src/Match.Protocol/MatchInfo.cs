namespace Match.Protocol;

/// <summary>An open invitation as the server keeps it; never sent.</summary>
public sealed class MatchInfo
{
    public const byte MaxPlayersOfDuel = 2;

    public Guid MatchId { get; init; }
    public byte Players { get; set; } = 1;
    public byte MaxPlayers { get; init; } = MaxPlayersOfDuel;
    public string? MatchWord { get; init; }
    public string? BoosterLetters { get; init; }
}
