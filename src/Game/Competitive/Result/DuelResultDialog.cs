/*
 * Shows the outcome of a finished duel and, after one against a friend, carries the running score
 * on to the next. Show reads scores and words from the current DuelRoom, orders the words for two
 * columns, fills the lists and opens the first tab, then schedules the crown and calls
 * ShowFriendDuel. That method decides whether this was a friend duel, adds the win to the
 * session's scores and keeps a copy, which OnOneMoreTimePressed puts back before the next
 * invitation. The tab, crown and share handlers rely on values Show stores. A ResultWordView
 * raises its tap, and the dialog answers with the description.
 */
using System.Globalization;
using System.Numerics;
using Engine.Storage;
using Engine.UI;
using Game.Competitive.Entry;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.MetaGame.Profile;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Share;
using Game.WordGame;
using static Game.Competitive.DialogBridge;

namespace Game.Competitive.Result;

/// <summary>
/// The duel result screen (DUEL_RESULT), after the rank screen: both cards with their totals, a crown over the
/// winner a second after it opens, both players' words with the words both found greyed, and on the second tab
/// every word the duel's letters allowed. Leaving, or the next duel, returns to the duel details. After a duel
/// against a friend it also keeps the score of the run of duels between the two, offers a rematch, and leaving
/// ends the run and goes back to the duel menus.
/// </summary>
public sealed class DuelResultDialog : Dialog
{
    public const string MULTIPLAYER_MODE = "MULTIPLAYER_MODE";
    public const float CrownDelay = 1f;
    public const string LastMatchEndedTimeKey = "LastMatchEndedTime";
    public const float InterstitialDelay = 0.5f;
    public const string FriendDuelPlacement = "mlt_friend_duel";
    /// <summary>
    /// RowHeight includes a gap of 4, so a word tile is 30 high; two columns of 246 with 8 before
    /// each come to 508.
    /// </summary>
    private const float ListTop = 300, RowHeight = 34, ColumnWidth = 246;

    /// <summary>
    /// Taken from the room in Show; the crown, the session score and the share text compare these
    /// copies and not the room.
    /// </summary>
    private int _myScore, _opponentScore;
    /// <summary>
    /// The run's wins including the duel on screen, copied by ShowFriendDuel so that a rematch can
    /// put them back whatever happens to the session's own dictionary meanwhile.
    /// </summary>
    private Dictionary<string, uint> _cachedSessionScore = new();
    private bool _isFriendDuel;
    private UserInfo? _friend;

    /// <summary>The match client whose session scores mark and count friend duels.</summary>
    public static Func<IDuelSessionClient?> SessionClient { get; set; } = DefaultSessionClient;

    /// <summary>Asks the ad manager for an interstitial at a placement; the ad manager decides whether one shows.</summary>
    public static Action<string> AskInterstitial { get; set; } = DefaultAskInterstitial;

    private static IDuelSessionClient? DefaultSessionClient() => MatchMessagesController.Instance;

    private static void DefaultAskInterstitial(string placement) => Ads.AdsManager.Instance?.ShowInterstitialAdIfNeeded(placement);

    /// <summary>Puts the match client and the ad manager back in place (tests).</summary>
    public static void ResetHooks()
    {
        SessionClient = DefaultSessionClient;
        AskInterstitial = DefaultAskInterstitial;
    }

