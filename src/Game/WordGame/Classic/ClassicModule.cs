using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.WordGame.Tutorials;

namespace Game.WordGame.Classic;

/// <summary>Registers the classic screen and its tutorial overlay with the screen stack, and the daily-star hook.</summary>
public static class ClassicModule
{
    public static void Install()
    {
        WordGameServices.OnDailyStarCollected = DailyTaskManager.OnStarCollected;
        TutorialDialog.OpenStep = step => DialogManager.Instance?.Show(DialogType.INGAME_TUTORIALS, 0, true,
            new DialogDataBundle().Add(TutorialDialog.TUTORIAL_INDEX_TAG, step));
        BoardWord.DescriptionOpener = (title, message) => DialogManager.Instance?.Show(DialogType.MESSAGE, 0, true,
            new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
                .Add("source", "word_defini").Add("title", title).Add("message", message));
    }

    /// <summary>Adds the screens to every main scene the screen framework builds.</summary>
    public static void RegisterScreens()
    {
        MainSceneScreens.Register(DialogType.GAME, () => new GameDialogWords());
    }
}
