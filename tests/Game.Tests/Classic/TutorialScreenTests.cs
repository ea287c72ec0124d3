/*
 * Runs the tutorial dialogs on a real dialog manager, advancing it frame by frame. Two fixtures
 * set the scene: Steps puts the in-game overlay over a traced GAME dialog with three target
 * widgets, and FirstLaunch starts with the first tutorial not yet done. The tests then act as the
 * player, closing steps, pressing back or picking letters, and read the result from the dialog
 * stack and the stored flags. Frame counts stand for time at 60 frames a second, so 90 frames are
 * 1.5 seconds.
 */
using Engine.Localization;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Tests.Screens;
using Game.WordGame.Tutorials;

namespace Game.Tests.Classic;

/// <summary>The tutorial screens on a real screen stack: the in-game steps over a stand-in level screen, and the first launch.</summary>
[Collection(ScreensCollection.Name)]
public class TutorialScreenTests : GameTest
{
    /// <summary>
    /// Holds one overlay and the widgets its steps point at. The widgets are children of the GAME
    /// dialog, so GAME has to be registered before they can be added and shown before a step can
    /// highlight them.
    /// </summary>
    private sealed class Steps : IDisposable
    {
        public readonly ScreenFixture F;
        public readonly TutorialDialog Overlay = new();
        public readonly Widget Letters = new("Letters"), Stars = new("Stars"), Helps = new("Helps");

        public Steps()
        {
            F = new ScreenFixture(register: m =>
            {
                m.Register(DialogType.GAME, new TraceDialog("Game", animated: false));
                m.Register(DialogType.INGAME_TUTORIALS, Overlay);
            }, start: false);
            var game = F.Manager.GetDialog(DialogType.GAME)!;
            foreach (var w in new[] { Letters, Stars, Helps }) game.Add(w).SetSize(100, 40);
            // TutorialDialog opens its steps through this static hook. The step number travels in
            // the data bundle, and the overlay reads it back as ChosenTutorialIndex.
            TutorialDialog.OpenStep = step => F.Manager.Show(DialogType.INGAME_TUTORIALS, 0, true,
                new DialogDataBundle().Add(TutorialDialog.TUTORIAL_INDEX_TAG, step));
            // Step 1 lifts the letters and step 2 the stars; the default arm serves step 3. Both
            // hooks are set before the first frame and before GAME is shown.
            TutorialDialog.TargetsOfStep = step => step switch { 1 => new[] { Letters }, 2 => new[] { Stars }, _ => new[] { Helps } };
            F.Step(1);
            F.Manager.Show(DialogType.GAME);
            F.Settle();
        }

        /// <summary>Waits out the highlight delay and the fade-in.</summary>
        public void UntilClosable() => F.StepUntil("the tutorial can be closed", () => Overlay.Closable, 2);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Step 1 is followed by nothing until ShowIfNeed is called again, while step 2 leads straight
    /// to step 3 without that call.
    /// </summary>
    [Fact]
    public void ClosingStepTwoOpensStepThreeAtOnceAndClosingStepOneOpensNothing()
    {
        using var s = new Steps();
        Assert.True(TutorialDialog.ShowIfNeed());
        Assert.Equal(1, s.Overlay.ChosenTutorialIndex);
        s.UntilClosable();
        s.Overlay.OnCloseClicked();
        // 90 frames leave time for the fade-out and for a following step to open, so GAME on top
        // means that none came.
        s.F.Step(90);
        Assert.True(TutorialDialog.WasShown(1));
        Assert.Equal(DialogType.GAME, s.F.Manager.TopDialogType);

        Assert.True(TutorialDialog.ShowIfNeed());
        Assert.Equal(2, s.Overlay.ChosenTutorialIndex);
        s.UntilClosable();
        // The back key handler is used here instead of the close button, which shows that both
        // ways of closing count the step as shown.
        s.Overlay.OnBackPressed();
        s.F.Step(90);
        Assert.True(TutorialDialog.WasShown(2));
        Assert.Equal(DialogType.INGAME_TUTORIALS, s.F.Manager.TopDialogType);
        Assert.Equal(3, s.Overlay.ChosenTutorialIndex);
        // Step 3 is on screen but not yet counted, because a step is marked only when it has been
        // hidden.
        Assert.False(TutorialDialog.WasShown(3));

        s.UntilClosable();
        s.Overlay.OnCloseClicked();
        s.F.Step(90);
        Assert.True(TutorialDialog.WasShown(3));
        Assert.Equal(DialogType.GAME, s.F.Manager.TopDialogType);
        Assert.False(TutorialDialog.ShowIfNeed());
    }

    [Fact]
    public void BackKeyIsIgnoredUntilTheStepHasFadedInAndTheStepCountsOnlyOnceHidden()
    {
        using var s = new Steps();
        TutorialDialog.ShowIfNeed();
        // The step has not faded in after 72 frames, so the back key is dropped. It is still not
        // closable at 77 frames but is at 89, so changing the highlight delay or the fade time
        // means adjusting these counts.
        s.F.Step(60 + 12);
        s.F.Manager.ProcessBackKey();
        s.F.Step(5);
        Assert.Equal(DialogType.INGAME_TUTORIALS, s.F.Manager.TopDialogType);
        Assert.False(s.Overlay.Closable);

        s.F.Step(12);
        Assert.True(s.Overlay.Closable);
        s.F.Manager.ProcessBackKey();
        // Right after the key press the step is only starting to hide. The flag is set once the
        // hide has finished, so a step cut short before that would be offered again.
        Assert.False(TutorialDialog.WasShown(1));
        s.F.Step(90);
        Assert.True(TutorialDialog.WasShown(1));
    }