    /// <summary>When the last finished duel's result was shown, by the device clock; null before the first.</summary>
    public static DateTime? LastMatchEndedTime
    {
        // Stored as whole milliseconds since the Unix epoch in invariant digits; a missing or
        // unreadable entry fails to parse and gives null. The time comes back as UTC, whatever
        // kind was stored.
        get => long.TryParse(Prefs.GetString(LastMatchEndedTimeKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ms)
            ? DateTime.UnixEpoch.AddMilliseconds(ms) : null;
        set
        {
            // ToUniversalTime makes a local clock value comparable with the epoch, and the cast
            // drops fractions of a millisecond. A null value removes the key, which the getter
            // then reads as null.
            if (value is { } at) Prefs.SetString(LastMatchEndedTimeKey, ((long)(at.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
            else Prefs.DeleteKey(LastMatchEndedTimeKey);
        }
    }

    public DuelResultDialog() : base("DuelResultDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        Content.Add(new BackChevron(OnBackPressed));
        MyUserProfileView = Content.Add(new UserProfileView("MyResultProfile") { Interactable = false });
        MyUserProfileView.Place(new Vector2(0, 0), new Vector2(12, 84), new Vector2(252, 96));
        OpponentUserProfileView = Content.Add(new UserProfileView("OpponentResultProfile") { Interactable = false });
        OpponentUserProfileView.Place(new Vector2(1, 0), new Vector2(-12, 84), new Vector2(252, 96), new Vector2(1, 0));
        foreach (var card in new[] { MyUserProfileView, OpponentUserProfileView })
        {
            card.NickNameText.StretchTop(28, 14, 96, 8);
            card.CustomText.StretchTop(22, 42, 96, 8);
            for (int i = 0; i < card.DiplomaImages.Count; i++)
                card.DiplomaImages[i].Place(new Vector2(0, 1), new Vector2(96 + i * 24, -8), new Vector2(20, 20), new Vector2(0, 1));
        }
        MyCrown = Content.Add(new IconView("MyCrown", IconKind.Crown) { Active = false });
        MyCrown.Place(new Vector2(0, 0), new Vector2(14, 186), new Vector2(48, 40));
        OpponentCrown = Content.Add(new IconView("OpponentCrown", IconKind.Crown) { Active = false });
        OpponentCrown.Place(new Vector2(1, 0), new Vector2(-14, 186), new Vector2(48, 40), new Vector2(1, 0));
        MyScoreText = Content.Add(new Label("MyScore", "", Theme.Title, Theme.TextOnDark) { Bold = true });
        MyScoreText.Place(new Vector2(0, 0), new Vector2(12, 188), new Vector2(252, 40));
        OpponentScoreText = Content.Add(new Label("OpponentScore", "", Theme.Title, Theme.TextOnDark) { Bold = true });
        OpponentScoreText.Place(new Vector2(1, 0), new Vector2(-12, 188), new Vector2(252, 40), new Vector2(1, 0));

        MyWordsContentButton = Content.Add(new WordsContentButton("MyWordsTab"));
        MyWordsContentButton.Place(new Vector2(0, 0), new Vector2(16, 244), new Vector2(248, 44));
        MyWordsContentButton.Clicked += OnMyWordsPressed;
        AllWordsContentButton = Content.Add(new WordsContentButton("AllWordsTab"));
        AllWordsContentButton.Place(new Vector2(1, 0), new Vector2(-16, 244), new Vector2(248, 44), new Vector2(1, 0));
        AllWordsContentButton.Clicked += OnAllWordsPressed;

        ScrollRect = Content.Add(new ScrollView("WordsScroll"));
        ScrollRect.Stretch(Theme.MarginSmall, ListTop, Theme.MarginSmall, 110);
        MyWordsContent = ScrollRect.Content.Add(new Widget("MyWordsContent"));
        MyWordsContent.Stretch();
        AllWordsContent = ScrollRect.Content.Add(new Widget("AllWordsContent"));
        AllWordsContent.Stretch();
        MyWordsTitle = MyWordsContent.Add(new Label("MyWordsTitle", "", Theme.Caption, Theme.Gold) { Bold = true, Align = TextAlign.Left });
        OpponentWordsTitle = MyWordsContent.Add(new Label("OpponentWordsTitle", "", Theme.Caption, Theme.Gold) { Bold = true, Align = TextAlign.Left });

        NextDuelButton = Content.Add(Theme.PrimaryButton("NextDuelButton", ""));
        NextDuelButton.Place(new Vector2(0.5f, 1), new Vector2(-90, -30), new Vector2(250, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        NextDuelButton.Clicked += OnBackPressed;
        ShareButton = Content.Add(Theme.SecondaryButton("ShareButton", ""));
        ShareButton.Place(new Vector2(0.5f, 1), new Vector2(140, -30), new Vector2(170, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        ShareButton.Clicked += OnShareButtonPressed;

        SessionScoreContainer = Content.Add(new Image("SessionScoreContainer", Theme.PanelOnDark) { CornerRadius = Theme.ButtonRadius, Active = false });
        SessionScoreContainer.Place(new Vector2(0.5f, 0), new Vector2(0, Theme.MarginSmall), new Vector2(132, Theme.MinTouchTarget), new Vector2(0.5f, 0));
        SessionScore = SessionScoreContainer.Add(new Label("SessionScore", "", Theme.Title, Theme.Gold) { Bold = true });
        SessionScore.Stretch();
        // Where the next duel button stands after a random duel.
        OneMoreTimeButton = Content.Add(Theme.PrimaryButton("OneMoreTimeButton", ""));
        OneMoreTimeButton.Place(new Vector2(0.5f, 1), new Vector2(-90, -30), new Vector2(250, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        // It shares its rectangle with NextDuelButton, so only one of the two may be active;
        // ShowFriendDuel switches them together.
        OneMoreTimeButton.Active = false;
        OneMoreTimeButton.Clicked += OnOneMoreTimePressed;
        // The price's energy icon stands beside the label, which keeps clear of it.
        OneMoreTimeText = OneMoreTimeButton.Label!;
        OneMoreTimeText.Stretch(8, 0, 38, 0);
        OneMoreTimeButton.Add(new IconView("OneMoreTimeEnergyIcon", IconKind.Lightning))
            .Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(26, 26), new Vector2(1, 0.5f));
        DialogAnimations.AddFullScreen(this, Content);
    }

    public Widget Content { get; }
    public UserProfileView MyUserProfileView { get; }
    public UserProfileView OpponentUserProfileView { get; }
    public IconView MyCrown { get; }
    public IconView OpponentCrown { get; }
    public Label MyScoreText { get; }
    public Label OpponentScoreText { get; }
    public WordsContentButton MyWordsContentButton { get; }
    public WordsContentButton AllWordsContentButton { get; }
    public ScrollView ScrollRect { get; }
    public Widget MyWordsContent { get; }
    public Widget AllWordsContent { get; }
    public Label MyWordsTitle { get; }
    public Label OpponentWordsTitle { get; }
    public Button NextDuelButton { get; }
    public Button ShareButton { get; }
    public Image SessionScoreContainer { get; }
    public Label SessionScore { get; }
    public Button OneMoreTimeButton { get; }
    public Label OneMoreTimeText { get; }
    public bool IsFriendDuel => _isFriendDuel;
    public List<ResultWordView> MyWords { get; } = new();
    public List<ResultWordView> OpponentWords { get; } = new();
    public List<ResultWordView> AllWords { get; } = new();

    /// <summary>
    /// A missing room gives zero scores and empty lists instead of failing. The order matters: the
    /// scores are stored before ShowFriendDuel and the crown use them, and the lists are filled
    /// before the first tab opens, because opening it needs their height.
    /// </summary>
    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // When the dialog is already hiding after the base call, nothing below may run: it would
        // record an end time and could count a win in the session.
        if (isHiding) return;
        LastMatchEndedTime = DeviceClock.Now;
        var room = MultiplayerManager.Room as DuelRoom;
        _myScore = room?.MyScore ?? 0;
        _opponentScore = room?.OpponentScore ?? 0;
        if (UserInfo.Me != null) MyUserProfileView.Load(UserInfo.Me);
        OpponentUserProfileView.Active = room?.Opponent != null;
        if (room?.Opponent != null) OpponentUserProfileView.Load(room.Opponent.Info);
        MyScoreText.Text = WordsDeclinatorUtil.FormatDeclinate(Term("Multiplayer duel total score"), _myScore);
        OpponentScoreText.Text = WordsDeclinatorUtil.FormatDeclinate(Term("Multiplayer duel total score"), _opponentScore);
        MyWordsContentButton.Text = Term("Multiplayer words tab");
        AllWordsContentButton.Text = Term("Multiplayer all words tab");
        MyWordsTitle.Text = Term("Multiplayer my words");
        OpponentWordsTitle.Text = Term("Multiplayer opponent words");
        NextDuelButton.Text = Term("Multiplayer next duel");
        ShareButton.Text = Term("Share");

        var mine = TwoColumnOrder(room?.MyWords ?? new List<string>());
        var theirs = TwoColumnOrder(room?.OpponentWords ?? new List<string>());
        // The words found by both, compared exactly, so a difference in letter case would keep a
        // pair from matching. Fill greys them in both lists.
        var shared = new HashSet<string>(mine.Where(theirs.Contains), StringComparer.Ordinal);
        // The candidates come from the level word plus the booster letter, lowercased; the level
        // word itself is taken out so that it is not listed among its own parts.
        var all = TwoColumnOrder(room == null ? new List<string>()
            : WordsLogic.getPartsOfWord((room.LevelWord + room.BoosterLetter).ToLowerInvariant())
                .Where(w => w != room.LevelWord.ToLowerInvariant()).ToList());

        // y runs down the first tab: each list starts one row below its title, and the second
        // title stands 8 below the first list. With 5 own words in 3 rows, the first list ends at
        // 34 + 102 = 136, the opponent's title is at 144 and their words start at 178.
        float y = 0;
        MyWordsTitle.StretchTop(RowHeight, y, 12, 12);
        y = Fill(MyWordsContent, MyWords, "MyWord", mine, shared, y + RowHeight, ShowDescription);
        OpponentWordsTitle.StretchTop(RowHeight, y + 8, 12, 12);
        y = Fill(MyWordsContent, OpponentWords, "OpponentWord", theirs, shared, y + 8 + RowHeight, ShowDescription);
        _myListHeight = y;
        _allListHeight = Fill(AllWordsContent, AllWords, "AnyWord", all, null, 0, ShowDescription);
        OnMyWordsPressed();

        // Both are cleared first, since ShowCrown only switches one on and a crown from an earlier
        // showing would stay.
        MyCrown.Active = false;
        OpponentCrown.Active = false;
        Delays.Start(nameof(ShowCrown), CrownDelay, ShowCrown);
        ShowFriendDuel(room);
    }

    /// <summary>
    /// A friend duel is marked by the session scores of exactly the two players; after any other duel the session
    /// score and the rematch stay hidden.
    /// </summary>
    private void ShowFriendDuel(DuelRoom? room)
    {
        var session = SessionClient();
        var scores = session?.LocalSessionScores;
        _friend = room?.Opponent?.Info;
        // With exactly two entries and the friend's id among them, the other key must be the
        // player's own, which is how myId is found below without asking the profile.
        _isFriendDuel = MultiplayerManager.IsFriendMatch && _friend != null && scores is { Count: 2 } && scores.ContainsKey(_friend.ID);
        SessionScoreContainer.Active = _isFriendDuel;
        OneMoreTimeButton.Active = _isFriendDuel;
        NextDuelButton.Active = !_isFriendDuel;
        if (!_isFriendDuel) return;
        DailyTaskManager.OnGameWithFriendFinished();
        string friendId = _friend!.ID;
        string myId = scores!.Keys.First(k => k != friendId);
        // Adds one win to the winner's entry on each call; a draw changes neither. From 2:1, a win
        // of the player gives 3:1, a loss 2:2, and a draw leaves 2:1.
        if (_myScore != _opponentScore) scores[_myScore > _opponentScore ? myId : friendId] += 1;
        SessionScore.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", scores[myId], scores[friendId]);
        OneMoreTimeText.Text = Term("one_more_time") + " " + EnergyManager.DuelEnergyPrice.ToString(CultureInfo.InvariantCulture);
        session!.RequestReturnToWaiting();
        // Copied after the win was added, so the cached score includes this duel and later changes
        // to the session's dictionary do not reach it.
        _cachedSessionScore = new Dictionary<string, uint>(scores);
        // The sum counts decided duels, as draws add nothing. At an interval of 2, a score of 2:1
        // makes 3, and 3 % 2 = 1 asks for an ad; 3:1 makes 4 and does not.
        long total = scores.Values.Sum(v => (long)v);
        if (AdsDue(total, RCManager.GetInt(RCManager.FRIEND_MATCHES_ADS_INTERVAL, 2)))
            Delays.Start(nameof(AskInterstitial), InterstitialDelay, () => AskInterstitial(FriendDuelPlacement));
    }

    /// <summary>
    /// Whether a run of friend duels with this many decided duels asks for an interstitial: every k-th from the
    /// first, only after the first when k is 0, never when k is -1.
    /// </summary>
    public static bool AdsDue(long total, int k) => k switch
    {
        0 => total == 1,
        -1 => false,
        _ => total % k == 1,
    };

    /// <summary>A rematch: the energy is checked, the run's score is put back and the friend is invited again.</summary>
    public void OnOneMoreTimePressed()
    {
        if (!_isFriendDuel || _friend == null || Manager == null) return;
        int price = EnergyManager.DuelEnergyPrice;
        // The energy is compared with the price but not taken here. With too little, the shop
        // opens for that price, or a plain message shows where the manager has no energy shop.
        if (EnergyManager.EnergyNumber < price)
        {
            if (Manager.HasDialog(DialogType.ENERGY_SHOP)) Shop.ShopEnergyDialog.Open(Manager, price);
            else Message(Manager, "Not enough energy", Term("Not enough energy message"));
        }
        else if (SessionClient() is { } session)
        {
            // The run's score and the friend's record go into the session first, so both are in
            // place when the match is requested. A fresh copy is handed over, so the cached score
            // stays unchanged for another press.
            session.LocalSessionScores = new Dictionary<string, uint>(_cachedSessionScore);
            session.SetFriendInfo(_friend);
            session.RequestCreateMatchAndInvite(_friend.ID);
        }
        PlayButtonClickSound();
    }

    /// <summary>
    /// Bottom edges of the two tabs' lists, stored by Show and turned into the scroll size when a
    /// tab opens, because both tabs share one ScrollRect.
    /// </summary>
    private float _myListHeight, _allListHeight;

    /// <summary>Replaces the container's word items; the grid has two columns filled row by row.</summary>
    private static float Fill(Widget container, List<ResultWordView> items, string prefix, List<string> words, HashSet<string>? shared, float top, Action<ResultWordView> onInfo)
    {
        // The old views are destroyed before the list forgets them; otherwise a second Show would
        // leave the earlier words in the container among the new ones.
        foreach (var item in items) item.Destroy();
        items.Clear();
        for (int i = 0; i < words.Count; i++)
        {
            var view = container.Add(new ResultWordView(prefix + i));
            // An even index goes to the left column at x 8, an odd one to the right at 8 + 246 + 8
            // = 262. The integer division i / 2 comes first and gives the row: words 2 and 3 both
            // land one RowHeight below top.
            view.Place(Vector2.Zero, new Vector2(i % 2 == 0 ? 8 : 8 + ColumnWidth + 8, top + i / 2 * RowHeight), new Vector2(ColumnWidth, RowHeight - 4));
            view.Prepare(words[i]);
            view.InfoPressed += onInfo;
            if (shared != null && shared.Contains(words[i])) view.TextColor = Theme.TextMuted;
            items.Add(view);
        }
        // Rounds up to full rows: 5 words take 3 rows, so the result is top + 102; without words
        // it is top itself.
        return top + (words.Count + 1) / 2 * RowHeight;
    }

    /// <summary>
    /// Sorts the words so that a two-column grid filled row by row reads alphabetically down the first column and
    /// then down the second: for a..e the list becomes a, d, b, e, c.
    /// </summary>
    public static List<string> TwoColumnOrder(IEnumerable<string> words)
    {
        var sorted = words.OrderBy(w => w, StringComparer.CurrentCulture).ToList();
        int n = sorted.Count;
        // The first half, one longer when n is odd, keeps whole keys, and the second half gets
        // keys halfway between them. For a..e, n is 5: a, b, c have 0, 1, 2, while d gets 3 + 0.5
        // - 3 = 0.5 and e gets 1.5, so sorting by key deals the halves out in turn.
        return sorted.Select((w, i) => (w, key: i <= (n - 1) / 2 ? i : i + 0.5 - (n + 1) / 2))
            .OrderBy(p => p.key).Select(p => p.w).ToList();
    }

    /// <summary>
    /// Runs CrownDelay after Show and compares the stored scores; on a draw neither crown appears
    /// and no sound plays.
    /// </summary>
    private void ShowCrown()
    {
        if (_myScore == _opponentScore) return;
        bool mine = _myScore > _opponentScore;
        (mine ? MyCrown : OpponentCrown).Active = true;
        var audio = Foundation.Audio.AudioManager.Instance;
        if (mine) audio?.PlayMyCrownFalling();
        else audio?.PlayOpponentCrownFalling();
    }

    /// <summary>
    /// Both tabs live in one scroll view, so a switch has to swap the visible content, set its
    /// height with 8 spare below, and return to the top, since an old offset could lie beyond a
    /// shorter list.
    /// </summary>
    public void OnMyWordsPressed()
    {
        MyWordsContent.Active = true;
        AllWordsContent.Active = false;
        MyWordsContentButton.SetActive(true);
        AllWordsContentButton.SetActive(false);
        ScrollRect.SetContentSize(0, _myListHeight + 8);
        ScrollRect.ScrollOffset = Vector2.Zero;
    }

    public void OnAllWordsPressed()
    {
        MyWordsContent.Active = false;
        AllWordsContent.Active = true;
        MyWordsContentButton.SetActive(false);
        AllWordsContentButton.SetActive(true);
        ScrollRect.SetContentSize(0, _allListHeight + 8);
        ScrollRect.ScrollOffset = Vector2.Zero;
    }

    /// <summary>
    /// Answers taps from all three lists, since Fill attaches it to each word view. A word without
    /// a description is only reported to analytics, with no message and no click sound.
    /// </summary>
    private void ShowDescription(ResultWordView word)
    {
        if (!WordsLogic.hasDescription(word.Word))
        {
            AndroidIosFirebaseAnalyticsManager.SendEvent("description_absent", word.Word, 0);
            return;
        }
        string title = word.Word.Length == 0 ? "" : char.ToUpper(word.Word[0], CultureInfo.CurrentCulture) + word.Word[1..].ToLower(CultureInfo.CurrentCulture);
        Manager?.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION).Add("ShowAdsAfterClose", false)
            .Add("source", "word_defini").Add("title", title).Add("message", word.Description));
        PlayButtonClickSound();
    }

    public void OnShareButtonPressed()
    {
        // Equal scores fall through to the draw text. Each text receives the player's score as
        // argument 0 and the opponent's as 1, so a translation may place them in either order.
        string term = _myScore > _opponentScore ? "Multiplayer share duel win" : _myScore < _opponentScore ? "Multiplayer share duel lose" : "Multiplayer share duel draw";
        ShareManager.ShareTextDefault(string.Format(CultureInfo.InvariantCulture, Term(term), _myScore, _opponentScore), true);
        PlayButtonClickSound();
    }

    /// <summary>Leaving ends the run of duels with the friend; a friend duel goes back to the duel menus, a random one to its details.</summary>
    public override void OnBackPressed()
    {
        SessionClient()?.ClearSession();
        if (_isFriendDuel)
        {
            if (Manager != null) ShowMultiplayerDialog(Manager);
        }
        else
            Manager?.Show(DialogType.MULTIPLAYER_DETAILS, 1, false, new DialogDataBundle()
                .Add(MultiplayerDetailsDialog.MULTIPLAYER_MODE, (int)MultiplayerMode.Duel).Add(MultiplayerDetailsDialog.SHOW_ADS_AFTER_SHOW, true));
        PlayButtonClickSound();
    }
}

/// <summary>One listed word; a word with a description is marked and can be tapped to read it.</summary>
public sealed class ResultWordView : Button
{
    /// <summary>
    /// Each tap raises InfoPressed, whether or not the word has a description, and leaves the
    /// choice to the listener. The info icon stays hidden until Prepare knows the word.
    /// </summary>
    public ResultWordView(string name) : base(name, "", Theme.PanelOnDark, Theme.Secondary)
    {
        CornerRadius = Theme.SmallTileRadius;
        if (Label != null)
        {
            Label.Align = TextAlign.Left;
            Label.Color = Theme.TextOnDark;
            Label.RichText = false;
        }
        InfoButtonObject = Add(new IconView(name + "Info", IconKind.Info) { Active = false });
        InfoButtonObject.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(20, 20), new Vector2(1, 0.5f));
        Clicked += () => InfoPressed(this);
    }

    public IconView InfoButtonObject { get; }
    public string Word { get; private set; } = "";
    public string Description { get; private set; } = "";
    public event Action<ResultWordView> InfoPressed = delegate { };

    public Engine.Rendering.Color TextColor
    {
        get => Label?.Color ?? Theme.TextOnDark;
        set { if (Label != null) Label.Color = value; }
    }

    /// <summary>
    /// Word keeps the text as passed in, because the dictionary is asked with it; only the caption
    /// goes through WordCase.Display. ShowDescription later reads Word and Description, so a view
    /// must be prepared before it is tapped.
    /// </summary>
    public void Prepare(string word)
    {
        Word = word;
        Text = "  " + WordCase.Display(word);
        Description = WordsLogic.getDescription(word);
        // the info mark promises a description; a word the dictionary has none for shows none
        InfoButtonObject.Active = WordsLogic.hasDescription(word);
    }
}

/// <summary>A tab button: the selected tab's text is stronger and underlined.</summary>
public sealed class WordsContentButton : Button
{
    public WordsContentButton(string name) : base(name, "", Theme.PanelOnDark, Theme.Secondary)
    {
        CornerRadius = Theme.ButtonRadius;
        LineImage = Add(new Image(name + "Line", Theme.Gold) { CornerRadius = 2 });
        LineImage.StretchBottom(4, 2, 24, 24);
    }

    public Image LineImage { get; }
    public bool Selected { get; private set; }

    /// <summary>
    /// Marks the tab as chosen and does not hide the button, unlike a widget's Active property. The
    /// dialog calls it on both tabs at each switch, since neither button knows of the other.
    /// </summary>
    public void SetActive(bool selected)
    {
        Selected = selected;
        LineImage.Active = selected;
        if (Label != null)
        {
            Label.Bold = selected;
            Label.Color = selected ? Theme.TextOnDark : Theme.TextOnDark.Fade(0.6f);
        }
    }
}
