namespace Game.WordGame;

/// <summary>What one cell of the level list shows.</summary>
/// <param name="LevelNumber">The level index.</param>
/// <param name="Number">The shown number: index + 1 followed by ".".</param>
/// <param name="LevelWord">The level word in upper case.</param>
/// <param name="Locked">Above the last open level: the cell's button is disabled.</param>
/// <param name="Stars">The three stars; all off for the last open level and locked levels.</param>
/// <param name="Color">The background class; the selected level is highlighted.</param>
public readonly record struct SelectLevelRow(int LevelNumber, string Number, string LevelWord, bool Locked, (bool, bool, bool) Stars, LevelColorClass Color);
