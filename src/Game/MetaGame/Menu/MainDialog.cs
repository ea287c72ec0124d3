using System.Globalization;
using System.Numerics;
using Engine.Localization;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame.LevelSelect;

namespace Game.MetaGame.Menu;

/// <summary>
/// The main menu (MAIN), the hub every mode opens from. Each show settles what waits for it: gift coins and
/// pending deliveries are paid, a duel left unfinished costs its diploma, and the daily tasks get their check.
/// The duel and tournament tiles show a lock hint while their level gate holds; the gate itself is the mode's.
/// The back key asks once, then quits.
/// </summary>
public sealed partial class MainDialog : Dialog
{
    public const float QuitConfirmationSeconds = 2f;
    /// <summary>Levels to pass before the mode opens (the stored last available level counts from 0).</summary>
    public const int DuelsOpenLevel = 2, TournamentsOpenLevel = 5;
    private const string HideConfirmationDelay = "hide quit confirmation";
    private const float TileTop = 372;
    /// <summary>The game's name, the same in every language.</summary>
    public const string GameName = "WordWeave";
    /// <summary>The placement of the menu's house promo banner in remote configuration.</summary>
    public const string BigBannerPlacement = "main_menu";

    private LocalizationService? _languageSource;
    private bool _coinsSubscribed;

    public MainDialog() : base("MainDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        BuildLayout();
        DialogAnimations.AddFullScreen(this, Content);
    }

    public Widget Content { get; private set; }

