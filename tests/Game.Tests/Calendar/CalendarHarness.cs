/*
 * Builds a whole calendar session in one constructor: word files, store, clocks, remote config,
 * player data, then a dialog manager with the real calendar and daily screens. Main, message and
 * shop are trace dialogs. A test calls OpenCalendar, then Play to reach the daily screen and
 * Submit to enter words there, with Step or Settle to let frames pass. Much of the state is
 * static, so the constructor resets it before use and Dispose resets the clocks again.
 */
using Engine.Core;
using Engine.Localization;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Sync;
using Game.Online.Time;
using Game.Tests.Screens;
using Game.Tests.WordGame;
using Game.WordGame;
using Game.WordGame.Calendar;

namespace Game.Tests.Calendar;

/// <summary>
/// The calendar and the daily screen on a screen stack, over a small English word list whose calendar has three
/// words, a fresh player, a device clock fixed at noon of a chosen day and a hand-driven frame clock.
/// </summary>
internal sealed class CalendarHarness : IDisposable
{
    // Findable in "tables": table, able, bale, tab, lab, ale, bat, sat, late, bales.
    public const string Calendar = "tables\nmoon\nplanet\n";
    public static readonly string[] TablesWords = { "table", "able", "bale", "tab", "lab", "ale", "bat", "sat", "late", "bales" };

    public readonly WordEngineHarness Words = new();
    public readonly EngineHost Host;
    public readonly UiSystem Ui;
    public readonly DialogManager Manager;
    public readonly List<(DialogDataBundle Bundle, int Hide, bool Keep)> DailyMessages = new();
    /// <summary>
    /// Read through a delegate at each look at the device clock, so assigning it later moves the
    /// device's time.
    /// </summary>
    public DateTime DeviceUtc;

    public DataManager Data => DataManager.Instance!;
    public CalendarDialog Calendar_ => Manager.GetDialog<CalendarDialog>(DialogType.DAILY_CALENDAR)!;
    public GameDialogDaily Daily => Manager.GetDialog<GameDialogDaily>(DialogType.GAME_DAILY)!;

