using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Crash;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Time;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The tournament list (SELECT_TOURNAMENT) in two tabs. Active: supported tournaments of the player's language
/// that are visible and not over, and those the player entered while their results are still being worked out.
/// Previous: tournaments over whose results are due or received. Showing the list to a player with a nickname
/// pays the daily tournament coins, a streak over consecutive reward days; the day comes from the server clock
/// only, so a device date moved ahead pays nothing.
/// </summary>
public sealed class SelectTournamentDialog : Dialog
{
    public const string ShowActiveKey = "showActiveTournamentDialog";
    public const string DailyRewardBannerId = "daily_reward";
    public static readonly int[] DefaultDailyRewards = [10, 20, 30];

    public enum DialogState { ActiveTournaments = 0, PreviousTournaments = 1 }

    private DialogState _state;
    private readonly List<TournamentTile> _tiles = new();

    public SelectTournamentDialog() : base("SelectTournamentDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        TitleLabel = Theme.ScreenHeader(Content, OnBackPressed);
        ActiveTournamentsButton = Content.Add(Theme.SecondaryButton("ActiveTournamentsButton", ""));
        ActiveTournamentsButton.Place(new Vector2(0.5f, 0), new Vector2(-110, 112), new Vector2(210, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
        ActiveTournamentsButton.Clicked += SwitchToActiveTournaments;
        PreviousTournamentsButton = Content.Add(Theme.SecondaryButton("PreviousTournamentsButton", ""));
        PreviousTournamentsButton.Place(new Vector2(0.5f, 0), new Vector2(110, 112), new Vector2(210, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
        PreviousTournamentsButton.Clicked += SwitchToPreviousTournaments;
        // The open tab is the one that cannot be tapped: it keeps the strong colour, the other one is quiet.
        foreach (var tab in new[] { ActiveTournamentsButton, PreviousTournamentsButton })
        {
            tab.Color = Theme.PanelOnDark;
            tab.DisabledColor = Theme.Secondary;
        }
        TabCaption = Content.Add(new Label("TabCaption", "", Theme.Body, Theme.Gold) { Bold = true });
        TabCaption.StretchTop(30, 164, Theme.MarginSmall, Theme.MarginSmall);
        TournamentsListScrollView = Content.Add(new ScrollView("TournamentsList"));
        TournamentsListScrollView.Stretch(Theme.MarginSmall, 200, Theme.MarginSmall, Theme.MarginSmall);
        ActiveTournamentsEmptyMessage = Content.Add(Theme.BodyLabel("ActiveTournamentsEmptyMessage", "", Theme.TextOnDark));
        ActiveTournamentsEmptyMessage.StretchTop(120, 240, Theme.MarginLarge, Theme.MarginLarge);
        PreviousTournamentsEmptyMessage = Content.Add(Theme.BodyLabel("PreviousTournamentsEmptyMessage", "", Theme.TextOnDark));
        PreviousTournamentsEmptyMessage.StretchTop(120, 240, Theme.MarginLarge, Theme.MarginLarge);
        ActiveTournamentsEmptyMessage.Active = PreviousTournamentsEmptyMessage.Active = false;
        DialogAnimations.AddFullScreen(this, Content);
    }

    public int MaxActiveTournamentTiles { get; set; } = 20;
    public Widget Content { get; }
    public Label TitleLabel { get; }
    public Label TabCaption { get; }
    public Button ActiveTournamentsButton { get; }
    public Button PreviousTournamentsButton { get; }
    public ScrollView TournamentsListScrollView { get; }
    public Label ActiveTournamentsEmptyMessage { get; }
    public Label PreviousTournamentsEmptyMessage { get; }
    public IReadOnlyList<TournamentTile> Tiles => _tiles;
    public DialogState State => _state;

    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;

    /// <summary>The current language's code, as the records carry it.</summary>
    public static Func<string> Language { get; set; } = CurrentLanguage;

    private static string CurrentLanguage() => GameLanguage.Code;

    public static void ResetHooks() => Language = CurrentLanguage;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        TitleLabel.Text = Term("Tournaments");
        ActiveTournamentsButton.Text = Term("Active tournaments");
        PreviousTournamentsButton.Text = Term("Previous tournaments");
        ActiveTournamentsEmptyMessage.Text = Term("No active tournaments");
        PreviousTournamentsEmptyMessage.Text = Term("No previous tournaments");
        if (bundle == null)
        {
            FirebaseCrashlytics.LogAsync("Incorrect state. Bundle is null in SelectTournamentDialog on Show");
            return;
        }
        if (bundle.GetBool(ShowActiveKey, false)) SwitchToActiveTournaments();
        else SwitchToPreviousTournaments();
    }

    public override void OnShowed()
    {
        base.OnShowed();
        PayDailyRewardIfDue();
    }

    public void SwitchToActiveTournaments() => Switch(DialogState.ActiveTournaments);

    public void SwitchToPreviousTournaments() => Switch(DialogState.PreviousTournaments);

    private void Switch(DialogState state)
    {
        _state = state;
        PreviousTournamentsButton.Interactable = state != DialogState.PreviousTournaments;
        ActiveTournamentsButton.Interactable = state != DialogState.ActiveTournaments;
        TabCaption.Text = state == DialogState.ActiveTournaments ? Term("Active tournaments") : Term("Previous tournaments");
        UpdateTournamentTiles();
        TournamentsListScrollView.ScrollOffset = Vector2.Zero;
    }

    /// <summary>Which records get a tile in the current tab, in the manager's order, at most <see cref="MaxActiveTournamentTiles"/>.</summary>
    public List<TournamentInfo> Eligible()
    {
        var now = FirebaseSyncer.ServerUtcNow;
        var list = new List<TournamentInfo>();
        if (!TournamentManager.TournamentsLoaded) return list;
        string lang = Language();
        foreach (var info in TournamentManager.TournamentsInfoUnstable)
        {
            if (list.Count >= MaxActiveTournamentTiles) break;
            if (!string.Equals(info.Lang, lang, StringComparison.OrdinalIgnoreCase)) continue;
            bool pending = !TournamentManager.ResultShouldBeReceived(info.ID) && !TournamentManager.IsResultReceived(info.ID);
            bool show = _state == DialogState.ActiveTournaments
                ? info.VersionSupported && now >= info.VisibleFromDate && (now < info.EndDate || (pending && TournamentManager.ITakePartIn(info.ID)))
                : now > info.EndDate && !pending;
            if (show) list.Add(info);
        }
        return list;
    }

    public void UpdateTournamentTiles()
    {
        foreach (var t in _tiles) t.Destroy();
        _tiles.Clear();
        if (!TournamentManager.TournamentsLoaded) return;
        var eligible = Eligible();
        float y = 4;
        foreach (var info in eligible)
        {
            var tile = TournamentsListScrollView.Content.Add(new TournamentTile("TournamentTile" + _tiles.Count));
            tile.StretchTop(TournamentTile.Height, y, 4, 4);
            y += TournamentTile.Height + Theme.GapLarge;
            tile.SetTournamentInfo(info);
            // The change is heard inside the tile's own frame update: the tiles are rebuilt on the next one.
            tile.OnTournamentStateRefreshed += () => Delays.Start("rebuild tiles", 0f, UpdateTournamentTiles);
            _tiles.Add(tile);
        }
        TournamentsListScrollView.SetContentSize(0, y + 8);
        ActiveTournamentsEmptyMessage.Active = _state == DialogState.ActiveTournaments && eligible.Count == 0;
        PreviousTournamentsEmptyMessage.Active = _state == DialogState.PreviousTournaments && eligible.Count == 0;
    }

    /// <summary>Reward days start at 03:00 UTC.</summary>
    public static int RewardDay(DateTime serverUtc) => (int)Math.Floor((serverUtc - DateTime.UnixEpoch - TimeSpan.FromHours(3)).TotalDays);

    /// <summary>
    /// The daily coins: the streak's next amount on the day after the last paid one, the first amount after a
    /// gap (or a stored day far ahead); nothing twice a day, and nothing before the server clock is known.
    /// </summary>
    public void PayDailyRewardIfDue()
    {
        if (UserInfo.Me is not { NickName.Length: > 0 } || DataManager.Instance is not { } data || !FirebaseSyncer.TimeSynced) return;
        int day = RewardDay(FirebaseSyncer.ServerUtcNow);
        int d = day - DataManager.LastDailyRewardedDay;
        var r = DailyRewards();
        int coins, next;
        if (d > 1 || d < -360)
        {
            DataManager.DailyRewardedSequence = 0;
            coins = r[0];
            next = r[Math.Min(1, r.Length - 1)];
        }
        else if (d == 1)
        {
            int i = Math.Min(DataManager.DailyRewardedSequence, r.Length - 1);
            coins = r[i];
            next = r[Math.Min(i + 1, r.Length - 1)];
        }
        else return;
        if (coins < 1) return;
        DataManager.LastDailyRewardedDay = day;
        DataManager.DailyRewardedSequence += 1;
        data.IncCoins(coins, "daily_reward");
        NotificationsManager.Instance?.ShowInfoNotification(DailyRewardBannerId, "daily_coin",
            string.Format(CultureInfo.CurrentCulture, Term("N coins reward"), coins),
            string.Format(CultureInfo.CurrentCulture, Term("Come back tomorrow to get N coins"), next), Term("Get coins"));
    }

    private static int[] DailyRewards()
    {
        try
        {
            var r = RCManager.GetDailyRewards();
            if (r.Length > 0) return r;
        }
        catch (FormatException e)
        {
            Log.Error("daily_rewards is unreadable: " + e.Message);
        }
        return DefaultDailyRewards;
    }

    public override void OnBackPressed()
    {
        PlayButtonClickSound();
        Manager?.Show(DialogType.MAIN, 1, false, null, new DialogDataBundle().Add(ANIMATION, "HIDE_TO_MENU_ANIMATION"));
    }
}
