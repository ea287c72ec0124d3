/*
 * Builds everything a level screen needs to run in a test: word data, remote config defaults, the
 * player's data, the game's static hooks and a UI root. The LevelHarness constructor resets the
 * shared singletons and sets them up again in a fixed order, then creates the screen last. Tests
 * open a level, type words and step frames by hand. Whatever the screen would open goes to an
 * OpenedByScreen record instead, which the test reads and whose callbacks it runs itself.
 */
using Engine.Core;
using Engine.Localization;
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Share;
using Game.Online.Sync;
using Game.Tests.WordGame;
using Game.WordGame;
using Game.WordGame.Classic;
using Game.WordGame.Tutorials;

namespace Game.Tests.Classic;

/// <summary>A level screen over a small English word list, a fresh player and a hand-driven clock.</summary>
internal class LevelHarness<TScreen> : IDisposable where TScreen : NumberedLevelScreen, IRecordingScreen, new()
{
    // Level 0 "tables": pass with 3 words, task 2 at 4 words, task 3 one word starting with "t".
    public const string Levels = "tables, 3, 4, 1 t\nmoon, 1, 2, 1 m\nplanet, 2, 3, 1 p\n";
    /// <summary>
    /// The word comes first on a line and its description after it; "bat", "sat", "mono" and "pale"
    /// have none.
    /// </summary>
    public const string Descriptions =
        "tables pieces of furniture\ntable a piece of furniture\nbales bundles\nable having the power\nbale a bundle\n" +
        "tab a small flap\nlab a laboratory\nale a kind of beer\nbat\nsat\nmoon the earth's satellite\nmono\n" +
        "planet a world\nplane an aircraft\nplan a scheme\nlate after time\npale\n";
    public const string Frequencies = "table\t90\nable\t80\nbale\t70\ntab\t60\nlab\t50\nale\t40\nbat\t30\nsat\t20\nbales\t10\n";

    public readonly WordEngineHarness Words = new();
    public readonly EngineHost Host;
    public readonly TScreen Screen;
    public DataManager Data => DataManager.Instance!;

    /// <summary>
    /// Pass a store to start from data already saved; with none, Prefs.Store is left as it is.
    /// Entries in remote replace the defaults below key by key, so a test names only the values it
    /// changes.
    /// </summary>
    public LevelHarness(IPreferencesStore? store = null, Dictionary<string, object>? remote = null)
    {
        Words.Language = "en";
        Words.WithFiles("en", Levels, "", Descriptions, Frequencies, "");
        if (store != null) Prefs.Store = store;
        Host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true));
        LocalizationService.Current = new LocalizationService(new MemoryPreferencesStore(), "en");
        LocalizationService.Current.SetLanguage("en");
        RCManager.ResetForTests();
        var defaults = new Dictionary<string, object>
        {
            ["hint_price"] = 3, ["help_price"] = 9, ["key_price"] = 2, ["cooldown_lvls_time"] = 1, ["star_reward"] = 3,
            ["start_coins"] = 25, ["auto_hints_enabled"] = false, ["auto_hints_show_empty_tiles"] = false,
        };
        if (remote != null) foreach (var (k, v) in remote) defaults[k] = v;
        RCManager.RC.SetDefaultsAsync(defaults).Wait();
        // The old singletons are dropped before the new DataManager wakes, so that nothing held in
        // memory by an earlier test carries over.
        DataManager.ResetForTests();
        DataSyncManager.ResetForTests();
        DailyTaskManager.ForgetForTests();
        NativeReviewRequest.ResetForTests();
        AndroidIosFirebaseAnalyticsManager.ClearRecorded();
        new DataManager().Awake();
        Words.Load();
        // Has to follow Words.Load, because the tasks are written in the level list.
        TaskManager.getInstance().ReloadTasks();
        WordGameModule.Install();
        // Set after Install so that stored progress is what the screen uses, whatever Install
        // assigned.
        WordGameServices.Progress = new StoredPlayerProgress();
        SubsystemLinks.LevelWord = WordsLogic.getWord;
        SubsystemLinks.LevelAmount = LevelManager.getLevelAmount;
        // A level without a task at that index counts as not complete.
        SubsystemLinks.LevelTaskComplete = (level, i) =>
            TaskManager.getInstance().GetTask(level, i) is { } task && TaskManager.IsComplete(task, level);
        // Records the step number in place of opening the tutorial. The list is declared further
        // down, but field initialisers run before the constructor body, so it already exists.
        TutorialDialog.OpenStep = step => Tutorials.Add(step);
        Screen = new TScreen();
        Ui = Engine.UI.UiSystem.Install(Host);
        Ui.Root.Add(Screen);
        Screen.Active = true;
    }

    public readonly Engine.UI.UiSystem Ui;

    public readonly List<int> Tutorials = new();

    /// <summary>Advances game time by whole frames of 1/60 s.</summary>
    public void Step(double seconds)
    {
        // Rounds up to whole frames: 0.7 s is 42 frames and 0.71 s is 43. The small subtraction
        // keeps a product a hair above a whole number from costing an extra frame, and zero
        // seconds runs none.
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-6);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>
    /// Waits with the harness's own Frame, so Data.Update runs during the wait just as it does in
    /// Step.
    /// </summary>
    public void StepUntil(string what, Func<bool> condition, double seconds) =>
        StepWaits.Until(what, condition, seconds, StepWaits.Frame, Frame);

    /// <summary>
    /// Stepping Host directly would leave out the Data.Update call made here.
    /// </summary>
    private void Frame()
    {
        Host.Frame(StepWaits.Frame);
        Data.Update();
    }

    /// <summary>Opens the screen as level selection would, on a level, and waits for the load.</summary>
    public void OpenLevel(int level)
    {
        Screen.Open(false, true, level);
        Step(0.7);
    }

    /// <summary>Picks a word letter by letter from the row, as typed on the keyboard.</summary>
    public void Type(string word)
    {
        // A picked tile is used up, so a letter needs as many tiles as it has uses: on "tables"
        // the word "tat" fails at its second t.
        foreach (char c in word) Assert.True(Screen.ActualWordPickable.PickLetter(c.ToString()), $"no free tile '{c}'");
    }

    public void Submit(string word)
    {
        Type(word);
        Screen.OnSubmitPressed();
        // Frees the tiles whatever the screen made of the word, so the next one can use the whole
        // row.
        Screen.ActualWordPickable.ResetSelected();
    }

    public virtual void Dispose()
    {
        // Pending delays are cancelled first, so that none is left to run against a disposed host.
        Screen.CancelAllDelays();
        Host.Dispose();
    }
}

