/*
 * Builds the main menu's widget tree once and writes its texts as often as they change. The
 * MainDialog constructor creates Content and then calls BuildLayout, which places the widgets from
 * the top down, leaves most captions empty and ties the buttons to the click handlers in the
 * class's other half. RefreshTexts fills the captions later, on a show, a language change or a
 * data sync. Lock hints, the calendar day and the badges are not written here but by the update
 * methods that Show calls, so a new text belongs in RefreshTexts only if it depends on the
 * language or the level.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.UI;
using Game.MetaGame.DailyTasks;

namespace Game.MetaGame.Menu;

// The menu's widgets: the coin chip, the player's avatar (the way to the profile) and settings at the top, the play card, the mode tiles in two columns, the
// fact line and the quit confirmation at the bottom.
public sealed partial class MainDialog
{
    /// <summary>
    /// BuildLayout assigns these properties, not the constructor body itself, hence the null!
    /// initialisers; they hold widgets once the constructor has run, and reading one earlier gives
    /// null.
    /// </summary>
    public CoinChip Coins { get; private set; } = null!;
    public Button SettingsButton { get; private set; } = null!;
    public Label TitleLabel { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Label PlayLevelLabel { get; private set; } = null!;
    public ScrollView TilesScrollView { get; private set; } = null!;
    public MenuTile LevelsTile { get; private set; } = null!;
    public MenuTile DailyTasksTile { get; private set; } = null!;
    public MenuTile DuelsTile { get; private set; } = null!;
    public MenuTile TournamentsTile { get; private set; } = null!;
    public MenuTile FriendsTile { get; private set; } = null!;
    /// <summary>The friends list over the menu, opened by the friends tile, whose second line is its status.</summary>
    public Competitive.Friends.MultiplayerFriendsListUI FriendsPanel { get; private set; } = null!;
    public MenuTile ShopTile { get; private set; } = null!;
    public Profile.ProfileButton ProfileButton { get; private set; } = null!;
    /// <summary>
    /// Takes the last place in the grid, alone in its row, so hiding it below its level leaves no
    /// hole between the other tiles.
    /// </summary>
    public MenuTile CalendarOpeningButtonObject { get; private set; } = null!;
    public Panel CalendarRedMark { get; private set; } = null!;
    public Label CalendarButtonText { get; private set; } = null!;
    public DailyTaskButton DailyTaskButton { get; private set; } = null!;
    /// <summary>
    /// Its visibility is also the state of the quit question: OnBackPressed quits when this panel
    /// is showing and shows it when it is not.
    /// </summary>
    public Panel ConfirmQuitMessage { get; private set; } = null!;
    public Label ConfirmQuitText { get; private set; } = null!;
    public MessageMemo Memo { get; private set; } = null!;
    /// <summary>The house promo banner over the bottom of the menu; shown only when one is configured.</summary>
    public Game.Ads.FirebaseAdBanner CustomBigBanner { get; private set; } = null!;

    /// <summary>
    /// Needs Content to exist. Place takes anchor, offset, size and pivot, with y growing
    /// downwards; StretchTop and StretchBottom take the height, the distance from that edge, then
    /// the left and right insets.
    /// </summary>
    private void BuildLayout()
    {
        Coins = Content.Add(new CoinChip("CoinsChip", OnShopClicked));
        Coins.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), Coins.SizeDelta, Vector2.Zero);
        SettingsButton = Content.Add(Theme.SecondaryButton("SettingsButton", ""));
        SettingsButton.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(168, Theme.ChipHeight), new Vector2(1, 0));
        SettingsButton.Clicked += OnSettingsClicked;
        ProfileButton = Content.Add(new Profile.ProfileButton());
        // The offset steps left past the settings button: the margin, its width of 168 and a gap.
        // Change the 168 here together with the settings button's own width.
        ProfileButton.Place(new Vector2(1, 0), new Vector2(-(Theme.MarginSmall + 168 + Theme.GapLarge), Theme.MarginSmall), ProfileButton.SizeDelta, new Vector2(1, 0));

        var stars = Content.Add(new StarRow("MenuStars", starSize: 40));
        // Room for three stars of 40 and the two gaps between them; the 40 must match starSize
        // above.
        stars.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(3 * 40 + 2 * Theme.GapLarge, 40), new Vector2(0.5f, 0));
        // Lit unconditionally: this row is decoration and does not show the player's progress.
        for (int i = 0; i < stars.Count; i++) stars.SetEarned(i, true);
        TitleLabel = Content.Add(new Label("GameTitle", GameName, Theme.BigWord, Theme.TextOnDark) { Bold = true });
        TitleLabel.StretchTop(56, 128, Theme.MarginLarge, Theme.MarginLarge);

        var playCard = Content.Add(new Panel("PlayCard", Theme.Panel) { CornerRadius = Theme.PanelRadius, Shadow = true });
        // The card spans 204 to 352, so the tile list, starting at TileTop (372), begins 20 below
        // it. Making the card taller means moving TileTop too.
        playCard.StretchTop(148, 204, Theme.MarginLarge, Theme.MarginLarge);
        PlayLevelLabel = playCard.Add(new Label("PlayLevel", "", Theme.Title, Theme.TextOnPanel) { Bold = true });
        PlayLevelLabel.StretchTop(36, 16, Theme.MarginLarge, Theme.MarginLarge);
        PlayButton = playCard.Add(Theme.PrimaryButton("PlayButton", ""));
        PlayButton.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(300, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        PlayButton.Clicked += OnPlayClicked;

        TilesScrollView = Content.Add(new ScrollView("TilesScrollView"));
        // The bottom inset of 120 keeps the list off the fact line, which reaches from 32 to 104
        // above the lower edge.
        TilesScrollView.Stretch(Theme.MarginLarge, TileTop, Theme.MarginLarge, 120);
        var tiles = TilesScrollView.Content;
        LevelsTile = Tile(tiles, 0, "LevelsButton", IconKind.Star, OnSelectLevelClicked);
        DailyTasksTile = Tile(tiles, 1, "DailyTasksButton", IconKind.Bulb, OnDailyTasksClicked);
        DuelsTile = Tile(tiles, 2, "DuelsButton", IconKind.Lightning, OnSelectMultiplayerClicked);
        TournamentsTile = Tile(tiles, 3, "TournamentsButton", IconKind.Crown, OnSelectTournamentClicked);
        FriendsTile = Tile(tiles, 4, "FriendsButton", IconKind.Friends, OnFriendsClicked);
        ShopTile = Tile(tiles, 5, "ShopButton", IconKind.Coin, OnShopClicked);
        CalendarOpeningButtonObject = Tile(tiles, 6, "CalendarButton", IconKind.StarDisabled, OnCalendarLevelCLicked);
        // Seven tiles in two columns take four rows. An eighth still fits, but a ninth needs the
        // factor raised to 5 or it lies outside the scrollable height.
        TilesScrollView.SetContentSize(0, 4 * (MenuTile.Height + Theme.GapLarge));

        DailyTaskButton = DailyTasksTile.Add(new DailyTaskButton());
        DailyTaskButton.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(30, 30), new Vector2(1, 0));
        // The day number is a child of the tile's icon and stretches over it, so it is shown and
        // hidden along with that icon.
        CalendarButtonText = CalendarOpeningButtonObject.UnlockedImage.Add(new Label("CalendarDay", "", Theme.Caption, Theme.TextOnPanel) { Bold = true });
        CalendarButtonText.Stretch();
        CalendarRedMark = CalendarOpeningButtonObject.Add(new Panel("CalendarRedMark", Theme.Negative) { CornerRadius = Theme.PillRadius, RaycastTarget = false });
        CalendarRedMark.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(14, 14), new Vector2(1, 0));

        var memo = Content.Add(new Label("MemoText", "", Theme.Body, Theme.TextOnDark.Fade(0.85f)) { Wrap = true, BestFit = true, MinFontSize = Theme.Caption, MaxFontSize = Theme.Body });
        memo.StretchBottom(72, 32, Theme.MarginLarge, Theme.MarginLarge);
        // MessageMemo picks its first fact in its constructor, so the label has to exist before
        // this.
        Memo = new MessageMemo(memo);
        CustomBigBanner = Content.Add(new Game.Ads.FirebaseAdBanner(BigBannerPlacement, "CustomBigBanner"));
        CustomBigBanner.StretchBottom(Game.Ads.FirebaseAdBanner.Height, Theme.MarginSmall, Theme.MarginSmall, Theme.MarginSmall);

        ConfirmQuitMessage = Content.Add(new Panel("ConfirmQuitMessage", Theme.DarkOverlay) { CornerRadius = Theme.PillRadius, RaycastTarget = false });
        // Stands 120 above the lower edge, clear of the fact line, and covers the lowest 56 of the
        // tile list while it shows.
        ConfirmQuitMessage.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(Theme.PopupWidth, 56), new Vector2(0.5f, 1));
        ConfirmQuitText = ConfirmQuitMessage.Add(Theme.BodyLabel("ConfirmQuitText", "", Theme.TextOnDark));
        ConfirmQuitText.Stretch(Theme.MarginLarge, 4, Theme.MarginLarge, 4);
        // Must start hidden: if it were showing, the very first press of the back key would quit
        // without asking.
        ConfirmQuitMessage.Active = false;

        var friendsStatus = FriendsTile.Add(new Label("FriendsStatus", "", Theme.Caption, Theme.TextOnDark.Fade(0.75f)) { Align = TextAlign.Left, BestFit = true, MinFontSize = 11, MaxFontSize = Theme.Caption });
        friendsStatus.StretchBottom(22, 10, 72, Theme.MarginSmall);
        // Lifts the caption's lower edge from 12 to 32, just above the status line, which takes 22
        // starting at 10. SetLocked(false) on this tile would put the 12 back and make the two
        // overlap.
        FriendsTile.Caption.Stretch(72, 12, Theme.MarginSmall, 32);
        // Comes last because the panel is handed both the friends tile and the status label made
        // above.
        FriendsPanel = Content.Add(new Competitive.Friends.MultiplayerFriendsListUI(FriendsTile, friendsStatus));
    }

    /// <summary>
    /// Adds a tile at its grid place: even indexes go left, odd ones right, and the integer
    /// division index / 2 gives the row. Index 5, for example, lands in the right column of row 2,
    /// at y = 2 * (84 + GapLarge).
    /// </summary>
    private static MenuTile Tile(Widget parent, int index, string name, IconKind icon, Action onClick)
    {
        var tile = parent.Add(new MenuTile(name, icon, onClick));
        float x = index % 2 == 0 ? 0 : MenuTile.Width + Theme.GapLarge;
        tile.Place(Vector2.Zero, new Vector2(x, index / 2 * (MenuTile.Height + Theme.GapLarge)), new Vector2(MenuTile.Width, MenuTile.Height), Vector2.Zero);
        return tile;
    }

    /// <summary>
    /// A term without a translation shows its own key, so a caption is not left blank for want of
    /// one; only null falls back, an empty translation stays empty.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    /// <summary>
    /// Lock hints are also translated but not set here, so a caller reacting to a new language or
    /// level has to run UpdateLockHints as well.
    /// </summary>
    public void RefreshTexts()
    {
        SettingsButton.Text = T("Settings");
        PlayButton.Text = T("Play");
        // The stored level counts from 0 and the shown one from 1: a stored 4 reads as level 5,
        // and with no data store the card shows level 1.
        int level = (DataManager.Instance?.GetLastAvailableLevel() ?? 0) + 1;
        PlayLevelLabel.Text = T("Level") + " " + level.ToString(CultureInfo.InvariantCulture);
        LevelsTile.Caption.Text = T("Levels");
        DailyTasksTile.Caption.Text = T("Daily tasks");
        DuelsTile.Caption.Text = T("Duels");
        TournamentsTile.Caption.Text = T("Tournaments");
        FriendsTile.Caption.Text = T("Friends");
        ShopTile.Caption.Text = T("Shop");
        CalendarOpeningButtonObject.Caption.Text = T("Daily calendar");
        ConfirmQuitText.Text = T("Quit confirmation");
        // The terms are read again because the localization service may have been replaced since
        // the memo was made. Each refresh then draws a new fact, even one caused by a data sync.
        Memo.Facts = Engine.Localization.LocalizationService.Current.GetTermsOfCategory(MessageMemo.Category).ToList();
        Memo.UpdateFact();
    }
}
