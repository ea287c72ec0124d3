/*
 * Gives game test classes a common base whose constructor puts the process-wide hooks back to
 * their defaults. The work is one flat list of static reset calls, covering shared service holders
 * as well as single dialogs, managers and views. A type that gains a settable hook needs its reset
 * added here, otherwise a delegate set by one test stays in place for the tests that run after it.
 */
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Loading;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.Screens.Widgets;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.Time;
using Game.WordGame;
using Game.WordGame.Board;
using Game.WordGame.Classic;
using Game.WordGame.LetterRow;
using Game.WordGame.Tutorials;

namespace Game.Tests;

/// <summary>
/// Base of every game test class. The game's settable hooks are process-wide, so each test starts with all of
/// them at their stand-alone defaults, whatever the test before it pointed them at.
/// </summary>
public abstract class GameTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs before each one.
    /// As a base constructor it also runs before the derived constructor's body, which may
    /// therefore set hooks of its own without losing them.
    /// </summary>
    protected GameTest() => ResetHooks();

    /// <summary>
    /// Public and static so that it can also be called in the middle of a test, as HookResetTests
    /// does to compare hooks before and after.
    /// </summary>
    public static void ResetHooks()
    {
        ScreenServices.Reset();
        SubsystemLinks.Reset();
        WordGameServices.Reset();
        ClassicSounds.Reset();
        PlayFieldSounds.Reset();
        StarterSettings.Reset();
        AndroidIosFirebaseAnalyticsManager.ResetHooks();
        AudioManager.ResetHooks();
        ABTestDialog.ResetHooks();
        ABTestObject.ResetHooks();
        BoardWord.ResetHooks();
        ColorsManager.ResetHooks();
        CooldownButton.ResetHooks();
        CustomLoading.ResetHooks();
        DailyTaskManager.ResetHooks();
        DialogAnimationPart.ResetHooks();
        DialogManager.ResetHooks();
        FirebaseManagersParent.ResetHooks();
        FirebaseSyncer.ResetHooks();
        Game.Competitive.Friends.FriendshipManager.ResetHooks();
        Game.Competitive.Friends.FriendsLinks.Reset();
        ImageHelpers.ResetHooks();
        LoadingScene.ResetHooks();
        LoadingView.ResetHooks();
        MainSceneContent.ResetHooks();
        RewardsManager.ResetHooks();
        RewardView.ResetHooks();
        Game.Shop.ShopLinks.Reset();
        Game.Ads.FirebaseAdBanner.ResetHooks();
        ScriptLocalization.ResetHooks();
        TutorialDialog.ResetHooks();
        Game.Competitive.Tournaments.TournamentManager.ResetHooks();
        Game.Competitive.Tournaments.SelectTournamentDialog.ResetHooks();
        Game.Competitive.CompetitiveModule.ResetHooks();
    }
}
