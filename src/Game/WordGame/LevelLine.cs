namespace Game.WordGame;

/// <summary>One line of the level file: the level word and its three targets.</summary>
public readonly record struct LevelLine(string Word, int PassNumber, int Task2Target, int Task3Target, char Task3Letter);
