namespace Game.Competitive;

/// <summary>A booster taken into a duel; carried between the duel screens under "CHOSEN_BOOSTER".</summary>
public enum Booster
{
    None = 0,
    Letter = 1,
    HalfWord = 2,
    Immune = 3,
}
