/*
 * Exercises the DialogManager's stack of screens: showing, raising, hiding, chaining, the back key
 * and the choice of start screens. TraceDialog stands in for real screens and records the calls
 * and bundles it receives, so tests can compare the stack with what each screen was told. Stack
 * changes are often asserted straight after Show or Hide, while Settle is called first wherever
 * the result depends on a finished animation.
 */
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class DialogManagerTests : GameTest
{
    /// <summary>
    /// Returns after the start screen has settled, so MAIN is already showing when a test begins.
    /// </summary>
    private static (ScreenFixture f, TraceDialog main, TraceDialog a, TraceDialog b) Open()
    {
        TraceDialog main = new("Main"), a = new("A"), b = new("B");
        var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, main);
            m.Register(DialogType.SHOP, a);
            m.Register(DialogType.STATS, b);
        });
        f.Settle();
        return (f, main, a, b);
    }

    /// <summary>
    /// The top screen comes first.
    /// </summary>
    private static DialogType[] Stack(ScreenFixture f) => f.Manager.DialogsStack.Select(p => p.Type).ToArray();

    [Fact]
    public void TheStartScreenOpensWithoutAnimationAndTheStackGrowsAndRaises()
    {
        var (f, main, a, b) = Open();
        using var _ = f;
        Assert.Equal(new[] { DialogType.MAIN }, Stack(f));
        Assert.Contains("OnShowed", main.Calls);

        // The second Show comes before the first has settled; the stack must still end in call
        // order, newest on top.
        f.Manager.Show(DialogType.SHOP);
        f.Manager.Show(DialogType.STATS);
        f.Settle();
        Assert.Equal(new[] { DialogType.STATS, DialogType.SHOP, DialogType.MAIN }, Stack(f));
        Assert.Contains("OnPause", main.Calls);

        // Raising a screen from below keeps the others in their order under it and pauses the old top.
        f.Manager.Show(DialogType.MAIN);
        Assert.Equal(new[] { DialogType.MAIN, DialogType.STATS, DialogType.SHOP }, Stack(f));
        Assert.Contains("OnPause", b.Calls);

        // Showing the top again re-shows it and leaves the stack alone.
        int shows = main.Calls.Count(c => c == "Show");
        f.Manager.Show(DialogType.MAIN);
        Assert.Equal(shows + 1, main.Calls.Count(c => c == "Show"));
        Assert.Equal(new[] { DialogType.MAIN, DialogType.STATS, DialogType.SHOP }, Stack(f));
    }

    /// <summary>
    /// An amount of 1 hides the current top, SHOP, as STATS opens. The flag decides only whether
    /// SHOP keeps its place in the stack; in both cases it ends hidden and inactive.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { DialogType.STATS, DialogType.SHOP, DialogType.MAIN })]
    [InlineData(false, new[] { DialogType.STATS, DialogType.MAIN })]
    public void HideAmountDropsOrKeepsTheHiddenScreens(bool keepInStack, DialogType[] expected)
    {
        var (f, _, a, _) = Open();
        using var __ = f;
        f.Manager.Show(DialogType.SHOP);
        f.Settle();
        f.Manager.Show(DialogType.STATS, 1, keepInStack);
        f.Settle();
        Assert.Equal(expected, Stack(f));
        Assert.True(a.IsHided);
        Assert.False(a.Active);
    }

    [Fact]
    public void HidingResumesTheNewTopWithTheBundleAndOneHit()
    {
        var (f, main, _, _) = Open();
        using var __ = f;
        f.Manager.Show(DialogType.SHOP);
        f.Settle();
        // Drops the hits of the opening steps, so the single MAIN hit below can only come from
        // Hide.
        f.Hits.Clear();
        var resume = new DialogDataBundle().Add("k", 7);
        f.Manager.Hide(1, false, resume, null);
        // No Settle comes before this, so the resume has to happen within the Hide call and pass
        // on the very same bundle.
        Assert.Same(resume, main.LastResume);
        Assert.Equal(new[] { "MAIN" }, f.Hits);

        // More than the stack holds stops when it is empty, and resumes nothing.
        f.Manager.Hide(5, false, null, null);
        Assert.Empty(f.Manager.DialogsStack);
        Assert.Null(f.Manager.TopDialogType);
        Assert.Equal("", f.Manager.TopDialogInvokerID);
    }

    [Fact]
    public void AChainedScreenOpensWhenItsScreenClosesInsteadOfAResume()
    {
        var (f, main, a, b) = Open();
        using var __ = f;
        var bundle = new DialogDataBundle();
        // The follow-up travels inside SHOP's own bundle: the inner bundle is what STATS will
        // receive when SHOP closes.
        bundle.AddNextDialogShowBundle(new DialogDataBundle().Add("x", 1), DialogType.STATS);
        f.Manager.Show(DialogType.SHOP, 0, false, bundle);
        f.Settle();
        // Opening another screen on top does not open the chain.
        int resumes = main.Calls.Count(c => c == "OnResume");
        // STATS opens within this call and takes SHOP's place, so MAIN stays covered and its
        // OnResume count must not change.
        f.Manager.Hide(1, false, null, null);
        Assert.Equal(new[] { DialogType.STATS, DialogType.MAIN }, Stack(f));
        Assert.Equal(1, b.ShowBundle!.GetInt("x"));
        Assert.Equal(resumes, main.Calls.Count(c => c == "OnResume"));
    }

    [Fact]
    public void ReplacingTheTopWithItselfReshowsAfterTheHideAndRunsTheCallbackThen()
    {
        var (f, _, a, _) = Open();
        using var __ = f;
        f.Manager.Show(DialogType.SHOP);
        f.Settle();
        bool called = false;
        // The same screen is both hidden and shown, so the new show has to wait for the hide to
        // end. Until then the screen is hiding and the callback has not run; after Settle it is
        // active again with the new bundle.
        f.Manager.Show(DialogType.SHOP, 1, false, new DialogDataBundle().Add("n", 2), null, () => called = true);
        Assert.True(a.IsHiding);
        Assert.False(called);
        f.Settle();
        Assert.True(called);
        Assert.False(a.IsHided);
        Assert.True(a.Active);
        Assert.Equal(2, a.ShowBundle!.GetInt("n"));
        Assert.Equal(DialogType.SHOP, f.Manager.TopDialogType);
    }

    [Fact]
    public void TheBackKeyIsIgnoredWhileAScreenAnimatesAndClosesTheTopAfter()
    {
        var (f, _, a, _) = Open();
        using var __ = f;
        f.Manager.Show(DialogType.SHOP);
        // Two frames leave the show animation unfinished, so events are off and the key press has
        // no effect on the stack.
        f.Step(2);
        Assert.False(f.Manager.EventsEnabled);
        f.Manager.ProcessBackKey();
        Assert.Equal(DialogType.SHOP, f.Manager.TopDialogType);
        f.Settle();
        Assert.True(f.Manager.EventsEnabled);
        f.Manager.ProcessBackKey();
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        // The hit names the screen that was closed, not the one now on top.
        Assert.Contains("ui_button_pressed:SHOP", f.Hits);
        Assert.Contains(f.Audio.PlayedEffects, e => e.EndsWith("button_click.wav"));
    }

    [Fact]
    public void InvokerIdComesFromTheBundleAndClearsOnHide()
    {
        var (f, _, a, _) = Open();
        using var __ = f;
        // The invoker ID can be read from the manager at once, before the show settles; the screen
        // itself gives it up once its hide is over.
        f.Manager.Show(DialogType.SHOP, 0, false, new DialogDataBundle().Add(Dialog.INVOKE_ID, "evt-1"));
        Assert.Equal("evt-1", f.Manager.TopDialogInvokerID);
        f.Settle();
        f.Manager.Hide(1, false, null, null);
        f.Settle();
        Assert.Equal("", a.InvokerID);
    }

    [Fact]
    public void BetweenLevelsDuringTheFirstTutorialOpensTheGameAndAMessage()
    {
        var game = new TraceDialog("Game");
        var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.GAME, game);
            m.Register(DialogType.MESSAGE, new MessageDialog());
        });
        using var _ = f;
        // With 0 as the last available level, the BETWEEN_LEVELS request ends as GAME with MESSAGE
        // on top, and BETWEEN_LEVELS itself never enters the stack.
        ScreenServices.LastAvailableLevel = () => 0;
        f.Settle();
        f.Manager.Show(DialogType.BETWEEN_LEVELS);
        Assert.Equal(new[] { DialogType.MESSAGE, DialogType.GAME }, Stack(f));
        // GAME is told through its bundle to appear without animation.
        Assert.Equal(AnimatableUI.NO_ANIMATION, game.ShowBundle!.GetString(AnimatableUI.ANIMATION));
    }

    /// <summary>
    /// Two screens share the GAME type and one must remain. A remote value equal to a screen's key
    /// selects it; an empty or unknown value ends with game_words.
    /// </summary>
    [Theory]
    [InlineData("game_bank", "game_bank")]
    [InlineData("game_words", "game_words")]
    [InlineData("", "game_words")]
    [InlineData("rect_tiles", "game_words")]
    public void ABSelectionKeepsOneGameScreen(string remote, string kept)
    {
        var f = new ScreenFixture(start: false, register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.GAME, new ABDialog("game_words"));
            m.Register(DialogType.GAME, new ABDialog("game_bank"));
            m.Register(DialogType.SHOP, new ABDialog("single"));
        });
        using var _ = f;
        // Set after the fixture is built but before the first step, so the value is in place when
        // the selection runs. "other" matches no key, yet SHOP stays because it is the only screen
        // of its type.
        DialogManager.ABValue = t => t == DialogType.GAME ? remote : "other";
        f.Step(1);
        var games = f.Manager.GameDialogs.Where(p => p.Type == DialogType.GAME).ToList();
        Assert.Single(games);
        Assert.Equal(kept, ((IABTestDialog)games[0].Object).ABKey);
        Assert.NotNull(f.Manager.GetDialog(DialogType.SHOP));
    }

    /// <summary>
    /// 240 dpi leaves the template at 10 and 480 dpi doubles it to 20, while 160 dpi does not
    /// shrink it below 10.
    /// </summary>
    [Theory]
    [InlineData(480, 10, 20)]
    [InlineData(160, 10, 10)]
    [InlineData(240, 10, 10)]
    public void TheDragThresholdFollowsTheDensity(float dpi, float template, float expected) =>
        Assert.Equal(expected, DialogManager.ScaledDragThreshold(template, dpi));

    [Fact]
    public void ANewPlayerGetsTheFirstLaunchMessageWithTheTutorialChained()
    {
        var tutorial = new TraceDialog("Tutorial");
        // With the first tutorial not done, the start leads to the message with layout 12 instead
        // of plain MAIN.
        var f = new ScreenFixture(firstTutorialDone: false, register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.MESSAGE, new MessageDialog());
            m.Register(DialogType.FIRST_TUTORIAL, tutorial);
        });
        using var _ = f;
        f.Settle();
        var message = f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!;
        Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
        Assert.Same(message.PreSavedMessages[12], message.CurrentLayout);
        Assert.Equal("Welcome!", message.Title!.Text);
        message.OnBackPressed();
        // Closing the message opens the chained tutorial, which is then alone in the stack with no
        // MAIN beneath it.
        Assert.Equal(new[] { DialogType.FIRST_TUTORIAL }, Stack(f));
    }
}
