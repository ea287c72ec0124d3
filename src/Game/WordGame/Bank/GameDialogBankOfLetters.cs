using System.Globalization;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Bank;

/// <summary>
/// The bank-of-letters level screen: the same numbered levels as the classic screen, with the player's score shown
/// as a bank of letters. It has no key and no automatic hints; the hint asks for a confirmation; short intros
/// explain hint and help at fixed level-load counts. A found word feeds no task hook: any saved record of the
/// frontier level counts towards the next level, and the stars follow the level tasks.
/// </summary>
public partial class GameDialogBankOfLetters
{
    public override string ABKey => "game_bank";

    protected override bool ObservesTyping => false;
    protected override bool ReportsSubmits => false;
    protected override bool HintReplacesConfirmation => true;

    protected override void OnOpened() => UpdateBank();

    // ---- level-load messages ----

    /// <summary>A "new record" for the level just left, then at most one intro or the review, by the load count.</summary>
    public override void ShowDialogsIfNeeded(int prevLevel, int nextLevel, bool fromMenu)
    {
        int count = Data.LoadLevelsCallAmount;
        bool recordPending = TakeNewRecord(prevLevel, nextLevel);
        ClassicMessage? record = recordPending && !fromMenu ? GetNewRecordDialogBundle(prevLevel) : null;
        var next = LevelLoadMessages.ForBank(count, Lang, Data.RateWasPressed);
        bool reviewDue = next == BankLoadMessage.Review;
        Action? closed = reviewDue ? ShowRateMessage : null;
        ClassicMessage? intro = Intro(next);
        if (record != null) OpenMessage(record with { Next = intro }, closed);
        else if (intro != null) OpenMessage(intro, closed);
        else if (reviewDue) ShowRateMessage();
    }

    private static ClassicMessage? Intro(BankLoadMessage message) => message switch
    {
        BankLoadMessage.HintIntro => new ClassicMessage(ClassicMessage.HINT_INTRO, Term("Hint"), Term("Use hint message")),
        BankLoadMessage.HelpIntro => new ClassicMessage(ClassicMessage.HELP_INTRO, Term("Help"), Term("Use help message")),
        BankLoadMessage.SecondHelpIntro => new ClassicMessage(ClassicMessage.HELP_INTRO, Term("Help"), Term("Use help hint buttons")),
        _ => null,
    };

    /// <summary>The record counts the letters of the words found in the level.</summary>
    protected override (string Term, int Count) NewRecordFigure(string levelWord) =>
        ("New record message", Data.GetLevelWords(levelWord).Where(d => d.Type == BoardWordType.Default).Sum(d => d.UnmaskedText.Length));

    protected override void UnlockLevelIfDue() => IncreaseLastAvailableLevelIfNeeded();

    /// <summary>The frontier level's saved records of any type, key and half words too, reach its pass number: the next level opens.</summary>
    public void IncreaseLastAvailableLevelIfNeeded()
    {
        int last = Data.GetLastAvailableLevel();
        if (last >= LevelManager.getMaxAvailableLevel()) return;
        if (Data.GetLevelWords(LevelWordOf(last)).Count < LevelManager.getWordsToComplete(last)) return;
        Data.SetLastAvailableLevel(last + 1);
        AndroidIosFirebaseAnalyticsManager.UnlockLevelHit(last + 1);
    }

    // ---- header, stars and star coins ----

    protected override void UpdateHeader() => UpdateBank();

    public void UpdateBank() => BankValue.Text = Data.CurrentScore.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stars follow the level's tasks as they stand now.</summary>
    protected override bool[] StarsOf(int level)
    {
        var tasks = TaskManager.getInstance();
        bool inRange = level >= 0 && level < LevelManager.getLevelAmount();
        return new[] { Met(0), Met(1), Met(2) };
        bool Met(int i) => inRange && tasks.GetTask(level, i) is { } task && TaskManager.IsComplete(task, level);
    }

    /// <summary>The coins are credited with the word; the coin label bursts once more half a second after the star lights.</summary>
    protected override void PayStar(int index, int coins, string purpose)
    {
        Data.IncCoins(coins, purpose);
        string name = "AnimateStar" + (index + 1).ToString(CultureInfo.InvariantCulture) + "CoinsIncreation";
        Delays.Start(name, 0.5f, () => AnimateStarCoinsIncreation(index));
    }

    public void AnimateStarCoinsIncreation(int index)
    {
        CoinsChip.Burst.Burst(6 + 2 * index);
        CoinsChip.Pulse();
    }

    // ---- next-level widget ----

    protected override string FrontierWordText(int level) =>
        Data.GetLastAvailableLevel() < LevelManager.getMaxAvailableLevel()
            ? MoreText("More words", LevelManager.getWordsToComplete(level) - Data.GetLevelWords(LevelWordOf(level)).Count)
            : MoreText("More chars", (int)(LevelManager.getScoreToComplete(level) - Data.CurrentScore));

    protected override string LockedMessage(int last) =>
        last < LevelManager.getMaxAvailableLevel()
            ? CountedText("Level blocked Need more words message", LevelManager.getWordsToComplete(last))
            : CountedText("Level blocked Need more chars message", (int)LevelManager.getScoreToComplete(LevelManager.CurrentLevelNumber));

    // ---- helps ----

    /// <summary>The hint costs nothing until its confirmation is accepted.</summary>
    public override void OnHintClicked() =>
        SellAfterConfirmation(RCManager.GetInt(RCManager.HINT_PRICE, 3), ClassicMessage.HINT_CONFIRM, "Use hint confirm message", ShowHintDialog);

    // ---- menu ----

    protected override DialogType TasksCard => DialogType.TASKS;
    protected override DialogType StatsCard => DialogType.STATS;

    protected override List<BoardWordData> ByLength(IEnumerable<BoardWordData> records) => LevelLoadMessages.ShortestFirst(records);
}