/// <summary>A classic screen in the harness.</summary>
internal sealed class ClassicHarness : LevelHarness<TestScreen>
{
    public ClassicHarness(IPreferencesStore? store = null, Dictionary<string, object>? remote = null) : base(store, remote) { }

    public override void Dispose()
    {
        Screen.UnsubscribeEmptyTiles();
        base.Dispose();
    }
}

/// <summary>What a screen under test opened instead of showing it on a screen stack.</summary>
internal sealed class OpenedByScreen
{
    public readonly List<ClassicMessage> Messages = new();
    /// <summary>
    /// Holds null where the message came without a callback. Nothing here runs these; a test
    /// invokes one to act as the player closing the message. Confirmations add to Messages but not
    /// to this list, so the indices match only while there has been no confirmation.
    /// </summary>
    public readonly List<Action?> OnClosed = new();
    public readonly List<DialogType> Screens = new();
    /// <summary>
    /// Keeps only the latest confirmation's action; invoking it stands for the player agreeing.
    /// </summary>
    public Action? PendingConfirm;
    public int MainMenus;

    public void Message(ClassicMessage message, Action? onClosed)
    {
        Messages.Add(message);
        OnClosed.Add(onClosed);
    }

    public void Confirmation(ClassicMessage message, Action onConfirmed)
    {
        Messages.Add(message);
        PendingConfirm = onConfirmed;
    }
}

/// <summary>
/// LevelHarness requires this of its screen type, so that tests can read what was opened in the
/// same way for any screen.
/// </summary>
internal interface IRecordingScreen
{
    OpenedByScreen Opened { get; }
}

internal sealed class TestScreen : GameDialogWords, IRecordingScreen
{
    public OpenedByScreen Opened { get; } = new();
    public List<ClassicMessage> Messages => Opened.Messages;
    public List<Action?> OnClosed => Opened.OnClosed;
    public List<DialogType> Screens => Opened.Screens;
    public Action? PendingConfirm => Opened.PendingConfirm;
    public int MainMenus => Opened.MainMenus;

    /// <summary>What the screen does the first time it becomes active in a run.</summary>
    public void FirstActivation() => Setup();

    /// <summary>
    /// These four overrides replace only the opening of dialogs; the rest of the level logic is
    /// that of GameDialogWords.
    /// </summary>
    protected override void OpenMessage(ClassicMessage message, Action? onClosed) => Opened.Message(message, onClosed);
    protected override void OpenConfirmation(ClassicMessage message, Action onConfirmed) => Opened.Confirmation(message, onConfirmed);
    protected override void OpenScreen(DialogType type) => Opened.Screens.Add(type);
    protected override void OpenMainMenu() => Opened.MainMenus++;
}
