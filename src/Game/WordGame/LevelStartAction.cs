namespace Game.WordGame;

/// <summary>What the play button of the level list does with the selected level.</summary>
public enum LevelStartAction
{
    /// <summary>Open the classic screen on the level.</summary>
    StartLevel,
    /// <summary>The level's progress came from another device: ask whether to replay it from scratch.</summary>
    AskForReset,
}