    /// <summary>
    /// Passing the same store to a second harness acts as a restart with the player's progress
    /// kept. Entries in remote replace the default config values of the same name or add new ones.
    /// </summary>
    public CalendarHarness(DateTime today, IPreferencesStore? store = null, Dictionary<string, object>? remote = null, string language = "en",
        string calendar = Calendar)
    {
        Words.Language = language;
        Words.WithFiles(language, Game.Tests.Classic.ClassicHarness.Levels, calendar, Game.Tests.Classic.ClassicHarness.Descriptions,
            Game.Tests.Classic.ClassicHarness.Frequencies, "");
        // Has to be in place before the DataManager below is created, so that the player is read
        // from the given store.
        if (store != null) Prefs.Store = store;
        // Noon is well clear of the day change at 03:00, and with the UTC zone below the
        // calendar's today is the date passed in.
        DeviceUtc = today.Date.AddHours(12);
        DeviceClock.Set(() => DeviceUtc, TimeZoneInfo.Utc);
        FirebaseSyncer.ResetForTests();
        CalendarClock.DayShift = 0;
        // The null platform and renderer need no window, and the manual clock moves only as frames
        // are stepped.
        Host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true), new MainThreadDispatcher()) { Renderer = new Engine.Rendering.NullRenderer() };
        LocalizationService.Current = new LocalizationService(new MemoryPreferencesStore(), language);
        LocalizationService.Current.Load();
        LocalizationService.Current.SetLanguage(language);
        WordGameServices.Term = term => LocalizationService.Current.Get(term);
        RCManager.ResetForTests();
        var defaults = new Dictionary<string, object>
        {
            ["hint_price"] = 3, ["help_price"] = 9, ["key_price"] = 2, ["cooldown_lvls_time"] = 1, ["start_coins"] = 25,
            ["max_candies_month_point"] = 450, ["first_candies_month_point"] = 50, ["second_candies_month_point"] = 100,
            ["third_candies_month_point"] = 200, ["first_coins_month_point"] = 40, ["second_coins_month_point"] = 70,
            ["third_coins_month_point"] = 100, ["max_coins_on_month"] = 150,
        };
        // Merged before the defaults are handed over, so a test can also supply unreadable values,
        // such as text for a number.
        if (remote != null) foreach (var (k, v) in remote) defaults[k] = v;
        RCManager.RC.SetDefaultsAsync(defaults).Wait();
        DataManager.ResetForTests();
        DataSyncManager.ResetForTests();
        DailyTaskManager.ForgetForTests();
        AndroidIosFirebaseAnalyticsManager.ClearRecorded();
        new DataManager().Awake();
        Words.Load();
        WordGameServices.Progress = new StoredPlayerProgress();
        Ui = UiSystem.Install(Host, new Engine.Input.InputState());
        ScreenServices.FirstTutorialCompleted = () => true;
        ScreenServices.SendScreenHit = _ => { };
        ScreenServices.ProcessCachedDeepLink = () => false;
        DialogManager.ABValue = _ => "";
        var go = new Engine.Scenes.GameObject("DialogManager");
        Manager = go.AddComponent<DialogManager>();
        Manager.eventSystem = Ui.Events;
        var layer = Ui.Root.Add(new Widget("Screens"));
        layer.Stretch();
        Manager.Layer = layer;
        Manager.Register(DialogType.MAIN, new TraceDialog("Main", animated: false));
        Manager.Register(DialogType.MESSAGE, new TraceDialog("Message", animated: false));
        Manager.Register(DialogType.SHOP, new TraceDialog("Shop", animated: false));
        Manager.Register(DialogType.DAILY_CALENDAR, new CalendarDialog());
        var daily = Manager.Register(DialogType.GAME_DAILY, new GameDialogDaily());
        // The manager's handler is kept before it is replaced; the wrapper records each message
        // and passes it on, so the message dialog still opens. Reading the property inside the
        // wrapper instead would make it call itself.
        var onManager = daily.ShowMessage;
        daily.ShowMessage = (b, hide, keep, onClosed) =>
        {
            DailyMessages.Add((b, hide, keep));
            onManager(b, hide, keep, onClosed);
        };
        Step(1);
    }

    /// <summary>Frames as the game runs them: the store announces a changed coin balance at the end of each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The frame runs first and the balance is announced after it. A test that must see the
            // state between the two steps Host directly and calls Data.Update itself.
            Host.StepFrames(1, StepWaits.Frame);
            Data.Update();
        }
    }

    /// <summary>Long enough for any show or hide to finish, and the month bar's animation with it.</summary>
    public void Settle() => Step(60);

    public void OpenCalendar()
    {
        Manager.Show(DialogType.DAILY_CALENDAR, 1, false, new DialogDataBundle().Add(AnimatableUI.ANIMATION, DialogAnimations.FROM_MENU_SHOW_ANIMATION));
        Settle();
    }

    /// <summary>
    /// Blank cells are dropped before dates are compared. Single throws when the day is not in the
    /// month now open, so the calendar must be showing that month.
    /// </summary>
    public DateObjectController Cell(DateTime day) => Calendar_.DateObjects.Single(c => c.State != DayState.Blank && c.CurrentDate == day.Date);

    /// <summary>Selects a day on the calendar and presses play.</summary>
    public void Play(DateTime day)
    {
        // Play acts on the selected day, so the cell is clicked first. The daily screen need not
        // follow: a day the calendar refuses leaves it on top.
        Cell(day).ButtonToSelectDate.Click();
        Calendar_.PlayButton.Click();
        Settle();
    }

    public void Submit(string word)
    {
        // Each letter must find a free tile, so a word the board cannot spell fails here with the
        // letter named, not later as a rejected word.
        foreach (char c in word) Assert.True(Daily.ActualWordPickable.PickLetter(c.ToString()), $"no free tile '{c}'");
        Daily.OnSubmitPressed();
        // Clears the selection so the next word starts with no tiles in use.
        Daily.ActualWordPickable.ResetSelected();
    }

    /// <summary>
    /// Null when the manager reports no top dialog.
    /// </summary>
    public DialogType? Top => Manager.TopDialogType;

    /// <summary>
    /// Puts the static clocks back so the chosen date does not leak into later tests. A store
    /// passed in is left as it is, which is what lets a second harness carry on from it.
    /// </summary>
    public void Dispose()
    {
        DeviceClock.Reset();
        FirebaseSyncer.ResetForTests();
        CalendarClock.DayShift = 0;
        Host.Dispose();
    }
}
