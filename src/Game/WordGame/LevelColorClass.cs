namespace Game.WordGame;

/// <summary>How a level cell is coloured in the level list.</summary>
public enum LevelColorClass
{
    /// <summary>Above the last open level: disabled colours, button off.</summary>
    Locked,
    /// <summary>Open: white background, enabled text colour.</summary>
    Open,
    /// <summary>The selected level (open or locked).</summary>
    Highlighted,
}
