/*
 * Declares a sealed class with no members and no behaviour.
 */
namespace Game.WordGame.LevelSelect;

public sealed class LevelSelectDialog
{
}
