namespace Game.Competitive;

/// <summary>Where a duel stands: the player's words count only while it is being played.</summary>
public enum DuelPhase
{
    Waiting = 0,
    Playing = 1,
    Intrigue = 2,
    Ended = 3,
}
