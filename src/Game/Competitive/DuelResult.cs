namespace Game.Competitive;

/// <summary>The settled end of one duel: what the rank and result screens need.</summary>
public sealed record DuelResult(
    string LevelWord,
    int MyScore,
    int OpponentScore,
    IReadOnlyList<string> MyWords,
    IReadOnlyList<string> OpponentWords,
    bool IsFriendMatch)
{
    public DuelOutcome Outcome => MyScore > OpponentScore ? DuelOutcome.Win : MyScore < OpponentScore ? DuelOutcome.Lose : DuelOutcome.Draw;

    /// <summary>"win", "lose" or "draw", as analytics names it.</summary>
    public string OutcomeName => Outcome switch { DuelOutcome.Win => "win", DuelOutcome.Lose => "lose", _ => "draw" };
}
