namespace Game.WordGame.Board;

/// <summary>Where a record went: its fill position, whether it replaced a shown word in place, and whether columns opened.</summary>
public readonly record struct BoardPlacement(int Position, bool UpdatedInPlace, bool Widened);
