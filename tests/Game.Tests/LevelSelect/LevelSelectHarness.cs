/*
 * Runs the level list screen without a window, for tests that drive it through queued pointer
 * input and stepped frames. The constructor generates the level file and progress, replaces the
 * global localization and screen hooks, then builds the host, UI and dialog manager and registers
 * the screens. Tests call Open first, then Tap or DragList, which queue input and step the host so
 * that it takes effect. Dispose puts the saved globals back, so an instance belongs in a using
 * statement.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Storage;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Tests.WordGame;
using Game.WordGame;
using Game.WordGame.LevelSelect;

namespace Game.Tests.LevelSelect;

/// <summary>A screen that only records how it was shown and hidden (stands in for the menu and the level screen).</summary>
internal sealed class RecordingDialog : Dialog
{
    public readonly List<DialogDataBundle?> Shows = new();
    public readonly List<DialogDataBundle?> Hides = new();

    public RecordingDialog(string name) : base(name) { }

    public override void Show(DialogDataBundle? bundle)
    {
        // Recorded before the base call, so the entry exists even if showing the dialog runs
        // further code. A null bundle is stored too, which keeps the count equal to the number of
        // calls.
        Shows.Add(bundle);
        base.Show(bundle);
    }

    public override void Hide(DialogDataBundle? bundle)
    {
        Hides.Add(bundle);
        base.Hide(bundle);
    }
}

/// <summary>
/// The level list on a headless host: generated levels, in-memory progress, the real screen stack with the message
/// screen, and stand-ins for the menu and the level screen. Taps go through the input snapshot as the player's do.
/// </summary>
internal sealed class LevelSelectHarness : IDisposable
{
    public readonly WordEngineHarness Words = new();
    public readonly InputState Input = new();
    public readonly EngineHost Host;
    public readonly UiSystem Ui;
    public readonly DialogManager Manager;
    public readonly SelectLevelDialog Screen;
    public readonly MessageDialog Message;
    public readonly RecordingDialog Game = new("GameStandIn");
    public readonly RecordingDialog Menu = new("MenuStandIn");

    /// <summary>
    /// These field initializers run before the constructor body replaces the same globals, so they
    /// hold the values that Dispose must restore.
    /// </summary>
    private readonly Func<bool> _tutorialDone = ScreenServices.FirstTutorialCompleted;
    private readonly Action<string> _screenHit = ScreenServices.SendScreenHit;
    private readonly Action<string, string, string, long> _eventHit = ScreenServices.SendEventHit;
    private readonly Action<int> _resetLevel = ScreenServices.ResetLevelData;
    private readonly LocalizationService _terms = LocalizationService.Current;

    /// <summary>
    /// Levels are counted from zero: with 40 levels the valid indices are 0 to 39. A lastAvailable
    /// equal to the level count means that all levels are passed.
    /// </summary>
    public LevelSelectHarness(int levels, int lastAvailable)
    {
        // Writes one line per level. Word turns the four-digit index into letters starting at 'а',
        // so level 12 ("0012") becomes "словоаабв", and the words stay distinct up to index 9999.
        // With zero levels the file has no lines, which the broken word file test relies on.
        Words.WithFiles("ru", levels: string.Join('\n', Enumerable.Range(0, levels).Select(i => $"{Word(i)}, 3, 4, 1 с")));
        Words.RemoteWords["ru"] = "{}";
        Words.Load();
        // Set after loading and before the screens exist, so that the list opens on this progress.
        Progress.SetLastAvailableLevel(lastAvailable);

        LocalizationService.Current = new LocalizationService(Prefs.Store, "en");
        LocalizationService.Current.Load();
        // The tutorial counts as done and the analytics hooks do nothing. ResetLevelData goes to
        // the in-memory progress, so tests can see what a level reset changed.
        ScreenServices.FirstTutorialCompleted = () => true;
        ScreenServices.SendScreenHit = _ => { };
        ScreenServices.SendEventHit = (_, _, _, _) => { };
        ScreenServices.ResetLevelData = Progress.ResetLevelData;

        // The clock's real time is manual and the renderer draws nothing, so time passes through
        // the stepped frames and not through waiting.
        Host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true), new Engine.Core.MainThreadDispatcher()) { Renderer = new NullRenderer() };
        Ui = Host.Add(new UiSystem(Host.Renderer, Input, new TweenManager()));
        Ui.FitToScreen();
        Manager = new GameObject("Screens").AddComponent<DialogManager>();
        Manager.eventSystem = Ui.Events;
        Manager.Layer = Ui.Root;
        Manager.StartDialogType = DialogType.MAIN;
        Manager.Register(DialogType.MAIN, Menu);
        Manager.Register(DialogType.GAME, Game);
        Message = Manager.Register(DialogType.MESSAGE, new MessageDialog());
        Screen = Manager.Register(DialogType.SELECT_LEVEL, new SelectLevelDialog());
        // Runs frames up front so the manager can bring up its start dialog, the menu, before a
        // test opens anything over it.
        Step(60);
    }

    public MemoryPlayerProgress Progress => Words.Progress;

    /// <summary>A distinct word per level, built from its index.</summary>
    public static string Word(int i) => "слово" + new string(i.ToString("D4").Select(d => (char)('а' + d - '0')).ToArray());

    /// <summary>Opens the level list as the main menu does, and waits for the entrance and the jump.</summary>
    public void Open()
    {
        // The bundle names the entrance animation used when coming from the menu. The 90 frames
        // cover both the entrance and the delayed jump; after fewer frames the selected row may
        // not be in view yet.
        Manager.Show(DialogType.SELECT_LEVEL, 1, false, new DialogDataBundle().Add(AnimatableUI.ANIMATION, DialogAnimations.FROM_MENU_SHOW_ANIMATION));
        Step(90);
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepUntil(string what, Func<bool> condition, double seconds) => Host.StepUntil(what, condition, seconds);

    public void Tap(Widget w)
    {
        // Fails early with the widget's name, since a tap at the position of a hidden widget would
        // otherwise just do nothing or hit something else.
        Assert.True(w.ActiveInHierarchy, $"{w} is not on screen");
        // The tap is only queued here. The frames stepped afterwards deliver it and give any
        // transition it starts time to run.
        Input.QueueTapLogical(w.Rect.Center);
        Step(30);
    }

    /// <summary>Drags the list by <paramref name="dy"/> canvas units and lets it settle.</summary>
    public void DragList(float dy)
    {
        var from = Screen.List.Rect.Center;
        var to = from + new Vector2(0, dy);
        Input.QueuePointerDownLogical(from);
        // Ten moves in equal steps make this a drag and not a jump: with dy = -1500 the pointer
        // moves 150 units at a time.
        for (int i = 1; i <= 10; i++) Input.QueuePointerMoveLogical(Vector2.Lerp(from, to, i / 10f));
        Input.QueuePointerUpLogical(to);
        Step(200);
    }

    /// <summary>
    /// Null when the level has no cell at the moment, so callers must scroll it into view first.
    /// Cells are reused, so fetch the row again after scrolling.
    /// </summary>
    public SelectLevelItem? Row(int level) => Screen.List.GetCell(level) as SelectLevelItem;

    public IEnumerable<SelectLevelItem> VisibleRows => Screen.List.VisibleIndices.Select(i => Row(i)!);

    public void Dispose()
    {
        // The host goes first, so nothing it runs while shutting down sees the restored hooks.
        Host.Dispose();
        ScreenServices.FirstTutorialCompleted = _tutorialDone;
        ScreenServices.SendScreenHit = _screenHit;
        ScreenServices.SendEventHit = _eventHit;
        ScreenServices.ResetLevelData = _resetLevel;
        LocalizationService.Current = _terms;
        WordGameServices.Reset();
    }
}
