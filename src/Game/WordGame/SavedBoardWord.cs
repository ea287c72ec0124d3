namespace Game.WordGame;

/// <summary>One saved board record of a level as the word rules see it: its board type and its full text.</summary>
public readonly record struct SavedBoardWord(int Type, string UnmaskedText)
{
    /// <summary>The board type of a word the player found himself (not hinted, not a half word).</summary>
    public const int DefaultType = 0;

    public bool IsFound => Type == DefaultType;
}
