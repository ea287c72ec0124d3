/*
 * Builds the daily calendar screen once, in its constructor, and rewrites its texts and colours as
 * the month, the selected day or the language changes. Clicks on the arrows, the day cells and the
 * play button go straight to the dialog's logic, which calls back UpdateCalendarInfo and
 * UpdateLevelBannerView to redraw. Subscriptions to events outside the dialog are kept apart from
 * the construction: Follow takes them on each show and Unfollow drops them on hiding or
 * destruction. The week letters must be filled by InitWeekOrder, since the constructor leaves them
 * empty.
 */
using System.Globalization;
using System.Numerics;
using Engine.Localization;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;

namespace Game.WordGame.Calendar;

/// <summary>The calendar's widgets, built in code, and the texts it follows while shown.</summary>
public sealed partial class CalendarDialog
{
    /// <summary>
    /// GridTop leaves room for the arrows' row (76 to 128) and the weekday letters (148 to 184). A
    /// cell and its gap make a step of 72, so six rows end the grid's space at 196 + 432 = 628.
    /// </summary>
    private const float CellSize = 64, CellGap = 8, GridTop = 196, BannerHeight = 148;
    /// <summary>
    /// Seven cells and the six gaps between them: 448 + 48 = 496.
    /// </summary>
    private const float GridWidth = 7 * CellSize + 6 * CellGap;

    /// <summary>
    /// The service whose event is held, null while nothing is followed. It is remembered because
    /// LocalizationService.Current may have become another instance by the time the handler has to
    /// be removed.
    /// </summary>
    private LocalizationService? _languageSource;
    /// <summary>
    /// Guards against adding the chip's handler twice when Follow runs again without an Unfollow
    /// between, which would call Show twice for each change.
    /// </summary>
    private bool _coinsSubscribed;

    public CalendarDialog() : base("CalendarDialog")
    {
        Add(Theme.Background());
        // Parent of all the widgets except the background; the dialog animations and the coins
        // counter are given this widget, not the dialog itself.
        Content = Add(new Widget("Content"));
        Content.Stretch();

        BackButton = Content.Add(new BackChevron(OnBackPressed));
        TitleLabel = Content.Add(new Label("Title", "", Theme.Title, Theme.TextOnDark) { Bold = true });
        TitleLabel.StretchTop(Theme.MinTouchTarget, Theme.MarginSmall, 80, 128);
        CoinsChip = Content.Add(new CoinChip());
        CoinsChip.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(CoinChip.Width, Theme.ChipHeight), new Vector2(1, 0));