    protected override void Setup() => AndroidIosFirebaseAnalyticsManager.SendEvent("c_session_started");

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        Coins.ClearInFlight();
        Follow();
        RefreshTexts();
        DataManager.RewardUserIfNeeded();
        DataManager.DeliverAllPendingItems();
        SettleLeftDuel();
        FlySeasonCoins(RewardsManager.RewardForLastPlayedSeason());
        TilesScrollView.ScrollOffset = Vector2.Zero;
        CheckDailyTasks();
        UpdateLockHints();
        UpdateCalendarButtonView();
        ShowCoins();
        CustomBigBanner.Load();
        FriendsPanel.OnEnable();
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        if (bundle?.GetString("messageDialogClose", null) != null)
        {
            Active = true;
            return;
        }
        CheckDailyTasks();
        ShowCoins();
        base.OnResume(bundle);
    }

    public override void OnHided()
    {
        HideConfirmation();
        Unfollow();
        FriendsPanel.OnDisable();
        base.OnHided();
    }

    public override void OnBackPressed()
    {
        if (FriendsPanel.FriendsList.Active)
        {
            FriendsPanel.HideFriendsList();
            return;
        }
        if (ConfirmQuitMessage.ActiveInHierarchy)
        {
            Engine.Core.EngineHost.Current?.Quit();
            return;
        }
        ConfirmQuitMessage.Active = true;
        Delays.Start(HideConfirmationDelay, QuitConfirmationSeconds, HideConfirmation, unscaled: true);
    }

    public void HideConfirmation()
    {
        Delays.Cancel(HideConfirmationDelay);
        ConfirmQuitMessage.Active = false;
    }

    // ---- what a show settles ----

    private void CheckDailyTasks()
    {
        DailyTaskManager.AddTodayTasks(false);
        DailyTaskButton.Prepare();
    }

    public const string SeasonCoinsDelay = "SeasonCoins";
    public const float SeasonCoinsSeconds = 0.5f;

    /// <summary>
    /// A season's coins are in the store already; the counter holds them back until they have flown in from the
    /// top, where the season banner comes down.
    /// </summary>
    private void FlySeasonCoins(IReadOnlyDictionary<ResourceItem, int> rewards)
    {
        if (!rewards.TryGetValue(ResourceItem.Coin, out int coins) || coins <= 0) return;
        Coins.Await(coins, DataManager.Instance?.Coins ?? coins);
        Delays.Start(SeasonCoinsDelay, SeasonCoinsSeconds, () =>
            CoinFlight.Fly(Content, Coins, new Vector2(Content.Rect.Center.X, Content.Rect.Y + 80), coins));
    }

    /// <summary>A duel still marked as running was left: the streak ends and a diploma goes, unless immunity was on.</summary>
    public static void SettleLeftDuel()
    {
        if (!DataManager.MultiplayerGameStarted) return;
        DataManager.MltWinningStreakInSeason = 0;
        DataManager.Diplomas = DataManager.Diplomas + (DataManager.ImmuneActivated ? 1 : 0) - 1;
        DataManager.ImmuneActivated = false;
        DataManager.MultiplayerGameStarted = false;
    }

    private static int LastAvailableLevel => DataManager.Instance?.GetLastAvailableLevel() ?? 0;

    public static bool DuelsLocked => LastAvailableLevel < DuelsOpenLevel && DataManager.PlayedMltGamesNumber == 0;
    public static bool TournamentsLocked => LastAvailableLevel < TournamentsOpenLevel && !DataManager.TournamentAlreadyPlayed;

    public void UpdateLockHints()
    {
        DuelsTile.SetLocked(DuelsLocked, LockHint(DuelsOpenLevel));
        TournamentsTile.SetLocked(TournamentsLocked, LockHint(TournamentsOpenLevel));
    }

    /// <summary>Names the level the player stands on once the gate opens: the one after the levels to pass.</summary>
    public static string LockHint(int levelsToPass) =>
        string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get("Mode locked hint level") ?? "{0}", levelsToPass + 1);

    /// <summary>The calendar tile: offered from its level on (or once shown early), with today's day and a mark until played today.</summary>
    public void UpdateCalendarButtonView()
    {
        CalendarOpeningButtonObject.Active = LastAvailableLevel >= RCManager.GetInt(RCManager.CALENDAR_AVAILABLE_AFTER_LEVEL, 7)
                                             || DataManager.CalendarWasShownEarly;
        var today = WordGame.Calendar.CalendarClock.Today;
        CalendarButtonText.Text = today.Day.ToString(CultureInfo.InvariantCulture);
        CalendarRedMark.Active = DataManager.LastEnteredDateInCalendar.Date < today;
    }

    // ---- what the menu follows while it is up ----

    private void Follow()
    {
        if (_languageSource != LocalizationService.Current)
        {
            Unfollow();
            _languageSource = LocalizationService.Current;
            _languageSource.LanguageChanged += OnLanguageChanged;
        }
        if (!_coinsSubscribed)
        {
            DataManager.OnCoinsChanged += Coins.Show;
            // A pull from the cloud copy replaces the level to play while the menu is up.
            Online.Sync.DataSyncManager.OnDataSynced += OnDataSynced;
            // A task completed or claimed over the menu (a banner, a tournament result) moves the badge at once.
            DailyTaskManager.ListChanged += DailyTaskButton.Prepare;
            _coinsSubscribed = true;
        }
    }

    private void OnDataSynced()
    {
        RefreshTexts();
        UpdateLockHints();
    }

    private void Unfollow()
    {
        if (_languageSource != null) _languageSource.LanguageChanged -= OnLanguageChanged;
        _languageSource = null;
        if (_coinsSubscribed)
        {
            DataManager.OnCoinsChanged -= Coins.Show;
            Online.Sync.DataSyncManager.OnDataSynced -= OnDataSynced;
            DailyTaskManager.ListChanged -= DailyTaskButton.Prepare;
        }
        _coinsSubscribed = false;
    }

    private void ShowCoins()
    {
        if (DataManager.Instance is { } store) Coins.Show(store.Coins);
    }

    /// <summary>Another language was chosen (in the settings): every text of the menu follows it.</summary>
    private void OnLanguageChanged(string language)
    {
        RefreshTexts();
        UpdateLockHints();
        DailyTaskButton.Prepare();
    }

    // ---- the buttons ----

    public void OnPlayClicked() => Open(DialogType.GAME, 1, new DialogDataBundle().Add("startFromMainMenu", true), "Play");

    public void OnSelectLevelClicked() =>
        Open(DialogType.SELECT_LEVEL, 1, new DialogDataBundle().Add(ANIMATION, DialogAnimations.FROM_MENU_SHOW_ANIMATION), "Levels");

    public void OnCalendarLevelCLicked() =>
        Open(DialogType.DAILY_CALENDAR, 1, new DialogDataBundle().Add(ANIMATION, DialogAnimations.FROM_MENU_SHOW_ANIMATION), "Daily calendar");

    public void OnDailyTasksClicked()
    {
        DailyTaskButton.CompletedNumberEnable(false);
        Open(DialogType.DAILY_TASKS, 0, null, "Daily tasks");
    }

    public void OnShopClicked() => Open(DialogType.SHOP, 0, null, "Shop");

    public void OnSettingsClicked() => Open(DialogType.SETTINGS, 0, null, "Settings");

    public void OnFriendsClicked()
    {
        PlayButtonClickSound();
        FriendsPanel.OnFriendsButtonClicked();
    }

    /// <summary>Duels open through the competitive modes' own way in; without it the tile says they are coming.</summary>
    public void OnSelectMultiplayerClicked()
    {
        PlayButtonClickSound();
        if (!SubsystemLinks.StartDuel() && Manager != null) ComingScreens.ShowComing(Manager, "Duels");
    }

    public void OnSelectTournamentClicked()
    {
        if (SubsystemLinks.OpenTournaments is not { } open || Manager == null)
        {
            Coming("Tournaments");
            return;
        }
        PlayButtonClickSound();
        open(Manager, 1);
    }

    private void Open(DialogType type, int hideAmount, DialogDataBundle? bundle, string titleTerm)
    {
        PlayButtonClickSound();
        ComingScreens.Open(Manager, type, hideAmount, bundle, titleTerm);
    }

    private void Coming(string titleTerm)
    {
        PlayButtonClickSound();
        if (Manager != null) ComingScreens.ShowComing(Manager, titleTerm);
    }
}
