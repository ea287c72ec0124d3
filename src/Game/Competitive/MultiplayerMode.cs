namespace Game.Competitive;

/// <summary>The competitive mode a screen serves; carried between the duel screens under "MULTIPLAYER_MODE".</summary>
public enum MultiplayerMode
{
    None = 0,
    Duel = 1,
}