        // The month banner between its arrows, and the month's count of days done.
        PrevMonthButton = Content.Add(Theme.SecondaryButton("PrevMonthButton", "<"));
        PrevMonthButton.Place(new Vector2(0, 0), new Vector2(Theme.MarginSmall, 76), new Vector2(Theme.MinTouchTarget, 52), Vector2.Zero);
        // The one-argument overload passes initial as false, so the candies bar is refreshed for
        // the new month along with the grid.
        PrevMonthButton.Clicked += () => SwitchCalendarMonth(-1);
        NextMonthButton = Content.Add(Theme.SecondaryButton("NextMonthButton", ">"));
        NextMonthButton.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, 76), new Vector2(Theme.MinTouchTarget, 52), new Vector2(1, 0));
        NextMonthButton.Clicked += () => SwitchCalendarMonth(1);
        MonthTextBackground = Content.Add(new Panel("MonthBanner", Theme.Secondary) { CornerRadius = Theme.ButtonRadius, RaycastTarget = false });
        MonthTextBackground.StretchTop(52, 76, 76, 76);
        MonthText = MonthTextBackground.Add(new Label("MonthText", "", Theme.Title, Theme.TextOnAction) { Bold = true, Align = TextAlign.Left });
        // The right inset of 96 keeps the name clear of the star, which reaches 64 + 26 = 90 from
        // the banner's right edge.
        MonthText.Stretch(Theme.MarginLarge, 0, 96, 0);
        var star = MonthTextBackground.Add(new IconView("DaysDoneStar", IconKind.Star));
        star.Place(new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(26, 26), new Vector2(1, 0.5f));
        StarsCountText = MonthTextBackground.Add(new Label("StarsCountText", "", Theme.Body, Theme.TextOnAction) { Bold = true, Align = TextAlign.Right });
        StarsCountText.Place(new Vector2(1, 0.5f), new Vector2(-Theme.MarginSmall, 0), new Vector2(52, 30), new Vector2(1, 0.5f));

        // The weekday letters and the 42 day cells.
        float left = (540 - GridWidth) / 2;
        WeekLetters = new Label[7];
        for (int i = 0; i < 7; i++)
        {
            var letter = Content.Add(new Label("WeekLetter" + i.ToString(CultureInfo.InvariantCulture), "", Theme.Body, Theme.TextOnDark.WithAlpha(0.75f)) { Bold = true });
            letter.Place(Vector2.Zero, new Vector2(left + i * (CellSize + CellGap), 148), new Vector2(CellSize, 36), Vector2.Zero);
            WeekLetters[i] = letter;
        }
        // Row by row, seven to a row. UpdateCalendarView finds day d at index lead + d - 1, so
        // this order must hold. Six rows are needed because a 31-day month with a lead of 6 takes
        // 37 cells, more than five rows' 35.
        DateObjects = new DateObjectController[CalendarDays.Cells];
        for (int i = 0; i < CalendarDays.Cells; i++)
        {
            var cell = Content.Add(new DateObjectController("Day" + i.ToString(CultureInfo.InvariantCulture)));
            // Integer remainder and division give column and row before the step is applied. Index
            // 12 is column 5, row 1, so it lies at x = 22 + 5 * 72 = 382 and y = 196 + 72 = 268.
            cell.Place(Vector2.Zero, new Vector2(left + i % 7 * (CellSize + CellGap), GridTop + i / 7 * (CellSize + CellGap)),
                new Vector2(CellSize, CellSize), Vector2.Zero);
            cell.Clicked += SelectDate;
            DateObjects[i] = cell;
        }

        // The banner of the selected day with its play button.
        float bannerTop = GridTop + 6 * (CellSize + CellGap) + 4;
        var banner = LevelBanner = Content.Add(new Panel("LevelBanner", Theme.Panel) { CornerRadius = Theme.PanelRadius, Shadow = true });
        banner.StretchTop(BannerHeight, bannerTop, Theme.MarginLarge, Theme.MarginLarge);
        BannerLevelThemeImage = banner.Add(new Panel("BannerDate", Theme.Secondary) { CornerRadius = Theme.ButtonRadius, RaycastTarget = false });
        BannerLevelThemeImage.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(92, 112), new Vector2(0, 0.5f));
        DateObjectOfView = BannerLevelThemeImage.Add(new Widget("BannerDay"));
        DateObjectOfView.Stretch();
        BannerLevelDate = DateObjectOfView.Add(new Label("BannerLevelDate", "", Theme.BigWord, Theme.TextOnAction) { Bold = true });
        BannerLevelDate.StretchTop(56, 14, 4, 4);
        BannerLevelMonth = DateObjectOfView.Add(new Label("BannerLevelMonth", "", Theme.Caption, Theme.TextOnAction) { Bold = true, BestFit = true, MinFontSize = 10, MaxFontSize = Theme.Caption });
        BannerLevelMonth.StretchTop(24, 72, 4, 4);
        // Lies on the same plate as DateObjectOfView and starts hidden; UpdateLevelBannerView
        // keeps just one of the two active.
        StarObjectOfView = BannerLevelThemeImage.Add(new IconView("BannerStar", IconKind.Star) { Active = false });
        StarObjectOfView.Stretch(14, 18, 14, 18);
        BannerTitle = banner.Add(new Label("BannerTitle", "", Theme.Body + 2, Theme.TextOnPanel) { Bold = true, Align = TextAlign.Left, BestFit = true, MinFontSize = Theme.Caption, MaxFontSize = Theme.Body + 2 });
        BannerTitle.StretchTop(30, 14, 120, Theme.MarginSmall);
        BannerInfo = banner.Add(new Label("BannerInfo", "", Theme.Caption, Theme.TextMuted) { Align = TextAlign.Left, Wrap = true, BestFit = true, MinFontSize = 11, MaxFontSize = Theme.Caption });
        BannerInfo.StretchTop(44, 44, 120, Theme.MarginSmall);
        PlayButton = banner.Add(Theme.PrimaryButton("PlayButton", ""));
        PlayButton.Place(new Vector2(1, 1), new Vector2(-Theme.MarginSmall, -Theme.MarginSmall), new Vector2(168, 44), new Vector2(1, 1));
        PlayButton.Clicked += StartSelectedDateLevel;

        CandiesProgressBar = Content.Add(new CandiesProgressBarUpdater());
        CandiesProgressBar.StretchTop(128, bannerTop + BannerHeight + 8, Theme.MarginLarge + 8, Theme.MarginLarge + 8);
        // The bar can report the same point several times, during the animation, at its end and at
        // later looks, so paying once a month rests on what PayPoint calls, not on the bar.
        CandiesProgressBar.PointReached = PayPoint;

        DialogAnimations.AddFullScreen(this, Content);
    }

    public Widget Content { get; }
    public BackChevron BackButton { get; }
    public Label TitleLabel { get; }
    public CoinChip CoinsChip { get; }
    public Button PrevMonthButton { get; }
    public Button NextMonthButton { get; }
    public Panel MonthTextBackground { get; }
    public Label MonthText { get; }
    public Label StarsCountText { get; }
    public Label[] WeekLetters { get; }
    public DateObjectController[] DateObjects { get; }
    public Panel LevelBanner { get; }
    public Panel BannerLevelThemeImage { get; }
    public Widget DateObjectOfView { get; }
    public IconView StarObjectOfView { get; }
    public Label BannerLevelDate { get; }
    public Label BannerLevelMonth { get; }
    public Label BannerTitle { get; }
    public Label BannerInfo { get; }
    public Button PlayButton { get; }
    public CandiesProgressBarUpdater CandiesProgressBar { get; }

    /// <summary>The weekday letters in the order the term writes them.</summary>
    public void InitWeekOrder()
    {
        // The term must start with the weekday that FirstSunday selects, because CalendarDays.Lead
        // places the days by that flag and the letters would otherwise head the wrong columns.
        string letters = Term("week name letters");
        // A term shorter than seven characters leaves the last columns blank instead of failing;
        // extra characters are ignored.
        for (int i = 0; i < WeekLetters.Length; i++) WeekLetters[i].Text = i < letters.Length ? letters[i].ToString() : "";
    }

    /// <summary>
    /// The enum's name is part of the localization key, so renaming a value there breaks the
    /// lookup.
    /// </summary>
    private static string MonthName(MonthParameters p) => Term("MONTH_" + p.MonthEnum);

    private void UpdateCalendarInfo(MonthSaveStruct month)
    {
        var p = MonthParameters.Of(month.Month);
        MonthText.Text = MonthName(p) + " " + month.Year.ToString(CultureInfo.InvariantCulture);
        MonthTextBackground.Color = p.MonthColor;
    }

    /// <summary>The banner of a day: done (a star, the done texts) or to play (its date on the month's colour).</summary>
    public void UpdateLevelBannerView(DateObjectController cell, MonthParameters p)
    {
        bool completed = cell.State == DayState.Completed;
        StarObjectOfView.Active = completed;
        DateObjectOfView.Active = !completed;
        // Part of the two localization keys below, not text to show, so it must stay untranslated.
        // Open, started and locked days all share the "not completed" texts.
        string state = completed ? "completed" : "not completed";
        BannerTitle.Text = Term("Calendar level title " + state);
        BannerInfo.Text = Term("Calendar level info " + state);
        BannerLevelThemeImage.Color = completed ? Theme.Positive : p.MonthColor;
        BannerLevelMonth.Text = MonthName(p);
        BannerLevelDate.Text = cell.CurrentDate.Day.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshTexts()
    {
        TitleLabel.Text = Term("Daily calendar");
        PlayButton.Text = Term("Play");
    }

    /// <summary>
    /// Called at the start of every show, and may run again while already following. The language
    /// step must come before the coins step, because its Unfollow also drops the coins handler and
    /// the counter, which the later lines then restore.
    /// </summary>
    private void Follow()
    {
        RefreshTexts();
        if (_languageSource != LocalizationService.Current)
        {
            Unfollow();
            _languageSource = LocalizationService.Current;
            _languageSource.LanguageChanged += OnLanguageChanged;
        }
        if (!_coinsSubscribed)
        {
            DataManager.OnCoinsChanged += CoinsChip.Show;
            _coinsSubscribed = true;
        }
        // The event tells only of later changes, so the present balance is shown by hand.
        CoinsChip.Show(Data.Coins);
        RewardsManager.AddCoinsCounter(Content, CoinsChip);
    }

    /// <summary>
    /// Can be called repeatedly or before any Follow: the null check and the flag skip what is not
    /// held. Without it the outside events would keep calling into a hidden dialog and hold its
    /// widgets in memory.
    /// </summary>
    private void Unfollow()
    {
        if (_languageSource != null) _languageSource.LanguageChanged -= OnLanguageChanged;
        _languageSource = null;
        if (_coinsSubscribed) DataManager.OnCoinsChanged -= CoinsChip.Show;
        _coinsSubscribed = false;
        RewardsManager.RemoveCoinsCounter(CoinsChip);
    }

    private void OnLanguageChanged(string language)
    {
        RefreshTexts();
        InitWeekOrder();
        // Redraws the month's name and, through SelectDate, the banner's texts. It also selects
        // afresh, so in the current month the selection returns to today.
        UpdateCalendarView(OpenedMonth);
    }

    protected override void OnDestroyed()
    {
        // Covers a dialog destroyed without being hidden first; after OnHided it finds no event
        // handlers left to remove.
        Unfollow();
        base.OnDestroyed();
    }
}
