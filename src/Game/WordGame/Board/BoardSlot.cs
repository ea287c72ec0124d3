namespace Game.WordGame.Board;

/// <summary>A slot of the board: its column as an offset from the middle column (left negative) and its child index from the top.</summary>
public readonly record struct BoardSlot(int Column, int Child);