    [Fact]
    public void AStepLiftsItsControlsAboveTheDimmingAndPutsThemBack()
    {
        using var s = new Steps();
        TutorialDialog.ShowIfNeed();
        s.UntilClosable();
        var step = s.Overlay.tutorial1;
        Assert.True(step.Active);
        Assert.Equal(1f, step.Alpha);
        // Only the target of step 1 is lifted; the stars belong to step 2 and stay at 0.
        Assert.Equal(CanvasPrioritizer.SortingOrder, s.Letters.Lift);
        Assert.Equal(0, s.Stars.Lift);
        // the card's layer sits above the lifted controls and takes the taps meant for them
        Assert.True(step.Front.Lift > s.Letters.Lift);
        // The ray goes through the middle of the lifted letters and must still end at the card's
        // layer, otherwise a tap could pick letters while the step is explained.
        var hit = s.F.Ui.Root.Raycast(s.Letters.Rect.Center);
        Assert.True(ReferenceEquals(step.Front, hit), $"hit {hit} at {s.Letters.Rect}");

        s.Overlay.OnCloseClicked();
        s.F.Step(90);
        Assert.Equal(0, s.Letters.Lift);
        Assert.False(step.Active);
    }

    /// <summary>
    /// A player who has not done the first tutorial. MAIN is registered as a PlaceholderDialog, so
    /// finishing the tutorial leads to StartDialogType, here SELECT_LEVEL.
    /// </summary>
    private sealed class FirstLaunch : IDisposable
    {
        public readonly ScreenFixture F;
        public readonly FirstTutorialDialog Screen = new();

        public FirstLaunch()
        {
            F = new ScreenFixture(firstTutorialDone: false, register: m =>
            {
                m.StartDialogType = DialogType.SELECT_LEVEL;
                m.Register(DialogType.FIRST_TUTORIAL, Screen);
                m.Register(DialogType.MAIN, new PlaceholderDialog(DialogType.MAIN));
                m.Register(DialogType.SELECT_LEVEL, new TraceDialog("Levels", animated: false));
            }, start: false);
            F.Step(1);
            F.Manager.Show(DialogType.FIRST_TUTORIAL);
            F.Settle();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void OnlyTheStartWordItselfCompletesTheFirstTutorial()
    {
        using var t = new FirstLaunch();
        Assert.Equal("WORD", t.Screen.StartWord.Text);
        // WROD has the right letters in the wrong order: each pick is accepted, but the finished
        // word does not match and the tutorial stays open.
        foreach (var c in "WROD") Assert.True(t.Screen.StartWord.PickLetter(c.ToString()));
        Assert.Equal("WROD", t.Screen.ActualWord.Text);
        Assert.False(DataManager.FirstTutorialCompleted);
        // The delay is in seconds, so it is turned into frames, with two more to let the clearing
        // run.
        t.F.Step((int)(FirstTutorialDialog.WrongPickClearDelay * 60) + 2);
        Assert.Empty(t.Screen.StartWord.SelectedCharTiles);
        Assert.Equal(DialogType.FIRST_TUTORIAL, t.F.Manager.TopDialogType);

        // Lower-case letters are accepted for the upper-case start word. The flag is checked
        // before each pick, so only the fourth letter can be what completes the tutorial.
        foreach (var c in "word")
        {
            Assert.False(DataManager.FirstTutorialCompleted);
            Assert.True(t.Screen.StartWord.PickLetter(c.ToString()));
        }
        Assert.True(DataManager.FirstTutorialCompleted);
        t.F.Settle();
        // the main menu is still a stand-in, so the player goes on to the configured start screen
        Assert.Equal(DialogType.SELECT_LEVEL, t.F.Manager.TopDialogType);
        Assert.False(t.F.Manager.IsInStack(DialogType.FIRST_TUTORIAL));
    }

    [Fact]
    public void BackKeyCannotLeaveTheFirstTutorial()
    {
        using var t = new FirstLaunch();
        // One letter is picked first, so the back key is tried in the middle of a word.
        t.Screen.StartWord.PickLetter("W");
        t.F.Manager.ProcessBackKey();
        t.F.Settle();
        Assert.Equal(DialogType.FIRST_TUTORIAL, t.F.Manager.TopDialogType);
        Assert.False(DataManager.FirstTutorialCompleted);
    }

    [Fact]
    public void HelpAppearsAfterAWhileAndALanguageChangeBringsItsStartWord()
    {
        using var t = new FirstLaunch();
        Assert.False(t.Screen.BottomHelpMessage.Active);
        t.F.Step(60 * 7);
        Assert.True(t.Screen.BottomHelpMessage.Active);

        t.Screen.StartWord.PickLetter("W");
        // OnLanguageChanged takes a position in SupportedLanguages, not a language code, so the
        // position is looked up.
        int german = LocalizationService.SupportedLanguages.ToList().FindIndex(l => l.Code == "de");
        t.Screen.OnLanguageChanged(german);
        Assert.Equal("de", GameLanguage.Code);
        t.F.Step(8);
        Assert.Equal("WORT", t.Screen.StartWord.Text);
        // WORT also begins with W, yet the letter picked for WORD must not carry over to the new
        // word.
        Assert.Equal("", t.Screen.ActualWord.Text);
        Assert.Empty(t.Screen.StartWord.SelectedCharTiles);
    }
}
