namespace Game.Competitive;

/// <summary>How a duel ended for the player, by the sign of the score difference.</summary>
public enum DuelOutcome
{
    Draw = 0,
    Win = 1,
    Lose = 2,
}
