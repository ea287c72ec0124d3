namespace Game.Foundation;

/// <summary>The player's resources; keys and texts are formed from the member names.</summary>
public enum ResourceItem
{
    None = 0,
    Coin = 1,
    BrainCharge = 2,
    MultiplayerKey = 3,
    LetterBooster = 4,
    HalfWordBooster = 5,
    ImmuneBooster = 6,
    IntellectualEnergy = 7,
}
