using Game.Foundation;
using Game.MetaGame;

namespace Game.WordGame.Classic;

/// <summary>Points the word rules and the player-data store at each other for the classic levels.</summary>
public static class ClassicModule
{
    public static void Install()
    {
        WordGameServices.Progress = new PlayerDataProgress();
        WordGameServices.OnDailyStarCollected = DailyTaskManager.OnStarCollected;
        SubsystemLinks.LevelWord = WordsLogic.getWord;
        SubsystemLinks.LevelAmount = LevelManager.getLevelAmount;
        SubsystemLinks.LevelTaskComplete = (level, index) =>
            TaskManager.getInstance().GetTask(level, index) is { } task && TaskManager.IsComplete(task, level);
    }
}
