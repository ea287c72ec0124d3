using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.WordGame.Bank;
using Game.WordGame.Board;
using Game.WordGame.Calendar;
using Game.WordGame.Classic;
using Game.WordGame.LevelSelect;
using Game.WordGame.Stats;
using Game.WordGame.Tutorials;

namespace Game.WordGame;

/// <summary>Registers the word game's screens (level list, classic and bank-of-letters level, tutorials, level statistics and tasks, the daily calendar and its level) with the screen stack, and its hooks.</summary>
public static class WordGameModule
{
    private static bool _registered;

    public static void Install()
    {
        WordGameServices.OnDailyStarCollected = DailyTaskManager.OnStarCollected;
        TutorialDialog.OpenStep = step => DialogManager.Instance?.Show(DialogType.INGAME_TUTORIALS, 0, true,
            new DialogDataBundle().Add(TutorialDialog.TUTORIAL_INDEX_TAG, step));
        TutorialDialog.TargetsOfStep = step =>
            DialogManager.Instance?.GetDialog(DialogType.GAME) is GameDialogWords game ? game.TutorialTargets(step) : Array.Empty<Engine.UI.Widget>();
        WordGameServices.ShowBusyOverlay = sender => SplashScreen.Activate(sender, SplashScreen.ThemeType.light);
        WordGameServices.HideBusyOverlay = SplashScreen.Deactivate;
        BoardWord.DescriptionOpener = (title, message) => DialogManager.Instance?.Show(DialogType.MESSAGE, 0, true,
            new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
                .Add("source", "word_defini").Add("title", title).Add("message", message));
    }

    /// <summary>The main menu; while it is still a stand-in, the configured start screen (level selection).</summary>
    public static DialogType MainMenuType(DialogManager? manager) =>
        manager != null && manager.GetDialog(DialogType.MAIN) is PlaceholderDialog ? manager.StartDialogType : DialogType.MAIN;

    /// <summary>Adds the screens to every main scene the screen framework builds; a second call adds nothing.</summary>
    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.SELECT_LEVEL, () => new SelectLevelDialog());
        // The two variants of GAME; the remote A/B value keeps one of them.
        MainSceneScreens.Register(DialogType.GAME, () => new GameDialogWords(), "game_words");
        MainSceneScreens.Register(DialogType.GAME, () => new GameDialogBankOfLetters(), "game_bank");
        MainSceneScreens.Register(DialogType.FIRST_TUTORIAL, () => new FirstTutorialDialog());
        MainSceneScreens.Register(DialogType.INGAME_TUTORIALS, () => new TutorialDialog());
        MainSceneScreens.Register(DialogType.STATS, () => new StatsDialog());
        MainSceneScreens.Register(DialogType.TASKS, () => new TasksDialog());
        MainSceneScreens.Register(DialogType.TASKS_STATS, () => new TasksStatsDialog());
        MainSceneScreens.Register(DialogType.DAILY_CALENDAR, () => new CalendarDialog());
        MainSceneScreens.Register(DialogType.GAME_DAILY, () => new GameDialogDaily());
    }
}
