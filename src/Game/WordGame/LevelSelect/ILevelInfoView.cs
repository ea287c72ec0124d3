namespace Game.WordGame.LevelSelect;

/// <summary>A panel that describes one level (its tasks, its statistics) and follows the level list's selection.</summary>
public interface ILevelInfoView
{
    void ShowLevel(int level);
}
